/*
 * Exercises the hub's debug panel in a running game world, partly by calling the hub's methods and
 * partly by tapping buttons and pressing the back key. Checks compare the live record, w.Progress,
 * with the saved one, w.Disk, to tell whether an action only changed memory or also saved. Actions
 * that replace the record, the jump and the confirmed reset, are followed until the title screen
 * appears. The last test runs without the developer option and calls the same actions directly, to
 * show that they refuse by themselves.
 */
using Game.Core;
using Game.Tests.Flow;
using Platform.UI;

namespace Game.Tests.Tools.Debug;

/// <summary>The hub's debug panel with the developer option: its actions, the asked-first reset, the back key; and its absence without the option.</summary>
public class DebugPanelTests
{
    /// <summary>
    /// Gives null when no button of that name can be pressed at the moment, so it also serves to
    /// check whether one is in reach.
    /// </summary>
    private static Button? Pressable(string name) => NoDeadEndWalkTests.Pressable().FirstOrDefault(b => b.GameObject.Name == name);

    /// <summary>
    /// Taps the button's centre through the input system instead of calling its handler, so the
    /// button has to be reachable on screen. The three frames let the tap take effect before the
    /// caller checks. If the button is missing, the failure lists those that are in reach.
    /// </summary>
    private static void Press(FlowWorld w, string name)
    {
        Button? b = Pressable(name);
        Assert.True(b != null, name + " is in reach; buttons now: " + string.Join(", ", NoDeadEndWalkTests.Pressable().Select(NoDeadEndWalkTests.PathOf)));
        w.Host.Input.Tap(b!.RectTransform.ScreenRect.Center);
        w.Host.Step(3);
    }

    /// <summary>
    /// Holds the key for one frame and then releases it, so that a later call counts as a new
    /// press.
    /// </summary>
    private static void Back(FlowWorld w)
    {
        w.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        w.Host.Step(2);
    }

    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(40, 100, true)]
    public void FullOxygenFillsUpAndSavesOnlyWhenOxygenIsShort(int oxygen, int after, bool saved)
    {
        using var w = new FlowWorld(developer: true);
        w.Progress.oxygen = oxygen;
        // a change made only in memory shows whether the record went to disk
        w.Progress.coin = 777;
        // A save writes the whole record, so the 777 coins reach the disk along with the oxygen.
        // At 100 there is nothing to fill, and the file keeps its old coins.
        w.Hub.FullOxygenCheat();
        Assert.Equal(after, w.Progress.oxygen);
        Assert.Equal(saved, w.Disk.coin == 777);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void AJumpToAChapterSetsTheTutorialsThatChapterHasPassed(int chapter)
    {
        using var w = new FlowWorld(developer: true);
        // Only the chapter is set; the tutorial states are those of a new record. The later states
        // expected below therefore come from the jump itself, not from the preset.
        SaveSystem.ProgressData preset = SaveSystem.NewProgress();
        preset.metaChapter = chapter;
        Resources.Register("skipToChapter" + chapter, new TextAsset("skipToChapter" + chapter, SaveSystem.ProgressToBytes(preset)));

        w.Hub.JumpToChapter(chapter);
        SaveSystem.ProgressData disk = w.Disk;
        Assert.Equal(chapter, disk.metaChapter);
        // The states depend on the chapter: 1 leaves the tutorials at their start, 2 finishes the
        // chain, custom and hammer steps, and from 3 on the power-up and zen tutorials count as
        // done too.
        Assert.Equal(chapter switch { 1 => SaveSystem.MetaTutorialState.INIT, 2 => SaveSystem.MetaTutorialState.CHAIN_FINISHED, _ => SaveSystem.MetaTutorialState.PU_FINISHED }, disk.metaTutorialState);
        Assert.Equal(chapter > 1 ? SaveSystem.CustomTutorialState.COMPLETED : SaveSystem.CustomTutorialState.INIT, disk.customTutorialState);
        Assert.Equal(chapter > 1 ? SaveSystem.PuzzleTutorialState.HAMMER_FINISHED : SaveSystem.PuzzleTutorialState.INIT, disk.puzzleTutorialState);
        Assert.Equal(chapter > 2 ? SaveSystem.ZenTutorialState.COMPLETED : SaveSystem.ZenTutorialState.INIT, disk.zenTutorialState);
        // the game starts again from the title
        Assert.True(w.Host.StepUntil(() => TitleScreen.Instance != null, 600));
    }

    [Fact]
    public void TheResetAsksFirstAndTheBackKeyClosesTheQuestionThenThePanel()
    {
        using var w = new FlowWorld(developer: true);
        w.Host.StepSeconds(1f);
        int stars = w.Disk.stars;
        Press(w, "DebugButton");
        Assert.True(w.Hub.debugPanel!.ActiveSelf);
        Press(w, "ResetProgressButton");
        Assert.True(w.Hub.resetConfirm!.ActiveSelf);
        // The reset button only opens the question; the file must stay as it was until Yes is
        // pressed.
        Assert.Equal(stars, w.Disk.stars);

        // One back press closes only the top layer, so the question goes and the panel stays. The
        // quit question must not appear, which shows that the key was used up here.
        Back(w);
        Assert.False(w.Hub.resetConfirm.ActiveSelf);
        Assert.True(w.Hub.debugPanel.ActiveSelf);
        Assert.Null(QuitConfirm.Current);
        Press(w, "ResetProgressButton");
        Press(w, "NoButton");
        Assert.False(w.Hub.resetConfirm.ActiveSelf);
        Assert.Equal(stars, w.Disk.stars);
        // With the question gone, the second back press closes the panel, again without asking
        // about leaving the game.
        Back(w);
        Assert.False(w.Hub.debugPanel.ActiveSelf);
        Assert.Null(QuitConfirm.Current);
        Assert.NotNull(Pressable("DebugButton"));

        Press(w, "DebugButton");
        Press(w, "ResetProgressButton");
        Press(w, "YesButton");
        // Read before the wait for the title, so these are the values the reset itself saved.
        SaveSystem.ProgressData fresh = w.Disk;
        Assert.Equal((150, 100, 1, 0), (fresh.coin, fresh.oxygen, fresh.puzzleChapter, fresh.stars));
        Assert.True(w.Host.StepUntil(() => TitleScreen.Instance != null, 600));
    }

    [Fact]
    public void TheCleanPictureHidesTheHudAndOpeningThePanelBringsItBack()
    {
        using var w = new FlowWorld(developer: true);
        Canvas hud = w.Hub.metaCanvas!;
        w.Hub.OpenDebugMenu();
        w.Hub.HideUI();
        w.Host.Step(2);
        // Hiding turns off the canvas component and also closes the panel, which leaves no button
        // to bring the HUD back.
        Assert.False(hud.Enabled);
        Assert.False(w.Hub.debugPanel!.ActiveSelf);
        // the back key is the way back from a clean picture, and asks nothing
        Back(w);
        Assert.True(hud.Enabled);
        Assert.True(w.Hub.debugPanel.ActiveSelf);
        Assert.Null(QuitConfirm.Current);
    }

    [Fact]
    public void TheCaptionsOfTheTogglesFollowTheirState()
    {
        using var w = new FlowWorld(developer: true);
        // Switched twice, because the caption has to follow the state in both directions.
        w.Hub.SwitchDebugObjects();
        Assert.Equal("Debug info (ON)", w.Hub.debugButtonText!.Value);
        Assert.True(w.Hub.debugObjects[0]!.ActiveSelf);
        w.Hub.SwitchDebugObjects();
        Assert.Equal("Debug info (OFF)", w.Hub.debugButtonText.Value);
        w.Hub.ToggleText();
        // The caption tells whether text is shown, not whether it is hidden, so textHidden being
        // true reads as OFF.
        Assert.True(w.Hub.textHidden);
        Assert.Equal("Text (OFF)", w.Hub.textHideButtonText!.Value);
    }

    [Fact]
    public void WithoutTheDeveloperOptionTheHubHasNoPanelAndItsActionsDoNothing()
    {
        using var w = new FlowWorld();
        Assert.Null(w.Hub.debugPanel);
        Assert.DoesNotContain(NoDeadEndWalkTests.Pressable(), b => b.GameObject.Name == "DebugButton");
        int coins = w.Progress.coin;
        // Below full on purpose: had the oxygen action run, it would have raised this to 100.
        w.Progress.oxygen = 40;
        // With no panel there are no buttons to press, so the methods are called directly. Each
        // one has to check the option itself; hiding the button would not stop another caller.
        w.Hub.CoinsAddCheat();
        w.Hub.FullOxygenCheat();
        w.Hub.ResetProgress();
        w.Hub.JumpToChapter(2);
        Assert.Equal((coins, 40), (w.Progress.coin, w.Progress.oxygen));
        Assert.Contains("Developer tool closed: debug panel: coins", w.Host.Log);
        Assert.Null(TitleScreen.Instance);
    }
}
