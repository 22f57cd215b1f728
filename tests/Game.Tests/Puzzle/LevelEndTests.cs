/*
 * Plays a level to its end inside a headless host and checks what the board decides and hands
 * over. Most tests share one path: BoardDriver builds a board from a short level source, the host
 * steps frames until the reveal is over and the dropper unlocks, next_id is forced so the colour
 * is known, and DropAt makes the drop. Wins and losses are then read from the board's own fields
 * and from ResultsRequested, which has to be subscribed to before the drop that ends the level.
 * The later tests skip play and call the loading, rounding and saving methods directly on a board
 * with prepared progress.
 */
using Game.Core;
using Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>A level ends in a win or a loss and hands over to the results.</summary>
public class LevelEndTests
{
    [Fact]
    public void ClearingEveryColourWinsAndHandsOverToTheResults()
    {
        // A hex row starts at its second number and steps 0.96 per cell, so these two reds rest at
        // -0.48 and 0.48. A red dropped at 0 touches both and empties the board.
        using var d = new BoardDriver("win", testMode: false, source: "glimmets_left 6\nframe\nhex 0 -0.48 r r\n");
        var handed = new List<(int Case, float Delay)>();
        d.Board.ResultsRequested += (rc, delay) => handed.Add((rc, delay));
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(0f);
        Assert.True(d.Host.StepUntil(() => d.Board.level_clear, 300));
        d.Host.Step(2);
        // The list must hold exactly one entry, so a second hand-over within the two extra frames
        // would fail here too.
        Assert.Equal(new[] { (PuzzleNeighbours.RESULTS_WIN, 1f) }, handed);
        Assert.True(d.Board.showResults);
        // One match at multiplier 1 pays a single coin; the total is already rounded up to 5 by
        // the time the results are asked for.
        Assert.Equal(5, d.Board.earnedCoin);
        Assert.Equal(0, d.Board.planted_glimmets_obj!.Transform.ChildCount);
    }

    [Fact]
    public void RunningOutOfGlimmetsFailsAfterTheCountdown()
    {
        // The last yellow sits at -6 + 10 × 0.96 = 3.6, so a red dropped at 5 lands beyond the
        // row, far from the reds at -6 and -5.04. The only drop is spent without a match.
        using var d = new BoardDriver("lose", testMode: false, source: "glimmets_left 1\nframe\nhex 0 -6 r r . b b . g g . y y\n");
        var handed = new List<int>();
        d.Board.ResultsRequested += (rc, _) => handed.Add(rc);
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(5f);
        Assert.Equal(0, d.Board.glimmets_left);
        Assert.True(d.Host.StepUntil(() => d.Board.level_failed_timer > 0f, 120));
        // At 60 frames a second this brackets the countdown: still running 5 seconds after it was
        // first seen, over within another 120 frames, so between 5 and 7 seconds.
        d.Host.StepSeconds(5f);
        Assert.False(d.Board.level_failed);
        Assert.True(d.Host.StepUntil(() => d.Board.level_failed, 120));
        d.Host.Step(2);
        Assert.Equal(new[] { PuzzleNeighbours.RESULTS_RETRY }, handed);
    }

    [Fact]
    public void AnExtraTurnRuneLandingDuringTheCountdownLetsPlayGoOn()
    {
        using var d = new BoardDriver("lose_rune", testMode: false, source: "glimmets_left 1\nframe\nhex 0 -6 r r . b b . g g . y y\n");
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(5f);
        Assert.True(d.Host.StepUntil(() => d.Board.level_failed_timer > 0f, 120));
        Assert.True(d.Board.dropper_freeze);
        // a rune collected by the last drop pays its ten drops only now
        glimmet_script carrier = d.Board.BoardGlimmets().First();
        // The rune is planted by hand and launched directly, so the payout arrives while the
        // countdown is already running, whatever the drop itself touched.
        carrier.special_id = 2;
        d.Board.LaunchRune(carrier);
        Assert.True(d.Host.StepUntil(() => d.Board.glimmets_left == 10, 300));
        d.Host.Step(2);
        Assert.False(d.Board.dropper_freeze);
        // Eight seconds is longer than the whole countdown, so the level can only survive it if
        // the ten new drops stopped the timer rather than delayed it.
        d.Host.StepSeconds(8f);
        Assert.False(d.Board.level_failed);
        d.Board.next_id = 3;
        d.DropAt(5f);
        Assert.Equal(9, d.Board.glimmets_left);
        // spent again, the countdown runs afresh and ends the level
        d.Board.glimmets_left = 0;
        // 600 frames are 10 seconds, enough for a full new countdown but not for a board that no
        // longer starts one.
        Assert.True(d.Host.StepUntil(() => d.Board.level_failed, 600));
    }

    [Fact]
    public void ATapInTheLastSecondsFailsAtOnceAndALaterLossIsFinal()
    {
        using var d = new BoardDriver("lose2", testMode: false, source: "glimmets_left 1\nframe\nhex 0 -6 r r . b b . g g . y y\n");
        var handed = new List<int>();
        d.Board.ResultsRequested += (rc, _) => handed.Add(rc);
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(5f);
        // The timer runs downwards, so this window is its last 2.5 seconds, when the tap prompt is
        // showing. The loss must not have come yet, or the tap would prove nothing.
        Assert.True(d.Host.StepUntil(() => d.Board.level_failed_timer is > 0f and < 2.5f, 400));
        Assert.True(d.Board.tapToContinue!.ActiveSelf);
        d.Host.Input.PointerDown(d.ScreenOf(new Vector3(0f, 0f, 0f)));
        // A single frame with the pointer down has to end the level; waiting longer would let the
        // countdown end it and hide a dead tap.
        d.Host.Step();
        Assert.True(d.Board.level_failed);
        d.Host.Input.PointerUp();
        d.Host.Step(2);
        // A continue with five more glimmets, then a second loss: that one is final.
        d.Board.RetryWithCoins();
        Assert.Equal(5, d.Board.glimmets_left);
        Assert.False(d.Board.level_failed);
        d.Board.glimmets_left = 0;
        Assert.True(d.Host.StepUntil(() => d.Board.level_failed, 600));
        d.Host.Step(2);
        // One subscription covers both losses, so the order matters: the first offers a retry, and
        // the one after RetryWithCoins is reported as a plain fail.
        Assert.Equal(new[] { PuzzleNeighbours.RESULTS_RETRY, PuzzleNeighbours.RESULTS_FAIL }, handed);
    }

    /// <summary>
    /// Multiples of five stay as they are and others go up, never to the nearest: 12 becomes 15,
    /// not 10. Zero stays zero, so no coins appear from nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 5)]
    [InlineData(5, 5)]
    [InlineData(12, 15)]
    public void EarnedCoinsRoundUpToFive(int earned, int rounded)
    {
        using var d = new BoardDriver("c01_l01");
        d.Board.earnedCoin = earned;
        d.Board.RoundEarnedCoins();
        Assert.Equal(rounded, d.Board.earnedCoin);
        Assert.Contains("Rounded coin: " + rounded, d.Host.Log);
    }

    [Fact]
    public void TheFailKeyWorksOnlyForDevelopers()
    {
        using var d = new BoardDriver("c01_l01", testMode: false);
        d.Host.StepSeconds(1f);
        d.Host.Input.KeyDown(Platform.Input.KeyCode.F);
        d.Host.Step(3);
        Assert.False(d.Board.level_failed);
        Assert.DoesNotContain("Glimmets to 0", d.Host.Log);
        // The key is still held from before and nothing else changes, so the developer flag alone
        // makes the difference. The level then fails within two frames, with no countdown.
        Application.IsDeveloperMode = true;
        d.Host.Step(2);
        Assert.True(d.Board.level_failed);
        Assert.Contains("Glimmets to 0", d.Host.Log);
    }

    [Fact]
    public void InTheMechanicsSceneAFinishedLevelStartsTheSceneAgain()
    {
        using var d = new BoardDriver("again", source: "glimmets_left 6\nframe\nhex 0 -0.48 r r\n");
        game_controller first = d.Board;
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(0f);
        // The static instance can be null while the scene restarts, so both conditions are needed:
        // a board exists and it is not the one that was won.
        Assert.True(d.Host.StepUntil(() => game_controller.Instance != null && game_controller.Instance != first, 400));
        Assert.True(global_vars.Instance!.test_mode);
        d.Host.Step(2);
        Assert.Equal(2, d.Board.planted_glimmets_obj!.Transform.ChildCount);
    }

    [Fact]
    public void AStoredTestLevelOutsideTheListPlaysTheStoryLevel()
    {
        using var d = new BoardDriver("c01_l01", testMode: false);
        d.Host.ExpectError("is not among the");
        var store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        // The step lets the new component run its start-up before progressData is replaced, so the
        // values set below come last.
        d.Host.Step();
        store.progressData = SaveSystem.NewProgress();
        store.progressData.testLevel = 999;
        // Level indexes count from zero, so index 2 of chapter 1 is c01_l03. The stored 999 is
        // reported as an error and the requested level is played instead.
        d.Board.LoadLevelByIndex(1, 2);
        Assert.Equal("c01_l03", d.Board.levelName);
        Assert.Contains(d.Host.Errors, e => e.Contains("Test level 999"));
        Assert.Equal(2, d.Board.level);
    }

    /// <summary>
    /// A retry plays the level before the saved position, since a win has already moved it on:
    /// saved 3 gives index 2. At 0 there is nothing before it, so it stays at 0. Without a retry
    /// the saved index is played as it stands.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "c01_l03", 2)]
    [InlineData(true, 0, "c01_l01", 0)]
    [InlineData(false, 3, "c01_l04", 3)]
    public void TheNextLevelStartsFromTheSavedPositionAndKeepsTheHammer(bool retry, int savedLevel, string played, int level)
    {
        using var d = new BoardDriver("c01_l01", testMode: false);
        var store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        d.Host.Step();
        store.progressData = SaveSystem.NewProgress();
        store.progressData.chapterLevel = savedLevel;
        d.Board.hammer_powerup = 35f;
        d.Board.multiplier = 4;
        d.Board.LoadNextLevel(retry);
        Assert.Equal(played, d.Board.levelName);
        Assert.Equal((1, level), (d.Board.chapter, d.Board.level));
        Assert.Equal(35f, d.Board.hammer_powerup);
        Assert.Equal(1, d.Board.multiplier);
        // Loading by index clears the hammer charge that LoadNextLevel carried over, so the two
        // ways in are not interchangeable.
        d.Board.LoadLevelByIndex(1, 0);
        Assert.Equal(0f, d.Board.hammer_powerup);
    }

    [Fact]
    public void AWinCreditsCoinsOxygenStarsShellsAndTheNextLevel()
    {
        using var d = new BoardDriver("c01_l01", testMode: false);
        var store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        d.Host.Step();
        store.ReadPuzzleChapterData();
        store.progressData = SaveSystem.NewProgress();
        SaveSystem.ProgressData p = store.progressData;
        p.oxygen = 98;
        p.winStreak = 3;
        int coins = p.coin;
        d.Board.glimmets_left = 7;
        d.Board.earnedCoin = 15;
        // Progress is changed in place: p is the same object the store holds, so the results can
        // be read from it afterwards. Coins are compared with the starting amount because new
        // progress may already hold some.
        d.Board.SavePuzzleProgress();
        Assert.Equal(coins + 15, p.coin);
        Assert.Equal(100, p.oxygen);
        Assert.Equal(1, p.stars);
        Assert.Equal(3, p.shells);
        Assert.Equal(0, p.winStreak);
        Assert.Equal(1, p.chapterLevel);
        Assert.True(File.Exists(SaveSystem.SaveFilePath));
    }
}
