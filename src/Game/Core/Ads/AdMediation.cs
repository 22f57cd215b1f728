using Platform.Services;

namespace Game.Core;

/// <summary>What the mediation client reports of one shown ad; the revenue is absent when the network gives none.</summary>
public sealed record AdImpression(string AdNetwork, string AdUnit, string InstanceName, double? Revenue)
{
    public override string ToString() =>
        "network:" + AdNetwork + " unit:" + AdUnit + " instance:" + InstanceName + " revenue:" +
        (Revenue?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
}

/// <summary>The mediation client's events, delivered on the main thread.</summary>
public interface IAdMediationListener
{
    void RewardedVideoOpened();
    void RewardedVideoClosed();
    void RewardedVideoAvailabilityChanged(bool available);
    void RewardedVideoStarted();
    void RewardedVideoEnded();
    void RewardedVideoRewarded();
    void RewardedVideoShowFailed(string error);
    void InterstitialReady();
    void InterstitialLoadFailed(string error);
    void InterstitialOpened();
    void InterstitialShowSucceeded();
    void InterstitialShowFailed(string error);
    void InterstitialClicked();
    void InterstitialClosed();
    void BannerLoaded();
    void BannerLoadFailed(string error);
    void BannerClicked();
    void BannerScreenPresented();
    void BannerScreenDismissed();
    void BannerLeftApplication();
    void ImpressionDataReady(AdImpression impression);
}

/// <summary>The ad-mediation client: one client serves every network of the ad table.</summary>
public interface IAdMediationClient
{
    /// <summary>The client's platform name, sent with impressions.</summary>
    string PlatformName { get; }

    void SetListener(IAdMediationListener listener);

    void Init(string appKey, params string[] adUnits);

    void ValidateIntegration();

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    /// <summary>Loads a banner of the smart size at the bottom of the screen.</summary>
    void LoadBanner();

    void DisplayBanner();

    void HideBanner();

    void OnApplicationPause(bool paused);
}

/// <summary>
/// Which mediation client the ad manager makes at its start: the desktop's placeholder ads unless a
/// test joins its own maker first.
/// </summary>
public static class AdMediation
{
    public static readonly ServiceSeam<Func<IAdMediationClient>> Seam = new(() => new AdPlaceholderClient());

    public static IAdMediationClient CreateClient() => Seam.Current();
}
