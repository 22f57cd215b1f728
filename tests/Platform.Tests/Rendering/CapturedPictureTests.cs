/*
 * Captures a camera's 16 x 16 target on the software device and checks the pixels, the count of
 * live pictures and what a release does. The cameras are disabled and the pictures come from
 * explicit Capture calls. Release is tested on a captured picture, which is counted, and on a
 * texture made by code, which is not; ReleasingDevice records what the device is told.
 */
using Platform.Rendering;
using Platform.Rendering.TwoD;
using Platform.Rendering.World3D;

namespace Platform.Tests.Rendering;

/// <summary>Pictures taken from a camera's target: the right way up, counted while alive, freed on the device when released.</summary>
public class CapturedPictureTests
{
    /// <summary>
    /// Naming the interface again makes calls through IGraphicsDevice land in the method below
    /// instead of the base device's.
    /// </summary>
    private sealed class ReleasingDevice : NullGraphicsDevice, IGraphicsDevice
    {
        public readonly List<Texture2D> Released = new();

        void IGraphicsDevice.ReleaseTexture(Texture2D texture) => Released.Add(texture);
    }

    [Fact]
    public void ACaptureReadsRowsFromTheTopAndCountsUntilReleased()
    {
        using var host = new HeadlessHost();
        host.Engine.Graphics = new SoftwareGraphicsDevice();
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = go.AddComponent<Camera>();
        // The view spans y -1 to 1 over 16 rows. The square at y 0.5 fills the upper half, rows 0
        // to 7, so row 2 is red and row 13 is background.
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = new RenderTexture(16, 16);
        cam.IsEnabled = false;
        var sq = new GameObject("top");
        sq.Transform.Position = new Vector3(0, 0.5f, 0);
        sq.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        SpriteRenderer sr = sq.AddComponent<SpriteRenderer>();
        sr.Sprite = ShapeSprites.Square();
        sr.Color = Color.Red;
        host.Step();

        // The count is static and may include other pictures, so it is compared with its earlier
        // value, not with zero.
        int before = Texture2D.Pictures.Live;
        Texture2D picture = cam.Capture();
        Assert.Equal(before + 1, Texture2D.Pictures.Live);
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(8, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel(8, 13));

        picture.Release();
        // Releasing again must do nothing; a second decrement would leave the count below its
        // start.
        picture.Release();
        Assert.True(picture.IsReleased);
        Assert.Equal(before, Texture2D.Pictures.Live);
    }

    [Fact]
    public void ACameraWithAClearBackgroundStartsEachPictureClearInsteadOfOverTheLastOne()
    {
        using var host = new HeadlessHost();
        host.Engine.Graphics = new SoftwareGraphicsDevice();
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        // Alpha 0 is what makes the background clear; the checks below read alpha alone.
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 0f);
        cam.TargetTexture = new RenderTexture(16, 16);
        cam.IsEnabled = false;
        var sq = new GameObject("item");
        // Larger than the 2 x 2 view, so the first picture is covered throughout and a leftover at
        // any pixel would show in the second.
        sq.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        SpriteRenderer sr = sq.AddComponent<SpriteRenderer>();
        sr.Sprite = ShapeSprites.Square();
        sr.Color = Color.Red;
        host.Step();
        Texture2D first = cam.Capture();
        Assert.Equal(255, first.GetPixel(8, 8).A);

        // the next item is elsewhere: nothing of the first may show through the clear background
        sq.SetActive(false);
        // No step in between: Capture draws the scene itself and already leaves the inactive
        // sprite out.
        Texture2D second = cam.Capture();
        Assert.All(second.Pixels, p => Assert.Equal(0, p.A));
        first.Release();
        second.Release();
    }

    [Fact]
    public void ReleasingTellsTheDeviceOnceAndAPictureMadeByCodeIsNotCounted()
    {
        using var host = new HeadlessHost();
        var device = new ReleasingDevice();
        host.Engine.Graphics = device;
        var made = new Texture2D(4, 4);
        // Read after the texture is made, so the check below shows that its release does not lower
        // the count.
        int before = Texture2D.Pictures.Live;
        made.Release();
        made.Release();
        Assert.Equal(new[] { made }, device.Released);
        Assert.Equal(before, Texture2D.Pictures.Live);
        Assert.Null(made.DeviceHandle);
    }
}
