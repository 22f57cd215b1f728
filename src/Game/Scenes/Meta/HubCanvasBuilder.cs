/*
 * Creates the hub's canvas in code and returns the main_menu_script with its fields filled and its
 * buttons connected. Build lays out the groups below a safe area, each with a CanvasGroup, and at
 * the end registers them with the HubViewPresenter as bool name, animator and group. Setting a
 * bool on the animator is thus what shows or hides a group. The helpers make the repeated pieces,
 * and Place turns a distance from a screen corner into a position for a centred pivot.
 */
using Game.Art;
using Game.Flow;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta;

/// <summary>
/// Builds the hub's canvas over the world: counters along the top, the oxygen panel, the play
/// button in the bottom-right corner and the world's buttons down the left, each group shown by
/// its view bool. Laid out for a landscape screen 1920 units wide.
/// </summary>
public static class HubCanvasBuilder
{
    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.82f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);

    /// <summary>
    /// The hub script and the presenter are added before the layout, because listeners bind to the
    /// first while the buttons are made and Badge adds to the second.
    /// </summary>
    public static main_menu_script Build()
    {
        Canvas canvas = UIFactory.CreateCanvas("MetaCanvas", new Vector2(1920f, 1080f), 0f, 10);
        // the whole 1920 × 1080 layout fits every window: a wide one adds room at the sides, a
        // square one above and below, so nothing hangs over an edge at 4:3, 16:9 or 21:9
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        var hub = canvas.GameObject.AddComponent<main_menu_script>();
        hub.metaCanvas = canvas;
        hub.metaAnimator = canvas.GameObject.AddComponent<Animator>();
        // The "task" bool is left out because the task button has an animator of its own, made
        // further down with just that bool. The task group is registered with that second
        // animator.
        hub.metaAnimator.Controller = HubViewPresenter.Controller("hub", main_menu_script.ViewBools.Where(b => b != "task").ToArray());
        var presenter = canvas.GameObject.AddComponent<HubViewPresenter>();

        RectTransform safe = UIFactory.CreateObject("SafeArea", canvas.Transform);
        safe.Stretch();
        // The layout hangs below this rectangle and not directly below the canvas, so it moves as
        // one when the safe area changes.
        safe.GameObject.AddComponent<SafeArea>();

        // Counters along the top
        (CanvasGroup coinGroup, Text coin) = Counter(safe, "CoinPanel", "coin", new Vector2(40f, -40f));
        (CanvasGroup shellGroup, Text shell) = Counter(safe, "ShellPanel", "shell", new Vector2(330f, -40f));
        // The hub gets only the texts; the two groups are kept for the presenter at the end.
        hub.coinTxt = coin;
        hub.shellTxt = shell;

        // Oxygen panel
        Image oxygenPanel = GameArt.Frame(UIFactory.CreatePanel("OxygenPanel", safe.Transform, Panel, new Vector2(460f, 110f), 30), "panel");
        // The anchor is the middle of the top edge. The panel's upper edge ends 36 below the
        // screen's, so its centre lies at -36 - 55 = -91.
        Place(oxygenPanel.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        CanvasGroup oxygenGroup = oxygenPanel.GameObject.AddComponent<CanvasGroup>();
        // The whole panel is the button. A Button added by hand has no graphic chosen for it here,
        // so the panel image is assigned next.
        Button oxygenButton = oxygenPanel.GameObject.AddComponent<Button>();
        oxygenButton.TargetGraphic = oxygenPanel;
        oxygenButton.OnClick.AddListener(hub.OnOxygenPanelPressed);
        Image gaugeBack = GameArt.Frame(UIFactory.CreatePanel("GaugeBack", oxygenPanel.Transform, new Color(0f, 0f, 0f, 0.4f), new Vector2(300f, 40f), 18), "gauge_back");
        gaugeBack.RectTransform.AnchoredPosition = new Vector2(20f, 16f);
        Image gauge = UIFactory.CreateImage("Gauge", gaugeBack.Transform, Color.White, GameArt.Icon("gauge_oxygen", 292f));
        gauge.RectTransform.Stretch();
        // On a stretched rectangle the size delta counts from the parent's size: -8 leaves a rim
        // of 4 on each side and a width of 300 - 8 = 292, the size the gauge picture is asked for.
        // It has to follow Stretch.
        gauge.RectTransform.SizeDelta = new Vector2(-8f, -8f);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;
        // The fill amount runs from 0 to 1, and the gauge starts full until the hub sets the real
        // value.
        gauge.FillAmount = 1f;
        hub.oxygenFillImg = gauge;
        Image bubble = HubArt.Icon(oxygenPanel.Transform, "OxygenIcon", "oxygen", 96f, new Vector2(-186f, 0f));
        hub.oxygenIcon = bubble.GameObject;
        // The count stands over the filled and the empty part of the gauge alike: light with a dark
        // edge reads on both, where dark text vanished on the empty part.
        Text blue = UIFactory.CreateText("OxygenTextBlue", gaugeBack.Transform, "100 / 100", 30f, Color.White);
        blue.RectTransform.Stretch();
        blue.FontStyle = FontStyle.Bold;
        Outline blueEdge = blue.GameObject.AddComponent<Outline>();
        blueEdge.EffectColor = new Color(0.02f, 0.12f, 0.2f, 0.95f);
        blueEdge.EffectDistance = new Vector2(2f, -2f);
        hub.oxygenTxtBlue = blue;
        Text white = UIFactory.CreateText("OxygenTextWhite", oxygenPanel.Transform, "100 / 100", 26f, Color.White, TextAnchor.MiddleCenter, new Vector2(300f, 36f));
        white.RectTransform.AnchoredPosition = new Vector2(20f, -28f);
        // Shares the place below the gauge with the countdown made next, and starts hidden so that
        // the two do not overlap.
        white.GameObject.SetActive(false);
        hub.oxygenTxtWhite = white;
        RectTransform counter = UIFactory.CreateObject("OxygenCounter", oxygenPanel.Transform, new Vector2(300f, 36f));
        counter.AnchoredPosition = new Vector2(20f, -28f);
        UIFactory.CreateText("Countdown", counter.Transform, "01:00", 26f, Sand).RectTransform.Stretch();
        hub.oxygenCounter = counter.GameObject;
        Animator plus = PlusIcon(oxygenPanel.Transform, new Vector2(200f, 0f));
        // Holds only the plus of the oxygen panel; the ones Counter makes are not handed to the
        // hub.
        hub.resourcesPlusAnimators = new Animator?[] { plus };

        // Play button
        RectTransform playGroupRect = UIFactory.CreateObject("PlayGroup", safe.Transform, new Vector2(440f, 190f));
        // The group's lower right corner sits 48 in and 44 up, so its centre is at x -48 - 220 =
        // -268 and y 44 + 95 = 139.
        Place(playGroupRect, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-48f, 44f));
        CanvasGroup playGroup = playGroupRect.GameObject.AddComponent<CanvasGroup>();
        Button play = UIFactory.CreateButton("PlayButton", playGroupRect.Transform, "", new Vector2(440f, 190f), new Color(0.99f, 0.72f, 0.22f), new Color(0.25f, 0.12f, 0.02f));
        ArtButton.Dress(play, "gold");
        // Taken before the level text is added below the same button, so the search can only find
        // the label CreateButton made.
        Text playText = play.GetComponentInChildren<Text>()!;
        playText.RectTransform.AnchoredPosition = new Vector2(56f, 34f);
        // Negative values count from the button's size: 440 - 130 = 310 wide and 190 - 90 = 100
        // high. This leaves the left side to the icon and the lower part to the level line.
        playText.RectTransform.SizeDelta = new Vector2(-130f, -90f);
        HubArt.Icon(play.Transform, "PlayIcon", "play", 104f, new Vector2(-150f, 4f));
        playText.FontSize = 64f;
        playText.FontStyle = FontStyle.Bold;
        playText.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        hub.levelTxt = playText;
        Text level = UIFactory.CreateText("PlayLevelCount", play.Transform, "", 46f, new Color(0.3f, 0.14f, 0.02f), TextAnchor.MiddleCenter, new Vector2(400f, 60f));
        level.RectTransform.AnchoredPosition = new Vector2(56f, -40f);
        level.RectTransform.SizeDelta = new Vector2(300f, 60f);
        level.GameObject.AddComponent<Localize>().SetTerm("UI_LEVEL");
        hub.playBtn = playGroupRect.GameObject;
        // The hub gets the level line as an object, so it can be switched off as a whole, apart
        // from the button.
        hub.playLevelCount = level.GameObject;
        hub.playBtnInteract = play;
        play.OnClick.AddListener(hub.OnPlayPressed);

        // The world's buttons down the left, the task button with the star count at the bottom
        RectTransform taskRect = UIFactory.CreateObject("TaskGroup", safe.Transform, new Vector2(200f, 200f));
        Place(taskRect, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(44f, 44f));
        CanvasGroup taskGroup = taskRect.GameObject.AddComponent<CanvasGroup>();
        // The task list, with the stars to spend on it in a star at its corner and its name under it
        Button task = RoundButton(taskRect.Transform, "TaskButton", Color.White, 200f, GameArt.Icon("tasks", 150f));
        Image starBadge = HubArt.Icon(task.Transform, "StarBadge", "star", 92f, new Vector2(64f, 52f));
        Text stars = UIFactory.CreateText("StarText", starBadge.Transform, "0", 44f, new Color(0.3f, 0.16f, 0.02f));
        stars.RectTransform.Stretch();
        // Shifted after stretching, which keeps the count at the size of the star and lowers it by
        // 4 units.
        stars.RectTransform.AnchoredPosition = new Vector2(0f, -4f);
        stars.FontStyle = FontStyle.Bold;
        HubArt.Label(task.Transform, "HUB_TASKS", new Vector2(0f, -78f), 200f);
        stars.GameObject.AddComponent<CountRoller>().text = stars;
        hub.starTxt = stars;
        // The press goes to the hub script, while whether the button shows depends on the separate
        // animator below.
        task.OnClick.AddListener(hub.OnTaskMenuPressed);
        hub.taskAnimator = taskRect.GameObject.AddComponent<Animator>();
        // The bool here, the one left out of the hub's controller and the name in the last
        // presenter entry have to stay the same.
        hub.taskAnimator.Controller = HubViewPresenter.Controller("task_button", "task");

        (CanvasGroup shopGroup, Button shop) = SideButton(safe, "ShopButton", "shop", "UI_SHOP", 0);
        (CanvasGroup customGroup, Button custom) = SideButton(safe, "CustomButton", "decorate", "HUB_DECORATE", 1);
        (CanvasGroup zenGroup, Button zen) = SideButton(safe, "ZenButton", "zen", "HUB_ZEN", 2);
        (CanvasGroup galleryGroup, Button gallery) = SideButton(safe, "GalleryButton", "gallery", "HUB_GALLERY", 3);
        // The trench button beside the play button: straight down into the endless trench
        RectTransform trenchRect = UIFactory.CreateObject("TrenchButtonGroup", safe.Transform, new Vector2(150f, 150f));
        // Built from the play group's margin, its width and a gap of 30: the right edge is at -518
        // and the centre at -593. The height of 64 + 75 = 139 puts its centre level with that of
        // the play button.
        Place(trenchRect, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-48f - 440f - 30f, 64f));
        CanvasGroup trenchGroup = trenchRect.GameObject.AddComponent<CanvasGroup>();
        Button trench = RoundButton(trenchRect.Transform, "TrenchButton", new Color(0.3f, 0.42f, 0.85f), 150f, UISprites.Circle(128));
        ArtButton.Dress(trench, "blue");
        HubArt.Icon(trench.Transform, "Glyph", "trench", 104f, new Vector2(0f, 8f));
        HubArt.Label(trench.Transform, "HUB_TRENCH", new Vector2(0f, -62f), 170f, 30f);
        trench.OnClick.AddListener(hub.bl_button_pressed);
        // The level map beside the trench: any won level again, or the next one, for the same oxygen
        RectTransform mapRect = UIFactory.CreateObject("MapButtonGroup", safe.Transform, new Vector2(150f, 150f));
        // Continues the sum by the trench button's width and another gap: the right edge is at
        // -698 and the centre at -773. A change to the size of either button to its right has to
        // be carried over here.
        Place(mapRect, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-48f - 440f - 30f - 150f - 30f, 64f));
        CanvasGroup mapGroup = mapRect.GameObject.AddComponent<CanvasGroup>();
        Button mapButton = RoundButton(mapRect.Transform, "MapButton", new Color(0.3f, 0.42f, 0.85f), 150f, UISprites.Circle(128));
        ArtButton.Dress(mapButton, "blue");
        HubArt.Icon(mapButton.Transform, "Glyph", "map", 104f, new Vector2(0f, 8f));
        HubArt.Label(mapButton.Transform, "HUB_MAP", new Vector2(0f, -62f), 170f, 30f);
        // The instance is looked up at the press and not now, so the map may be created after the
        // hub. Without one the press does nothing.
        mapButton.OnClick.AddListener(() => MapScript.Instance?.OnMapButtonPressed());
        hub.shopBtn = shop;
        hub.customBtn = custom;
        hub.zenBtn = zen;
        // This field takes the holder object with the CanvasGroup, while zenBtn above takes the
        // button inside it. The gallery field below takes its holder too.
        hub.zenButton = zenGroup.GameObject;
        hub.galleryBtn = galleryGroup.GameObject;
        shop.OnClick.AddListener(hub.OnOpenShopPressed);
        custom.OnClick.AddListener(hub.OnCustomModePressed);
        zen.OnClick.AddListener(hub.OnZenButtonPressed);
        // Badge registers its group with the presenter at once, so the badges do not appear in the
        // list at the end.
        hub.shopBtnMark = Badge(shop.Transform, presenter);
        hub.galleryBtnMark = Badge(gallery.Transform, presenter);

        RectTransform skipRect = UIFactory.CreateObject("StorySkip", safe.Transform, new Vector2(130f, 130f));
        // Hangs from the upper right corner: the centre is at x -44 - 65 = -109 and y -40 - 65 =
        // -105.
        Place(skipRect, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-44f, -40f));
        CanvasGroup skipGroup = skipRect.GameObject.AddComponent<CanvasGroup>();
        Button skip = RoundButton(skipRect.Transform, "SkipButton", Color.White, 130f, GameArt.Icon("skip", 110f));
        HubArt.Label(skip.Transform, "HUB_SKIP", new Vector2(0f, -72f), 200f, 30f);
        skip.OnClick.AddListener(hub.OnStorySkipPressed);

        // This holder and the side task one below are stretched and empty here; they give the hub
        // parents the size of the safe area.
        RectTransform spots = UIFactory.CreateObject("PowerupSpots", safe.Transform);
        spots.Stretch();
        hub.powerupSpots = spots.GameObject;
        RectTransform side = UIFactory.CreateObject("SideTaskIndicators", safe.Transform);
        side.Stretch();
        hub.sideTaskIndicatorParent = side.GameObject;
        RectTransform menu = UIFactory.CreateObject("TaskMenu", safe.Transform);
        menu.Stretch();
        // The only one of the three holders that starts inactive, so the task menu stays closed
        // until it is switched on.
        menu.GameObject.SetActive(false);
        hub.taskMenu = menu.GameObject;

        Animator a = hub.metaAnimator;
        // One bool can drive several groups: "play" shows the play, trench and map buttons
        // together. Each name has to be a bool of the animator beside it, and the hub's come from
        // ViewBools.
        presenter.groups.Add(("play", a, playGroup));
        presenter.groups.Add(("play", a, trenchGroup));
        // with the play button, not on the "map" bool, which the finished tutorial clears for good
        presenter.groups.Add(("play", a, mapGroup));
        presenter.groups.Add(("oxygen", a, oxygenGroup));
        presenter.groups.Add(("coin", a, coinGroup));
        presenter.groups.Add(("shell", a, shellGroup));
        presenter.groups.Add(("custom", a, customGroup));
        presenter.groups.Add(("shop", a, shopGroup));
        presenter.groups.Add(("zen_btn", a, zenGroup));
        presenter.groups.Add(("gallery_button", a, galleryGroup));
        presenter.groups.Add(("story_skip", a, skipGroup));
        // Paired with the task button's own animator, so it can show or hide independently of the
        // other groups.
        presenter.groups.Add(("task", hub.taskAnimator, taskGroup));
        return hub;
    }

    /// <summary>
    /// Hangs from the upper left corner. At position 40 the 260 wide panel ends at 300, so the
    /// second counter at 330 leaves a gap of 30.
    /// </summary>
    private static (CanvasGroup, Text) Counter(RectTransform parent, string name, string art, Vector2 position)
    {
        Image panel = GameArt.Frame(UIFactory.CreatePanel(name, parent.Transform, Panel, new Vector2(260f, 90f), 30), "panel");
        Place(panel.RectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), position);
        CanvasGroup group = panel.GameObject.AddComponent<CanvasGroup>();
        // the coin or the shell sits over the panel's left end, a little larger than the panel is tall
        HubArt.Icon(panel.Transform, "Icon", art, 92f, new Vector2(-112f, 2f));
        Text text = UIFactory.CreateText("Count", panel.Transform, "0", 48f, Color.White, TextAnchor.MiddleLeft, new Vector2(160f, 80f));
        text.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        text.FontStyle = FontStyle.Bold;
        // The roller is put on the text's own object and told which text it works on; the hub
        // writes to the same text through its own field.
        text.GameObject.AddComponent<CountRoller>().text = text;
        PlusIcon(panel.Transform, new Vector2(118f, -30f));
        return (group, text);
    }

    private static Animator PlusIcon(Transform parent, Vector2 position)
    {
        Image plus = HubArt.Icon(parent, "Plus", "plus", 52f, position);
        // HubArt.Icon switches presses off, so they are switched on again for the plus, after the
        // icon has been made.
        plus.RaycastTarget = true;
        Animator a = plus.GameObject.AddComponent<Animator>();
        a.Controller = HubViewPresenter.Controller("plus", "pulse");
        return a;
    }

    /// <summary>
    /// Each badge has its own animator, so shop and gallery share the bool name "pulse" but show
    /// their marks separately. The animator is returned so that the hub can set it.
    /// </summary>
    private static Animator Badge(Transform parent, HubViewPresenter presenter)
    {
        Image badge = HubArt.Icon(parent, "NewBadge", "badge", 40f, new Vector2(50f, 50f));
        Animator a = badge.GameObject.AddComponent<Animator>();
        a.Controller = HubViewPresenter.Controller("badge", "pulse");
        presenter.groups.Add(("pulse", a, badge.GameObject.AddComponent<CanvasGroup>()));
        return a;
    }

    // A raised blue tile with the button's icon and its name under it; rows climb from above the task button.
    private static (CanvasGroup, Button) SideButton(RectTransform parent, string name, string art, string term, int row)
    {
        RectTransform holder = UIFactory.CreateObject(name + "Group", parent.Transform, new Vector2(130f, 130f));
        // Rows 0 to 3 start at 300, 476, 652 and 828, and the top one ends at 958, inside the 1080
        // layout. A step of 176 leaves 46 between the tiles, enough for the label reaching 40
        // below its tile. The centre at 79 + 65 = 144 lines up with the task button's, 44 + 100.
        Place(holder, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(79f, 300f + row * 176f));
        CanvasGroup group = holder.GameObject.AddComponent<CanvasGroup>();
        Button b = UIFactory.CreateButton(name, holder.Transform, "", new Vector2(130f, 130f), Color.White);
        ArtButton.Dress(b, "blue");
        HubArt.Icon(b.Transform, "Glyph", art, 92f, new Vector2(0f, 4f));
        HubArt.Label(b.Transform, term, new Vector2(0f, -84f), 220f, 30f);
        return (group, b);
    }

    private static Button RoundButton(Transform parent, string name, Color color, float size, UISprite sprite)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(size, size), color);
        // The picture replaces the button's sprite, and the simple type draws it whole instead of
        // slicing it. Without an Image the button is returned unchanged.
        if (b.GetComponent<Image>() is { } img)
        {
            img.Sprite = sprite;
            img.Type = ImageType.Simple;
            img.PreserveAspect = true;
        }
        return b;
    }

    // Children are laid out around their parent's pivot, so every group keeps its pivot in the
    // middle: the corner it hangs from is given, and the offset of that corner of the group.
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 corner, Vector2 position)
    {
        // Both anchors are the same point, so SizeDelta equals the group's real size. That size
        // must be set before the call, as it goes into the offset.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        Vector2 size = rt.SizeDelta;
        // Moves from the named corner to the centre by half the size. For corner (1, 0), size 150
        // × 150 and position (-518, 64) this gives -518 - 75 = -593 and 64 + 75 = 139. A value of
        // 0.5 adds nothing on its axis.
        rt.AnchoredPosition = position + new Vector2((0.5f - corner.X) * size.X, (0.5f - corner.Y) * size.Y);
    }
}
