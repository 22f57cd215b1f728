using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The world's settings menu and the puzzle's pause menu, reached with real taps.</summary>
public class SettingsFlowTests
{
    private static Button Find(FlowWorld w, string name)
        => EngineObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    private static void Tap(FlowWorld w, string name)
    {
        w.Host.Input.Tap(Find(w, name).RectTransform.ScreenRect.Center);
        w.Host.Step(2);
    }

    private static GameObject MenuPanel(FlowWorld w) => w.Controller.settings!.Transform.Find("MenuPanel")!.GameObject;

    [Fact]
    public void TheWorldSettingsOpenFromTheSettingsButtonAndCloseAgain()
    {
        using var w = new FlowWorld();
        var rec = new AnalyticsRecorder();
        w.Host.Step(10);
        Tap(w, "SettingsButton");
        Assert.True(w.Controller.settingsOpen);
        Assert.True(w.Controller.settings!.isOpen);
        Assert.True(MenuPanel(w).ActiveSelf);
        Assert.False(w.Controller.settings.puzzleExitButton!.ActiveSelf);

        // the hub's play waits while the settings are open
        w.Hub.playBtnInteract!.OnClick.Invoke();
        Assert.False(w.Popup.isOpen);

        Tap(w, "CloseButton");
        Assert.False(w.Controller.settingsOpen);
        Assert.False(MenuPanel(w).ActiveSelf);
        w.Hub.playBtnInteract.OnClick.Invoke();
        Assert.True(w.Popup.isOpen);
        rec.Leave();
    }

    [Fact]
    public void ThePauseMenuHoldsTheBoardAndGivesItBackWhenItHasClosed()
    {
        using var w = new FlowWorld();
        SwitchTests.ToLoadingScreen(w);
        w.EnterPuzzle();
        w.Host.Step(30);
        SwitchTests.Back(w);
        Assert.True(w.Controller.settingsOpen);
        Assert.True(Game.Puzzle.PuzzleNeighbours.SettingsOpen);
        Assert.True(w.Board.bControlsDisabled);
        Assert.True(w.Controller.settings!.puzzleExitButton!.ActiveSelf);

        Tap(w, "CloseButton");
        Assert.False(Game.Puzzle.PuzzleNeighbours.SettingsOpen);
        Assert.True(w.Host.StepUntil(() => !w.Board.bControlsDisabled, 60), "the close animation's end hands the controls back");
        Assert.True(w.Controller.IsPuzzleActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AbandoningFromThePauseMenuForgetsTheLastStarWithOrWithoutAnalytics(bool analytics)
    {
        using var w = new FlowWorld();
        AnalyticsRecorder? rec = analytics ? new AnalyticsRecorder() : null;
        SwitchTests.ToLoadingScreen(w);
        w.EnterPuzzle();
        w.Host.Step(30);
        w.Controller.lastEarnedStars = 1;
        SwitchTests.Back(w);
        Tap(w, "ExitLevelButton");
        Assert.True(w.Controller.settings!.isSecureOpen);
        Tap(w, "YesButton");
        Assert.Equal(0, w.Controller.lastEarnedStars);
        Assert.False(w.Controller.settingsOpen);
        Assert.Equal(analytics, rec?.Names.Contains("level_aborted") == true);
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300), "the exit switches back to the world");
        Assert.False(w.Controller.main_mode || w.Controller.zen_mode || w.Controller.bl_trench_mode || w.Controller.vurezaMode);
        rec?.Leave();
    }
}
