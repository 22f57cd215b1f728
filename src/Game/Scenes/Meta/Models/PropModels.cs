using Platform.Physics3D;
using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models;

/// <summary>
/// Gives the story's props their shapes: the old chest with its banded body and barrel lid, and the
/// anchor lamp, an old anchor standing in the sand with a lantern hung from its stock. Only meshes
/// and sizes change: the objects the prop's clips move ("Body", "Body/Lid", "Body/Glow") stay.
/// </summary>
public static class PropModels
{
    private static readonly Lazy<Mesh> ChestBodyMesh = new(ChestBody);
    private static readonly Lazy<Mesh> ChestLidMesh = new(ChestLid);
    private static readonly Lazy<Mesh> AnchorMesh = new(Anchor);
    private static readonly Lazy<Mesh> LanternHatchMesh = new(LanternHatch);
    private static readonly Lazy<Mesh> ChestGlowMesh = new(() => Glow(0.9f));
    private static readonly Lazy<Mesh> LanternGlowMesh = new(() => Glow(0.42f));

    private static readonly Color Wood = new(0.56f, 0.36f, 0.2f);
    private static readonly Color DarkWood = new(0.36f, 0.22f, 0.12f);
    private static readonly Color Iron = new(0.34f, 0.33f, 0.34f);
    private static readonly Color Brass = new(0.85f, 0.66f, 0.32f);
    private static readonly Color Rust = new(0.5f, 0.32f, 0.2f);

    /// <summary>Where the chest's lid hinges, on the body's back top edge (world units from the body's centre).</summary>
    public static readonly Vector3 ChestHinge = new(0f, 1f, 1f);

    /// <summary>Where the lantern hangs from the anchor's stock, from the body's centre.</summary>
    public static readonly Vector3 Lantern = new(1.15f, 1.55f, 0f);

    /// <summary>Dresses the props the story world built under <paramref name="world"/>'s "Props".</summary>
    public static void Dress(Transform world)
    {
        if (world.Find("Props/Prop_Chest") is { } chest)
        {
            DressChest(chest);
        }
        if (world.Find("Props/Prop_Anchor") is { } anchor)
        {
            DressAnchor(anchor);
        }
    }

    private static Transform? Body(Transform prop, out MeshRenderer? renderer)
    {
        Transform? body = prop.Find("Body");
        renderer = body?.GetComponent<MeshRenderer>();
        if (body != null)
        {
            // the shapes below are modelled in world units, so the body keeps no stretch of its own
            body.LocalScale = Vector3.One;
        }
        return body;
    }

    private static void Show(Transform? t, Mesh mesh, Color color, SurfaceMode mode = SurfaceMode.Opaque, bool unlit = false)
    {
        if (t == null)
        {
            return;
        }
        if (t.GetComponent<MeshFilter>() is { } filter)
        {
            filter.Mesh = mesh;
        }
        if (t.GetComponent<MeshRenderer>() is { } r)
        {
            r.Material = new Material(mesh.Name) { Color = color, Mode = mode, Unlit = unlit };
        }
    }

    private static void DressChest(Transform prop)
    {
        Transform? body = Body(prop, out _);
        if (body == null)
        {
            return;
        }
        Show(body, ChestBodyMesh.Value, Color.White);
        if (body.GetComponent<BoxCollider>() is { } box)
        {
            box.Size = new Vector3(3f, 2f, 2f);
        }
        if (body.Find("Lid") is { } lid)
        {
            lid.LocalPosition = ChestHinge;
            Transform? plate = lid.Find("Plate");
            if (plate != null)
            {
                plate.LocalPosition = Vector3.Zero;
                plate.LocalScale = Vector3.One;
                Show(plate, ChestLidMesh.Value, Color.White);
            }
        }
        if (body.Find("Glow") is { } glow)
        {
            glow.LocalPosition = new Vector3(0f, 1.1f, 0f);
            Show(glow, ChestGlowMesh.Value, new Color(1f, 0.85f, 0.4f, 0.9f), SurfaceMode.Additive, unlit: true);
        }
    }

    private static void DressAnchor(Transform prop)
    {
        Transform? body = Body(prop, out _);
        if (body == null)
        {
            return;
        }
        Show(body, AnchorMesh.Value, Color.White);
        if (body.GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.Radius = 0.8f;
            capsule.Height = 5f;
        }
        if (body.Find("Lid") is { } lid)
        {
            // the lantern's hatch: its hinge on the lantern's back top edge
            lid.LocalPosition = Lantern + new Vector3(0f, -0.12f, 0.3f);
            Transform? plate = lid.Find("Plate");
            if (plate != null)
            {
                plate.LocalPosition = Vector3.Zero;
                plate.LocalScale = Vector3.One;
                Show(plate, LanternHatchMesh.Value, Color.White);
            }
        }
        if (body.Find("Glow") is { } glow)
        {
            glow.LocalPosition = Lantern + new Vector3(0f, -0.55f, 0f);
            Show(glow, LanternGlowMesh.Value, new Color(1f, 0.9f, 0.5f, 1f), SurfaceMode.Additive, unlit: true);
        }
    }

    private static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    private static void Block(MeshSketch m, Vector3 size, Vector3 at, Color c) => m.Append(PrimitiveMeshes.Box(size), At(at), c);

    private static void Rod(MeshSketch m, Vector3 from, Vector3 to, float radius, Color c, int sides = 8)
    {
        var sketch = new MeshSketch();
        sketch.Tube(new[] { from, Vector3.Lerp(from, to, 0.5f), to }, new[] { radius, radius, radius }, sides, _ => c, closeTip: true, closeBase: true);
        m.Append(sketch.Build("rod"), Matrix4x4.Identity, Color.White);
    }

    /// <summary>The chest's body, 3 wide, 2 high and 2 deep about its centre: planks, iron bands, a rim and a brass lock.</summary>
    private static Mesh ChestBody()
    {
        var m = new MeshSketch();
        Block(m, new Vector3(2.9f, 1.9f, 1.9f), Vector3.Zero, Wood);
        // the grooves between the planks
        foreach (float y in new[] { -0.35f, 0.3f })
        {
            Block(m, new Vector3(2.92f, 0.05f, 1.92f), new Vector3(0f, y, 0f), DarkWood);
        }
        foreach (float x in new[] { -1f, 1f })
        {
            Block(m, new Vector3(0.22f, 2f, 2f), new Vector3(x, 0f, 0f), Iron);
        }
        Block(m, new Vector3(3f, 0.16f, 2f), new Vector3(0f, -0.92f, 0f), Iron);
        Block(m, new Vector3(3f, 0.1f, 2f), new Vector3(0f, 0.9f, 0f), DarkWood);
        Block(m, new Vector3(0.36f, 0.5f, 0.08f), new Vector3(0f, 0.55f, -1f), Brass);
        Block(m, new Vector3(0.1f, 0.16f, 0.1f), new Vector3(0f, 0.5f, -1.06f), DarkWood);
        return m.BuildAppended("old chest");
    }

    /// <summary>The chest's barrel lid, hanging forward from its hinge: a half-round of planks with bands over it.</summary>
    private static Mesh ChestLid()
    {
        var m = new MeshSketch();
        void Barrel(float x0, float x1, float grow, Color c, Color seam)
        {
            var sketch = new MeshSketch();
            const int Steps = 12;
            for (int i = 0; i <= Steps; i++)
            {
                float a = MathF.PI * i / Steps;
                float z = -1f - MathF.Cos(a) * (1f + grow);
                float y = MathF.Sin(a) * (0.6f + grow);
                Color k = i % 3 == 0 ? seam : c;
                int l = sketch.Add(new Vector3(x0, y, z), k);
                int r = sketch.Add(new Vector3(x1, y, z), k);
                if (i > 0)
                {
                    sketch.Quad(l - 2, l, r, r - 2);
                }
            }
            sketch.FaceEachAwayFrom(new Vector3((x0 + x1) * 0.5f, -1f, -1f));
            m.Append(sketch.Build("barrel"), Matrix4x4.Identity, Color.White);
            // the two ends, flat
            foreach (float x in new[] { x0, x1 })
            {
                var end = new MeshSketch();
                int centre = end.Add(new Vector3(x, 0f, -1f), c);
                for (int i = 0; i <= Steps; i++)
                {
                    float a = MathF.PI * i / Steps;
                    end.Add(new Vector3(x, MathF.Sin(a) * (0.6f + grow), -1f - MathF.Cos(a) * (1f + grow)), c);
                    if (i > 0)
                    {
                        end.Tri(centre, centre + i, centre + i + 1);
                    }
                }
                end.FaceEachAwayFrom(new Vector3(0f, 0f, -1f));
                m.Append(end.Build("lid end"), Matrix4x4.Identity, Color.White);
            }
        }
        Barrel(-1.5f, 1.5f, 0f, Wood, DarkWood);
        foreach (float x in new[] { -1f, 1f })
        {
            Barrel(x - 0.11f, x + 0.11f, 0.04f, Iron, Iron);
        }
        Block(m, new Vector3(0.36f, 0.3f, 0.08f), new Vector3(0f, 0.05f, -2.02f), Brass);
        return m.BuildAppended("old chest lid");
    }

    /// <summary>
    /// The anchor, about its body's centre (the sand one unit below): shank, stock with balled ends,
    /// the ring on top, the curved arms with their flukes half in the sand, and the lantern's cage hung from the stock.
    /// </summary>
    private static Mesh Anchor()
    {
        var m = new MeshSketch();
        Color RustyAt(float t) => new(Iron.R + (Rust.R - Iron.R) * t, Iron.G + (Rust.G - Iron.G) * t, Iron.B + (Rust.B - Iron.B) * t);
        Rod(m, new Vector3(0f, -1.2f, 0f), new Vector3(0f, 2.6f, 0f), 0.2f, RustyAt(0.5f));
        Rod(m, new Vector3(-1.5f, 2.1f, 0f), new Vector3(1.5f, 2.1f, 0f), 0.12f, RustyAt(0.3f));
        foreach (float x in new[] { -1.55f, 1.55f })
        {
            m.Append(ReefModels.Rock(5, RustyAt(0.4f), RustyAt(0.8f)), Matrix4x4.CreateScale(0.17f) * At(new Vector3(x, 2.1f, 0f)), Color.White);
        }
        // the ring: a tube bent round a circle
        var ring = new List<Vector3>();
        var ringRadius = new List<float>();
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.Tau * i / 16f;
            ring.Add(new Vector3(MathF.Sin(a) * 0.32f, 2.95f - MathF.Cos(a) * 0.32f, 0f));
            ringRadius.Add(0.07f);
        }
        var ringSketch = new MeshSketch();
        ringSketch.Tube(ring, ringRadius, 6, _ => RustyAt(0.6f), closeTip: false);
        m.Append(ringSketch.Build("ring"), Matrix4x4.Identity, Color.White);
        // the arms: an arc from the crown up to each fluke
        var arm = new List<Vector3>();
        var armRadius = new List<float>();
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI * (0.15f + 0.7f * i / 12f);
            arm.Add(new Vector3(-MathF.Cos(a) * 1.5f, 0.55f - MathF.Sin(a) * 1.1f, 0f));
            armRadius.Add(0.17f - 0.04f * MathF.Abs(i - 6) / 6f);
        }
        var armSketch = new MeshSketch();
        armSketch.Tube(arm, armRadius, 8, t => RustyAt(0.3f + 0.5f * t), closeTip: true, closeBase: true);
        m.Append(armSketch.Build("arms"), Matrix4x4.Identity, Color.White);
        foreach (int side in new[] { -1, 1 })
        {
            Vector3 tip = arm[side < 0 ? 0 : ^1];
            var fluke = new MeshSketch();
            // a flat spade turned up and out from the arm's end
            int a = fluke.Add(tip + new Vector3(-side * 0.15f, -0.15f, 0.12f), RustyAt(0.7f));
            int b = fluke.Add(tip + new Vector3(side * 0.35f, 0.55f, 0f), RustyAt(0.8f));
            int c = fluke.Add(tip + new Vector3(-side * 0.15f, -0.15f, -0.12f), RustyAt(0.7f));
            int d = fluke.Add(tip + new Vector3(side * 0.45f, -0.1f, 0f), RustyAt(0.6f));
            fluke.Tri(a, b, d);
            fluke.Tri(c, d, b);
            fluke.FaceEachAwayFrom(tip + new Vector3(side * 0.1f, 0.1f, 0f) - new Vector3(0f, 0f, 0f));
            m.Append(fluke.Build("fluke"), Matrix4x4.Identity, Color.White);
        }
        // the lantern: a hook and chain from the stock, a cap, four posts and a base round the glow
        Vector3 l = Lantern;
        Rod(m, new Vector3(l.X, 2.1f, 0f), l + new Vector3(0f, 0.1f, 0f), 0.04f, Iron, 5);
        var cap = new MeshSketch();
        cap.Tube(new[] { l + new Vector3(0f, -0.1f, 0f), l + new Vector3(0f, 0f, 0f), l + new Vector3(0f, 0.12f, 0f) }, new[] { 0.36f, 0.3f, 0.12f }, 8, _ => Brass, closeTip: true, closeBase: true);
        m.Append(cap.Build("lantern cap"), Matrix4x4.Identity, Color.White);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var off = new Vector3(MathF.Cos(a) * 0.26f, 0f, MathF.Sin(a) * 0.26f);
            Rod(m, l + off + new Vector3(0f, -0.12f, 0f), l + off + new Vector3(0f, -1f, 0f), 0.035f, Brass, 5);
        }
        var foot = new MeshSketch();
        foot.Tube(new[] { l + new Vector3(0f, -1.12f, 0f), l + new Vector3(0f, -1.02f, 0f), l + new Vector3(0f, -0.98f, 0f) }, new[] { 0.3f, 0.34f, 0.3f }, 8, _ => Brass, closeTip: true, closeBase: true);
        m.Append(foot.Build("lantern foot"), Matrix4x4.Identity, Color.White);
        return m.BuildAppended("anchor lamp");
    }

    /// <summary>The lantern's hatch: a small brass lid over the cap, hanging forward from its hinge.</summary>
    private static Mesh LanternHatch()
    {
        var m = new MeshSketch();
        Block(m, new Vector3(0.32f, 0.05f, 0.32f), new Vector3(0f, 0.26f, -0.3f), Brass);
        Block(m, new Vector3(0.08f, 0.1f, 0.08f), new Vector3(0f, 0.32f, -0.3f), Brass);
        return m.BuildAppended("lantern hatch");
    }

    /// <summary>A ball of light that the prop's "lit" step grows.</summary>
    private static Mesh Glow(float radius) => PrimitiveMeshes.Sphere(radius, 16, 10);
}
