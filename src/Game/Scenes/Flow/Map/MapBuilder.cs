/*
 * Builds the level map's object tree in code and hands its parts to a MapScript, which holds the
 * references and the layout numbers. Build registers four templates, makes the holder with one
 * shared Animator and HubViewPresenter, then has three helpers fill in the story tab, the zen tab
 * and the bar. Each helper writes the objects it makes into the MapScript's fields, so that
 * component has to exist before they run. The template methods build parentless objects, which
 * Build loads again by path once the tree stands. Flags link looks to state: a group's name in a
 * presenter matches a name given to its animator's controller.
 */
using Game.Art;
using Game.Flow;
using Game.Scenes.Meta;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow.Map;

/// <summary>
/// The level map as the scene file would hold it: a full-screen sea over the hub's counters and
/// under its popups, the STORY tab with the chapter picture on the left and the scrolling tiles on
/// the right, the ZEN tab with its rank bar, bubbles and play button, and the bar with the tabs,
/// the oxygen and the close button. Laid out on the hub's canvas, 1920 units wide.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// These paths are used twice, to register the templates and to load them in Build, so both
    /// ends must keep using the constants.
    /// </summary>
    public const string TileTemplate = "Map/LevelButton";
    public const string DividerTemplate = "Map/ChapterDivider";
    public const string TabTemplate = "Map/TabButton";
    public const string BubbleTemplate = "Map/ZenBubble";

    /// <summary>
    /// Dark lettering for light grounds: the tile's number and the zen play button.
    /// </summary>
    private static readonly Color Ink = new(0.25f, 0.12f, 0.02f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);
    /// <summary>
    /// Sizes the tile template and its plate, and also goes to the map as tileSize, so that layout
    /// and template agree on one value.
    /// </summary>
    private static readonly Vector2 Tile = new(150f, 150f);

    /// <summary>The chapters that have a picture of their own on the map.</summary>
    public static readonly string[] ChapterPictures = { "map_chapter_1", "map_chapter_2" };

    /// <summary>
    /// Returns the MapScript with its references filled. The map, its animator and the presenter
    /// are made first because the tab helpers write into them.
    /// </summary>
    public static MapScript Build(Transform hubCanvas)
    {
        // Has to come before the Resources.Load calls further down, which ask for the same four
        // paths.
        RegisterTemplates();
        RectTransform holder = UIFactory.CreateObject("LevelMap", hubCanvas);
        holder.Stretch();
        MapScript map = holder.GameObject.AddComponent<MapScript>();
        Animator own = holder.GameObject.AddComponent<Animator>();
        // "story" and "zen" are the names under which the two tabs add their canvas groups to the
        // presenter, so a rename has to be made in both places.
        own.Controller = HubViewPresenter.Controller("level_map", "story", "zen", "instant");
        var presenter = holder.GameObject.AddComponent<HubViewPresenter>();

        // Parent of the parallax layers, both tabs and the bar, so switching map.bg off takes the
        // whole visible map with it.
        Image bg = UIFactory.CreateImage("MapBackground", holder.Transform, Color.White, GameArt.Icon("map_sea", 960f));
        bg.RectTransform.Stretch();
        map.bg = bg.GameObject;
        RectTransform back = UIFactory.CreateObject("ParallaxBack", bg.Transform);
        back.Stretch();
        map.parallaxBack = back.GameObject;
        // At 3200 units on a canvas 1920 wide the reef overhangs by 640 on each side when centred,
        // which leaves room to shift it sideways without baring an end.
        Image front = UIFactory.CreateImage("ParallaxFront", bg.Transform, Color.White, GameArt.Icon("map_reef_front", 1280f), new Vector2(3200f, 1100f));
        // With the pivot on the top edge, the layer's position says where the reef begins and the
        // picture hangs down from there.
        front.RectTransform.Pivot = new Vector2(0.5f, 1f);
        front.RaycastTarget = false;
        map.parallaxFront = front.GameObject;

        // The tabs and the bar are made after the parallax layers, so they come later among the
        // background's children and lie over the reef.
        BuildStoryTab(map, bg.Transform, own, presenter);
        BuildZenTab(map, bg.Transform, own, presenter);
        BuildBar(map, bg.Transform);

        map.levelButtonTemplate = Resources.Load<Template>(TileTemplate);
        map.chapterDivider = Resources.Load<Template>(DividerTemplate);
        map.tabButtonTemplates = new[] { Resources.Load<Template>(TabTemplate) };
        map.zenBubbles = new[] { Resources.Load<Template>(BubbleTemplate) };
        // Keeps the order of ChapterPictures, so an index means the same chapter in both arrays.
        // The first entry is also the picture the story tab starts with.
        map.chapterSprites = ChapterPictures.Select(name => (UISprite?)GameArt.Icon(name, 600f)).ToArray();
        // Five tiles of 150 with four gaps of 20 between them take 830 units, which fits the 980
        // units of the story tab's scroll area on a 1920 canvas. Check that sum when changing any
        // of the three values.
        map.tileSize = Tile;
        map.buttonGap = 20f;
        map.rowLength = 5;
        return map;
    }

    /// <summary>
    /// Fills the left half with the chapter's picture and texts and the right half with an empty
    /// scroll area; no tiles are made here, the map gets the content rectangle and the tile
    /// template instead.
    /// </summary>
    private static void BuildStoryTab(MapScript map, Transform parent, Animator own, HubViewPresenter presenter)
    {
        RectTransform tab = UIFactory.CreateObject("StoryTab", parent);
        tab.Stretch();
        // The canvas group lets the presenter show or hide the tab as a whole, following "story"
        // on the map's own animator.
        presenter.groups.Add(("story", own, tab.GameObject.AddComponent<CanvasGroup>()));
        map.storyTab = tab.GameObject;

        // the chapter picture on the left, the chapter's number above it and its name below
        RectTransform art = UIFactory.CreateObject("ChapterArt", tab.Transform, new Vector2(620f, 420f));
        art.AnchoredPosition = new Vector2(-500f, -100f);
        Animator artAnimator = art.GameObject.AddComponent<Animator>();
        // This animator is separate from the map's, so the "switch" of a chapter picture does not
        // touch the state of the tabs.
        artAnimator.Controller = FlowContent.Flags("chapter_art", Array.Empty<string>(), new[] { "switch" });
        Image picture = UIFactory.CreateImage("Picture", art.Transform, Color.White, GameArt.Icon(ChapterPictures[0], 600f), new Vector2(600f, 400f));
        picture.PreserveAspect = true;
        picture.RectTransform.AnchoredPosition = Vector2.Zero;
        picture.RaycastTarget = false;
        map.chapterArt = art.GameObject;
        map.chapterArtImage = picture;
        // A child of the art, so the texts move along with the picture. The picture is 400 high
        // and reaches 200 from the middle; the number starts at 220 above it and the name at 210
        // below it, so neither covers it.
        RectTransform texts = UIFactory.CreateObject("ChapterText", art.Transform, new Vector2(620f, 420f));
        map.chapterTextParent = texts.GameObject;
        Text number = UIFactory.CreateText("ChapterNumber", texts.Transform, "", 44f, Sand, TextAnchor.MiddleCenter, new Vector2(600f, 60f));
        number.RectTransform.AnchoredPosition = new Vector2(0f, 250f);
        Edge(number);
        map.chapterNum = number;
        Text name = UIFactory.CreateText("ChapterName", texts.Transform, "", 56f, Color.White, TextAnchor.MiddleCenter, new Vector2(640f, 80f));
        name.RectTransform.AnchoredPosition = new Vector2(0f, -250f);
        name.FontStyle = FontStyle.Bold;
        // No term is set here, unlike on the fixed labels, because the name differs from chapter
        // to chapter.
        name.GameObject.AddComponent<Localize>();
        Edge(name);
        map.chapterName = name;

        // the tiles on the right half, under the bar
        Image display = UIFactory.CreateImage("StoryLevelsDisplay", tab.Transform, new Color(0f, 0f, 0f, 0.001f));
        RectTransform d = display.RectTransform;
        d.AnchorMin = new Vector2(0.5f, 0f);
        d.AnchorMax = new Vector2(1f, 1f);
        d.Pivot = new Vector2(0.5f, 0.5f);
        // The offsets count from the anchors, the middle and the right edge. On a 1920 canvas the
        // area runs from 960 - 60 = 900 to 1920 - 40 = 1880, so it is 980 wide, and its top lies
        // 170 below the screen's to leave the bar free.
        d.OffsetMin = new Vector2(-60f, 0f);
        d.OffsetMax = new Vector2(-40f, -170f);
        display.GameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = display.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        // The display is its own viewport: the object that takes the drag also clips the content,
        // and the map's viewRect, rightScroll and storyLevelsDisplay all lead back to it.
        scroll.Viewport = d;
        display.GameObject.AddComponent<ScrollDragTargeter>();
        RectTransform content = UIFactory.CreateObject("Content", display.Transform);
        // Stretched to the viewport's width and pinned to its top left corner. Tiles and dividers
        // are anchored to the top of their parent with the same pivot, so in here their places
        // count from that corner, with y negative going down.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(0f, 1000f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        map.storyLevelsDisplay = display.GameObject;
        map.rightScroll = display.GameObject;
        map.viewRect = d;
        map.scrollRect = scroll;
        map.content = content;
    }

    /// <summary>
    /// Puts the art on the left, where the story tab has its chapter picture, and the rank bar
    /// above the play button on the right.
    /// </summary>
    private static void BuildZenTab(MapScript map, Transform parent, Animator own, HubViewPresenter presenter)
    {
        RectTransform tab = UIFactory.CreateObject("ZenTab", parent);
        tab.Stretch();
        // Uses the same animator and presenter as the story tab, under the other name.
        presenter.groups.Add(("zen", own, tab.GameObject.AddComponent<CanvasGroup>()));
        Image zenArt = GameArt.Show(UIFactory.CreateImage("ZenArt", tab.Transform, Color.White, null, new Vector2(420f, 420f)), "zen");
        zenArt.RectTransform.AnchoredPosition = new Vector2(-500f, -100f);
        zenArt.RaycastTarget = false;
        map.zenArt = zenArt.GameObject;
        RectTransform bubbles = UIFactory.CreateObject("ZenBubbles", tab.Transform, new Vector2(10f, 10f));
        // Anchored to the bottom edge, at the art's x of -500, so the bubbles' starting place
        // stays 40 units above the bottom whatever the screen's height.
        bubbles.AnchorMin = bubbles.AnchorMax = new Vector2(0.5f, 0f);
        bubbles.AnchoredPosition = new Vector2(-500f, 40f);
        map.zenBubblePlace = bubbles.GameObject;
        RectTransform display = UIFactory.CreateObject("ZenDisplay", tab.Transform, new Vector2(760f, 200f));
        display.AnchoredPosition = new Vector2(420f, 120f);
        Animator on = display.GameObject.AddComponent<Animator>();
        on.Controller = FlowContent.Flags("zen_display", new[] { "on" }, Array.Empty<string>());
        // The bar is made inside the display object, so it belongs to what the "on" flag's
        // animator controls.
        FlowScreens.ZenBar(display.Transform, prep: true);
        map.zenDisplay = display.GameObject;
        Button play = UIFactory.CreateButton("ZenPlayButton", tab.Transform, "", new Vector2(420f, 150f), new Color(0.5f, 0.9f, 0.9f), Ink);
        play.RectTransform.AnchoredPosition = new Vector2(420f, -140f);
        ArtButton.Dress(play, "gold");
        // The button is created with an empty label, but its Text child is there all the same; the
        // term set below supplies the words.
        Text label = play.GetComponentInChildren<Text>()!;
        label.FontSize = 56f;
        label.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        play.OnClick.AddListener(map.PlayZen);
        map.playButton = play.GameObject;
    }

    /// <summary>
    /// Belongs to neither tab's canvas group, so the tab buttons, the oxygen and the close button
    /// stay when the tabs change.
    /// </summary>
    private static void BuildBar(MapScript map, Transform parent)
    {
        // Only the empty row is made here, anchored to the top left corner; the buttons themselves
        // come from the TabTemplate.
        RectTransform tabs = UIFactory.CreateObject("TabButtons", parent, new Vector2(1050f, 200f));
        tabs.AnchorMin = tabs.AnchorMax = new Vector2(0f, 1f);
        tabs.AnchoredPosition = new Vector2(360f, -90f);
        map.tabButtonsParent = tabs.GameObject;

        // the oxygen the tiles cost, where the hub shows it: the bubble of a pressed tile starts there
        Image oxygen = GameArt.Frame(UIFactory.CreatePanel("MapOxygen", parent, new Color(0.04f, 0.16f, 0.26f, 0.82f), new Vector2(340f, 100f), 30), "panel");
        oxygen.RectTransform.AnchorMin = oxygen.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        oxygen.RectTransform.AnchoredPosition = new Vector2(0f, -86f);
        HubArt.Icon(oxygen.Transform, "OxygenIcon", "oxygen", 84f, new Vector2(-130f, 0f));
        Text count = UIFactory.CreateText("OxygenCount", oxygen.Transform, "", 44f, Color.White, TextAnchor.MiddleCenter, new Vector2(240f, 80f));
        count.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        count.FontStyle = FontStyle.Bold;
        map.oxygenText = count;

        // Borrows the settings menu's close button. It is made at zero and placed once its anchors
        // are in the top right corner, since the position counts from them: 96 units in and 96
        // down.
        Button close = Title.SettingsMenuBuilder.Close(parent, Vector2.Zero);
        close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = new Vector2(1f, 1f);
        close.RectTransform.AnchoredPosition = new Vector2(-96f, -96f);
        close.OnClick.AddListener(map.OnPressClose);
    }

    /// <summary>
    /// Gives a text a dark outline so it stays readable over the sea and the planks, and takes it
    /// out of touch handling so that it does not block what lies behind it.
    /// </summary>
    private static void Edge(Text text)
    {
        text.RaycastTarget = false;
        Outline o = text.GameObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.02f, 0.1f, 0.2f, 0.9f);
        o.EffectDistance = new Vector2(2.5f, -2.5f);
    }

    /// <summary>
    /// Hands over the building methods, not finished objects. Each method returns a root without a
    /// parent, so placing it is left to the user of the template.
    /// </summary>
    private static void RegisterTemplates()
    {
        Template.Register(TileTemplate, LevelTile);
        Template.Register(DividerTemplate, Divider);
        Template.Register(TabTemplate, TabButton);
        Template.Register(BubbleTemplate, Bubble);
    }

    /// <summary>A level's tile: the scallop plate with the level's number, its star, and the lock or the glow of its state.</summary>
    private static GameObject LevelTile()
    {
        // Anchor and pivot are both the top left corner, so a tile's position is that of its
        // corner, not of its middle.
        RectTransform root = UIFactory.CreateObject("LevelButton", null, Tile);
        root.AnchorMin = root.AnchorMax = new Vector2(0f, 1f);
        root.Pivot = new Vector2(0f, 1f);
        LevelButton tile = root.GameObject.AddComponent<LevelButton>();
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("level_button", new[] { "isNext", "isLocked" }, new[] { "onPress" });
        var look = root.GameObject.AddComponent<HubViewPresenter>();

        // Made before the plate so that it lies beneath it. At 210 against the plate's 150 it
        // shows as a rim of 30 units on each side.
        Image glow = GameArt.Show(UIFactory.CreateImage("NextGlow", root.Transform, new Color(1f, 0.9f, 0.5f), null, new Vector2(210f, 210f)), "glow");
        glow.RaycastTarget = false;
        // a child's place counts from the tile's middle only once it is given one
        glow.RectTransform.AnchoredPosition = Vector2.Zero;
        // The name must match a flag of the controller above; the presenter shows the glow by that
        // flag of this animator.
        look.groups.Add(("isNext", a, glow.GameObject.AddComponent<CanvasGroup>()));

        Image plate = UIFactory.CreateImage("Center", root.Transform, Color.White, GameArt.Icon("map_tile", Tile.X), Tile);
        plate.PreserveAspect = true;
        plate.RectTransform.AnchoredPosition = Vector2.Zero;
        // The button sits on the plate and not on the root, so the glow around the tile does not
        // widen the area that can be pressed.
        Button press = plate.GameObject.AddComponent<Button>();
        press.TargetGraphic = plate;
        press.OnClick.AddListener(tile.OnPressed);
        tile.center = plate.GameObject;
        tile.button = plate.GameObject;
        // The order carries meaning: 0 is the plain plate, 1 the next level's, 2 the locked one.
        // Keep it when adding a picture.
        tile.centerSprites = new UISprite?[] { GameArt.Icon("map_tile", Tile.X), GameArt.Icon("map_tile_next", Tile.X), GameArt.Icon("map_tile_locked", Tile.X) };

        Text num = UIFactory.CreateText("Num", plate.Transform, "", 54f, Ink, TextAnchor.MiddleCenter, new Vector2(140f, 70f));
        num.RectTransform.AnchoredPosition = new Vector2(0f, 6f);
        num.FontStyle = FontStyle.Bold;
        num.RaycastTarget = false;
        tile.num = num;

        // Hangs over the tile's lower edge: 60 high around -62 it reaches down to -92, while the
        // tile ends at -75. It starts switched off, so a level without a star needs no further
        // step.
        Image star = HubArt.Icon(root.Transform, "Star", "star", 60f, new Vector2(0f, -62f));
        star.GameObject.SetActive(false);
        tile.stars = new GameObject?[] { star.GameObject };

        // At 54 units around (48, -48) the lock reaches exactly 75, flush with the tile's lower
        // right corner.
        Image lockIcon = HubArt.Icon(root.Transform, "Lock", "lock", 54f, new Vector2(48f, -48f));
        look.groups.Add(("isLocked", a, lockIcon.GameObject.AddComponent<CanvasGroup>()));
        return root.GameObject;
    }

    /// <summary>
    /// The plank between two chapters: the stars collected against the next chapter's need, a lock
    /// until it is open; its first child, the sign that more levels are coming, shows after the newest chapter.
    /// </summary>
    private static GameObject Divider()
    {
        // The width of 0 is added to stretched anchors, so the row is as wide as the content it is
        // placed in; the height of 150 is fixed.
        RectTransform root = UIFactory.CreateObject("ChapterDivider", null, new Vector2(0f, 150f));
        root.AnchorMin = new Vector2(0f, 1f);
        root.AnchorMax = new Vector2(1f, 1f);
        root.Pivot = new Vector2(0f, 1f);
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("chapter_divider", new[] { "isUnlocked", "isUnlock" }, new[] { "nudge" });

        // Has to stay the first child made, because it is told apart by its place among the
        // children; an object created before it would take that place.
        Text soon = UIFactory.CreateText("ComingSoon", root.Transform, "", 40f, Sand, TextAnchor.MiddleCenter, new Vector2(760f, 60f));
        soon.RectTransform.AnchoredPosition = new Vector2(0f, -110f);
        soon.GameObject.AddComponent<Localize>().SetTerm("MAP_MORE_SOON");
        Edge(soon);

        Image plank = GameArt.Frame(UIFactory.CreatePanel("Plank", root.Transform, Color.White, new Vector2(760f, 110f), 30), "map_divider");
        plank.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
        plank.RaycastTarget = false;
        // Runs from -260 to 100 on the plank, between the lock, which ends at -300, and the star
        // icon, which starts at 115.
        Text need = UIFactory.CreateText("Need", plank.Transform, "", 30f, Color.White, TextAnchor.MiddleLeft, new Vector2(360f, 60f));
        need.RectTransform.AnchoredPosition = new Vector2(-80f, 0f);
        need.GameObject.AddComponent<Localize>().SetTerm("MAP_CHAPTER_STARS");
        Edge(need);
        HubArt.Icon(plank.Transform, "StarIcon", "star", 70f, new Vector2(150f, 0f));
        // A child of the row and not of the plank, so it needs the plank's anchor and height of
        // its own to line up. It starts at 295 - 85 = 210, just right of the star icon, and ends
        // at 380, the plank's right edge. Move the two together.
        Text stars = UIFactory.CreateText("Stars", root.Transform, "0/0", 44f, Color.White, TextAnchor.MiddleLeft, new Vector2(170f, 60f));
        stars.RectTransform.AnchorMin = stars.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        stars.RectTransform.AnchoredPosition = new Vector2(295f, -65f);
        stars.FontStyle = FontStyle.Bold;
        Edge(stars);
        // The lock and the check stand on the same spot; ChapterDividerLook gets both, along with
        // the animator that holds the chapter's state.
        Image lockIcon = HubArt.Icon(plank.Transform, "Lock", "lock", 80f, new Vector2(-340f, 4f));
        Image open = HubArt.Icon(plank.Transform, "Open", "check", 70f, new Vector2(-340f, 4f));
        ChapterDividerLook look = root.GameObject.AddComponent<ChapterDividerLook>();
        look.animator = a;
        look.lockIcon = lockIcon.GameObject;
        look.openIcon = open.GameObject;
        // the plank and the texts hang from the top middle of the row
        plank.RectTransform.AnchorMin = plank.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        // Given again because the anchors have moved from the middle to the top. The plank, 110
        // high and centred 65 down, now covers 10 to 120 of the row's 150 units.
        plank.RectTransform.AnchoredPosition = new Vector2(0f, -65f);
        soon.RectTransform.AnchorMin = soon.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        soon.RectTransform.AnchoredPosition = new Vector2(0f, -140f);
        return root.GameObject;
    }

    /// <summary>
    /// One template for whichever tab is wanted: the label's Localize gets no term here, and the
    /// mark follows the "selected" flag of the tab's own animator.
    /// </summary>
    private static GameObject TabButton()
    {
        RectTransform root = UIFactory.CreateObject("TabButton", null, new Vector2(330f, 120f));
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("tab_button", new[] { "selected" }, Array.Empty<string>());
        var look = root.GameObject.AddComponent<HubViewPresenter>();
        Button b = UIFactory.CreateButton("Button", root.Transform, "", new Vector2(330f, 120f), Color.White, Color.White);
        ArtButton.Dress(b, "blue");
        Text label = b.GetComponentInChildren<Text>()!;
        label.FontSize = 46f;
        label.FontStyle = FontStyle.Bold;
        label.GameObject.AddComponent<Localize>();
        Image mark = GameArt.Frame(UIFactory.CreatePanel("Selected", root.Transform, new Color(1f, 0.8f, 0.3f), new Vector2(250f, 14f), 6), "gauge_fill");
        // The button ends 60 below the middle and the mark, 14 high, begins at 65, so a gap of 5
        // units separates them.
        mark.RectTransform.AnchoredPosition = new Vector2(0f, -72f);
        mark.RaycastTarget = false;
        look.groups.Add(("selected", a, mark.GameObject.AddComponent<CanvasGroup>()));
        return root.GameObject;
    }

    /// <summary>
    /// The image itself is the root. Its anchor is the bottom middle of its parent, so its height
    /// counts upward from there, and it takes no touches.
    /// </summary>
    private static GameObject Bubble()
    {
        Image bubble = UIFactory.CreateImage("ZenBubble", null, Color.White, GameArt.Icon("map_bubble", 44f), new Vector2(44f, 44f));
        bubble.RaycastTarget = false;
        bubble.RectTransform.AnchorMin = bubble.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        bubble.GameObject.AddComponent<CanvasGroup>();
        bubble.GameObject.AddComponent<ZenMapBubble>();
        return bubble.GameObject;
    }
}
