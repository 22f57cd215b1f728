/*
 * Run goes through the sections in a fixed order: board frames, pile step, saves, window rows,
 * story world rows. The first three measure inside this process, with Measure, PileStep and
 * PerCall turning a timed action into a figure per frame, step or call. The last two start child
 * processes through RunLogged and RunSteady, which pick numbers out of the child's printed output
 * with a regex, so the wording of those log lines is a contract with the started program. Figures
 * from repeated runs are gathered in lists and reduced by Median, while the worst-frame rows are
 * printed run by run.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Serialization;
using static Game.Core.SaveSystem;

namespace Benchmarks;

/// <summary>
/// Every row of the performance table in one run, each the median of three:
///   dotnet run -c Release --project bench/Benchmarks -- --side-by-side
/// The board rows time the game's own Aether world inside its frames; the window rows (run under a
/// display, e.g. xvfb-run) start the built program with --frames and read its frame-time log line,
/// beside a bare window opened by this program (--bare-window). The save row times the large
/// progress record's save against JSON's and its load against the raw decode of the same bytes.
/// </summary>
internal static partial class SideBySide
{
    /// <summary>
    /// An odd count makes Median pick a run that really happened instead of averaging two.
    /// </summary>
    private const int Runs = 3;
    /// <summary>
    /// The heading that Run prints spells out 40 as text, so the two change together.
    /// </summary>
    private const int Drops = 40;
    private const int RestFrames = 300;

    /// <summary>
    /// Nothing is returned or stored: results go to the console as they are ready, so an exception
    /// in a late section still leaves the earlier rows printed.
    /// </summary>
    public static void Run()
    {
        var dropping = new List<Sample>();
        var resting = new List<Sample>();
        for (int run = 0; run < Runs; run++)
        {
            using BoardScenario board = BoardScenario.Open();
            // The frame count handed over is just a divisor, so it has to equal the number of
            // frames the action steps through; a change to one without the other skews the
            // per-frame figures.
            dropping.Add(Measure(board, Drops * BoardScenario.FramesPerDrop, () => board.Drop(Drops)));
            // These 600 steps fall between the two samples and are not timed, which keeps the tail
            // of the last drop out of the at-rest figures.
            board.Step(600);
            resting.Add(Measure(board, RestFrames, () => board.Step(RestFrames)));
        }
        Console.WriteLine($"board with 40 glimmets really dropped ({dropping[0].Glimmets} on the board at the end), per frame:");
        Print(dropping);
        Console.WriteLine($"the same board at rest ({resting[0].Glimmets} glimmets), per frame:");
        Print(resting);

        var piles = new List<(double Bullets, double Discrete)>();
        for (int run = 0; run < Runs; run++)
        {
            // Both variants run back to back in the same round, so a slow spell of the machine
            // tends to touch both.
            piles.Add((PileStep(true), PileStep(false)));
        }
        double bullets = Median(piles.Select(p => p.Bullets));
        double discrete = Median(piles.Select(p => p.Discrete));
        // The share is what disappears when continuous collision is off: 4 ms with it and 3 ms
        // without gives 1 - 3/4, or 25 percent.
        Console.WriteLine(FormattableString.Invariant(
            $"packed awake pile of {ContinuousCollisionBenchmark.Glimmets} glimmets, Aether step: {bullets:F2} ms with continuous collision, {discrete:F2} ms without ({1 - discrete / bullets:P0} of the step is the time-of-impact pass)"));

        Saves();
        Windows();
        World();
    }

    // ----- the save row -----

    private static void Saves()
    {
        ProgressData record = SaveBenchmark.LargeRecord(300);
        byte[] stream = ProgressToBytes(record);
        JsonSerializerOptions json = JsonHelpers.FieldOptions(indented: false);
        var runs = new List<(double Json, double Save, double Raw, double Load)>();
        for (int run = 0; run < Runs; run++)
        {
            // The four figures of a round are taken one after another and kept together, because
            // the ratios below divide figures of the same round.
            runs.Add((
                PerCall(() => JsonSerializer.Serialize(Stream.Null, record, json)),
                PerCall(() => ObjectStreamWriter.Write(Stream.Null, record, FileLayout)),
                PerCall(() => NrbfDecoder.Decode(new MemoryStream(stream, writable: false))),
                PerCall(() => ProgressFromBytes(stream))));
        }
        // The heap sampling runs after the timings are finished, so the listener adds nothing to
        // them.
        long saveLarge = LargeObjectSamples(() => ObjectStreamWriter.Write(Stream.Null, record, FileLayout));
        long rawLarge = LargeObjectSamples(() => NrbfDecoder.Decode(new MemoryStream(stream, writable: false)));
        long loadLarge = LargeObjectSamples(() => ProgressFromBytes(stream));
        // The printed ratio is the median of the per-round ratios, not the ratio of the two
        // printed medians, so dividing the printed milliseconds may give a slightly different
        // number.
        Console.WriteLine(FormattableString.Invariant(
            $"save of the large progress record ({stream.Length} bytes): {Median(runs.Select(r => r.Save)):F2} ms, JSON's {Median(runs.Select(r => r.Json)):F2} ms ({Median(runs.Select(r => r.Save / r.Json)):F2}x)"));
        Console.WriteLine(FormattableString.Invariant(
            $"load: {Median(runs.Select(r => r.Load)):F2} ms, the raw decode {Median(runs.Select(r => r.Raw)):F2} ms ({Median(runs.Select(r => r.Load / r.Raw)):F2}x)"));
        Console.WriteLine(
            $"large-object heap samples over 100 calls: save {saveLarge}, raw decode {rawLarge}, load {loadLarge} (the save and the load are ours alone)");
    }

    // Milliseconds per call: the median of batches, after a warm-up, so one collection moves it little.
    private static double PerCall(Action call)
    {
        // Thirty untimed calls let the runtime compile the code and fill its pools and caches
        // before the first batch.
        for (int i = 0; i < 30; i++)
        {
            call();
        }
        var batches = new List<double>();
        // With 21 batches of 10 calls the median is the eleventh batch in sorted order, so up to
        // ten batches slowed by a collection cannot become the result.
        for (int b = 0; b < 21; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 10; i++)
            {
                call();
            }
            // The divisor must match the inner loop's count, since the clock covers the whole
            // batch.
            batches.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 10);
        }
        return Median(batches);
    }

    /// <summary>
    /// Counts the samples the listener gathers while its flag is on, which spans just the 100
    /// calls. The result is a number of samples, not of allocations or bytes, and the 100 is
    /// repeated in the line that Saves prints.
    /// </summary>
    private static long LargeObjectSamples(Action call)
    {
        using var listener = new AllocListener();
        listener.On = true;
        for (int i = 0; i < 100; i++)
        {
            call();
        }
        listener.On = false;
        return listener.LargeObjectSamples;
    }

    /// <summary>
    /// The time and KB values are per frame, but Gen0 is the total for the whole run and Glimmets
    /// is the count found once the run has ended.
    /// </summary>
    private sealed record Sample(double FrameMs, double PhysicsMs, double KbPerFrame, double PhysicsKbPerFrame, int Gen0, int Glimmets);

    /// <summary>
    /// Takes the starting readings, runs the action once and divides the differences by the frame
    /// count. Allocation is read for the current thread, so what other threads allocate during the
    /// action is not in KbPerFrame.
    /// </summary>
    private static Sample Measure(BoardScenario board, int frames, Action act)
    {
        // Garbage left from earlier work is cleared first so that it does not bring on collections
        // inside the run. The forced collection raises the gen-0 count itself, which is why that
        // count is read after it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        board.ResetPhysicsTime();
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        act();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Time and bytes are read before the glimmet search below, so its cost enters neither. For
        // example, 2,048,000 bytes over 200 frames is 2,000 KB, or 10 KB per frame.
        double kb = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1024.0 / frames;
        int glimmets = EngineObject.FindObjectsOfType<Game.Puzzle.glimmet_script>().Length;
        return new Sample(ms / frames, board.PhysicsTime.TotalMilliseconds / frames, kb, board.PhysicsBytes / 1024.0 / frames, GC.CollectionCount(0) - gen0, glimmets);
    }

    /// <summary>
    /// Takes the median of each column on its own, so the columns may come from different runs.
    /// Frames of 4, 6 and 10 ms with physics of 2, 4 and 4 ms print 6 and 4, yet the ratio shown is
    /// 2.00, the middle of 2, 1.5 and 2.5.
    /// </summary>
    private static void Print(List<Sample> samples)
    {
        double frame = Median(samples.Select(s => s.FrameMs));
        double physics = Median(samples.Select(s => s.PhysicsMs));
        double ratio = Median(samples.Select(s => s.FrameMs / s.PhysicsMs));
        double kb = Median(samples.Select(s => s.KbPerFrame));
        double aetherKb = Median(samples.Select(s => s.PhysicsKbPerFrame));
        Console.WriteLine(FormattableString.Invariant(
            $"  frame {frame:F3} ms, its Aether step {physics:F3} ms, ratio {ratio:F2}x, non-physics {frame - physics:F3} ms; {kb:F2} KB allocated, {aetherKb:F2} KB of it by Aether's step, {kb - aetherKb:F2} KB beyond; gen-0 collections per run {string.Join('/', samples.Select(s => s.Gen0))}"));
    }

    /// <summary>
    /// Builds a new pile on each call, so neither variant inherits bodies already moved by the
    /// other, and starts the clock after the building is done.
    /// </summary>
    private static double PileStep(bool bullets)
    {
        var bodies = new List<Body>();
        (World world, _) = ContinuousCollisionBenchmark.Pile(bullets, bodies);
        long t0 = Stopwatch.GetTimestamp();
        ContinuousCollisionBenchmark.Shake(world, bodies, ContinuousCollisionBenchmark.Steps);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / ContinuousCollisionBenchmark.Steps;
    }

    /// <summary>
    /// Sorts a copy and takes the middle: 5, 1, 3 gives 3, and 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
    /// The sequence must hold at least one value, as an empty one would index at -1 and throw.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    // ----- window rows -----

    private static void Windows()
    {
        // An unset and an empty variable both count as no display; the rows are then skipped with
        // a message, so the rest of the table can still be produced.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine("window rows skipped: no display (run under xvfb-run -a -s \"-screen 0 1920x1200x24\")");
            return;
        }
        string? game = FindGame();
        if (game == null)
        {
            Console.WriteLine("window rows skipped: build the program first (dotnet build -c Release src/Game.Desktop)");
            return;
        }
        string self = Environment.ProcessPath!;
        // When this program was started through the dotnet host, the process path is the host
        // itself, so the assembly has to come first among the arguments. Started from its own
        // executable, it needs no prefix.
        string selfArgs = Path.GetFileName(self).StartsWith("dotnet", StringComparison.Ordinal) ? typeof(SideBySide).Assembly.Location + " " : "";
        var bare = new List<FrameLine>();
        var board = new List<FrameLine>();
        var demo = new List<FrameLine>();
        for (int run = 0; run < Runs; run++)
        {
            // The three programs take turns within a round, so a change in machine load is spread
            // over them. The bare window gets null because it is given no data directory.
            bare.Add(RunLogged(self, selfArgs + "--bare-window 300", null));
            board.Add(RunLogged("dotnet", $"\"{game}\" --frames 600 --scene glimmets_mechanics_test --level c01_l01", true));
            demo.Add(RunLogged("dotnet", $"\"{game}\" --frames 600 --scene engine_demo", true));
        }
        // Here the ratio is one median over the other, unlike the save rows, which take the median
        // of paired ratios.
        Console.WriteLine(FormattableString.Invariant(
            $"start to the first frame: bare window {Median(bare.Select(b => b.FirstFrame)):F3} s, board {Median(board.Select(b => b.FirstFrame)):F3} s ({Median(board.Select(b => b.FirstFrame)) / Median(bare.Select(b => b.FirstFrame)):F2}x)"));
        Console.WriteLine(FormattableString.Invariant(
            $"windowed board: {Median(board.Select(b => b.Fps)):F1} fps, work median {Median(board.Select(b => b.WorkMs)):F2} ms, {Median(board.Select(b => b.KbPerFrame)):F1} KB allocated per frame"));
        Console.WriteLine(FormattableString.Invariant(
            $"windowed engine_demo: {Median(demo.Select(b => b.Fps)):F1} fps, work median {Median(demo.Select(b => b.WorkMs)):F2} ms, {Median(demo.Select(b => b.KbPerFrame)):F1} KB allocated per frame (bare window {Median(bare.Select(b => b.Fps)):F1} fps)"));
    }

    /// <summary>
    /// The fields stand in the order of the regex groups, as RunLogged passes groups 1 to 4
    /// straight through.
    /// </summary>
    private sealed record FrameLine(double FirstFrame, double Fps, double WorkMs, double KbPerFrame);

    /// <summary>
    /// The whole text must sit on one line, since the dot does not match a line break. "first frame
    /// 0.812 s after start, 60.0 fps, work median 3.10 ms, 1.5 KB allocated per frame" yields
    /// 0.812, 60.0, 3.10 and 1.5.
    /// </summary>
    [GeneratedRegex(@"first frame ([\d.]+) s after start, ([\d.]+) fps, .*work median ([\d.]+) ms.*?, ([\d.]+) KB allocated per frame")]
    private static partial Regex FrameLineRegex();

    /// <summary>
    /// Runs a program to its end and reads its frame-time line. Only true for withDataDir adds a
    /// new temporary data directory, so saved state does not pass from one run to the next; null
    /// and false both leave the argument out.
    /// </summary>
    private static FrameLine RunLogged(string file, string args, bool? withDataDir)
    {
        string? dir = withDataDir == true ? Directory.CreateTempSubdirectory("glimmet-bench").FullName : null;
        var psi = new ProcessStartInfo(file, dir != null ? $"{args} --data-dir \"{dir}\"" : args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process p = Process.Start(psi)!;
        // Both streams are joined, so the line is found whichever one it was written to, and a
        // failure can show the full output.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (dir != null)
        {
            // The directory is removed before the output is checked, so a missing line does not
            // leave it behind.
            Directory.Delete(dir, true);
        }
        Match m = FrameLineRegex().Match(output);
        if (!m.Success)
        {
            throw new InvalidOperationException($"no frame-time line from {file} {args}:\n{output}");
        }
        // Parsed with the invariant culture because the pattern accepts a point as the decimal
        // mark, whatever the machine's language.
        double D(int i) => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return new FrameLine(D(1), D(2), D(3), D(4));
    }

    // ----- the story world's rows -----

    private sealed record Steady(double WorkMs, double KbPerFrame, double WorstMs, int WorstFrame, string Doing);

    /// <summary>
    /// The groups are work median, KB, worst frame number, its milliseconds and the text in
    /// brackets. "worst frame 412: 38.5 ms (loading)" gives 412, 38.5 and "loading"; the last group
    /// is greedy, so brackets nested inside the text are kept.
    /// </summary>
    [GeneratedRegex(@"steady frames: frames \d+-\d+, work median ([\d.]+) ms, ([\d.]+) KB allocated per frame; worst frame (\d+): ([\d.]+) ms \((.*)\)")]
    private static partial Regex SteadyLineRegex();

    /// <summary>A run of the program with --frames, read for its steady half and its worst frame.</summary>
    private static Steady RunSteady(string game, string args, int? extraMeshes = null)
    {
        string dir = Directory.CreateTempSubdirectory("glimmet-bench").FullName;
        string cloud = Directory.CreateTempSubdirectory("glimmet-bench-cloud").FullName;
        var psi = new ProcessStartInfo("dotnet", $"\"{game}\" {args} --data-dir \"{dir}\" --cloud-dir \"{cloud}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (extraMeshes != null)
        {
            // Set in the child's environment alone; with null the child keeps whatever value this
            // process inherited.
            psi.Environment["GLIMMET_EXTRA_MESHES"] = extraMeshes.Value.ToString(CultureInfo.InvariantCulture);
        }
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Directory.Delete(dir, true);
        Directory.Delete(cloud, true);
        Match m = SteadyLineRegex().Match(output);
        if (!m.Success)
        {
            throw new InvalidOperationException($"no steady-frames line from {args}:\n{output}");
        }
        double D(int i) => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        // Group 4 comes before group 3 here, because the record lists the worst frame's time ahead
        // of its number while the log line has them the other way round.
        return new Steady(D(1), D(2), D(4), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Groups[5].Value);
    }

    /// <summary>
    /// The hub against the board at two window sizes (the steady second half of each run's frames),
    /// the hub with 2,000 more meshes of its own kinds, the steady hub's allocation, the worst frame
    /// of the road from the title to the hub and from the hub into a level's results, and the heap
    /// over 30 round trips hub → level → results → hub.
    /// </summary>
    private static void World()
    {
        // The display is tested first, so the search for the game happens only when there is one,
        // and past this check game is known to be non-null.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" || FindGame() is not { } game)
        {
            Console.WriteLine("story world rows skipped: they need a display and the built program, as the window rows do");
            return;
        }
        const string Board = "--frames 600 --scene glimmets_mechanics_test --level c01_l01";
        const string Hub = "--frames 600 --scene meta --road hub";
        foreach (string window in new[] { "1280x720", "2560x1080" })
        {
            var pairs = new List<(Steady Board, Steady Hub)>();
            for (int run = 0; run < Runs; run++)
            {
                // Board and hub of one pair run one after the other, and the ratio below is formed
                // within the pair before the median is taken.
                pairs.Add((RunSteady(game, $"{Board} --window {window}"), RunSteady(game, $"{Hub} --window {window}")));
            }
            Console.WriteLine(FormattableString.Invariant(
                $"hub frame over board frame at {window}: {Median(pairs.Select(p => p.Hub.WorkMs / p.Board.WorkMs)):F2}x (hub {Median(pairs.Select(p => p.Hub.WorkMs)):F2} ms, board {Median(pairs.Select(p => p.Board.WorkMs)):F2} ms; runs {string.Join(", ", pairs.Select(p => (p.Hub.WorkMs / p.Board.WorkMs).ToString("F2", CultureInfo.InvariantCulture)))})"));
            // The allocation and extra-mesh rows are made at one size, reusing that size's hub
            // runs as their base.
            if (window == "1280x720")
            {
                Console.WriteLine(FormattableString.Invariant(
                    $"steady hub frame: {Median(pairs.Select(p => p.Hub.KbPerFrame)):F2} KB allocated per frame (board {Median(pairs.Select(p => p.Board.KbPerFrame)):F2} KB)"));
                var crowded = new List<Steady>();
                for (int run = 0; run < Runs; run++)
                {
                    crowded.Add(RunSteady(game, Hub, extraMeshes: 2000));
                }
                double hub = Median(pairs.Select(p => p.Hub.WorkMs));
                double more = Median(crowded.Select(c => c.WorkMs));
                // The difference is spread over the added meshes and turned from milliseconds into
                // microseconds: 7 ms against 5 ms gives 2 / 2000 * 1000 = 1.0 us per mesh. The
                // 2000 must match the count passed to the crowded runs.
                Console.WriteLine(FormattableString.Invariant(
                    $"hub with 2,000 more meshes: {more:F2} ms, {more / hub:F2}x the hub ({(more - hub) / 2000 * 1000:F1} us per added mesh)"));
            }
        }
        var title = new List<Steady>();
        var results = new List<Steady>();
        for (int run = 0; run < Runs; run++)
        {
            title.Add(RunSteady(game, "--frames 600 --dev --press-play"));
            results.Add(RunSteady(game, "--frames 900 --scene meta --road results"));
        }
        // Worst frames are listed run by run, not as a median, because the frame number and the
        // activity belong to one particular run.
        Console.WriteLine("road from the title's first frame to the hub, worst frame of each run: "
            + string.Join(", ", title.Select(t => FormattableString.Invariant($"{t.WorstMs:F1} ms (frame {t.WorstFrame}, {t.Doing})"))));
        Console.WriteLine("road from the hub into a level and its results, worst frame of each run: "
            + string.Join(", ", results.Select(t => FormattableString.Invariant($"{t.WorstMs:F1} ms (frame {t.WorstFrame}, {t.Doing})"))));
        RoundTrips.Print(30);
    }

    /// <summary>
    /// Climbs from this program's folder to the first one holding the solution file and looks for
    /// the Release build there. It returns null when that build is absent, without climbing
    /// further, or when no solution is found. The path names the target framework, so a change of
    /// framework has to be made here too.
    /// </summary>
    private static string? FindGame()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GlimmetReef.sln")))
            {
                string dll = Path.Combine(d.FullName, "src/Game.Desktop/bin/Release/net10.0/GlimmetReef.dll");
                return File.Exists(dll) ? dll : null;
            }
        }
        return null;
    }
}
