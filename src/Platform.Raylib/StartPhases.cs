using System.Diagnostics;

namespace Platform.Raylib;

/// <summary>
/// With GLIMMET_START_PHASES=1 in the environment, a start logs where its time went up to the first
/// frame: each mark is the time since the process started, and the methods compiled by then.
/// Without it every mark costs a flag test.
/// </summary>
public static class StartPhases
{
    private static readonly bool On = Environment.GetEnvironmentVariable("GLIMMET_START_PHASES") == "1";
    [ProcessWide("the program's own start, once per process")]
    private static readonly List<(string Name, long Timestamp, int Thread, long Compiled)> Marks = new();

    public static void Mark(string name)
    {
        if (!On)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            Marks.Add((name, now, Environment.CurrentManagedThreadId, System.Runtime.JitInfo.GetCompiledMethodCount()));
        }
    }

    public static void Report()
    {
        if (!On)
        {
            return;
        }
        // The marks are stopwatch readings; one reading of the clock beside the process's start
        // places them all after it.
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (new SystemClock().Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        lock (Marks)
        {
            Debug.Log("start phases (seconds since the process started, thread, methods compiled): " + string.Join(", ", Marks.Select(m =>
                FormattableString.Invariant($"{m.Name} {sinceStart - Stopwatch.GetElapsedTime(m.Timestamp, now).TotalSeconds:F3} t{m.Thread} {m.Compiled}"))));
            Marks.Clear();
        }
    }
}
