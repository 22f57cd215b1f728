namespace Platform.Rendering;

/// <summary>
/// The screen the game draws into, in pixels: on the desktop the window's own pixel size, which
/// follows the window when it is resized. Pixel (0, 0) is the bottom-left corner, as screen points are.
/// Without a window (tests, tools) it is a landscape 1280 × 720 unless set otherwise.
/// </summary>
public static class Screen
{
    /// <summary>The size a window opens at, and the size of a run without one.</summary>
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    /// <summary>One engine's screen.</summary>
    internal sealed class RunState
    {
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
        public float Dpi = 96f;
        public Rect? SafeArea;
        public Action? SizeChanged;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    public static int Width
    {
        get => S.Width;
        private set => S.Width = value;
    }

    public static int Height
    {
        get => S.Height;
        private set => S.Height = value;
    }

    public static float Dpi
    {
        get => S.Dpi;
        set => S.Dpi = value;
    }

    /// <summary>The part of the screen free of notches and rounded corners: the whole picture on a desktop.</summary>
    public static Rect SafeArea => S.SafeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Raised after the size changes (canvases, cameras and the HUD fit themselves again).</summary>
    public static event Action? SizeChanged
    {
        add => S.SizeChanged += value;
        remove => S.SizeChanged -= value;
    }

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        S.SizeChanged?.Invoke();
    }

    /// <summary>Tests set a safe area smaller than the screen; null gives the whole screen again.</summary>
    public static void SetSafeArea(Rect? area) => S.SafeArea = area;
}
