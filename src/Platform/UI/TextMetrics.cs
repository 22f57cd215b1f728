using Platform.Rendering;
using Platform.Timing;

namespace Platform.UI;

/// <summary>
/// Text sizes for layout. With a device the font's real advances are used; headless (no device)
/// the rough metrics of <see cref="NullGraphicsDevice"/> stand in, so layout still has sizes.
/// </summary>
public static class TextMetrics
{
    private static readonly NullGraphicsDevice Fallback = new();
    private static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128 };

    /// <summary>Every size a font is rasterised at for text (a program may bake them ahead).</summary>
    public static IReadOnlyList<int> Sizes => Buckets;

    /// <summary>The font size to rasterise at for text drawn at <paramref name="pixels"/> pixels high.</summary>
    public static int Bucket(float pixels)
    {
        foreach (int b in Buckets)
        {
            if (pixels <= b * 1.05f)
            {
                return b;
            }
        }
        return Buckets[^1];
    }

    /// <summary>Width of one line of text at a size, in the same units as the size.</summary>
    public static float Width(string? fontPath, string text, float size)
    {
        if (text.Length == 0)
        {
            return 0f;
        }
        IGraphicsDevice? device = Engine.HasCurrent ? Engine.Current.Graphics : null;
        if (device == null || device is NullGraphicsDevice)
        {
            return Fallback.MeasureText(Fallback.DefaultFont, text, size, 0f).X;
        }
        IFont font = Fonts.Get(device, fontPath, 64);
        return device.MeasureText(font, text, size, 0f).X;
    }
}
