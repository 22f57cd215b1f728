namespace Game.Puzzle;

/// <summary>
/// The animation-event receiver on every glimmet and on the settings menu: spawns effects from the
/// effect table, plays interface sounds and holds the board's controls while the menu is open.
/// </summary>
public class AnimationEvents : Behaviour
{
    public GlobalEffectController? gec;

    protected override void Awake() => gec = Resources.Load<GlobalEffectController>(GlobalEffectController.ResourceName);

    /// <summary>A copy of the glimmet effect at the target, as a child of the board, following the target.</summary>
    public void PlayGlimmetEffect(GlobalEffectController.GlimmetEffectType type, GameObject target)
    {
        GameObject? fx = Spawn(type, target);
        EffectController? ec = fx?.GetComponent<EffectController>();
        if (ec != null)
        {
            ec.targetObject = target;
        }
    }

    /// <summary>As <see cref="PlayGlimmetEffect"/> at the start object, with a bolt drawn from start to end.</summary>
    public void PlayLightningGlimmetEffect(GlobalEffectController.GlimmetEffectType type, GameObject start, GameObject end)
    {
        GameObject? fx = Spawn(type, start);
        if (fx == null)
        {
            return;
        }
        EffectController? ec = fx.GetComponent<EffectController>();
        if (ec != null)
        {
            ec.targetObject = start;
        }
        LineRenderer? bolt = fx.GetComponentInChildren<LineRenderer>(true);
        if (bolt != null)
        {
            bolt.SetPositions(new[] { start.Transform.Position, end.Transform.Position });
        }
    }

    /// <summary>Animation event: a copy of the referenced template under this object, following it.</summary>
    public void InstantiateParticle(Template template)
    {
        GameObject fx = Instantiate(template, Transform);
        EffectController? ec = fx.GetComponent<EffectController>();
        if (ec != null)
        {
            ec.targetObject = GameObject;
        }
    }

    public void SettingOpened()
    {
        if (game_controller.Instance != null)
        {
            game_controller.Instance.bControlsDisabled = true;
        }
    }

    public void SettingsClosed()
    {
        if (game_controller.Instance != null)
        {
            game_controller.Instance.bControlsDisabled = false;
        }
    }

    public void PlayUiSound(int index) => AudioSystem.PlayUiSound((AudioSystem.UISound)index);

    public void RetryLevel()
    {
        game_controller? gc = game_controller.Instance;
        if (gc != null && gc.level_failed)
        {
            gc.LoadNextLevel(false);
        }
    }

    private GameObject? Spawn(GlobalEffectController.GlimmetEffectType type, GameObject target)
    {
        int i = (int)type;
        Template? t = gec != null && i >= 0 && i < gec.glimmetEffects.Length ? gec.glimmetEffects[i] : null;
        if (t == null)
        {
            return null;
        }
        Transform? parent = game_controller.Instance?.Transform;
        return Instantiate(t, target.Transform.Position, Quaternion.Identity, parent);
    }
}
