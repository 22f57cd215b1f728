namespace ContentTool;

/// <summary>
/// Lays out the generated story, Zen and trench levels. Each level is drawn from its own seed, so
/// a level's source only changes when its own entry in the plan changes. Layouts are built from a
/// few families (rows on the floor, pegs, ledges, bumpers, a platform, blocks, slanted planks, a
/// shelf, breakable stones) and marked with the elements the chapter has introduced so far.
/// </summary>
internal static class LevelGenerator
{
    [Flags]
    public enum El
    {
        None = 0,
        Runes = 1,
        Pegs = 2,
        Ledges = 4,
        Holders = 8,
        Stones = 16,
        Bumpers = 32,
        Kelp = 64,
        Locks = 128,
        Platform = 256,
        BreakStone = 512,
        Blocks = 1024,
        Slants = 2048,
        Shells = 4096,
        Shelf = 8192,
    }

    public sealed record Entry(string Name, string Difficulty, string Style, El Elements, El Feature, int Colours, int Size, string Note);

    private const string Palette = "rbgyw";

    /// <summary>Builds one story level; throws when no layout for it rests after many tries.</summary>
    public static LevelPlan Story(Entry e, int seed) => Story(e, seed, El.None, false);

    /// <summary>
    /// As <see cref="Story(Entry, int)"/>; a redraw may build around any shaped piece (also on a
    /// level that brings a new mark), sets the breakable stone over a glimmet it must be broken
    /// to reach, hangs the pieces it must show again as extra pieces in the upper field and puts
    /// the new mark of an introduction on a rune.
    /// </summary>
    public static LevelPlan Story(Entry e, int seed, El force, bool redraw)
    {
        var rng = new Random(seed);
        for (int attempt = 0; attempt < 400; attempt++)
        {
            LevelPlan p = TryStory(e, rng, force, redraw);
            if (redraw && (!TilesClear(p) || RuneInPair(p)))
            {
                continue;
            }
            bool rests = p.Rests(out string why);
            if (Environment.GetEnvironmentVariable("LEVELGEN_DEBUG") != null)
            {
                Console.WriteLine(e.Name + ": " + why + " colours " + p.Colours + " runes " + p.Runes);
            }
            if (rests && p.Colours >= 2 && p.Matchable >= 6)
            {
                p.Budget = Budget(p, e.Difficulty);
                p.Comments.Insert(0, e.Note);
                return p;
            }
        }
        throw new InvalidOperationException("no resting layout for " + e.Name);
    }

    /// <summary>
    /// The drop budget: a drop per pair and two per lone glimmet, then room for the queue's draws
    /// and the tiles in the way, less room the harder the level is marked.
    /// </summary>
    public static int Budget(LevelPlan p, string difficulty)
    {
        int pairs = 0, singles = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < p.Glimmets.Count; i++)
        {
            LevelPlan.Glimmet a = p.Glimmets[i];
            if (a.Colour == 's' || !seen.Add(i))
            {
                continue;
            }
            int mate = p.Glimmets.FindIndex(i + 1, b => b.Colour == a.Colour && Dist(a, b) < 1.02f);
            if (mate >= 0 && seen.Add(mate))
            {
                pairs++;
            }
            else
            {
                singles++;
            }
        }
        float need = pairs + 2 * singles;
        need += p.Glimmets.Count(g => g.Marks.Contains('!')) * 2 + p.Glimmets.Count(g => g.Marks.Contains('@')) + p.Glimmets.Count(g => g.Colour == 's') * 0.5f;
        need += p.Tiles.Count(t => t.Kind is "bumper" or "moving_platform" or "stone" or "peg") * 0.75f;
        float room = difficulty switch { "EASY" => 2f, "NORMAL" => 1.8f, _ => 1.6f };
        return (int)MathF.Ceiling(need * room + 6 + p.Colours);
    }

    private static float Dist(LevelPlan.Glimmet a, LevelPlan.Glimmet b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>The shaped pieces a layout can be built around; the rest are marks on glimmets.</summary>
    public const El Pieces = El.Pegs | El.Ledges | El.Bumpers | El.Platform | El.BreakStone | El.Blocks | El.Slants | El.Shelf;

    private const El FloorPieces = El.Bumpers | El.BreakStone | El.Blocks;

    /// <summary>The family a layout built around that piece belongs to.</summary>
    public static string FamilyOf(El layout) => (layout & Pieces) == El.None ? "rows" : layout.ToString().ToLowerInvariant();

    private static LevelPlan TryStory(Entry e, Random rng, El force, bool redraw)
    {
        var p = new LevelPlan { Difficulty = e.Difficulty, Style = e.Style };
        string colours = Palette[..Math.Clamp(e.Colours, 2, Palette.Length)];
        El layout = e.Feature != El.None && (!redraw || (e.Feature & Pieces) != El.None) ? e.Feature : Pick(rng, e.Elements & Pieces);
        p.Family = FamilyOf(layout);
        El extra = redraw ? force & Pieces & ~layout : El.None;
        int rows = Math.Clamp(1 + e.Size / 2 + rng.Next(2) - (layout is El.Ledges or El.Shelf || extra.HasFlag(El.Shelf) ? 1 : 0), 1, 4);
        bool gaps = layout is El.Bumpers or El.BreakStone or El.Blocks || (extra & FloorPieces) != El.None;
        switch (layout)
        {
            case El.Pegs:
                for (int k = 0, n = 2 + rng.Next(2 + e.Size / 2); k < n; k++)
                {
                    p.AddTile("peg", Snap(rng, -6.5f, 6.5f, 0.48f), Snap(rng, -2f + 0.3f * rows, 2.5f, 0.5f));
                }
                break;
            case El.Ledges:
                {
                    float y = Snap(rng, -2f, 0f, 0.5f);
                    float xl = Snap(rng, -6f, -4.5f, 0.5f);
                    p.AddTile("plank", xl, y);
                    p.AddTile("plank", -xl, y);
                    Ledge(p, rng, colours, xl, y);
                    Ledge(p, rng, colours, -xl, y);
                    break;
                }
            case El.Shelf:
                {
                    float y = Snap(rng, -2.5f, -1f, 0.5f);
                    p.AddTile("long_plank", 0f, y);
                    int n = 4 + rng.Next(4);
                    float x0 = -Spacing(n) / 2f;
                    p.AddRow(x0, y + 0.68f, Codes(rng, colours, n, 0.8f));
                    break;
                }
            case El.Platform:
                {
                    float y = Snap(rng, -2f, -0.5f, 0.5f);
                    p.AddTile("moving_platform", -5f + rng.Next(3) * 0.5f, y, "value " + (16 + 2 * rng.Next(3)));
                    break;
                }
            case El.Slants:
                {
                    float y = Snap(rng, -1.5f, 0.5f, 0.5f);
                    int rot = 10 + 4 * rng.Next(3);
                    p.AddTile("plank", -5.5f, y, "rot " + (-rot));
                    p.AddTile("plank", 5.5f, y, "rot " + rot);
                    break;
                }
            default:
                break;
        }
        foreach (El piece in new[] { El.Pegs, El.Ledges, El.Platform, El.Slants, El.Shelf }.Where(x => extra.HasFlag(x)))
        {
            Upper(p, rng, colours, piece);
        }
        var holeKinds = new List<El>();
        // Chapter 1's boards were drawn (and measured) with the holes counted before the floor
        // rows' colours; the other levels keep the count after them, as they were drawn.
        bool holesFirst = LevelGenCommand.Taught(e.Name);
        if (holesFirst)
        {
            Holes();
        }
        void Holes()
        {
            if (layout is El.Bumpers or El.BreakStone or El.Blocks)
            {
                for (int k = 0, holes = layout == El.BreakStone ? 1 : 1 + rng.Next(2); k < holes; k++)
                {
                    holeKinds.Add(layout);
                }
            }
            holeKinds.AddRange(new[] { El.Bumpers, El.BreakStone, El.Blocks }.Where(x => extra.HasFlag(x)));
        }
        var covered = new List<(float X, float Y)>();
        // The floor rows, with gaps where tiles stand on or over them.
        int width = Math.Clamp(8 + 3 * e.Size + rng.Next(4), 6, 18);
        float floorX0 = LevelPlan.R(-0.48f * (width - 1));
        List<string>? under = null;
        for (int r = 0; r < rows; r++)
        {
            int n = width - r;
            var codes = Codes(rng, colours, n, 0.85f, under);
            under = codes;
            if (r == 0 && gaps)
            {
                if (!holesFirst)
                {
                    Holes();
                }
                foreach (El hole in holeKinds)
                {
                    int at = 2 + rng.Next(Math.Max(1, n - 5));
                    codes[at] = ".";
                    codes[at + 1] = ".";
                    float x = floorX0 + LevelPlan.Spacing * (at + 0.5f);
                    switch (hole)
                    {
                        case El.Bumpers:
                            p.AddTile("bumper", LevelPlan.R(x), LevelPlan.R(LevelPlan.FloorRowY + RowsTop(rows) + 1.6f));
                            break;
                        case El.BreakStone when redraw:
                            // The stone stands over a glimmet of the floor, shut in by its neighbours
                            // on either side: it has to break before a drop can reach the glimmet.
                            p.AddTile("stone", LevelPlan.R(x), LevelPlan.R(LevelPlan.FloorRowY + 1.6f));
                            covered.Add((LevelPlan.R(x), LevelPlan.FloorRowY));
                            break;
                        case El.BreakStone:
                            p.AddTile("stone", LevelPlan.R(x), -5.1f);
                            codes[at - 1] = at - 1 >= 0 ? "." : codes[at - 1];
                            if (at + 2 < n)
                            {
                                codes[at + 2] = ".";
                            }
                            break;
                        case El.Blocks:
                            p.AddTile("block", LevelPlan.R(x), -5.7f);
                            break;
                    }
                }
            }
            if (r > 0 && gaps)
            {
                // Upper rows keep away from the tiles that stand in the floor row.
                for (int k = 0; k < n; k++)
                {
                    float x = floorX0 + 0.48f * r + LevelPlan.Spacing * k;
                    if (p.Tiles.Any(t => t.Kind is "stone" or "block" && MathF.Abs(t.X - x) < 1.6f))
                    {
                        codes[k] = ".";
                    }
                }
            }
            p.AddRow(floorX0 + 0.48f * r, LevelPlan.FloorRowY + LevelPlan.RowRise * r, codes);
        }
        foreach ((float x, float y) in covered)
        {
            // not the colour of a neighbour, which a drop beside the stone would match it with
            char[] own = colours.Where(c => !p.Glimmets.Any(g => g.Colour == c && MathF.Abs(g.Y - y) < 0.01f && MathF.Abs(g.X - x) < 1.5f)).ToArray();
            p.Glimmets.Add(new LevelPlan.Glimmet(x, y, own.Length > 0 ? own[rng.Next(own.Length)] : colours[rng.Next(colours.Length)], ""));
        }
        Mark(p, rng, e, redraw ? force : El.None);
        if (redraw && p.Runes > 0)
        {
            Teach(p, rng, e.Feature | (force & ~Pieces), covered);
        }
        return p;
    }

    /// <summary>
    /// On a rune level the marks being taught sit on runes: the glimmet under a breakable stone is
    /// a rune, a rune lies in the holder, in the kelp, behind the lock or under the stone.
    /// </summary>
    private static void Teach(LevelPlan p, Random rng, El teach, List<(float X, float Y)> covered)
    {
        int Index(Func<LevelPlan.Glimmet, bool> test) => p.Glimmets.FindIndex(g => test(g));
        void Add(int i, string marks)
        {
            if (i >= 0 && !p.Glimmets[i].Marks.Contains(marks, StringComparison.Ordinal))
            {
                p.Glimmets[i] = p.Glimmets[i] with { Marks = p.Glimmets[i].Marks + marks };
            }
        }
        foreach ((float x, float y) in covered)
        {
            Add(Index(g => g.X == x && g.Y == y), "*");
        }
        bool OnFloor(LevelPlan.Glimmet g) => MathF.Abs(g.Y - LevelPlan.FloorRowY) < 0.01f;
        bool Plain(LevelPlan.Glimmet g) => g.Colour != 's' && g.Marks == "*";
        if (teach.HasFlag(El.Shells) && !p.Glimmets.Any(g => g.Marks.Contains('*') && g.Marks.Contains("@@", StringComparison.Ordinal)))
        {
            Add(Index(g => Plain(g) && OnFloor(g)), "@@");
        }
        if (teach.HasFlag(El.Holders) && !p.Glimmets.Any(g => g.Marks.Contains('*') && g.Marks.Contains('@')))
        {
            Add(Index(g => Plain(g) && OnFloor(g)), "@");
        }
        if (teach.HasFlag(El.Kelp) && !p.Glimmets.Any(g => g.Marks.Contains('*') && g.Marks.Contains('~')))
        {
            Add(Index(Plain), "~");
        }
        if (teach.HasFlag(El.Locks) && !p.Glimmets.Any(g => g.Marks.Contains('*') && g.Marks.Contains('!')))
        {
            int i = Index(Plain);
            if (i >= 0)
            {
                char own = p.Glimmets[i].Colour;
                char[] others = p.Glimmets.Select(g => g.Colour).Where(c => c != 's' && c != own).Distinct().ToArray();
                if (others.Length > 0)
                {
                    Add(i, "!" + (2 + rng.Next(2)) + others[rng.Next(others.Length)]);
                }
            }
        }
    }

    /// <summary>A piece hung in the upper field beside the layout's own: the level shows it again.</summary>
    private static void Upper(LevelPlan p, Random rng, string colours, El piece)
    {
        float y = Snap(rng, 1.5f, 3f, 0.5f);
        switch (piece)
        {
            case El.Pegs:
                p.AddTile("peg", -Snap(rng, 2f, 5f, 0.48f), y);
                p.AddTile("peg", Snap(rng, 2f, 5f, 0.48f), y);
                break;
            case El.Ledges:
                {
                    float xl = Snap(rng, -6f, -4.5f, 0.5f);
                    p.AddTile("plank", xl, y);
                    p.AddTile("plank", -xl, y);
                    Ledge(p, rng, colours, xl, y);
                    Ledge(p, rng, colours, -xl, y);
                    break;
                }
            case El.Platform:
                p.AddTile("moving_platform", -5f, y, "value " + (16 + 2 * rng.Next(3)));
                break;
            case El.Slants:
                {
                    int rot = 10 + 4 * rng.Next(3);
                    p.AddTile("plank", -5.5f, y, "rot " + (-rot));
                    p.AddTile("plank", 5.5f, y, "rot " + rot);
                    break;
                }
            case El.Shelf:
                {
                    // High up a shelf hides the middle of the heap from every drop: it stands low,
                    // where drops that roll off it still reach what lies under its ends.
                    float low = Snap(rng, -2.5f, -1f, 0.5f);
                    p.AddTile("long_plank", 0f, low);
                    int n = 4 + rng.Next(3);
                    p.AddRow(-Spacing(n) / 2f, low + 0.68f, Codes(rng, colours, n, 0.8f));
                    break;
                }
        }
    }

    /// <summary>Whether a rune touches a glimmet of its own colour: one drop would take it.</summary>
    private static bool RuneInPair(LevelPlan p)
        => p.Glimmets.Any(r => r.Marks.Contains('*') && p.Glimmets.Any(g => !ReferenceEquals(g, r) && g.Colour == r.Colour && Dist(g, r) < 1.02f && Dist(g, r) > 0.01f));

    /// <summary>Whether the tiles keep clear of each other (a glimmet's width between any two).</summary>
    private static bool TilesClear(LevelPlan p)
    {
        (float L, float R, float B, float T) Box(LevelPlan.Tile t)
        {
            float hw = t.Radius > 0f ? t.Radius : t.HalfW, hh = t.Radius > 0f ? t.Radius : t.HalfH;
            if (t.Options.Contains("rot", StringComparison.Ordinal))
            {
                hh += 0.6f;
            }
            float right = t.X + hw;
            if (t.Kind == "moving_platform")
            {
                string[] w = t.Options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                right = t.X + float.Parse(w[Array.IndexOf(w, "value") + 1], System.Globalization.CultureInfo.InvariantCulture) * 0.5f + hw;
            }
            return (t.X - hw, right, t.Y - hh, t.Y + hh);
        }
        for (int i = 0; i < p.Tiles.Count; i++)
        {
            for (int j = i + 1; j < p.Tiles.Count; j++)
            {
                var a = Box(p.Tiles[i]);
                var b = Box(p.Tiles[j]);
                if (a.L < b.R + 1f && b.L < a.R + 1f && a.B < b.T + 1f && b.B < a.T + 1f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static float RowsTop(int rows) => LevelPlan.RowRise * (rows - 1);

    private static float Spacing(int n) => LevelPlan.Spacing * (n - 1);

    private static void Ledge(LevelPlan p, Random rng, string colours, float centre, float y)
    {
        int n = 2 + rng.Next(3);
        float x0 = centre - Spacing(n) / 2f;
        p.AddRow(x0, y + 0.68f, Codes(rng, colours, n, 0.9f));
    }

    /// <summary>
    /// A row of colour codes made mostly of pairs, no colour three in a row; over a row below (one
    /// longer, offset by half a place) no glimmet takes the colour of the two it rests on.
    /// </summary>
    private static List<string> Codes(Random rng, string colours, int n, float pairChance, List<string>? below = null)
    {
        var codes = new List<string>();
        char last = ' ';
        bool Allowed(int k, char c) => below == null || ((k >= below.Count || below[k][0] != c) && (k + 1 >= below.Count || below[k + 1][0] != c));
        while (codes.Count < n)
        {
            int k = codes.Count;
            char[] options = colours.Where(c => c != last && Allowed(k, c)).ToArray();
            char pick = options.Length > 0 ? options[rng.Next(options.Length)] : colours.First(c => c != last);
            codes.Add(pick.ToString());
            if (codes.Count < n && rng.NextDouble() < pairChance && Allowed(k + 1, pick))
            {
                codes.Add(pick.ToString());
            }
            last = pick;
        }
        return codes;
    }

    /// <summary>Puts the chapter's marks on the planted glimmets: runes, stones, kelp, holders and locks.</summary>
    private static void Mark(LevelPlan p, Random rng, Entry e, El force)
    {
        El m = e.Elements;
        bool feature(El el) => e.Feature == el || force.HasFlag(el) || (e.Feature == El.None && m.HasFlag(el) && rng.NextDouble() < 0.5);
        var floor = p.Glimmets.Select((g, i) => (g, i)).Where(t => MathF.Abs(t.g.Y - LevelPlan.FloorRowY) < 0.01f).Select(t => t.i).ToList();
        var all = Enumerable.Range(0, p.Glimmets.Count).ToList();
        void Set(int i, char? colour = null, string add = "")
        {
            LevelPlan.Glimmet g = p.Glimmets[i];
            p.Glimmets[i] = g with { Colour = colour ?? g.Colour, Marks = g.Marks + add };
        }
        int Free(List<int> from) => Shuffle(rng, from).FirstOrDefault(i => p.Glimmets[i].Marks.Length == 0 && p.Glimmets[i].Colour != 's', -1);
        if (feature(El.Stones))
        {
            for (int k = 0, n = 1 + rng.Next(2 + e.Size); k < n; k++)
            {
                int i = Free(all);
                if (i >= 0)
                {
                    Set(i, 's');
                }
            }
        }
        if (feature(El.Holders) || feature(El.Shells))
        {
            for (int k = 0, n = 1 + rng.Next(3); k < n; k++)
            {
                int i = Free(floor);
                if (i >= 0)
                {
                    Set(i, null, m.HasFlag(El.Shells) && rng.Next(2) == 0 ? "@@" : "@");
                }
            }
        }
        if (feature(El.Kelp))
        {
            for (int k = 0, n = 1 + rng.Next(3); k < n; k++)
            {
                int i = Free(all);
                if (i >= 0)
                {
                    Set(i, null, "~");
                }
            }
        }
        if (feature(El.Locks))
        {
            for (int k = 0, n = 1 + rng.Next(2); k < n; k++)
            {
                int i = Free(all);
                if (i >= 0)
                {
                    char own = p.Glimmets[i].Colour;
                    string others = new(p.Glimmets.Select(g => g.Colour).Where(c => c != 's' && c != own).Distinct().ToArray());
                    if (others.Length > 0)
                    {
                        Set(i, null, "!" + (2 + rng.Next(2)) + others[rng.Next(others.Length)]);
                    }
                }
            }
        }
        if (m.HasFlag(El.Runes) && (e.Feature == El.Runes || force.HasFlag(El.Runes) || rng.NextDouble() < 0.6))
        {
            for (int k = 0, n = 1 + rng.Next(2 + e.Size / 2); k < n; k++)
            {
                int i = Free(all);
                if (i >= 0)
                {
                    Set(i, null, "*");
                }
            }
        }
    }

    private static IEnumerable<int> Shuffle(Random rng, List<int> from)
    {
        int[] a = from.ToArray();
        for (int i = a.Length - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a;
    }

    private static El Pick(Random rng, El set)
    {
        El[] options = Enum.GetValues<El>().Where(v => v != El.None && set.HasFlag(v)).ToArray();
        return options.Length == 0 || rng.Next(5) == 0 ? El.None : options[rng.Next(options.Length)];
    }

    private static float Snap(Random rng, float lo, float hi, float step)
    {
        int steps = (int)MathF.Floor((hi - lo) / step);
        return LevelPlan.R(lo + step * rng.Next(steps + 1));
    }

    /// <summary>A Zen heap: one colour written, the board deals the colours when the level starts.</summary>
    public static LevelPlan Zen(int index, int seed)
    {
        var rng = new Random(seed);
        string[] orders = { "top", "left", "right", "" };
        for (int attempt = 0; attempt < 400; attempt++)
        {
            var p = new LevelPlan { Difficulty = index < 15 ? "EASY" : index < 30 ? "NORMAL" : "HARD", Style = "ZEN", Budget = 0 };
            string order = orders[index % orders.Length];
            p.RemoveOrder = order.Length == 0 ? null : order;
            int shape = rng.Next(5);
            int rows = 2 + rng.Next(3 + index / 10);
            switch (shape)
            {
                case 0:
                    p.Comments.Add("Zen: a wide heap over the floor" + (order.Length > 0 ? ", thinned from the " + order + "." : "."));
                    break;
                case 1:
                    p.Comments.Add("Zen: pegs over a heap on the floor.");
                    for (int k = 0, n = 2 + rng.Next(3); k < n; k++)
                    {
                        p.AddTile("peg", Snap(rng, -6f, 6f, 0.5f), Snap(rng, 0f, 2.5f, 0.5f));
                    }
                    break;
                case 2:
                    {
                        p.Comments.Add("Zen: two ledges carry small heaps over the floor.");
                        float y = Snap(rng, -1.5f, 0f, 0.5f);
                        p.AddTile("plank", -5.5f, y);
                        p.AddTile("plank", 5.5f, y);
                        p.AddRow(-7.1f, y + 0.68f, Enumerable.Repeat("b", 4).ToList());
                        p.AddRow(3.98f, y + 0.68f, Enumerable.Repeat("b", 4).ToList());
                        rows = Math.Min(rows, 3);
                        break;
                    }
                case 3:
                    p.Comments.Add("Zen: a pyramid in the middle with a bumper at each side.");
                    p.AddTile("bumper", -6.5f, -1f);
                    p.AddTile("bumper", 6.5f, -1f);
                    break;
                default:
                    // A long shelf over the heap made a grind: what lay under it took hundreds of
                    // drops to reach. Two mounds, or a funnel of pegs, keep every glimmet in reach.
                    if (rng.Next(2) == 0)
                    {
                        p.Comments.Add("Zen: two mounds with a peg between them.");
                        int n = 7 + rng.Next(2);
                        for (int r = 0; r < 4 && n - r > 0; r++)
                        {
                            float left = -8.16f + 0.48f * r;
                            p.AddRow(left, LevelPlan.FloorRowY + LevelPlan.RowRise * r, Enumerable.Repeat("b", n - r).ToList());
                            p.AddRow(-left - LevelPlan.Spacing * (n - r - 1), LevelPlan.FloorRowY + LevelPlan.RowRise * r, Enumerable.Repeat("b", n - r).ToList());
                        }
                        p.AddTile("peg", 0f, Snap(rng, -3f, -1.5f, 0.5f));
                        rows = 0;
                    }
                    else
                    {
                        p.Comments.Add("Zen: a funnel of pegs over a heap on the floor.");
                        float y = Snap(rng, 0f, 1.5f, 0.5f);
                        foreach (int side in new[] { -1, 1 })
                        {
                            p.AddTile("peg", side * 2.5f, y);
                            p.AddTile("peg", side * 5f, y + 1.5f);
                        }
                        rows = Math.Min(rows, 3);
                    }
                    break;
            }
            int width = shape == 3 ? 12 - rng.Next(3) : 18 - rng.Next(3);
            float x0 = -0.48f * (width - 1);
            for (int r = 0; r < rows && width - (shape == 3 ? 2 * r : r) > 0; r++)
            {
                int n = shape == 3 ? width - 2 * r : width - r;
                p.AddRow(x0 + (shape == 3 ? 0.96f * r : 0.48f * r), LevelPlan.FloorRowY + LevelPlan.RowRise * r, Enumerable.Repeat("b", n).ToList());
            }
            if (ZenRests(p))
            {
                return p;
            }
        }
        throw new InvalidOperationException("no Zen layout " + index);
    }

    private static bool ZenRests(LevelPlan p)
    {
        // colours come later: only the overlaps count here
        var copy = new LevelPlan();
        copy.Tiles.AddRange(p.Tiles);
        int k = 0;
        foreach (LevelPlan.Glimmet g in p.Glimmets)
        {
            copy.Glimmets.Add(g with { Colour = (char)('a' + k++ % 20) });
        }
        return copy.Rests(out _) && p.Glimmets.Count >= 20;
    }

    /// <summary>A trench segment: a tile and a few glimmets the view sinks past, the rocks of the shaft below it, and its own budget.</summary>
    public static LevelPlan Trench(int index, int seed)
    {
        var rng = new Random(seed);
        for (int attempt = 0; attempt < 400; attempt++)
        {
            var p = new LevelPlan { Difficulty = index < 10 ? "EASY" : index < 18 ? "NORMAL" : "HARD", Style = "BOTTOMLESS", Frame = false };
            // No two bodies, nor a body and a wall, so close that two glimmets could bridge the
            // gap between them and hold the descent up.
            // One peg, never near a wall: a ledge shadows a wide column below it from the dropper, so
            // whatever then rests high in that column (or against the wall under it) can never be
            // reached; a glimmet comes to rest on the top of a stone or on its broken pieces; a bumper
            // keeps a heap on it bouncing and the run unsettled.
            p.Comments.Add("Trench segment: a peg splits the fall.");
            p.AddTile("peg", Snap(rng, -1.25f, 1.25f, 0.25f), Snap(rng, 1.8f, 2.8f, 0.5f));
            int rows = 1 + rng.Next(2);
            for (int r = 0; r < rows; r++)
            {
                int n = 4 + rng.Next(4);
                float x0 = LevelPlan.R(Snap(rng, -3.84f, 3.84f - Spacing(n), 0.48f));
                List<string> codes = Codes(rng, "rbgy", n, 0.8f);
                p.AddRow(x0, 3.6f + 0.9f * r, codes);
            }
            if (p.Rests(out _) && p.Glimmets.Count >= 4 && !Perches(p))
            {
                Shaft(p, rng);
                p.Budget = TrenchBudget(p, index < 10 ? 6 : index < 18 ? 4 : 2);
                return p;
            }
        }
        throw new InvalidOperationException("no trench layout " + index);
    }

    /// <summary>
    /// Whether a glimmet starts right above the top of a round tile, where it could come to rest
    /// balanced, or against one (a peg's body is twice the radius the planting check gives it).
    /// </summary>
    private static bool Perches(LevelPlan p)
        => p.Glimmets.Any(g => p.Tiles.Any(t => t.Radius > 0f
            && ((g.Y > t.Y && MathF.Abs(g.X - t.X) < 0.3f) || Reach(t, g.X, g.Y) < 0.55f)));

    /// <summary>
    /// Where the filler rows made while the view sinks past a segment lie, in the segment's own
    /// heights: the board makes them 14 below the view's middle, and the view sinks 11 a segment
    /// while each segment is placed 11.52 lower, so they start about 10.5 below it.
    /// </summary>
    public const float ShaftTop = -11f, ShaftBottom = -21f;

    /// <summary>
    /// Rocks in the shaft below the segment. A filler row leaves out every place within 2.2 of a
    /// tile, so the rocks, standing there before the rows below them are made, open the shaft up
    /// into pockets: the descent digs through about half the filler of a packed shaft. Pegs only,
    /// away from the walls, so that nothing wedges or rests on them above the line: a ledge
    /// shadows the column under it from the dropper, and a bumper would keep a heap on it bouncing
    /// and the run from ever settling.
    /// </summary>
    public static void Shaft(LevelPlan p, Random rng)
    {
        // Three rocks staggered down the shaft, so that a segment's filler (and the extra-turn runes
        // among it, which pay ten drops each) is about a third of a packed shaft's: the descent then
        // lives on the drops the player earns by matching, not on what the filler hands out.
        float y = Snap(rng, -12.5f, -11.5f, 0.5f);
        int side = rng.Next(2) == 0 ? -1 : 1;
        p.AddTile("peg", side * Snap(rng, 0.75f, 1.25f, 0.25f), y);
        y -= Snap(rng, 3.5f, 4f, 0.5f);
        p.AddTile("peg", -side * Snap(rng, 0.75f, 1.25f, 0.25f), y);
        y -= Snap(rng, 3.5f, 4f, 0.5f);
        p.AddTile("peg", side * Snap(rng, 0f, 1f, 0.5f), y);
        p.Comments.Add($"Below it {Filler(p)} filler glimmets are left of a packed shaft's {Filler(new LevelPlan())}.");
    }

    /// <summary>
    /// The segment's budget: its own glimmets, and a drop for every two filler glimmets left in the
    /// shaft below it (a match of three takes two besides the drop), and some room.
    /// </summary>
    public static int TrenchBudget(LevelPlan p, int room) => p.Glimmets.Count / 2 + (Filler(p) + 1) / 2 + room;

    /// <summary>The filler places the shaft's rows keep between the segment's tiles.</summary>
    public static int Filler(LevelPlan p)
    {
        int n = 0;
        int row = 0;
        for (float y = ShaftTop; y > ShaftBottom; y -= 0.8f, row++)
        {
            int count = row % 2 == 0 ? 9 : 8;
            float x0 = row % 2 == 0 ? -3.84f : -3.36f;
            for (int k = 0; k < count; k++)
            {
                float x = x0 + 0.96f * k;
                if (!p.Tiles.Any(t => Reach(t, x, y) < 2.2f))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>How far a point is from a tile's body.</summary>
    private static float Reach(LevelPlan.Tile t, float x, float y)
    {
        float r = t.Kind switch { "peg" => 0.6f, "bumper" => 0.75f, "stone" => 1.05f, _ => 0f };
        if (r > 0f)
        {
            return MathF.Max(0f, MathF.Sqrt((x - t.X) * (x - t.X) + (y - t.Y) * (y - t.Y)) - r);
        }
        // a box, turned by its rotation
        string[] w = t.Options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = Array.IndexOf(w, "rot");
        float a = i >= 0 ? -float.Parse(w[i + 1], System.Globalization.CultureInfo.InvariantCulture) * MathF.PI / 180f : 0f;
        float dx = x - t.X, dy = y - t.Y;
        float lx = MathF.Abs(dx * MathF.Cos(a) - dy * MathF.Sin(a)) - t.HalfW;
        float ly = MathF.Abs(dx * MathF.Sin(a) + dy * MathF.Cos(a)) - t.HalfH;
        return MathF.Sqrt(MathF.Max(lx, 0f) * MathF.Max(lx, 0f) + MathF.Max(ly, 0f) * MathF.Max(ly, 0f));
    }
}
