/*
 * Drives the touch camera with scripted fingers and the story props with hand-made steps,
 * advancing a headless host by frames or seconds and then reading positions, phases and saved
 * entries. The camera tests start from Rig, which hangs a camera under a moving parent; the finger
 * tests that need targets add recording panels through JoinPanels and boxes placed by Under. The
 * prop tests pair Store with Prop, and the store is created first because the steps save into it.
 * Input set on the host takes effect only when frames are stepped, so the order of finger calls
 * and steps is part of what is tested.
 */
using Game.Core;
using Game.Scenes;
using Game.World;
using Platform.Animation;
using Platform.Input;
using Platform.Physics3D;
using Platform.Rendering;
using Platform.Rendering.World3D;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

/// <summary>The touch camera with scripted fingers, and the props' saved steps.</summary>
public sealed class TouchAndPropTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no host is shared between
    /// cases, and the field initializer has it ready before a test builds its first object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Panning is read from the rig's world position and zoom from the camera's local Z, which
    /// starts at -67. The limits from -500 to 1500 are wide enough for the positions the tests give
    /// the rig, such as X = -300.5.
    /// </summary>
    private static (TouchControl Touch, Camera Cam) Rig()
    {
        var rig = new GameObject("metaCam");
        rig.Transform.Position = new Vector3(0f, 0f, -18f);
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(rig.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, -67f);
        Camera cam = camObj.AddComponent<Camera>();
        TouchControl t = rig.AddComponent<TouchControl>();
        t.metaCamera = cam;
        t.minX = -500f;
        t.maxX = 1500f;
        return (t, cam);
    }

    /// <summary>
    /// Both -300 and -135 still count as "meta": the gallery case lies just beyond -300, and the
    /// conchiscopia case lies between the two values.
    /// </summary>
    [Theory]
    [InlineData(-300f, "meta")]
    [InlineData(-300.5f, "gallery")]
    [InlineData(-200f, "conchiscopia")]
    [InlineData(-135f, "meta")]
    public void TheScreenNameFollowsThePartOfTheWorldInView(float x, string name) => Assert.Equal(name, TouchControl.ScreenNameFor(x));

    /// <summary>
    /// The floor is -175 in the middle and -10 at the far ends. At X = -117.5 the expected -92.5 is
    /// halfway between them, (-175 - 10) / 2, which pins the slope; X = -400 shows that the floor
    /// rises no further.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(650f, -175f)]
    [InlineData(-117.5f, -92.5f)]
    [InlineData(-175f, -10f)]
    [InlineData(-400f, -10f)]
    [InlineData(1025f, -10f)]
    public void TheDepthFloorRisesAtBothEnds(float x, float floor) => Assert.Equal(floor, TouchControl.DepthFloor(x), 3);

    /// <summary>
    /// Nothing is added down to height -5, and the offset stops growing at -15. Height -10 is half
    /// of that stretch, so it gets half of the full offset: 0.5 * -15 = -7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(-10f, -7.5f)]
    [InlineData(-15f, -15f)]
    [InlineData(-40f, -15f)]
    public void TheRigStandsFurtherBackTheDeeperItIs(float height, float offset) => Assert.Equal(offset, Rig().Touch.GetZoomOffset(height), 3);

    [Fact]
    public void AFocusCompletesAtTwoSecondsAConversationZoomReachesItsDepthAndTheResetZoomsOut()
    {
        (TouchControl touch, Camera cam) = Rig();
        touch.bDisableScroll = true;
        // The step is made ACTIVE by hand because no story runs here to activate it; the camera
        // itself has to turn it to COMPLETED.
        var focus = new MetaGame.ActionCopy(new Actions { actionType = Actions.Type.FOCUS, targetZoom = 0.5f }) { state = State.ACTIVE };
        touch.FocusCamera(focus);
        // Stopping at 1.9 s and again at 2.1 s brackets the two second mark without depending on
        // the exact frame.
        _host.StepSeconds(1.9f);
        Assert.Equal(State.ACTIVE, focus.state);
        _host.StepSeconds(0.2f);
        Assert.Equal(State.COMPLETED, focus.state);
        // Zoom is a fraction of the way from -67 to the near limit of -20, a span of 47. A target
        // of 0.5 gives -67 + 23.5 = -43.5, and 0.25 below gives -67 + 11.75 = -55.25.
        Assert.Equal(-43.5f, cam.Transform.LocalPosition.Z, 2);

        touch.ZoomCamera(0.25f);
        _host.StepSeconds(2.1f);
        Assert.Equal(-55.25f, cam.Transform.LocalPosition.Z, 2);

        touch.bDisableScroll = false;
        touch.ResetCameraFocus();
        _host.StepSeconds(2.1f);
        Assert.Equal(-67f, cam.Transform.LocalPosition.Z, 2);
        // The reset has to drop its own flag once the camera is back at -67.
        Assert.False(touch.bForceZoomOut);
    }

    /// <summary>
    /// The fingers start 100 pixels apart. Moving them to 200 apart brings the camera from -67 to
    /// -47, and spreading them to 900 ends at -20, the near limit.
    /// </summary>
    [Fact]
    public void APinchToTwiceTheFingerDistanceZoomsByTwentyAndStopsAtTheNearLimit()
    {
        (TouchControl touch, Camera cam) = Rig();
        _host.Step();
        _host.Input.FingerDown(1, new Vector2(400f, 300f));
        _host.Input.FingerDown(2, new Vector2(500f, 300f));
        _host.Step(2);
        Assert.True(touch.bPinching);
        // Calling FingerDown with an id that is already down moves that finger, so the pinch goes
        // on instead of starting again.
        _host.Input.FingerDown(1, new Vector2(350f, 300f));
        _host.Input.FingerDown(2, new Vector2(550f, 300f));
        _host.Step();
        Assert.Equal(-47f, cam.Transform.LocalPosition.Z, 2);
        _host.Input.FingerDown(1, new Vector2(0f, 300f));
        _host.Input.FingerDown(2, new Vector2(900f, 300f));
        _host.Step();
        Assert.Equal(-20f, cam.Transform.LocalPosition.Z, 2);
    }

    [Fact]
    public void ALiftedFingerStaysOneFrameUpAndIsThenForgotten()
    {
        (TouchControl touch, _) = Rig();
        _host.Input.FingerDown(1, new Vector2(400f, 300f));
        _host.Step();
        // Single also checks that one finger makes one entry; the next frame must change that
        // entry's phase to HOLD and not add a second one.
        Assert.Equal(TouchControl.TouchPhase.DOWN, touch.touchData.Single().phase);
        _host.Step();
        Assert.Equal(TouchControl.TouchPhase.HOLD, touch.touchData.Single().phase);
        _host.Input.FingerUp(1);
        // Three frames leave room for the frame spent in UP before the entry is removed.
        _host.Step(3);
        Assert.Empty(touch.touchData);
    }

    /// <summary>
    /// One object stands in for both interfaces, so the name the camera reads and the name it sets
    /// are the same property. The setter lets a test plant a name as a popup would.
    /// </summary>
    private sealed class Analytics : ICloudClient, IAnalyticsScreens
    {
        public string CurrentScreen { get; set; } = "meta";

        public bool IsUserRegisteredWithProvider => false;

        public void SaveProfile(SaveSystem.ProgressData data)
        {
        }

        public void AnalyticsSetScreen(string screenName, bool force) => CurrentScreen = screenName;
    }

    [Fact]
    public void TheCameraNamesTheWorldSScreensButLeavesAPopupSNameAloneAndKeepsAboveTheFloor()
    {
        (TouchControl touch, _) = Rig();
        var analytics = new Analytics();
        Neighbours.Cloud.Join(analytics);
        WorldCloud.Screens.Join(analytics);
        (float X, string Name)[] walk = { (-300.5f, "gallery"), (-200f, "conchiscopia"), (-135f, "meta"), (-300f, "meta") };
        // Neighbouring stops lie in different regions, so the name has to change at each one. The
        // walk ends on "meta", which makes the move to -300.5 below one that would otherwise be
        // renamed "gallery".
        foreach ((float x, string name) in walk)
        {
            touch.Transform.Position = new Vector3(x, 0f, -18f);
            _host.Step();
            Assert.Equal(name, analytics.CurrentScreen);
        }
        // "shop" is not a name the camera gives, so it must survive three frames in the gallery's
        // region.
        analytics.CurrentScreen = "shop";
        touch.Transform.Position = new Vector3(-300.5f, 0f, -18f);
        _host.Step(3);
        Assert.Equal("shop", analytics.CurrentScreen);

        // At X = -117.5 the floor is -92.5, so a rig put at -150 must be raised to it within one
        // frame.
        touch.Transform.Position = new Vector3(-117.5f, -150f, -18f);
        _host.Step();
        Assert.Equal(-92.5f, touch.Transform.Position.Y, 3);
    }

    private sealed class Spot : Behaviour, IStoryCustomSpot
    {
        public string itemFolder => "Test";

        public bool isUnlocked { get; set; } = true;

        public void LoadCustomState()
        {
        }

        public void SaveCustomState()
        {
        }
    }

    private sealed class Item : Behaviour, ITouchGalleryItem
    {
    }

    /// <summary>
    /// Records what the touch camera asks for. Both open flags stay false, so no panel appears to
    /// be in the way of a finger.
    /// </summary>
    private sealed class Panels : ITouchCustomization, ITouchGallery
    {
        public int Opened;
        public int Selections;
        public ITouchGalleryItem? Selected;

        public bool IsOpen => false;

        public bool isGalleryUIStoreOpen => false;

        public void OpenCustomizationPanel(bool storyMode, IStoryCustomSpot spot) => Opened++;

        public void CloseCustomizationPanel(bool accepted)
        {
        }

        public void CancelCustom(bool close)
        {
        }

        /// <summary>
        /// Compares by identity, so while Selected is null no real item counts as selected. A test
        /// may set Selected itself to begin with an item already picked up.
        /// </summary>
        public bool IsGalleryItemSelected(ITouchGalleryItem item) => ReferenceEquals(item, Selected);

        public void SelectGalleryItem(ITouchGalleryItem item)
        {
            // Counts repeated calls for the same item too, so picking an item up twice would show.
            Selections++;
            Selected = item;
        }

        public void MoveGalleryItemTo(Vector3 point)
        {
        }

        public void CloseUIStore()
        {
        }
    }

    private Panels JoinPanels()
    {
        var panels = new Panels();
        TouchNeighbours.Customization.Join(panels);
        TouchNeighbours.Gallery.Join(panels);
        return panels;
    }

    /// <summary>Puts a box with the given component under a screen point, as the camera sees it now.</summary>
    private static T Under<T>(Camera cam, Vector2 screen, float size = 3f) where T : Behaviour, new()
    {
        // The ray comes from the camera's present pose, so call this after any panning; once the
        // rig moves, the box is no longer under the same pixel.
        Ray ray = cam.ScreenPointToRay(new Vector3(screen, 0f));
        var box = new GameObject(typeof(T).Name);
        box.Transform.Position = ray.Origin + ray.Direction * 60f;
        box.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        return box.AddComponent<T>();
    }

    /// <summary>Screen pixels that move the finger by the given distance on the plane the world pans on.</summary>
    private static float Pixels(TouchControl touch, Vector2 at, float units)
    {
        // Measures the world distance covered by 100 pixels and takes the average for one. If 100
        // pixels cover 5 units, one covers 0.05 and a move of 0.6 units needs 12 pixels. The scale
        // depends on the camera's pose, so it is worked out anew at each call.
        float perPixel = (touch.PositionOnGamePlane(new Vector3(at + new Vector2(100f, 0f), 0f)) - touch.PositionOnGamePlane(new Vector3(at, 0f))).X / 100f;
        return units / perPixel;
    }

    [Fact]
    public void SmallFingerStepsDoNotPanAndAFingerThatNeverSteppedPastTheTapLimitOpensTheSpotUnderIt()
    {
        (TouchControl touch, Camera cam) = Rig();
        Panels panels = JoinPanels();
        _host.StepSeconds(3f);
        var start = new Vector2(640f, 360f);
        _host.Input.FingerDown(1, start);
        _host.Step();
        float x0 = touch.Transform.Position.X;

        // A step of 0.2 units is too small to pan, so the rig must stay at x0.
        _host.Input.FingerDown(1, start + new Vector2(Pixels(touch, start, 0.2f), 0f));
        _host.Step();
        Assert.Equal(x0, touch.Transform.Position.X, 4);

        _host.Input.FingerDown(1, start + new Vector2(Pixels(touch, start, 0.6f), 0f));
        _host.Step();
        // The rig moves against the finger by the whole 0.6 units from the start, not just the
        // last 0.4: the small step that was held back is not lost. The finger still counts as a
        // tap.
        Assert.Equal(x0 - 0.6f, touch.Transform.Position.X, 2);
        Assert.True(touch.touchData.Single().isTap);

        Vector2 lifted = start + new Vector2(Pixels(touch, start, 0.6f), 0f);
        // Placed only now, because the pan has moved the camera since the finger landed.
        Under<Spot>(cam, lifted);
        _host.Input.FingerUp(1);
        _host.Step(2);
        Assert.Equal(1, panels.Opened);

        // One step past the limit ends the tap: lifting over a spot opens nothing.
        _host.Input.FingerDown(2, start);
        _host.Step();
        // Here the finger covers a whole unit in one step, where the earlier finger took 0.2 and
        // then 0.4.
        _host.Input.FingerDown(2, start + new Vector2(Pixels(touch, start, 1f), 0f));
        _host.Step();
        Assert.False(touch.touchData.Single().isTap);
        Under<Spot>(cam, start + new Vector2(Pixels(touch, start, 1f), 0f));
        _host.Input.FingerUp(2);
        _host.Step(2);
        Assert.Equal(1, panels.Opened);

        // A tap over the interface reaches nothing in the world.
        Input.PointerOverUiTest = _ => true;
        // The test above answers true for any point, so the count must stay at the 1 left by the
        // first tap.
        _host.Input.FingerDown(3, lifted);
        _host.Step();
        _host.Input.FingerUp(3);
        _host.Step(2);
        Assert.Equal(1, panels.Opened);
    }

    [Fact]
    public void HoldingAnItemPicksItUpOnceAndCarryingItToTheLeftEdgeScrollsTheWorldTowardsIt()
    {
        (TouchControl touch, Camera cam) = Rig();
        Panels panels = JoinPanels();
        _host.StepSeconds(3f);
        var at = new Vector2(640f, 360f);
        Item item = Under<Item>(cam, at);
        float x0 = touch.Transform.Position.X;
        _host.Input.FingerDown(1, at);
        // The item is picked up between 0.2 s and 0.3 s of holding. The further second checks that
        // the hold does not fire again and that the world stays still meanwhile.
        _host.StepSeconds(0.2f);
        Assert.Equal(0, panels.Selections);
        _host.StepSeconds(0.1f);
        Assert.Equal(1, panels.Selections);
        Assert.Same(item, panels.Selected);
        _host.StepSeconds(1f);
        Assert.Equal(1, panels.Selections);
        Assert.Equal(x0, touch.Transform.Position.X, 3);
        _host.Input.FingerUp(1);
        _host.Step(3);

        var edge = new Vector2(0.05f * Screen.Width, 360f);
        Item carried = Under<Item>(cam, edge, 12f);
        // Marking the item as selected beforehand lets the carry begin at once, without waiting
        // out the hold.
        panels.Selected = carried;
        _host.Input.FingerDown(2, edge);
        _host.Step();
        // Read after the finger's first frame, so the difference covers exactly one frame of
        // scrolling. At 120 units per second, a frame of 1/60 s would move the rig by 2.
        float before = touch.Transform.Position.X;
        _host.Step();
        Assert.Equal(before - 120f * _host.FrameTime, touch.Transform.Position.X, 2);
    }

    [Fact]
    public void ACloseUpLetsGoOfTheFingersAndPullsTheRigBelowTheSpot()
    {
        (TouchControl touch, _) = Rig();
        _host.Input.FingerDown(1, new Vector2(640f, 360f));
        _host.Step(2);
        var spot = new GameObject("spot");
        spot.Transform.Position = new Vector3(40f, 20f, 10f);
        touch.FocusOnCustom(spot);
        // No frame runs between the call and this check, so the finger must be let go inside
        // FocusOnCustom itself.
        Assert.Equal(TouchControl.TouchPhase.UP, touch.touchData.Single().phase);
        _host.Input.FingerUp(1);
        _host.StepSeconds(4f);
        Assert.Equal(40f, touch.Transform.Position.X, 1);
        // The rig takes the spot's X but settles 15 units below its Y: 20 - 15 = 5.
        Assert.Equal(5f, touch.Transform.Position.Y, 1);
        touch.DisableFocusOnCustom();
        Assert.False(touch.bFocusOnCustom);
    }

    /// <summary>
    /// The name matters beyond lookup: saved entries are stored under it, so two props built with
    /// the same name share their saved state.
    /// </summary>
    private static (AnimObject Prop, Animator Anim) Prop(string name)
    {
        AnimObject prop = MetaScene.BuildProp(null, name, Vector3.Zero, PrimitiveType.Cube, Vector3.One, Color.White);
        return (prop, prop.GetComponent<Animator>()!);
    }

    /// <summary>
    /// LoadData runs here because the tests go on to read progressData without checking it for
    /// null.
    /// </summary>
    private static SaveSystem Store()
    {
        SaveSystem s = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        s.LoadData();
        return s;
    }

    [Fact]
    public void APropStepCompletesTheFrameAfterItsClipEndsAndTwoStepsSaveAsOneEntry()
    {
        SaveSystem store = Store();
        (AnimObject prop, Animator anim) = Prop("Prop_Chest");
        _host.Step();
        var first = new MetaGame.ActionCopy(new Actions { actionType = Actions.Type.ANIMATION, animParameter = "open" }) { state = State.ACTIVE };
        prop.StartAnim(first, false);
        Transform lid = prop.Transform.Find("Body/Lid")!;
        _host.StepSeconds(MetaScene.PropClipLength * 0.5f);
        // A wide range, since only being under way matters here: the lid has left 0 and not yet
        // reached 105 degrees.
        Assert.InRange(lid.LocalEulerAngles.X, 10f, 95f);
        Assert.True(_host.StepUntil(() => prop.bAnimCompleted || first.state == State.COMPLETED, 300));
        // The wait ends on whichever comes first, so a step still ACTIVE proves that
        // bAnimCompleted was raised a frame ahead of completion.
        Assert.Equal(State.ACTIVE, first.state);
        _host.Step();
        Assert.Equal(State.COMPLETED, first.state);
        // A rotation and its negated quaternion are the same turn, hence the absolute value.
        // Comparing quaternions also avoids Euler angles, which can read back differently once the
        // pitch passes 90 degrees.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(lid.LocalRotation, Quat.Euler(105f, 0f, 0f))), 3);

        // A skipped step jumps to its end and still completes through its clip.
        var skipped = new MetaGame.ActionCopy(new Actions { animParameter = "lit", bSwitch = true }) { state = State.ACTIVE };
        prop.StartAnim(skipped, true);
        _host.Step(3);
        Assert.Equal(State.COMPLETED, skipped.state);
        Assert.Equal(1f, prop.Transform.Find("Body/Glow")!.LocalScale.X, 2);
        // Empties the list of changes waiting to be saved but leaves the animator alone, so "open"
        // is still 1 and the next step takes it to 2.
        prop.animParametersToSave.Clear();

        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "open" }), false);
        prop.SaveAnimState();
        SaveSystem.AnimState saved = Assert.Single(store.progressData!.animStates!);
        Assert.Equal(("Prop_Chest", "open", 2), (saved.objectName, saved.animName, saved.phase));
        Assert.Equal(2, anim.GetInteger("open"));
    }

    [Fact]
    public void ASwitchedPropKeepsItsStateThroughASaveAndASkipTakesBackOnlyTheStepPlaying()
    {
        SaveSystem store = Store();
        (AnimObject prop, Animator anim) = Prop("Prop_Anchor");
        _host.Step();
        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "lit", bSwitch = true }), false);
        _host.StepSeconds(1f);
        prop.SaveAnimState();
        // A switch is a bool in the animator and is saved as phase 1 when on.
        Assert.Equal(1, store.progressData!.animStates!.Single(s => s.animName == "lit").phase);

        (AnimObject again, Animator restored) = Prop("Prop_Anchor");
        // This second prop never played a step, so a lit state can only come from the entry saved
        // under the shared name.
        again.LoadAnimState();
        Assert.True(restored.GetBool("lit"));
        _host.Step(2);
        Assert.Equal(1f, again.Transform.Find("Body/Glow")!.LocalScale.X, 2);

        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "open" }), false);
        _host.StepSeconds(1f);
        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "lit", bSwitch = true }), false);
        // Called before the last step has had a frame. Only that step is taken back: "lit" is on
        // as the first switch left it, while the finished "open" step keeps its 1 and its place in
        // the list to save.
        prop.ResetAnimatorToPreviousState();
        Assert.True(anim.GetBool("lit"));
        Assert.Equal(1, anim.GetInteger("open"));
        Assert.Equal(new[] { "open" }, prop.animParametersToSave);
    }
}
