using Platform.Rendering;

namespace Platform.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine parts: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the picture shows (bars, timers).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A picture (or a plain colour without one) filling the element's rectangle: simple, sliced by the
/// sprite's border, or partly filled horizontally, vertically or radially.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public UISprite? Sprite;
    public ImageType Type = ImageType.Simple;

    /// <summary>A simple or filled picture keeps its proportions, centred in the rectangle.</summary>
    public bool PreserveAspect;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;

    public bool FillClockwise = true;

    public bool FillCenter = true;

    /// <summary>Sprite pixels per canvas unit of a sliced border.</summary>
    public float PixelsPerUnitMultiplier = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    public override Vector2 PreferredSize => Sprite?.Size ?? Vector2.Zero;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
        {
            RectTransform rt = RectTransform;
            rt.SetSizeWithCurrentAnchors(0, Sprite.Size.X);
            rt.SetSizeWithCurrentAnchors(1, Sprite.Size.Y);
        }
    }

    protected internal override void OnDraw(UIDrawContext context, Rect rect)
    {
        Color color = DrawColor;
        if (Type == ImageType.Sliced && Sprite != null && Sprite.Border != Vector4.Zero)
        {
            DrawSliced(context, rect, color);
            return;
        }
        if (PreserveAspect && Sprite != null && Sprite.Size.X > 0 && Sprite.Size.Y > 0)
        {
            rect = FitAspect(rect, Sprite.Size.X / Sprite.Size.Y);
        }
        if (Type == ImageType.Filled)
        {
            DrawFilled(context, rect, color);
            return;
        }
        DrawPart(context, rect, 0f, 0f, 1f, 1f, color);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / MathF.Max(1e-5f, r.Height) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.Center.X - w / 2f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Center.Y - h / 2f, r.Width, h);
    }

    // Draws the part of the picture between the region fractions into a local rectangle.
    private void DrawPart(UIDrawContext context, Rect local, float fx0, float fy0, float fx1, float fy1, Color color)
    {
        if (Sprite == null)
        {
            context.FillRect(local, color);
            return;
        }
        context.DrawTexture(Sprite.Texture, local, Sprite.Uv(fx0, fy0, fx1, fy1), color);
    }

    private void DrawSliced(UIDrawContext context, Rect rect, Color color)
    {
        UISprite s = Sprite!;
        float ppu = MathF.Max(1e-3f, PixelsPerUnitMultiplier);
        // Border in local units, shrunk together when the rectangle is smaller than both borders.
        float l = s.Border.X / ppu, b = s.Border.Y / ppu, r = s.Border.Z / ppu, t = s.Border.W / ppu;
        float sx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float sy = b + t > rect.Height && b + t > 0 ? rect.Height / (b + t) : 1f;
        l *= sx;
        r *= sx;
        b *= sy;
        t *= sy;
        float[] xs = { rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax };
        float[] ys = { rect.YMin, rect.YMin + b, rect.YMax - t, rect.YMax };
        float[] fx = { 0f, s.Border.X / s.Size.X, 1f - s.Border.Z / s.Size.X, 1f };
        float[] fy = { 0f, s.Border.Y / s.Size.Y, 1f - s.Border.W / s.Size.Y, 1f };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter)
                {
                    continue;
                }
                Rect part = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (part.Width > 0 && part.Height > 0)
                {
                    context.DrawTexture(s.Texture, part, s.Uv(fx[i], fy[j], fx[i + 1], fy[j + 1]), color);
                }
            }
        }
    }

    private void DrawFilled(UIDrawContext context, Rect rect, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    DrawPart(context, Rect.MinMax(rect.XMax - rect.Width * f, rect.YMin, rect.XMax, rect.YMax), 1f - f, 0f, 1f, 1f, color);
                }
                else
                {
                    DrawPart(context, Rect.MinMax(rect.XMin, rect.YMin, rect.XMin + rect.Width * f, rect.YMax), 0f, 0f, f, 1f, color);
                }
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    DrawPart(context, Rect.MinMax(rect.XMin, rect.YMax - rect.Height * f, rect.XMax, rect.YMax), 0f, 1f - f, 1f, 1f, color);
                }
                else
                {
                    DrawPart(context, Rect.MinMax(rect.XMin, rect.YMin, rect.XMax, rect.YMin + rect.Height * f), 0f, 0f, 1f, f, color);
                }
                break;
            default:
                DrawRadial(context, rect, f, color);
                break;
        }
    }

    // The radial fill's edge points, kept for the next frame.
    [Platform.Scenes.NonCloned]
    private Vector2[] _radial = Array.Empty<Vector2>();

    private void DrawRadial(UIDrawContext context, Rect rect, float f, Color color)
    {
        float start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        float sweep = 360f * f * (FillClockwise ? -1f : 1f);
        // Points on the rectangle's edge every few degrees; the fan from the centre covers the filled part.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        Vector2 c = rect.Center;
        if (_radial.Length < steps + 2)
        {
            _radial = new Vector2[Math.Max(steps + 2, 64)];
        }
        Span<Vector2> pts = _radial.AsSpan(0, steps + 2);
        pts[0] = c;
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * Mathf.Deg2Rad;
            pts[i + 1] = EdgePoint(rect, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        if (Sprite == null)
        {
            context.FillPolygon(pts, color);
            return;
        }
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        for (int i = 1; i < pts.Length - 1; i++)
        {
            quad[0] = c;
            quad[1] = pts[i];
            quad[2] = pts[i + 1];
            quad[3] = pts[i + 1];
            for (int k = 0; k < 4; k++)
            {
                float fx = (quad[k].X - rect.X) / rect.Width;
                float fy = (quad[k].Y - rect.Y) / rect.Height;
                Rect uv = Sprite.Uv(fx, fy, fx, fy);
                uvs[k] = new Vector2(uv.X, uv.Y);
            }
            context.DrawTexturedQuad(Sprite.Texture, quad, uvs, color);
        }
    }

    private static Vector2 EdgePoint(Rect r, Vector2 dir)
    {
        Vector2 half = r.Size / 2f;
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
        return r.Center + dir * MathF.Min(tx, ty);
    }
}

/// <summary>A whole texture, or what a camera drew into a render texture, shown in the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;

    /// <summary>Shown instead of <see cref="Texture"/> when set (items drawn by a camera).</summary>
    public RenderTexture? RenderTexture;

    /// <summary>The part of the picture shown, as fractions with y up.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    public override Vector2 PreferredSize
        => RenderTexture != null ? new Vector2(RenderTexture.Width, RenderTexture.Height)
        : Texture != null ? new Vector2(Texture.Width, Texture.Height) : Vector2.Zero;

    protected internal override void OnDraw(UIDrawContext context, Rect rect)
    {
        var uv = new Rect(UvRect.X, 1f - UvRect.YMax, UvRect.Width, UvRect.Height);
        if (RenderTexture != null)
        {
            context.DrawRenderTexture(RenderTexture, rect, uv, DrawColor);
        }
        else if (Texture != null)
        {
            context.DrawTexture(Texture, rect, uv, DrawColor);
        }
        else
        {
            context.FillRect(rect, DrawColor);
        }
    }
}
