using Game.Core;
using Game.Tests.Flow;
using Game.World;
using Platform.UI;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

/// <summary>
/// A player leaves a level through the pause menu, which puts the camera rig by the speaker, then
/// buys the first task from the task menu and presses Escape (answering the leave question no):
/// the task runs, by taps alone, as it does in a world fresh from the title.
/// </summary>
public sealed class TaskAfterLevelTests : IDisposable
{
    private readonly FlowWorld _w = new(p => p.oxygen = 100);

    public void Dispose() => _w.Dispose();

    private static Button Reach(string name) =>
        Flow.NoDeadEndWalkTests.Pressable().FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new Xunit.Sdk.XunitException(name + " is out of reach; in reach: " + string.Join(", ", Flow.NoDeadEndWalkTests.Pressable().Select(Flow.NoDeadEndWalkTests.PathOf)));

    private void Tap(Button b)
    {
        _w.Host.Input.Tap(b.RectTransform.ScreenRect.Center);
        _w.Host.StepSeconds(1.5f);
    }

    private void Escape()
    {
        SwitchTests.Back(_w);
        _w.Host.StepSeconds(1f);
    }

    private void LeaveALevelThroughThePauseMenu()
    {
        _w.PlayFromHub();
        _w.EnterPuzzle();
        Escape();
        Tap(Reach("ExitLevelButton"));
        Tap(Reach("YesButton"));
        Assert.True(_w.Host.StepUntil(() => !_w.Controller.IsPuzzleActive && !_w.Controller.bGameTransition, 900), "back in the world");
        _w.Host.StepSeconds(2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstTaskBoughtAfterALevelLeftThroughThePauseMenuRunsToItsEndByTaps(bool afterALevel)
    {
        if (afterALevel)
        {
            LeaveALevelThroughThePauseMenu();
        }
        MetaGame game = MetaGame.Instance!;
        main_menu_script hub = main_menu_script.Instance!;
        var rig = game.metaCam!.GetComponent<CharacterController>()!;
        Assert.True(_w.Host.StepUntil(() => hub.playBtnInteract is { } play && Flow.NoDeadEndWalkTests.Pressable().Contains(play), 600), "the hub is back");

        Tap(Reach("TaskButton"));
        Assert.True(hub.taskMenuOpen);
        Tap(Reach("TaskButton(Clone)"));
        Assert.Equal("Task001_Tutorial", game.currentTask?.name);
        Escape();
        Tap(Assert.IsType<Button>(QuitConfirm.Current?.noButton));

        // The rig is home within seconds wherever the level left it, and the task's first step runs.
        Assert.True(_w.Host.StepUntil(() => game.bCameraAtSavedPos, 5 * 60), $"the rig glides home: at {rig.Transform.Position}, home {rig.camSavedPos}");
        Assert.True(_w.Host.StepUntil(() => game.currentActions.Count > 0 && game.currentActions[0].state == State.COMPLETED, 5 * 60), "the focus step runs");

        // The conversation goes on with taps on its box, none of them caught by a hidden button above it.
        FullscreenDialogueController talk = FullscreenDialogueController.Instance!;
        Assert.True(_w.Host.StepUntil(() => talk.bActive, 5 * 60), "the conversation opens");
        for (int line = 0; talk.bActive; line++)
        {
            Assert.True(line < 20, "the conversation ends");
            _w.Host.StepSeconds(1f);
            Button box = talk.continueButtons.Select(b => b.GetComponent<Button>()!).First(b => b.IsActiveAndEnabled);
            Vector2 at = box.RectTransform.ScreenRect.Center;
            GameObject? top = EventSystem.Current.RaycastTop(at);
            Assert.True(top != null && talk.continueButtons.Contains(top), $"the conversation's box takes the tap, not {top?.Name}");
            int before = talk.dialogCounter;
            _w.Host.Input.Tap(at);
            _w.Host.Step(3);
            Assert.True(!talk.bActive || talk.dialogCounter == before + 1, "a tap on the box shows the next line");
        }
        Assert.True(_w.Host.StepUntil(() => !game.bDoTask, 60 * 60), "the task ends: " + string.Join(", ", game.currentActions.Select(a => a.actionObject.actionType + " " + a.state)));
        Assert.Contains("Task001_Tutorial", _w.Progress.completedTasks!);
    }
}
