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

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of notches and rounded corners: the whole picture on a desktop.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    private static Rect? _safeArea;

    /// <summary>Raised after the size changes (canvases, cameras and the HUD fit themselves again).</summary>
    public static event Action? SizeChanged;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    /// <summary>Tests set a safe area smaller than the screen; null gives the whole screen again.</summary>
    public static void SetSafeArea(Rect? area) => _safeArea = area;
}
