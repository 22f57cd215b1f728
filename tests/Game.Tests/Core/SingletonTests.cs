/*
 * Pins down how Singleton&lt;T&gt; registers, rejects and releases its copies. A component becomes
 * the Instance as soon as it is added, a later copy is destroyed with its whole object, and
 * destroying the registered one frees the place. Each test builds objects on its own headless host
 * and steps frames, because Start calls and destruction take effect through the frame loop.
 */
using Game.Core;
using Game.Tests.Support;

namespace Game.Tests.Core;

public class SingletonTests
{
    private sealed class Manager : Singleton<Manager>
    {
        public int StartCalls;

        protected override void Start() => StartCalls++;
    }

    /// <summary>
    /// Asks to outlive scene loads only in Start, so a frame must run after the first load before
    /// the scene is loaded again.
    /// </summary>
    private sealed class KeptManager : Singleton<KeptManager>
    {
        protected override void Start() => DontDestroyOnLoad(GameObject);
    }

    [Fact]
    public void FirstCopyRegistersAndDuplicateDestroysItsWholeObject()
    {
        using HeadlessHost host = GameHost.Create();
        var first = new GameObject("first").AddComponent<Manager>();
        var dupObject = new GameObject("second");
        // A child shows that rejection takes the whole object tree, not just the surplus
        // component.
        var child = new GameObject("child of second");
        child.Transform.SetParent(dupObject.Transform);
        dupObject.AddComponent<Manager>();
        host.Step();

        Assert.Same(first, Manager.Instance);
        Assert.False(EngineObject.IsAlive(dupObject));
        Assert.False(EngineObject.IsAlive(child));
        Assert.Equal(1, first.StartCalls);
    }

    [Fact]
    public void DestroyingTheRegisteredCopyClearsItAndTheNextCopyRegisters()
    {
        using HeadlessHost host = GameHost.Create();
        var first = new GameObject("first").AddComponent<Manager>();
        host.Step();
        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.Null(Manager.Instance);

        var next = new GameObject("next").AddComponent<Manager>();
        // No frame is stepped here: registration happens while the component is being added.
        Assert.Same(next, Manager.Instance);
    }

    [Fact]
    public void RejectedDuplicateDestroyedInsideAFrameLeavesRegistrationUntouched()
    {
        using HeadlessHost host = GameHost.Create();
        var first = new GameObject("first").AddComponent<Manager>();
        host.Step();
        // Created inside a frame: the duplicate's object goes at the end of that frame.
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // The first frame lets the spawner create the duplicate, and the second runs after its
        // removal, when a wrongly cleared Instance would show.
        host.Step(2);
        Assert.True(spawner.Spawned);
        Assert.Same(first, Manager.Instance);
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned;

        protected override void Update()
        {
            if (!Spawned)
            {
                // Set before the duplicate is made, so just one is created; the test also reads it
                // to prove that the case really occurred.
                Spawned = true;
                new GameObject("dup").AddComponent<Manager>();
            }
        }
    }

    [Fact]
    public void SceneReloadKeepsTheOldCopyOfAManagerKeptAcrossLoads()
    {
        using HeadlessHost host = GameHost.Create();
        SceneManager.Register("singleton_test_scene", () => new GameObject("kept").AddComponent<KeptManager>());
        host.LoadScene("singleton_test_scene");
        host.Step();
        KeptManager? original = KeptManager.Instance;
        Assert.NotNull(original);

        host.LoadScene("singleton_test_scene");
        host.Step();
        Assert.Same(original, KeptManager.Instance);
        // The reload builds a second kept object, which must be gone, not merely unregistered.
        Assert.Single(EngineObject.FindObjectsOfType<KeptManager>());
    }

    [Fact]
    public void AccessorOfAnAbsentManagerCreatesNothing()
    {
        using HeadlessHost host = GameHost.Create();
        Assert.Null(Manager.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<Manager>());
    }
}
