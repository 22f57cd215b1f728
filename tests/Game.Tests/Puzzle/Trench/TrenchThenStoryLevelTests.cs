/*
 * Plays a trench puzzle and then a story level in one FlowWorld, to show that nothing of the first
 * run stays on the second board. Each test taps the TrenchButton, waits for the loading screen,
 * enters the puzzle, leaves it through the controller and only then calls PlayFromHub. The order
 * matters: the trench run is what sets the flags and fills the texts that the story level must not
 * show.
 */
using Game.Puzzle;
using Game.Tests.Flow;
using Platform.Localization;
using Platform.Rendering;
using Platform.Rendering.TwoD;
using Platform.UI;

namespace Game.Tests.Puzzle.Trench;

/// <summary>A trench run, left after it has sunk a while, leaves the next story level looking and playing as a story level.</summary>
public class TrenchThenStoryLevelTests
{
    [Fact]
    public void AStoryLevelAfterASunkTrenchRunDrawsEveryGlimmetInItsColour()
    {
        using var w = new FlowWorld();
        w.Host.Step(30);
        Button trench = EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "TrenchButton");
        w.Host.Input.Tap(trench.RectTransform.ScreenRect.Center);
        w.Host.Step(2);
        Assert.True(w.Host.StepUntil(() => w.LoadingShown, 120));
        w.EnterPuzzle();
        game_controller gc = w.Board;
        // Without this check, a tap that opened some other mode would let the story checks pass
        // without a change of mode.
        Assert.True(gc.bl_trench_mode);
        // Let the run sink until filler rows are waiting for their colours, and leave it then.
        Assert.True(w.Host.StepUntil(() => gc.bl_depth >= 2 && gc.zen_mode_init, 3000), "the trench sank and new rows wait for their colours");
        w.Controller.ExitPuzzle(false);
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300));

        w.PlayFromHub();
        w.EnterPuzzle();
        // The board is fetched again, so the checks hold whether or not the story level uses the
        // same object.
        gc = w.Board;
        Assert.False(gc.bl_trench_mode);
        w.Host.StepSeconds(2f);
        List<glimmet_script> planted = gc.BoardGlimmets();
        // Assert.All passes on an empty list, so a board without glimmets would otherwise count as
        // correctly drawn.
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
    [Theory]
    [InlineData("English", "drops left", "Depth: 4 m", "Level 2")]
    [InlineData("German", "Würfe übrig", "Tiefe: 4 m", "Level 2")]
    public void TheHUDSpeaksThePlayersLanguageAndNeverShowsALevelFilesName(string language, string dropsLeft, string depth, string storyLabel)
    {
        using var w = new FlowWorld();
        try
        {
            Assert.True(LocalizationManager.SetLanguage(language));
            w.Host.Step(30);
            Button trench = EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "TrenchButton");
            w.Host.Input.Tap(trench.RectTransform.ScreenRect.Center);
            w.Host.Step(2);
            Assert.True(w.Host.StepUntil(() => w.LoadingShown, 120));
            w.EnterPuzzle();
            w.Host.Step(2);
            game_controller gc = w.Board;
            Assert.Equal(depth, gc.bl_depth_text!.Text);
            Assert.Equal("", gc.levelNameText!.Text);
            // The child search also returns the counter itself, which is filtered out; Single then
            // fails unless exactly one other text, active or not, remains.
            Assert.Equal(dropsLeft, gc.glimmets_left_text!.GameObject.GetComponentsInChildren<ScreenText>(true).Single(t => t != gc.glimmets_left_text).Text);
            w.Controller.ExitPuzzle(false);
            Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300));

            w.PlayFromHub();
            w.EnterPuzzle();
            w.Host.Step(2);
            Assert.Equal(storyLabel, w.Board.levelNameText!.Text);
            Assert.Equal("", w.Board.bl_depth_text!.Text);
        }
        finally
        {
            // The language is static state, so it is put back even when an assertion fails;
            // otherwise later tests would run in German.
            LocalizationManager.SetLanguage("English");
        }
    }
}
