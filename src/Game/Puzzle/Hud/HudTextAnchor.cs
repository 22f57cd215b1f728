namespace Game.Puzzle;

/// <summary>
/// Keeps a screen text on a point of the HUD: the point is an object under the HUD, seen through
/// the puzzle camera, and the text grows and shrinks with the camera's scale, so it stays inside
/// its HUD column on any screen.
/// </summary>
public class HudTextAnchor : Behaviour
{
    /// <summary>Pixels per world unit of the designed 1280 × 720 view (720 pixels for 12.8 units).</summary>
    public const float DesignedPixelsPerUnit = 720f / 12.8f;

    public ScreenText? text;
    public Transform? anchor;

    /// <summary>The text's size in pixels on the designed view.</summary>
    public float size = 24f;

    protected override void LateUpdate()
    {
        Camera? cam = game_controller.Instance?.puzzleCam ?? Camera.Main;
        if (text == null || anchor == null || cam == null || cam.OrthographicSize <= 0f)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(anchor.Position);
        text.ScreenFraction = new Vector2(v.X, v.Y);
        float pixelsPerUnit = cam.PixelHeight / (2f * cam.OrthographicSize);
        text.Size = size * pixelsPerUnit / DesignedPixelsPerUnit;
    }
}
