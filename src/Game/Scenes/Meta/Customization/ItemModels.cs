/*
 * Builds the decoration items out of tinted primitive meshes and makes each loadable under a path
 * formed from its folder and id. Register walks the All table and stores a factory for each row;
 * the factory calls Item, which makes the root, sets its framing and lets the row's build method
 * add the pieces through Part. Build methods work in the root's local space, with the floor at y =
 * 0 and the front towards negative z, where the picture camera stands. A new item needs a build
 * method and a row in All, and the spots in CustomizationSet refer to items by the same folder and
 * id strings.
 */
using Game.World;
using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Customization;

/// <summary>
/// The customisation items, modelled by code from the engine's primitive meshes: each template is a
/// root named after its item with a <see cref="CustomizationItem"/> framing it for the item renderer.
/// Sea-life animals also have a render-only variant under "Sealife_render", which the renderer
/// draws while the world shows the school.
/// </summary>
public static class ItemModels
{
    /// <summary>
    /// The palette is shared between items, so changing a colour here changes several of them:
    /// Drift, for instance, colours the bench, the sign and both doors.
    /// </summary>
    private static readonly Color Kelp = new(0.25f, 0.62f, 0.32f);
    private static readonly Color Glow = new(0.9f, 1f, 0.7f);
    private static readonly Color Pearl = new(0.96f, 0.94f, 0.9f);
    private static readonly Color Stone = new(0.55f, 0.55f, 0.6f);
    private static readonly Color Drift = new(0.62f, 0.5f, 0.36f);
    private static readonly Color Coral = new(1f, 0.5f, 0.45f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.25f);
    private static readonly Color Sea = new(0.3f, 0.55f, 0.95f);

    /// <summary>Each item's folder, id and how it is built.</summary>
    public static readonly (string Folder, string Id, Action<Transform> Build)[] All =
    {
        ("General", "lamp_kelp", LampKelp),
        ("General", "lamp_pearl", LampPearl),
        ("General", "bench_driftwood", Bench),
        ("General", "sign_old", Sign),
        ("General", "coral_fan", CoralFan),
        ("General", "rock_round", RockRound),
        ("General", "tide_pool", TidePool),
        ("Sealife", "starfish_red", Starfish),
        ("Sealife", "seahorse_gold", Seahorse),
        ("Sealife", "anemone_blue", Anemone),
        ("House", "roof_shell", RoofShell),
        ("House", "roof_coral", RoofCoral),
        ("House", "door_round", DoorRound),
        ("House", "door_plain", DoorPlain),
        ("Tower", "flag_wave", Flag),
    };

    /// <summary>
    /// Fifteen rows give eighteen templates, because the three sea animals are stored twice:
    /// starfish_red is found under "Customizations/Sealife/starfish_red" and
    /// "Customizations/Sealife_render/starfish_red". The folder and id together form the key, so no
    /// two rows may share both.
    /// </summary>
    public static void Register()
    {
        foreach ((string folder, string id, Action<Transform> build) in All)
        {
            // The lambda may safely capture id and build, since foreach makes fresh variables for
            // each row and every factory keeps its own pair.
            Template.Register("Customizations/" + folder + "/" + id, () => Item(id, build));
            if (folder == "Sealife")
            {
                // Uses the same factory as the world variant, so the two start out identical and
                // differ only in their path.
                Template.Register("Customizations/Sealife_render/" + id, () => Item(id, build));
            }
        }
    }

    private static GameObject Item(string id, Action<Transform> build)
    {
        var root = new GameObject(id);
        CustomizationItem framing = root.AddComponent<CustomizationItem>();
        // the renderer's camera frames a box about 4 units high: items stand on its floor, turned a little to show their depth
        framing.scale = 1f;
        framing.rotation = new Vector3(0f, -25f, 0f);
        // With scale 1, this offset brings a point 1.5 above the item's floor to the anchor's
        // height, near the middle of the picture.
        framing.position = new Vector3(0f, -1.5f, 0f);
        build(root.Transform);
        return root;
    }

    /// <summary>
    /// Passes everything on to the gallery's own part maker, so a change there alters these items
    /// too. Leaving out euler means no rotation is given; only the kelp bulb and the pearl ask for
    /// unlit.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Mesh mesh, Color color, Vector3 at, Vector3 size, Vector3? euler = null, bool unlit = false)
        => Models.Gallery.GalleryModels.Part(parent, name, mesh, color, at, size, euler, unlit);

    private static Mesh Ball => PrimitiveMeshes.UnitSphere;

    /// <summary>
    /// The sizes below read as full extents for a box: the plain door is centred at 1.2 with height
    /// 2.4, and so stands on the floor.
    /// </summary>
    private static Mesh Box => PrimitiveMeshes.Cube;

    /// <summary>
    /// The numbers fit a cylinder 2 units tall at scale 1, so its y size acts as half the height:
    /// the kelp stalk, centred at 1.5 with size 1.5, runs from the floor up to 3. Using a box's
    /// height here would double the part.
    /// </summary>
    private static Mesh Pipe => PrimitiveMeshes.UnitCylinder;

    private static Mesh Pill => PrimitiveMeshes.UnitCapsule;

    /// <summary>The kelp lamp, shared with the gallery's item of the same look.</summary>
    internal static void LampKelp(Transform t)
    {
        Part(t, "Stalk", Pipe, Kelp, new Vector3(0f, 1.5f, 0f), new Vector3(0.25f, 1.5f, 0.25f));
        Part(t, "Leaf", Pill, Kelp, new Vector3(0.35f, 1.6f, 0f), new Vector3(0.2f, 0.45f, 0.1f), new Vector3(0f, 0f, -35f));
        Part(t, "Bulb", Ball, Glow, new Vector3(0f, 3.2f, 0f), new Vector3(0.9f, 0.9f, 0.9f), unlit: true);
    }

    /// <summary>The pearl lamp, shared with the gallery's item of the same look.</summary>
    internal static void LampPearl(Transform t)
    {
        Part(t, "Foot", Pipe, Stone, new Vector3(0f, 0.2f, 0f), new Vector3(1.2f, 0.2f, 1.2f));
        Part(t, "Post", Pipe, Stone, new Vector3(0f, 1.2f, 0f), new Vector3(0.3f, 1f, 0.3f));
        Part(t, "Shell", Ball, Coral, new Vector3(0f, 2.3f, 0f), new Vector3(1.3f, 0.5f, 1.3f));
        Part(t, "Pearl", Ball, Pearl, new Vector3(0f, 2.7f, 0f), new Vector3(0.7f, 0.7f, 0.7f), unlit: true);
    }

    private static void Bench(Transform t)
    {
        Part(t, "Seat", Box, Drift, new Vector3(0f, 1f, 0f), new Vector3(3f, 0.3f, 1f));
        // Positive z is away from the camera, so the back rest stands behind the seat.
        Part(t, "Back", Box, Drift, new Vector3(0f, 1.8f, 0.4f), new Vector3(3f, 0.9f, 0.2f));
        Part(t, "LegL", Box, Drift, new Vector3(-1.2f, 0.45f, 0f), new Vector3(0.3f, 0.9f, 0.8f));
        Part(t, "LegR", Box, Drift, new Vector3(1.2f, 0.45f, 0f), new Vector3(0.3f, 0.9f, 0.8f));
    }

    private static void Sign(Transform t)
    {
        Part(t, "Post", Box, Drift, new Vector3(0f, 1.2f, 0f), new Vector3(0.25f, 2.4f, 0.25f));
        Part(t, "Board", Box, Drift, new Vector3(0.3f, 2.1f, 0f), new Vector3(1.8f, 0.8f, 0.15f), new Vector3(0f, 0f, 8f));
    }

    private static void CoralFan(Transform t)
    {
        for (int i = 0; i < 5; i++)
        {
            // The five branches lean at -50, -25, 0, 25 and 50 degrees. The first sits at x =
            // sin(-50°) × 0.8, about -0.61, and is turned by +50, which tips its top to the same
            // side; using a instead of -a would fold the fan inwards.
            float a = -50f + 25f * i;
            Part(t, "Branch" + i, Pill, Coral, new Vector3(MathF.Sin(a * Mathf.Deg2Rad) * 0.8f, 1.2f, 0f), new Vector3(0.22f, 0.9f, 0.22f), new Vector3(0f, 0f, -a));
        }
        Part(t, "Base", Ball, Coral, new Vector3(0f, 0.25f, 0f), new Vector3(0.8f, 0.5f, 0.8f));
    }

    private static void RockRound(Transform t)
    {
        Part(t, "Rock", Ball, Stone, new Vector3(0f, 0.8f, 0f), new Vector3(2.2f, 1.6f, 1.8f));
        Part(t, "Pebble", Ball, Stone, new Vector3(1.2f, 0.3f, 0.4f), new Vector3(0.7f, 0.5f, 0.6f));
    }

    private static void TidePool(Transform t)
    {
        Part(t, "Basin", PrimitiveMeshes.UnitCylinder, Stone, new Vector3(0f, 0.3f, 0f), new Vector3(2.6f, 0.3f, 2.6f));
        // The basin ends at 0.6 and the water spans 0.57 to 0.67, so its surface shows just above
        // the stone instead of coinciding with it.
        Part(t, "Water", PrimitiveMeshes.UnitCylinder, Sea, new Vector3(0f, 0.62f, 0f), new Vector3(2.2f, 0.05f, 2.2f));
        Part(t, "Stone", Ball, Stone, new Vector3(0.9f, 0.8f, 0.5f), new Vector3(0.6f, 0.5f, 0.6f));
    }

    private static void Starfish(Transform t)
    {
        for (int i = 0; i < 5; i++)
        {
            // Arms stand 72 degrees apart, clockwise from the top, each turned by -a to point away
            // from the middle. Arm 0 is centred at (0, 1.9) and arm 1 at about (0.67, 1.42).
            float a = 72f * i;
            Part(t, "Arm" + i, Pill, Coral, new Vector3(MathF.Sin(a * Mathf.Deg2Rad) * 0.7f, 1.2f + MathF.Cos(a * Mathf.Deg2Rad) * 0.7f, 0f), new Vector3(0.4f, 0.45f, 0.2f), new Vector3(0f, 0f, -a));
        }
        Part(t, "Middle", Ball, Coral, new Vector3(0f, 1.2f, 0f), new Vector3(0.8f, 0.8f, 0.3f));
    }

    private static void Seahorse(Transform t)
    {
        Part(t, "Body", Pill, Gold, new Vector3(0f, 1.4f, 0f), new Vector3(0.6f, 0.6f, 0.5f), new Vector3(0f, 0f, 10f));
        Part(t, "Head", Ball, Gold, new Vector3(0.15f, 2.4f, 0f), new Vector3(0.7f, 0.6f, 0.5f));
        Part(t, "Snout", Pill, Gold, new Vector3(0.55f, 2.35f, 0f), new Vector3(0.15f, 0.25f, 0.15f), new Vector3(0f, 0f, 90f));
        Part(t, "Tail", Pill, Gold, new Vector3(-0.1f, 0.5f, 0f), new Vector3(0.25f, 0.4f, 0.25f), new Vector3(0f, 0f, -25f));
    }

    private static void Anemone(Transform t)
    {
        Part(t, "Stem", Pipe, Sea, new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 0.6f, 0.9f));
        for (int i = 0; i < 8; i++)
        {
            // This angle is already in radians, unlike the starfish's, and runs around the stem in
            // the x-z plane. The two tilts lean each tentacle outwards: number 0 at x = 0.35 turns
            // -25 about z, number 2 at z = 0.35 turns 25 about x.
            float a = 45f * i * Mathf.Deg2Rad;
            Part(t, "Tentacle" + i, Pill, new Color(0.55f, 0.75f, 1f), new Vector3(MathF.Cos(a) * 0.35f, 1.6f, MathF.Sin(a) * 0.35f), new Vector3(0.15f, 0.45f, 0.15f), new Vector3(MathF.Sin(a) * 25f, 0f, -MathF.Cos(a) * 25f));
        }
    }

    private static void RoofShell(Transform t)
    {
        Part(t, "Dome", Ball, Pearl, new Vector3(0f, 1f, 0f), new Vector3(3f, 1.6f, 3f));
        Part(t, "Rim", Pipe, Coral, new Vector3(0f, 0.3f, 0f), new Vector3(3.1f, 0.12f, 3.1f));
    }

    private static void RoofCoral(Transform t)
    {
        // A cylinder despite its name; the ball on top overlaps it and rounds off the shape.
        Part(t, "Cone", Pipe, Coral, new Vector3(0f, 1f, 0f), new Vector3(2.8f, 0.6f, 2.8f));
        Part(t, "Top", Ball, Coral, new Vector3(0f, 1.8f, 0f), new Vector3(1.6f, 1f, 1.6f));
    }

    private static void DoorRound(Transform t)
    {
        // A flat cylinder turned 90 degrees about x, so that its round face looks to the front.
        // The knob's negative z puts it on the viewer's side of the door.
        Part(t, "Door", Pipe, Drift, new Vector3(0f, 1.2f, 0f), new Vector3(2f, 0.1f, 2f), new Vector3(90f, 0f, 0f));
        Part(t, "Knob", Ball, Gold, new Vector3(0.5f, 1.1f, -0.2f), new Vector3(0.25f, 0.25f, 0.25f));
    }

    private static void DoorPlain(Transform t)
    {
        Part(t, "Door", Box, Drift, new Vector3(0f, 1.2f, 0f), new Vector3(1.4f, 2.4f, 0.2f));
        Part(t, "Knob", Ball, Stone, new Vector3(0.45f, 1.1f, -0.15f), new Vector3(0.2f, 0.2f, 0.2f));
    }

    private static void Flag(Transform t)
    {
        Part(t, "Pole", Pipe, Stone, new Vector3(0f, 1.6f, 0f), new Vector3(0.12f, 1.6f, 0.12f));
        // The cloth runs from x = 0.05 to 1.35, so its inner edge lies inside the pole and no gap
        // shows between them.
        Part(t, "Cloth", Box, Coral, new Vector3(0.7f, 2.7f, 0f), new Vector3(1.3f, 0.8f, 0.05f));
    }
}
