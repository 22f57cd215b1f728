/*
 * Plays the switch between hub and puzzle in a FlowWorld, advancing its host by steps and feeding
 * it keys and touches, then checks the controller's state, the progress and the board. Each test
 * builds its own world and disposes of it at the end. Most puzzle tests first reach the loading
 * screen through ToLoadingScreen and then call EnterPuzzle; the Zen test goes through the hub's
 * popup instead. The second class checks what the board reads from the controller through
 * PuzzleNeighbours.
 */
using Game.Flow;
using Game.World;
using Platform.Input;

namespace Game.Tests.Flow;

public class SwitchTests
{
    /// <summary>
    /// Returns after a single step, so the background may still be loading; a caller that depends
    /// on it has to wait for puzzleBgLoaded or go on to EnterPuzzle.
    /// </summary>
    internal static void ToLoadingScreen(FlowWorld w)
    {
        w.PlayFromHub();
        w.Host.Step();
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.1f, true)]
    public void ATouchContinuesTheLoadingScreenOnlyAfterItsFirstSecond(float at, bool continues)
    {
        using var w = new FlowWorld();
        ToLoadingScreen(w);
        Assert.True(w.Host.StepUntil(() => w.Controller.puzzleBgLoaded, 10));
        // The timer has already run while the background loaded, so only the remainder is stepped:
        // with 0.1 on the timer and a target of 0.5, another 0.4 seconds.
        w.Host.StepSeconds(at - w.Controller.loadingTimer);
        // the bar, as on the title's loading screen, is full exactly when a touch goes on
        Platform.UI.Image fill = w.Controller.loadingScreen!.GetComponent<Game.Scenes.Flow.LoadingBarFill>()!.fill!;
        Assert.True(fill.GameObject.ActiveInHierarchy);
        Assert.Equal(continues, fill.FillAmount >= 1f);
        // For 1.1 the accepted range is 0.99 to 1, so the fill must stop at 1 instead of following
        // the timer; for 0.5 it is 0.45 to 1.
        Assert.InRange(fill.FillAmount, at * 0.9f, 1f);
        w.Host.Input.PointerDown(new Vector2(20f, 20f));
        // The step between press and release gives the controller a frame in which the touch is
        // down.
        w.Host.Step();
        w.Host.Input.PointerUp();
        Assert.Equal(continues, w.Controller.bGameTransition);
        Assert.Equal(continues, w.Controller.tapToContinue!.ActiveSelf);
    }

    [Fact]
    public void AMissingBackgroundIsReportedAndTheLevelStillStarts()
    {
        using var w = new FlowWorld();
        // The background has to be gone before the play starts, because the loading screen is
        // where it gets loaded.
        Resources.Unregister("Backgrounds/BackGround_01");
        w.Host.ExpectError("Puzzle background \"Backgrounds/BackGround_01\" is missing; playing without one");
        ToLoadingScreen(w);
        w.EnterPuzzle();
        Assert.Null(w.Controller.currentBackground);
        Assert.True(w.Controller.IsPuzzleActive);
    }

    [Fact]
    public void EnteringThePuzzleSavesTheStreakAsZeroAndTheWayBackShowsNoLoadingScreen()
    {
        using var w = new FlowWorld(p => p.winStreak = 2);
        ToLoadingScreen(w);
        w.EnterPuzzle();
        // The saved streak is 0 while the one in memory keeps its 2, so progress read back from
        // disk in mid-level would have lost the streak.
        Assert.Equal(0, w.Disk.winStreak);
        Assert.Equal(2, w.Progress.winStreak);
        Assert.NotNull(w.Controller.currentBackground);
        // The conditional gives 0 only when the parent is named PuzzleLevelRoot, so this checks
        // where the background hangs in the scene.
        Assert.Equal(0, w.Controller.currentBackground!.Transform.Parent!.GameObject.Name == "PuzzleLevelRoot" ? 0 : 1);

        w.Controller.zen_mode = true;
        w.Controller.SwitchGame();
        bool loadingSeen = false;
        Assert.True(w.Host.StepUntil(() =>
        {
            // Gathered at each check, since a loading screen that came and went during the switch
            // would be missed by a single look at the end.
            loadingSeen |= w.LoadingShown;
            return !w.Controller.IsPuzzleActive;
        }, 300));
        Assert.False(loadingSeen);
        Assert.False(w.Controller.zen_mode);
        Assert.True(w.Controller.returnFromGame);
    }

    /// <summary>
    /// Press and release each get their own step, so that the next call counts as a new key press.
    /// </summary>
    internal static void Back(FlowWorld w)
    {
        w.Host.Input.KeyDown(KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.KeyUp(KeyCode.Escape);
        w.Host.Step();
    }

    [Fact]
    public void TheBackKeyClosesTheTopmostThingFirst()
    {
        using var w = new FlowWorld();
        SceneController c = w.Controller;
        Assert.Equal(SceneController.BackAction.Quit, c.BackKeyAction());
        w.Hub.playBtnInteract!.OnClick.Invoke();
        Assert.Equal(SceneController.BackAction.ClosePreparation, c.BackKeyAction());
        Back(w);
        Assert.False(w.Popup.isOpen);
        c.OpenSettings();
        // Opened on top of the settings, so one press must close this alone and leave the settings
        // for the next.
        c.settings!.OpenSecure(false);
        Assert.Equal(SceneController.BackAction.CloseSecure, c.BackKeyAction());
        Back(w);
        Assert.False(c.settings.isSecureOpen);
        Assert.True(c.settingsOpen);
        Assert.Equal(SceneController.BackAction.CloseSettings, c.BackKeyAction());
        c.CloseSettings();

        ToLoadingScreen(w);
        w.EnterPuzzle();
        Assert.Equal(SceneController.BackAction.OpenPause, c.BackKeyAction());
        Back(w);
        Assert.True(c.settingsOpen);
        Assert.True(c.settings.puzzleExitButton!.ActiveSelf);
    }

    [Fact]
    public void TheSoundSwitchesStoreTheirStateAndSetTheMixerInDecibels()
    {
        using var w = new FlowWorld();
        SceneController c = w.Controller;
        Assert.True(c.audioMixer!.GetFloat("music", out float music));
        Assert.Equal(-7f, music);
        c.MusicSwitch();
        c.SFXSwitch();
        // The fallback of 1 differs from the expected 0, so a switch that stored nothing would
        // fail here.
        Assert.Equal(0, StoredSettings.GetInt("music", 1));
        Assert.Equal(0, StoredSettings.GetInt("sfx", 1));
        c.audioMixer.GetFloat("music", out music);
        c.audioMixer.GetFloat("sfx", out float sfx);
        Assert.Equal(-80f, music);
        Assert.Equal(-80f, sfx);
        c.SFXSwitch();
        c.audioMixer.GetFloat("sfx", out sfx);
        Assert.Equal(0f, sfx);
    }

    [Fact]
    public void AForcedConversationSetsTheDelayToThreeOrFour()
    {
        using var w = new FlowWorld();
        w.Progress.stars = 50;
        w.Progress.zenUnlocked = true;
        w.Progress.forcedStoryDelay = 0;
        MetaGame game = MetaGame.Instance!;
        game.activeTasks.Clear();
        game.activeTasks.Add(new Tasks { name = "Task010_Test", stars = 1 });
        w.Controller.ReturnFromGame();
        // Either value is accepted; the second return then takes one off, 3 becoming 2 or 4
        // becoming 3.
        Assert.InRange(w.Progress.forcedStoryDelay, 3, 4);
        w.Controller.ReturnFromGame();
        Assert.InRange(w.Progress.forcedStoryDelay, 2, 3);
    }
}

public class SwitchSeamTests
{
    [Fact]
    public void TheBoardReadsTheRealModeFlagsAndHammerTutorialThroughTheSeam()
    {
        using var w = new FlowWorld();
        Assert.True(Game.Puzzle.PuzzleNeighbours.SceneControllerPresent);
        w.Controller.zen_mode = true;
        Assert.True(Game.Puzzle.PuzzleNeighbours.ZenMode);
        w.Controller.zen_mode = false;
        w.Controller.bHammerTutorial = true;
        Assert.True(Game.Puzzle.PuzzleNeighbours.HammerTutorialPending);
        // Clearing through the seam must write back to the controller, not just change what the
        // board reads.
        Game.Puzzle.PuzzleNeighbours.ClearHammerTutorialPending();
        Assert.False(w.Controller.bHammerTutorial);
    }

    [Fact]
    public void AZenPlayIsFreeLoadsTheZenBackgroundAndPlaysAZenLevelWhoseColoursSettle()
    {
        using var w = new FlowWorld();
        int oxygen = w.Progress.oxygen;
        w.Hub.OnZenButtonPressed();
        Assert.True(w.Popup.isOpen);
        w.Popup.OnPlayZenButton();
        Assert.True(w.Host.StepUntil(() => w.LoadingShown, 120));
        Assert.Equal("Zen_BackGround_01", w.Controller.lastBackgroundName);
        w.EnterPuzzle();
        Assert.Equal(oxygen, w.Progress.oxygen);
        Assert.True(w.Controller.zen_mode);
        Assert.StartsWith("zen", w.Board.levelName, StringComparison.OrdinalIgnoreCase);

        // with the scene controller in place the Zen colours still settle and stay
        Assert.True(w.Host.StepUntil(() => !w.Board.zen_mode_init, 600), "the Zen level finishes its colour set-up");
        Game.Puzzle.glimmet_script[] glimmets = w.Board.planted_glimmets_obj!.GetComponentsInChildren<Game.Puzzle.glimmet_script>();
        // Needed because Assert.All passes on an empty array, which would prove nothing about the
        // colours.
        Assert.NotEmpty(glimmets);
        Assert.All(glimmets, g => Assert.True(g.no_id_change));
    }
}
