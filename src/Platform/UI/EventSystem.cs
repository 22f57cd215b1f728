/*
 * Finds which UI element lies under each pointer and turns touches, mouse hover and scrolling into
 * handler calls. FrameStart drives it: after layout, each touch goes through ProcessTouch to
 * Press, DragStep or Release, with its PointerEventData kept in _pointers between frames, and
 * hover and scroll come last. Hit testing runs through RaycastAll, which calls Sort and then
 * Collect on the canvases. Drawing uses the same Sort and Clips, so what is drawn on top is hit
 * first. Selection is separate state, changed through SetSelectedGameObject and cleared by a press
 * elsewhere.
 */
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.UI;

/// <summary>
/// The UI's part of the frame. At the start of each frame, right after input is sampled and before
/// any handler runs, it lays the canvases out and delivers pointer events, so the UI takes a touch
/// before the world sees it (the world asks <see cref="Platform.Input.Input.IsPointerOverUI"/>, which this fills).
/// After the late handlers it lays out again, and it draws the canvases after the world's cameras.
/// </summary>
public sealed partial class EventSystem : IFrameStartSystem, ILateSystem, IRenderSystem, IScreenCover
{
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Refilled from _canvases by each Sort call, so its content is only as fresh as the last one.
    /// </summary>
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// One record per finger id, from its first handled touch until it ends or is cancelled.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list for Collect, emptied before each canvas.
    /// </summary>
    private readonly List<GameObject> _hits = new();
    private GameObject? _hovered;
    private GameObject? _selected;
    private bool _selecting;

    public EventSystem()
    {
        // Lets the input code ask about the UI, and the camera system ask CoversScreen, without
        // either searching for this object.
        Input.Input.PointerOverUiTest = IsPointerOverGameObject;
        Engine.Current.GetSystem<CameraRenderSystem>().Cover = this;
    }

    /// <summary>The engine's UI system, created on first use.</summary>
    public static EventSystem Current => Engine.Current.GetSystem<EventSystem>();

    /// <summary>Drawn after the world's cameras (0) and under the placeholder screen texts.</summary>
    public int RenderOrder => 1000;

    /// <summary>Screen pixels a pointer must travel before a press becomes a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>False stops pointer events (the canvases still draw).</summary>
    public bool ProcessInput { get; set; } = true;

    /// <summary>
    /// A destroyed selection reads as null, so callers need no check of their own.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>True while an input field has the keyboard: keyboard shortcuts of the game should wait.</summary>
    public bool IsEditingText => CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // Callers get the live list, not a copy; the next Sort refills it while they hold it.
            Sort();
            return _sorted;
        }
    }

    internal void AddCanvas(Canvas c) => _canvases.Add(c);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void SetSelectedGameObject(GameObject? go)
    {
        // A handler that selects something while a selection change is being announced is ignored,
        // which keeps OnSelect and OnDeselect from recursing.
        if (_selecting || go == CurrentSelectedGameObject)
        {
            return;
        }
        _selecting = true;
        try
        {
            GameObject? old = CurrentSelectedGameObject;
            // Set before the handlers run, so they already read the new selection.
            _selected = go;
            ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
            ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Is the pointer (finger id, or -1 for the mouse) over an element that the pointer can hit?</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        // The mouse position also serves when no current touch has the given finger id.
        Vector2 p = Input.Input.MousePosition.ToVector2();
        if (pointerId >= 0)
        {
            foreach (Touch t in Input.Input.Touches)
            {
                if (t.FingerId == pointerId)
                {
                    p = t.Position;
                }
            }
        }
        return RaycastTop(p) != null;
    }

    /// <summary>The top-most element under a screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        List<GameObject> hits = RaycastAll(screen);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>Every element under a screen point that the pointer can hit, top-most first.</summary>
    public List<GameObject> RaycastAll(Vector2 screen)
    {
        Sort();
        var all = new List<GameObject>();
        // Canvases are read from last drawn to first, and each canvas's hits backwards too. If
        // canvas A, drawn first, yields a1 and a2 and canvas B yields b1, the result is b1, a2,
        // a1.
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            Canvas c = _sorted[i];
            GraphicRaycaster? gr = c.GameObject.GetComponent<GraphicRaycaster>();
            // Only a disabled raycaster takes a canvas out; one without the component is still
            // tested.
            if (gr != null && !gr.Enabled)
            {
                continue;
            }
            _hits.Clear();
            Collect(c.RectTransform, c.RootMatrix(), screen, false, true);
            for (int k = _hits.Count - 1; k >= 0; k--)
            {
                all.Add(_hits[k]);
            }
        }
        return all;
    }

    /// <summary>
    /// Adds the hit objects of one tree to _hits in drawing order, parents before children, so the
    /// caller has to reverse them. The matrix m maps the object's units to the screen, and blocked
    /// is the raycast state inherited from the groups above.
    /// </summary>
    private void Collect(RectTransform rt, Matrix4x4 m, Vector2 screen, bool blocked, bool isRoot)
    {
        GameObject go = rt.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (!isRoot)
        {
            m = rt.LocalMatrix() * m;
        }
        foreach (Component comp in go.Components.Indexed())
        {
            if (comp is CanvasGroup { Enabled: true, IsDestroyed: false } g)
            {
                // A group that ignores its parents drops the inherited block, and then its own
                // BlocksRaycasts decides. Otherwise one blocking ancestor is enough to keep the
                // object out.
                blocked = (g.IgnoreParentGroups ? false : blocked) || !g.BlocksRaycasts;
            }
        }
        // A matrix without an inverse, such as one with zero scale, leaves nothing to hit, so the
        // whole branch is dropped.
        if (!Matrix4x4.Invert(m, out Matrix4x4 inv))
        {
            return;
        }
        Vector2 local = Vector2.Transform(screen, inv);
        Rect rect = rt.Rect;
        if (!blocked)
        {
            foreach (Component comp in go.Components.Indexed())
            {
                if (comp is Graphic { Enabled: true, RaycastTarget: true, IsDestroyed: false } g && g.HitTest(local, rect))
                {
                    _hits.Add(go);
                    // One entry per object, however many of its graphics are hit.
                    break;
                }
            }
        }
        // Outside a clipping rectangle the children cannot be seen, so they are not tested. The
        // object's own hit was recorded before this.
        if (Clips(go) && !rect.Contains(local))
        {
            return;
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A child without a RectTransform is passed over together with everything below it.
            if (children[i].GameObject.GetComponent<RectTransform>() is { } crt)
            {
                Collect(crt, m, screen, blocked, false);
            }
        }
    }

    /// <summary>
    /// Shared by drawing and hit testing, so that children cut away on screen are cut away for the
    /// pointer as well.
    /// </summary>
    private static bool Clips(GameObject go)
    {
        Mask? mask = go.GetComponent<Mask>();
        if (mask != null && mask.Enabled)
        {
            return true;
        }
        RectMask2D? rm = go.GetComponent<RectMask2D>();
        return rm != null && rm.Enabled;
    }

    /// <summary>
    /// Rebuilds the drawing order, bottom first. Camera canvases come before the others and are
    /// ordered by camera depth, with a missing camera counting as 0, then by plane distance, so
    /// that a plane at 100 precedes one at 10. Sorting order follows for both kinds.
    /// </summary>
    private void Sort()
    {
        _sorted.Clear();
        foreach (Canvas c in _canvases)
        {
            if (!c.IsDestroyed && c.IsDrawn && c.IsRootCanvas)
            {
                _sorted.Add(c);
            }
        }
        _sorted.Sort((a, b) =>
        {
            int ma = a.RenderMode == RenderMode.ScreenSpaceCamera ? 0 : 1;
            int mb = b.RenderMode == RenderMode.ScreenSpaceCamera ? 0 : 1;
            if (ma != mb)
            {
                return ma.CompareTo(mb);
            }
            if (ma == 0)
            {
                int d = (a.WorldCamera?.Depth ?? 0f).CompareTo(b.WorldCamera?.Depth ?? 0f);
                if (d != 0)
                {
                    return d;
                }
                // Farther planes first, as a camera would show them.
                d = b.PlaneDistance.CompareTo(a.PlaneDistance);
                if (d != 0)
                {
                    return d;
                }
            }
            // List.Sort is not stable, so the instance id settles ties; without it equal canvases
            // could swap places between calls.
            int s = a.SortingOrder.CompareTo(b.SortingOrder);
            return s != 0 ? s : a.InstanceId.CompareTo(b.InstanceId);
        });
    }

    // ----- the frame -----

    public void FrameStart()
    {
        // Comes first so that the hit tests below use this frame's rectangles.
        LayoutNow();
        if (!ProcessInput)
        {
            return;
        }
        foreach (Touch t in Input.Input.Touches)
        {
            // Caught per touch, so one failing handler does not cost the other fingers their
            // events.
            try
            {
                ProcessTouch(t);
            }
            catch (Exception e)
            {
                Debug.LogError($"UI pointer handling failed: {e}");
            }
        }
        ProcessHoverAndScroll();
    }

    public void LateStep(float deltaTime) => LayoutNow();

    private void ProcessTouch(Touch t)
    {
        // A finger with no record is treated as a new press even in a later phase, for instance
        // when ProcessInput was off as it came down. If it is already ending there is nothing to
        // release. A Began on a known id replaces the old record.
        if (t.Phase == TouchPhase.Began || !_pointers.TryGetValue(t.FingerId, out PointerEventData? data))
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                return;
            }
            data = new PointerEventData { PointerId = t.FingerId, Position = t.Position, PressPosition = t.Position };
            _pointers[t.FingerId] = data;
            Press(data);
            return;
        }
        // Delta needs the old position, so it is taken before Position is overwritten.
        data.Delta = t.Position - data.Position;
        data.Position = t.Position;
        data.PointerEnter = RaycastTop(t.Position);
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(data);
            _pointers.Remove(t.FingerId);
            return;
        }
        DragStep(data);
    }

    /// <summary>
    /// Records who takes the press, the click and the drag, each of which may be a different
    /// ancestor of the hit element. DragStep and Release work from these fields.
    /// </summary>
    private void Press(PointerEventData data)
    {
        GameObject? hit = RaycastTop(data.Position);
        data.PointerEnter = hit;
        data.RawPointerPress = hit;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Used = false;
        GameObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        // Pressing outside the selected object clears the selection; choosing a new one is not
        // done here.
        if (selectable != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null);
        }
        GameObject? press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        // An element that handles clicks but not pointer down is still recorded as pressed, since
        // Release compares this field with the click handler.
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = press;
        data.ClickCount = 1;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        data.Dragging = false;
        if (data.PointerDrag != null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
        }
    }

    /// <summary>
    /// Begins the drag once the pointer is far enough from where it was pressed, then reports each
    /// move. Distance is measured from the press, not per frame: with a threshold of 10, offset (6,
    /// 0) is 6 and waits, and (6, 8) is 10 and begins.
    /// </summary>
    private void DragStep(PointerEventData data)
    {
        if (data.PointerDrag == null || data.PointerDrag.IsDestroyed)
        {
            return;
        }
        if (!data.Dragging && (data.Position - data.PressPosition).Length() >= PixelDragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            // A drag taken by something else (a scroll view under a button) cancels the press.
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Dragging)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private void Release(PointerEventData data)
    {
        // The final move may be the one that crosses the threshold, so it goes through DragStep; a
        // drag already running just gets its last OnDrag.
        if (data.PointerDrag != null && !data.Dragging && data.Delta != Vector2.Zero)
        {
            DragStep(data);
        }
        else if (data.Dragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        // A click needs the release to be over the same click handler as the press. The order is
        // pointer up, click, end drag, and the fields are cleared only afterwards because handlers
        // read them.
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.PointerEnter);
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }
        if (data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    private void ProcessHoverAndScroll()
    {
        Vector2 mouse = Input.Input.MousePosition.ToVector2();
        GameObject? now = RaycastTop(mouse);
        // Enter and exit go only to objects in one chain of ancestors and not the other. Moving
        // from button A to button B in the same panel sends exit to A and enter to B, and the
        // panel hears nothing.
        if (now != _hovered)
        {
            var data = new PointerEventData { Position = mouse, PointerEnter = now };
            var nowChain = new HashSet<GameObject>();
            for (Transform? t = now?.Transform; t != null; t = t.Parent)
            {
                nowChain.Add(t.GameObject);
            }
            var oldChain = new HashSet<GameObject>();
            // A destroyed element gives an empty chain, so no exit is sent for it.
            for (Transform? t = _hovered != null && !_hovered.IsDestroyed ? _hovered.Transform : null; t != null; t = t.Parent)
            {
                oldChain.Add(t.GameObject);
                if (!nowChain.Contains(t.GameObject))
                {
                    ExecuteEvents.Execute<IPointerExitHandler>(t.GameObject, h => h.OnPointerExit(data));
                }
            }
            for (Transform? t = now?.Transform; t != null; t = t.Parent)
            {
                if (!oldChain.Contains(t.GameObject))
                {
                    ExecuteEvents.Execute<IPointerEnterHandler>(t.GameObject, h => h.OnPointerEnter(data));
                }
            }
            _hovered = now;
        }
        Vector2 scroll = Input.Input.MouseScrollDelta;
        // Scrolling is sent whether or not the hover changed, starting from the element under the
        // mouse.
        if (scroll != Vector2.Zero && now != null)
        {
            var data = new PointerEventData { Position = mouse, PointerEnter = now, ScrollDelta = scroll };
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(now, h => h.OnScroll(data));
        }
    }
}
