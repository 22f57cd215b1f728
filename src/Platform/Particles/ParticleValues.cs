using Platform.Animation;

namespace Platform.Particles;

/// <summary>A small, fast generator whose sequence depends only on its seed (replays are exact).</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A direction in the x-y plane.</summary>
    public Vector3 OnUnitCircle()
    {
        float a = Value() * MathF.Tau;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Value() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

public enum ParticleSystemCurveMode
{
    Constant,

    /// <summary>A random value between two constants, drawn once per particle.</summary>
    TwoConstants,

    /// <summary>A curve over the normalised time (system cycle or particle life) times a multiplier.</summary>
    Curve,
}

/// <summary>A number that is a constant, a random value between two constants, or a curve.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode Mode;
    public float Constant;
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? Curve;
    public float CurveMultiplier;

    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        Constant = constant;
        ConstantMin = constant;
        ConstantMax = constant;
        Curve = null;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        Constant = max;
        ConstantMin = min;
        ConstantMax = max;
        Curve = null;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        Constant = multiplier;
        ConstantMin = 0f;
        ConstantMax = multiplier;
        Curve = curve;
        CurveMultiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <param name="time">Normalised time for curves.</param>
    /// <param name="random">A value in [0, 1) for two constants.</param>
    public readonly float Evaluate(float time, float random = 0f) => Mode switch
    {
        ParticleSystemCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        ParticleSystemCurveMode.Curve => (Curve?.Evaluate(time) ?? 1f) * CurveMultiplier,
        _ => Constant,
    };

    /// <summary>The largest value it can take (for lifetimes).</summary>
    public readonly float Max => Mode switch
    {
        ParticleSystemCurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        ParticleSystemCurveMode.Curve => (Curve?.Keys.Select(k => k.Value).DefaultIfEmpty(1f).Max() ?? 1f) * CurveMultiplier,
        _ => Constant,
    };
}

/// <summary>Colours over a normalised time, linear between keys; alpha is part of each key.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time)
        {
            return _keys[0].Color;
        }
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                (float t0, Color c0) = _keys[i - 1];
                (float t1, Color c1) = _keys[i];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return new Color(c0.R + (c1.R - c0.R) * u, c0.G + (c1.G - c0.G) * u, c0.B + (c1.B - c0.B) * u, c0.A + (c1.A - c0.A) * u);
            }
        }
        return _keys[^1].Color;
    }
}

public enum ParticleSystemGradientMode
{
    Color,

    /// <summary>A random mix of two colours, drawn once per particle.</summary>
    TwoColors,
    Gradient,

    /// <summary>A random point of the gradient, drawn once per particle.</summary>
    RandomColor,
}

/// <summary>A colour that is fixed, a random mix of two, or a gradient. Components may exceed 1 (glow).</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode Mode;
    public Color Color;
    public Color ColorMin;
    public Color ColorMax;
    public Gradient? Gradient;

    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemGradientMode.Color;
        Color = color;
        ColorMin = color;
        ColorMax = color;
        Gradient = null;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        Color = max;
        ColorMin = min;
        ColorMax = max;
        Gradient = null;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemGradientMode.Gradient;
        Color = Color.White;
        ColorMin = Color.White;
        ColorMax = Color.White;
        Gradient = gradient;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    public readonly Color Evaluate(float time, float random = 0f) => Mode switch
    {
        ParticleSystemGradientMode.TwoColors => new Color(
            ColorMin.R + (ColorMax.R - ColorMin.R) * random,
            ColorMin.G + (ColorMax.G - ColorMin.G) * random,
            ColorMin.B + (ColorMax.B - ColorMin.B) * random,
            ColorMin.A + (ColorMax.A - ColorMin.A) * random),
        ParticleSystemGradientMode.Gradient => Gradient?.Evaluate(time) ?? Color,
        ParticleSystemGradientMode.RandomColor => Gradient?.Evaluate(random) ?? Color,
        _ => Color,
    };
}
