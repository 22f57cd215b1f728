using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>A device that records what is drawn, with every point already taken through the pushed matrices (so in pixels).</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _current = Matrix4x4.Identity;

    private sealed class Font : IFont
    {
        public int BaseSize => 64;
    }

    public sealed record Quad(Texture2D Texture, Vector2[] Corners, Vector2[] Uvs, Color Tint);

    public sealed record Tris(Vector2[] Vertices, Color[] Colors);

    public sealed record Text(string Value, Vector2 Position, float Size, Matrix4x4 Matrix);

    public List<Quad> Quads { get; } = new();
    public List<Tris> Triangles { get; } = new();
    public List<Text> Texts { get; } = new();

    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public IFont DefaultFont { get; } = new Font();

    private Vector2 P(Vector2 v) => Vector2.Transform(v, _current);

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public void Clear(Color color)
    {
    }

    public void PushMatrix(in Matrix4x4 m)
    {
        _stack.Push(_current);
        _current = m * _current;
    }

    public void PopMatrix() => _current = _stack.Pop();

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
    }

    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint)
    {
    }

    public void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        var c = new Vector2[corners.Length];
        for (int i = 0; i < c.Length; i++)
        {
            c[i] = P(corners[i]);
        }
        Quads.Add(new Quad(texture, c, uvs.ToArray(), tint));
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color)
        => DrawTriangles(vertices, Enumerable.Repeat(color, vertices.Length).ToArray());

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
    {
        var v = new Vector2[vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = P(vertices[i]);
        }
        Triangles.Add(new Tris(v, colors.ToArray()));
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
    }

    public void DrawRectangle(Rect rect, Color color)
    {
    }

    public IFont? LoadFont(string file, int baseSize) => DefaultFont;

    public Vector2 MeasureText(IFont font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color)
        => Texts.Add(new Text(text, P(position), size, _current));

    public void BeginClip(Rect screenRect)
    {
    }

    public void EndClip()
    {
    }

    public void SetBlendMode(BlendMode mode)
    {
    }

    public void BeginRenderTexture(RenderTexture target)
    {
        (Width, Height) = (target.Width, target.Height);
    }

    public void EndRenderTexture()
    {
        (Width, Height) = (720, 1280);
    }

    public Color32[] ReadPixels(RenderTexture target) => Enumerable.Repeat(new Color32(1, 2, 3, 255), target.Width * target.Height).ToArray();
}
