/*
 * Pins down when the engine calls a behaviour's handlers, using a headless host that advances one
 * frame per step. Recorder writes the name of each call into a list, which the tests clear between
 * steps to look at one stretch of time. The cases cover order within a frame, the fixed time step,
 * deferred destruction, deactivation and objects that wake late.
 */
using System.Collections;

namespace Platform.Tests.Scenes;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts at -1 so that a Start which never ran cannot be mistaken for one that saw the
        /// default 0.
        /// </summary>
        public int ValueSeenAtStart = -1;
        public int Value;

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start()
        {
            // Copied at this moment, so a test can tell what the creator had set by the time Start
            // ran.
            ValueSeenAtStart = Value;
            Calls.Add("Start");
            StartCoroutine(Routine());
        }

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator Routine()
        {
            // The first pass stops at once at the null yield, so nothing is logged in the frame
            // that starts the routine. From the next frame on, each turn logs once after Update
            // and once after LateUpdate.
            while (true)
            {
                yield return null;
                Calls.Add("Routine");
                yield return new WaitForEndOfFrame();
                Calls.Add("EndOfFrame");
            }
        }
    }

    [Fact]
    public void HandlersRunInTheDocumentedOrderWithinAFrame()
    {
        // The frame time equals the fixed step of 0.02 s, so exactly one FixedUpdate falls in each
        // frame.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var r = new GameObject("r").AddComponent<Recorder>();
        // Both handlers ran inside AddComponent, before any frame was stepped.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        r.Calls.Clear();
        host.Step();
        // Frame 1: Start (its routine runs to its first yield), one fixed step, Update, Late, then the
        // routine's own first wait (next frame) is not over yet.
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "Routine", "LateUpdate", "EndOfFrame" }, r.Calls);
    }

    [Fact]
    public void StartSeesFieldsTheCreatorSetAfterAddingTheComponent()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Recorder>();
        // Awake is already over here, but Start waits for the next step, so it can see this value.
        r.Value = 42;
        host.Step();
        Assert.Equal(42, r.ValueSeenAtStart);
    }

    [Fact]
    public void FixedStepsFollowAccumulatedScaledTime()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var r = new GameObject("r").AddComponent<Recorder>();
        host.Step(2); // 0.1 s of scaled time = 5 fixed steps of 0.02 s
        Assert.Equal(5, r.Calls.Count(c => c == "FixedUpdate"));

        // With no scaled time passing, nothing accumulates towards a fixed step, while Update
        // still runs every frame.
        Time.TimeScale = 0f;
        r.Calls.Clear();
        host.Step(3);
        Assert.DoesNotContain("FixedUpdate", r.Calls);
        Assert.Contains("Update", r.Calls);
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrameAndThenTheObjectCountsAsAbsent()
    {
        using var host = new HeadlessHost();
        var victim = new GameObject("victim").AddComponent<Recorder>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim.GameObject;
        host.Step();

        Assert.True(killer.AliveRightAfterDestroy);
        // The victim still gets LateUpdate in the frame whose Update destroyed it, which shows
        // that removal waits for the frame's end.
        Assert.Contains("LateUpdate", victim.Calls);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, victim.Calls.TakeLast(2));
        Assert.False(EngineObject.IsAlive(victim.GameObject));
        // Comparing with null has to come out true for a destroyed object, which callers rely on
        // when they test a reference that way.
        Assert.True(victim.GameObject == null);
        Assert.Null(GameObject.Find("victim"));

        victim.Calls.Clear();
        host.Step();
        Assert.Empty(victim.Calls);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        public bool AliveRightAfterDestroy;

        protected internal override void Update()
        {
            // The pattern test checks the bare reference and skips any equality operator of the
            // type, so IsAlive is asked separately. The frame count limits the kill to the first
            // frame.
            if (Target is not null && EngineObject.IsAlive(Target) && Time.FrameCount == 1)
            {
                Destroy(Target);
                // Read straight after Destroy, while the removal is still pending.
                AliveRightAfterDestroy = EngineObject.IsAlive(Target);
            }
        }
    }

    [Fact]
    public void DeactivatingStopsHandlersAndRoutinesAndReactivatingResumesHandlers()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Recorder>();
        host.Step(2);
        r.GameObject.SetActive(false);
        // OnDisable comes from within SetActive, without waiting for a step.
        Assert.Equal("OnDisable", r.Calls[^1]);
        r.Calls.Clear();
        host.Step(2);
        Assert.Empty(r.Calls);

        r.GameObject.SetActive(true);
        host.Step();
        // Routine entries are filtered out so that this line judges handlers alone. Start is
        // missing because it ran before the pause and does not run again.
        Assert.Equal(new[] { "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, r.Calls.Where(c => c != "Routine" && c != "EndOfFrame"));
        // The routine was dropped on deactivation and is not resumed; only Start launches it, and
        // Start is not repeated.
        Assert.DoesNotContain("Routine", r.Calls);
    }

    private sealed class Tick : Behaviour
    {
        /// <summary>
        /// The test replaces this with one list shared by all three objects, which turns separate
        /// updates into a single sequence.
        /// </summary>
        public List<string> Into = new();

        protected internal override void Update() => Into.Add(GameObject.Name);
    }

    [Fact]
    public void ABehaviourThatStartsLateStillUpdatesInTheOrderItWasMade()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var first = new GameObject("first");
        // Switched off before the component is added, so its Tick starts a frame later than the
        // other two.
        first.SetActive(false);
        first.AddComponent<Tick>().Into = order;
        new GameObject("second").AddComponent<Tick>().Into = order;
        new GameObject("third").AddComponent<Tick>().Into = order;
        host.Step();
        Assert.Equal(new[] { "second", "third" }, order);

        order.Clear();
        first.SetActive(true);
        host.Step();
        // Creation order decides, not starting order: "first" started last and still updates ahead
        // of the others.
        Assert.Equal(new[] { "first", "second", "third" }, order);
    }

    [Fact]
    public void ObjectsBuiltInsideAnInactiveParentWakeOnlyWhenActivated()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // The child is active itself, but its parent is not, so adding the component must not call
        // Awake.
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        host.Step();
        // The calls after Start belong to the ordinary frame order and are left out of this
        // comparison.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, r.Calls.Take(3));
    }
}
