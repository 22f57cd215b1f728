/*
 * Runs the ad manager with its placeholder client on a headless host, and checks what is drawn,
 * when the game pauses and resumes, and what answer the asker gets. Most tests use World, whose
 * host advances a quarter of a second a step, so a few steps cover a whole ad. The drawing test
 * builds its own host instead, because it starts from the title scene with developer options and
 * counts pictures frame by frame. Ads are asked for first and the host stepped afterwards, since
 * the pause, the countdown and the reward all need frames to pass.
 */
using Game.Core;
using Game.Scenes;
using Game.Tests.Support;
using Platform.Rendering;

namespace Game.Tests.Core.Ads;

/// <summary>The desktop's placeholder ads, driven through the real ad manager.</summary>
public class AdPlaceholderTests
{
    /// <summary>Records what the game hears while an ad covers it, and on which thread.</summary>
    private sealed class PauseProbe : Behaviour
    {
        /// <summary>
        /// Kept in order, so a test can compare the whole sequence and notice a doubled or missing
        /// pause.
        /// </summary>
        public readonly List<string> Heard = new();

        protected override void OnApplicationPause(bool paused) => Heard.Add(paused ? "paused" : "resumed");
    }

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = GameHost.Create(0.25f);
        public readonly AdSystem Ads;
        public readonly PauseProbe Probe;
        /// <summary>
        /// Thread and frame are read inside the callback, so they tell where and when the answer
        /// arrived, not when the test looked.
        /// </summary>
        public readonly List<(bool Ok, string Place, bool OnEngineThread, int Frame)> Answers = new();

        public World(bool available = true)
        {
            // The switch is static and outlives a world, so it is set anew here, and before the
            // AdSystem is added so that the system starts under it.
            AdPlaceholderClient.Available = available;
            Ads = new GameObject("AdSystem").AddComponent<AdSystem>();
            Probe = new GameObject("probe").AddComponent<PauseProbe>();
            // Gives both new components a frame before the test acts.
            Host.Step();
        }

        public AdPlaceholderClient Client => (AdPlaceholderClient)Ads.MediationClient!;

        public void Request(string place) =>
            Ads.ShowRewardedAd(place, (ok, p) => Answers.Add((ok, p, Host.Engine.IsEngineThread, Host.Frame)), false);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Counts the draws of the placeholder's picture in each frame.</summary>
    private sealed class PictureCounter : NullGraphicsDevice
    {
        /// <summary>
        /// Starts again from zero in BeginFrame, so after a host step it holds the count of the
        /// frame just drawn.
        /// </summary>
        public int Draws;

        public override void BeginFrame()
        {
            base.BeginFrame();
            Draws = 0;
        }

        public override void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) => Count(texture);

        public override void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) => Count(texture);

        private void Count(Texture2D texture)
        {
            // Both ways of drawing a texture end here, and the name keeps the rest of the scene
            // out of the count.
            if (texture.Name == "ad_placeholder")
            {
                Draws++;
            }
        }
    }

    /// <summary>
    /// The placeholder must be drawn exactly once in each frame it lives, through the change of
    /// scene. Its length is counted at 60 frames a second with two frames of leeway: an ad of 2
    /// seconds should show for 120 frames, so 118 to 122 pass.
    /// </summary>
    [Theory]
    [InlineData("rewarded", AdPlaceholderClient.RewardedSeconds)]
    [InlineData("interstitial", AdPlaceholderClient.InterstitialSeconds)]
    public void AnAdAskedForOnTheTitlesFirstFrameIsDrawnUntilItEndsThoughTheWorldComesInMeanwhile(string kind, float seconds)
    {
        using HeadlessHost host = GameHost.Create(screenSize: (1600, 900));
        Application.IsDeveloperMode = true;
        // The request is in the options before the title scene loads, so that its first frame can
        // already act on it.
        ProgramOptions.Current = ProgramOptions.Parse(new[] { "--dev", "--ad-request", kind });
        var device = new PictureCounter();
        // Installed before the first step, so that the placeholder's first frame is counted too.
        host.Engine.Graphics = device;
        host.LoadScene(TitleScreenScene.Name);
        host.Step();
        AdPlaceholderScreen screen = Assert.IsType<AdPlaceholderScreen>(((AdPlaceholderClient)AdSystem.Instance!.MediationClient!).Showing);
        Assert.Equal(kind == "rewarded", screen.IsRewarded);

        bool worldCameIn = false;
        int shown = 0;
        while (EngineObject.IsAlive(screen))
        {
            // Looks at the frame already drawn before stepping to the next one, so the first pass
            // covers the title's first frame and shown ends as the number of frames with the
            // picture.
            Assert.True(device.Draws == 1, $"frame {host.Frame} drew the placeholder's picture {device.Draws} times");
            shown++;
            host.Step();
            // Latched, because the world only has to have been the active scene at some step while
            // the placeholder was up.
            worldCameIn |= SceneManager.ActiveScene.Name == MetaScene.Name;
            // Ends the loop with a failure if the placeholder stays alive.
            Assert.True(shown < 600, "the placeholder never ended");
        }
        // The title swaps its scene for the world while the placeholder is up: that is the case at stake.
        Assert.True(worldCameIn);
        Assert.InRange(shown, (int)(seconds * 60f) - 2, (int)(seconds * 60f) + 2);
        // Its destruction completes at the end of the frame it ended in; the frame after shows none of it.
        host.Step();
        Assert.Equal(0, device.Draws);
        if (kind == "rewarded")
        {
            Assert.Contains("AdSystem: developer request developer answered True", host.Log);
        }
    }

    [Fact]
    public void AWatchedPlaceholderPaysAfterItsCountdownWithTheGamePausedMeanwhile()
    {
        using var w = new World();
        int start = w.Host.Frame;
        w.Request("get_oxygen");
        AdPlaceholderScreen screen = Assert.IsType<AdPlaceholderScreen>(w.Client.Showing);
        Assert.True(screen.IsRewarded);
        // Asking must not pay: the answer is due only after the countdown.
        Assert.Empty(w.Answers);
        w.Host.Step();
        Assert.True(w.Ads.rewardedAdOpen);
        Assert.Equal(new[] { "paused" }, w.Probe.Heard);
        // While one ad is open, no further video is on offer.
        Assert.False(w.Ads.IsRewardedVideoAvailable(false));

        w.Host.StepSeconds(3.5f);
        (bool ok, string place, bool onEngine, int frame) = Assert.Single(w.Answers);
        Assert.True(ok);
        Assert.Equal("get_oxygen", place);
        Assert.True(onEngine);
        // At a quarter of a second a step, 12 to 14 frames are 3 to 3.5 seconds after the request.
        Assert.InRange(frame - start, 12, 14);
        Assert.Equal(new[] { "paused", "resumed" }, w.Probe.Heard);
        Assert.Null(EngineObject.FindObjectOfType<AdPlaceholderScreen>());
        Assert.Contains(w.Host.Log, l => l.Contains("revenue:none", StringComparison.Ordinal));
    }

    [Fact]
    public void ClosingEarlyPaysNothingAfterTheWait()
    {
        using var w = new World();
        w.Request("shop_coin_pack");
        // Two steps are half a second, well before the countdown would end.
        w.Host.Step(2);
        w.Client.Showing!.CloseButton!.OnClick.Invoke();
        w.Host.Step();
        Assert.Equal(new[] { "paused", "resumed" }, w.Probe.Heard);
        // The game resumes in the step after closing, but the refusal comes later. The asker still
        // gets exactly one answer, with Ok false.
        Assert.Empty(w.Answers);
        w.Host.StepSeconds(2.5f);
        Assert.Equal(new[] { (false, "shop_coin_pack") }, w.Answers.Select(a => (a.Ok, a.Place)));
    }

    [Fact]
    public void SwitchedOffThereIsNoVideoAndTheAnswerIsImmediate()
    {
        using var w = new World(available: false);
        Assert.False(w.Ads.IsRewardedVideoAvailable(false));
        w.Request("extraglimmets");
        // Read without a step in between, so the refusal must arrive within the request itself.
        Assert.Equal(new[] { (false, "extraglimmets") }, w.Answers.Select(a => (a.Ok, a.Place)));
        Assert.Null(w.Client.Showing);
        // With the cooldown run out, the refusal below can only come from the ads being switched
        // off.
        w.Ads.interstitialCooldownTimer = 0f;
        Assert.False(w.Ads.ShowInterstitial("after_win"));
    }

    [Fact]
    public void TheInterstitialPlaceholderEndsAfterTwoSecondsAndStartsTheCooldown()
    {
        using var w = new World();
        w.Ads.interstitialCooldownTimer = 0f;
        Assert.True(w.Ads.ShowInterstitial("after_win"));
        AdPlaceholderScreen screen = w.Client.Showing!;
        Assert.False(screen.IsRewarded);
        Assert.NotNull(screen.CloseButton);
        w.Host.Step();
        Assert.True(w.Ads.interstitialAdOpen);
        w.Host.StepSeconds(2.5f);
        Assert.False(w.Ads.interstitialAdOpen);
        // The cooldown is already counting down from 300 when it is read, as the ad ends before
        // the 2.5 seconds are over, hence up to one second of leeway.
        Assert.InRange(w.Ads.interstitialCooldownTimer, 299f, 300f);
        Assert.Equal(new[] { "paused", "resumed" }, w.Probe.Heard);
    }

    [Fact]
    public void TheCaptionHasItsOwnTextInEnglishAndGerman()
    {
        using var w = new World();
        var texts = new List<string>();
        foreach (string language in new[] { "English", "German" })
        {
            Platform.Localization.LocalizationManager.CurrentLanguage = language;
            texts.Add(Platform.Localization.LocalizationManager.GetTranslation(AdPlaceholderScreen.RewardedCaptionTerm));
        }
        // A text equal to its term does not count as a translation, and the two languages must
        // differ, so English wording reused for German fails as well.
        Assert.DoesNotContain(AdPlaceholderScreen.RewardedCaptionTerm, texts);
        Assert.Equal(2, texts.Distinct().Count());
    }
}
