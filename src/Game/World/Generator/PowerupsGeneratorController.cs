using System.Globalization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The lightning machine of the reef. Once the story has reached it, it switches the lightning on
/// for the puzzle and charges a new one over a day; a charged lightning is collected for free, and
/// one still charging can be taken at once for 500 coins from the machine's popup.
/// </summary>
public class PowerupsGeneratorController : Singleton<PowerupsGeneratorController>
{
    public const string FirstTask = "Task030_Mach_Start_01";
    public const float ChargeSeconds = 86400f;
    public const int InstantPrice = 500;

    public GameObject? powerupPopup;
    public GameObject? lightningPUAnimator;
    public GameObject? lightningPU;
    public GameObject? lightningPUButton;
    public Text? lightningCounterText;
    public float lightningCounterTimer;
    public bool lightningPURecharged;

    /// <summary>The machine itself in the world, shown once the story has reached it.</summary>
    public GameObject? machine;

    /// <summary>The frame time the countdown runs on (a test may give its own).</summary>
    public Func<float> frameTime = () => Time.DeltaTime;

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private Animator? MachineAnimator => lightningPUAnimator?.GetComponent<Animator>();

    private Animator? PopupAnimator => powerupPopup?.GetComponent<Animator>();

    public bool IsPopupOpen => PopupAnimator?.GetBool("active") == true;

    /// <summary>The story has reached the machine: its first task is done, or a later chapter is on.</summary>
    public static bool IsGeneratorActive(SaveSystem.ProgressData? p)
        => p != null && ((p.completedTasks?.Contains(FirstTask) ?? false) || p.metaChapter > 2);

    protected override void Start()
    {
        bool active = IsGeneratorActive(Progress);
        machine?.SetActive(active);
        if (!active)
        {
            lightningPUButton?.SetActive(false);
            return;
        }
        if (lightningCounterTimer < ChargeSeconds)
        {
            lightningPU?.SetActive(true);
            lightningPUButton?.SetActive(true);
            MachineAnimator?.SetBool("powerupInstant", true);
        }
    }

    protected override void Update()
    {
        if (!IsGeneratorActive(Progress))
        {
            // a progress reset or a cloud copy from before the machine takes it away again
            if (machine is { ActiveSelf: true })
            {
                machine.SetActive(false);
            }
            if (lightningPUButton is { ActiveSelf: true })
            {
                lightningPUButton.SetActive(false);
            }
            return;
        }
        if (machine is { ActiveSelf: false })
        {
            machine.SetActive(true);
        }
        if (PowerupsController.Instance is { } pc && pc.enabledPowerups.Count > 1 && !pc.enabledPowerups[1])
        {
            pc.enabledPowerups[1] = true;
            HudHooks.Aligner?.SetPowerUpsPanel();
        }
        if (lightningPUButton is { ActiveSelf: false })
        {
            lightningPUButton.SetActive(true);
        }
        if (lightningCounterTimer < ChargeSeconds)
        {
            lightningCounterTimer += frameTime();
        }
        else if (!lightningPURecharged)
        {
            PowerUpRecharge();
        }
        if (lightningCounterText != null)
        {
            lightningCounterText.Value = CountdownText(ChargeSeconds - lightningCounterTimer);
        }
    }

    /// <summary>The time left, cut to whole seconds, as hours, minutes and seconds.</summary>
    public static string CountdownText(float secondsLeft)
    {
        int s = Math.Max(0, (int)secondsLeft);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600 % 24, s / 60 % 60, s % 60);
    }

    /// <summary>The overlay button follows the machine on screen.</summary>
    protected override void LateUpdate()
    {
        if (lightningPUButton is not { ActiveSelf: true } || machine == null || lightningPUButton.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        Camera? cam = MetaGame.Instance?.metaCam?.GetComponentInChildren<Camera>() ?? Camera.Main;
        if (cam != null)
        {
            // beside the machine's globe, so the machine itself stays in view
            Vector3 v = cam.WorldToViewportPoint(machine.Transform.Position + new Vector3(0f, 8f, 0f));
            rt.AnchoredPosition = main_menu_script.OverlayPoint(new Vector2(v.X, v.Y), Screen.Width, Screen.Height, main_menu_script.OverlayWidth(main_menu_script.Instance?.metaCanvas, Screen.Width)) + new Vector2(150f, 0f);
        }
    }

    public void PowerUpRecharge()
    {
        lightningPU?.SetActive(false);
        MachineAnimator?.SetBool("powerupOn", true);
        MachineAnimator?.SetBool("powerupInstant", false);
        lightningPURecharged = true;
    }

    /// <summary>
    /// The machine's button: a charged lightning is collected at once and for free; one still
    /// charging opens the popup that offers it now for coins.
    /// </summary>
    public void OnMachineButtonPressed()
    {
        if (main_menu_script.Instance is { } hub && (hub.isUiInputBlocked || hub.showPopup || hub.bPlayInProgress || hub.taskMenuOpen || hub.bStarsFlying))
        {
            return;
        }
        if (lightningCounterTimer >= ChargeSeconds)
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
            AddPowerup();
            return;
        }
        OpenPopup();
    }

    public void OpenPopup()
    {
        if (powerupPopup == null || IsPopupOpen)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        powerupPopup.SetActive(true);
        PopupAnimator?.SetBool("active", true);
        if (main_menu_script.Instance is { } hub)
        {
            hub.showPopup = true;
        }
        if (PopupFade.Instance is { } fade && powerupPopup.Transform.Parent is { } parent)
        {
            // just behind the popup, under the same parent
            int index = powerupPopup.Transform.GetSiblingIndex();
            if (fade.Transform.Parent == parent && fade.Transform.GetSiblingIndex() < index)
            {
                index--;
            }
            fade.FadeIn(parent, index, 2f);
        }
    }

    public void AddPowerup()
    {
        SaveSystem? store = SaveSystem.Instance;
        bool paid = IsPopupOpen;
        if (paid && (store?.progressData is not { } p || p.coin < InstantPrice))
        {
            // too few coins: nothing is taken and nothing collected; the coin popup shows the way to more
            PowerupPopupClose();
            main_menu_script.Instance?.ShowCoinPopup();
            return;
        }
        lightningPU?.SetActive(true);
        lightningCounterTimer = 0f;
        if (paid)
        {
            store!.AddCoinsToSave(-InstantPrice);
            // paid at the press and saved at once, as every cost is
            store.SaveMeta(false);
            AudioSystem.PlayUiSound(AudioSystem.UISound.SPEND_COINS);
            PowerupPopupClose();
        }
        MachineAnimator?.SetBool("powerupOn", false);
        // the next charge shows on the machine again when it ends
        lightningPURecharged = false;
    }

    public void OnClosePressed()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        PowerupPopupClose();
    }

    public void PowerupPopupClose()
    {
        PopupAnimator?.SetBool("active", false);
        powerupPopup?.SetActive(false);
        if (main_menu_script.Instance is { } hub)
        {
            hub.showPopup = false;
        }
        PopupFade.Instance?.FadeOut();
    }
}
