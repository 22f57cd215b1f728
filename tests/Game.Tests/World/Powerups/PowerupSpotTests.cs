/*
 * Follows powerup spots through their recharge, from the saved start time to the charged state,
 * the price in shells and the panel in the hub. What is left of a countdown comes from the save's
 * dateTimeStarted and rechargeTime measured against the game clock, so the tests set those fields
 * or advance the clock instead of waiting. WithJellyfish prepares such a save and hands it to its
 * spot through Setup. Frames must then be stepped before state, fill, texts and animator flags are
 * read, as these are brought up to date by the frame.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Flow;
using Game.World;
using Platform.Animation;
using Platform.UI;
using static Game.Core.SaveSystem;

namespace Game.Tests.World.Powerups;

public class PowerupSpotTests
{
    /// <summary>A world whose player owns the jellyfish with <paramref name="remaining"/> seconds of its hour still to go.</summary>
    private static (FlowWorld W, PowerupSpot Spot, PowerupSave Save) WithJellyfish(double remaining, int shells, PowerupSpot.PowerupState state = PowerupSpot.PowerupState.CHARGING)
    {
        var w = new FlowWorld(p => p.shells = shells);
        PowerupSave save = w.Save.UnlockNewPowerup("jellyfish", false);
        // Backdates the start so that exactly the wanted time is left. With a recharge of 3600 and
        // 2400 remaining, the start lies 1200 seconds in the past and the end 2400 ahead.
        save.dateTimeStarted = w.Save.GetCurrentDateTime().AddSeconds(remaining - save.rechargeTime);
        save.state = state;
        // Index 3 is the jellyfish's fixed place, which the order test below pins down.
        PowerupSpot spot = MetaGame.Instance!.powerupSpots[3]!;
        // Runs after start and state are set, so the spot first sees the finished save. The caller
        // must dispose the returned world.
        spot.Setup(save);
        return (w, spot, save);
    }

    /// <summary>
    /// The price is the remaining time divided by 2400 seconds, rounded up, and at least 1. So 2401
    /// seconds already cost 2, 86400 cost 36, and an overrun of 30 seconds still costs 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1)]
    [InlineData(2401, 2)]
    [InlineData(1, 1)]
    [InlineData(-30, 1)]
    [InlineData(86400, 36)]
    public void ChargingNowCostsAShellPerStartedFortyMinutesStillToGo(double remaining, int shells)
        => Assert.Equal(shells, PowerupSpot.ShellCostFor(remaining));

    /// <summary>
    /// Whole days drop out: 90000 seconds are a day and an hour and show as one hour. Fractions of
    /// a second are cut off and negative time shows as zero. Recharge times under a day, checked
    /// below, keep this display truthful.
    /// </summary>
    [Theory]
    [InlineData(90000, "01:00:00")]
    [InlineData(3661.5, "01:01:01")]
    [InlineData(-5, "00:00:00")]
    public void TheCountdownShowsOnlyTheHoursOfTheDay(double remaining, string shown)
        => Assert.Equal(shown, PowerupSpot.CountdownText(remaining));

    [Fact]
    public void FiveSpotsStandInTheirFixedOrderWithTheJellyfishFourth()
    {
        using var w = new FlowWorld();
        // Other tests and the hub panel reach spots by index, so a changed order would make them
        // address the wrong powerup.
        Assert.Equal(new[] { "lightning", "rainbow", "bomb", "jellyfish", "colorclear" }, MetaGame.Instance!.powerupSpots.Select(s => s!.powerupId));
        Assert.Equal(PowerupSpot.PowerupType.JELLYFISH, MetaGame.Instance.powerupSpots[3]!.powerupType);
        // every timed powerup has its row in the table, each recharging within a day
        Assert.All(MetaGame.Instance.powerupSpots, s => Assert.InRange(w.Save.powerupDatas!.Single(d => d.id == s!.powerupId).rechargeTime, 1, 86399));
        // locked spots show nothing on the overlay
        Assert.All(MetaGame.Instance.powerupSpots, s => Assert.Null(s!.uiObject));
    }

    [Theory]
    [InlineData(2400, 1)]
    [InlineData(2401, 2)]
    [InlineData(1, 1)]
    public void APressBeforeTheFirstFrameChargesAtTheCostOfThePress(double remaining, int cost)
    {
        (FlowWorld w, PowerupSpot spot, PowerupSave save) = WithJellyfish(remaining, shells: 5);
        using (w)
        {
            // no frame has priced the spot yet
            Assert.Equal(0, spot.shellCost);
            // Goes through the button, as a player would. The price must be worked out at the
            // press, because the spot's stored shellCost is still 0 here; 2401 seconds left take 2
            // of the 5 shells.
            spot.uiObject!.GetComponent<PowerupButton>()!.OnButtonPressed();
            // The start time is compared exactly below, so this relies on the clock giving the
            // same time for the press and for this read.
            DateTime now = w.Save.GetCurrentDateTime();
            Assert.Equal(5 - cost, w.Progress.shells);
            // The payment must be on disk as well as in memory straight after the press, before a
            // frame has run.
            Assert.Equal(5 - cost, w.Disk.shells);
            // Charging moves the start back by one full recharge time, which leaves nothing on the
            // countdown; the frames that follow then show the spot as charged.
            Assert.Equal(now.AddSeconds(-save.rechargeTime), save.dateTimeStarted);
            w.Host.Step(2);
            Assert.Equal(PowerupSpot.PowerupState.ACTIVE, save.state);
            Assert.Equal(1f, spot.fill!.FillAmount);
            Assert.True(spot.uiObject.GetComponent<Animator>()!.GetBool("active"));
        }
    }

    [Fact]
    public void AChargedSpotIgnoresPresses()
    {
        (FlowWorld w, PowerupSpot spot, PowerupSave save) = WithJellyfish(1000, shells: 5, PowerupSpot.PowerupState.ACTIVE);
        using (w)
        {
            // Taken before the presses, so that a restarted countdown would show up as a changed
            // start time.
            DateTime started = save.dateTimeStarted;
            spot.PowerupPressed(false);
            // The argument true asks for a free charge, so both the paid and the free way are
            // tried on a full spot.
            spot.PowerupPressed(true);
            Assert.Equal((5, started), (w.Progress.shells, save.dateTimeStarted));
        }
    }

    [Fact]
    public void TheTutorialChargesTheJellyfishForFreeEvenWithoutShells()
    {
        (FlowWorld w, PowerupSpot spot, PowerupSave save) = WithJellyfish(3000, shells: 0);
        using (w)
        {
            spot.PowerupPressed(true);
            Assert.Equal(0, w.Progress.shells);
            w.Host.Step();
            Assert.Equal(PowerupSpot.PowerupState.ACTIVE, save.state);
            // A paid press without enough shells opens this popup, so its staying shut shows that
            // the free charge skips the price check.
            Assert.False(w.Hub.shellPopup!.ActiveSelf);
        }
    }

    /// <summary>
    /// A recharge time of 0 is the edge case: elapsed over total would be 0 / 0, yet the fill must
    /// still come out as 1.
    /// </summary>
    [Theory]
    [InlineData(3600f)]
    [InlineData(0f)]
    public void ACountdownThatHasRunOutIsChargedOnTheNextFrame(float rechargeTime)
    {
        (FlowWorld w, PowerupSpot spot, PowerupSave save) = WithJellyfish(0, shells: 0);
        using (w)
        {
            save.rechargeTime = rechargeTime;
            // Puts the end of the countdown exactly at the present moment, so zero seconds left
            // must already count as run out.
            save.dateTimeStarted = w.Save.GetCurrentDateTime().AddSeconds(-rechargeTime);
            w.Host.Step();
            Assert.Equal(PowerupSpot.PowerupState.ACTIVE, save.state);
            Assert.Equal(1f, spot.fill!.FillAmount);
        }
    }

    [Fact]
    public void TheChargeFollowsTheClockAndShowsItsCountdownAndPrice()
    {
        (FlowWorld w, PowerupSpot spot, PowerupSave save) = WithJellyfish(2401, shells: 0);
        using (w)
        {
            w.Host.Step(2);
            // 2401 seconds are 40 minutes and 1 second, one second over the first shell's share,
            // hence the price of 2.
            Assert.Equal(("00:40:01", "2"), (spot.uiTimerTxt!.Value, spot.uiShellTxt!.Value));
            // The fill is the elapsed share: 3600 - 2401 leaves 1199 of 3600 seconds, about 0.333.
            Assert.Equal(1199f / 3600f, spot.fill!.FillAmount, 3);
            Assert.True(spot.uiObject!.GetComponent<Animator>()!.GetBool("charge"));
            // Advances by precisely the time that was left, so the spot becomes charged without a
            // press and without shells.
            w.Clock.Advance(TimeSpan.FromSeconds(2401));
            w.Host.Step(2);
            Assert.Equal(PowerupSpot.PowerupState.ACTIVE, save.state);
            Assert.True(spot.spawnerAnimator!.GetBool("powerupOn"));
        }
    }

    [Fact]
    public void TooFewShellsOpenTheShellPopupAndChangeNothingElse()
    {
        (FlowWorld w, PowerupSpot spot, PowerupSave save) = WithJellyfish(2401, shells: 1);
        using (w)
        {
            DateTime started = save.dateTimeStarted;
            // The file's count is noted beforehand and compared with itself later, since it need
            // not equal the count in memory.
            int disk = w.Disk.shells;
            // The price is 2 and the player has 1, so the press must be refused before shells,
            // start time or state are touched.
            spot.PowerupPressed(false);
            Assert.True(w.Hub.shellPopup!.ActiveSelf);
            Assert.True(w.Hub.bCoinPopup && w.Hub.buyPowerup);
            Assert.Equal((1, disk, started, PowerupSpot.PowerupState.CHARGING), (w.Progress.shells, w.Disk.shells, save.dateTimeStarted, save.state));
        }
    }

    [Fact]
    public void ASpotTakesItsSavedPowerupWhenTheWorldLoadsAndATaskUnlocksAnother()
    {
        using var w = new FlowWorld(p => p.powerupSaves = new List<PowerupSave>
        {
            new() { id = "bomb", rechargeTime = 1, dateTimeStarted = new DateTime(2026, 3, 10, 11, 0, 0, DateTimeKind.Local) },
        });
        PowerupSpot?[] spots = MetaGame.Instance!.powerupSpots;
        // Index 2 is the bomb's place, matched to the saved id while the world loads, without a
        // call to Setup here.
        Assert.True(spots[2]!.isUnlocked);
        Assert.Equal(w.Hub.powerupSpots!.Transform, spots[2]!.uiObject!.Transform.Parent);
        // the table's time replaces the saved one at load
        Assert.Equal(14400f, spots[2]!.saveData!.rechargeTime);
        Assert.False(spots[3]!.isUnlocked);

        MetaGame.Instance.UnlockPowerup("jellyfish");
        Assert.True(spots[3]!.isUnlocked);
        // The spot holds the save system's own object, not a copy, so a change to its state or
        // start time is also what gets saved.
        Assert.Same(w.Save.GetPowerupSaveById("jellyfish"), spots[3]!.saveData);
        Assert.True(spots[3]!.spawnerAnimator!.GetBool("powerupOn"));
        w.Host.Step();
        Assert.Equal(PowerupSpot.PowerupState.ACTIVE, spots[3]!.saveData!.state);
    }

    [Fact]
    public void TheHubPanelShowsTheOwnedPowerupsAndWhichAreCharged()
    {
        using var w = new FlowWorld();
        MetaPowerupPanel panel = w.Hub.powerupPanel!;
        // With no powerup owned, opening is refused; after a frame the button that opens the panel
        // is hidden as well.
        panel.OpenPanel();
        Assert.False(panel.IsOpen, "nothing to show, so it stays shut");
        w.Host.Step();
        Assert.False(panel.openButton!.ActiveSelf);

        MetaGame.Instance!.powerupSpots[3]!.Setup(w.Save.UnlockNewPowerup("jellyfish", false));
        PowerupSave bomb = w.Save.UnlockNewPowerup("bomb", false);
        // Starting the bomb's countdown now leaves its whole recharge ahead, while the jellyfish
        // keeps its state from unlocking. The panel therefore has one charging and one charged
        // powerup to tell apart.
        bomb.dateTimeStarted = w.Save.GetCurrentDateTime();
        MetaGame.Instance.powerupSpots[2]!.Setup(bomb);
        w.Host.Step(2);
        Assert.True(panel.openButton.ActiveSelf);
        panel.openButton.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.True(panel.IsOpen);
        // Panel buttons follow the order of the spots, so places 2 and 3 are the bomb and the
        // jellyfish.
        Assert.Equal(new[] { false, false, true, true, false }, panel.powerupButtons.Select(b => b!.ActiveSelf));
        MetaPowerupButton Shown(int i) => panel.powerupButtons[i]!.GetComponent<MetaPowerupButton>()!;
        // Sprite 1 is the charged picture and sprite 0 the charging one.
        Assert.Same(Shown(3).sprites[1], Shown(3).icon!.Sprite);
        Assert.Same(Shown(2).sprites[0], Shown(2).icon!.Sprite);

        // the way back: Escape, as its close button
        Assert.Equal(SceneController.BackAction.ClosePowerupPanel, w.Controller.BackKeyAction());
        w.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        w.Host.Step();
        // Releases the key so that it does not count as held during the later steps.
        w.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        Assert.False(panel.IsOpen);

        // after a delayed close it shuts a second later
        panel.OpenPanel();
        panel.ClosePanel(true);
        // 0.9 seconds fall short of the delay, and the 0.2 that follow bring the total to 1.1,
        // just past it.
        w.Host.StepSeconds(0.9f);
        Assert.True(panel.IsOpen);
        w.Host.StepSeconds(0.2f);
        Assert.False(panel.IsOpen);
    }
}
