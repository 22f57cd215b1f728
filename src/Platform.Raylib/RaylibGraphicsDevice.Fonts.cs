using Platform.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// Fonts: a font's glyphs are rasterised and packed into its atlas on the processor, which needs no
/// window, so a font can be baked ahead on another thread while the window opens; only the atlas's
/// upload waits for the window. A font not baked ahead is loaded whole where it is first asked for.
/// </summary>
public sealed partial class RaylibGraphicsDevice
{
    private const int GlyphPadding = 4; // the library's own padding for a font it loads

    // Latin-1 and the punctuation a second language needs.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2022, 0x221E }).ToArray();

    [ProcessWide("fonts baked ahead for the window, one per process")]
    private static readonly Dictionary<(string File, int Size), Lazy<Baked?>> BakedAhead = new();

    /// <summary>The glyphs and the atlas of a font, made on the processor, waiting for the upload.</summary>
    private sealed unsafe class Baked(Raylib_cs.GlyphInfo* glyphs, Raylib_cs.Rectangle* recs, Raylib_cs.Image atlas)
    {
        public Raylib_cs.GlyphInfo* Glyphs { get; } = glyphs;
        public Raylib_cs.Rectangle* Recs { get; } = recs;
        public Raylib_cs.Image Atlas { get; } = atlas;
    }

    /// <summary>
    /// Bakes a font on this thread (any thread, with or without a window) for the first
    /// <see cref="LoadFont"/> of the same file and size to finish; a load that comes while the baking
    /// is under way waits for it. A file that cannot be baked is loaded the ordinary way then.
    /// </summary>
    public static void BakeFontAhead(string file, int baseSize)
    {
        Lazy<Baked?>? baking;
        lock (BakedAhead)
        {
            if (BakedAhead.ContainsKey((file, baseSize)))
            {
                return;
            }
            baking = new Lazy<Baked?>(() => Bake(file, baseSize), LazyThreadSafetyMode.ExecutionAndPublication);
            BakedAhead[(file, baseSize)] = baking;
        }
        _ = baking.Value;
    }

    // Fonts baked ahead and uploaded before the first frame asked for them.
    private readonly Dictionary<(string File, int Size), RaylibFont> _uploadedAhead = new();

    /// <summary>
    /// Uploads the fonts whose baking has finished, for their first <see cref="LoadFont"/> to take,
    /// and draws with each once: a software driver compiles its drawing code at the first draw, and
    /// this way that is done before the first frame, beside the start's other work. Fonts still
    /// baking are left to their first use. The window is cleared after.
    /// </summary>
    public void PrepareFirstDraw()
    {
        var ready = new List<((string File, int Size) Key, Baked Baked)>();
        lock (BakedAhead)
        {
            foreach (((string File, int Size) key, Lazy<Baked?> baking) in BakedAhead)
            {
                if (baking.IsValueCreated && baking.Value is { } baked)
                {
                    ready.Add((key, baked));
                }
            }
            foreach (((string File, int Size) key, _) in ready)
            {
                BakedAhead.Remove(key);
            }
        }
        foreach (((string File, int Size) key, Baked baked) in ready)
        {
            if (Kept(Upload(baked, key.Size), key.Size) is not { } font)
            {
                continue;
            }
            _uploadedAhead[key] = font;
            RL.DrawTextEx(font.Font, "Ag", Vector2.Zero, key.Size, 1f, new Raylib_cs.Color(255, 255, 255, 255));
        }
        RL.DrawRectangle(0, 0, 8, 8, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        // A picture of the size most of a board's are, drawn smooth and sharp.
        Raylib_cs.Image image = RL.GenImageColor(128, 128, new Raylib_cs.Color(255, 255, 255, 128));
        Raylib_cs.Texture2D picture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        foreach (Raylib_cs.TextureFilter filter in new[] { Raylib_cs.TextureFilter.Bilinear, Raylib_cs.TextureFilter.Point })
        {
            RL.SetTextureFilter(picture, filter);
            RL.DrawTexture(picture, 0, 0, new Raylib_cs.Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
        }
        RL.UnloadTexture(picture);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    public IFont? LoadFont(string file, int baseSize)
    {
        if (_uploadedAhead.Remove((file, baseSize), out RaylibFont? uploaded))
        {
            return uploaded;
        }
        if (!File.Exists(file))
        {
            return null;
        }
        using FrameSteps.Scope step = FrameSteps.Time("loading a font");
        Lazy<Baked?>? ahead;
        lock (BakedAhead)
        {
            BakedAhead.Remove((file, baseSize), out ahead);
        }
        return Kept(ahead?.Value is { } baked ? Upload(baked, baseSize) : RL.LoadFontEx(file, baseSize, Codepoints, Codepoints.Length), baseSize);
    }

    /// <summary>A loaded font made smooth and kept until the device goes; null if it did not load.</summary>
    private RaylibFont? Kept(Raylib_cs.Font f, int baseSize)
    {
        if (f.Texture.Id == 0)
        {
            return null;
        }
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts.Add(f);
        return new RaylibFont(f, baseSize);
    }

    // The library's own loading of a font file, but for the upload of its atlas, so the two give the
    // same font.
    private static unsafe Baked? Bake(string file, int baseSize)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = RL.LoadFontData(bytes, data.Length, baseSize, codepoints, Codepoints.Length, Raylib_cs.FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Raylib_cs.Rectangle* recs = null;
        Raylib_cs.Image atlas = RL.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, baseSize, GlyphPadding, 0);
        // Each glyph keeps its own picture cut from the atlas, as the library keeps it.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        return new Baked(glyphs, recs, atlas);
    }

    private static unsafe Raylib_cs.Font Upload(Baked baked, int baseSize)
    {
        var font = new Raylib_cs.Font
        {
            BaseSize = baseSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = baked.Glyphs,
            Recs = baked.Recs,
            Texture = RL.LoadTextureFromImage(baked.Atlas),
        };
        RL.UnloadImage(baked.Atlas);
        return font;
    }
}
