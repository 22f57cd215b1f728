namespace Game.Scenes.Title;

/// <summary>
/// The start-up's pictures, painted by code: the four account pictures of the
/// conflict cards (this device, social network, Apple, Google) and the picture of chapter 0.
/// </summary>
public static class StartupPictures
{
    public const string HeaderFolder = "Textures/AccountHeaders/";
    public const string ChapterFolder = "Textures/ChapterTextures/";
    public static readonly string[] HeaderNames = { "local", "social", "apple", "google" };

    // The pictures are painted once for the program (ahead, on another thread, when the program
    // calls Paint while its window opens) and registered with every engine.
    private static readonly Lazy<(string Path, Texture2D Picture)[]> Painted = new(() =>
    {
        Color[] tints =
        {
            new(0.2f, 0.7f, 0.55f),
            new(0.3f, 0.45f, 0.9f),
            new(0.55f, 0.58f, 0.62f),
            new(0.95f, 0.45f, 0.3f),
        };
        var pictures = new (string Path, Texture2D Picture)[HeaderNames.Length + 1];
        for (int i = 0; i < HeaderNames.Length; i++)
        {
            pictures[i] = (HeaderFolder + HeaderNames[i], Header(i, tints[i]));
        }
        pictures[^1] = (ChapterFolder + "chapter_0", ChapterZero());
        return pictures;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Paints the pictures now, on this thread; registration then finds them ready.</summary>
    public static void Paint() => _ = Painted.Value;

    [ContentRegistration]
    public static void Register()
    {
        foreach ((string path, Texture2D picture) in Painted.Value)
        {
            Resources.Register(path, picture);
        }
    }

    private static Texture2D Header(int kind, Color tint)
    {
        const int size = 128;
        var tex = new Texture2D(size, size) { Name = "header_" + HeaderNames[kind] };
        var white = new Color(1f, 1f, 1f, 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f;
                float v = (y + 0.5f) / size * 2f - 1f;
                float disc = Cover(1f - MathF.Sqrt(u * u + v * v), size);
                Color c = Mix(Color.Clear, tint, disc);
                float glyph = kind switch
                {
                    // This device: a small screen with a button under it.
                    0 => MathF.Max(Box(u, v + 0.08f, 0.32f, 0.46f), Box(u, v - 0.48f, 0.08f, 0.04f)),
                    // Social network: two heads over two shoulders.
                    1 => MathF.Max(Person(u + 0.2f, v), Person(u - 0.22f, v + 0.05f)),
                    // Apple: a round fruit with a leaf.
                    2 => MathF.Max(Ring(u, v + 0.06f, 0.42f, 1f), Ring(u - 0.14f, v + 0.6f, 0.12f, 1f)),
                    // Google: an open ring with a bar.
                    _ => MathF.Max(u > 0.05f && v < 0.05f && v > -0.3f ? 0f : Ring(u, v, 0.48f, 0.3f), Box(u - 0.22f, v - 0.02f, 0.26f, 0.08f)),
                };
                c = Mix(c, white, glyph * disc);
                tex.SetPixel(x, y, Pack(c));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D ChapterZero()
    {
        const int w = 256, h = 160;
        var tex = new Texture2D(w, h) { Name = "chapter_0" };
        var top = new Color(0.1f, 0.45f, 0.65f);
        var deep = new Color(0.02f, 0.12f, 0.25f);
        var sand = new Color(0.86f, 0.74f, 0.5f);
        Color[] glimmets = { new(1f, 0.4f, 0.45f), new(0.45f, 0.9f, 0.5f), new(1f, 0.85f, 0.3f), new(0.55f, 0.6f, 1f) };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                Color c = Mix(top, deep, t);
                // A ray of light from the surface.
                float ray = MathF.Max(0f, 1f - MathF.Abs(x - 90 - y * 0.5f) / 30f) * (1f - t) * 0.25f;
                c = Mix(c, Color.White, ray);
                float dune = h - 34 - 10f * MathF.Sin(x / 40f);
                if (y > dune)
                {
                    c = sand;
                }
                for (int i = 0; i < glimmets.Length; i++)
                {
                    float gx = 60 + i * 45, gy = dune - 14 - (i % 2) * 20;
                    float d = MathF.Sqrt((x - gx) * (x - gx) + (y - gy) * (y - gy));
                    if (d < 14f)
                    {
                        float shine = d < 5f && x < gx && y < gy ? 0.5f : 0f;
                        c = Mix(glimmets[i], Color.White, shine);
                    }
                }
                tex.SetPixel(x, y, Pack(c));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The title's emblem: a ring of glimmets around a shell-like fan.</summary>

    private static Color32 Pack(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Cover(float inside, int pixels) => Math.Clamp(inside * pixels / 2f + 0.5f, 0f, 1f);

    private static float Box(float u, float v, float hw, float hh) => MathF.Abs(u) < hw && MathF.Abs(v) < hh ? 1f : 0f;

    private static float Ring(float u, float v, float radius, float thickness)
    {
        float r = MathF.Sqrt(u * u + v * v);
        return r < radius && r > radius * (1f - thickness) ? 1f : 0f;
    }

    private static float Person(float u, float v)
    {
        float head = MathF.Sqrt(u * u + (v + 0.2f) * (v + 0.2f)) < 0.16f ? 1f : 0f;
        float body = v > 0.05f && v < 0.4f && MathF.Abs(u) < 0.25f - (0.4f - v) * 0.2f ? 1f : 0f;
        return MathF.Max(head, body);
    }

    private static Color Mix(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
