/*
 * Builds the gallery's models by hanging scaled and turned primitive meshes under a Transform that
 * the caller gives. Every builder goes through Part, which makes one object with its mesh and its
 * own material, except the two lamps, which hand over to Customization.ItemModels. The Items table
 * ties a type and a name to a radius and a builder to call, while the ship's stages and the
 * scaffold gather their parts in groups and return those, so a caller can show or hide each as a
 * whole. Nothing remembers what was built: a second call on the same parent adds a second set of
 * parts. Positions are local to the parent with y upwards, and the ship lies along x with its bow
 * towards positive x.
 */
using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models.Gallery;

/// <summary>
/// The gallery's meshes, modelled by code from the engine's primitives: the carrack in its four
/// stages (ribs on a keel, the hull, the masts, the sails), the ordinary items, the scaffold and
/// the rocky piece that closes the last gallery.
/// </summary>
public static class GalleryModels
{
    /// <summary>
    /// The palette is shared between models, so a change here spreads: this one colours the ribs,
    /// the hull, the crow's nest and the scaffold's poles and planks.
    /// </summary>
    private static readonly Color Timber = new(0.55f, 0.36f, 0.2f);
    private static readonly Color DarkTimber = new(0.38f, 0.24f, 0.13f);
    private static readonly Color Canvas = new(0.95f, 0.9f, 0.78f);
    private static readonly Color Brass = new(0.9f, 0.72f, 0.3f);
    private static readonly Color Coral = new(1f, 0.5f, 0.45f);
    private static readonly Color Kelp = new(0.25f, 0.62f, 0.32f);
    private static readonly Color Glow = new(0.9f, 1f, 0.7f);
    private static readonly Color Pearl = new(0.96f, 0.94f, 0.9f);
    private static readonly Color Stone = new(0.55f, 0.55f, 0.6f);
    private static readonly Color Shell = new(0.98f, 0.78f, 0.7f);
    private static readonly Color Jelly = new(0.75f, 0.55f, 1f);
    private static readonly Color Iron = new(0.35f, 0.38f, 0.42f);
    private static readonly Color Sand = new(0.86f, 0.78f, 0.58f);

    /// <summary>
    /// Placed as a ball one unit across, so a part's size is its diameter: the clam's lower half,
    /// 0.8 high with its middle at 0.4, rests on height 0.
    /// </summary>
    private static Mesh Ball => PrimitiveMeshes.UnitSphere;

    private static Mesh Box => PrimitiveMeshes.Cube;

    /// <summary>
    /// Placed as reaching one unit above and one below its middle, so the y size is half the
    /// length: a scaffold pole with size 1.8 at height 1.8 stands from 0 to 3.6. Its x and z sizes
    /// are full widths.
    /// </summary>
    private static Mesh Pipe => PrimitiveMeshes.UnitCylinder;

    /// <summary>
    /// Its y size is half the length too, as with Pipe.
    /// </summary>
    private static Mesh Pill => PrimitiveMeshes.UnitCapsule;

    /// <summary>The ordinary items by template folder and name.</summary>
    public static readonly (string Type, string Prefab, float Radius, Action<Transform> Build)[] Items =
    {
        ("Shells", "Clam1", 1.6f, Clam),
        ("Lights", "KelpLamp", 1.3f, KelpLamp),
        ("Lights", "PearlLamp", 1.4f, PearlLamp),
        ("Creatures", "RedStar", 1.4f, RedStar),
        ("Plants", "BlueAnemone", 1.4f, Anemone),
        ("Furniture", "CoralThrone", 2f, Throne),
        ("Creatures", "GlowJelly", 1.5f, GlowJelly),
        ("Treasures", "MoonPearl", 1.6f, MoonPearl),
        ("Treasures", "AnchorOfAges", 2f, Anchor),
    };

    /// <summary>
    /// Makes one piece of a model. Position, size and angles are all relative to the parent, so a
    /// scaled or turned parent carries the piece along. Each piece gets a new material named after
    /// it, so recolouring one leaves its neighbours alone.
    /// </summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Color color, Vector3 at, Vector3 size, Vector3? euler = null, bool unlit = false, float alpha = 1f)
    {
        var go = new GameObject(name);
        // With false the child keeps its local values instead of its place in the world, so
        // nothing from the parent's own position gets mixed into them.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        if (euler is { } e)
        {
            go.Transform.LocalEulerAngles = e;
        }
        go.AddComponent<MeshFilter>().Mesh = mesh;
        // Opacity comes from the alpha argument alone; the A of the given colour is dropped.
        var material = new Material(name) { Color = new Color(color.R, color.G, color.B, alpha), Unlit = unlit };
        // Alpha has an effect only in the transparent mode, so see-through parts such as the 0.35
        // claim glow need the switch, while solid parts keep the default.
        if (alpha < 1f)
        {
            material.Mode = SurfaceMode.Transparent;
        }
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    /// <summary>
    /// An empty object at the parent's origin with no turn or scale, so parts inside it use the
    /// same coordinates as the parent.
    /// </summary>
    private static Transform Group(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    // ---- the carrack: each stage a group that its level shows ----

    /// <summary>The ribs and keel of a ship still to be built (level 0 only).</summary>
    public static Transform CarrackRibs(Transform ship)
    {
        Transform g = Group(ship, "Ribs");
        Part(g, "Keel", Box, DarkTimber, new Vector3(0f, 0.5f, 0f), new Vector3(22f, 0.8f, 0.8f));
        // Seven pairs, 3 apart, from x -9 to 9.
        for (int i = 0; i < 7; i++)
        {
            float x = -9f + 3f * i;
            // The ribs get shorter towards both ends: 3.2 high amidships, 3.2 - 9 * 0.12 = 2.12 at
            // x -9 and 9.
            float h = 3.2f - MathF.Abs(x) * 0.12f;
            // Half the height plus 0.5 puts the foot of an upright rib at the keel's middle. The
            // opposite tilts of 22 degrees then lean the tops outwards on either side.
            Part(g, "RibL" + i, Box, Timber, new Vector3(x, h * 0.5f + 0.5f, -1.8f), new Vector3(0.35f, h, 0.35f), new Vector3(-22f, 0f, 0f));
            Part(g, "RibR" + i, Box, Timber, new Vector3(x, h * 0.5f + 0.5f, 1.8f), new Vector3(0.35f, h, 0.35f), new Vector3(22f, 0f, 0f));
        }
        // The keel is 22 long, so this post and the sternpost stand at its ends, 11 and -11, and
        // both lean away from the ship's middle.
        Part(g, "Stem", Box, DarkTimber, new Vector3(11f, 2.2f, 0f), new Vector3(0.6f, 4f, 0.6f), new Vector3(0f, 0f, -25f));
        Part(g, "Sternpost", Box, DarkTimber, new Vector3(-11f, 2.4f, 0f), new Vector3(0.6f, 4.4f, 0.6f), new Vector3(0f, 0f, 10f));
        return g;
    }

    /// <summary>The hull with its deck, the high stern castle and the forecastle (level 1 on).</summary>
    public static Transform CarrackHull(Transform ship)
    {
        Transform g = Group(ship, "Hull");
        Part(g, "Belly", Ball, Timber, new Vector3(0f, 2.6f, 0f), new Vector3(23f, 5.6f, 7f));
        Part(g, "Wale", Box, DarkTimber, new Vector3(0f, 4.2f, 0f), new Vector3(20f, 0.5f, 6.6f));
        Part(g, "Deck", Box, new Color(0.7f, 0.52f, 0.32f), new Vector3(0f, 4.6f, 0f), new Vector3(19f, 0.35f, 5.6f));
        // Covers heights 4.7 to 7.9: its foot is sunk slightly into the deck, whose top is at
        // 4.775, and the rail at 8 closes it off above.
        Part(g, "SternCastle", Box, Timber, new Vector3(-8f, 6.3f, 0f), new Vector3(5.5f, 3.2f, 5.8f));
        Part(g, "SternRail", Box, DarkTimber, new Vector3(-8f, 8f, 0f), new Vector3(5.7f, 0.3f, 6f));
        Part(g, "Forecastle", Box, Timber, new Vector3(8.2f, 5.7f, 0f), new Vector3(4f, 2.2f, 5f), new Vector3(0f, 0f, -4f));
        // Turned 65 degrees from upright towards positive x, so it reaches out over the bow.
        Part(g, "Bowsprit", Pipe, DarkTimber, new Vector3(12.4f, 6.8f, 0f), new Vector3(0.35f, 2.6f, 0.35f), new Vector3(0f, 0f, -65f));
        for (int i = 0; i < 4; i++)
        {
            // The ports sit at x -3, -0.6, 1.8 and 4.2, on the negative z side only.
            Part(g, "Port" + i, Box, new Color(0.15f, 0.1f, 0.06f), new Vector3(-3f + 2.4f * i, 3.4f, -3.35f), new Vector3(0.8f, 0.6f, 0.2f));
        }
        Part(g, "Lantern", Ball, Glow, new Vector3(-10.6f, 8.6f, 0f), new Vector3(0.7f, 0.9f, 0.7f), unlit: true);
        return g;
    }

    /// <summary>Three masts with their yards and the crow's nest (level 2 on).</summary>
    public static Transform CarrackMasts(Transform ship)
    {
        Transform g = Group(ship, "Masts");
        (float X, float H)[] masts = { (-6f, 6f), (0f, 8f), (6.5f, 6.5f) };
        foreach ((float x, float h) in masts)
        {
            // Centred one h above 4.6, the deck's height, so the foot stays on the deck for any h:
            // the middle mast with h 8 runs from 4.6 to 20.6. CarrackSails repeats the table of
            // masts, so a change to one has to be made in both.
            Part(g, "Mast" + x, Pipe, DarkTimber, new Vector3(x, 4.6f + h, 0f), new Vector3(0.45f, h, 0.45f));
            // A quarter turn about x lays the yard across the ship; for the middle mast it hangs
            // at 4.6 + 8 * 1.55 = 17.
            Part(g, "Yard" + x, Pipe, DarkTimber, new Vector3(x, 4.6f + h * 1.55f, 0f), new Vector3(0.25f, 2.6f, 0.25f), new Vector3(90f, 0f, 0f));
        }
        // A fixed height of 19.2, which is 1.4 below the top of the middle mast; it does not
        // follow if that mast's h changes.
        Part(g, "Nest", Pipe, Timber, new Vector3(0f, 4.6f + 14.6f, 0f), new Vector3(1.4f, 0.4f, 1.4f));
        return g;
    }

    /// <summary>The sails and the pennant of the finished ship.</summary>
    public static Transform CarrackSails(Transform ship)
    {
        Transform g = Group(ship, "Sails");
        (float X, float H)[] masts = { (-6f, 6f), (0f, 8f), (6.5f, 6.5f) };
        foreach ((float x, float h) in masts)
        {
            // Hangs 0.35 ahead of the mast, just under its yard. For h 8 the middle is at 14.2 and
            // the height 5.2, so before its slight tilt the sail reaches from 11.6 to 16.8, with
            // the yard at 17.
            Part(g, "Sail" + x, Box, Canvas, new Vector3(x + 0.35f, 4.6f + h * 1.2f, 0f), new Vector3(0.2f, h * 0.65f, 4.8f), new Vector3(0f, 0f, -6f));
        }
        Part(g, "Jib", Box, Canvas, new Vector3(10.2f, 8.4f, 0f), new Vector3(0.15f, 3f, 2.4f), new Vector3(0f, 0f, 40f));
        // Half its length of 2.2 is 1.1, so the pennant starts at the middle mast and flies
        // forward, just above the mast's top.
        Part(g, "Pennant", Box, Coral, new Vector3(1.1f, 4.6f + 16.4f, 0f), new Vector3(2.2f, 0.6f, 0.08f), new Vector3(0f, 0f, -8f));
        return g;
    }

    // ---- ordinary items ----

    private static void Clam(Transform t)
    {
        Part(t, "Lower", Ball, Shell, new Vector3(0f, 0.4f, 0f), new Vector3(2.4f, 0.8f, 2f));
        Part(t, "Upper", Ball, Shell, new Vector3(0f, 1.2f, 0.5f), new Vector3(2.4f, 0.8f, 2f), new Vector3(-35f, 0f, 0f));
        Part(t, "Pearl", Ball, Pearl, new Vector3(0f, 0.95f, -0.2f), new Vector3(0.7f, 0.7f, 0.7f), unlit: true);
    }

    /// <summary>
    /// Uses the customization model, so a change to that lamp shows in the gallery as well.
    /// </summary>
    private static void KelpLamp(Transform t) => Customization.ItemModels.LampKelp(t);

    private static void PearlLamp(Transform t) => Customization.ItemModels.LampPearl(t);

    private static void RedStar(Transform t)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = 72f * i * Mathf.Deg2Rad;
            // The turn of 90 about x lays the arm flat, and the turn about y points it the same
            // way as its offset. Arm 1, at 72 degrees, sits at about x 0.67, z 0.22 and points
            // outwards along that line.
            Part(t, "Arm" + i, Pill, Coral, new Vector3(MathF.Sin(a) * 0.7f, 0.25f, MathF.Cos(a) * 0.7f), new Vector3(0.45f, 0.5f, 0.25f), new Vector3(90f, 72f * i, 0f));
        }
        Part(t, "Middle", Ball, Coral, new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.4f, 0.9f));
    }

    private static void Anemone(Transform t)
    {
        Part(t, "Stem", Pipe, new Color(0.3f, 0.55f, 0.95f), new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 0.6f, 0.9f));
        for (int i = 0; i < 8; i++)
        {
            float a = 45f * i * Mathf.Deg2Rad;
            // The tilt follows the angle so that each tentacle leans outwards by 25 degrees: at a
            // = 0 it stands at x 0.35 and turns -25 about z, which tips its top towards positive
            // x.
            Part(t, "Tentacle" + i, Pill, new Color(0.55f, 0.75f, 1f), new Vector3(MathF.Cos(a) * 0.35f, 1.6f, MathF.Sin(a) * 0.35f), new Vector3(0.15f, 0.45f, 0.15f), new Vector3(MathF.Sin(a) * 25f, 0f, -MathF.Cos(a) * 25f));
        }
    }

    private static void Throne(Transform t)
    {
        Part(t, "Seat", Box, Coral, new Vector3(0f, 0.9f, 0f), new Vector3(2.2f, 0.6f, 2f));
        Part(t, "Back", Box, Coral, new Vector3(0f, 2.4f, 0.85f), new Vector3(2.2f, 2.6f, 0.4f));
        Part(t, "ArmL", Box, Coral, new Vector3(-1f, 1.5f, 0f), new Vector3(0.35f, 0.8f, 1.8f));
        Part(t, "ArmR", Box, Coral, new Vector3(1f, 1.5f, 0f), new Vector3(0.35f, 0.8f, 1.8f));
        for (int i = 0; i < 3; i++)
        {
            // The spires stand at x -0.7, 0 and 0.7, the middle one 0.4 higher. The outer two
            // begin at 3.4, inside the back, whose top is at 3.7, so no gap shows.
            Part(t, "Spire" + i, Pill, Coral, new Vector3(-0.7f + 0.7f * i, 4f + (i == 1 ? 0.4f : 0f), 0.85f), new Vector3(0.3f, 0.6f, 0.3f));
        }
        Part(t, "Cushion", Ball, Pearl, new Vector3(0f, 1.25f, -0.1f), new Vector3(1.8f, 0.3f, 1.5f));
    }

    private static void GlowJelly(Transform t)
    {
        Part(t, "Bell", Ball, Jelly, new Vector3(0f, 2.6f, 0f), new Vector3(1.8f, 1.2f, 1.8f), unlit: true, alpha: 0.8f);
        for (int i = 0; i < 6; i++)
        {
            float a = 60f * i * Mathf.Deg2Rad;
            // Reaches from 0.6 to 2, so the strands hang from the height of the bell's underside
            // and stop just above the stone, whose top is at 0.5.
            Part(t, "Strand" + i, Pill, Jelly, new Vector3(MathF.Cos(a) * 0.5f, 1.3f, MathF.Sin(a) * 0.5f), new Vector3(0.1f, 0.7f, 0.1f), unlit: true, alpha: 0.7f);
        }
        Part(t, "Stone", Ball, Stone, new Vector3(0f, 0.25f, 0f), new Vector3(1.2f, 0.5f, 1.1f));
    }

    private static void MoonPearl(Transform t)
    {
        Part(t, "Rock", Ball, Stone, new Vector3(0f, 0.5f, 0f), new Vector3(2.4f, 1f, 2.2f));
        Part(t, "Cup", Ball, Shell, new Vector3(0f, 1.2f, 0f), new Vector3(1.6f, 0.6f, 1.6f));
        // Its lowest point, 1.4, dips 0.1 into the cup, which ends at 1.5, just as the cup dips
        // 0.1 into the rock.
        Part(t, "Pearl", Ball, new Color(0.85f, 0.9f, 1f), new Vector3(0f, 2.1f, 0f), new Vector3(1.4f, 1.4f, 1.4f), unlit: true);
    }

    private static void Anchor(Transform t)
    {
        // The 12 degree lean moves the shank's top to about x -0.35, which is why the stock and
        // the ring are set to the left. The stock's 100 degrees keep it nearly square to the
        // shank.
        Part(t, "Shank", Pipe, Iron, new Vector3(0f, 2f, 0f), new Vector3(0.35f, 1.7f, 0.35f), new Vector3(0f, 0f, 12f));
        Part(t, "Stock", Pipe, DarkTimber, new Vector3(-0.35f, 3.5f, 0f), new Vector3(0.3f, 1.2f, 0.3f), new Vector3(0f, 0f, 100f));
        Part(t, "Ring", Pipe, Brass, new Vector3(-0.42f, 4f, 0f), new Vector3(0.6f, 0.08f, 0.6f), new Vector3(90f, 0f, 0f));
        Part(t, "ArmL", Pill, Iron, new Vector3(-0.5f, 0.55f, 0f), new Vector3(0.3f, 0.8f, 0.3f), new Vector3(0f, 0f, 55f));
        Part(t, "ArmR", Pill, Iron, new Vector3(0.9f, 0.7f, 0f), new Vector3(0.3f, 0.8f, 0.3f), new Vector3(0f, 0f, -70f));
        Part(t, "Sand", Ball, Sand, new Vector3(0.2f, 0.05f, 0f), new Vector3(2.6f, 0.3f, 1.6f));
    }

    // ---- the scaffold and the closing piece ----

    /// <summary>Four poles, cross bars and planks; the claim glow is its own group.</summary>
    public static (Transform Frame, Transform Ready) Scaffold(Transform root)
    {
        Transform frame = Group(root, "Frame");
        // The corners of a square 2.8 wide; the bars and the brace below are sized to span it.
        foreach ((float x, float z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (-1.4f, 1.4f), (1.4f, 1.4f) })
        {
            Part(frame, "Pole", Pipe, Timber, new Vector3(x, 1.8f, z), new Vector3(0.18f, 1.8f, 0.18f));
        }
        Part(frame, "BarFront", Box, DarkTimber, new Vector3(0f, 2.6f, -1.4f), new Vector3(3f, 0.15f, 0.15f));
        Part(frame, "BarBack", Box, DarkTimber, new Vector3(0f, 2.6f, 1.4f), new Vector3(3f, 0.15f, 0.15f));
        // Set 0.05 in front of the bar so that their faces do not coincide. At 38 degrees a length
        // of 3.6 covers about 2.84 across, roughly from pole to pole.
        Part(frame, "Brace", Box, DarkTimber, new Vector3(0f, 1.5f, -1.45f), new Vector3(3.6f, 0.12f, 0.12f), new Vector3(0f, 0f, 38f));
        Part(frame, "Plank", Box, Timber, new Vector3(0f, 0.15f, 0f), new Vector3(3.2f, 0.3f, 3.2f));
        Part(frame, "Crate", Box, DarkTimber, new Vector3(0.6f, 0.7f, 0.4f), new Vector3(0.9f, 0.8f, 0.9f), new Vector3(0f, 20f, 0f));
        Transform ready = Group(root, "Ready");
        // The ball reaches from 0.1 to 3.5, within the height of the poles, and its low alpha
        // leaves the item inside visible.
        Part(ready, "Glow", Ball, Glow, new Vector3(0f, 1.8f, 0f), new Vector3(3.4f, 3.4f, 3.4f), unlit: true, alpha: 0.35f);
        return (frame, ready);
    }

    /// <summary>A rocky bank that ends the row of galleries.</summary>
    public static void EndPiece(Transform root)
    {
        for (int i = 0; i < 7; i++)
        {
            // Rocks stand every 8 units, from z -4 to 44, and are 9 deep, so neighbours overlap
            // and the bank has no breaks.
            float z = -4f + 8f * i;
            // A fixed pattern that looks uneven but is the same on every run: the remainders 0, 2,
            // 4, 1, 3, 0, 2 give heights of 9, 11, 13, 10, 12, 9 and 11.
            float h = 9f + (i * 37 % 5);
            // Every second rock is set back by 3 along x. The middle at 0.4 of the height sinks a
            // tenth of the rock below 0: one 10 high reaches from -1 to 9.
            Part(root, "Rock" + i, Ball, new Color(0.42f, 0.44f, 0.5f), new Vector3(-(i % 2) * 3f, h * 0.4f, z), new Vector3(11f, h, 9f));
        }
        Part(root, "Kelp", Pill, Kelp, new Vector3(6f, 4f, 10f), new Vector3(0.6f, 4f, 0.6f));
    }
}
