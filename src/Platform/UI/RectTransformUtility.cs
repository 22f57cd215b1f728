using Platform.Rendering;

namespace Platform.UI;

/// <summary>Conversions between screen points, world points and points inside UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels from the bottom-left) in the rectangle's own units; false when
    /// the rectangle is degenerate. UI canvases are screen-aligned, so no camera is needed.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(rect.LocalToScreenMatrix, out Matrix4x4 inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local) && rect.Rect.Contains(local);

    /// <summary>Where a world point shows on the screen through a camera (the main camera when null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        Camera? cam = camera ?? Camera.Main;
        return cam == null ? new Vector2(world.X, world.Y) : cam.WorldToScreenPoint(world).ToVector2();
    }

    /// <summary>The screen point of a point given in a rectangle's own units.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 local)
        => Vector2.Transform(local, rect.LocalToScreenMatrix);
}
