/*
 * Checks the powerup machine of the story world: when it stands there, how its countdown turns
 * into a charged lightning, and what taking that lightning costs. Each test builds a FlowWorld
 * through the World helper, fetches PowerupsGeneratorController.Instance, steps the host so the
 * controller updates, then reads its fields and the hub's. Pressing the machine has two outcomes
 * that the tests tell apart: a charged machine hands the lightning over for free, an uncharged one
 * opens a popup that sells it. Tests write lightningCounterTimer directly instead of stepping
 * through a day.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tests.Flow;
using Game.World;
using Platform.Animation;

namespace Game.Tests.World.Generator;

/// <summary>The lightning machine: when the story shows it, its day-long charge, and what a collect costs.</summary>
public class GeneratorTests
{
    /// <summary>
    /// The callback edits the progress record the world starts from. The list may be null there, so
    /// it is created before the task name is added.
    /// </summary>
    private static FlowWorld World(bool taskDone, int chapter = 2) => new(p =>
    {
        p.metaChapter = chapter;
        p.completedTasks ??= new List<string>();
        if (taskDone)
        {
            p.completedTasks.Add(PowerupsGeneratorController.FirstTask);
        }
    });

    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 2, true)]
    [InlineData(false, 3, true)]
    public void TheMachineComesWithItsFirstTaskOrALaterChapterAndSwitchesTheLightningOn(bool taskDone, int chapter, bool active)
    {
        using FlowWorld w = World(taskDone, chapter);
        w.Host.Step(3);
        PowerupsGeneratorController g = PowerupsGeneratorController.Instance!;
        Assert.Equal(active, g.machine!.ActiveSelf);
        Assert.Equal(active, g.lightningPUButton!.ActiveInHierarchy);
        Assert.Equal(active, PowerupsController.Instance!.enabledPowerups[1]);
        // the countdown runs only while the machine is there
        Assert.Equal(active, g.lightningCounterTimer > 0f);
    }

    [Fact]
    public void TheCountdownRunsADayAndShowsTheChargedLightningAtItsEnd()
    {
        using FlowWorld w = World(taskDone: true);
        PowerupsGeneratorController g = PowerupsGeneratorController.Instance!;
        w.Host.Step();
        Assert.True(g.lightningPU!.ActiveSelf);
        // The timer counts up while the label shows what is left, cut down to whole seconds: one
        // frame in, a little under 24 hours remains and reads 23:59:59.
        Assert.Equal("23:59:59", g.lightningCounterText!.Value);
        // A step is a sixtieth of a second, so the next one leaves exactly half a second to go.
        // The label already reads zero then, yet the charge is not done, and 0.6 more seconds
        // carry it over the end.
        g.lightningCounterTimer = PowerupsGeneratorController.ChargeSeconds - 0.5f - (1f / 60f);
        w.Host.Step();
        Assert.Equal("00:00:00", g.lightningCounterText.Value);
        Assert.False(g.lightningPURecharged);
        w.Host.StepSeconds(0.6f);
        Assert.True(g.lightningPURecharged);
        Assert.False(g.lightningPU.ActiveSelf);
        Assert.True(g.lightningPUAnimator!.GetComponent<Animator>()!.GetBool("powerupOn"));

        // collected from the machine for free: the charge starts again and shows again at its end
        int coins = w.Progress.coin;
        g.OnMachineButtonPressed();
        Assert.Equal(coins, w.Progress.coin);
        Assert.True(g.lightningPU.ActiveSelf);
        Assert.False(g.lightningPUAnimator.GetComponent<Animator>()!.GetBool("powerupOn"));
        g.lightningCounterTimer = PowerupsGeneratorController.ChargeSeconds;
        w.Host.Step();
        Assert.True(g.lightningPUAnimator.GetComponent<Animator>()!.GetBool("powerupOn"));
    }

    [Theory]
    [InlineData(499, 499, false)]
    [InlineData(500, 0, true)]
    public void TheMachinesPopupSellsTheLightningFor500CoinsAndTakesNothingFromTooFew(int coins, int left, bool collected)
    {
        using FlowWorld w = World(taskDone: true);
        PowerupsGeneratorController g = PowerupsGeneratorController.Instance!;
        w.Progress.coin = coins;
        // Lets the timer climb above zero, so a reset to 0 after a purchase can be told from a
        // timer left alone after a refusal.
        w.Host.StepSeconds(1f);
        float timer = g.lightningCounterTimer;
        g.OnMachineButtonPressed();
        Assert.True(g.IsPopupOpen);
        Assert.True(g.powerupPopup!.ActiveInHierarchy);
        Platform.UI.Button collect = g.powerupPopup.GetComponentsInChildren<Platform.UI.Button>().Single(b => b.GameObject.Name == "CollectButton");
        collect.OnClick.Invoke();
        Assert.Equal(left, w.Progress.coin);
        // the spend is saved at once; too few coins leave the record as it was on disk
        Assert.Equal(collected ? 0 : 180, w.Disk.coin);
        Assert.False(g.IsPopupOpen);
        Assert.Equal(collected ? 0f : timer, g.lightningCounterTimer);
        // A refused purchase closes the machine's popup and raises the hub's coin popup in its
        // place.
        Assert.Equal(!collected, w.Hub.coinPopup!.ActiveSelf);
    }

    [Fact]
    public void EscapeClosesTheMachinesPopupWithoutAskingToLeaveTheGame()
    {
        using FlowWorld w = World(taskDone: true);
        PowerupsGeneratorController g = PowerupsGeneratorController.Instance!;
        w.Host.Step();
        g.OnMachineButtonPressed();
        // The machine's popup also sets the hub's own popup flag, so both have to be cleared on
        // the way out.
        Assert.True(w.Hub.showPopup);
        SwitchTests.Back(w);
        Assert.False(g.IsPopupOpen);
        Assert.False(w.Hub.showPopup);
        Assert.Null(QuitConfirm.Current);
    }
}
