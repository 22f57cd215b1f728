namespace Platform.Rendering;

/// <summary>
/// The picture the game draws into, in pixels. On the desktop it is a fixed portrait picture that
/// the window scales and letterboxes; pixel (0, 0) is the bottom-left corner, as screen points are.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 720;

    public static int Height { get; private set; } = 1280;

    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of notches and rounded corners: the whole picture on a desktop.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    private static Rect? _safeArea;

    /// <summary>Raised after the size changes (canvases re-lay themselves out).</summary>
    public static event Action? SizeChanged;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SizeChanged?.Invoke();
    }

    /// <summary>Tests set a safe area smaller than the screen; null gives the whole screen again.</summary>
    public static void SetSafeArea(Rect? area) => _safeArea = area;
}
