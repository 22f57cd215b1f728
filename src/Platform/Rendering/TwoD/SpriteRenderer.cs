using Platform.Scenes;

namespace Platform.Rendering.TwoD;

/// <summary>
/// Draws a sprite at its object, tinted, optionally flipped, at its own size or at
/// <see cref="Size"/> (world units before the object's scale), placed by the sprite's pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    /// <summary>When set, the sprite is stretched to this size instead of its own.</summary>
    public Vector2? Size;

    /// <summary>The world rectangle the sprite covers, ignoring rotation (for hit tests and layout).</summary>
    public Rect Bounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            if (!Corners(c))
            {
                return default;
            }
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (Sprite == null || Color.A <= 0f)
        {
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!Corners(corners))
        {
            return;
        }
        (float u0, float v0, float u1, float v1) = Sprite.Uv();
        if (FlipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (FlipY)
        {
            (v0, v1) = (v1, v0);
        }
        Span<Vector2> uvs = stackalloc Vector2[]
        {
            new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1),
        };
        device.DrawTexturedQuad(Sprite.Texture, corners, uvs, Color);
    }

    /// <summary>World corners counter-clockwise from the bottom-left.</summary>
    private bool Corners(Span<Vector2> into)
    {
        if (Sprite == null)
        {
            return false;
        }
        Vector2 size = Size ?? Sprite.Size;
        Vector2 pivot = Sprite.Pivot;
        if (FlipX)
        {
            pivot.X = 1f - pivot.X;
        }
        if (FlipY)
        {
            pivot.Y = 1f - pivot.Y;
        }
        float x0 = -pivot.X * size.X;
        float y0 = -pivot.Y * size.Y;
        float x1 = x0 + size.X;
        float y1 = y0 + size.Y;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        into[0] = World(m, x0, y0);
        into[1] = World(m, x1, y0);
        into[2] = World(m, x1, y1);
        into[3] = World(m, x0, y1);
        return true;
    }

    internal static Vector2 World(in Matrix4x4 m, float x, float y)
        => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
}
