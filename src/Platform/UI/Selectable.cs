using Platform.Scenes;
using Platform.Timing;

namespace Platform.UI;

public enum Transition
{
    None,
    ColorTint,
}

/// <summary>The tints of a selectable's states, multiplied onto its target graphic.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>Seconds a tint takes to change (unscaled time).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the elements a person presses: interactable or not (also through canvas groups above
/// it), and a tint on its target graphic for normal, hovered, pressed and disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;

    [NonCloned]
    private bool _pressed;

    [NonCloned]
    private bool _hovered;

    [NonCloned]
    private bool _selected;

    [NonCloned]
    private bool _tintPlaced;

    /// <summary>The graphic that shows the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic;

    public Transition Transition = Transition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pressed = false;
            }
        }
    }

    public RectTransform RectTransform => GameObject.GetRectTransform();

    public bool IsPressed => _pressed;

    // Whether a canvas group above locks it, kept until a group changes or an object gains or loses
    // a component or a parent (asked for every selectable every frame, which is far more often).
    private int _lockStructure;
    private int _lockRevision;
    private bool _locked;

    /// <summary>Interactable itself and not locked by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
        {
            return false;
        }
        int structure = GameObject.StructureEpoch;
        int revision = CanvasGroup.Revision;
        if (_lockStructure != structure || _lockRevision != revision)
        {
            _locked = LockedByGroup();
            _lockStructure = structure;
            _lockRevision = revision;
        }
        return !_locked;
    }

    private bool LockedByGroup()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed)
                {
                    continue;
                }
                if (g.Enabled && !g.Interactable)
                {
                    return true;
                }
                if (g.Enabled && g.IgnoreParentGroups)
                {
                    return false;
                }
            }
        }
        return false;
    }

    public void Select() => EventSystem.Current.SetSelectedGameObject(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        _pressed = true;
        if (SelectsOnPress)
        {
            Select();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _hovered = false;

    public virtual void OnSelect() => _selected = true;

    public virtual void OnDeselect() => _selected = false;

    /// <summary>Fields take the keyboard when pressed; buttons do not keep a selection.</summary>
    protected virtual bool SelectsOnPress => false;

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
    }

    protected internal override void LateUpdate() => UpdateTint();

    private Color StateColor()
    {
        ColorBlock c = Colors;
        Color basis = !IsInteractable() ? c.DisabledColor
            : _pressed ? c.PressedColor
            : _selected && SelectsOnPress ? c.SelectedColor
            : _hovered ? c.HighlightedColor
            : c.NormalColor;
        return basis * c.ColorMultiplier;
    }

    private void UpdateTint()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic == null || Transition != Transition.ColorTint)
        {
            if (TargetGraphic != null)
            {
                TargetGraphic.StateTint = Color.White;
            }
            return;
        }
        Color target = StateColor();
        float fade = Colors.FadeDuration;
        if (!_tintPlaced || fade <= 0f)
        {
            TargetGraphic.StateTint = target;
            _tintPlaced = true;
            return;
        }
        float step = Time.UnscaledDeltaTime / fade;
        Color now = TargetGraphic.StateTint;
        TargetGraphic.StateTint = new Color(
            Mathf.MoveTowards(now.R, target.R, step),
            Mathf.MoveTowards(now.G, target.G, step),
            Mathf.MoveTowards(now.B, target.B, step),
            Mathf.MoveTowards(now.A, target.A, step));
    }
}

/// <summary>A pressable element: its click fires on release over it, only while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners are not copied with the object: a copy is wired by its maker.</summary>
    public readonly UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
