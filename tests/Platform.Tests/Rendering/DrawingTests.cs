/*
 * Draws small scenes into a RecordingDevice and checks the recorded quads, triangles and texts in
 * screen pixels. Setup returns a host, its device and a main camera; the caller owns the host and
 * has to dispose it. Px turns world positions into the expected pixels and Near compares them with
 * a little tolerance. The device's lists grow from step to step, so a test clears them or reads
 * the last entry before judging a later frame. Shape sprites and camera snapshots are checked by
 * their pixels instead.
 */
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Platform.Tests.Rendering;

public class DrawingTests
{
    // Screen 720x1280, orthographic size 5: 128 pixels per unit, world origin at pixel (360, 640).
    private static (HeadlessHost Host, RecordingDevice Device) Setup()
    {
        var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Graphics = device;
        // The tag lets Camera.Main find this camera, which the snapshot test relies on.
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        return (host, device);
    }

    /// <summary>
    /// World y points up and pixel rows run down, hence the minus: (1, 2) becomes (488, 384).
    /// </summary>
    private static Vector2 Px(float x, float y) => new(360 + 128 * x, 640 - 128 * y);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    [Fact]
    public void SpriteIsPlacedByItsPivotSizeAndObjectAndFlipSwapsTheTexture()
    {
        (HeadlessHost host, RecordingDevice device) = Setup();
        using (host)
        {
            var tex = new Texture2D(100, 50);
            var go = new GameObject("s");
            go.Transform.Position = new Vector3(1, 2, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            // Pivot (0, 0) is the lower left corner, and at 100 pixels per unit the texture is 1 x
            // 0.5 units.
            sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 100, 50), new Vector2(0f, 0f), 100f);
            sr.Color = Color.Red;
            host.Step();
            RecordingDevice.Quad q = Assert.Single(device.Quads);
            // Corners run lower left, lower right, upper right, upper left. Texture v is 1 at the
            // bottom, because texture rows count from the top.
            Near(Px(1, 2), q.Corners[0]);
            Near(Px(2, 2), q.Corners[1]);
            Near(Px(2, 2.5f), q.Corners[2]);
            Near(Px(1, 2.5f), q.Corners[3]);
            Assert.Equal(new Vector2(0, 1), q.Uvs[0]);
            Assert.Equal(new Vector2(1, 0), q.Uvs[2]);
            Assert.Equal(Color.Red, q.Tint);

            // A stretched, mirrored sprite on a turned object: the pivot mirrors with it.
            device.Quads.Clear();
            sr.FlipX = true;
            sr.Size = new Vector2(2, 1);
            go.Transform.Rotation = Quat.Euler(0, 0, 90);
            host.Step();
            q = Assert.Single(device.Quads);
            // Mirroring about the pivot makes the sprite span local x -2 to 0. The quarter turn
            // maps (x, y) to (-y, x), so the lower left (-2, 0) becomes (0, -2) and, with the
            // object at (1, 2), lands on (1, 0).
            Near(Px(1, 0), q.Corners[0]);
            Near(Px(1, 2), q.Corners[1]);
            Near(Px(0, 2), q.Corners[2]);
            Assert.Equal(new Vector2(1, 1), q.Uvs[0]);
        }
    }

    [Fact]
    public void ShapesAreMadeOnceAndHaveSoftEdges()
    {
        Sprite circle = ShapeSprites.Circle();
        // Equal arguments give back the same instance, so its texture is shared by whoever asked
        // for that shape.
        Assert.Same(circle, ShapeSprites.Circle());
        Assert.Same(ShapeSprites.RoundedBox(2, 1, 0.2f), ShapeSprites.RoundedBox(2, 1, 0.2f));
        Assert.NotSame(ShapeSprites.Polygon(5), ShapeSprites.Polygon(6));
        Assert.Equal(Vector2.One, circle.Size);
        Texture2D t = circle.Texture;
        Assert.Equal(255, t.GetPixel(t.Width / 2, t.Height / 2).A);
        Assert.Equal(0, t.GetPixel(0, 0).A);
        // Pixels of middling alpha prove the soft edge; a hard cut would hold nothing but 0 and
        // 255.
        Assert.Contains(t.Pixels, p => p.A is > 20 and < 235);

        Sprite box = ShapeSprites.RoundedBox(2, 1, 0.25f);
        Assert.Equal(new Vector2(2, 1), box.Size);
        Assert.Equal(0, box.Texture.GetPixel(0, 0).A);
        // The straight side runs right up to the texture's border; just the corners are cut away.
        Assert.Equal(255, box.Texture.GetPixel(box.Texture.Width / 2, 1).A);

        Texture2D tri = ShapeSprites.Polygon(3).Texture;
        // Rows count from the top, so a sixth of the way down is near the tip: the middle column
        // is inside and column 4, by the left border, is outside.
        Assert.Equal(255, tri.GetPixel(tri.Width / 2, tri.Height / 6).A);
        Assert.Equal(0, tri.GetPixel(4, tri.Height / 6).A);
    }

    [Fact]
    public void LineRunsFromStartToEndWidthAndColour()
    {
        (HeadlessHost host, RecordingDevice device) = Setup();
        using (host)
        {
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) });
            line.StartWidth = 0.5f;
            line.EndWidth = 0.25f;
            line.StartColor = Color.White;
            line.EndColor = new Color(0, 0, 0, 0);
            host.Step();
            RecordingDevice.Tris t = Assert.Single(device.Triangles);
            // Three points make two segments, each of two triangles with three vertices: 2 * 6 =
            // 12.
            Assert.Equal(12, t.Vertices.Length);
            // First two vertices straddle the start at full width; the last one sits at the end's width.
            Assert.Equal(0.5f * 128, Vector2.Distance(t.Vertices[0], t.Vertices[1]), 1);
            Assert.Equal(Color.White, t.Colors[0]);
            // The line lies on y = 0, pixel row 640, and its edge is half a width away: 0.25 * 128
            // / 2 = 16 pixels.
            Assert.Equal(0.25f * 128 / 2, MathF.Abs(t.Vertices[^1].Y - 640), 1);
            Assert.Equal(0f, t.Colors[^1].A);
        }
    }

    [Fact]
    public void TrailLaysPointsAsItMovesFadesThemByAgeAndAutodestructs()
    {
        (HeadlessHost host, RecordingDevice device) = Setup();
        using (host)
        {
            var go = new GameObject("comet");
            var trail = go.AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
            trail.MinVertexDistance = 0.2f;
            trail.StartColor = new Color(2f, 1.5f, 0.5f, 1f);
            trail.Autodestruct = true;
            for (int i = 0; i < 10; i++)
            {
                go.Transform.Position = new Vector3(i * 0.1f, 0, 0);
                host.Step();
            }
            // The object goes from 0 to 0.9 in steps of 0.1. Points are laid at 0, 0.2, 0.4, 0.6
            // and 0.8; 0.9 is too close to the last one.
            Assert.Equal(5, trail.PositionCount);
            RecordingDevice.Tris last = device.Triangles[^1];
            // Over-bright colours draw at full strength; the head is the newest point.
            Color head = last.Colors[^1];
            Assert.Equal(1f, head.R);
            Assert.Equal(1f, head.G);
            Assert.Equal(0.5f, head.B, 3);

            // Switched off first, so that no new point can keep the trail alive while the old ones
            // pass their 0.5 s.
            trail.Emitting = false;
            host.StepSeconds(0.6f);
            Assert.Equal(0, trail.PositionCount);
            // The object is required to be gone one step after the trail has run empty.
            host.Step();
            Assert.True(go.IsDestroyed);
        }
    }

    /// <summary>
    /// A text's recorded position is its upper left corner, here world (0.5, 1.5), or pixel (424,
    /// 448).
    /// </summary>
    [Fact]
    public void WorldTextStandsUprightAtItsObject()
    {
        (HeadlessHost host, RecordingDevice device) = Setup();
        using (host)
        {
            var go = new GameObject("label");
            go.Transform.Position = new Vector3(1, 1, 0);
            var text = go.AddComponent<WorldText>();
            text.Text = "ab";
            text.CharacterSize = 1f;
            host.Step();
            RecordingDevice.Text t = Assert.Single(device.Texts);
            // Centred: the box of 64x64 glyph pixels (one unit) sits with its middle on the object.
            Near(Px(1 - 0.5f, 1 + 0.5f), t.Position);
            // Text's y-down frame maps to the screen's y-down frame unflipped.
            Assert.True(t.Matrix.M22 > 0f);
        }
    }

    [Fact]
    public void WorldTextRimDrawsBehindTheGlyphsAndFadesWithThem()
    {
        (HeadlessHost host, RecordingDevice device) = Setup();
        using (host)
        {
            var go = new GameObject("label");
            var text = go.AddComponent<WorldText>();
            text.Text = "2";
            text.CharacterSize = 1f;
            text.Color = new Color(1f, 0.85f, 0.3f, 0.5f);
            host.Step();
            // Without an outline colour the text is drawn once, with no rim.
            Assert.Single(device.Texts);

            device.Texts.Clear();
            text.OutlineColor = new Color(0.3f, 0.1f, 0f, 1f);
            host.Step();
            // Eight shifted copies form the rim and the glyphs come ninth. They must be last, or
            // the rim would cover them.
            Assert.Equal(9, device.Texts.Count);
            RecordingDevice.Text glyphs = device.Texts[^1];
            Assert.Equal(text.Color, glyphs.Color);
            foreach (RecordingDevice.Text rim in device.Texts.Take(8))
            {
                // The rim's alpha is its own 1 times the text's 0.5, while its red stays as set.
                Assert.Equal(0.5f, rim.Color.A, 3);
                Assert.Equal(0.3f, rim.Color.R, 3);
                Assert.NotEqual(glyphs.Position, rim.Position);
            }
        }
    }

    [Fact]
    public void CameraSnapshotReadsThePictureBackAndNeedsADevice()
    {
        // No graphics device has been set on this host, so the capture returns null instead of
        // throwing. The host is disposed before Setup starts the next one.
        using (var headless = new HeadlessHost())
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            Assert.Null(CameraSnapshots.Capture(cam, new RenderTexture(8, 4)));
        }
        (HeadlessHost host, RecordingDevice device) = Setup();
        using (host)
        {
            Camera cam = Camera.Main!;
            var rt = new RenderTexture(8, 4);
            Texture2D? picture = CameraSnapshots.Capture(cam, rt);
            Assert.NotNull(picture);
            Assert.Equal(8, picture!.Width);
            // The colour is the one RecordingDevice hands back when read; (7, 3) is the last pixel
            // of an 8 x 4 picture.
            Assert.Equal(new Color32(1, 2, 3, 255), picture.GetPixel(7, 3));
            // The camera is lent the target just for the shot and gets its former one, null, back.
            Assert.Null(cam.TargetTexture);
            string file = Path.Combine(host.DataDir, "shots", "cam.png");
            // The "shots" folder is not made here, so saving has to create it.
            Assert.True(CameraSnapshots.CaptureToFile(cam, 8, 4, file));
            Assert.Equal(picture.Pixels, Png.Load(file).Pixels);
            // Taking the picture must leave the device at the screen's width, not at the picture's
            // 8.
            Assert.Equal(720, device.Width);
        }
    }
}
