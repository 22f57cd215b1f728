using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle.Trench;
using Game.Tests.Puzzle;
using Game.Tests.Support;
using Platform.Physics2D;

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

    public const int TrenchSeeds = 3;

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

/// <summary>
/// The bot down the trench: drops where a glimmet meets the most of its colour, the highest such
/// spot first, since what sits high holds the view up; it waits while the view sinks.
/// </summary>
internal sealed class TrenchBot
{
    private readonly HeadlessHost _host;

    public TrenchBot(HeadlessHost host) => _host = host;

    public int Drops { get; private set; }

    private static game_controller Board => game_controller.Instance!;

    /// <summary>Plays until that many segments are loaded; empty when it got there, else why not.</summary>
    public string Descend(int segments)
    {
        while (Board.bl_depth < segments)
        {
            if (Board.level_failed || Board.level_clear)
            {
                float limit = Board.TrenchViewBottom() + 5.5f;
                string high = string.Join(",", Board.BoardGlimmets().Where(g => g.Transform.Position.Y > limit).Select(g => $"{g.id}@{g.Transform.Position.X:F1},{g.Transform.Position.Y - Board.bl_y_shift:F1}"));
                return $"run ended at segment {Board.bl_depth} ({Board.levelName}) after {Drops} drops; held up by {high}";
            }
            // The dropper may be held while the view sinks or a match runs, never for good.
            if (!_host.StepUntil(() => Ready() || Board.level_failed, 60 * 40))
            {
                return $"dropper locked at segment {Board.bl_depth} after {Drops} drops (scrolling {Board.bl_scrolling}, lock {Board.glimmet_lock:F2}, freeze {Board.dropper_freeze})";
            }
            if (Board.level_failed)
            {
                continue;
            }
            if (Board.glimmets_left <= 0)
            {
                _host.Step(30);
                continue;
            }
            int kind = Board.next_id;
            if (Score(kind).Score < 3f && Board.next_next_id != kind && Score(Board.next_next_id).Score >= 3f)
            {
                Tap(Board.swapperObj!);
                _host.StepUntil(() => !Board.swap && Board.glimmet_lock < 0f, 120);
            }
            DropAt(Best(Board.next_id));
            Drops++;
            if (Drops > 400)
            {
                return $"stuck at segment {Board.bl_depth} after {Drops} drops";
            }
        }
        return "";
    }

    private static bool Ready() => !Board.bl_scrolling && Board.glimmet_lock < 0f && !Board.dropper_freeze && !Board.request_glimmet_drop && !Board.swap && Board.glimmet_movement.Count == 0;

    /// <summary>
    /// Where to drop: onto the glimmets of its colour that hold the view up first, then onto any
    /// of its colour, and never so that a lone glimmet comes to rest above the line.
    /// </summary>
    private float Best(int kind) => Score(kind).X;

    private (float X, float Score) Score(int kind)
    {
        List<glimmet_script> all = Board.BoardGlimmets();
        List<glimmet_script> same = all.Where(g => g.id == kind && !g.hasColorLock).ToList();
        float limit = Board.TrenchViewBottom() + 5.5f;
        float bestX = 0f, best = float.MinValue;
        for (float x = Board.minX; x <= Board.maxX + 0.001f; x += 0.16f)
        {
            if (Landing(x) is not { } p)
            {
                continue;
            }
            List<glimmet_script> touching = same.Where(g => Vector2.Distance(Flat(g), p) < 1.05f).ToList();
            // Anything above the line holds the view up: knocking it down is worth most.
            int high = all.Count(g => g.Transform.Position.Y > limit - 0.5f && Vector2.Distance(Flat(g), p) < 1.05f);
            float score = 3f * Math.Min(touching.Count, 2) + 5f * Math.Min(high, 2) - 0.02f * MathF.Abs(x);
            if (touching.Count == 0 && high == 0 && p.Y > limit - 0.5f)
            {
                score -= 6f;
            }
            score -= 0.1f * MathF.Max(0f, p.Y - limit);
            if (touching.Count == 0 && high == 0)
            {
                // nothing to meet: put it low, where it keeps the pile down
                score -= 0.3f * (p.Y - limit);
            }
            if (score > best)
            {
                best = score;
                bestX = x;
            }
        }
        return (bestX, best);
    }

    private static Vector2? Landing(float x)
    {
        float top = Board.bl_scroll_total + 5f;
        for (float y = top; y > top - 14f; y -= 0.08f)
        {
            foreach (Collider2D c in Physics2D.OverlapCircleAll(new Vector2(x, y), 0.47f))
            {
                if (!c.IsTrigger)
                {
                    return new Vector2(x, y);
                }
            }
        }
        return null;
    }

    private void DropAt(float x)
    {
        // Open water anywhere in the view will do: the swapper and the buttons stand beside the field.
        Vector3 s = Platform.Rendering.Camera.Main!.WorldToScreenPoint(new Vector3(x, Board.bl_scroll_total + 2f, 0f));
        _host.Input.PointerDown(new Vector2(s.X, s.Y));
        _host.Step(2);
        _host.StepUntil(() => Math.Abs(Board.dropper_obj!.Transform.Position.X - Math.Clamp(x, Board.minX, Board.maxX)) < 0.005f, 120);
        _host.Input.PointerUp();
        _host.Step();
        _host.StepUntil(() => !Board.request_glimmet_drop, 60);
        _host.Step(20);
    }

    private void Tap(GameObject target)
    {
        Vector3 s = Platform.Rendering.Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        _host.Input.PointerDown(new Vector2(s.X, s.Y));
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    private static Vector2 Flat(glimmet_script g) => new(g.Transform.Position.X, g.Transform.Position.Y);
}
