/*
 * Shows one hint panel through a small state machine that LateUpdate advances each frame.
 * ShowTutorial only records the request in bShow, delay and anchor; LateUpdate counts the delay
 * down, builds the panel from tutorialPrefab and then keeps it placed and in step with
 * ScreenCovers. DestroyTutorial starts the closing animation and sets bDestroy, after which
 * LateUpdate removes the panel once the time is up. A non-null tutorialUi means a panel exists,
 * and no new one is built until that field is null again.
 */
using Platform.UI;

namespace Game.Core;

/// <summary>
/// One tutorial hint: a pointing hand or a text bubble made from a template, shown next to a world
/// object or inside a UI element after a delay. It follows a moving world object, steps aside while
/// another screen covers the world, and closes with a short animation.
/// </summary>
public class UniversalTutorial : Behaviour
{
    /// <summary>
    /// Seconds the panel is kept after closing starts, so its animation can play before the object
    /// is destroyed.
    /// </summary>
    private const float CloseTime = 0.3f;

    public GameObject? worldSpaceAnchor;
    public GameObject? uiAnchor;
    public GameObject? anchor;
    public Template? tutorialPrefab;
    public GameObject? tutorialUi;
    public Canvas? parentCanvas;
    public Transform? parent;
    public bool isTutorialVisible;
    /// <summary>
    /// Seconds left in the current phase: the wait before showing, then, once bDestroy is set, the
    /// wait before removal.
    /// </summary>
    public float delay;
    public bool bShow;
    public bool bDestroy;
    public bool isHideWhenGalleryStorageOpen;
    public bool isVisibleInTaskMenu;

    public void ShowTutorial(Canvas? targetCanvas, Transform? targetParent, float showDelay, GameObject? targetOverride = null)
    {
        if (bShow || isTutorialVisible)
        {
            return;
        }
        // A request during the closing animation drops the old panel at once; otherwise its
        // leftover bDestroy and delay would be applied to the new request.
        if (tutorialUi is not null && bDestroy)
        {
            Destroy(tutorialUi);
            tutorialUi = null;
            bDestroy = false;
        }
        delay = showDelay;
        parentCanvas = targetCanvas;
        parent = targetParent;
        if (targetOverride is not null)
        {
            anchor = targetOverride;
        }
        else if (worldSpaceAnchor is not null)
        {
            anchor = worldSpaceAnchor;
        }
        else if (uiAnchor is not null)
        {
            anchor = uiAnchor;
        }
        bShow = true;
    }

    public void DestroyTutorial()
    {
        if (tutorialUi is null || bDestroy)
        {
            return;
        }
        // Clearing both flags lets ShowTutorial accept a new request while this panel is still
        // animating out.
        isTutorialVisible = false;
        bShow = false;
        SetActive(false);
        bDestroy = true;
        delay = CloseTime;
    }

    protected override void LateUpdate()
    {
        // A panel built inside a UI anchor goes with it; then the hint is simply over.
        if (tutorialUi is not null && !IsAlive(tutorialUi))
        {
            tutorialUi = null;
            isTutorialVisible = false;
            bDestroy = false;
        }
        if (tutorialUi is not null)
        {
            if (anchor == null && !bDestroy)
            {
                DestroyTutorial();
                return;
            }
            if (!bDestroy)
            {
                bool hidden = IsCovered();
                Animator? animator = tutorialUi.GetComponent<Animator>();
                // Equal values mean the animator disagrees with the wanted state, so the bool is
                // written only on a change. Closing panels skip this, which keeps "active" false
                // until they are removed.
                if (animator != null && animator.GetBool("active") == hidden)
                {
                    animator.SetBool("active", !hidden);
                }
            }
            // worldSpaceAnchor selects following, but the position comes from anchor, which may be
            // the override given to ShowTutorial. This also runs while the panel closes.
            if (worldSpaceAnchor is not null && anchor != null)
            {
                FollowAnchor();
            }
            if (bDestroy)
            {
                if (delay > 0f)
                {
                    delay -= Time.DeltaTime;
                }
                else
                {
                    Destroy(tutorialUi);
                    tutorialUi = null;
                    isTutorialVisible = false;
                    bDestroy = false;
                }
            }
            return;
        }
        if (!bShow)
        {
            return;
        }
        // The countdown frame always returns: with a delay of 0.5 and frames of 0.25 s, two calls
        // count down and the third builds the panel.
        if (delay > 0f)
        {
            delay -= Time.DeltaTime;
            return;
        }
        if (tutorialPrefab != null && worldSpaceAnchor is not null)
        {
            tutorialUi = Instantiate(tutorialPrefab, parent);
            tutorialUi.Transform.SetAsFirstSibling();
        }
        else if (tutorialPrefab != null && uiAnchor is not null && uiAnchor != null)
        {
            tutorialUi = Instantiate(tutorialPrefab, uiAnchor.Transform);
            tutorialUi.GetRectTransform().AnchoredPosition = Vector2.Zero;
            tutorialUi.Transform.LocalPosition = Vector3.Zero;
        }
        SetActive(true);
        isTutorialVisible = true;
        bShow = false;
    }

    /// <summary>True while another screen covers the world and the hint should step aside.</summary>
    private bool IsCovered()
        => ScreenCovers.IsUp(ScreenCover.StoryTask)
            || (!isVisibleInTaskMenu && ScreenCovers.IsUp(ScreenCover.TaskMenu))
            || ScreenCovers.IsUp(ScreenCover.PreLevelPopup)
            || ScreenCovers.IsUp(ScreenCover.Shop)
            || ScreenCovers.IsUp(ScreenCover.HubPopup)
            || (isHideWhenGalleryStorageOpen && ScreenCovers.IsUp(ScreenCover.GalleryStorage))
            || ScreenCovers.IsUp(ScreenCover.RewardScreen)
            || ScreenCovers.IsUp(ScreenCover.FreeCustomisation)
            || ScreenCovers.IsUp(ScreenCover.PowerupTip);

    private void FollowAnchor()
    {
        Camera? cam = Camera.Main;
        if (cam == null || tutorialUi == null || anchor == null)
        {
            return;
        }
        // Viewport coordinates run from 0 to 1 across the view, so subtracting 0.5 measures from
        // its centre. With w = 1920, a 1280 × 720 camera and v = (0.75, 0.25), the panel lands at
        // (480, -270).
        Vector3 v = cam.WorldToViewportPoint(anchor.Transform.Position);
        CanvasScaler? scaler = parentCanvas?.GetComponent<CanvasScaler>();
        float w = scaler?.ReferenceResolution.X ?? parentCanvas?.Size.X ?? Screen.Width;
        float ph = cam.PixelHeight, pw = MathF.Max(1f, cam.PixelWidth);
        tutorialUi.GetRectTransform().AnchoredPosition3D = new Vector3((v.X - 0.5f) * w, (v.Y - 0.5f) * w / pw * ph, 0f);
    }

    /// <summary>
    /// Sets the animator's "active" bool, not the object's own active state; a panel without an
    /// animator is left as it is.
    /// </summary>
    private void SetActive(bool value)
    {
        if (tutorialUi != null && tutorialUi.GetComponent<Animator>() is { } animator)
        {
            animator.SetBool("active", value);
        }
    }
}
