using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Hosting;

/// <summary>
/// Runs the engine without a window: a fresh engine, a data folder of its own, a fixed frame time.
/// Game tests build a real scene with it, feed input, step frames and read state. The run state
/// (time, input, screen, resources, settings, the data folder, the log, posted work) lives on the
/// engine, current in the flow of work that made the host, so each host starts clean and hosts on
/// other threads (tests side by side) share nothing with it.
/// Error log lines are collected in <see cref="Errors"/>; an error line (a logged exception
/// included) that the test did not declare with <see cref="ExpectError"/> fails the test when the
/// host is disposed, so a fault that only logs cannot pass unseen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly List<string> _errors = new();
    private readonly List<string> _log = new();
    private readonly List<string> _expectedErrors = new();

    /// <param name="screenSize">The screen in pixels; a landscape 1280 × 720 unless a test needs another.</param>
    public HeadlessHost(float frameTime = 1f / 60f, string? dataDir = null, IClock? clock = null, bool drawWithNullDevice = false, (int Width, int Height)? screenSize = null)
    {
        FrameTime = frameTime;
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        Engine = Engine.StartNew();
        Debug.WriteToConsole = false;
        Application.Configure("engine-test", DataDir);
        Clock.Source = clock ?? new ManualClock(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc));
        (int width, int height) = screenSize ?? (Screen.DefaultWidth, Screen.DefaultHeight);
        Screen.SetSize(width, height);
        Input = new VirtualInput();
        Platform.Input.Input.Source = Input;
        if (drawWithNullDevice)
        {
            Engine.Graphics = new NullGraphicsDevice();
        }
        Debug.MessageLogged += OnLog;
    }

    public Engine Engine { get; }

    /// <summary>The pointer and keys of this host; what it presses, the game reads as a person's input.</summary>
    public VirtualInput Input { get; }

    public float FrameTime { get; set; }

    public string DataDir { get; }

    // Services may log from their worker threads, so the lists are read and written under a lock.
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_log)
            {
                return _errors.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    public int Frame => Time.FrameCount;

    /// <summary>Declares that error lines containing <paramref name="text"/> are what this test provokes.</summary>
    public void ExpectError(string text) => _expectedErrors.Add(text);

    public void LoadScene(string name) => SceneManager.LoadScene(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Engine.Step(FrameTime);
        }
        return condition();
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (_log)
        {
            _log.Add(message);
            if (level == LogLevel.Error)
            {
                _errors.Add(message);
            }
        }
    }

    public void Dispose()
    {
        using (Engine.Use(Engine))
        {
            Debug.MessageLogged -= OnLog;
        }
        // The run's log file and its copy of the stored settings go with its engine.
        Engine.Dispose();
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, true);
            }
            catch (IOException)
            {
            }
        }
        string[] unexpected = Errors.Where(e => !_expectedErrors.Any(x => e.Contains(x, StringComparison.Ordinal))).ToArray();
        if (unexpected.Length > 0)
        {
            throw new UnexpectedErrorLogException(unexpected);
        }
    }
}

/// <summary>A headless run logged error lines its test did not declare it expects.</summary>
public sealed class UnexpectedErrorLogException(IReadOnlyList<string> lines)
    : Exception("Unexpected error lines in the log:\n" + string.Join("\n", lines))
{
    public IReadOnlyList<string> Lines { get; } = lines;
}
