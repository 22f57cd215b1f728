using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// One powerup of the pre-level popup: locked, being unlocked by the story, or owned. An owned timed
/// powerup shows its recharge and can be charged at once for shells; a press on the slot opens a tip.
/// </summary>
public class PowerupSlot : Behaviour
{
    public const int IconUnlocked = 0, IconUnlocking = 1, IconLocked = 2;

    public bool isCharging;
    public string powerupId = "";
    public Image? discBg;
    public Image? chargeFill;
    public Animator? animator;
    public SaveSystem.PowerupSave? saveRef;
    public Text? shellText;
    public int shellCost;
    public Preparation? parentPreparation;
    public int powerupSlotUnlockStart;
    public int powerupSlotUnlockEnd;
    public Image? unlockChargeImage;
    public UISprite?[] iconSprites = new UISprite?[3];
    public Image? iconImage;
    public Animator? smokeAnimator;
    public PowerupTipController? puTipContr;

    /// <summary>The unlock meter's frame, shown while the story is unlocking the slot.</summary>
    public GameObject? unlockMeter;

    /// <summary>The charge-now button, shown while the owned powerup recharges.</summary>
    public GameObject? chargeButton;

    /// <summary>The icon's tint while its powerup is still being unlocked.</summary>
    public Color unlockingTint = new(0.5f, 0.56f, 0.66f, 0.85f);

    /// <summary>Which of the three icons the slot shows.</summary>
    public int shownIcon;

    /// <summary>The unlock meter's fill, also when the slot has no meter to show it on.</summary>
    public float unlockFill;

    private static SaveSystem? Store => SaveSystem.Instance;

    private Animator? Anim => animator ??= GetComponent<Animator>();

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        parentPreparation ??= GetComponentInParent<Preparation>(true);
    }

    /// <summary>The unlock meter: a slot whose range has begun shows at least a fifth.</summary>
    public static float UnlockFill(int n, int start, int end) =>
        end == start ? (n >= end ? 1f : 0.2f) : Math.Clamp(((float)(n - start) / (end - start) * 0.8f) + 0.2f, 0f, 1f);

    /// <summary>The icon for a story progress of n tasks over the range start..end.</summary>
    public static int UnlockIcon(int n, int start, int end) => n < start ? IconLocked : n < end ? IconUnlocking : IconUnlocked;

    /// <summary>Finds the slot's owned powerup and shows how far the story has come towards it; at every opening of the popup.</summary>
    public void GetSaveRef()
    {
        Animator? a = Anim;
        a?.SetTrigger("reset");
        a?.SetBool("unlocked", false);
        a?.SetBool("charged", false);
        SaveSystem.ProgressData? p = Store?.progressData;
        if (isCharging)
        {
            discBg?.GameObject.SetActive(false);
        }
        else
        {
            discBg?.GameObject.SetActive(true);
            if (p?.puzzleTutorialState == SaveSystem.PuzzleTutorialState.HAMMER_FINISHED || SceneController.Instance is { bHammerTutorial: true })
            {
                a?.SetBool("unlocked", true);
                a?.SetBool("charged", true);
            }
        }
        // A slot that finds no record of its powerup holds none: after a reset or a reload of the
        // record an old reference would show a powerup the player no longer owns and take shells
        // for a record that is no longer saved.
        saveRef = null;
        if (isCharging && p?.powerupSaves is { Count: > 0 } && Store!.GetPowerupSaveById(powerupId) is { } found)
        {
            saveRef = found;
            a?.SetBool("unlocked", true);
        }
        if (Store is { } store && p != null)
        {
            int n = p.completedTasks is { Count: > 0 } done ? store.GetTaskNum(done[^1]) : store.GetChapterTaskNum(p.metaChapter);
            unlockFill = UnlockFill(n, powerupSlotUnlockStart, powerupSlotUnlockEnd);
            // an owned powerup is unlocked whatever the story's count says
            shownIcon = saveRef != null ? IconUnlocked : UnlockIcon(n, powerupSlotUnlockStart, powerupSlotUnlockEnd);
            if (unlockChargeImage != null)
            {
                smokeAnimator?.SetBool("on", shownIcon == IconLocked);
                unlockChargeImage.FillAmount = unlockFill;
                if (iconImage != null && shownIcon < iconSprites.Length)
                {
                    iconImage.Sprite = iconSprites[shownIcon];
                    iconImage.Color = shownIcon == IconUnlocking ? unlockingTint : Color.White;
                }
                unlockMeter?.SetActive(shownIcon == IconUnlocking);
            }
        }
        chargeButton?.SetActive(false);
        if (saveRef != null)
        {
            ShowRecharge(saveRef);
        }
    }

    protected override void Update()
    {
        if (saveRef != null && Store?.progressData?.powerupSaves is { Count: > 0 })
        {
            ShowRecharge(saveRef);
        }
    }

    private void ShowRecharge(SaveSystem.PowerupSave s)
    {
        Animator? a = Anim;
        switch (s.state)
        {
            case PowerupSpot.PowerupState.ACTIVE:
                a?.SetBool("charged", true);
                a?.SetTrigger("just_charged");
                SetFill(1f);
                chargeButton?.SetActive(false);
                break;
            case PowerupSpot.PowerupState.CHARGING:
                if (Store is not { } store)
                {
                    return;
                }
                DateTime now = store.GetCurrentDateTime();
                double elapsed = PowerupSpot.Elapsed(s, now);
                // the world's spot turns a finished charge ACTIVE; over the failed level it is not running,
                // so a charge the clock has finished shows as charged rather than as a price
                bool done = elapsed >= s.rechargeTime;
                a?.SetBool("charged", done);
                chargeButton?.SetActive(!done);
                if (done)
                {
                    SetFill(1f);
                    break;
                }
                SetFill((float)(elapsed / s.rechargeTime));
                shellCost = PowerupSpot.ShellCostNow(s, now);
                if (shellText != null)
                {
                    shellText.Value = shellCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                break;
        }
    }

    private void SetFill(float amount)
    {
        if (chargeFill != null)
        {
            chargeFill.FillAmount = Math.Clamp(amount, 0f, 1f);
        }
    }

    public void OpenTip()
    {
        if (puTipContr == null || shownIcon == IconLocked)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (shownIcon == IconUnlocked)
        {
            puTipContr.OpenTipBackground(Index, false);
            return;
        }
        puTipContr.imageFillAmount = unlockFill;
        puTipContr.OpenTipBackground(0, true);
    }

    private int Index => parentPreparation == null ? 0 : Math.Max(0, Array.IndexOf(parentPreparation.powerupSlots, this));

    public void OnChargeButton()
    {
        if (main_menu_script.Instance is { bPlayInProgress: true })
        {
            return;
        }
        ChargePowerup();
    }

    public void ChargePowerup()
    {
        // nothing to charge without the slot's own saved powerup, or with one charged already
        if (saveRef is not { } s || s.state == PowerupSpot.PowerupState.ACTIVE || Store is not { progressData: { } p } store)
        {
            return;
        }
        DateTime now = store.GetCurrentDateTime();
        if (PowerupSpot.Elapsed(s, now) >= s.rechargeTime)
        {
            return;
        }
        // priced at the press, not by the last frame that happened to run
        shellCost = PowerupSpot.ShellCostNow(s, now);
        Preparation.GameType type = parentPreparation?.gameType ?? Preparation.GameType.STORY;
        main_menu_script? hub = main_menu_script.Instance;
        if (p.shells >= shellCost)
        {
            store.AddShellsToSave(-shellCost);
            s.dateTimeStarted = now.AddSeconds(-s.rechargeTime);
            if (type is Preparation.GameType.STORY or Preparation.GameType.ZEN && hub != null)
            {
                hub.RefreshTexts();
                hub.buyPowerup = false;
            }
            else if (type == Preparation.GameType.STORY_FAIL && parentPreparation?.results is { } results && results.resourceDisplays.Length > 3)
            {
                results.resourceDisplays[3]?.GetComponent<ResultObject>()?.SetAmount(p.shells, true);
            }
            s.state = PowerupSpot.PowerupState.ACTIVE;
            store.SetPowerupSave(s);
            Anim?.SetTrigger("just_charged");
            AudioSystem.PlayUiSound(AudioSystem.UISound.POWERUP_CHARGED);
            store.SaveMeta(false);
            return;
        }
        if (type == Preparation.GameType.STORY_FAIL)
        {
            parentPreparation?.results?.ShowShellPopup();
        }
        else if (type == Preparation.GameType.STORY && hub != null)
        {
            parentPreparation?.ClosePreparation(true);
            hub.ShowShellPopup();
            hub.bCoinPopup = true;
            hub.buyPowerup = true;
        }
    }
}
