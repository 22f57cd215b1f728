using Platform.Rendering;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>Clips the children to this element's rectangle (drawing and pointer hits); its own graphic may show or not.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic = true;
}

/// <summary>Clips the children to this element's rectangle, without needing a graphic.</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>
/// Keeps the element's anchors on the screen's safe area (free of notches and rounded corners), so
/// what sits inside stays visible. Place it on a full-screen child of a root canvas.
/// </summary>
public sealed class SafeArea : Behaviour, ISelfLayoutController
{
    void ISelfLayoutController.SetLayout(RectTransform rect)
    {
        Canvas? canvas = rect.GetComponentInParent<Canvas>(true)?.RootCanvas;
        Rect px = canvas?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        Rect safe = Screen.SafeArea;
        Vector2 min = (safe.Min - px.Min) / px.Size;
        Vector2 max = (safe.Max - px.Min) / px.Size;
        if (rect.AnchorMin != min || rect.AnchorMax != max || rect.SizeDelta != Vector2.Zero || rect.AnchoredPosition != Vector2.Zero)
        {
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
        }
    }
}
