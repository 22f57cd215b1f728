namespace Game.Scenes.Title;

/// <summary>
/// The start-up's pictures painted by code: the picture of chapter 0. The account pictures of the
/// conflict cards (this device, social network, Apple, Google) are the art sources "header_*".
/// </summary>
public static class StartupPictures
{
    public const string ChapterFolder = "Textures/ChapterTextures/";
    public static readonly string[] HeaderNames = { "local", "social", "apple", "google" };

    // The pictures are painted once for the program (ahead, on another thread, when the program
    // calls Paint while its window opens) and registered with every engine.
    private static readonly Lazy<(string Path, Texture2D Picture)[]> Painted = new(
        () => new[] { (ChapterFolder + "chapter_0", ChapterZero()) },
        LazyThreadSafetyMode.ExecutionAndPublication);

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

    private static Color32 Pack(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color Mix(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
