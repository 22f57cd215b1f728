/*
 * Checks where UI elements end up: anchors, canvas scaling, conversions between world, screen and
 * canvas, layout groups, the safe area and text layout. A typical test starts a headless host with
 * a portrait screen of 720 by 1280 pixels, builds a small tree, steps a frame so that layout runs,
 * and compares the result with numbers worked out by hand. Screen rectangles have their origin at
 * the lower left, with y growing upwards. Where a value is read without a step in between, the
 * test also shows that it is up to date at once.
 */
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void AnchorsStretchAChildWithItsParentWhenTheWindowResizes()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        // Matching the width of a 720-wide reference: a taller screen makes a taller canvas.
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(720, 1280));
        RectTransform panel = UIFactory.CreateObject("Panel", canvas.Transform);
        panel.Stretch();
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-10, -20);
        RectTransform corner = UIFactory.CreateObject("Corner", panel.Transform, new Vector2(50, 50));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-5, -5);
        host.Step();
        Assert.Equal(new Vector2(700, 1240), panel.Size);
        // The panel's insets leave its upper right corner at (710, 1260). The box hangs from that
        // corner by its own, 5 units further in, so it starts at 710 - 5 - 50 = 655 and 1260 - 5 -
        // 50 = 1205.
        Assert.Equal(new Rect(655, 1205, 50, 50), corner.ScreenRect);

        Screen.SetSize(720, 1600);
        host.Step();
        // The extra 320 pixels of height go to the panel in full; the box rises by as much and
        // keeps its x.
        Assert.Equal(new Vector2(700, 1560), panel.Size);
        Assert.Equal(new Rect(655, 1525, 50, 50), corner.ScreenRect);

        // A wider screen scales the canvas up (factor 2): the corner keeps its canvas offset.
        Screen.SetSize(1440, 2560);
        host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(1310, 2410, 100, 100), corner.ScreenRect);
    }

    /// <summary>
    /// Matching by 0 takes the width ratio and by 1 the height ratio, so the first two rows expect
    /// 0.375 and about 0.886. A 1080 by 1920 reference has the screen's own proportions: both
    /// ratios are 2/3, and Expand and Shrink give the same factor.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, ScreenMatchMode.MatchWidthOrHeight, 0f, 720f / 1920f)]
    [InlineData(1920f, 1444f, ScreenMatchMode.MatchWidthOrHeight, 1f, 1280f / 1444f)]
    [InlineData(1080f, 1920f, ScreenMatchMode.Expand, 0f, 1280f / 1920f)]
    [InlineData(1080f, 1920f, ScreenMatchMode.Shrink, 0f, 720f / 1080f)]
    public void TheScalerFitsAReferenceResolution(float rw, float rh, ScreenMatchMode mode, float match, float expected)
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        var scaler = new GameObject("S").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        // The screen size is passed in directly, so the scaler needs neither a canvas nor a frame.
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(720, 1280)), 4);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndWorldPositionsAreScreenPixels()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        RectTransform rt = UIFactory.CreateObject("Box", canvas.Transform);
        rt.AnchoredPosition = new Vector2(100, 50);
        host.Step();
        // The box is anchored to the canvas centre at pixel (360, 640), so an offset of (100, 50)
        // puts it at (460, 690).
        Assert.Equal(new Vector3(460, 690, 0), rt.Transform.Position);
        rt.Transform.Position = new Vector3(360, 640, 0);
        // Read without a step: writing the world position must change the anchored position at
        // once, not at the next layout.
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        // Canvas points are measured from the centre: 310 - 360 = -50 and 660 - 640 = 20.
        Assert.Equal(new Vector2(-50, 20), canvas.ScreenToCanvas(new Vector2(310, 660)));
    }

    [Fact]
    public void AnObjectPutUnderACanvasWithoutARectTransformKeepsItsPlace()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        RectTransform panel = UIFactory.CreateObject("Panel", canvas.Transform, new Vector2(300, 300));
        var effect = new GameObject("Effect");
        effect.Transform.SetParent(panel.Transform, false);
        effect.Transform.LocalPosition = new Vector3(40, -25, 3);
        // Two frames, so that a later layout pass has the chance to move the object as well. Its
        // depth of 3 must survive along with x and y.
        host.Step(2);
        Assert.Equal(new Vector3(40, -25, 3), effect.Transform.LocalPosition);
        Assert.Equal(new Vector2(40, -25), effect.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void ACopiedPanelKeepsItsLayoutButNotTheListenersOfTheOriginal()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        Image panel = UIFactory.CreatePanel("Panel", canvas.Transform, null, new Vector2(200, 120));
        // Anchored to the upper left corner, the panel has its centre at pixel (150, 1280 - 100) =
        // (150, 1180).
        panel.RectTransform.AnchorMin = panel.RectTransform.AnchorMax = new Vector2(0f, 1f);
        panel.RectTransform.AnchoredPosition = new Vector2(150, -100);
        Button b = UIFactory.CreateButton("B", panel.Transform, "go", new Vector2(100, 50));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Step();

        GameObject copy = EngineObject.Instantiate(panel.GameObject, canvas.Transform);
        host.Step();
        RectTransform crt = copy.GetComponent<RectTransform>()!;
        // The copy has the same parent, anchors and offset as the source, so it lies exactly over
        // it.
        Assert.Equal(panel.RectTransform.ScreenRect, crt.ScreenRect);
        Button cb = copy.GetComponentInChildren<Button>()!;
        Assert.Equal(0, cb.OnClick.ListenerCount);
        // From the canvas centre that is 150 - 360 = -210 and 1180 - 640 = 540.
        Assert.Equal(new Vector2(-210, 540), canvas.PointOf(crt.Transform));
        // The copy is the later sibling and takes this click. Its button has no listeners, so the
        // counter of the button beneath stays at zero.
        UiFixture.Click(host, crt.ScreenRect.Center);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void WorldAndViewportPointsMapOntoAScaledCanvas()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // 1080 reference units over 720 pixels.
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        // 128 pixels per world unit, 1.5 canvas units per pixel.
        Vector2 p = canvas.WorldToCanvas(new Vector3(2.5f, -1f, 0f), cam);
        // The view is 10 world units high over 1280 pixels. So x is 2.5 * 128 * 1.5 = 480 and y is
        // -1 * 128 * 1.5 = -192.
        Assert.Equal(480f, p.X, 2);
        Assert.Equal(-192f, p.Y, 2);
        Vector2 v = canvas.ViewportToCanvas(new Vector2(1f, 0.75f), cam);
        // The canvas is 1080 by 1920 units with its origin in the middle, so the right edge is 540
        // and three quarters up is 0.25 * 1920 = 480.
        Assert.Equal(new Vector2(540f, 480f), v);
    }

    [Fact]
    public void AVerticalListStacksItsRowsAndItsFitterGrowsWithThem()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        RectTransform list = UIFactory.CreateObject("List", canvas.Transform, new Vector2(300, 10));
        // With the pivot on the upper edge, the list grows downwards when the fitter changes its
        // height.
        list.Pivot = new Vector2(0.5f, 1f);
        VerticalLayoutGroup v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 5, 5);
        v.Spacing = 4;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            rows.Add(UIFactory.CreateObject($"Row{i}", list.Transform, new Vector2(50, 40)));
        }
        // A hidden row must take up neither its height nor a gap, so the third row follows the
        // first directly.
        rows[1].GameObject.SetActive(false);
        host.Step();
        Assert.Equal(5 + 40 + 4 + 40 + 5, list.Size.Y, 3);
        // The rows are widened from 50 to the list's 300 less 10 of padding on either side, while
        // their height of 40 is kept.
        Assert.Equal(280f, rows[0].Size.X, 3);
        float top = list.ScreenRect.YMax;
        Assert.Equal(top - 5, rows[0].ScreenRect.YMax, 3);
        // The 44 is the first row's height of 40 plus the gap of 4.
        Assert.Equal(top - 5 - 44, rows[2].ScreenRect.YMax, 3);
    }

    [Fact]
    public void AGridFillsRowsFromTheTopLeft()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        RectTransform grid = UIFactory.CreateObject("Grid", canvas.Transform, new Vector2(330, 400));
        GridLayoutGroup g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.CreateObject($"C{i}", grid.Transform)).ToList();
        host.Step();
        // Three columns fit, since 3 * 100 + 2 * 10 = 320 is within 330 and a fourth would need
        // 430. Cell 4 is therefore the second one in the second row, with its lower edge at 50 +
        // 10 + 50 = 110 below the top.
        Rect r = grid.ScreenRect;
        Assert.Equal(new Rect(r.X, r.YMax - 50, 100, 50), cells[0].ScreenRect);
        Assert.Equal(new Rect(r.X + 220, r.YMax - 50, 100, 50), cells[2].ScreenRect);
        Assert.Equal(new Rect(r.X + 110, r.YMax - 110, 100, 50), cells[4].ScreenRect);
    }

    [Fact]
    public void TheSafeAreaHelperKeepsItsRectangleOnTheSafeArea()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        RectTransform safe = UIFactory.CreateObject("Safe", canvas.Transform);
        safe.GameObject.AddComponent<SafeArea>();
        Screen.SetSafeArea(new Rect(0, 40, 720, 1180));
        host.Step();
        // The rectangle leaves 40 pixels free at the bottom and 1280 - 40 - 1180 = 60 at the top.
        Assert.Equal(new Rect(0, 40, 720, 1180), safe.ScreenRect);
    }

    [Fact]
    public void TextWrapsToItsWidthAndBestFitShrinksToItsBox()
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Canvas canvas = UiFixture.PixelCanvas();
        Text t = UIFactory.CreateText("T", canvas.Transform, "one two three four five six", 20f, null, TextAnchor.UpperLeft, new Vector2(120, 200));
        // Headless metrics: 0.55 of the size per character, 11 units at size 20.
        TextLayout.Result layout = t.Layout(t.RectTransform.Rect);
        // A line of 120 units holds ten characters (110) but not eleven (121). So "three four"
        // just fits, while "one two three" with 13 characters has to break.
        Assert.Equal(new[] { "one two", "three four", "five six" }, layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Piece.Text)).Trim()));
        Assert.Equal(3 * 20 * TextLayout.LineHeightFactor, t.PreferredHeight, 3);

        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 8;
        t.ResizeTextMaxSize = 60;
        t.RectTransform.SizeDelta = new Vector2(600, 40);
        // At 27 * 0.55 = 14.85 units of width per unit of size, the width alone would allow a size
        // of 40. The expected value comes from the height, rounded down to a whole size.
        float fit = t.ShownFontSize;
        // One line of 27 characters: the largest size whose line is at most 40 high and 600 wide.
        Assert.Equal(MathF.Floor(40f / TextLayout.LineHeightFactor), fit);
    }

    [Fact]
    public void InlineSpritesAndColourTagsAreReadAndUnknownMarkupStaysText()
    {
        List<TextLayout.Piece> pieces = TextLayout.Parse("250 <sprite index=0> <color=#ff0000>red</color> <sprite=5> <i>", true, 1);
        // Words and the spaces between them are separate pieces: 250, a space, the sprite, a
        // space, then the red word at index 4.
        Assert.Equal(0, pieces[2].Sprite);
        Assert.Equal(new Color(1, 0, 0), pieces[4].Color);
        Assert.DoesNotContain(pieces, p => p.Text.Contains("sprite"));
        Assert.Contains(pieces, p => p.Text == "<i>");
    }
}
