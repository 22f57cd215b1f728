/*
 * Exercises the transform hierarchy and the look-ups that depend on it. The tests build short
 * parent chains, change one link and compare world values, versions or found components with
 * values worked out by hand. Several of them read a value before the change on purpose, because a
 * result remembered from that read must not survive it.
 */
namespace Platform.Tests.Scenes;

public class TransformTests
{
    [Fact]
    public void WorldAndLocalValuesFollowTheParentChain()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(5, 0, 0);
        root.Transform.Rotation = Quat.Euler(0, 0, 90);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees to (0, 2, 0) and moved by
        // the root to (5, 2, 0).
        AssertNear(new Vector3(5, 2, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(5, 4, 0);
        // The same steps backwards: (5, 4, 0) less the root is (0, 4, 0), turned back it is (4, 0,
        // 0), and halved it is (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // Asked to keep its world placement, the child takes over the root's turn and scale as its
        // own local values.
        child.Transform.SetParent(null, true);
        AssertNear(new Vector3(5, 4, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 135f, 0f)]
    [InlineData(80f, 0f, 270f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Vector3 back = Quat.ToEuler(Quat.Euler(x, y, z));
        // Rotations are compared instead of angles because different triples can describe the same
        // turn; 270 degrees and -90 degrees are one example.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(back)) < 0.01f);
    }

    [Fact]
    public void FindByPathSiblingOrderAndComponentSearch()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var d = new GameObject("d");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        d.Transform.SetParent(a.Transform);
        var deep = c.AddComponent<Probe>();

        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        // A path starts at the direct children, so a grandchild is not found by its bare name.
        Assert.Null(a.Transform.Find("c"));
        Assert.Same(c, GameObject.Find("a/b/c"));
        Assert.Same(deep, a.GetComponentInChildren<Probe>());
        // The search upwards begins with the object itself, which here holds the Probe.
        Assert.Same(deep, c.GetComponentInParent<Probe>());

        d.Transform.SetAsFirstSibling();
        Assert.Equal(0, d.Transform.GetSiblingIndex());
        Assert.Equal(1, b.Transform.GetSiblingIndex());

        c.SetActive(false);
        // Objects that are switched off are passed over unless the caller asks for them.
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.Same(deep, a.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void AMoveReachesEveryDescendantWhateverWasReadInBetween()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform, false);
        leaf.Transform.SetParent(mid.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(0, 1, 0), leaf.Transform.Position);

        // The version must change when the world placement may have changed, and stay put
        // otherwise. Reading it twice must not alter it.
        int seen = leaf.Transform.Version;
        Assert.Equal(seen, leaf.Transform.Version);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.NotEqual(seen, leaf.Transform.Version);
        // Only the middle is read again: the leaf's matrix stays stale below it, and the next move
        // from the top must still reach it.
        AssertNear(new Vector3(1, 0, 0), mid.Transform.Position);
        seen = leaf.Transform.Version;
        root.Transform.LocalPosition = new Vector3(0, 0, 3);
        Assert.NotEqual(seen, leaf.Transform.Version);
        // Each level adds its offset: (0, 0, 3) + (1, 0, 0) + (0, 1, 0).
        AssertNear(new Vector3(1, 1, 3), leaf.Transform.Position);

        seen = leaf.Transform.Version;
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(9, 9, 9);
        // Moving an unrelated object must leave this version alone.
        Assert.Equal(seen, leaf.Transform.Version);
        // Local values are kept, so the leaf lands at (9, 9, 9) + (1, 0, 0) + (0, 1, 0).
        mid.Transform.SetParent(other.Transform, false);
        Assert.NotEqual(seen, leaf.Transform.Version);
        AssertNear(new Vector3(10, 10, 9), leaf.Transform.Position);

        // Moved under a new parent, the leaf follows that one's moves and no longer its old root's.
        seen = leaf.Transform.Version;
        other.Transform.LocalPosition = Vector3.Zero;
        Assert.NotEqual(seen, leaf.Transform.Version);
        AssertNear(new Vector3(1, 1, 0), leaf.Transform.Position);
        seen = leaf.Transform.Version;
        root.Transform.LocalPosition = new Vector3(5, 5, 5);
        Assert.Equal(seen, leaf.Transform.Version);

        // The world rotation read once is read again after a turn above it.
        Assert.Equal(Quaternion.Identity, leaf.Transform.Rotation);
        other.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        Assert.Equal(90f, leaf.Transform.EulerAngles.Z, 3);
        mid.Transform.LocalRotation = Quat.Euler(0f, 0f, 30f);
        // Both turns are about Z, so they add up: 90 + 30 = 120.
        Assert.Equal(120f, leaf.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void TheKeptParentLookUpFollowsComponentsAndParents()
    {
        using var host = new HeadlessHost();
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(mid.Transform);
        Probe upper = top.AddComponent<Probe>();
        // This first search gives the look-up an answer it could hold on to; the steps below each
        // make such an answer out of date.
        Assert.Same(upper, leaf.GetComponentInParent<Probe>(true));

        Probe nearer = mid.AddComponent<Probe>();
        Assert.Same(nearer, leaf.GetComponentInParent<Probe>(true));
        // A search that finds nothing for one type must not disturb the answer for another, which
        // the next line asks for again.
        Assert.Null(leaf.GetComponentInParent<Other>(true));
        Assert.Same(nearer, leaf.GetComponentInParent<Probe>(true));

        EngineObject.Destroy(nearer);
        // Destruction takes effect at the end of the frame, so a step is needed before the search
        // can fall back to the upper Probe.
        host.Step();
        Assert.Same(upper, leaf.GetComponentInParent<Probe>(true));

        // Cut off from its parents, the leaf must lose the answer at once and get it back when it
        // is attached again.
        leaf.Transform.SetParent(null);
        Assert.Null(leaf.GetComponentInParent<Probe>(true));
        leaf.Transform.SetParent(mid.Transform);
        Assert.Same(upper, leaf.GetComponentInParent<Probe>(true));
    }

    private sealed class Other : Behaviour
    {
    }

    private sealed class Probe : Behaviour
    {
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
