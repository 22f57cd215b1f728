using Platform.Scenes;
using Platform.Timing;

namespace Platform.Physics3D;

/// <summary>
/// The 3D physics step: each fixed step moves the bodies, then finds which trigger pairs touch and
/// tells both sides' behaviours of enter, stay and exit. A pair counts when at least one side is
/// a trigger and at least one side has a body; a collider switched off or removed ends its pairs.
/// </summary>
public sealed class PhysicsWorld3D : IFixedStepSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly HashSet<(int, int)> _ignoredLayers = new();
    private Dictionary<(int, int), (Collider A, Collider B)> _touching = new();

    // After 2D physics, so a frame's 2D and 3D events come in a fixed order.
    public int FixedOrder => 10;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c) => _colliders.Remove(c);

    internal void Add(Rigidbody b) => _bodies.Add(b);

    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    internal void IgnoreLayers(int a, int b, bool ignore)
    {
        (int, int) key = a <= b ? (a, b) : (b, a);
        if (ignore)
        {
            _ignoredLayers.Add(key);
        }
        else
        {
            _ignoredLayers.Remove(key);
        }
    }

    public void FixedStep(float dt)
    {
        foreach (Rigidbody b in _bodies.ToArray())
        {
            if (!b.IsDestroyed)
            {
                b.Step(dt);
            }
        }
        UpdateTriggers();
    }

    private void UpdateTriggers()
    {
        Collider[] live = _colliders.Where(c => c.IsLive).ToArray();
        var bounds = new Bounds[live.Length];
        var bodies = new Rigidbody?[live.Length];
        for (int i = 0; i < live.Length; i++)
        {
            bounds[i] = live[i].Bounds;
            bodies[i] = live[i].AttachedRigidbody;
        }
        var now = new Dictionary<(int, int), (Collider A, Collider B)>();
        for (int i = 0; i < live.Length; i++)
        {
            for (int j = i + 1; j < live.Length; j++)
            {
                Collider a = live[i];
                Collider b = live[j];
                if (!(a.IsTrigger || b.IsTrigger) || (bodies[i] == null && bodies[j] == null))
                {
                    continue;
                }
                if (bodies[i] != null && ReferenceEquals(bodies[i], bodies[j]))
                {
                    continue;
                }
                int la = a.GameObject.Layer;
                int lb = b.GameObject.Layer;
                if (_ignoredLayers.Contains(la <= lb ? (la, lb) : (lb, la)))
                {
                    continue;
                }
                if (bounds[i].Intersects(bounds[j]) && ShapeOverlap.Test(a, b))
                {
                    now[Key(a, b)] = (a, b);
                }
            }
        }
        Dictionary<(int, int), (Collider A, Collider B)> before = _touching;
        _touching = now;
        foreach (((int, int) key, (Collider a, Collider b)) in before)
        {
            if (!now.ContainsKey(key))
            {
                Send<ITriggerExit>(a, b, static (h, o) => h.OnTriggerExit(o));
            }
        }
        foreach (((int, int) key, (Collider a, Collider b)) in now)
        {
            if (before.ContainsKey(key))
            {
                Send<ITriggerStay>(a, b, static (h, o) => h.OnTriggerStay(o));
            }
            else
            {
                Send<ITriggerEnter>(a, b, static (h, o) => h.OnTriggerEnter(o));
            }
        }
    }

    private static (int, int) Key(Collider a, Collider b)
        => a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private static void Send<T>(Collider a, Collider b, Action<T, Collider> call) where T : class
    {
        Deliver(a, b, call);
        Deliver(b, a, call);
    }

    /// <summary>Tells the behaviours of the collider's object, and of its body's object when that is another.</summary>
    private static void Deliver<T>(Collider self, Collider other, Action<T, Collider> call) where T : class
    {
        if (self.IsDestroyed)
        {
            return;
        }
        GameObject go = self.GameObject;
        DeliverTo(go, other, call);
        Rigidbody? body = self.AttachedRigidbody;
        if (body != null && !ReferenceEquals(body.GameObject, go))
        {
            DeliverTo(body.GameObject, other, call);
        }
    }

    private static void DeliverTo<T>(GameObject go, Collider other, Action<T, Collider> call) where T : class
    {
        foreach (T handler in go.GetComponents<T>())
        {
            if (handler is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(handler, other);
            }
            catch (Exception e)
            {
                Debug.LogError($"{handler.GetType().Name} failed on a trigger with {other.GameObject.Name}: {e}");
            }
        }
    }
}

/// <summary>Exact overlap tests between two collider shapes.</summary>
internal static class ShapeOverlap
{
    public static bool Test(Collider a, Collider b)
    {
        switch (a, b)
        {
            case (SphereCollider s, _):
                return b.OverlapsSphere(s.WorldCenterPoint, s.WorldRadius);
            case (_, SphereCollider s):
                return a.OverlapsSphere(s.WorldCenterPoint, s.WorldRadius);
            case (CapsuleCollider c1, CapsuleCollider c2):
                {
                    (Vector3 p1, Vector3 q1) = c1.WorldSegment;
                    (Vector3 p2, Vector3 q2) = c2.WorldSegment;
                    Geometry3D.ClosestSegmentSegment(p1, q1, p2, q2, out Vector3 x, out Vector3 y);
                    float r = c1.WorldRadius + c2.WorldRadius;
                    return Vector3.DistanceSquared(x, y) <= r * r;
                }
            case (CapsuleCollider c, BoxCollider box):
                return CapsuleBox(c, box);
            case (BoxCollider box, CapsuleCollider c):
                return CapsuleBox(c, box);
            case (BoxCollider b1, BoxCollider b2):
                return BoxBox(b1, b2);
            default:
                return a.Bounds.Intersects(b.Bounds);
        }
    }

    private static bool CapsuleBox(CapsuleCollider c, BoxCollider box)
    {
        (Vector3 a, Vector3 b) = c.WorldSegment;
        float r = c.WorldRadius;
        // Alternate between the two shapes' closest points; both are convex, so this settles fast.
        Vector3 p = Geometry3D.ClosestOnSegment(box.WorldCenterPoint, a, b);
        for (int i = 0; i < 8; i++)
        {
            Vector3 q = box.ClosestPoint(p);
            if (Vector3.DistanceSquared(p, q) <= r * r)
            {
                return true;
            }
            p = Geometry3D.ClosestOnSegment(q, a, b);
        }
        return Vector3.DistanceSquared(p, box.ClosestPoint(p)) <= r * r;
    }

    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Matrix4x4 ra = Matrix4x4.CreateFromQuaternion(a.WorldRotation);
        Matrix4x4 rb = Matrix4x4.CreateFromQuaternion(b.WorldRotation);
        Vector3[] ua = { new(ra.M11, ra.M12, ra.M13), new(ra.M21, ra.M22, ra.M23), new(ra.M31, ra.M32, ra.M33) };
        Vector3[] ub = { new(rb.M11, rb.M12, rb.M13), new(rb.M21, rb.M22, rb.M23), new(rb.M31, rb.M32, rb.M33) };
        Vector3 ea = a.WorldHalfExtents;
        Vector3 eb = b.WorldHalfExtents;
        Vector3 t = b.WorldCenterPoint - a.WorldCenterPoint;
        var axes = new List<Vector3>(15);
        axes.AddRange(ua);
        axes.AddRange(ub);
        foreach (Vector3 x in ua)
        {
            foreach (Vector3 y in ub)
            {
                Vector3 c = Vector3.Cross(x, y);
                if (c.LengthSquared() > 1e-8f)
                {
                    axes.Add(Vector3.Normalize(c));
                }
            }
        }
        foreach (Vector3 axis in axes)
        {
            float pa = ea.X * MathF.Abs(Vector3.Dot(ua[0], axis)) + ea.Y * MathF.Abs(Vector3.Dot(ua[1], axis)) + ea.Z * MathF.Abs(Vector3.Dot(ua[2], axis));
            float pb = eb.X * MathF.Abs(Vector3.Dot(ub[0], axis)) + eb.Y * MathF.Abs(Vector3.Dot(ub[1], axis)) + eb.Z * MathF.Abs(Vector3.Dot(ub[2], axis));
            if (MathF.Abs(Vector3.Dot(t, axis)) > pa + pb)
            {
                return false;
            }
        }
        return true;
    }
}
