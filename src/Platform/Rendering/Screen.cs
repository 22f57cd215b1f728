namespace Platform.Rendering;

/// <summary>
/// The picture the game draws into, in pixels. On the desktop it is a fixed portrait picture that
/// the window scales and letterboxes; pixel (0, 0) is the bottom-left corner, as screen points are.
/// </summary>
public static class Screen
{
    /// <summary>One engine's screen.</summary>
    internal sealed class RunState
    {
        public int Width = 720;
        public int Height = 1280;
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

    /// <summary>Raised after the size changes (canvases re-lay themselves out).</summary>
    public static event Action? SizeChanged
    {
        add => S.SizeChanged += value;
        remove => S.SizeChanged -= value;
    }

    public static void SetSize(int width, int height)
    {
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
