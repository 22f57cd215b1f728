namespace Game.Puzzle;

/// <summary>
/// Fits the puzzle camera to the device: keeps the designed width on narrower screens, enlarges
/// the view for a narrower safe area, and keeps the top of the play field at the top of the view.
/// A story level's view also holds the whole floor: on a taller screen the floor sits on the
/// bottom edge and the spare height is open water above the dropper, where a view hung from the
/// top left an empty band under the floor; on a 16:9 or wider screen the view is just tall enough
/// for the field and its floor, which a 12.8-unit view cut. The trench, which has no floor, hangs
/// its view from the top as it sinks.
/// Sits on the puzzle's level root, which carries the camera.
/// </summary>
public class LevelScaler : Behaviour
{
    /// <summary>The top of the play field and the lower edge of the story levels' floor, in world units.</summary>
    public const float FieldTop = 6.4f, FloorBottom = -6.8f;

    public float defaultWidth;
    public float defaultHeight;
    public float defaultAspect;

    public Camera? cam;

    private (int Width, int Height, Rect Safe, bool Trench) _fittedTo;
    private bool _fitted;

    protected override void Start()
    {
        defaultWidth = 11.377778f;
        defaultHeight = 6.4f;
        defaultAspect = 1.7777778f;
        Camera? c = cam ?? Camera.Main;
        if (c == null)
        {
            return;
        }
        Fit(c, resized: false);
    }

    protected override void Update()
    {
        Camera? c = cam ?? Camera.Main;
        if (c == null)
        {
            return;
        }
        // A resized window is a new device: the same rule as at start. So is a switch between the
        // trench and a story level, whose views are hung differently.
        if (!_fitted || _fittedTo != (Screen.Width, Screen.Height, Screen.SafeArea, Trench))
        {
            Fit(c, resized: _fitted);
            return;
        }
        Follow(c);
    }

    private static bool Trench => game_controller.Instance?.bl_trench_mode ?? false;

    private void Fit(Camera c, bool resized)
    {
        bool trench = Trench;
        _fittedTo = (Screen.Width, Screen.Height, Screen.SafeArea, trench);
        _fitted = true;
        c.OrthographicSize = trench
            ? OrthographicSizeFor(c.Aspect, Screen.SafeArea.Width, Screen.Height)
            : StorySizeFor(c.Aspect, Screen.SafeArea.Width, Screen.Height);
        Follow(c);
        if (resized)
        {
            HudHooks.Aligner?.RefitToScreen();
        }
        else
        {
            PuzzleNeighbours.RefreshUIElementsAligner();
        }
    }

    /// <summary>The camera's half height for a screen aspect and a safe-area width, in the designed units.</summary>
    public static float OrthographicSizeFor(float aspect, float safeWidthPixels, float screenHeightPixels)
    {
        float size = aspect <= 1.7777778f ? 11.377778f / aspect : 6.4f;
        return size + aspect - safeWidthPixels / screenHeightPixels;
    }

    /// <summary>A story level's half height: the designed width, and at least the field with its whole floor.</summary>
    public static float StorySizeFor(float aspect, float safeWidthPixels, float screenHeightPixels)
        => MathF.Max(OrthographicSizeFor(aspect, safeWidthPixels, screenHeightPixels), (FieldTop - FloorBottom) * 0.5f);

    private void Follow(Camera c)
    {
        Vector3 lp = Transform.LocalPosition;
        float y = Trench
            ? FieldTop - c.OrthographicSize + (game_controller.Instance?.bl_scroll_total ?? 0f)
            : FloorBottom + c.OrthographicSize;
        Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
    }
}
