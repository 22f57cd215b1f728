using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.UI;

/// <summary>Sets its own object's rectangle (safe area, content size fitter); runs before its position is settled.</summary>
internal interface ISelfLayoutController
{
    void SetLayout(RectTransform rect);
}

/// <summary>Places its object's children (layout groups); runs after its own rectangle is settled.</summary>
internal interface IChildLayoutController
{
    void SetChildLayout(RectTransform rect);
}

/// <summary>
/// The UI's part of the frame. At the start of each frame, right after input is sampled and before
/// any handler runs, it lays the canvases out and delivers pointer events, so the UI takes a touch
/// before the world sees it (the world asks <see cref="Platform.Input.Input.IsPointerOverUI"/>, which this fills).
/// After the late handlers it lays out again, and it draws the canvases after the world's cameras.
/// </summary>
public sealed class EventSystem : IFrameStartSystem, ILateSystem, IRenderSystem, IScreenCover
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<GameObject> _hits = new();
    private readonly List<Rect> _clips = new();
    private GameObject? _hovered;
    private GameObject? _selected;
    private bool _selecting;

    public EventSystem()
    {
        Input.Input.PointerOverUiTest = IsPointerOverGameObject;
        Engine.Current.GetSystem<CameraRenderSystem>().Cover = this;
    }

    // ----- a picture over the whole screen -----

    // The last frame's drawing found this picture covering the whole screen, solid, with nothing
    // clipping it; while it still does, the cameras drawing to the screen under it are not drawn.
    private Image? _cover;
    private Canvas? _coverCanvas;
    private Image? _coverFound;
    private Canvas? _coverFoundCanvas;

    /// <summary>Whether a picture drawn over everything hides the whole screen now.</summary>
    bool IScreenCover.CoversScreen(IGraphicsDevice device)
    {
        if (_cover is not { } img || _coverCanvas is not { } canvas || img.IsDestroyed || canvas.IsDestroyed
            || !img.IsActiveAndEnabled || !canvas.IsDrawn || !_sorted.Contains(canvas))
        {
            return false;
        }
        RectTransform rt = img.RectTransform;
        GameObject root = canvas.GameObject;
        Matrix4x4 m = Matrix4x4.Identity;
        float alpha = 1f;
        bool ignoreAbove = false;
        for (Transform? t = rt.Transform; t != null; t = t.Parent)
        {
            if (!ignoreAbove)
            {
                IReadOnlyList<Component> components = t.GameObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                    {
                        alpha *= Mathf.Clamp01(g.Alpha);
                        ignoreAbove |= g.IgnoreParentGroups;
                    }
                }
            }
            if (t.GameObject == root)
            {
                break;
            }
            m = OutOfLine.Multiply(m, t.GameObject.GetRectTransform().LocalMatrix());
            if (t.Parent == null)
            {
                return false;
            }
        }
        m = OutOfLine.Multiply(m, canvas.RootMatrix());
        Matrix4x4 toDevice = OutOfLine.Multiply(m, Matrix4x4.CreateScale(device.Width / (float)Screen.Width, -device.Height / (float)Screen.Height, 1f)
            * Matrix4x4.CreateTranslation(0f, device.Height, 0f));
        return IsCover(img, alpha, toDevice, device);
    }

    /// <summary>A plain or opaque picture, solid, upright, filling at least the device.</summary>
    private static bool IsCover(Image img, float alpha, Matrix4x4 toDevice, IGraphicsDevice device)
    {
        if (img.Type != ImageType.Simple || img.Color.A * alpha < 0.999f || img.PreserveAspect
            || MathF.Abs(toDevice.M12) > 1e-4f || MathF.Abs(toDevice.M21) > 1e-4f)
        {
            return false;
        }
        if (img.Sprite is { } sprite && !sprite.Texture.IsOpaque)
        {
            return false;
        }
        Rect box = DeviceBox(img.RectTransform.Rect, toDevice);
        return box.XMin <= 0f && box.YMin <= 0f && box.XMax >= device.Width && box.YMax >= device.Height;
    }

    /// <summary>The engine's UI system, created on first use.</summary>
    public static EventSystem Current => Engine.Current.GetSystem<EventSystem>();

    /// <summary>Drawn after the world's cameras (0) and under the placeholder screen texts.</summary>
    public int RenderOrder => 1000;

    /// <summary>Screen pixels a pointer must travel before a press becomes a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>False stops pointer events (the canvases still draw).</summary>
    public bool ProcessInput { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>True while an input field has the keyboard: keyboard shortcuts of the game should wait.</summary>
    public bool IsEditingText => CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _sorted;
        }
    }

    internal void AddCanvas(Canvas c) => _canvases.Add(c);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting || go == CurrentSelectedGameObject)
        {
            return;
        }
        _selecting = true;
        try
        {
            GameObject? old = CurrentSelectedGameObject;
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
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            Canvas c = _sorted[i];
            GraphicRaycaster? gr = c.GameObject.GetComponent<GraphicRaycaster>();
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
                blocked = (g.IgnoreParentGroups ? false : blocked) || !g.BlocksRaycasts;
            }
        }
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
                    break;
                }
            }
        }
        if (Clips(go) && !rect.Contains(local))
        {
            return;
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<RectTransform>() is { } crt)
            {
                Collect(crt, m, screen, blocked, false);
            }
        }
    }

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
            int s = a.SortingOrder.CompareTo(b.SortingOrder);
            return s != 0 ? s : a.InstanceId.CompareTo(b.InstanceId);
        });
    }

    // ----- layout -----

    /// <summary>Lays every canvas out now (the frame does this twice; tools and tests may call it).</summary>
    private readonly List<Canvas> _layoutWalk = new();
    private readonly List<Canvas> _drawWalk = new();

    public void LayoutNow()
    {
        // Layout may add canvases: walk a copy, in a kept buffer unless a layout runs inside one.
        List<Canvas> walk = _layoutWalk.Count == 0 ? _layoutWalk : new List<Canvas>();
        walk.AddRange(_canvases);
        try
        {
            foreach (Canvas c in walk)
            {
                if (!c.IsDestroyed && c.IsRootCanvas && c.GameObject.ActiveInHierarchy)
                {
                    c.UpdateRoot();
                    LayoutTree(c.RectTransform, true);
                }
            }
        }
        finally
        {
            walk.Clear();
        }
    }

    private static void LayoutTree(RectTransform rt, bool isRoot)
    {
        GameObject go = rt.GameObject;
        // Most objects have no layout controller: those skip the walks over their components.
        if (!isRoot)
        {
            if (UiParts.Of(go).HasSelfLayout)
            {
                foreach (Component comp in go.Components.Indexed())
                {
                    if (comp is ISelfLayoutController s && comp is Behaviour { Enabled: true })
                    {
                        s.SetLayout(rt);
                    }
                }
            }
            rt.Sync();
        }
        if (UiParts.Of(go).HasChildLayout)
        {
            foreach (Component comp in go.Components.Indexed())
            {
                if (comp is IChildLayoutController s && comp is Behaviour { Enabled: true })
                {
                    s.SetChildLayout(rt);
                }
            }
        }
        foreach (Transform child in go.Transform.Children.Indexed())
        {
            GameObject cg = child.GameObject;
            if (cg.ActiveSelf)
            {
                LayoutTree(UiParts.RectOf(cg) ?? cg.AddComponent<RectTransform>(), false);
            }
        }
    }

    // ----- the frame -----

    public void FrameStart()
    {
        LayoutNow();
        if (!ProcessInput)
        {
            return;
        }
        foreach (Touch t in Input.Input.Touches)
        {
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

    private void Press(PointerEventData data)
    {
        GameObject? hit = RaycastTop(data.Position);
        data.PointerEnter = hit;
        data.RawPointerPress = hit;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Used = false;
        GameObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null);
        }
        GameObject? press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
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
        if (data.PointerDrag != null && !data.Dragging && data.Delta != Vector2.Zero)
        {
            DragStep(data);
        }
        else if (data.Dragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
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
        if (now != _hovered)
        {
            var data = new PointerEventData { Position = mouse, PointerEnter = now };
            var nowChain = new HashSet<GameObject>();
            for (Transform? t = now?.Transform; t != null; t = t.Parent)
            {
                nowChain.Add(t.GameObject);
            }
            var oldChain = new HashSet<GameObject>();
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
        if (scroll != Vector2.Zero && now != null)
        {
            var data = new PointerEventData { Position = mouse, PointerEnter = now, ScrollDelta = scroll };
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(now, h => h.OnScroll(data));
        }
    }

    // ----- drawing -----

    private UIDrawContext? _drawContext;
    private Canvas? _drawing;

    public void Render(IGraphicsDevice device)
    {
        Sort();
        if (_sorted.Count == 0)
        {
            return;
        }
        // One context a device, kept: it holds only the walk's state, set afresh as it goes.
        if (_drawContext?.Device != device)
        {
            _drawContext = new UIDrawContext(device) { Clips = _clips };
        }
        UIDrawContext ctx = _drawContext;
        ctx.ToDevice = Matrix4x4.Identity;
        ctx.Alpha = 1f;
        ctx.Override = null;
        Matrix4x4 toDevice = Matrix4x4.CreateScale(device.Width / (float)Screen.Width, -device.Height / (float)Screen.Height, 1f)
            * Matrix4x4.CreateTranslation(0f, device.Height, 0f);
        List<Canvas> walk = _drawWalk.Count == 0 ? _drawWalk : new List<Canvas>();
        walk.AddRange(_sorted);
        try
        {
            _coverFound = null;
            _coverFoundCanvas = null;
            foreach (Canvas c in walk)
            {
                _clips.Clear();
                _drawing = c;
                DrawTree(ctx, c.RectTransform, c.RootMatrix(), toDevice, 1f, true);
            }
            _drawing = null;
            _cover = _coverFound;
            _coverCanvas = _coverFoundCanvas;
        }
        finally
        {
            walk.Clear();
        }
    }

    private void DrawTree(UIDrawContext ctx, RectTransform rt, Matrix4x4 m, Matrix4x4 toDevice, float alpha, bool isRoot)
    {
        GameObject go = rt.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (!isRoot)
        {
            m = OutOfLine.Multiply(rt.LocalMatrix(), m);
        }
        foreach (Component comp in go.Components.Indexed())
        {
            if (comp is CanvasGroup { Enabled: true, IsDestroyed: false } g)
            {
                alpha = (g.IgnoreParentGroups ? 1f : alpha) * Mathf.Clamp01(g.Alpha);
            }
        }
        if (alpha <= 0f)
        {
            return;
        }
        Matrix4x4 own = OutOfLine.Multiply(m, toDevice);
        ctx.ToDevice = own;
        ctx.Alpha = alpha;
        Mask? mask = go.GetComponent<Mask>();
        foreach (Component comp in go.Components.Indexed())
        {
            if (comp is not Graphic { Enabled: true, IsDestroyed: false } g || (mask != null && mask.Enabled && !mask.ShowMaskGraphic))
            {
                continue;
            }
            try
            {
                foreach (Component fx in go.Components.Indexed())
                {
                    if (fx is Shadow { Enabled: true, IsDestroyed: false } shadow)
                    {
                        ctx.Override = shadow.EffectColor;
                        foreach (Vector2 d in shadow.Offsets())
                        {
                            ctx.ToDevice = OutOfLine.Multiply(OutOfLine.Multiply(Matrix4x4.CreateTranslation(d.X, d.Y, 0f), m), toDevice);
                            g.Draw(ctx);
                        }
                        ctx.Override = null;
                        ctx.ToDevice = own;
                    }
                }
                g.Draw(ctx);
                if (g is Image img && _clips.Count == 0 && ctx.Override == null && mask == null && IsCover(img, alpha, own, ctx.Device))
                {
                    _coverFound = img;
                    _coverFoundCanvas = _drawing;
                }
            }
            catch (Exception e)
            {
                ctx.Override = null;
                ctx.ToDevice = own;
                Debug.LogError($"{g.GetType().Name} on {go.Name} failed to draw: {e.Message}");
            }
        }
        bool clip = Clips(go);
        if (clip)
        {
            Rect box = DeviceBox(rt.Rect, ctx.ToDevice);
            if (_clips.Count > 0)
            {
                box = Intersect(box, _clips[^1]);
                ctx.Device.EndClip();
            }
            _clips.Add(box);
            ctx.Device.BeginClip(box);
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                DrawTree(ctx, children[i].GameObject.GetRectTransform(), m, toDevice, alpha, false);
            }
        }
        if (clip)
        {
            ctx.Device.EndClip();
            _clips.RemoveAt(_clips.Count - 1);
            if (_clips.Count > 0)
            {
                ctx.Device.BeginClip(_clips[^1]);
            }
        }
    }

    // Apart from the tree's walk: with the corners worked out inside it, the ahead-of-time compiler
    // left the whole walk to be compiled at the first frame (about 20 ms of a start).
    private static Rect DeviceBox(Rect r, Matrix4x4 toDevice)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), toDevice);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), toDevice);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), toDevice);
        corners[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), toDevice);
        return RectTransform.Bounds(corners);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
