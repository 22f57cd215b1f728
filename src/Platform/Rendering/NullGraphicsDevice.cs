namespace Platform.Rendering;

/// <summary>
/// A device that draws nothing but answers sizes, for tests that run the draw pass. Tests that
/// record what is drawn derive from it and override only the calls they watch.
/// </summary>
public class NullGraphicsDevice : IGraphicsDevice
{
    private sealed class NullFont : IFont
    {
        public int BaseSize => 32;
    }

    public virtual int Width => Screen.Width;
    public virtual int Height => Screen.Height;
    public virtual IFont DefaultFont { get; } = new NullFont();
    public int FramesDrawn { get; private set; }

    public virtual void BeginFrame() => FramesDrawn++;
    public virtual void EndFrame() { }
    public virtual void Clear(Color color) { }
    public virtual void PushMatrix(in Matrix4x4 m) { }
    public virtual void PopMatrix() { }
    public virtual void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }
    public virtual void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint) { }
    public virtual void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public virtual void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color) { }
    public virtual void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors) { }
    public virtual void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
    public virtual void DrawCircle(Vector2 center, float radius, Color color) { }
    public virtual void DrawRectangle(Rect rect, Color color) { }
    public virtual IFont? LoadFont(string file, int baseSize) => DefaultFont;

    // Rough metrics so layout code has sizes to work with headless.
    public virtual Vector2 MeasureText(IFont font, string text, float size, float spacing)
        => new(text.Length * size * 0.55f + Math.Max(0, text.Length - 1) * spacing, size);

    public virtual void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color) { }
    public virtual void BeginClip(Rect screenRect) { }
    public virtual void EndClip() { }
    public virtual void SetBlendMode(BlendMode mode) { }
    public virtual void BeginRenderTexture(RenderTexture target) { }
    public virtual void EndRenderTexture() { }
    public virtual Color32[] ReadPixels(RenderTexture target) => new Color32[target.Width * target.Height];
}
