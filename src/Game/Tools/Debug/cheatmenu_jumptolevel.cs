using System.Globalization;
using Platform.UI;

namespace Game.Tools;

/// <summary>
/// The jump-to-level menu: every level the board knows under its chapter headers, each row with its
/// snapshot, turn count, difficulty, style and Zen removal orders, filtered by a search field. It is
/// the board's first cheat menu; in the editor it is the level browser.
/// </summary>
public class cheatmenu_jumptolevel : Behaviour
{
    public InputField? levelSearch;
    public GameObject? refButton;
    public RectTransform? refContent;
    public Text? refChapterText;
    public int chapterCounter = 1;
    public bool nullChapter;
    public int searchCounter;
    public List<GameObject> additonalButtons = new();

    /// <summary>Set by the editor: closes its browser after a row was chosen.</summary>
    public Action? browserSwitch;

    private game_controller? Board => GetComponentInParent<game_controller>() ?? game_controller.Instance;

    protected override void Start() => levelSearch?.OnValueChanged.AddListener(_ => ValueChangeCheck());

    protected override void OnEnable() => LoadLevels();

    public void ValueChangeCheck()
    {
        string s = levelSearch?.Text ?? "";
        if (s.Length > 0)
        {
            LoadLevelsBySearch();
        }
        else
        {
            LoadLevels();
        }
    }

    /// <summary>Rebuilds the full list.</summary>
    public void LoadLevels()
    {
        List<game_controller.levels>? list = PrepareList();
        if (list == null)
        {
            return;
        }
        int chapterCount = Board?.chapters?.Count ?? 0;
        var shown = new RowRecord();
        for (int k = 0; k < list.Count; k++)
        {
            game_controller.levels record = list[k];
            if (k == 0 && record.chapterLevel == 0)
            {
                TemplateHeader();
            }
            // a chapter below the current header's has no place of its own; it stays under it
            while (record.chapter > chapterCounter)
            {
                chapterCounter++;
                Header(ChapterTitle(chapterCounter, chapterCount), -190f - 155f * (k + chapterCounter - 2));
            }
            if (!nullChapter && record.chapter == 0)
            {
                Header("Test Levels", -190f - 155f * (k + chapterCounter - 1));
                chapterCounter++;
                nullChapter = true;
            }
            cheatbutton_jumptolevel? row = Row(-90f - 155f * (k + chapterCounter - 1));
            if (row == null)
            {
                continue;
            }
            if (record.level != null)
            {
                shown.Read(record.level);
                row.levelNameString = record.level.Name;
                SetText(row.levelName, (k + 1).ToString(CultureInfo.InvariantCulture) + ". " + record.level.Name);
                SetPicture(row, record.level.Name);
            }
            row.levelIndex = k + 1;
            row.level = record;
            shown.Show(row);
            ShowRemoveOrders(row, shown.Level);
        }
        SetHeight(90f + 155f * (chapterCounter + list.Count - 1));
    }

    /// <summary>Rebuilds the list of the levels whose names hold the search text (exact case).</summary>
    public void LoadLevelsBySearch()
    {
        List<game_controller.levels>? list = PrepareList();
        if (list == null)
        {
            return;
        }
        searchCounter = 0;
        string s = levelSearch?.Text ?? "";
        int chapterCount = Board?.chapters?.Count ?? 0;
        var shown = new RowRecord();
        for (int k = 0; k < list.Count; k++)
        {
            game_controller.levels record = list[k];
            if (record.level == null || !record.level.Name.Contains(s, StringComparison.Ordinal))
            {
                continue;
            }
            if (searchCounter == 0 && record.chapter == 1)
            {
                TemplateHeader();
            }
            while (record.chapter > chapterCounter)
            {
                chapterCounter++;
                Header(ChapterTitle(chapterCounter, chapterCount), -190f - 155f * (searchCounter + chapterCounter - 2));
            }
            if (!nullChapter && record.chapter == 0)
            {
                Header("Test Levels", -190f - 155f * (searchCounter + chapterCounter - 1));
                searchCounter++;
                nullChapter = true;
            }
            cheatbutton_jumptolevel? row = Row(-90f - 155f * (searchCounter + chapterCounter - 1));
            searchCounter++;
            if (row == null)
            {
                continue;
            }
            shown.Read(record.level);
            row.levelIndex = k + 1;
            row.level = record;
            row.levelNameString = record.level.Name;
            SetText(row.levelName, record.level.Name);
            SetPicture(row, record.level.Name);
            shown.Show(row);
        }
        SetHeight(90f + 155f * (chapterCounter + searchCounter));
    }

    /// <summary>"Chapter N", with the last two chapter assets being the trench and the Zen sets.</summary>
    internal static string ChapterTitle(int chapter, int chapterAssets) =>
        chapter == chapterAssets - 1 ? "Trench Mode"
        : chapter == chapterAssets ? "Zen Mode"
        : "Chapter " + chapter.ToString(CultureInfo.InvariantCulture);

    /// <summary>The removal-order words of a Zen level ("top, right") and their label, or null when it has none.</summary>
    internal static (string Label, string Words)? RemoveOrders(SaveSystem.SaveData_Level level)
    {
        var words = new List<string>();
        if (level.remove_order0)
        {
            words.Add("top");
        }
        if (level.remove_order1)
        {
            words.Add("left");
        }
        if (level.remove_order2)
        {
            words.Add("right");
        }
        return words.Count == 0 ? null : (words.Count == 1 ? "Remove order:" : "Remove orders:", string.Join(", ", words));
    }

    private List<game_controller.levels>? PrepareList()
    {
        game_controller? board = Board;
        if (board == null)
        {
            return null;
        }
        if (board.levelEditorMode || board.levelsObj.Count == 0)
        {
            board.LoadAllLevels();
        }
        foreach (GameObject made in additonalButtons)
        {
            if (made != null)
            {
                Destroy(made);
            }
        }
        additonalButtons.Clear();
        chapterCounter = 1;
        nullChapter = false;
        return board.levelsObj;
    }

    private void TemplateHeader()
    {
        if (refChapterText != null)
        {
            GameObject copy = Instantiate(refChapterText.GameObject, refContent?.Transform);
            copy.SetActive(true);
            additonalButtons.Add(copy);
        }
    }

    private void Header(string title, float y)
    {
        if (refChapterText == null)
        {
            return;
        }
        GameObject copy = Instantiate(refChapterText.GameObject, refContent?.Transform);
        copy.SetActive(true);
        copy.GetComponent<Text>()!.Value = title;
        if (copy.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
        }
        additonalButtons.Add(copy);
    }

    private cheatbutton_jumptolevel? Row(float y)
    {
        if (refButton == null)
        {
            return null;
        }
        GameObject copy = Instantiate(refButton, refContent?.Transform);
        copy.SetActive(true);
        if (copy.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(refButton.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f, y);
        }
        additonalButtons.Add(copy);
        return copy.GetComponent<cheatbutton_jumptolevel>();
    }

    private static void ShowRemoveOrders(cheatbutton_jumptolevel row, SaveSystem.SaveData_Level? level)
    {
        (string Label, string Words)? orders = level == null ? null : RemoveOrders(level);
        SetText(row.level_remove_orders, orders?.Words ?? "");
        if (row.level_remove_orders_text != null)
        {
            row.level_remove_orders_text.GameObject.SetActive(orders != null);
            if (orders != null)
            {
                row.level_remove_orders_text.Value = orders.Value.Label;
            }
        }
    }

    private static void SetPicture(cheatbutton_jumptolevel row, string name)
    {
        if (row.levelImage != null)
        {
            row.levelImage.Sprite = SnapshotPictures.For(name);
            // no snapshot: the frame stays empty rather than a white card
            row.levelImage.Enabled = row.levelImage.Sprite != null;
        }
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }

    private void SetHeight(float height)
    {
        if (refContent != null)
        {
            refContent.SizeDelta = new Vector2(refContent.SizeDelta.X, height);
        }
    }

    /// <summary>
    /// The list's own level record: each listed level is read here, never into the progress store's
    /// current level, which in the game is the level on the board. A row whose level cannot be read
    /// shows the record read before it.
    /// </summary>
    private sealed class RowRecord
    {
        public SaveSystem.SaveData_Level? Level { get; private set; }

        public void Read(TextAsset asset)
        {
            if (ReadLevel(asset) is { } read)
            {
                Level = read;
            }
        }

        public void Show(cheatbutton_jumptolevel row)
        {
            if (Level == null)
            {
                return;
            }
            SetText(row.levelTurnCount, "turn count: " + Level.glimmets_left.ToString(CultureInfo.InvariantCulture));
            SetText(row.levelDifficulty, Level.difficulty.ToString().ToLowerInvariant());
            SetText(row.levelStyle, Level.style.ToString().ToLowerInvariant());
        }
    }

    /// <summary>A listed level as the board would build it: the editor's working copy when there is one, else the asset itself.</summary>
    internal static SaveSystem.SaveData_Level? ReadLevel(TextAsset asset)
    {
        if (SaveSystem.IsPlainName(asset.Name, "level") && File.Exists(LevelFiles.WorkingCopyPath(asset.Name)))
        {
            return LevelFiles.Read(asset.Name);
        }
        try
        {
            return LevelFiles.FromBytes(asset.Bytes);
        }
        catch (Platform.Serialization.ObjectStreamException e)
        {
            Debug.LogError("Level file " + asset.Name + " could not be read: " + e.Message);
            return null;
        }
    }
}
