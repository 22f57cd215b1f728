/*
 * Gathers a level's settings, tiles and glimmets, tests whether the board can stand as planted,
 * and turns it into source text. A caller fills the plan through AddTile and AddRow and sets the
 * header properties, then asks Rests for a verdict and Write for the text. Write doesn't call
 * Rests, so the caller has to act on a failed check itself. Stars is worked out from Style, Budget
 * and the rune marks when Write runs, so these must be final by then.
 */
using System.Globalization;
using System.Text;

namespace ContentTool;

/// <summary>
/// One level being laid out by the level generator: its header, its tiles and its glimmets, each
/// glimmet with its colour code and marks. It checks what a planted board needs (no three of a
/// colour touching, nothing inside a tile) and writes the readable source.
/// </summary>
internal sealed class LevelPlan
{
    public const float FloorRowY = -5.72f;
    /// <summary>
    /// A row raised by this much and shifted by half a Spacing puts diagonal neighbours sqrt(0.48²
    /// + 0.831²) ≈ 0.96 apart, the same as neighbours within a row. Changing one of the two
    /// constants alone breaks that match.
    /// </summary>
    public const float RowRise = 0.831f;
    public const float Spacing = 0.96f;
    public const float Inner = 8.52f;

    public sealed record Glimmet(float X, float Y, char Colour, string Marks);

    public sealed record Tile(string Kind, float X, float Y, string Options, float Radius, float HalfW, float HalfH);

    public List<Glimmet> Glimmets { get; } = new();

    public List<Tile> Tiles { get; } = new();

    public List<string> Comments { get; } = new();

    public string Difficulty { get; set; } = "EASY";

    public string Style { get; set; } = "FILLER";

    public string? RemoveOrder { get; set; }

    public int Budget { get; set; }

    /// <summary>The layout family: the shaped piece the board is built around, "rows" for floor rows alone.</summary>
    public string Family { get; set; } = "rows";

    public bool Frame { get; set; } = true;

    public int Runes => Glimmets.Count(g => g.Marks.Contains('*'));

    /// <summary>
    /// Code 's' counts neither as a colour here nor as matchable below, in step with Rests, which
    /// never joins 's' glimmets into a group.
    /// </summary>
    public int Colours => Glimmets.Where(g => g.Colour != 's').Select(g => g.Colour).Distinct().Count();

    public int Matchable => Glimmets.Count(g => g.Colour != 's');

    /// <summary>
    /// Round tiles get a radius and boxes get half sizes; Inside picks its test by which of them is
    /// above zero. A kind not listed keeps zero for all three, so Rests finds no glimmet inside it.
    /// </summary>
    public void AddTile(string kind, float x, float y, string options = "")
    {
        (float r, float hw, float hh) = kind switch
        {
            "plank" => (0f, 2f, 0.2f),
            "long_plank" => (0f, 4f, 0.2f),
            "block" => (0f, 0.5f, 0.5f),
            "peg" => (0.3f, 0f, 0f),
            "stone" => (1.05f, 0f, 0f),
            "bumper" => (0.75f, 0f, 0f),
            "moving_platform" => (0f, 1.25f, 0.2f),
            _ => (0f, 0f, 0f),
        };
        Tiles.Add(new Tile(kind, x, y, options, r, hw, hh));
    }

    /// <summary>Adds a row of glimmets from x0 at height y; codes as the source writes them, "." a gap.</summary>
    public void AddRow(float x0, float y, IReadOnlyList<string> codes)
    {
        for (int k = 0; k < codes.Count; k++)
        {
            if (codes[k] != ".")
            {
                // The first character is the colour and the rest are marks, so "r*" gives 'r' and
                // "*"; an empty code would throw. A gap still advances k and so keeps its place.
                // Rounding gives a row one exact Y, which Write relies on when it groups by
                // height.
                Glimmets.Add(new Glimmet(R(x0 + Spacing * k), R(y), codes[k][0], codes[k][1..]));
            }
        }
    }

    /// <summary>Whether a planted board rests: no colour group of three or more touching, nothing overlapping.</summary>
    public bool Rests(out string why)
    {
        // Union-find over glimmet indices: each starts as its own root, touching pairs of one
        // colour are merged, and Find shortens the paths as it climbs. The first fault found ends
        // the check and is the one reported.
        int n = Glimmets.Count;
        var parent = Enumerable.Range(0, n).ToArray();
        int Find(int i) => parent[i] == i ? i : parent[i] = Find(parent[i]);
        for (int i = 0; i < n; i++)
        {
            Glimmet a = Glimmets[i];
            if (MathF.Abs(a.X) > Inner + 0.01f)
            {
                why = $"glimmet at {a.X} outside the walls";
                return false;
            }
            foreach (Tile t in Tiles)
            {
                if (Inside(t, a.X, a.Y))
                {
                    why = $"glimmet at {a.X},{a.Y} inside a {t.Kind}";
                    return false;
                }
            }
            for (int j = i + 1; j < n; j++)
            {
                Glimmet b = Glimmets[j];
                float d = MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
                if (d < 0.9f)
                {
                    why = $"glimmets at {a.X},{a.Y} and {b.X},{b.Y} overlap";
                    return false;
                }
                // Neighbours stand about 0.96 apart, so 1.02 leaves room for rounding while the
                // next place in a row, at 1.92, stays out. Below 0.9 the pair has already been
                // refused as overlapping.
                if (d < 1.02f && a.Colour == b.Colour && a.Colour != 's')
                {
                    parent[Find(i)] = Find(j);
                }
            }
        }
        // Groups are chains: three in a line count even though the outer two don't touch, while a
        // pair is allowed. Only equal colours were merged, so the root's colour speaks for the
        // whole group.
        foreach (IGrouping<int, int> group in Enumerable.Range(0, n).GroupBy(Find))
        {
            if (group.Count() > 2)
            {
                why = $"{group.Count()} of {Glimmets[group.Key].Colour} touch";
                return false;
            }
        }
        why = "";
        return true;
    }

    private static bool Inside(Tile t, float x, float y)
    {
        // Margin between a glimmet's centre and the tile's edge: a peg of radius 0.3 refuses
        // centres nearer than 0.77.
        const float g = 0.47f;
        if (t.Radius > 0f)
        {
            return MathF.Sqrt((x - t.X) * (x - t.X) + (y - t.Y) * (y - t.Y)) < t.Radius + g;
        }
        if (t.HalfW <= 0f)
        {
            return false;
        }
        // Rotated or sweeping tiles keep a wider berth.
        float extra = t.Options.Contains("rot", StringComparison.Ordinal) ? 0.6f : 0f;
        // A moving platform blocks its whole sweep, which runs only to the right of X. With the
        // default value of 8 the right edge lies at X + 4 + 1.25, while the left edge stays at X -
        // 1.25.
        float right = t.Kind == "moving_platform" ? t.X + ParseValue(t.Options) * 0.5f + t.HalfW : t.X + t.HalfW;
        return x > t.X - t.HalfW - g && x < right + g && MathF.Abs(y - t.Y) < t.HalfH + g + extra;
    }

    private static float ParseValue(string options)
    {
        string[] w = options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = Array.IndexOf(w, "value");
        return i >= 0 ? float.Parse(w[i + 1], CultureInfo.InvariantCulture) : 8f;
    }

    /// <summary>Star thresholds: runes collected on a rune level, glimmets left over on a clearing level.</summary>
    public (int Three, int Two, int One) Stars()
    {
        int runes = Runes;
        if (Style is "ZEN" or "BOTTOMLESS")
        {
            return (0, 0, 0);
        }
        if (runes > 0)
        {
            // Two stars take two thirds of the runes, rounded up by the + 2: 5 runes give (5, 4,
            // 1), and a single rune gives (1, 1, 1).
            return (runes, Math.Max(1, (runes * 2 + 2) / 3), 1);
        }
        // Integer division rounds down, and the minimums keep small budgets above zero: 30 gives
        // (7, 3, 0), 4 gives (2, 1, 0).
        return Budget <= 0 ? (0, 0, 0) : (Math.Max(2, Budget / 4), Math.Max(1, Budget / 8), 0);
    }

    public string Write()
    {
        var s = new StringBuilder();
        foreach (string c in Comments)
        {
            s.Append("# ").Append(c).Append('\n');
        }
        s.Append("glimmets_left ").Append(Budget.ToString(CultureInfo.InvariantCulture)).Append('\n');
        s.Append("difficulty ").Append(Difficulty).Append('\n');
        s.Append("style ").Append(Style).Append('\n');
        if (RemoveOrder != null)
        {
            s.Append("remove_order ").Append(RemoveOrder).Append('\n');
        }
        (int three, int two, int one) = Stars();
        s.Append(CultureInfo.InvariantCulture, $"stars {three} {two} {one}\n");
        if (Frame)
        {
            s.Append("frame\n");
        }
        foreach (Tile t in Tiles)
        {
            s.Append("tile ").Append(t.Kind).Append(' ').Append(F(t.X)).Append(' ').Append(F(t.Y));
            if (t.Options.Length > 0)
            {
                s.Append(' ').Append(t.Options);
            }
            s.Append('\n');
        }
        // Glimmets as lines of equal height, runs of 0.96 apart written as one line.
        foreach (IGrouping<float, Glimmet> row in Glimmets.GroupBy(g => g.Y).OrderBy(r => r.Key))
        {
            List<Glimmet> list = row.OrderBy(g => g.X).ToList();
            int i = 0;
            while (i < list.Count)
            {
                var codes = new List<string> { list[i].Colour + list[i].Marks };
                float x0 = list[i].X, last = x0;
                int j = i + 1;
                while (j < list.Count)
                {
                    // The gap is measured from the previous glimmet, not from x0, so rounding
                    // errors don't add up along a line. X values 0, 0.96 and 2.88 give steps 1 and
                    // 2, hence one "." before the third code. Four steps or more, or a gap off the
                    // grid by over 0.02, start a new line.
                    float gap = list[j].X - last;
                    int steps = (int)MathF.Round(gap / Spacing);
                    if (steps < 1 || steps > 3 || MathF.Abs(gap - steps * Spacing) > 0.02f)
                    {
                        break;
                    }
                    for (int k = 1; k < steps; k++)
                    {
                        codes.Add(".");
                    }
                    codes.Add(list[j].Colour + list[j].Marks);
                    last = list[j].X;
                    j++;
                }
                s.Append("line ").Append(F(x0)).Append(' ').Append(F(row.Key)).Append(' ').Append(string.Join(' ', codes)).Append('\n');
                i = j;
            }
        }
        return s.ToString();
    }

    public static float R(float v) => MathF.Round(v, 3);

    /// <summary>
    /// A small negative such as -0.0002 rounds to negative zero, which would print as "-0"; the
    /// comparison swaps it for plain 0.
    /// </summary>
    public static string F(float v) => (R(v) + 0f == 0f ? 0f : R(v)).ToString("0.###", CultureInfo.InvariantCulture);
}
