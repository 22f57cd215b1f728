/*
 * Rasterises on the CPU into arrays of Color32. Textures, rectangles, lines and circles are all
 * broken into triangles, whose corners go through the current matrix in Map; Triangle then tests
 * pixel centres against the clip and the shape, and Blend writes the result. Output goes to the
 * render texture on top of the target stack, or to the screen when the stack is empty. Matrix,
 * clip and blend mode are shared by all targets, so switching target leaves them as they were.
 */
namespace Platform.Rendering.TwoD;

/// <summary>
/// A graphics device that draws into pixels in memory, without a window: solid and textured
/// triangles, rectangles, lines and circles with alpha, additive and multiplied blending, clipping
/// and render textures. Text is not drawn (it has no glyphs). Headless tests and tools use it to
/// see real pictures: camera snapshots, what a scene looks like, which sprite ends up on top.
/// </summary>
public sealed class SoftwareGraphicsDevice : IGraphicsDevice
{
    private readonly Stack<Matrix4x4> _matrices = new();
    private readonly Stack<Target> _targets = new();
    /// <summary>
    /// Keyed by object identity, so two render textures of equal size keep separate pixels.
    /// TargetOf adds an entry the first time a texture is drawn into, drawn from or read.
    /// </summary>
    private readonly Dictionary<RenderTexture, Target> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Target _screen;
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    /// <summary>
    /// In pixels of the current target; null means no clipping beyond the target's own edges.
    /// </summary>
    private Rect? _clip;
    private BlendMode _blend;

    private sealed class Target(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Color32[] Pixels { get; } = new Color32[width * height];
    }

    private sealed class NoFont : IFont
    {
        public int BaseSize => 32;
    }

    public SoftwareGraphicsDevice(int width = 720, int height = 1280)
    {
        _screen = new Target(width, height);
    }

    private Target Current => _targets.Count > 0 ? _targets.Peek() : _screen;

    /// <summary>
    /// Size of the current target, so between BeginRenderTexture and EndRenderTexture callers lay
    /// out against the texture, not the screen.
    /// </summary>
    public int Width => Current.Width;

    public int Height => Current.Height;

    public IFont DefaultFont { get; } = new NoFont();

    /// <summary>The screen's pixels, rows from the top, as the last frame left them.</summary>
    public Color32[] ScreenPixels => _screen.Pixels;

    public Color32 GetScreenPixel(int x, int yFromTop) => _screen.Pixels[yFromTop * _screen.Width + x];

    public void SaveScreen(string file) => Png.Save(file, _screen.Width, _screen.Height, _screen.Pixels);

    /// <summary>
    /// Clears the screen to opaque black and resets matrix, clip and blend mode, so state left by
    /// one frame does not leak into the next. The target stack is not touched.
    /// </summary>
    public void BeginFrame()
    {
        Array.Fill(_screen.Pixels, new Color32(0, 0, 0, 255));
        _matrix = Matrix4x4.Identity;
        _matrices.Clear();
        _clip = null;
        _blend = BlendMode.Alpha;
    }

    public void EndFrame()
    {
    }

    /// <summary>
    /// Overwrites the whole current target, alpha included, regardless of clip, matrix and blend
    /// mode.
    /// </summary>
    public void Clear(Color color) => Array.Fill(Current.Pixels, color.ToColor32());

    public void PushMatrix(in Matrix4x4 m)
    {
        _matrices.Push(_matrix);
        // Points are row vectors, so the new matrix applies first and the outer one after it: with
        // a move of 10 outside and a scale of 2 pushed, x = 1 becomes 2, then 12.
        _matrix = m * _matrix;
    }

    public void PopMatrix()
    {
        // A pop without a matching push is ignored and keeps the current matrix.
        if (_matrices.Count > 0)
        {
            _matrix = _matrices.Pop();
        }
    }

    private Vector2 Map(Vector2 p) => Vector2.Transform(p, _matrix);

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        // Corners run bottom-left, bottom-right, top-right, top-left with y down, and the texture
        // coordinates below must keep the same order.
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(destination.X, destination.Y + destination.Height), new(destination.X + destination.Width, destination.Y + destination.Height),
            new(destination.X + destination.Width, destination.Y), new(destination.X, destination.Y),
        };
        // Source pixels become fractions of the texture: X 32 and width 32 in a 128-wide picture
        // give 0.25 to 0.5.
        float u0 = source.X / texture.Width, u1 = (source.X + source.Width) / texture.Width;
        float v0 = source.Y / texture.Height, v1 = (source.Y + source.Height) / texture.Height;
        Span<Vector2> uvs = stackalloc Vector2[] { new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0) };
        DrawTexturedQuad(texture, corners, uvs, tint);
    }

    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint)
    {
        Target t = TargetOf(texture);
        // The constructor copies the pixels, so a target can be drawn into itself without reading
        // what this call writes; the price is a full copy per call.
        var asTexture = new Texture2D(t.Width, t.Height, t.Pixels);
        DrawTexture(asTexture, source, destination, tint);
    }

    public void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Color32 c = tint.ToColor32();
        // The two triangles share the diagonal from corner 0 to corner 2, so corners must go round
        // the quad in order.
        Triangle(Map(corners[0]), Map(corners[1]), Map(corners[2]), c, c, c, texture, uvs[0], uvs[1], uvs[2]);
        Triangle(Map(corners[0]), Map(corners[2]), Map(corners[3]), c, c, c, texture, uvs[0], uvs[2], uvs[3]);
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color)
    {
        Color32 c = color.ToColor32();
        // One or two vertices left over after the last full triple are ignored.
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            Triangle(Map(vertices[i]), Map(vertices[i + 1]), Map(vertices[i + 2]), c, c, c, null, default, default, default);
        }
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
    {
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            // When colours run short the last one repeats: with 2 colours, vertices 1 onwards use
            // the second. A triangle needs at least one colour.
            Color32 a = colors[Math.Min(i, colors.Length - 1)].ToColor32();
            Color32 b = colors[Math.Min(i + 1, colors.Length - 1)].ToColor32();
            Color32 d = colors[Math.Min(i + 2, colors.Length - 1)].ToColor32();
            Triangle(Map(vertices[i]), Map(vertices[i + 1]), Map(vertices[i + 2]), a, b, d, null, default, default, default);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        Vector2 d = to - from;
        // A line shorter than 0.000001 has no usable direction, and normalising a zero vector
        // would give NaN corners.
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }
        Vector2 n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2f);
        DrawTriangles(stackalloc Vector2[] { from + n, to + n, to - n, from + n, to - n, from - n }, color);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        const int sides = 32;
        Span<Vector2> tri = stackalloc Vector2[sides * 3];
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            tri[i * 3] = center;
            tri[i * 3 + 1] = center + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            tri[i * 3 + 2] = center + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        }
        DrawTriangles(tri, color);
    }

    public void DrawRectangle(Rect rect, Color color)
        => DrawTriangles(stackalloc Vector2[]
        {
            new(rect.X, rect.Y), new(rect.X + rect.Width, rect.Y), new(rect.X + rect.Width, rect.Y + rect.Height),
            new(rect.X, rect.Y), new(rect.X + rect.Width, rect.Y + rect.Height), new(rect.X, rect.Y + rect.Height),
        }, color);

    public IFont? LoadFont(string file, int baseSize) => DefaultFont;

    /// <summary>
    /// An estimate of 0.55 of the size per character, with spacing between characters: 4 characters
    /// at size 20 and spacing 1 measure 44 + 3 = 47 wide and 20 high.
    /// </summary>
    public Vector2 MeasureText(IFont font, string text, float size, float spacing)
        => new(text.Length * size * 0.55f + Math.Max(0, text.Length - 1) * spacing, size);

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color)
    {
    }

    /// <summary>
    /// Replaces any earlier clip instead of intersecting with it, and the current matrix does not
    /// move it.
    /// </summary>
    public void BeginClip(Rect screenRect) => _clip = screenRect;

    public void EndClip() => _clip = null;

    public void SetBlendMode(BlendMode mode) => _blend = mode;

    public void BeginRenderTexture(RenderTexture target) => _targets.Push(TargetOf(target));

    public void EndRenderTexture()
    {
        if (_targets.Count > 0)
        {
            _targets.Pop();
        }
    }

    public Color32[] ReadPixels(RenderTexture target)
    {
        // Cloned so later drawing does not change the picture handed out. The caller and
        // LastReadback share this one array, so edits to it show in both.
        Color32[] copy = (Color32[])TargetOf(target).Pixels.Clone();
        target.LastReadback = copy;
        return copy;
    }

    private Target TargetOf(RenderTexture rt)
    {
        if (!_textures.TryGetValue(rt, out Target? t))
        {
            t = new Target(rt.Width, rt.Height);
            _textures[rt] = t;
        }
        return t;
    }

    /// <summary>Fills a triangle given in target pixels (y down), sampling pixel centres.</summary>
    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 ca, Color32 cb, Color32 cc, Texture2D? tex, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        // Twice the signed area. Either winding works, because dividing the weights by this sign
        // makes them positive inside; near-zero triangles leave before the division.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }
        Target t = Current;
        float minX = 0, minY = 0, maxX = t.Width, maxY = t.Height;
        if (_clip is { } clip)
        {
            minX = MathF.Max(minX, clip.X);
            minY = MathF.Max(minY, clip.Y);
            maxX = MathF.Min(maxX, clip.X + clip.Width);
            maxY = MathF.Min(maxY, clip.Y + clip.Height);
        }
        // Limits the loops to the triangle's bounding box within clip and target; a triangle
        // wholly outside gives an empty range. Clip edges are truncated, so a clip from 10.6 to
        // 20.6 covers pixels 10 to 19.
        int x0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), (int)minX);
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))), (int)maxX - 1);
        int y0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), (int)minY);
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), (int)maxY - 1);
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                // Weights of corners a, b and c at the pixel centre, summing to 1; a negative one
                // means outside. For (0,0), (4,0), (0,4) the first pixel's centre (0.5, 0.5) gives
                // 0.75, 0.125 and 0.125.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }
                float r = w0 * ca.R + w1 * cb.R + w2 * cc.R;
                float g = w0 * ca.G + w1 * cb.G + w2 * cc.G;
                float bl = w0 * ca.B + w1 * cb.B + w2 * cc.B;
                float al = w0 * ca.A + w1 * cb.A + w2 * cc.A;
                if (tex != null)
                {
                    Vector2 uv = w0 * ua + w1 * ub + w2 * uc;
                    // Takes the nearest texel whatever the texture's Smooth setting. Clamping
                    // repeats the edge texels beyond 0..1 and keeps a coordinate of exactly 1
                    // inside the array.
                    int tx = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1);
                    Color32 s = tex.Pixels[ty * tex.Width + tx];
                    r = r * s.R / 255f;
                    g = g * s.G / 255f;
                    bl = bl * s.B / 255f;
                    al = al * s.A / 255f;
                }
                Blend(ref t.Pixels[y * t.Width + x], r, g, bl, al);
            }
        }
    }

    private void Blend(ref Color32 dst, float r, float g, float b, float a)
    {
        float k = a / 255f;
        // Rounds and saturates, so an additive 200 + 100 stays at 255 instead of wrapping round.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
        switch (_blend)
        {
            case BlendMode.Additive:
                dst = new Color32(B(dst.R + r * k), B(dst.G + g * k), B(dst.B + b * k), dst.A);
                break;
            case BlendMode.Multiply:
                // Source alpha plays no part here, and the target keeps its own: 200 multiplied by
                // 128 gives 100.
                dst = new Color32(B(dst.R * r / 255f), B(dst.G * g / 255f), B(dst.B * b / 255f), dst.A);
                break;
            default:
                // Source over target: 200 at alpha 128 over an opaque 100 gives about 150, and the
                // alpha stays 255.
                dst = new Color32(B(r * k + dst.R * (1 - k)), B(g * k + dst.G * (1 - k)), B(b * k + dst.B * (1 - k)), B(a + dst.A * (1 - k)));
                break;
        }
    }
}
