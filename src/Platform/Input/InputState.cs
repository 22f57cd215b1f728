namespace Platform.Input;

/// <summary>
/// The raw state of the devices at one moment, as a backend (the window, a test) reports it.
/// Positions are screen pixels from the bottom-left. Extra fingers beyond the mouse are listed
/// by id (the desktop makes a second one for pinching).
/// </summary>
public sealed class InputState
{
    public Vector2 MousePosition;
    public bool[] MouseButtons = new bool[3];

    /// <summary>
    /// The button went down and up again since the last sample: a tap too quick to be seen held.
    /// </summary>
    public bool[] MouseTaps = new bool[3];
    public Vector2 Scroll;
    public HashSet<KeyCode> Keys = new();
    public string Typed = "";
    public Dictionary<int, Vector2> ExtraFingers = new();

    public InputState Clone()
    {
        var c = new InputState();
        c.CopyFrom(this);
        return c;
    }

    /// <summary>Nothing pressed, nothing typed.</summary>
    public void Clear()
    {
        MousePosition = Vector2.Zero;
        Array.Clear(MouseButtons);
        Array.Clear(MouseTaps);
        Scroll = Vector2.Zero;
        Keys.Clear();
        Typed = "";
        ExtraFingers.Clear();
    }

    /// <summary>Becomes a copy of <paramref name="other"/>, reusing its own sets.</summary>
    public void CopyFrom(InputState other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.MouseTaps, MouseTaps, MouseTaps.Length);
        Scroll = other.Scroll;
        Keys.Clear();
        Keys.UnionWith(other.Keys);
        Typed = other.Typed;
        ExtraFingers.Clear();
        foreach (KeyValuePair<int, Vector2> f in other.ExtraFingers)
        {
            ExtraFingers[f.Key] = f.Value;
        }
    }
}

/// <summary>Where the input system reads the devices from, once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/>, which arrives cleared (nothing pressed), with the devices' state now.</summary>
    void Sample(InputState into);
}

/// <summary>
/// Input made by code: tests and the player bot press, move and release the pointer and keys
/// through it, and the game reads them exactly as it reads a person's.
/// </summary>
public sealed class VirtualInput : IInputSource
{
    private readonly InputState _state = new();
    private string _typed = "";
    private Vector2 _scroll;

    public Vector2 PointerPosition => _state.MousePosition;

    public bool PointerHeld => _state.MouseButtons[0];

    public void PointerDown(Vector2 screen, int button = 0)
    {
        _state.MousePosition = screen;
        _state.MouseButtons[button] = true;
    }

    public void PointerMove(Vector2 screen) => _state.MousePosition = screen;

    public void PointerUp(int button = 0) => _state.MouseButtons[button] = false;

    /// <summary>Presses and releases at a point before the next frame samples, as a quick tap does.</summary>
    public void Tap(Vector2 screen, int button = 0)
    {
        _state.MousePosition = screen;
        _state.MouseButtons[button] = false;
        _state.MouseTaps[button] = true;
    }

    public void KeyDown(KeyCode key) => _state.Keys.Add(key);

    public void KeyUp(KeyCode key) => _state.Keys.Remove(key);

    public void Type(string text) => _typed += text;

    public void Scroll(Vector2 delta) => _scroll += delta;

    public void FingerDown(int id, Vector2 screen) => _state.ExtraFingers[id] = screen;

    public void FingerUp(int id) => _state.ExtraFingers.Remove(id);

    public void Sample(InputState into)
    {
        into.CopyFrom(_state);
        into.Typed = _typed;
        into.Scroll = _scroll;
        _typed = "";
        _scroll = Vector2.Zero;
        Array.Clear(_state.MouseTaps);
    }
}
