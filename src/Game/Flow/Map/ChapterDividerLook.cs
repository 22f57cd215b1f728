namespace Game.Flow;

/// <summary>The divider's look from its animator bools: the lock stays on until the chapter is open or opening.</summary>
public class ChapterDividerLook : Behaviour
{
    public Animator? animator;
    public GameObject? lockIcon;
    public GameObject? openIcon;

    protected override void LateUpdate()
    {
        if (animator == null)
        {
            return;
        }
        bool open = animator.GetBool("isUnlocked") || animator.GetBool("isUnlock");
        lockIcon?.SetActive(!open);
        openIcon?.SetActive(open);
    }
}
