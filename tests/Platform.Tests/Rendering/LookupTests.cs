/*
 * Checks how cameras and screen texts are looked up as objects change. Camera.Main and
 * Camera.AllCameras must answer correctly straight after a change of depth, tag or active state,
 * with no step between; removal is checked after a step. Screen texts are judged by the order in
 * which a RecordingDevice receives them.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class LookupTests
{
    private static Camera Cam(string name, float depth, string tag = "MainCamera")
    {
        var go = new GameObject(name) { Tag = tag };
        Camera c = go.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void MainCameraFollowsDepthTagActiveStateAndRemovalAtOnce()
    {
        using var host = new HeadlessHost();
        Camera back = Cam("back", 1f);
        Camera front = Cam("front", 0f);
        Camera overlay = Cam("overlay", -5f, "Untagged");
        // The lowest depth among active cameras tagged MainCamera wins. The overlay is lower
        // still, at -5, but its tag rules it out.
        Assert.Same(front, Camera.Main);
        Assert.Equal(new[] { overlay, front, back }, Camera.AllCameras);

        front.Depth = 2f;
        Assert.Same(back, Camera.Main);
        var parent = new GameObject("rig");
        back.Transform.SetParent(parent.Transform);
        // The camera's own object stays active; an inactive parent is enough to take it out of
        // both lookups.
        parent.SetActive(false);
        Assert.Same(front, Camera.Main);
        Assert.Equal(new[] { overlay, front }, Camera.AllCameras);
        front.GameObject.Tag = "Untagged";
        Assert.Null(Camera.Main);
        parent.SetActive(true);
        Assert.Same(back, Camera.Main);
        EngineObject.Destroy(back.GameObject);
        host.Step();
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { overlay, front }, Camera.AllCameras);
    }

    [Fact]
    public void CamerasBelongToTheirOwnEngine()
    {
        using (var first = new HeadlessHost())
        {
            Cam("old", 0f);
            Assert.NotNull(Camera.Main);
        }
        // The first host went away with its camera never destroyed, and the new engine must not
        // see it.
        using var second = new HeadlessHost();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ScreenTextsOfActiveObjectsDrawInOrderAndLeaveWhenRemoved()
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Graphics = device;
        ScreenText Text(string value, int order)
        {
            ScreenText t = new GameObject(value).AddComponent<ScreenText>();
            t.Text = value;
            t.Order = order;
            return t;
        }
        // Made first but drawn last because of its order 5; the two texts of order 0 keep the
        // order they were made in.
        ScreenText top = Text("top", 5);
        Text("first", 0);
        ScreenText hidden = Text("hidden", 1);
        hidden.GameObject.SetActive(false);
        Text("second", 0);
        host.Step();
        Assert.Equal(new[] { "first", "second", "top" }, device.Texts.Select(t => t.Value));

        device.Texts.Clear();
        EngineObject.Destroy(top.GameObject);
        hidden.GameObject.SetActive(true);
        // Two steps without clearing record two frames, so the expected list holds the same three
        // texts twice.
        host.Step();
        host.Step();
        Assert.Equal(new[] { "first", "second", "hidden", "first", "second", "hidden" }, device.Texts.Select(t => t.Value));
    }
}
