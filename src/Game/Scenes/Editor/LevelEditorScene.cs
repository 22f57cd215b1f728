/*
 * Registers the palette button's template and assembles the level editor scene in code, handing
 * the objects it makes to fields of level_designer_script. Build passes the developer gate, starts
 * the managers and the save store, builds the puzzle board, and then hangs the editor's own
 * objects under one root. The widgets hold no logic: their listeners only forward to the editor's
 * methods. Order matters: the board comes first because later steps take its camera,
 * planted-object parents and menus, and Bar runs before Browser because the shelf reuses the bar's
 * level name field. The class itself keeps only constants and one colour.
 */
using Game.Scenes.Puzzle;
using Game.Tools;
using Platform.UI;

namespace Game.Scenes.Editor;

/// <summary>
/// Builds "level_editor": the puzzle board in editor mode with the editor's bar of widgets along
/// the top, the hand and its mirror ghost, the grid picture, the two palettes, the selection box,
/// the colour-lock panel, the thumbnail camera and the level browser. A developer tool: behind a
/// closed developer gate the scene holds only a line saying so.
/// </summary>
public static class LevelEditorScene
{
    public const string Name = game_controller.LevelEditorScene;
    /// <summary>
    /// Register and Build share this key, so the template is stored and loaded under the same path.
    /// </summary>
    public const string ShapeButtonPath = "Editor/shape_button";

    // The editor's bar spans the top of the view, above world y 5 where the hand never places.
    private const float BarRowTop = -34f, BarRowBottom = -96f;
    private const float ShelfWidth = 340f;
    private static readonly Color BarColor = new(0.04f, 0.12f, 0.22f, 0.92f);

    /// <summary>
    /// Hands over a factory under ShapeButtonPath; the button's object is made when the factory
    /// runs, not here. Registration has to come before Build, which loads the template by that
    /// path.
    /// </summary>
    [ContentRegistration]
    public static void Register() => Template.Register(ShapeButtonPath, () =>
    {
        var go = new GameObject("shape_button");
        // Order 30 keeps palette buttons behind the hand and its ghost (39 to 41) and the
        // selection box (45).
        go.AddComponent<SpriteRenderer>().SortingOrder = 30;
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
        go.AddComponent<level_designer_shape_button>();
        return go;
    });

    [SceneBuilder(Name)]
    public static void Build()
    {
        // the one developer gate (a developer build or --dev), which logs the refusal itself
        if (!DeveloperGate.Allow("level editor"))
        {
            // The refusal comes before Bootstrap, so a closed gate starts no managers, save store
            // or board from here.
            BuildRefusal();
            return;
        }
        global_vars g = GameManagers.Bootstrap();
        if (SaveSystem.Instance == null)
        {
            // The store writes the level files; the editor needs no player's progress.
            new GameObject("SaveSystem").AddComponent<SaveSystem>();
        }
        // A level name already held in the globals wins over the one from the program options, and
        // a null or empty option is ignored. The name is set before the board is built, so code
        // that runs during that build already sees it.
        if (string.IsNullOrEmpty(g.level_name) && ProgramOptions.Current.Level is { Length: > 0 } chosen)
        {
            g.level_name = chosen;
        }

        game_controller board = PuzzleBoardBuilder.Build();
        board.levelEditorMode = true;
        // The board must come with its puzzle camera: the snapshot camera below copies its size
        // and background, and a null would throw there.
        Camera cam = board.puzzleCam!;

        var root = new GameObject("LevelEditor");
        level_designer_script ed = root.AddComponent<level_designer_script>();
        // Must equal the step constant in GridPicture. The two are separate numbers, and if only
        // one changes, the drawn lines no longer match the editor's grid size.
        ed.gridSize = 0.32f;
        ed.shape_button = Resources.Load<Template>(ShapeButtonPath);

        ed.grid_obj = GridPicture(root);
        (ed.current_shape, ed.current_glimmet) = Hand(root, "hand", 40);
        (ed.current_shape_ghost, _) = Hand(root, "hand_ghost", 39);
        ed.current_shape_ghost.SetActive(false);

        // the palettes: tiles (with the scroll) and glimmets, built by their creators at start
        var shapes = new GameObject("shapes_palette");
        shapes.Transform.SetParent(root.Transform, false);
        shapes.AddComponent<shapes_creator>();
        ed.shapes_obj = shapes;
        var scrollbar = new GameObject("shape_scrollbar");
        scrollbar.Transform.SetParent(root.Transform, false);
        ScrollShapes scroll = scrollbar.AddComponent<ScrollShapes>();
        // The scroll component gets the palette's transform, so it works on the shapes palette
        // although the two objects are siblings under the root.
        scroll.t_Shapes = shapes.Transform;
        scrollbar.SetActive(false);
        ed.shape_scrollbar = scrollbar;
        var glimmets = new GameObject("glimmets_palette");
        glimmets.Transform.SetParent(root.Transform, false);
        glimmets.AddComponent<glimmets_creator>();
        ed.glimmets_obj = glimmets;

        ed.boxVisual = SelectionBoxObject(root, board).Transform;

        var snap = new GameObject("snap_camera");
        snap.Transform.SetParent(root.Transform, false);
        snap.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera snapCam = snap.AddComponent<Camera>();
        snapCam.Orthographic = true;
        // Copies the board camera's size and background once, so a snapshot starts with the same
        // view height and backdrop; later changes to the board camera do not carry over.
        snapCam.OrthographicSize = cam.OrthographicSize;
        snapCam.BackgroundColor = cam.BackgroundColor;
        ed.snapshots = snap.AddComponent<screenshot_script>();
        // The editor gets the screenshot component and the board gets the object that carries it,
        // so both refer to one snapshot camera.
        board.snapCam = snap;

        // Bar fills ed.level_name_text, which Browser passes to the shelf; swapped, the shelf
        // would receive the field before it is set.
        Bar(ed);
        Browser(ed, board);
        // Without the option no showcase is added. The value is passed on unchecked, because
        // EditorShowcase itself reports a name it does not know.
        if (ProgramOptions.Current.Extra.TryGetValue(EditorShowcase.Option, out string? palette))
        {
            root.AddComponent<EditorShowcase>().palette = palette;
        }
    }

    // F3's level browser is the board's jump-to-level menu; beside it a shelf of the levels opened
    // or saved here lately. A pick of either loads into the editor and closes the browser.
    private static void Browser(level_designer_script ed, game_controller board)
    {
        // The pattern needs a non-null list whose first entry is a non-null object carrying the
        // jump menu. If any of that is missing the method ends quietly, and the board's developer
        // buttons stay as they were.
        if (board.cheatMenus is not [{ } menuObject, ..] || menuObject.GetComponent<cheatmenu_jumptolevel>() is not { } menu)
        {
            return;
        }
        menu.browserSwitch = ed.browser_switch;
        // the board's own developer buttons are the game's: here F3 is the browser, and there is no level to skip
        if (board.Transform.Find("developer_buttons") is { } buttons)
        {
            buttons.GameObject.SetActive(false);
        }
        Transform? canvas = menuObject.Transform.Find("jump_menu_canvas");
        // Without the canvas there is no shelf, but the menu is already wired to the editor's
        // browser switch.
        if (canvas == null)
        {
            return;
        }
        // With a width of 340 the shelf's centre lands at 580 + 20 + 170 = 770, so it spans 600 to
        // 940 and stays inside the 960 half-width of a 1920 canvas.
        Image shelf = UIFactory.CreatePanel("editor_levels", canvas, new Color(0.04f, 0.14f, 0.24f, 0.97f), new Vector2(ShelfWidth, 1020f), 28);
        // right of the menu's panel (1160 wide, in the middle of a canvas at least 1920 wide), clear
        // of the board's counter on the left, which is drawn over every panel
        shelf.RectTransform.AnchoredPosition = new Vector2(580f + 20f + ShelfWidth / 2f, 0f);
        Text title = UIFactory.CreateText("title", shelf.Transform, "Recent", 36f, new Color(1f, 0.87f, 0.55f), TextAnchor.MiddleCenter, new Vector2(ShelfWidth - 20f, 60f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 455f);
        // Allows 74 units of height for each of the shelf's MaxButtons entries, so the list grows
        // with that constant while the panel's height of 1020 does not.
        RectTransform list = UIFactory.CreateObject("list", shelf.Transform, new Vector2(ShelfWidth - 20f, 74f * EditorLevelShelf.MaxButtons));
        // Anchor and pivot at the top centre make the list hang down from 100 below the shelf's
        // top edge; the title above it ends at 85.
        list.AnchorMin = list.AnchorMax = new Vector2(0.5f, 1f);
        list.Pivot = new Vector2(0.5f, 1f);
        list.AnchoredPosition = new Vector2(0f, -100f);
        Text more = UIFactory.CreateText("more", shelf.Transform, "", 24f, new Color(0.8f, 0.92f, 1f), TextAnchor.MiddleCenter, new Vector2(ShelfWidth - 20f, 80f));
        more.RectTransform.AnchoredPosition = new Vector2(0f, -460f);
        more.RaycastTarget = false;
        EditorLevelShelf s = shelf.GameObject.AddComponent<EditorLevelShelf>();
        s.content = list;
        s.more = more;
        s.levelNameField = ed.level_name_text;
        s.browserSwitch = ed.browser_switch;
    }

    private static void BuildRefusal()
    {
        // The normal path takes its camera from the board; the refusal builds no board, so it
        // needs one of its own.
        var camObj = new GameObject("Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.1f, 0.2f);
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1920f, 1080f), 0.5f);
        UIFactory.CreateText("notice", canvas.Transform, "The level editor needs the developer option (--dev).", 44f, Color.White, TextAnchor.MiddleCenter, new Vector2(1600f, 200f));
    }

    // The grid the hand snaps to: a line every grid step over the board, faint.
    private static GameObject GridPicture(GameObject root)
    {
        const int cell = 8;
        const float step = 0.32f;
        // Rounds up to whole cells: 24 / 0.32 = 75 and 13.44 / 0.32 = 42, which at 8 pixels a cell
        // gives a picture of 600 by 336 pixels.
        int w = (int)MathF.Ceiling(24f / step) * cell, h = (int)MathF.Ceiling(13.44f / step) * cell;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Marks the first pixel column and row of each cell, so neighbouring cells share
                // one line and the picture's far edges have none.
                bool line = x % cell == 0 || y % cell == 0;
                pixels[y * w + x] = line ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
            }
        }
        var texture = new Texture2D(w, h, pixels) { Name = "editor_grid" };
        var go = new GameObject("grid");
        go.Transform.SetParent(root.Transform, false);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // 8 pixels per 0.32 units is 25 pixels per unit, so 600 by 336 pixels cover 24 by 13.44
        // units and one cell is exactly one grid step.
        r.Sprite = Sprite.Create(texture, cell / step);
        r.Color = new Color(1f, 1f, 1f, 0.25f);
        r.SortingOrder = -50;
        return go;
    }

    /// <summary>
    /// Builds a tile renderer with a glimmet renderer as its child, drawn one order higher: order
    /// 40 gives 40 and 41, and the ghost's 39 gives 39 and 40.
    /// </summary>
    private static (GameObject Hand, hand_glimmet Glimmet) Hand(GameObject root, string name, int order)
    {
        var hand = new GameObject(name);
        hand.Transform.SetParent(root.Transform, false);
        hand.Layer = 2;
        hand.AddComponent<SpriteRenderer>().SortingOrder = order;
        var glimmet = new GameObject(name + "_glimmet") { Layer = 2 };
        glimmet.Transform.SetParent(hand.Transform, false);
        // The hand is scaled by the board's glimmet scale; the picture inside is the glimmet's own size.
        glimmet.Transform.LocalScale = Vector3.One;
        SpriteRenderer body = glimmet.AddComponent<SpriteRenderer>();
        body.SortingOrder = order + 1;
        hand_glimmet hg = glimmet.AddComponent<hand_glimmet>();
        hg.body = body;
        // Parent and child are switched off separately, so activating the hand alone shows no
        // glimmet; its object must be activated too.
        glimmet.SetActive(false);
        hand.SetActive(false);
        return (hand, hg);
    }

    private static GameObject SelectionBoxObject(GameObject root, game_controller board)
    {
        var square = new Texture2D(4, 4, Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray()) { Name = "selection_box" };
        var go = new GameObject("selection_box") { Layer = 2 };
        go.Transform.SetParent(root.Transform, false);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // Four pixels at 4 pixels per unit make a square of one unit, the same as the collider's
        // size, so the object's scale is the box's size for both.
        r.Sprite = Sprite.Create(square, 4f);
        r.SortingOrder = 45;
        // Only the inside test reads the box's rectangle; it takes no part in the physics.
        BoxCollider2D c = go.AddComponent<BoxCollider2D>();
        c.Size = Vector2.One;
        c.IsTrigger = true;
        c.Enabled = false;
        // A sibling of the box, not its child, so moving or scaling the box does not move or scale
        // what hangs under this parent.
        var mover = new GameObject("move_parent");
        mover.Transform.SetParent(root.Transform, false);
        SelectionBox box = go.AddComponent<SelectionBox>();
        box.moveParent = mover.Transform;
        box.o_glimmetParent = board.planted_glimmets_obj;
        box.o_tileParent = board.planted_shapes_obj;
        box.picture = r;
        // Called after the parents and the picture are assigned, so the component has its
        // references by the time the mode is set.
        box.SetCloneMode(false);
        go.Transform.Position = SelectionBox.ParkedAt;
        return go;
    }

    // The widgets: two rows along the top of the screen, and the colour-lock panel in the middle.
    private static void Bar(level_designer_script ed)
    {
        // matched on width: the bar's two rows fit across any window, also a 4:3 one
        Canvas canvas = UIFactory.CreateCanvas("EditorCanvas", new Vector2(2200f, 1240f), 0f, 50);
        Image bar = UIFactory.CreatePanel("bar", canvas.Transform, BarColor, new Vector2(2200f, 130f), 0);
        RectTransform barRect = bar.RectTransform;
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.AnchoredPosition = Vector2.Zero;
        // With anchors stretched from left to right, a width of 0 means the full canvas width. The
        // 130 height holds both rows of 56-unit widgets: centred at -34 and -96, they span -6 to
        // -62 and -68 to -124.
        barRect.SizeDelta = new Vector2(0f, 130f);
        Transform top = bar.Transform;

        // The left edge of the next widget. The helpers take it by reference and advance it by the
        // width plus a gap of 10, so the order of calls is the order on screen; this row ends at
        // 2180 of 2200.
        float x = 20f;
        ed.level_name_text = Field(top, "level_name", "level name", ref x, BarRowTop, 300f);
        ed.load_button = Btn(top, "load_button", "Load (Shift+L)", ref x, BarRowTop, 200f, ed.Reload);
        ed.save_button = Btn(top, "save_button", "Save (Shift+S)", ref x, BarRowTop, 210f, () => ed.Save());
        ed.test_button = Btn(top, "test_button", "Test (F5)", ref x, BarRowTop, 150f, ed.test_button_clicked);
        Btn(top, "tiles_button", "Tiles (F1)", ref x, BarRowTop, 150f, ed.shapes_button_clicked);
        Btn(top, "glimmets_button", "Glimmets (F2)", ref x, BarRowTop, 190f, ed.glimmets_button_clicked);
        Btn(top, "browser_button", "Levels (F3)", ref x, BarRowTop, 170f, ed.browser_switch);
        ed.simulation_text = Label(top, "simulation_text", "Sim: OFF (S)", ref x, BarRowTop, 190f);
        ed.ghost_mode_text = Label(top, "ghost_mode_text", "Mirror Ghost (M) OFF", ref x, BarRowTop, 260f);
        ed.x_text = Label(top, "x_text", "x: 0.0", ref x, BarRowTop, 120f);
        ed.y_text = Label(top, "y_text", "y: 0.0", ref x, BarRowTop, 120f);

        x = 20f;
        ed.glimmet_limit_text = Field(top, "glimmet_limit", "drops", ref x, BarRowBottom, 130f);
        ed.for3_stars_text = Field(top, "for3_stars", "3 stars", ref x, BarRowBottom, 130f);
        ed.for2_stars_text = Field(top, "for2_stars", "2 stars", ref x, BarRowBottom, 130f);
        ed.for1_star_text = Field(top, "for1_star", "1 star", ref x, BarRowBottom, 130f);
        // The options are the enum's names in order of value, so a chosen index equals the enum
        // value only while the values run from 0 without gaps.
        ed.level_difficulty_dropdown = Drop(top, "difficulty", Enum.GetNames<SaveSystem.SaveData_Level.difficultyType>(), ref x, BarRowBottom, 200f, ed.difficulty_change);
        ed.level_style_dropdown = Drop(top, "style", Enum.GetNames<SaveSystem.SaveData_Level.styleType>(), ref x, BarRowBottom, 260f, ed.style_change);
        RectTransform orders = UIFactory.CreateObject("remove_orders", top, new Vector2(480f, 56f));
        Place(orders, x, BarRowBottom, 480f);
        x += 490f;
        string[] sides = { "top", "left", "right" };
        // Paired with sides by index: reordering one array without the other would attach a label
        // to the wrong handler.
        Action[] handlers = { ed.remove_order0_change, ed.remove_order1_change, ed.remove_order2_change };
        for (int k = 0; k < 3; k++)
        {
            Toggle t = UIFactory.CreateToggle("remove_order" + k, orders.Transform, sides[k], new Vector2(150f, 52f));
            t.RectTransform.AnchoredPosition = new Vector2(-160f + 160f * k, 0f);
            // Set before the listener is added and without notifying, so building the bar never
            // calls a remove-order handler.
            t.SetIsOnWithoutNotify(false);
            // A local for each pass. The lambda would otherwise share the loop's k, which is 3 by
            // the time of a click and lies outside the array.
            Action h = handlers[k];
            t.OnValueChanged.AddListener(_ => h());
        }
        // Despite the field's name, this is the object holding the three toggles, so the editor
        // can address them as a group.
        ed.remove_order_dropdown = orders.GameObject;
        // Takes the rest of the row: x is 1550 here, which leaves 630 and ends at 2180 like the
        // top row. The width is worked out before Label advances x.
        ed.message_text = Label(top, "message_text", "", ref x, BarRowBottom, 2180f - x);
        ed.message_text.Color = new Color(1f, 0.8f, 0.45f);

        ColourLockPanel(ed, canvas);
    }

    private static void ColourLockPanel(level_designer_script ed, Canvas canvas)
    {
        Image panel = UIFactory.CreatePanel("color_lock_panel", canvas.Transform, UIFactory.PanelColor, new Vector2(760f, 360f));
        Transform p = panel.Transform;
        UIFactory.CreateText("title", p, "Colour lock", 36f, Color.White, TextAnchor.MiddleCenter, new Vector2(600f, 60f)).RectTransform.AnchoredPosition = new Vector2(0f, 130f);
        // Needs at least eight entries in KindColors. The centres run from -280 to 280 in steps of
        // 80, which leaves gaps of 10 between the 70-wide buttons.
        for (int k = 0; k < 8; k++)
        {
            // Copied for each pass because the click handler runs after the loop, when k is
            // already 8.
            int colour = k;
            Button b = UIFactory.CreateButton("colour_" + k, p, "", new Vector2(70f, 70f), BoardPictures.KindColors[k]);
            b.RectTransform.AnchoredPosition = new Vector2(-280f + 80f * k, 40f);
            b.OnClick.AddListener(() => ed.SetColorLockColor(colour));
        }
        UIFactory.CreateText("count_label", p, "count", 30f, Color.White, TextAnchor.MiddleRight, new Vector2(140f, 60f)).RectTransform.AnchoredPosition = new Vector2(-220f, -60f);
        InputField count = UIFactory.CreateInputField("count_input", p, "count", new Vector2(180f, 64f));
        count.RectTransform.AnchoredPosition = new Vector2(-50f, -60f);
        // The listener drops the text it receives, as the editor's handler takes no argument; the
        // editor holds the field itself through colorLockInput.
        count.OnEndEdit.AddListener(_ => ed.OnColorLockCountChanged());
        ed.colorLockInput = count;
        ed.colorLockCountText = UIFactory.CreateText("count_text", p, "0", 30f, Color.White, TextAnchor.MiddleLeft, new Vector2(100f, 60f));
        ed.colorLockCountText.RectTransform.AnchoredPosition = new Vector2(110f, -60f);
        Button close = UIFactory.CreateButton("close", p, "Close (Esc)", new Vector2(220f, 64f));
        close.RectTransform.AnchoredPosition = new Vector2(0f, -140f);
        close.OnClick.AddListener(ed.CloseColorLockPanel);
        ed.colorLockUI = panel.GameObject;
        // Hidden only after its children are built and the editor holds the reference it needs to
        // show the panel again.
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Positions are measured from the parent's top left corner: x is the widget's left edge and y,
    /// negative downwards, its vertical middle. The height is always 56, whatever size the widget
    /// was created with.
    /// </summary>
    private static void Place(RectTransform r, float x, float y, float width)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 0.5f);
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(width, 56f);
    }

    private static InputField Field(Transform parent, string name, string placeholder, ref float x, float y, float width)
    {
        InputField f = UIFactory.CreateInputField(name, parent, placeholder, new Vector2(width, 56f));
        Place(f.RectTransform, x, y, width);
        ShrinkTexts(f.GameObject);
        x += width + 10f;
        return f;
    }

    private static Button Btn(Transform parent, string name, string label, ref float x, float y, float width, Action onClick)
    {
        Button b = UIFactory.CreateButton(name, parent, label, new Vector2(width, 56f));
        Place(b.RectTransform, x, y, width);
        ShrinkTexts(b.GameObject);
        b.OnClick.AddListener(onClick);
        x += width + 10f;
        return b;
    }

    /// <summary>
    /// The listener drops the selected index, so onChange has to read the dropdown itself. The item
    /// font size is set apart from ShrinkTexts, which reaches only text components that exist at
    /// that moment.
    /// </summary>
    private static Dropdown Drop(Transform parent, string name, string[] options, ref float x, float y, float width, Action onChange)
    {
        Dropdown d = UIFactory.CreateDropdown(name, parent, options, new Vector2(width, 56f));
        Place(d.RectTransform, x, y, width);
        ShrinkTexts(d.GameObject);
        d.ItemFontSize = 26f;
        d.ItemHeight = 56f;
        d.OnValueChanged.AddListener(_ => onChange());
        x += width + 10f;
        return d;
    }

    private static Text Label(Transform parent, string name, string text, ref float x, float y, float width)
    {
        Text t = UIFactory.CreateText(name, parent, text, 26f, Color.White, TextAnchor.MiddleLeft, new Vector2(width, 56f));
        Place(t.RectTransform, x, y, width);
        // Labels let the pointer through, so they never take a click meant for something beneath
        // them.
        t.RaycastTarget = false;
        x += width + 10f;
        return t;
    }

    private static void ShrinkTexts(GameObject go)
    {
        // The true argument includes inactive children, so text that is hidden at this moment gets
        // the bar's size as well.
        foreach (Text t in go.GetComponentsInChildren<Text>(true))
        {
            t.FontSize = 26f;
        }
    }
}
