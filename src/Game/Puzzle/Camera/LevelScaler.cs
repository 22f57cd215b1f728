namespace Game.Puzzle;

/// <summary>
/// Fits the puzzle camera to the device: keeps the designed width on narrower screens, enlarges
/// the view for a narrower safe area, and keeps the top of the play field at the top of the view.
/// A story level's view also shows its floor: a taller window puts the floor on the bottom edge
/// and the spare height above the field, a wider one grows the view until the whole floor shows.
/// Only the camera moves: the board's play stays laid out for the designed 16:9 view
/// (<see cref="BoardView"/>), and at exactly 16:9 the camera is the designed one.
/// Sits on the puzzle's level root, which carries the camera.
/// </summary>
public class LevelScaler : Behaviour
{
    /// <summary>The top of the play field and the lower edge of the story levels' floor, in world units.</summary>
    public const float FieldTop = 6.4f, FloorBottom = -6.8f;

    /// <summary>The view the board is laid out for: 12.8 units high at 16:9.</summary>
    public const float DesignedHalfHeight = 6.4f, DesignedAspect = 16f / 9f;

    /// <summary>
    /// The camera's half height as the fit leaves it on a 16:9 screen: 6.4 give or take the rounding
    /// of the safe-area correction, which the board has always played with.
    /// </summary>
    public static readonly float DesignedFit = OrthographicSizeFor(DesignedAspect, 16f, 9f);

    /// <summary>How fast a story view grows taller with the width beyond 16:9, so resizing never jumps.</summary>
    private const float GrowthPerAspect = 0.9f;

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
        // trench, which has no floor to show, and a story level.
        if (!_fitted || _fittedTo != (Screen.Width, Screen.Height, Screen.SafeArea, Trench))
        {
            Fit(c, resized: _fitted);
            return;
        }
        Follow(c);
    }

    private static bool Trench => game_controller.Instance?.bl_trench_mode ?? false;

    private static float Scroll => game_controller.Instance?.bl_scroll_total ?? 0f;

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

    /// <summary>
    /// A story level's half height: the designed fit, grown on a window wider than 16:9 until the
    /// field and its whole floor fit (the extra width keeps the designed width in view).
    /// </summary>
    public static float StorySizeFor(float aspect, float safeWidthPixels, float screenHeightPixels)
    {
        float size = OrthographicSizeFor(aspect, safeWidthPixels, screenHeightPixels);
        if (aspect > DesignedAspect)
        {
            float grown = MathF.Min((FieldTop - FloorBottom) * 0.5f, DesignedHalfHeight + (aspect - DesignedAspect) * GrowthPerAspect);
            size = MathF.Max(size, grown);
        }
        return size;
    }

    /// <summary>
    /// The level root's y for a view of this half height: hung from the field's top, and in a story
    /// level never lower than needed to keep the floor's lower edge on the bottom of the view.
    /// </summary>
    public static float RootYFor(float size, bool trench, float scroll)
        => (trench ? FieldTop - size : MathF.Max(FieldTop - size, FloorBottom + size)) + scroll;

    /// <summary>The level root's y at the designed view, which the board's play is laid out for.</summary>
    public static float DesignedRootY(float scroll) => FieldTop - DesignedFit + scroll;

    /// <summary>The trench scroll the root was last hung by: the designed view lags the scroll by the same frame the camera does.</summary>
    public float FollowedScroll { get; private set; }

    private void Follow(Camera c)
    {
        Vector3 lp = Transform.LocalPosition;
        FollowedScroll = Scroll;
        Transform.LocalPosition = new Vector3(lp.X, RootYFor(c.OrthographicSize, Trench, FollowedScroll), lp.Z);
    }
}
