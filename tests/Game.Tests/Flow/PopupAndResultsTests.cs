/*
 * Follows a level's costs and outcome through the preparation popup, which takes oxygen and sets
 * the mode flags, and the results controller, which walks through timed states until it reaches
 * WAIT. Popup tests work from a new world; most results tests start from InLevel, then lose on the
 * board, call ShowResults or set a state by hand. Amounts are often checked in both w.Progress and
 * w.Disk, since a payment must be saved when it is made. Delegates such as boosterActive,
 * frameTime and tapped are replaced where a test needs a fixed booster, frame length or tap.
 */
using Game.Core;
using Game.Flow;
using Platform.Animation;

namespace Game.Tests.Flow;

public class PopupAndResultsTests
{
    /// <summary>
    /// Exact amounts pay down to 0, while 19 is one short of 20 and must be left untouched.
    /// </summary>
    [Theory]
    [InlineData(false, 20, 0, true)]
    [InlineData(false, 19, 19, false)]
    [InlineData(true, 10, 0, true)]
    public void PlayCostsTwentyOrTenWithTheBoosterAndAShortfallOpensTheOxygenPopup(bool booster, int oxygen, int left, bool plays)
    {
        using var w = new FlowWorld();
        w.Progress.oxygen = oxygen;
        // Stands in for the booster check, so this test needs neither an ad nor a saved start
        // time.
        w.Popup.boosterActive = () => booster;
        w.Hub.playBtnInteract!.OnClick.Invoke();
        Assert.Equal(booster ? "10" : "20", w.Popup.playStoryCost!.Value);
        w.Popup.OnPlayButton();
        Assert.Equal(left, w.Progress.oxygen);
        // The test sets oxygen in memory only. A refused play saves nothing, so the disk still
        // holds the 95 the world began with.
        Assert.Equal(plays ? left : 95, w.Disk.oxygen);
        Assert.Equal(plays, w.Controller.main_mode);
        // Either sign will do: the popup is already showing, or the hub has noted that it should
        // show one.
        Assert.Equal(!plays, w.Hub.oxygenPopup is { ActiveSelf: true } || w.Hub.showPopup);
    }

    [Fact]
    public void TheModeFlagsFollowTheKindOfPlay()
    {
        using var w = new FlowWorld();
        SceneController c = w.Controller;
        // Two other modes are switched on first, so PlayStory has to clear them as well as set its
        // own flag.
        c.zen_mode = c.bl_trench_mode = true;
        w.Popup.OpenPreparation(Preparation.GameType.STORY);
        w.Popup.PlayStory();
        Assert.Equal((true, false, false, false), (c.main_mode, c.zen_mode, c.bl_trench_mode, c.vurezaMode));
        w.Popup.isPlayPressed = false;
        w.Popup.PlayVureza();
        Assert.Equal((false, false, false, true), (c.main_mode, c.zen_mode, c.bl_trench_mode, c.vurezaMode));
        // Read after the story and daily plays, so the comparison below covers the zen play alone,
        // which must cost nothing.
        int oxygen = w.Progress.oxygen;
        w.Popup.PlayZen();
        Assert.Equal((false, true, false, false), (c.main_mode, c.zen_mode, c.bl_trench_mode, c.vurezaMode));
        Assert.Equal(oxygen, w.Progress.oxygen);
        Assert.True(c.bLoadingTransition);
    }

    /// <summary>
    /// 499 is one coin short and keeps its coins, while 500 pays exactly and leaves 0. On the first
    /// try the button stays hidden even though 600 coins would be enough.
    /// </summary>
    [Theory]
    [InlineData(1, 600, false, 600)]
    [InlineData(2, 499, true, 499)]
    [InlineData(2, 500, true, 0)]
    public void TheSkipShowsFromTheSecondTryAndCosts500Coins(int tries, int coins, bool shown, int left)
    {
        using var w = new FlowWorld();
        w.Progress.tryCounter = tries;
        w.Progress.coin = coins;
        int level = w.Progress.level;
        Preparation fail = w.Results.preparationPopup!;
        fail.OpenPreparation(Preparation.GameType.STORY_FAIL);
        Assert.Equal(shown, fail.skipLevelButton!.ActiveSelf);
        if (!shown)
        {
            return;
        }
        fail.OnSkipLevelPressed();
        Assert.Equal(left, w.Progress.coin);
        // too few coins open the coin popup, whose shop button leads to the shop's coin offers
        Assert.Equal(coins == 499, w.Results.coinPopup!.GetBool("active"));
        Assert.Equal(coins == 499, !fail.isOpen);
        Assert.Equal(coins == 500 ? level + 1 : level, w.Progress.level);
        // The coins were set in memory only. The refused skip saves nothing, so the disk keeps its
        // starting 180; the paid skip writes 0.
        Assert.Equal(coins == 500 ? 0 : 180, w.Disk.coin);
        if (coins == 499)
        {
            // Opening the shop closes the coin popup and moves no coins by itself.
            w.Results.OpenShop(false);
            Assert.True(Shop.Instance is { isOpen: true, isResultsShell: false });
            Assert.False(w.Results.coinPopup.GetBool("active"));
            Assert.Equal(499, w.Progress.coin);
        }
    }

    /// <summary>
    /// Brings a world into a level that can be played. The before action runs ahead of PlayFromHub,
    /// so changes to the progress are in place when the level starts. The wait ends once
    /// glimmet_lock has dropped below zero. The caller owns the world and must dispose it.
    /// </summary>
    private static FlowWorld InLevel(Action<FlowWorld>? before = null)
    {
        var w = new FlowWorld();
        before?.Invoke(w);
        w.PlayFromHub();
        w.EnterPuzzle();
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        return w;
    }

    private static void Lose(FlowWorld w)
    {
        // The board sees its level lost and hands it to the results itself.
        w.Board.level_failed = true;
    }

    [Fact]
    public void ALostLevelOffersARetryFirstThenFailsAndTheRetryPaysTwentySavedAtThePress()
    {
        using FlowWorld w = InLevel();
        // Created once the level is under way, so events from starting it are not in the list.
        var rec = new AnalyticsRecorder();
        int coins = w.Progress.coin;
        w.Board.earnedCoin = 10;
        Lose(w);
        w.Host.Step(2);
        Assert.True(w.Host.StepUntil(() => w.Results.resultsCase == ResultsController.ResultsCase.RETRY && w.Results.currentState == ResultsController.state.WAIT, 200), $"{w.Results.resultsCase} {w.Results.currentState} {w.Board.resultsCase}");
        // A retry offer does not settle the level: the 10 earned coins are not paid yet, and no
        // failure is reported.
        Assert.Equal(coins, w.Progress.coin);
        Assert.DoesNotContain("level_failed", rec.Names);

        // the extra turns are taken, and the level is lost again
        w.Results.CloseResults();
        // Called on the board directly, without the button that would lead here. It takes no coins
        // itself, which is why the total after the second loss is simply the starting amount plus
        // 10.
        w.Board.RetryWithCoins();
        w.Host.Step(5);
        Lose(w);
        // With the retry used up, this loss goes to FAIL, which pays the 10 coins once although
        // the level was lost twice.
        Assert.True(w.Host.StepUntil(() => w.Results.resultsCase == ResultsController.ResultsCase.FAIL && w.Results.currentState == ResultsController.state.WAIT, 600));
        Assert.Equal(coins + 10, w.Progress.coin);
        Assert.Equal(coins + 10, w.Disk.coin);
        Assert.Equal(0, w.Controller.lastEarnedStars);
        Assert.True(w.Results.preparationPopup!.isOpen);

        // the failure popup's play pays 20, saved at once, and its bubble restarts the level in place
        w.Progress.oxygen = 45;
        // Kept to tell a restart of the same level from a move to another one.
        string level = w.Board.levelName;
        w.Results.preparationPopup!.OnPlayButton();
        Assert.Equal(25, w.Progress.oxygen);
        Assert.Equal(25, w.Disk.oxygen);
        Assert.True(w.Host.StepUntil(() => w.Results.currentState == ResultsController.state.INIT, 300), "the bubble lands and the results close");
        Assert.False(w.Results.preparationPopup.isOpen);
        Assert.True(w.Controller.IsPuzzleActive);
        Assert.Equal(level, w.Board.levelName);
        Assert.False(w.Board.level_failed);

        // Retry checks the price by itself, without the popup: 19 is refused and stays 19, 20 is
        // taken down to 0 and saved.
        w.Progress.oxygen = 19;
        w.Results.Retry();
        Assert.Equal(19, w.Progress.oxygen);
        w.Progress.oxygen = 20;
        w.Results.Retry();
        Assert.Equal(0, w.Progress.oxygen);
        Assert.Equal(0, w.Disk.oxygen);
        Assert.True(w.Controller.IsPuzzleActive);
        Assert.Equal(ResultsController.state.INIT, w.Results.currentState);
    }

    [Fact]
    public void TheFirstLossEverOfANewLevelReportsInOrderAndOnlyOnce()
    {
        using FlowWorld w = InLevel(f =>
        {
            f.Progress.firstFailHappened = false;
            f.Progress.winStreak = 2;
            f.Progress.powerupSaves ??= new();
        });
        var rec = new AnalyticsRecorder();
        w.Board.dropCounter = 0;
        w.Board.swapCounter = 3;
        w.Results.earnedCoin = 0;
        w.Results.ShowResults(ResultsController.ResultsCase.FAIL);
        // The filter keeps only level_ and streak_ names, so other events may fall in between. The
        // lost streak comes before the level's own events, and the first-time events come after
        // the plain failure.
        Assert.Equal(new[]
        {
            "streak_lost", "streak_lostindex", "level_finished", "level_finishedindex", "level_failed", "level_failedindex",
            "level_failed_first", "level_failedindex_first", "level_firstresult", "level_firstresultindex",
        }, rec.Names.Where(n => n.StartsWith("level_", StringComparison.Ordinal) || n.StartsWith("streak_", StringComparison.Ordinal)).ToArray());
        // Three swaps and no drops must come out as the double 0.
        Assert.Equal(0d, rec.Events.First(e => e.Name == "level_failed").Parameters["swaptodrop"]);
        // The event carries the streak as it was before the loss, 2, although the saved streak is
        // already back at 0 when the call returns.
        Assert.Equal(2, rec.Events.First(e => e.Name == "streak_lost").Parameters["shells"]);
        Assert.Equal(0, w.Progress.winStreak);
        Assert.True(w.Progress.firstFailHappened);

        // The flag set by the first loss is now in the progress, so a second failure in the same
        // world must leave the first-time events out.
        rec.Events.Clear();
        w.Results.ShowResults(ResultsController.ResultsCase.FAIL);
        Assert.DoesNotContain("level_failed_first", rec.Names);
        Assert.DoesNotContain("level_firstresult", rec.Names);
        rec.Leave();
    }

    [Fact]
    public void TheThirdWinWithPowerupsSendsTheStreakAndPaysThreeShells()
    {
        using FlowWorld w = InLevel(f =>
        {
            // Two wins are already counted, so the win below is the third. The powerup save is
            // needed too, because wins count towards the streak only once a powerup is owned.
            f.Progress.winStreak = 2;
            f.Progress.powerupSaves ??= new();
            f.Progress.powerupSaves.Add(new SaveSystem.PowerupSave { id = "bomb" });
        });
        var rec = new AnalyticsRecorder();
        int shells = w.Progress.shells;
        w.Results.ShowResults(ResultsController.ResultsCase.WIN);
        (string name, Dictionary<string, object> p) = rec.Events.First(e => e.Name == "streak_win");
        Assert.Equal(3, p["shells"]);
        // The saved streak starts again at 0 in the same call that pays the shells, while the
        // results keep their own copy at 3, checked below.
        Assert.Equal(0, w.Progress.winStreak);
        Assert.Equal(shells + 3, w.Progress.shells);
        Assert.Equal(3, w.Results.winStreak);
        Assert.Equal(1, w.Controller.lastEarnedStars);
        rec.Leave();
    }

    [Fact]
    public void AWinWithoutGlimmetsLeftKeepsItsTimingsFliesNoOxygenAndATapSkipsOnlyTheCurrentWait()
    {
        using FlowWorld w = InLevel();
        ResultsController r = w.Results;
        float clock = 0f;
        bool tap = false;
        // A fixed frame length lets the test keep its own clock: each host step adds the same 0.05
        // to it, however long a host frame is.
        r.frameTime = () => 0.05f;
        r.tapped = () => tap;
        w.Board.glimmets_left = 0;
        r.flights.Clear();
        r.ShowResultsDelayed(ResultsController.ResultsCase.WIN, 1f);
        var entered = new List<(ResultsController.state State, float At)>();
        ResultsController.state last = r.currentState;
        bool oxygenOn = false;
        // At 0.05 a frame, 400 frames allow 20 seconds, so a sequence that never reaches WAIT ends
        // the loop and fails on the gaps instead of hanging.
        for (int i = 0; i < 400 && r.currentState != ResultsController.state.WAIT; i++)
        {
            w.Host.Step();
            clock += 0.05f;
            if (r.currentState != last)
            {
                entered.Add((r.currentState, clock));
                last = r.currentState;
            }
            if (r.currentState == ResultsController.state.OXYGEN_WAIT && r.centerDisplay?.GetComponent<Animator>() is { } a)
            {
                // One matching frame is enough: the centre display must be on, but without its
                // oxygen variant, because no glimmets are left.
                oxygenOn |= a.GetBool("on") && !a.GetBool("on_oxy");
            }
        }
        // Each gap runs from one entry to the next, so gaps[i] is the time spent in entered[i].
        float[] gaps = entered.Zip(entered.Skip(1), (a, b) => b.At - a.At).ToArray();
        // STAR 0.5, STAR_WAIT 1.0, OXYGEN 0.8, OXYGEN_WAIT 1.0, COIN 1.0, COIN_WAIT 1.0 (then 0.8 or 1 to the buttons)
        Assert.Equal(ResultsController.state.STAR, entered[0].State);
        float[] expected = { 0.5f, 1.0f, 0.8f, 1.0f, 1.0f, 1.0f };
        for (int i = 0; i < expected.Length; i++)
        {
            // A change is seen only at a frame's end, so a step may last up to one frame longer
            // than its timer: 0.8 may read as 0.85. The extra 0.001 allows for rounding in the
            // summed clock.
            Assert.InRange(gaps[i], expected[i] - 0.001f, expected[i] + 0.051f);
        }
        Assert.True(oxygenOn);
        Assert.DoesNotContain(FlyingOxygen.ResultType.OXYGEN, r.flights);
        Assert.Contains(FlyingOxygen.ResultType.STAR, r.flights);

        // a tap in the wait of a step ends that wait only
        r.ShowResults(ResultsController.ResultsCase.WIN);
        Assert.Equal(ResultsController.state.OPEN, r.currentState);
        // The tap lasts for one frame only, so it can end the wait of OPEN but not that of STAR
        // after it.
        tap = true;
        w.Host.Step();
        tap = false;
        Assert.Equal(ResultsController.state.STAR, r.currentState);
        // STAR begins with its full 0.5. Had the same frame also counted against it, the timer
        // would read 0.45 and fall outside the range.
        Assert.InRange(r.timer, 0.49f, 0.5f);
    }

    [Theory]
    // coins earned, the centre display the coin step leaves
    [InlineData(0, "center_star")]
    [InlineData(12, "center_coin")]
    public void TheCoinStepCelebratesCoinsOnlyWhenThereAreSome(int coins, string shown)
    {
        using FlowWorld w = InLevel();
        w.Results.resultsCase = ResultsController.ResultsCase.WIN;
        w.Results.earnedCoin = coins;
        // State and timer are set by hand, so the next frame runs the coin step at once without
        // playing the steps before it.
        w.Results.currentState = ResultsController.state.COIN;
        w.Results.timer = 0f;
        w.Host.Step();
        Assert.Equal(ResultsController.state.COIN_WAIT, w.Results.currentState);
        // Only the start of the name is compared. A missing display reads as an empty name and
        // fails.
        Assert.StartsWith(shown, w.Results.centerDisplay?.Name ?? "");
    }

    [Fact]
    public void ADailyLevelWithAnUnknownResourceShowsNoCentreDisplay()
    {
        using FlowWorld w = InLevel();
        w.Progress.currentVurezaResource = "pearls";
        w.Controller.vurezaMode = true;
        w.Results.currentState = ResultsController.state.STAR;
        w.Results.timer = 0f;
        w.Host.Step();
        Assert.Null(w.Results.centerDisplay);
        // An unknown resource yields the template -1 and no display, but the sequence must still
        // move on, or the results would never reach their buttons.
        Assert.Equal(ResultsController.state.STAR_WAIT, w.Results.currentState);
        Assert.Equal(-1, ResultsController.ResourceTemplate("pearls"));
        Assert.Equal(5, ResultsController.ResourceTemplate("stone"));
    }
}
