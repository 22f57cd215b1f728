/*
 * Makes the board's sprites by code on first request and keeps them under a text key. A typical
 * request gives Get a key, a drawing function, the picture's pixel size and its size in local
 * units; Get returns the stored sprite or, under the lock, draws, applies and stores a new one.
 * The drawing functions fill a fresh texture pixel by pixel, with FillRect for blocks and Clamp
 * and C for the final colour. Overlay blends soft shapes on top of such a texture. Texture rows
 * count downwards from the top, while the shapes handed to Overlay use coordinates from 0 to 1
 * with y upwards.
 */
namespace Game.Scenes.Puzzle;

/// <summary>The board's pictures, drawn by code once and cached: glimmets per kind, tiles, dropper, guide and backdrop.</summary>
public static partial class BoardPictures
{
    /// <summary>
    /// Finished sprites by key. Get touches it only while holding Gate, because a Dictionary cannot
    /// take a write alongside another thread's access.
    /// </summary>
    [ProcessWide("pictures made by code, the same for every engine run")]
    private static readonly Dictionary<string, Sprite> Cache = new();
    /// <summary>
    /// Held for the lookup and the painting together, so two threads asking for the same key get
    /// one sprite; the second waits and then finds it stored.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Body colours of the kinds, by kind.</summary>
    public static readonly Color[] KindColors =
    {
        new(0.10f, 0.55f, 1.00f), // 0 blue
        new(0.20f, 0.85f, 0.30f), // 1 green
        new(0.70f, 0.25f, 0.90f), // 2 purple
        new(0.95f, 0.20f, 0.20f), // 3 red
        new(1.00f, 0.85f, 0.10f), // 4 yellow
        new(0.16f, 0.16f, 0.20f), // 5 black
        new(0.95f, 0.95f, 0.98f), // 6 white
        new(1.00f, 0.55f, 0.15f), // 7 orange
        new(1.00f, 0.72f, 0.30f), // 8 hammer
        new(0.30f, 0.95f, 1.00f), // 9 lightning
        new(0.52f, 0.54f, 0.56f), // 10 stone
        new(0.25f, 0.22f, 0.28f), // 11 bomb
        new(0.95f, 0.60f, 0.85f), // 12 rainbow
        new(0.10f, 0.75f, 0.70f), // 13 placed
        new(1.00f, 0.45f, 0.75f), // 14 jellyfish
        new(0.85f, 0.25f, 0.65f), // 15 colour clear
    };

    /// <summary>A glimmet picture is this many local units across (the piece's collider is a little smaller).</summary>
    public const float GlimmetPictureSize = 4.0f;

    /// <summary>
    /// Stone has its own painter. Any other kind must be a valid index into KindColors, or the
    /// drawing throws and nothing is cached for the key.
    /// </summary>
    public static Sprite Glimmet(int kind) => Get("glimmet_" + kind, () => kind == GlimmetKind.STONE ? DrawStone() : DrawGlimmet(kind), 128, GlimmetPictureSize);

    public static Sprite Amulet(int kind) => Get("amulet_" + kind, () => DrawAmulet(kind), 64, 2.2f);

    public static Sprite Highlight() => Get("highlight", DrawHighlight, 128, GlimmetPictureSize);

    public static Sprite SoftGlow() => Get("glow", () => DrawGlow(128), 128, GlimmetPictureSize * 1.5f);

    /// <summary>
    /// The two fractions are of the picture's half width, so the band lies about 52 to 61 pixels
    /// from the middle of the 128 pixel picture.
    /// </summary>
    public static Sprite Ring() => Get("ring", () => DrawRing(128, 0.82f, 0.95f), 128, GlimmetPictureSize);

    /// <summary>
    /// The band runs out to the picture's very edge, and the world size is 1.15 times a glimmet
    /// picture, so the holder frames the ball instead of covering it.
    /// </summary>
    public static Sprite Holder() => Get("holder", () => DrawRing(128, 0.86f, 1.0f, new Color(0.65f, 0.5f, 0.3f)), 128, GlimmetPictureSize * 1.15f);

    public static Sprite Kelp() => Get("kelp", DrawKelp, 128, GlimmetPictureSize * 1.1f);

    public static Sprite Lock() => Get("lock", DrawLock, 64, 2.4f);

    public static Sprite Bubble() => Get("bubble", () => DrawRing(128, 0.9f, 0.96f, new Color(1f, 1f, 1f, 0.35f)), 128, GlimmetPictureSize);

    public static Sprite Dot() => Get("dot", () => DrawGlow(32), 32, 1f);

    /// <summary>A rectangle picture for a tile, <paramref name="w"/> by <paramref name="h"/> local units.</summary>
    public static Sprite Plank(float w, float h, Color c) => Tile(TileLook.Plank, w, h, c, BoardThemeKind.Reef);

    /// <summary>
    /// The colour's text is part of the key, so each distinct text gets its own stored picture. The
    /// sprite is 2.4 units across.
    /// </summary>
    public static Sprite Peg(Color c) => Get("peg_" + c, () => DrawPeg(64, c), 64, 1.2f * 2f);

    public static Sprite Dropper() => Get("dropper", DrawDropper, 128, 2.6f);

    /// <summary>
    /// World size 0 selects the fixed 16 pixels per unit, making this 16 pixel picture one unit
    /// square. The pivot is in the middle of the top edge, so stretching the height extends the
    /// line downwards.
    /// </summary>
    public static Sprite AimLine() => Get("aimline", DrawAimLine, 16, 0f, new Vector2(0.5f, 1f));

    public static Sprite Swapper() => Get("swapper", DrawSwapper, 128, 2.2f);

    /// <summary>The reef's backdrop, 32 × 24 units (the board's backdrop scaler shows its middle).</summary>
    public static Sprite Backdrop() => GetAt("backdrop", DrawBackdrop, BackdropPixelsPerUnit);

    /// <summary>
    /// Looks the key up and draws only on a miss. The other arguments count only on that first
    /// call, so whatever changes the picture must be part of the key. An exception from the drawing
    /// leaves the cache unchanged, and the next call tries again.
    /// </summary>
    private static Sprite Get(string key, Func<Texture2D> draw, int pixels, float worldSize, Vector2? pivot = null)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out Sprite? s))
            {
                Texture2D t = draw();
                t.Name = key;
                t.Apply();
                // Pixels per unit make the picture come out worldSize units wide: 128 pixels over
                // 4 units gives 32. For that, the pixels argument must equal the width the drawing
                // function really uses.
                float ppu = worldSize > 0f ? pixels / worldSize : 16f;
                s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot ?? new Vector2(0.5f, 0.5f), ppu);
                s.Name = key;
                Cache[key] = s;
            }
            return s;
        }
    }

    private static Color32 C(Color c) => c.ToColor32();

    /// <summary>
    /// Shades a ball from its kind's colour, then puts the kind's mark on top. The light falls from
    /// 0.75 in the middle to about 0.25 at the lower right rim, while the upper left rim stays near
    /// 0.75.
    /// </summary>
    private static Texture2D DrawGlimmet(int kind)
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        Color baseC = KindColors[kind];
        // One pixel short of half the width, which leaves room for the soft edge inside the
        // picture.
        float r = n / 2f - 1f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // The half pixel measures from pixel centres, so the ball is symmetric: columns 63
                // and 64 lie at -0.5 and 0.5.
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d > 1f)
                {
                    t.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                // Light from the top-left, a darker rim, and a pattern that shows the roll.
                float shade = 0.75f + 0.35f * (-(dx + dy) / (2f * r)) - 0.25f * d * d;
                float ang = MathF.Atan2(dy, dx);
                // The default arm brightens three lobes, where cos(3 * angle) is positive, and
                // only between 0.35 and 0.8 of the radius. Being uneven around the ball, they make
                // its turning visible.
                float pattern = kind switch
                {
                    GlimmetKind.STONE => 0.08f * MathF.Sin(dx * 0.35f + MathF.Sin(dy * 0.2f) * 3f),
                    GlimmetKind.RAINBOW => 0f,
                    _ => 0.10f * MathF.Max(0f, MathF.Cos(ang * 3f)) * (d > 0.35f && d < 0.8f ? 1f : 0f),
                };
                Color c = baseC * (shade + pattern);
                if (kind == GlimmetKind.RAINBOW)
                {
                    // Atan2 gives -pi to pi; adding a whole turn before the remainder keeps the
                    // hue from 0 up to 1. An angle of -pi/2 becomes 0.75.
                    c = Hue((ang / (2f * MathF.PI) + 1f) % 1f) * (shade * 0.95f);
                }
                // Fades the last pixel of the rim: at 62.5 pixels from the middle, with r = 63,
                // alpha is 0.5. It is assigned after the shading, so the colour multiplication has
                // no say in the alpha.
                float edge = Math.Clamp((1f - d) * r, 0f, 1f);
                c.A = edge;
                t.SetPixel(x, y, C(Clamp(c)));
            }
        }
        // Must come after the pixel loop, which writes every pixel and would wipe the mark out.
        DrawKindMark(t, kind);
        return t;
    }

    /// <summary>
    /// Adds a sign for the kinds listed in the switch and leaves the others bare. The hammer is
    /// blended through Overlay, while the FillRect marks replace the ball's pixels, alpha included.
    /// </summary>
    private static void DrawKindMark(Texture2D t, int kind)
    {
        int n = t.Width;
        Color mark = new(1f, 1f, 1f, 0.9f);
        switch (kind)
        {
            case GlimmetKind.HAMMER: // a hammer across the ball: wooden handle, steel head, dark edges to read on the gold
                Overlay(t, c =>
                {
                    var dark = new Color(0.18f, 0.1f, 0.05f, 0.9f);
                    c.Paint(HudPictures.Segment(new Vector2(0.3f, 0.2f), new Vector2(0.6f, 0.64f), 0.16f), dark);
                    c.Paint(HudPictures.Polygon(new(0.36f, 0.7f), new(0.64f, 0.92f), new(0.86f, 0.64f), new(0.58f, 0.42f)), dark, 6f);
                    c.Paint(HudPictures.Segment(new Vector2(0.3f, 0.2f), new Vector2(0.6f, 0.64f), 0.1f), new Color(0.62f, 0.38f, 0.18f));
                    c.Paint(HudPictures.Polygon(new(0.39f, 0.7f), new(0.64f, 0.89f), new(0.83f, 0.64f), new(0.58f, 0.45f)), new Color(0.72f, 0.76f, 0.84f));
                    c.Paint(HudPictures.Segment(new Vector2(0.45f, 0.7f), new Vector2(0.65f, 0.85f), 0.035f), new Color(1f, 1f, 1f, 0.85f));
                });
                break;
            case GlimmetKind.LIGHTNING: // bolt
                // Forty bars, each two rows high, stacked from row 24 to row 103. Integer division
                // moves their centre left from column 78 to 51, which gives the slant.
                for (int i = 0; i < 40; i++)
                {
                    int x = n / 2 + 14 - i * 28 / 40;
                    FillRect(t, x - 6, n / 2 - 40 + i * 2, 12, 2, mark);
                }
                break;
            case GlimmetKind.BOMB: // fuse cap
                FillRect(t, n / 2 - 10, 10, 20, 18, new Color(0.9f, 0.6f, 0.2f, 1f));
                break;
            case GlimmetKind.JELLYFISH: // tentacles
                for (int k = -2; k <= 2; k++)
                {
                    FillRect(t, n / 2 + k * 12 - 2, n / 2 + 10, 4, 28, mark);
                }
                break;
            case GlimmetKind.COLORCLEAR: // star
                for (int k = 0; k < 5; k++)
                {
                    // Rows count downwards, so starting at -pi/2 points the first of the five rays
                    // straight up.
                    float a = k * MathF.PI * 2f / 5f - MathF.PI / 2f;
                    for (int s = 0; s < 36; s++)
                    {
                        FillRect(t, n / 2 + (int)(MathF.Cos(a) * s) - 3, n / 2 + (int)(MathF.Sin(a) * s) - 3, 6, 6, mark);
                    }
                }
                break;
        }
    }

    /// <summary>
    /// A rune: a bright diamond with a dark edge, so it reads on any ball, around a gem of the
    /// ball's own colour, so a rune glimmet still says which colour it matches.
    /// </summary>
    private static Texture2D DrawAmulet(int kind)
    {
        const int n = 64;
        var t = new Texture2D(n, n);
        t.Fill(new Color32(0, 0, 0, 0));
        // Kinds past the end of the colour table get a white gem, so a rune can be drawn for them
        // too.
        Color gem = kind < KindColors.Length ? KindColors[kind] : Color.White;
        Overlay(t, c =>
        {
            // Distance to a diamond's edge, negative inside. The sum of the two offsets grows
            // 1.4142 times as fast as the true distance across an edge, and 0.7071 undoes that.
            Func<Vector2, float> diamond(float r) => p => (MathF.Abs(p.X - 0.5f) + MathF.Abs(p.Y - 0.5f) - r) * 0.7071f;
            // Taking the absolute value and subtracting a width turns the solid diamond into a
            // band along its edge. This dark band is painted first and is 0.025 wider on each side
            // than the bright one, so a dark rim remains; the gem below works the same way.
            c.Paint(p => MathF.Abs(diamond(0.36f)(p)) - 0.075f, new Color(0.1f, 0.08f, 0.05f, 0.75f), 3f);
            c.Paint(p => MathF.Abs(diamond(0.36f)(p)) - 0.05f, new Color(1f, 0.95f, 0.72f));
            c.Paint(diamond(0.17f), new Color(0.1f, 0.08f, 0.05f, 0.8f), 3f);
            c.Paint(diamond(0.14f), gem);
        });
        return t;
    }

    /// <summary>Paints soft shapes over a picture drawn pixel by pixel.</summary>
    private static void Overlay(Texture2D t, Action<HudPictures.Canvas> paint)
    {
        // The canvas must match the texture's size, because its Px array is read with the same row
        // and column as the texture.
        var canvas = new HudPictures.Canvas(t.Width, t.Height);
        paint(canvas);
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                Vector4 top = canvas.Px[y * t.Width + x];
                // Pixels the canvas did not touch keep their exact old value.
                if (top.W <= 0f)
                {
                    continue;
                }
                Color32 under = t.GetPixel(x, y);
                float ua = under.A / 255f;
                // Standard over blending with colours not multiplied by alpha, hence the division
                // by the resulting alpha. Half covering white over an opaque pixel gives alpha 1
                // and the mean of both colours; over a clear pixel it gives white at alpha 0.5.
                // The floor of 1e-5 guards the division.
                float a = top.W + ua * (1f - top.W);
                Vector3 rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(under.R, under.G, under.B) / 255f * ua * (1f - top.W)) / MathF.Max(1e-5f, a);
                t.SetPixel(x, y, C(Clamp(new Color(rgb.X, rgb.Y, rgb.Z, a))));
            }
        }
    }

    private static Texture2D DrawHighlight()
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Offsets in units of the ellipse's half axes, about 28 by 17 pixels, centred up
                // and left where the ball's light comes from. Their squared sum is below 1 inside.
                float dx = (x - n * 0.36f) / (n * 0.22f), dy = (y - n * 0.30f) / (n * 0.13f);
                float d = dx * dx + dy * dy;
                float a = d < 1f ? (1f - d) * 0.8f : 0f;
                t.SetPixel(x, y, C(new Color(1f, 1f, 1f, a)));
            }
        }
        return t;
    }

    private static Texture2D DrawGlow(int n)
    {
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                // Squaring makes the glow fall quickly and end without a visible edge: halfway
                // out, alpha is 0.25.
                float a = d < 1f ? (1f - d) * (1f - d) : 0f;
                t.SetPixel(x, y, C(new Color(1f, 1f, 1f, a)));
            }
        }
        return t;
    }

    /// <summary>
    /// A ring with hard edges. Inner and outer are fractions of half the width, both ends included;
    /// the colour's own alpha applies in the band, and white is used when no colour is given.
    /// </summary>
    private static Texture2D DrawRing(int n, float inner, float outer, Color? color = null)
    {
        var t = new Texture2D(n, n);
        Color c = color ?? Color.White;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float a = d >= inner && d <= outer ? c.A : 0f;
                t.SetPixel(x, y, C(c.WithAlpha(a)));
            }
        }
        return t;
    }

    private static Texture2D DrawKelp()
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        t.Fill(new Color32(0, 0, 0, 0));
        var green = new Color(0.2f, 0.55f, 0.2f, 0.9f);
        for (int s = 0; s < 4; s++)
        {
            for (int y = 0; y < n; y++)
            {
                // Strands start at 0.2, 0.4, 0.6 and 0.8 of the width and sway 8 pixels either
                // way. Adding s shifts the phase, so they do not move in step.
                int x = (int)(n * (0.2f + s * 0.2f) + MathF.Sin(y * 0.12f + s) * 8f);
                FillRect(t, x - 3, y, 6, 1, green);
            }
        }
        return t;
    }

    private static Texture2D DrawLock()
    {
        const int n = 64;
        var t = new Texture2D(n, n);
        t.Fill(new Color32(0, 0, 0, 0));
        FillRect(t, 10, 28, 44, 30, Color.White);
        for (int a = 0; a < 180; a++)
        {
            float rad = a * MathF.PI / 180f;
            // Overlapping squares along a half circle of radius 15 form the shackle. The sine is
            // subtracted because rows count downwards, so the arc rises from the body's top at row
            // 28.
            FillRect(t, 32 + (int)(MathF.Cos(rad) * 15) - 3, 28 - (int)(MathF.Sin(rad) * 15) - 3, 6, 6, Color.White);
        }
        return t;
    }


    private static Texture2D DrawPeg(int n, Color c)
    {
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float r = n / 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d > 1f)
                {
                    t.SetPixel(x, y, C(Color.Clear));
                    continue;
                }
                // A rounded stud of rock lit from the top left, with a dark rim and a speckled
                // face, so it reads as a peg of the board and not as a flat disc.
                float nz = MathF.Sqrt(MathF.Max(0f, 1f - d * d));
                // Treats the disc as a half sphere, with nz as its height towards the viewer. The
                // middle gets 0.35 + 0.75 * 0.7 = 0.875.
                float light = 0.35f + 0.75f * MathF.Max(0f, (-dx / r * 0.5f - dy / r * 0.5f) + nz * 0.7f);
                float grain = 0.93f + 0.07f * MathF.Sin(x * 1.7f + y * 0.9f) * MathF.Cos(x * 0.6f - y * 1.3f);
                float rim = d > 0.86f ? 0.55f : 1f;
                Color p = c * (light * grain * rim);
                // A small gloss spot: 1 at its centre up and left, 0 from 0.3 radii away. At most
                // 35 percent white is mixed in.
                float shine = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(dx / r, dy / r), new Vector2(-0.35f, -0.4f)) / 0.3f);
                p = Color.Lerp(p, Color.White, shine * 0.35f);
                p.A = 1f;
                t.SetPixel(x, y, C(Clamp(p)));
            }
        }
        return t;
    }

    private static Texture2D DrawDropper()
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        t.Fill(new Color32(0, 0, 0, 0));
        var shell = new Color(0.95f, 0.75f, 0.55f, 1f);
        // Only the upper half is drawn, which gives a dome; the rest stays clear from the fill
        // above.
        for (int y = 0; y < n / 2; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x - n / 2f) / (n / 2f), dy = (y - n / 2f) / (n / 2f);
                if (dx * dx + dy * dy < 1f)
                {
                    // Ripples the brightness between 0.7 and 1 by angle, giving ridges that fan
                    // out from the dome's flat base.
                    float ridge = 0.85f + 0.15f * MathF.Cos(MathF.Atan2(dy, dx) * 9f);
                    t.SetPixel(x, y, C(Clamp(shell * ridge).WithAlpha(1f)));
                }
            }
        }
        return t;
    }

    private static Texture2D DrawAimLine()
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Four columns of sixteen, a quarter of a unit wide at this sprite's scale.
                float a = x >= 6 && x <= 9 ? 0.55f : 0f;
                t.SetPixel(x, y, C(new Color(1f, 1f, 1f, a)));
            }
        }
        return t;
    }

    private static Texture2D DrawSwapper()
    {
        const int n = 128;
        var t = DrawRing(n, 0.55f, 0.75f, new Color(1f, 1f, 1f, 0.9f));
        for (int k = 0; k < 2; k++)
        {
            int cx = k == 0 ? n - 22 : 22, cy = n / 2;
            // The right block sits just above the middle row and the left one just below it. They
            // use the ring's colour and alpha, and FillRect overwrites, so no seam shows.
            FillRect(t, cx - 10, cy - (k == 0 ? 16 : 0), 20, 16, new Color(1f, 1f, 1f, 0.9f));
        }
        return t;
    }


    /// <summary>
    /// Replaces pixels without blending and clips to the texture, so callers may reach over the
    /// edge: x0 = -3 with w = 6 paints columns 0 to 2.
    /// </summary>
    private static void FillRect(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x0 + w); x++)
            {
                t.SetPixel(x, y, C(c));
            }
        }
    }

    /// <summary>
    /// Full bright colour for a hue from 0 to 1: 0 is red, 1/3 green, 0.5 cyan, and 1 is red again,
    /// so the colours close without a seam around the ball.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(r, g, b, 1f);
    }

    /// <summary>
    /// Brings the channels into 0 to 1 before the conversion to bytes. Shading can pass 1: a peg's
    /// light factor reaches about 1.1.
    /// </summary>
    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
