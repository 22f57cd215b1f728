/*
 * Steps a headless host to check the timed oxygen refill of global_vars and that the object
 * outlives a scene load. Setup puts a SaveSystem with fresh progress in place before global_vars,
 * which changes that progress object as time passes.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tests.Support;

namespace Game.Tests.Puzzle;

/// <summary>Oxygen comes back one point per period while the game runs.</summary>
public class GlobalsTests
{
    private static (global_vars G, SaveSystem.ProgressData P) Setup(int oxygen)
    {
        var store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        store.progressData = SaveSystem.NewProgress();
        store.progressData.oxygen = oxygen;
        var g = new GameObject("global_vars").AddComponent<global_vars>();
        return (g, store.progressData);
    }

    [Fact]
    public void OneOxygenPointPerPeriod()
    {
        using HeadlessHost host = GameHost.Create(frameTime: 0.1f);
        (global_vars g, SaveSystem.ProgressData p) = Setup(50);
        // 600 frames of 0.1 seconds do not yet complete the period; the next three do, and the
        // timer then starts again near zero.
        host.StepSeconds(60f);
        Assert.Equal(50, p.oxygen);
        host.Step(3);
        Assert.Equal(51, p.oxygen);
        Assert.InRange(g.oxygenCounterTimer, 0f, 0.21f);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(120, 100)]
    public void FullOrOverfullOxygenSettlesAtTheMaximum(int start, int after)
    {
        using HeadlessHost host = GameHost.Create(frameTime: 0.1f);
        (global_vars g, SaveSystem.ProgressData p) = Setup(start);
        // 62 seconds holds one whole period, at the end of which 120 is cut to 100 and not raised.
        host.StepSeconds(62f);
        Assert.Equal(after, p.oxygen);
        if (start == 100)
        {
            // At exactly full the timer does not run at all.
            Assert.Equal(0f, g.oxygenCounterTimer);
        }
    }

    [Fact]
    public void TheGlobalsSurviveASceneLoad()
    {
        using HeadlessHost host = GameHost.Create();
        var g = new GameObject("global_vars").AddComponent<global_vars>();
        g.level_name = "c01_l03";
        host.Step();
        host.LoadScene(game_controller.MechanicsTestScene);
        host.Step(2);
        // Both halves count: the same instance survives, and the new scene's controller takes its
        // level name from it.
        Assert.Same(g, global_vars.Instance);
        Assert.Equal("c01_l03", game_controller.Instance!.levelName);
    }
}
