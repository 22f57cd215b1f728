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

    // Kept between steps, so a step allocates nothing while the world stays the same size.
    private Rigidbody[] _stepping = Array.Empty<Rigidbody>();
    private Dictionary<(int, int), (Collider A, Collider B)> _now = new();
    private Collider[] _live = Array.Empty<Collider>();
    private Bounds[] _bounds = Array.Empty<Bounds>();
    private Rigidbody?[] _liveBodies = Array.Empty<Rigidbody?>();
    private int[] _order = Array.Empty<int>();
    private int[] _listIndex = Array.Empty<int>();
    private float[] _lowX = Array.Empty<float>();
    private readonly List<(int I, int J)> _pairs = new();

    private readonly PairSorter _pairSorter = new();

    /// <summary>Pairs of live colliders in the order of their places in the collider list.</summary>
    private sealed class PairSorter : IComparer<(int I, int J)>
    {
        public int[] Index = Array.Empty<int>();

        public int Compare((int I, int J) a, (int I, int J) b)
        {
            int c = Index[a.I].CompareTo(Index[b.I]);
            return c != 0 ? c : Index[a.J].CompareTo(Index[b.J]);
        }
    }

    public void FixedStep(float dt)
    {
        // A body may add or remove bodies as it steps: the step walks those there when it began.
        int count = _bodies.Count;
        if (_stepping.Length < count)
        {
            _stepping = new Rigidbody[Math.Max(count, _stepping.Length * 2)];
        }
        _bodies.CopyTo(_stepping);
        for (int i = 0; i < count; i++)
        {
            Rigidbody b = _stepping[i];
            _stepping[i] = null!;
            if (!b.IsDestroyed)
            {
                b.Step(dt);
            }
        }
        UpdateTriggers();
    }

    /// <summary>
    /// Which trigger pairs touch now. Only colliders that can be in a pair take part: triggers and
    /// colliders riding a body, and scenery that is neither only while some trigger rides a body
    /// (the one kind of pair it can be in). They are swept along x in
    /// the order of their boxes' low ends, and only pairs whose boxes meet on all three axes are tested exactly. Pairs found are
    /// told in the order of the collider list, as a test of every pair would find them.
    /// </summary>
    private void UpdateTriggers()
    {
        int n = 0;
        bool anyTriggerBody = false;
        for (int k = 0; k < _colliders.Count; k++)
        {
            Collider c = _colliders[k];
            if (!c.IsLive)
            {
                continue;
            }
            Rigidbody? body = c.AttachedRigidbody;
            if (c.IsTrigger || body != null)
            {
                anyTriggerBody |= c.IsTrigger && body != null;
                AddLive(ref n, k, body);
            }
        }
        // A collider that is neither a trigger nor on a body pairs only with a trigger on a body.
        if (anyTriggerBody)
        {
            for (int k = 0; k < _colliders.Count; k++)
            {
                Collider c = _colliders[k];
                if (!c.IsTrigger && c.IsLive && c.AttachedRigidbody == null)
                {
                    AddLive(ref n, k, null);
                }
            }
        }
        if (_order.Length != _live.Length)
        {
            _order = new int[_live.Length];
            _lowX = new float[_live.Length];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _lowX[i] = _bounds[i].Min.X;
        }
        Array.Sort(_lowX, _order, 0, n);
        _pairs.Clear();
        for (int oi = 0; oi < n; oi++)
        {
            int i = _order[oi];
            // A hair of slack: the exact box test below works from centres, not ends.
            float maxX = _bounds[i].Max.X;
            maxX += MathF.Abs(maxX) * 1e-5f + 1e-5f;
            for (int oj = oi + 1; oj < n; oj++)
            {
                if (_lowX[oj] > maxX)
                {
                    break;
                }
                int j = _order[oj];
                // The pair named as a test of every pair in the collider list's order would name it.
                (int lo, int hi) = _listIndex[i] < _listIndex[j] ? (i, j) : (j, i);
                if (Candidate(lo, hi) && _bounds[lo].Intersects(_bounds[hi]) && ShapeOverlap.Test(_live[lo], _live[hi]))
                {
                    _pairs.Add((lo, hi));
                }
            }
        }
        if (_pairs.Count > 1)
        {
            _pairSorter.Index = _listIndex;
            _pairs.Sort(_pairSorter);
        }
        Dictionary<(int, int), (Collider A, Collider B)> now = _now;
        now.Clear();
        foreach ((int i, int j) in _pairs)
        {
            Collider a = _live[i];
            Collider b = _live[j];
            now[Key(a, b)] = (a, b);
        }
        Array.Clear(_live, 0, n);
        Array.Clear(_liveBodies, 0, n);
        Dictionary<(int, int), (Collider A, Collider B)> before = _touching;
        _touching = now;
        _now = before;
        foreach (KeyValuePair<(int, int), (Collider A, Collider B)> pair in before)
        {
            if (!now.ContainsKey(pair.Key))
            {
                Send<ITriggerExit>(pair.Value.A, pair.Value.B, static (h, o) => h.OnTriggerExit(o));
            }
        }
        foreach (KeyValuePair<(int, int), (Collider A, Collider B)> pair in now)
        {
            if (before.ContainsKey(pair.Key))
            {
                Send<ITriggerStay>(pair.Value.A, pair.Value.B, static (h, o) => h.OnTriggerStay(o));
            }
            else
            {
                Send<ITriggerEnter>(pair.Value.A, pair.Value.B, static (h, o) => h.OnTriggerEnter(o));
            }
        }
        // The step's own list is not needed after its events; the next step fills it afresh.
        before.Clear();
    }

    private void AddLive(ref int n, int listIndex, Rigidbody? body)
    {
        if (n == _live.Length)
        {
            int size = Math.Max(16, n * 2);
            Array.Resize(ref _live, size);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _liveBodies, size);
            Array.Resize(ref _listIndex, size);
        }
        Collider c = _colliders[listIndex];
        _live[n] = c;
        _listIndex[n] = listIndex;
        _bounds[n] = c.Bounds;
        _liveBodies[n] = body;
        n++;
    }

    /// <summary>Whether two live colliders (in list order) may make a trigger pair at all.</summary>
    private bool Candidate(int i, int j)
    {
        Collider a = _live[i];
        Collider b = _live[j];
        Rigidbody? ba = _liveBodies[i];
        Rigidbody? bb = _liveBodies[j];
        if (!(a.IsTrigger || b.IsTrigger) || (ba == null && bb == null))
        {
            return false;
        }
        if (ba != null && ReferenceEquals(ba, bb))
        {
            return false;
        }
        int la = a.GameObject.Layer;
        int lb = b.GameObject.Layer;
        return _ignoredLayers.Count == 0 || !_ignoredLayers.Contains(la <= lb ? (la, lb) : (lb, la));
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
        IReadOnlyList<Component> components = go.Components;
        int count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            count += components[i] is T && !components[i].IsDestroyed ? 1 : 0;
        }
        if (count == 0)
        {
            return;
        }
        // The handlers as they were before the first is called: one may add or remove components.
        Component[] handlers = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && !components[i].IsDestroyed)
            {
                handlers[count++] = components[i];
            }
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                T handler = (T)(object)handlers[i];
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
        finally
        {
            Array.Clear(handlers, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(handlers);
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
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        ua[0] = new(ra.M11, ra.M12, ra.M13);
        ua[1] = new(ra.M21, ra.M22, ra.M23);
        ua[2] = new(ra.M31, ra.M32, ra.M33);
        ub[0] = new(rb.M11, rb.M12, rb.M13);
        ub[1] = new(rb.M21, rb.M22, rb.M23);
        ub[2] = new(rb.M31, rb.M32, rb.M33);
        Vector3 ea = a.WorldHalfExtents;
        Vector3 eb = b.WorldHalfExtents;
        Vector3 t = b.WorldCenterPoint - a.WorldCenterPoint;
        Span<Vector3> axes = stackalloc Vector3[15];
        int count = 0;
        foreach (Vector3 x in ua)
        {
            axes[count++] = x;
        }
        foreach (Vector3 y in ub)
        {
            axes[count++] = y;
        }
        foreach (Vector3 x in ua)
        {
            foreach (Vector3 y in ub)
            {
                Vector3 c = Vector3.Cross(x, y);
                if (c.LengthSquared() > 1e-8f)
                {
                    axes[count++] = Vector3.Normalize(c);
                }
            }
        }
        foreach (Vector3 axis in axes[..count])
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
