namespace Platform.Rendering.TwoD;

/// <summary>
/// A part of a picture to draw in the world: its rectangle in the texture (pixels, from the
/// bottom-left, as the engine's sprites use), its pivot (0..1 within that rectangle) and how many
/// of its pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>The point the sprite turns around and is placed by, 0..1 over its rectangle ((0.5, 0.5) is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    /// <summary>The whole picture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f)
        => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Texture coordinates (0..1, v from the top as textures are stored) of the rectangle's corners.</summary>
    internal (float U0, float V0, float U1, float V1) Uv()
    {
        float u0 = Rect.X / Texture.Width;
        float u1 = (Rect.X + Rect.Width) / Texture.Width;
        // Rect counts rows from the bottom; textures keep rows from the top.
        float vBottom = 1f - Rect.Y / Texture.Height;
        float vTop = 1f - (Rect.Y + Rect.Height) / Texture.Height;
        return (u0, vBottom, u1, vTop);
    }
}
