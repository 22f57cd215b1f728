/*
 * Covers how objects come into being and pass away with scenes, templates and copies. Scenes are
 * registered as functions that build their objects, and the tests load them directly, in the
 * background or from within a running frame. The small behaviours record what they saw at a given
 * moment, so the tests can check that building was finished before Awake ran, and which objects
 * outlived a swap.
 */
using System.Collections;

namespace Platform.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Marker : Behaviour
    {
        public static int Awakes;

        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// The tests tell the scenes apart by their object names, "in a" and "in b". The Marker sits
    /// only in test_a, where one test counts it.
    /// </summary>
    private static void Register()
    {
        SceneManager.Register("test_a", () => new GameObject("in a").AddComponent<Marker>());
        SceneManager.Register("test_b", () => new GameObject("in b"));
    }

    [Fact]
    public void HeldActivationStopsAtNinetyPercentUntilAllowed()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene("test_a");
        AsyncOperation op = SceneManager.LoadSceneAsync("test_b");
        // Has to be set before the first step, or the load could finish and swap scenes before it
        // is held.
        op.AllowSceneActivation = false;
        // Several frames pass so that the test shows a lasting hold and not merely a slow load.
        host.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("test_a", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("in a"));

        op.AllowSceneActivation = true;
        // One frame is enough once activation is allowed, since the rest of the load was already
        // done.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("test_b", SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("in a"));
        Assert.NotNull(GameObject.Find("in b"));
    }

    [Fact]
    public void BlockingLoadInsideAFrameSwapsAtTheFrameEndAndKeepsPersistentObjects()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene("test_a");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var loaded = new List<string>();
        // Subscribed after test_a has loaded, so the entry the test looks for can only come from
        // the swap.
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        var loader = new GameObject("loader").AddComponent<Loader>();
        host.Step();
        Assert.Equal("test_b", SceneManager.ActiveScene.Name);
        Assert.Contains("test_b", loaded);
        Assert.True(EngineObject.IsAlive(kept));
        // The loader was made in test_a and not kept, so it goes away with that scene.
        Assert.False(EngineObject.IsAlive(loader));
    }

    private sealed class Loader : Behaviour
    {
        protected internal override void Update()
        {
            SceneManager.LoadScene("test_b");
            // Still the old scene right after the call: the swap waits until the frame's handlers
            // are done.
            Assert.Equal("test_a", SceneManager.ActiveScene.Name);
        }
    }

    [Fact]
    public void AnObjectMovedUnderAnotherScenesObjectBelongsToThatSceneAlone()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene("test_a");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Made in the active scene after its parent was kept: it goes with the parent, not the scene.
        var keptChild = new GameObject("kept child");
        keptChild.Transform.SetParent(kept.Transform, false);
        // The other way: a kept object moved under a scene's object goes with that scene.
        var stray = new GameObject("stray");
        EngineObject.DontDestroyOnLoad(stray);
        // Taking a parent in test_a overrides the earlier request to keep the object.
        stray.Transform.SetParent(GameObject.Find("in a")!.Transform, false);
        // The search has to see the Marker once, even though objects have been moved between
        // scenes.
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
        // An object left in its old scene's list as well as the new one would show up twice here.
        Assert.Single(Engine.Current.Scenes.AllObjects(true), g => g.Name == "stray");

        host.LoadScene("test_b");

        Assert.True(EngineObject.IsAlive(keptChild));
        Assert.Same(kept.Transform, keptChild.Transform.Parent);
        Assert.False(EngineObject.IsAlive(stray));
        // The child survived through its parent, so the new scene must not list it as one of its
        // roots.
        Assert.DoesNotContain(keptChild, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void SceneObjectsWakeAfterTheWholeSceneIsBuilt()
    {
        using var host = new HeadlessHost();
        GameObject? seenPeer = null;
        SceneManager.Register("test_peers", () =>
        {
            // Added before "second" exists. If Awake ran inside AddComponent, the search for its
            // peer would find nothing.
            new GameObject("first").AddComponent<PeerFinder>();
            new GameObject("second");
        });
        // The field is static, so a value from an earlier run has to be cleared first.
        PeerFinder.Found = null;
        host.LoadScene("test_peers");
        seenPeer = PeerFinder.Found;
        Assert.NotNull(seenPeer);
    }

    private sealed class PeerFinder : Behaviour
    {
        /// <summary>
        /// Static because the component is made inside the scene's builder, which hands the test no
        /// reference to it.
        /// </summary>
        public static GameObject? Found;

        protected internal override void Awake() => Found = GameObject.Find("second");
    }

    [Fact]
    public void TemplatesAreBuiltCompleteBeforeAwakeAndPlacedWhereAsked()
    {
        using var host = new HeadlessHost();
        Template t = Template.Register("Tests/Thing", () =>
        {
            var go = new GameObject("Thing");
            // Setting is assigned after AddComponent returns, so Awake has to be held back until
            // the builder has finished to see 7.
            go.AddComponent<Configured>().Setting = 7;
            return go;
        });
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        GameObject copy = EngineObject.Instantiate(Resources.Load<Template>("Tests/Thing")!, new Vector3(1, 2, 0), Quaternion.Identity, parent.Transform);
        Assert.Equal(7, copy.GetComponent<Configured>()!.SeenInAwake);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        // The position asked for is a world position. Under a parent at x = 10, a world x of 1
        // becomes 1 - 10 = -9 locally.
        Assert.Equal(new Vector3(-9, 2, 0), copy.Transform.LocalPosition);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(t, Resources.Load<Template>("Tests/Thing"));
    }

    private sealed class Configured : Behaviour
    {
        public int Setting;
        /// <summary>
        /// The value -1 marks an Awake that never ran; 0 would mean it ran before Setting was
        /// assigned.
        /// </summary>
        public int SeenInAwake = -1;

        protected internal override void Awake() => SeenInAwake = Setting;
    }

    [Fact]
    public void CopyingAnObjectPointsInnerReferencesAtTheCopy()
    {
        using var host = new HeadlessHost();
        var original = new GameObject("orig");
        var child = new GameObject("child");
        child.Transform.SetParent(original.Transform);
        var link = original.AddComponent<Link>();
        link.Child = child;
        // Despite the field's name, this points at the object being copied, so it too has to be
        // redirected to the copy.
        link.Outside = original;
        link.Numbers.Add(3);

        GameObject copy = EngineObject.Instantiate(original);
        var copied = copy.GetComponent<Link>()!;
        Assert.Same(copy.Transform.GetChild(0).GameObject, copied.Child);
        Assert.Same(copy, copied.Outside);
        // Adding to the copy's list must leave the original with its single 3, which shows that
        // the list is not shared.
        copied.Numbers.Add(4);
        Assert.Single(link.Numbers);
    }

    private sealed class Link : Behaviour
    {
        public GameObject? Child;
        public GameObject? Outside;
        public List<int> Numbers = new();
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
