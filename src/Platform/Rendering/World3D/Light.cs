using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering.World3D;

public enum LightType
{
    /// <summary>Light from far away along the light's forward (+z), like the sun.</summary>
    Directional,

    /// <summary>Light from a point, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light of the 3D world. Without any, a soft light from above and in front is used.</summary>
public sealed class Light : Component
{
    private MeshRenderSystem? _system;

    public LightType Type = LightType.Directional;

    public Color Color = Color.White;

    public float Intensity = 1f;

    public float Range = 10f;

    public bool Enabled = true;

    // The lights of this engine's world, kept by its mesh system.
    private static List<Light> All => Engine.Current.GetSystem<MeshRenderSystem>().Lights;

    internal static IEnumerable<Light> Live => All.Where(IsLive);

    /// <summary>The lights that shine now, in a new array only when there are any (read once per camera).</summary>
    internal static Light[] LiveArray()
    {
        int n = 0;
        foreach (Light l in All)
        {
            n += IsLive(l) ? 1 : 0;
        }
        if (n == 0)
        {
            return Array.Empty<Light>();
        }
        var live = new Light[n];
        n = 0;
        foreach (Light l in All)
        {
            if (IsLive(l))
            {
                live[n++] = l;
            }
        }
        return live;
    }

    private static bool IsLive(Light l) => l.Enabled && !l.IsDestroyed && l.GameObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        _system = Engine.Current.GetSystem<MeshRenderSystem>();
        _system.Lights.Add(this);
    }

    protected internal override void OnDetached() => _system?.Lights.Remove(this);
}
