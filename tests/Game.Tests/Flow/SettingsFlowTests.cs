/*
 * Opens the settings both in the world and over a running puzzle, and checks what they block, how
 * their rows are laid out and how a level is left through them. Both menus are the same object,
 * w.Controller.settings, which shows an exit button only in a level. The level tests share one
 * route: ToLoadingScreen, EnterPuzzle, 30 frames, then Back, which opens the menu.
 */
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The world's settings menu and the puzzle's pause menu, reached with real taps.</summary>
public class SettingsFlowTests
{
    /// <summary>
    /// Searches the whole scene, so the same name may exist on several panels, but exactly one such
    /// button may be active at the time of the call; otherwise Single throws.
    /// </summary>
    private static Button Find(FlowWorld w, string name)
        => EngineObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Taps the middle of the button's screen rectangle instead of invoking OnClick, so the
    /// button's place on the screen counts as well.
    /// </summary>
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

    /// <summary>
    /// The shown wide rows stand evenly one under the other, and the panel (centred, so its foot is
    /// half its height under its middle) ends a little under the last of them.
    /// </summary>
    private static int AssertRowsFit(FlowWorld w)
    {
        RectTransform panel = MenuPanel(w).GetComponent<RectTransform>()!;
        RectTransform[] rows = MenuPanel(w).GetComponent<Game.Scenes.Title.SettingsRowFit>()!.rows
            .Where(r => r!.GameObject.ActiveSelf).Select(r => r!).ToArray();
        Assert.True(rows.Length >= 2);
        // Y falls from row to row, so the distance is positive. It is measured from the first two
        // shown rows, and the others must keep to it within two decimals.
        float step = rows[0].AnchoredPosition.Y - rows[1].AnchoredPosition.Y;
        Assert.True(step > rows[0].SizeDelta.Y, "rows do not overlap");
        for (int i = 1; i < rows.Length; i++)
        {
            Assert.Equal(step, rows[i - 1].AnchoredPosition.Y - rows[i].AnchoredPosition.Y, 2);
        }
        // Gives the gap between the last row's lower edge and the panel's foot. With a panel 800
        // high and a last row 100 high at Y -300, the row ends at -350 and the foot is at -400,
        // which leaves 50.
        float foot = (rows[^1].AnchoredPosition.Y - (rows[^1].SizeDelta.Y / 2f)) + (panel.SizeDelta.Y / 2f);
        Assert.InRange(foot, 20f, 90f);
        return rows.Length;
    }

    [Fact]
    public void TheSettingsPanelClosesUpRoundAHiddenRowInTheWorldAndInALevel()
    {
        using var w = new FlowWorld();
        w.Host.Step(10);
        Tap(w, "SettingsButton");
        int inWorld = AssertRowsFit(w);
        Tap(w, "CloseButton");
        Assert.False(w.Controller.settingsOpen);

        SwitchTests.ToLoadingScreen(w);
        w.EnterPuzzle();
        w.Host.Step(30);
        SwitchTests.Back(w);
        w.Host.Step(2);
        // In a level one more row is shown than in the world, and the panel has to grow with it.
        Assert.Equal(inWorld + 1, AssertRowsFit(w));
        // a row hidden in the middle (delete, before sign-in) leaves no hole above leave level
        w.Controller.settings!.deleteButton!.SetActive(!w.Controller.settings.deleteButton.ActiveSelf);
        w.Host.Step(2);
        AssertRowsFit(w);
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

        // Closing happens in two stages: SettingsOpen drops with the tap, while the board's
        // controls may stay disabled for up to 60 more frames.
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
        // Set by hand so that the 0 expected after leaving proves a reset and not just an
        // untouched value.
        w.Controller.lastEarnedStars = 1;
        SwitchTests.Back(w);
        Tap(w, "ExitLevelButton");
        // The exit button only opens the confirmation; the level is left by the "YesButton" tap
        // that follows.
        Assert.True(w.Controller.settings!.isSecureOpen);
        Tap(w, "YesButton");
        Assert.Equal(0, w.Controller.lastEarnedStars);
        Assert.False(w.Controller.settingsOpen);
        // Without a recorder the left part is null, and null == true is false, so one line serves
        // both rows.
        Assert.Equal(analytics, rec?.Names.Contains("level_aborted") == true);
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300), "the exit switches back to the world");
        Assert.False(w.Controller.main_mode || w.Controller.zen_mode || w.Controller.bl_trench_mode || w.Controller.vurezaMode);
        rec?.Leave();
    }
}
