namespace Platform.Animation;

/// <summary>How a curve's value moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Cubic with the key's tangents (auto tangents when made from plain values).</summary>
    Smooth,
    Linear,

    /// <summary>Holds the key's value until the next key (active flags, frame numbers).</summary>
    Constant,
}

/// <summary>A point of a curve: value at a time, with the slopes leaving it to either side.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public KeyInterpolation Interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Time = time;
        Value = value;
        InTangent = 0f;
        OutTangent = 0f;
        Interpolation = interpolation;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        Interpolation = KeyInterpolation.Smooth;
    }
}

/// <summary>
/// A value over time given by keys. Before the first key and after the last the end values hold.
/// Each segment interpolates as its left key says.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = value.OrderBy(k => k.Time).ToArray();
            Interlocked.Increment(ref _edits);
        }
    }

    /// <summary>Counts the changes of any curve's keys after it was made, so a clip may keep its length.</summary>
    internal static int Edits => _edits;

    [ProcessWide("a count that only moves on, so any engine's change makes kept answers ask again")]
    private static int _edits;

    public int Length => _keys.Length;

    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>True when <see cref="Evaluate"/> gives exactly the same value at every time.</summary>
    public bool IsFlat
    {
        get
        {
            Keyframe[] k = _keys;
            for (int i = 1; i < k.Length; i++)
            {
                // Only a held or straight segment between equal values is exact; a curved one rounds.
                if (k[i].Value != k[0].Value || k[i - 1].Interpolation is not (KeyInterpolation.Constant or KeyInterpolation.Linear))
                {
                    return false;
                }
            }
            return true;
        }
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Flat tangents at both ends: slow out, slow in.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>Keys through (time, value) pairs, interpolated as given; smooth keys get Catmull-Rom style tangents.</summary>
    public static AnimationCurve FromPoints(KeyInterpolation interpolation, params (float Time, float Value)[] points)
    {
        var keys = points.OrderBy(p => p.Time).Select(p => new Keyframe(p.Time, p.Value, interpolation)).ToArray();
        if (interpolation == KeyInterpolation.Smooth)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                float slope = 0f;
                if (i > 0 && i < keys.Length - 1)
                {
                    float dt = keys[i + 1].Time - keys[i - 1].Time;
                    slope = dt > 0f ? (keys[i + 1].Value - keys[i - 1].Value) / dt : 0f;
                }
                keys[i].InTangent = slope;
                keys[i].OutTangent = slope;
            }
        }
        return new AnimationCurve(keys);
    }

    public void AddKey(Keyframe key)
    {
        _keys = _keys.Append(key).OrderBy(k => k.Time).ToArray();
        Interlocked.Increment(ref _edits);
    }

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }
        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }
        int hi = 1;
        while (k[hi].Time < time)
        {
            hi++;
        }
        Keyframe a = k[hi - 1];
        Keyframe b = k[hi];
        float span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }
        float t = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Linear:
                return a.Value + (b.Value - a.Value) * t;
            default:
                // Cubic Hermite over the segment.
                float t2 = t * t;
                float t3 = t2 * t;
                float h00 = 2f * t3 - 3f * t2 + 1f;
                float h10 = t3 - 2f * t2 + t;
                float h01 = -2f * t3 + 3f * t2;
                float h11 = t3 - t2;
                return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
        }
    }
}
