namespace Platform.Rendering.World3D;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>The 3D world's ambient light and fog. Fog fades surfaces into its colour with their distance from the camera.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public static float FogDensity { get; set; } = 0.01f;

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color AmbientLight { get; set; } = new(0.42f, 0.45f, 0.5f, 1f);

    /// <summary>How much of a surface's own colour survives fog at a distance: 1 near, falling to 0.</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 1f;
        }
        float d = MathF.Max(0f, distance);
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? (d < FogStartDistance ? 1f : 0f) : Math.Clamp((FogEndDistance - d) / (FogEndDistance - FogStartDistance), 0f, 1f),
            FogMode.Exponential => MathF.Exp(-FogDensity * d),
            _ => MathF.Exp(-(FogDensity * d) * (FogDensity * d)),
        };
    }

    /// <summary>Back to the defaults (tests and scene builders start clean).</summary>
    public static void Reset()
    {
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        AmbientLight = new Color(0.42f, 0.45f, 0.5f, 1f);
    }
}
