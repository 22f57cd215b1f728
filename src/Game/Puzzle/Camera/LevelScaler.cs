namespace Game.Puzzle;

/// <summary>
/// Fits the puzzle camera to the device: keeps the designed width on narrower screens, enlarges
/// the view for a narrower safe area, and keeps the top of the play field at the top of the view.
/// Sits on the puzzle's level root, which carries the camera.
/// </summary>
public class LevelScaler : Behaviour
{
    /// <summary>The top of the play field, in world units.</summary>
    public const float FieldTop = 6.4f;

    public float defaultWidth;
    public float defaultHeight;
    public float defaultAspect;

    public Camera? cam;

    private (int Width, int Height, Rect Safe) _fittedTo;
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
        // A resized window is a new device: the same rule as at start.
        if (!_fitted || _fittedTo != (Screen.Width, Screen.Height, Screen.SafeArea))
        {
            Fit(c, resized: _fitted);
            return;
        }
        Follow(c);
    }

    private void Fit(Camera c, bool resized)
    {
        _fittedTo = (Screen.Width, Screen.Height, Screen.SafeArea);
        _fitted = true;
        c.OrthographicSize = OrthographicSizeFor(c.Aspect, Screen.SafeArea.Width, Screen.Height);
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

    private void Follow(Camera c)
    {
        Vector3 lp = Transform.LocalPosition;
        float y = FieldTop - c.OrthographicSize + (game_controller.Instance?.bl_scroll_total ?? 0f);
        Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
    }
}
