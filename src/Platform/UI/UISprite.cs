using System.Runtime.CompilerServices;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Platform.UI;

/// <summary>
/// A picture for UI images: a region of a texture (pixels, rows from the top) with an optional
/// border that stays unscaled when the image is drawn sliced (rounded panels, frames).
/// </summary>
public sealed class UISprite
{
    public UISprite(Texture2D texture, Rect? region = null, Vector4 border = default)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels with rows from the top.</summary>
    public Rect Region { get; }

    /// <summary>Unscaled border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => Region.Size;

    [ProcessWide("a picture's UI view, made once from the picture itself")]
    private static readonly ConditionalWeakTable<Sprite, UISprite> FromWorld = new();

    public static implicit operator UISprite(Texture2D texture) => new(texture) { Name = texture.Name };

    /// <summary>A world sprite shown in the UI: the same part of the same picture, made once per sprite.</summary>
    public static implicit operator UISprite(Sprite sprite)
        => FromWorld.GetValue(sprite, static s =>
        {
            // World sprites count rows from the bottom, UI regions from the top.
            var region = new Rect(s.Rect.X, s.Texture.Height - s.Rect.Y - s.Rect.Height, s.Rect.Width, s.Rect.Height);
            return new UISprite(s.Texture, region) { Name = s.Name };
        });

    /// <summary>UV rectangle (0..1, v from the top) of a part of the region given in region fractions (y up).</summary>
    internal Rect Uv(float fx0, float fy0, float fx1, float fy1)
    {
        float w = Texture.Width;
        float h = Texture.Height;
        float u0 = (Region.X + fx0 * Region.Width) / w;
        float u1 = (Region.X + fx1 * Region.Width) / w;
        // Region fractions are measured upwards, texture rows downwards.
        float v0 = (Region.Y + (1f - fy1) * Region.Height) / h;
        float v1 = (Region.Y + (1f - fy0) * Region.Height) / h;
        return Rect.MinMax(u0, v0, u1, v1);
    }
}
