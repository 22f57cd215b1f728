using Platform.UI;

namespace Game.Flow;

/// <summary>One item shown by the reward screen (or the shop): shown and hidden by its animator.</summary>
public class RewardItem : Behaviour
{
    public Image? item;
    public Animator? adBoxAnimator;

    /// <summary>The item template's kind and the amount it shows.</summary>
    public int kind;
    public int value;

    public void ShowItem() => GetComponent<Animator>()?.SetBool("on", true);

    public void HideItem() => GetComponent<Animator>()?.SetBool("on", false);

    public void OpenAdBox() => adBoxAnimator?.SetTrigger("chest_extra");

    /// <summary>Animation event at the end of the item's way out.</summary>
    public void KillSelf() => Destroy(GameObject);
}
