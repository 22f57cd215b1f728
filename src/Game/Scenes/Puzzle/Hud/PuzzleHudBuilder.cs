/*
 * Assembles the HUD and tutorial objects in code and wires them to the board's controller.
 * Register publishes the effect and hint templates under the paths that Build later loads. Build
 * creates the HUD root, fills it with goals and powerups, moves the board's queue under it, hands
 * the pieces to the aligner and then makes the tutorial as a separate object. It needs
 * gc.swapperObj to be set beforehand, and it writes gc.UIElementsObject and gc.puzzleTutorial
 * itself. The returned Hud gives the caller the parts it still needs, such as the root on which
 * AnchorText can place further texts.
 */
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Puzzle;

/// <summary>
/// Builds the puzzle HUD beside a board as the scene file would hold it: the aligned HUD root with
/// the goals bar, the rune counter and the powerups panel, the powerup manager with its buttons and
/// effects, and the puzzle tutorial with its dimming, circle, hand, text bubble and hint.
/// </summary>
public static class PuzzleHudBuilder
{
    /// <summary>
    /// Shared by Register and Build, so the hint is loaded under the same path it was registered
    /// with.
    /// </summary>
    public const string HintPanelPath = "Tutorial/HintPanel";
    /// <summary>
    /// The HUD stands in two columns beside the field, each about two units wide on a 16:9 or 4:3
    /// view: on the left the goals, the queue with the swapper and the counts; on the right the
    /// powerups panel. The groups are drawn at their layout units.
    /// </summary>
    public const float HudScale = 1f;

    /// <summary>Where the queue (the swapper group) stands under the HUD root.</summary>
    public static readonly Vector3 QueuePosition = new(0f, -4.7f, 0f);

    /// <summary>The drop counter under the queue, and the Zen icon that takes its place.</summary>
    public static readonly Vector3 DropCounterPosition = new(0f, -2.3f, 0f);

    /// <summary>
    /// Sorting orders. The HUD's own sprites use HudOrder - 1 to HudOrder + 5, that is 59 to 65, so
    /// the dimming at 100 covers them while the circle and the hand stay bright above it.
    /// </summary>
    public const int HudOrder = 60, DimOrder = 100, CircleOrder = 101, HandOrder = 102;

    /// <summary>The kinds the dropper deals during the step tutorial of the first level.</summary>
    public static readonly int[] TutorialOrder = { 3, 0, 3, 0 };

    /// <summary>
    /// Each effect path is repeated as a plain string in Build and has to match there. The pictures
    /// are asked for inside the factories, so registering does not paint them.
    /// </summary>
    [ContentRegistration]
    public static void Register()
    {
        Template.Register(HintPanelPath, BuildHintPanel);
        Template.Register("Powerups/HammerEffect", () => Effect("hammer_effect", HudArt.Hammer(), new Color(1f, 0.85f, 0.4f), withLandedGlow: true));
        Template.Register("Powerups/JellyfishEffect", () => Effect("jellyfish_effect", HudArt.Jellyfish(), new Color(0.95f, 0.6f, 1f)));
        Template.Register("Powerups/LightningEffect", () => Effect("lightning_effect", HudArt.Lightning(), new Color(1f, 0.95f, 0.4f)));
        Template.Register("Powerups/RainbowEffect", () => Effect("rainbow_effect", HudArt.Rainbow(), new Color(0.7f, 0.9f, 1f)));
        Template.Register("Powerups/BombEffect", () => Effect("bomb_effect", HudArt.Bomb(), new Color(1f, 0.55f, 0.2f)));
        Template.Register("Powerups/ColorClearEffect", () => Effect("colorclear_effect", HudArt.ColorClear(), new Color(0.6f, 0.8f, 1f)));
    }

    /// <summary>
    /// The pieces of one built HUD, for callers that go on arranging or checking it. The hammer
    /// button stands apart because it has its own fixed place, while the timed buttons are laid out
    /// as a group.
    /// </summary>
    public sealed class Hud
    {
        public required UIElementAligner Aligner;
        public required PowerupsController Powerups;
        public required PuzzleTutorial Tutorial;
        public required Canvas Canvas;
        public required GameObject[] TimedButtons;
        public required GameObject HammerButton;
    }

    public static Hud Build(game_controller gc)
    {
        // HUD root, kept against the left edge of the safe area by its aligner
        var root = new GameObject("UIElements");
        var goals = Child(root, "goals");
        goals.Transform.LocalPosition = new Vector3(0f, -1.1f, 0f);
        goals.Transform.LocalScale = new Vector3(HudScale, HudScale, 1f);
        // the star on top, the goal bar under it, then the rune counter, all within the column
        var barScale = new Vector3(0.33f, 0.6f, 1f);
        // Frame and fill share one position and one scale so that they cover each other exactly;
        // the fill is drawn one order above the frame. Change both together.
        GameObject frame = SpriteObject(goals, "goal_frame", HudArt.BarFrame(), HudOrder);
        frame.Transform.LocalPosition = new Vector3(-0.85f, -0.7f, 0f);
        frame.Transform.LocalScale = barScale;
        GameObject barObj = Child(goals, "goal_bar");
        barObj.Transform.LocalPosition = new Vector3(-0.85f, -0.7f, 0f);
        barObj.Transform.LocalScale = barScale;
        FilledSpriteRenderer bar = barObj.AddComponent<FilledSpriteRenderer>();
        bar.Sprite = HudArt.BarFill();
        bar.SortingOrder = HudOrder + 1;
        bar.fillAmount = 0f;
        GameObject star = SpriteObject(goals, "star", HudArt.StarIcon(), HudOrder + 2);
        star.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        Animator starAnim = star.AddComponent<Animator>();
        // Each clip holds a single key at time 0, so a state is a fixed tint: white when on,
        // grey-blue when off. The empty path addresses the star object itself, which carries the
        // animator.
        starAnim.Controller = HudAnimators.Toggle("goal_star", "on", (clip, on) =>
            clip.SetColor("", typeof(SpriteRenderer), "Color", (0f, on ? Color.White : new Color(0.55f, 0.6f, 0.7f, 1f))));
        GameObject rune02 = Child(goals, "rune02");
        // flying runes look their goal up by this tag
        rune02.Tag = FlyingRune.GoalTag;
        rune02.Transform.LocalPosition = new Vector3(0f, -1.35f, 0f);
        GameObject runeIcon = SpriteObject(rune02, "icon", HudArt.Rune(), HudOrder + 2);
        runeIcon.Transform.LocalPosition = new Vector3(-0.4f, 0f, 0f);
        runeIcon.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        // The fade clips below find this object by the path "count", so renaming it means changing
        // the clips as well.
        GameObject runeTextObj = Child(rune02, "count");
        runeTextObj.Transform.LocalPosition = new Vector3(0.4f, 0f, 0f);
        WorldText runeText = runeTextObj.AddComponent<WorldText>();
        runeText.CharacterSize = 0.55f;
        runeText.FontPath = "Fonts/DejaVuSans-Bold";
        runeText.SortingOrder = HudOrder + 3;
        Animator runeAnim = rune02.AddComponent<Animator>();
        // The toggle is asked to start on, which here is the faded state with the number at 0.35
        // alpha. The "goal" pulse is a separate pop on top of that toggle.
        runeAnim.Controller = HudAnimators.WithPulses(HudAnimators.Toggle("rune_counter", "fade", (clip, faded) =>
            clip.SetNumber("count", typeof(WorldText), "Color.A", KeyInterpolation.Linear, (0f, faded ? 0.35f : 1f)), startOn: true),
            ("goal", HudAnimators.Pop("rune_counter_goal", 1.35f, 0.3f)));

        // the column says what it counts: the goal over the star meter, the runes under their counter
        Label(goals, star.Transform, new Vector3(0f, 0.78f, 0f), "PUZZLE_HUD_GOAL", "Goal", 22f);
        // Host and anchor are both rune02, so the caption hides with the counter. The goal caption
        // above differs: it lives on the goals group but takes its position from the star.
        Label(rune02, rune02.Transform, new Vector3(0f, -0.45f, 0f), "PUZZLE_RUNES_LEFT", "runes left", 19f);

        // powerups panel: the hammer on top, then the owned timed powerups
        var powerups = Child(root, "powerups");
        powerups.Transform.LocalPosition = new Vector3(0f, -2.7f, 0f);
        powerups.Transform.LocalScale = new Vector3(HudScale, HudScale, 1f);
        GameObject panelObj = Child(powerups, "pu_panel");
        panelObj.Transform.LocalPosition = new Vector3(-0.9f, -0.9f, 0f);
        SlicedSpriteRenderer panel = panelObj.AddComponent<SlicedSpriteRenderer>();
        panel.Sprite = HudArt.Panel();
        panel.size = new Vector2(1.6f, 3.8f);
        panel.SortingOrder = HudOrder - 1;
        // the panel's top sits still while it grows downwards
        panelObj.AddComponent<PanelTopKeeper>().top = 1.75f;

        // The controller is an object of its own, outside the HUD root. The buttons reach it
        // through PowerupsController.Instance at the moment of the tap, and a tap does nothing
        // when there is no instance.
        var pc = new GameObject("PowerupsController").AddComponent<PowerupsController>();
        (GameObject hammerButton, GameObject hammerMask, GameObject hammerIcon) = PowerupButton(powerups, "hammer_button", HudArt.Hammer(), () => PowerupsController.Instance?.UseHammerPowerUp());
        hammerButton.Transform.LocalPosition = new Vector3(-0.9f, 0.95f, 0f);
        // The scale also enlarges the touch circle: its radius of 0.6 becomes 0.69 units.
        hammerButton.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
        pc.hammerFillMask = hammerMask;
        pc.hammerFill = hammerIcon;
        pc.hammerEffect = Resources.Load<Template>("Powerups/HammerEffect");

        var timed = new List<GameObject>();
        (string Name, Sprite Icon, Action Use)[] slots =
        {
            ("jellyfish_button", HudArt.Jellyfish(), () => PowerupsController.Instance?.UseJellyfishPowerup()),
            ("lightning_button", HudArt.Lightning(), () => PowerupsController.Instance?.UseLightningPowerup()),
            ("rainbow_button", HudArt.Rainbow(), () => PowerupsController.Instance?.UseRainbowPowerup()),
            ("bomb_button", HudArt.Bomb(), () => PowerupsController.Instance?.UseBombPowerup()),
            ("colorclear_button", HudArt.ColorClear(), () => PowerupsController.Instance?.UseColorClearPowerup()),
        };
        var masks = new GameObject[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            (GameObject button, GameObject mask, _) = PowerupButton(powerups, slots[i].Name, slots[i].Icon, slots[i].Use);
            timed.Add(button);
            masks[i] = mask;
        }
        // The indexes follow the order of the slots table: 0 jellyfish, 1 lightning, 2 rainbow, 3
        // bomb, 4 colour clear. Reordering that table without these lines would make a powerup
        // fill another one's button.
        pc.jellyfishFillMask = masks[0];
        pc.lightningFillMask = masks[1];
        pc.rainbowFillMask = masks[2];
        pc.bombFillMask = masks[3];
        pc.colorclearFillMask = masks[4];
        pc.jellyfishEffect = Resources.Load<Template>("Powerups/JellyfishEffect");
        pc.lightningEffect = Resources.Load<Template>("Powerups/LightningEffect");
        pc.rainbowEffect = Resources.Load<Template>("Powerups/RainbowEffect");
        pc.bombEffect = Resources.Load<Template>("Powerups/BombEffect");
        pc.colorclearEffect = Resources.Load<Template>("Powerups/ColorClearEffect");
        pc.enabledPowerups = new List<bool> { true, false, true, true, true, true };

        var cheats = Child(root, "cheats");
        // The group exists in every build of the HUD, so the aligner always gets a reference, but
        // it is active only while the developer gate is open.
        cheats.SetActive(Tools.DeveloperGate.IsOpen);
        var settingsCollider = Child(root, "settings_collider");

        // the queue with the swapper slides with the HUD and follows the trench's scroll with it
        GameObject? queue = gc.swapperObj?.Transform.Parent?.GameObject ?? gc.swapperObj;
        // The queue is the swapper's parent, or the swapper itself when it has no parent. Without
        // a swapper there is no queue, and the HUD is still built.
        if (queue != null)
        {
            // Passing false keeps the local values instead of the world position, so the queue
            // takes on the root's frame before its place is set in it.
            queue.Transform.SetParent(root.Transform, false);
            queue.Transform.LocalPosition = QueuePosition;
        }

        // in the drop counter's place, sliding with it: a Zen level has no drop limit
        var zenIcon = Child(queue ?? root, "zen_endless_icon");
        // Both branches name the same spot. Under the queue the offset is -2.3; under the root the
        // queue's own -4.7 is added, which gives -7.0.
        zenIcon.Transform.LocalPosition = queue != null ? DropCounterPosition : QueuePosition + DropCounterPosition;
        WorldText zenText = zenIcon.AddComponent<WorldText>();
        zenText.Text = "∞";
        zenText.CharacterSize = 1.2f;
        zenText.FontPath = "Fonts/DejaVuSans-Bold";
        zenText.Color = new Color(1f, 0.95f, 0.7f);
        zenText.SortingOrder = HudOrder;
        zenIcon.SetActive(false);

        // The aligner is added last, once the objects it refers to exist. Its swapper field holds
        // the whole queue group, and is null when the board has none.
        UIElementAligner aligner = root.AddComponent<UIElementAligner>();
        aligner.swapper = queue;
        aligner.goals = goals;
        aligner.goalBar = bar;
        aligner.star = star;
        aligner.rune02 = rune02;
        aligner.powerups = powerups;
        aligner.puPanel = panel;
        aligner.puButtons = timed.ToArray();
        aligner.cheats = cheats;
        aligner.settingsCollider = settingsCollider;
        aligner.starIcon = star.GetComponent<SpriteRenderer>();
        aligner.icons = new Sprite?[] { HudArt.StarIcon(), HudArt.Wood(), HudArt.Stone(), HudArt.Crystal() };
        aligner.zenEndlessIcon = zenIcon;
        gc.UIElementsObject = root;

        // the puzzle tutorial
        // 1920 canvas units across the screen, as the overlay mapping of world points expects
        Canvas canvas = UIFactory.CreateCanvas("PuzzleTutorialCanvas", new Vector2(1920f, 1080f), 0f, 20);
        // Not a child of the HUD root, so the dimming, circle, hand and anchors do not move when
        // the HUD slides.
        var tutorialObj = new GameObject("PuzzleTutorial");
        var dim = Child(tutorialObj, "tutorial_fade");
        SpriteRenderer dimRenderer = dim.AddComponent<SpriteRenderer>();
        dimRenderer.Sprite = HudArt.Dim();
        // Starts with zero alpha, so nothing is dimmed until the "fade" toggle goes on; the clips
        // then set 0.6, blended over 0.3.
        dimRenderer.Color = new Color(0.01f, 0.04f, 0.1f, 0f);
        dimRenderer.SortingOrder = DimOrder;
        dim.AddComponent<CoverView>();
        Animator dimAnim = dim.AddComponent<Animator>();
        dimAnim.Controller = HudAnimators.Toggle("tutorial_fade", "fade", (clip, on) =>
            clip.SetNumber("", typeof(SpriteRenderer), "Color.A", KeyInterpolation.Linear, (0f, on ? 0.6f : 0f)), blend: 0.3f);
        var circle = Child(tutorialObj, "tap_circle");
        SpriteObjectOn(circle, HudArt.TapRing(), CircleOrder);
        // The touch area sits on the circle object itself, so switching the circle off removes the
        // picture and its touch area together.
        CircleCollider2D tapArea = circle.AddComponent<CircleCollider2D>();
        tapArea.Radius = 1.2f;
        tapArea.IsTrigger = true;
        circle.SetActive(false);
        var hand = Child(tutorialObj, "tap_hand");
        // The picture is a child so that the tap clip can move it locally while the hand object is
        // placed on a target. The clip finds it by the name "picture".
        GameObject handPic = SpriteObject(hand, "picture", HudArt.Hand(), HandOrder);
        handPic.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        Animator handAnim = hand.AddComponent<Animator>();
        handAnim.Controller = TapLoop();
        hand.SetActive(false);

        Image bubble = UIFactory.CreatePanel("tutorial_text", canvas.Transform, new Color(0.96f, 0.98f, 1f, 0.95f), new Vector2(560f, 160f));
        Text text = UIFactory.CreateText("text", bubble.Transform, "", 36f, new Color(0.06f, 0.14f, 0.24f));
        // Stretched over the bubble and then reduced by 36 and 20 units: in the 560 by 160 bubble
        // the text gets 524 by 140, with margins of 18 and 10. Best fit picks a size from 20 to 40
        // within that area.
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        text.RectTransform.SizeDelta = new Vector2(-36f, -20f);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = 40f;
        text.ResizeTextMinSize = 20f;
        // Text and bubble both ignore raycasts, so the bubble does not take taps meant for what
        // lies behind it.
        text.RaycastTarget = false;
        bubble.RaycastTarget = false;
        Localize loc = bubble.GameObject.AddComponent<Localize>();
        loc.Target = text;
        bubble.GameObject.SetActive(false);

        var dropAnchor = Child(tutorialObj, "drop_anchor");
        dropAnchor.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var runeAnchor = Child(tutorialObj, "rune_anchor");
        // above the rune pair of the first level, where its last tutorial step drops
        runeAnchor.Transform.Position = new Vector3(-2.88f, -4.9f, 0f);

        UniversalTutorial hint = tutorialObj.AddComponent<UniversalTutorial>();
        // The hint and the tutorial share this anchor, so moving it moves the target of both.
        hint.worldSpaceAnchor = runeAnchor;
        hint.tutorialPrefab = Resources.Load<Template>(HintPanelPath);

        PuzzleTutorial tutorial = tutorialObj.AddComponent<PuzzleTutorial>();
        tutorial.tutorialFade = dimAnim;
        tutorial.tapCircle = circle;
        tutorial.tapHand = hand;
        tutorial.tutorialText = bubble.GameObject;
        tutorial.dropAnchor = dropAnchor;
        tutorial.runeAnchor = runeAnchor;
        // A copy, because the readonly static field protects only the reference: a change to the
        // tutorial's array must not reach the shared one.
        tutorial.glimmetOrder = (int[])TutorialOrder.Clone();
        tutorial.matchTutorial = hint;
        gc.puzzleTutorial = tutorialObj;

        return new Hud { Aligner = aligner, Powerups = pc, Tutorial = tutorial, Canvas = canvas, TimedButtons = timed.ToArray(), HammerButton = hammerButton };
    }

    /// <summary>Puts a screen text on a point of the HUD, at <paramref name="local"/> under <paramref name="parent"/>.</summary>
    public static void AnchorText(ScreenText text, GameObject parent, Vector3 local, float size)
    {
        // The text object stays where it is in the hierarchy and only follows this new point.
        // Because the point is a child of parent, the text moves along when the HUD or the queue
        // does.
        GameObject point = Child(parent, text.GameObject.Name + "_anchor");
        point.Transform.LocalPosition = local;
        HudTextAnchor a = text.GameObject.AddComponent<HudTextAnchor>();
        a.text = text;
        a.anchor = point.Transform;
        a.size = size;
    }

    /// <summary>
    /// A small screen label on a HUD object, kept beside its anchor. It lives on the object it names
    /// (no object of its own), so it shows and hides with it.
    /// </summary>
    private static void Label(GameObject host, Transform anchor, Vector3 offset, string term, string text, float size)
    {
        // The text, its term and its anchor link all go on the host. The anchor may be another
        // object and only supplies the position to which the offset is added.
        ScreenText label = host.AddComponent<ScreenText>();
        label.Text = text;
        label.Size = size;
        label.Color = new Color(0.75f, 0.9f, 1f);
        host.AddComponent<HudTerm>().term = term;
        HudTextAnchor a = host.AddComponent<HudTextAnchor>();
        a.text = label;
        a.anchor = anchor;
        a.offset = offset;
        a.size = size;
    }

    /// <summary>
    /// Builds one round button in three layers: base, fill disc and icon, each an order above the
    /// last. The name also names the animator and its fill pulse. Mask and icon are returned
    /// because the controller needs references to them; the caller sets the position.
    /// </summary>
    private static (GameObject Button, GameObject Mask, GameObject Icon) PowerupButton(GameObject parent, string name, Sprite icon, Action use)
    {
        var button = Child(parent, name);
        button.Layer = 5;
        SpriteObject(button, "base", HudArt.ButtonBase(), HudOrder);
        // the fill mask is a direct child of the button, whose animator shows "filled"
        GameObject mask = SpriteObject(button, "fill_mask", HudArt.FillDisc(), HudOrder + 1);
        mask.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        // A Y scale of 0 leaves the disc without height, so the button starts out empty.
        mask.Transform.LocalScale = new Vector3(0.95f, 0f, 1f);
        GameObject iconObj = SpriteObject(button, "icon", icon, HudOrder + 2);
        iconObj.Transform.LocalScale = new Vector3(0.95f, 0.95f, 1f);
        Animator a = button.AddComponent<Animator>();
        // The clips address the children by the names "icon" and "base". Filled shows a white icon
        // on a warm base; not filled shows a greyed, slightly transparent icon on a plain one.
        a.Controller = HudAnimators.WithPulses(HudAnimators.Toggle(name, "filled", (clip, on) =>
        {
            clip.SetColor("icon", typeof(SpriteRenderer), "Color", (0f, on ? Color.White : new Color(0.5f, 0.55f, 0.65f, 0.8f)));
            clip.SetColor("base", typeof(SpriteRenderer), "Color", (0f, on ? new Color(1f, 0.95f, 0.7f, 1f) : Color.White));
        }), ("fill", HudAnimators.Pop(name + "_fill", 1.15f)));
        CircleCollider2D area = button.AddComponent<CircleCollider2D>();
        area.Radius = 0.6f;
        area.IsTrigger = true;
        button.AddComponent<BoardButton>().onClick = use;
        return (button, mask, iconObj);
    }

    /// <summary>
    /// Factory for the hint that UniversalTutorial gets as its prefab. The whole panel starts at
    /// alpha 0 through its canvas group, so it is unseen until something raises that value. Its
    /// images and text ignore raycasts, which leaves the tap to what is underneath.
    /// </summary>
    private static GameObject BuildHintPanel()
    {
        var go = new GameObject("hint_panel");
        RectTransform rt = go.GetRectTransform();
        rt.SizeDelta = new Vector2(160f, 160f);
        go.AddComponent<CanvasGroup>().Alpha = 0f;
        RectTransform body = UIFactory.CreateObject("Body", go.Transform, new Vector2(160f, 160f));
        // Wraps the texture of the tutorial's world-space ring in a UI sprite, so both hints show
        // the same picture.
        Image ring = UIFactory.CreateImage("ring", body.Transform, new Color(1f, 1f, 1f, 0.85f), new UISprite(HudArt.TapRing().Texture), new Vector2(120f, 120f));
        ring.RaycastTarget = false;
        Image hand = UIFactory.CreateImage("hand", body.Transform, Color.White, HudArt.HandUi(), new Vector2(120f, 120f));
        hand.RectTransform.AnchoredPosition = new Vector2(40f, -52f);
        hand.RaycastTarget = false;
        Image bubble = UIFactory.CreatePanel("bubble", body.Transform, new Color(0.96f, 0.98f, 1f, 0.95f), new Vector2(420f, 110f));
        bubble.RectTransform.AnchoredPosition = new Vector2(0f, 150f);
        bubble.RaycastTarget = false;
        Text text = UIFactory.CreateText("text", bubble.Transform, "", 28f, new Color(0.06f, 0.14f, 0.24f));
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        // Leaves 390 by 94 units for the text inside the 420 by 110 bubble.
        text.RectTransform.SizeDelta = new Vector2(-30f, -16f);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = 30f;
        text.ResizeTextMinSize = 14f;
        text.RaycastTarget = false;
        Localize loc = bubble.GameObject.AddComponent<Localize>();
        loc.Target = text;
        // The term is fixed here because this panel has one message; the tutorial's bubble is
        // built without a term.
        loc.SetTerm("PUZZLE_TUT_004");
        Animator a = go.AddComponent<Animator>();
        a.Controller = HudAnimators.HintPanel("hint_panel");
        return go;
    }

    /// <summary>
    /// Builds the flying picture of a powerup: a tinted halo with the icon drawn over it, both
    /// above the buttons' sprites. Without withLandedGlow the halo shows from the start.
    /// </summary>
    private static GameObject Effect(string name, Sprite icon, Color glow, bool withLandedGlow = false)
    {
        var go = new GameObject(name);
        GameObject halo = SpriteObject(go, "halo", HudArt.Glow(glow), HudOrder + 4);
        halo.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        GameObject pic = SpriteObject(go, "icon", icon, HudOrder + 5);
        pic.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        if (withLandedGlow)
        {
            // the second child shows once the hammer has landed on the dropper
            pic.SetActive(true);
            // The halo was created first, so it is child 0 and the icon child 1; this swaps them.
            // The drawing order stays as it was, since it comes from SortingOrder.
            halo.Transform.SetSiblingIndex(1);
            halo.SetActive(false);
        }
        return go;
    }

    private static AnimatorController TapLoop()
    {
        var c = new AnimatorController("tap_hand");
        var clip = new AnimationClip("tap") { Loop = true };
        // The hand moves in until 0.35, rests until 0.5 and is back at its first position at 0.9.
        // First and last key are equal, so the loop has no jump.
        clip.SetLocalPosition("picture", (0f, new Vector3(0.25f, -0.35f, 0f)), (0.35f, new Vector3(0.05f, -0.05f, 0f)), (0.5f, new Vector3(0.05f, -0.05f, 0f)), (0.9f, new Vector3(0.25f, -0.35f, 0f)));
        c.StateMachine.AddState("tap", clip);
        return c;
    }

    /// <summary>
    /// Parents without keeping the world position, so a new child starts at its parent's origin and
    /// takes on its scale. The local positions set in Build count on this.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject SpriteObject(GameObject parent, string name, Sprite sprite, int order)
    {
        GameObject go = Child(parent, name);
        SpriteObjectOn(go, sprite, order);
        return go;
    }

    /// <summary>
    /// Separate from SpriteObject for objects that must carry the renderer themselves, such as the
    /// tap circle with its collider.
    /// </summary>
    private static void SpriteObjectOn(GameObject go, Sprite sprite, int order)
    {
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
    }
}
