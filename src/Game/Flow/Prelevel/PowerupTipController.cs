using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The tip over the pre-level popup: what a slot's powerup does, or how far the story still is from
/// unlocking it. The popup steps aside while the tip shows and comes back when it closes.
/// </summary>
public class PowerupTipController : Behaviour
{
    public Template?[] puTips = Array.Empty<Template?>();
    public Animator? animator;
    public bool tipBackgroundOpen;
    public GameObject? currentPuTip;
    public GameObject? puTipDisplay;
    public Template? unlockTip;
    public Image? unlockTipBar;
    public float imageFillAmount;
    public Preparation.GameType returnGameType;
    public Preparation? prep;

    // The results' failure popup comes back by itself; the hub's flag is for the world's popup.
    private bool _returnToPreparation;

    private Animator? Anim => animator ??= GetComponent<Animator>();

    private static bool IsFail(Preparation.GameType t) => t is Preparation.GameType.STORY_FAIL or Preparation.GameType.VUREZA_FAIL;

    protected override void Start() => animator ??= GetComponent<Animator>();

    public void OpenTipBackground(int index, bool unlockTipShown)
    {
        main_menu_script? hub = main_menu_script.Instance;
        _returnToPreparation = prep is { isOpen: true };
        if (prep is { isOpen: true } p)
        {
            returnGameType = p.gameType;
            if (hub != null && !IsFail(p.gameType))
            {
                hub.bReturnToPreparation = true;
            }
            p.ClosePreparation(false);
        }
        else if (hub != null)
        {
            hub.bReturnToPreparation = false;
        }
        if (unlockTipShown)
        {
            UnlockTipDisplay();
        }
        else
        {
            TipDisplay(index);
        }
        tipBackgroundOpen = true;
        GameObject.SetActive(true);
        Anim?.SetBool("open", true);
    }

    public void TipDisplay(int index) => Show(index >= 0 && index < puTips.Length ? puTips[index] : null, false);

    public void UnlockTipDisplay() => Show(unlockTip, true);

    private void Show(Template? template, bool unlock)
    {
        if (currentPuTip != null)
        {
            Destroy(currentPuTip);
            currentPuTip = null;
        }
        unlockTipBar = null;
        if (template == null)
        {
            return;
        }
        currentPuTip = Instantiate(template, (puTipDisplay ?? GameObject).Transform);
        if (currentPuTip.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }
        if (unlock)
        {
            // the bar is the picture on the first child of the tip's first picture
            Image? first = currentPuTip.GetComponentsInChildren<Image>(true).FirstOrDefault();
            unlockTipBar = first != null && first.Transform.ChildCount > 0 ? first.Transform.GetChild(0).GetComponent<Image>() : null;
        }
        currentPuTip.GetComponent<Animator>()?.SetTrigger("tip_bg");
    }

    protected override void Update()
    {
        if (unlockTipBar != null)
        {
            unlockTipBar.FillAmount = imageFillAmount;
        }
    }

    /// <summary>The tip's close button and Escape; also whoever opens a popup over an open tip.</summary>
    public void CloseTipBackground()
    {
        if (!tipBackgroundOpen)
        {
            return;
        }
        main_menu_script? hub = main_menu_script.Instance;
        bool worldReturn = hub is { bReturnToPreparation: true } && !IsFail(returnGameType);
        if (_returnToPreparation && prep != null && (worldReturn || IsFail(returnGameType)))
        {
            prep.OpenPreparation(returnGameType);
            if (worldReturn)
            {
                hub!.bReturnToPreparation = false;
                hub.PreparationMode();
            }
        }
        else
        {
            PopupFade.Instance?.FadeOut();
        }
        _returnToPreparation = false;
        if (currentPuTip != null)
        {
            Destroy(currentPuTip);
            currentPuTip = null;
        }
        unlockTipBar = null;
        tipBackgroundOpen = false;
        Anim?.SetBool("open", false);
        GameObject.SetActive(false);
    }

    public void OnCloseButton()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        CloseTipBackground();
    }
}
