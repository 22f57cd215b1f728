namespace Game.Flow;

/// <summary>Shows an object while any of the given bools of an animator is set: the screen's parts follow their animator's flags.</summary>
public class FlagShows : Behaviour
{
    public Animator? animator;
    public string[] bools = Array.Empty<string>();
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (animator == null || target == null)
        {
            return;
        }
        bool on = bools.Any(animator.GetBool);
        if (target.ActiveSelf != on)
        {
            target.SetActive(on);
        }
    }
}
