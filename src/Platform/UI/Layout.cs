/*
 * Computes sizes and positions for UI elements from their children and content. LayoutUtility
 * answers how large an element wants to be; when the element has a layout group it asks the
 * group's CalculatePreferred, which may ask LayoutUtility about the children, so nested groups are
 * measured from the inside out. Placement goes the other way: SetChildLayout collects the children
 * and hands them to Arrange, which positions them through Place. ContentSizeFitter uses the same
 * measurements to resize its own element. Axis 0 is horizontal and axis 1 vertical throughout.
 */
using Platform.Scenes;

namespace Platform.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    /// <summary>
    /// The order is left, right, top, bottom, so the two values of one axis stand together.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}

/// <summary>Sizes that a layout group reads from an element in place of its own; negative means unset.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    public float MinWidth = -1f;
    public float MinHeight = -1f;
    /// <summary>
    /// Zero is a real setting, not an unset one: it makes the preferred width 0 instead of falling
    /// back to the content.
    /// </summary>
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    public float FlexibleWidth = -1f;
    public float FlexibleHeight = -1f;
}

/// <summary>Reads the minimum, preferred and flexible sizes of an element for layout.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A preferred size set on the LayoutElement is returned as it is, before content or minimum
    /// are looked at. Without one, the largest wish among the enabled layout groups and graphics
    /// wins, raised to the minimum if that is larger: a graphic wanting 120 with MinWidth 150 gives
    /// 150.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        LayoutElement? le = Element(rt);
        float own = axis == 0 ? le?.PreferredWidth ?? -1f : le?.PreferredHeight ?? -1f;
        if (own >= 0f)
        {
            return own;
        }
        float best = 0f;
        foreach (Component c in rt.GameObject.Components)
        {
            if (c is LayoutGroup g && g.Enabled)
            {
                best = MathF.Max(best, g.CalculatePreferred(rt, axis));
            }
            else if (c is Graphic gr && gr.Enabled)
            {
                Vector2 p = gr.PreferredSize;
                best = MathF.Max(best, axis == 0 ? p.X : p.Y);
            }
        }
        return MathF.Max(best, GetMinSize(rt, axis));
    }

    /// <summary>
    /// The minimum comes from the LayoutElement alone; content is not consulted, so an element
    /// without one has a minimum of 0.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        LayoutElement? le = Element(rt);
        float own = axis == 0 ? le?.MinWidth ?? -1f : le?.MinHeight ?? -1f;
        return MathF.Max(0f, own);
    }

    /// <summary>
    /// A weight for sharing spare room, not a length. Unset counts as 0, meaning no share.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        LayoutElement? le = Element(rt);
        float own = axis == 0 ? le?.FlexibleWidth ?? -1f : le?.FlexibleHeight ?? -1f;
        return MathF.Max(0f, own);
    }

    internal static bool Ignored(RectTransform rt) => Element(rt) is { IgnoreLayout: true };

    /// <summary>
    /// A disabled LayoutElement is treated as if it were absent, so its sizes and its IgnoreLayout
    /// stop counting.
    /// </summary>
    private static LayoutElement? Element(RectTransform rt)
    {
        LayoutElement? le = rt.GameObject.GetComponent<LayoutElement>();
        return le != null && le.Enabled ? le : null;
    }
}

/// <summary>Base of the layout groups: places the active children of its object inside its padding.</summary>
public abstract class LayoutGroup : Behaviour, IChildLayoutController
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>Preferred size of the whole group along an axis (0 x, 1 y), for fitters and parent groups.</summary>
    public abstract float CalculatePreferred(RectTransform self, int axis);

    protected abstract void Arrange(RectTransform self, List<RectTransform> children);

    void IChildLayoutController.SetChildLayout(RectTransform rect) => Arrange(rect, Children(rect));

    /// <summary>
    /// Builds a new list on each call, so Arrange may reorder it without touching the hierarchy.
    /// The child's own active flag decides, so children of an inactive parent are still measured.
    /// </summary>
    protected static List<RectTransform> Children(RectTransform self)
    {
        var list = new List<RectTransform>();
        foreach (Transform t in self.Transform.Children)
        {
            if (t.GameObject.ActiveSelf)
            {
                RectTransform rt = t.GameObject.GetRectTransform();
                if (!LayoutUtility.Ignored(rt))
                {
                    list.Add(rt);
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Reads the anchor's number as three columns by three rows and gives 0, 0.5 or 1 as the share
    /// of spare room placed before the content. A value of 5 gives 5 % 3 = 2, so 1 horizontally,
    /// and 5 / 3 = 1, so 0.5 vertically.
    /// </summary>
    protected static float AlignFraction(TextAnchor a, int axis)
        => axis == 0 ? (int)a % 3 * 0.5f : (int)a / 3 * 0.5f;

    /// <summary>Places a child with its top-left corner at (x, y) measured right and down from the parent's top-left.</summary>
    protected static void Place(RectTransform self, RectTransform child, float x, float y, Vector2 size)
    {
        // Both anchors are fixed to the parent's top-left corner, which makes SizeDelta the
        // child's actual size. Values are written only where they differ, so a child already in
        // place is left untouched.
        var topLeft = new Vector2(0f, 1f);
        if (child.AnchorMin != topLeft)
        {
            child.AnchorMin = topLeft;
        }
        if (child.AnchorMax != topLeft)
        {
            child.AnchorMax = topLeft;
        }
        if (child.SizeDelta != size)
        {
            child.SizeDelta = size;
        }
        Vector2 pivot = child.Pivot;
        // The position refers to the pivot and y points up, hence the minus sign. For x 10, y 20,
        // size 100 by 40 and a centred pivot the result is (60, -40).
        var pos = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1f - pivot.Y)));
        if (child.AnchoredPosition != pos)
        {
            child.AnchoredPosition = pos;
        }
    }
}

/// <summary>Lays children out in a row (axis 0) or a column (axis 1), with spacing and alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    // The children's sizes along the main axis, kept for the next layout.
    [Platform.Scenes.NonCloned]
    private float[] _sizes = Array.Empty<float>();

    public float Spacing;

    /// <summary>Children get their preferred width (and their share of spare room); otherwise they keep their own.</summary>
    public bool ChildControlWidth;

    public bool ChildControlHeight;

    /// <summary>With the width controlled, children share out all spare room; without control it has no effect.</summary>
    public bool ChildForceExpandWidth;

    public bool ChildForceExpandHeight;
    /// <summary>
    /// Reverses the order of placement only; the hierarchy keeps its order.
    /// </summary>
    public bool ReverseArrangement;

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Measures a controlled axis by the child's preference and an uncontrolled one by its current
    /// size. CalculatePreferred and Arrange both rely on it, so they agree on the main axis.
    /// </summary>
    private float ChildSize(RectTransform c, int axis)
        => Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);

    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Along the main axis sizes add up with spacing between neighbours: three children of 50,
    /// spacing 10 and padding 20 in total give 190. Across it the largest child decides.
    /// </summary>
    public override float CalculatePreferred(RectTransform self, int axis)
    {
        List<RectTransform> children = Children(self);
        float total = Pad(axis);
        if (axis == MainAxis)
        {
            foreach (RectTransform c in children)
            {
                total += ChildSize(c, axis);
            }
            total += Spacing * Math.Max(0, children.Count - 1);
            return total;
        }
        float max = 0f;
        foreach (RectTransform c in children)
        {
            max = MathF.Max(max, ChildSize(c, axis));
        }
        return total + max;
    }

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        if (ReverseArrangement)
        {
            children.Reverse();
        }
        int main = MainAxis;
        int cross = 1 - main;
        Vector2 size = self.Size;
        float available = (main == 0 ? size.X : size.Y) - Pad(main);
        float availableCross = (cross == 0 ? size.X : size.Y) - Pad(cross);
        // The buffer only grows, so it may be longer than the child list and hold old values at
        // its end; loops must stop at children.Count.
        if (_sizes.Length < children.Count)
        {
            _sizes = new float[Math.Max(children.Count, 8)];
        }
        float[] sizes = _sizes;
        float used = Spacing * Math.Max(0, children.Count - 1);
        float flexTotal = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main);
            used += sizes[i];
            if (Controls(main))
            {
                // Forced expansion gives each child a weight of at least 1; otherwise a child
                // without a flexible size takes no share. On an uncontrolled axis the total stays
                // 0 and nothing is stretched. The loop below must use the same weights, or the
                // shares would not add up to the spare room.
                flexTotal += Expands(main) ? MathF.Max(1f, LayoutUtility.GetFlexibleSize(children[i], main)) : LayoutUtility.GetFlexibleSize(children[i], main);
            }
        }
        float extra = available - used;
        // Spare room is split by weight. With 300 available and children of 100 and 50 weighted 1
        // and 2, the extra 150 splits into 50 and 100, making both 150. The row is then full, so
        // alignment adds no offset. Children are not shrunk when room is short.
        if (extra > 0f && flexTotal > 0f)
        {
            for (int i = 0; i < children.Count; i++)
            {
                float flex = Expands(main) ? MathF.Max(1f, LayoutUtility.GetFlexibleSize(children[i], main)) : LayoutUtility.GetFlexibleSize(children[i], main);
                sizes[i] += extra * flex / flexTotal;
            }
            used = available;
        }
        // Alignment moves the whole run by its share of the leftover. When the children overflow,
        // the leftover counts as 0, so they start at the padding and run past the far edge.
        float pos = (main == 0 ? Padding.Left : Padding.Top) + MathF.Max(0f, available - used) * (main == 0 ? AlignFraction(ChildAlignment, 0) : AlignFraction(ChildAlignment, 1));
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform c = children[i];
            // A controlled child fills the cross axis when expansion is forced, and otherwise
            // takes its preferred size up to the room there is. An uncontrolled child keeps its
            // own size.
            float crossSize = Controls(cross)
                ? (Expands(cross) ? availableCross : MathF.Min(availableCross, LayoutUtility.GetPreferredSize(c, cross)))
                : (cross == 0 ? c.Size.X : c.Size.Y);
            float crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (availableCross - crossSize) * AlignFraction(ChildAlignment, cross);
            if (main == 0)
            {
                Place(self, c, pos, crossPos, new Vector2(sizes[i], crossSize));
            }
            else
            {
                Place(self, c, crossPos, pos, new Vector2(crossSize, sizes[i]));
            }
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays children out in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    /// <summary>
    /// Number of columns or rows, depending on Constraint; values below 1 count as 1, and Flexible
    /// ignores it.
    /// </summary>
    public int ConstraintCount = 2;

    private int Columns(RectTransform self, int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                // Finds the columns needed to stay within the row count: 7 children in 3 rows need
                // 3 columns.
                return Math.Max(1, (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount)));
            default:
                float width = self.Size.X - Padding.Horizontal;
                // One spacing is added to the width because the last column has none after it:
                // cells of 100 with spacing 10 in a width of 320 give 330 / 110 = 3 columns. The
                // small addition keeps an exact fit from rounding down to 2, and the lower bound
                // on the divisor prevents a division by zero.
                return Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
        }
    }

    public override float CalculatePreferred(RectTransform self, int axis)
    {
        int n = Children(self).Count;
        // Columns that would stay empty are not counted, so two children in a four-column grid ask
        // for the width of two cells. An empty grid counts one column but no rows.
        int cols = Math.Min(Columns(self, n), Math.Max(1, n));
        int rows = n == 0 ? 0 : (int)MathF.Ceiling(n / (float)cols);
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        int cols = Columns(self, n);
        // The width to align uses only the occupied columns, so a single short row can be centred,
        // while the loop below still wraps at the full column count.
        int usedCols = Math.Min(cols, Math.Max(1, n));
        int rows = n == 0 ? 0 : (int)MathF.Ceiling(n / (float)cols);
        Vector2 size = self.Size;
        float blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float x0 = Padding.Left + MathF.Max(0f, size.X - Padding.Horizontal - blockW) * AlignFraction(ChildAlignment, 0);
        float y0 = Padding.Top + MathF.Max(0f, size.Y - Padding.Vertical - blockH) * AlignFraction(ChildAlignment, 1);
        for (int i = 0; i < n; i++)
        {
            // Children fill a row before starting the next: with 4 columns, index 5 lands in
            // column 1 of row 1, both counted from 0.
            int col = i % cols;
            int row = i / cols;
            Place(self, children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its element to what its content prefers (a list that grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour, ISelfLayoutController
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    void ISelfLayoutController.SetLayout(RectTransform rect)
    {
        // Width goes first because height can depend on it: a flexible grid derives its columns,
        // and so its rows, from the current width.
        Fit(rect, 0, HorizontalFit);
        Fit(rect, 1, VerticalFit);
    }

    private static void Fit(RectTransform rect, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        float want = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        float now = axis == 0 ? rect.Size.X : rect.Size.Y;
        // Differences up to 0.001 are ignored, so rounding noise does not cause a resize on every
        // pass.
        if (MathF.Abs(want - now) > 1e-3f)
        {
            rect.SetSizeWithCurrentAnchors(axis, want);
        }
    }
}
