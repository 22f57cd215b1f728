namespace Game.Puzzle;

/// <summary>
/// On every spawned effect: follows the object it was spawned for, can tint its particles with
/// that glimmet's colour, and removes itself once its particles are done.
/// </summary>
public class EffectController : Behaviour
{
    public GameObject? targetObject;
    public List<ParticleSystem> psChilds = new();
    public bool bCanDestroy;
    public bool bColoring;

    /// <summary>The tint of a glimmet kind's effects; null for kinds that keep the template's colours.</summary>
    public static Color? Tint(int kind) => kind switch
    {
        GlimmetKind.BLUE => new Color(0f, 0.5f, 1f, 1f),
        GlimmetKind.GREEN => new Color(0f, 1f, 0f, 1f),
        GlimmetKind.PURPLE => new Color(0.8f, 0f, 0.9f, 1f),
        GlimmetKind.RED => new Color(1f, 0f, 0f, 1f),
        GlimmetKind.YELLOW => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        GlimmetKind.BLACK => new Color(0.5f, 0.5f, 0.5f, 1f),
        GlimmetKind.WHITE => new Color(1f, 1f, 1f, 1f),
        _ => null,
    };

    protected override void Start()
    {
        psChilds.Clear();
        psChilds.AddRange(GetComponentsInChildren<ParticleSystem>(true));
        glimmet_script? g = targetObject != null ? targetObject.GetComponent<glimmet_script>() : null;
        if (g != null && bColoring && Tint(g.id) is Color c)
        {
            foreach (ParticleSystem ps in psChilds)
            {
                ps.Main.StartColor = new MinMaxGradient(c);
            }
        }
    }

    protected override void Update()
    {
        if (targetObject != null)
        {
            Transform.Position = targetObject.Transform.Position;
        }
        if (psChilds.Count > 0 && psChilds.All(ps => ps == null || !ps.IsAlive(true)))
        {
            bCanDestroy = true;
            Destroy(GameObject);
        }
    }
}
