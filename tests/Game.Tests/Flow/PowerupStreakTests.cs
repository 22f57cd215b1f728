using Game.Core;
using Game.Flow;
using Game.World;
using Platform.Animation;
using static Game.Core.SaveSystem;

namespace Game.Tests.Flow;

/// <summary>Once the story has given a powerup, wins count towards the shell streak, and the failure popup's slots charge from the results.</summary>
public class PowerupStreakTests
{
    private static FlowWorld InLevel(bool withPowerup)
    {
        var w = new FlowWorld(p => p.winStreak = 0);
        if (withPowerup)
        {
            // as the story's task would, until the chapters that unlock the powerups are written
            MetaGame.Instance!.UnlockPowerup("jellyfish");
        }
        w.PlayFromHub();
        w.EnterPuzzle();
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        return w;
    }

    private static bool ShellOpened(ShellChainDisplay chain, int i) => chain.shells[i]!.GetComponent<Animator>()!.GetBool("opened");

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AWinCountsTowardsTheStreakOnlyOnceAPowerupIsOwnedAndBothChainsShowIt(bool withPowerup, int streak)
    {
        using FlowWorld w = InLevel(withPowerup);
        w.Results.ShowResults(ResultsController.ResultsCase.WIN);
        Assert.Equal(streak, w.Progress.winStreak);
        Assert.Equal(streak, w.Disk.winStreak);
        Assert.Equal(streak, w.Results.winStreak);
        if (!withPowerup)
        {
            return;
        }
        // the results' chain shows the streak before this win, then opens the new shell
        w.Host.StepSeconds(0.3f);
        ShellChainDisplay results = w.Results.shellChainDisplay!;
        Assert.True(results.isOpened);
        Assert.False(ShellOpened(results, 0));

        // the hub's chain on the next popup shows the streak as it stands
        ShellChainDisplay hub = w.Hub.shellChainDisplay!;
        hub.CloseChainDisplay();
        hub.ShowChainDisplay();
        Assert.True(ShellOpened(hub, 0));
        Assert.False(ShellOpened(hub, 1));
    }

    [Fact]
    public void AChargeFromTheFailurePopupLeavesTheHubAloneAndShowsTheShellsLeft()
    {
        using FlowWorld w = InLevel(withPowerup: true);
        PowerupSave save = w.Save.GetPowerupSaveById("jellyfish")!;
        save.state = PowerupSpot.PowerupState.CHARGING;
        save.dateTimeStarted = w.Save.GetCurrentDateTime().AddSeconds(-10);
        w.Progress.shells = 4;
        w.Hub.buyPowerup = true;
        Preparation retry = w.Results.preparationPopup!;
        retry.OpenPreparation(Preparation.GameType.STORY_FAIL);
        PowerupSlot slot = retry.powerupSlots.Single(s => s!.powerupId == "jellyfish")!;
        slot.OnChargeButton();
        Assert.Equal(2, w.Progress.shells);
        Assert.Equal(PowerupSpot.PowerupState.ACTIVE, save.state);
        Assert.True(w.Hub.buyPowerup, "the hub's flags are not the results' business");
        Assert.Equal(2, w.Results.resourceDisplays[3]!.GetComponent<ResultObject>()!.target);
        Assert.True(retry.isOpen);

        // its tip steps the failure popup aside and brings it back
        slot.OpenTip();
        Assert.False(retry.isOpen);
        Assert.Equal(SceneController.BackAction.ClosePowerupTip, w.Controller.BackKeyAction());
        slot.puTipContr!.OnCloseButton();
        Assert.True(retry.isOpen);
        Assert.Equal(Preparation.GameType.STORY_FAIL, retry.gameType);
    }
}
