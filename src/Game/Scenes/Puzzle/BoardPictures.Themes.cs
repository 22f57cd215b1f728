using Game.Scenes.Puzzle.Tiles;

namespace Game.Scenes.Puzzle;

/// <summary>
/// The pictures that make each chapter's board its own place: the backdrop behind the field and the
/// material of the plain tiles (planks, walls, blocks, the floor), per theme. Only the pictures
/// differ: every tile keeps its size and collider, so a board plays alike in every theme. The reef
/// keeps the names the board's pictures always had, so a reef board shows the very same sprites.
/// Painted by code (not from vector sources): these are noise and grain over many pixels, which a
/// board paints in a few milliseconds without starting the vector renderer at all.
/// </summary>
public static partial class BoardPictures
{
    /// <summary>What a plain tile is made of.</summary>
    public enum TileLook
    {
        Plank,
        Wall,
        Block,
        Floor,
    }

    /// <summary>Tile pictures are painted this many pixels to a local unit (the board shows a unit about 28 pixels across at 720 rows, 42 at 1080); every tile's size comes out in whole pixels.</summary>
    public const int TilePixelsPerUnit = 30;

    /// <summary>The backdrop's picture is 32 × 24 units; the board's backdrop scaler shows about this much of a unit per view unit at 16:9.</summary>
    private const float BackdropToView = 0.775f;

    private const float BackdropPixelsPerUnit = 20f;

    /// <summary>A plain tile's picture: <paramref name="w"/> by <paramref name="h"/> local units of the theme's material.</summary>
    public static Sprite Tile(TileLook look, float w, float h, Color c, BoardThemeKind theme)
    {
        string key = theme == BoardThemeKind.Reef ? $"plank_{w}_{h}_{c}" : $"plank_{w}_{h}_{c}_{theme}";
        int pw = Math.Clamp((int)MathF.Round(w * TilePixelsPerUnit), 2, 4096);
        int ph = Math.Clamp((int)MathF.Round(h * TilePixelsPerUnit), 2, 4096);
        return GetAt(key, () => Paint(pw, ph, TilePixelsPerUnit, (u, v) => TileColour(look, theme, w, h, u, v)), TilePixelsPerUnit);
    }

    /// <summary>The board's backdrop for a theme (the reef's is the backdrop every board had), painted now if it is not yet.</summary>
    public static Sprite Backdrop(BoardThemeKind theme)
    {
        if (theme == BoardThemeKind.Reef)
        {
            return Backdrop();
        }
        return GetAt(BackdropKey(theme), () => DrawThemedBackdrop(theme), BackdropPixelsPerUnit);
    }

    private static string BackdropKey(BoardThemeKind theme) => theme == BoardThemeKind.Reef ? "backdrop" : "backdrop_" + theme.ToString().ToLowerInvariant();

    [ProcessWide("pictures made by code, the same for every engine run; read and written under the gate")]
    private static readonly Dictionary<BoardThemeKind, Sprite> Washes = new();
    [ProcessWide("pictures made by code, the same for every engine run; read and written under the gate")]
    private static readonly HashSet<BoardThemeKind> Painting = new();

    /// <summary>
    /// The backdrop as far as it is painted, without waiting: the full picture once it is there,
    /// until then a plain wash of the theme's water under the same name, while a worker paints the
    /// picture (a board's first frame must not wait for a few hundred thousand pixels).
    /// </summary>
    /// <remarks>The worker starts only when <paramref name="paint"/>: a board's first frames leave the machine to themselves.</remarks>
    public static Sprite BackdropSoFar(BoardThemeKind theme, bool paint, out bool full)
    {
        string key = BackdropKey(theme);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out Sprite? painted))
            {
                full = true;
                return painted;
            }
            if (paint && Painting.Add(theme))
            {
                _ = Task.Run(() => Backdrop(theme));
            }
            full = false;
            if (!Washes.TryGetValue(theme, out Sprite? wash))
            {
                (Vector3 top, Vector3 bottom) = Water(theme);
                Texture2D t = Paint(32, 24, 1f, (u, v) => Opaque(Vector3.Lerp(top, bottom, Math.Clamp(v / 24f * 1.4f - 0.2f, 0f, 1f))));
                t.Name = key;
                t.Apply();
                wash = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 1f);
                wash.Name = key;
                Washes[theme] = wash;
            }
            return wash;
        }
    }

    /// <summary>
    /// A level background of the flow (the loading screen hangs it behind the board), 24 × 13.5 units
    /// like the view: the theme's place in the named background's water colours, painted now if it is not yet.
    /// </summary>
    public static Sprite Scenery(BoardThemeKind theme, string name, Color top, Color bottom)
    {
        (Vector3 t, Vector3 b) = SceneryWater(theme, top, bottom);
        const int w = 640, h = 360;
        const float ppu = w / 24f;
        return GetAt(SceneryKey(theme, name), () => Paint(w, h, ppu, (u, v) => Opaque(SceneryColour(theme, t, b, u - 12f, 6.75f - v))), ppu);
    }

    /// <summary>
    /// The same without waiting: the picture once it is painted, until then a wash of its water
    /// under the same name, with a worker painting it (the loading screen must not stall on it).
    /// </summary>
    public static Sprite ScenerySoFar(BoardThemeKind theme, string name, Color top, Color bottom, out bool full)
    {
        string key = SceneryKey(theme, name);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out Sprite? painted))
            {
                full = true;
                return painted;
            }
            if (PaintingScenery.Add(key))
            {
                _ = Task.Run(() => Scenery(theme, name, top, bottom));
            }
            full = false;
            if (!SceneryWashes.TryGetValue(key, out Sprite? wash))
            {
                (Vector3 t, Vector3 b) = SceneryWater(theme, top, bottom);
                Texture2D tex = Paint(24, 14, 1f, (u, v) => Opaque(Vector3.Lerp(t, b, Math.Clamp(v / 14f, 0f, 1f))));
                tex.Name = key;
                tex.Apply();
                wash = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 1f);
                wash.Name = key;
                SceneryWashes[key] = wash;
            }
            return wash;
        }
    }

    [ProcessWide("pictures made by code, the same for every engine run; read and written under the gate")]
    private static readonly Dictionary<string, Sprite> SceneryWashes = new(StringComparer.Ordinal);
    [ProcessWide("pictures made by code, the same for every engine run; read and written under the gate")]
    private static readonly HashSet<string> PaintingScenery = new(StringComparer.Ordinal);

    private static string SceneryKey(BoardThemeKind theme, string name) => name + "_" + theme.ToString().ToLowerInvariant();

    private static (Vector3 Top, Vector3 Bottom) SceneryWater(BoardThemeKind theme, Color top, Color bottom)
    {
        (Vector3 themeTop, Vector3 themeBottom) = Water(theme);
        // the reef takes the named colours as they are; the kelp and the trench tint them towards their own water
        float mix = theme == BoardThemeKind.Reef ? 0f : 0.6f;
        return (Vector3.Lerp(Rgb(top), themeTop, mix), Vector3.Lerp(Rgb(bottom), themeBottom, mix));
    }

    private static Texture2D DrawBackdrop() => DrawThemedBackdrop(BoardThemeKind.Reef);

    private static Texture2D DrawThemedBackdrop(BoardThemeKind theme)
    {
        (Vector3 top, Vector3 bottom) = Water(theme);
        const int w = 640, h = 480;
        return Paint(w, h, BackdropPixelsPerUnit, (u, v) =>
        {
            float x = (u - 16f) * BackdropToView, y = (12f - v) * BackdropToView;
            return Opaque(SceneryColour(theme, top, bottom, x, y));
        });
    }

    /// <summary>
    /// A cached picture painted outside the cache's lock: these are the large ones, and a worker
    /// painting a theme ahead must not hold up the board asking for a glimmet meanwhile. Two threads
    /// that meet on one picture may both paint it; the first one stored is the one everybody gets.
    /// </summary>
    private static Sprite GetAt(string key, Func<Texture2D> draw, float ppu)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out Sprite? known))
            {
                return known;
            }
        }
        Texture2D t = draw();
        t.Name = key;
        t.Apply();
        Sprite s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), ppu);
        s.Name = key;
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out Sprite? first))
            {
                return first;
            }
            Cache[key] = s;
            return s;
        }
    }

    /// <summary>Paints a picture from a function of the point in units from its top-left corner.</summary>
    private static Texture2D Paint(int w, int h, float ppu, Func<float, float, Color> paint)
    {
        var t = new Texture2D(w, h);
        for (int row = 0; row < h; row++)
        {
            float v = (row + 0.5f) / ppu;
            for (int col = 0; col < w; col++)
            {
                t.SetPixel(col, row, C(Clamp(paint((col + 0.5f) / ppu, v))));
            }
        }
        return t;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Color Opaque(Vector3 c) => new(c.X, c.Y, c.Z, 1f);

    private static Color WithCover(Vector3 c, float a) => new(c.X, c.Y, c.Z, a);

    private static float N(float x, float y) => TilePictures.SmoothNoise(x, y);

    private static float Fbm(float x, float y) => 0.55f * N(x, y) + 0.3f * N(x * 2.1f + 5.3f, y * 2.1f + 1.7f) + 0.15f * N(x * 4.3f + 9.1f, y * 4.3f + 3.9f);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- the water and the place behind the field --------------------------------------------

    private static (Vector3 Top, Vector3 Bottom) Water(BoardThemeKind theme) => theme switch
    {
        BoardThemeKind.Kelp => (new Vector3(0.16f, 0.46f, 0.40f), new Vector3(0.02f, 0.12f, 0.10f)),
        BoardThemeKind.Trench => (new Vector3(0.05f, 0.16f, 0.27f), new Vector3(0.0f, 0.02f, 0.05f)),
        _ => (new Vector3(0.10f, 0.46f, 0.66f), new Vector3(0.02f, 0.11f, 0.24f)),
    };

    /// <summary>
    /// The place at a point of the view (x across, y up, in view units; the view is 12.8 units
    /// high): water, light from above, and the theme's growth and rock, kept dim in the middle where
    /// the glimmets roll so every colour reads over it.
    /// </summary>
    private static Vector3 SceneryColour(BoardThemeKind theme, Vector3 top, Vector3 bottom, float x, float y)
    {
        float k = Math.Clamp((y + 6.4f) / 12.8f, 0f, 1.2f);
        Vector3 water = Vector3.Lerp(bottom, top, Math.Clamp(0.35f * k + 0.65f * k * k, 0f, 1f));
        float ray = MathF.Pow(MathF.Max(0f, MathF.Sin(x * 0.5f - y * 0.28f + 1.3f)), 8f)
            + 0.6f * MathF.Pow(MathF.Max(0f, MathF.Sin(x * 0.23f - y * 0.12f + 4.1f)), 10f);
        water += new Vector3(0.55f, 0.75f, 0.8f) * (ray * 0.07f * Math.Clamp(k, 0f, 1f));
        return theme switch
        {
            BoardThemeKind.Kelp => KelpForest(water, x, y),
            BoardThemeKind.Trench => TrenchDepths(water, x, y),
            _ => CoralReef(water, x, y),
        };
    }

    private static Vector3 Haze(Vector3 water, Vector3 thing, float haze) => Vector3.Lerp(thing, water, haze);

    private static Vector3 CoralReef(Vector3 water, float x, float y)
    {
        Vector3 c = water;
        // a far ridge of reef rock along the bottom
        float ridge = -4.4f + 1.3f * N(x * 0.22f, 3.1f) + 0.45f * N(x * 0.9f, 7.3f);
        if (y < ridge + 0.05f)
        {
            float tex = Fbm(x * 1.3f, y * 1.3f);
            c = Vector3.Lerp(c, Haze(water, new Vector3(0.20f, 0.30f, 0.36f) * (0.8f + 0.4f * tex), 0.55f), Smooth(ridge + 0.05f, ridge - 0.05f, y));
        }
        if (y > ReefTop)
        {
            return c;
        }
        // sea fans at the lower corners: a lattice of ribs and rings
        foreach (float side in Sides)
        {
            float fx = x - side * 10.6f, fy = y + 7.2f;
            float r = MathF.Sqrt(fx * fx + fy * fy);
            if (r > 5.2f || fy <= 0f)
            {
                continue;
            }
            float a = MathF.Atan2(fy, fx);
            float reach = 5.2f * (0.88f + 0.12f * N(a * 6f, side));
            if (r < reach)
            {
                float ribs = MathF.Abs(MathF.Sin(a * 22f + MathF.Sin(r * 1.7f) * 0.4f));
                float rings = MathF.Abs(MathF.Sin(r * 5.5f + a * 2f));
                float edge = Smooth(reach, reach - 0.25f, r);
                if (ribs < 0.22f || rings < 0.16f || r > reach - 0.18f)
                {
                    c = Vector3.Lerp(c, Haze(water, new Vector3(0.78f, 0.30f, 0.42f), 0.42f), edge);
                }
            }
        }
        // branching corals and domes, near ones brighter
        foreach (Branch b in ReefBranches)
        {
            float reach = b.Width + 0.05f;
            if (x < MathF.Min(b.X0, b.X1) - reach || x > MathF.Max(b.X0, b.X1) + reach || y < MathF.Min(b.Y0, b.Y1) - reach || y > MathF.Max(b.Y0, b.Y1) + reach)
            {
                continue;
            }
            float d = SegmentDistance(x, y, b);
            if (d < b.Width + 0.05f)
            {
                float lit = 0.85f + 0.15f * MathF.Max(0f, 1f - d / b.Width);
                c = Vector3.Lerp(c, Haze(water, b.Colour * lit, b.Haze), Smooth(b.Width + 0.05f, b.Width - 0.05f, d));
            }
        }
        foreach ((float cx, float cy, float cr, float haze) in Domes)
        {
            float dx = x - cx, dy = (y - cy) * 1.25f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < cr && y > cy - cr * 0.1f)
            {
                float grooves = 0.8f + 0.2f * MathF.Sin((dx * 5f + MathF.Sin(dy * 6f) * 1.3f) * 3f);
                float lit = 0.75f + 0.35f * (dy / cr) - 0.1f * (dx / cr);
                c = Haze(water, new Vector3(0.80f, 0.58f, 0.30f) * (grooves * lit), haze);
            }
        }
        // the sand in front
        float sand = -6.1f + 0.25f * N(x * 0.6f, 1.1f);
        if (y < sand)
        {
            float ripple = 0.9f + 0.1f * MathF.Sin(x * 3.5f + N(x, y * 2f) * 3f);
            c = Haze(water, new Vector3(0.62f, 0.55f, 0.40f) * ripple, 0.5f);
        }
        return c;
    }

    private static Vector3 KelpForest(Vector3 water, float x, float y)
    {
        Vector3 c = water;
        // a dark, rolling floor of silt and rock
        float floor = -5.2f + 0.8f * N(x * 0.3f, 2.2f) + 0.3f * N(x * 1.1f, 5.5f);
        if (y < floor + 0.05f)
        {
            c = Vector3.Lerp(c, Haze(water, new Vector3(0.16f, 0.20f, 0.13f) * (0.8f + 0.4f * Fbm(x * 1.5f, y * 1.5f)), 0.45f), Smooth(floor + 0.05f, floor - 0.05f, y));
        }
        // stands of kelp rising from the floor: far ones thin and sunk in the green, near ones at the sides
        foreach (Stalk s in KelpStalks)
        {
            if (y > s.Top || y < -7.5f || MathF.Abs(x - s.X) > s.Sway + 1.6f * s.Scale)
            {
                continue;
            }
            float sx = s.X + s.Sway * MathF.Sin(y * 0.32f + s.Phase);
            float dx = x - sx;
            Vector3 kelp = new Vector3(0.30f, 0.46f, 0.16f) * s.Light;
            // soft edges a few hundredths of a unit wide: the picture is shown enlarged on a wide window
            const float soft = 0.05f;
            float cover = Smooth(s.Width + soft, s.Width - soft, MathF.Abs(dx));
            float shade = 0.8f + 0.35f * Math.Clamp(dx / s.Width, -1f, 1f);
            if (cover < 1f && MathF.Abs(dx) < 1.6f * s.Scale)
            {
                // blades every so often up the stalk, leaning out and up, alternating sides
                float step = 0.85f * s.Scale;
                int i0 = (int)MathF.Floor((y + 7.5f) / step);
                for (int i = i0 - 2; i <= i0; i++)
                {
                    float by = -7.5f + i * step;
                    if (by > s.Top - 0.3f)
                    {
                        continue;
                    }
                    float side = (i & 1) == 0 ? 1f : -1f;
                    float bx = s.X + s.Sway * MathF.Sin(by * 0.32f + s.Phase);
                    // along the blade (lean 35° from the stalk) and across it
                    float px = (x - bx) * side, py = y - by;
                    float along = px * 0.82f + py * 0.57f, across = -px * 0.57f + py * 0.82f;
                    float len = 1.35f * s.Scale;
                    if (along > 0f && along < len)
                    {
                        float half = 0.2f * s.Scale * MathF.Sin(along / len * MathF.PI) + 0.02f;
                        float wave = 0.05f * s.Scale * MathF.Sin(along * 9f / s.Scale);
                        float off = MathF.Abs(across - wave);
                        float blade = Smooth(half + soft, half - soft, off);
                        if (blade > cover)
                        {
                            cover = blade;
                            shade = 0.9f + 0.3f * Math.Clamp(1f - off / half, 0f, 1f) - 0.15f * (along / len);
                        }
                    }
                }
            }
            if (cover > 0f)
            {
                c = Vector3.Lerp(c, Haze(water, kelp * shade, s.Haze), cover);
            }
        }
        return c;
    }

    private static Vector3 TrenchDepths(Vector3 water, float x, float y)
    {
        Vector3 c = water;
        // two layers of walls: far ones close in further, hazed; near ones at the sides with a lit rim
        for (int layer = 0; layer < 2; layer++)
        {
            float inner = layer == 0 ? 6.3f : 8.6f;
            float haze = layer == 0 ? 0.6f : 0.15f;
            float side = x < 0f ? -1f : 1f;
            float face = inner + 0.9f * N(y * 0.35f + layer * 7f, side * 3f) + 0.35f * N(y * 1.4f, side * 5f + layer);
            float into = MathF.Abs(x) - face;
            if (into > -0.06f)
            {
                float strata = 0.85f + 0.15f * MathF.Sin(y * 4f + N(x * 0.8f, y * 0.8f) * 4f);
                Vector3 rock = new Vector3(0.12f, 0.15f, 0.21f) * (strata * (0.8f + 0.4f * Fbm(x * 1.2f, y * 1.2f)));
                rock += new Vector3(0.16f, 0.24f, 0.30f) * Smooth(0.3f, 0f, into);
                c = Vector3.Lerp(c, Haze(water, rock, haze), Smooth(-0.06f, 0.06f, into));
            }
        }
        // the dark below, and specks of light that live there
        c *= 0.6f + 0.4f * Math.Clamp((y + 8f) / 14f, 0f, 1f);
        float cellX = MathF.Floor(x * 3f), cellY = MathF.Floor(y * 3f);
        if (TilePictures.Noise(cellX, cellY) > 0.985f)
        {
            float fx = x * 3f - cellX - 0.5f, fy = y * 3f - cellY - 0.5f;
            float glow = MathF.Max(0f, 1f - MathF.Sqrt(fx * fx + fy * fy) * 3f);
            c += new Vector3(0.25f, 0.65f, 0.75f) * (glow * 0.6f);
        }
        return c;
    }

    private static readonly float[] Sides = { -1f, 1f };

    private static readonly (float X, float Y, float R, float Haze)[] Domes =
    {
        (-7.6f, -6.5f, 1.7f, 0.45f), (8.1f, -6.4f, 1.2f, 0.5f), (-2.8f, -6.9f, 1.1f, 0.62f), (3.6f, -6.8f, 0.9f, 0.65f),
    };

    private readonly record struct Branch(float X0, float Y0, float X1, float Y1, float Width, Vector3 Colour, float Haze);

    private readonly record struct Stalk(float X, float Top, float Width, float Sway, float Phase, float Scale, float Light, float Haze);

    private static float SegmentDistance(float x, float y, Branch b)
    {
        float dx = b.X1 - b.X0, dy = b.Y1 - b.Y0;
        float t = Math.Clamp(((x - b.X0) * dx + (y - b.Y0) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = x - (b.X0 + t * dx), ey = y - (b.Y0 + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static readonly Branch[] ReefBranches = MakeReefBranches();

    // nothing of the reef's growth reaches above this: the water above it is only water
    private static readonly float ReefTop = MathF.Max(-1.9f, ReefBranches.Max(b => MathF.Max(b.Y0, b.Y1) + b.Width + 0.1f));

    /// <summary>Seeded branching corals: two near ones at the sides, two small far ones nearer the middle.</summary>
    private static Branch[] MakeReefBranches()
    {
        var list = new List<Branch>();
        var rng = new Random(7);
        void Grow(float x, float y, float angle, float length, float width, int depth, Vector3 colour, float haze)
        {
            float x1 = x + MathF.Cos(angle) * length, y1 = y + MathF.Sin(angle) * length;
            list.Add(new Branch(x, y, x1, y1, width, colour, haze));
            if (depth == 0)
            {
                return;
            }
            float spread = 0.35f + (float)rng.NextDouble() * 0.25f;
            Grow(x1, y1, angle + spread, length * 0.78f, width * 0.78f, depth - 1, colour, haze);
            Grow(x1, y1, angle - spread * 0.9f, length * 0.74f, width * 0.78f, depth - 1, colour, haze);
        }
        Grow(-9.4f, -7f, MathF.PI / 2f + 0.1f, 1.5f, 0.26f, 4, new Vector3(0.92f, 0.46f, 0.34f), 0.3f);
        Grow(9.6f, -7f, MathF.PI / 2f - 0.15f, 1.4f, 0.24f, 4, new Vector3(0.70f, 0.42f, 0.82f), 0.32f);
        Grow(-5.2f, -6.6f, MathF.PI / 2f - 0.2f, 0.8f, 0.14f, 3, new Vector3(0.85f, 0.55f, 0.45f), 0.6f);
        Grow(5.6f, -6.5f, MathF.PI / 2f + 0.25f, 0.7f, 0.12f, 3, new Vector3(0.9f, 0.5f, 0.6f), 0.62f);
        return list.ToArray();
    }

    private static readonly Stalk[] KelpStalks = MakeKelpStalks();

    /// <summary>Seeded stalks, drawn far to near: the far stand across the whole view, near ones only beside the field.</summary>
    private static Stalk[] MakeKelpStalks()
    {
        var rng = new Random(11);
        float R() => (float)rng.NextDouble();
        var list = new List<Stalk>();
        for (int i = 0; i < 14; i++)
        {
            float x = -13f + i * 2f + (R() - 0.5f) * 1.2f;
            list.Add(new Stalk(x, 2f + R() * 6f, 0.07f, 0.35f, R() * 6f, 0.6f, 0.7f, 0.72f));
        }
        for (int i = 0; i < 6; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float x = side * (5.5f + (i / 2) * 1.7f + R() * 0.6f);
            list.Add(new Stalk(x, 3f + R() * 5f, 0.11f, 0.45f, R() * 6f, 0.85f, 0.85f, 0.5f));
        }
        for (int i = 0; i < 4; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float x = side * (9.8f + (i / 2) * 1.5f + R() * 0.4f);
            list.Add(new Stalk(x, 5f + R() * 4f, 0.17f, 0.5f, R() * 6f, 1.15f, 1f, 0.22f));
        }
        return list.ToArray();
    }

    // ---- the tiles' materials ---------------------------------------------------------------

    /// <summary>A tile's colour at (u, v) units from its top-left corner.</summary>
    private static Color TileColour(TileLook look, BoardThemeKind theme, float w, float h, float u, float v)
    {
        float corner = look switch
        {
            TileLook.Plank => MathF.Min(MathF.Min(w, h) * 0.45f, 0.3f),
            TileLook.Floor => 0.08f,
            _ => MathF.Min(MathF.Min(w, h) * 0.3f, 0.25f),
        };
        // distance inside the rounded outline (positive inside), and the coverage of its soft edge
        float qx = MathF.Abs(u - w / 2f) - (w / 2f - corner), qy = MathF.Abs(v - h / 2f) - (h / 2f - corner);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
        float cover = Math.Clamp(0.5f - outside * TilePixelsPerUnit, 0f, 1f);
        float inside = -outside;
        Vector3 c = look switch
        {
            TileLook.Plank => theme == BoardThemeKind.Trench ? Basalt(u, v, h) : Wood(theme, w, h, u, v),
            TileLook.Floor => Floor(theme, u, v, h),
            _ => Masonry(theme, look, w, h, u, v),
        };
        // a bevel: the upper rim catches the light from above, the lower one falls into shade
        float rim = Smooth(0.14f, 0f, inside);
        float up = v < h / 2f ? 1f : -1f;
        c *= 1f + rim * (up > 0f ? 0.35f : -0.45f);
        // a thin dark outline keeps every tile apart from the water behind it
        c *= 1f - 0.55f * Smooth(0.045f, 0f, inside);
        return WithCover(c, cover);
    }

    private static Vector3 Wood(BoardThemeKind theme, float w, float h, float u, float v)
    {
        // grain runs along the plank: bands across its height, bent by knots
        float warp = 1.6f * Fbm(u * 0.45f, v * 2.2f);
        float grain = 0.5f + 0.5f * MathF.Sin((v * 7.5f + warp) * MathF.PI);
        float fibre = N(u * 6f, v * 28f);
        Vector3 dark = theme == BoardThemeKind.Kelp ? new Vector3(0.30f, 0.22f, 0.13f) : new Vector3(0.42f, 0.25f, 0.13f);
        Vector3 light = theme == BoardThemeKind.Kelp ? new Vector3(0.55f, 0.45f, 0.28f) : new Vector3(0.78f, 0.54f, 0.32f);
        Vector3 c = Vector3.Lerp(dark, light, 0.25f + 0.5f * grain + 0.25f * fibre);
        // boards a few units long with a dark seam between them, a nail either side of each seam
        float board = 4f;
        float seamAt = MathF.Round(u / board) * board;
        if (seamAt > 0.1f && seamAt < w - 0.1f)
        {
            float ds = MathF.Abs(u - seamAt);
            c *= 1f - 0.6f * Smooth(0.06f, 0f, ds);
            foreach (float nx in Sides)
            {
                float ex = u - (seamAt + nx * 0.28f), ey = v - h / 2f;
                float nd = MathF.Sqrt(ex * ex + ey * ey);
                if (nd < 0.09f)
                {
                    c = Vector3.Lerp(new Vector3(0.22f, 0.20f, 0.2f), new Vector3(0.62f, 0.6f, 0.55f), 1f - nd / 0.09f);
                }
            }
        }
        if (theme == BoardThemeKind.Kelp)
        {
            // strands of kelp bound round the plank near its ends, and moss along its top
            foreach (float at in new[] { 0.18f, 0.82f })
            {
                float band = (u - w * at) - (v - h / 2f) * 0.7f;
                if (MathF.Abs(band) < 0.22f)
                {
                    float vein = 0.85f + 0.25f * (1f - MathF.Abs(band) / 0.22f);
                    c = new Vector3(0.28f, 0.5f, 0.16f) * vein;
                }
            }
            float moss = 0.1f + 0.12f * Fbm(u * 3f, 0.5f);
            if (v < moss)
            {
                c = Vector3.Lerp(c, new Vector3(0.32f, 0.55f, 0.2f) * (0.8f + 0.4f * N(u * 14f, v * 14f)), 0.85f);
            }
        }
        return c;
    }

    private static Vector3 Basalt(float u, float v, float h)
    {
        float tex = Fbm(u * 1.6f, v * 1.6f);
        Vector3 c = new Vector3(0.25f, 0.29f, 0.36f) * (0.75f + 0.45f * tex);
        float crack = MathF.Abs(Fbm(u * 0.9f + 3f, v * 0.9f) - 0.5f);
        c *= 1f - 0.45f * Smooth(0.03f, 0f, crack);
        // a pale crust of silt on the ledge's top
        c = Vector3.Lerp(c, new Vector3(0.45f, 0.5f, 0.55f), 0.5f * Smooth(0.16f, 0.04f, v));
        return c;
    }

    private static Vector3 Masonry(BoardThemeKind theme, TileLook look, float w, float h, float u, float v)
    {
        // along the tile's longer side the stone is laid in courses, each stone its own shade
        bool upright = h >= w;
        float along = upright ? v : u, across = upright ? u : v;
        float course = look == TileLook.Block ? MathF.Max(w, h) : 1.1f;
        int n = (int)MathF.Floor(along / course);
        float inCourse = along - n * course;
        float stone = 0.82f + 0.3f * TilePictures.Noise(n * 1.7f, theme == BoardThemeKind.Trench ? 2f : 1f);
        Vector3 baseColour = theme switch
        {
            BoardThemeKind.Trench => new Vector3(0.20f, 0.23f, 0.30f),
            BoardThemeKind.Kelp => new Vector3(0.40f, 0.42f, 0.38f),
            _ => new Vector3(0.52f, 0.54f, 0.58f),
        };
        float tex = Fbm(u * 2.2f, v * 2.2f);
        Vector3 c = baseColour * (stone * (0.78f + 0.4f * tex));
        // the joint between two stones, and a darker lower edge to each stone
        float joint = MathF.Min(inCourse, course - inCourse);
        c *= 1f - 0.6f * Smooth(0.06f, 0f, joint);
        c *= 1f - 0.18f * Smooth(course * 0.6f, course, inCourse);
        // a crack or two across the face
        float crack = MathF.Abs(Fbm(u * 0.8f + 11f, v * 0.8f + 2f) - 0.5f);
        c *= 1f - 0.35f * Smooth(0.025f, 0f, crack);
        float crust = Fbm(u * 2.6f + 4f, v * 2.6f + 8f);
        switch (theme)
        {
            case BoardThemeKind.Reef:
                // crusts of pink coralline and a few pale barnacles
                if (crust > 0.62f)
                {
                    c = Vector3.Lerp(c, new Vector3(0.82f, 0.45f, 0.55f) * (0.8f + 0.4f * N(u * 12f, v * 12f)), Smooth(0.62f, 0.68f, crust));
                }
                break;
            case BoardThemeKind.Kelp:
                if (crust > 0.56f)
                {
                    c = Vector3.Lerp(c, new Vector3(0.30f, 0.52f, 0.18f) * (0.75f + 0.5f * N(u * 14f, v * 14f)), Smooth(0.56f, 0.64f, crust));
                }
                break;
            default:
                // the trench's rock glints with a few pale specks of quartz
                if (TilePictures.Noise(MathF.Floor(u * 20f), MathF.Floor(v * 20f)) > 0.992f)
                {
                    c += new Vector3(0.3f, 0.4f, 0.45f);
                }
                break;
        }
        _ = across;
        return c;
    }

    private static Vector3 Floor(BoardThemeKind theme, float u, float v, float h)
    {
        Vector3 sand = theme switch
        {
            BoardThemeKind.Kelp => new Vector3(0.50f, 0.46f, 0.32f),
            BoardThemeKind.Trench => new Vector3(0.22f, 0.25f, 0.30f),
            _ => new Vector3(0.86f, 0.76f, 0.52f),
        };
        float ripple = 0.9f + 0.1f * MathF.Sin(u * 5f + 2.5f * N(u * 0.7f, v * 3f));
        float grain = 0.9f + 0.2f * TilePictures.Noise(MathF.Floor(u * 40f), MathF.Floor(v * 40f));
        Vector3 c = sand * (ripple * grain);
        // pebbles and bits of shell half sunk in it
        float cell = MathF.Floor(u * 1.5f);
        float pick = TilePictures.Noise(cell, 4.2f);
        if (pick > 0.6f)
        {
            float px = u - (cell + 0.5f) / 1.5f, py = v - h * (0.45f + 0.3f * TilePictures.Noise(cell, 9.1f));
            float pr = 0.1f + 0.08f * pick;
            float pd = MathF.Sqrt(px * px * 0.7f + py * py);
            if (pd < pr)
            {
                Vector3 pebble = pick > 0.85f ? new Vector3(0.92f, 0.85f, 0.80f) : sand * 0.6f;
                c = pebble * (0.8f + 0.35f * (1f - pd / pr) - 0.2f * (py / pr));
            }
        }
        if (theme == BoardThemeKind.Kelp && Fbm(u * 1.8f, v * 1.8f) > 0.6f)
        {
            c = Vector3.Lerp(c, new Vector3(0.28f, 0.44f, 0.18f), 0.6f);
        }
        // the top of the sand is lit, deeper down it darkens
        c *= 1.1f - 0.35f * (v / h);
        return c;
    }

    /// <summary>
    /// The stone: a lump of rough, matt rock in warm brown, cracked and crusted, with no gloss and
    /// an uneven edge, so it reads apart from every glimmet colour (the white and the black above all).
    /// </summary>
    private static Texture2D DrawStone()
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        float r = n / 2f - 1f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x - n / 2f + 0.5f) / r, dy = (y - n / 2f + 0.5f) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx);
                // a lumpy outline inside the round piece
                float edgeAt = 0.93f + 0.06f * N(a * 2.2f + 10f, 1.3f) + 0.02f * MathF.Sin(a * 7f);
                float cover = Math.Clamp((edgeAt - d) * r, 0f, 1f);
                if (cover <= 0f)
                {
                    t.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                // facets: light from the top-left over a rough face
                float nz = MathF.Sqrt(MathF.Max(0f, 1f - MathF.Min(1f, d * d)));
                float rough = Fbm(dx * 3.2f + 4f, dy * 3.2f + 2f);
                float light = 0.45f + 0.55f * MathF.Max(0f, -0.45f * dx - 0.45f * dy + 0.75f * nz) + 0.25f * (rough - 0.5f);
                Vector3 c = Vector3.Lerp(new Vector3(0.36f, 0.28f, 0.21f), new Vector3(0.62f, 0.52f, 0.40f), Fbm(dx * 1.6f, dy * 1.6f)) * light;
                // dark cracks wandering across
                float crack = MathF.Abs(Fbm(dx * 1.7f + 7f, dy * 1.7f + 3f) - 0.5f);
                c *= 1f - 0.65f * Smooth(0.035f, 0f, crack);
                // speckles of grit and a crust of pale barnacles
                if (TilePictures.Noise(MathF.Floor(x / 3f), MathF.Floor(y / 3f)) > 0.93f)
                {
                    c *= 0.7f;
                }
                float bx = dx - 0.32f, by = dy - 0.38f;
                float bd = MathF.Sqrt(bx * bx + by * by);
                if (bd < 0.13f)
                {
                    float ring = MathF.Abs(bd - 0.09f);
                    c = ring < 0.03f ? new Vector3(0.82f, 0.78f, 0.68f) * light * 1.2f : bd < 0.06f ? new Vector3(0.2f, 0.17f, 0.14f) : c;
                }
                // the rim falls off into shadow
                c *= 1f - 0.4f * Smooth(edgeAt - 0.18f, edgeAt, d);
                t.SetPixel(x, y, C(Clamp(WithCover(c, cover))));
            }
        }
        return t;
    }
}
