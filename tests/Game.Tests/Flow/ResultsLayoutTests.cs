/*
 * Measures the results screen as it is laid out and checks that the board's texts do not show
 * through it. InLevel reaches a playable level, Open shows a win and waits for the buttons, and
 * positions are then compared with the middle of the screen. The HUD texts' alphas are recorded
 * during play, because both the dimming and the later return are judged against those values. The
 * pause menu is held to the same rule with its own factor.
 */
using Game.Flow;
using Game.Puzzle;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>What the results screen puts where: centred rows, and nothing of the board showing through.</summary>
public class ResultsLayoutTests
{
    private static FlowWorld InLevel()
    {
        var w = new FlowWorld();
        w.PlayFromHub();
        w.EnterPuzzle();
        w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600);
        return w;
    }

    /// <summary>
    /// Measured in screen coordinates, so objects under different parents can be compared with each
    /// other and with Screen.Width.
    /// </summary>
    private static float CentreX(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect.Center.X;

    /// <summary>
    /// Zen mode is set before ShowResults so that the results open with that mode's buttons. WAIT
    /// only means the sequence is done, so 40 more frames let movement settle before anything is
    /// measured.
    /// </summary>
    private static ResultsController Open(FlowWorld w, bool zen)
    {
        ResultsController r = w.Results;
        w.Controller.zen_mode = zen;
        r.ShowResults(ResultsController.ResultsCase.WIN);
        Assert.True(w.Host.StepUntil(() => r.currentState == ResultsController.state.WAIT, 1200), "the results reach their buttons");
        w.Host.Step(40);
        return r;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCountersAndTheButtonsStandCentredAndTheHiddenBoardStaysDark(bool zen)
    {
        using FlowWorld w = InLevel();
        // Collected while the level is in play, so the same text objects can be checked under the
        // results and again after closing.
        ScreenText[] hudTexts = EngineObject.FindObjectsOfType<HudTextAnchor>().Select(a => a.text!).ToArray();
        Assert.NotEmpty(hudTexts);
        float[] bright = hudTexts.Select(t => t.Color.A).ToArray();
        ResultsController r = Open(w, zen);
        float middle = Screen.Width / 2f;

        float[] counters = r.resourceDisplays.Select(d => CentreX(d!)).ToArray();
        // The mean of the centres lies in the middle when the row is balanced around it, whatever
        // the spacing; two units are allowed for rounding.
        Assert.InRange(counters.Average(), middle - 2f, middle + 2f);

        if (zen)
        {
            Assert.True(r.zenExitButton!.ActiveInHierarchy && r.continueButton!.ActiveInHierarchy);
            float pair = (CentreX(r.zenExitButton) + CentreX(r.continueButton)) / 2f;
            Assert.InRange(pair, middle - 2f, middle + 2f);
            Assert.True(CentreX(r.zenExitButton) < CentreX(r.continueButton), "exit on the left, continue on the right");
        }
        else
        {
            Assert.True(r.continueButton!.ActiveInHierarchy);
            Assert.InRange(CentreX(r.continueButton), middle - 2f, middle + 2f);
        }

        // the screen texts of the HUD draw over every canvas: they hide with the board, the dropper and
        // the HUD (a label that lives on a HUD object is not drawn at all once that object is hidden)
        for (int i = 0; i < hudTexts.Length; i++)
        {
            // Either way of hiding counts: the object is inactive, or its alpha is at most its
            // value in play times UnderResults.
            Assert.True(!hudTexts[i].GameObject.ActiveInHierarchy || hudTexts[i].Color.A <= bright[i] * HudTextAnchor.UnderResults + 0.001f, hudTexts[i].GameObject.Name + " hides under the results");
        }
        Assert.False(w.Board.dropper_textures!.ActiveInHierarchy, "the dropper hides with the board");
        Assert.False(w.Board.UIElementsObject!.ActiveInHierarchy, "the HUD hides with the board");

        w.Controller.zen_mode = false;
        r.CloseResults();
        w.Host.Step(2);
        // Compared without tolerance: each text must get back the very alpha it had, so repeated
        // openings cannot fade it bit by bit.
        Assert.Equal(bright, hudTexts.Select(t => t.Color.A).ToArray());
        Assert.True(w.Board.dropper_textures.ActiveInHierarchy && w.Board.UIElementsObject.ActiveInHierarchy, "the dropper and the HUD come back for the next level");
    }

    [Fact]
    public void ThePauseMenuDimsTheHUDWordsAsItsBackdropDimsTheBoard()
    {
        using FlowWorld w = InLevel();
        ScreenText[] hudTexts = EngineObject.FindObjectsOfType<HudTextAnchor>().Select(a => a.text!).ToArray();
        float[] bright = hudTexts.Select(t => t.Color.A).ToArray();
        w.Controller.OpenSettings();
        w.Host.Step(2);
        Assert.True(w.Controller.settings!.isOpen);
        for (int i = 0; i < hudTexts.Length; i++)
        {
            // Under the menu the texts are dimmed by a factor of their own alpha, so one that was
            // already faint stays fainter than the rest.
            Assert.Equal(bright[i] * HudTextAnchor.UnderMenu, hudTexts[i].Color.A, 3);
        }
        w.Controller.CloseSettings();
        w.Host.Step(2);
        Assert.Equal(bright, hudTexts.Select(t => t.Color.A).ToArray());
    }
}
