using Platform.UI;

namespace Game.Tools;

/// <summary>
/// Builds the jump-to-level menu inside the board's first cheat menu object, with its row and
/// header templates, and (only behind the developer gate) the puzzle's developer buttons that
/// open it and skip the level. The menu object itself exists in every build: the dropper reads it.
/// </summary>
public static class JumpMenuBuilder
{
    private static readonly Color Panel = new(0.04f, 0.14f, 0.24f, 0.97f);
    private static readonly Color RowColor = new(0.1f, 0.26f, 0.4f, 1f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);
    private static readonly Color Pale = new(0.8f, 0.92f, 1f);

    public const float RowWidth = 1000f;
    // rows stand 155 apart; a header sits just over the next chapter's first row, so a row keeps
    // within 48 of its middle
    public const float RowHeight = 96f;

    /// <summary>The menu inside <paramref name="menuObject"/> (kept hidden); returns its component.</summary>
    public static cheatmenu_jumptolevel Build(GameObject menuObject)
    {
        Canvas canvas = UIFactory.CreateCanvas("jump_menu_canvas", new Vector2(1920f, 1080f), 0f, 90);
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.Transform.SetParent(menuObject.Transform, false);
        Image dim = UIFactory.CreateImage("Backdrop", canvas.Transform, new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();

        Image panel = UIFactory.CreatePanel("JumpMenuPanel", canvas.Transform, Panel, new Vector2(1160f, 1020f), 28);
        Text title = UIFactory.CreateText("Title", panel.Transform, "Jump to level", 48f, Sand, TextAnchor.MiddleLeft, new Vector2(600f, 70f));
        title.RectTransform.AnchoredPosition = new Vector2(-250f, 455f);
        InputField search = UIFactory.CreateInputField("LevelSearch", panel.Transform, "search by name", new Vector2(560f, 76f));
        search.RectTransform.AnchoredPosition = new Vector2(-250f, 370f);
        Button close = UIFactory.CreateButton("CloseButton", panel.Transform, "Close", new Vector2(220f, 76f));
        close.RectTransform.AnchoredPosition = new Vector2(430f, 455f);

        ScrollRect scroll = UIFactory.CreateScrollView("LevelList", panel.Transform, new Vector2(1100f, 800f));
        scroll.GameObject.GetRectTransform().AnchoredPosition = new Vector2(0f, -90f);
        RectTransform content = scroll.Content!;

        // the first chapter's header is the template itself, at its own place
        Text header = HeaderTemplate(content);
        GameObject row = RowTemplate(content);

        cheatmenu_jumptolevel menu = menuObject.AddComponent<cheatmenu_jumptolevel>();
        menu.levelSearch = search;
        menu.refButton = row;
        menu.refContent = content;
        menu.refChapterText = header;
        close.OnClick.AddListener(() => Close(menu));
        menuObject.AddComponent<DeveloperBackKey>().onBack = () => Close(menu);
        return menu;
    }

    private static void Close(cheatmenu_jumptolevel menu)
    {
        if (menu.browserSwitch != null && level_designer_script.Instance is { level_browser_active: true })
        {
            // the editor's browser: closed through the editor, or its hand would stay disabled
            menu.browserSwitch();
        }
        else if (menu.GetComponentInParent<game_controller>() is { } board)
        {
            board.CloseCheatMenu(0);
            board.request_glimmet_drop = false;
        }
        else
        {
            menu.GameObject.SetActive(false);
        }
    }

    private static Text HeaderTemplate(RectTransform content)
    {
        Text header = UIFactory.CreateText("ChapterHeader", content.Transform, "Chapter 1", 36f, Sand, TextAnchor.MiddleLeft, new Vector2(RowWidth, 60f));
        header.RectTransform.AnchorMin = header.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        header.RectTransform.Pivot = new Vector2(0.5f, 0f);
        header.RectTransform.SizeDelta = new Vector2(RowWidth, 40f);
        header.RectTransform.AnchoredPosition = new Vector2(0f, -40f);
        header.GameObject.SetActive(false);
        return header;
    }

    private static GameObject RowTemplate(RectTransform content)
    {
        Image bg = UIFactory.CreatePanel("LevelRow", content.Transform, RowColor, new Vector2(RowWidth, RowHeight), 18);
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        bg.RectTransform.AnchoredPosition = new Vector2(0f, -90f);
        Button button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        cheatbutton_jumptolevel row = bg.GameObject.AddComponent<cheatbutton_jumptolevel>();

        // a 2:1 snapshot, the shape the editor's camera takes them in
        Image frame = UIFactory.CreateImage("PictureFrame", bg.Transform, new Color(0f, 0f, 0f, 0.35f), null, new Vector2(176f, 88f));
        frame.RectTransform.AnchoredPosition = new Vector2(-400f, 0f);
        frame.RaycastTarget = false;
        row.levelImage = UIFactory.CreateImage("Picture", frame.Transform, Color.White, null, new Vector2(172f, 86f));
        row.levelImage.RaycastTarget = false;
        row.levelImage.PreserveAspect = true;
        row.levelName = RowText(bg, "Name", "", 32f, Sand, new Vector2(-70f, 20f), new Vector2(440f, 44f));
        row.level_remove_orders_text = RowText(bg, "RemoveOrdersLabel", "Remove orders:", 24f, Pale, new Vector2(240f, 20f), new Vector2(200f, 40f));
        row.level_remove_orders = RowText(bg, "RemoveOrders", "", 24f, Sand, new Vector2(400f, 20f), new Vector2(180f, 40f));
        row.levelTurnCount = RowText(bg, "TurnCount", "", 26f, Pale, new Vector2(-70f, -22f), new Vector2(440f, 40f));
        row.levelDifficulty = RowText(bg, "Difficulty", "", 26f, Pale, new Vector2(170f, -22f), new Vector2(200f, 40f));
        row.levelStyle = RowText(bg, "Style", "", 26f, Pale, new Vector2(360f, -22f), new Vector2(220f, 40f));
        row.level_remove_orders_text.GameObject.SetActive(false);
        bg.GameObject.SetActive(false);
        return bg.GameObject;
    }

    private static Text RowText(Image row, string name, string text, float size, Color color, Vector2 at, Vector2 box)
    {
        Text t = UIFactory.CreateText(name, row.Transform, text, size, color, TextAnchor.MiddleLeft, box);
        t.RectTransform.AnchoredPosition = at;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The puzzle's developer buttons (open the jump menu, skip the level), made only behind the
    /// developer gate: a player's build has no way to them.
    /// </summary>
    public static void BuildDeveloperButtons(game_controller board)
    {
        if (!DeveloperGate.IsOpen)
        {
            return;
        }
        Canvas canvas = UIFactory.CreateCanvas("developer_buttons", new Vector2(1920f, 1080f), 0f, 40);
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.Transform.SetParent(board.Transform, false);
        Button levels = UIFactory.CreateButton("DevJumpMenuButton", canvas.Transform, "Levels", new Vector2(170f, 64f), new Color(0.35f, 0.2f, 0.45f), Color.White);
        Place(levels.RectTransform, new Vector2(20f, 100f));
        levels.OnClick.AddListener(() => OpenJumpMenu(board));
        Button skip = UIFactory.CreateButton("DevSkipButton", canvas.Transform, "Skip", new Vector2(170f, 64f), new Color(0.35f, 0.2f, 0.45f), Color.White);
        Place(skip.RectTransform, new Vector2(20f, 24f));
        skip.OnClick.AddListener(() => SkipLevel(board));
        DeveloperToolOpener.AddWhenAsked(canvas.GameObject, DeveloperToolOpener.JumpMenu);
    }

    private static void Place(RectTransform rt, Vector2 at)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0f);
        rt.Pivot = new Vector2(0f, 0f);
        rt.AnchoredPosition = at;
    }

    public static void OpenJumpMenu(game_controller board)
    {
        if (DeveloperGate.Allow("jump-to-level menu"))
        {
            board.OpenCheatMenu(0);
        }
    }

    public static void SkipLevel(game_controller board)
    {
        // only while the level plays: a skip over the results would end it twice
        if (DeveloperGate.Allow("skip button") && !board.level_clear && !board.level_failed)
        {
            board.skip_button();
        }
    }
}
