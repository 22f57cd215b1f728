using Game.Core;
using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Core.Ads;

/// <summary>A mediation client whose events the test raises itself, in any order a network may send them.</summary>
internal sealed class FakeMediation : IAdMediationClient
{
    public IAdMediationListener L = null!;
    public bool VideoReady = true;
    public bool InterstitialReady = true;
    public int RewardedShows;
    public int InterstitialShows;
    public int InterstitialLoads;
    public readonly List<bool> Pauses = new();

    public string PlatformName => "fake";

    public void SetListener(IAdMediationListener listener) => L = listener;

    public void Init(string appKey, params string[] adUnits)
    {
    }

    public void ValidateIntegration()
    {
    }

    public void LoadInterstitial() => InterstitialLoads++;

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowInterstitial() => InterstitialShows++;

    public bool IsRewardedVideoAvailable() => VideoReady;

    public void ShowRewardedVideo() => RewardedShows++;

    public void LoadBanner()
    {
    }

    public void DisplayBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void OnApplicationPause(bool paused) => Pauses.Add(paused);
}

/// <summary>An ad manager on a fake client, with every answer to a rewarded request recorded.</summary>
internal sealed class AdWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeMediation Client = new();
    public readonly AdSystem Ads;
    public readonly List<(bool Ok, string Place)> Answers = new();
    private readonly IDisposable _join;

    public AdWorld(float frameTime = 0.25f)
    {
        Host = GameHost.Create(frameTime);
        _join = AdMediation.Seam.Join(() => Client);
        Ads = new GameObject("AdSystem").AddComponent<AdSystem>();
        Host.Step();
    }

    public void Request(string place) => Ads.ShowRewardedAd(place, (ok, p) => Answers.Add((ok, p)), false);

    public void Dispose()
    {
        _join.Dispose();
        Host.Dispose();
    }
}

public class AdSystemTests
{
    [Fact]
    public void NoVideoReadyAnswersFalseBeforeTheRequestReturns()
    {
        using var w = new AdWorld();
        w.Client.VideoReady = false;
        w.Request("get_oxygen");
        Assert.Equal(new[] { (false, "get_oxygen") }, w.Answers);
        Assert.Equal(0, w.Client.RewardedShows);
        Assert.Null(w.Ads.adCallbackFunction);
        Assert.Equal("unknown", w.Ads.rewardedPlace);
    }

    [Theory]
    // Seconds after a close without reward at which the reward arrives; what the request hears.
    [InlineData(1f, true)]
    [InlineData(3f, false)]
    public void ARewardAfterTheCloseCountsOnlyWithinItsWait(float rewardAfter, bool paid)
    {
        using var w = new AdWorld();
        w.Request("extraglimmets");
        w.Client.L.RewardedVideoOpened();
        w.Client.L.RewardedVideoClosed();
        w.Host.StepSeconds(MathF.Min(rewardAfter, 2f) - 0.25f);
        Assert.Empty(w.Answers);
        w.Host.StepSeconds(rewardAfter - (MathF.Min(rewardAfter, 2f) - 0.25f));
        w.Client.L.RewardedVideoRewarded();
        w.Host.StepSeconds(3f);
        Assert.Equal(new[] { (paid, "extraglimmets") }, w.Answers);
    }

    [Fact]
    public void ALateRewardDoesNotPayANewerRequestWhoseVideoHasNotOpened()
    {
        using var w = new AdWorld();
        w.Request("get_oxygen");
        w.Client.L.RewardedVideoOpened();
        w.Client.L.RewardedVideoClosed();
        w.Host.StepSeconds(2f);
        w.Request("shop_coin_pack");
        // The first video's reward turns up now, before the second video opened.
        w.Client.L.RewardedVideoRewarded();
        Assert.Equal(new[] { (false, "get_oxygen") }, w.Answers);

        w.Client.L.RewardedVideoOpened();
        w.Client.L.RewardedVideoClosed();
        w.Host.StepSeconds(2.5f);
        Assert.Equal(new[] { (false, "get_oxygen"), (false, "shop_coin_pack") }, w.Answers);
    }

    [Fact]
    public void ARewardWhileOpenAnswersTrueAtTheCloseOnce()
    {
        using var w = new AdWorld();
        w.Request("conchireroll");
        w.Client.L.RewardedVideoOpened();
        w.Client.L.RewardedVideoRewarded();
        Assert.Empty(w.Answers);
        w.Client.L.RewardedVideoClosed();
        w.Client.L.RewardedVideoRewarded();
        w.Host.StepSeconds(3f);
        Assert.Equal(new[] { (true, "conchireroll") }, w.Answers);
    }

    [Fact]
    public void ASecondRequestWhilePendingAnswersTheFirstWithFalse()
    {
        using var w = new AdWorld();
        w.Request("get_oxygen");
        w.Request("ad_skip_level");
        Assert.Equal(new[] { (false, "get_oxygen") }, w.Answers);
        w.Client.L.RewardedVideoOpened();
        w.Client.L.RewardedVideoRewarded();
        w.Client.L.RewardedVideoClosed();
        Assert.Equal(new[] { (false, "get_oxygen"), (true, "ad_skip_level") }, w.Answers);
    }

    [Fact]
    public void AShowFailureAnswersFalseOnce()
    {
        using var w = new AdWorld();
        w.Request("extra_reward_chest");
        w.Client.L.RewardedVideoShowFailed("no fill");
        w.Host.StepSeconds(3f);
        Assert.Equal(new[] { (false, "extra_reward_chest") }, w.Answers);
    }

    [Fact]
    public void TheFirstInterstitialWaitsOutTheCooldownFromStart()
    {
        using var w = new AdWorld(frameTime: 0.3f);
        // One frame of 0.3 s has passed since the start: 299.7 s are left.
        Assert.False(w.Ads.ShowInterstitial("after_win"));
        Assert.Contains("AdSystem: on cooldown, left:299 sec", w.Host.Log);
        Assert.Equal(0, w.Client.InterstitialShows);
    }

    [Fact]
    public void OnlyAnInterstitialThatOpenedStartsTheCooldown()
    {
        using var w = new AdWorld();
        w.Ads.interstitialCooldownTimer = 0f;
        Assert.True(w.Ads.ShowInterstitial("after_win"));
        w.Client.L.InterstitialShowFailed("broken");
        w.Client.L.InterstitialClosed();
        Assert.Equal(0f, w.Ads.interstitialCooldownTimer);
        Assert.True(w.Ads.ShowInterstitial("zen_continue"));

        w.Client.L.InterstitialOpened();
        w.Client.L.InterstitialClosed();
        Assert.Equal(300f, w.Ads.interstitialCooldownTimer);
        Assert.False(w.Ads.ShowInterstitial("after_win"));
        Assert.Equal(2, w.Client.InterstitialShows);
    }

    [Fact]
    public void NoInterstitialReadyAsksForALoadAndAnswersFalse()
    {
        using var w = new AdWorld();
        w.Ads.interstitialCooldownTimer = 0f;
        w.Client.InterstitialReady = false;
        int loads = w.Client.InterstitialLoads;
        Assert.False(w.Ads.ShowInterstitial("after_win"));
        Assert.Equal(loads + 1, w.Client.InterstitialLoads);
    }

    [Fact]
    public void AnImpressionWithoutRevenueReportsNothing()
    {
        using var w = new AdWorld();
        w.Client.L.ImpressionDataReady(new AdImpression("net", "rewarded_video", "inst", null));
        Assert.Contains(w.Host.Log, l => l.StartsWith("AdSystem: impression", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Host.Log, l => l.StartsWith("InstallAttribution", StringComparison.Ordinal));
    }

    [Fact]
    public void TheManagerStaysAcrossLoadsAndAReloadedCopyRemovesItself()
    {
        using var w = new AdWorld();
        w.Host.LoadScene(TitleScreenScene.Name);
        w.Host.Step(2);
        Assert.Same(w.Ads, AdSystem.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdSystem>());
        Assert.True(Neighbours.Ads.IsPresent);
        Assert.True(Neighbours.Ads.Current.IsRewardedVideoAvailable(false));
    }
}
