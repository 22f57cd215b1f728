/*
 * Covers a powerup slot on the preparation popup through its life: locked, unlocking as story
 * tasks are done, recharging, and charged for shells. Slot finds a slot by its id and Own gives
 * the player a powerup with a chosen recharge time left, after which the popup is opened so that
 * its slots pick up their saves. Tips and the shell popup take the popup's place while they are
 * open, so the tests also check who closes whom and what comes back. The charge prices here fit
 * one shell for each 2400 seconds begun.
 */
using Game.Core;
using Game.Flow;
using static Game.Core.SaveSystem;

namespace Game.Tests.Flow;

public class PowerupSlotTests
{
    /// <summary>
    /// The rows fit 0.2 + 0.8 * (n - start) / (end - start) inside the range: for 9 in 7 to 12 that
    /// is 0.2 + 0.8 * 0.4 = 0.52. Below the range the fill is 0 and the icon locked; past the end
    /// it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 7, 0.2f, PowerupSlot.IconUnlocking)]
    [InlineData(7, 0, 7, 1f, PowerupSlot.IconUnlocked)]
    [InlineData(3, 7, 12, 0f, PowerupSlot.IconLocked)]
    [InlineData(9, 7, 12, 0.52f, PowerupSlot.IconUnlocking)]
    [InlineData(20, 7, 12, 1f, PowerupSlot.IconUnlocked)]
    public void TheUnlockMeterShowsAtLeastAFifthOnceItsRangeHasBegun(int n, int start, int end, float fill, int icon)
    {
        Assert.Equal(fill, PowerupSlot.UnlockFill(n, start, end), 4);
        Assert.Equal(icon, PowerupSlot.UnlockIcon(n, start, end));
    }

    /// <summary>
    /// Single makes a missing or doubled id fail at once, where a first match would hide it.
    /// </summary>
    private static PowerupSlot Slot(FlowWorld w, string id) => w.Popup.powerupSlots.Single(s => s!.powerupId == id)!;

    /// <summary>
    /// Unlocks the powerup and dates its start so that start + rechargeTime falls remaining seconds
    /// from now. A value above rechargeTime would put the start in the future.
    /// </summary>
    private static PowerupSave Own(FlowWorld w, string id, double remaining)
    {
        PowerupSave save = w.Save.UnlockNewPowerup(id, false);
        save.dateTimeStarted = w.Save.GetCurrentDateTime().AddSeconds(remaining - save.rechargeTime);
        return save;
    }

    [Fact]
    public void AFreshPlayerSeesTheHammerUnlockingAndTheRestLockedAndALockedSlotOpensNoTip()
    {
        using var w = new FlowWorld(p =>
        {
            p.completedTasks = new List<string>();
            p.metaChapter = 1;
        });
        w.Popup.OpenPreparation(Preparation.GameType.STORY);
        Assert.True(w.Popup.isOpen);
        Assert.Equal(new[] { "", "jellyfish", "lightning", "rainbow", "bomb", "colorclear" }, w.Popup.powerupSlots.Select(s => s!.powerupId));
        // Taken by its place in the row. The other slots in these tests are looked up by id.
        PowerupSlot hammer = w.Popup.powerupSlots[0]!;
        Assert.Equal((0, 7), (hammer.powerupSlotUnlockStart, hammer.powerupSlotUnlockEnd));
        Assert.Equal(0.2f, hammer.unlockChargeImage!.FillAmount, 4);
        Assert.Equal(PowerupSlot.IconUnlocking, hammer.shownIcon);
        // each range begins where the one before ends
        Assert.All(Enumerable.Range(1, 5), i => Assert.Equal(w.Popup.powerupSlots[i - 1]!.powerupSlotUnlockEnd, w.Popup.powerupSlots[i]!.powerupSlotUnlockStart));

        PowerupSlot jelly = Slot(w, "jellyfish");
        Assert.Equal(PowerupSlot.IconLocked, jelly.shownIcon);
        Assert.True(jelly.smokeAnimator!.GetBool("on"));
        jelly.OpenTip();
        Assert.False(jelly.puTipContr!.tipBackgroundOpen);
        Assert.True(w.Popup.isOpen);

        // the hammer's slot tells how far the story still has to go, and the popup comes back after
        hammer.OpenTip();
        PowerupTipController tips = hammer.puTipContr!;
        Assert.True(tips.tipBackgroundOpen);
        Assert.False(w.Popup.isOpen);
        w.Host.Step();
        Assert.Equal(0.2f, tips.unlockTipBar!.FillAmount, 4);
        Assert.Equal(SceneController.BackAction.ClosePowerupTip, w.Controller.BackKeyAction());
        // The key is down for exactly one frame, so the step handles a single press: it closes the
        // tip and must not close the popup that returns.
        w.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        Assert.False(tips.tipBackgroundOpen);
        Assert.Null(tips.currentPuTip);
        Assert.True(w.Popup.isOpen);
        Assert.Equal(Preparation.GameType.STORY, w.Popup.gameType);
        // The request to return is used up once the popup is back; left set, it could bring the
        // popup up again later.
        Assert.False(w.Hub.bReturnToPreparation);
    }

    [Theory]
    [InlineData(2400, 1)]
    [InlineData(2401, 2)]
    [InlineData(1, 1)]
    public void AChargeBeforeTheSlotsFirstFrameCostsThePriceAtThePress(double remaining, int cost)
    {
        using var w = new FlowWorld(p => p.shells = 5);
        PowerupSave save = Own(w, "lightning", 10_000);
        w.Hub.OnPlayPressed();
        PowerupSlot slot = Slot(w, "lightning");
        Assert.Same(save, slot.saveRef);
        Assert.Equal(PowerupSlot.IconUnlocked, slot.shownIcon);
        // 10000 / 2400 is a little over 4, and a part counts as a whole shell, so the slot shows
        // 5.
        Assert.Equal(5, slot.shellCost);
        // the clock moves on before the slot's next frame: the price is the one at the press
        save.dateTimeStarted = w.Save.GetCurrentDateTime().AddSeconds(remaining - save.rechargeTime);
        // No frame has run since the start time changed, so the shown cost is still 5. The press
        // has to work out its price from the save: 2400 seconds cost 1 shell, 2401 cost 2.
        slot.OnChargeButton();
        Assert.Equal(5 - cost, w.Progress.shells);
        Assert.Equal(5 - cost, w.Disk.shells);
        Assert.Equal(PowerupSpot.PowerupState.ACTIVE, w.Disk.powerupSaves!.Single(s => s.id == "lightning").state);
        Assert.True(w.Popup.isOpen);

        // a second press finds it charged and takes nothing
        slot.OnChargeButton();
        Assert.Equal(5 - cost, w.Progress.shells);
    }

    [Fact]
    public void AnOwnedSlotShowsItsRechargeAndItsTipComesBackToThePopup()
    {
        using var w = new FlowWorld(p => p.shells = 0);
        Own(w, "bomb", 7200);
        w.Hub.OnPlayPressed();
        w.Host.Step(2);
        PowerupSlot slot = Slot(w, "bomb");
        Assert.Equal(0.5f, slot.chargeFill!.FillAmount, 3);
        // 7200 / 2400 is exactly 3, with nothing to round up.
        Assert.Equal("3", slot.shellText!.Value);
        Assert.True(slot.chargeButton!.ActiveSelf);

        slot.OpenTip();
        PowerupTipController tips = slot.puTipContr!;
        Assert.StartsWith("powerup_tip_bomb", tips.currentPuTip!.Name, StringComparison.Ordinal);
        Assert.True(w.Hub.bReturnToPreparation);
        tips.OnCloseButton();
        Assert.True(w.Popup.isOpen);

        // the save-conflict dialog takes the tip away and the popup with it
        slot.OpenTip();
        // The same progress goes in on both sides, since only the opening of the dialog matters
        // here.
        w.Controller.settings!.OpenConflictPanel(w.Progress, w.Progress);
        Assert.False(tips.tipBackgroundOpen || w.Popup.isOpen);
        w.Popup.OpenPreparation(Preparation.GameType.STORY);

        // too few shells: the popup gives way to the hub's shell popup, and nothing is paid or charged
        slot.OnChargeButton();
        Assert.False(w.Popup.isOpen);
        Assert.True(w.Hub.shellPopup!.ActiveSelf);
        // Both flags go up together: the hub is showing a purchase popup, and it was a powerup
        // that led there.
        Assert.True(w.Hub.bCoinPopup && w.Hub.buyPowerup);
        Assert.Equal(PowerupSpot.PowerupState.CHARGING, w.Progress.powerupSaves!.Single(s => s.id == "bomb").state);
    }

    [Fact]
    public void AfterAProgressResetASlotShowsLockedAndTakesNothing()
    {
        using var w = new FlowWorld(p => p.shells = 5);
        Own(w, "jellyfish", 3000);
        w.Hub.OnPlayPressed();
        PowerupSlot slot = Slot(w, "jellyfish");
        Assert.NotNull(slot.saveRef);
        w.Popup.OnCloseButton();

        w.Save.ResetProgress();
        // Shells are given again after the reset, so that a charge taken by mistake would show as
        // fewer than 5.
        w.Progress.shells = 5;
        w.Hub.OnPlayPressed();
        // This is the slot object from before the reset. Reopening the popup must drop its old
        // save, or it could still charge a powerup the player no longer owns.
        Assert.Null(slot.saveRef);
        Assert.Equal(PowerupSlot.IconLocked, slot.shownIcon);
        Assert.False(slot.GetComponent<Platform.Animation.Animator>()!.GetBool("unlocked"));
        // Both calls bypass the charge button, so the refusal has to come from the methods
        // themselves, and without sending the player to buy shells.
        slot.ChargePowerup();
        w.Popup.PowerupPress();
        Assert.Equal(5, w.Progress.shells);
        Assert.False(w.Hub.shellPopup!.ActiveSelf);
    }
}
