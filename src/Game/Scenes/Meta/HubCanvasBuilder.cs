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
    private static readonly Color StarGold = new(1f, 0.82f, 0.25f);
    private static readonly Color CoinGold = new(0.98f, 0.7f, 0.2f);
    private static readonly Color ShellPink = new(1f, 0.62f, 0.74f);
    private static readonly Color OxygenBlue = new(0.35f, 0.8f, 1f);

    public static main_menu_script Build()
    {
        Canvas canvas = UIFactory.CreateCanvas("MetaCanvas", new Vector2(1920f, 1080f), 0f, 10);
        // the whole 1920 × 1080 layout fits every window: a wide one adds room at the sides, a
        // square one above and below, so nothing hangs over an edge at 4:3, 16:9 or 21:9
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        var hub = canvas.GameObject.AddComponent<main_menu_script>();
        hub.metaCanvas = canvas;
        hub.metaAnimator = canvas.GameObject.AddComponent<Animator>();
        hub.metaAnimator.Controller = HubViewPresenter.Controller("hub", main_menu_script.ViewBools.Where(b => b != "task").ToArray());
        var presenter = canvas.GameObject.AddComponent<HubViewPresenter>();

        RectTransform safe = UIFactory.CreateObject("SafeArea", canvas.Transform);
        safe.Stretch();
        safe.GameObject.AddComponent<SafeArea>();

        // Counters along the top
        (CanvasGroup coinGroup, Text coin) = Counter(safe, "CoinPanel", CoinGold, new Vector2(40f, -40f));
        (CanvasGroup shellGroup, Text shell) = Counter(safe, "ShellPanel", ShellPink, new Vector2(330f, -40f));
        hub.coinTxt = coin;
        hub.shellTxt = shell;

        // Oxygen panel
        Image oxygenPanel = UIFactory.CreatePanel("OxygenPanel", safe.Transform, Panel, new Vector2(460f, 110f), 30);
        Place(oxygenPanel.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        CanvasGroup oxygenGroup = oxygenPanel.GameObject.AddComponent<CanvasGroup>();
        Button oxygenButton = oxygenPanel.GameObject.AddComponent<Button>();
        oxygenButton.TargetGraphic = oxygenPanel;
        oxygenButton.OnClick.AddListener(hub.OnOxygenPanelPressed);
        Image gaugeBack = UIFactory.CreatePanel("GaugeBack", oxygenPanel.Transform, new Color(0f, 0f, 0f, 0.4f), new Vector2(300f, 40f), 18);
        gaugeBack.RectTransform.AnchoredPosition = new Vector2(20f, 16f);
        Image gauge = UIFactory.CreateImage("Gauge", gaugeBack.Transform, OxygenBlue);
        gauge.RectTransform.Stretch();
        gauge.RectTransform.SizeDelta = new Vector2(-8f, -8f);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;
        gauge.FillAmount = 1f;
        hub.oxygenFillImg = gauge;
        Image bubble = UIFactory.CreateImage("OxygenIcon", oxygenPanel.Transform, OxygenBlue, UISprites.Circle(96), new Vector2(76f, 76f));
        bubble.RectTransform.AnchoredPosition = new Vector2(-178f, 0f);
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
        white.GameObject.SetActive(false);
        hub.oxygenTxtWhite = white;
        RectTransform counter = UIFactory.CreateObject("OxygenCounter", oxygenPanel.Transform, new Vector2(300f, 36f));
        counter.AnchoredPosition = new Vector2(20f, -28f);
        UIFactory.CreateText("Countdown", counter.Transform, "01:00", 26f, Sand).RectTransform.Stretch();
        hub.oxygenCounter = counter.GameObject;
        Animator plus = PlusIcon(oxygenPanel.Transform, new Vector2(200f, 0f));
        hub.resourcesPlusAnimators = new Animator?[] { plus };

        // Play button
        RectTransform playGroupRect = UIFactory.CreateObject("PlayGroup", safe.Transform, new Vector2(440f, 190f));
        Place(playGroupRect, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-48f, 44f));
        CanvasGroup playGroup = playGroupRect.GameObject.AddComponent<CanvasGroup>();
        Button play = UIFactory.CreateButton("PlayButton", playGroupRect.Transform, "", new Vector2(440f, 190f), new Color(0.99f, 0.72f, 0.22f), new Color(0.25f, 0.12f, 0.02f));
        Text playText = play.GetComponentInChildren<Text>()!;
        playText.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        playText.RectTransform.SizeDelta = new Vector2(-20f, -90f);
        playText.FontSize = 64f;
        playText.FontStyle = FontStyle.Bold;
        playText.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        hub.levelTxt = playText;
        Text level = UIFactory.CreateText("PlayLevelCount", play.Transform, "", 46f, new Color(0.3f, 0.14f, 0.02f), TextAnchor.MiddleCenter, new Vector2(400f, 60f));
        level.RectTransform.AnchoredPosition = new Vector2(0f, -46f);
        level.GameObject.AddComponent<Localize>().SetTerm("UI_LEVEL");
        hub.playBtn = playGroupRect.GameObject;
        hub.playLevelCount = level.GameObject;
        hub.playBtnInteract = play;

        // The world's buttons down the left, the task button with the star count at the bottom
        RectTransform taskRect = UIFactory.CreateObject("TaskGroup", safe.Transform, new Vector2(200f, 200f));
        Place(taskRect, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(44f, 44f));
        CanvasGroup taskGroup = taskRect.GameObject.AddComponent<CanvasGroup>();
        Button task = RoundButton(taskRect.Transform, "TaskButton", StarGold, 200f, UISprites.Circle(128));
        Text stars = UIFactory.CreateText("StarText", task.Transform, "0", 56f, new Color(0.3f, 0.18f, 0.02f));
        stars.RectTransform.Stretch();
        stars.FontStyle = FontStyle.Bold;
        stars.GameObject.AddComponent<CountRoller>().text = stars;
        hub.starTxt = stars;
        hub.taskAnimator = taskRect.GameObject.AddComponent<Animator>();
        hub.taskAnimator.Controller = HubViewPresenter.Controller("task_button", "task");

        (CanvasGroup shopGroup, Button shop) = SideButton(safe, "ShopButton", new Color(0.45f, 0.85f, 0.55f), 0);
        (CanvasGroup customGroup, Button custom) = SideButton(safe, "CustomButton", new Color(0.7f, 0.55f, 0.95f), 1);
        (CanvasGroup zenGroup, Button zen) = SideButton(safe, "ZenButton", new Color(0.5f, 0.9f, 0.9f), 2);
        (CanvasGroup galleryGroup, Button gallery) = SideButton(safe, "GalleryButton", new Color(0.95f, 0.6f, 0.45f), 3);
        // The trench button beside the play button: straight down into the endless trench
        RectTransform trenchRect = UIFactory.CreateObject("TrenchButtonGroup", safe.Transform, new Vector2(150f, 150f));
        Place(trenchRect, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-48f - 440f - 30f, 64f));
        CanvasGroup trenchGroup = trenchRect.GameObject.AddComponent<CanvasGroup>();
        Button trench = RoundButton(trenchRect.Transform, "TrenchButton", new Color(0.3f, 0.42f, 0.85f), 150f, UISprites.Circle(128));
        UIFactory.CreateImage("Glyph", trench.Transform, new Color(1f, 1f, 1f, 0.9f), UISprites.ArrowDown(64), new Vector2(72f, 72f)).RaycastTarget = false;
        trench.OnClick.AddListener(hub.bl_button_pressed);
        hub.shopBtn = shop;
        hub.customBtn = custom;
        hub.zenBtn = zen;
        hub.zenButton = zenGroup.GameObject;
        hub.galleryBtn = galleryGroup.GameObject;
        shop.OnClick.AddListener(hub.OnOpenShopPressed);
        custom.OnClick.AddListener(hub.OnCustomModePressed);
        hub.shopBtnMark = Badge(shop.Transform, presenter);
        hub.galleryBtnMark = Badge(gallery.Transform, presenter);

        RectTransform skipRect = UIFactory.CreateObject("StorySkip", safe.Transform, new Vector2(130f, 130f));
        Place(skipRect, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-44f, -40f));
        CanvasGroup skipGroup = skipRect.GameObject.AddComponent<CanvasGroup>();
        RoundButton(skipRect.Transform, "SkipButton", new Color(0.85f, 0.92f, 1f), 130f, UISprites.ArrowDown(96)).OnClick.AddListener(hub.OnStorySkipPressed);

        RectTransform spots = UIFactory.CreateObject("PowerupSpots", safe.Transform);
        spots.Stretch();
        hub.powerupSpots = spots.GameObject;
        RectTransform side = UIFactory.CreateObject("SideTaskIndicators", safe.Transform);
        side.Stretch();
        hub.sideTaskIndicatorParent = side.GameObject;
        RectTransform menu = UIFactory.CreateObject("TaskMenu", safe.Transform);
        menu.Stretch();
        menu.GameObject.SetActive(false);
        hub.taskMenu = menu.GameObject;

        Animator a = hub.metaAnimator;
        presenter.groups.Add(("play", a, playGroup));
        presenter.groups.Add(("play", a, trenchGroup));
        presenter.groups.Add(("oxygen", a, oxygenGroup));
        presenter.groups.Add(("coin", a, coinGroup));
        presenter.groups.Add(("shell", a, shellGroup));
        presenter.groups.Add(("custom", a, customGroup));
        presenter.groups.Add(("shop", a, shopGroup));
        presenter.groups.Add(("zen_btn", a, zenGroup));
        presenter.groups.Add(("gallery_button", a, galleryGroup));
        presenter.groups.Add(("story_skip", a, skipGroup));
        presenter.groups.Add(("task", hub.taskAnimator, taskGroup));
        return hub;
    }

    private static (CanvasGroup, Text) Counter(RectTransform parent, string name, Color color, Vector2 position)
    {
        Image panel = UIFactory.CreatePanel(name, parent.Transform, Panel, new Vector2(260f, 90f), 30);
        Place(panel.RectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), position);
        CanvasGroup group = panel.GameObject.AddComponent<CanvasGroup>();
        Image icon = UIFactory.CreateImage("Icon", panel.Transform, color, UISprites.Circle(96), new Vector2(70f, 70f));
        icon.RectTransform.AnchoredPosition = new Vector2(-85f, 0f);
        Text text = UIFactory.CreateText("Count", panel.Transform, "0", 48f, Color.White, TextAnchor.MiddleLeft, new Vector2(160f, 80f));
        text.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        text.FontStyle = FontStyle.Bold;
        text.GameObject.AddComponent<CountRoller>().text = text;
        PlusIcon(panel.Transform, new Vector2(118f, -30f));
        return (group, text);
    }

    private static Animator PlusIcon(Transform parent, Vector2 position)
    {
        Image plus = UIFactory.CreateImage("Plus", parent, new Color(0.45f, 0.9f, 0.45f), UISprites.Circle(64), new Vector2(44f, 44f));
        plus.RectTransform.AnchoredPosition = position;
        Text mark = UIFactory.CreateText("Mark", plus.Transform, "+", 40f, Color.White);
        mark.RectTransform.Stretch();
        mark.FontStyle = FontStyle.Bold;
        Animator a = plus.GameObject.AddComponent<Animator>();
        a.Controller = HubViewPresenter.Controller("plus", "pulse");
        return a;
    }

    private static Animator Badge(Transform parent, HubViewPresenter presenter)
    {
        Image badge = UIFactory.CreateImage("NewBadge", parent, new Color(1f, 0.35f, 0.3f), UISprites.Circle(48), new Vector2(34f, 34f));
        badge.RectTransform.AnchoredPosition = new Vector2(46f, 46f);
        Animator a = badge.GameObject.AddComponent<Animator>();
        a.Controller = HubViewPresenter.Controller("badge", "pulse");
        presenter.groups.Add(("pulse", a, badge.GameObject.AddComponent<CanvasGroup>()));
        return a;
    }

    private static (CanvasGroup, Button) SideButton(RectTransform parent, string name, Color color, int row)
    {
        RectTransform holder = UIFactory.CreateObject(name + "Group", parent.Transform, new Vector2(130f, 130f));
        Place(holder, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(79f, 290f + row * 150f));
        CanvasGroup group = holder.GameObject.AddComponent<CanvasGroup>();
        Button b = RoundButton(holder.Transform, name, color, 130f, UISprites.RoundedPanel(40));
        UIFactory.CreateImage("Glyph", b.Transform, new Color(1f, 1f, 1f, 0.85f), row switch
        {
            0 => UISprites.Circle(64),
            1 => UISprites.Checkmark(64),
            2 => UISprites.RoundedFrame(32, 8),
            _ => UISprites.RoundedFrame(12, 10),
        }, new Vector2(64f, 64f));
        return (group, b);
    }

    private static Button RoundButton(Transform parent, string name, Color color, float size, UISprite sprite)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(size, size), color);
        if (b.GetComponent<Image>() is { } img)
        {
            img.Sprite = sprite;
            img.Type = ImageType.Simple;
        }
        return b;
    }

    // Children are laid out around their parent's pivot, so every group keeps its pivot in the
    // middle: the corner it hangs from is given, and the offset of that corner of the group.
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 corner, Vector2 position)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        Vector2 size = rt.SizeDelta;
        rt.AnchoredPosition = position + new Vector2((0.5f - corner.X) * size.X, (0.5f - corner.Y) * size.Y);
    }
}
