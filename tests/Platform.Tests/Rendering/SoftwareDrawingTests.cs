/*
 * Draws tiny scenes with the software device and compares single pixels, first on the device's own
 * screen and then in a PNG written by a camera snapshot and read back. The two helpers build the
 * camera and the squares, and each test steps the host once before it looks at any pixel. Expected
 * positions follow from the orthographic size.
 */
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Platform.Tests.Rendering;

public class SoftwareDrawingTests
{
    private static Camera Camera(Color background)
    {
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        // The orthographic size is half the visible height, so 10 units fill the picture: 1280 /
        // 10 = 128 pixels per unit.
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = background;
        return cam;
    }

    private static SpriteRenderer Square(Vector2 at, Color color, int order)
    {
        var go = new GameObject("sq");
        go.Transform.Position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ShapeSprites.Square();
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    [Fact]
    public void HigherSortingOrderDrawsOnTopAtTheRightPixels()
    {
        using var host = new HeadlessHost();
        var device = new SoftwareGraphicsDevice();
        host.Engine.Graphics = device;
        Camera(Color.Black);
        Square(new Vector2(0, 0), Color.Red, 2);
        // Blue covers 0 to 128 pixels right of the origin and red covers -64 to 64. They overlap
        // at +40, where red must win although it was made first.
        Square(new Vector2(0.5f, 0), Color.Blue, 1);
        host.Step();
        // 128 pixels per unit, world origin at (360, 640), rows from the top.
        Assert.Equal(new Color32(255, 0, 0, 255), device.GetScreenPixel(360 + 40, 640));
        Assert.Equal(new Color32(0, 0, 255, 255), device.GetScreenPixel(360 + 100, 640));
        Assert.Equal(new Color32(0, 0, 0, 255), device.GetScreenPixel(360 + 200, 640));
        // Red reaches 64 pixels above the origin, so 70 is just outside it.
        Assert.Equal(new Color32(0, 0, 0, 255), device.GetScreenPixel(360, 640 - 70));
    }

    [Fact]
    public void CameraSnapshotDrawsHeadlessIntoAPngFile()
    {
        using var host = new HeadlessHost();
        host.Engine.Graphics = new SoftwareGraphicsDevice();
        // Half green is 127.5 of 255 and is expected as 128.
        Camera cam = Camera(new Color(0, 0.5f, 0));
        Square(new Vector2(-2, 2.5f), Color.White, 0);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-5, -2.5f, 0), new Vector3(5, -2.5f, 0) });
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = Color.Yellow;
        host.Step();

        string file = Path.Combine(host.DataDir, "snap", "level.png");
        Assert.True(CameraSnapshots.CaptureToFile(cam, 72, 128, file));
        Texture2D shot = Png.Load(file);
        Assert.Equal((72, 128), (shot.Width, shot.Height));
        // 12.8 pixels per unit in the small picture.
        Assert.Equal(new Color32(0, 128, 0, 255), shot.GetPixel(2, 2));
        // The square's centre is 2 * 12.8 = 25.6 pixels left of the middle and 2.5 * 12.8 = 32
        // above it.
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel(36 - 26, 64 - 32));
        // The line lies 32 pixels below the middle and is 0.5 * 12.8 = 6.4 pixels thick.
        Assert.Equal(new Color32(255, 235, 4, 255), shot.GetPixel(50, 64 + 32));
    }
}
