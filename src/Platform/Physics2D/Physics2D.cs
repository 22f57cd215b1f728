using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Timing;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// The 2D physics settings and queries of the running engine. Queries see colliders where their
/// bodies were after the last step (or the last <see cref="SyncTransforms"/>), unless
/// <see cref="AutoSyncTransforms"/> is set. Queries include triggers: that is the engine's default,
/// and the game's numbers were tuned with it. Layer masks have one bit per layer; without one, a
/// query sees every layer but "Ignore Raycast" (layer 2).
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private const float FarReach = 100000f;

    private static PhysicsWorld2D W => Engine.Current.GetSystem<PhysicsWorld2D>();

    public static Vector2 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static SimulationMode2D SimulationMode
    {
        get => W.SimulationMode;
        set => W.SimulationMode = value;
    }

    public static bool AutoSyncTransforms
    {
        get => W.AutoSyncTransforms;
        set => W.AutoSyncTransforms = value;
    }

    /// <summary>A ray that starts inside a collider hits it at distance 0.</summary>
    public static bool QueriesStartInColliders
    {
        get => W.QueriesStartInColliders;
        set => W.QueriesStartInColliders = value;
    }

    /// <summary>Whether queries see triggers (they do unless a game turns it off).</summary>
    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>Steps the physics by hand (meant for <see cref="SimulationMode2D.Script"/>), with its callbacks.</summary>
    public static bool Simulate(float step) => W.Simulate(step);

    /// <summary>Moves bodies to their transforms moved by script, now instead of at the next step.</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    private static PhysicsWorld2D Query()
    {
        PhysicsWorld2D w = W;
        if (w.AutoSyncTransforms)
        {
            w.SyncTransforms();
        }
        return w;
    }

    private static bool InMask(PhysicsWorld2D w, Collider2D c, int layerMask)
        => (layerMask & (1 << (c.GameObject.Layer & 31))) != 0 && (w.QueriesHitTriggers || !c.IsTrigger);

    // ----- rays -----

    /// <summary>The first collider along a ray (a zero direction tests the origin point only).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        List<RaycastHit2D> hits = Cast(origin, direction, distance, layerMask, nearestOnly: true);
        return hits.Count > 0 ? hits[0] : default;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, direction, distance, layerMask).ToArray();

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
        => Raycast(start, end - start, Vector2.Distance(start, end), layerMask);

    /// <summary>Where a 3D ray (a camera's, through the pointer) meets the 2D world's plane z = 0, tested as a point.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Vector3 o = ray.Origin;
        Vector3 d = ray.Direction;
        Vector2 at = new(o.X, o.Y);
        if (MathF.Abs(d.Z) > 1e-6f)
        {
            float t = -o.Z / d.Z;
            if (t < 0f || t > distance)
            {
                return default;
            }
            at = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        }
        return Raycast(at, Vector2.Zero, 0f, layerMask);
    }

    /// <summary>The hits of the last cast, in the world's reused buffers: valid until the next cast.</summary>
    /// <summary>
    /// The hits along a ray: those that start inside a collider first, then the rest nearest first.
    /// <paramref name="nearestOnly"/> stops at what would come first: a collider the ray starts in,
    /// else the nearest hit (of equal ones, the first met), so a single ray sorts nothing.
    /// </summary>
    private static List<RaycastHit2D> Cast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool nearestOnly = false)
    {
        PhysicsWorld2D w = Query();
        RayQuery q = w.Rays;
        q.Begin(w, layerMask);
        List<RaycastHit2D> hits = q.Hits;
        float reach = float.IsFinite(distance) ? MathF.Max(0f, distance) : FarReach;
        bool pointOnly = direction.LengthSquared() < 1e-12f || reach <= 0f;
        Vector2 dir = pointOnly ? Vector2.Zero : Vector2.Normalize(direction);
        if (w.QueriesStartInColliders || pointOnly)
        {
            q.QueryPoint(origin);
            foreach (Collider2D c in q.Points)
            {
                q.Inside.Add(c);
                hits.Add(new RaycastHit2D(c, origin, -dir, 0f, 0f));
            }
        }
        if (pointOnly || (nearestOnly && hits.Count > 0))
        {
            return hits;
        }
        q.Reach = reach;
        Vector2 end = origin + dir * reach;
        w.World.RayCast(q.Report, origin.ToA(), end.ToA());
        if (nearestOnly)
        {
            int best = -1;
            for (int i = 0; i < q.Found.Count; i++)
            {
                if (best < 0 || q.Found[i].Fraction < q.Found[best].Fraction)
                {
                    best = i;
                }
            }
            if (best >= 0)
            {
                hits.Add(q.Found[best]);
            }
            return hits;
        }
        // Nearest first; equal fractions keep the order Aether reported them in.
        int first = hits.Count;
        foreach (RaycastHit2D hit in q.Found)
        {
            int j = hits.Count;
            while (j > first && hits[j - 1].Fraction > hit.Fraction)
            {
                j--;
            }
            hits.Insert(j, hit);
        }
        return hits;
    }

    /// <summary>One world's buffers for ray casts, so a cast each frame allocates nothing.</summary>
    internal sealed class RayQuery
    {
        private PhysicsWorld2D? _world;
        private int _layerMask;

        private AVec _point;

        public RayQuery()
        {
            Report = OnHit;
            _pointReport = OnPoint;
        }

        private readonly QueryReportFixtureDelegate _pointReport;

        /// <summary>The colliders that contain the point, into <see cref="Points"/>.</summary>
        public void QueryPoint(Vector2 point)
        {
            _point = point.ToA();
            var box = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
            _world!.World.QueryAABB(_pointReport, ref box);
        }

        private bool OnPoint(Fixture fixture)
        {
            if (fixture.Tag is Collider2D c && InMask(_world!, c, _layerMask) && !Points.Contains(c) && fixture.TestPoint(ref _point))
            {
                Points.Add(c);
            }
            return true;
        }

        public List<RaycastHit2D> Hits { get; } = new();

        public List<Collider2D> Points { get; } = new();

        public HashSet<Collider2D> Inside { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>The nearest hit of each collider, in the order the colliders were first met.</summary>
        public List<RaycastHit2D> Found { get; } = new();

        public float Reach { get; set; }

        public RayCastReportFixtureDelegate Report { get; }

        public void Begin(PhysicsWorld2D world, int layerMask)
        {
            _world = world;
            _layerMask = layerMask;
            Hits.Clear();
            Points.Clear();
            Inside.Clear();
            Found.Clear();
        }

        private float OnHit(Fixture fixture, AVec point, AVec normal, float fraction)
        {
            if (fixture.Tag is Collider2D c && !Inside.Contains(c) && InMask(_world!, c, _layerMask))
            {
                var hit = new RaycastHit2D(c, point.ToN(), normal.ToN(), fraction * Reach, fraction);
                int had = -1;
                for (int i = 0; i < Found.Count; i++)
                {
                    if (ReferenceEquals(Found[i].Collider, c))
                    {
                        had = i;
                        break;
                    }
                }
                if (had < 0)
                {
                    Found.Add(hit);
                }
                else if (Found[had].Fraction > fraction)
                {
                    Found[had] = hit;
                }
            }
            return 1f;
        }
    }

    // ----- overlaps -----

    /// <summary>Every collider that overlaps the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
        => CircleQuery(Query(), point, radius, layerMask).ToArray();

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
        => CircleQuery(Query(), point, radius, layerMask).FirstOrDefault();

    /// <summary>Every collider that contains the point (edges contain no points).</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
        => PointQuery(Query(), point, layerMask).ToArray();

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => PointQuery(Query(), point, layerMask).FirstOrDefault();

    /// <summary>Every collider that overlaps the box of <paramref name="size"/> centred on <paramref name="point"/>, turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        var verts = nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(MathF.Max(size.X, 1e-4f) / 2f, MathF.Max(size.Y, 1e-4f) / 2f);
        var shape = new PolygonShape(verts, 1f);
        return ShapeQuery(Query(), shape, point, angle * Mathf.Deg2Rad, layerMask).ToArray();
    }

    private static List<Collider2D> PointQuery(PhysicsWorld2D w, Vector2 point, int layerMask)
    {
        var result = new List<Collider2D>();
        AVec p = point.ToA();
        var box = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        w.World.QueryAABB(fixture =>
        {
            if (fixture.Tag is Collider2D c && InMask(w, c, layerMask) && !result.Contains(c) && fixture.TestPoint(ref p))
            {
                result.Add(c);
            }
            return true;
        }, ref box);
        return result;
    }

    private static List<Collider2D> CircleQuery(PhysicsWorld2D w, Vector2 point, float radius, int layerMask)
        => ShapeQuery(w, new CircleShape(MathF.Max(radius, 1e-4f), 1f), point, 0f, layerMask);

    private static List<Collider2D> ShapeQuery(PhysicsWorld2D w, Shape shape, Vector2 point, float angle, int layerMask)
    {
        var result = new List<Collider2D>();
        var xf = new ATransform(point.ToA(), angle);
        shape.ComputeAABB(out AABB box, ref xf, 0);
        w.World.QueryAABB(fixture =>
        {
            if (fixture.Tag is not Collider2D c || !InMask(w, c, layerMask) || result.Contains(c))
            {
                return true;
            }
            fixture.Body.GetTransform(out ATransform bxf);
            for (int i = 0; i < fixture.Shape.ChildCount; i++)
            {
                if (Collision.TestOverlap(shape, 0, fixture.Shape, i, ref xf, ref bxf))
                {
                    result.Add(c);
                    break;
                }
            }
            return true;
        }, ref box);
        return result;
    }
}
