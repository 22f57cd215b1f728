namespace Game.Scenes.Puzzle.Tiles;

/// <summary>
/// The pictures of the special tiles and the holders, drawn by code once and cached. Each picture
/// is a function of the local point (centred, y up) over a box of local units.
/// </summary>
public static class TilePictures
{
    [ProcessWide("pictures made by code, the same for every engine run")]
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    public static readonly Color Rock = new(0.50f, 0.53f, 0.58f);
    public static readonly Color Brass = new(0.86f, 0.66f, 0.30f);
    public static readonly Color Shell = new(0.93f, 0.80f, 0.62f);
    public static readonly Color Coral = new(0.98f, 0.45f, 0.55f);

    /// <summary>A picture <paramref name="w"/> by <paramref name="h"/> local units, <paramref name="ppu"/> pixels per unit, centred.</summary>
    public static Sprite Draw(string key, float w, float h, float ppu, Func<float, float, Color> paint)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out Sprite? s))
            {
                return s;
            }
            int pw = Math.Max(1, (int)MathF.Ceiling(w * ppu)), ph = Math.Max(1, (int)MathF.Ceiling(h * ppu));
            var t = new Texture2D(pw, ph) { Name = key };
            for (int row = 0; row < ph; row++)
            {
                float y = h / 2f - (row + 0.5f) / ppu;
                for (int col = 0; col < pw; col++)
                {
                    float x = (col + 0.5f) / ppu - w / 2f;
                    Color c = paint(x, y);
                    t.SetPixel(col, row, Clamp(c).ToColor32());
                }
            }
            t.Apply();
            s = Sprite.Create(t, ppu);
            s.Name = key;
            Cache[key] = s;
            return s;
        }
    }

    /// <summary>Coverage of an edge at signed distance <paramref name="d"/> (inside negative), one pixel soft.</summary>
    public static float Edge(float d, float ppu) => Math.Clamp(0.5f - d * ppu, 0f, 1f);

    /// <summary>Cheap repeatable value noise in [0, 1].</summary>
    public static float Noise(float x, float y)
    {
        float s = MathF.Sin(x * 12.9898f + y * 78.233f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    public static float SmoothNoise(float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Noise(ix, iy), b = Noise(ix + 1f, iy), c = Noise(ix, iy + 1f), d = Noise(ix + 1f, iy + 1f);
        return Mathf.Lerp(Mathf.Lerp(a, b, fx), Mathf.Lerp(c, d, fx), fy);
    }

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>Angle of a point in degrees, 0 to 360 counter-clockwise from +x.</summary>
    public static float AngleDeg(float x, float y)
    {
        float a = MathF.Atan2(y, x) * Mathf.Rad2Deg;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Whether angle <paramref name="a"/> lies in the arc from <paramref name="from"/> to <paramref name="to"/> degrees (counter-clockwise).</summary>
    public static bool InArc(float a, float from, float to)
    {
        float span = ((to - from) % 360f + 360f) % 360f;
        float off = ((a - from) % 360f + 360f) % 360f;
        return off <= span;
    }

    /// <summary>An outline of an arc band as points, counter-clockwise, for a polygon collider.</summary>
    public static Vector2[] ArcOutline(float inner, float outer, float from, float to, int steps)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * Mathf.Deg2Rad;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer);
        }
        for (int i = steps; i >= 0; i--)
        {
            float a = (from + (to - from) * i / steps) * Mathf.Deg2Rad;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner);
        }
        return pts.ToArray();
    }

    /// <summary>A banded arc with light from the top-left: the pieces of holders and shells.</summary>
    public static Sprite Arc(string key, float inner, float outer, float from, float to, Color c, float ppu = 32f)
    {
        float size = outer * 2f + 0.1f;
        return Draw(key, size, size, ppu, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = AngleDeg(x, y);
            if (!InArc(a, from, to))
            {
                return new Color(0f, 0f, 0f, 0f);
            }
            float cover = MathF.Min(Edge(r - outer, ppu), Edge(inner - r, ppu));
            float mid = (r - inner) / MathF.Max(0.001f, outer - inner);
            float light = 0.8f + 0.35f * (-(x + y) / (outer * 2f)) + 0.25f * MathF.Sin(mid * MathF.PI);
            // A darker seam at both ends of the piece.
            float toEnd = MathF.Min(((a - from) % 360f + 360f) % 360f, ((to - a) % 360f + 360f) % 360f) * Mathf.Deg2Rad * r;
            if (toEnd < 0.12f)
            {
                light *= 0.7f;
            }
            return WithAlpha(Shade(c, light), cover * c.A);
        });
    }

    /// <summary>A soft round dot: path markers and the like.</summary>
    public static Sprite Dot(string key, float radius, Color c, float ppu = 32f)
        => Draw(key, radius * 2f + 0.1f, radius * 2f + 0.1f, ppu, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y) / radius;
            return WithAlpha(Shade(c, 1.1f - 0.3f * r), Edge(r * radius - radius, ppu) * c.A * (1f - 0.4f * r * r));
        });

    /// <summary>A bubble: a thin bright rim, a faint body and a shine.</summary>
    public static Sprite Bubble(string key, float radius, float rim, float ppu = 48f)
        => Draw(key, radius * 2f + 0.1f, radius * 2f + 0.1f, ppu, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float inside = Edge(r - radius, ppu);
            float ring = MathF.Max(0f, 1f - MathF.Abs(r - (radius - rim)) / rim);
            float sx = x + radius * 0.38f, sy = y - radius * 0.38f;
            float shine = MathF.Max(0f, 1f - MathF.Sqrt(sx * sx * 2.2f + sy * sy * 5f) / (radius * 0.45f));
            float a = inside * MathF.Min(1f, 0.12f + 0.75f * ring + 0.9f * shine);
            return new Color(0.85f, 0.95f, 1f, a);
        });
}
