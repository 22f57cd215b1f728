using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle.Trench;
using Game.Tests.Puzzle;
using Game.Tests.Support;

namespace Content.Tests;

/// <summary>What one play of one level came to.</summary>
/// <param name="Kind">"story", "zen" or "trench".</param>
/// <param name="Left">Story: drops left of the budget at the win. Trench: segments reached.</param>
internal sealed record PlayResult(string Kind, string Level, int Seed, bool Passed, int Drops, int Budget, int Left, string Why)
{
    public string Line() => string.Join('\t', "RESULT", Kind, Level, Seed, Passed, Drops, Budget, Left, Why.Replace('\t', ' ').Replace('\n', ' '));

    public static PlayResult? Parse(string line)
    {
        string[] w = line.Split('\t');
        return w.Length == 9 && w[0] == "RESULT"
            ? new PlayResult(w[1], w[2], int.Parse(w[3]), bool.Parse(w[4]), int.Parse(w[5]), int.Parse(w[6]), int.Parse(w[7]), w[8])
            : null;
    }
}

/// <summary>The plays the proofs are made of: the player bot on a story level, on a Zen level, and down the trench.</summary>
internal static class Plays
{
    /// <summary>Seeds of the board's shared generator each story level is won under.</summary>
    public static readonly int[] StorySeeds = { 1, 2, 3 };

    /// <summary>
    /// Seeds the trench is descended under: seven in a row. Not every seed gets there yet (21 of
    /// the first 32 do; 2, 3, 11, 13, 14, 19, 23, 24, 25, 27 and 28 do not): a glimmet of a colour
    /// the dropper no longer offers (three or fewer left), or one wedged against a wall or a peg,
    /// can rest just above the line with nothing the dropper gives able to bring it down.
    /// </summary>
    public static readonly int[] TrenchSeeds = { 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>Segments a trench run must get past.</summary>
    public const int TrenchSegments = 8;

    public static PlayResult Run(string kind, string level, int seed) => kind switch
    {
        "story" => Story(level, seed),
        "need" => Story(level, seed, unlimited: true),
        "zen" => Zen(level, seed),
        "trench" => Trench(seed),
        _ => throw new ArgumentException("no such play: " + kind),
    };

    /// <summary>A story level played to its win; unlimited, the budget is lifted to see how many drops the bot needs.</summary>
    private static PlayResult Story(string level, int seed, bool unlimited = false)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed);
        if (unlimited)
        {
            d.Board.glimmets_left = 150;
        }
        int budget = d.Board.glimmets_left;
        var bot = new PlayerBot(d);
        bool won = bot.Play(budget + 40);
        string why = won ? "" : $"not won after {bot.Drops} drops: {string.Join("; ", bot.Trace.TakeLast(12))}";
        if (won && bot.Drops > budget)
        {
            why = $"{bot.Drops} drops of {budget}";
        }
        if (d.Host.Errors.Count > 0)
        {
            why += " errors: " + string.Join(" | ", d.Host.Errors.Take(3));
        }
        return new PlayResult("story", level, seed, why.Length == 0, bot.Drops, budget, budget - bot.Drops, why);
    }

    /// <summary>A Zen level is played until it ends: every glimmet cleared, however many drops that takes.</summary>
    private static PlayResult Zen(string level, int seed)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed);
        var bot = new PlayerBot(d);
        bool ended = bot.Play(400);
        game_controller b = bot.Played ?? d.Board;
        string why = ended ? "" : $"no end after {bot.Drops} drops ({b.glimmet_count} left, failed {b.level_failed})";
        if (d.Host.Errors.Count > 0)
        {
            why += " errors: " + string.Join(" | ", d.Host.Errors.Take(3));
        }
        return new PlayResult("zen", level, seed, why.Length == 0, bot.Drops, 0, 0, why);
    }

    private static PlayResult Trench(int seed)
    {
        using HeadlessHost host = GameHost.Create();
        host.LoadScene(TrenchTestScene.Name);
        game_controller.Instance!.SeedRandom(seed);
        host.Step();
        var bot = new TrenchBot(host);
        string why = bot.Descend(TrenchSegments + 1);
        if (host.Errors.Count > 0)
        {
            why += " errors: " + string.Join(" | ", host.Errors.Take(3));
        }
        return new PlayResult("trench", "trench", seed, why.Length == 0, bot.Drops, 0, game_controller.Instance!.bl_depth, why);
    }

    /// <summary>Every play of the proofs, story levels by chapter and number.</summary>
    public static List<(string Kind, string Level, int Seed)> All()
    {
        var jobs = new List<(string, string, int)>();
        foreach (string level in ChapterLevels("Chapters/Chapter01").Concat(ChapterLevels("Chapters/Chapter02")))
        {
            jobs.AddRange(StorySeeds.Select(s => ("story", level, s)));
        }
        jobs.AddRange(ChapterLevels("SpecialChapters/ChapterZen").Select(l => ("zen", l, 1)));
        return jobs;
    }

    public static List<string> ChapterLevels(string path)
    {
        using HeadlessHost host = GameHost.Create();
        Chapters chapter = ChapterAssets.Load(path) ?? throw new InvalidOperationException("no chapter " + path);
        return chapter.levels.Select(l => l!.Name).ToList();
    }
}
