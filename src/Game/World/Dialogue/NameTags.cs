using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Game.Art;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The name-tag backgrounds of the full-screen conversation, drawn from the "nametag" source: a
/// rounded ribbon with folded tails, set in the speaker's colour and rasterised at the size the
/// window shows it (once for each window scale, the same for every engine run).
/// </summary>
public static class NameTags
{
    public const int Width = 260;
    public const int Height = 64;

    /// <summary>The source's own colour, which the speaker's colour replaces.</summary>
    public const string SourceColour = "#e8734d";

    /// <summary>Ribbon colour per speaker, by the speaker's number.</summary>
    public static readonly Color[] Colors =
    {
        new(0.6f, 0.6f, 0.6f), new(0.93f, 0.42f, 0.3f), new(0.38f, 0.58f, 0.85f), new(0.78f, 0.46f, 0.28f), new(0.33f, 0.4f, 0.52f), new(0.68f, 0.38f, 0.85f),
        new(0.95f, 0.68f, 0.18f), new(0.58f, 0.48f, 0.75f), new(0.27f, 0.48f, 0.7f), new(0.25f, 0.68f, 0.85f), new(0.48f, 0.53f, 0.6f),
    };

    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<float, Lazy<UISprite[]>> Tags = new();
    /// <summary>Which speaker and scale each tag was made for, so a new window scale can ask for it again.</summary>
    [ProcessWide("pictures rasterised from their sources, the same for every engine run")]
    private static readonly ConditionalWeakTable<UISprite, Origin> Origins = new();

    private sealed record Origin(int Speaker, float Scale);

    /// <summary>The tag of a speaker's number (the grey one for numbers outside the table).</summary>
    public static UISprite For(Actions.Character c) => For(c, GameArt.CurrentScale);

    public static UISprite For(Actions.Character c, float scale)
    {
        int i = (int)c;
        UISprite[] tags = All(scale);
        return tags[i >= 0 && i < tags.Length ? i : 0];
    }

    /// <summary>Rasterises every tag for this window scale now (the program does it on a worker thread).</summary>
    public static void Prepare(float scale) => _ = All(scale);

    /// <summary>
    /// The same speaker's tag made for another scale; null when the sprite is no tag or already
    /// fits the scale (rasterises what is not made yet, so the rescaler asks once they are warm).
    /// </summary>
    public static UISprite? Refit(UISprite? tag, float scale) =>
        tag != null && Origins.TryGetValue(tag, out Origin? o) && o.Scale != scale ? All(scale)[o.Speaker] : null;

    /// <summary>The tag source in a speaker's colour, as one SVG; null when the source is missing.</summary>
    public static string? Compose(Color colour) => GameArt.Source("nametag") is { } svg
        ? Encoding.UTF8.GetString(svg).Replace(SourceColour, Hex(colour), StringComparison.OrdinalIgnoreCase)
        : null;

    private static UISprite[] All(float scale) => Tags.GetOrAdd(scale, static s => new Lazy<UISprite[]>(
        () => Make(s), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static UISprite[] Make(float scale)
    {
        int w = (int)MathF.Ceiling(Width * scale);
        int h = (int)MathF.Ceiling(Height * scale);
        return Colors.Select((c, i) =>
        {
            string name = "nametag_" + (Actions.Character)i;
            string? svg = Compose(c);
            Texture2D tex = GameArt.FromSource(svg == null ? null : Encoding.UTF8.GetBytes(svg), name, w, h);
            var sprite = new UISprite(tex) { Name = name };
            Origins.AddOrUpdate(sprite, new Origin(i, scale));
            return sprite;
        }).ToArray();
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
