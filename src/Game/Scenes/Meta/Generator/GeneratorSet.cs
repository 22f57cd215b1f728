/*
 * Builds the lightning machine in the world, its button and its popup on the hub's canvas, and one
 * controller that ties the three together. Build makes the controller first, because each helper
 * stores its objects in the controller's fields and hooks its buttons to the controller's methods.
 * The machine, the button and the popup are left inactive, so nothing shows until they are
 * switched on through those fields.
 */
using Game.Flow;
using Game.Scenes.Flow;
using Game.World;
using Platform.Localization;
using Platform.Rendering.World3D;
using Platform.UI;

namespace Game.Scenes.Meta.Generator;

/// <summary>
/// The lightning machine as the scene file would hold it: the machine on the sea floor (a brass
/// dome on a stone base, two copper coils and a glass globe where the lightning grows), its button
/// on the hub's overlay with the countdown, and its popup offering the lightning at once for coins.
/// </summary>
public static class GeneratorSet
{
    /// <summary>Where the machine stands: right of the start area, in the camera's first view.</summary>
    public static readonly Vector3 Place = new(9f, 0f, -4f);

    private static readonly Color Panel = PopupColours.Panel;
    private static readonly Color Sand = PopupColours.Sand;
    private static readonly Color Gold = PopupColours.Gold;
    private static readonly Color Ink = PopupColours.Ink;

    /// <summary>
    /// Returns the controller, which holds the references needed to show the pieces.
    /// </summary>
    public static PowerupsGeneratorController Build(GameObject world, main_menu_script hub)
    {
        // The controller sits on an object of its own. Inactive objects get no updates, so on the
        // machine, the button or the popup it would stop together with them.
        PowerupsGeneratorController g = new GameObject("PowerupsGenerator").AddComponent<PowerupsGeneratorController>();
        GameObject machine = Machine(world.Transform, g);
        g.machine = machine;
        Button(hub.Transform, g);
        Popup(hub.Transform, g);
        // Hidden only after the controller has been wired to the button and the popup; the
        // references stay valid while the object is inactive.
        machine.SetActive(false);
        return g;
    }

    /// <summary>
    /// Position and scale are in the parent's space, so the parts of the machine grow with the
    /// scale of its root. The colour and the modes are set on the material of this part's own
    /// renderer.
    /// </summary>
    private static GameObject Part(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 scale, Color color, SurfaceMode mode = SurfaceMode.Opaque, bool unlit = false)
    {
        GameObject part = Primitives.Create(type, name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        Material m = part.GetComponent<MeshRenderer>()!.Material;
        m.Color = color;
        m.Mode = mode;
        m.Unlit = unlit;
        return part;
    }

    private static GameObject Machine(Transform world, PowerupsGeneratorController g)
    {
        var root = new GameObject("LightningMachine");
        root.Transform.SetParent(world, false);
        // Sets the world position after parenting, so Place holds in world space even if the world
        // object is moved.
        root.Transform.Position = Place;
        // Enlarges the offsets below as well: the globe at height 3.3 ends up 3.3 × 2.4 = 7.92
        // above the root.
        root.Transform.LocalScale = new Vector3(2.4f, 2.4f, 2.4f);
        Part(root.Transform, "Base", PrimitiveType.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(3.2f, 0.5f, 3.2f), new Color(0.55f, 0.45f, 0.5f));
        Part(root.Transform, "Dome", PrimitiveType.Sphere, new Vector3(0f, 1.2f, 0f), new Vector3(2.6f, 2f, 2.6f), new Color(0.85f, 0.64f, 0.26f));
        Part(root.Transform, "CoilLeft", PrimitiveType.Cylinder, new Vector3(-1.5f, 1.4f, 0f), new Vector3(0.45f, 0.9f, 0.45f), new Color(0.77f, 0.42f, 0.17f));
        Part(root.Transform, "CoilRight", PrimitiveType.Cylinder, new Vector3(1.5f, 1.4f, 0f), new Vector3(0.45f, 0.9f, 0.45f), new Color(0.77f, 0.42f, 0.17f));
        Part(root.Transform, "Neck", PrimitiveType.Cylinder, new Vector3(0f, 2.35f, 0f), new Vector3(0.6f, 0.3f, 0.6f), new Color(0.42f, 0.29f, 0.07f));
        // Must be see-through, since the two lightning spheres share its centre. Their sizes of
        // 0.7 and 1.5 stay below its 1.8, so both fit inside.
        Part(root.Transform, "Globe", PrimitiveType.Sphere, new Vector3(0f, 3.3f, 0f), new Vector3(1.8f, 1.8f, 1.8f), new Color(0.66f, 0.9f, 1f, 0.45f), SurfaceMode.Transparent);

        // the lightning growing in the globe while it charges
        GameObject charging = Part(root.Transform, "Lightning", PrimitiveType.Sphere, new Vector3(0f, 3.3f, 0f), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.75f, 0.6f, 1f, 0.8f), SurfaceMode.Additive, unlit: true);
        g.lightningPU = charging;
        // and the charged one, bright, once the day is over
        GameObject charged = Part(root.Transform, "Charged", PrimitiveType.Sphere, new Vector3(0f, 3.3f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(1f, 0.92f, 0.4f, 0.95f), SurfaceMode.Additive, unlit: true);

        Animator a = root.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("lightning_machine", new[] { "powerupOn", "powerupInstant" }, Array.Empty<string>());
        // This field takes the object that carries the animator, not the animator itself.
        g.lightningPUAnimator = root;
        FlagShows shows = root.AddComponent<FlagShows>();
        shows.animator = a;
        shows.target = charged;
        // The name must match a flag of the controller above. FlagShows sits on the root and not
        // on its target, so it keeps running while the charged sphere is inactive and can switch
        // it on.
        shows.bools = new[] { "powerupOn" };
        charged.SetActive(false);
        return root;
    }

    private static void Button(Transform canvas, PowerupsGeneratorController g)
    {
        Button b = UIFactory.CreateButton("LightningMachineButton", canvas, "", new Vector2(120f, 120f), new Color(0.45f, 0.35f, 0.8f), Ink);
        Game.Art.ArtButton.Dress(b, "blue");
        HubArt.Icon(b.Transform, "LightningIcon", "lightning", 90f, new Vector2(0f, 6f));
        // The text is a sample of the longest countdown; the controller gets the Text to write the
        // real time into.
        Text counter = UIFactory.CreateText("Countdown", b.Transform, "23:59:59", 34f, Color.White, TextAnchor.MiddleCenter, new Vector2(220f, 50f));
        // The button reaches 60 below its middle, so at -85 the countdown hangs under its lower
        // edge. It takes no presses there.
        counter.RectTransform.AnchoredPosition = new Vector2(0f, -85f);
        counter.FontStyle = FontStyle.Bold;
        counter.RaycastTarget = false;
        Outline outline = counter.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.02f, 0.1f, 0.2f, 0.9f);
        outline.EffectDistance = new Vector2(2.5f, -2.5f);
        g.lightningCounterText = counter;
        // Binds to the controller passed in, which is why it has to exist before the button.
        b.OnClick.AddListener(g.OnMachineButtonPressed);
        b.GameObject.SetActive(false);
        g.lightningPUButton = b.GameObject;
    }

    private static void Popup(Transform canvas, PowerupsGeneratorController g)
    {
        Image panel = Game.Art.GameArt.Frame(UIFactory.CreatePanel("LightningMachinePopup", canvas, Panel, new Vector2(860f, 600f), 40), "panel_popup");
        Animator a = panel.GameObject.AddComponent<Animator>();
        // Declares the single flag "active" for the popup. Whoever opens or closes it has to use
        // that exact name.
        a.Controller = FlowContent.Flags("lightning_popup", new[] { "active" }, Array.Empty<string>());
        Text header = UIFactory.CreateText("Header", panel.Transform, "", 60f, Sand, TextAnchor.MiddleCenter, new Vector2(700f, 100f));
        header.RectTransform.AnchoredPosition = new Vector2(0f, 210f);
        header.FontStyle = FontStyle.Bold;
        // The header is created empty and gets its words from the term, so it follows the player's
        // language. The body below works the same way.
        header.GameObject.AddComponent<Localize>().SetTerm("UI_LIGHTNING_MACHINE");
        Image picture = HubArt.Icon(panel.Transform, "Machine", "lightning_machine", 200f, new Vector2(-230f, -10f));
        picture.PreserveAspect = true;
        Text body = UIFactory.CreateText("Body", panel.Transform, "", 38f, new Color(0.85f, 0.93f, 1f), TextAnchor.MiddleCenter, new Vector2(440f, 200f));
        body.RectTransform.AnchoredPosition = new Vector2(130f, 20f);
        body.GameObject.AddComponent<Localize>().SetTerm("UI_LIGHTNING_MACHINE_DESC");
        // The label comes from the same constant the controller exposes as its price. The
        // invariant culture keeps the digits the same under any system language.
        Button collect = UIFactory.CreateButton("CollectButton", panel.Transform, PowerupsGeneratorController.InstantPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(300f, 120f), Gold, Ink);
        collect.RectTransform.AnchoredPosition = new Vector2(130f, -190f);
        Game.Art.ArtButton.Dress(collect, "gold");
        // Picks up the label that CreateButton made; true includes inactive children in the
        // search.
        Text price = collect.GetComponentInChildren<Text>(true)!;
        price.FontSize = 48f;
        price.FontStyle = FontStyle.Bold;
        // Moved right to make room for the coin, which covers x -127 to -63 of a button that runs
        // from -150 to 150.
        price.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        HubArt.Icon(collect.Transform, "CoinIcon", "coin", 64f, new Vector2(-95f, 4f));
        collect.OnClick.AddListener(g.AddPowerup);
        // The panel's upper right corner is at (430, 300), so the closing button is centred 30
        // units in from both edges.
        Title.SettingsMenuBuilder.Close(panel.Transform, new Vector2(400f, 270f)).OnClick.AddListener(g.OnClosePressed);
        panel.GameObject.SetActive(false);
        g.powerupPopup = panel.GameObject;
    }
}
