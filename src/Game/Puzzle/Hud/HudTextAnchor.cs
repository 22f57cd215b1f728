using Game.Flow;

namespace Game.Puzzle;

/// <summary>
/// Keeps a screen text on a point of the HUD: the point is an object under the HUD, seen through
/// the puzzle camera, and the text grows and shrinks with the camera's scale, so it stays inside
/// its HUD column on any screen. Screen texts draw over every canvas, so while the results screen
/// covers the board the text hides with the rest of the HUD, and under the pause menu's backdrop it
/// dims as the board does, instead of standing out bright.
/// </summary>
public class HudTextAnchor : Behaviour
{
    /// <summary>Pixels per world unit of the designed 1280 × 720 view (720 pixels for 12.8 units).</summary>
    public const float DesignedPixelsPerUnit = 720f / 12.8f;

    public ScreenText? text;
    public Transform? anchor;

    /// <summary>Where the text stands from the anchor, in world units (a label beside what it names).</summary>
    public Vector3 offset;

    /// <summary>The text's size in pixels on the designed view.</summary>
    public float size = 24f;

    /// <summary>How much of the text's opacity shows through the results screen: none, like the HUD.</summary>
    public const float UnderResults = 0f;

    /// <summary>How much shows through the settings menu's backdrop, which lets 30 % of the board through.</summary>
    public const float UnderMenu = 0.3f;

    private Color? _bright;

    protected override void LateUpdate()
    {
        Dim(ResultsController.Instance?.panel is { ActiveInHierarchy: true } ? UnderResults
            : SceneController.Instance?.settings is { isOpen: true } ? UnderMenu
            : 1f);
        Camera? cam = game_controller.Instance?.puzzleCam ?? Camera.Main;
        if (text == null || anchor == null || cam == null || cam.OrthographicSize <= 0f)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(anchor.Position + offset);
        text.ScreenFraction = new Vector2(v.X, v.Y);
        float pixelsPerUnit = cam.PixelHeight / (2f * cam.OrthographicSize);
        text.Size = size * pixelsPerUnit / DesignedPixelsPerUnit;
    }

    private void Dim(float share)
    {
        if (text == null)
        {
            return;
        }
        if (share < 1f)
        {
            _bright ??= text.Color;
            Color c = _bright.Value;
            text.Color = new Color(c.R, c.G, c.B, c.A * share);
        }
        else if (_bright is { } c)
        {
            text.Color = c;
            _bright = null;
        }
    }
}
