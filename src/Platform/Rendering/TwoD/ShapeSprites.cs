namespace Platform.Rendering.TwoD;

/// <summary>
/// White pictures made by code, tinted by their renderers: circles, rings, regular polygons and
/// rounded boxes with soft edges. Each is made once per set of parameters and cached; a unit shape is
/// one world unit across (a circle of diameter 1, a box of the given size in units).
/// </summary>
public static class ShapeSprites
{
    [ProcessWide("pictures made by code, the same for every engine run")]
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>Pixels per world unit of the cached shapes.</summary>
    public const int Resolution = 128;

    public static int CachedCount
    {
        get
        {
            lock (Cache)
            {
                return Cache.Count;
            }
        }
    }

    /// <summary>A filled disc of diameter 1.</summary>
    public static Sprite Circle() => Get("circle", Resolution, Resolution, (x, y) => 0.5f - MathF.Sqrt(x * x + y * y));

    /// <summary>A ring of diameter 1 whose band is <paramref name="thickness"/> units wide.</summary>
    public static Sprite Ring(float thickness = 0.1f)
        => Get($"ring:{thickness:0.###}", Resolution, Resolution, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            return MathF.Min(0.5f - d, d - (0.5f - thickness));
        });

    /// <summary>A regular polygon with a corner at the top, fitting a circle of diameter 1.</summary>
    public static Sprite Polygon(int sides)
    {
        sides = Math.Clamp(sides, 3, 64);
        float apothem = 0.5f * MathF.Cos(MathF.PI / sides);
        return Get($"polygon:{sides}", Resolution, Resolution, (x, y) =>
        {
            float inside = float.MaxValue;
            for (int i = 0; i < sides; i++)
            {
                // Edge normals sit between the corners; the first corner points up.
                float a = MathF.PI / 2f + (i + 0.5f) * 2f * MathF.PI / sides;
                inside = MathF.Min(inside, apothem - (x * MathF.Cos(a) + y * MathF.Sin(a)));
            }
            return inside;
        });
    }

    /// <summary>A box of <paramref name="width"/> by <paramref name="height"/> units with rounded corners.</summary>
    public static Sprite RoundedBox(float width, float height, float radius)
    {
        width = MathF.Max(width, 0.01f);
        height = MathF.Max(height, 0.01f);
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        int pw = Math.Clamp((int)MathF.Ceiling(width * Resolution), 2, 2048);
        int ph = Math.Clamp((int)MathF.Ceiling(height * Resolution), 2, 2048);
        return Get($"box:{width:0.###}x{height:0.###}r{radius:0.###}", pw, ph, width, height, (x, y) =>
        {
            float qx = MathF.Abs(x) - (width / 2f - radius);
            float qy = MathF.Abs(y) - (height / 2f - radius);
            float ox = MathF.Max(qx, 0f);
            float oy = MathF.Max(qy, 0f);
            float outside = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
            return -outside;
        });
    }

    /// <summary>A plain white square of one unit (for bars, backgrounds and tinted fills).</summary>
    public static Sprite Square() => Get("square", 4, 4, 1f, 1f, (_, _) => 1f);

    private static Sprite Get(string key, int pw, int ph, Func<float, float, float> inside) => Get(key, pw, ph, 1f, 1f, inside);

    /// <summary>
    /// Renders a shape of <paramref name="unitsW"/> by <paramref name="unitsH"/> world units from its
    /// signed distance (positive inside, in world units, centred on 0) with a one-pixel soft edge.
    /// </summary>
    private static Sprite Get(string key, int pw, int ph, float unitsW, float unitsH, Func<float, float, float> inside)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out Sprite? s))
            {
                return s;
            }
            var tex = new Texture2D(pw, ph) { Name = key };
            float pixel = unitsW / pw;
            for (int py = 0; py < ph; py++)
            {
                for (int px = 0; px < pw; px++)
                {
                    float x = ((px + 0.5f) / pw - 0.5f) * unitsW;
                    float y = (0.5f - (py + 0.5f) / ph) * unitsH;
                    float a = Math.Clamp(inside(x, y) / pixel + 0.5f, 0f, 1f);
                    tex.SetPixel(px, py, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
                }
            }
            tex.Apply();
            s = Sprite.Create(tex, new Rect(0, 0, pw, ph), new Vector2(0.5f, 0.5f), pw / unitsW);
            s.Name = key;
            Cache[key] = s;
            return s;
        }
    }
}
