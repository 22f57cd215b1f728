/*
 * Draws two kinds of HUD sprite as textured quads: one cropped from the right to a share of its
 * width, and one cut into a three by three grid so that it can be resized without stretching its
 * corners. Both renderers build corners in local space, pass them through HudDraw.Apply with the
 * object's matrix, and hand them to the device with matching texture coordinates.
 */
namespace Game.Puzzle;

/// <summary>A sprite of which only a share shows, from its left edge: the HUD's goal bar.</summary>
public sealed class FilledSpriteRenderer : Renderer
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public Color Color = Color.White;

    public float fillAmount
    {
        get => _fillAmount;
        // Clamping keeps the right edge within the sprite and its texture coordinate between 0 and
        // 1.
        set => _fillAmount = Mathf.Clamp01(value);
    }

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (Sprite == null || Color.A <= 0f || _fillAmount <= 0f)
        {
            return;
        }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector2 size = Sprite.Size;
        float x0 = -Sprite.Pivot.X * size.X, y0 = -Sprite.Pivot.Y * size.Y;
        // Only the right edge moves: with width 2, pivot 0.5 and fill 0.25, x runs from -1 to
        // -0.5. The texture is cut at the same share, so the picture is cropped, not squeezed.
        float x1 = x0 + size.X * _fillAmount;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = HudDraw.Apply(m, x0, y0);
        corners[1] = HudDraw.Apply(m, x1, y0);
        corners[2] = HudDraw.Apply(m, x1, y0 + size.Y);
        corners[3] = HudDraw.Apply(m, x0, y0 + size.Y);
        Span<Vector2> uv = stackalloc Vector2[4];
        // V runs against local Y: the lower corners take 1 and the upper ones 0, in the same order
        // as the corners.
        uv[0] = new Vector2(0f, 1f);
        uv[1] = new Vector2(_fillAmount, 1f);
        uv[2] = new Vector2(_fillAmount, 0f);
        uv[3] = new Vector2(0f, 0f);
        device.DrawTexturedQuad(Sprite.Texture, corners, uv, Color);
    }
}

/// <summary>A sprite stretched to a size in world units whose corners keep their shape: the powerups panel.</summary>
public sealed class SlicedSpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>Width and height in world units, centred on the object.</summary>
    public Vector2 size = new(1f, 1f);

    /// <summary>The corner size, in the sprite's pixels.</summary>
    public float borderPixels = 24f;

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (Sprite == null || Color.A <= 0f)
        {
            return;
        }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        // Capped at half the shorter side so opposite borders never cross: 24 pixels at 100 per
        // unit give 0.24, but a height of 0.3 limits it to 0.15.
        float b = MathF.Min(borderPixels / Sprite.PixelsPerUnit, MathF.Min(size.X, size.Y) / 2f);
        // Not capped like b, so a small panel shrinks the whole corner picture instead of cropping
        // it.
        float bu = borderPixels / Sprite.Texture.Width, bv = borderPixels / Sprite.Texture.Height;
        float[] xs = { -size.X / 2f, -size.X / 2f + b, size.X / 2f - b, size.X / 2f };
        float[] ys = { -size.Y / 2f, -size.Y / 2f + b, size.Y / 2f - b, size.Y / 2f };
        float[] us = { 0f, bu, 1f - bu, 1f };
        float[] vs = { 1f, 1f - bv, bv, 0f };
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        // Neighbouring cells share their edge values, which leaves no gap between them; only the
        // middle row and column stretch with size.
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                corners[0] = HudDraw.Apply(m, xs[i], ys[j]);
                corners[1] = HudDraw.Apply(m, xs[i + 1], ys[j]);
                corners[2] = HudDraw.Apply(m, xs[i + 1], ys[j + 1]);
                corners[3] = HudDraw.Apply(m, xs[i], ys[j + 1]);
                uv[0] = new Vector2(us[i], vs[j]);
                uv[1] = new Vector2(us[i + 1], vs[j]);
                uv[2] = new Vector2(us[i + 1], vs[j + 1]);
                uv[3] = new Vector2(us[i], vs[j + 1]);
                device.DrawTexturedQuad(Sprite.Texture, corners, uv, Color);
            }
        }
    }
}

internal static class HudDraw
{
    public static Vector2 Apply(in Matrix4x4 m, float x, float y)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }
}
