/*
 * Drives the hub in the full game world and checks that whatever it opens can be left again: shop,
 * task menu, star and play popups, task offers, running tasks and camera drags. A test first steps
 * about half a second so the scene settles, acts through a hub method, a button's OnClick or
 * simulated input, steps again, and reads the animator bools and flags. The bool "play" stands for
 * the hub being back, and most tests end on it or on the popup state. Escape is sent as key down,
 * one step, key up, so that the world sees the press during a frame.
 */
using Game.Core;
using Game.Flow;
using Game.Scenes;
using Game.Tests.Flow;
using Game.World;
using Platform.Animation;
using Platform.Input;
using Platform.UI;
using static Game.Tests.World.StoryWorld;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

/// <summary>The hub on the real scene "meta" for a player past the intro: every button it shows leads somewhere and back.</summary>
public sealed class HubWayOutTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each one gets its
    /// own world, and Dispose ends it.
    /// </summary>
    private readonly FlowWorld _w = new();

    public void Dispose() => _w.Dispose();

    private main_menu_script Hub => _w.Hub;

    private MetaGame Game => MetaGame.Instance!;

    /// <summary>
    /// Searches inactive children too, so a button on a hidden panel is found. Single throws when
    /// the name is missing or used twice under the root.
    /// </summary>
    private static Button ButtonNamed(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name);

    [Fact]
    public void TheShopButtonOpensTheShopAndItsCloseButtonAndEscapeEachGiveTheHubBack()
    {
        _w.Host.Step(30);
        Assert.True(Hub.metaAnimator!.GetBool("shop"));
        Shop shop = Shop.Instance!;

        Hub.OnOpenShopPressed();
        _w.Host.Step(30);
        Assert.True(shop.isOpen);
        Assert.True(WorldNeighbours.Popups.Current.IsShopOpen);
        Assert.False(Hub.metaAnimator.GetBool("play"));

        // The key stays down across one step, since input is read while stepping, and is let go
        // before the hub is given time to come back.
        _w.Host.Input.KeyDown(KeyCode.Escape);
        _w.Host.Step();
        _w.Host.Input.KeyUp(KeyCode.Escape);
        _w.Host.Step(30);
        Assert.False(shop.isOpen);
        Assert.True(Hub.metaAnimator.GetBool("play"));

        Hub.OnOpenShopPressed();
        _w.Host.Step(30);
        Button close = shop.panel!.Transform.Find("CloseButton")!.GetComponent<Button>()!;
        // A tap at the button's place on screen goes through the input path, so it also fails when
        // something covers the button or it lies off screen; invoking OnClick would not notice.
        _w.Host.Input.Tap(close.RectTransform.ScreenRect.Center);
        _w.Host.Step(30);
        Assert.False(shop.isOpen);
        Assert.True(Hub.metaAnimator.GetBool("play"));
        Assert.True(Hub.taskAnimator!.GetBool("task"));

        Hub.ShowCoinPopup();
        Assert.True(Hub.coinPopup!.Transform.Find("ShopButton")!.GameObject.ActiveSelf);
        Hub.HideCoinPopup(true);
        Assert.False(Hub.showPopup);
    }

    [Fact]
    public void EscapeOnTheTaskMenuClosesItThroughItsCloseButtonAndGivesTheHubBack()
    {
        _w.Host.Step(30);
        Hub.OnTaskMenuPressed();
        _w.Host.Step(30);
        Assert.True(Hub.taskMenuOpen);
        Assert.False(Hub.metaAnimator!.GetBool("play"));

        _w.Host.Input.KeyDown(KeyCode.Escape);
        _w.Host.Step();
        _w.Host.Input.KeyUp(KeyCode.Escape);
        _w.Host.Step(30);
        Assert.False(Hub.taskMenuOpen);
        Assert.True(Hub.metaAnimator.GetBool("play"));
        Assert.True(Hub.metaAnimator.GetBool("oxygen"));
    }

    [Fact]
    public void EscapeLeavesTheTaskMenuOpenWhileItsCloseButtonWouldToo()
    {
        _w.Host.Step(30);
        Hub.OnTaskMenuPressed();
        _w.Host.Step(30);
        // While stars fly the menu's close button does nothing, and escape goes through that same
        // button, so the menu has to stay open.
        Hub.bStarsFlying = true;
        _w.Host.Input.KeyDown(KeyCode.Escape);
        _w.Host.Step();
        _w.Host.Input.KeyUp(KeyCode.Escape);
        Assert.True(Hub.taskMenuOpen);
        Hub.bStarsFlying = false;
    }

    /// <summary>
    /// Each row raises just one of the two flags, which shows that either alone holds the play
    /// back.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheHubPlayWaitsWhileAStoryTaskRunsOrItsCompletionAnimates(bool doTask, bool animating)
    {
        _w.Host.Step(30);
        Game.bDoTask = doTask;
        Game.bTaskAnimInProgress = animating;
        // Both ways into play are tried, the hub's button and the star popup's, before the popup
        // is checked to be still closed.
        Hub.play_button_pressed();
        Hub.StarPopupPlay();
        Assert.False(_w.Popup.isOpen);
        Game.bDoTask = false;
        Game.bTaskAnimInProgress = false;
        // The same press works once the flags are down, so the refusal above came from them and
        // not from some other missing condition.
        Hub.play_button_pressed();
        Assert.True(_w.Popup.isOpen);
    }

    [Fact]
    public void TheStarPopupTakesTheScreenReportsTheTaskAndGivesBackTheTaskMenu()
    {
        // Created before the popup opens so that its event is caught, and taken out with Leave at
        // the end.
        var analytics = new AnalyticsRecorder();
        _w.Host.Step(30);
        _w.Progress.stars = 0;
        Hub.OnTaskMenuPressed();
        _w.Host.Step(30);
        Hub.ShowStarPopup("Task002_Chest");
        _w.Host.Step(30);
        Assert.True(Hub.showPopup);
        Assert.True(Hub.starPopup!.ActiveSelf);
        Assert.False(Hub.taskAnimator!.GetBool("task"));
        // Scrolling is off while the popup is up, so a drag on it does not move the world behind;
        // closing the popup has to switch it on again.
        Assert.True(Game.metaCam!.GetComponent<TouchControl>()!.bDisableScroll);
        (string _, Dictionary<string, object> parameters) = analytics.Events.Single(e => e.Name == "starpopup");
        Assert.Equal("Task002_Chest", parameters["task"]);
        Assert.Equal(0, parameters["havestars"]);
        // the popup draws over the whole task menu
        Assert.Equal(Hub.starPopup.Transform.Parent!.ChildCount - 1, Hub.starPopup.Transform.GetSiblingIndex());

        // the way back closes the popup first, then the menu
        _w.Host.Input.KeyDown(KeyCode.Escape);
        _w.Host.Step();
        _w.Host.Input.KeyUp(KeyCode.Escape);
        _w.Host.Step(30);
        Assert.True(Hub.taskMenuOpen);
        Assert.False(Hub.showPopup);
        Assert.False(Hub.starPopup.ActiveSelf);
        Assert.True(Hub.taskAnimator.GetBool("task"));
        Assert.False(Game.metaCam.GetComponent<TouchControl>()!.bDisableScroll);
        analytics.Leave();
    }

    [Fact]
    public void PlayInTheFullTankPopupOpenedFromAZenPopupBringsTheZenPopupBack()
    {
        _w.Host.Step(30);
        // The tank has to be full, because the oxygen panel then offers play, and the zen tutorial
        // has to be done for the zen button to open its popup.
        _w.Progress.oxygen = 100;
        _w.Progress.zenTutorialState = SaveSystem.ZenTutorialState.COMPLETED;
        Hub.OnZenButtonPressed();
        Assert.True(_w.Popup.isOpen);
        Hub.OnOxygenPanelPressed();
        Assert.True(Hub.playPopup!.ActiveSelf);
        // The zen popup gives way while the play popup is up, and the button below must bring back
        // that one, with its game type still ZEN.
        Assert.False(_w.Popup.isOpen);

        Hub.OnPlayPopupButtonPressed();
        Assert.False(Hub.playPopup.ActiveSelf);
        Assert.True(_w.Popup.isOpen);
        Assert.Equal(Preparation.GameType.ZEN, _w.Popup.gameType);
    }

    [Fact]
    public void TheSkipButtonEndsARunningTaskAtOnce()
    {
        _w.Host.Step(30);
        // the skip is offered once the story is under way
        _w.Progress.completedTasks!.AddRange(new[] { "Done1", "Done2", "Done3" });
        // Two waits of 60 seconds cannot run out in the one second stepped here, so a finished
        // task can only be the skip's work.
        Game.chapterTasks = new[] { Task("Long", Wait(60f), Wait(60f)) };
        // Refreshes the available tasks from the replaced chapterTasks before DoTask asks for one
        // by name.
        Game.ShowAvailableTasks();
        Game.DoTask("Long");
        _w.Host.Step(30);
        Assert.True(Game.bDoTask);
        Assert.True(Hub.metaAnimator!.GetBool("story_skip"));
        _w.Host.Step(30);

        ButtonNamed(Hub.GameObject, "SkipButton").OnClick.Invoke();
        Assert.False(Game.bDoTask);
        Assert.Contains("Long", _w.Progress.completedTasks!);
        // The skip has to bring each action to COMPLETED, not just drop the task, including waits
        // that had most of their time left.
        Assert.All(Game.currentActions, r => Assert.Equal(State.COMPLETED, r.state));
    }

    [Fact]
    public void TheDoTaskOfferShowsTheTaskAndItsCostAndItsButtonStartsTheTask()
    {
        _w.Host.Step(30);
        _w.Progress.stars = 10;
        // A task that costs stars makes the cost label worth checking; with 10 stars in hand the
        // offer can be accepted.
        Tasks offered = Game.activeTasks.First(t => t.stars > 0);
        FullscreenDialogueController talk = FullscreenDialogueController.Instance!;
        talk.SetupDialogue(new MetaGame.ActionCopy(_w.Controller.doTaskDialogues[0]), offered, false);
        _w.Host.Step(60);
        Assert.True(talk.bActive);
        Assert.True(talk.GetComponent<Animator>()!.GetBool("isTask"));
        Button start = ButtonNamed(talk.GameObject, "TaskButton");
        // The button is shown by fading in its group, so the 60 steps above are needed before it
        // counts as visible.
        Assert.True(start.GetComponentInParent<CanvasGroup>()!.Alpha > 0.99f);
        Assert.Equal(offered.stars.ToString(System.Globalization.CultureInfo.InvariantCulture), talk.taskStarCost!.Value);
        Assert.Equal(offered.taskDesc, talk.dialougeNextTaskText!.Term);
        // The term is the text's key. A label that shows the key itself has found no text for it,
        // so the two must differ.
        Assert.NotEqual(offered.taskDesc, talk.dialougeNextTaskText.GetComponent<Text>()!.Value);

        start.OnClick.Invoke();
        Assert.False(talk.bActive);
        // The task does not have to start in the frame of the press; up to 60 frames are allowed.
        Assert.True(_w.Host.StepUntil(() => Game.bDoTask, 60));
        Assert.Equal(offered.name, Game.currentTask?.name);
    }

    [Fact]
    public void ADoTaskOfferWithNothingAffordableGivesTheHubBack()
    {
        _w.Host.Step(30);
        // No stars against an offer that costs some: the press must not start the task, and it
        // must not leave the player with neither conversation nor hub.
        _w.Progress.stars = 0;
        Tasks offered = Game.activeTasks.First(t => t.stars > 0);
        FullscreenDialogueController talk = FullscreenDialogueController.Instance!;
        talk.SetupDialogue(new MetaGame.ActionCopy(_w.Controller.doTaskDialogues[0]), offered, false);
        _w.Host.Step(60);
        Assert.False(Hub.metaAnimator!.GetBool("play"));
        ButtonNamed(talk.GameObject, "TaskButton").OnClick.Invoke();
        _w.Host.Step(60);
        Assert.False(Game.bDoTask);
        Assert.True(Hub.metaAnimator.GetBool("play"));
        Assert.False(talk.isDoTaskMode);
    }

    [Fact]
    public void TheCameraStaysAboveTheSandHoweverFarItIsDraggedAndAReleasedDragGlides()
    {
        _w.Host.Step(30);
        TouchControl touch = Game.metaCam!.GetComponent<TouchControl>()!;
        Assert.Equal(MetaScene.GlideRate, touch.slowRate);
        // Starts at the largest float so that the first reading replaces it.
        float lowest = float.MaxValue;
        // Moving the finger up takes the rig down. Six drags of ten 40-pixel moves add up to 2400
        // pixels, meant to push well past the floor.
        for (int drag = 0; drag < 6; drag++)
        {
            Vector2 at = new(640f, 200f);
            _w.Host.Input.FingerDown(1, at);
            _w.Host.Step();
            for (int k = 0; k < 10; k++)
            {
                at += new Vector2(0f, 40f);
                _w.Host.Input.FingerDown(1, at);
                _w.Host.Step();
                // Read in every frame of the drag, so a dip below the floor that is corrected a
                // moment later is still caught.
                lowest = MathF.Min(lowest, touch.Transform.Position.Y);
            }
            _w.Host.Input.FingerUp(1);
            _w.Host.Step(20);
            // The glide after the release can carry the rig further, so its resting place is read
            // as well.
            lowest = MathF.Min(lowest, touch.Transform.Position.Y);
        }
        Assert.Equal(Scenes.Meta.SeaFloorSet.RigFloor(7f), touch.minY, 3);
        // The lower bound has a hundredth of slack for rounding; the upper one is loose, and the
        // next check makes sure the drags moved the rig at all.
        Assert.InRange(lowest, touch.minY - 0.01f, 10f);
        Assert.True(lowest < 0f, "the drags took the rig down to its floor");

        // a sideways drag, released: the rig goes on a little after the finger has left
        float startX = touch.Transform.Position.X;
        Vector2 p = new(400f, 360f);
        _w.Host.Input.FingerDown(1, p);
        _w.Host.Step();
        for (int k = 0; k < 5; k++)
        {
            p += new Vector2(30f, 0f);
            _w.Host.Input.FingerDown(1, p);
            _w.Host.Step();
        }
        // The finger goes 150 pixels to the right, which takes the rig to smaller X; hence start
        // minus dragged is positive.
        float dragged = touch.Transform.Position.X;
        _w.Host.Input.FingerUp(1);
        // The release position is read two frames after the finger has left, so the half unit
        // gained over the next 20 frames can come only from the glide.
        _w.Host.Step(2);
        float released = touch.Transform.Position.X;
        _w.Host.Step(20);
        Assert.True(startX - dragged > 1f && touch.Transform.Position.X < released - 0.5f, $"from {startX} dragged to {dragged}, released at {released}, then {touch.Transform.Position.X} (limits {touch.minX}..{touch.maxX})");
    }

    [Fact]
    public void TheGearAPuzzleTutorialStepDimmedIsClearAgainBackInTheWorld()
    {
        _w.Host.Step(30);
        // Dims the gear as a puzzle step would; loading the world has to undo both the animator's
        // bool and the alpha it drives.
        Neighbours.SettingsButton.Current.SetFade(true);
        Hub.LoadMetaGame();
        _w.Host.Step(30);
        Assert.False(_w.Controller.settingsBtnAnimator!.GetBool("fade"));
        Assert.Equal(1f, _w.Controller.settingsBtnAnimator.GetComponent<CanvasGroup>()!.Alpha);
    }
}
