/*
 * Turns distance functions into textures and keeps each texture under its name for later callers.
 * Sprite goes through Get; on a cache miss Get makes a Canvas, runs the caller's paint action on
 * it and converts the result with ToTexture. The action calls Paint once per shape, back to front,
 * with functions built by Circle, Box, Polygon and the rest. The cache is the shared state: its
 * lock covers lookups and inserts but not the painting, and callers of one name share one texture.
 */
namespace Game.Scenes.Puzzle;

/// <summary>
/// The pictures of the puzzle HUD and the tutorial, drawn by code once and cached: shapes are
/// painted as soft-edged distance fields so they stay smooth at any size.
/// </summary>
public static class HudPictures
{
    [ProcessWide("pictures made by code, the same for every engine run")]
    private static readonly Dictionary<string, Texture2D> Cache = new();

    /// <summary>Pixels of the HUD's pictures per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>A painting surface: distance functions of (x, y) in 0..1 with y up, blended over what is there.</summary>
    public sealed class Canvas(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly Vector4[] Px = new Vector4[width * height];

        /// <summary>
        /// Coordinates run 0..1 on both axes whatever the canvas shape, so on a 200 by 100 canvas a
        /// circle comes out twice as wide as high. Distances are measured in pixels of the longer
        /// side.
        /// </summary>
        public void Paint(Func<Vector2, float> distance, Color color, float soft = 1.5f)
        {
            float px = 1f / Math.Max(Width, Height);
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var p = new Vector2((x + 0.5f) / Width, 1f - (y + 0.5f) / Height);
                    float d = distance(p) / px;
                    // Coverage is one half on the outline and ramps over soft pixels: with soft
                    // 1.5, d = 0.3 gives 0.3, and from d = 0.75 outwards the pixel is left
                    // untouched.
                    float a = Mathf.Clamp01(0.5f - d / soft) * color.A;
                    if (a <= 0f)
                    {
                        continue;
                    }
                    ref Vector4 dst = ref Px[y * Width + x];
                    // Colours are stored unmultiplied, so the blend weights both by their alpha
                    // and divides by the result; the small floor guards that division.
                    float outA = a + dst.W * (1f - a);
                    Vector3 rgb = (new Vector3(color.R, color.G, color.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / MathF.Max(1e-5f, outA);
                    dst = new Vector4(rgb, outA);
                }
            }
        }

        public Texture2D ToTexture(string name)
        {
            var pixels = new Color32[Px.Length];
            for (int i = 0; i < Px.Length; i++)
            {
                Vector4 v = Px[i];
                pixels[i] = new Color32((byte)(Mathf.Clamp01(v.X) * 255), (byte)(Mathf.Clamp01(v.Y) * 255), (byte)(Mathf.Clamp01(v.Z) * 255), (byte)(Mathf.Clamp01(v.W) * 255));
            }
            var tex = new Texture2D(Width, Height, pixels) { Name = name };
            tex.Apply();
            return tex;
        }
    }

    /// <summary>
    /// Only the name is looked up: on a hit the size and paint action are ignored, so a different
    /// picture needs a different name.
    /// </summary>
    public static Texture2D Get(string name, int width, int height, Action<Canvas> paint)
    {
        // Pictures may be painted ahead on another thread; two threads that race paint one twice and keep the first.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out Texture2D? cached))
            {
                return cached;
            }
        }
        var c = new Canvas(width, height);
        paint(c);
        Texture2D tex = c.ToTexture(name);
        lock (Cache)
        {
            return Cache.TryAdd(name, tex) ? tex : Cache[name];
        }
    }

    /// <summary>
    /// Makes a new sprite on each call over the shared texture. A width of 160 pixels gives 1.6
    /// world units.
    /// </summary>
    public static Sprite Sprite(string name, int width, int height, Action<Canvas> paint, Vector2? pivot = null)
    {
        Sprite s = Platform.Rendering.TwoD.Sprite.Create(Get(name, width, height, paint), new Rect(0, 0, width, height), pivot ?? new Vector2(0.5f, 0.5f), PixelsPerUnit);
        s.Name = name;
        return s;
    }

    // ----- distance functions (negative inside) -----

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> Ring(float cx, float cy, float r, float width) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f;

    /// <summary>
    /// The half size is shrunk by the radius and the radius taken off again at the end, which
    /// rounds the corners without growing the box.
    /// </summary>
    public static Func<Vector2, float> Box(float x0, float y0, float x1, float y1, float radius = 0f) => p =>
    {
        var c = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var h = new Vector2((x1 - x0) / 2f - radius, (y1 - y0) / 2f - radius);
        Vector2 q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float width) => p =>
    {
        Vector2 pa = p - a, ba = b - a;
        // Clamping to the segment gives round ends; the floor lets equal end points paint a dot.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - width / 2f;
    };

    /// <summary>A convex or star polygon by its points (even-odd inside test, distance to the edges).</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] pts) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vector2 a = pts[j], b = pts[i];
            Vector2 e = b - a, w = p - a;
            Vector2 q = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, q.Length());
            // Counts edges crossed to the right of p. The first test rules out level edges, so the
            // division by b.Y - a.Y is never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside ? -d : d;
    };

    /// <summary>
    /// Tips and notches alternate: 5 points give 10 corners 36 degrees apart, and a turn of 90 puts
    /// the first tip at the top.
    /// </summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5, float turn = 90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (turn + i * 180f / points) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// The nearest part wins, so overlapping parts blend as one shape; with no parts nothing is
    /// painted.
    /// </summary>
    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (Func<Vector2, float> f in parts)
        {
            d = MathF.Min(d, f(p));
        }
        return d;
    };
}
