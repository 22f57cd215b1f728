using Platform.UI;

namespace Game.Tools;

/// <summary>
/// The level browser's shelf in the editor: one <see cref="level_browser_button"/> for each level
/// saved in the editor's folder under a name of its own (in no chapter, so not in the jump list),
/// newest first, one click away. Rebuilt each time the browser opens, after the jump list.
/// </summary>
public class EditorLevelShelf : Behaviour
{
    /// <summary>More buttons than this do not fit the shelf; the rest are named by typing.</summary>
    public const int MaxButtons = 11;

    public RectTransform? content;
    public Text? more;
    public InputField? levelNameField;
    public Action? browserSwitch;

    public readonly List<level_browser_button> buttons = new();

    protected override void OnEnable() => Refresh();

    /// <summary>The editor's saved levels with plain names that the jump list does not show, newest first.</summary>
    public static List<string> SavedLevels(IReadOnlySet<string> listed)
    {
        var found = new List<(string Name, DateTime Written)>();
        try
        {
            if (!Directory.Exists(LevelFiles.WorkingFolder))
            {
                return new List<string>();
            }
            foreach (string path in Directory.EnumerateFiles(LevelFiles.WorkingFolder, "*.bytes"))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                // a file copied in by hand under an odd name is not offered: the editor would refuse it
                if (SaveSystem.IsPlainNameQuiet(name) && !listed.Contains(name))
                {
                    found.Add((name, File.GetLastWriteTimeUtc(path)));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Level browser: the editor's level folder could not be listed: " + e.Message);
        }
        return found.OrderByDescending(f => f.Written).ThenBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name).ToList();
    }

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
        var listed = new HashSet<string>(StringComparer.Ordinal);
        if (game_controller.Instance is { } board)
        {
            if (board.levelsObj.Count == 0)
            {
                board.LoadAllLevels();
            }
            foreach (game_controller.levels l in board.levelsObj)
            {
                if (l.level != null)
                {
                    listed.Add(l.level.Name);
                }
            }
        }
        List<string> saved = SavedLevels(listed);
        for (int k = 0; k < saved.Count && k < MaxButtons; k++)
        {
            Button b = UIFactory.CreateButton("saved_" + saved[k], content.Transform, saved[k], new Vector2(300f, 64f));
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
            lb.level_name = saved[k];
            lb.levelNameField = levelNameField;
            lb.browserSwitch = browserSwitch;
            b.OnClick.AddListener(lb.Clicked);
            buttons.Add(lb);
        }
        if (more != null)
        {
            more.Value = saved.Count == 0 ? "A level saved under a new name shows here"
                : saved.Count > MaxButtons ? "+" + (saved.Count - MaxButtons).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more: type a name and Shift+L"
                : "";
        }
    }
}
