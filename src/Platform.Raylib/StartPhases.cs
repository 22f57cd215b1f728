using System.Diagnostics;

namespace Platform.Raylib;

/// <summary>
/// With GLIMMET_START_PHASES=1 in the environment, a start logs where its time went up to the first
/// frame: each mark is the time since the process started. Without it every mark costs a flag test.
/// </summary>
public static class StartPhases
{
    private static readonly bool On = Environment.GetEnvironmentVariable("GLIMMET_START_PHASES") == "1";
    private static readonly List<(string Name, double Seconds, long Jitted, double JitMs)> Marks = new();

    public static void Mark(string name)
    {
        if (!On)
        {
            return;
        }
        double seconds = (new SystemClock().Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        lock (Marks)
        {
            Marks.Add((name, seconds, System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
        }
    }

    public static void Report()
    {
        if (!On)
        {
            return;
        }
        lock (Marks)
        {
            Debug.Log("start phases: " + string.Join(", ", Marks.Select(m => FormattableString.Invariant($"{m.Name} {m.Seconds:F3} (jit {m.Jitted} {m.JitMs:F0} ms)"))));
            Marks.Clear();
        }
    }
}
