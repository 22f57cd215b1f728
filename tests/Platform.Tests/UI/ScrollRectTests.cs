/*
 * Runs the scroll view through whole frames on a headless host: flings, pulls past an edge, drags
 * that start on a button, and the normalized position. Build makes the view on a pixel canvas,
 * where canvas points and screen pixels differ by a fixed offset, so pointer distances can be
 * compared directly with content offsets. The tests feed pointer input between host steps and then
 * read the content's anchored Y, which is 0 at the top and 600 at the bottom. The
 * ScrollTestExtensions helper finds the canvas again so that one test can remove it.
 */
using Platform.UI;
using static Platform.Tests.UI.UiFixture;

namespace Platform.Tests.UI;

public class ScrollRectTests
{
    // A 400 x 400 view over 1000 units of content, anchored to its top: it can scroll 600 up.
    private static ScrollRect Build(MovementType movement)
    {
        Canvas canvas = PixelCanvas();
        ScrollRect sr = UIFactory.CreateScrollView("Scroll", canvas.Transform, new Vector2(416, 416));
        sr.MovementType = movement;
        // The 600 that the tests use as the lower limit is this 1000 less the 400 high view, so
        // changing either size moves the expected values below.
        sr.Content!.SizeDelta = new Vector2(0, 1000);
        return sr;
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void AFlingKeepsMovingAfterReleaseAndEndsInsideTheLimits(MovementType movement)
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        ScrollRect sr = Build(movement);
        host.Step();
        // Upwards quickly: 150 screen pixels over 5 frames.
        Drag(host, Screen(new Vector2(0, -150)), Screen(Vector2.Zero), 5);
        // Drag ends with a step after the pointer goes up, so this reading already includes one
        // frame of free movement.
        float atRelease = sr.Content!.AnchoredPosition.Y;
        Assert.True(sr.Velocity.Y > 100f, $"velocity {sr.Velocity.Y}");
        host.Step(10);
        float later = sr.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 20f, $"{atRelease} -> {later}");

        // Left alone it slows to a stop within the content.
        host.StepSeconds(5f);
        // The comparison is exact: the speed has to be brought to zero, not just decay towards it.
        Assert.Equal(Vector2.Zero, sr.Velocity);
        float y = sr.Content.AnchoredPosition.Y;
        // The upper limit is 1000 - 400 = 600, with a little room for float rounding.
        Assert.InRange(y, 0f, 600.01f);
    }

    [Fact]
    public void ClampedContentNeverLeavesItsEdgesAndElasticContentSpringsBack()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        ScrollRect clamped = Build(MovementType.Clamped);
        host.Step();
        // Pull down past the top edge.
        host.Input.PointerDown(Screen(Vector2.Zero));
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // The pointer goes 30 pixels further down each frame, to 300 in all. Checking inside
            // the loop catches content that slips for one frame and is then put back.
            host.Input.PointerMove(Screen(new Vector2(0, -30 * i)));
            host.Step();
            Assert.Equal(0f, clamped.Content!.AnchoredPosition.Y, 3);
        }
        host.Input.PointerUp();
        host.Step();
        // The second view is built in the same place, so the first canvas goes away, with a frame
        // to take effect, before the pointer is used again.
        EngineObject.Destroy(clamped.Canvas());
        host.Step();

        ScrollRect elastic = Build(MovementType.Elastic);
        host.Step();
        host.Input.PointerDown(Screen(Vector2.Zero));
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            host.Input.PointerMove(Screen(new Vector2(0, -30 * i)));
            host.Step();
        }
        float stretched = elastic.Content!.AnchoredPosition.Y;
        // Pulled past the edge, but by less than the pointer moved (rubber band).
        Assert.InRange(stretched, -290f, -20f);
        host.Input.PointerUp();
        host.StepSeconds(2f);
        Assert.Equal(0f, elastic.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void DraggingAButtonInAScrollViewScrollsInsteadOfClicking()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        ScrollRect sr = Build(MovementType.Clamped);
        Button row = UIFactory.CreateButton("Row", sr.Content!.Transform, "row", new Vector2(300, 100));
        // Both anchors sit at the top centre of the content, so the offset of -100 below counts
        // down from the content's top edge.
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        row.RectTransform.AnchoredPosition = new Vector2(0, -100);
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        var values = new List<Vector2>();
        sr.OnValueChanged.AddListener(values.Add);
        host.Step();
        Vector2 rowScreen = row.RectTransform.ScreenRect.Center;
        // Scrolling carries the row along with the pointer, so the missing click has to come from
        // the drag and not merely from the pointer leaving the button.
        Drag(host, rowScreen, rowScreen + new Vector2(0, 80), 4);
        Assert.Equal(0, clicks);
        Assert.True(sr.Content.AnchoredPosition.Y > 30f);
        Assert.NotEmpty(values);

        // Speed left from the drag would carry the row on between reading its centre and the two
        // frames of the click.
        sr.StopMovement();
        host.Step();
        // The centre is read again because the content, and the row with it, has moved since
        // rowScreen was taken.
        Click(host, row.RectTransform.ScreenRect.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NormalizedPositionMapsTheScrollRange()
    {
        using var host = new HeadlessHost(screenSize: Portrait);
        ScrollRect sr = Build(MovementType.Clamped);
        host.Step();
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        sr.VerticalNormalizedPosition = 0f;
        // Y is (1 - position) * 600, so 0 gives 600 and 0.5 gives 300. No step comes between
        // setting and reading, so the setter has to move the content at once.
        Assert.Equal(600f, sr.Content!.AnchoredPosition.Y, 2);
        sr.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, sr.Content.AnchoredPosition.Y, 2);
    }
}

internal static class ScrollTestExtensions
{
    /// <summary>
    /// Takes the topmost object of the hierarchy, which is the canvas only because Build puts the
    /// view under a root canvas.
    /// </summary>
    public static GameObject Canvas(this ScrollRect sr) => sr.Transform.Root.GameObject;
}
