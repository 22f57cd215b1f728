using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models;

/// <summary>
/// The shape of the sea floor: a shelf of sand where the story is played, falling away in front to
/// a lower floor of dunes, and slopes and ridges rising behind it into the fog. The world scrolls along x; from
/// <see cref="KelpForestFrom"/> on the floor turns into the kelp forest's darker, rockier ground.
/// </summary>
public static class SeaFloorTerrain
{
    public const int Seed = 3317;

    /// <summary>Where the shallows have given way to the kelp forest (the blend runs 60 units up to here).</summary>
    public const float KelpForestFrom = 150f;

    /// <summary>The strip along the scroll axis that the cast and the props stand in.</summary>
    public const float StageNear = 2f;
    public const float StageFar = 26f;

    public const float MinX = -340f;
    public const float MaxX = 460f;
    public const float NearZ = -80f;
    public const float FarZ = 110f;

    private const float ChunkWidth = 80f;
    private const float ColumnStep = 2.5f;

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 in the shallows, 1 in the kelp forest.</summary>
    public static float Forest(float x) => Smooth(KelpForestFrom - 60f, KelpForestFrom, x);

    /// <summary>How far a point lies out of the stage strip: 0 on it, 1 well clear of it.</summary>
    public static float OffStage(float z) => 1f - Smooth(StageNear - 12f, StageNear, z) * (1f - Smooth(StageFar, StageFar + 14f, z));

    /// <summary>Where the shelf the stage stands on falls away towards the camera, at x.</summary>
    public static float ShelfEdge(float x) => -10f + ReefNoise.Noise2(x * 0.03f, 0.5f, Seed + 7) * 5f;

    /// <summary>How far below the shelf the floor in front lies.</summary>
    public const float ShelfDrop = 9f;

    /// <summary>The floor's height at a point.</summary>
    public static float Height(float x, float z)
    {
        float forest = Forest(x);
        float warp = ReefNoise.Noise2(x * 0.015f, z * 0.02f, Seed) * 2.2f;
        // long dunes running across the view, their crests bent by the warp
        float dunes = MathF.Sin(x * 0.09f + z * 0.045f + warp) * (0.9f + 0.6f * ReefNoise.Noise2(x * 0.03f, z * 0.03f, Seed + 1));
        float hummocks = ReefNoise.Fractal2(x * 0.05f, z * 0.05f, Seed + 2, 3) * 1.4f;
        float rolling = (dunes + hummocks) * (0.35f + 0.65f * OffStage(z));
        // in front of the stage the shelf drops to a lower floor, so the camera looks over its edge
        // at the reef below instead of across a sheet of sand
        float edge = ShelfEdge(x);
        float below = 1f - Smooth(edge - 16f, edge, z);
        float drop = below * (ShelfDrop + 1.5f * ReefNoise.Noise2(x * 0.06f, z * 0.06f, Seed + 8));
        // the slopes behind the stage climb into ridges; the kelp forest's are steeper and stonier
        float back = Smooth(StageFar + 4f, 95f, z);
        float ridge = 1f - MathF.Abs(ReefNoise.Noise2(x * 0.025f, z * 0.03f, Seed + 3));
        float rise = back * (5f + 9f * ridge * ridge + 4f * ReefNoise.Fractal2(x * 0.02f, 0.5f, Seed + 4, 2)) * (1f + forest * 0.5f);
        return SeaFloorSet.SandHeight + rolling * (1f + below * 0.6f) - drop + rise;
    }

    /// <summary>The floor's upward normal at a point, from the height's slopes.</summary>
    public static Vector3 Normal(float x, float z)
    {
        const float E = 0.5f;
        float dx = Height(x + E, z) - Height(x - E, z);
        float dz = Height(x, z + E) - Height(x, z - E);
        return Vector3.Normalize(new Vector3(-dx, 2f * E, -dz));
    }

    /// <summary>The sand's colour: pale and warm in the shallows, darker and greener among the kelp, rock-grey where it is steep.</summary>
    public static Color Colour(float x, float z, Vector3 normal)
    {
        float forest = Forest(x);
        var shallows = new Color(0.7f, 0.65f, 0.52f);
        var kelpFloor = new Color(0.44f, 0.47f, 0.37f);
        var stone = new Color(0.42f, 0.44f, 0.46f);
        float patch = ReefNoise.Fractal2(x * 0.08f, z * 0.08f, Seed + 5, 3);
        float streak = ReefNoise.Noise2(x * 0.35f, z * 0.12f, Seed + 6);
        float steep = Smooth(0.88f, 0.7f, normal.Y);
        Color c = Mix(shallows, kelpFloor, forest);
        c = Mix(c, stone, Math.Clamp(steep + Smooth(60f, 110f, z) * 0.3f, 0f, 1f));
        // the floor below the shelf lies in the shelf's shade
        float below = 1f - Smooth(ShelfEdge(x) - 16f, ShelfEdge(x), z);
        float k = (0.88f + 0.1f * patch + 0.05f * streak) * (1f - 0.2f * below);
        return new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    // The floor is cut into tiles across and along, so a camera draws only the few it sees; the
    // bands are finer in front, where the camera looks down on the sand, and coarse in the fog.
    private static readonly (float Z0, float Z1, float Step)[][] Bands =
    {
        new[] { (NearZ, -30f, 2f), (-30f, 10f, 2.5f) },
        new[] { (10f, 50f, 3f), (50f, FarZ, 5f) },
    };

    /// <summary>The floor in tiles, each its own mesh.</summary>
    public static IEnumerable<Mesh> Chunks()
    {
        foreach ((float Z0, float Z1, float Step)[] band in Bands)
        {
            var rows = new List<float>();
            foreach ((float z0, float z1, float step) in band)
            {
                for (float z = z0; z < z1 - step * 0.5f; z += step)
                {
                    rows.Add(z);
                }
            }
            rows.Add(band[^1].Z1);
            for (float x0 = MinX; x0 < MaxX; x0 += ChunkWidth)
            {
                yield return Tile(x0, rows);
            }
        }
    }

    private static Mesh Tile(float x0, List<float> rows)
    {
        int columns = (int)(ChunkWidth / ColumnStep) + 1;
        var v = new Vector3[columns * rows.Count];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        for (int r = 0; r < rows.Count; r++)
        {
            for (int i = 0; i < columns; i++)
            {
                float x = x0 + i * ColumnStep;
                float z = rows[r];
                int k = r * columns + i;
                v[k] = new Vector3(x, Height(x, z), z);
                n[k] = Normal(x, z);
                c[k] = Colour(x, z, n[k]);
            }
        }
        var t = new int[(columns - 1) * (rows.Count - 1) * 6];
        int w = 0;
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            for (int i = 0; i + 1 < columns; i++)
            {
                int a = r * columns + i;
                int b = a + columns;
                // bottom-left, top-left (further on), top-right, bottom-right seen from above
                t[w++] = a;
                t[w++] = b;
                t[w++] = b + 1;
                t[w++] = a;
                t[w++] = b + 1;
                t[w++] = a + 1;
            }
        }
        string at = FormattableString.Invariant($"{x0} {rows[0]}");
        return new Mesh("sea floor " + at) { Vertices = v, Normals = n, Colors = c, Triangles = t };
    }
}
