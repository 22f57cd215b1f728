using System.Diagnostics;
using System.Text;

namespace Platform;

/// <summary>
/// What a frame spent its time on, in named steps: the engine marks its own (a scene's build, its
/// wake-up, the first starts, uploads), the game marks the parts of its builds. A run's slowest
/// frame is reported with its heaviest steps, so a stall names what it was doing, not only the
/// scene it happened in. Only threads that step an engine record; a step costs two clock
/// reads and nothing is allocated until a frame is described.
/// </summary>
public static class FrameSteps
{
    private const int Capacity = 96;
    private const double TrifleMs = 0.1;

    // Each thread that steps an engine keeps its own (tests step engines on several threads at once).
    [ThreadStatic]
    [ProcessWide("a frame's steps, kept per thread and never shared between threads")]
    private static string[]? _names;
    [ThreadStatic]
    [ProcessWide("a frame's steps, kept per thread and never shared between threads")]
    private static double[]? _ms;
    [ThreadStatic]
    [ProcessWide("a frame's steps, kept per thread and never shared between threads")]
    private static int[]? _depths;
    [ThreadStatic]
    [ProcessWide("a frame's steps, kept per thread and never shared between threads")]
    private static int[]? _times;
    [ThreadStatic]
    [ProcessWide("a frame's steps, kept per thread and never shared between threads")]
    private static int _count;
    [ThreadStatic]
    [ProcessWide("a frame's steps, kept per thread and never shared between threads")]
    private static int _depth;

    /// <summary>A new frame on this thread: the last frame's steps are forgotten.</summary>
    public static void BeginFrame()
    {
        _names ??= new string[Capacity];
        _ms ??= new double[Capacity];
        _depths ??= new int[Capacity];
        _times ??= new int[Capacity];
        _count = 0;
        _depth = 0;
    }

    /// <summary>Times the step until the scope is disposed; steps inside it are its parts.</summary>
    public static Scope Time(string name)
    {
        if (_names == null)
        {
            return default;
        }
        _depth++;
        return new Scope(name, Stopwatch.GetTimestamp(), _depth, _count);
    }

    /// <summary>Notes a step already timed elsewhere.</summary>
    public static void Note(string name, double ms)
    {
        if (_names != null)
        {
            Add(name, ms, _depth + 1);
        }
    }

    private static void Add(string name, double ms, int depth)
    {
        // Parts finish before their step, so a step's parts sit just before it. A step done again among the same siblings
        // (a mesh uploaded after another) adds to the first, unless it had parts of its own.
        bool hasParts = _count > 0 && _depths![_count - 1] > depth;
        for (int i = _count - 1; !hasParts && i >= 0 && _depths![i] >= depth; i--)
        {
            if (_depths[i] == depth && ReferenceEquals(_names![i], name))
            {
                _ms![i] += ms;
                _times![i]++;
                return;
            }
        }
        if (_count == Capacity)
        {
            // full: a step outranks the last part recorded, so what a frame did stays told
            if (depth >= _depths![_count - 1])
            {
                return;
            }
            _count--;
        }
        _names![_count] = name;
        _ms![_count] = ms;
        _depths![_count] = depth;
        _times![_count] = 1;
        _count++;
    }

    /// <summary>
    /// The frame's steps of at least <paramref name="atLeastMs"/>, heaviest first, each with its
    /// heaviest parts: "switching scenes 120.4 ms (building meta 100.1 ms (the sea floor 60.1 ms), ...)".
    /// </summary>
    public static string Describe(double atLeastMs = 1.0)
    {
        if (_names == null)
        {
            return "";
        }
        var text = new StringBuilder();
        AppendSteps(text, _count, 1, atLeastMs, 4);
        return text.ToString();
    }

    // The steps of one level that end before slot `end` and after the last step of a lower level.
    private static void AppendSteps(StringBuilder text, int end, int depth, double atLeastMs, int most)
    {
        string[] names = _names!;
        double[] ms = _ms!;
        int[] depths = _depths!;
        var steps = new List<int>();
        for (int j = end - 1; j >= 0 && depths[j] >= depth; j--)
        {
            if (depths[j] == depth && ms[j] >= atLeastMs)
            {
                steps.Add(j);
            }
        }
        steps.Sort((a, b) => ms[b].CompareTo(ms[a]));
        bool first = true;
        foreach (int i in steps.Take(most))
        {
            if (!first)
            {
                text.Append(", ");
            }
            first = false;
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{names[i]} {ms[i]:F1} ms");
            if (_times![i] > 1)
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $" ×{_times[i]}");
            }
            if (depth < 4 && i > 0 && depths[i - 1] > depth)
            {
                var parts = new StringBuilder();
                AppendSteps(parts, i, depth + 1, atLeastMs, 3);
                if (parts.Length > 0)
                {
                    text.Append(" (").Append(parts).Append(')');
                }
            }
        }
    }

    public readonly struct Scope : IDisposable
    {
        private readonly string? _name;
        private readonly long _start;
        private readonly int _level;
        private readonly int _first;

        internal Scope(string name, long start, int level, int first)
        {
            _name = name;
            _start = start;
            _level = level;
            _first = first;
        }

        public void Dispose()
        {
            if (_name == null)
            {
                return;
            }
            double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
            _depth = _level - 1;
            // a step too short to matter, with no parts told, takes no slot (a frame starts hundreds of scripts)
            if (ms >= TrifleMs || _count > _first)
            {
                Add(_name, ms, _level);
            }
        }
    }
}
