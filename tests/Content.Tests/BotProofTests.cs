/*
 * Runs bot plays in child processes and turns their printed results into test verdicts and a
 * Markdown table. The story and Zen test gets its jobs from Plays, deals them out through
 * RunShared, and fails on lost or missing plays before MarginReport sets the rest against the
 * stored measurements. The trench test starts RunWorker directly for each seed. Both paths collect
 * from parallel threads into plain lists, so additions to those lists are made under a lock.
 * Report text is sorted and formatted culture-free, because the test compares it character for
 * character with the file on disk.
 */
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

    /// <summary>
    /// Climbs from the folder of the running test binaries to the first parent that holds the
    /// solution file, so the result does not depend on the current directory. Throws when the root
    /// of the drive is passed without a find.
    /// </summary>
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
    public void TheBotWinsEveryStoryLevelAndEndsEveryZenLevel()
    {
        var watch = Stopwatch.StartNew();
        List<(string Kind, string Level, int Seed)> jobs = Plays.All();
        List<PlayResult> results = RunShared(jobs, out List<string> failures);
        // A lost play of the person-like bot is no failure here: that bot may lose, and
        // MarginReport checks the loss against the measure instead. Sorting gives a stable message
        // whichever worker finished first.
        foreach (PlayResult r in results.Where(r => !r.Passed && r.Kind != "person").OrderBy(r => r.Level, StringComparer.Ordinal).ThenBy(r => r.Seed))
        {
            failures.Add($"{r.Kind} {r.Level} seed {r.Seed}: {r.Why}");
        }
        _out.WriteLine($"bot proofs: {results.Count} plays on {Workers} workers in {watch.Elapsed.TotalSeconds:F0} s");
        // This must come before the report is built: a failed or missing play ends the test here,
        // so an incomplete set of results never overwrites the report.
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var faults = new List<string>();
        string report = MarginReport(results, faults);
        // Rewriting happens before the comparison, which then holds, and before the faults are
        // asserted, so a new report is left on disk for reading even when it has faults. Without
        // the variable nothing is written, and a missing report compares as empty text.
        if (Environment.GetEnvironmentVariable("GLIMMET_WRITE_MARGINS") == "1")
        {
            File.WriteAllText(ReportPath, report);
        }
        Assert.Equal(File.Exists(ReportPath) ? File.ReadAllText(ReportPath) : "", report);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void TheBotDescendsTheTrenchPastEightSegments()
    {
        var watch = Stopwatch.StartNew();
        var failures = new List<string>();
        // one worker per seed, side by side: a run is long and plays alone
        Parallel.ForEach(Plays.TrenchSeeds, seed =>
        {
            (List<PlayResult> got, string stderr) = RunWorker(new List<(string, string, int)> { ("trench", "trench", seed) });
            // No result line gives null, and the worker's error text then stands in for the
            // reason. More than one result for the single job would throw.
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

    /// <summary>
    /// Leaves one processor free, within 1 to 16: 8 processors give 7 workers, 1 gives 1 and 32
    /// give 16.
    /// </summary>
    private static int Workers => Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    /// <summary>Plays the jobs over worker processes; a job a worker gave no answer for is a failure.</summary>
    internal static List<PlayResult> RunShared(List<(string Kind, string Level, int Seed)> jobs, out List<string> failures)
    {
        int workers = Workers;
        // Slow plays first (the trench and Zen runs), then the story levels, dealt round-robin.
        List<(string Kind, string Level, int Seed)> ordered = jobs.OrderBy(j => j.Kind == "trench" ? 0 : j.Kind == "zen" ? 1 : 2).ToList();
        // Job i goes to share i % workers: with 3 workers the first share takes jobs 0, 3, 6 and
        // so on, which spreads the slow ones at the front. Empty shares, left when there are fewer
        // jobs than workers, are dropped so that no process starts without a job.
        var shares = Enumerable.Range(0, workers).Select(w => ordered.Where((_, i) => i % workers == w).ToList()).Where(s => s.Count > 0).ToList();
        var results = new List<PlayResult>();
        var lost = new List<string>();
        Parallel.ForEach(shares, new ParallelOptions { MaxDegreeOfParallelism = workers }, share =>
        {
            (List<PlayResult> got, string stderr) = RunWorker(share);
            // This one lock guards both results and lost.
            lock (results)
            {
                results.AddRange(got);
                // A job counts as answered only when kind, level and seed all match, since the
                // same level and seed can be played by more than one kind. If a worker dies
                // midway, its finished plays are kept and only the remainder is reported.
                foreach ((string kind, string level, int seed) in share.Where(j => !got.Any(r => r.Level == j.Level && r.Seed == j.Seed && r.Kind == j.Kind)))
                {
                    lost.Add($"{kind} {level} seed {seed}: the worker gave no result ({stderr.Trim()})");
                }
            }
        });
        // The lambda above cannot capture an out parameter, so the losses are gathered in a local
        // list and handed over here.
        failures = lost;
        return results;
    }

    /// <summary>
    /// Starts this project's worker with "play" followed by kind, level and seed for each job,
    /// three arguments at a time, and blocks until it exits. Returns the results parsed from
    /// standard output and the beginning of its error output.
    /// </summary>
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
        // Errors are read on another thread while standard output is read below; a full error pipe
        // would otherwise block the worker and hang both sides. Lines past the 600-character limit
        // are still drained, just not kept. Null marks the end of the stream.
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
        // Lines that do not parse as a result are skipped, so other output from the worker does no
        // harm. The loop ends when the worker closes its output.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (PlayResult.Parse(line) is { } r)
            {
                got.Add(r);
            }
        }
        // Without a timeout argument this also waits for the error reader to reach its end, so the
        // text returned below is complete.
        p.WaitForExit();
        lock (err)
        {
            return (got, err.ToString());
        }
    }

    /// <summary>The least share of its measured queues the person-like bot must win a level on, by difficulty.</summary>
    public static readonly (string Difficulty, double Least)[] Bands =
    {
        ("EASY", 0.8),
        ("NORMAL", 0.65),
        ("HARD", 0.5),
    };

    /// <summary>Most drops a Zen level may take the bot to its end: a heap to unwind with, not a grind.</summary>
    public const int ZenBound = 120;

    /// <summary>The story level the tutorial teaches on: its drop, swap, match and rune steps are its whole play.</summary>
    private const string TutorialLevel = "c01_l01";

    /// <summary>
    /// The report committed with the levels, and the faults it finds: a level the exact bot does not
    /// win on every measured queue within its budget, one the person-like bot wins on fewer queues
    /// than its difficulty's band, one won in three drops or fewer, a measure that no longer
    /// matches the levels as shipped (the plays here replay its first queues), a Zen level past its
    /// bound, a chapter whose curve of drops per decade does not rise.
    /// </summary>
    internal static string MarginReport(List<PlayResult> results, List<string> faults)
    {
        // Drops per queue for both bots, keyed by level. With no measurement file it stays empty,
        // and every story level is then reported as not measured.
        var measure = new Dictionary<string, (List<(int Queue, int Drops)> Exact, List<(int Queue, int Drops)> Person)>();
        if (File.Exists(Measured.Path))
        {
            foreach (string line in File.ReadLines(Measured.Path).Skip(1))
            {
                // Tab-separated columns: level, bot, queue, outcome, drops. Any bot other than
                // "exact" is filed under the person-like one.
                string[] w = line.Split('\t');
                if (!measure.TryGetValue(w[0], out var m))
                {
                    measure[w[0]] = m = (new(), new());
                }
                // 999 stands for a lost play. It sorts behind the real counts, and Shown prints it
                // as "lost".
                int drops = w[3] == "won" ? int.Parse(w[4], CultureInfo.InvariantCulture) : 999;
                (w[1] == "exact" ? m.Exact : m.Person).Add((int.Parse(w[2], CultureInfo.InvariantCulture), drops));
            }
        }
        var s = new StringBuilder();
        s.Append("# Bot margins\n\n");
        s.Append("Written by the bot proofs in tests/Content.Tests (run them with GLIMMET_WRITE_MARGINS=1 to rewrite).\n");
        s.Append("Each story level is measured (MEASURED.tsv, written by the tests' worker: `measure 20`) by two bots without powerups on 20 queues: ");
        s.Append("the exact bot, and a person-like bot that aims within about 0.15 of its spot, drops a quarter of the time while pieces still roll and looks ahead no further than where its glimmet lands. ");
        s.Append("The level generator sets each generated level's difficulty and budget from it; the proofs replay the first queues of both bots and must find the same drops.\n\n");
        s.Append("Least share of queues the person-like bot must win within the budget, by difficulty:\n\n");
        foreach ((string d, double least) in Bands)
        {
            // The invariant culture keeps percent signs and decimal points the same on every
            // machine; otherwise the exact comparison with the committed report would depend on
            // local settings.
            s.Append(CultureInfo.InvariantCulture, $"- {d}: {least:P0}\n");
        }
        s.Append("\n| level | difficulty | budget | exact wins | exact drops (min-max) | person wins | person drops median | person drops p90 |\n|---|---|---|---|---|---|---|---|\n");
        var medians = new List<(string Level, int Median)>();
        var rates = new Dictionary<string, List<double>>();
        foreach (IGrouping<string, PlayResult> level in results.Where(r => r.Kind == "story").GroupBy(r => r.Level).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            string name = level.Key;
            string difficulty = Difficulty(name);
            int budget = level.First().Budget;
            // An unmeasured level gets no table row and no part in the rates or the curve.
            // Skipping it also protects the code below, which needs at least one entry for each
            // bot.
            if (!measure.TryGetValue(name, out var m) || m.Exact.Count == 0 || m.Person.Count == 0)
            {
                faults.Add($"{name}: not measured");
                continue;
            }
            foreach (PlayResult r in level)
            {
                // FirstOrDefault returns (0, 0) for a queue that was not measured, so Queue > 0
                // tells a real match from none. This relies on queue numbers starting at 1.
                if (m.Exact.FirstOrDefault(q => q.Queue == r.Seed) is { Queue: > 0 } q && q.Drops != r.Drops)
                {
                    faults.Add($"{name} queue {r.Seed}: the exact bot took {r.Drops} drops, the measure says {q.Drops}");
                }
            }
            foreach (PlayResult r in results.Where(r => r.Kind == "person" && r.Level == name))
            {
                // Losses take the same 999 as in the measure, so a play lost in both places
                // agrees.
                int drops = r.Passed ? r.Drops : 999;
                if (m.Person.FirstOrDefault(q => q.Queue == r.Seed) is { Queue: > 0 } q && q.Drops != drops)
                {
                    faults.Add($"{name} queue {r.Seed}: the person-like bot took {drops} drops, the measure says {q.Drops}");
                }
            }
            // Ascending order is required: Percentile indexes by rank, and the first and last
            // entries serve as minimum and maximum.
            int[] exact = m.Exact.Select(q => q.Drops).Order().ToArray();
            int[] person = m.Person.Select(q => q.Drops).Order().ToArray();
            int exactWins = exact.Count(d => d <= budget);
            int personWins = person.Count(d => d <= budget);
            int median = Percentile(person, 0.5), p90 = Percentile(person, 0.9);
            double rate = personWins / (double)person.Length;
            s.Append(CultureInfo.InvariantCulture, $"| {name} | {difficulty} | {budget} | {exactWins}/{exact.Length} | {exact[0]}-{exact[^1]} | {personWins}/{person.Length} | {Shown(median)} | {Shown(p90)} |\n");
            medians.Add((name, median));
            (rates.TryGetValue(difficulty, out List<double>? list) ? list : rates[difficulty] = new List<double>()).Add(rate);
            if (exactWins < exact.Length)
            {
                faults.Add($"{name}: the exact bot wins {exactWins} of {exact.Length} measured queues within {budget}");
            }
            // With 20 queues a HARD level passes at 10 wins (0.5) and is a fault at 9 (0.45). A
            // difficulty that is not listed in Bands makes First throw.
            if (rate < Bands.First(b => b.Difficulty == difficulty).Least)
            {
                faults.Add($"{name} ({difficulty}): the person-like bot wins {personWins} of {person.Length} measured queues within {budget}");
            }
            // Looks at the exact bot's quickest queue: 3 drops is a fault, 4 is not.
            if (exact[0] <= 3 && name != TutorialLevel)
            {
                faults.Add($"{name}: won in {exact[0]} drops");
            }
        }
        s.Append("\nThe person-like bot's share of queues won, by difficulty:\n\n| difficulty | levels | least | mean |\n|---|---|---|---|\n");
        foreach ((string d, double _) in Bands)
        {
            if (rates.TryGetValue(d, out List<double>? list))
            {
                s.Append(CultureInfo.InvariantCulture, $"| {d} | {list.Count} | {list.Min():P0} | {list.Average():P0} |\n");
            }
        }
        // A chapter gets harder as it goes: every decade must need more drops than the one before.
        s.Append("\nThe curve: the person-like bot's median drops, averaged over each decade of a chapter (a lost play counts 150), and whether every decade needs more than the one before.\n\n| chapter | 1-10 | 11-20 | 21-30 | 31-40 | 41-50 | rises |\n|---|---|---|---|---|---|---|\n");
        foreach (IGrouping<string, (string Level, int Median)> chapter in medians.GroupBy(m => m.Level[..3]))
        {
            // Takes names shaped like c01_l11: the first three characters are the chapter, those
            // from index 5 the number. Subtracting 1 before dividing puts levels 1 to 10 in decade
            // 0 and 11 to 20 in decade 1. The cap keeps one lost median of 999 from swamping its
            // decade's average.
            double[] decades = chapter.GroupBy(m => (int.Parse(m.Level[5..], CultureInfo.InvariantCulture) - 1) / 10).OrderBy(g => g.Key).Select(g => g.Average(m => Math.Min(m.Median, 150))).ToArray();
            // Pairs each decade with the next; equal averages count as not rising. A chapter with
            // a single decade has no pairs and passes.
            bool rises = decades.Zip(decades.Skip(1)).All(d => d.Second > d.First);
            string shown = string.Join(" | ", decades.Select(d => d.ToString("F1", CultureInfo.InvariantCulture)));
            s.Append("| ").Append(chapter.Key).Append(" | ").Append(shown).Append(rises ? " | yes |\n" : " | no |\n");
            if (!rises)
            {
                faults.Add($"{chapter.Key}: the drops per decade do not rise ({shown.Replace(" |", ",", StringComparison.Ordinal)})");
            }
        }
        s.Append(CultureInfo.InvariantCulture, $"\n| Zen level | drops to its end (at most {ZenBound}) |\n|---|---|\n");
        foreach (PlayResult r in results.Where(r => r.Kind == "zen").OrderBy(r => r.Level, StringComparer.Ordinal))
        {
            s.Append(CultureInfo.InvariantCulture, $"| {r.Level} | {r.Drops} |\n");
            // The bound itself is allowed: 120 drops pass, 121 are a fault.
            if (r.Drops > ZenBound)
            {
                faults.Add($"{r.Level}: {r.Drops} drops to its end");
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Nearest-rank percentile, which always returns a value from the array: for 20 entries 0.5
    /// picks the 10th (index 9) and 0.9 the 18th (index 17). The array must be sorted and not
    /// empty, as Clamp throws when its upper limit is -1.
    /// </summary>
    private static int Percentile(int[] sorted, double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Shown(int drops) => drops >= 999 ? "lost" : drops.ToString(CultureInfo.InvariantCulture);

    private static string Difficulty(string level)
    {
        string source = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "ContentTool", "Sources", "Levels", level + ".txt"));
        // Index 11 is the length of "difficulty " with its space. Trim also removes a carriage
        // return left by the split, so "difficulty HARD\r" gives "HARD", which must match a name
        // in Bands. A source without such a line throws.
        return source.Split('\n').First(l => l.StartsWith("difficulty ", StringComparison.Ordinal))[11..].Trim();
    }
}
