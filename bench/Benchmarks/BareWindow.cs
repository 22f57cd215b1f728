using System.Diagnostics;
using Raylib_cs;

namespace Benchmarks;

/// <summary>
/// A bare Raylib window of the game's size that clears itself each frame, with the same frame-time
/// line as the program's --frames runs: what the platform costs before the game adds anything.
/// </summary>
internal static class BareWindow
{
    public static void Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow); // as the game's window
        Raylib.InitWindow(1280, 720, "bare window");
        Raylib.SetTargetFPS(60);
        double first = 0;
        var work = new List<double>();
        long start = 0;
        long allocated = 0;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(12, 30, 60, 255));
            Raylib.EndDrawing();
            work.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (i == 0)
            {
                first = (new SystemClock().Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                start = Stopwatch.GetTimestamp();
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double kb = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0 / Math.Max(1, work.Count - 1);
        Raylib.CloseWindow();
        double median = work.Skip(1).Order().ElementAt((work.Count - 1) / 2);
        Console.WriteLine(FormattableString.Invariant(
            $"frame times: {work.Count} frames, first frame {first:F3} s after start, {(work.Count - 1) / seconds:F1} fps, work median {median:F2} ms, {kb:F1} KB allocated per frame"));
    }
}
