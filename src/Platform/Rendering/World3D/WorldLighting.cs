namespace Platform.Rendering.World3D;

/// <summary>
/// A camera's lights and fog for the frame, in the form a device needs to light and fog meshes itself.
/// Lighting follows the CPU path exactly: ambient plus each light's share along the vertex normal,
/// clamped per vertex, then fog by the distance from the camera.
/// </summary>
public sealed class WorldLighting
{
    /// <summary>Lights a device lights by itself; a scene with more is shaded on the CPU.</summary>
    public const int MaxLights = 4;

    private readonly Vector4[] _lightVectors = new Vector4[MaxLights];
    private readonly Vector4[] _lightColors = new Vector4[MaxLights];

    internal WorldLighting(WorldFrame frame, Vector3 defaultSun)
    {
        CameraPosition = frame.Position;
        Ambient = RenderSettings.AmbientLight;
        Time = frame.Time;
        RimLight = RenderSettings.RimLight;
        Caustics = RenderSettings.Caustics;
        CausticsScale = RenderSettings.CausticsScale;
        Light[] lights = frame.Lights;
        Supported = lights.Length <= MaxLights;
        if (lights.Length == 0)
        {
            // The soft light used when a scene has none.
            _lightVectors[0] = new Vector4(-defaultSun, 0f);
            _lightColors[0] = new Vector4(0.75f, 0.75f, 0.75f, 0f);
            LightCount = 1;
        }
        else if (Supported)
        {
            foreach (Light l in lights)
            {
                _lightVectors[LightCount] = l.Type == LightType.Directional
                    ? new Vector4(-l.Transform.Forward, 0f)
                    : new Vector4(l.Transform.Position, 1f);
                _lightColors[LightCount] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, MathF.Max(1e-3f, l.Range));
                LightCount++;
            }
        }
        if (RenderSettings.Fog)
        {
            FogMode = RenderSettings.FogMode switch
            {
                World3D.FogMode.Linear => 1,
                World3D.FogMode.Exponential => 2,
                _ => 3,
            };
            FogStart = RenderSettings.FogStartDistance;
            FogEnd = RenderSettings.FogEndDistance;
            FogDensity = RenderSettings.FogDensity;
            FogColor = RenderSettings.FogColor;
        }
    }

    /// <summary>False when the scene has more lights than a device takes.</summary>
    public bool Supported { get; }

    public Vector3 CameraPosition { get; }

    public Color Ambient { get; }

    /// <summary>The clock the water's effects run by (the engine's time since start).</summary>
    public float Time { get; }

    public Color RimLight { get; }

    public float Caustics { get; }

    public float CausticsScale { get; }

    public int LightCount { get; }

    /// <summary>Per light: xyz the direction towards a directional light, or a point light's position; w 0 or 1 for the two.</summary>
    public ReadOnlySpan<Vector4> LightVectors => _lightVectors;

    /// <summary>Per light: rgb its colour times its intensity; w a point light's range.</summary>
    public ReadOnlySpan<Vector4> LightColors => _lightColors;

    /// <summary>0 without fog, then linear, exponential and squared exponential.</summary>
    public int FogMode { get; }

    public float FogStart { get; }

    public float FogEnd { get; }

    public float FogDensity { get; }

    public Color FogColor { get; }
}
