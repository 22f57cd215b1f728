using Platform.Scenes;

namespace Platform.UI;

/// <summary>An on/off switch: a click flips it, its graphic (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic;

    public readonly UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Toggles of one group are exclusive.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (_isOn && _group != null && !_group.AllowSwitchOff)
        {
            return;
        }
        IsOn = !_isOn;
    }

    // A copied toggle joins its group here: the group's list is not copied with it.
    protected internal override void Awake() => _group?.Register(this);

    protected internal override void Start() => ShowGraphic();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowGraphic();
            return;
        }
        _isOn = value;
        if (value)
        {
            _group?.NotifyOn(this);
        }
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic != null)
        {
            Graphic.Enabled = _isOn;
        }
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            t.IsOn = false;
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }
}
