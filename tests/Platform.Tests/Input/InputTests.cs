/*
 * Feeds made-up pointer, finger, key, wheel and text events into host.Input and reads the results
 * through the static Input API, or through the pointer callbacks of colliders. Events take effect
 * at the next host.Step, so the order is to queue, step and then assert. Flags such as down and
 * up, the scroll delta and the typed text hold for one step only. The collider test also needs a
 * camera tagged MainCamera to turn screen pixels into world positions.
 */
using Platform.Input;
using Platform.Physics2D;
using Platform.Rendering;
using InputApi = Platform.Input.Input;

namespace Platform.Tests.InputSystem;

public class TouchAndKeyTests
{
    [Fact]
    public void MouseActsAsFingerZeroThroughTheTouchPhases()
    {
        using var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        // Frames without a touch add no entry, so the five frames below give four phases.
        void Frame()
        {
            host.Step();
            if (InputApi.TouchCount > 0)
            {
                phases.Add(InputApi.GetTouch(0).Phase);
            }
        }

        host.Input.PointerDown(new Vector2(10, 10));
        Frame();
        Frame();
        host.Input.PointerMove(new Vector2(30, 10));
        Frame();
        // The change since the last frame: 30 - 10 = 20 pixels.
        Assert.Equal(new Vector2(20, 0), InputApi.GetTouch(0).DeltaPosition);
        host.Input.PointerUp();
        // The touch is still listed in the frame of its release, as Ended; it is gone in the next
        // one.
        Frame();
        Frame();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, InputApi.TouchCount);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesIsSeenDownForOneFrameAndUpAtTheNext()
    {
        using var host = new HeadlessHost();
        // Press and release are both queued before a step. Applied in one frame they would hide
        // the press, so the release shows one step later.
        host.Input.Tap(new Vector2(40, 25));
        host.Step();
        Assert.True(InputApi.GetMouseButtonDown(0));
        Assert.True(InputApi.GetMouseButton(0));
        Assert.Equal(new Vector3(40, 25, 0), InputApi.MousePosition);
        Assert.Equal(TouchPhase.Began, InputApi.GetTouch(0).Phase);

        host.Step();
        Assert.True(InputApi.GetMouseButtonUp(0));
        Assert.False(InputApi.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, InputApi.GetTouch(0).Phase);

        host.Step();
        Assert.False(InputApi.GetMouseButtonUp(0) || InputApi.GetMouseButtonDown(0));
        Assert.Equal(0, InputApi.TouchCount);
    }

    [Fact]
    public void SecondFingerMakesAPinchAndKeysWheelAndTypingAreReadPerFrame()
    {
        using var host = new HeadlessHost();
        host.Input.PointerDown(new Vector2(100, 100));
        // The mouse already acts as finger 0, so this is the second touch and is found at index 1.
        host.Input.FingerDown(1, new Vector2(620, 1180));
        host.Input.KeyDown(KeyCode.LeftShift);
        host.Input.KeyDown(KeyCode.Alpha3);
        host.Input.Scroll(new Vector2(0, 1));
        host.Input.Type("ab");
        host.Step();
        Assert.Equal(2, InputApi.TouchCount);
        Assert.Equal(1, InputApi.GetTouch(1).FingerId);
        Assert.True(InputApi.GetKeyDown(KeyCode.Alpha3));
        Assert.True(InputApi.GetKey(KeyCode.LeftShift));
        Assert.Equal(1f, InputApi.MouseScrollDelta.Y);
        Assert.Equal("ab", InputApi.InputString);
        Assert.True(InputApi.GetMouseButtonDown(0));

        host.Input.KeyUp(KeyCode.Alpha3);
        host.Input.KeyDown(KeyCode.Escape);
        // The earlier events have had their frame: the down flags, wheel and text are cleared,
        // while the released key reports up.
        host.Step();
        Assert.False(InputApi.GetKeyDown(KeyCode.Alpha3));
        Assert.True(InputApi.GetKeyUp(KeyCode.Alpha3));
        // Escape also counts as the back button.
        Assert.True(InputApi.BackPressed);
        Assert.Equal(Vector2.Zero, InputApi.MouseScrollDelta);
        Assert.Equal("", InputApi.InputString);
        Assert.False(InputApi.GetMouseButtonDown(0));
        Assert.Equal(Vector3.Zero, InputApi.Gyro.RotationRate);
    }
}

public class PointerOverColliderTests
{
    private sealed class Hover : Behaviour, IPointerEnter2D, IPointerOver2D, IPointerExit2D
    {
        public readonly List<string> Calls = new();

        public void OnPointerEnter2D() => Calls.Add("enter");

        public void OnPointerOver2D() => Calls.Add("over");

        public void OnPointerExit2D() => Calls.Add("exit");
    }

    [Fact]
    public void PointerEntersStaysOverAndLeavesTheNearestColliderUnderIt()
    {
        using var host = new HeadlessHost(screenSize: (720, 1280));
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The size is half the view's height: 10 units over 1280 pixels make 128 pixels per unit.
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        var back = new GameObject("back");
        // At z 1 this is 11 units from the camera at z -10, and the front object at z 0 is 10, so
        // the front one wins where they overlap.
        back.Transform.Position = new Vector3(0, 0, 1);
        back.AddComponent<BoxCollider2D>().Size = new Vector2(4, 4);
        Hover backHover = back.AddComponent<Hover>();
        var front = new GameObject("front");
        front.AddComponent<CircleCollider2D>().Radius = 0.5f;
        Hover frontHover = front.AddComponent<Hover>();

        // 128 pixels per unit with the world origin at the screen's centre (360, 640).
        host.Input.PointerMove(new Vector2(360, 640));
        // The first step gives both enter and over, the second only over.
        host.Step(2);
        Assert.Equal(new[] { "enter", "over", "over" }, frontHover.Calls);
        Assert.Empty(backHover.Calls);

        // 1.5 units right of the centre lies outside the circle of radius 0.5 but inside the box,
        // which reaches 2 units. One step brings the exit and the new enter.
        host.Input.PointerMove(new Vector2(360 + 128 * 1.5f, 640));
        host.Step();
        Assert.Equal("exit", frontHover.Calls[^1]);
        Assert.Equal(new[] { "enter", "over" }, backHover.Calls);

        // An object destroyed under the pointer gets no exit call and causes no error. Its list
        // can still be read, being a plain object held by the test.
        EngineObject.Destroy(back);
        host.Step(2);
        Assert.Equal(new[] { "enter", "over" }, backHover.Calls);
        Assert.Empty(host.Errors);
    }
}
