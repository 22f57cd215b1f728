using Platform.Timing;

namespace Platform.Input;

/// <summary>
/// What the game reads of the devices this frame. The mouse acts as finger 0 (a touch while the
/// left button is held), so touch code works on the desktop. Sampled once at the start of each
/// frame from <see cref="Source"/>.
/// </summary>
public static class Input
{
    /// <summary>One engine's devices and what they read this frame and the last.</summary>
    internal sealed class RunState
    {
        public InputState Current = new();
        public InputState Previous = new();
        public readonly List<Touch> TouchList = new();
        public readonly Dictionary<int, Vector2> LastFingerPositions = new();
        public readonly Dictionary<int, Vector2> Fingers = new();
        public readonly List<KeyValuePair<int, Vector2>> FingerOrder = new();
        public IInputSource? Source;
        public Func<int, bool>? PointerOverUiTest;
        public readonly Gyroscope Gyro = new();
        public bool MultiTouchEnabled = true;
    }

    private static RunState S => Engine.Current.State<RunState>();

    private static InputState Now => S.Current;

    private static InputState Before => S.Previous;

    private static List<Touch> TouchList => S.TouchList;

    /// <summary>The device backend; null reads as nothing pressed.</summary>
    public static IInputSource? Source
    {
        get => S.Source;
        set => S.Source = value;
    }

    /// <summary>Filled by the UI: true when the pointer (or the given finger) is over a UI element that takes input.</summary>
    public static Func<int, bool>? PointerOverUiTest
    {
        get => S.PointerOverUiTest;
        set => S.PointerOverUiTest = value;
    }

    public static Gyroscope Gyro => S.Gyro;

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }

    public static Vector3 MousePosition => new(Now.MousePosition, 0f);

    public static Vector2 MouseScrollDelta => Now.Scroll;

    public static string InputString => Now.Typed;

    public static bool AnyKey => Now.Keys.Count > 0 || Now.MouseButtons.Any(b => b);

    public static bool AnyKeyDown => Now.Keys.Except(Before.Keys).Any() || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public static int TouchCount => TouchList.Count;

    public static Touch[] Touches => TouchList.ToArray();

    public static Touch GetTouch(int index) => TouchList[index];

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Now.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Now.MouseButtons[button] && !Before.MouseButtons[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !Now.MouseButtons[button] && Before.MouseButtons[button];

    public static bool GetKey(KeyCode key) => Now.Keys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Now.Keys.Contains(key) && !Before.Keys.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !Now.Keys.Contains(key) && Before.Keys.Contains(key);

    /// <summary>The back key of a phone is Escape on the desktop.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);

    /// <summary>Is the pointer (finger id, or -1 for the mouse) over UI that takes input?</summary>
    public static bool IsPointerOverUI(int pointerId = -1) => PointerOverUiTest?.Invoke(pointerId) ?? false;

    /// <summary>Reads the devices; the engine calls it as the first step of every frame.</summary>
    internal static void Sample()
    {
        RunState s = S;
        // Two states swap roles every frame, so sampling allocates nothing.
        (s.Previous, s.Current) = (s.Current, s.Previous);
        s.Current.Clear();
        s.Source?.Sample(s.Current);
        // A press and release between two samples would be seen neither down nor up: the game sees
        // the button held for this frame and let go at the next.
        for (int b = 0; b < 3; b++)
        {
            if (s.Current.MouseTaps[b] && !s.Current.MouseButtons[b] && !s.Previous.MouseButtons[b])
            {
                s.Current.MouseButtons[b] = true;
            }
        }
        BuildTouches(s);
    }

    private static void BuildTouches(RunState s)
    {
        InputState now = s.Current;
        List<Touch> touches = s.TouchList;
        Dictionary<int, Vector2> lastFingers = s.LastFingerPositions;
        touches.Clear();
        Dictionary<int, Vector2> fingers = s.Fingers;
        fingers.Clear();
        if (now.MouseButtons[0])
        {
            fingers[0] = now.MousePosition;
        }
        foreach ((int id, Vector2 p) in now.ExtraFingers)
        {
            if (id != 0)
            {
                fingers[id] = p;
            }
        }
        List<KeyValuePair<int, Vector2>> ordered = s.FingerOrder;
        ordered.Clear();
        foreach (KeyValuePair<int, Vector2> f in fingers)
        {
            ordered.Add(f);
        }
        // Finger ids are distinct, so an unstable sort orders them the same as a stable one.
        ordered.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach ((int id, Vector2 p) in ordered)
        {
            bool had = lastFingers.TryGetValue(id, out Vector2 last);
            Vector2 delta = had ? p - last : Vector2.Zero;
            TouchPhase phase = !had ? TouchPhase.Began : delta.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch { FingerId = id, Position = p, DeltaPosition = delta, Phase = phase, TapCount = 1 });
        }
        foreach ((int id, Vector2 last) in lastFingers)
        {
            if (!fingers.ContainsKey(id))
            {
                Vector2 pos = id == 0 ? now.MousePosition : last;
                touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = pos - last, Phase = TouchPhase.Ended, TapCount = 1 });
            }
        }
        lastFingers.Clear();
        foreach ((int id, Vector2 p) in fingers)
        {
            lastFingers[id] = p;
        }
        if (!s.MultiTouchEnabled && touches.Count > 1)
        {
            touches.RemoveRange(1, touches.Count - 1);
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

