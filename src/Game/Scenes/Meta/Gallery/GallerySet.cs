/*
 * Registers builders for gallery templates under resource paths, then assembles the live gallery
 * system in the hub world from those same paths. Register hands over factories, and several of
 * them look up further templates by path: an item asks for the scaffold and the build panel, and
 * the scaffold asks for its effects. The path strings are therefore the link between the pieces,
 * and Register has to run before Build or before a template is loaded. Build places the system
 * root, gives it its prefabs, width and prices, wires the unlocking task and the movement targets,
 * and finishes with the panels and the developer showcase.
 */
using Game.Scenes.Meta.Models.Gallery;
using Game.World;
using Platform.Physics3D;
using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Gallery;

/// <summary>
/// The galleries as the scene file holds them: the gallery system left of the story scenery with its
/// area templates, the closing piece, the spacing and the compass goals; the item templates under
/// "Gallery/type/name" with their scaffold, build panel and building effects; the item panel and the
/// storage on the hub's canvas; and the special task that opens the first gallery.
/// </summary>
public static class GallerySet
{
    /// <summary>
    /// Registration and lookup both go through these constants, so a path can be changed here
    /// without the two sides drifting apart.
    /// </summary>
    public const string ShipAreaPath = "Gallery/Areas/SHIP";
    public const string EndPath = "Gallery/Areas/End";
    public const string ScaffoldPath = "Gallery/Construction/scaffold";
    public const string BuildPanelPath = "Gallery/UI/build_panel";
    public const string IndicatorPath = "Gallery/UI/placement_indicator";
    public const string UnlockTaskPath = "Tasks/Special/UnlockGallery";
    /// <summary>
    /// The order counts: Register ties entry 0 to the bubbles and entry 1 to the chips by index,
    /// while Scaffold loads whatever the array holds. A new entry needs its own Register call as
    /// well.
    /// </summary>
    public static readonly string[] EffectPaths = { "Gallery/Effects/bubbles", "Gallery/Effects/chips" };

    /// <summary>Where the first gallery stands: left of the start area, where the camera's reach opens with it.</summary>
    public static readonly Vector3 Origin = new(-340f, 0f, 0f);

    /// <summary>The compass goals, by the number of open galleries (the first entry stands before any is open).</summary>
    public static readonly int[] Prices = { 0, 150, 400 };

    /// <summary>The floor's half extents and its middle, in the area's space.</summary>
    public static readonly Vector3 FloorCentre = new(0f, 0f, -12f);
    /// <summary>
    /// With the centre at z -12, these half extents give a field from x -28 to 28 and z -24 to 0.
    /// They set where the walls stand; the visible sand is larger and does not depend on them.
    /// </summary>
    public const float FloorHalfX = 28f;
    public const float FloorHalfZ = 12f;

    [ContentRegistration]
    public static void Register()
    {
        // The method itself is passed, not an object it has built, so the order of these calls
        // does not have to follow which template uses which.
        Template.Register(ShipAreaPath, ShipArea);
        Template.Register(EndPath, EndArea);
        Template.Register(ScaffoldPath, Scaffold);
        Template.Register(BuildPanelPath, BuildPanel);
        Template.Register(IndicatorPath, Indicator);
        // Effect takes arguments, so it is wrapped in a lambda. The last one is the top start
        // speed of the particles.
        Template.Register(EffectPaths[0], () => Effect("bubbles", new Color(0.8f, 0.95f, 1f, 0.8f), 2.5f));
        Template.Register(EffectPaths[1], () => Effect("chips", new Color(0.75f, 0.55f, 0.32f), 4f));
        // This is the ship for the storage card only. The ship standing in the gallery is made by
        // Carrack as a part of the ship area and does not come from this path.
        Template.Register("Gallery/Main/Carrack", () => CarrackForPicture());
        foreach ((string type, string prefab, float radius, Action<Transform> build) in GalleryModels.Items)
        {
            // The loop variables are new on each pass, so each lambda keeps its own prefab name,
            // radius and build action even though it may run long after the loop has ended.
            Template.Register("Gallery/" + type + "/" + prefab, () => Item(prefab, radius, build));
        }
        GalleryPanels.Register();
    }

    /// <summary>
    /// Expects the templates to be registered already. The root is parented and moved first, then
    /// the system gets its data, and the showcase comes last because it adds its component to the
    /// finished root.
    /// </summary>
    public static void Build(GameObject world, MetaGame runner, main_menu_script hub)
    {
        var root = new GameObject("GallerySystem");
        root.Transform.SetParent(world.Transform, false);
        root.Transform.LocalPosition = Origin;
        GallerySystem system = root.AddComponent<GallerySystem>();
        system.galleryPrefabs = new[] { Resources.Load<Template>(ShipAreaPath) };
        system.endGalleryPrefab = Resources.Load<Template>(EndPath);
        system.galleryWidth = MetaScene.GalleryWidth;
        system.galleryPrices = Prices;
        // Without a task under this path the list of special tasks stays as it is, and the rest of
        // the set-up goes on.
        if (Resources.Load<Tasks>(UnlockTaskPath) is { } unlock)
        {
            // The name is set before the filter below, which compares against it. Dropping entries
            // of that name and then appending this one keeps a single unlock task even if Build
            // runs again. A null entry passes the filter, since its missing name differs from the
            // task's.
            unlock.name = "UnlockGallery";
            unlock.isSpecialTask = true;
            runner.specialTasks = runner.specialTasks.Where(t => t?.name != unlock.name).Append(unlock).ToArray();
        }
        // where the opening task takes the camera and the mermaid: the first gallery's sand
        if (runner.movementTargets != null)
        {
            // Both points are given in the space of movementTargets, while the gallery root is
            // given in the space of the world object, so they meet only as long as those two
            // parents share the same placement.
            Target(runner.movementTargets, "Camera_Gallery", TargetPoint.Types.CAMERA, Origin);
            // The sum is (-349, 1.5, -20): nine units left of the gallery's middle and towards the
            // front of the walled field, which ends at z -24.
            Target(runner.movementTargets, "Mermaid_Gallery", TargetPoint.Types.MERMAID, Origin + new Vector3(-9f, 1.5f, -20f));
        }
        GalleryPanels.Build(hub);
        GalleryShowcase.AddIfAsked(root);
    }

    /// <summary>
    /// The id serves both as the object's name and as the ID of the target point, so the two cannot
    /// differ.
    /// </summary>
    private static void Target(GameObject parent, string id, TargetPoint.Types type, Vector3 at)
    {
        GameObject go = Child(parent.Transform, id, at);
        TargetPoint p = go.AddComponent<TargetPoint>();
        p.ID = id;
        p.type = type;
    }

    /// <summary>
    /// Parenting with false keeps the local values, and the position is set afterwards, so the
    /// point given is read in the parent's space wherever that parent stands.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Only a collider is added, no mesh, and the layer is the one the gallery items themselves
    /// use. A wall thus counts as an obstacle in the same way as another item does.
    /// </summary>
    private static void Wall(Transform parent, string name, Vector3 at, Vector3 size)
    {
        GameObject wall = Child(parent, name, at);
        wall.Layer = GalleryItem.PlacementLayer;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    private static GameObject ShipArea()
    {
        var area = new GameObject("Gallery_SHIP");
        area.AddComponent<GalleryControl>();
        World.Gallery g = area.AddComponent<World.Gallery>();
        g.galleryType = SaveSystem.GalleryType.SHIP;

        // the sand reaches across the whole width of the gallery; the walls keep the items to its middle
        GameObject floor = GalleryModels.Part(area.Transform, "Floor", PrimitiveMeshes.Cube, new Color(0.78f, 0.72f, 0.55f), new Vector3(0f, -0.1f, 0f), new Vector3(200f, 0.2f, 140f));
        Dress(area.Transform);
        // The collider and the placement plane go on the sand itself, which reaches far beyond the
        // walls. Being on the sand is therefore not enough for a valid place; the walls set the
        // tighter limit.
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<GalleryPlacementPlane>();
        // items keep inside the floor: four walls on the items' layer, which nothing draws
        Wall(area.Transform, "WallLeft", FloorCentre + new Vector3(-FloorHalfX - 1f, 2f, 0f), new Vector3(2f, 4f, FloorHalfZ * 2f + 4f));
        // The centre is at x 28 + 1 = 29 and the wall is 2 thick, so its inner face lies exactly
        // on the field's edge at 28. The depth of 12 × 2 + 4 = 28 runs from z -26 to 2, two units
        // past the field at both ends.
        Wall(area.Transform, "WallRight", FloorCentre + new Vector3(FloorHalfX + 1f, 2f, 0f), new Vector3(2f, 4f, FloorHalfZ * 2f + 4f));
        // The centre is at z -12 + 12 + 1 = 1, so the wall fills z 0 to 2. Its width of 60 reaches
        // from x -30 to 30, the outer faces of the side walls, which leaves no gap in the corners.
        Wall(area.Transform, "WallBack", FloorCentre + new Vector3(0f, 2f, FloorHalfZ + 1f), new Vector3(FloorHalfX * 2f + 4f, 4f, 2f));
        Wall(area.Transform, "WallFront", FloorCentre + new Vector3(0f, 2f, -FloorHalfZ - 1f), new Vector3(FloorHalfX * 2f + 4f, 4f, 2f));

        GalleryItem main = Carrack(area.Transform);
        g.mainItem = main;
        g.itemsRoot = Child(area.Transform, "ItemsRoot", Vector3.Zero);
        // This point has to stay between the walls, x -28 to 28 and z -24 to 0, when those
        // measures change.
        g.defaultItemPoint = Child(area.Transform, "DefaultItemPoint", new Vector3(-12f, 0f, -14f));

        GameObject compass = Child(area.Transform, "CompassAnchor", new Vector3(24f, 15f, 8f));
        compass.AddComponent<GalleryUnlockUI>().uiPanelPrefab = Resources.Load<Template>(GalleryPanels.CompassPath);
        return area;
    }

    // Rocks and kelp around the sand, so the gallery reads as a clearing of the reef.
    private static void Dress(Transform area)
    {
        // The scatter uses the index and no random numbers, so each area built looks the same.
        var rock = new Color(0.45f, 0.47f, 0.52f);
        var kelp = new Color(0.22f, 0.55f, 0.3f);
        for (int i = 0; i < 14; i++)
        {
            float x = -60f + 9.2f * i;
            // The product is taken before the remainder, so i = 0, 1, 2, 3 gives 0, 4, 1, 5 and z
            // 22, 30, 24, 32. The row looks irregular, repeats after seven rocks and stays between
            // 22 and 34, behind the ship.
            float z = 22f + (i * 53 % 7) * 2f;
            GalleryModels.Part(area, "Rock" + i, PrimitiveMeshes.UnitSphere, rock, new Vector3(x, 0.6f, z), new Vector3(4f + i % 3 * 2f, 2.5f + i % 4, 3.5f));
            GalleryModels.Part(area, "Kelp" + i, PrimitiveMeshes.UnitCapsule, kelp, new Vector3(x + 2.5f, 3f, z - 2f), new Vector3(0.5f, 3f + i % 3, 0.5f));
        }
        for (int i = 0; i < 10; i++)
        {
            float x = -45f + 10f * i;
            // The remainder of i cycles through 0, 1, 2, which puts the ripples at z -28, -25 and
            // -22 and turns them by -12, 0 and 12 degrees.
            GalleryModels.Part(area, "Ripple" + i, PrimitiveMeshes.Cube, new Color(0.72f, 0.66f, 0.5f), new Vector3(x, 0.02f, -28f + i % 3 * 3f), new Vector3(7f, 0.05f, 0.6f), new Vector3(0f, 12f * (i % 3 - 1), 0f));
        }
    }

    /// <summary>
    /// Used for both the standing ship and the picture, so the two show the same stages. The
    /// controller has a single idle state: the animator serves to hold the parameters, and the
    /// stage view picks the parts from them.
    /// </summary>
    private static (Transform Ship, GalleryStageView View, Animator Animator) CarrackModel(GameObject host)
    {
        Transform ship = Child(host.Transform, "Ship", Vector3.Zero).Transform;
        ship.LocalEulerAngles = new Vector3(0f, -18f, 0f);
        Animator animator = host.AddComponent<Animator>();
        var c = new AnimatorController("carrack");
        c.AddParameter("instant", AnimatorControllerParameterType.Bool);
        c.AddParameter("level", AnimatorControllerParameterType.Int);
        c.AddParameter("receive_effect", AnimatorControllerParameterType.Trigger);
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        animator.Controller = c;
        GalleryStageView view = host.AddComponent<GalleryStageView>();
        view.animator = animator;
        // Has to match the Int parameter declared above by its exact name.
        view.parameter = "level";
        // The two numbers are the first and last level at which a part shows. The ribs show at
        // level 0 only, and the later parts add up: level 2 shows hull and masts, level 3 adds the
        // sails. The 99 leaves the upper end open.
        view.stages.Add((GalleryModels.CarrackRibs(ship).GameObject, 0, 0));
        view.stages.Add((GalleryModels.CarrackHull(ship).GameObject, 1, 99));
        view.stages.Add((GalleryModels.CarrackMasts(ship).GameObject, 2, 99));
        view.stages.Add((GalleryModels.CarrackSails(ship).GameObject, 3, 99));
        return (ship, view, animator);
    }

    /// <summary>
    /// Differs from Item in that it sets no scaffold prefab and no visual animator; the progress of
    /// the ship shows through the stages of its model.
    /// </summary>
    private static GalleryItem Carrack(Transform area)
    {
        GameObject host = Child(area, "Carrack_1", new Vector3(4f, 0f, 8f));
        host.Layer = GalleryItem.PlacementLayer;
        CarrackModel(host);
        // the hull keeps the other items off and takes the taps that select the ship
        BoxCollider hull = host.AddComponent<BoxCollider>();
        // The box belongs to the host, so it does not follow the -18 degree turn of the model
        // below it. In the area it covers x -8 to 16 and z 4 to 12, behind the back wall. Moving
        // the ship forward would take room from the items.
        hull.Size = new Vector3(24f, 10f, 8f);
        hull.Center = new Vector3(0f, 5f, 0f);
        GalleryItem item = host.AddComponent<GalleryItem>();
        item.itemID = "Carrack_1";
        item.isMainItem = true;
        item.buildPanelPrefab = Resources.Load<Template>(BuildPanelPath);
        item.buildPanelAnchor = Child(host.Transform, "BuildPanelAnchor", new Vector3(0f, 11f, -5f));
        // the first build's hint points at the ship's build panel
        UniversalTutorial hint = host.AddComponent<UniversalTutorial>();
        // The hint takes over the anchor from the item, so the anchor must have been created by
        // now.
        hint.worldSpaceAnchor = item.buildPanelAnchor;
        hint.tutorialPrefab = Resources.Load<Template>(GalleryPanels.ShipHintPath);
        hint.isHideWhenGalleryStorageOpen = true;
        item.constructionNull = Child(host.Transform, "ConstructionNull", Vector3.Zero);
        return item;
    }

    // The ship as the storage card shows it: the renderer sets its level to the stage a build gives.
    private static GameObject CarrackForPicture()
    {
        var host = new GameObject("Carrack");
        // The framing values size and turn the ship for the card. The host has no collider and no
        // GalleryItem, so it is a mere model and never counts as a placed item.
        CustomizationItem framing = host.AddComponent<CustomizationItem>();
        framing.scale = 0.17f;
        framing.rotation = new Vector3(0f, -30f, 0f);
        framing.position = new Vector3(0f, -1.8f, 0f);
        CarrackModel(host);
        return host;
    }

    /// <summary>
    /// The root carries the collider, the body and the logic, and the model hangs in a child of its
    /// own. Animating or hiding that child leaves the collider and the anchors alone.
    /// </summary>
    private static GameObject Item(string prefab, float radius, Action<Transform> build)
    {
        var root = new GameObject(prefab);
        root.Layer = GalleryItem.PlacementLayer;
        CustomizationItem framing = root.AddComponent<CustomizationItem>();
        framing.scale = 1f;
        framing.rotation = new Vector3(0f, -25f, 0f);
        framing.position = new Vector3(0f, -1.5f, 0f);
        SphereCollider sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        // A trigger reports overlaps without pushing, and the kinematic body below lets it take
        // part in them without being moved by forces.
        sphere.IsTrigger = true;
        sphere.Center = new Vector3(0f, 1f, 0f);
        root.AddComponent<Rigidbody>().IsKinematic = true;

        GameObject visual = Child(root.Transform, "ItemNull", Vector3.Zero);
        // The action adds its parts below the transform it is given, so it must get the visual
        // child and not the root.
        build(visual.Transform);
        Animator itemNull = visual.AddComponent<Animator>();
        itemNull.Controller = PhaseController("gallery_item_visual");
        GalleryItem item = root.AddComponent<GalleryItem>();
        item.itemNullAnimator = itemNull;
        // Both lookups in this method go by path and run when the item is built, so the scaffold
        // and the panel must be registered by then.
        item.constructionPrefab = Resources.Load<Template>(ScaffoldPath);
        item.constructionNull = Child(root.Transform, "ConstructionNull", Vector3.Zero);
        item.buildPanelPrefab = Resources.Load<Template>(BuildPanelPath);
        item.buildPanelAnchor = Child(root.Transform, "BuildPanelAnchor", new Vector3(0f, 5f, 0f));
        GalleryItemLook look = root.AddComponent<GalleryItemLook>();
        look.item = item;
        look.visual = visual;
        return root;
    }

    /// <summary>
    /// Makes a new controller on each call. It has only an idle state and plays nothing by itself;
    /// "phase" and "instant" are there for scripts to set and read. The ship has a similar
    /// controller with "level" in place of "phase".
    /// </summary>
    public static AnimatorController PhaseController(string name)
    {
        var c = new AnimatorController(name);
        c.AddParameter("instant", AnimatorControllerParameterType.Bool);
        c.AddParameter("phase", AnimatorControllerParameterType.Int);
        c.StateMachine.DefaultState = c.StateMachine.AddState("idle");
        return c;
    }

    private static GameObject Scaffold()
    {
        var root = new GameObject("scaffold");
        (Transform frame, Transform ready) = GalleryModels.Scaffold(root.Transform);
        Animator a = root.AddComponent<Animator>();
        a.Controller = PhaseController("gallery_scaffold");
        GalleryStageView view = root.AddComponent<GalleryStageView>();
        view.animator = a;
        // The frame shows in phases 1 and 2 and the ready part joins it in phase 2, so phase 0
        // shows neither. No parameter name is set here, unlike for the ship, so the view goes by
        // its default.
        view.stages.Add((frame.GameObject, 1, 2));
        view.stages.Add((ready.GameObject, 2, 2));
        // The elements are nullable because a lookup can come back empty. Both construction points
        // below are handed this same array.
        Template?[] effects = EffectPaths.Select(p => Resources.Load<Template>(p)).ToArray();
        foreach (Vector3 at in new[] { new Vector3(-0.8f, 2.8f, -1.2f), new Vector3(1f, 1.2f, -1.5f) })
        {
            GameObject point = Child(root.Transform, "ConstructionPoint", at);
            point.AddComponent<GalleryConstructionPoint>().prefabs = effects;
        }
        return root;
    }

    private static GameObject EndArea()
    {
        var root = new GameObject("Gallery_End");
        GalleryModels.EndPiece(root.Transform);
        return root;
    }

    private static GameObject BuildPanel()
    {
        var root = new GameObject("build_panel");
        // The template is only a thin host: the visible panel is a second template, loaded here
        // and handed over as the view.
        root.AddComponent<GalleryBuildPanel>().viewPrefab = Resources.Load<Template>(GalleryPanels.BuildPanelViewPath);
        return root;
    }

    private static GameObject Indicator()
    {
        var root = new GameObject("placement_indicator");
        GalleryPlacementIndicator marker = root.AddComponent<GalleryPlacementIndicator>();
        var glow = new Color(1f, 0.85f, 0.35f);
        // The four arrows start at the same point, the marker's middle, and get the same turn of
        // 45 degrees, which stands the square on its corner. What tells them apart is the field of
        // the marker each is assigned to.
        GameObject Arrow(string name, float turn)
        {
            GameObject a = GalleryModels.Part(root.Transform, name, PrimitiveMeshes.Cube, glow, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.15f), new Vector3(0f, 0f, 45f + turn), unlit: true);
            return a;
        }
        // the marker lies flat on the floor: its local up is the floor's depth
        root.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        marker.arrowUp = Arrow("ArrowUp", 0f);
        marker.arrowDown = Arrow("ArrowDown", 0f);
        marker.arrowLeft = Arrow("ArrowLeft", 0f);
        marker.arrowRight = Arrow("ArrowRight", 0f);
        return root;
    }

    private static GameObject Effect(string name, Color color, float speed)
    {
        var root = new GameObject(name);
        root.AddComponent<Game.Puzzle.EffectController>();
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.Main.Duration = 0.8f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = new MinMaxCurve(0.6f, 1.1f);
        // Particles start at between half and the full speed: 1.25 to 2.5 for the bubbles, 2 to 4
        // for the chips.
        ps.Main.StartSpeed = new MinMaxCurve(speed * 0.5f, speed);
        ps.Main.StartSize = new MinMaxCurve(0.2f, 0.45f);
        ps.Main.StartColor = new MinMaxGradient(color);
        ps.Main.PlayOnAwake = true;
        // At 18 a second over 0.8 seconds without a loop, one burst gives about 14 particles. The
        // last of them is gone at most 0.8 + 1.1 = 1.9 seconds after the start.
        ps.Emission.RateOverTime = 18f;
        ps.Texture = Puzzle.BoardPictures.Dot().Texture;
        ps.ColorOverLifetime.Enabled = true;
        // The white leaves the start colour as it is; only the alpha changes, held until 70
        // percent of a particle's life and then faded to nothing.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))));
        return root;
    }
}
