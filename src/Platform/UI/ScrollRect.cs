/*
 * Turns drag events, wheel steps and normalized positions into changes of one content rectangle's
 * anchored position, judged against a viewport. Bounds measures both in viewport units, and
 * CalculateOffset turns that into the shift that closes a gap at an edge; dragging, scrolling and
 * the frame step build on it. OnBeginDrag must come before OnDrag, because it records the start
 * points that the pointer's travel is added to. LateUpdate glides or springs the content when no
 * drag is on, measures the velocity during one, then reports a changed position. The velocity is
 * what carries a drag over into the glide.
 */
using Platform.Scenes;
using Platform.Timing;

namespace Platform.UI;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset reports no gap in this mode, so nothing stops or pulls back the content.
    /// </summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content never leaves its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves the content inside the viewport; on release it keeps moving with
/// the drag's velocity and slows down (inertia), and content pulled past an edge springs back
/// (elastic) or stops there (clamped). The wheel scrolls too. Times are unscaled.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While this is null, input and the frame step do nothing and normalized positions read 0.
    /// </summary>
    public RectTransform? Content;

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport;

    /// <summary>
    /// A false axis is held by SetContentPosition against drag, wheel and glide; the normalized
    /// setters still move it.
    /// </summary>
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back.</summary>
    public float Elasticity = 0.1f;

    /// <summary>
    /// When off, the content stops on release, but an elastic spring back still runs.
    /// </summary>
    public bool Inertia = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units per step of the wheel.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>
    /// Raised only from LateUpdate, so moves made by code are reported there too and not inside the
    /// setter.
    /// </summary>
    public readonly UIEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// Measured during a drag, then used by the glide and as the spring's running speed.
    /// </summary>
    [NonCloned]
    private Vector2 _velocity;

    [NonCloned]
    private bool _dragging;

    /// <summary>
    /// Pointer at the start of the drag, in viewport units.
    /// </summary>
    [NonCloned]
    private Vector2 _pointerStart;

    [NonCloned]
    private Vector2 _contentStart;

    /// <summary>
    /// Content position at the end of the last LateUpdate; the drag velocity is the difference from
    /// it.
    /// </summary>
    [NonCloned]
    private Vector2 _prevPosition;

    /// <summary>
    /// Null until the first LateUpdate that has content, which records a position without raising
    /// the event.
    /// </summary>
    [NonCloned]
    private Vector2? _lastNormalized;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// The fallback adds a rect transform to this object when it has none.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? GameObject.GetRectTransform();

    /// <summary>
    /// Content past an elastic edge still springs back, since LateUpdate also acts on the gap
    /// alone.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 shows the left end, 1 the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 shows the bottom, 1 the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private float Normalized(int axis)
    {
        if (Content == null)
        {
            return 0f;
        }
        (Rect view, Rect content) = Bounds();
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        // The length that doesn't fit in the view. With a view of 200, content of 500 and the
        // content's left edge 150 left of the view's, the result is 150 / 300 = 0.5.
        float hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (hidden <= 0.001f)
        {
            // Nothing is hidden, so dividing is ruled out; the answer is one end or the other.
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        }
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null)
        {
            return;
        }
        (Rect view, Rect content) = Bounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // The value is not clamped: 1.5 places the content past its end, and LateUpdate brings it
        // back unless movement is unrestricted.
        float wantMin = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        float delta = wantMin - (axis == 0 ? content.XMin : content.YMin);
        if (MathF.Abs(delta) > 0.001f)
        {
            Vector2 p = Content.AnchoredPosition;
            if (axis == 0)
            {
                p.X += delta;
            }
            else
            {
                p.Y += delta;
            }
            Content.AnchoredPosition = p;
        }
    }

    /// <summary>The viewport's rectangle and the content's box, both in viewport units; content
    /// smaller than the view counts as view-sized, placed by its pivot.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        RectTransform view = ViewRect;
        Rect v = view.Rect;
        Span<Vector2> c = stackalloc Vector2[4];
        Rect cr = Content!.Rect;
        // Content units go to screen pixels and from there to viewport units, so differing scale
        // or rotation is accounted for. A viewport that can't be inverted leaves the box in
        // pixels.
        Matrix4x4 toView = Content.LocalToScreenMatrix * (Matrix4x4.Invert(view.LocalToScreenMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity);
        c[0] = Vector2.Transform(new Vector2(cr.XMin, cr.YMin), toView);
        c[1] = Vector2.Transform(new Vector2(cr.XMax, cr.YMin), toView);
        c[2] = Vector2.Transform(new Vector2(cr.XMax, cr.YMax), toView);
        c[3] = Vector2.Transform(new Vector2(cr.XMin, cr.YMax), toView);
        Rect b = RectTransform.Bounds(c);
        Vector2 size = b.Size;
        Vector2 center = b.Center;
        Vector2 pivot = Content.Pivot;
        // Growing the box keeps the pivot's side in place. For a view of 300 and content of 100
        // with pivot 0, the center moves right by 100 and the left edge stays where it was.
        if (v.Width > size.X)
        {
            center.X -= (v.Width - size.X) * (pivot.X - 0.5f);
            size.X = v.Width;
        }
        if (v.Height > size.Y)
        {
            center.Y -= (v.Height - size.Y) * (pivot.Y - 0.5f);
            size.Y = v.Height;
        }
        return (v, new Rect(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y));
    }

    /// <summary>
    /// The shift that would bring the content back to its edges after moving by delta; zero means
    /// no gap. Bounds makes the box at least view-sized, so an axis can't have a gap at both ends.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null)
        {
            return Vector2.Zero;
        }
        (Rect view, Rect content) = Bounds();
        Vector2 offset = Vector2.Zero;
        Vector2 min = content.Min + delta;
        Vector2 max = content.Max + delta;
        if (Horizontal)
        {
            float maxOffset = view.XMax - max.X;
            float minOffset = view.XMin - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }
        if (Vertical)
        {
            float maxOffset = view.YMax - max.Y;
            float minOffset = view.YMin - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Resistance for a pull past the edge: it grows ever more slowly and stays below the view
    /// size. A pull of 100 in a view of 200 gives about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Measured in the viewport, which stays put while the content moves under the pointer.
    /// </summary>
    private Vector2 LocalCursor(Vector2 screen)
    {
        RectTransform view = ViewRect;
        return Matrix4x4.Invert(view.LocalToScreenMatrix, out Matrix4x4 inv) ? Vector2.Transform(screen, inv) : screen;
    }

    private void SetContentPosition(Vector2 p)
    {
        if (Content == null)
        {
            return;
        }
        Vector2 now = Content.AnchoredPosition;
        if (!Horizontal)
        {
            p.X = now.X;
        }
        if (!Vertical)
        {
            p.Y = now.Y;
        }
        if (p != now)
        {
            Content.AnchoredPosition = p;
        }
    }

    /// <summary>
    /// A press halts a glide even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }
        _pointerStart = LocalCursor(eventData.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        Vector2 pointerDelta = LocalCursor(eventData.Position) - _pointerStart;
        // Computed from the start of the drag, not the last event, so rubber banding and edge
        // stops don't add up over events.
        Vector2 position = _contentStart + pointerDelta;
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            Rect view = ViewRect.Rect;
            if (offset.X != 0f)
            {
                // The offset has already put the content on its edge; subtracting the damped value
                // lets it out again by that smaller amount.
                position.X -= RubberDelta(offset.X, view.Width);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }
        Vector2 delta = eventData.ScrollDelta;
        // The wheel turned away from the person shows what is above.
        delta.Y *= -1f;
        // With one free axis, the stronger wheel direction drives it, so a plain vertical wheel
        // also scrolls a horizontal-only view.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may overshoot here; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    // The velocity goes in and out by reference, so a glide that crosses the edge
                    // runs smoothly into the spring.
                    pos = Mathf.SmoothDamp(pos, pos + off, ref vel, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                    pos += vel * dt;
                }
                else
                {
                    vel = 0f;
                }
                if (axis == 0)
                {
                    _velocity.X = vel;
                    position.X = pos;
                }
                else
                {
                    _velocity.Y = vel;
                    position.Y = pos;
                }
            }
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            Vector2 newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blending evens out jerky pointer input: a frame of 0.02 s takes in 20% of the new
            // speed, and one of 0.1 s or longer replaces the old speed.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Must follow the move and the velocity step, so that the next difference spans exactly
        // one update.
        _prevPosition = Content.AnchoredPosition;
        Vector2 normalized = NormalizedPosition;
        // Moves under 0.0001 are not stored, so slow drift adds up until it is reported.
        if (_lastNormalized is not { } last || Vector2.DistanceSquared(last, normalized) > 1e-8f)
        {
            if (_lastNormalized != null)
            {
                OnValueChanged.Invoke(normalized);
            }
            _lastNormalized = normalized;
        }
    }
}
