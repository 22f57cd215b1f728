using Platform.Rendering.World3D;

namespace Game.World;

/// <summary>
/// Makes a world object sparkle from its own surfaces: one copy of a particle effect per visible mesh,
/// each emitting from that mesh. The customisation panel fires it when a story step's item is accepted.
/// </summary>
public class MetaEffect : Behaviour
{
    public const string EffectPath = "Effects/general_mesh_effect";

    public Template? particleSystemPrefab;
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public MeshGroup[] meshGroups = Array.Empty<MeshGroup>();
    public float meshEmitDistance = 1f;
    public float emissionRate = 25f;
    public bool bFireEffect;

    /// <summary>A chosen set of meshes to burst from.</summary>
    public class MeshGroup
    {
        public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    }

    protected override void Update()
    {
        if (bFireEffect)
        {
            bFireEffect = false;
            FireEffectOnMesh(-1);
        }
    }

    /// <summary>-1 bursts over every visible mesh of the object; 0 or more over one group's meshes, shown or not.</summary>
    public List<GameObject> FireEffectOnMesh(int meshGroupIndex)
    {
        var made = new List<GameObject>();
        particleSystemPrefab ??= Resources.Load<Template>(EffectPath);
        if (particleSystemPrefab == null)
        {
            return made;
        }
        if (particleSystemPrefab.Name.Contains("general_mesh_effect", StringComparison.Ordinal))
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.META_TASK_COMPLETED);
        }
        if (meshGroupIndex < 0)
        {
            meshRenderers = GetComponentsInChildren<MeshRenderer>(true);
            foreach (MeshRenderer r in meshRenderers)
            {
                if (r.GameObject.ActiveInHierarchy && r.Enabled)
                {
                    made.Add(Burst(r, null));
                }
            }
        }
        else if (meshGroupIndex < meshGroups.Length)
        {
            foreach (MeshRenderer r in meshGroups[meshGroupIndex].meshRenderers)
            {
                made.Add(Burst(r, Transform));
            }
        }
        return made;
    }

    private GameObject Burst(MeshRenderer mesh, Transform? parent)
    {
        GameObject copy = Instantiate(particleSystemPrefab!, parent);
        if (parent == null)
        {
            copy.Transform.Position = mesh.Transform.Position;
        }
        if (copy.GetComponent<ParticleSystem>() is { } ps)
        {
            ps.Main.ScalingMode = ParticleSystemScalingMode.Local;
            ps.Main.StartSize = new MinMaxCurve(1f, 2f);
            ps.Shape.MeshRenderer = mesh;
            ps.Shape.NormalOffset = meshEmitDistance;
            ps.Emission.RateOverTime = emissionRate;
        }
        return copy;
    }
}
