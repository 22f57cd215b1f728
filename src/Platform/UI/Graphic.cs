using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Base of every UI element that draws: a colour, whether the pointer can hit it, and the tint a
/// button's state transition puts on it.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>False lets the pointer pass through to what is behind.</summary>
    public bool RaycastTarget = true;

    /// <summary>The transition tint of a selectable that targets this graphic (multiplied in when drawn).</summary>
    [NonCloned]
    internal Color StateTint = Color.White;

    public RectTransform RectTransform => GameObject.GetRectTransform();

    /// <summary>The root canvas the element belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(true)?.RootCanvas;

    /// <summary>Size the element would like in a layout (the picture's or the text's), in canvas units.</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    internal Color DrawColor => Color * StateTint;

    /// <summary>Draws the element into its rectangle (element units, y up).</summary>
    protected internal abstract void OnDraw(UIDrawContext context, Rect rect);

    /// <summary>Whether a point of the element's own units hits it.</summary>
    public virtual bool HitTest(Vector2 local, Rect rect) => rect.Contains(local);

    internal void Draw(UIDrawContext context) => OnDraw(context, RectTransform.Rect);
}
