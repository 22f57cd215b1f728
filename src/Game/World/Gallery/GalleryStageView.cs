namespace Game.World;

/// <summary>
/// Shows the parts of a gallery object that belong to the value of one of its animator's integers
/// (the scaffold's phase, the visual's phase, the main structure's level); the animator graphs of
/// these objects are plain parameter sets, and this is how their states look.
/// </summary>
public class GalleryStageView : Behaviour
{
    public Animator? animator;
    public string parameter = "phase";
    public List<(GameObject Target, int Min, int Max)> stages = new();

    protected override void LateUpdate()
    {
        if (animator == null)
        {
            return;
        }
        int value = animator.GetInteger(parameter);
        foreach ((GameObject target, int min, int max) in stages)
        {
            bool on = value >= min && value <= max;
            if (target.ActiveSelf != on)
            {
                target.SetActive(on);
            }
        }
    }
}
