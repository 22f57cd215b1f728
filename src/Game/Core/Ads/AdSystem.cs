/*
 * Turns requests for rewarded videos, interstitials and banners into calls on one mediation client
 * and settles them from the events it sends back. Awake must run first: it creates the client,
 * registers this object as its listener and fills the network table that the show methods walk. A
 * rewarded request stores its callback, then passes through the opened, rewarded and closed events
 * to Answer, which clears the request and calls the callback. Update drives what depends on time:
 * the wait for a late reward, the interstitial cooldown and the retry of a failed banner load.
 */
using System.Globalization;

namespace Game.Core;

/// <summary>
/// The one ad manager: rewarded videos with exactly one answer per request, interstitials kept at
/// least <see cref="interstitialCooldown"/> apart, impression reports and the banner operations. It
/// lives across scene loads; a copy brought by a reloaded scene removes itself.
/// </summary>
public class AdSystem : Singleton<AdSystem>, IAds, IAdMediationListener
{
    public enum AdNetwork
    {
        AD_NETWORK_0 = 0,
        AD_NETWORK_1 = 1,
        MEDIATION = 2,
        /// <summary>
        /// Not a network but the number of them: it sizes networkOrder and wraps nextBannerService.
        /// A new network must raise it and also get an entry in the table built in Awake, or the
        /// banner index would run past that table.
        /// </summary>
        _COUNT = 3,
    }

    public struct AdNetworkConfig
    {
        public AdNetwork id;
        public int priority;

        public AdNetworkConfig(AdNetwork id, int priority)
        {
            this.id = id;
            this.priority = priority;
        }
    }

    /// <summary>The answer to one rewarded request: (rewarded, the request's placement).</summary>
    public delegate void RewardedAdFinishedCallback(bool bSuccess, string rewardedPlace);

    public AdNetworkConfig[] networkOrder = new AdNetworkConfig[(int)AdNetwork._COUNT];
    /// <summary>
    /// Non-null while a rewarded request waits for its answer; the event handlers and Update test
    /// it to tell whether anyone is owed one.
    /// </summary>
    public RewardedAdFinishedCallback? adCallbackFunction;
    public string interstitialPlace = "unknown";
    public string rewardedPlace = "unknown";
    /// <summary>
    /// Above zero only after a video closed without a reward, while a late reward may still come.
    /// </summary>
    public float rewardedAdTimeoutTimer;
    public float interstitialCooldownTimer;
    public float bannerLoadCooldownTimer;
    public string mediationAppKey_Android = "";
    public float rewardedAdTimeoutInSeconds = 2f;
    public float interstitialCooldown = 300f;
    public bool rewardedAdOpen;
    public bool rewardedAdRewarded;
    public bool interstitialAdOpen;
    /// <summary>
    /// Records that the banner is wanted, which can be true before a load has finished;
    /// IsBannerVisible also asks for bannerLoaded.
    /// </summary>
    public bool bannerVisible;
    public bool bannerLoaded;
    public bool bannerFirstLoadCalled;
    public bool bannerFailedToLoad;
    /// <summary>
    /// Index into networkOrder, kept within 0 to _COUNT - 1 by the modulo in
    /// LoadBannerThroughNextNetwork.
    /// </summary>
    public int nextBannerService;

    /// <summary>Developer option "--ads none": the placeholder has no ad to show.</summary>
    public const string AdsOption = "ads";

    /// <summary>Developer option "--ad-request rewarded|interstitial": one ad is asked for at start.</summary>
    public const string AdRequestOption = "ad-request";

    /// <summary>
    /// Stays null in a copy that leaves Awake early, hence the null checks around its uses.
    /// </summary>
    private IAdMediationClient? client;
    private IDisposable? membership;

    // The pending request's video has been shown and not yet opened: a reward now belongs to an
    // earlier video and must not pay this request.
    private bool rewardedShowRequested;

    /// <summary>The mediation client in use (the placeholder ads on a desktop).</summary>
    public IAdMediationClient? MediationClient => client;

    protected override void Awake()
    {
        base.Awake();
        // A second copy stops here, so it makes no client, takes over no events and joins nothing.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        membership = Neighbours.Ads.Join(this);
        DontDestroyOnLoad(GameObject);
        // Must come before LoadInterstitial below: the placeholder reads Available there and
        // announces a ready interstitial only when it is true.
        if (Application.IsDeveloperMode && ProgramOptions.Current.Extra.TryGetValue(AdsOption, out string? ads) && ads == "none")
        {
            AdPlaceholderClient.Available = false;
        }
        client = AdMediation.CreateClient();
        // The listener goes in before any load, because the placeholder drops an event raised
        // while it has no listener.
        client.SetListener(this);
        client.Init(mediationAppKey_Android, "interstitial", "rewardedVideo");
        client.ValidateIntegration();
        client.LoadInterstitial();
        Debug.Log("FirstSceneLoaded called.");
        // The cooldown starts full, so with the default 300 the first interstitial has to wait 300
        // seconds of game time after start.
        interstitialCooldownTimer = interstitialCooldown;
        // Replaces the default array, whose zeroed entries would all read AD_NETWORK_0. The show
        // loops skip every id but MEDIATION, so without this table no ad would be requested.
        networkOrder = new[]
        {
            new AdNetworkConfig(AdNetwork.AD_NETWORK_0, 0),
            new AdNetworkConfig(AdNetwork.AD_NETWORK_1, 1),
            new AdNetworkConfig(AdNetwork.MEDIATION, 2),
        };
    }

    protected override void Start()
    {
        if (ReferenceEquals(instance, this) && Application.IsDeveloperMode && ProgramOptions.Current.Extra.TryGetValue(AdRequestOption, out string? kind))
        {
            // A developer asks for an ad at once, to look at it (the smoke run photographs one).
            if (kind == "rewarded")
            {
                ShowRewardedAd("developer", (ok, place) => Debug.Log("AdSystem: developer request " + place + " answered " + ok), false);
            }
            else if (kind == "interstitial")
            {
                // Without this the full cooldown set in Awake would make ShowInterstitial refuse
                // the request.
                interstitialCooldownTimer = 0f;
                ShowInterstitial("developer");
            }
        }
    }

    protected override void OnManagerDestroyed()
    {
        membership?.Dispose();
        membership = null;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        if (rewardedAdTimeoutTimer > 0f)
        {
            rewardedAdTimeoutTimer -= Time.DeltaTime;
            if (rewardedAdTimeoutTimer <= 0f)
            {
                rewardedAdTimeoutTimer = 0f;
                // The wait ran out with no reward, so the request is answered false; a reward
                // arriving after this finds no callback and pays nothing.
                if (adCallbackFunction != null)
                {
                    Answer(false);
                }
            }
        }
        if (interstitialCooldownTimer > 0f)
        {
            interstitialCooldownTimer = MathF.Max(0f, interstitialCooldownTimer - Time.DeltaTime);
        }
        if (bannerFailedToLoad)
        {
            bannerLoadCooldownTimer -= Time.DeltaTime;
            if (bannerLoadCooldownTimer <= 0f)
            {
                // Cleared before the new load, so one failure leads to one retry and a failure
                // reported during that load is not wiped out.
                bannerFailedToLoad = false;
                bannerLoaded = false;
                LoadBannerThroughNextNetwork(advance: true);
            }
        }
    }

    protected override void OnApplicationPause(bool paused) => client?.OnApplicationPause(paused);

    // ----- rewarded videos -----

    public bool IsRewardedVideoAvailable(bool force) => client != null && client.IsRewardedVideoAvailable();

    /// <summary>
    /// The callback runs inside this call when no video is ready; otherwise it runs later, from a
    /// listener event, from Update or from the next request.
    /// </summary>
    public void ShowRewardedAd(string sPlace, RewardedAdFinishedCallback cbFunction, bool force)
    {
        if (adCallbackFunction != null)
        {
            // One request at a time: the earlier caller still gets its one answer.
            Debug.Log("AdSystem: a rewarded request is still pending for " + rewardedPlace + "; it is answered false");
            // Must run before rewardedPlace is overwritten, because Answer passes the earlier
            // request's place to its callback.
            Answer(false);
        }
        rewardedPlace = sPlace;
        rewardedAdRewarded = false;
        bool shown = false;
        foreach (AdNetworkConfig n in networkOrder)
        {
            if (n.id != AdNetwork.MEDIATION || client == null)
            {
                continue;
            }
            if (client.IsRewardedVideoAvailable())
            {
                // Stored before the show call, so an event raised during that call already finds
                // the request.
                adCallbackFunction = cbFunction;
                rewardedShowRequested = true;
                Debug.Log("AdSystem: mediation shows a rewarded video");
                client.ShowRewardedVideo();
                shown = true;
                break;
            }
        }
        if (!shown)
        {
            Debug.Log("AdSystem: no rewarded video ready for " + sPlace);
            // The request was never stored, so the callback is called directly. The place is reset
            // first, so a new request made inside the callback keeps its own.
            rewardedPlace = "unknown";
            cbFunction(false, sPlace);
        }
    }

    /// <summary>
    /// Copies the callback and place, clears the request, and only then calls back. The callback
    /// may therefore start another request without having it wiped, and the same request cannot be
    /// answered twice.
    /// </summary>
    private void Answer(bool success)
    {
        RewardedAdFinishedCallback? cb = adCallbackFunction;
        string place = rewardedPlace;
        ResetRewardedRequest();
        cb?.Invoke(success, place);
    }

    /// <summary>
    /// Clearing both the open flag and the timer is what makes RewardedVideoRewarded ignore a late
    /// reward of this video, even when a new request is already pending but not yet opened.
    /// </summary>
    private void ResetRewardedRequest()
    {
        adCallbackFunction = null;
        rewardedAdOpen = false;
        rewardedAdRewarded = false;
        rewardedAdTimeoutTimer = 0f;
        rewardedPlace = "unknown";
        rewardedShowRequested = false;
    }

    void IAdMediationListener.RewardedVideoOpened()
    {
        LogPlaceEvent(AnalyticsEvents.showad_rewarded, rewardedPlace);
        rewardedAdOpen = true;
        rewardedShowRequested = false;
    }

    void IAdMediationListener.RewardedVideoRewarded()
    {
        LogPlaceEvent(AnalyticsEvents.rewardedad_rewarded, rewardedPlace);
        if (adCallbackFunction == null)
        {
            Debug.Log("AdSystem: reward arrived with no request pending");
            return;
        }
        if (!rewardedAdOpen && rewardedAdTimeoutTimer <= 0f)
        {
            // Neither on screen nor in its wait after the close: this reward is an earlier video's.
            Debug.Log("AdSystem: reward of an earlier video ignored");
            return;
        }
        // While the video is open the reward is only noted and RewardedVideoClosed answers. If it
        // has already closed, the request is in its wait and is answered at once.
        rewardedAdRewarded = true;
        if (!rewardedAdOpen)
        {
            Answer(true);
        }
    }

    /// <summary>
    /// Watching the placeholder to its end sends the reward before this event, so the answer is
    /// true here. Closing it early sends no reward, so the wait starts and Update answers false
    /// after 2 seconds by default.
    /// </summary>
    void IAdMediationListener.RewardedVideoClosed()
    {
        if (!rewardedAdOpen && rewardedShowRequested)
        {
            // Closed without having opened: nothing of this request was on screen.
            rewardedShowRequested = false;
        }
        rewardedAdOpen = false;
        if (adCallbackFunction != null)
        {
            if (rewardedAdRewarded)
            {
                Answer(true);
            }
            else
            {
                // The timeout must be above zero: Update only counts down a positive timer, so
                // with 0 the request would stay pending.
                rewardedAdTimeoutTimer = rewardedAdTimeoutInSeconds;
            }
        }
        ResendScreenView();
    }

    void IAdMediationListener.RewardedVideoShowFailed(string error)
    {
        Debug.Log("AdSystem: rewarded video failed to show: " + error);
        if (adCallbackFunction != null)
        {
            Answer(false);
        }
        ResendScreenView();
    }

    void IAdMediationListener.RewardedVideoAvailabilityChanged(bool available)
    {
    }

    void IAdMediationListener.RewardedVideoStarted()
    {
    }

    void IAdMediationListener.RewardedVideoEnded()
    {
    }

    // ----- interstitials -----

    void IAds.ShowInterstitial(string place) => ShowInterstitial(place);

    /// <summary>
    /// True means the client was asked to show an ad, not that one appeared. If none is ready, a
    /// load is started and a later call can succeed.
    /// </summary>
    public bool ShowInterstitial(string sPlace)
    {
        interstitialPlace = sPlace;
        foreach (AdNetworkConfig n in networkOrder)
        {
            if (n.id != AdNetwork.MEDIATION || client == null)
            {
                continue;
            }
            if (client.IsInterstitialReady())
            {
                // Tested after readiness, so a missing ad is loaded even during the cooldown. With
                // 120.7 seconds left this logs 120 and returns false.
                if (interstitialCooldownTimer > 0f)
                {
                    Debug.Log("AdSystem: on cooldown, left:" + ((int)interstitialCooldownTimer).ToString(CultureInfo.InvariantCulture) + " sec");
                    return false;
                }
                Debug.Log("AdSystem: mediation shows an interstitial");
                client.ShowInterstitial();
                return true;
            }
            Debug.Log("AdSystem: mediation loads an interstitial");
            client.LoadInterstitial();
        }
        return false;
    }

    void IAdMediationListener.InterstitialOpened()
    {
        LogPlaceEvent(AnalyticsEvents.showad_interstitial, interstitialPlace);
        interstitialAdOpen = true;
        interstitialPlace = "unknown";
    }

    void IAdMediationListener.InterstitialClosed()
    {
        // Loads the next ad right away, so it can be ready by the time the cooldown ends.
        client?.LoadInterstitial();
        // The cooldown runs from the close, and only for an ad that really opened.
        if (interstitialAdOpen)
        {
            interstitialAdOpen = false;
            interstitialCooldownTimer = interstitialCooldown;
        }
        ResendScreenView();
    }

    /// <summary>
    /// The cooldown is left alone, so a failed show costs the next request no extra wait.
    /// </summary>
    void IAdMediationListener.InterstitialShowFailed(string error)
    {
        Debug.Log("AdSystem: interstitial failed to show: " + error);
        ResendScreenView();
    }

    void IAdMediationListener.InterstitialReady()
    {
    }

    void IAdMediationListener.InterstitialLoadFailed(string error)
    {
    }

    void IAdMediationListener.InterstitialShowSucceeded()
    {
    }

    void IAdMediationListener.InterstitialClicked()
    {
    }

    // ----- impressions -----

    void IAdMediationListener.ImpressionDataReady(AdImpression impression)
    {
        Debug.Log("AdSystem: impression " + impression);
        // Without a revenue, as with the placeholder, the impression is only written to the log. A
        // revenue of 0 is not null and is still reported.
        if (impression.Revenue is not double revenue || FirebaseSystem.Instance is not { } firebase || firebase.Client == null)
        {
            return;
        }
        firebase.Client.Analytics.LogEvent(AnalyticsEvents.ad_impression,
            Cloud.Client.AnalyticsParam.Of("ad_platform", client?.PlatformName ?? ""),
            Cloud.Client.AnalyticsParam.Of("ad_source", impression.AdNetwork),
            Cloud.Client.AnalyticsParam.Of("ad_unit_name", impression.AdUnit),
            Cloud.Client.AnalyticsParam.Of("ad_format", impression.InstanceName),
            Cloud.Client.AnalyticsParam.Of("currency", "USD"),
            Cloud.Client.AnalyticsParam.Of("value", revenue));
        // The invariant culture keeps a point in the price, such as 0.0125, whatever the device's
        // language.
        InstallAttribution.TrackEvent(string.Create(CultureInfo.InvariantCulture,
            $"ad_view type:{impression.AdUnit} network:{impression.AdNetwork} mediation:{client?.PlatformName} placement:{impression.InstanceName} price:{revenue} currency:USD"));
    }

    // ----- banner -----

    public void ShowBanner()
    {
        // The first call loads the banner; later calls just display it again.
        if (!bannerFirstLoadCalled)
        {
            LoadBannerThroughNextNetwork(advance: false);
        }
        else
        {
            client?.DisplayBanner();
        }
        bannerVisible = true;
    }

    public void HideBanner()
    {
        client?.HideBanner();
        bannerVisible = false;
    }

    public bool IsBannerVisible() => bannerVisible && bannerLoaded;

    private void LoadBannerThroughNextNetwork(bool advance)
    {
        if (advance)
        {
            nextBannerService = (nextBannerService + 1) % (int)AdNetwork._COUNT;
        }
        // Moves on to the MEDIATION entry, at index 2. The first load steps 0, 1, 2; a retry
        // advances from 2 to 0 and steps to 2 again. The bound on i ends the search if the table
        // has no such entry.
        for (int i = 0; i < (int)AdNetwork._COUNT && networkOrder[nextBannerService].id != AdNetwork.MEDIATION; i++)
        {
            nextBannerService = (nextBannerService + 1) % (int)AdNetwork._COUNT;
        }
        client?.LoadBanner();
        bannerFirstLoadCalled = true;
        bannerVisible = true;
    }

    void IAdMediationListener.BannerLoaded()
    {
        bannerFailedToLoad = false;
        bannerLoaded = true;
        // HideBanner was called while the load was still running, so the banner that has now
        // arrived is hidden again.
        if (!bannerVisible)
        {
            HideBanner();
        }
    }

    void IAdMediationListener.BannerLoadFailed(string error)
    {
        // Only marks the failure; Update makes the new attempt, outside this event.
        bannerFailedToLoad = true;
        bannerLoaded = false;
    }

    void IAdMediationListener.BannerClicked()
    {
    }

    void IAdMediationListener.BannerScreenPresented()
    {
    }

    void IAdMediationListener.BannerScreenDismissed()
    {
    }

    void IAdMediationListener.BannerLeftApplication()
    {
    }

    /// <summary>
    /// Does nothing while there is no FirebaseSystem instance, so ads work without analytics.
    /// </summary>
    private static void LogPlaceEvent(string name, string place) => FirebaseSystem.Instance?.AnalyticsLogEvent(name, "place", place);

    private static void ResendScreenView() => FirebaseSystem.Instance?.ResendCurrentScreenView();
}
