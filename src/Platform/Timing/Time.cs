namespace Platform.Timing;

/// <summary>The engine's clocks for the current frame. Set by <see cref="Engine.Step"/>, read by everyone.</summary>
public static class Time
{
    internal static double TimeD;
    internal static double UnscaledTimeD;
    internal static double FixedTimeD;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the engine started, at the start of this frame (inside a fixed step, the fixed time).</summary>
    public static float TimeSinceStart => (float)(InFixedStep ? FixedTimeD : TimeD);

    public static float UnscaledTime => (float)UnscaledTimeD;

    /// <summary>Seconds of the real clock since start (the sum of unscaled frame times).</summary>
    public static float RealtimeSinceStartup => (float)UnscaledTimeD;

    public static int FrameCount { get; internal set; }

    /// <summary>The fixed physics step, 0.02 s unless a scene changes it.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    public static float FixedTime => (float)FixedTimeD;

    /// <summary>At most this much scaled time is simulated in one frame, so a stall does not snowball.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        TimeD = 0;
        UnscaledTimeD = 0;
        FixedTimeD = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        InFixedStep = false;
    }
}
