using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Content.Tests;

/// <summary>
/// The player bot's proofs over the shipped content: every story level won within its budget
/// under each seed, every Zen level played to its end, every trench run past eight segments. The
/// plays are shared out over worker processes (the engine keeps one world per process); the
/// margins go to the report committed with the levels, which must match.
/// </summary>
public class BotProofTests
{
    private readonly ITestOutputHelper _out;

    public BotProofTests(ITestOutputHelper output) => _out = output;

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GlimmetReef.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no repository above the tests");
    }

    public static string ReportPath => Path.Combine(RepoRoot(), "tools", "ContentTool", "Sources", "Levels", "MARGINS.md");

    [Fact]
    public void The_bot_wins_every_story_level_and_ends_every_Zen_level()
    {
        var watch = Stopwatch.StartNew();
        List<(string Kind, string Level, int Seed)> jobs = Plays.All();
        List<PlayResult> results = RunShared(jobs, out List<string> failures);
        foreach (PlayResult r in results.Where(r => !r.Passed).OrderBy(r => r.Level, StringComparer.Ordinal).ThenBy(r => r.Seed))
        {
            failures.Add($"{r.Kind} {r.Level} seed {r.Seed}: {r.Why}");
        }
        _out.WriteLine($"bot proofs: {results.Count} plays on {Workers} workers in {watch.Elapsed.TotalSeconds:F0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        string report = MarginReport(results);
        if (Environment.GetEnvironmentVariable("GLIMMET_WRITE_MARGINS") == "1")
        {
            File.WriteAllText(ReportPath, report);
        }
        Assert.Equal(File.Exists(ReportPath) ? File.ReadAllText(ReportPath) : "", report);
    }

    [Fact]
    public void The_bot_descends_the_trench_past_eight_segments()
    {
        var watch = Stopwatch.StartNew();
        var failures = new List<string>();
        // one worker per seed, side by side: a run is long and plays alone
        Parallel.ForEach(Plays.TrenchSeeds, seed =>
        {
            (List<PlayResult> got, string stderr) = RunWorker(new List<(string, string, int)> { ("trench", "trench", seed) });
            PlayResult? r = got.SingleOrDefault();
            if (r == null || !r.Passed)
            {
                lock (failures)
                {
                    failures.Add($"trench seed {seed}: {r?.Why ?? stderr}");
                }
            }
        });
        _out.WriteLine($"trench proofs: seeds {string.Join(", ", Plays.TrenchSeeds)} in {watch.Elapsed.TotalSeconds:F0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static int Workers => Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    /// <summary>Plays the jobs over worker processes; a job a worker gave no answer for is a failure.</summary>
    internal static List<PlayResult> RunShared(List<(string Kind, string Level, int Seed)> jobs, out List<string> failures)
    {
        int workers = Workers;
        // Slow plays first (the trench and Zen runs), then the story levels, dealt round-robin.
        List<(string Kind, string Level, int Seed)> ordered = jobs.OrderBy(j => j.Kind == "trench" ? 0 : j.Kind == "zen" ? 1 : 2).ToList();
        var shares = Enumerable.Range(0, workers).Select(w => ordered.Where((_, i) => i % workers == w).ToList()).Where(s => s.Count > 0).ToList();
        var results = new List<PlayResult>();
        var lost = new List<string>();
        Parallel.ForEach(shares, new ParallelOptions { MaxDegreeOfParallelism = workers }, share =>
        {
            (List<PlayResult> got, string stderr) = RunWorker(share);
            lock (results)
            {
                results.AddRange(got);
                foreach ((string kind, string level, int seed) in share.Where(j => !got.Any(r => r.Level == j.Level && r.Seed == j.Seed && r.Kind == j.Kind)))
                {
                    lost.Add($"{kind} {level} seed {seed}: the worker gave no result ({stderr.Trim()})");
                }
            }
        });
        failures = lost;
        return results;
    }

    private static (List<PlayResult>, string) RunWorker(List<(string Kind, string Level, int Seed)> share)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(Worker).Assembly.Location);
        start.ArgumentList.Add("play");
        foreach ((string kind, string level, int seed) in share)
        {
            start.ArgumentList.Add(kind);
            start.ArgumentList.Add(level);
            start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        }
        using Process p = Process.Start(start)!;
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                if (e.Data != null && err.Length < 600)
                {
                    err.Append(e.Data).Append(' ');
                }
            }
        };
        p.BeginErrorReadLine();
        var got = new List<PlayResult>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (PlayResult.Parse(line) is { } r)
            {
                got.Add(r);
            }
        }
        p.WaitForExit();
        lock (err)
        {
            return (got, err.ToString());
        }
    }

    /// <summary>Bands of the smallest drops left at a win, by difficulty: what each difficulty is meant to leave.</summary>
    public static readonly (string Difficulty, int Low, int High)[] Bands =
    {
        ("EASY", 6, 99),
        ("NORMAL", 3, 40),
        ("HARD", 0, 25),
    };

    private static string MarginReport(List<PlayResult> results)
    {
        var s = new StringBuilder();
        s.Append("# Bot margins\n\n");
        s.Append("Written by the bot proofs in tests/Content.Tests (run them with GLIMMET_WRITE_MARGINS=1 to rewrite).\n");
        s.Append(CultureInfo.InvariantCulture, $"Each story level is played by the player bot without powerups under seeds {string.Join(", ", Plays.StorySeeds)}; ");
        s.Append("\"left\" is the smallest number of drops left of the budget at the win over those seeds.\n\n");
        s.Append("Bands of the smallest drops left, by difficulty (a level outside its band is listed below the table):\n\n");
        foreach ((string d, int lo, int hi) in Bands)
        {
            s.Append(CultureInfo.InvariantCulture, $"- {d}: {lo} to {hi}\n");
        }
        s.Append("\n| level | difficulty | budget | drops (per seed) | left |\n|---|---|---|---|---|\n");
        var outside = new List<string>();
        foreach (IGrouping<string, PlayResult> level in results.Where(r => r.Kind == "story").GroupBy(r => r.Level).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            string difficulty = Difficulty(level.Key);
            int left = level.Min(r => r.Left);
            s.Append(CultureInfo.InvariantCulture, $"| {level.Key} | {difficulty} | {level.First().Budget} | {string.Join(" ", level.OrderBy(r => r.Seed).Select(r => r.Drops))} | {left} |\n");
            (string _, int lo, int hi) = Bands.First(b => b.Difficulty == difficulty);
            if (left < lo || left > hi)
            {
                outside.Add($"- {level.Key} ({difficulty}) leaves {left}");
            }
        }
        s.Append("\nOutside their band:\n\n").Append(outside.Count == 0 ? "- none\n" : string.Join("\n", outside) + "\n");
        s.Append("\n| Zen level | drops to its end |\n|---|---|\n");
        foreach (PlayResult r in results.Where(r => r.Kind == "zen").OrderBy(r => r.Level, StringComparer.Ordinal))
        {
            s.Append(CultureInfo.InvariantCulture, $"| {r.Level} | {r.Drops} |\n");
        }
        return s.ToString();
    }

    private static string Difficulty(string level)
    {
        string source = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "ContentTool", "Sources", "Levels", level + ".txt"));
        return source.Split('\n').First(l => l.StartsWith("difficulty ", StringComparison.Ordinal))[11..].Trim();
    }
}
