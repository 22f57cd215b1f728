namespace Platform.Rendering;

/// <summary>A device that draws nothing but answers sizes, for tests that run the draw pass.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private sealed class NullFont : IFont
    {
        public int BaseSize => 32;
    }

    public int Width => Screen.Width;
    public int Height => Screen.Height;
    public IFont DefaultFont { get; } = new NullFont();
    public int FramesDrawn { get; private set; }

    public void BeginFrame() => FramesDrawn++;
    public void EndFrame() { }
    public void Clear(Color color) { }
    public void PushMatrix(in Matrix4x4 m) { }
    public void PopMatrix() { }
    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }
    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint) { }
    public void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color) { }
    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors) { }
    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawRectangle(Rect rect, Color color) { }
    public IFont? LoadFont(string file, int baseSize) => DefaultFont;

    // Rough metrics so layout code has sizes to work with headless.
    public Vector2 MeasureText(IFont font, string text, float size, float spacing)
        => new(text.Length * size * 0.55f + Math.Max(0, text.Length - 1) * spacing, size);

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color) { }
    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }
    public void SetBlendMode(BlendMode mode) { }
    public void BeginRenderTexture(RenderTexture target) { }
    public void EndRenderTexture() { }
    public Color32[] ReadPixels(RenderTexture target) => new Color32[target.Width * target.Height];
}
