using Platform.Rendering;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlRect = Raylib_cs.Rectangle;

namespace Platform.Raylib;

/// <summary>
/// Draws through raylib straight into the window when its pixels are the game's screen, the usual
/// case; when they differ (a scaled display, a size change not yet followed) the frame is drawn into
/// a picture the size of the screen that the window then shows stretched, made again when the
/// screen changes size. Other parts of the backend add drawing of their own in partial files.
/// </summary>
public sealed partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private Raylib_cs.RenderTexture2D _screen;
    private readonly Stack<(int W, int H)> _targets = new();
    private readonly List<Raylib_cs.Texture2D> _owned = new();
    private readonly List<Raylib_cs.Font> _fonts = new();
    private int _matrixDepth;
    private string? _captureFile;

    // Whether this frame draws into the window itself rather than into the screen's picture.
    private bool _direct;
    private (int X, int Y, int W, int H)? _clip;

    public RaylibGraphicsDevice(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        DefaultFont = new RaylibFont(RL.GetFontDefault(), 10);
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Makes the screen's picture again at a new size (between frames only).</summary>
    public void Resize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }
        DropScreenPicture();
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>
    /// The screen's picture, made when a frame first needs it: most windows are drawn into directly
    /// and never do.
    /// </summary>
    private Raylib_cs.RenderTexture2D ScreenPicture()
    {
        if (_screen.Id == 0)
        {
            _screen = RL.LoadRenderTexture(ScreenWidth, ScreenHeight);
        }
        return _screen;
    }

    private void DropScreenPicture()
    {
        if (_screen.Id != 0)
        {
            RL.UnloadRenderTexture(_screen);
            _screen = default;
        }
    }

    public int Width => _targets.Count > 0 ? _targets.Peek().W : ScreenWidth;

    public int Height => _targets.Count > 0 ? _targets.Peek().H : ScreenHeight;

    public IFont DefaultFont { get; }

    public void CaptureFrame(string file) => _captureFile = file;

    public void BeginFrame()
    {
        SweepMeshes();
        // Drawing into the window saves a software driver a second full-screen pass per frame (the
        // copy of the screen's picture), about a fifth of a busy frame.
        _direct = RL.GetRenderWidth() == ScreenWidth && RL.GetRenderHeight() == ScreenHeight;
        if (_direct)
        {
            RL.BeginDrawing();
        }
        else
        {
            RL.BeginTextureMode(ScreenPicture());
        }
        Rlgl.DisableBackfaceCulling();
        // The frame starts black, but the clear waits for the first drawing: when that is a camera's
        // opaque background over the whole screen, it is the frame's only clear. Only the colour: the
        // depth is cleared by the first 3D camera that draws, and a frame without one never needs it.
        _blackPending = true;
        _screenDepthStale = true;
    }

    private bool _blackPending;

    /// <summary>Called before anything draws: the frame's black comes first.</summary>
    private void Ready()
    {
        if (_blackPending)
        {
            _blackPending = false;
            ClearColor(new RlColor(0, 0, 0, 255));
        }
    }

    public void EndFrame()
    {
        Ready();
        while (_matrixDepth > 0)
        {
            PopMatrix();
        }
        if (_direct)
        {
            if (_captureFile != null)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image shot = RL.LoadImageFromScreen();
                Export(shot, _captureFile);
                _captureFile = null;
            }
            RL.EndDrawing();
            return;
        }
        RL.EndTextureMode();
        if (_captureFile != null)
        {
            SaveScreen(_captureFile);
            _captureFile = null;
        }
        RL.BeginDrawing();
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        RL.DrawTexturePro(
            ScreenPicture().Texture,
            new RlRect(0, 0, ScreenWidth, -ScreenHeight),
            new RlRect(0, 0, ScreenWidth, ScreenHeight),
            Vector2.Zero,
            0f,
            new RlColor(255, 255, 255, 255));
        RL.EndDrawing();
    }

    /// <summary>Writes the last frame drawn into the screen's picture as PNG.</summary>
    public void SaveScreen(string file)
    {
        Raylib_cs.Image img = RL.LoadImageFromTexture(ScreenPicture().Texture);
        RL.ImageFlipVertical(ref img);
        Export(img, file);
    }

    private static void Export(Raylib_cs.Image img, string file)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        RL.ExportImage(img, file);
        RL.UnloadImage(img);
    }

    public void Clear(Color color)
    {
        Ready();
        RL.ClearBackground(ToRl(color));
    }

    public unsafe void PushMatrix(in Matrix4x4 m)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // System.Numerics' row-vector layout in memory is the column-major layout rlgl expects.
        Matrix4x4 copy = m;
        Rlgl.MultMatrixf((float*)&copy);
        _matrixDepth++;
        _pixelScales.Push(_pixelScale);
        _pixelScale *= MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    }

    public void PopMatrix()
    {
        if (_matrixDepth == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        _matrixDepth--;
        _pixelScale = _pixelScales.Pop();
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        Ready();
        Raylib_cs.Texture2D t = Upload(texture);
        RL.DrawTexturePro(t, new RlRect(source.X, source.Y, source.Width, source.Height), new RlRect(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint)
    {
        Ready();
        Raylib_cs.RenderTexture2D rt = Target(texture);
        // Render textures are stored bottom-up: flip the source rows.
        var src = new RlRect(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
        RL.DrawTexturePro(rt.Texture, src, new RlRect(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Ready();
        Raylib_cs.Texture2D t = Upload(texture);
        RlColor c = ToRl(tint);
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, Color color)
    {
        Ready();
        RlColor c = ToRl(color);
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            Rlgl.Vertex2f(vertices[i].X, vertices[i].Y);
            Rlgl.Vertex2f(vertices[i + 1].X, vertices[i + 1].Y);
            Rlgl.Vertex2f(vertices[i + 2].X, vertices[i + 2].Y);
        }
        Rlgl.End();
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
    {
        Ready();
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        for (int i = 0; i < vertices.Length; i++)
        {
            RlColor c = ToRl(colors[Math.Min(i, colors.Length - 1)]);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(vertices[i].X, vertices[i].Y);
        }
        Rlgl.End();
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        Ready();
        RL.DrawLineEx(from, to, width, ToRl(color));
    }

    // Pixels per unit of the current matrix, so a circle gets as many edges as its size on screen needs.
    private readonly Stack<float> _pixelScales = new();
    private float _pixelScale = 1f;

    /// <summary>A circle with an edge about every four pixels (raylib's own circle always has 36): a particle a few pixels wide is a few triangles.</summary>
    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        Ready();
        float pixels = radius * _pixelScale;
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Tau * pixels / 4f), 8, 36);
        RL.DrawCircleSector(center, radius, 0f, 360f, segments, ToRl(color));
    }

    public void DrawRectangle(Rect rect, Color color)
    {
        RlColor c = ToRl(color);
        if (c.A == 255 && _blendMode == BlendMode.Alpha && _matrixDepth == 0 && !_in3D && CoversTarget(rect))
        {
            // An opaque fill of the whole target (a camera's background) is a clear, which a
            // software driver does without running a shader over every pixel; over the whole
            // screen it also stands for the frame's black. The depth stays as it is, as under a
            // drawn rectangle. (A clip or another target has had the black already.)
            _blackPending = false;
            Rlgl.DrawRenderBatchActive();
            ClearColor(c);
            return;
        }
        Ready();
        RL.DrawRectangleRec(new RlRect(rect.X, rect.Y, rect.Width, rect.Height), c);
    }

    private static void ClearColor(RlColor c)
    {
        Rlgl.DisableDepthMask();
        RL.ClearBackground(c);
        Rlgl.EnableDepthMask();
    }

    // A clear fills the scissor's box when one is set, else the whole target.
    private bool CoversTarget(Rect rect)
    {
        if (_clip is (int x, int y, int w, int h))
        {
            return rect.X <= x && rect.Y <= y && rect.X + rect.Width >= x + w && rect.Y + rect.Height >= y + h;
        }
        return rect.X <= 0 && rect.Y <= 0 && rect.X + rect.Width >= Width && rect.Y + rect.Height >= Height;
    }

    public Vector2 MeasureText(IFont font, string text, float size, float spacing)
        => RL.MeasureTextEx(((RaylibFont)font).Font, text, size, spacing);

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color)
    {
        Ready();
        RL.DrawTextEx(((RaylibFont)font).Font, text, position, size, spacing, ToRl(color));
    }

    public void BeginClip(Rect screenRect)
    {
        // The frame's black covers the whole screen, not the clip's box.
        Ready();
        _clip = ((int)screenRect.X, (int)screenRect.Y, (int)MathF.Ceiling(screenRect.Width), (int)MathF.Ceiling(screenRect.Height));
        RL.BeginScissorMode(_clip.Value.X, _clip.Value.Y, _clip.Value.W, _clip.Value.H);
    }

    public void EndClip()
    {
        _clip = null;
        RL.EndScissorMode();
    }

    private BlendMode _blendMode = BlendMode.Alpha;

    public void SetBlendMode(BlendMode mode)
    {
        // Each change flushes raylib's batch: a repeated mode changes nothing.
        if (mode == _blendMode)
        {
            return;
        }
        _blendMode = mode;
        RL.EndBlendMode();
        switch (mode)
        {
            case BlendMode.Additive:
                RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case BlendMode.Multiply:
                RL.BeginBlendMode(Raylib_cs.BlendMode.Multiplied);
                break;
        }
    }

    public void BeginRenderTexture(RenderTexture target)
    {
        Raylib_cs.RenderTexture2D rt = Target(target);
        Ready();
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        RL.BeginTextureMode(rt);
        _targets.Push((target.Width, target.Height));
    }

    public void EndRenderTexture()
    {
        RL.EndTextureMode();
        _targets.Pop();
        if (!_direct)
        {
            RL.BeginTextureMode(ScreenPicture());
        }
    }

    public Color32[] ReadPixels(RenderTexture target)
    {
        Raylib_cs.RenderTexture2D rt = Target(target);
        Raylib_cs.Image img = RL.LoadImageFromTexture(rt.Texture);
        RL.ImageFlipVertical(ref img);
        var result = new Color32[target.Width * target.Height];
        unsafe
        {
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<Color32>(img.Data, result.Length).CopyTo(result);
        }
        RL.UnloadImage(img);
        target.LastReadback = result;
        return result;
    }

    private Raylib_cs.RenderTexture2D Target(RenderTexture target)
    {
        if (target.DeviceHandle is not Raylib_cs.RenderTexture2D rt)
        {
            rt = RL.LoadRenderTexture(target.Width, target.Height);
            target.DeviceHandle = rt;
        }
        return rt;
    }

    private sealed class Uploaded
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
    }

    /// <summary>Uploads a picture on first use, and again after it changed.</summary>
    public unsafe Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        if (texture.DeviceHandle is Uploaded u)
        {
            if (u.Version != texture.Version)
            {
                fixed (Color32* p = texture.Pixels)
                {
                    RL.UpdateTexture(u.Texture, p);
                }
                u.Version = texture.Version;
            }
            return u.Texture;
        }
        using FrameSteps.Scope step = FrameSteps.Time("uploading pictures");
        Raylib_cs.Texture2D t;
        fixed (Color32* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            t = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(t, texture.Smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        texture.DeviceHandle = new Uploaded { Texture = t, Version = texture.Version };
        _owned.Add(t);
        return t;
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.DeviceHandle is Uploaded u)
        {
            RL.UnloadTexture(u.Texture);
            _owned.RemoveAll(t => t.Id == u.Texture.Id);
            texture.DeviceHandle = null;
        }
    }

    public static RlColor ToRl(Color c)
    {
        Color32 b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        foreach (Raylib_cs.Texture2D t in _owned)
        {
            RL.UnloadTexture(t);
        }
        foreach (Raylib_cs.Font f in _fonts)
        {
            RL.UnloadFont(f);
        }
        DropScreenPicture();
        UnloadFlatShader();
        UnloadLit();
        UnloadInstanced();
    }

    private sealed class RaylibFont(Raylib_cs.Font font, int baseSize) : IFont
    {
        public Raylib_cs.Font Font { get; } = font;
        public int BaseSize { get; } = baseSize;
    }
}
