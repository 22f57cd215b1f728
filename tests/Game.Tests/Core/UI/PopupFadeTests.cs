/*
 * Checks the dimming layer behind popups: its opacity over time, its place in the hierarchy and
 * whether it catches the pointer. Each test builds a host with 0.05 s frames, takes a transparent
 * image with a PopupFade from Backdrop, and steps frames between FadeIn and FadeOut. At speed 2
 * the opacity moves by 2 × 0.05 = 0.1 a frame between 0 and 0.7, and the expected values follow
 * from that.
 */
using Game.Core;
using Game.Tests.Support;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Core.UI;

public class PopupFadeTests
{
    /// <summary>
    /// Needs a running host, so callers create one first. The image starts at opacity 0 with a
    /// slight blue tint, which lets a test see whether fading disturbs the colour.
    /// </summary>
    private static (PopupFade Fade, Image Image, Canvas Canvas) Backdrop()
    {
        Canvas canvas = UIFactory.CreateCanvas("canvas", new Vector2(720, 1280));
        Image image = UIFactory.CreateImage("backdrop", canvas.Transform, new Color(0f, 0f, 0.1f, 0f));
        PopupFade fade = image.GameObject.AddComponent<PopupFade>();
        return (fade, image, canvas);
    }

    [Fact]
    public void AtSpeedTwoFadeInAndFadeOutEachTakeZeroPointThreeFiveSeconds()
    {
        using HeadlessHost host = GameHost.Create(frameTime: 0.05f);
        (PopupFade fade, Image image, Canvas canvas) = Backdrop();
        host.Step();

        fade.FadeIn(canvas.Transform, 0, 2f);
        // Six frames bring the opacity to about 0.6, so the fade must still be short of its end;
        // the seventh, at 0.35 s, reaches 0.7.
        host.StepSeconds(0.30f);
        Assert.True(image.Color.A < 0.7f - 1e-3f);
        host.StepSeconds(0.05f);
        Assert.Equal(0.7f, image.Color.A, 3);
        // The extra frames let the fade finish: the flag clears and the opacity must then be
        // exactly 0.7, where the check above allowed for rounding.
        host.Step(2);
        Assert.False(fade.bFadeIn);
        Assert.Equal(0.7f, image.Color.A);

        // No speed is passed, yet the way back from 0.7 to 0 has to take the same 0.35 s.
        fade.FadeOut();
        host.StepSeconds(0.30f);
        Assert.True(image.Color.A > 1e-3f);
        host.StepSeconds(0.05f);
        Assert.Equal(0f, image.Color.A, 3);
        host.Step(2);
        Assert.False(fade.bFadeOut);
        Assert.Equal(0f, image.Color.A);
        Assert.Contains("fade in", host.Log);
        Assert.Contains("fade out", host.Log);
    }

    [Fact]
    public void FadeInWhileDimmedMovesUnderTheNewParentStretchedAndStaysAtSeventyPercent()
    {
        using HeadlessHost host = GameHost.Create(frameTime: 0.05f);
        (PopupFade fade, Image image, Canvas canvas) = Backdrop();
        // With two popups already in place, index 1 must put the backdrop between them, dimming
        // the first and leaving the second clear.
        RectTransform popupParent = UIFactory.CreateObject("popups", canvas.Transform, new Vector2(400, 300));
        UIFactory.CreateObject("first popup", popupParent.Transform);
        UIFactory.CreateObject("second popup", popupParent.Transform);
        host.Step();
        fade.FadeIn(canvas.Transform, 0, 2f);
        host.StepSeconds(0.5f);
        Assert.Equal(0.7f, image.Color.A);

        // Spoils the scale on purpose, so the check for one below proves that FadeIn resets it.
        fade.Transform.LocalScale = new Vector3(3, 3, 1);
        fade.FadeIn(popupParent.Transform, 1, 2f);
        host.Step(3);

        Assert.Same(popupParent.Transform, fade.Transform.Parent);
        Assert.Equal(1, fade.Transform.GetSiblingIndex());
        Assert.Equal(Vector3.One, fade.Transform.LocalScale);
        RectTransform rt = image.RectTransform;
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        // Anchors from zero to one stretch the backdrop over its new parent, so it takes that
        // parent's 400 by 300 instead of the canvas size.
        Assert.Equal(new Vector2(400, 300), rt.Size);
        Assert.Equal(0.7f, image.Color.A);
        // Red and blue keep their starting values; fading may change nothing but the opacity.
        Assert.Equal(0f, image.Color.R);
        Assert.Equal(0.1f, image.Color.B);
    }

    [Fact]
    public void FadeOutWhileHiddenEndsOnTheNextFrameAndAReversalStartsFromTheCurrentOpacity()
    {
        using HeadlessHost host = GameHost.Create(frameTime: 0.05f);
        (PopupFade fade, Image image, Canvas canvas) = Backdrop();
        host.Step();
        // There is nothing left to fade, so a single frame must clear the flag instead of leaving
        // it set.
        fade.FadeOut();
        host.Step();
        Assert.False(fade.bFadeOut);
        Assert.Equal(0f, image.Color.A);

        fade.FadeIn(canvas.Transform, 0, 2f);
        host.Step(3);
        // Measured rather than assumed, so the check depends only on the step that follows the
        // reversal.
        float mid = image.Color.A;
        fade.FadeOut();
        // Checked before any frame runs: FadeOut itself has to cancel the fade in, or both would
        // pull at the opacity.
        Assert.False(fade.bFadeIn);
        host.Step();
        // One frame down from the current value, for example 0.3 to 0.2; a fade restarting from
        // 0.7 would give 0.6.
        Assert.Equal(mid - 0.1f, image.Color.A, 4);
    }

    [Fact]
    public void OnlyAVisibleBackdropCatchesThePointer()
    {
        using HeadlessHost host = GameHost.Create(frameTime: 0.05f);
        (PopupFade fade, Image image, Canvas canvas) = Backdrop();
        Button behind = UIFactory.CreateButton("hub button", canvas.Transform, "play");
        // Puts the button below the backdrop, so the backdrop would win the raycast if it took
        // part while transparent.
        behind.Transform.SetAsFirstSibling();
        host.Step();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.Same(behind.GameObject, EventSystem.Current.RaycastTop(centre));

        // Index 1 keeps the backdrop above the button at index 0.
        fade.FadeIn(canvas.Transform, 1, 2f);
        host.StepSeconds(0.5f);
        Assert.Same(fade.GameObject, EventSystem.Current.RaycastTop(centre));

        fade.FadeOut();
        host.StepSeconds(0.5f);
        // At opacity 0 it must leave raycasting altogether, or an invisible layer would block the
        // hub.
        Assert.False(image.RaycastTarget);
        Assert.NotSame(fade.GameObject, EventSystem.Current.RaycastTop(centre));
    }
}
