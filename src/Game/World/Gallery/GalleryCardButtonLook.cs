using Platform.UI;

namespace Game.World;

/// <summary>The card button's look from its animator: "place" for a finished item, greyed when "build" cannot be paid.</summary>
public class GalleryCardButtonLook : Behaviour
{
    public Animator? animator;
    public GameObject? buildLabel;
    public GameObject? placeLabel;
    public Image? face;

    protected override void LateUpdate()
    {
        if (animator == null)
        {
            return;
        }
        bool place = animator.GetBool("place");
        bool build = animator.GetBool("build");
        buildLabel?.SetActive(!place);
        placeLabel?.SetActive(place);
        if (face != null)
        {
            face.Color = place || build ? Color.White : new Color(0.55f, 0.55f, 0.6f);
        }
    }
}
