using Platform.Scenes;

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

// Laying the canvases out: each tree from its root, own rectangles before their children's.
public sealed partial class EventSystem
{
    private readonly List<Canvas> _layoutWalk = new();

    /// <summary>Lays every canvas out now (the frame does this twice; tools and tests may call it).</summary>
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
}
