using Platform.Rendering;
using Platform.Timing;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// The desktop window: a resizable portrait window that shows the game's fixed-size screen scaled
/// and letterboxed, at 60 frames a second. Window focus becomes the focus and pause events.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private bool _focused = true;

    public RaylibHost(string title, int screenWidth = 720, int screenHeight = 1280, int windowWidth = 450, int windowHeight = 800)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        RL.InitWindow(windowWidth, windowHeight, title);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetTargetFPS(60);
        Screen.SetSize(screenWidth, screenHeight);
        Device = new RaylibGraphicsDevice(screenWidth, screenHeight);
        Engine = Engine.Current;
        Engine.Graphics = Device;
        Application.IsPlaying = true;
        RaylibModules.Install(this);
    }

    public Engine Engine { get; }

    public RaylibGraphicsDevice Device { get; }

    /// <summary>Maps a window pixel (y down) to a screen point of the game (y up from the bottom).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        Rect box = Device.Letterbox;
        if (box.Width <= 0)
        {
            return window;
        }
        float x = (window.X - box.X) / box.Width * Device.ScreenWidth;
        float yDown = (window.Y - box.Y) / box.Height * Device.ScreenHeight;
        return new Vector2(x, Device.ScreenHeight - yDown);
    }

    /// <summary>
    /// Runs until the window closes or the game quits; with <paramref name="frames"/> set it stops
    /// after that many frames (with a fixed frame time, so smoke runs are repeatable).
    /// </summary>
    public void Run(int? frames = null, string? screenshot = null)
    {
        int frame = 0;
        FrameTimes? times = frames != null ? new FrameTimes(frames.Value) : null;
        while (!RL.WindowShouldClose() && !Application.QuitRequested)
        {
            bool focused = RL.IsWindowFocused();
            if (focused != _focused && frames == null)
            {
                _focused = focused;
                Engine.SendFocus(focused);
            }
            float dt = frames != null ? 1f / 60f : Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);
            frame++;
            bool last = frames != null && frame >= frames.Value;
            if (last && screenshot != null)
            {
                Device.CaptureFrame(screenshot);
            }
            times?.BeginStep();
            Engine.Step(dt);
            times?.EndStep();
            if (last)
            {
                break;
            }
        }
        times?.Report();
        Engine.SendQuit();
    }

    public void Dispose()
    {
        RaylibModules.Shutdown(this);
        Engine.Dispose();
        Device.Dispose();
        RL.CloseWindow();
    }
}
