using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>
/// The results' header pictures, drawn by code in round "bubble" letters: per language, element 0
/// the failure header and the others the win headers, one of which a win picks.
/// </summary>
public static class ResultsHeaders
{
    public static readonly IReadOnlyDictionary<string, string[]> Words = new Dictionary<string, string[]>
    {
        ["English"] = new[] { "OH NO!", "WELL DONE!", "GREAT!", "SUPERB!" },
        ["German"] = new[] { "OH NEIN!", "GUT GEMACHT!", "KLASSE!", "SUPER!" },
    };

    private const int Cell = 13, Margin = 18;

    // 5 × 7 cells per letter, rows from the top.
    internal static readonly IReadOnlyDictionary<char, string[]> Glyphs = new Dictionary<char, string[]>
    {
        ['A'] = new[] { "01110", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['B'] = new[] { "11110", "10001", "10001", "11110", "10001", "10001", "11110" },
        ['C'] = new[] { "01111", "10000", "10000", "10000", "10000", "10000", "01111" },
        ['D'] = new[] { "11110", "10001", "10001", "10001", "10001", "10001", "11110" },
        ['E'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "11111" },
        ['G'] = new[] { "01111", "10000", "10000", "10111", "10001", "10001", "01111" },
        ['H'] = new[] { "10001", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['I'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "11111" },
        ['K'] = new[] { "10001", "10010", "10100", "11000", "10100", "10010", "10001" },
        ['L'] = new[] { "10000", "10000", "10000", "10000", "10000", "10000", "11111" },
        ['M'] = new[] { "10001", "11011", "10101", "10101", "10001", "10001", "10001" },
        ['N'] = new[] { "10001", "11001", "10101", "10011", "10001", "10001", "10001" },
        ['O'] = new[] { "01110", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['P'] = new[] { "11110", "10001", "10001", "11110", "10000", "10000", "10000" },
        ['R'] = new[] { "11110", "10001", "10001", "11110", "10100", "10010", "10001" },
        ['S'] = new[] { "01111", "10000", "10000", "01110", "00001", "00001", "11110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
        ['U'] = new[] { "10001", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['W'] = new[] { "10001", "10001", "10001", "10101", "10101", "10101", "01010" },
        ['!'] = new[] { "00100", "00100", "00100", "00100", "00100", "00000", "00100" },
    };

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

    /// <summary>The word in bubble letters: a dark rim, then the fill shaded from top to bottom.</summary>
    public static UISprite Picture(string name, string word, bool win)
    {
        var cells = new List<(int X, int Y)>();
        int column = 0;
        foreach (char ch in word)
        {
            if (ch == ' ')
            {
                column += 3;
                continue;
            }
            if (!Glyphs.TryGetValue(ch, out string[]? rows))
            {
                continue;
            }
            for (int y = 0; y < 7; y++)
            {
                for (int x = 0; x < 5; x++)
                {
                    if (rows[y][x] == '1')
                    {
                        cells.Add((column + x, y));
                    }
                }
            }
            column += 6;
        }
        int width = Math.Max(1, column - 1) * Cell + 2 * Margin, height = 7 * Cell + 2 * Margin;
        var tex = new Texture2D(width, height) { Name = "results_header_" + name };
        Color rim = win ? new Color(0.45f, 0.2f, 0.02f) : new Color(0.05f, 0.14f, 0.3f);
        Color top = win ? new Color(1f, 0.95f, 0.55f) : new Color(0.8f, 0.92f, 1f);
        Color bottom = win ? new Color(1f, 0.6f, 0.12f) : new Color(0.42f, 0.6f, 0.82f);
        var alpha = new float[width * height];
        var colour = new Color[width * height];
        Stamp(cells, width, height, Cell * 0.74f + 4f, alpha, colour, (_, _) => rim);
        Stamp(cells, width, height, Cell * 0.74f, alpha, colour, (_, y) => Color.Lerp(top, bottom, (y - Margin) / (7f * Cell)));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color c = colour[y * width + x];
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, alpha[y * width + x]).ToColor32());
            }
        }
        tex.Apply();
        return new UISprite(tex) { Name = tex.Name };
    }

    // Every lit cell is a round dot; dots close together melt into letters.
    private static void Stamp(List<(int X, int Y)> cells, int width, int height, float radius, float[] alpha, Color[] colour, Func<int, int, Color> shade)
    {
        int reach = (int)MathF.Ceiling(radius) + 1;
        foreach ((int cx, int cy) in cells)
        {
            float mx = Margin + (cx + 0.5f) * Cell, my = Margin + (cy + 0.5f) * Cell;
            for (int y = Math.Max(0, (int)my - reach); y < Math.Min(height, (int)my + reach); y++)
            {
                for (int x = Math.Max(0, (int)mx - reach); x < Math.Min(width, (int)mx + reach); x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - mx) * (x + 0.5f - mx) + (y + 0.5f - my) * (y + 0.5f - my));
                    float a = Math.Clamp(radius - d, 0f, 1f);
                    int i = y * width + x;
                    if (a <= 0f)
                    {
                        continue;
                    }
                    // a later pass paints over an earlier one where it covers
                    Color c = shade(x, y);
                    colour[i] = alpha[i] > 0f ? Color.Lerp(colour[i], c, a) : c;
                    alpha[i] = MathF.Max(alpha[i], a);
                }
            }
        }
    }
}
