using Platform.Scenes;

namespace Platform.UI;

/// <summary>One pointer (the mouse or a finger) as the UI sees it, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Finger id; the mouse is finger 0.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The element under the pointer now (top-most hit).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element hit when the pointer went down, whether or not anything handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Handlers may set this so that handlers further on know the event was taken.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Called when the pointer goes down on an object that could be dragged.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

/// <summary>Sends events to the handlers of an object, or of the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or its nearest ancestor with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (Transform? t = go?.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (Component c in go.Components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls every live handler of the object; a failing handler is logged.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed)
        {
            return false;
        }
        bool any = false;
        foreach (Component c in go.Components.ToArray())
        {
            if (c is T handler && IsLive(c))
            {
                any = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Debug.LogError($"{c.GetType().Name} on {go.Name} failed to handle {typeof(T).Name}: {e}");
                }
            }
        }
        return any;
    }

    /// <summary>Executes on the nearest object up the hierarchy that handles <typeparamref name="T"/>; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        GameObject? target = GetEventHandler<T>(go);
        Execute(target, call);
        return target;
    }

    private static bool IsLive(Component c)
        => !c.IsDestroyed && c.GameObject.ActiveInHierarchy && (c is not Behaviour b || b.Enabled);
}
