/*
 * Checks that the 3D world is skipped while an opaque image covers the whole screen, by counting
 * the world passes a recording device receives per frame. One scene is changed step by step, so
 * each check relies on the state left by the one before. Hiding the world takes one extra frame,
 * while showing it again must happen in the very frame of the change.
 */
using Platform.Rendering;
using Platform.Rendering.World3D;
using Platform.Tests.World3D;
using Platform.UI;

namespace Platform.Tests.UI;

public class ScreenCoverTests
{
    [Fact]
    public void TheWorldIsDrawnOnlyWhileNoSolidPictureHidesTheWholeScreen()
    {
        using var host = new HeadlessHost(drawWithNullDevice: true);
        var device = new RecordingWorldDevice();
        host.Engine.Graphics = device;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.LookAt(new Vector3(0, 0, 1));
        GameObject box = Primitives.Create(PrimitiveType.Cube, "box");
        box.Transform.Position = new Vector3(0, 0, 5);
        Canvas canvas = UIFactory.CreateCanvas("Title", new Vector2(1920, 1080));
        var opaque = new Texture2D(2, 2);
        opaque.Fill(new Color32(10, 40, 90, 255));
        Image cover = UIFactory.CreateImage("Sea", canvas.Transform, Color.White, opaque);
        cover.RectTransform.Stretch();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();

        int Drawn()
        {
            // Emptied before the step, so the count belongs to that one frame.
            device.Passes.Clear();
            host.Step();
            return device.Passes.Count;
        }

        // The first frame finds the cover as it draws it; from the next on the world behind is left out.
        Drawn();
        Assert.Equal(0, Drawn());
        // Slight transparency is enough to need the world behind it.
        group.Alpha = 0.9f;
        Assert.Equal(1, Drawn());
        group.Alpha = 1f;
        Drawn();
        Assert.Equal(0, Drawn());
        // Leaves 100 units uncovered on either side.
        cover.RectTransform.SizeDelta = new Vector2(-200, 0);
        Assert.Equal(1, Drawn());
        cover.RectTransform.SizeDelta = Vector2.Zero;
        Drawn();
        // A single translucent pixel must count, once Apply has been called.
        opaque.SetPixel(0, 0, new Color32(0, 0, 0, 128));
        opaque.Apply();
        Assert.Equal(1, Drawn());
        opaque.Fill(new Color32(0, 0, 0, 255));
        opaque.Apply();
        Drawn();
        Assert.Equal(0, Drawn());
        cover.GameObject.SetActive(false);
        Assert.Equal(1, Drawn());
    }
}
