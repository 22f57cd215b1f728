using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The UI components of one object that layout asks for on every pass (its rect transform, its
/// canvas, whether it has layout controllers), found once and again only when the object's
/// components change. A cached component that has since been destroyed is looked up afresh.
/// </summary>
internal sealed class UiParts
{
    private int _version = -1;
    private RectTransform? _rect;
    private Canvas? _canvas;

    public bool HasSelfLayout { get; private set; }

    public bool HasChildLayout { get; private set; }

    public static UiParts Of(GameObject go)
    {
        if (go.UiPartsCache is not UiParts p)
        {
            p = new UiParts();
            go.UiPartsCache = p;
        }
        if (p._version != go.ComponentsVersion)
        {
            p.Rebuild(go);
        }
        return p;
    }

    public static RectTransform? RectOf(GameObject go)
    {
        RectTransform? r = Of(go)._rect;
        return r == null || !r.IsDestroyed ? r : go.GetComponent<RectTransform>();
    }

    public static Canvas? CanvasOf(GameObject go)
    {
        Canvas? c = Of(go)._canvas;
        return c == null || !c.IsDestroyed ? c : go.GetComponent<Canvas>();
    }

    private void Rebuild(GameObject go)
    {
        _version = go.ComponentsVersion;
        _rect = null;
        _canvas = null;
        HasSelfLayout = false;
        HasChildLayout = false;
        IReadOnlyList<Component> list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            _rect ??= c as RectTransform;
            _canvas ??= c as Canvas;
            HasSelfLayout |= c is ISelfLayoutController and Behaviour;
            HasChildLayout |= c is IChildLayoutController and Behaviour;
        }
    }
}
