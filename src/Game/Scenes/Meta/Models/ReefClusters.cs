using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models;

/// <summary>
/// The reef's pieces put together into a few kinds of cluster (a rock outcrop with its growth, a
/// patch of coral, a stand of kelp, a scatter of shells and grass), each kind in a few seeded
/// variants per chapter area. A cluster is one mesh, so a stretch of reef is a handful of draws.
/// </summary>
public static class ReefClusters
{
    /// <summary>How far a cluster reaches from its centre, at scale 1, by kind.</summary>
    public const float OutcropReach = 7f;
    public const float PatchReach = 3.5f;
    public const float LitterReach = 2.5f;
    public const float StandReach = 1.5f;

    private static readonly Color White = new(1f, 1f, 1f);

    private static Matrix4x4 At(Vector3 p, float yawDegrees, float scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p);

    private static Color Tint(ReefDice dice, float spread) => new(1f + dice.Range(-spread, spread), 1f + dice.Range(-spread, spread), 1f + dice.Range(-spread, spread));

    private static void Growth(MeshSketch m, ReefDice dice, bool forest, Vector3 at, float size)
    {
        float roll = dice.Next();
        Mesh piece;
        float scale;
        if (forest)
        {
            (piece, scale) = roll < 0.5f ? (Pick(dice, ReefKit.ForestAnemones), 0.6f)
                : roll < 0.75f ? (Pick(dice, ReefKit.ForestCushions), 0.55f)
                : (ReefKit.ForestGrass, 1.2f);
        }
        else
        {
            (piece, scale) = roll < 0.45f ? (Pick(dice, ReefKit.BranchingCoral), 0.8f)
                : roll < 0.65f ? (Pick(dice, ReefKit.ShallowCushions), 0.55f)
                : roll < 0.9f ? (Pick(dice, ReefKit.ShallowAnemones), 0.55f)
                : (ReefKit.ShallowGrass, 1.1f);
        }
        m.Append(piece, At(at + new Vector3(0f, -0.1f, 0f), dice.Range(0f, 360f), size * scale * dice.Range(0.75f, 1.2f)), Tint(dice, 0.08f));
    }

    private static Mesh Pick(ReefDice dice, Mesh[] from) => from[dice.Index(from.Length)];

    /// <summary>Boulders with coral, anemones and grass round their feet, mostly on the side facing the camera.</summary>
    public static Mesh Outcrop(int seed, bool forest) => Outcrop(seed, forest, far: false);

    /// <summary>An outcrop; a far one, seen through the fog, has less growth and plainer stones.</summary>
    public static Mesh Outcrop(int seed, bool forest, bool far)
    {
        var dice = new ReefDice(seed);
        var m = new MeshSketch();
        Mesh[] stones = far ? (forest ? ReefKit.FarForestRocks : ReefKit.FarShallowRocks) : forest ? ReefKit.ForestRocks : ReefKit.ShallowRocks;
        float main = dice.Range(2.6f, 3.6f);
        m.Append(Pick(dice, stones), At(new Vector3(0f, main * 0.25f, 0f), dice.Range(0f, 360f), main), White);
        int others = 2 + dice.Index(3);
        for (int i = 0; i < others; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float s = main * dice.Range(0.35f, 0.7f);
            var p = new Vector3(side * dice.Range(main * 0.8f, main * 1.6f), s * 0.2f, dice.Range(-1.2f, 1.5f));
            m.Append(Pick(dice, stones), At(p, dice.Range(0f, 360f), s), Tint(dice, 0.06f));
        }
        int growth = far ? 1 : 2 + dice.Index(3);
        for (int i = 0; i < growth; i++)
        {
            float a = dice.Range(MathF.PI * 1.05f, MathF.PI * 1.95f);
            float r = dice.Range(main * 0.9f, main * 1.9f);
            Growth(m, dice, forest, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * 0.6f), dice.Range(1.6f, 2.6f));
        }
        return m.BuildAppended((forest ? "forest" : "shallows") + " outcrop " + seed);
    }

    /// <summary>A patch of growth a few units across.</summary>
    public static Mesh Patch(int seed, bool forest)
    {
        var dice = new ReefDice(seed);
        var m = new MeshSketch();
        int count = 3 + dice.Index(2);
        for (int i = 0; i < count; i++)
        {
            float a = dice.Range(0f, MathF.Tau);
            float r = i == 0 ? 0f : dice.Range(1f, PatchReach - 0.5f);
            Growth(m, dice, forest, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * 0.7f), dice.Range(2f, 3f));
        }
        return m.BuildAppended((forest ? "forest" : "shallows") + " patch " + seed);
    }

    /// <summary>Shells, pebbles and a tuft or two of grass lying in the sand.</summary>
    public static Mesh Litter(int seed, bool forest)
    {
        var dice = new ReefDice(seed);
        var m = new MeshSketch();
        Mesh grass = forest ? ReefKit.ForestGrass : ReefKit.ShallowGrass;
        Mesh[] stones = forest ? ReefKit.ForestRocks : ReefKit.ShallowRocks;
        Vector3 Spot() { float a = dice.Range(0f, MathF.Tau), r = dice.Range(0f, LitterReach); return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * 0.7f); }
        for (int i = 0, n = 1 + dice.Index(2); i < n; i++)
        {
            m.Append(grass, At(Spot(), dice.Range(0f, 360f), dice.Range(1.1f, 1.8f)), White);
        }
        for (int i = 0, n = 1 + dice.Index(2); i < n; i++)
        {
            Vector3 p = Spot();
            if (dice.Next() < 0.4f)
            {
                // conchs lie on their side
                m.Append(ReefKit.Conch, Matrix4x4.CreateRotationZ(1.2f) * At(p + new Vector3(0f, 0.15f, 0f), dice.Range(0f, 360f), dice.Range(0.6f, 0.9f)), White);
            }
            else
            {
                m.Append(ReefKit.Scallop, At(p, dice.Range(0f, 360f), dice.Range(0.6f, 1f)), Tint(dice, 0.05f));
            }
        }
        for (int i = 0, n = dice.Index(3); i < n; i++)
        {
            float s = dice.Range(0.4f, 0.9f);
            m.Append(Pick(dice, stones), At(Spot() + new Vector3(0f, s * 0.1f, 0f), dice.Range(0f, 360f), s), White);
        }
        return m.BuildAppended((forest ? "forest" : "shallows") + " litter " + seed);
    }

    /// <summary>Two to four kelp fronds from one holdfast; the stand sways as one.</summary>
    public static Mesh KelpStand(int seed, bool forest)
    {
        var dice = new ReefDice(seed);
        var m = new MeshSketch();
        Mesh[] fronds = forest ? ReefKit.ForestKelp : ReefKit.ShallowKelp;
        int count = forest ? 3 + dice.Index(2) : 2 + dice.Index(2);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(dice.Range(-1f, 1f), -0.2f, dice.Range(-0.8f, 0.8f));
            float h = (forest ? 20f : 10f) * dice.Range(0.7f, 1.15f);
            m.Append(Pick(dice, fronds), Matrix4x4.CreateRotationX(dice.Range(-0.08f, 0.08f)) * At(p, dice.Range(0f, 360f), h), Tint(dice, 0.06f));
        }
        return m.BuildAppended((forest ? "forest" : "shallows") + " kelp " + seed);
    }
}
