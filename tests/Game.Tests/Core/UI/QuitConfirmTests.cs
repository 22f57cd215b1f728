using Game.Core;
using Game.Tests.Flow;

namespace Game.Tests.Core.UI;

public sealed class QuitConfirmTests
{
    private static void Back(FlowWorld w) => SwitchTests.Back(w);

    private static void Tap(FlowWorld w, Platform.UI.Button b)
    {
        w.Host.Input.Tap(b.RectTransform.ScreenRect.Center);
        w.Host.Step(2);
    }

    [Fact]
    public void Escape_in_the_world_asks_before_leaving_and_only_yes_quits()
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
    public void The_question_reads_in_german_too()
    {
        Assert.True(Platform.Localization.LocalizationManager.TryGetTranslation(QuitConfirm.HeadTerm, out string german, "German"));
        Assert.Equal("Das Riff verlassen?", german);
    }
}
