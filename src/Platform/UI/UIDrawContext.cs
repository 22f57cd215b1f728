using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// What an element draws with: the device and the matrix from the element's own units (y up) to
/// device pixels (y down), and the opacity inherited from canvas groups.
/// </summary>
public sealed class UIDrawContext
{
    private readonly Vector2[] _quad = new Vector2[4];
    private readonly Vector2[] _uvs = new Vector2[4];
    private readonly Vector2[] _tris = new Vector2[6];
    private Vector2[] _fan = new Vector2[64];

    internal UIDrawContext(IGraphicsDevice device)
    {
        Device = device;
    }

    public IGraphicsDevice Device { get; }

    /// <summary>Element units to device pixels.</summary>
    public Matrix4x4 ToDevice { get; internal set; }

    public float Alpha { get; internal set; } = 1f;

    /// <summary>No rotation: rectangles stay rectangles on the device.</summary>
    public bool AxisAligned => MathF.Abs(ToDevice.M12) < 1e-4f && MathF.Abs(ToDevice.M21) < 1e-4f;

    /// <summary>Device pixels per element unit, vertically.</summary>
    public float PixelScale => MathF.Sqrt(ToDevice.M21 * ToDevice.M21 + ToDevice.M22 * ToDevice.M22);

    public Vector2 ToDevicePoint(Vector2 local) => Vector2.Transform(local, ToDevice);

    /// <summary>The clip rectangles in force (device pixels), innermost last.</summary>
    internal IReadOnlyList<Rect> Clips { get; init; } = Array.Empty<Rect>();

    /// <summary>Clips to a rectangle of the device as well as to the clips in force, until <see cref="EndClipped"/>.</summary>
    internal void BeginClipped(Rect deviceRect)
    {
        if (Clips.Count > 0)
        {
            Rect outer = Clips[^1];
            float x0 = MathF.Max(deviceRect.XMin, outer.XMin), y0 = MathF.Max(deviceRect.YMin, outer.YMin);
            float x1 = MathF.Min(deviceRect.XMax, outer.XMax), y1 = MathF.Min(deviceRect.YMax, outer.YMax);
            Device.EndClip();
            deviceRect = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        Device.BeginClip(deviceRect);
    }

    /// <summary>Restores the clips in force before <see cref="BeginClipped"/>.</summary>
    internal void EndClipped()
    {
        Device.EndClip();
        if (Clips.Count > 0)
        {
            Device.BeginClip(Clips[^1]);
        }
    }

    /// <summary>A shadow's colour replaces every colour drawn (its opacity still multiplies).</summary>
    internal Color? Override { get; set; }

    public Color Tint(Color c)
        => Override is { } o ? new Color(o.R, o.G, o.B, o.A * c.A * Alpha) : new Color(c.R, c.G, c.B, c.A * Alpha);

    public void FillRect(Rect local, Color color)
    {
        Color c = Tint(color);
        if (c.A <= 0f || local.Width <= 0f || local.Height <= 0f)
        {
            return;
        }
        Vector2 a = ToDevicePoint(new Vector2(local.XMin, local.YMin));
        Vector2 b = ToDevicePoint(new Vector2(local.XMax, local.YMin));
        Vector2 d = ToDevicePoint(new Vector2(local.XMax, local.YMax));
        Vector2 e = ToDevicePoint(new Vector2(local.XMin, local.YMax));
        _tris[0] = a;
        _tris[1] = b;
        _tris[2] = d;
        _tris[3] = a;
        _tris[4] = d;
        _tris[5] = e;
        Device.DrawTriangles(_tris, c);
    }

    /// <summary>Draws a texture into a local rectangle; <paramref name="uv"/> in 0..1 with v from the top.</summary>
    public void DrawTexture(Texture2D texture, Rect local, Rect uv, Color color)
    {
        Color c = Tint(color);
        if (c.A <= 0f || local.Width <= 0f || local.Height <= 0f)
        {
            return;
        }
        Vector2 tl = ToDevicePoint(new Vector2(local.XMin, local.YMax));
        Vector2 br = ToDevicePoint(new Vector2(local.XMax, local.YMin));
        if (AxisAligned && br.X > tl.X && br.Y > tl.Y)
        {
            var src = new Rect(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
            Device.DrawTexture(texture, src, Rect.MinMax(tl.X, tl.Y, br.X, br.Y), c);
            return;
        }
        _quad[0] = ToDevicePoint(new Vector2(local.XMin, local.YMin));
        _quad[1] = ToDevicePoint(new Vector2(local.XMax, local.YMin));
        _quad[2] = ToDevicePoint(new Vector2(local.XMax, local.YMax));
        _quad[3] = ToDevicePoint(new Vector2(local.XMin, local.YMax));
        _uvs[0] = new Vector2(uv.XMin, uv.YMax);
        _uvs[1] = new Vector2(uv.XMax, uv.YMax);
        _uvs[2] = new Vector2(uv.XMax, uv.YMin);
        _uvs[3] = new Vector2(uv.XMin, uv.YMin);
        Device.DrawTexturedQuad(texture, _quad, _uvs, c);
    }

    /// <summary>Draws a textured quad given by four local corners (counter-clockwise from bottom-left) and their UVs.</summary>
    public void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> uvs, Color color)
    {
        Color c = Tint(color);
        if (c.A <= 0f)
        {
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            _quad[i] = ToDevicePoint(local[i]);
            _uvs[i] = uvs[i];
        }
        Device.DrawTexturedQuad(texture, _quad, _uvs, c);
    }

    /// <summary>Fills a convex polygon of local points.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> local, Color color)
    {
        Color c = Tint(color);
        if (c.A <= 0f || local.Length < 3)
        {
            return;
        }
        int n = (local.Length - 2) * 3;
        if (_fan.Length < n)
        {
            _fan = new Vector2[Math.Max(n, _fan.Length * 2)];
        }
        Span<Vector2> v = _fan.AsSpan(0, n);
        Vector2 o = ToDevicePoint(local[0]);
        for (int i = 1; i < local.Length - 1; i++)
        {
            v[(i - 1) * 3] = o;
            v[(i - 1) * 3 + 1] = ToDevicePoint(local[i]);
            v[(i - 1) * 3 + 2] = ToDevicePoint(local[i + 1]);
        }
        Device.DrawTriangles(v, c);
    }

    public void DrawRenderTexture(RenderTexture texture, Rect local, Rect uv, Color color)
    {
        Color c = Tint(color);
        if (c.A <= 0f)
        {
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = ToDevicePoint(new Vector2(local.XMin, local.YMin));
        corners[1] = ToDevicePoint(new Vector2(local.XMax, local.YMin));
        corners[2] = ToDevicePoint(new Vector2(local.XMax, local.YMax));
        corners[3] = ToDevicePoint(new Vector2(local.XMin, local.YMax));
        var src = new Rect(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Device.DrawRenderTexture(texture, src, RectTransform.Bounds(corners), c);
    }

    /// <summary>Draws one line of text with its top-left corner at a local point, at a size in local units.</summary>
    public void DrawText(string fontPath, string text, Vector2 localTopLeft, float size, Color color)
    {
        Color c = Tint(color);
        if (c.A <= 0f || text.Length == 0)
        {
            return;
        }
        float px = size * PixelScale;
        IFont font = Fonts.Get(Device, fontPath, TextMetrics.Bucket(px));
        if (AxisAligned && ToDevice.M22 < 0f && ToDevice.M11 > 0f)
        {
            Vector2 p = ToDevicePoint(localTopLeft);
            Device.DrawText(font, text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), px, 0f, c);
            return;
        }
        // Text space runs down from the top-left corner; flipping it into the element's y-up units
        // and then onto the device keeps the glyphs upright under any rotation.
        Matrix4x4 m = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(localTopLeft.X, localTopLeft.Y, 0f) * ToDevice;
        Device.PushMatrix(m);
        Device.DrawText(font, text, Vector2.Zero, size, 0f, c);
        Device.PopMatrix();
    }
}
