/*
 * Plays a level into failure inside a FlowWorld and checks what each offer on the results costs,
 * what it gives and which offers remain afterwards. The private helpers build on one another:
 * InLevel reaches a running board, ToRetryScreen fails it, and ToFailurePopup gives up from there.
 * Advert tests also call Ads to join a fake mediation client and Answer to play that client's
 * callbacks. Balances are written straight into w.Progress, and w.Disk is read where the change
 * must have been saved too.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Core.Ads;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The results' offers: five more glimmets after a first loss, the oxygen popup of the failure popup, and the popups into the shop.</summary>
public class ResultsOffersTests
{
    /// <summary>
    /// Takes the world from the hub into a puzzle. The optional shape callback is handed to
    /// FlowWorld, so a test can change the setup before any level is entered.
    /// </summary>
    private static FlowWorld InLevel(Action<SaveSystem.ProgressData>? shape = null)
    {
        var w = new FlowWorld(shape);
        w.PlayFromHub();
        w.EnterPuzzle();
        // The board is handed over only after glimmet_lock has dropped below zero, so callers fail
        // the level after that point and not during the entry.
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        return w;
    }

    /// <summary>
    /// Fails the level by setting the board's flag instead of playing it out. Both conditions are
    /// needed: resultsCase tells which screen was chosen, and WAIT tells that it has reached the
    /// state in which the offers are pressed.
    /// </summary>
    private static void ToRetryScreen(FlowWorld w)
    {
        w.Board.level_failed = true;
        Assert.True(w.Host.StepUntil(() => w.Results.resultsCase == ResultsController.ResultsCase.RETRY && w.Results.currentState == ResultsController.state.WAIT, 300));
        w.Host.Step(2);
    }

    /// <summary>Gives the extra turns up, so the failure popup opens.</summary>
    private static Preparation ToFailurePopup(FlowWorld w)
    {
        ToRetryScreen(w);
        w.Results.GiveUp();
        // The first GiveUp may only raise the give-up panel. When its "active" flag is set, a
        // second call is needed to go through with it; otherwise the first call was enough.
        if (w.Results.giveupPanel!.GetBool("active"))
        {
            w.Results.GiveUp();
        }
        Preparation popup = w.Results.preparationPopup!;
        Assert.True(w.Host.StepUntil(() => popup.isOpen, 600), "the failure popup opens");
        return popup;
    }

    /// <summary>
    /// Joins the fake client to the seam before the AdSystem component is created, so the component
    /// finds the fake from its first frame. The caller owns the returned Seam and has to dispose
    /// it, which the tests do with a using block.
    /// </summary>
    private static (FakeMediation Client, IDisposable Seam) Ads(FlowWorld w)
    {
        var client = new FakeMediation { VideoReady = true };
        IDisposable seam = AdMediation.Seam.Join(() => client);
        new GameObject("AdSystem").AddComponent<AdSystem>();
        w.Host.Step();
        return (client, seam);
    }

    /// <summary>
    /// Plays one shown advert to its end. The reward has to come before the close, and the wait
    /// afterwards runs for both outcomes, so on return a missing reward has also been settled.
    /// </summary>
    private static void Answer(FlowWorld w, FakeMediation client, bool success)
    {
        client.L.RewardedVideoOpened();
        if (success)
        {
            client.L.RewardedVideoRewarded();
        }
        client.L.RewardedVideoClosed();
        // a close without a reward is answered once the ad system's wait for a late reward is over
        w.Host.StepSeconds(AdSystem.Instance!.rewardedAdTimeoutInSeconds + 0.5f);
    }

    /// <summary>
    /// Single throws unless exactly one active button bears the name, so each lookup also asserts
    /// that the button is on show.
    /// </summary>
    private static Button Pressable(GameObject root, string name)
        => root.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    /// <summary>
    /// 199 is one coin short and must change nothing, while 200 is the exact price and leaves 0.
    /// The tap flag covers the two ways onward after a purchase: a tap cuts the wait short, and
    /// without one the screen moves on by itself between about 0.6 and 0.9 seconds.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, false)]
    [InlineData(200, true)]
    public void ExtraTurnsCost200CoinsAndTheLevelGoesOnWithFiveGlimmets(int coins, bool tap)
    {
        using FlowWorld w = InLevel();
        ToRetryScreen(w);
        w.Progress.coin = coins;
        Assert.True(w.Results.btnTurnCoin!.ActiveInHierarchy, "the first-failure screen offers the extra turns");
        Pressable(w.Results.panel!, "TurnCoinButton").OnClick.Invoke();
        w.Host.Step();
        // The branch follows the constant while the expected balances are fixed, so a changed
        // price fails. At 150 the 199 row would reach the zero check with 49 coins left; at 250
        // the 200 rows would land in here, where 199 is expected.
        if (coins < ResultsController.TurnsPrice)
        {
            Assert.Equal(199, w.Progress.coin);
            Assert.True(w.Results.coinPopup!.GameObject.ActiveInHierarchy);
            Assert.False(w.Results.buttonsRetry!.GetBool("on"));
            // A refused purchase must not count as the one use of the offer.
            Assert.False(w.Results.usedAdOrCoin);
            // Escape goes back to the offer, which can still be taken, and giving up stays possible
            SwitchTests.Back(w);
            Assert.False(w.Results.coinPopup.GetBool("active"));
            Assert.True(w.Results.btnTurnCoin.ActiveInHierarchy);
            Assert.True(w.Results.btnGiveUp!.Interactable);
            return;
        }
        Assert.Equal(0, w.Progress.coin);
        Assert.Equal(0, w.Disk.coin);
        Assert.True(w.Results.usedAdOrCoin);
        Assert.False(w.Results.btnGiveUp!.Interactable);
        if (tap)
        {
            w.Host.Input.Tap(new Vector2(10f, 10f));
            w.Host.Step(2);
        }
        else
        {
            w.Host.StepSeconds(0.6f);
            Assert.NotEqual(ResultsController.state.INIT, w.Results.currentState);
            w.Host.StepSeconds(0.3f);
        }
        Assert.Equal(ResultsController.state.INIT, w.Results.currentState);
        Assert.Equal(5, w.Board.glimmets_left);
        Assert.False(w.Board.level_failed);
        // the offer is once per level, and give-up stays disabled until the results are armed again
        w.Results.BuyTurns(false);
        Assert.Equal(0, w.Progress.coin);
        Assert.False(w.Results.btnGiveUp.Interactable);
    }

    /// <summary>
    /// A successful advert gives the same five glimmets as the coins do, with the balance
    /// untouched. The offer is marked as used when the advert starts, before its outcome is known,
    /// so a failed one spends it as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheExtraTurnAdvertGivesFiveGlimmetsAndAFailedOneUsesTheOfferButKeepsGiveUp(bool success)
    {
        using FlowWorld w = InLevel();
        (FakeMediation client, IDisposable seam) = Ads(w);
        using (seam)
        {
            ToRetryScreen(w);
            int coins = w.Progress.coin;
            Pressable(w.Results.panel!, "TurnAdButton").OnClick.Invoke();
            Assert.Equal(1, client.RewardedShows);
            Assert.True(w.Results.usedAdOrCoin);
            Answer(w, client, success);
            Assert.Equal(coins, w.Progress.coin);
            if (success)
            {
                Assert.Equal(ResultsController.state.INIT, w.Results.currentState);
                Assert.Equal(5, w.Board.glimmets_left);
                return;
            }
            Assert.Equal(ResultsController.state.WAIT, w.Results.currentState);
            Assert.False(w.Results.btnTurnCoin!.ActiveInHierarchy);
            // Asking again after the failure must not start a second advert, so the count of shows
            // stays at 1.
            w.Results.BuyTurns(true);
            Assert.Equal(1, client.RewardedShows);
            Assert.True(w.Results.btnGiveUp!.Interactable);
        }
    }

    [Fact]
    public void OnlyADeveloperBuildReachesTheFreeExtraTurns()
    {
        using (FlowWorld w = InLevel())
        {
            ToRetryScreen(w);
            // Passing true searches inactive objects too, so the button has to be absent and not
            // merely hidden.
            Assert.DoesNotContain(w.Results.GetComponentsInChildren<Button>(true), b => b.GameObject.Name == "DevTurnsButton");
            // Calls the method directly, since there is no button to press here, and expects the
            // level to stay failed.
            w.Results.WatchAdForTurns();
            w.Host.Step(2);
            Assert.Equal(ResultsController.state.WAIT, w.Results.currentState);
            Assert.True(w.Board.level_failed);
        }
        // The callback ignores the progress data and only uses the moment at which FlowWorld runs
        // it to switch developer mode on.
        using (FlowWorld dev = InLevel(_ => Application.IsDeveloperMode = true))
        {
            ToRetryScreen(dev);
            int coins = dev.Progress.coin;
            Pressable(dev.Results.panel!, "DevTurnsButton").OnClick.Invoke();
            dev.Host.Step(2);
            Assert.Equal(ResultsController.state.INIT, dev.Results.currentState);
            Assert.Equal(5, dev.Board.glimmets_left);
            Assert.Equal(coins, dev.Progress.coin);
        }
    }

    /// <summary>
    /// With 10 oxygen the play press leads to the oxygen popup. The tank is then set to 90, so a
    /// refill has only 10 to add and must stop at 100. The coins are gone at once, in memory and on
    /// disk, while the oxygen is checked after its flight has landed.
    /// </summary>
    [Fact]
    public void ARefillOf300CoinsFillsTheTankToItsTopOnceAndBringsTheFailurePopupBack()
    {
        using FlowWorld w = InLevel();
        Preparation popup = ToFailurePopup(w);
        w.Progress.oxygen = 10;
        popup.OnPlayButton();
        w.Host.Step();
        w.Progress.oxygen = 90;
        w.Progress.coin = 300;
        Button refill = Pressable(w.Results.oxygenPopup!.GameObject, "RefillButton");
        Assert.Equal(300.ToString(System.Globalization.CultureInfo.InvariantCulture), refill.GetComponentInChildren<Platform.UI.Text>()!.Value);
        refill.OnClick.Invoke();
        // a second quick press only closes the popup, and no coin popup opens over the flight
        refill.OnClick.Invoke();
        Assert.Equal(0, w.Progress.coin);
        Assert.Equal(0, w.Disk.coin);
        Assert.False(w.Results.oxygenPopup.GetBool("active"));
        Assert.False(w.Results.coinPopup!.GetBool("active"));
        Assert.True(w.Host.StepUntil(() => popup.isOpen, 300), "the oxygen lands and the failure popup is back");
        Assert.Equal(100, w.Progress.oxygen);
        Assert.Equal(100, w.Disk.oxygen);
        // The purchase flag has to be down again by now, and the coin popup opened below shows
        // that later shortfalls are not swallowed.
        Assert.False(w.Results.bOxygenBought);

        // short of coins now: the skip's coin popup opens again as it should
        w.Results.ShowCoinPopup();
        Assert.True(w.Results.coinPopup.GetBool("active"));
    }

    /// <summary>
    /// Starting from 10, a watched advert gives 10 + 40 = 50 and a failed one leaves 10. The daily
    /// row expects the popup to come back as VUREZA_FAIL instead of STORY_FAIL.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void TheOxygenAdvertGives40AndAFailedOneReopensTheFailurePopupOfItsKind(bool success, bool daily)
    {
        using FlowWorld w = InLevel();
        (FakeMediation client, IDisposable seam) = Ads(w);
        using (seam)
        {
            Preparation popup = ToFailurePopup(w);
            // The mode is set after the popup has first opened, so the kind it comes back with has
            // to follow the mode at that later time.
            w.Controller.vurezaMode = daily;
            w.Progress.oxygen = 10;
            popup.OnPlayButton();
            w.Host.Step(2);
            Assert.True(w.Results.oxygenPopup!.GetBool("haveAd"));
            Pressable(w.Results.oxygenPopup.GameObject, "OxygenAdButton").OnClick.Invoke();
            Assert.Equal(1, client.RewardedShows);
            Answer(w, client, success);
            Assert.True(w.Host.StepUntil(() => popup.isOpen, 300), "the failure popup comes back");
            Assert.Equal(success ? 50 : 10, w.Progress.oxygen);
            Assert.Equal(daily ? Preparation.GameType.VUREZA_FAIL : Preparation.GameType.STORY_FAIL, popup.gameType);
            Assert.False(w.Results.oxygenPopup.GetBool("active"));
            Assert.Equal(!success, w.Host.Log.Contains("Oxygen ad watch failed!"));
        }
    }

    [Fact]
    public void TheShellPopupLeadsToTheShopsShellOffersAndBackToTheFailurePopup()
    {
        using FlowWorld w = InLevel();
        Preparation popup = ToFailurePopup(w);
        w.Results.ShowShellPopup();
        w.Host.Step();
        Assert.False(popup.isOpen);
        Assert.True(w.Results.shellPopup!.GameObject.ActiveInHierarchy);
        Pressable(w.Results.shellPopup.GameObject, "ShopButton").OnClick.Invoke();
        // The property pattern also fails on a null Instance, so no separate null check is needed.
        Assert.True(Shop.Instance is { isOpen: true, isResultsShell: true });
        Assert.False(w.Results.shellPopup.GetBool("active"));
        Shop.Instance!.OnShopClosePressed();
        Assert.True(w.Host.StepUntil(() => popup.isOpen, 300), "back from the shop the failure popup stands again");

        // the shell popup's own close also brings the failure popup back
        w.Results.ShowShellPopup();
        w.Host.Step();
        SwitchTests.Back(w);
        Assert.False(w.Results.shellPopup.GetBool("active"));
        Assert.True(popup.isOpen);
    }
}
