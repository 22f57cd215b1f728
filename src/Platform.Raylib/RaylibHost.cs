using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Platform.Timing;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// The desktop window: a resizable landscape window whose pixel size is the game's screen, at 60
/// frames a second. When the window changes size the screen follows before the next frame, so
/// cameras and canvases fit it again. Window focus becomes the focus and pause events.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public const string DisplayUnavailableMessage = "A desktop display with OpenGL 3.3 is needed to open the window, and none was found.";

    [ProcessWide("the window, one per process")]
    private static Action? _displayUnavailable;
    private bool _focused = true;

    /// <summary>
    /// Opens the window. Without a desktop display or OpenGL the window cannot open, and the library
    /// would go on into a crash: <paramref name="displayUnavailable"/> is called instead and the
    /// process ends with exit code 1. <paramref name="whileOpening"/> is work that needs no window:
    /// it runs on another thread while the window system opens the window (a good part of a start,
    /// spent outside the game), and the constructor returns once both are done; its failure is the
    /// constructor's.
    /// </summary>
    public RaylibHost(string title, int width = DefaultWidth, int height = DefaultHeight, Action? displayUnavailable = null, Action? whileOpening = null)
    {
        _displayUnavailable = displayUnavailable;
        ExceptionDispatchInfo? failed = null;
        Thread? alongside = null;
        if (whileOpening != null)
        {
            alongside = new Thread(() =>
            {
                try
                {
                    whileOpening();
                    StartPhases.Mark("work while opening done");
                }
                catch (Exception e)
                {
                    failed = ExceptionDispatchInfo.Capture(e);
                }
            })
            { IsBackground = true, Name = "work while the window opens" };
            alongside.Start();
        }
        RaylibModules.Begin();
        StartPhases.Mark("window opening");
        OpenWindow(title, width, height);
        StartPhases.Mark("window open");
        (int w, int h) = WindowSize() ?? (width, height);
        Device = new RaylibGraphicsDevice(w, h);
        // What the first frame would otherwise upload and draw first is done now, while the other
        // thread may still be at work.
        Device.PrepareFirstDraw();
        StartPhases.Mark("first draw prepared");
        alongside?.Join();
        failed?.Throw();
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        // Frames are paced by Run, not by the library (see FramePacer).
        RL.SetTargetFPS(0);
        Screen.SetSize(w, h);
        Engine = Engine.Current;
        Engine.Graphics = Device;
        Application.IsPlaying = true;
        RaylibModules.Install(this);
        StartPhases.Mark("host ready");
    }

    public Engine Engine { get; }

    public RaylibGraphicsDevice Device { get; }

    private static unsafe void OpenWindow(string title, int width, int height)
    {
        // While the window opens, the library's own lines are only watched for the failure that
        // would otherwise end in a crash; its start-up chatter stays quiet.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&WatchWindowOpening);
        // No multisampled window: every frame is drawn into the screen texture and only copied to the
        // window, so multisampling would smooth nothing and costs a software driver a quarter of its frame.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        RL.SetTraceLogCallback(null);
        if (!RL.IsWindowReady())
        {
            DisplayUnavailable();
        }
    }

    // The window system's errors that leave no window: no display, no OpenGL, an OpenGL too old,
    // no matching picture format, the window system not started.
    private static readonly int[] FatalWindowErrors = { 65537, 65542, 65543, 65545, 65550 };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void WatchWindowOpening(int level, sbyte* format, sbyte* args)
    {
        // The audio device may be opening alongside: its lines are the library's, printed as the
        // library prints them.
        if (Environment.CurrentManagedThreadId == RaylibModules.AudioOpeningThread)
        {
            Console.WriteLine(LevelWord(level) + (format == null ? "" : Raylib_cs.Logging.GetLogMessage((nint)format, (nint)args)));
            return;
        }
        string text = format == null ? "" : new string(format);
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            DisplayUnavailable();
        }
        // The error's number is an argument of the line; reading it needs the C library's formatter.
        if (OperatingSystem.IsLinux() && text.StartsWith("GLFW: Error: %i", StringComparison.Ordinal))
        {
            byte* buffer = stackalloc byte[512];
            vsnprintf(buffer, 512, format, args);
            string line = new((sbyte*)buffer);
            string[] words = line.Split(' ', 4);
            if (words.Length > 2 && int.TryParse(words[2], out int code) && FatalWindowErrors.Contains(code))
            {
                DisplayUnavailable();
            }
        }
    }

    private static string LevelWord(int level) => (Raylib_cs.TraceLogLevel)level switch
    {
        Raylib_cs.TraceLogLevel.Trace => "TRACE: ",
        Raylib_cs.TraceLogLevel.Debug => "DEBUG: ",
        Raylib_cs.TraceLogLevel.Info => "INFO: ",
        Raylib_cs.TraceLogLevel.Warning => "WARNING: ",
        Raylib_cs.TraceLogLevel.Error => "ERROR: ",
        Raylib_cs.TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    [DllImport("libc")]
    private static extern unsafe int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static void DisplayUnavailable()
    {
        try
        {
            (_displayUnavailable ?? (() => Console.Error.WriteLine(DisplayUnavailableMessage)))();
        }
        finally
        {
            Environment.Exit(1);
        }
    }

    /// <summary>Maps a window pixel (y down) to a screen point of the game (y up from the bottom).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X, Device.ScreenHeight - window.Y);

    /// <summary>
    /// Runs until the window closes or the game quits; with <paramref name="frames"/> set it stops
    /// after that many frames (with a fixed frame time, so smoke runs are repeatable).
    /// <paramref name="afterFirstFrame"/> runs once the first frame is shown (work that would only
    /// have slowed it).
    /// </summary>
    public void Run(int? frames = null, string? screenshot = null, Action? afterFirstFrame = null)
    {
        int frame = 0;
        FrameTimes? times = frames != null ? new FrameTimes(frames.Value, FrameDoing) : null;
        var pacer = new FramePacer(60, RL.GetTime());
        while (!RL.WindowShouldClose() && !Application.QuitRequested)
        {
            bool focused = RL.IsWindowFocused();
            if (focused != _focused && frames == null)
            {
                _focused = focused;
                Engine.SendFocus(focused);
            }
            FollowWindowSize();
            float dt = frames != null ? 1f / 60f : Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);
            frame++;
            bool last = frames != null && frame >= frames.Value;
            if (last && screenshot != null)
            {
                Device.CaptureFrame(screenshot);
            }
            if (frame == ExtraMeshes.AtFrame && ExtraMeshes.Count > 0)
            {
                ExtraMeshes.Add(ExtraMeshes.Count);
            }
            times?.BeginStep();
            Engine.Step(dt);
            times?.EndStep();
            pacer.Wait(RL.GetTime(), RL.WaitTime);
            if (frame == 1)
            {
                StartPhases.Mark("first frame");
                StartPhases.Report();
                afterFirstFrame?.Invoke();
            }
            if (last)
            {
                break;
            }
        }
        times?.Report();
        Engine.SendQuit();
    }

    // What a slow frame was doing: the scene it ended in, and its heaviest steps.
    private static string FrameDoing()
    {
        string steps = FrameSteps.Describe();
        string scene = Platform.Scenes.SceneManager.ActiveScene.Name;
        return steps.Length > 0 ? $"{scene}: {steps}" : scene;
    }

    /// <summary>The screen takes the window's new size between frames; a minimised window keeps the last one.</summary>
    private void FollowWindowSize()
    {
        if (WindowSize() is not (int w, int h) || (w == Device.ScreenWidth && h == Device.ScreenHeight))
        {
            return;
        }
        Device.Resize(w, h);
        Screen.SetSize(w, h);
    }

    private static (int W, int H)? WindowSize()
    {
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        return w > 0 && h > 0 ? (w, h) : null;
    }

    public void Dispose()
    {
        RaylibModules.Shutdown(this);
        Engine.Dispose();
        Device.Dispose();
        RL.CloseWindow();
    }
}
