using Platform.UI;
using SkiaSharp;

namespace Game.Scenes.Flow;

/// <summary>
/// The results' header pictures, drawn by code in the title's lettering: per language, element 0
/// the failure header and the others the win headers, one of which a win picks.
/// </summary>
public static class ResultsHeaders
{
    public static readonly IReadOnlyDictionary<string, string[]> Words = new Dictionary<string, string[]>
    {
        ["English"] = new[] { "OH NO!", "WELL DONE!", "GREAT!", "SUPERB!" },
        ["German"] = new[] { "OH NEIN!", "GUT GEMACHT!", "KLASSE!", "SUPER!" },
    };

    /// <summary>The height of a header picture in pixels (the layout's units): the word and its shadow.</summary>
    public const int Height = 112;

    private const float FontSize = 84f, Margin = 14f;

    private static readonly object Gate = new();
    [ProcessWide("pictures painted by code, the same for every engine run; each screen gets lists of its own")]
    private static Dictionary<string, UISprite?[]>? _painted;

    /// <summary>Paints the pictures once, on whichever thread asks first (the start paints them ahead).</summary>
    public static void Paint()
    {
        lock (Gate)
        {
            if (_painted == null)
            {
                var sprites = new Dictionary<string, UISprite?[]>();
                foreach ((string language, string[] words) in Words)
                {
                    sprites[language] = words.Select((w, i) => (UISprite?)Picture(language + "_" + i, w, i > 0)).ToArray();
                }
                _painted = sprites;
            }
        }
    }

    /// <summary>The pictures of every language the results know: failure first, then the wins.</summary>
    public static Dictionary<string, UISprite?[]> Build()
    {
        Paint();
        // The pictures are shared; each results screen gets lists of its own.
        return _painted!.ToDictionary(kv => kv.Key, kv => (UISprite?[])kv.Value.Clone());
    }

    /// <summary>
    /// The word in the title's lettering: the same bold face as "Glimmet Reef", a warm gold for a win
    /// and a sea blue for a loss, a dark rim and the title's soft drop shadow under it.
    /// </summary>
    public static UISprite Picture(string name, string word, bool win)
    {
        using SKTypeface face = TitleFace();
        using var font = new SKFont(face, FontSize);
        float advance = font.MeasureText(word);
        int width = Math.Max(1, (int)MathF.Ceiling(advance + 2 * Margin + 8f)), height = Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float x = Margin, baseline = (height + font.Metrics.CapHeight) / 2f - 4f;
            using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 13, 31, 150) };
            canvas.DrawText(word, x + 5f, baseline + 7f, SKTextAlign.Left, font, shadow);
            using var rim = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 7f,
                StrokeJoin = SKStrokeJoin.Round,
                Color = win ? new SKColor(92, 44, 6) : new SKColor(10, 34, 72),
            };
            canvas.DrawText(word, x, baseline, SKTextAlign.Left, font, rim);
            SKColor top = win ? new SKColor(255, 244, 190) : new SKColor(214, 236, 255);
            SKColor bottom = win ? new SKColor(255, 196, 84) : new SKColor(112, 160, 214);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0f, baseline - font.Metrics.CapHeight), new SKPoint(0f, baseline), new[] { top, bottom }, SKShaderTileMode.Clamp),
            };
            canvas.DrawText(word, x, baseline, SKTextAlign.Left, font, fill);
            canvas.Flush();
        }
        var pixels = new Color32[width * height];
        ReadOnlySpan<byte> bytes = bitmap.GetPixelSpan();
        for (int i = 0; i < pixels.Length; i++)
        {
            int o = i * 4;
            pixels[i] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
        }
        var tex = new Texture2D(width, height, pixels) { Name = "results_header_" + name };
        return new UISprite(tex) { Name = tex.Name };
    }

    // The title's face, shipped with the game; without the file the system's bold face stands in.
    private static SKTypeface TitleFace()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans-Bold.ttf");
        return (File.Exists(file) ? SKTypeface.FromFile(file) : null)
            ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold) ?? SKTypeface.Default;
    }
}
