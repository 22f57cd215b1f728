using Platform.UI;

// The spot's class is the saved enum's outer class ("PowerupSpot+PowerupState"), so it keeps the
// save's namespace; it reaches the hub only through IPowerupHub, never by name.
namespace Game.Core;

/// <summary>
/// A place in the story world where one timed powerup recharges over real time. Once the story has
/// unlocked it, the spot shows a button on the hub's overlay with the charge fill, the countdown and
/// the shell price of charging it at once.
/// </summary>
public partial class PowerupSpot
{
    public enum PowerupType
    {
        LIGHTNING = 0,
        RAINBOW = 1,
        BOMB = 2,
        JELLYFISH = 3,
        COLORCLEAR = 4,
    }

    /// <summary>One shell buys this many seconds of a charge still to go.</summary>
    public const int SecondsPerShell = 2400;

    public PowerupType powerupType;
    public string powerupId = "";
    public GameObject? powerupPopup;
    public Template? powerupUiPrefab;
    public GameObject? uiObject;
    public GameObject? uiButton;
    public GameObject? uiTimer;
    public Text? uiTimerTxt;
    public Text? uiShellTxt;
    public Text? uiCoinTxt;
    public Animator? spawnerAnimator;
    public UISprite?[] powerupIcons = new UISprite?[2];
    public bool isRecharged;
    public bool bFlyPowerup;
    public bool isUnlocked;
    public float delay;
    public SaveSystem.PowerupSave? saveData;
    public Image? fill;
    public int shellCost;

    private PowerupButton? _button;

    /// <summary>The price in shells of charging at once with this many seconds still to go: one per started 40 minutes, never less than one.</summary>
    public static int ShellCostFor(double remainingSeconds) => Math.Max(1, (int)Math.Ceiling(remainingSeconds / SecondsPerShell));

    /// <summary>Seconds since the record's charge began, on the device's local clock.</summary>
    public static double Elapsed(SaveSystem.PowerupSave save, DateTime now) => (now - save.dateTimeStarted).TotalSeconds;

    /// <summary>The instant-charge price of a record now.</summary>
    public static int ShellCostNow(SaveSystem.PowerupSave save, DateTime now) => ShellCostFor(save.rechargeTime - Elapsed(save, now));

    /// <summary>The countdown shows the hours of the day part only, as the button has room for two digits.</summary>
    public static string CountdownText(double remainingSeconds)
    {
        TimeSpan left = TimeSpan.FromSeconds(Math.Max(0d, remainingSeconds));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
    }

    public void Setup(SaveSystem.PowerupSave data)
    {
        saveData = data;
        SpawnUiObject();
        isUnlocked = true;
    }

    public void FirstUnlock(SaveSystem.PowerupSave data)
    {
        Setup(data);
        spawnerAnimator?.SetBool("powerupOn", true);
        spawnerAnimator?.SetBool("powerupInstant", false);
    }

    public void SpawnUiObject()
    {
        if (uiObject != null)
        {
            Destroy(uiObject);
            uiObject = null;
            _button = null;
        }
        if (powerupUiPrefab == null)
        {
            return;
        }
        IPowerupHub hub = PowerupHub.Current;
        uiObject = Instantiate(powerupUiPrefab, hub.SpotButtonParent);
        _button = uiObject.GetComponent<PowerupButton>();
        if (_button != null)
        {
            _button.parentSpot = this;
            uiTimerTxt = _button.timer;
            fill = _button.fill;
            uiShellTxt = _button.shellCost;
            uiCoinTxt = _button.coinCost;
            _button.SetActiveIcon();
        }
        powerupPopup = hub.PowerupPopup;
    }

    protected override void Update()
    {
        if (uiObject == null || saveData is not { } s)
        {
            return;
        }
        Animator? button = _button?.animator;
        switch (s.state)
        {
            case PowerupState.ACTIVE:
                spawnerAnimator?.SetBool("powerupOn", true);
                button?.SetBool("active", true);
                button?.SetBool("charge", false);
                button?.SetBool("instant", false);
                break;
            case PowerupState.CHARGING:
                if (SaveSystem.Instance is not { } store)
                {
                    return;
                }
                double elapsed = Elapsed(s, store.GetCurrentDateTime());
                if (s.rechargeTime <= elapsed)
                {
                    s.state = PowerupState.ACTIVE;
                    spawnerAnimator?.SetBool("powerupInstant", false);
                    SetFill(1f);
                    break;
                }
                if (button != null && !button.GetBool("charge"))
                {
                    button.SetBool("charge", true);
                    button.SetBool("instant", true);
                }
                button?.SetBool("active", false);
                double remaining = s.rechargeTime - elapsed;
                if (uiTimerTxt != null)
                {
                    uiTimerTxt.Value = CountdownText(remaining);
                }
                SetFill((float)(elapsed / s.rechargeTime));
                shellCost = ShellCostFor(remaining);
                if (uiShellTxt != null)
                {
                    uiShellTxt.Value = shellCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                break;
        }
    }

    private void SetFill(float amount)
    {
        if (fill != null)
        {
            fill.FillAmount = Math.Clamp(amount, 0f, 1f);
        }
    }

    /// <summary>Charges the powerup at once: for shells, or free in the world tutorial.</summary>
    public void PowerupPressed(bool bTutorial)
    {
        if (saveData is not { state: PowerupState.CHARGING } s || SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        DateTime now = store.GetCurrentDateTime();
        // priced at the press: a press before the first frame's update would otherwise cost nothing
        shellCost = ShellCostNow(s, now);
        IPowerupHub hub = PowerupHub.Current;
        if (p.shells >= shellCost || bTutorial)
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.POWERUP_CHARGED);
            if (!bTutorial)
            {
                store.AddShellsToSave(-shellCost);
            }
            s.dateTimeStarted = now.AddSeconds(-s.rechargeTime);
            Neighbours.Hub.Current.RefreshTexts();
            hub.ClearBuyPowerup();
            store.SaveMeta(false);
            return;
        }
        hub.ShowShellPopupForPowerup();
    }

    /// <summary>The hub's powerup popup closes, and the backdrop with it.</summary>
    public void PowerupPopupClose()
    {
        powerupPopup?.GetComponent<Animator>()?.SetBool("active", false);
        PopupFade.Instance?.FadeOut();
    }

    /// <summary>A collected powerup lands on the hub's panel: one more charge of it is saved.</summary>
    public void AddPowerup()
    {
        uiTimer?.SetActive(true);
        SaveSystem.Instance?.AddPowerupToSave(powerupId, 1);
        PowerupHub.Current.RefreshPanel(closeAfterDelay: true);
        spawnerAnimator?.SetBool("powerupOn", false);
    }

    protected override void OnDestroy()
    {
        if (uiObject != null)
        {
            Destroy(uiObject);
        }
    }
}
