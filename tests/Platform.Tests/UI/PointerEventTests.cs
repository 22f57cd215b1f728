/*
 * Checks how pointer input reaches the UI: which element is hit, when a click fires, and which
 * handlers receive the events. Tests place elements on a canvas with one unit per pixel, feed
 * presses, moves and releases to the host's input, and step frames so that the event system
 * handles them. Points are given from the canvas centre and turned into screen pixels by Screen.
 * Input is queued between frames, so a result is read after a step; direct raycasts are the
 * exception and answer straight away. Two small behaviours record what a component sees, one by
 * polling touches and the other through the event interfaces.
 */
using Platform.Input;
using Platform.UI;
using static Platform.Tests.UI.UiFixture;

namespace Platform.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Both buttons are centred, so the middle belongs to whichever is the later sibling. Making
    /// the back button the last sibling must change the winner without the buttons being rebuilt.
    /// </summary>
    [Fact]
    public void ClickLandsOnTheTopMostElementAndFollowsSiblingOrder()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Button back = UIFactory.CreateButton("Back", canvas.Transform, "back", new Vector2(300, 300));
        Button front = UIFactory.CreateButton("Front", canvas.Transform, "front", new Vector2(200, 200));
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        host.Step();

        Click(host, Screen(Vector2.Zero));
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // Outside the front button but inside the back one.
        Click(host, Screen(new Vector2(130, 0)));
        Assert.Equal((1, 1), (backClicks, frontClicks));

        back.RectTransform.SetAsLastSibling();
        Click(host, Screen(Vector2.Zero));
        Assert.Equal((2, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameClicksOnceAndATapInEachFrameClicksEachTime()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Button button = UIFactory.CreateButton("Button", canvas.Transform, "tap", new Vector2(200, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        // Press and release both arrive before the next frame; neither may be lost although the
        // button is never seen held down at a frame's start.
        host.Input.Tap(Screen(Vector2.Zero));
        host.Step(2);
        Assert.Equal(1, clicks);
        // More frames without input must not replay the tap.
        host.Step(3);
        Assert.Equal(1, clicks);

        // quick taps one after the other, each between two frames
        for (int i = 0; i < 3; i++)
        {
            host.Input.Tap(Screen(new Vector2(10f * i, 0f)));
            host.Step(2);
        }
        // The one earlier click plus three taps at x = 0, 10 and 20, which are within the button's
        // 100 units to the right.
        Assert.Equal(4, clicks);

        // a quick tap beside the button clicks nothing
        host.Input.Tap(Screen(new Vector2(300f, 300f)));
        host.Step(2);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void HitsFollowAnElementsRotationAndScale()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Image bar = Box(canvas.Transform, "Bar", Vector2.Zero, new Vector2(400, 40));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        host.Step();
        EventSystem ui = EventSystem.Current;
        // Turned by 90 degrees, the bar reaches 20 units sideways and 200 up and down. The point
        // (150, 0) would hit its unrotated shape and now misses.
        Assert.Null(ui.RaycastTop(Screen(new Vector2(150, 0))));
        Assert.Equal(bar.GameObject, ui.RaycastTop(Screen(new Vector2(0, 150))));

        bar.Transform.LocalEulerAngles = Vector3.Zero;
        bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        // No step after the change: the raycast has to use the current transform. At half width
        // the bar reaches 100 units sideways, so 150 misses and 90 hits.
        Assert.Null(ui.RaycastTop(Screen(new Vector2(150, 0))));
        Assert.Equal(bar.GameObject, ui.RaycastTop(Screen(new Vector2(90, 0))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMaskClipsTheHitsOfItsChildren(bool rectMask)
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Image window = Box(canvas.Transform, "Window", Vector2.Zero, new Vector2(200, 200));
        if (rectMask)
        {
            // The window's own picture takes no hits here, yet its rectangle must still limit
            // those of the child.
            window.RaycastTarget = false;
            window.GameObject.AddComponent<RectMask2D>();
        }
        else
        {
            // Hiding the mask's picture must not stop it from clipping.
            window.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        }
        Image wide = Box(window.Transform, "Wide", Vector2.Zero, new Vector2(600, 50));
        host.Step();
        Assert.Equal(wide.GameObject, EventSystem.Current.RaycastTop(Screen(new Vector2(90, 0))));
        // The child reaches 300 units sideways, so x = 250 is inside it but outside the window,
        // which ends at 100.
        Assert.Null(EventSystem.Current.RaycastTop(Screen(new Vector2(250, 0))));
    }

    [Fact]
    public void ACanvasOfHigherSortingOrderTakesTheClick()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        // The canvas with the higher order is made first, so going by creation order would let the
        // other one win and fail the test.
        Canvas high = PixelCanvas("High", 5);
        Canvas low = PixelCanvas("Low", 0);
        Button onHigh = UIFactory.CreateButton("OnHigh", high.Transform, "", new Vector2(200, 200));
        Button onLow = UIFactory.CreateButton("OnLow", low.Transform, "", new Vector2(200, 200));
        int h = 0, l = 0;
        onHigh.OnClick.AddListener(() => h++);
        onLow.OnClick.AddListener(() => l++);
        host.Step();
        Click(host, Screen(Vector2.Zero));
        Assert.Equal((1, 0), (h, l));
        // Canvases are listed from the lowest order to the highest, which puts the topmost one
        // last.
        Assert.Equal(new[] { "Low", "High" }, EventSystem.Current.Canvases.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void ANonInteractableButtonIgnoresClicksAndDoesNotPassThemBehind()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Button behind = UIFactory.CreateButton("Behind", canvas.Transform, "", new Vector2(300, 300));
        Button locked = UIFactory.CreateButton("Locked", canvas.Transform, "", new Vector2(200, 200));
        int b = 0, l = 0;
        behind.OnClick.AddListener(() => b++);
        locked.OnClick.AddListener(() => l++);
        locked.Interactable = false;
        host.Step();
        Click(host, Screen(Vector2.Zero));
        // The locked button still blocks the pointer: it swallows the click, and the larger button
        // behind it gets nothing.
        Assert.Equal((0, 0), (b, l));

        locked.Interactable = true;
        CanvasGroup group = canvas.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the canvas and so switches off both buttons, although the front one is
        // interactable by its own setting.
        group.Interactable = false;
        Click(host, Screen(Vector2.Zero));
        Assert.Equal((0, 0), (b, l));

        group.Interactable = true;
        Click(host, Screen(Vector2.Zero));
        Assert.Equal((0, 1), (b, l));
    }

    [Fact]
    public void ClickFiresOnReleaseOverThePressedElementOnly()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Button a = UIFactory.CreateButton("A", canvas.Transform, "", new Vector2(200, 200));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        host.Step();
        host.Input.PointerDown(Screen(Vector2.Zero));
        // Holding for ten frames shows that time alone causes no click, and gives the tint time to
        // reach its final colour.
        host.Step(10);
        Assert.True(a.IsPressed);
        Assert.Equal(0, clicks);
        // The pressed tint has faded in on the button's picture.
        Assert.Equal(ColorBlock.Default.PressedColor, a.TargetGraphic!.StateTint);
        // The release happens 400 units up, far outside the button's 100, so the press ends
        // without a click.
        host.Input.PointerMove(Screen(new Vector2(0, 400)));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void PointerOverUiIsTrueOverAnImageAndFalseOverEmptyCanvas()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Image img = Box(canvas.Transform, "Img", new Vector2(-200, 0), new Vector2(100, 100));
        Image passThrough = Box(canvas.Transform, "Glass", new Vector2(200, 0), new Vector2(100, 100));
        passThrough.RaycastTarget = false;
        host.Step();

        host.Input.PointerMove(Screen(new Vector2(-200, 0)));
        host.Step();
        Assert.True(Input.Input.IsPointerOverUI());
        // Finger 0 is the same pointer that the call without an argument asks about.
        Assert.True(Input.Input.IsPointerOverUI(0));

        host.Input.PointerMove(Screen(new Vector2(0, 300)));
        host.Step();
        Assert.False(Input.Input.IsPointerOverUI());

        host.Input.PointerMove(Screen(new Vector2(200, 0)));
        host.Step();
        // An image that is no raycast target counts as empty canvas, even though it is visible at
        // this point.
        Assert.False(Input.Input.IsPointerOverUI());

        CanvasGroup g = img.GameObject.AddComponent<CanvasGroup>();
        // The image itself remains a raycast target; the group on it is enough to let the pointer
        // through.
        g.BlocksRaycasts = false;
        host.Input.PointerMove(Screen(new Vector2(-200, 0)));
        host.Step();
        Assert.False(Input.Input.IsPointerOverUI());
    }

    /// <summary>
    /// The touch handler polls during Update. A true for the first press therefore means that the
    /// UI had already worked out its hit earlier in the same frame.
    /// </summary>
    [Fact]
    public void UiTakesTheTouchBeforeAnyUpdateHandlerReadsIt()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Box(canvas.Transform, "Img", Vector2.Zero, new Vector2(100, 100));
        var world = new GameObject("World").AddComponent<WorldTouch>();
        host.Step();
        host.Input.PointerDown(Screen(Vector2.Zero));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        host.Input.PointerDown(Screen(new Vector2(0, 400)));
        host.Step();
        // The first press is on the image and the second 400 units above it. Exactly two entries
        // also show that the Began phase is seen in one frame per press.
        Assert.Equal(new[] { true, false }, world.OverUiAtBegan);
    }

    private sealed class WorldTouch : Behaviour
    {
        public readonly List<bool> OverUiAtBegan = new();

        protected internal override void Update()
        {
            // The class is written as Input.Input because, inside the Platform namespaces, plain
            // Input names the namespace Platform.Input.
            foreach (Touch t in Input.Input.Touches)
            {
                if (t.Phase == TouchPhase.Began)
                {
                    OverUiAtBegan.Add(Input.Input.IsPointerOverUI(t.FingerId));
                }
            }
        }
    }

    /// <summary>
    /// Takes every event the bubbling test is about, so that one list shows their relative order.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerInPressDragReleaseOrder()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        Canvas canvas = PixelCanvas();
        Image panel = Box(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 400));
        Recorder rec = panel.GameObject.AddComponent<Recorder>();
        // The child has no handler of its own. It lies under the pointer at the press, and the
        // events have to climb to the panel.
        Image child = Box(panel.Transform, "Child", Vector2.Zero, new Vector2(100, 100));
        host.Step();

        Click(host, Screen(Vector2.Zero));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
        // 3 pixels is below the drag threshold, so still a click.
        Drag(host, Screen(Vector2.Zero), Screen(new Vector2(3, 0)), 1);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
        Drag(host, Screen(Vector2.Zero), Screen(new Vector2(60, 0)), 3);
        // The drag begins once past the threshold; the same object still gets its click on release.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "click", "end" }, rec.Events);
        Assert.NotNull(child);
    }
}
