using Platform.Scenes;

namespace Platform.Animation;

/// <summary>
/// A call that a clip makes at a time: the named method is called on every component of the
/// animator's object that has it. The method may take no argument, or one of: int (or an enum),
/// float, string, bool (from the int), an object (from <see cref="ObjectReferenceParameter"/>),
/// or the <see cref="AnimationEvent"/> itself.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public int IntParameter;
    public float FloatParameter;
    public string StringParameter = "";
    public object? ObjectReferenceParameter;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public override string ToString() => $"{FunctionName} at {Time}";
}

/// <summary>
/// One animated number. <see cref="Path"/> names the object relative to the animator's object
/// ("" is the object itself, "Body/Glow" a grandchild); <see cref="Type"/> the component on it
/// (<see cref="Transform"/>, <see cref="GameObject"/> for the active flag, or any component type);
/// <see cref="Property"/> the member path on that component, dot-separated down to a number:
/// "LocalPosition.Y", "LocalEulerAngles.Z", "LocalScale.X", "Color.A", "FillAmount", "Enabled".
/// On a <see cref="GameObject"/> the property "Active" switches the object on (value at or above 0.5) and off.
/// Booleans read values at or above 0.5 as true; integers and enums round.
/// </summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, Type type, string property, AnimationCurve curve)
    {
        Path = path;
        Type = type;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }

    public Type Type { get; }

    public string Property { get; }

    public AnimationCurve Curve { get; }

    internal (string Path, Type Type, string Property) Key => (Path, Type, Property);
}

/// <summary>Keyframe curves over members of an object tree, and the events they call, over a length in seconds.</summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;
    private int _curveEdits;
    private float _curvesEnd;
    private int _curvesEndAt;
    private int _curvesEndOf = -1;

    public AnimationClip(string name = "clip")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>A looping clip starts again at its end; a plain one holds its last values.</summary>
    public bool Loop { get; set; }

    public float FrameRate { get; set; } = 60f;

    /// <summary>Seconds; by default the last key or event, at least one frame.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f)
            {
                return _length;
            }
            // The curves' end is kept until a curve of this clip, or any curve's keys, change: an
            // animator reads its states' lengths several times a frame.
            if (_curvesEndAt != AnimationCurve.Edits || _curvesEndOf != _curveEdits)
            {
                float curvesEnd = 0f;
                foreach (CurveBinding c in _curves)
                {
                    curvesEnd = MathF.Max(curvesEnd, c.Curve.Duration);
                }
                _curvesEnd = curvesEnd;
                _curvesEndAt = AnimationCurve.Edits;
                _curvesEndOf = _curveEdits;
            }
            float end = _curvesEnd;
            foreach (AnimationEvent e in _events)
            {
                end = MathF.Max(end, e.Time);
            }
            return MathF.Max(end, 1f / FrameRate);
        }
        set => _length = value;
    }

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Sets (or replaces) the curve of one member; a null curve removes it.</summary>
    public void SetCurve(string path, Type type, string property, AnimationCurve? curve)
    {
        _curves.RemoveAll(c => c.Path == path && c.Type == type && c.Property == property);
        _curveEdits++;
        if (curve != null)
        {
            _curves.Add(new CurveBinding(path, type, property, curve));
        }
    }

    public void AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public AnimationEvent AddEvent(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string stringParameter = "", object? objectParameter = null)
    {
        var e = new AnimationEvent(time, functionName)
        {
            IntParameter = intParameter,
            FloatParameter = floatParameter,
            StringParameter = stringParameter,
            ObjectReferenceParameter = objectParameter,
        };
        AddEvent(e);
        return e;
    }

    // ----- helpers for clips made by code -----

    /// <summary>Curves for X, Y and Z of a vector member through the given keys.</summary>
    public void SetVectorCurves(string path, Type type, string member, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        SetCurve(path, type, member + ".X", AnimationCurve.FromPoints(interpolation, keys.Select(k => (k.Time, k.Value.X)).ToArray()));
        SetCurve(path, type, member + ".Y", AnimationCurve.FromPoints(interpolation, keys.Select(k => (k.Time, k.Value.Y)).ToArray()));
        SetCurve(path, type, member + ".Z", AnimationCurve.FromPoints(interpolation, keys.Select(k => (k.Time, k.Value.Z)).ToArray()));
    }

    public void SetLocalPosition(string path, params (float Time, Vector3 Value)[] keys)
        => SetVectorCurves(path, typeof(Transform), nameof(Transform.LocalPosition), KeyInterpolation.Smooth, keys);

    public void SetLocalScale(string path, params (float Time, Vector3 Value)[] keys)
        => SetVectorCurves(path, typeof(Transform), nameof(Transform.LocalScale), KeyInterpolation.Smooth, keys);

    /// <summary>Rotation as Euler angles in degrees; angles are interpolated as numbers, so 0 to 360 is one full turn.</summary>
    public void SetLocalEulerAngles(string path, params (float Time, Vector3 Value)[] keys)
        => SetVectorCurves(path, typeof(Transform), nameof(Transform.LocalEulerAngles), KeyInterpolation.Linear, keys);

    /// <summary>Curves for R, G, B and A of a colour member ("Color" of a sprite, for instance); values may exceed 1.</summary>
    public void SetColor(string path, Type type, string member, params (float Time, Color Value)[] keys)
    {
        SetCurve(path, type, member + ".R", AnimationCurve.FromPoints(KeyInterpolation.Linear, keys.Select(k => (k.Time, k.Value.R)).ToArray()));
        SetCurve(path, type, member + ".G", AnimationCurve.FromPoints(KeyInterpolation.Linear, keys.Select(k => (k.Time, k.Value.G)).ToArray()));
        SetCurve(path, type, member + ".B", AnimationCurve.FromPoints(KeyInterpolation.Linear, keys.Select(k => (k.Time, k.Value.B)).ToArray()));
        SetCurve(path, type, member + ".A", AnimationCurve.FromPoints(KeyInterpolation.Linear, keys.Select(k => (k.Time, k.Value.A)).ToArray()));
    }

    /// <summary>Switches an object on and off at the given times.</summary>
    public void SetActive(string path, params (float Time, bool Active)[] keys)
        => SetCurve(path, typeof(GameObject), "Active", AnimationCurve.FromPoints(KeyInterpolation.Constant, keys.Select(k => (k.Time, k.Active ? 1f : 0f)).ToArray()));

    /// <summary>One number member of a component (a fill amount, a field of a script).</summary>
    public void SetNumber(string path, Type type, string member, KeyInterpolation interpolation, params (float Time, float Value)[] keys)
        => SetCurve(path, type, member, AnimationCurve.FromPoints(interpolation, keys));

    public override string ToString() => $"AnimationClip {Name}";
}
