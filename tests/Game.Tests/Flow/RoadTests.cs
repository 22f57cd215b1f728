/*
 * Walks one story level from the title through the hub, the loading screen, the puzzle and the
 * results, and back to the hub. The balances are noted at the start, and later stages are compared
 * with them in memory and on disk. The stages depend on their order, since each begins in the
 * state the one before has left.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Puzzle;

namespace Game.Tests.Flow;

public class RoadTests
{
    private static string Shown(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AWonStoryLevelGoesFromTheTitleThroughTheHubIntoThePuzzleAndBackWithEverythingCreditedAndSaved()
    {
        using var w = new FlowWorld(fromTitle: true);
        int oxygen = w.Progress.oxygen, stars = w.Progress.stars, coins = w.Progress.coin;
        w.Host.Step(30);
        w.Host.Input.Tap(w.Hub.playBtnInteract!.RectTransform.ScreenRect.Center);
        w.Host.Step(2);
        Assert.True(w.Popup.isOpen, "a tap on the hub's play button opens the pre-level popup");
        w.Popup.OnPlayButton();
        // The second press must not pay again: only 20 oxygen is gone after both.
        w.Popup.OnPlayButton();
        Assert.Equal(oxygen - 20, w.Progress.oxygen);
        Assert.Equal(oxygen - 20, w.Disk.oxygen);
        Assert.True(w.Controller.main_mode);
        // Read before the wait, because the count rises by one on the way to the loading screen
        // and by one more on the way into the puzzle.
        int midpoints = w.Controller.midpoints;
        Assert.True(w.Host.StepUntil(() => w.LoadingShown, 300));
        Assert.Equal(midpoints + 1, w.Controller.midpoints);
        Assert.False(w.Popup.isOpen);
        Assert.NotNull(w.Controller.currentTip);

        // no touch: the screen continues at 4 s by itself
        float shownFor = 0f;
        // Adds up frame times until the screen goes or a transition begins. The range checked
        // below allows for whole frames around the 4 seconds.
        while (w.LoadingShown && !w.Controller.bGameTransition)
        {
            w.Host.Step();
            shownFor += w.Host.FrameTime;
        }
        Assert.InRange(shownFor, 3.95f, 4.1f);
        w.EnterPuzzle();
        Assert.Equal(midpoints + 2, w.Controller.midpoints);
        Assert.Equal(0, w.Disk.winStreak);

        var bot = new PlayerBot(new BoardDriver(w.Host));
        // The bot's trace becomes the failure message, so a lost game can be followed move by
        // move.
        Assert.True(bot.Play(), string.Join(" ", bot.Trace));
        Assert.True(w.Host.StepUntil(() => w.Results.currentState == ResultsController.state.WAIT, 1200), "the results reach their buttons");
        Assert.Equal(stars + 1, w.Progress.stars);
        Assert.True(w.Progress.coin >= coins);
        Assert.Equal(w.Progress.stars, w.Disk.stars);
        Assert.Equal(w.Progress.coin, w.Disk.coin);
        Assert.Equal(1, w.Controller.lastEarnedStars);

        w.Results.Continue();
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300), "leaving switches back to the world");
        w.Host.Step(60);
        Assert.False(w.Controller.main_mode || w.Controller.zen_mode || w.Controller.bl_trench_mode || w.Controller.vurezaMode);
        Assert.Equal(stars + 1, w.Progress.stars);
        // The hub's labels are compared with the saved data, and that with memory, so all three
        // have to agree.
        SaveSystem.ProgressData disk = w.Disk;
        Assert.Equal(Shown(disk.stars), w.Hub.starTxt!.Value);
        Assert.Equal(Shown(disk.coin), w.Hub.coinTxt!.Value);
        Assert.StartsWith(Shown(disk.oxygen) + " ", w.Hub.oxygenTxtBlue!.Value);
        Assert.Equal(w.Progress.stars, disk.stars);
        Assert.Equal(w.Progress.coin, disk.coin);
        Assert.Equal(w.Progress.oxygen, disk.oxygen);
    }
}
