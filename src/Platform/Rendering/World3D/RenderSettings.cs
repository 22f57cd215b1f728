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
    /// <summary>One engine's light and fog.</summary>
    private sealed class RunState
    {
        public bool Fog;
        public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        public FogMode FogMode = FogMode.ExponentialSquared;
        public float FogDensity = 0.01f;
        public float FogStartDistance;
        public float FogEndDistance = 300f;
        public Color AmbientLight = new(0.42f, 0.45f, 0.5f, 1f);
        public Color RimLight = Color.Clear;
        public float Caustics;
        public float CausticsScale = 0.35f;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    public static bool Fog
    {
        get => S.Fog;
        set => S.Fog = value;
    }

    public static Color FogColor
    {
        get => S.FogColor;
        set => S.FogColor = value;
    }

    public static FogMode FogMode
    {
        get => S.FogMode;
        set => S.FogMode = value;
    }

    public static float FogDensity
    {
        get => S.FogDensity;
        set => S.FogDensity = value;
    }

    public static float FogStartDistance
    {
        get => S.FogStartDistance;
        set => S.FogStartDistance = value;
    }

    public static float FogEndDistance
    {
        get => S.FogEndDistance;
        set => S.FogEndDistance = value;
    }

    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color AmbientLight
    {
        get => S.AmbientLight;
        set => S.AmbientLight = value;
    }

    /// <summary>
    /// Light round the edges of lit things, as seen from the camera (rgb its colour, alpha its
    /// strength; clear for none): what sets a shape off against the water behind it.
    /// </summary>
    public static Color RimLight
    {
        get => S.RimLight;
        set => S.RimLight = value;
    }

    /// <summary>How bright the moving net of light from the waves is on lit surfaces facing up (0 for none).</summary>
    public static float Caustics
    {
        get => S.Caustics;
        set => S.Caustics = value;
    }

    /// <summary>How many of the caustics' ripples go to a world unit (about a third: a net a few units across).</summary>
    public static float CausticsScale
    {
        get => S.CausticsScale;
        set => S.CausticsScale = value;
    }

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
        RimLight = Color.Clear;
        Caustics = 0f;
        CausticsScale = 0.35f;
    }
}
