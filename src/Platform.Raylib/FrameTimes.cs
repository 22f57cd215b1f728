using System.Diagnostics;

namespace Platform.Raylib;

/// <summary>
/// Frame times of a run with a set number of frames, written to the log at its end: how long the
/// program took to show its first frame, the frame rate, the time of each frame's work (the
/// engine's step without the wait for the next frame) and the managed memory allocated per frame.
/// </summary>
internal sealed class FrameTimes(int frames, Func<string>? doing = null)
{
    // The second half of a run is the steady part (a road or a scene's start is over by then).
    private readonly int _steadyFrom = Math.Max(frames / 2, 1);
    private long _allocatedAtSteady;
    private int _worstFrame;
    private double _worstMs = -1;
    private string _worstDoing = "";
    // A frame over two frames' time at 60 a second is a hitch the player sees.
    private const double SlowMs = 33.0;
    private int _slow;
    private readonly List<(int Frame, double Ms, string Doing)> _slowFrames = new(8);
    private readonly double[] _work = new double[Math.Max(frames, 1)];
    private readonly double[] _interval = new double[Math.Max(frames, 1)];
    private int _count;
    private long _stepStart;
    private long _lastEnd;
    private long _firstFrameEnd;
    private long _allocatedAfterFirst;
    private int _gen0AfterFirst;
    private double _startToFirstFrame;

    public void BeginStep() => _stepStart = Stopwatch.GetTimestamp();

    public void EndStep()
    {
        long now = Stopwatch.GetTimestamp();
        if (_count == 0)
        {
            _firstFrameEnd = now;
            _startToFirstFrame = (new SystemClock().Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            _allocatedAfterFirst = GC.GetAllocatedBytesForCurrentThread();
            _gen0AfterFirst = GC.CollectionCount(0);
        }
        if (_count == _steadyFrom)
        {
            _allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
        }
        double ms = Stopwatch.GetElapsedTime(_stepStart, now).TotalMilliseconds;
        if (_count > 0 && ms > _worstMs)
        {
            // What the slowest frame was doing: the scene it played and its heaviest steps, as the host says.
            _worstMs = ms;
            _worstFrame = _count + 1;
            _worstDoing = doing?.Invoke() ?? "";
        }
        if (_count > 0 && ms > SlowMs)
        {
            _slow++;
            // the slow frames after the first few are counted, not described (a description allocates)
            if (_slowFrames.Count < 8)
            {
                _slowFrames.Add((_count + 1, ms, doing?.Invoke() ?? ""));
            }
        }
        if (_count < _work.Length)
        {
            _work[_count] = ms;
            _interval[_count] = _count == 0 ? 0 : Stopwatch.GetElapsedTime(_lastEnd, now).TotalMilliseconds;
        }
        _lastEnd = now;
        _count++;
    }

    public void Report()
    {
        int n = Math.Min(_count, _work.Length);
        if (n < 2)
        {
            return;
        }
        // The first frame loads the scene; the rates are of the frames after it.
        double[] work = _work[1..n];
        double[] interval = _interval[1..n];
        double seconds = Stopwatch.GetElapsedTime(_firstFrameEnd, _lastEnd).TotalSeconds;
        double kbPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocatedAfterFirst) / 1024.0 / (n - 1);
        Debug.Log(FormattableString.Invariant(
            $"frame times: {n} frames, first frame {_startToFirstFrame:F3} s after start, {(n - 1) / seconds:F1} fps, frame interval median {Percentile(interval, 0.5):F2} ms / p99 {Percentile(interval, 0.99):F2} ms / max {interval.Max():F2} ms, work median {Percentile(work, 0.5):F2} ms / p99 {Percentile(work, 0.99):F2} ms / max {work.Max():F2} ms, {kbPerFrame:F1} KB allocated per frame, {GC.CollectionCount(0) - _gen0AfterFirst} gen-0 collections"));
        if (n > _steadyFrom + 1)
        {
            double[] steady = _work[_steadyFrom..n];
            double steadyKb = (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtSteady) / 1024.0 / (n - _steadyFrom);
            Debug.Log(FormattableString.Invariant(
                $"steady frames: frames {_steadyFrom + 1}-{n}, work median {Percentile(steady, 0.5):F2} ms, {steadyKb:F2} KB allocated per frame; worst frame {_worstFrame}: {_worstMs:F1} ms ({_worstDoing})"));
        }
        Debug.Log(FormattableString.Invariant($"slow frames (over {SlowMs:F0} ms): {_slow}")
            + string.Concat(_slowFrames.Select(f => FormattableString.Invariant($"; frame {f.Frame}: {f.Ms:F1} ms ({f.Doing})"))));
    }

    private static double Percentile(double[] values, double p)
    {
        double[] sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
