/*
 * Runs a HUD fixture for 120 steps and then always ends in Assert.Fail, so that the controller,
 * save and tutorial values and the first 60 log lines reach the test output.
 */
namespace Game.Tests.Puzzle.Hud;

public class ProbeTests
{
    [Fact]
    public void Probe()
    {
        using var f = new HudFixture();
        f.Host.Step(120);
        var b = Game.Puzzle.game_controller.Instance;
        string s = $"gc={b != null} save={Game.Core.SaveSystem.Instance != null} p={Game.Core.SaveSystem.Instance?.progressData != null} level={b?.levelName} left={b?.glimmets_left} count={b?.glimmet_count} state={Game.Core.SaveSystem.Instance?.progressData?.puzzleTutorialState} cam={b?.puzzleCam?.OrthographicSize}";
        Assert.Fail(s + "\n" + string.Join("\n", f.Host.Log.Take(60)));
    }
}
