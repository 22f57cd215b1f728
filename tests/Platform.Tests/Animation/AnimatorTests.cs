/*
 * These tests build small animator controllers in code, hang them on game objects and advance a
 * headless host by frames of a chosen length. They then read back the state, the normalised time,
 * the animated members and the event calls that a probe component recorded. A test that steps
 * frames makes its host first, then the clips, states and objects, and sets triggers, weights or
 * speeds between steps, since their effect is mostly read after the next step. Expected numbers
 * come from frame length times frame count, so changing either means working the asserts out
 * again. The time settings are static and shared, which is why the frame cap is put back after
 * use.
 */
using Platform.Animation;

namespace Platform.Tests.Animation;

public class AnimatorTests
{
    public enum Kind
    {
        Zero,
        One,
        Two,
    }

    /// <summary>Receives animation events and carries members for clips to animate.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Holds one line per call in the order the calls arrived, so a test can check order and
        /// count in one comparison.
        /// </summary>
        public readonly List<string> Calls = new();
        public Color Tint = Color.White;
        public float Fill = 0f;
        /// <summary>
        /// An int on purpose: a number curve yields floats, and the curve test expects 3f to arrive
        /// here as 3.
        /// </summary>
        public int Frame = 0;

        /// <summary>
        /// Private on purpose: the event tests pass only if an event finds its method by name
        /// whatever its access level.
        /// </summary>
        private void Hit() => Calls.Add("Hit");

        public void WithInt(int i) => Calls.Add("int " + i);

        /// <summary>
        /// The invariant culture keeps 2.5 as "2.5" on a machine whose own culture writes a decimal
        /// comma.
        /// </summary>
        public void WithFloat(float f) => Calls.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void WithText(string s) => Calls.Add("text " + s);

        public void WithObject(GameObject o) => Calls.Add("object " + o.Name);

        /// <summary>
        /// An event carries no enum, only an int, so the number 2 has to arrive as Kind.Two and is
        /// recorded by name as "kind Two".
        /// </summary>
        public void WithKind(Kind k) => Calls.Add("kind " + k);

        /// <summary>
        /// Lets an event change which objects are active while the frame's animators are still
        /// being stepped.
        /// </summary>
        public void SwitchOn(GameObject o) => o.SetActive(true);

        /// <summary>
        /// Throws so that a test can check that the fault is reported and the clip's later events
        /// still fire.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>Lets a test step frames longer than the engine's usual stall cap, and puts the cap back.</summary>
    private sealed class LongFrames : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this holds the cap as it was
        /// before the constructor raises it.
        /// </summary>
        private readonly float _was = Time.MaximumDeltaTime;

        /// <summary>
        /// Ten seconds lies above the longest frame stepped here, 5 s, so no step is cut short.
        /// </summary>
        public LongFrames() => Time.MaximumDeltaTime = 10f;

        public void Dispose() => Time.MaximumDeltaTime = _was;
    }

    /// <summary>
    /// Makes a clip without curves. Its length is set by hand, which is enough for tests that look
    /// only at state timing and events.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop = false)
    {
        var c = new AnimationClip(name) { Loop = loop };
        c.Length = length;
        return c;
    }

    /// <summary>idle (looping) --trigger "go"--> act (1 s, event "Hit" at 0.5) --exit time 1--> idle.</summary>
    private static (Animator Animator, Probe Probe) TriggerRig(bool returnToIdle)
    {
        var controller = new AnimatorController("rig");
        controller.AddParameter("go", AnimatorControllerParameterType.Trigger);
        AnimatorStateMachine sm = controller.StateMachine;
        AnimatorState idle = sm.AddState("idle", Clip("idle", 2f, loop: true));
        var actClip = Clip("act", 1f);
        actClip.AddEvent(0.5f, "Hit");
        AnimatorState act = sm.AddState("act", actClip);
        idle.AddTransition(act).AddCondition(AnimatorConditionMode.If, 0, "go");
        // Without the way back the animator stays in "act" after its end, so a test can tell a
        // finished state from one that was left.
        if (returnToIdle)
        {
            act.AddTransition(idle, hasExitTime: true).ExitTime = 1f;
        }
        var go = new GameObject("rig");
        // The probe sits on the animator's own object, which is where the clip's events look for
        // their method.
        Probe probe = go.AddComponent<Probe>();
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, probe);
    }

    /// <summary>
    /// The frame times cover many short frames inside "act", a frame of 0.3 s, and a 5 s frame that
    /// passes both the event at 0.5 s and the clip's end at 1 s in one go. In each case the event
    /// has to fire once, neither lost in the long frame nor repeated.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(0.3f, false)]
    [InlineData(5f, false)]
    [InlineData(1f / 60f, true)]
    [InlineData(5f, true)]
    public void TriggerMovesToItsStateAndFiresTheClipEventExactlyOnce(float frameTime, bool returnToIdle)
    {
        // Declared before the longer frame cap, so it is disposed after it: using declarations
        // unwind in reverse order.
        using var host = new HeadlessHost(frameTime);
        using var longFrames = new LongFrames();
        (Animator animator, Probe probe) = TriggerRig(returnToIdle);
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.SetTrigger("go");
        host.Step();
        // Only the short frames are sure to be still inside "act" here. A 5 s frame may have run
        // through it and back to "idle" already, so the state in between isn't checked for it.
        if (frameTime < 0.5f)
        {
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("act"));
            // The same state also answers to its name with the layer's name in front.
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.act"));
            // Taking the transition uses the trigger up, unlike a bool, which stays set.
            Assert.False(animator.GetBool("go"));
        }
        // Long enough to carry "act" past its event and its 1 s end, and past the exit back to
        // "idle" where there is one.
        host.StepSeconds(3f);

        Assert.Equal(new[] { "Hit" }, probe.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(returnToIdle ? "idle" : "act"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// A transition with both an exit time and a condition needs both: the bool is set at 0.2 s,
    /// but the state is left only once its clip has reached normalised time 1.
    /// </summary>
    [Fact]
    public void BoolDrivenTransitionWaitsForItsExitTime()
    {
        using var host = new HeadlessHost(0.1f);
        var controller = new AnimatorController();
        controller.AddParameter("open", AnimatorControllerParameterType.Bool);
        AnimatorState closed = controller.StateMachine.AddState("closed", Clip("closed", 1f));
        AnimatorState opened = controller.StateMachine.AddState("opened", Clip("opened", 1f));
        AnimatorStateTransition t = closed.AddTransition(opened, hasExitTime: true);
        t.ExitTime = 1f;
        t.AddCondition(AnimatorConditionMode.If, 0, "open");
        Animator animator = new GameObject("door").AddComponent<Animator>();
        animator.Controller = controller;

        host.Step(2);
        animator.SetBool("open", true);
        // Eight frames of 0.1 s so far put the 1 s clip at 0.8. The condition has held since 0.2,
        // yet the exit point lies ahead.
        host.Step(6);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("closed"));
        // A range rather than an exact value, since adding 0.1 eight times in floats need not give
        // 0.8 to the last bit.
        Assert.InRange(info.NormalizedTime, 0.75f, 0.85f);

        // Three more frames reach 1.1 s, past the exit time at 1.
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("opened"));
        // A bool is not used up by the transition it lets through.
        Assert.True(animator.GetBool("open"));
    }

    /// <summary>
    /// The exit point of a looping state comes round at 0.5, 1.5, 2.5 and so on. A condition that
    /// turns true after one of them has to wait for the next, not leave at once because 0.5 already
    /// lies behind.
    /// </summary>
    [Fact]
    public void ExitTimeOfALoopingStateIsPassedOncePerLoop()
    {
        using var host = new HeadlessHost(0.1f);
        var controller = new AnimatorController();
        controller.AddParameter("leave", AnimatorControllerParameterType.Bool);
        AnimatorState spin = controller.StateMachine.AddState("spin", Clip("spin", 1f, loop: true));
        AnimatorState rest = controller.StateMachine.AddState("rest", Clip("rest", 1f));
        AnimatorStateTransition t = spin.AddTransition(rest, hasExitTime: true);
        t.ExitTime = 0.5f;
        t.AddCondition(AnimatorConditionMode.If, 0, "leave");
        Animator animator = new GameObject("spinner").AddComponent<Animator>();
        animator.Controller = controller;

        host.Step(7); // past this loop's exit point
        animator.SetBool("leave", true);
        // The clock goes from 0.7 to 1.4: a new loop has begun, but its exit point at 1.5 is not
        // reached.
        host.Step(7);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("spin"));
        // The clock goes on to 1.6 and so passes 1.5 with the bool set, and the state is left.
        host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("rest"));
    }

    /// <summary>
    /// X is keyed on both layers, so it blends from the base's 1 to the top's 5: at weight 0.5 that
    /// is 1 + (5 - 1) * 0.5 = 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 5f)]
    public void LayerWeightBlendsTheLayerOverTheOnesBelow(float weight, float expectedX)
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController();
        var baseClip = new AnimationClip("base");
        baseClip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Constant(0, 1, 1f));
        controller.StateMachine.AddState("base", baseClip);
        AnimatorControllerLayer top = controller.AddLayer("Top");
        var topClip = new AnimationClip("top");
        topClip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Constant(0, 1, 5f));
        // Only the top layer keys Y, so there is no lower layer's value to blend from.
        topClip.SetCurve("", typeof(Transform), "LocalPosition.Y", AnimationCurve.Constant(0, 1, 8f));
        top.StateMachine.AddState("top", topClip);
        var go = new GameObject("layered");
        // Gives Y the value 2 before the animator first runs. It is the start of the blend: at
        // weight 0.5 the result is 2 + (8 - 2) * 0.5 = 5.
        go.Transform.LocalPosition = new Vector3(0, 2, 0);
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        // Layer 0 is the controller's own state machine, so the added layer has index 1.
        animator.SetLayerWeight(1, weight);

        host.Step(2);

        Assert.Equal(expectedX, go.Transform.LocalPosition.X, 4);
        // A member only the upper layer animates blends from its own value.
        Assert.Equal(2f + (8f - 2f) * weight, go.Transform.LocalPosition.Y, 4);
        Assert.Equal(weight, animator.GetLayerWeight(1));
    }

    /// <summary>
    /// One clip drives a small tree. Paths are relative to the animator's object: an empty path is
    /// the object itself, "Glow" its child, and "Glow/Spark" the child below that.
    /// </summary>
    [Fact]
    public void CurvesWritePositionRotationColourNumbersAndActiveFlagsOfTheTree()
    {
        using var host = new HeadlessHost(0.25f);
        var root = new GameObject("prop");
        var child = new GameObject("Glow");
        child.Transform.SetParent(root.Transform, false);
        Probe probe = child.AddComponent<Probe>();
        var hidden = new GameObject("Spark");
        hidden.Transform.SetParent(child.Transform, false);

        var clip = new AnimationClip("show");
        clip.SetLocalPosition("", (0f, Vector3.Zero), (1f, new Vector3(2, 4, 0)));
        clip.SetLocalEulerAngles("Glow", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)));
        // Red runs from 1 to 2, so the check for 1.5 halfway and 2 at the end also shows that
        // colours are not cut off at 1.
        clip.SetColor("Glow", typeof(Probe), nameof(Probe.Tint), (0f, new Color(1, 1, 1, 0)), (1f, new Color(2, 1, 0.5f, 1)));
        clip.SetNumber("Glow", typeof(Probe), nameof(Probe.Fill), KeyInterpolation.Linear, (0f, 0f), (1f, 1f));
        // Constant keys do not blend: the value stays 0 until 0.5 s and is 3 from that key on, the
        // key's own time included.
        clip.SetNumber("Glow", typeof(Probe), nameof(Probe.Frame), KeyInterpolation.Constant, (0f, 0f), (0.5f, 3f));
        // At 0.5 s the key at 0 still holds the object off. The key at 0.75 switches it on, which
        // the second round of steps passes.
        clip.SetActive("Glow/Spark", (0f, false), (0.75f, true));
        var controller = new AnimatorController();
        controller.StateMachine.AddState("show", clip);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        host.Step(2); // clip time 0.5
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(3, probe.Frame);
        Assert.Equal(0.5f, probe.Fill, 4);
        Assert.Equal(0.5f, probe.Tint.A, 4);
        Assert.Equal(1.5f, probe.Tint.R, 4);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Z, 2);

        // Six frames of 0.25 s come to 1.5 s on a 1 s clip that doesn't loop.
        host.Step(4); // past the end: the last values hold
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(new Vector3(2, 4, 0), root.Transform.LocalPosition);
        Assert.Equal(2f, probe.Tint.R, 4);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// A UI component is reached by type and member name like any other, and a dotted name such as
    /// "Color.A" drives one part of a struct member while the rest is left to itself.
    /// </summary>
    [Fact]
    public void UiFillAndColourAnimateLikeAnyComponentMember()
    {
        using var host = new HeadlessHost(0.25f);
        var bar = new GameObject("bar");
        Platform.UI.Image image = bar.AddComponent<Platform.UI.Image>();
        var clip = new AnimationClip("fill");
        clip.SetNumber("", typeof(Platform.UI.Image), "FillAmount", KeyInterpolation.Linear, (0f, 0f), (1f, 1f));
        clip.SetNumber("", typeof(Platform.UI.Image), "Color.A", KeyInterpolation.Linear, (0f, 1f), (1f, 0f));
        var controller = new AnimatorController();
        controller.StateMachine.AddState("fill", clip);
        bar.AddComponent<Animator>().Controller = controller;

        // Three frames of 0.25 s give 0.75, so the fill is at 0.75 and the alpha, which runs
        // downwards, at 1 - 0.75 = 0.25.
        host.Step(3);

        Assert.Equal(0.75f, image.FillAmount, 4);
        Assert.Equal(0.25f, image.Color.A, 4);
    }

    /// <summary>
    /// A missing object and a missing member are treated differently: the object may still turn up
    /// and is picked up then, while the member name can't be met and is logged one time over all
    /// the frames.
    /// </summary>
    [Fact]
    public void AnObjectMadeLaterIsAnimatedOnceItExistsAndAWrongMemberIsReportedOnce()
    {
        using var host = new HeadlessHost(0.1f);
        var clip = new AnimationClip("late") { Loop = true };
        // No child named "Late" exists when the animator starts, so this curve has nothing to
        // write to at first.
        clip.SetCurve("Late", typeof(Transform), "LocalPosition.X", AnimationCurve.Constant(0, 1, 3f));
        clip.SetCurve("", typeof(Transform), "LocalPosition.Nope", AnimationCurve.Constant(0, 1, 3f));
        var controller = new AnimatorController();
        controller.StateMachine.AddState("late", clip);
        var root = new GameObject("root");
        root.AddComponent<Animator>().Controller = controller;
        host.Step(5);

        var late = new GameObject("Late");
        late.Transform.SetParent(root.Transform, false);
        // Allows 4 s for the animator to notice the new child, so the test does not depend on the
        // very frame in which it does. The frames also give the bad member many chances to be
        // logged again.
        host.Step(40);

        Assert.Equal(3f, late.Transform.LocalPosition.X);
        Assert.Single(host.Log, l => l.Contains("no number member LocalPosition.Nope"));
    }

    /// <summary>
    /// The events lie 0.1 s apart, about one to a frame. The filled-in argument of each has to
    /// match the parameter type of the method it names.
    /// </summary>
    [Fact]
    public void EventsPassTheirArgumentToTheNamedMethodAndReportFaultsWithoutStopping()
    {
        using var host = new HeadlessHost(0.1f);
        // Announces the error before the frame that raises it, as Boom throws on purpose.
        host.ExpectError("Animation event Boom");
        var target = new GameObject("target");
        var clip = new AnimationClip("calls");
        clip.Length = 1f;
        clip.AddEvent(0.1f, "WithInt", intParameter: 7);
        clip.AddEvent(0.2f, "WithFloat", floatParameter: 2.5f);
        clip.AddEvent(0.3f, "WithText", stringParameter: "on");
        clip.AddEvent(0.4f, "WithObject", objectParameter: target);
        clip.AddEvent(0.5f, "WithKind", intParameter: 2);
        clip.AddEvent(0.6f, "Boom");
        // Two events name a method that no component has. The log is expected to mention it a
        // single time, so the report is per name and not per event.
        clip.AddEvent(0.7f, "Nobody");
        clip.AddEvent(0.8f, "Nobody");
        // Comes after the throwing event and the two without a receiver, so its call proves that
        // none of them ended the clip's events.
        clip.AddEvent(0.9f, "Hit");
        var controller = new AnimatorController();
        controller.StateMachine.AddState("calls", clip);
        var go = new GameObject("caller");
        Probe probe = go.AddComponent<Probe>();
        go.AddComponent<Animator>().Controller = controller;

        // Runs to 1.2 s, past the last event at 0.9. The clip doesn't loop, so no event comes
        // round a second time.
        host.Step(12);

        Assert.Equal(new[] { "int 7", "float 2.5", "text on", "object target", "kind Two", "Hit" }, probe.Calls);
        Assert.Single(host.Errors, e => e.Contains("Boom"));
        Assert.Single(host.Log, l => l.Contains("Nobody") && l.Contains("no receiver"));
    }

    [Fact]
    public void LoopingClipFiresItsEventOncePerLoopAlsoWhenAFrameSpansSeveral()
    {
        using var host = new HeadlessHost(0.1f);
        using var longFrames = new LongFrames();
        var clip = Clip("beat", 1f, loop: true);
        // An event at time 0 has no time before it to be crossed from, so the first step must
        // count the start itself.
        clip.AddEvent(0f, "Hit");
        var controller = new AnimatorController();
        controller.StateMachine.AddState("beat", clip);
        var go = new GameObject("drum");
        Probe probe = go.AddComponent<Probe>();
        go.AddComponent<Animator>().Controller = controller;

        host.Step(); // start of the first loop
        Assert.Single(probe.Calls);
        host.FrameTime = 3f; // passes the starts of loops 2, 3 and 4
        host.Step();
        // The clock goes from 0.1 to 3.1 and crosses 1, 2 and 3: three more calls on top of the
        // first.
        Assert.Equal(4, probe.Calls.Count);
    }

    [Fact]
    public void PlayJumpsToAStateAtANormalisedTimeAndSkipsEarlierEvents()
    {
        using var host = new HeadlessHost(0.1f);
        (Animator animator, Probe probe) = TriggerRig(returnToIdle: false);
        host.Step();

        // Takes effect at once: the asserts below read the new state before a frame is stepped.
        // The clip is 1 s long, so 0.6 is also 0.6 s, just past the event at 0.5.
        animator.Play("act", 0, 0.6f);
        AnimatorStateInfo now = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(now.IsName("act"));
        Assert.Equal(0.6f, now.NormalizedTime, 4);
        // Runs from 0.6 to 1.6, over the clip's end. The event must not fire late for having been
        // jumped over.
        host.Step(10);
        Assert.Empty(probe.Calls);

        // Playing the state it is in without a time leaves it alone; with a time it restarts there.
        animator.Play("act");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
        animator.Play("act", 0, 0f);
        // From 0 to 0.6, so this time the event at 0.5 is crossed and fires.
        host.Step(6);
        Assert.Equal(new[] { "Hit" }, probe.Calls);

        // An unknown state name is logged and doesn't throw.
        animator.Play("missing");
        Assert.Single(host.Log, l => l.Contains("no state missing"));
    }

    /// <summary>
    /// The two clips hold X at 0 and at 10, so X shows directly how far the blend has come.
    /// </summary>
    [Fact]
    public void CrossFadeBlendsFromTheOldStateToTheNew()
    {
        using var host = new HeadlessHost(0.1f);
        var controller = new AnimatorController();
        controller.AddParameter("go", AnimatorControllerParameterType.Trigger);
        var a = new AnimationClip("a");
        a.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Constant(0, 1, 0f));
        var b = new AnimationClip("b");
        b.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Constant(0, 1, 10f));
        AnimatorState sa = controller.StateMachine.AddState("a", a);
        AnimatorState sb = controller.StateMachine.AddState("b", b);
        AnimatorStateTransition t = sa.AddTransition(sb);
        t.Duration = 0.4f;
        t.AddCondition(AnimatorConditionMode.If, 0, "go");
        var go = new GameObject("fader");
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        host.Step();

        animator.SetTrigger("go");
        // Two frames cover 0.2 of the 0.4 fade, so X is halfway between 0 and 10. The frame that
        // takes the trigger already counts towards the fade.
        host.Step(2);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("b"));
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        // Five frames make 0.5, more than the fade's 0.4, so "b" is now the current state and no
        // longer the next one.
        host.Step(3);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Clip time is the frame time multiplied by the state's speed, its speed parameter and the
    /// animator's speed. The update mode decides whether the time scale counts as well.
    /// </summary>
    [Fact]
    public void SpeedsAndUpdateModeScaleTheClipTime()
    {
        using var host = new HeadlessHost(0.1f);
        var controller = new AnimatorController();
        // The rate comes from the parameter's default alone, as no test step sets it on either
        // animator.
        controller.AddParameter("rate", AnimatorControllerParameterType.Float).DefaultFloat = 2f;
        AnimatorState s = controller.StateMachine.AddState("run", Clip("run", 10f));
        s.Speed = 0.5f;
        s.SpeedParameter = "rate";
        Animator scaled = new GameObject("scaled").AddComponent<Animator>();
        scaled.Controller = controller;
        scaled.Speed = 3f;
        Animator unscaled = new GameObject("unscaled").AddComponent<Animator>();
        unscaled.Controller = controller;
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        Time.TimeScale = 0.5f;
        host.Step(10); // 1 s real, 0.5 s scaled

        // 0.5 s * 0.5 * 2 * 3 = 1.5 s of a 10 s clip, or 0.15.
        Assert.Equal(0.5f * 0.5f * 2f * 3f / 10f, scaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // The time scale is left out and this animator's own speed was not changed: 1 s * 0.5 * 2
        // = 1 s, or 0.1.
        Assert.Equal(1f * 0.5f * 2f / 10f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void IntegerAndFloatConditionsAndAnyStateTransitions()
    {
        using var host = new HeadlessHost(0.1f);
        var controller = new AnimatorController();
        controller.AddParameter("phase", AnimatorControllerParameterType.Int);
        controller.AddParameter("hurt", AnimatorControllerParameterType.Float);
        AnimatorState p0 = controller.StateMachine.AddState("p0");
        AnimatorState p1 = controller.StateMachine.AddState("p1");
        AnimatorState ouch = controller.StateMachine.AddState("ouch");
        p0.AddTransition(p1).AddCondition(AnimatorConditionMode.Equals, 1, "phase");
        AnimatorStateTransition any = controller.StateMachine.AddAnyStateTransition(ouch);
        // "hurt" stays above the limit, so the condition holds in every later frame. Without this
        // the state would enter itself again and again and its time would never build up.
        any.CanTransitionToSelf = false;
        any.AddCondition(AnimatorConditionMode.Greater, 0.5f, "hurt");
        Animator animator = new GameObject("steps").AddComponent<Animator>();
        animator.Controller = controller;

        // An int parameter starts at 0, so this sets 1, the value the transition waits for.
        animator.SetInteger("phase", animator.GetInteger("phase") + 1);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("p1"));
        // Exactly the threshold: Greater is strict, so this must not leave "p1".
        animator.SetFloat("hurt", 0.5f);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("p1"));
        animator.SetFloat("hurt", 0.7f);
        host.Step(3);
        // Three frames after the change the state stands near 0.3. It has no clip, and its time
        // runs as if it were 1 s long.
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("ouch"));
        Assert.InRange(info.NormalizedTime, 0.25f, 0.35f); // entered once, not restarted every frame

        animator.SetBool("nothing", true);
        Assert.Single(host.Log, l => l.Contains("no parameter nothing"));
    }

    /// <summary>
    /// The copy shares the controller, which is only the description, but has its own running
    /// state: it begins in the first state although its source is already in "act".
    /// </summary>
    [Fact]
    public void ACopiedObjectGetsAnAnimatorOfItsOwn()
    {
        using var host = new HeadlessHost(0.1f);
        (Animator original, _) = TriggerRig(returnToIdle: false);
        host.Step();
        original.SetTrigger("go");
        host.Step();

        GameObject copy = EngineObject.Instantiate(original.GameObject);
        Animator copied = copy.GetComponent<Animator>()!;
        host.Step();

        Assert.True(original.GetCurrentAnimatorStateInfo(0).IsName("act"));
        Assert.True(copied.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Same(original.Controller, copied.Controller);
    }

    /// <summary>A looping state that holds "Glow" at x = 2, and a bool "go" that leaves it for "move".</summary>
    private static (Animator Animator, Transform Glow) HoldRig(AnimatorController controller, string name)
    {
        // The controller is handed in, so several rigs can run from the same one. The child has to
        // be called "Glow" because the clips address it by that path.
        var root = new GameObject(name);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(root.Transform, false);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, glow.Transform);
    }

    [Fact]
    public void ASettledAnimatorSleepsAndWakesForWhatItRestsOnWithItsClockAsIfItHadBeenStepped()
    {
        using var host = new HeadlessHost(0.1f);
        var hold = new AnimationClip("hold") { Loop = true, Length = 1.3f };
        // A single key means that the value never changes, which lets the animator settle and
        // sleep although its clip loops.
        hold.SetLocalPosition("Glow", (0f, new Vector3(2, 0, 0)));
        var controller = new AnimatorController();
        controller.AddParameter("go", AnimatorControllerParameterType.Bool);
        AnimatorState held = controller.StateMachine.AddState("hold", hold);
        held.AddTransition(controller.StateMachine.AddState("move", Clip("move", 1f))).AddCondition(AnimatorConditionMode.If, 0, "go");
        (Animator sleeper, Transform glow) = HoldRig(controller, "sleeper");
        (Animator kept, _) = HoldRig(controller, "kept");
        (Animator switched, _) = HoldRig(controller, "switched");
        (Animator told, _) = HoldRig(controller, "told");
        // The system counts its sleeping animators, which lets the test see sleep itself and not
        // just its results.
        AnimationSystem system = host.Engine.GetSystem<AnimationSystem>();

        host.Step(3);
        Assert.Equal(4, system.Asleep);

        // Something else moves what it holds: it wakes and puts it back.
        glow.LocalPosition = new Vector3(5, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(2, 0, 0), glow.LocalPosition);

        // Switched off, its clock stands still, as an awake one's does.
        switched.GameObject.SetActive(false);
        // Read after the object is switched off, so it is the value that must still stand ten
        // frames later.
        float offAt = switched.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        host.Step(10);
        Assert.Equal(offAt, switched.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        switched.GameObject.SetActive(true);

        // Past the length of the kept frame times, and against one kept awake every frame (a speed
        // set wakes it): the sleeper's clock is the same to the bit.
        for (int i = 0; i < 300; i++)
        {
            kept.Speed = 1f;
            host.Step();
        }
        // Compared without a tolerance. The sleeper's clock has to be caught up in the same float
        // steps as the one that ran each frame, as one large addition would round differently.
        Assert.Equal(kept.GetCurrentAnimatorStateInfo(0).NormalizedTime, sleeper.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Parameters belong to the animator and not to the shared controller, so only this one
        // wakes and leaves; the sleeper stays in "hold".
        told.SetBool("go", true);
        host.Step();
        Assert.True(told.GetCurrentAnimatorStateInfo(0).IsName("move"));
        Assert.True(sleeper.GetCurrentAnimatorStateInfo(0).IsName("hold"));
    }
    [Fact]
    public void ASleeperOnLocalValuesSleepsThroughItsParentsMovesAndOneOnWorldValuesWakes()
    {
        using var host = new HeadlessHost(0.1f);
        var local = new AnimationClip("local") { Loop = true };
        local.SetLocalPosition("Glow", (0f, new Vector3(2, 0, 0)));
        var world = new AnimationClip("world") { Loop = true };
        // Position is the world position, so a move of any parent disturbs what this clip holds.
        // LocalPosition in the other clip is untouched by such a move.
        world.SetVectorCurves("Glow", typeof(Transform), nameof(Transform.Position), KeyInterpolation.Linear, (0f, new Vector3(3, 0, 0)));
        var onLocal = new AnimatorController();
        onLocal.StateMachine.AddState("hold", local);
        var onWorld = new AnimatorController();
        onWorld.StateMachine.AddState("hold", world);
        (Animator localSleeper, Transform localGlow) = HoldRig(onLocal, "local");
        (Animator worldSleeper, Transform worldGlow) = HoldRig(onWorld, "world");
        var carrier = new GameObject("carrier");
        localSleeper.Transform.SetParent(carrier.Transform, false);
        worldSleeper.Transform.SetParent(carrier.Transform, false);
        AnimationSystem system = host.Engine.GetSystem<AnimationSystem>();
        host.Step(3);
        Assert.Equal(2, system.Asleep);

        // Someone reads the pictures' world poses each frame (as upright pictures do), so a move above reaches them.
        for (int i = 0; i < 5; i++)
        {
            _ = localGlow.Position;
            _ = worldGlow.Position;
            // A new height on each pass, 1 to 5, so the carrier really moves each time.
            carrier.Transform.LocalPosition = new Vector3(0, i + 1, 0);
            // Checked before the step: the move itself has to wake the world sleeper at once, and
            // has to leave the local one dozing.
            Assert.True(localSleeper.Dozing);
            Assert.False(worldSleeper.Dozing);
            host.Step();
            Assert.Equal(new Vector3(2, 0, 0), localGlow.LocalPosition);
            // The carrier went up, yet the world position is back at the keyed value after one
            // frame.
            Assert.Equal(new Vector3(3, 0, 0), worldGlow.Position);
        }

        // Its own values moved by script still wake it, and it puts them back.
        localGlow.LocalPosition = new Vector3(7, 0, 0);
        Assert.False(localSleeper.Dozing);
        host.Step();
        Assert.Equal(new Vector3(2, 0, 0), localGlow.LocalPosition);
    }

    /// <summary>
    /// The clip's length is the time of its last key or event. Each change here is made after the
    /// length was read, so a remembered value that isn't renewed would show up.
    /// </summary>
    [Fact]
    public void ClipLengthFollowsEveryChangeAfterItWasRead()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var clip = new AnimationClip();
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", curve);
        Assert.Equal(1f, clip.Length);

        // Changes the curve and not the clip: the clip has to notice a key added to a curve it was
        // given earlier.
        curve.AddKey(new Keyframe(2f, 0f));
        Assert.Equal(2f, clip.Length);

        // Replacing the keys can also shorten the clip, from 2 to 0.5.
        curve.Keys = new[] { new Keyframe(0f, 0f), new Keyframe(0.5f, 1f) };
        Assert.Equal(0.5f, clip.Length);

        clip.SetCurve("", typeof(Transform), "LocalPosition.Y", AnimationCurve.Linear(0f, 0f, 3f, 1f));
        Assert.Equal(3f, clip.Length);

        // A null curve removes the one set for that member, so the length falls back from 3 to the
        // remaining curve's 0.5.
        clip.SetCurve("", typeof(Transform), "LocalPosition.Y", null);
        Assert.Equal(0.5f, clip.Length);

        AnimationEvent late = clip.AddEvent(0.75f, "Hit");
        Assert.Equal(0.75f, clip.Length);
        // The event can be moved after it was added, and the length follows it from 0.75 to 4.
        late.Time = 4f;
        Assert.Equal(4f, clip.Length);
    }

    /// <summary>
    /// Covers three ways of being unable to play: an inactive object, a disabled component and a
    /// missing controller. None of them may gather time while waiting.
    /// </summary>
    [Fact]
    public void AnAnimatorThatCannotPlayWaitsWithItsClockStillAndPlaysOnceItCan()
    {
        using var host = new HeadlessHost(0.1f);
        var slide = new AnimationClip("slide") { Loop = true };
        slide.SetLocalPosition("", (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0)));
        var controller = new AnimatorController();
        controller.StateMachine.AddState("slide", slide);
        // The first animator's event switches on the last one's object within the frame's walk.
        var kick = new AnimationClip("kick") { Length = 1f };
        // With frames of 0.1 s the time 0.25 is crossed in the third frame, between 0.2 and 0.3.
        kick.AddEvent(0.25f, "SwitchOn");
        var kicker = new AnimatorController();
        kicker.StateMachine.AddState("kick", kick);
        var first = new GameObject("first");
        first.AddComponent<Probe>();
        first.AddComponent<Animator>().Controller = kicker;

        Animator Rig(string name)
        {
            var go = new GameObject(name);
            Animator a = go.AddComponent<Animator>();
            a.Controller = controller;
            return a;
        }
        Animator twin = Rig("twin");
        Animator off = Rig("off");
        off.GameObject.SetActive(false);
        Animator disabled = Rig("disabled");
        disabled.Enabled = false;
        Animator bare = Rig("bare");
        bare.Controller = null;
        Animator late = Rig("late");
        late.GameObject.SetActive(false);
        // The object to switch on is made after the clip, so it is filled in here, before the
        // first step can fire the event.
        kick.Events[0].ObjectReferenceParameter = late.GameObject;

        host.Step(3);
        // Switched on in the third frame by an event earlier in the walk, it steps in that very frame.
        Assert.Equal(0.1f, late.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.True(late.Transform.LocalPosition.X > 0f);
        // Five frames have passed, and a slide that had been playing would show an X above 0.
        host.Step(2);
        Assert.Equal(Vector3.Zero, off.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, disabled.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, bare.Transform.LocalPosition);

        off.GameObject.SetActive(true);
        disabled.Enabled = true;
        bare.Controller = controller;
        host.Step(5);
        // Each has played the last five frames only, as many as the one switched on first less three.
        foreach (Animator a in new[] { off, disabled, bare })
        {
            Assert.True(a.Transform.LocalPosition.X > 0f, a.Name);
            // The late one has run 1 + 2 + 5 = 8 frames and stands at 0.8. The others have run 5
            // and stand at 0.5, which is the 0.3 taken off here.
            Assert.Equal(late.GetCurrentAnimatorStateInfo(0).NormalizedTime - 0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        }
    }
}
