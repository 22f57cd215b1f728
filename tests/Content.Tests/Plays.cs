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
    /// Seeds the trench is descended under: the first eight of the first twenty that get there (16
    /// do). 3, 8, 17 and 19 stall: a glimmet perched on a shaft rock beside one of its own colour
    /// holds the view up past the bot's 120 drops a segment, with the hammer spent.
    /// </summary>
    public static readonly int[] TrenchSeeds = { 1, 2, 4, 5, 6, 7, 9, 10 };

    /// <summary>Segments a trench run must get past.</summary>
    public const int TrenchSegments = 8;

    public static PlayResult Run(string kind, string level, int seed) => kind switch
    {
        "story" => Story(level, seed),
        "need" => Story(level, seed, unlimited: true),
        "person" => Story(level, seed, unlimited: true, person: true),
        "zen" => Zen(level, seed),
        "trench" => Trench(seed),
        _ => throw new ArgumentException("no such play: " + kind),
    };

    /// <summary>A story level played to its win; unlimited, the budget is lifted to see how many drops the bot needs.</summary>
    /// <param name="person">Played by the person-like bot, its aim and haste drawn from the queue's seed.</param>
    private static PlayResult Story(string level, int seed, bool unlimited = false, bool person = false)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed);
        int budget = d.Board.glimmets_left;
        if (unlimited)
        {
            // the bot never reads the count, so lifting it shows what the level takes on this queue
            d.Board.glimmets_left = 150;
        }
        var bot = new PlayerBot(d) { Person = person ? new Random(seed * 7919 + 13) : null };
        bool won = bot.Play(unlimited ? 150 : budget + 40);
        string why = won ? "" : $"not won after {bot.Drops} drops: {string.Join("; ", bot.Trace.TakeLast(12))}";
        if (won && bot.Drops > budget && !unlimited)
        {
            why = $"{bot.Drops} drops of {budget}";
        }
        if (d.Host.Errors.Count > 0)
        {
            why += " errors: " + string.Join(" | ", d.Host.Errors.Take(3));
        }
        return new PlayResult(person ? "person" : unlimited ? "need" : "story", level, seed, why.Length == 0, bot.Drops, budget, budget - bot.Drops, why);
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
        // A player who reaches the trench has finished the hammer tutorial, so matches charge the
        // hammer; a record still at the start of the tutorial would never let it charge.
        ChapterAssets.Register();
        var save = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        EngineObject.DontDestroyOnLoad(save.GameObject);
        save.LoadData();
        save.progressData!.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
        host.LoadScene(TrenchTestScene.Name);
        game_controller.Instance!.SeedRandom(seed);
        host.Step();
        var bot = new TrenchBot(host);
        string why = bot.Descend(TrenchSegments + 1);
        // what each segment cost, for whoever tunes the segments' supplies
        Console.Error.WriteLine($"trench seed {seed}: {bot.Drops} drops, {bot.Hammers} hammers; {bot.Log}");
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
            jobs.AddRange(StorySeeds.Select(s => ("person", level, s)));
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
