namespace Platform.Rendering;

/// <summary>A font the device has loaded.</summary>
public interface IFont
{
    int BaseSize { get; }
}

public enum BlendMode
{
    Alpha,
    Additive,
    Multiply,
}

/// <summary>
/// What the engine draws with. Coordinates are those of the current matrix (see
/// <see cref="PushMatrix"/>); with no matrix pushed they are screen pixels with y pointing down
/// from the top-left corner. Render systems set up camera matrices themselves.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the picture drawn into (the screen, or a bound render texture).</summary>
    int Width { get; }

    int Height { get; }

    IFont DefaultFont { get; }

    void BeginFrame();

    void EndFrame();

    void Clear(Color color);

    /// <summary>Multiplies the current transform by <paramref name="m"/> (row-vector convention) until popped.</summary>
    void PushMatrix(in Matrix4x4 m);

    void PopMatrix();

    /// <summary>Draws a part of a texture (source in pixels, rows from the top) into a rectangle.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint);

    /// <summary>Draws a part of what a render texture holds (source in pixels, rows from the top).</summary>
    void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint);

    /// <summary>Draws a textured quad with the given corners (counter-clockwise from bottom-left) and UVs.</summary>
    void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>Draws filled triangles given as consecutive vertex triples.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color);

    /// <summary>Draws filled triangles with one colour per vertex.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors);

    void DrawLine(Vector2 from, Vector2 to, float width, Color color);

    void DrawCircle(Vector2 center, float radius, Color color);

    void DrawRectangle(Rect rect, Color color);

    IFont? LoadFont(string file, int baseSize);

    /// <summary>Size of a single line of text at a font size, in current units.</summary>
    Vector2 MeasureText(IFont font, string text, float size, float spacing);

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (y down).</summary>
    void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color);

    /// <summary>Clips drawing to a rectangle of the screen (pixels, y down).</summary>
    void BeginClip(Rect screenRect);

    void EndClip();

    void SetBlendMode(BlendMode mode);

    void BeginRenderTexture(RenderTexture target);

    void EndRenderTexture();

    /// <summary>Reads a render texture back (rows from the top).</summary>
    Color32[] ReadPixels(RenderTexture target);

    /// <summary>Frees the device's copy of a picture that will not be drawn again.</summary>
    void ReleaseTexture(Texture2D texture)
    {
    }
}
