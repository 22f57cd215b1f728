using Game.Core;
using Game.Scenes;
using Game.World;
using Platform.Animation;
using Platform.Rendering;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

/// <summary>The touch camera with scripted fingers, and the props' saved steps.</summary>
public sealed class TouchAndPropTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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

    [Theory]
    [InlineData(-300f, "meta")]
    [InlineData(-300.5f, "gallery")]
    [InlineData(-200f, "conchiscopia")]
    [InlineData(-135f, "meta")]
    public void The_screen_name_follows_the_part_of_the_world_in_view(float x, string name) => Assert.Equal(name, TouchControl.ScreenNameFor(x));

    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(650f, -175f)]
    [InlineData(-117.5f, -92.5f)]
    [InlineData(-175f, -10f)]
    [InlineData(-400f, -10f)]
    [InlineData(1025f, -10f)]
    public void The_depth_floor_rises_at_both_ends(float x, float floor) => Assert.Equal(floor, TouchControl.DepthFloor(x), 3);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(-10f, -7.5f)]
    [InlineData(-15f, -15f)]
    [InlineData(-40f, -15f)]
    public void The_rig_stands_further_back_the_deeper_it_is(float height, float offset) => Assert.Equal(offset, Rig().Touch.GetZoomOffset(height), 3);

    [Fact]
    public void A_focus_completes_at_two_seconds_a_conversation_zoom_reaches_its_depth_and_the_reset_zooms_out()
    {
        (TouchControl touch, Camera cam) = Rig();
        touch.bDisableScroll = true;
        var focus = new MetaGame.ActionCopy(new Actions { actionType = Actions.Type.FOCUS, targetZoom = 0.25f }) { state = State.ACTIVE };
        touch.FocusCamera(focus);
        _host.StepSeconds(1.9f);
        Assert.Equal(State.ACTIVE, focus.state);
        _host.StepSeconds(0.2f);
        Assert.Equal(State.COMPLETED, focus.state);
        Assert.Equal(-55.25f, cam.Transform.LocalPosition.Z, 2);

        touch.bDisableScroll = false;
        touch.ResetCameraFocus();
        _host.StepSeconds(2.1f);
        Assert.Equal(-67f, cam.Transform.LocalPosition.Z, 2);
        Assert.False(touch.bForceZoomOut);
    }

    [Fact]
    public void A_pinch_to_twice_the_finger_distance_zooms_by_twenty_and_stops_at_the_near_limit()
    {
        (TouchControl touch, Camera cam) = Rig();
        _host.Step();
        _host.Input.FingerDown(1, new Vector2(400f, 300f));
        _host.Input.FingerDown(2, new Vector2(500f, 300f));
        _host.Step(2);
        Assert.True(touch.bPinching);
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
    public void A_lifted_finger_stays_one_frame_up_and_is_then_forgotten()
    {
        (TouchControl touch, _) = Rig();
        _host.Input.FingerDown(1, new Vector2(400f, 300f));
        _host.Step();
        Assert.Equal(TouchControl.TouchPhase.DOWN, touch.touchData.Single().phase);
        _host.Step();
        Assert.Equal(TouchControl.TouchPhase.HOLD, touch.touchData.Single().phase);
        _host.Input.FingerUp(1);
        _host.Step(3);
        Assert.Empty(touch.touchData);
    }

    private static (AnimObject Prop, Animator Anim) Prop(string name)
    {
        var go = new GameObject(name);
        Animator a = go.AddComponent<Animator>();
        a.Controller = MetaScene.PropController(name);
        go.AddComponent<PropSteps>().visual = go.Transform;
        return (go.AddComponent<AnimObject>(), a);
    }

    private static SaveSystem Store()
    {
        SaveSystem s = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        s.LoadData();
        return s;
    }

    [Fact]
    public void A_prop_step_completes_the_frame_after_its_clip_ends_and_two_steps_save_as_one_entry()
    {
        SaveSystem store = Store();
        (AnimObject prop, Animator anim) = Prop("Prop_Chest");
        _host.Step();
        var first = new MetaGame.ActionCopy(new Actions { actionType = Actions.Type.ANIMATION, animParameter = "open" }) { state = State.ACTIVE };
        prop.StartAnim(first, false);
        Assert.True(_host.StepUntil(() => prop.bAnimCompleted || first.state == State.COMPLETED, 300));
        Assert.Equal(State.ACTIVE, first.state);
        _host.Step();
        Assert.Equal(State.COMPLETED, first.state);

        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "open" }), false);
        prop.SaveAnimState();
        SaveSystem.AnimState saved = Assert.Single(store.progressData!.animStates!);
        Assert.Equal(("Prop_Chest", "open", 2), (saved.objectName, saved.animName, saved.phase));
        Assert.Equal(2, anim.GetInteger("open"));
    }

    [Fact]
    public void A_switched_prop_keeps_its_state_through_a_save_and_a_skip_takes_back_only_the_step_playing()
    {
        SaveSystem store = Store();
        (AnimObject prop, Animator anim) = Prop("Prop_Anchor");
        _host.Step();
        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "lit", bSwitch = true }), false);
        _host.StepSeconds(1f);
        prop.SaveAnimState();
        Assert.Equal(1, store.progressData!.animStates!.Single(s => s.animName == "lit").phase);

        (AnimObject again, Animator restored) = Prop("Prop_Anchor");
        again.LoadAnimState();
        Assert.True(restored.GetBool("lit"));

        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "open" }), false);
        _host.StepSeconds(1f);
        prop.StartAnim(new MetaGame.ActionCopy(new Actions { animParameter = "lit", bSwitch = true }), false);
        prop.ResetAnimatorToPreviousState();
        Assert.True(anim.GetBool("lit"));
        Assert.Equal(1, anim.GetInteger("open"));
        Assert.Equal(new[] { "open" }, prop.animParametersToSave);
    }
}
