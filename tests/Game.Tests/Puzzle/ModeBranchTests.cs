/*
 * Checks which level the board loads, which events it logs and what a win credits when another
 * mode is switched on. Start builds a HUD fixture with prepared progress, sets the mode flags on a
 * FakeNeighbours and joins it, so the board finds its level flow and cloud client there. The fake
 * records calls as strings in the order they come, and the tests compare those strings with the
 * board's state. The board asks for the modes on each load, so a test can switch one off between
 * two loads.
 */
using Game.Core;
using Game.Tests.Core;
using Game.Tests.Puzzle.Hud;

namespace Game.Tests.Puzzle;

/// <summary>The board's Zen, Vureza and trench branches and its analytics, with the level flow and the cloud client stood in by a fake.</summary>
public class ModeBranchTests
{
    // The first-level scene, not the mechanics scene: leaving a level there only starts that scene again.
    private static (HudFixture Driver, FakeNeighbours Fake) Start(Action<FakeNeighbours> modes, Action<SaveSystem.ProgressData>? progress = null)
    {
        // The tutorial is set as finished before the caller's own changes run, so a test may still
        // override it.
        var d = new HudFixture(p =>
        {
            p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
            progress?.Invoke(p);
        });
        var fake = new FakeNeighbours();
        modes(fake);
        // The fake joins only after the fixture is built, so Calls holds nothing from the
        // fixture's own start. The caller owns the returned fixture and must dispose it.
        fake.JoinAll();
        return (d, fake);
    }

    private static string[] LevelNames(string chapter) => ChapterAssets.Load(chapter)!.levels.Select(l => l!.Name).ToArray();

    /// <summary>
    /// Keeps the analytics entries only; other recorded calls, such as SwitchGame, are checked
    /// separately.
    /// </summary>
    private static string[] Events(FakeNeighbours fake) => fake.Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ZenDrawsFromTheZenChapterGoesStraightOnAndCreditsNothing()
    {
        (HudFixture d, FakeNeighbours fake) = Start(f => f.Zen = true);
        using (d)
        {
            d.Board.hammer_powerup = 20f;
            d.Board.LoadLevelByIndex(1, 0);
            string[] zen = LevelNames("SpecialChapters/ChapterZen");
            // The Zen level is drawn at random, so the test can only ask that it belongs to the
            // chapter.
            Assert.Contains(d.Board.levelName, zen);
            // The draw covers at most 20 levels: a chapter of 25 would log 20, one of 12 would log
            // 12.
            Assert.Contains("Zen maxcount = " + Math.Min(zen.Length, 20), d.Host.Log);
            string started = Assert.Single(Events(fake));
            Assert.StartsWith("event level_start_zen zenindex=", started);
            Assert.EndsWith(" levelname=" + d.Board.levelName, started);
            Assert.False(d.Board.bl_trench_mode);

            // A Zen win: nothing credited, but saved; leaving goes on to the next Zen level on the same board.
            SaveSystem.ProgressData p = SaveSystem.Instance!.progressData!;
            (int coins, int stars, int at) = (p.coin, p.stars, p.chapterLevel);
            d.Board.earnedCoin = 10;
            d.Board.SavePuzzleProgress();
            Assert.Equal((coins, stars, at), (p.coin, p.stars, p.chapterLevel));
            Assert.True(File.Exists(SaveSystem.SaveFilePath));
            d.Board.hammer_powerup = 20f;
            // In Zen, leaving loads another level in place: the hammer charge survives, a second
            // start event is logged and the level flow is not asked to switch games.
            d.Board.BackToMetaGame(false);
            Assert.Equal(1.75f, d.Board.zen_mode_init_delay);
            Assert.Contains(d.Board.levelName, zen);
            Assert.Equal(20f, d.Board.hammer_powerup);
            Assert.DoesNotContain("SwitchGame", fake.Calls);
            Assert.Equal(2, Events(fake).Count(e => e.StartsWith("event level_start_zen", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void VurezaPlaysTheDaysLevelAndCreditsItsRewardInsteadOfAStar()
    {
        (HudFixture d, FakeNeighbours fake) = Start(f => f.Vureza = true, p =>
        {
            p.currentVurezaLevel = "c01_l03";
            p.currentVurezaResource = "stone";
            p.currentVurezaAmount = 3;
        });
        using (d)
        {
            // The index asks for c01_l01, but the level named in the saved progress wins.
            d.Board.LoadLevelByIndex(1, 0);
            Assert.Equal("c01_l03", d.Board.levelName);
            Assert.Equal(new[] { "event level_start_vureza levelname=c01_l03" }, Events(fake));

            SaveSystem.ProgressData p = SaveSystem.Instance!.progressData!;
            (int coins, int stars, int stone, int at) = (p.coin, p.stars, p.stone, p.chapterLevel);
            d.Board.earnedCoin = 10;
            d.Board.glimmets_left = 0;
            d.Board.SavePuzzleProgress();
            // Coins are still credited, while the star gives way to three stone and the story
            // position stays where it was.
            Assert.Equal((coins + 10, stars, stone + 3, at), (p.coin, p.stars, p.stone, p.chapterLevel));
            Assert.True(p.isVurezaCompleted);
        }
    }

    [Fact]
    public void TheTrenchDrawsASegmentBuildsNothingAndLeavesForTheStoryWorld()
    {
        (HudFixture d, FakeNeighbours fake) = Start(f => f.Trench = true);
        using (d)
        {
            d.Board.LoadLevelByIndex(1, 0);
            Assert.True(d.Board.bl_trench_mode);
            Assert.Contains(d.Board.levelName, LevelNames("SpecialChapters/ChapterBL"));
            Assert.Equal(new[] { "event level_start_trench" }, Events(fake));

            // The board's own continue also stays in the trench, without a second start event.
            d.Board.LoadNextLevel(false);
            Assert.True(d.Board.bl_trench_mode);
            Assert.Single(Events(fake));

            // Unlike Zen, leaving the trench does ask the level flow to switch. Once the flag is
            // off, the next load clears bl_trench_mode and follows the index again.
            d.Board.BackToMetaGame(false);
            Assert.Contains("SwitchGame", fake.Calls);
            fake.Trench = false;
            d.Board.LoadLevelByIndex(1, 1);
            Assert.False(d.Board.bl_trench_mode);
            Assert.Equal("c01_l02", d.Board.levelName);
        }
    }

    [Fact]
    public void WhenSeveralModesAreSetTheLaterChecksLevelIsPlayed()
    {
        (HudFixture d, FakeNeighbours fake) = Start(f => (f.Trench, f.Zen, f.Vureza) = (true, true, true), p => p.currentVurezaLevel = "c01_l02");
        using (d)
        {
            d.Board.LoadLevelByIndex(1, 0);
            Assert.Equal("c01_l02", d.Board.levelName);
            // All three checks run and log in this order, each replacing the level chosen before
            // it, so the last one decides. The second word of a recorded call is the event's name.
            Assert.Equal(new[] { "level_start_trench", "level_start_zen", "level_start_vureza" },
                Events(fake).Select(e => e.Split(' ')[1]));
        }
    }

    /// <summary>
    /// The logged number is the saved level plus one, whatever level is loaded: a saved 9 logs 10
    /// and adds the key-level event, while a saved 10 logs 11 without it.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void AStoryStartLogsItsEventsOnlyWhileTheCloudClientIsThere(int savedLevel, bool keyLevel)
    {
        (HudFixture d, FakeNeighbours fake) = Start(_ => { }, p => p.level = savedLevel);
        using (d)
        {
            d.Board.LoadLevelByIndex(1, 0);
            var expected = new List<string> { "event level_start levelname=c01_l01", $"event level_startindex chapter=1 level={savedLevel + 1}" };
            if (keyLevel)
            {
                expected.Add("event level_startedkeylevel" + (savedLevel + 1));
            }
            Assert.Equal(expected, Events(fake));
        }
        // No fake is joined for this board, so the load has to finish with nobody to take the
        // events.
        using var absent = new BoardDriver("c01_l01", testMode: false, progress: p => p.level = savedLevel);
        absent.Board.LoadLevelByIndex(1, 0);
        Assert.Equal("c01_l01", absent.Board.levelName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAWinTheInterstitialIsAskedOfTheAdManagerOrItsAbsenceIsLogged(bool adManager)
    {
        using var d = new HudFixture(p => p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED);
        var fake = new FakeNeighbours();
        // The level flow is joined in both cases and the ad manager in only one, so its absence is
        // the sole difference.
        Neighbours.SceneFlow.Join(fake);
        if (adManager)
        {
            Neighbours.Ads.Join(fake);
        }
        d.Board.ResultsRequested += (_, _) => { };
        // With level_failed false the hand-over counts as a win, which is what the after_win
        // placement depends on.
        d.Board.level_failed = false;
        d.Board.SwitchResults();
        d.Board.BackToMetaGame(false);
        // The interstitial comes before the switch, and without an ad manager the switch still
        // happens; the gap shows only in the log.
        Assert.Equal(adManager ? new[] { "interstitial after_win", "SwitchGame" } : new[] { "SwitchGame" }, fake.Calls);
        Assert.Equal(!adManager, d.Host.Log.Contains("Ad: Ad system is not instanced"));
    }
}
