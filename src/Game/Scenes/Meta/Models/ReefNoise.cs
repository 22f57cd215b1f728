namespace Game.Scenes.Meta.Models;

/// <summary>
/// The reef's dice and its smooth noise: pure functions of a seed and a position, so the sea floor,
/// its rocks and its growth come out the same on every start and on every machine.
/// </summary>
public static class ReefNoise
{
    /// <summary>A well-mixed 32-bit hash of up to three integers and a seed.</summary>
    public static uint Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h = (h << 17) | (h >> 15);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A number in [0, 1) from the hash.</summary>
    public static float Unit(int x, int y, int z, int seed) => (Hash(x, y, z, seed) >> 8) * (1f / 16777216f);

    private static float Fade(float t) => t * t * (3f - 2f * t);

    /// <summary>Smooth value noise in [-1, 1] over the plane.</summary>
    public static float Noise2(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = Fade(x - x0);
        float fy = Fade(y - y0);
        float a = Unit(x0, y0, 0, seed);
        float b = Unit(x0 + 1, y0, 0, seed);
        float c = Unit(x0, y0 + 1, 0, seed);
        float d = Unit(x0 + 1, y0 + 1, 0, seed);
        float v = a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        return v * 2f - 1f;
    }

    /// <summary>Smooth value noise in [-1, 1] in space.</summary>
    public static float Noise3(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X);
        int y0 = (int)MathF.Floor(p.Y);
        int z0 = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - x0);
        float fy = Fade(p.Y - y0);
        float fz = Fade(p.Z - z0);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float Plane(int z) => Lerp(
            Lerp(Unit(x0, y0, z, seed), Unit(x0 + 1, y0, z, seed), fx),
            Lerp(Unit(x0, y0 + 1, z, seed), Unit(x0 + 1, y0 + 1, z, seed), fx), fy);
        return Lerp(Plane(z0), Plane(z0 + 1), fz) * 2f - 1f;
    }

    /// <summary>A few octaves of <see cref="Noise2"/>, each half the size and half the strength of the last.</summary>
    public static float Fractal2(float x, float y, int seed, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise2(x, y, seed + i * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
            y *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>A few octaves of <see cref="Noise3"/>.</summary>
    public static float Fractal3(Vector3 p, int seed, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise3(p, seed + i * 131) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2.07f;
        }
        return sum / norm;
    }
}

/// <summary>A small seeded dice for placing things: the same seed rolls the same sequence.</summary>
public sealed class ReefDice(int seed)
{
    private int _n;

    /// <summary>A number in [0, 1).</summary>
    public float Next() => ReefNoise.Unit(_n++, 0, 7, seed);

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Index(int count) => Math.Min(count - 1, (int)(Next() * count));
}
