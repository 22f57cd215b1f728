/*
 * Checks a hint panel's life: requested with a delay, created, hidden while another screen covers
 * it, and destroyed after a closing time. HintScene builds the host, camera, canvas, anchor and
 * hint; ShowNow then brings up a panel, and the tests step 0.05 s frames and compare flags with
 * what exists. Hiding only switches the animator's "active" and keeps the panel, while closing
 * removes it. ScreenCovers supplies the covering screens through callbacks.
 */
using Game.Core;
using Game.Scenes.Puzzle;
using Game.Tests.Support;
using Platform.Animation;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Core.UI;

public class UniversalTutorialTests
{
    /// <summary>A camera, a canvas, a world anchor and a hint on the real panel template.</summary>
    private sealed class HintScene : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor's body, so the host is up before the scene
        /// objects are made.
        /// </summary>
        public readonly HeadlessHost Host = GameHost.Create(frameTime: 0.05f);
        public readonly Canvas Canvas;
        public readonly GameObject Anchor;
        public readonly UniversalTutorial Hint;

        /// <summary>
        /// Chooses between the two kinds of anchor: a world object that the panel follows, or a
        /// canvas object that the panel is created inside.
        /// </summary>
        public HintScene(bool worldAnchor = true)
        {
            // The tag is how Camera.Main finds this camera, which the position test relies on.
            var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            // An orthographic size is half the visible height, so the view is 20 units tall.
            cam.OrthographicSize = 10f;
            cam.Transform.Position = new Vector3(0, 0, -10);
            Canvas = UIFactory.CreateCanvas("canvas", new Vector2(720, 1280));
            Anchor = new GameObject("anchor");
            Hint = new GameObject("hint").AddComponent<UniversalTutorial>();
            Hint.tutorialPrefab = Resources.Load<Template>(PuzzleHudBuilder.HintPanelPath);
            if (worldAnchor)
            {
                Hint.worldSpaceAnchor = Anchor;
            }
            else
            {
                Anchor.Transform.SetParent(Canvas.Transform, false);
                Anchor.GetRectTransform();
                Hint.uiAnchor = Anchor;
            }
            Host.Step();
        }

        /// <summary>
        /// Needs an existing panel; before creation or after removal tutorialUi is null and this
        /// would throw, so tests check tutorialUi itself there.
        /// </summary>
        public bool Active => Hint.tutorialUi!.GetComponent<Animator>()!.GetBool("active");

        /// <summary>
        /// Steps two frames beyond the delay, because the panel doesn't exist until the delay has
        /// run out. The default of 0.2 s therefore takes 0.3 s.
        /// </summary>
        public GameObject ShowNow(float delay = 0.2f)
        {
            Hint.ShowTutorial(Canvas, Canvas.Transform, delay);
            Host.StepSeconds(delay + 0.1f);
            Assert.NotNull(Hint.tutorialUi);
            return Hint.tutorialUi!;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The last column is the expected result. The task menu hides the panel unless the hint is
    /// marked visible there, and the gallery storage hides it only when the hint asks for that; the
    /// other covers hide it with both options off.
    /// </summary>
    [Theory]
    [InlineData(ScreenCover.Shop, false, false, true)]
    [InlineData(ScreenCover.StoryTask, false, false, true)]
    [InlineData(ScreenCover.RewardScreen, false, false, true)]
    [InlineData(ScreenCover.TaskMenu, false, false, true)]
    [InlineData(ScreenCover.TaskMenu, true, false, false)]
    [InlineData(ScreenCover.GalleryStorage, false, false, false)]
    [InlineData(ScreenCover.GalleryStorage, false, true, true)]
    public void CoveringScreenHidesThePanelAndShowsItAgainWithoutRecreatingIt(ScreenCover cover, bool visibleInTaskMenu, bool hideForStorage, bool hides)
    {
        using var s = new HintScene();
        s.Hint.isVisibleInTaskMenu = visibleInTaskMenu;
        s.Hint.isHideWhenGalleryStorageOpen = hideForStorage;
        GameObject panel = s.ShowNow();
        Assert.True(s.Active);
        Assert.True(s.Hint.isTutorialVisible);
        Assert.Same(s.Canvas.Transform, panel.Transform.Parent);
        // Index 0 places a world-anchored panel behind the canvas's other children.
        Assert.Equal(0, panel.Transform.GetSiblingIndex());

        // The callback captures the variable itself, so changing open later changes the answer
        // without joining again.
        bool open = true;
        using (ScreenCovers.Join(cover, () => open))
        {
            s.Host.Step();
            Assert.Equal(!hides, s.Active);
            open = false;
            s.Host.Step();
            Assert.True(s.Active);
            // The cover is left open when its registration ends, so the check after the block
            // shows that leaving counts as closing too.
            open = true;
            s.Host.Step();
        }
        s.Host.Step();
        Assert.True(s.Active);
        // The same object throughout: covering a panel must not destroy and rebuild it.
        Assert.Same(panel, s.Hint.tutorialUi);
        Assert.True(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void CloseThenNewRequestWithinTheCloseTimeRemovesTheOldPanelAtOnceAndShowsTheNewOneAfterItsDelay()
    {
        using var s = new HintScene();
        GameObject first = s.ShowNow();
        s.Hint.DestroyTutorial();
        Assert.True(s.Hint.bDestroy);
        Assert.False(s.Active);
        // Only 0.1 s into closing, so the old panel still exists when the new request arrives.
        s.Host.Step(2);

        s.Hint.ShowTutorial(s.Canvas, s.Canvas.Transform, 0.5f);
        s.Host.Step();
        // The new request cuts the closing short: one frame later the old panel is gone and the
        // hint waits for the new one.
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(s.Hint.tutorialUi);
        Assert.False(s.Hint.bDestroy);
        Assert.True(s.Hint.bShow);

        // About 0.40 s after the request, still inside the 0.5 s delay; the next step brings it to
        // 0.65 s, when the panel must exist.
        s.Host.StepSeconds(0.35f);
        Assert.Null(s.Hint.tutorialUi);
        s.Host.StepSeconds(0.25f);
        Assert.NotNull(s.Hint.tutorialUi);
        Assert.NotSame(first, s.Hint.tutorialUi);
        Assert.True(s.Active);
    }

    [Fact]
    public void ASecondCloseIsIgnoredAndOtherScreensDoNotBringAClosingPanelBack()
    {
        using var s = new HintScene();
        GameObject panel = s.ShowNow();
        bool shop = false;
        using IDisposable cover = ScreenCovers.Join(ScreenCover.Shop, () => shop);
        s.Hint.DestroyTutorial();
        s.Host.StepSeconds(0.15f);
        // Must not restart the closing time. The panel is checked 0.40 s after the first close,
        // which is only 0.25 s after this one.
        s.Hint.DestroyTutorial();
        shop = true;
        s.Host.Step();
        // The end of a cover normally shows the panel again; during closing it must stay inactive.
        shop = false;
        s.Host.Step();
        Assert.False(s.Active);
        s.Host.StepSeconds(0.15f);
        Assert.False(EngineObject.IsAlive(panel));
        Assert.False(s.Hint.isTutorialVisible);
        Assert.False(s.Hint.bDestroy);
    }

    [Fact]
    public void DestroyingTheAnchorClosesThePanelOnTheNextFrameEvenWhenItWasAlreadyClosing()
    {
        using var s = new HintScene();
        s.ShowNow();
        EngineObject.Destroy(s.Anchor);
        s.Host.Step();
        // Losing the anchor starts the normal closing by itself, so the panel goes after the
        // closing time without a DestroyTutorial call.
        Assert.True(s.Hint.bDestroy);
        Assert.False(s.Hint.isTutorialVisible);
        s.Host.StepSeconds(0.4f);
        Assert.Null(s.Hint.tutorialUi);

        // a world anchor that goes while its panel is closing must not leave the panel behind
        using var t = new HintScene();
        GameObject panel = t.ShowNow();
        t.Hint.DestroyTutorial();
        EngineObject.Destroy(t.Anchor);
        t.Host.StepSeconds(0.45f);
        Assert.False(EngineObject.IsAlive(panel));
        Assert.False(t.Hint.bDestroy);
    }

    [Fact]
    public void AWorldAnchoredPanelFollowsItsAnchorOnTheCanvas()
    {
        using var s = new HintScene();
        GameObject panel = s.ShowNow();
        s.Anchor.Transform.Position = new Vector3(2.5f, -5f, 0f);
        s.Host.Step();
        // the camera shows 20 units of height over 1280 pixels; the canvas is 720 units wide
        Camera cam = Camera.Main!;
        Vector3 v = cam.WorldToViewportPoint(s.Anchor.Transform.Position);
        // The canvas is 720 wide and its height follows the screen's shape. On a 720 by 1280
        // screen one unit is 1280 / 20 = 64, so the anchor at (2.5, -5) puts the panel at (160,
        // -320) from the centre.
        var expected = new Vector2((v.X - 0.5f) * 720f, (v.Y - 0.5f) * 720f / cam.PixelWidth * cam.PixelHeight);
        Vector2 at = panel.GetRectTransform().AnchoredPosition;
        Assert.Equal(expected.X, at.X, 2);
        Assert.Equal(expected.Y, at.Y, 2);
    }

    [Fact]
    public void AUiAnchoredPanelIsMadeInsideItsAnchorAndGoesWithIt()
    {
        using var s = new HintScene(worldAnchor: false);
        GameObject panel = s.ShowNow();
        // The anchor wins over the parent handed to ShowTutorial, which is the canvas here.
        Assert.Same(s.Anchor.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);

        // The panel is the anchor's child and is destroyed with it, so the hint has to notice that
        // its panel has gone.
        EngineObject.Destroy(s.Anchor);
        s.Host.Step(2);
        Assert.False(s.Hint.isTutorialVisible);
        s.Hint.ShowTutorial(s.Canvas, s.Canvas.Transform, 0.1f);
        // Checked before any frame: the hint accepts a new request at once, so losing its panel
        // hasn't left it stuck.
        Assert.True(s.Hint.bShow);
    }
}
