using Platform.Timing;

namespace Platform.Input;

/// <summary>
/// What the game reads of the devices this frame. The mouse acts as finger 0 (a touch while the
/// left button is held), so touch code works on the desktop. Sampled once at the start of each
/// frame from <see cref="Source"/>.
/// </summary>
public static class Input
{
    private static InputState _current = new();
    private static InputState _previous = new();
    private static readonly List<Touch> TouchList = new();
    private static readonly Dictionary<int, Vector2> LastFingerPositions = new();

    /// <summary>The device backend; null reads as nothing pressed.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>Filled by the UI: true when the pointer (or the given finger) is over a UI element that takes input.</summary>
    public static Func<int, bool>? PointerOverUiTest { get; set; }

    public static Gyroscope Gyro { get; } = new();

    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector3 MousePosition => new(_current.MousePosition, 0f);

    public static Vector2 MouseScrollDelta => _current.Scroll;

    public static string InputString => _current.Typed;

    public static bool AnyKey => _current.Keys.Count > 0 || _current.MouseButtons.Any(b => b);

    public static bool AnyKeyDown => _current.Keys.Except(_previous.Keys).Any() || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public static int TouchCount => TouchList.Count;

    public static Touch[] Touches => TouchList.ToArray();

    public static Touch GetTouch(int index) => TouchList[index];

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _current.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _current.MouseButtons[button] && !_previous.MouseButtons[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_current.MouseButtons[button] && _previous.MouseButtons[button];

    public static bool GetKey(KeyCode key) => _current.Keys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => _current.Keys.Contains(key) && !_previous.Keys.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !_current.Keys.Contains(key) && _previous.Keys.Contains(key);

    /// <summary>The back key of a phone is Escape on the desktop.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);

    /// <summary>Is the pointer (finger id, or -1 for the mouse) over UI that takes input?</summary>
    public static bool IsPointerOverUI(int pointerId = -1) => PointerOverUiTest?.Invoke(pointerId) ?? false;

    /// <summary>Reads the devices; the engine calls it as the first step of every frame.</summary>
    internal static void Sample()
    {
        _previous = _current;
        _current = Source?.Sample() ?? new InputState();
        // A press and release between two samples would be seen neither down nor up: the game sees
        // the button held for this frame and let go at the next.
        for (int b = 0; b < 3; b++)
        {
            if (_current.MouseTaps[b] && !_current.MouseButtons[b] && !_previous.MouseButtons[b])
            {
                _current.MouseButtons[b] = true;
            }
        }
        BuildTouches();
    }

    /// <summary>Forgets all state (a fresh engine).</summary>
    internal static void Reset()
    {
        _current = new InputState();
        _previous = new InputState();
        TouchList.Clear();
        LastFingerPositions.Clear();
        PointerOverUiTest = null;
    }

    private static void BuildTouches()
    {
        TouchList.Clear();
        var fingers = new Dictionary<int, Vector2>();
        if (_current.MouseButtons[0])
        {
            fingers[0] = _current.MousePosition;
        }
        foreach ((int id, Vector2 p) in _current.ExtraFingers)
        {
            if (id != 0)
            {
                fingers[id] = p;
            }
        }
        foreach ((int id, Vector2 p) in fingers.OrderBy(f => f.Key))
        {
            bool had = LastFingerPositions.TryGetValue(id, out Vector2 last);
            Vector2 delta = had ? p - last : Vector2.Zero;
            TouchPhase phase = !had ? TouchPhase.Began : delta.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            TouchList.Add(new Touch { FingerId = id, Position = p, DeltaPosition = delta, Phase = phase, TapCount = 1 });
        }
        foreach ((int id, Vector2 last) in LastFingerPositions)
        {
            if (!fingers.ContainsKey(id))
            {
                Vector2 pos = id == 0 ? _current.MousePosition : last;
                TouchList.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = pos - last, Phase = TouchPhase.Ended, TapCount = 1 });
            }
        }
        LastFingerPositions.Clear();
        foreach ((int id, Vector2 p) in fingers)
        {
            LastFingerPositions[id] = p;
        }
        if (!MultiTouchEnabled && TouchList.Count > 1)
        {
            TouchList.RemoveRange(1, TouchList.Count - 1);
        }
    }
}

/// <summary>The desktop has no gyroscope: it reads zero rotation and standing-still gravity.</summary>
public sealed class Gyroscope
{
    public bool Enabled { get; set; }
    public Quaternion Attitude => Quaternion.Identity;
    public Vector3 RotationRate => Vector3.Zero;
    public Vector3 RotationRateUnbiased => Vector3.Zero;
    public Vector3 Gravity => new(0f, -1f, 0f);
    public Vector3 UserAcceleration => Vector3.Zero;
}

