/*
 * Drives headless board, results, reward, task menu and shop worlds and checks the names of the
 * clips they start. The board tests listen to the board's own SoundStarted event, while the others
 * open a SoundLog. Both begin listening only once the world stands where the test needs it, so
 * sounds from getting there stay out of the assertions. After the action a test either reads what
 * was heard at once, for sounds due immediately, or steps the host first, for sounds that come
 * later. The using declarations dispose in reverse order, so a log goes before its world.
 */
using Game.Core;
using Game.Flow;
using Game.Puzzle;
using Game.Tests.Flow;
using Game.Tests.Puzzle;
using Game.Tests.Support;
using Game.Tests.World;
using Game.World;

namespace Game.Tests.Content;

/// <summary>Each moment of the board, the results, the chest and the task menu is heard: a listener on the playback records what starts.</summary>
public class SoundMomentsTests
{
    [Fact]
    public void AHammerStrikesWithItsThud()
    {
        using var d = new BoardDriver("hammer", testMode: false, source: "glimmets_left 6\nframe\nhex 0 -0.48 r r\n");
        // The drop has to wait until the reveal is done and glimmet_lock has fallen below zero,
        // with up to 120 steps allowed for it.
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        var started = new List<string>();
        d.Board.SoundStarted += (c, _) => started.Add(c.Name);
        // Set before DropAt, so that the glimmet dropped is the hammer.
        d.Board.next_id = GlimmetKind.HAMMER;
        d.DropAt(0f);
        // On a failure the message lists the clips that did start.
        Assert.True(d.Host.StepUntil(() => started.Contains("hammer"), 300), string.Join(", ", started));
    }

    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "lose")]
    public void ALevelEndsWithItsJingleBeforeTheResults(bool win, string jingle)
    {
        // The winning board has one pair and six glimmets, and the drop goes to 0, where the pair
        // is. The losing board has a single glimmet for four pairs, and it is dropped at 5, well
        // aside from the hex at 0, so the level ends with pairs left.
        using var d = new BoardDriver(jingle, testMode: false, source: win ? "glimmets_left 6\nframe\nhex 0 -0.48 r r\n" : "glimmets_left 1\nframe\nhex 0 -6 r r . b b . g g . y y\n");
        var started = new List<string>();
        bool handed = false;
        d.Board.SoundStarted += (c, _) => started.Add(c.Name);
        // The list is checked inside the handler, at the moment the results are asked for. A
        // jingle that started only after that request would leave handed false, and once true it
        // stays true.
        d.Board.ResultsRequested += (_, _) => handed = handed || started.Contains(jingle);
        d.Host.StepUntil(() => d.RevealDone && d.Board.glimmet_lock < 0f, 120);
        d.Board.next_id = 3;
        d.DropAt(win ? 0f : 5f);
        Assert.True(d.Host.StepUntil(() => handed, 900), "the jingle plays as the level hands over");
        Assert.DoesNotContain(win ? "lose" : "win", started);
    }

    [Fact]
    public void TheResultsChimeOnceForEachDisplayAsItShows()
    {
        using FlowWorld w = InLevel();
        using var log = new SoundLog();
        w.Results.ShowResults(ResultsController.ResultsCase.WIN);
        w.Host.StepSeconds(6f);
        // Other clips may sound in between, so only the results' own are kept, in the order they
        // started. The comparisons below then fix both the count and the order of the star chimes,
        // and that the start clip precedes them.
        string[] heard = log.Clips.Where(c => c.StartsWith("RESULTS_", StringComparison.Ordinal)).ToArray();
        string[] chimes = heard.Where(c => c.StartsWith("RESULTS_STAR_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "RESULTS_STAR_01", "RESULTS_STAR_02", "RESULTS_STAR_03" }, chimes);
        Assert.Equal("RESULTS_START_WIN", heard[0]);
        Assert.All(log.Played.Where(p => p.Clip.StartsWith("RESULTS_STAR_", StringComparison.Ordinal)), p => Assert.Equal("sfx", p.Group));

        // A failure shows only the coins, with the plain chime.
        log.Clear();
        w.Results.ShowResults(ResultsController.ResultsCase.FAIL);
        // The window is long enough for the one chime, and the exact comparison fails if a second
        // one starts within it.
        w.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "RESULTS_STAR_01" }, log.Clips.Where(c => c.StartsWith("RESULTS_STAR_", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(UniversalRewardController.RewardTypes.BAR, 0, "OPEN_SMALL_REWARD")]
    [InlineData(UniversalRewardController.RewardTypes.CHAPTER_CHEST, 3, "OPEN_CHEST_REWARD")]
    [InlineData(UniversalRewardController.RewardTypes.POWERUP, 3, "OPEN_CHEST_REWARD")]
    public void AChestOpensWithItsOwnSoundAndABarRewardWithTheSmallOne(UniversalRewardController.RewardTypes type, int index, string sound)
    {
        using var r = new RewardWorld();
        // The screen is opened before the log exists, so the log holds only what landing and
        // tapping start.
        r.Screen.OpenRewardScreen(type, new SaveSystem.Reward { coin = 5, powerupId = "bomb" }, RewardWorld.UnityScreenMiddle.X, RewardWorld.UnityScreenMiddle.Y, index);
        using var log = new SoundLog();
        r.LandAndTap();
        // Checked before the clips, so a reward that never opened is told apart from one that
        // opened with the wrong sound.
        Assert.Equal(UniversalRewardController.RewardStates.OPEN, r.Screen.rewardState);
        Assert.Contains(sound, log.Clips);
        Assert.DoesNotContain(sound == "OPEN_SMALL_REWARD" ? "OPEN_CHEST_REWARD" : "OPEN_SMALL_REWARD", log.Clips);
    }

    [Fact]
    public void SpendingStarsSparklesAndTheFinishedTaskIsCelebrated()
    {
        using var w = new StoryWorld();
        Tasks first = StoryWorld.Task("Task001_Tutorial", StoryWorld.Wait(0.2f));
        // The price is one star and the player gets two below, so the task can be paid for. Its
        // story waits 0.2 seconds, which keeps completion apart from the spending.
        first.stars = 1;
        w.UseTasks(first, StoryWorld.Task("Task002_Next"));
        RewardController.Instance!.CalculateTasksToReward();
        w.Progress.metaTutorialState = SaveSystem.MetaTutorialState.FINISHED;
        w.Progress.stars = 2;
        w.Hub.OpenTaskMenu("open");
        // The menu's buttons appear only as the host steps, and the task is completed after they
        // exist.
        Assert.True(w.Host.StepUntil(() => w.Hub.buttons.Count > 0, 120));
        using var log = new SoundLog();
        w.Hub.CompleteTask("Task001_Tutorial");
        // No step has run since CompleteTask, so the spending sound must start within the call
        // itself, while the celebration must still be outstanding.
        Assert.Equal("TASK_MENU_STAR_SPEND", log.Clips.First());
        Assert.DoesNotContain("META_TASK_COMPLETED", log.Clips);
        Assert.True(w.Host.StepUntil(() => log.Heard("META_TASK_COMPLETED"), 600));
        // Asked again after the task has finished, to show that the star sound did not repeat on
        // the way.
        Assert.Single(log.Clips, c => c == "TASK_MENU_STAR_SPEND");
    }

    [Fact]
    public void APlayerWithoutStarsHearsNoSpending()
    {
        using var w = new StoryWorld();
        Tasks first = StoryWorld.Task("Task001_Tutorial", StoryWorld.Wait(30f));
        // Three stars are asked and the player has one, so the task cannot be paid for.
        first.stars = 3;
        w.UseTasks(first);
        RewardController.Instance!.CalculateTasksToReward();
        w.Progress.metaTutorialState = SaveSystem.MetaTutorialState.FINISHED;
        w.Progress.stars = 1;
        w.Hub.OpenTaskMenu("open");
        Assert.True(w.Host.StepUntil(() => w.Hub.buttons.Count > 0, 120));
        using var log = new SoundLog();
        w.Hub.CompleteTask("Task001_Tutorial");
        // Ten steps leave room for a sound that starts late rather than in the call.
        w.Host.Step(10);
        Assert.DoesNotContain("TASK_MENU_STAR_SPEND", log.Clips);
    }

    [Fact]
    public void TheShopIsHeardAsItOpensAsATileIsPressedAndAsItCloses()
    {
        using var w = new FlowWorld();
        w.Host.Step(5);
        Shop shop = Shop.Instance!;
        using var log = new SoundLog();
        w.Hub.OnOpenShopPressed();
        Assert.True(shop.isOpen);
        // Only the first two clips and their order are fixed: the click, then the popup.
        Assert.Equal(new[] { "CLICK_01", "POPUP_OPEN" }, log.Clips.Take(2));

        // a press is a click whether it buys or not; the shop has no buying sound of its own
        log.Clear();
        // With no coins the shell tile leads to the not-enough popup. The exact list below shows
        // that this popup adds no clip of its own to the click.
        w.Progress.coin = 0;
        shop.items.Select(t => t.GetComponent<ShopDisplay>()!).First(t => t.data?.type == "shell").OnPress();
        Assert.True(shop.IsNotEnoughOpen);
        Assert.Equal(new[] { "CLICK_01" }, log.Clips);

        log.Clear();
        shop.OnShopClosePressed();
        Assert.False(shop.isOpen);
        Assert.Equal("CLICK_02", log.Clips.First());
        Assert.DoesNotContain("OPEN_SHOP", log.Clips);
        Assert.All(log.Played, p => Assert.Equal("sfx", p.Group));
    }

    [Fact]
    public void ShortOfShellsOverTheResultsTheShellPopupComesUpWithThePopupSound()
    {
        using FlowWorld w = InLevel();
        // Opened before the log starts, so that a sound from the preparation popup cannot be taken
        // for the shell popup's.
        w.Results.preparationPopup!.OpenPreparation(Preparation.GameType.STORY_FAIL);
        using var log = new SoundLog();
        w.Results.ShowShellPopup();
        Assert.True(w.Results.shellPopup!.GetBool("active"));
        Assert.Equal(new[] { "POPUP_OPEN" }, log.Clips);
    }

    /// <summary>
    /// Goes from the hub into a puzzle and steps until glimmet_lock is below zero, for at most 600
    /// steps. The caller owns the returned world and must dispose it.
    /// </summary>
    private static FlowWorld InLevel()
    {
        var w = new FlowWorld();
        w.PlayFromHub();
        w.EnterPuzzle();
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        return w;
    }
}
