using Platform.Rendering;
using Platform.Rendering.World3D;

namespace Platform.Tests.World3D;

/// <summary>A graphics device that draws nothing and remembers the 3D passes and triangles it was given.</summary>
internal sealed class RecordingWorldDevice : NullGraphicsDevice, IWorldGraphicsDevice
{
    private BlendMode _blend = BlendMode.Alpha;

    public sealed record Batch(Vector3[] Positions, Color32[] Colors, bool Textured, bool DepthWrite, BlendMode Blend);

    public List<(Matrix4x4 ViewProjection, Rect Viewport, bool ClearDepth)> Passes { get; } = new();

    public List<Batch> Batches { get; } = new();

    public int FlatTriangleCalls { get; private set; }

    public int Ended { get; private set; }

    public void Begin3D(in Matrix4x4 viewProjection, Rect viewport, bool clearDepth) => Passes.Add((viewProjection, viewport, clearDepth));

    public void DrawTriangles3D(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Texture2D? texture, bool depthWrite)
        => Batches.Add(new Batch(positions.ToArray(), colors.ToArray(), texture != null && uvs.Length > 0, depthWrite, _blend));

    public void End3D() => Ended++;

    public override void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color) => FlatTriangleCalls++;
    public override void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors) => FlatTriangleCalls++;
    public override void SetBlendMode(BlendMode mode) => _blend = mode;
    public override Color32[] ReadPixels(RenderTexture target) => Enumerable.Repeat(new Color32(9, 8, 7, 255), target.Width * target.Height).ToArray();
}
