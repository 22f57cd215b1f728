/*
 * Builds the gallery's interface in code, by two routes. Register binds paths to factory methods,
 * each returning an object with no parent, while Build puts the lasting item panel and storage
 * popup straight onto the hub's canvas. The routes meet in Storage, which loads the card and its
 * hint by the same path constants, so Register has to run before Build. No gallery state is kept
 * here: the methods lay out objects and fill the fields of components such as GalleryItemCard,
 * GalleryUI and GalleryStorage, which work with them afterwards. Label, Icon and Flags do the
 * repeated text, picture and animator setup.
 */
using Game.Art;
using Game.Flow;
using Game.Scenes.Flow;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta.Gallery;

/// <summary>
/// The gallery's pictures on the hub's canvas: the compass bar and the build panel that follow
/// their world points, the item panel at the bottom, the storage popup with its resource counters
/// and the storage card.
/// </summary>
public static class GalleryPanels
{
    /// <summary>
    /// Each path is a lookup key as well as a name. CardPath and CardHintPath are used twice here,
    /// once to register and once to load, so both uses must go through the constant.
    /// </summary>
    public const string CompassPath = "UI/gallery_compass";
    public const string BuildPanelViewPath = "UI/gallery_build_panel";
    public const string CardPath = "UI/gallery_item_card";
    public const string ShipHintPath = "UI/gallery_hint_build";
    public const string CardHintPath = "UI/gallery_hint_card";

    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.94f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);
    private static readonly Color Gold = new(0.99f, 0.72f, 0.22f);
    private static readonly Color Light = new(0.85f, 0.93f, 1f);
    private static readonly Color Short = new(1f, 0.4f, 0.35f);

    /// <summary>
    /// Only factories are handed over at this point. The two hints need a lambda because Hint takes
    /// the text term, and that term is the one thing that differs between them.
    /// </summary>
    public static void Register()
    {
        Template.Register(CompassPath, Compass);
        Template.Register(BuildPanelViewPath, BuildPanelView);
        Template.Register(CardPath, Card);
        Template.Register(ShipHintPath, () => Hint("GALLERY_HINT_BUILD"));
        Template.Register(CardHintPath, () => Hint("GALLERY_HINT_CARD"));
    }

    /// <summary>
    /// Meant to run once per hub: a second call would add another item panel and storage popup to
    /// the canvas and another listener to the gallery button. The hub's metaCanvas must already be
    /// set, since both builders dereference it.
    /// </summary>
    public static void Build(main_menu_script hub)
    {
        ItemPanel(hub);
        Storage(hub);
        // A hub with no gallery button, or one with no Button beneath it, still gets its panels;
        // only the click that opens the storage is left out.
        if (hub.galleryBtn?.GetComponentInChildren<Button>() is { } button)
        {
            button.OnClick.AddListener(hub.OpenGalleryStorage);
        }
    }

    /// <summary>
    /// Every text in the gallery comes through here. Raycasts are turned off so that a label lying
    /// over a button does not take the tap meant for that button.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 at, Vector2 box, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        Text t = UIFactory.CreateText(name, parent, text, size, color, anchor, box);
        t.RectTransform.AnchoredPosition = at;
        t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Starts with an empty string because the Localize component supplies the wording from the
    /// term. Use this for fixed phrases, and Label for text that a component writes at run time,
    /// such as amounts and names.
    /// </summary>
    private static Text Term(Transform parent, string name, string term, float size, Color color, Vector2 at, Vector2 box)
    {
        Text t = Label(parent, name, "", size, color, at, box);
        t.GameObject.AddComponent<Localize>().SetTerm(term);
        return t;
    }

    /// <summary>
    /// The size serves both as the side of the square box and as the size asked of GameArt.
    /// PreserveAspect keeps art that is not square from being stretched to fill that box.
    /// </summary>
    private static Image Icon(Transform parent, string name, string art, float size, Vector2 at)
    {
        Image i = UIFactory.CreateImage(name, parent, Color.White, GameArt.Icon(art, size), new Vector2(size, size));
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        i.RectTransform.AnchoredPosition = at;
        return i;
    }

    /// <summary>
    /// Makes a root with no parent. Both anchors sit at 0.5, so once it is attached its position is
    /// measured from the middle of the parent and its size does not follow the parent's.
    /// </summary>
    private static RectTransform Centred(string name, Vector2 size)
    {
        RectTransform rt = UIFactory.CreateObject(name, null, size);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>
    /// Gives the object an animator whose controller has just the named bools and triggers. The
    /// code that drives it must use the same strings, so renaming a flag here means renaming it
    /// there too.
    /// </summary>
    private static Animator Flags(GameObject go, string name, string[] bools, string[] triggers)
    {
        Animator a = go.AddComponent<Animator>();
        a.Controller = FlowContent.Flags(name, bools, triggers);
        return a;
    }

    // ---- templates ----

    private static GameObject Compass()
    {
        RectTransform rt = Centred("gallery_compass", new Vector2(380f, 90f));
        Flags(rt.GameObject, "gallery_compass", new[] { "on" }, Array.Empty<string>());
        Image bg = GameArt.Frame(UIFactory.CreatePanel("bg", rt.Transform, Panel, new Vector2(380f, 90f), 30), "panel");
        bg.RaycastTarget = false;
        Icon(bg.Transform, "Icon", "gallery", 70f, new Vector2(-150f, 0f));
        // The trough is 270 wide and centred at 30, so it runs from -105 to 165. The icon ends at
        // -115, which leaves a gap of 10, and the 380 wide frame ends at 190.
        Image back = UIFactory.CreatePanel("charge_bg", bg.Transform, new Color(0f, 0.05f, 0.1f, 0.8f), new Vector2(270f, 44f), 20);
        back.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        back.RaycastTarget = false;
        Image bar = UIFactory.CreatePanel("charge_bar", back.Transform, Gold, new Vector2(262f, 36f), 18);
        // A filled image shows a share of its picture instead of changing size: with FillAmount at
        // 0.5, 131 of the 262 units are drawn. It starts at 0, matching the "0/0" label.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        Label(back.Transform, "Amount", "0/0", 30f, Color.White, Vector2.Zero, new Vector2(260f, 44f));
        return rt.GameObject;
    }

    private static GameObject BuildPanelView()
    {
        RectTransform rt = Centred("gallery_build_panel", new Vector2(150f, 150f));
        rt.GameObject.AddComponent<CanvasGroup>();
        GalleryBuildPanelView view = rt.GameObject.AddComponent<GalleryBuildPanelView>();
        view.animator = Flags(rt.GameObject, "gallery_build_panel", new[] { "on" }, Array.Empty<string>());
        // The button carries no text of its own. Its face is recoloured as a plain circle, and the
        // three icons below are stacked on it for the view to choose between.
        Button button = UIFactory.CreateButton("BuildButton", rt.Transform, "", new Vector2(130f, 130f), Color.White);
        Image face = button.GetComponent<Image>()!;
        face.Sprite = UISprites.Circle(128);
        face.Color = new Color(0.2f, 0.55f, 0.85f);
        view.buildButton = button;
        view.buildIcon = Icon(button.Transform, "BuildIcon", "plus", 80f, Vector2.Zero).GameObject;
        view.claimIcon = Icon(button.Transform, "ClaimIcon", "check", 84f, Vector2.Zero).GameObject;
        view.timerIcon = Icon(button.Transform, "TimerIcon", "gallery", 70f, new Vector2(0f, 8f)).GameObject;
        Image timer = GameArt.Frame(UIFactory.CreatePanel("TimerPanel", rt.Transform, Panel, new Vector2(220f, 56f), 24), "panel");
        // The timer hangs below the 150 unit root: centred at -100 and 56 high, it spans -72 to
        // -128, just clear of the button, whose lower edge is at -65.
        timer.RectTransform.AnchoredPosition = new Vector2(0f, -100f);
        timer.RaycastTarget = false;
        Image fill = UIFactory.CreatePanel("TimerFill", timer.Transform, new Color(0.45f, 0.85f, 0.55f), new Vector2(210f, 46f), 20);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        view.timerFill = fill;
        view.timerText = Label(timer.Transform, "TimerText", "", 32f, Color.White, Vector2.Zero, new Vector2(210f, 50f));
        view.timerPanel = timer.GameObject;
        return rt.GameObject;
    }

    private static GameObject Card()
    {
        Image frame = GameArt.Frame(UIFactory.CreatePanel("gallery_item_card", null, Color.White, new Vector2(340f, 470f), 28), "panel_popup");
        // Cards are placed by the storage strip's layout group, which reads the preferred size.
        // Keep it equal to the frame's 340 by 470, because everything inside is positioned by
        // offsets from the frame's centre.
        LayoutElement size = frame.GameObject.AddComponent<LayoutElement>();
        size.PreferredWidth = 340f;
        size.PreferredHeight = 470f;
        GalleryItemCard card = frame.GameObject.AddComponent<GalleryItemCard>();
        Flags(frame.GameObject, "gallery_item_card", Array.Empty<string>(), new[] { "loaded" });
        card.panelBg = frame;
        // The order of this array and of textColors below is part of the agreement with
        // GalleryItemCard, which receives them as plain arrays. The frame itself is built with the
        // art of the second entry, "panel_popup".
        card.panelType = new UISprite?[] { GameArt.Icon("panel", 340f), GameArt.Icon("panel_popup", 340f) };
        card.textColors = new[] { Color.White, Short };
        card.itemName = Label(frame.Transform, "Name", "", 28f, Sand, new Vector2(0f, 188f), new Vector2(250f, 40f));
        Image picture = UIFactory.CreateImage("Picture", frame.Transform, Color.White, null, new Vector2(220f, 220f));
        picture.RectTransform.AnchoredPosition = new Vector2(0f, 66f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        card.renderImage = picture;
        card.newLabel = Term(frame.Transform, "New", "GALLERY_NEW", 26f, Gold, new Vector2(-96f, 150f), new Vector2(100f, 34f)).GameObject;
        Image count = UIFactory.CreatePanel("CountPanel", frame.Transform, Gold, new Vector2(84f, 50f), 22);
        count.RectTransform.AnchoredPosition = new Vector2(104f, 150f);
        count.RaycastTarget = false;
        card.countText = Label(count.Transform, "Count", "", 30f, new Color(0.25f, 0.12f, 0.02f), Vector2.Zero, new Vector2(84f, 50f));
        card.countPanel = count.GameObject;
        // This order fixes which index of resourceTexts and resourceTypes belongs to which
        // resource, and the storage counters follow it too. Both arrays belong to GalleryItemCard
        // and must already have room for four entries.
        string[] arts = { "coin", "wood", "stone", "crystal" };
        for (int i = 0; i < 4; i++)
        {
            // Slots are 80 apart and centred as a group: i = 0, 1, 2, 3 gives x = -120, -40, 40,
            // 120. At 78 wide each, neighbours keep a gap of 2.
            var at = new Vector2(-120f + 80f * i, -80f);
            RectTransform slot = UIFactory.CreateObject("Price_" + arts[i], frame.Transform, new Vector2(78f, 80f));
            slot.AnchoredPosition = at;
            Icon(slot.Transform, "Icon", arts[i], 44f, new Vector2(0f, 14f));
            card.resourceTexts[i] = Label(slot.Transform, "Amount", "", 26f, Color.White, new Vector2(0f, -24f), new Vector2(78f, 32f));
            card.resourceTypes[i] = slot.GameObject;
        }
        // Sits at the same height as the price slots and spans their middle, so this text and
        // visible prices would overlap. It starts empty.
        card.freeText = Label(frame.Transform, "Free", "", 36f, Color.White, new Vector2(0f, -80f), new Vector2(300f, 48f));
        RectTransform time = UIFactory.CreateObject("BuildTime", frame.Transform, new Vector2(150f, 44f));
        time.AnchoredPosition = new Vector2(-75f, -140f);
        Image clock = UIFactory.CreateImage("TimeIcon", time.Transform, Light, UISprites.Circle(32), new Vector2(26f, 26f));
        clock.RectTransform.AnchoredPosition = new Vector2(-55f, 0f);
        clock.RaycastTarget = false;
        card.buildTimeIcon = clock.GameObject;
        card.buildtimeText = Label(time.Transform, "Time", "", 26f, Light, new Vector2(20f, 0f), new Vector2(110f, 40f));
        RectTransform reward = UIFactory.CreateObject("RewardPanel", frame.Transform, new Vector2(130f, 44f));
        reward.AnchoredPosition = new Vector2(85f, -140f);
        Icon(reward.Transform, "CompassIcon", "gallery", 36f, new Vector2(-40f, 0f));
        card.rewardText = Label(reward.Transform, "Reward", "", 26f, Gold, new Vector2(20f, 0f), new Vector2(80f, 40f));
        card.rewardPanel = reward.GameObject;
        Button button = UIFactory.CreateButton("Button", frame.Transform, "", new Vector2(250f, 70f), Color.White);
        ArtButton.Dress(button, "green");
        button.RectTransform.AnchoredPosition = new Vector2(0f, -198f);
        // The button has an animator separate from the card's. Both have a "loaded" trigger, and
        // setting it on one does not set it on the other.
        Animator buttonAnimator = Flags(button.GameObject, "gallery_card_button", new[] { "build", "place" }, new[] { "loaded" });
        // Both labels fill the same spot on the button, so only one of them should be active at a
        // time. They are handed to the look component as whole objects for that reason.
        Text buildLabel = Term(button.Transform, "BuildLabel", "GALLERY_BUILD", 32f, Color.White, Vector2.Zero, new Vector2(240f, 60f));
        Text placeLabel = Term(button.Transform, "PlaceLabel", "GALLERY_PLACE", 32f, Color.White, Vector2.Zero, new Vector2(240f, 60f));
        GalleryCardButtonLook look = button.GameObject.AddComponent<GalleryCardButtonLook>();
        look.animator = buttonAnimator;
        look.buildLabel = buildLabel.GameObject;
        look.placeLabel = placeLabel.GameObject;
        look.face = button.GetComponent<Image>();
        card.button = button;
        return frame.GameObject;
    }

    // A pointing hand in a ring with a line of advice, as the game's other hints show themselves.
    private static GameObject Hint(string term)
    {
        var go = new GameObject("gallery_hint");
        RectTransform rt = go.GetRectTransform();
        rt.SizeDelta = new Vector2(160f, 160f);
        // The hint starts fully transparent and stays unseen until something raises this alpha.
        // Its pictures and text also ignore raycasts, so the button it points at can still be
        // pressed through it.
        go.AddComponent<CanvasGroup>().Alpha = 0f;
        RectTransform body = UIFactory.CreateObject("Body", go.Transform, new Vector2(160f, 160f));
        Image ring = UIFactory.CreateImage("ring", body.Transform, new Color(1f, 1f, 1f, 0.85f), new UISprite(Puzzle.HudArt.TapRing().Texture), new Vector2(120f, 120f));
        ring.RaycastTarget = false;
        Image hand = UIFactory.CreateImage("hand", body.Transform, Color.White, Puzzle.HudArt.HandUi(), new Vector2(120f, 120f));
        hand.RectTransform.AnchoredPosition = new Vector2(40f, -52f);
        hand.RaycastTarget = false;
        Image bubble = GameArt.Frame(UIFactory.CreatePanel("bubble", body.Transform, Color.White, new Vector2(420f, 100f)), "panel_popup");
        bubble.RectTransform.AnchoredPosition = new Vector2(0f, -150f);
        bubble.RaycastTarget = false;
        Text text = Term(bubble.Transform, "text", term, 28f, Sand, Vector2.Zero, new Vector2(380f, 80f));
        // The advice differs in length between terms and languages, so the text may shrink from 28
        // down to 14 to stay inside its 380 by 80 box.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = 28f;
        text.ResizeTextMinSize = 14f;
        Animator a = go.AddComponent<Animator>();
        a.Controller = Puzzle.HudAnimators.HintPanel("gallery_hint");
        return go;
    }

    // ---- the item panel and the storage ----

    private static Button RoundButton(Transform parent, string name, string art, Vector2 at, Action onClick)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(120f, 120f), Color.White);
        ArtButton.Dress(b, "blue");
        Icon(b.Transform, "Glyph", art, 72f, Vector2.Zero);
        b.RectTransform.AnchoredPosition = at;
        b.OnClick.AddListener(onClick);
        return b;
    }

    private static void ItemPanel(main_menu_script hub)
    {
        Transform canvas = hub.metaCanvas!.Transform;
        RectTransform host = UIFactory.CreateObject("GalleryUI", canvas, new Vector2(760f, 170f));
        // Anchors and pivot are all at the bottom middle, so the panel keeps 30 units above the
        // canvas's lower edge whatever the canvas's height.
        host.AnchorMin = host.AnchorMax = new Vector2(0.5f, 0f);
        host.Pivot = new Vector2(0.5f, 0f);
        host.AnchoredPosition = new Vector2(0f, 30f);
        CanvasGroup group = host.GameObject.AddComponent<CanvasGroup>();
        // Hidden and open to taps from the start. Alpha alone would leave an invisible panel that
        // still catches touches over the bottom of the screen.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        Animator a = Flags(host.GameObject, "gallery_item_panel", new[] { "on" }, Array.Empty<string>());
        HubViewPresenter presenter = host.GameObject.AddComponent<HubViewPresenter>();
        // Ties the animator's flag to the group it stands for. The string must be one of the bools
        // given to Flags just above.
        presenter.groups.Add(("on", a, group));
        // Has to be added before the buttons, because their click handlers are methods of this
        // very instance.
        GalleryUI ui = host.GameObject.AddComponent<GalleryUI>();
        Image panel = GameArt.Frame(UIFactory.CreatePanel("Panel", host.Transform, Panel, new Vector2(760f, 170f), 30), "panel");
        ui.storeUIItemName = Label(panel.Transform, "ItemName", "", 38f, Sand, new Vector2(-170f, 0f), new Vector2(380f, 60f));
        // Accept and cancel fit side by side, covering 110 to 230 and 240 to 360. Store covers 200
        // to 320 and boost 140 to 340, so each of those overlaps the pair and the other; they
        // cannot all be visible together.
        ui.acceptButton = RoundButton(panel.Transform, "GalleryAcceptButton", "check", new Vector2(170f, 0f), ui.AcceptPlacement).GameObject;
        ui.cancelButton = RoundButton(panel.Transform, "GalleryCancelButton", "close", new Vector2(300f, 0f), ui.CancelPlacement).GameObject;
        ui.storeButton = RoundButton(panel.Transform, "GalleryStoreButton", "gallery", new Vector2(260f, 0f), ui.OnStoreGalleryItemButton).GameObject;
        Button boost = RoundButton(panel.Transform, "GalleryBoostButton", "shell", new Vector2(240f, 0f), ui.OnBoostPressed);
        // RoundButton makes a 120 unit square, so the boost button is widened afterwards and its
        // glyph shifted left to make room for the shell cost on the right.
        boost.RectTransform.SizeDelta = new Vector2(200f, 120f);
        boost.Transform.Find("Glyph")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-50f, 0f);
        ui.shellCostText = Label(boost.Transform, "Cost", "", 44f, Color.White, new Vector2(40f, 0f), new Vector2(100f, 60f));
        ui.boostButton = boost.GameObject;
        ui.refPlacementIndicator = Resources.Load<Template>(GallerySet.IndicatorPath);
    }

    /// <summary>
    /// Returns the amount text so that the caller can store it. The roller on the same object is
    /// pointed at that text, and the art name becomes part of the object's name, which keeps the
    /// counters distinct in the hierarchy.
    /// </summary>
    private static Text Counter(Transform parent, string art, Vector2 at)
    {
        Image bg = GameArt.Frame(UIFactory.CreatePanel("Counter_" + art, parent, Panel, new Vector2(200f, 70f), 28), "panel");
        bg.RectTransform.AnchoredPosition = at;
        bg.RaycastTarget = false;
        Icon(bg.Transform, "Icon", art, 56f, new Vector2(-66f, 0f));
        Text t = Label(bg.Transform, "Amount", "0", 36f, Color.White, new Vector2(24f, 0f), new Vector2(130f, 60f));
        CountRoller roller = t.GameObject.AddComponent<CountRoller>();
        roller.text = t;
        return t;
    }

    private static void Storage(main_menu_script hub)
    {
        Transform canvas = hub.metaCanvas!.Transform;
        RectTransform host = UIFactory.CreateObject("GalleryStorage", canvas);
        host.Stretch();
        // Popup and counters are sibling groups with a flag each, so the resource counters can be
        // shown without the card strip. Resources is created second and therefore draws over the
        // popup.
        CanvasGroup popupGroup = UIFactory.CreateObject("Popup", host.Transform).GameObject.AddComponent<CanvasGroup>();
        popupGroup.GetComponent<RectTransform>()!.Stretch();
        CanvasGroup resourceGroup = UIFactory.CreateObject("Resources", host.Transform).GameObject.AddComponent<CanvasGroup>();
        resourceGroup.GetComponent<RectTransform>()!.Stretch();
        popupGroup.Alpha = resourceGroup.Alpha = 0f;
        popupGroup.BlocksRaycasts = resourceGroup.BlocksRaycasts = false;
        Animator a = Flags(host.GameObject, "gallery_storage", new[] { "on", "resources" }, Array.Empty<string>());
        HubViewPresenter presenter = host.GameObject.AddComponent<HubViewPresenter>();
        presenter.groups.Add(("on", a, popupGroup));
        presenter.groups.Add(("resources", a, resourceGroup));
        GalleryStorage storage = host.GameObject.AddComponent<GalleryStorage>();
        storage.itemCardPrefab = Resources.Load<Template>(CardPath);

        Image band = GameArt.TintedFrame(UIFactory.CreatePanel("Band", popupGroup.Transform, new Color(0.1f, 0.3f, 0.45f, 0.9f), new Vector2(1920f, 560f), 0), "band");
        // Anchored to both side edges with a width delta of 0, the band takes the full width of
        // its parent, and the 1920 passed above no longer counts. Only the height of 560 is fixed.
        band.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        band.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        band.RectTransform.SizeDelta = new Vector2(0f, 560f);
        band.RectTransform.AnchoredPosition = new Vector2(0f, -40f);
        Term(band.Transform, "Title", "GALLERY_STORAGE", 48f, Sand, new Vector2(0f, 320f), new Vector2(800f, 70f));
        RectTransform viewport = UIFactory.CreateObject("Viewport", band.Transform);
        viewport.Stretch();
        // Takes 40 off the band's height, leaving 520 for the 500 high content. The mask clips
        // cards to this area, while the title and close button, being children of the band, may
        // stick out above it.
        viewport.SizeDelta = new Vector2(0f, -40f);
        viewport.GameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = band.GameObject.AddComponent<ScrollRect>();
        RectTransform content = UIFactory.CreateObject("Content", viewport.Transform, new Vector2(0f, 500f));
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        HorizontalLayoutGroup strip = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        strip.Spacing = 30f;
        // The side padding lets the end cards scroll to about the middle: in a band 1920 wide the
        // first card's centre starts at 760 + 170 = 930, close to 960. The vertical padding leaves
        // 500 - 30 = 470, exactly a card's height.
        strip.Padding = new RectOffset(760f, 760f, 15f, 15f);
        strip.ChildAlignment = TextAnchor.MiddleLeft;
        // Widens the content as cards are added, which is what gives the scroll its range. Three
        // cards need 1520 of padding, 1020 of cards and 60 of spacing, 2600 in all.
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        storage.content = content.GameObject;
        storage.scrollView = band.GameObject;
        storage.emptyText = Term(band.Transform, "Empty", "GALLERY_STORAGE_EMPTY", 40f, Light, Vector2.Zero, new Vector2(1000f, 80f));
        storage.emptyText.GameObject.SetActive(false);
        Button close = UIFactory.CreateButton("StorageCloseButton", band.Transform, "", new Vector2(100f, 100f), Color.White);
        GameArt.Show(close.GetComponent<Image>()!, "close");
        // Pinned to the band's top right corner, so it follows the edge on wide and narrow
        // screens. Being created after the viewport, it draws above the cards.
        close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = new Vector2(1f, 1f);
        close.RectTransform.AnchoredPosition = new Vector2(-80f, 20f);
        close.OnClick.AddListener(() => storage.CloseStorage(true));
        // the ship's first card: the hint points at its build button
        UniversalTutorial hint = host.GameObject.AddComponent<UniversalTutorial>();
        // No card exists while the storage is being built, so the anchor set here is the whole
        // band.
        hint.uiAnchor = band.GameObject;
        hint.tutorialPrefab = Resources.Load<Template>(CardHintPath);

        // Four counters 200 wide stand 220 apart, symmetric about the centre, which leaves 20
        // between them. A fifth would need every x in the row moved to stay centred.
        storage.coinText = Counter(resourceGroup.Transform, "coin", new Vector2(-330f, 460f));
        storage.woodText = Counter(resourceGroup.Transform, "wood", new Vector2(-110f, 460f));
        storage.stoneText = Counter(resourceGroup.Transform, "stone", new Vector2(110f, 460f));
        storage.crystalText = Counter(resourceGroup.Transform, "crystal", new Vector2(330f, 460f));
    }
}
