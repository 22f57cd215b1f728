/*
 * Follows the ways out of a level: failing and giving up, skipping for an advert, a Zen rank-up,
 * and the return to the reef. InLevel brings a FlowWorld into a running level, and FailToPopup
 * loses that level and gives up so that the failure popup opens. The tests then press buttons,
 * through taps or direct calls, and step the host until the next screen shows. Most transitions
 * take many frames, so StepUntil waits for a state with an upper limit on steps. Coins, oxygen and
 * level are read from the record before and after to show what was charged or credited.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Core.Ads;
using Game.World;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The level flow never strands a player: the failure popup, the skip for an advert, the Zen bar and the return.</summary>
public class FlowWayOutTests
{
    /// <summary>
    /// Goes from the hub into a level and on until glimmet_lock falls below zero, for at most 600
    /// steps. The shape action edits the record before it is saved and loaded, so the level starts
    /// with those values. The caller owns the returned world and disposes it.
    /// </summary>
    private static FlowWorld InLevel(Action<SaveSystem.ProgressData>? shape = null)
    {
        var w = new FlowWorld(shape);
        w.PlayFromHub();
        w.EnterPuzzle();
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        return w;
    }

    /// <summary>Loses the level with five coins picked up and gives the extra turns up, so the failure popup opens.</summary>
    private static Preparation FailToPopup(FlowWorld w)
    {
        // Set before the failure, so the coins are there when the results read them.
        w.Board.earnedCoin = 5;
        w.Board.level_failed = true;
        // GiveUp is called only once the retry offer has settled in WAIT; a call during its
        // opening would meet another state.
        Assert.True(w.Host.StepUntil(() => w.Results.resultsCase == ResultsController.ResultsCase.RETRY && w.Results.currentState == ResultsController.state.WAIT, 300));
        w.Results.GiveUp();
        Preparation popup = w.Results.preparationPopup!;
        Assert.True(w.Host.StepUntil(() => popup.isOpen, 600), "the failure popup opens");
        return popup;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedLevelShortOfOxygenOpensTheOxygenPopupWhoseCloseLeadsBackToTheFailurePopupAndHome(bool escape)
    {
        using FlowWorld w = InLevel();
        // Read before the failure, because the five coins are credited on the way to the popup.
        int coins = w.Progress.coin;
        Preparation popup = FailToPopup(w);

        // the coin display shows the five credited, with nothing drawn over it
        Assert.Equal(coins + 5, w.Progress.coin);
        Assert.Equal("5", w.Results.centerDisplay?.GetComponent<ResultObject>()?.text?.Value);
        Assert.False(w.Results.charmDisplay!.ActiveInHierarchy);

        // Ten is too little for another try, so the press opens the oxygen popup and takes
        // nothing, as the unchanged ten below shows.
        w.Progress.oxygen = 10;
        popup.OnPlayButton();
        w.Host.Step(3);
        Assert.False(popup.isOpen, "the failure popup steps aside");
        Assert.Equal(10, w.Progress.oxygen);
        Assert.True(w.Results.oxygenPopup!.GameObject.ActiveInHierarchy);
        Assert.True(w.Results.oxygenPopupRefillButton!.ActiveInHierarchy);

        if (escape)
        {
            SwitchTests.Back(w);
        }
        else
        {
            // Single fails the test unless there is exactly one such button, and the tap goes
            // through real input, so the button must also be reachable on screen.
            Button close = w.Results.oxygenPopup.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "CloseButton");
            w.Host.Input.Tap(close.RectTransform.ScreenRect.Center);
            w.Host.Step(2);
        }
        Assert.False(w.Results.oxygenPopup.GameObject.ActiveSelf);
        Assert.True(popup.isOpen, "the failure popup is back");
        // Moving between the two popups does not leave the level; only closing the failure popup
        // does.
        Assert.True(w.Controller.IsPuzzleActive);

        // and the failure popup's own close (or Escape) leads home
        if (escape)
        {
            SwitchTests.Back(w);
        }
        else
        {
            popup.OnCloseButton();
        }
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 600), "the way home leads back to the reef");
        Assert.True(w.Hub.playBtnInteract!.GameObject.ActiveInHierarchy);

        // with oxygen again the player plays a level, and the failure popup shows play again
        w.Progress.oxygen = 60;
        w.Host.Step(30);
        w.PlayFromHub();
        w.EnterPuzzle();
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        // A second failure shows that the first round through the oxygen popup left nothing
        // behind: play is offered again and the oxygen popup's animator is not active.
        Assert.True(FailToPopup(w).playStoryButton!.ActiveSelf);
        Assert.False(w.Results.oxygenPopup.GetBool("active"));
    }

    [Theory]
    // A video ready and watched skips the level; none ready answers no at once and the skip can be pressed again.
    [InlineData(true)]
    [InlineData(false)]
    public void TheSkipForAnAdvertAsksTheAdSystemAndANoLeavesItReadyAgain(bool ready)
    {
        using FlowWorld w = InLevel(p => p.tryCounter = 2);
        // Ready while the popup opens, so that the skip is offered in both cases.
        var client = new FakeMediation { VideoReady = true };
        using IDisposable ads = AdMediation.Seam.Join(() => client);
        new GameObject("AdSystem").AddComponent<AdSystem>();
        w.Host.Step();
        Preparation popup = FailToPopup(w);
        Assert.True(popup.skipLevelAd!.ActiveSelf);
        Assert.True(popup.skipLevelButton!.ActiveSelf);
        // the skip and play share the row without covering one another
        Rect skip = popup.skipLevelButton.GetComponent<RectTransform>()!.ScreenRect;
        Rect play = popup.playStoryButton!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(skip.XMin >= play.XMax, $"skip {skip} beside play {play}");

        // Readiness takes the case's value only now, so false stands for a video that is lost
        // between the offer and the press.
        client.VideoReady = ready;
        int level = w.Progress.level;
        popup.OnSkipLevelPressed();
        if (!ready)
        {
            // No video was requested, the pressed flag is down again so the button can be used
            // once more, and the level is not advanced.
            Assert.Equal(0, client.RewardedShows);
            Assert.False(popup.isSkipLevelPressed);
            Assert.Contains("Returned from ad with failed!", w.Host.Log);
            Assert.Equal(level, w.Progress.level);
            return;
        }
        Assert.Equal(1, client.RewardedShows);
        Assert.True(popup.isSkipLevelPressed);
        // A second press while the first video is pending must not ask for another, so the count
        // stays at 1.
        popup.OnSkipLevelPressed();
        Assert.Equal(1, client.RewardedShows);
        // The fake reports what a watched video does, in order: opened, rewarded, closed. The
        // steps that follow give the game time to act on it.
        client.L.RewardedVideoOpened();
        client.L.RewardedVideoRewarded();
        client.L.RewardedVideoClosed();
        w.Host.StepSeconds(1f);
        Assert.Contains("Returned from ad with success!", w.Host.Log);
        Assert.Equal(level + 1, w.Progress.level);
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 600), "the skipped level returns to the reef");
    }

    [Fact]
    public void AZenRankUpPaysItsHundredOxygenOnceAndFliesItToTheCounter()
    {
        // The popup's bar shows progress 4 as rank 1, and the win below takes it to rank 2.
        using var w = new FlowWorld(p =>
        {
            p.zenProgress = 4;
            p.oxygen = 30;
        });
        w.Popup.OpenPreparation(Preparation.GameType.ZEN);
        // The popup and the results each have their own bar; this one is marked as the preparation
        // screen's.
        zenBarSystem prep = w.Popup.zenTop!.GetComponentInChildren<zenBarSystem>()!;
        Assert.True(prep.isPrepScreen);
        w.Host.Step();
        Assert.Equal("1", prep.text!.GetComponent<Text>()!.Value);
        w.Popup.OnPlayZenButton();
        Assert.True(w.Host.StepUntil(() => w.Controller.IsPuzzleActive && !w.LoadingShown, 900));
        w.Host.Step(5);

        ResultsController r = w.Results;
        // Emptied so that an oxygen flight found later must come from these results.
        r.flights.Clear();
        r.ShowResultsDelayed(ResultsController.ResultsCase.WIN, 0.1f);
        Assert.True(w.Host.StepUntil(() => r.currentState == ResultsController.state.WAIT, 600));
        zenBarSystem bar = r.zenDisplay!.GetComponent<zenBarSystem>()!;
        // The bar raises this flag from its animation, so the wait covers the rank-up itself and
        // not just the results' opening.
        Assert.True(w.Host.StepUntil(() => bar.zenOxygen, 300), "the rank-up's animation reaches its events");
        Assert.Equal(2, bar.currentRank);
        Assert.Equal("2", bar.text!.GetComponent<Text>()!.Value);
        Assert.Equal(100, w.Progress.oxygen);
        Assert.Equal(100, w.Disk.oxygen);
        Assert.Contains(FlyingOxygen.ResultType.OXYGEN, r.flights);
        // The record is credited first and the counter follows when the flight lands, so the shown
        // amount is checked only after two seconds.
        w.Host.StepSeconds(2f);
        Assert.Equal(100, r.resourceDisplays[0]!.GetComponent<ResultObject>()!.ShownAmount);
        Assert.True(r.zenDisplay.GetComponent<CanvasGroup>()!.Alpha > 0.5f, "the bar is on screen");
        // a refresh without animation never pays
        bar.Refresh(true);
        Assert.Equal(100, w.Progress.oxygen);
    }

    [Fact]
    public void TheResultsOxygenCounterFollowsTheRecordByWhatItShowsAndLeavesARollAlone()
    {
        using FlowWorld w = InLevel();
        ResultsController r = w.Results;
        r.ShowResults(ResultsController.ResultsCase.WIN);
        // Sets the state by hand to pass over the opening animation and reach the state in which
        // the counter is compared with the record.
        r.currentState = ResultsController.state.WAIT;
        ResultObject oxygen = r.resourceDisplays[0]!.GetComponent<ResultObject>()!;
        CountRoller roller = oxygen.oxygenTxtBlue!.GetComponent<CountRoller>()!;
        // With true the amount is set at once. Three differs from the record, so one step must
        // bring both the shown amount and the roller back to it.
        oxygen.SetAmount(3, true);
        w.Host.Step();
        Assert.Equal(w.Progress.oxygen, oxygen.ShownAmount);
        Assert.Equal(w.Progress.oxygen, roller.displayedCount);

        // a flight's roll to the record runs its course instead of jumping there
        oxygen.SetAmount(0, true);
        // With false the counter rolls from 0 up to the record.
        oxygen.SetAmount(w.Progress.oxygen, false);
        w.Host.Step();
        // After one step the count must lie strictly between 0 and the record; a jump would
        // already show the full amount.
        Assert.InRange(roller.displayedCount, 1, w.Progress.oxygen - 1);
    }

    [Fact]
    public void TheHubSeesItsPreLevelPopupAndTheConflictDialogClosesIt()
    {
        using var w = new FlowWorld();
        IHubPopups popups = WorldNeighbours.Popups.Current;
        Assert.False(popups.IsPreparationOpen);
        w.Hub.playBtnInteract!.OnClick.Invoke();
        Assert.True(popups.IsPreparationOpen);
        Assert.Equal((int)Preparation.GameType.STORY, popups.PreparationGameType);
        Assert.False(popups.IsShopOpen);

        // the popup shows the hub's streak chain, and takes it away when it closes
        w.Host.Step(2);
        ShellChainDisplay chain = w.Hub.shellChainDisplay!;
        Assert.True(chain.isOpened);
        Assert.Equal(1f, chain.GetComponent<CanvasGroup>()!.Alpha);

        // The same record serves as both sides, since only the opening of the dialog matters here.
        w.Controller.settings!.OpenConflictPanel(w.Progress, w.Progress);
        Assert.False(w.Popup.isOpen);
        Assert.False(chain.isOpened);
    }

    [Fact]
    public void AfterALevelTheCameraGoesToTheSpeakerOfTheReturnBubble()
    {
        using var w = new FlowWorld(p => p.stars = 0);
        MetaGame game = MetaGame.Instance!;
        w.Controller.lastEarnedStars = 1;
        // Puts the camera far off, so that ending at the mermaid proves a move; the depth is kept.
        game.metaCam!.Transform.Position = new Vector3(500f, 500f, game.metaCam.Transform.Position.Z);
        w.Controller.ReturnFromGame();
        Assert.True(game.dialogues[0]!.GetComponent<IStoryDialogue>()!.bActive, "the mermaid speaks");
        Vector3 mermaid = game.characters[1]!.GameObject.Transform.Position;
        // Read without a step in between: the camera is placed within ReturnFromGame itself, 25
        // units below the speaker.
        Vector3 rig = game.metaCam.Transform.Position;
        Assert.Equal(mermaid.X, rig.X, 3);
        Assert.Equal(mermaid.Y - 25f, rig.Y, 3);
    }

    [Fact]
    public void LeavingTheResultsHoldsTheFadeASecond()
    {
        using FlowWorld w = InLevel();
        // Cleared first, so the value 1 at the end can come only from Continue.
        w.Controller.puzzleEndTimer = 0f;
        w.Board.skip_button();
        Assert.True(w.Host.StepUntil(() => w.Results.currentState == ResultsController.state.WAIT, 900));
        w.Results.Continue();
        // Checked before another step, while the timer still has its full second.
        Assert.Equal(1f, w.Controller.puzzleEndTimer);
    }
}
