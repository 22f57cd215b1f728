using System.Globalization;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The oxygen booster beside the pre-level popup: an advert watched makes story and daily levels
/// cost 10 oxygen instead of 20 for half an hour, and the offer comes back a day after the booster
/// last started. While the booster runs the panel shows the time left in place of the offer.
/// </summary>
public class OfferPanel : Behaviour
{
    public enum BoosterType
    {
        OXYGEN = 0,
    }

    public const string OxygenBoosterPlace = "oxygen_booster";
    public const int BoostedPrice = 10, BoostMinutes = 30;

    public Preparation? preparation;
    public Text? offerText;
    public Text? offerTimer;
    public GameObject? offerButton;
    public Image? offerIcon;
    public UISprite?[] offerIcons = Array.Empty<UISprite?>();

    // Set from the start, not only at an opening that finds an advert ready: a booster bought before
    // a restart must still show and lower the price when no advert happens to be ready now.
    public TimeSpan boosterDuration = TimeSpan.FromMinutes(BoostMinutes);
    public Animator? animator;
    public string boosterName = OxygenBoosterPlace;
    public TimeSpan boosterCooldown = TimeSpan.FromHours(24);
    public bool isOpen;
    public bool isOfferActive;
    public BoosterType boosterType = BoosterType.OXYGEN;
    public bool isAvailable;

    private static SaveSystem? Store => SaveSystem.Instance;

    private static DateTime Now => Store?.GetCurrentDateTime() ?? Clock.Now;

    /// <summary>From the sixth story level on, and only with an advert to show.</summary>
    public bool IsOfferAvailable() => Store is { progressData: { level: > 4 } } store && store.IsAdAvailable();

    /// <summary>Whether the booster runs now, by the stored start alone (no advert needed for that).</summary>
    public bool IsBoosterRunning()
        => Store?.progressData is { } p && Now - p.oxygenBoosterStart < boosterDuration;

    public void OpenOfferPanel()
    {
        isAvailable = IsOfferAvailable();
        if (isAvailable)
        {
            Debug.Log("Open offer panel");
            if (boosterType == BoosterType.OXYGEN)
            {
                boosterName = OxygenBoosterPlace;
                boosterDuration = TimeSpan.FromMinutes(BoostMinutes);
                boosterCooldown = TimeSpan.FromHours(24);
            }
        }
        CheckOfferActiveState();
    }

    public void CloseOfferPanel()
    {
        Debug.Log("Close offer panel");
        animator?.SetBool("active", false);
        isOpen = false;
    }

    public void CheckOfferActiveState()
    {
        if (Store?.progressData is not { } p)
        {
            return;
        }
        TimeSpan t = Now - p.oxygenBoosterStart;
        if (t < boosterDuration)
        {
            if (!(isOpen && isOfferActive))
            {
                Show(running: true);
            }
            TimeSpan left = boosterDuration - t;
            if (offerTimer != null)
            {
                // whole seconds, rounded up, so the last second still reads 00:00:01
                int s = (int)Math.Ceiling(left.TotalSeconds);
                offerTimer.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60);
            }
        }
        else if (t > boosterCooldown && isAvailable)
        {
            if (!(isOpen && !isOfferActive))
            {
                Show(running: false);
            }
        }
        else
        {
            isOpen = false;
            isOfferActive = false;
            animator?.SetBool("active", false);
        }
    }

    private void Show(bool running)
    {
        animator?.SetBool("active", true);
        isOfferActive = running;
        animator?.SetBool("offer_active", running);
        offerButton?.SetActive(!running);
        offerText?.GameObject.SetActive(!running);
        offerTimer?.GameObject.SetActive(running);
        isOpen = true;
        if (offerText?.GetComponent<Platform.Localization.Localize>() is { } loc)
        {
            loc.SetTerm("UI_OXYGEN_BOOSTER");
            loc.SetParameter("VALUE", BoostedPrice.ToString(CultureInfo.InvariantCulture));
            loc.SetParameter("TIME", BoostMinutes.ToString(CultureInfo.InvariantCulture));
        }
        int type = (int)boosterType;
        if (offerIcon != null && type < offerIcons.Length && offerIcons[type] is { } icon)
        {
            offerIcon.Sprite = icon;
        }
    }

    public void OnWatchAdPressed() => WatchAd();

    public void WatchAd()
    {
        if (isOfferActive)
        {
            return;
        }
        WorldCloud.LogEvent("ad_rewarded_show", ("placement", boosterName));
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd(boosterName, ReturnFromAd, false);
        }
        else
        {
            ReturnFromAd(false, boosterName);
        }
    }

    public void ReturnFromAd(bool success, string rewardedPlace)
    {
        if (!success || Store is not { progressData: { } p } store)
        {
            return;
        }
        p.oxygenBoosterStart = Now;
        Debug.Log("Oxygen booster started on: " + p.oxygenBoosterStart.ToString(CultureInfo.InvariantCulture));
        store.SaveMeta(false);
        CheckOfferActiveState();
        preparation?.UpdatePlayStoryButtonText();
    }
}
