/*
 * Builds the world's five powerup spots and the hub's powerup panel from code. Register files the
 * overlay button's factory under ButtonPath, and it has to run before Build, because each spot
 * loads that template while it is being made. Build walks PowerupArt.Timed, pairs each entry with
 * the place of the same index and hands the finished array to the runner; then BuildPanel wires
 * the panel and its opening button into the hub. Visibility is driven by flags: an animator holds
 * them by name, and a FlagShows ties a flag to the object it concerns.
 */
using Game.Art;
using Game.Flow;
using Game.Scenes.Flow;
using Game.Scenes.Meta.Models;
using Game.World;
using Platform.Localization;
using Platform.Rendering.World3D;
using Platform.UI;

namespace Game.Scenes.Meta.Powerups;

/// <summary>
/// The world's powerups as the scene file holds them: five spots on the sea floor (a scallop with the
/// powerup's pearl of light, lit while it is charged), the template of a spot's overlay button, and
/// the hub's panel of owned powerups with the button that opens it.
/// </summary>
public static class PowerupSet
{
    public const string ButtonPath = "UI/powerup_spot_button";

    /// <summary>Where each spot lies, in the order of <see cref="PowerupArt.Timed"/>; the jellyfish's is next to the start.</summary>
    private static readonly Vector3[] Places =
    {
        new(-36f, 0f, 6f), new(-21f, 0f, 2f), new(21f, 0f, 3f), new(-6f, 0f, 0f), new(36f, 0f, 6f),
    };

    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.92f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);

    /// <summary>
    /// Made on first use and then shared by the five spots, so only the colours differ from spot to
    /// spot. Both spheres sit on the same centre, and the halo's 0.95 against the pearl's 0.55 lets
    /// it surround the pearl.
    /// </summary>
    private static readonly Lazy<Mesh> PearlMesh = new(() => PrimitiveMeshes.Sphere(0.55f, 20, 12));
    private static readonly Lazy<Mesh> HaloMesh = new(() => PrimitiveMeshes.Sphere(0.95f, 20, 12));

    [ContentRegistration]
    public static void Register() => Template.Register(ButtonPath, SpotButton);

    public static void Build(GameObject world, MetaGame runner, main_menu_script hub)
    {
        var parent = new GameObject("PowerupSpots");
        parent.Transform.SetParent(world.Transform, false);
        var spots = new List<PowerupSpot?>();
        // Places needs an entry for each timed powerup: a sixth powerup without a sixth place
        // would throw an index error here. Swapping two rows of Timed also swaps where those
        // powerups stand, so both tables have to be edited together.
        for (int i = 0; i < PowerupArt.Timed.Length; i++)
        {
            spots.Add(Spot(parent.Transform, PowerupArt.Timed[i], Places[i]));
        }
        runner.powerupSpots = spots.ToArray();
        BuildPanel(hub);
    }

    /// <summary>
    /// Makes one spot as a root with two children, the shell and the light. The root carries the
    /// animator, the FlagShows and the PowerupSpot, so these stay active while the light is
    /// switched off.
    /// </summary>
    private static PowerupSpot Spot(Transform parent, (string Id, PowerupSpot.PowerupType Type, string Term, Color Colour) p, Vector3 at)
    {
        var go = new GameObject("PowerupSpot_" + p.Id);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var shell = new GameObject("Scallop");
        shell.Transform.SetParent(go.Transform, false);
        // Only the shell is scaled. The light hangs from the unscaled root, so its height of 2 and
        // the size of its spheres are not multiplied by four.
        shell.Transform.LocalScale = new Vector3(4f, 4f, 4f);
        shell.AddComponent<MeshFilter>().Mesh = ReefKit.Scallop;
        shell.AddComponent<MeshRenderer>().Material = new Material("powerup_scallop") { Color = new Color(0.95f, 0.85f, 0.8f) };

        // the pearl of light shows a charged powerup; the spot's animator holds "powerupOn"
        var lit = new GameObject("Charged");
        lit.Transform.SetParent(go.Transform, false);
        lit.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var pearl = new GameObject("Pearl");
        pearl.Transform.SetParent(lit.Transform, false);
        pearl.AddComponent<MeshFilter>().Mesh = PearlMesh.Value;
        pearl.AddComponent<MeshRenderer>().Material = new Material("powerup_pearl") { Color = p.Colour, Unlit = true };
        var halo = new GameObject("Halo");
        halo.Transform.SetParent(lit.Transform, false);
        halo.AddComponent<MeshFilter>().Mesh = HaloMesh.Value;
        halo.AddComponent<MeshRenderer>().Material = new Material("powerup_halo") { Color = new Color(p.Colour.R, p.Colour.G, p.Colour.B, 0.35f), Mode = SurfaceMode.Additive, Unlit = true };

        Animator a = go.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("powerup_spawner", new[] { "powerupOn", "powerupInstant" }, Array.Empty<string>());
        FlagShows shows = go.AddComponent<FlagShows>();
        shows.animator = a;
        shows.bools = new[] { "powerupOn" };
        shows.target = lit;
        // The light starts dark. The spot is given the same animator that FlagShows watches, so a
        // flag set through spawnerAnimator reaches the light.
        lit.SetActive(false);

        PowerupSpot spot = go.AddComponent<PowerupSpot>();
        spot.powerupType = p.Type;
        spot.powerupId = p.Id;
        spot.powerupUiPrefab = Resources.Load<Template>(ButtonPath);
        spot.spawnerAnimator = a;
        spot.powerupIcons = new UISprite?[] { PowerupArt.Icon(p.Id), PowerupArt.Icon(p.Id) };
        spot.delay = 0.5f;
        return spot;
    }

    /// <summary>A spot's overlay button: the powerup in its charge ring, the countdown under it and the shell price of charging now.</summary>
    private static GameObject SpotButton()
    {
        // The offsets below run from the root's centre: the ring at y 30 spans -25 to 85 and the
        // plate at y -58 spans -94 to -22, so both fit into the height of 190.
        RectTransform root = UIFactory.CreateObject("powerup_spot_button", null, new Vector2(150f, 190f));
        PowerupButton pb = root.GameObject.AddComponent<PowerupButton>();
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("powerup_spot_button", new[] { "active", "charge", "instant" }, Array.Empty<string>());
        pb.animator = a;

        Image glow = GameArt.Show(UIFactory.CreateImage("Glow", root.Transform, new Color(1f, 0.95f, 0.6f, 0.85f), null, new Vector2(170f, 170f)), "glow");
        glow.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        glow.RaycastTarget = false;
        pb.glow = glow.GameObject;
        Shows(root.GameObject, a, glow.GameObject, "active");

        Image back = UIFactory.CreateImage("RingBack", root.Transform, new Color(0.02f, 0.08f, 0.14f, 0.85f), GameArt.Icon("slot_disc", 110f), new Vector2(110f, 110f));
        back.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        Button b = root.GameObject.AddComponent<Button>();
        // Of the images created in this method only the back disc is left as a raycast target; the
        // others switch it off so they don't take the tap meant for the button.
        b.TargetGraphic = back;
        b.OnClick.AddListener(pb.OnButtonPressed);
        Image fill = UIFactory.CreateImage("Fill", back.Transform, new Color(0.5f, 0.95f, 0.9f), GameArt.Icon("slot_ring", 110f), new Vector2(110f, 110f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        pb.fill = fill;
        // The inner disc, 90 wide on a ring of 110, covers the middle and leaves a band of 10 for
        // the charge to show. It has to be created after the fill, since later siblings are drawn
        // over earlier ones.
        Image inner = UIFactory.CreateImage("Inner", back.Transform, new Color(0.1f, 0.28f, 0.42f, 1f), GameArt.Icon("slot_disc", 90f), new Vector2(90f, 90f));
        inner.RaycastTarget = false;
        Image icon = UIFactory.CreateImage("Icon", back.Transform, Color.White, null, new Vector2(76f, 76f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        pb.icon = icon;
        // the spinner circles the ring while the powerup recharges
        RectTransform spinner = UIFactory.CreateObject("Spinner", back.Transform, new Vector2(120f, 120f));
        Image dot = UIFactory.CreateImage("Dot", spinner.Transform, Color.White, GameArt.Icon("pearl", 18f), new Vector2(18f, 18f));
        // The dot sits 58 above the spinner's centre, against the ring's radius of 55, so turning
        // the empty parent carries it round the ring's edge.
        dot.RectTransform.AnchoredPosition = new Vector2(0f, 58f);
        dot.RaycastTarget = false;
        pb.spinner = spinner.GameObject;
        Shows(root.GameObject, a, spinner.GameObject, "charge");

        // countdown and price sit on one plate under the ring while it recharges
        Image plate = GameArt.Frame(UIFactory.CreatePanel("Plate", root.Transform, Panel, new Vector2(150f, 72f), 20), "panel");
        plate.RectTransform.AnchoredPosition = new Vector2(0f, -58f);
        plate.RaycastTarget = false;
        Text timer = UIFactory.CreateText("Timer", plate.Transform, "00:00:00", 26f, Color.White, TextAnchor.MiddleCenter, new Vector2(150f, 32f));
        timer.RectTransform.AnchoredPosition = new Vector2(0f, 16f);
        timer.RaycastTarget = false;
        pb.timer = timer;
        HubArt.Icon(plate.Transform, "ShellIcon", "shell", 30f, new Vector2(-22f, -16f));
        Text shells = UIFactory.CreateText("ShellCost", plate.Transform, "1", 26f, Sand, TextAnchor.MiddleLeft, new Vector2(60f, 32f));
        // Centred at 24 and 60 wide, the text box starts at -6, just right of the shell. It is
        // left aligned, so a longer price grows away from the icon.
        shells.RectTransform.AnchoredPosition = new Vector2(24f, -16f);
        shells.FontStyle = FontStyle.Bold;
        shells.RaycastTarget = false;
        pb.shellCost = shells;
        Shows(root.GameObject, a, plate.GameObject, "charge");
        // coins are not a way to charge a spot; the text is kept empty for a later offer
        Text coins = UIFactory.CreateText("CoinCost", root.Transform, "", 20f, Sand);
        coins.RaycastTarget = false;
        pb.coinCost = coins;
        return root.GameObject;
    }

    /// <summary>
    /// Ties one target to one flag. The FlagShows goes on the host, not the target, and each call
    /// adds a CanvasGroup to the target, so call it once per target.
    /// </summary>
    private static void Shows(GameObject host, Animator a, GameObject target, string flag)
    {
        FlagShows shows = host.AddComponent<FlagShows>();
        shows.animator = a;
        shows.bools = new[] { flag };
        shows.target = target;
        shows.group = target.AddComponent<CanvasGroup>();
    }

    private static void BuildPanel(main_menu_script hub)
    {
        // The hub's metaCanvas must be set before this runs: the exclamation mark only quiets the
        // compiler. On a canvas without a SafeArea child the panel hangs from the canvas itself.
        Transform safe = hub.metaCanvas!.Transform.Find("SafeArea") ?? hub.metaCanvas.Transform;
        // the panel's button stands at the right above the play button
        RectTransform openRect = UIFactory.CreateObject("PowerupPanelButtonGroup", safe, new Vector2(130f, 130f));
        openRect.AnchorMin = openRect.AnchorMax = new Vector2(1f, 0f);
        // The offsets run from the lower right corner to the button's centre: a margin of 48 plus
        // half of 130 gives -113, and 274 plus the other half gives 339, so the button spans 274
        // to 404 in height.
        openRect.AnchoredPosition = new Vector2(-48f - 65f, 44f + 190f + 40f + 65f);
        CanvasGroup openGroup = openRect.GameObject.AddComponent<CanvasGroup>();
        Button open = UIFactory.CreateButton("PowerupPanelButton", openRect.Transform, "", new Vector2(130f, 130f), Color.White);
        ArtButton.Dress(open, "blue");
        Image glyph = UIFactory.CreateImage("Glyph", open.Transform, Color.White, PowerupArt.Icon("lightning"), new Vector2(92f, 92f));
        glyph.RectTransform.AnchoredPosition = new Vector2(0f, 4f);
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        HubArt.Label(open.Transform, "UI_POWERUPS", new Vector2(0f, -84f), 220f, 30f);
        // Without a presenter or an animator the button is just left out of the shared group and
        // stays as built.
        if (hub.metaCanvas.GetComponent<HubViewPresenter>() is { } presenter && hub.metaAnimator is { } view)
        {
            // it goes and comes with the world's other buttons
            presenter.groups.Add(("play", view, openGroup));
        }

        RectTransform host = UIFactory.CreateObject("PowerupPanel", safe);
        // The host itself is never switched off here, since it holds the panel script, the
        // animator and the FlagShows; only the body inside it is hidden.
        host.Stretch();
        MetaPowerupPanel panel = host.GameObject.AddComponent<MetaPowerupPanel>();
        Animator a = host.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("powerup_panel", new[] { "active" }, Array.Empty<string>());
        hub.powerupPanel = panel;
        panel.openButton = openRect.GameObject;
        open.OnClick.AddListener(panel.OpenPanel);

        RectTransform body = UIFactory.CreateObject("Body", host.Transform, new Vector2(860f, 300f));
        body.AnchorMin = body.AnchorMax = new Vector2(1f, 0f);
        // Half of 860 plus the same margin of 48 lines the right edge up with the button's. The
        // centre's height of 594 less half of 300 puts the lower edge at 444, 40 above the
        // button's top.
        body.AnchoredPosition = new Vector2(-48f - 430f, 44f + 190f + 40f + 150f + 170f);
        Image frame = GameArt.Frame(UIFactory.CreatePanel("Frame", body.Transform, Panel, new Vector2(860f, 300f), 36), "panel_popup");
        frame.RectTransform.Stretch();
        Text title = UIFactory.CreateText("Title", body.Transform, "", 44f, Sand, TextAnchor.MiddleCenter, new Vector2(700f, 60f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 110f);
        title.FontStyle = FontStyle.Bold;
        title.GameObject.AddComponent<Localize>().SetTerm("UI_POWERUPS");
        Text hint = UIFactory.CreateText("Hint", body.Transform, "", 26f, new Color(0.75f, 0.9f, 1f), TextAnchor.MiddleCenter, new Vector2(760f, 40f));
        hint.RectTransform.AnchoredPosition = new Vector2(0f, -115f);
        hint.GameObject.AddComponent<Localize>().SetTerm("UI_POWERUPS_CHARGED");
        var buttons = new List<GameObject?>();
        for (int i = 0; i < PowerupArt.Timed.Length; i++)
        {
            // The 2 is the middle index of five, so the row runs from -300 to 300 in steps of 150,
            // with gaps of 20 between buttons 130 wide. Another number of timed powerups needs
            // another middle, or the row sits off centre.
            buttons.Add(PanelButton(body.Transform, PowerupArt.Timed[i].Id, new Vector2((i - 2) * 150f, 0f)));
        }
        panel.powerupButtons = buttons.ToArray();
        // The close button hangs from the body, so it disappears along with it.
        Game.Scenes.Title.SettingsMenuBuilder.Close(body.Transform, new Vector2(400f, 120f)).OnClick.AddListener(panel.OnCloseButton);
        FlagShows shows = host.GameObject.AddComponent<FlagShows>();
        shows.animator = a;
        shows.bools = new[] { "active" };
        shows.target = body.GameObject;
        body.GameObject.SetActive(false);
    }

    /// <summary>One powerup of the panel: a dim disc while it recharges, a lit one when it is charged.</summary>
    private static GameObject PanelButton(Transform parent, string id, Vector2 at)
    {
        RectTransform root = UIFactory.CreateObject("Powerup_" + id, parent, new Vector2(130f, 130f));
        root.AnchoredPosition = at;
        MetaPowerupButton b = root.GameObject.AddComponent<MetaPowerupButton>();
        Image disc = UIFactory.CreateImage("Disc", root.Transform, new Color(0.8f, 0.9f, 1f, 0.8f), Dim(), new Vector2(126f, 126f));
        disc.RaycastTarget = false;
        b.icon = disc;
        b.sprites = new UISprite?[] { Dim(), GameArt.Icon("glow", 126f) };
        Image icon = UIFactory.CreateImage("Icon", root.Transform, Color.White, PowerupArt.Icon(id), new Vector2(90f, 90f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return root.GameObject;
    }

    // a plain ring: the powerup is there but still recharging
    private static UISprite Dim() => GameArt.Icon("slot_ring", 126f);
}
