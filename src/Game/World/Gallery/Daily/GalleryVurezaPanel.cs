using Game.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The day's gallery-mode level in the gallery: its reward (a resource icon and the amount), a play
/// button into the pre-level popup's gallery variant, and a reroll that, after a rewarded ad, draws
/// another level for a resource not rerolled away yet. Hidden once the day's level is won.
/// </summary>
public partial class GalleryVurezaPanel : Behaviour
{
    public const string AdPlace = "conchireroll";

    private static readonly string[] Resources3 = { "wood", "stone", "crystal" };

    public string previousResources = "";
    public Image? resourceIcon;
    public UISprite?[] icons = new UISprite?[4];
    public Text? resourceText;
    public GameObject? panel;
    public GameObject? adButton;

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    protected override void Start()
    {
        JoinGallery();
        SetResource();
    }

    /// <summary>Where the panel makes itself known to the gallery, once the gallery comes with the game.</summary>
    partial void JoinGallery();

    public void SetResource()
    {
        SaveSystem.ProgressData? p = Progress;
        if (p == null)
        {
            return;
        }
        int index = p.currentVurezaResource switch
        {
            "coin" => 0,
            "wood" => 1,
            "stone" => 2,
            "crystal" => 3,
            _ => -1,
        };
        // a reward word the panel has no picture for keeps the last icon
        if (resourceIcon != null && index >= 0 && index < icons.Length && icons[index] is { } icon)
        {
            resourceIcon.Sprite = icon;
        }
        if (resourceText != null)
        {
            resourceText.Value = LocalizationManager.GetTranslation("VUREZA_AMOUNT", ("AMOUNT", p.currentVurezaAmount));
        }
    }

    protected override void Update()
    {
        if (panel == null || MetaGame.Instance is not { isMetaProgressLoaded: true } || Progress is not { } p)
        {
            return;
        }
        // the panel stands in the gallery: before one is open there is nowhere to show it
        bool offered = !p.isVurezaCompleted && p.currentVurezaAmount != 0 && p.unlockedGalleries > 0;
        if (panel.ActiveSelf)
        {
            if (!offered)
            {
                panel.SetActive(false);
                return;
            }
            bool ad = SaveSystem.Instance!.IsAdAvailable();
            if (adButton != null && adButton.ActiveSelf != ad)
            {
                adButton.SetActive(ad);
            }
        }
        else if (offered)
        {
            panel.SetActive(true);
            SetResource();
        }
    }

    public void OnPlayPressed()
    {
        if (IsBusy() || SceneController.Instance?.preparationPopup is not { isOpen: false } popup)
        {
            return;
        }
        popup.OpenPreparation(Preparation.GameType.VUREZA);
        main_menu_script.Instance?.PreparationMode();
    }

    public void OnAdButtonPressed()
    {
        if (IsBusy())
        {
            return;
        }
        WorldCloud.LogEvent("vureza_reroll", ("resource", Progress?.currentVurezaResource ?? ""));
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd(AdPlace, RewardedAdCallback, false);
        }
        else
        {
            RewardedAdCallback(false, AdPlace);
        }
    }

    public void RewardedAdCallback(bool success, string rewardedPlace)
    {
        if (!success || SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        string current = p.currentVurezaResource ?? "";
        previousResources = NextExclusion(previousResources, current);
        store.SetVurezaLevel(true, previousResources);
        SetResource();
    }

    /// <summary>The resources rerolled away, each followed by a comma; once all three are named only the current one is.</summary>
    public static string NextExclusion(string previous, string current)
    {
        string next = previous + current + ",";
        return Resources3.All(r => next.Contains(r, StringComparison.Ordinal)) ? current : next;
    }

    private static bool IsBusy() =>
        main_menu_script.Instance is { isUiInputBlocked: true } or { showPopup: true } or { taskMenuOpen: true }
        || MetaGame.Instance is { bDoTask: true };
}
