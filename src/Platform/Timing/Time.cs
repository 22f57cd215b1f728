namespace Platform.Timing;

/// <summary>The engine's clocks for the current frame. Set by <see cref="Engine.Step"/>, read by everyone.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Clocks;

    internal static double TimeD
    {
        get => S.TimeD;
        set => S.TimeD = value;
    }

    internal static double UnscaledTimeD
    {
        get => S.UnscaledTimeD;
        set => S.UnscaledTimeD = value;
    }

    internal static double FixedTimeD
    {
        get => S.FixedTimeD;
        set => S.FixedTimeD = value;
    }

    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime
    {
        get => S.DeltaTime;
        internal set => S.DeltaTime = value;
    }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime
    {
        get => S.UnscaledDeltaTime;
        internal set => S.UnscaledDeltaTime = value;
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    /// <summary>Scaled seconds since the engine started, at the start of this frame (inside a fixed step, the fixed time).</summary>
    public static float TimeSinceStart
    {
        get
        {
            TimeState s = S;
            return (float)(s.InFixedStep ? s.FixedTimeD : s.TimeD);
        }
    }

    public static float UnscaledTime => (float)S.UnscaledTimeD;

    /// <summary>Seconds of the real clock since start (the sum of unscaled frame times).</summary>
    public static float RealtimeSinceStartup => (float)S.UnscaledTimeD;

    public static int FrameCount
    {
        get => S.FrameCount;
        internal set => S.FrameCount = value;
    }

    /// <summary>The fixed physics step, 0.02 s unless a scene changes it.</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }

    public static float FixedTime => (float)S.FixedTimeD;

    /// <summary>At most this much scaled time is simulated in one frame, so a stall does not snowball.</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }

    public static bool InFixedStep
    {
        get => S.InFixedStep;
        internal set => S.InFixedStep = value;
    }
}

/// <summary>One engine's clocks.</summary>
internal sealed class TimeState
{
    public double TimeD;
    public double UnscaledTimeD;
    public double FixedTimeD;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public bool InFixedStep;
}
