/*
 * Stands in for a real device in the 3D tests: it stores passes and triangle batches, counts flat
 * triangle calls and draws nothing. A test assigns it to the engine, steps or captures, then reads
 * the lists. Sizes, fonts and text measuring are answered by an inner null device, so callers get
 * usable values. The records add up over frames until the test clears them.
 */
using Platform.Rendering;
using Platform.Rendering.World3D;

namespace Platform.Tests.World3D;

/// <summary>A graphics device that draws nothing and remembers the 3D passes and triangles it was given.</summary>
internal sealed class RecordingWorldDevice : IGraphicsDevice, IWorldGraphicsDevice
{
    private readonly NullGraphicsDevice _flat = new();
    /// <summary>
    /// The mode set last. It is stamped on each batch as it arrives, because the draw call itself
    /// does not carry it.
    /// </summary>
    private BlendMode _blend = BlendMode.Alpha;

    /// <summary>
    /// The arrays compare by reference under record equality, so tests should compare the contents
    /// of a batch rather than two batches.
    /// </summary>
    public sealed record Batch(Vector3[] Positions, Color32[] Colors, bool Textured, bool DepthWrite, BlendMode Blend);

    public List<(Matrix4x4 ViewProjection, Rect Viewport, bool ClearDepth)> Passes { get; } = new();

    public List<Batch> Batches { get; } = new();

    /// <summary>
    /// Counts both DrawTriangles overloads, with one colour or with a colour per vertex.
    /// </summary>
    public int FlatTriangleCalls { get; private set; }

    /// <summary>
    /// Equals the number of Passes when each Begin3D was matched by an End3D.
    /// </summary>
    public int Ended { get; private set; }

    public int Width => _flat.Width;
    public int Height => _flat.Height;
    public IFont DefaultFont => _flat.DefaultFont;

    public void Begin3D(in Matrix4x4 viewProjection, Rect viewport, bool clearDepth) => Passes.Add((viewProjection, viewport, clearDepth));

    /// <summary>
    /// Spans are valid only during the call, so their data is copied. A batch counts as textured
    /// only if it has both a texture and coordinates.
    /// </summary>
    public void DrawTriangles3D(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Texture2D? texture, bool depthWrite)
        => Batches.Add(new Batch(positions.ToArray(), colors.ToArray(), texture != null && uvs.Length > 0, depthWrite, _blend));

    public void End3D() => Ended++;

    /// <summary>
    /// Only the inner device is told of a new frame. Passes, Batches and the counters stay as they
    /// are.
    /// </summary>
    public void BeginFrame() => _flat.BeginFrame();
    public void EndFrame() { }
    public void Clear(Color color) { }
    public void PushMatrix(in Matrix4x4 m) { }
    public void PopMatrix() { }
    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }
    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint) { }
    public void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color) => FlatTriangleCalls++;
    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors) => FlatTriangleCalls++;
    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawRectangle(Rect rect, Color color) { }
    /// <summary>
    /// The file name is ignored, so loading a font works without any file on disk.
    /// </summary>
    public IFont? LoadFont(string file, int baseSize) => _flat.DefaultFont;
    public Vector2 MeasureText(IFont font, string text, float size, float spacing) => _flat.MeasureText(font, text, size, spacing);
    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color) { }
    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }
    public void SetBlendMode(BlendMode mode) => _blend = mode;
    public void BeginRenderTexture(RenderTexture target) { }
    public void EndRenderTexture() { }
    /// <summary>
    /// Gives each pixel the same fixed colour, in the amount the target's size calls for, so a test
    /// can recognise a picture that was read back from this device.
    /// </summary>
    public Color32[] ReadPixels(RenderTexture target) => Enumerable.Repeat(new Color32(9, 8, 7, 255), target.Width * target.Height).ToArray();
}
