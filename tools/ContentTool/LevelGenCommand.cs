using System.Text;
using static ContentTool.LevelGenerator;

namespace ContentTool;

/// <summary>
/// Writes the readable sources of the generated levels (story chapters 1 and 2 past the hand-made
/// starters, the Zen heaps and the trench segments) into Sources/Levels, from the chapter plans
/// below and a seed per level. The sources are committed; the "levels" command builds them.
/// </summary>
public sealed class LevelGenCommand : IContentCommand
{
    public string Name => "levelgen";

    public string Description => "generated level sources (chapters 1-2, Zen, trench) in Sources/Levels";

    public const int ZenCount = 40;
    public const int TrenchCount = 24;

    /// <summary>Where each element first appears in a chapter; later levels draw from what came before.</summary>
    private static readonly (int Chapter, int Level, El Element, string Words)[] Introductions =
    {
        (1, 13, El.BreakStone, "a breakable stone stands over a glimmet it must be broken to reach"),
        (1, 17, El.Blocks, "blocks stand in the floor row"),
        (1, 22, El.Slants, "slanted ledges turn drops toward the middle"),
        (1, 27, El.Shells, "holders with their shell"),
        (1, 33, El.Shelf, "a long shelf over the middle"),
        (2, 2, El.Pegs, "pegs"),
        (2, 3, El.Runes, "runes again"),
        (2, 4, El.Ledges, "ledges"),
        (2, 5, El.Holders, "holders"),
        (2, 8, El.Stones, "stones"),
        (2, 11, El.Kelp, "kelp"),
        (2, 14, El.Bumpers, "bumpers"),
        (2, 17, El.Locks, "colour locks"),
        (2, 20, El.Platform, "a moving platform"),
        (2, 23, El.BreakStone, "breakable stones"),
        (2, 26, El.Blocks, "blocks"),
        (2, 29, El.Slants, "slanted ledges"),
        (2, 32, El.Shells, "holders with shells"),
        (2, 35, El.Shelf, "a long shelf"),
    };

    private const El StarterElements = El.Runes | El.Pegs | El.Ledges | El.Holders | El.Stones | El.Bumpers | El.Kelp | El.Locks | El.Platform;

    private static readonly string[] DecadeDifficulty = { "EASY", "EASY", "NORMAL", "EASY", "NORMAL", "NORMAL", "NORMAL", "HARD", "NORMAL", "HARD" };

    /// <summary>
    /// Chapter 2's levels moved after the measure so that each decade needs more drops than the
    /// one before: the place a level stands at now, and the place it was drawn for. A moved level
    /// keeps its draw (its seed, plan and elements), so its board is unchanged and its rows of the
    /// measure moved with its name. The introductions and the set pieces stay where they were, and
    /// no level stands before the introduction of anything on its board (the tool checks).
    /// </summary>
    private static readonly Dictionary<string, string> Moved = new()
    {
        ["c02_l12"] = "c02_l36",
        ["c02_l16"] = "c02_l19",
        ["c02_l19"] = "c02_l28",
        ["c02_l28"] = "c02_l16",
        ["c02_l36"] = "c02_l12",
        ["c02_l40"] = "c02_l45",
        ["c02_l45"] = "c02_l40",
    };

    /// <summary>The place a level's board was drawn for: its own, unless it was moved.</summary>
    internal static string DrawnFor(string name) => Moved.GetValueOrDefault(name, name);

    /// <summary>The generated story levels of both chapters, in play order.</summary>
    internal static IEnumerable<Entry> StoryPlan()
    {
        List<Entry> drawn = DrawnPlan().ToList();
        if (Moved.Values.Distinct().Count() != Moved.Count || !Moved.Values.Order(StringComparer.Ordinal).SequenceEqual(Moved.Keys.Order(StringComparer.Ordinal)))
        {
            throw new InvalidOperationException("the moved levels are not a reordering of the same places");
        }
        foreach (Entry e in drawn)
        {
            string from = DrawnFor(e.Name);
            if (from == e.Name)
            {
                yield return e;
                continue;
            }
            Entry source = drawn.Single(d => d.Name == from);
            string note = $"Chapter {e.Name[1..3].TrimStart('0')}, level {e.Name[5..].TrimStart('0')} (drawn for level {from[5..].TrimStart('0')})" + source.Note[source.Note.IndexOf(':', StringComparison.Ordinal)..];
            yield return source with { Name = e.Name, Note = note };
        }
    }

    /// <summary>What each place of a chapter has been introduced to by then, and the colours it may use.</summary>
    private static (El Known, int Colours) PlaceOf(string name) => DrawnPlan().Where(d => d.Name == name).Select(d => (d.Elements, d.Colours)).Single();

    /// <summary>The story levels as drawn for their places, before any was moved.</summary>
    private static IEnumerable<Entry> DrawnPlan()
    {
        for (int chapter = 1; chapter <= 2; chapter++)
        {
            El known = chapter == 1 ? StarterElements : El.None;
            for (int level = chapter == 1 ? 11 : 1; level <= 50; level++)
            {
                (int _, int _, El element, string words) = Introductions.FirstOrDefault(i => i.Chapter == chapter && i.Level == level);
                known |= element;
                string difficulty = chapter == 2 && level <= 6 ? "EASY" : DecadeDifficulty[(level - 1) % 10];
                if (element != El.None && difficulty == "HARD")
                {
                    difficulty = "NORMAL";
                }
                int colours = chapter == 1 ? (level <= 20 ? 3 : 4) : level <= 4 ? 3 : level < 38 ? 4 : 5;
                int size = (chapter == 1 ? 1 + (level - 11) / 14 : 1 + level / 17) + (difficulty == "HARD" ? 1 : 0);
                string style = element != El.None ? "INTRODUCTORY" : difficulty switch
                {
                    "HARD" => level % 20 == 0 ? "LUCKY" : "THINKING",
                    "EASY" => "RELAXING",
                    _ => (level % 3) switch { 0 => "TRICKS", 1 => "FILLER", _ => "THINKING" },
                };
                string note = $"Chapter {chapter}, level {level}: " + (element != El.None ? "new: " + words : difficulty == "HARD" ? "a hard one" : "practice") + (chapter == 2 && level == 38 ? "; a fifth colour" : "") + ".";
                yield return new Entry($"c{chapter:00}_l{level:00}", difficulty, style, known, element, colours, size, note);
            }
        }
    }

    public int Run(RepoPaths paths, bool check, string[] args)
    {
        string folder = Path.Combine(paths.Sources, "Levels");
        int stale = 0;
        var written = new HashSet<string>();
        Dictionary<string, LevelMeasure> measured = LevelMeasure.Read(Path.Combine(folder, "MEASURED.tsv"));
        List<Entry> plan = StoryPlan().ToList();
        Dictionary<string, string> difficulty = MeasuredDifficulty(plan, measured);
        // The hand-made starters before the generated levels are a family of their own.
        string before = "hand-made";
        foreach (Entry e in plan)
        {
            string? refused = e.Feature != El.None && (difficulty.GetValueOrDefault(e.Name) ?? e.Difficulty) == "HARD" ? "an introduction comes out HARD" : null;
            if (SetPiece.Exists(paths, e.Name))
            {
                LevelPlan shown = SetPiece.Read(paths, e.Name);
                refused ??= Taught(e.Name) ? Faults(e, shown).FirstOrDefault() : null;
                if (refused != null)
                {
                    throw new InvalidOperationException($"{e.Name}: {refused}");
                }
                before = "set piece " + e.Name;
                string piece = SetPiece.Load(paths, e.Name, measured.GetValueOrDefault(e.Name), difficulty.GetValueOrDefault(e.Name));
                if (!written.Add(piece))
                {
                    throw new InvalidOperationException(e.Name + " came out the same as an earlier level");
                }
                stale += GeneratedFile.Sync(paths, Path.Combine(folder, e.Name + ".txt"), Encoding.UTF8.GetBytes(piece), check) ? 1 : 0;
                continue;
            }
            if (refused != null)
            {
                throw new InvalidOperationException($"{e.Name}: {refused}");
            }
            LevelPlan p = Draw(e, before);
            before = p.Family;
            if (DrawnFor(e.Name) != e.Name)
            {
                (El known, int colours) = PlaceOf(e.Name);
                El ahead = Uses(p) & ~known;
                if (ahead != El.None || p.Colours > colours)
                {
                    throw new InvalidOperationException($"{e.Name} (drawn for {DrawnFor(e.Name)}) stands before the introduction of {(ahead != El.None ? ahead.ToString() : p.Colours + " colours")}");
                }
            }
            if (measured.TryGetValue(e.Name, out LevelMeasure? m) && difficulty.TryGetValue(e.Name, out string? d))
            {
                p.Difficulty = d;
                p.Budget = m.Budget(d);
                p.Comments.Add($"Measured over {m.Person.Length} queues: the person-like bot needs {m.PersonMedian} drops (median), {m.PersonAt(0.9)} (90th percentile).");
            }
            stale += Write(paths, folder, e.Name, Describe(p), check, written);
        }
        for (int i = 6; i <= ZenCount; i++)
        {
            string name = $"zen_{i:00}";
            stale += Write(paths, folder, name, Unique(s => Zen(i, s), Seed(name), written), check, written);
        }
        for (int i = 5; i <= TrenchCount; i++)
        {
            string name = $"trench_{i:00}";
            stale += Write(paths, folder, name, Unique(s => Trench(i, s), Seed(name), written), check, written);
        }
        return stale == 0 ? 0 : 1;
    }

    /// <summary>
    /// The level drawn from its seed; when that draw shares the family of the level before it or
    /// breaks a rule of teaching (<see cref="Faults"/>), the first redraw from a later seed that
    /// keeps them all. Levels that keep the rules on their first draw stay as they are.
    /// </summary>
    private static LevelPlan Draw(Entry e, string before)
    {
        if (!Taught(e.Name))
        {
            return Story(e, Seed(DrawnFor(e.Name)));
        }
        El recall = Recall(e.Name);
        Entry place = DrawnFor(e.Name) == e.Name ? e : e with { Elements = e.Elements & PlaceOf(e.Name).Known };
        var why = new List<string>();
        for (int k = 0; k < 80; k++)
        {
            LevelPlan p;
            try
            {
                p = Story(k == 0 ? e : place, Seed(DrawnFor(e.Name)) + k * 104729, k == 0 ? El.None : recall, k > 0);
            }
            catch (InvalidOperationException) when (k > 0)
            {
                continue;
            }
            string? fault = p.Family == before ? "shares the layout family " + before + " with the level before" : Faults(e, p).FirstOrDefault();
            if (fault == null)
            {
                return p;
            }
            why.Add(fault);
        }
        throw new InvalidOperationException($"{e.Name}: no draw keeps the rules ({why[0]})");
    }

    /// <summary>
    /// The chapters whose order keeps the layout-family and teaching rules. Chapter 2 still plays
    /// as it was measured: its boards are to be redrawn under the rules together with its curve.
    /// </summary>
    internal static bool Taught(string name) => name.StartsWith("c01", StringComparison.Ordinal);

    /// <summary>
    /// What the two levels before a place introduced: it must show them again. The long shelf is
    /// left out: hung over the next heaps as a second piece it left glimmets under it that no
    /// bot could finish on any queue.
    /// </summary>
    internal static El Recall(string name)
    {
        int chapter = int.Parse(name[1..3], System.Globalization.CultureInfo.InvariantCulture);
        int level = int.Parse(name[5..], System.Globalization.CultureInfo.InvariantCulture);
        return Introductions.Where(i => i.Chapter == chapter && (i.Level == level - 1 || i.Level == level - 2)).Aggregate(El.None, (a, i) => a | i.Element) & ~El.Shelf;
    }

    /// <summary>
    /// The rules of teaching a board breaks: a level that brings a new kind must show it and need
    /// it (<see cref="Needs"/>), and the two levels after it must show it again.
    /// </summary>
    internal static IEnumerable<string> Faults(Entry e, LevelPlan p)
    {
        El used = Uses(p);
        if (e.Feature != El.None && !used.HasFlag(e.Feature))
        {
            yield return "the introduction of " + e.Feature + " does not show it";
        }
        else if (e.Feature != El.None && !Needs(p, e.Feature))
        {
            yield return "the introduction of " + e.Feature + " can be won without dealing with it";
        }
        El missing = Recall(e.Name) & ~used;
        if (missing != El.None)
        {
            yield return "does not show again " + missing + ", introduced just before";
        }
    }

    /// <summary>
    /// Whether the board cannot be won without dealing with the kind. On a rune level a rune
    /// carries the mark (in the holder, its shell, the kelp, behind the lock), a rune lies under a
    /// stone glimmet or under the breakable stone; on a clearing level every marked glimmet must
    /// go anyway, a stone glimmet must rest on one and the breakable stone must cover one. The
    /// other shaped pieces stand in every drop's way by themselves.
    /// </summary>
    internal static bool Needs(LevelPlan p, El kind)
    {
        bool runes = p.Runes > 0;
        bool Target(LevelPlan.Glimmet g) => g.Colour != 's' && (!runes || g.Marks.Contains('*'));
        bool Marked(Func<string, bool> mark) => p.Glimmets.Any(g => Target(g) && mark(g.Marks));
        return kind switch
        {
            El.Runes => runes,
            El.Shells => Marked(m => m.Contains("@@", StringComparison.Ordinal)),
            El.Holders => Marked(m => m.Contains('@')),
            El.Kelp => Marked(m => m.Contains('~')),
            El.Locks => Marked(m => m.Contains('!')),
            El.Stones => p.Glimmets.Any(s => s.Colour == 's' && p.Glimmets.Any(g => Target(g) && g.Y < s.Y - 0.3f && MathF.Abs(g.X - s.X) < 0.6f && s.Y - g.Y < 1.02f)),
            El.BreakStone => p.Tiles.Any(t => t.Kind == "stone" && p.Glimmets.Any(g => Target(g) && g.Y < t.Y && MathF.Abs(g.X - t.X) < t.Radius)),
            _ => true,
        };
    }

    /// <summary>
    /// Difficulty from the measure, decade by decade of a chapter: of its ten levels the two the
    /// person-like bot needs most drops for are HARD (never a level that brings a new kind: the
    /// next ones take its place), the three it needs fewest for EASY, the rest NORMAL. A decade
    /// not wholly measured keeps the plan's marks.
    /// </summary>
    internal static Dictionary<string, string> MeasuredDifficulty(List<Entry> plan, Dictionary<string, LevelMeasure> measured)
    {
        var result = new Dictionary<string, string>();
        foreach (IGrouping<string, Entry> decade in plan.GroupBy(e => e.Name[..3] + (int.Parse(e.Name[5..], System.Globalization.CultureInfo.InvariantCulture) - 1) / 10))
        {
            if (decade.Count() != 10 || !decade.All(e => measured.ContainsKey(e.Name)))
            {
                continue;
            }
            List<Entry> ranked = decade.OrderByDescending(e => measured[e.Name].PersonMedian).ThenByDescending(e => measured[e.Name].PersonAt(0.9)).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
            var hard = ranked.Where(e => e.Feature == El.None).Take(2).Select(e => e.Name).ToHashSet();
            for (int i = 0; i < ranked.Count; i++)
            {
                result[ranked[i].Name] = hard.Contains(ranked[i].Name) ? "HARD" : i >= 7 ? "EASY" : "NORMAL";
            }
        }
        return result;
    }

    /// <summary>The first layout from the seed on that is not a copy of one written before.</summary>
    private static LevelPlan Unique(Func<int, LevelPlan> make, int seed, HashSet<string> written)
    {
        for (int s = seed; ; s++)
        {
            LevelPlan p = make(s);
            if (!written.Contains(p.Write()))
            {
                return p;
            }
        }
    }

    private static int Write(RepoPaths paths, string folder, string name, LevelPlan p, bool check, HashSet<string> written)
    {
        string text = p.Write();
        if (!written.Add(text))
        {
            throw new InvalidOperationException(name + " came out the same as an earlier level");
        }
        return GeneratedFile.Sync(paths, Path.Combine(folder, name + ".txt"), Encoding.UTF8.GetBytes(text), check) ? 1 : 0;
    }

    /// <summary>The elements a board shows: its tiles and the marks on its glimmets.</summary>
    internal static El Uses(LevelPlan p)
    {
        El used = El.None;
        foreach (LevelPlan.Tile t in p.Tiles)
        {
            used |= t.Kind switch
            {
                "peg" => El.Pegs,
                "plank" => t.Options.Contains("rot", StringComparison.Ordinal) ? El.Slants : El.Ledges,
                "long_plank" => El.Shelf,
                "bumper" => El.Bumpers,
                "moving_platform" => El.Platform,
                "stone" => El.BreakStone,
                "block" => El.Blocks,
                _ => El.None,
            };
        }
        foreach (LevelPlan.Glimmet g in p.Glimmets)
        {
            used |= g.Colour == 's' ? El.Stones : El.None;
            used |= g.Marks.Contains("@@", StringComparison.Ordinal) ? El.Shells : g.Marks.Contains('@') ? El.Holders : El.None;
            used |= g.Marks.Contains('~') ? El.Kelp : El.None;
            used |= g.Marks.Contains('!') ? El.Locks : El.None;
            used |= g.Marks.Contains('*') ? El.Runes : El.None;
        }
        return used;
    }

    /// <summary>Adds a line that says what is on the board, for whoever reads the source.</summary>
    private static LevelPlan Describe(LevelPlan p)
    {
        var parts = new List<string>();
        foreach (IGrouping<string, LevelPlan.Tile> g in p.Tiles.GroupBy(t => t.Kind))
        {
            parts.Add(g.Count() + " " + g.Key.Replace('_', ' '));
        }
        void Count(string what, Func<LevelPlan.Glimmet, bool> test)
        {
            int n = p.Glimmets.Count(test);
            if (n > 0)
            {
                parts.Add(n + " " + what);
            }
        }
        Count("runes", g => g.Marks.Contains('*'));
        Count("stones", g => g.Colour == 's');
        Count("kelp", g => g.Marks.Contains('~'));
        Count("in holders", g => g.Marks.Contains('@'));
        Count("locked", g => g.Marks.Contains('!'));
        p.Comments.Add($"{p.Matchable} glimmets in {p.Colours} colours" + (parts.Count > 0 ? "; " + string.Join(", ", parts) : "") + ".");
        p.Comments.Add($"Layout family: {p.Family}.");
        return p;
    }


    /// <summary>
    /// Levels whose first layouts the bot proofs could not win within their budget (a glimmet out
    /// of reach, too tight a budget), or that the measure found won in three drops or fewer (a rune
    /// that falls free): each is drawn again from a later seed.
    /// </summary>
    private static readonly Dictionary<string, int> Rerolls = new()
    {
        ["c01_l11"] = 3,
        ["c01_l15"] = 1,
        ["c01_l16"] = 2,
        ["c01_l17"] = 1,
        ["c01_l20"] = 1,
        ["c01_l23"] = 3,
        ["c01_l24"] = 1,
        ["c01_l27"] = 1,
        ["c01_l29"] = 1,
        ["c01_l32"] = 2,
        ["c01_l33"] = 1,
        ["c01_l34"] = 3,
        ["c01_l35"] = 2,
        ["c01_l44"] = 1,
        ["c01_l47"] = 2,
        ["c01_l48"] = 1,
        ["c01_l49"] = 1,
        ["c01_l50"] = 2,
        ["c02_l07"] = 2,
        ["c02_l08"] = 1,
        ["c02_l11"] = 1,
        ["c02_l16"] = 1,
        ["c02_l17"] = 2,
        ["c02_l21"] = 2,
        ["c02_l27"] = 2,
        ["c02_l29"] = 5,
        ["c02_l31"] = 1,
        ["c02_l38"] = 3,
        ["c02_l39"] = 1,
        ["c02_l40"] = 3,
        ["c02_l42"] = 2,
        ["c02_l44"] = 3,
        ["c02_l45"] = 1,
        ["c02_l46"] = 3,
        ["c02_l47"] = 1,
        ["zen_09"] = 1,
        ["zen_11"] = 2,
        ["zen_32"] = 1,
        ["zen_40"] = 1,
    };

    /// <summary>A stable seed from the level's name (string hashes change between runs), moved on by its rerolls.</summary>
    internal static int Seed(string name) => NameHash(name) + Rerolls.GetValueOrDefault(name) * 7919;

    private static int NameHash(string name)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in name)
            {
                h = h * 31 + c;
            }
            return h & 0x7fffffff;
        }
    }
}
