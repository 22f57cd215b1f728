/*
 * Checks that Escape opens a question instead of quitting, both in the running world and during
 * the story intro, and that the question has a German text. QuitConfirm.Current tells whether the
 * dialog is open and Application.QuitRequested whether leaving was confirmed. The first test uses
 * a FlowWorld; the intro needs a full start from the title, so that test goes through StartupRun.
 */
using Game.Core;
using Game.Tests.Flow;

namespace Game.Tests.Core.UI;

public sealed class QuitConfirmTests
{
    private static void Back(FlowWorld w) => SwitchTests.Back(w);

    /// <summary>
    /// Taps the button's centre on screen, so it must be visible and uncovered; two frames let the
    /// input reach it and the dialog close.
    /// </summary>
    private static void Tap(FlowWorld w, Platform.UI.Button b)
    {
        w.Host.Input.Tap(b.RectTransform.ScreenRect.Center);
        w.Host.Step(2);
    }

    [Fact]
    public void EscapeInTheWorldAsksBeforeLeavingAndOnlyYesQuits()
    {
        using var w = new FlowWorld();
        Back(w);
        QuitConfirm dialog = QuitConfirm.Current!;
        Assert.NotNull(dialog);
        Assert.False(Application.QuitRequested);
        Assert.Equal("Leave the reef?", dialog.headText!.GetComponent<Platform.UI.Text>()!.Value);

        // Escape again is the dialog's No.
        Back(w);
        Assert.Null(QuitConfirm.Current);
        Assert.False(Application.QuitRequested);

        // The dialog is gone after each answer, so every path starts with a new Escape and reads
        // QuitConfirm.Current again.
        Back(w);
        Tap(w, QuitConfirm.Current!.noButton!);
        Assert.Null(QuitConfirm.Current);
        Assert.False(Application.QuitRequested);

        Back(w);
        Tap(w, QuitConfirm.Current!.yesButton!);
        Assert.Null(QuitConfirm.Current);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void EscapeDuringTheStoryIntroAsksAndNoKeepsTheIntroRunning()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quit-intro-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the run is disposed before the finally block deletes its
            // directory.
            using var run = new Game.Tests.Core.Startup.StartupRun(dir, null);
            run.InWorld().WorldBuilt();
            run.StepUntil(() => run.Title!.Load is { IsDone: true }, "the world let in");
            run.Title!.OnPlay();
            // The title has to be gone as well, so that Escape meets the playing intro and not the
            // title screen.
            run.StepUntil(() => run.Title == null && run.Runner is { bDoTask: true }, "the intro playing");
            // Press and release fall on separate frames, so that the frame between them sees the
            // key go down.
            run.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
            run.Host.Step();
            run.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
            run.Host.Step();
            Assert.NotNull(QuitConfirm.Current);
            Assert.False(Application.QuitRequested);
            QuitConfirm.Current!.noButton!.OnClick.Invoke();
            run.Host.Step();
            Assert.Null(QuitConfirm.Current);
            // bDoTask still being true shows that answering No left the story task running.
            Assert.True(run.Runner!.bDoTask, "the intro was dropped");
        }
        finally
        {
            // Caught inside the finally block, so a failed clean-up with an IOException cannot
            // hide the test's own failure.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void TheQuestionReadsInGermanToo()
    {
        // Names the language explicitly, so the result doesn't depend on the one currently
        // selected.
        Assert.True(Platform.Localization.LocalizationManager.TryGetTranslation(QuitConfirm.HeadTerm, out string german, "German"));
        Assert.Equal("Das Riff verlassen?", german);
    }
}
