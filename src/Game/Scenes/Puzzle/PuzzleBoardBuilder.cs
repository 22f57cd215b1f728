using Game.Scenes.Puzzle.Templates;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Puzzle;

/// <summary>
/// Builds the puzzle board's objects as the scene file would hold them: the level root with the
/// camera and background, the board controller with its containers, dropper, aim line, landing
/// guide, queue display and swapper, and the tuning the board's physics runs with.
/// </summary>
public static class PuzzleBoardBuilder
{
    /// <summary>Gravity of the board, in units per second squared: glimmets fall briskly and settle fast.</summary>
    public static readonly Vector2 BoardGravity = new(0f, -14f);

    public const float WallInnerX = BoardGeometry.WallInnerX;
    public const float FloorTopY = BoardGeometry.FloorTopY;

    [ContentRegistration]
    public static void Register() => Template.Register("Puzzle/AudioItem", () =>
    {
        var go = new GameObject("audio_item");
        AudioSource s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        go.AddComponent<AudioItem>();
        return go;
    });

    public static game_controller Build()
    {
        Physics2D.Gravity = BoardGravity;

        // level root with the camera and the background
        var levelRoot = new GameObject("PuzzleLevelRoot");
        var camObj = new GameObject("PuzzleCamera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(levelRoot.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = new Color(0.02f, 0.1f, 0.2f);
        LevelScaler scaler = levelRoot.AddComponent<LevelScaler>();
        scaler.cam = cam;
        levelRoot.AddComponent<BackgroundFill>().cam = cam;
        GameObject background = GlimmetTemplate.Sprite(levelRoot, "Background", BoardPictures.BackdropSoFar(BoardThemeKind.Reef, paint: false, out _), -100);
        background.AddComponent<BackgroundScaler>().cam = cam;
        background.AddComponent<BoardBackdrop>();

        // the board controller and its containers
        var board = new GameObject("PuzzleBoard");
        var planted = GlimmetTemplate.Child(board, "planted_glimmets");
        planted.AddComponent<PlantedGlimmetsController>();
        var shapes = GlimmetTemplate.Child(board, "planted_shapes");

        // dropper, its visual (child 1 is the next glimmet's picture) and the aim line
        var dropper = GlimmetTemplate.Child(board, "dropper");
        dropper.Transform.Position = new Vector3(0f, 5.33f, 0f);
        var dropperTextures = GlimmetTemplate.Child(dropper, "dropper_textures");
        GameObject shell = GlimmetTemplate.Sprite(dropperTextures, "shell", BoardPictures.Dropper(), 12);
        shell.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        shell.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        dropperTextures.AddComponent<Animator>();
        GameObject nextPicture = GlimmetTemplate.Sprite(dropperTextures, "next_glimmet", BoardPictures.Glimmet(0), 11);
        nextPicture.Transform.LocalScale = new Vector3(0.24f, 0.24f, 1f);
        nextPicture.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var aimLine = GlimmetTemplate.Child(dropper, "aim_line");
        aimLine.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        GameObject aimSprite = GlimmetTemplate.Sprite(aimLine, "line", BoardPictures.AimLine(), -1);
        aimSprite.Transform.LocalScale = new Vector3(0.8f, 5.3f, 1f);
        aimSprite.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0f);
        var nextGlimmet = GlimmetTemplate.Child(dropper, "next_glimmet_obj");
        nextGlimmet.SetActive(false);

        // landing guide
        var guide = GlimmetTemplate.Child(board, "glimmet_guide");
        GameObject ring = GlimmetTemplate.Sprite(guide, "ring", BoardPictures.Ring(), 10);
        ring.Transform.LocalScale = new Vector3(0.44f, 0.44f, 1f);
        ring.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0f);
        guide.Transform.LocalScale = Vector3.Zero;

        // queue display and swapper, a column of the HUD left of the field (the HUD takes it in):
        // the next glimmet above the swap ring, the one after it below
        var queue = GlimmetTemplate.Child(board, "queue");
        var nextHolder = GlimmetTemplate.Child(queue, "next_holder");
        nextHolder.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        GameObject nextSprite = GlimmetTemplate.Sprite(nextHolder, "next_sprite", BoardPictures.Glimmet(0), 5);
        nextSprite.Transform.LocalScale = new Vector3(0.27f, 0.27f, 1f);
        var nextNextHolder = GlimmetTemplate.Child(queue, "next_next_holder");
        nextNextHolder.Transform.LocalPosition = new Vector3(0f, -1.05f, 0f);
        GameObject nextNextSprite = GlimmetTemplate.Sprite(nextNextHolder, "next_next_sprite", BoardPictures.Glimmet(0), 5);
        nextNextSprite.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        var swapper = GlimmetTemplate.Child(queue, "swapper");
        swapper.Layer = 5;
        GameObject swapPic = GlimmetTemplate.Sprite(swapper, "icon", BoardPictures.Swapper(), 4);
        swapPic.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        swapper.AddComponent<Animator>();
        // the touch area covers the column's queue and stays off the field beside it
        CircleCollider2D swapArea = swapper.AddComponent<CircleCollider2D>();
        swapArea.Radius = 0.95f;
        swapArea.IsTrigger = true;
        var swapperHighlight = GlimmetTemplate.Child(swapper, "swapper_highlight");
        swapperHighlight.AddComponent<Animator>();

        // developer menus: entry 0 is the jump-to-level menu, hidden
        var jumpMenu = GlimmetTemplate.Child(board, "jump_to_level_menu");
        jumpMenu.SetActive(false);
        Tools.JumpMenuBuilder.Build(jumpMenu);
        var uiObjs = GlimmetTemplate.Child(board, "instantiated_ui");

        // texts
        var leftText = new GameObject("glimmets_left_text");
        ScreenText left = leftText.AddComponent<ScreenText>();
        left.ScreenFraction = new Vector2(0.5f, 0.56f);
        left.Size = 56f;
        left.FontPath = "Fonts/DejaVuSans-Bold";
        left.Color = new Color(1f, 0.95f, 0.7f);
        // the label goes with the counter: a Zen level hides both and shows its endless icon there
        var leftLabel = GlimmetTemplate.Child(leftText, "glimmets_left_label");
        ScreenText label = leftLabel.AddComponent<ScreenText>();
        label.Text = "drops left";
        leftLabel.AddComponent<HudTerm>().term = "PUZZLE_DROPS_LEFT";
        label.ScreenFraction = new Vector2(0.5f, 0.52f);
        label.Size = 26f;
        label.Color = new Color(0.75f, 0.9f, 1f);
        var nameText = new GameObject("level_name_text");
        ScreenText levelName = nameText.AddComponent<ScreenText>();
        levelName.ScreenFraction = new Vector2(0.5f, 0.47f);
        // bold and bright: it stands over the coral and kelp of the backdrops and must read there
        levelName.Size = 30f;
        levelName.FontPath = "Fonts/DejaVuSans-Bold";
        levelName.Color = new Color(1f, 0.93f, 0.72f);
        var tap = new GameObject("tap_to_continue");
        ScreenText tapText = tap.AddComponent<ScreenText>();
        tapText.Text = "tap to continue";
        tapText.ScreenFraction = new Vector2(0.5f, 0.42f);
        tapText.Size = 40f;
        tap.SetActive(false);
        var depth = new GameObject("bl_depth_text");
        ScreenText depthText = depth.AddComponent<ScreenText>();
        depthText.ScreenFraction = new Vector2(0.5f, 0.62f);
        depthText.Size = 40f;
        depthText.Color = new Color(0.75f, 0.9f, 1f);

        game_controller gc = board.AddComponent<game_controller>();
        gc.GlimmetAttractionForce = true;
        gc.aim_line_scale = aimLine;
        gc.bomb_explosion_sfx = BoardSounds.Get("bomb_explosion");
        gc.colorClearSfx = BoardSounds.Get("color_clear");
        gc.cheatMenus = new GameObject?[] { jumpMenu };
        gc.dropper_obj = dropper;
        gc.dropper_textures = dropperTextures;
        gc.extra_turn_sprite = BoardPictures.Amulet(7);
        gc.instantiatedUIObjs = uiObjs;
        gc.levelNameText = levelName;
        gc.lightning_chain_sfx = BoardSounds.Variants("lightning_chain", 3);
        gc.match_sfx = new[] { BoardSounds.Get("match_start"), BoardSounds.Get("match_shrink"), BoardSounds.Get("match_rune"), BoardSounds.Get("match_final_rune") };
        gc.misc_sfx = new[] { BoardSounds.Get("drop"), BoardSounds.Get("swap") };
        gc.next_next_sprite = nextNextSprite;
        gc.next_glimmet_obj = nextGlimmet;
        gc.next_sprite = nextSprite;
        gc.glimmet_amulets = Enumerable.Range(0, GlimmetKind.Count).Select(k => (Sprite?)BoardPictures.Amulet(k)).ToArray();
        gc.glimmet_guide_obj = guide;
        gc.glimmet_materials = Enumerable.Range(0, GlimmetKind.Count).Select(k => (Sprite?)BoardPictures.Glimmet(k)).ToArray();
        gc.glimmet_obj = Resources.Load<Template>(GlimmetTemplate.Path);
        gc.glimmets_left_text = left;
        gc.bl_depth_text = depthText;
        gc.planted_glimmets_obj = planted;
        gc.planted_shapes_obj = shapes;
        gc.puzzleCam = cam;
        gc.refAudioItem = Resources.Load<Template>("Puzzle/AudioItem");
        gc.swapper_highlight = swapperHighlight;
        gc.swapperObj = swapper;
        gc.tileList = TileTemplates.All;
        gc.tapToContinue = tap;
        gc.coinEarnedPrefab = CoinPopup();
        Template story = Banner("story_banner", "PUZZLE_START_STORY");
        Template zen = Banner("zen_banner", "PUZZLE_START_ZEN", "PUZZLE_START_TRENCH");
        gc.startTexts = new Template?[] { story, zen, zen, story };
        gc.glimmet_colors = BoardPictures.KindColors.ToArray();
        gc.glimmetAmuletGlowColors = BoardPictures.KindColors.Select(c => Color.Lerp(c, Color.White, 0.5f)).ToArray();
        gc.glimmet_id_count = new int[GlimmetKind.Count];
        gc.levelEditorMode = false;
        gc.colorClearRocket = Resources.Load<Template>(Trench.FlightTemplates.RocketPath);
        gc.colorLockProjectile = Resources.Load<Template>(Trench.FlightTemplates.ColorLockProjectilePath);
        gc.flyingJellyfish = Resources.Load<Template>(Trench.FlightTemplates.JellyfishPath);

        swapper.AddComponent<BoardButton>().onClick = () => game_controller.Instance?.Swap();
        board.AddComponent<BoardKeys>();
        Tools.JumpMenuBuilder.BuildDeveloperButtons(gc);
        PuzzleHudBuilder.Hud hud = PuzzleHudBuilder.Build(gc);
        // the counts and names stand in the HUD's left column, under the queue
        GameObject hudRoot = hud.Aligner.GameObject;
        PuzzleHudBuilder.AnchorText(left, queue, PuzzleHudBuilder.DropCounterPosition, 40f);
        PuzzleHudBuilder.AnchorText(label, queue, PuzzleHudBuilder.DropCounterPosition + new Vector3(0f, -0.6f, 0f), 16f);
        PuzzleHudBuilder.AnchorText(depthText, hudRoot, new Vector3(0f, -8.4f, 0f), 16f); // "Depth: 100 m" still fits the HUD column
        PuzzleHudBuilder.AnchorText(levelName, hudRoot, new Vector3(0f, -9.2f, 0f), 18f);
        return gc;
    }

    private static Template CoinPopup() => new("coin_popup", () =>
    {
        var go = new GameObject("coin_popup");
        WorldText t = go.AddComponent<WorldText>();
        t.Color = new Color(1f, 0.85f, 0.3f);
        // a dark rim: the gold number must read over yellow glimmets too
        t.OutlineColor = new Color(0.3f, 0.14f, 0.02f, 1f);
        t.OutlineWidth = 0.07f;
        t.CharacterSize = 0.9f;
        t.SortingOrder = 30;
        go.AddComponent<RiseAndFade>();
        return go;
    });

    /// <summary>
    /// The start banner: a ribbon across the view with the level's goal, on a canvas that the level
    /// start puts on the puzzle camera, so it shows wherever the view has sunk to. Its first two
    /// images are the ribbon and its shine, which a language's own banner pictures replace.
    /// </summary>
    private static Template Banner(string name, string term, string trenchTerm = "") => new(name, () =>
    {
        Canvas canvas = UIFactory.CreateCanvas(name, new Vector2(720f, 1280f), 0f, 30);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        RectTransform body = UIFactory.CreateObject("body", canvas.Transform, new Vector2(640f, 120f));
        body.AnchoredPosition = new Vector2(0f, 260f);
        body.GameObject.AddComponent<CanvasGroup>();
        Image ribbon = UIFactory.CreatePanel("ribbon", body.Transform, new Color(0.05f, 0.16f, 0.3f, 0.8f), new Vector2(640f, 110f), 40);
        ribbon.RaycastTarget = false;
        Image shine = UIFactory.CreateImage("shine", body.Transform, new Color(1f, 0.9f, 0.55f, 0.9f), null, new Vector2(560f, 4f));
        shine.RectTransform.AnchoredPosition = new Vector2(0f, -44f);
        shine.RaycastTarget = false;
        Text text = UIFactory.CreateText("text", body.Transform, "", 44f, new Color(1f, 0.95f, 0.75f));
        text.RectTransform.SizeDelta = new Vector2(600f, 100f);
        text.FontPath = "Fonts/DejaVuSans-Bold";
        text.RaycastTarget = false;
        Localize loc = text.GameObject.AddComponent<Localize>();
        loc.Target = text;
        StartBanner banner = canvas.GameObject.AddComponent<StartBanner>();
        banner.term = term;
        banner.trenchTerm = trenchTerm;
        return canvas.GameObject;
    });
}
