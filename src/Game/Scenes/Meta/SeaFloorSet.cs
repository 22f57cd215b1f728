using Game.Scenes.Meta.Models;
using Platform.Rendering.World3D;

namespace Game.Scenes.Meta;

/// <summary>
/// The world's sea floor: modelled ground with dunes in front and ridges behind, and the reef's
/// growth strung out along the scroll axis (coral, anemones and shells in the shallows, the kelp
/// forest further on), fading into the fog where the water goes on.
/// </summary>
public static class SeaFloorSet
{
    public static readonly Color Sea = new(0.05f, 0.25f, 0.38f);

    /// <summary>The height of the sand's top where the story is played: the bottom of our world.</summary>
    public const float SandHeight = 0f;

    /// <summary>How far above the sand the world camera stays at its lowest.</summary>
    public const float CameraClearance = 2f;

    /// <summary>The lowest rig height whose camera, standing <paramref name="cameraHeight"/> above the rig, still sees the sand from above.</summary>
    public static float RigFloor(float cameraHeight) => SandHeight + CameraClearance - cameraHeight;

    // Where the story puts its cast and props on the stage strip: nothing grows there.
    private static readonly Vector2[] StageSpots =
    {
        new(-26f, 12f), new(-6f, 12f), new(18f, 12f), new(6f, 12f), new(14f, 12f), new(28f, 12f), new(-12f, 14f), new(10f, 16f),
    };

    public static GameObject Build(Transform parent)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 150f;
        RenderSettings.FogColor = Sea;
        RenderSettings.AmbientLight = new Color(0.36f, 0.46f, 0.56f);
        // the water's light: a cool rim that sets the shapes off the blue, and the waves' caustics on the floor
        RenderSettings.RimLight = new Color(0.55f, 0.8f, 0.95f, 0.45f);
        RenderSettings.Caustics = 0.35f;
        RenderSettings.CausticsScale = 0.32f;

        var set = new GameObject("SeaFloor");
        set.Transform.SetParent(parent, false);

        // light from the surface, high and a little from the left
        var sun = new GameObject("Sunlight");
        sun.Transform.SetParent(set.Transform, false);
        sun.Transform.Rotation = Quat.Euler(62f, -25f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(0.88f, 0.96f, 1f);
        light.Intensity = 0.8f;

        // One material for the ground and one for the growth: every copy shares them, colours ride in the meshes.
        var ground = new Material("Sea floor");
        var growth = new Material("Reef");
        var floor = new GameObject("Ground");
        floor.Transform.SetParent(set.Transform, false);
        foreach (Mesh chunk in ReefKit.Ground)
        {
            Place(floor.Transform, "Sand", chunk, ground, Vector3.Zero, 0f, 1f);
        }
        // the kelp sways in the swell where its vertices are drawn: no transform moves for it
        var kelp = new Material("Kelp") { Sway = 0.06f };
        Populate(set.Transform, growth, kelp);
        var plankton = new GameObject("Plankton");
        plankton.Transform.SetParent(set.Transform, false);
        var motes = new Material("Plankton") { Mode = SurfaceMode.Additive, Unlit = true, Drift = 1.4f };
        foreach (Mesh stretch in PlanktonMeshes.Value)
        {
            Place(plankton.Transform, "Plankton", stretch, motes, Vector3.Zero, 0f, 1f);
        }
        var shafts = new GameObject("LightShafts");
        shafts.Transform.SetParent(set.Transform, false);
        var beams = new Material("Light shafts") { Mode = SurfaceMode.Additive, Unlit = true };
        foreach (Mesh stretch in ShaftMeshes.Value)
        {
            Place(shafts.Transform, "Shafts", stretch, beams, Vector3.Zero, 0f, 1f);
        }
        return set;
    }

    private static GameObject Place(Transform parent, string name, Mesh mesh, Material material, Vector3 at, float yaw, float scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Where a cluster reaching <paramref name="reach"/> sits at (x, z): low enough that its foot
    /// meets the sand's lowest point under it, so nothing hangs over a slope.
    /// </summary>
    private static Vector3 OnFloor(float x, float z, float reach)
    {
        float lowest = SeaFloorTerrain.Height(x, z);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            lowest = MathF.Min(lowest, SeaFloorTerrain.Height(x + MathF.Cos(a) * reach, z + MathF.Sin(a) * reach * 0.7f));
        }
        return new Vector3(x, lowest - 0.1f, z);
    }

    private static bool OnStageSpot(float x, float z, float clearance)
    {
        foreach (Vector2 s in StageSpots)
        {
            if (MathF.Abs(s.X - x) < clearance && MathF.Abs(s.Y - z) < clearance)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A kelp stand, which the shader sways: its mesh and where it stands.</summary>
    private readonly record struct Stand(Mesh Mesh, Vector3 At, float Yaw, float Scale);

    /// <summary>Where everything on the floor goes: the swaying stands, in the order they are placed, and the still growth merged.</summary>
    private sealed record Layout(Stand[] Stands, Mesh[] Tiles);

    // The layout is seeded, so every build of the world places the same: it is worked out once,
    // on a worker while the title waits when the start goes through the title, else at the first build.
    private static readonly Lazy<Layout> Planned = new(Plan);

    /// <summary>
    /// The floor's meshes and layout made ahead, off the engine's thread (it touches no engine), so
    /// the world's build only places them.
    /// </summary>
    public static void PrepareAhead()
    {
        _ = ReefKit.Ground;
        _ = Planned.Value;
        _ = ShaftMeshes.Value;
        _ = PlanktonMeshes.Value;
    }

    private static void Populate(Transform set, Material growth, Material swaying)
    {
        Layout layout = Planned.Value;
        Transform Group(string name)
        {
            var g = new GameObject(name);
            g.Transform.SetParent(set, false);
            return g.Transform;
        }
        Transform kelp = Group("Kelp");
        foreach (Stand s in layout.Stands)
        {
            Place(kelp, "Kelp", s.Mesh, swaying, s.At, s.Yaw, s.Scale);
        }
        Transform reef = Group("Reef");
        foreach (Mesh tile in layout.Tiles)
        {
            Place(reef, "Reef", tile, growth, Vector3.Zero, 0f, 1f);
        }
    }

    private static Layout Plan()
    {
        // A fixed seed, so the world looks the same on every start.
        var dice = new ReefDice(SeaFloorTerrain.Seed);
        var stands = new List<Stand>();
        var still = new List<(Mesh Mesh, Matrix4x4 At)>();
        bool InForest(float x) => SeaFloorTerrain.Forest(x) > dice.Next();
        void Put(int group, string name, Mesh[] variants, float x, float z, float reach, float scale, float yawSpread)
        {
            Mesh mesh = variants[dice.Index(variants.Length)];
            Vector3 at = OnFloor(x, z, reach * scale);
            float yaw = dice.Range(-yawSpread, yawSpread);
            still.Add((mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at)));
        }
        // The dice are read in the order the stand's placing always read them: mesh, yaw, scale, then
        // the phase and period a stand's swell once took (the shader's phase runs with x now), so the
        // seeded layout after it stays put.
        void Sway(Mesh mesh, Vector3 at, float yaw, float scale)
        {
            _ = dice.Range(0f, 0.6f);
            _ = dice.Range(3f, 6f);
            stands.Add(new Stand(mesh, at, yaw, scale));
        }
        const int rocks = 0, patches = 1, litter = 2;

        const float Start = SeaFloorTerrain.MinX + 10f, End = SeaFloorTerrain.MaxX - 10f;
        // The slopes behind the stage: outcrops, the kelp forest's bigger and closer together.
        for (float x = Start; x < End; x += dice.Range(16f, 26f))
        {
            bool forest = InForest(x);
            Put(rocks, "Outcrop", ReefKit.FarOutcrops(forest), x, dice.Range(36f, 66f), ReefClusters.OutcropReach, forest ? dice.Range(1.1f, 1.6f) : dice.Range(0.8f, 1.25f), 25f);
        }
        for (float x = Start; x < End; x += SeaFloorTerrain.Forest(x) > 0.5f ? dice.Range(6f, 10f) : dice.Range(16f, 26f))
        {
            bool forest = InForest(x);
            float z = forest ? dice.Range(22f, 80f) : dice.Range(30f, 60f);
            if (OnStageSpot(x, z, 5f))
            {
                continue;
            }
            // the swell comes along the scroll axis, so neighbours sway nearly together
            Sway(ReefKit.Stands(forest)[dice.Index(3)], OnFloor(x, z, ReefClusters.StandReach), dice.Range(0f, 360f), dice.Range(0.8f, 1.2f));
        }
        // Just behind the stage: the reef's middle ground, lower, so the cast stands out against it.
        for (float x = Start; x < End; x += dice.Range(10f, 16f))
        {
            float z = dice.Range(20f, 32f);
            if (!OnStageSpot(x, z, 5f))
            {
                Put(patches, "Patch", ReefKit.Patches(InForest(x)), x, z, ReefClusters.PatchReach, dice.Range(0.8f, 1.1f), 180f);
            }
        }
        // The shelf's lip: low growth along the edge, so it reads as reef and still leaves the cast in view.
        for (float x = Start; x < End; x += dice.Range(13f, 20f))
        {
            float z = SeaFloorTerrain.ShelfEdge(x) + dice.Range(-1f, 3f);
            Put(patches, "Patch", ReefKit.Patches(InForest(x)), x, z, ReefClusters.PatchReach, dice.Range(0.5f, 0.7f), 180f);
        }
        // On the shelf in front of the stage: only things lying in the sand.
        for (float x = Start; x < End; x += dice.Range(9f, 16f))
        {
            float z = dice.Range(SeaFloorTerrain.ShelfEdge(x) + 4f, 6f);
            if (!OnStageSpot(x, z, 5f))
            {
                Put(litter, "Shells", ReefKit.Litter(InForest(x)), x, z, ReefClusters.LitterReach, dice.Range(0.8f, 1.2f), 180f);
            }
        }
        // The floor below the shelf, well under the camera's line to the stage: outcrops, coral and kelp of its own.
        for (float x = Start; x < End; x += dice.Range(5f, 9f))
        {
            bool forest = InForest(x);
            float z = dice.Range(-52f, SeaFloorTerrain.ShelfEdge(x) - 12f);
            float roll = dice.Next();
            if (roll < 0.3f)
            {
                Put(rocks, "Outcrop", ReefKit.Outcrops(forest), x, z, ReefClusters.OutcropReach, dice.Range(0.55f, 0.85f), 30f);
            }
            else if (roll < 0.6f)
            {
                Put(patches, "Patch", ReefKit.Patches(forest), x, z, ReefClusters.PatchReach, dice.Range(0.8f, 1.1f), 180f);
            }
            else if (roll < 0.7f)
            {
                Sway(ReefKit.Stands(forest)[dice.Index(3)], OnFloor(x, z, ReefClusters.StandReach), dice.Range(0f, 360f), forest ? dice.Range(0.45f, 0.6f) : dice.Range(0.8f, 1.1f));
            }
            else
            {
                Put(litter, "Shells", ReefKit.Litter(forest), x, z, ReefClusters.LitterReach, dice.Range(0.9f, 1.3f), 180f);
            }
        }
        return new Layout(stands.ToArray(), ReefTiles(still));
    }

    private static readonly Lazy<Mesh[]> ShaftMeshes = new(LightShafts);

    /// <summary>
    /// Shafts of light falling from the surface behind the stage: tall additive strips, bright above
    /// and fading to nothing at the floor, leaning with the sunlight. One mesh per stretch of the scroll axis.
    /// </summary>
    private static Mesh[] LightShafts() => Stretches("light shafts", 50, (dice, x0, width, v, c, t) =>
    {
        for (float x = x0 + dice.Range(0f, 10f); x < x0 + width; x += dice.Range(9f, 18f))
        {
            float z = dice.Range(28f, 70f), w = dice.Range(1.5f, 4.5f), top = 45f, lean = dice.Range(0.25f, 0.4f);
            float bottom = SeaFloorTerrain.Height(x, z);
            var glow = new Color(0.5f, 0.72f, 0.78f, dice.Range(0.1f, 0.2f));
            int i = v.Count;
            v.Add(new Vector3(x - w, bottom, z));
            v.Add(new Vector3(x - w * 1.6f + top * lean, top, z));
            v.Add(new Vector3(x + w * 1.6f + top * lean, top, z));
            v.Add(new Vector3(x + w, bottom, z));
            c.Add(new Color(glow.R, glow.G, glow.B, 0f));
            c.Add(glow);
            c.Add(glow);
            c.Add(new Color(glow.R, glow.G, glow.B, 0f));
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
    });

    private delegate void StretchFill(ReefDice dice, float x0, float width, List<Vector3> v, List<Color> c, List<int> t);

    /// <summary>
    /// One mesh per 80-unit stretch of the scroll axis, filled by <paramref name="fill"/> from dice
    /// seeded off the floor's seed, so a camera skips the stretches beside its view.
    /// </summary>
    private static Mesh[] Stretches(string name, int seedOffset, StretchFill fill)
    {
        var dice = new ReefDice(SeaFloorTerrain.Seed + seedOffset);
        var meshes = new List<Mesh>();
        const float Width = 80f;
        for (float x0 = SeaFloorTerrain.MinX; x0 < SeaFloorTerrain.MaxX; x0 += Width)
        {
            var v = new List<Vector3>();
            var c = new List<Color>();
            var t = new List<int>();
            fill(dice, x0, Width, v, c, t);
            meshes.Add(new Mesh(FormattableString.Invariant($"{name} {x0}")) { Vertices = v.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray() });
        }
        return meshes.ToArray();
    }

    private static readonly Lazy<Mesh[]> PlanktonMeshes = new(Plankton);

    /// <summary>
    /// Motes of plankton in the water between the camera and the reef: tiny pale diamonds, a few
    /// hundred to a stretch, that the shader sets drifting. One mesh per stretch of the scroll axis.
    /// </summary>
    private static Mesh[] Plankton() => Stretches("plankton", 70, (dice, x0, width, v, c, t) =>
    {
        for (int m = 0; m < 220; m++)
        {
            var at = new Vector3(x0 + dice.Range(0f, width), dice.Range(1f, 16f), dice.Range(-6f, 40f));
            float r = dice.Range(0.05f, 0.12f);
            var glow = new Color(0.75f, 0.92f, 0.95f, dice.Range(0.25f, 0.6f));
            int i = v.Count;
            // a flat diamond facing the camera's side of the reef, and a second one across it
            v.Add(at + new Vector3(0f, r, 0f));
            v.Add(at + new Vector3(r, 0f, 0f));
            v.Add(at + new Vector3(0f, -r, 0f));
            v.Add(at + new Vector3(-r, 0f, 0f));
            v.Add(at + new Vector3(0f, 0f, r));
            v.Add(at + new Vector3(0f, 0f, -r));
            for (int k = 0; k < 6; k++)
            {
                c.Add(glow);
            }
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3, i, i + 4, i + 2, i, i + 2, i + 5 });
        }
    });

    /// <summary>
    /// Everything on the floor that keeps still, merged into one mesh per stretch of the scroll axis:
    /// a camera then draws a few meshes for the whole reef instead of one per cluster.
    /// </summary>
    private static Mesh[] ReefTiles(List<(Mesh Mesh, Matrix4x4 At)> still)
    {
        const float Width = 40f;
        // the library's meshes index with 16 bits: a busy stretch is split before it gets there
        const int MaxVertices = 60000;
        var tiles = new List<Mesh>();
        // split along the view too (the floor below the shelf, the stage's band, the slopes behind), so a
        // camera skips the near pieces it has scrolled past and the far ones beside its view
        foreach (IGrouping<int, (Mesh Mesh, Matrix4x4 At)> stretch in still.GroupBy(s => (int)MathF.Floor(s.At.M41 / Width) * 4 + (s.At.M43 < -12f ? 0 : s.At.M43 < 34f ? 1 : 2)).OrderBy(g => g.Key))
        {
            var sketch = new MeshSketch();
            int part = 0;
            foreach ((Mesh mesh, Matrix4x4 at) in stretch)
            {
                if (sketch.Count + mesh.VertexCount > MaxVertices)
                {
                    tiles.Add(sketch.BuildAppended(FormattableString.Invariant($"reef {stretch.Key} {part++}")));
                    sketch = new MeshSketch();
                }
                sketch.Append(mesh, at, Color.White);
            }
            tiles.Add(sketch.BuildAppended(FormattableString.Invariant($"reef {stretch.Key} {part}")));
        }
        return tiles.ToArray();
    }
}
