/*
 * Checks the oxygen booster where the player meets it: the offer tab on the preparation popup, the
 * price shown there, and the countdown while it runs. Tests set the saved progress as the
 * FlowWorld is built, join a fake ad client where an ad matters, open the popup and step the host
 * a frame so the panel can settle. The booster's state rests on one saved moment,
 * oxygenBoosterStart, read against the world's clock. A test that joins the ad seam also disposes
 * it.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Core.Ads;

namespace Game.Tests.Flow;

/// <summary>The oxygen booster beside the pre-level popup: when it is offered, what it costs, and that it survives a restart.</summary>
public class OfferPanelTests
{
    /// <summary>
    /// Reads the same as the UTC noon that the half-hour test puts on the clock, so an age of 0
    /// there means just started; moving one without the other shifts every age in that theory. The
    /// restart test sets no clock and counts on the world beginning at this moment.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    /// <summary>An ad system whose fake mediation has a video ready or not.</summary>
    private static (FakeMediation Client, IDisposable Seam) Ads(FlowWorld w, bool ready)
    {
        var client = new FakeMediation { VideoReady = ready };
        // Joined before the AdSystem component is added, so that the system gets this client when
        // it asks for one. The caller owns the returned seam and must dispose it.
        IDisposable seam = AdMediation.Seam.Join(() => client);
        new GameObject("AdSystem").AddComponent<AdSystem>();
        w.Host.Step();
        return (client, seam);
    }

    private static OfferPanel Offer(FlowWorld w) => w.Popup.offerPanel!.GetComponent<OfferPanel>()!;

    /// <summary>
    /// Stored levels count from zero, so 5 is the sixth level. 4 is refused even with a video
    /// ready, and 5 is refused without one.
    /// </summary>
    [Theory]
    [InlineData(4, true, false)]
    [InlineData(5, true, true)]
    [InlineData(5, false, false)]
    public void TheOfferComesFromTheSixthLevelOnAndOnlyWithAnAdReady(int level, bool ready, bool offered)
    {
        using var w = new FlowWorld(p => p.level = level);
        (_, IDisposable seam) = Ads(w, ready);
        using (seam)
        {
            w.Popup.OpenPreparation(Preparation.GameType.STORY);
            w.Host.Step();
            OfferPanel offer = Offer(w);
            Assert.Equal(offered, offer.isOpen);
            // Offered is not the same as running: no ad has been watched, so the price below stays
            // at 20 even in the row where the tab is open.
            Assert.False(offer.isOfferActive);
            Assert.Equal(offered, offer.offerButton!.ActiveInHierarchy);
            Assert.Equal("20", w.Popup.playStoryCost!.Value);
        }
    }

    /// <summary>
    /// The limits are 1800 and 86400 seconds. At 1799 the price is still halved and at 1800 it is
    /// full again; at 43200 the tab stays hidden though a video is ready; at 86401 it is back as a
    /// mere offer. The day counts from the booster's start, not its end.
    /// </summary>
    [Theory]
    // seconds since the booster started: price, panel shown, running
    [InlineData(0, 10, true, true)]
    [InlineData(29 * 60 + 59, 10, true, true)]
    [InlineData(30 * 60, 20, false, false)]
    [InlineData(12 * 3600, 20, false, false)]
    [InlineData(24 * 3600 + 1, 20, true, false)]
    public void TheBoosterRunsHalfAnHourAndIsOfferedAgainADayAfterItStarted(int seconds, int price, bool shown, bool running)
    {
        using var w = new FlowWorld(p =>
        {
            p.level = 5;
            p.oxygenBoosterStart = Start;
        });
        (_, IDisposable seam) = Ads(w, true);
        using (seam)
        {
            w.Clock.UtcNow = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc).AddSeconds(seconds);
            w.Popup.OpenPreparation(Preparation.GameType.STORY);
            w.Host.Step();
            OfferPanel offer = Offer(w);
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Popup.playStoryCost!.Value);
            Assert.Equal(price, w.Popup.currentOxygenCost);
            Assert.Equal(shown, offer.GameObject.ActiveSelf);
            Assert.Equal(running, offer.isOfferActive);
            Assert.Equal(running, offer.offerTimer!.GameObject.ActiveSelf);
            if (seconds == 29 * 60 + 59)
            {
                Assert.Equal("00:00:01", offer.offerTimer.Value);
                // the booster ends while the popup is open: the price follows at once and the tab goes
                w.Clock.Advance(TimeSpan.FromSeconds(1));
                w.Host.Step(2);
                Assert.Equal("20", w.Popup.playStoryCost.Value);
                Assert.False(offer.GameObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void ABoosterStartedBeforeARestartStillHalvesThePriceWithNoAdReady()
    {
        using var w = new FlowWorld(p =>
        {
            // Too low a level for the offer, and no ad client is joined, so the halved price can
            // only come from the saved start.
            p.level = 2;
            p.oxygenBoosterStart = Start.AddMinutes(-10);
        });
        // Enough for a price of 10 but not for 20, so the play going through proves the discount
        // is charged and not just shown: 15 - 10 = 5.
        w.Progress.oxygen = 15;
        w.Popup.OpenPreparation(Preparation.GameType.STORY);
        w.Host.Step();
        Assert.Equal("10", w.Popup.playStoryCost!.Value);
        Assert.Equal("00:20:00", Offer(w).offerTimer!.Value);
        w.Popup.OnPlayButton();
        Assert.Equal(5, w.Progress.oxygen);

        // the failure popup prices its play the same way
        Preparation fail = w.Results.preparationPopup!;
        fail.OpenPreparation(Preparation.GameType.STORY_FAIL);
        Assert.Equal(10, fail.currentOxygenCost);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWatchedAdStartsTheBoosterAndSavesItAFailedOneChangesNothing(bool success)
    {
        using var w = new FlowWorld(p => p.level = 7);
        (FakeMediation client, IDisposable seam) = Ads(w, true);
        using (seam)
        {
            DateTime before = w.Progress.oxygenBoosterStart;
            w.Popup.OpenPreparation(Preparation.GameType.STORY);
            w.Host.Step();
            OfferPanel offer = Offer(w);
            offer.offerButton!.GetComponent<Platform.UI.Button>()!.OnClick.Invoke();
            Assert.Equal(1, client.RewardedShows);
            // The client's callbacks are raised by hand in the order opened, rewarded, closed. The
            // failed run leaves out only the reward, so closing a video must not start the booster
            // by itself.
            client.L.RewardedVideoOpened();
            if (success)
            {
                client.L.RewardedVideoRewarded();
            }
            client.L.RewardedVideoClosed();
            w.Host.StepSeconds(1f);
            // The clock has moved on by about a second since the reward, hence the two seconds of
            // tolerance.
            Assert.Equal(success ? w.Save.GetCurrentDateTime() : before, w.Progress.oxygenBoosterStart, TimeSpan.FromSeconds(2));
            Assert.Equal(success ? "10" : "20", w.Popup.playStoryCost!.Value);
            Assert.Equal(success, offer.isOfferActive);
            Assert.Equal(success ? 10 : 20, w.Popup.currentOxygenCost);
            Assert.Equal(w.Progress.oxygenBoosterStart, w.Disk.oxygenBoosterStart, TimeSpan.FromSeconds(1));
            Assert.Equal(success, w.Host.Log.Any(l => l.StartsWith("Oxygen booster started on: ", StringComparison.Ordinal)));
        }
    }
}
