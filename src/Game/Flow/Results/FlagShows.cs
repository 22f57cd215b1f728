using Platform.UI;

namespace Game.Flow;

/// <summary>Shows an object while any of the given bools of an animator is set: the screen's parts follow their animator's flags.</summary>
public class FlagShows : Behaviour
{
    public Animator? animator;
    public string[] bools = Array.Empty<string>();
    public GameObject? target;

    /// <summary>
    /// When set, the target stays active and only fades in and out through this group: a part whose
    /// own behaviour must start with the screen (a rank bar that remembers the rank it showed) keeps running.
    /// </summary>
    public CanvasGroup? group;

    protected override void LateUpdate()
    {
        if (animator == null || target == null)
        {
            return;
        }
        bool on = bools.Any(animator.GetBool);
        if (group != null)
        {
            group.Alpha = on ? 1f : 0f;
            group.BlocksRaycasts = on;
            group.Interactable = on;
            return;
        }
        if (target.ActiveSelf != on)
        {
            target.SetActive(on);
        }
    }
}
