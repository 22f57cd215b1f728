using Platform.Localization;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// A short message for the player with one OK button, over every screen a flow can be in (the
/// title, the world, the settings and their waiting panels). OK and the back key close it.
/// </summary>
public class NoticeDialog : Behaviour
{
    public Localize? headText;
    public Localize? bodyText;
    public Button? okButton;

    private static NoticeDialog? _current
    {
        get => Platform.Timing.Engine.Current.State<RunState>()._current;
        set => Platform.Timing.Engine.Current.State<RunState>()._current = value;
    }

    private static int _closedByBackOnFrame
    {
        get => Platform.Timing.Engine.Current.State<RunState>()._closedByBackOnFrame;
        set => Platform.Timing.Engine.Current.State<RunState>()._closedByBackOnFrame = value;
    }

    /// <summary>This engine run's notice on screen, and the frame the back key last closed one.</summary>
    private sealed class RunState
    {
        public NoticeDialog? _current;
        public int _closedByBackOnFrame = -1;
    }

    /// <summary>The notice on screen, if any.</summary>
    public static NoticeDialog? Current => EngineObject.IsAlive(_current) ? _current : null;

    /// <summary>
    /// The back key was spent on a notice this frame (closing it), so nothing under it takes
    /// the same press as well.
    /// </summary>
    public static bool TookBackKey => Current != null || _closedByBackOnFrame == Time.FrameCount;

    /// <summary>Shows a notice by localisation terms, replacing one that is showing.</summary>
    public static NoticeDialog Show(string headTerm, string bodyTerm)
    {
        Current?.Close();
        _current = Build(headTerm, bodyTerm);
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        return _current;
    }

    protected override void Update()
    {
        if (Input.BackPressed && _closedByBackOnFrame != Time.FrameCount)
        {
            _closedByBackOnFrame = Time.FrameCount;
            Close();
        }
    }

    public void Ok()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        Close();
    }

    public void Close()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
        Destroy(GameObject);
    }

    private static NoticeDialog Build(string headTerm, string bodyTerm)
    {
        (NoticeDialog dialog, Image panel, Localize head) = DialogBuilder.Build<NoticeDialog>("Notice", DialogLayers.FlowDialog + 10, keepAcrossScenes: true,
            new Vector2(1100f, 560f), headTerm, 56f, new Vector2(1000f, 90f), 190f);
        dialog.headText = head;
        Text body = UIFactory.CreateText("Body", panel.Transform, "", 40f, new Color(0.88f, 0.95f, 1f), TextAnchor.MiddleCenter, new Vector2(980f, 220f));
        DialogBuilder.Place(body.RectTransform, new Vector2(0f, 20f));
        dialog.bodyText = body.GameObject.AddComponent<Localize>();
        dialog.bodyText.SetTerm(bodyTerm);
        Button ok = DialogBuilder.Button(panel.Transform, "OkButton", "UI_OK", new Vector2(320f, 110f), new Vector2(0f, -185f), new Color(0.99f, 0.72f, 0.22f));
        ok.OnClick.AddListener(dialog.Ok);
        dialog.okButton = ok;
        return dialog;
    }
}
