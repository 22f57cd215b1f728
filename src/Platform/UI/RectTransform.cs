using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The layout of a UI object: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent, minimum and maximum), a pivot (fraction of its own size), an
/// anchored position (pivot from the anchor point) and a size delta (size beyond the anchored span).
/// It sits beside the object's <see cref="Transform"/>: the transform keeps hierarchy, sibling
/// order, rotation and scale, and this component keeps the transform's local position in step with
/// the layout (moving the transform directly moves the anchored position too).
/// Units are canvas units: screen pixels divided by the canvas's scale factor, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _lastWritten;
    private bool _written;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Adopt();
            _anchorMin = value;
            Apply();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Adopt();
            _anchorMax = value;
            Apply();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Adopt();
            _pivot = value;
            Apply();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            Apply();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            Vector3 lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            Apply();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Adopt();
            _sizeDelta = value;
            Apply();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in this object's own units, with the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (UiParts.CanvasOf(GameObject) is { } canvas && canvas.IsRootCanvas)
            {
                return canvas.Size;
            }
            Vector2 parent = ParentSize();
            return parent * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public RectTransform? ParentRect => Transform.Parent is { } p ? UiParts.RectOf(p.GameObject) : null;

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentSize();
        Vector2 sd = SizeDelta;
        if (axis == 0)
        {
            sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }
        SizeDelta = sd;
    }

    /// <summary>Anchors this rectangle to fill its parent, with no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Apply();
    }

    public void SetAsLastSibling() => Transform.SetAsLastSibling();

    public void SetAsFirstSibling() => Transform.SetAsFirstSibling();

    public void SetSiblingIndex(int index) => Transform.SetSiblingIndex(index);

    public int GetSiblingIndex() => Transform.GetSiblingIndex();

    /// <summary>Matrix from this object's units to screen pixels (y up), through its canvas.</summary>
    public Matrix4x4 LocalToScreenMatrix
    {
        get
        {
            Canvas? canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas)
            {
                return canvas.RootMatrix();
            }
            Matrix4x4 local = LocalMatrix();
            RectTransform? parent = ParentRect;
            return parent == null ? local : local * parent.LocalToScreenMatrix;
        }
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Rect r = Rect;
        Matrix4x4 m = LocalToScreenMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The screen-pixel box around the rectangle.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector2 p in c)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The point of the parent's rectangle (parent units) that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        RectTransform? parent = ParentRect;
        if (parent == null)
        {
            return Vector2.Zero;
        }
        Rect pr = parent.Rect;
        Vector2 anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    internal Matrix4x4 LocalMatrix()
    {
        Sync();
        return Transform.LocalMatrix;
    }

    private bool DrivenByCanvas
    {
        get
        {
            Canvas? c = UiParts.CanvasOf(GameObject);
            return c != null && c.IsRootCanvas;
        }
    }

    // Someone moved the transform itself: the layout follows it.
    private void Adopt()
    {
        if (!_written || DrivenByCanvas)
        {
            return;
        }
        Vector3 lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != _lastWritten)
        {
            _anchoredPosition = now - AnchorReference();
            _lastWritten = now;
        }
    }

    private void Apply()
    {
        if (DrivenByCanvas)
        {
            return;
        }
        Vector2 p = AnchorReference() + _anchoredPosition;
        Vector3 lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y)
        {
            Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        }
        _lastWritten = p;
        _written = true;
    }

    // An object that gets its rect transform late (put under a canvas by code) keeps where it was.
    protected internal override void OnAttached()
    {
        Vector3 lp = Transform.LocalPosition;
        _lastWritten = new Vector2(lp.X, lp.Y);
        _anchoredPosition = _lastWritten - AnchorReference();
        _written = true;
    }

    internal void SetRootLayout(Vector2 size)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>Brings the transform's local position up to date with the parent's current size.</summary>
    internal void Sync()
    {
        Adopt();
        Apply();
    }
}

/// <summary>Shortcuts for building UI objects by code.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's rect transform, added when it has none.</summary>
    public static RectTransform GetRectTransform(this GameObject go)
        => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static RectTransform GetRectTransform(this Component c) => c.GameObject.GetRectTransform();
}
