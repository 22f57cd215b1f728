using Platform.UI;

namespace Game.Tools;

/// <summary>
/// The level browser's shelf in the editor: one <see cref="level_browser_button"/> for each level
/// opened or saved in the editor during this run, the latest first, so going back and forth
/// between the levels being worked on takes one click and no search. Rebuilt each time the browser
/// opens; the list outlives the editor scene, so a test play's return keeps it.
/// </summary>
public class EditorLevelShelf : Behaviour
{
    /// <summary>More buttons than this do not fit the shelf; older levels drop off its end.</summary>
    public const int MaxButtons = 11;

    public RectTransform? content;
    public Text? more;
    public InputField? levelNameField;
    public Action? browserSwitch;

    public readonly List<level_browser_button> buttons = new();

    private sealed class RunState
    {
        public readonly List<string> Recent = new();
    }

    private static RunState S => Engine.Current.State<RunState>();

    /// <summary>The levels opened or saved in this run, the latest first.</summary>
    public static IReadOnlyList<string> Recent => S.Recent;

    /// <summary>The editor opened or saved this level: it moves to the front of the shelf.</summary>
    public static void NoteUsed(string levelName)
    {
        if (!SaveSystem.IsPlainNameQuiet(levelName))
        {
            return;
        }
        List<string> recent = S.Recent;
        recent.Remove(levelName);
        recent.Insert(0, levelName);
        if (recent.Count > MaxButtons)
        {
            recent.RemoveRange(MaxButtons, recent.Count - MaxButtons);
        }
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (level_browser_button b in buttons)
        {
            if (b != null)
            {
                Destroy(b.GameObject);
            }
        }
        buttons.Clear();
        if (content == null)
        {
            return;
        }
        // a level whose file went away since (deleted by hand) is not offered
        List<string> shown = Recent.Where(LevelFiles.Exists).ToList();
        for (int k = 0; k < shown.Count; k++)
        {
            Button b = UIFactory.CreateButton("recent_" + shown[k], content.Transform, shown[k], new Vector2(300f, 64f));
            b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            b.RectTransform.Pivot = new Vector2(0.5f, 1f);
            b.RectTransform.AnchoredPosition = new Vector2(0f, -74f * k);
            Text label = b.GetComponentInChildren<Text>()!;
            // a long name shrinks to fit its button rather than running off it
            label.FontSize = 28f;
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 14f;
            label.ResizeTextMaxSize = 28f;
            level_browser_button lb = b.GameObject.AddComponent<level_browser_button>();
            lb.text = label;
            lb.level_name = shown[k];
            lb.levelNameField = levelNameField;
            lb.browserSwitch = browserSwitch;
            b.OnClick.AddListener(lb.Clicked);
            buttons.Add(lb);
        }
        if (more != null)
        {
            more.Value = shown.Count == 0 ? "The levels you open or save here show here" : "";
        }
    }
}
