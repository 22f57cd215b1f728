using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Platform.UI;

namespace Game.Art;

/// <summary>
/// The game's pictures drawn from the SVG sources in Resources/Art: each is rasterised once for
/// each pixel size it is asked at (the size the window needs), on whatever thread asks first, and
/// handed out as the engine's picture types. A panel source names its nine-slice border in its root
/// element (data-slice="N", in the source's own units), so a frame keeps its corners at any size.
/// </summary>
public static partial class GameArt
{
    /// <summary>The folder of the sources, under the resources.</summary>
    public const string Folder = "Art";

    /// <summary>The design's canvas: the hub and the popups are laid out for a screen this tall.</summary>
    public const float DesignHeight = 1080f;

    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<string, byte[]?> Sources = new(StringComparer.Ordinal);
    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<(string Name, int Width, int Height), Lazy<Texture2D>> Pictures = new();
    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<(string Name, int Width, int Height), UISprite> Sprites = new();
    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<(string Name, float Design, float Scale), UISprite> IconSprites = new();
    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<string, (Vector2 Size, float Slice)> Measures = new(StringComparer.Ordinal);
    [ProcessWide("a broken source is the program's, said once")]
    private static readonly ConcurrentDictionary<string, byte> Reported = new(StringComparer.Ordinal);

    /// <summary>What each picture handed out was asked as, so a new window scale can ask for it again.</summary>
    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConditionalWeakTable<UISprite, Origin> Origins = new();

    private sealed record Origin(string Name, float DesignSize, bool IsPanel, float Scale);

    /// <summary>Where the sources are read from.</summary>
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "Resources", Folder);

    /// <summary>
    /// Pixels per design unit for a window: the canvases match the screen's smaller ratio to
    /// 1920 × 1080 (as the hub's canvas does), rounded up to quarter steps so a few sizes cover
    /// every window and nothing is drawn smaller than it shows.
    /// </summary>
    public static float PixelScale(int screenWidth, int screenHeight)
    {
        float s = MathF.Min(screenWidth / 1920f, screenHeight / DesignHeight);
        return Math.Clamp(MathF.Ceiling(s * 4f) / 4f, 0.5f, 4f);
    }

    /// <summary>Pixels per design unit for the window as it is now.</summary>
    public static float CurrentScale => PixelScale(Screen.Width, Screen.Height);

    /// <summary>Whether a source of this name is shipped.</summary>
    public static bool Has(string name) => Source(name) != null;

    /// <summary>The source's bytes, or null when there is no such file.</summary>
    public static byte[]? Source(string name) => Sources.GetOrAdd(name, static n =>
    {
        string file = Path.Combine(Root, n + ".svg");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    });

    /// <summary>The picture rasterised at exactly this many pixels (made once per size).</summary>
    public static Texture2D Picture(string name, int width, int height)
    {
        width = Math.Clamp(width, 1, SvgRasterizer.MaxSide);
        height = Math.Clamp(height, 1, SvgRasterizer.MaxSide);
        return Pictures.GetOrAdd((name, width, height), static key => new Lazy<Texture2D>(
            () => Make(key.Name, key.Width, key.Height), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// An icon whose longer side is shown <paramref name="designSize"/> units long, sharp at the
    /// window's scale (the other side keeps the source's proportions).
    /// </summary>
    public static UISprite Icon(string name, float designSize) => Icon(name, designSize, CurrentScale);

    public static UISprite Icon(string name, float designSize, float scale)
        => IconSprites.GetOrAdd((name, designSize, scale), static key =>
        {
            Vector2 size = Measure(key.Name).Size;
            float longer = MathF.Max(size.X, size.Y);
            int w = Math.Max(4, (int)MathF.Ceiling(key.Design * key.Scale * size.X / longer));
            int h = Math.Max(4, (int)MathF.Ceiling(key.Design * key.Scale * size.Y / longer));
            // one picture for each pixel size; one sprite for each way it was asked, so a new scale knows what to ask again
            var sprite = new UISprite(Picture(key.Name, w, h)) { Name = key.Name };
            Origins.AddOrUpdate(sprite, new Origin(key.Name, key.Design, false, key.Scale));
            return sprite;
        });

    /// <summary>The same picture as a world sprite (rows from the bottom), for things drawn on the board or in the world.</summary>
    public static Sprite WorldSprite(string name, int pixels, float pixelsPerUnit = 100f)
        => Sprite.Create(Picture(name, pixels, pixels), pixelsPerUnit);

    /// <summary>
    /// A nine-slice frame: the source rasterised at its own size times the scale, with its border
    /// scaled alike; show it with <see cref="Frame"/> so the border keeps its design size.
    /// </summary>
    public static UISprite Panel(string name, float scale)
    {
        (Vector2 size, float slice) = Measure(name);
        int w = Math.Max(4, (int)MathF.Ceiling(size.X * scale));
        int h = Math.Max(4, (int)MathF.Ceiling(size.Y * scale));
        UISprite sprite = Sprites.GetOrAdd((name, w, h), key =>
        {
            Texture2D tex = Picture(key.Name, key.Width, key.Height);
            float b = MathF.Min(slice * scale, MathF.Min(key.Width, key.Height) / 2f - 1f);
            return new UISprite(tex, null, new Vector4(b, b, b, b)) { Name = key.Name };
        });
        Origins.TryAdd(sprite, new Origin(name, 0f, true, scale));
        return sprite;
    }

    /// <summary>
    /// Gives an image showing one of these pictures the same picture made for another scale: an icon
    /// at its design size, a frame with its border kept at its design size. False when the image
    /// shows something else or already fits the scale.
    /// </summary>
    public static bool Refit(Image image, float scale)
    {
        if (image.Sprite is not { } sprite || !Origins.TryGetValue(sprite, out Origin? o) || o.Scale == scale)
        {
            return false;
        }
        if (o.IsPanel)
        {
            // a frame shown at its design border carries the old scale as its multiplier
            bool designBorder = MathF.Abs(image.PixelsPerUnitMultiplier - o.Scale) < 1e-4f;
            image.Sprite = Panel(o.Name, scale);
            if (designBorder)
            {
                image.PixelsPerUnitMultiplier = scale;
            }
        }
        else
        {
            image.Sprite = Icon(o.Name, o.DesignSize, scale);
        }
        return true;
    }

    /// <summary>Shows a nine-slice frame on an image at the window's scale, untinted.</summary>
    public static Image Frame(Image image, string name)
    {
        ArtRescaler.Ensure();
        float scale = CurrentScale;
        image.Sprite = Panel(name, scale);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = scale;
        image.Color = Color.White;
        return image;
    }

    /// <summary>Shows a nine-slice frame that keeps the image's colour: a light source tinted by the colour (bands of a mode's colour).</summary>
    public static Image TintedFrame(Image image, string name)
    {
        Color colour = image.Color;
        Frame(image, name).Color = colour;
        return image;
    }

    /// <summary>Shows an icon on an image, untinted, sized for the image's rectangle.</summary>
    public static Image Show(Image image, string name)
    {
        ArtRescaler.Ensure();
        Vector2 size = image.RectTransform.SizeDelta;
        image.Sprite = Icon(name, MathF.Max(size.X, size.Y));
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        image.Color = Color.White;
        return image;
    }

    /// <summary>Rasterises these pictures now (on the calling thread) so their first use finds them made.</summary>
    public static void Prepare(IEnumerable<(string Name, float DesignSize)> icons, IEnumerable<string> panels, float scale)
    {
        foreach ((string name, float size) in icons)
        {
            _ = Icon(name, size, scale);
        }
        foreach (string panel in panels)
        {
            _ = Panel(panel, scale);
        }
    }

    /// <summary>The source's size in its own units and its nine-slice border (0 when it has none).</summary>
    public static (Vector2 Size, float Slice) Measure(string name) => Measures.GetOrAdd(name, MeasureSource);

    private static (Vector2 Size, float Slice) MeasureSource(string name)
    {
        byte[]? svg = Source(name);
        if (svg == null)
        {
            return (new Vector2(64f, 64f), 0f);
        }
        string head = Encoding.UTF8.GetString(svg, 0, Math.Min(svg.Length, 2048));
        Match box = ViewBox().Match(head);
        Vector2 size = box.Success
            ? new Vector2(Number(box.Groups[3].Value), Number(box.Groups[4].Value))
            : new Vector2(64f, 64f);
        Match slice = Slice().Match(head);
        return (size, slice.Success ? Number(slice.Groups[1].Value) : 0f);
    }

    private static float Number(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f ? v : 0f;

    private static Texture2D Make(string name, int width, int height) => FromSource(Source(name), name, width, height);

    /// <summary>A source's picture, or a clear one of the same size (with one error line per name) when it is missing or broken.</summary>
    internal static Texture2D FromSource(byte[]? svg, string name, int width, int height)
    {
        if (svg != null)
        {
            try
            {
                return SvgRasterizer.Rasterize(svg, width, height, name);
            }
            catch (InvalidDataException e)
            {
                Report(name, e.Message);
            }
        }
        else
        {
            Report(name, $"There is no picture source {name}.svg in {Folder}");
        }
        // A missing or broken source shows nothing rather than stopping the game.
        return new Texture2D(width, height) { Name = name };
    }

    private static void Report(string name, string message)
    {
        if (Reported.TryAdd(name, 0))
        {
            Debug.LogError(message);
        }
    }

    [GeneratedRegex("viewBox\\s*=\\s*\"\\s*([-0-9.]+)[\\s,]+([-0-9.]+)[\\s,]+([0-9.]+)[\\s,]+([0-9.]+)\\s*\"")]
    private static partial Regex ViewBox();

    [GeneratedRegex("data-slice\\s*=\\s*\"\\s*([0-9.]+)\\s*\"")]
    private static partial Regex Slice();
}
