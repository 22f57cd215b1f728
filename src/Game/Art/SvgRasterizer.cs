using SkiaSharp;
using Svg.Skia;

namespace Game.Art;

/// <summary>
/// Turns an SVG source into pixels at the size asked, so a picture is as sharp in a 2560 × 1080
/// window as in a small one. Safe on any thread: each call has its own drawing surface.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>The largest side we rasterise: a source asking for more is a mistake, not a picture.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Draws the SVG stretched to <paramref name="width"/> × <paramref name="height"/> pixels and
    /// returns them as a picture (rows from the top, straight alpha). A source that is not SVG, or
    /// draws nothing, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Texture2D Rasterize(byte[] svg, int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture of {width} × {height} pixels cannot be made");
        }
        using var stream = new MemoryStream(svg, writable: false);
        using var source = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = source.Load(stream);
        }
        // The reader fails in its own ways on what is not SVG (an HTML page gets as far as a null
        // reference inside it): any failure of the reader is a source we cannot read.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The picture {name} is not a readable SVG: {e.Message}", e);
        }
        if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            throw new InvalidDataException($"The picture {name} is not a readable SVG");
        }
        SKRect bounds = picture.CullRect;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var pixels = new Color32[width * height];
        ReadOnlySpan<byte> bytes = bitmap.GetPixelSpan();
        for (int i = 0; i < pixels.Length; i++)
        {
            int o = i * 4;
            pixels[i] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
        }
        return new Texture2D(width, height, pixels) { Name = name };
    }
}
