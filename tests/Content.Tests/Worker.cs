using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Content.Tests;

/// <summary>
/// The proofs' worker process: "play KIND LEVEL SEED ..." plays each triple in turn, one engine
/// world for the whole process, and prints one result line per play. "measure QUEUES [LEVEL...]"
/// has both bots play every story level (or those named) on that many queues with no budget, over
/// worker processes of its own, and writes what each play took to the measure the level generator
/// sets difficulties and budgets from.
/// </summary>
public static class Worker
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "measure")
        {
            return Measure(int.Parse(args[1], CultureInfo.InvariantCulture), args.Skip(2).ToArray());
        }
        if (args.Length < 1 || args[0] != "play" || (args.Length - 1) % 3 != 0)
        {
            Console.Error.WriteLine("usage: play KIND LEVEL SEED [KIND LEVEL SEED ...] | measure QUEUES [LEVEL ...]");
            return 2;
        }
        for (int i = 1; i < args.Length; i += 3)
        {
            PlayResult r;
            try
            {
                r = Plays.Run(args[i], args[i + 1], int.Parse(args[i + 2]));
            }
            catch (Exception e)
            {
                r = new PlayResult(args[i], args[i + 1], int.Parse(args[i + 2]), false, 0, 0, 0, "threw " + e.GetType().Name + ": " + e.Message);
            }
            Console.WriteLine(r.Line());
        }
        return 0;
    }

    private static int Measure(int queues, string[] only)
    {
        var watch = Stopwatch.StartNew();
        List<string> levels = Plays.ChapterLevels("Chapters/Chapter01").Concat(Plays.ChapterLevels("Chapters/Chapter02")).ToList();
        if (only.Length > 0)
        {
            levels = levels.Where(only.Contains).ToList();
        }
        var jobs = new List<(string Kind, string Level, int Seed)>();
        foreach (string level in levels)
        {
            for (int q = 1; q <= queues; q++)
            {
                jobs.Add(("need", level, q));
                jobs.Add(("person", level, q));
            }
        }
        List<PlayResult> results = BotProofTests.RunShared(jobs, out List<string> failures);
        foreach (string f in failures)
        {
            Console.Error.WriteLine(f);
        }
        // Levels measured before and not named now keep their lines.
        var lines = new SortedSet<string>(StringComparer.Ordinal);
        if (File.Exists(Measured.Path) && only.Length > 0)
        {
            foreach (string line in File.ReadAllLines(Measured.Path).Skip(1))
            {
                if (line.Split('\t') is { Length: 5 } w && !only.Contains(w[0]))
                {
                    lines.Add(line);
                }
            }
        }
        foreach (PlayResult r in results)
        {
            lines.Add(string.Join('\t', r.Level, r.Kind == "need" ? "exact" : "person", r.Seed.ToString("00", CultureInfo.InvariantCulture), r.Passed ? "won" : "lost", r.Drops.ToString(CultureInfo.InvariantCulture)));
        }
        var s = new StringBuilder("level\tbot\tqueue\toutcome\tdrops\n");
        foreach (string line in lines)
        {
            s.Append(line).Append('\n');
        }
        File.WriteAllText(Measured.Target, s.ToString());
        Console.WriteLine($"measured {results.Count} plays of {levels.Count} levels in {watch.Elapsed.TotalSeconds:F0} s");
        return failures.Count == 0 ? 0 : 1;
    }
}

/// <summary>Where the measure of the story levels is kept, beside their sources.</summary>
internal static class Measured
{
    public static string Path => System.IO.Path.Combine(BotProofTests.RepoRoot(), "tools", "ContentTool", "Sources", "Levels", "MEASURED.tsv");

    /// <summary>Where a measure writes: the measure itself, or a file of its own to merge later (GLIMMET_MEASURE_TO).</summary>
    public static string Target => Environment.GetEnvironmentVariable("GLIMMET_MEASURE_TO") is { Length: > 0 } to ? to : Path;
}
