using Platform.Localization;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// "Leave the reef?" with Yes and No, asked before the back key ends the game. On a phone the back
/// key leaving the app is what players expect; on a desktop Escape is that key and a stray press
/// would end the game and drop the story step under way, so there the game asks first. Yes runs
/// the quit it was asked for; No and a second back key close the dialog.
/// </summary>
public class QuitConfirm : Behaviour
{
    /// <summary>Above every canvas of the world and the puzzle, the settings and the account dialogs.</summary>
    public const int SortingOrder = DialogLayers.QuitQuestion;

    public const string HeadTerm = "UI_LEAVE_REEF";

    public Button? yesButton;
    public Button? noButton;
    public Localize? headText;
    private Action? _onYes;

    private static QuitConfirm? _current
    {
        get => Platform.Timing.Engine.Current.State<RunState>()._current;
        set => Platform.Timing.Engine.Current.State<RunState>()._current = value;
    }

    /// <summary>This engine run's question on screen.</summary>
    private sealed class RunState
    {
        public QuitConfirm? _current;
    }

    /// <summary>The open dialog, if one is open.</summary>
    public static QuitConfirm? Current => EngineObject.IsAlive(_current) ? _current : null;

    /// <summary>Phones quit on the back key at once, as their players expect.</summary>
    public static bool AsksFirst => !(OperatingSystem.IsAndroid() || OperatingSystem.IsIOS());

    /// <summary>
    /// The back key asked to quit: on a desktop the dialog opens (or, when already open, closes as
    /// its No would); elsewhere <paramref name="quit"/> runs at once.
    /// </summary>
    public static void Ask(Action quit)
    {
        if (NoticeDialog.TookBackKey)
        {
            // The press closes the notice over everything first.
            NoticeDialog.Current?.Close();
            return;
        }
        if (!AsksFirst)
        {
            quit();
            return;
        }
        if (Current is { } open)
        {
            open.No();
            return;
        }
        _current = Build();
        _current._onYes = quit;
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        Debug.Log("Back key: asking before leaving the reef");
    }

    public void Yes()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        Action? quit = _onYes;
        Close();
        quit?.Invoke();
    }

    public void No()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        Close();
    }

    private void Close()
    {
        _onYes = null;
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
        Destroy(GameObject);
    }

    private static QuitConfirm Build()
    {
        (QuitConfirm dialog, Image panel, Localize head) = DialogBuilder.Build<QuitConfirm>("QuitConfirm", SortingOrder, keepAcrossScenes: false,
            new Vector2(820f, 420f), HeadTerm, 60f, new Vector2(740f, 160f), 70f);
        dialog.headText = head;
        dialog.yesButton = DialogBuilder.Button(panel.Transform, "YesButton", "UI_YES", new Vector2(300f, 110f), new Vector2(-190f, -110f), new Color(1f, 0.55f, 0.5f));
        dialog.yesButton.OnClick.AddListener(dialog.Yes);
        dialog.noButton = DialogBuilder.Button(panel.Transform, "NoButton", "UI_NO", new Vector2(300f, 110f), new Vector2(190f, -110f), new Color(0.88f, 0.95f, 1f));
        dialog.noButton.OnClick.AddListener(dialog.No);
        return dialog;
    }
}
