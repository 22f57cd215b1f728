/*
 * Replaces drawing with bookkeeping, so tests can inspect what was sent to the device. PushMatrix
 * and PopMatrix keep the current transform, and the draw methods run each position through it
 * before adding a record to one of three lists. A record keeps the positions as they were at the
 * moment of the call, so later pushes do not alter it.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>A device that records what is drawn, with every point already taken through the pushed matrices (so in pixels).</summary>
internal sealed class RecordingDevice : NullGraphicsDevice
{
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _current = Matrix4x4.Identity;

    public sealed record Quad(Texture2D Texture, Vector2[] Corners, Vector2[] Uvs, Color Tint);

    public sealed record Tris(Vector2[] Vertices, Color[] Colors);

    public sealed record Text(string Value, Vector2 Position, float Size, Matrix4x4 Matrix, Color Color);

    public List<Quad> Quads { get; } = new();
    public List<Tris> Triangles { get; } = new();
    public List<Text> Texts { get; } = new();

    private int _width = 720;
    private int _height = 1280;

    public override int Width => _width;
    public override int Height => _height;

    private Vector2 P(Vector2 v) => Vector2.Transform(v, _current);

    public override void PushMatrix(in Matrix4x4 m)
    {
        _stack.Push(_current);
        // Row vectors meet the left factor first, so the newest matrix acts before the outer ones.
        // With a move of (10, 0) pushed and then a scale of 2, the point (1, 0) becomes (2, 0) and
        // then (12, 0).
        _current = m * _current;
    }

    /// <summary>
    /// Popping more often than pushing throws, because the stack is then empty.
    /// </summary>
    public override void PopMatrix() => _current = _stack.Pop();

    public override void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        // A span may not outlive the call, so the points go into an array of their own.
        var c = new Vector2[corners.Length];
        for (int i = 0; i < c.Length; i++)
        {
            c[i] = P(corners[i]);
        }
        Quads.Add(new Quad(texture, c, uvs.ToArray(), tint));
    }

    public override void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color)
        => DrawTriangles(vertices, Enumerable.Repeat(color, vertices.Length).ToArray());

    public override void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
    {
        var v = new Vector2[vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = P(vertices[i]);
        }
        Triangles.Add(new Tris(v, colors.ToArray()));
    }

    /// <summary>
    /// Depends on length and size alone: "abcd" at size 20 measures 40 by 20.
    /// </summary>
    public override Vector2 MeasureText(IFont font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);

    /// <summary>
    /// The size is stored unscaled; the matrix beside it lets a test work out the size on screen.
    /// </summary>
    public override void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color)
        => Texts.Add(new Text(text, P(position), size, _current, color));

    public override void BeginRenderTexture(RenderTexture target)
    {
        (_width, _height) = (target.Width, target.Height);
    }

    public override void EndRenderTexture()
    {
        (_width, _height) = (720, 1280);
    }

    public override Color32[] ReadPixels(RenderTexture target) => Enumerable.Repeat(new Color32(1, 2, 3, 255), target.Width * target.Height).ToArray();
}
