/*
 * Builds in code the objects with which the player decorates the hub world: the spots to tap, an
 * off-screen rig that pictures the items, a layer for the markers and the strip of item buttons.
 * Register ties template paths to the factory methods here, and Build later loads the same paths
 * into prefab fields, so registration has to come first. Build makes the render rig, then the
 * spots, the marker layer and the panel, and hands each to the runner, the hub or the component
 * that works with it. The class itself holds only constants and tables; what it makes lives on in
 * the scene objects and their component fields.
 */
using Game.Art;
using Game.Scenes.Flow;
using Game.World;
using Platform.Physics3D;
using Platform.UI;

namespace Game.Scenes.Meta.Customization;

/// <summary>
/// The world's customisation as the scene file holds it: the spots with their folders and markers,
/// the item renderer's set in a hidden corner (camera, 256 × 256 picture, anchor), the panel's strip
/// at the bottom of the hub, and the templates they load (markers, item buttons, the mesh sparkle).
/// </summary>
public static class CustomizationSet
{
    /// <summary>
    /// The paths are used twice, by Register to store a template and by Spot or BuildPanel to load
    /// it, so both sides must go through these constants to keep matching.
    /// </summary>
    public const string MarkerPath = "UI/customization_marker";
    public const string ButtonPath = "UI/customization_button";
    public const string EmptyButtonPath = "UI/customization_button_empty";

    /// <summary>The render set lies far below the sea floor, out of every world camera's reach.</summary>
    public static readonly Vector3 RenderCorner = new(0f, -2000f, 0f);

    /// <summary>
    /// Side of the render texture, used for its width and its height. The square shape matters to
    /// the framing in BuildRenderer, where the camera then sees equally far across and up.
    /// </summary>
    public const int PictureSize = 256;

    /// <summary>
    /// Handed to both the item strip and the price plate above it, so one edit changes the two
    /// together.
    /// </summary>
    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.9f);
    // clear: a thumbnail shows the item on its tile's own panel, never on a square of colour; the
    // colour only tints the item's soft edges, so it is the panels' deep blue
    private static readonly Color Backdrop = new(0.08f, 0.22f, 0.34f, 0f);

    /// <summary>The spots: name, folder, default item, position, unlocked from the start.</summary>
    public static readonly (string Name, string Folder, string Default, Vector3 At, bool Unlocked)[] Spots =
    {
        ("custom_general_01", "General", "empty", new Vector3(-5f, 0f, 9f), false),
        ("custom_general_02", "General", "rock_round", new Vector3(3f, 0f, 7f), false),
        ("custom_sealife_01", "Sealife", "empty", new Vector3(-9f, 3f, 17f), false),
        ("custom_house_01", "House", "roof_shell", new Vector3(16f, 0f, 20f), true),
    };

    /// <summary>
    /// Stores the item models first through their own table, then the marker, both item buttons and
    /// the sparkle. The two button paths share one factory and differ only in the flag their lambda
    /// passes.
    /// </summary>
    [ContentRegistration]
    public static void Register()
    {
        ItemModels.Register();
        Template.Register(MarkerPath, Marker);
        Template.Register(ButtonPath, () => ItemButton(empty: false));
        Template.Register(EmptyButtonPath, () => ItemButton(empty: true));
        Template.Register(MetaEffect.EffectPath, MeshSparkle);
    }

    /// <summary>
    /// Needs the templates registered and hub.metaCanvas set: the "!" only quiets the compiler, so
    /// a null canvas throws at the marker layer, after the rig and the spots have been made. A
    /// second call would append the four spots to the runner's list again.
    /// </summary>
    public static void Build(GameObject world, MetaGame runner, main_menu_script hub)
    {
        BuildRenderer(world);
        var spots = new GameObject("CustomizationSpots");
        spots.Transform.SetParent(world.Transform, false);
        // Starts from what the runner already holds, so earlier spots keep their indexes and the
        // table's spots follow in its order: with two present, the new ones take indexes 2 to 5.
        // The runner's array must not be null, because the List constructor throws on null.
        var list = new List<IStoryCustomSpot>(runner.customizations);
        foreach ((string name, string folder, string def, Vector3 at, bool unlocked) in Spots)
        {
            list.Add(Spot(spots.Transform, name, folder, def, at, unlocked));
        }
        runner.customizations = list.ToArray();
        // Made before BuildPanel adds its host to the same canvas, so the markers come earlier
        // among the siblings and the panel is drawn over them.
        RectTransform markers = UIFactory.CreateObject("CustomIndicators", hub.metaCanvas!.Transform);
        markers.Stretch();
        hub.customizationIndicatorParent = markers.GameObject;
        BuildPanel(hub);
        // Comes last because the showcase looks up a spot and opens the panel, which have to exist
        // by then. It adds its component only when the "show" option names one of its known shows.
        CustomizationShowcase.AddIfAsked(spots);
    }

    /// <summary>
    /// Makes a spot with two empty children: one where the item goes and one, 4 units higher, where
    /// the marker points. Positions are local, so they count from the world object: custom_house_01
    /// stands at (16, 0, 20) and its marker anchor at (16, 4, 20).
    /// </summary>
    private static CustomizationSpot Spot(Transform parent, string name, string folder, string def, Vector3 at, bool unlocked)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var anchor = new GameObject("ItemNull");
        anchor.Transform.SetParent(go.Transform, false);
        var marker = new GameObject("MarkerAnchor");
        marker.Transform.SetParent(go.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        // a tap on the spot in the world picks it, as a tap on its marker does
        go.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, 3f);
        CustomizationSpot spot = go.AddComponent<CustomizationSpot>();
        spot.itemFolder = folder;
        // In the table this is either "empty", which is no id in ItemModels.All, or an id listed
        // there under the same folder, such as rock_round under General. A new default has to
        // follow the same rule.
        spot.defaultItem = def;
        // Derived from the folder by an exact, case-sensitive match; in the table only
        // custom_sealife_01 gets true. ItemModels compares against the same word to register its
        // render variants, so renaming the folder means changing both.
        spot.isSealife = folder == "Sealife";
        spot.isUnlocked = unlocked;
        spot.itemNull = anchor;
        spot.uiIndicatorAnchor = marker;
        spot.uiIndicatorPrefab = Resources.Load<Template>(MarkerPath);
        go.AddComponent<MetaEffect>();
        return spot;
    }

    /// <summary>
    /// Places the rig by world Position, not LocalPosition, so it ends up in the far corner
    /// wherever the world object stands. The camera and the anchor are children, and their offsets
    /// count from that corner.
    /// </summary>
    private static void BuildRenderer(GameObject world)
    {
        var set = new GameObject("CustomizationRenderer");
        set.Transform.SetParent(world.Transform, false);
        set.Transform.Position = RenderCorner;
        CustomizationRenderer renderer = set.AddComponent<CustomizationRenderer>();
        var anchor = new GameObject("ItemNull");
        anchor.Transform.SetParent(set.Transform, false);
        var camObj = new GameObject("RenderCamera");
        camObj.Transform.SetParent(set.Transform, false);
        // The camera stands 7 units in front of the anchor and slightly above it, tilted to look
        // back at it. With a 30 degree angle it sees 2 × 7 × tan 15°, about 3.75 units, at the
        // anchor's depth. Moving it or changing the angle changes how large each item appears in
        // its picture.
        camObj.Transform.LocalPosition = new Vector3(0f, 0.4f, -7f);
        camObj.Transform.LocalRotation = Quat.Euler(4f, 0f, 0f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 30f;
        // The anchor at 7 units lies well between the two planes. The far plane at 40 also cuts
        // off whatever lies beyond the corner, while the world's spots are some 2000 units away.
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 40f;
        cam.BackgroundColor = Backdrop;
        // drawn only on request, never with the frame
        cam.IsEnabled = false;
        renderer.renderCamera = cam;
        renderer.renderTexture = new RenderTexture(PictureSize, PictureSize);
        renderer.itemNull = anchor;
    }

    /// <summary>
    /// Builds the marker as a 120 unit button: the ring is the graphic the button reacts with, the
    /// glyph lies on top, and the glyph's object is handed to custom_indicator as the part it
    /// controls.
    /// </summary>
    private static GameObject Marker()
    {
        RectTransform rt = UIFactory.CreateObject("customization_marker", null, new Vector2(120f, 120f));
        Image ring = UIFactory.CreateImage("Ring", rt.Transform, new Color(0.6f, 0.9f, 1f, 0.9f), GameArt.Icon("glow", 120f), new Vector2(120f, 120f));
        Button b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = ring;
        Image glyph = UIFactory.CreateImage("Mark", rt.Transform, Color.White, GameArt.Icon("decorate", 80f), new Vector2(80f, 80f));
        // The glyph covers the middle of the ring. Without this it would catch the taps there
        // instead of the ring.
        glyph.RaycastTarget = false;
        glyph.PreserveAspect = true;
        Animator a = rt.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("customization_marker", new[] { "isSealife", "isOn", "isSelected", "isEmpty" }, Array.Empty<string>());
        custom_indicator mark = rt.GameObject.AddComponent<custom_indicator>();
        mark.customIndicatorMark = glyph.GameObject;
        HubViewPresenter presenter = rt.GameObject.AddComponent<HubViewPresenter>();
        // The name has to be one of the flags given to the controller above, here "isOn"; a flag
        // renamed in one place must be renamed in the other.
        presenter.groups.Add(("isOn", a, rt.GameObject.AddComponent<CanvasGroup>()));
        return rt.GameObject;
    }

    /// <summary>
    /// Makes both kinds of tile. They share the frame, the button and the CustomizationButton, but
    /// the empty one returns early with a cross, leaving itemIcon, pricePanel, priceIcon, priceTxt
    /// and priceSprites unassigned. Code that handles both kinds must allow for that.
    /// </summary>
    private static GameObject ItemButton(bool empty)
    {
        Image frame = GameArt.Frame(UIFactory.CreatePanel(empty ? "customization_button_empty" : "customization_button", null, Color.White, new Vector2(188f, 230f), 24), "panel");
        Button b = frame.GameObject.AddComponent<Button>();
        b.TargetGraphic = frame;
        CustomizationButton cb = frame.GameObject.AddComponent<CustomizationButton>();
        cb.frame = frame;
        // Slot 0 is the sprite the frame already wears, so it has to be read after GameArt.Frame
        // has dressed the panel; slot 1 is the alternative look.
        cb.frameSprites = new UISprite?[] { frame.Sprite, GameArt.Icon("panel_popup", 188f) };
        if (empty)
        {
            Image none = UIFactory.CreateImage("None", frame.Transform, Color.White, GameArt.Icon("close", 96f), new Vector2(96f, 96f));
            none.RaycastTarget = false;
            none.PreserveAspect = true;
            return frame.GameObject;
        }
        // Has no sprite yet, since the template serves many items. The tile is 230 high, so it
        // reaches 115 either way from its centre: the icon takes 102 down to -58 and the price
        // panel -58 down to -110. They meet exactly, so enlarging one pushes it into the other.
        Image icon = UIFactory.CreateImage("ItemIcon", frame.Transform, Color.White, null, new Vector2(160f, 160f));
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 22f);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        cb.itemIcon = icon;
        RectTransform price = UIFactory.CreateObject("PricePanel", frame.Transform, new Vector2(170f, 52f));
        price.AnchoredPosition = new Vector2(0f, -84f);
        Image coin = UIFactory.CreateImage("PriceIcon", price.Transform, Color.White, GameArt.Icon("coin", 44f), new Vector2(44f, 44f));
        coin.RectTransform.AnchoredPosition = new Vector2(-54f, 0f);
        coin.RaycastTarget = false;
        Text t = UIFactory.CreateText("Price", price.Transform, "", 36f, Color.White, TextAnchor.MiddleLeft, new Vector2(110f, 50f));
        t.RectTransform.AnchoredPosition = new Vector2(28f, 0f);
        t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
        cb.pricePanel = price.GameObject;
        cb.priceIcon = coin;
        cb.priceTxt = t;
        // Coin first, shell second, the same order as ui.priceIcons in BuildPanel and the currency
        // lists of the shop. Keep the order alike when adding a currency.
        cb.priceSprites = new UISprite?[] { GameArt.Icon("coin", 44f), GameArt.Icon("shell", 44f) };
        return frame.GameObject;
    }

    /// <summary>
    /// Puts CustomizationUI on a host that fills the canvas and stays active; only the inner panel
    /// is hidden at the end, so the component goes on running while the strip is closed. The
    /// component is made before the buttons because their clicks are bound to its methods.
    /// </summary>
    private static void BuildPanel(main_menu_script hub)
    {
        Transform canvas = hub.metaCanvas!.Transform;
        var host = new GameObject("CustomizationUI");
        RectTransform hostRect = host.AddComponent<RectTransform>();
        host.Transform.SetParent(canvas, false);
        hostRect.Stretch();
        CustomizationUI ui = host.AddComponent<CustomizationUI>();
        ui.animator = host.AddComponent<Animator>();
        ui.animator.Controller = FlowContent.Flags("customization_panel", new[] { "open" }, Array.Empty<string>());
        ui.gec = Resources.Load<GlobalEffectController>(GlobalEffectController.ResourceName);
        ui.customButtonPrefab = Resources.Load<Template>(ButtonPath);
        ui.customButtonEmptyPrefab = Resources.Load<Template>(EmptyButtonPath);

        Image panel = GameArt.Frame(UIFactory.CreatePanel("Panel", host.Transform, Panel, new Vector2(900f, 297f), 30), "panel");
        // Anchors and pivot all sit at the bottom centre, so the strip keeps to the lower edge on
        // any canvas size and covers the heights from 20 to 317.
        panel.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        panel.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0f);
        panel.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        ui.panel = panel.RectTransform;
        ui.customizationBtnParent = panel.GameObject;

        RectTransform viewport = UIFactory.CreateObject("Viewport", panel.Transform);
        viewport.Stretch();
        // On a stretched rect the size is a difference from the parent: 900 × 297 becomes 880 ×
        // 277, a margin of 10 on each side. The mask then cuts off tiles that scroll past this
        // window.
        viewport.SizeDelta = new Vector2(-20f, -20f);
        viewport.GameObject.AddComponent<RectMask2D>();
        RectTransform content = UIFactory.CreateObject("Content", viewport.Transform, new Vector2(0f, 250f));
        content.AnchorMin = new Vector2(0f, 0.5f);
        content.AnchorMax = new Vector2(1f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        // Set again because the new anchors change its meaning: a width of 0 now means as wide as
        // the viewport, while 250 stays a plain height. The pivot on the left edge makes any extra
        // width grow to the right.
        content.SizeDelta = new Vector2(0f, 250f);
        HorizontalLayoutGroup strip = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        strip.Spacing = 20f;
        // The height works out exactly: 250 less 10 above and 10 below leaves the 230 of a tile.
        // Across, four tiles of 188 need 60 + 752 + 60 = 872 and fit the 880 wide viewport; a
        // fifth brings it to 1080 and needs scrolling.
        strip.Padding = new RectOffset(30f, 30f, 10f, 10f);
        strip.ChildAlignment = TextAnchor.MiddleLeft;
        ui.content = content;

        ui.acceptBtn = PanelButton(panel.Transform, "AcceptButton", "check", new Vector2(0.5f, 1f), new Vector2(150f, 60f), ui.OnAcceptButtonPressed, out Button accept).GameObject;
        ui.accept = accept;
        ui.cancelBtn = PanelButton(panel.Transform, "CancelButton", "close", new Vector2(0.5f, 1f), new Vector2(-150f, 60f), ui.OnCancelCustomPressed, out Button cancel).GameObject;
        ui.cancel = cancel;
        // Closing runs the same handler as cancelling, so leaving by either button ends the choice
        // in the same way. Only accept and cancel also store their Button component; the others
        // need just the object.
        ui.closeBtn = PanelButton(panel.Transform, "CloseButton", "close", new Vector2(1f, 1f), new Vector2(-10f, 10f), ui.OnCancelCustomPressed, out _).GameObject;
        ui.shopButtonPanel = PanelButton(panel.Transform, "ShopButton", "shop", new Vector2(0f, 1f), new Vector2(60f, 60f), ui.OnOpenShopPressed, out _).GameObject;
        // Passing null for the art asks PanelButton for a text arrow, whose direction comes from
        // the sign of the x offset.
        ui.scrollLeft = PanelButton(panel.Transform, "ScrollLeft", null, new Vector2(0f, 0.5f), new Vector2(-40f, 0f), ui.ScrollLeft, out _).GameObject;
        ui.scrollRight = PanelButton(panel.Transform, "ScrollRight", null, new Vector2(1f, 0.5f), new Vector2(40f, 0f), ui.ScrollRight, out _).GameObject;

        Image price = GameArt.Frame(UIFactory.CreatePanel("PriceDisplay", panel.Transform, Panel, new Vector2(220f, 70f), 24), "panel");
        price.RectTransform.AnchorMin = price.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        price.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        Image priceIcon = UIFactory.CreateImage("Icon", price.Transform, Color.White, GameArt.Icon("coin", 52f), new Vector2(52f, 52f));
        priceIcon.RectTransform.AnchoredPosition = new Vector2(-70f, 0f);
        Text priceTxt = UIFactory.CreateText("Price", price.Transform, "", 40f, Color.White, TextAnchor.MiddleLeft, new Vector2(140f, 60f));
        priceTxt.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        priceTxt.FontStyle = FontStyle.Bold;
        ui.priceDisplay = price.GameObject;
        ui.priceIcon = priceIcon;
        ui.priceTxt = priceTxt;
        ui.priceIcons = new UISprite?[] { GameArt.Icon("coin", 52f), GameArt.Icon("shell", 52f) };
        // Hidden separately from the panel, so showing the panel does not bring the price plate up
        // with it.
        price.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Pins both anchors to one point of the parent, so "at" is an offset from that point and the
    /// button keeps its 100 × 100 size. With no art it draws an arrow chosen by the offset: -40
    /// gives "&lt;", while 40, or 0, gives "&gt;". The rect is returned for its GameObject, and the
    /// Button comes back through the out parameter.
    /// </summary>
    private static RectTransform PanelButton(Transform parent, string name, string? art, Vector2 anchor, Vector2 at, Action onClick, out Button button)
    {
        button = UIFactory.CreateButton(name, parent, "", new Vector2(100f, 100f), Color.White);
        if (art == null)
        {
            ArtButton.Dress(button, "blue");
            Text arrow = UIFactory.CreateText("Arrow", button.Transform, at.X < 0 ? "<" : ">", 60f, new Color(0.1f, 0.2f, 0.3f));
            arrow.RectTransform.Stretch();
            arrow.FontStyle = FontStyle.Bold;
            arrow.RaycastTarget = false;
        }
        else
        {
            // Relies on CreateButton putting an Image on the button's own object; a child's image
            // would not be found.
            GameArt.Show(button.GetComponent<Image>()!, art);
        }
        RectTransform rt = button.RectTransform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = at;
        button.OnClick.AddListener(onClick);
        return rt;
    }

    // A burst of light motes from a mesh's surface, gone when it is done.
    private static GameObject MeshSparkle()
    {
        var root = new GameObject("general_mesh_effect");
        root.AddComponent<EffectController>();
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        // One burst: 0.6 seconds at 25 motes a second gives about 15. The last ones live up to 0.9
        // seconds more, so the effect can be seen for about 1.5 seconds in all.
        ps.Main.Duration = 0.6f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = new MinMaxCurve(0.5f, 0.9f);
        ps.Main.StartSpeed = new MinMaxCurve(0.5f, 1.5f);
        ps.Main.StartSize = new MinMaxCurve(1f, 2f);
        ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.95f, 0.7f));
        ps.Main.PlayOnAwake = true;
        ps.Emission.RateOverTime = 25f;
        // Only the kind of shape is set, not a mesh, as the template is not tied to any one item.
        ps.Shape.ShapeType = ParticleSystemShapeType.Mesh;
        ps.Texture = Puzzle.BoardPictures.Dot().Texture;
        ps.ColorOverLifetime.Enabled = true;
        // Motes stay opaque for the first 60 percent of their life and then fade to nothing: one
        // living 0.5 seconds starts to fade at 0.3. Without the fade they would vanish abruptly.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient((0f, Color.White), (0.6f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))));
        return root;
    }
}
