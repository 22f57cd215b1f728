using Platform.UI;

namespace Game.Flow;

/// <summary>Tells the map when the player holds its scroll, so the snap waits for the finger to let go.</summary>
public class ScrollDragTargeter : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isVerticalDragging;

    public void OnBeginDrag(PointerEventData eventData)
    {
        isVerticalDragging = false;
        MapScript.Instance?.DragOn();
    }

    public void OnDrag(PointerEventData eventData)
    {
        Vector2 d = eventData.Delta;
        if (MathF.Abs(d.Y) >= MathF.Abs(d.X) && d != Vector2.Zero)
        {
            isVerticalDragging = true;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isVerticalDragging = false;
        MapScript.Instance?.DragOff();
    }
}
