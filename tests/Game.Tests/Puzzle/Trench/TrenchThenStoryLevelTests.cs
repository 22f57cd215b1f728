using Game.Puzzle;
using Game.Tests.Flow;
using Platform.Rendering.TwoD;
using Platform.UI;

namespace Game.Tests.Puzzle.Trench;

/// <summary>A trench run, left after it has sunk a while, leaves the next story level looking and playing as a story level.</summary>
public class TrenchThenStoryLevelTests
{
    [Fact]
    public void A_story_level_after_a_sunk_trench_run_draws_every_glimmet_in_its_colour()
    {
        using var w = new FlowWorld();
        w.Host.Step(30);
        Button trench = EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "TrenchButton");
        w.Host.Input.Tap(trench.RectTransform.ScreenRect.Center);
        w.Host.Step(2);
        Assert.True(w.Host.StepUntil(() => w.LoadingShown, 120));
        w.EnterPuzzle();
        game_controller gc = w.Board;
        Assert.True(gc.bl_trench_mode);
        // Let the run sink until filler rows are waiting for their colours, and leave it then.
        Assert.True(w.Host.StepUntil(() => gc.bl_depth >= 2 && gc.zen_mode_init, 3000), "the trench sank and new rows wait for their colours");
        w.Controller.ExitPuzzle(false);
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300));

        w.PlayFromHub();
        w.EnterPuzzle();
        gc = w.Board;
        Assert.False(gc.bl_trench_mode);
        w.Host.StepSeconds(2f);
        List<glimmet_script> planted = gc.BoardGlimmets();
        Assert.NotEmpty(planted);
        Assert.All(planted, g =>
        {
            SpriteRenderer? fabric = g.fabric_obj!.GetComponent<SpriteRenderer>();
            Assert.True(g.fabric_obj.ActiveInHierarchy, "the glimmet's body is drawn");
            Assert.NotNull(fabric!.Sprite);
            Assert.True(g.highlight_obj!.ActiveInHierarchy);
        });
        Assert.False(gc.zen_mode_init);
        Assert.Equal(0f, gc.bl_scroll_total);
    }
}
