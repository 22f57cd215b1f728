/*
 * Answers ray and sphere queries by walking a snapshot of the current engine's collider list, with
 * no spatial index. Candidates filters by liveness, layer and trigger setting; each query then
 * runs the collider's own shape test on what is left. Settings live in the engine's state and are
 * looked up on each access. Layer pairs passed to IgnoreLayerCollision go to the physics world's
 * trigger step and do not affect the queries here.
 */
using Platform.Timing;

namespace Platform.Physics3D;

/// <summary>
/// Immediate 3D queries over the live colliders: rays (first hit, all hits), overlap spheres and
/// closest points. Layer masks hold one bit per object layer.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>
    /// The bit for layer 2, value 4. The default ray mask is its complement, so rays skip that
    /// layer unless given another mask, while sphere queries default to all layers and still find
    /// it.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private sealed class RunState
    {
        public Vector3 Gravity = new(0f, -9.81f, 0f);
        public bool QueriesHitTriggers = true;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }

    /// <summary>Whether queries find triggers unless told otherwise.</summary>
    public static bool QueriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        bool found = false;
        foreach (Collider c in Candidates(layerMask, triggers))
        {
            // Collider.Raycast has already applied maxDistance, and a hit exactly at that distance
            // counts. The strict comparison means that on equal distances the collider earlier in
            // the world's list wins.
            if (c.Raycast(ray, out RaycastHit h, maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray passes into, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        foreach (Collider c in Candidates(layerMask, triggers))
        {
            if (c.Raycast(ray, out RaycastHit h, maxDistance))
            {
                hits.Add(h);
            }
        }
        // List.Sort is not stable, so hits at equal distances may come in any order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        // Bounds takes a full size, hence twice the radius. This box cheaply rules out distant
        // colliders before the closest-point test, which alone decides whether the sphere touches.
        var box = new Bounds(position, new Vector3(radius * 2f));
        foreach (Collider c in Candidates(layerMask, triggers))
        {
            if (c.Bounds.Intersects(box) && c.OverlapsSphere(position, radius))
            {
                found.Add(c);
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// Builds the full overlap array before checking its length, so it costs as much as
    /// OverlapSphere.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, layerMask, triggers).Length > 0;

    /// <summary>The point of a collider nearest to a point.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);

    /// <summary>Keeps colliders on two layers from triggering each other.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
        => Engine.Current.GetSystem<PhysicsWorld3D>().IgnoreLayers(layer1, layer2, ignore);

    /// <summary>
    /// Runs lazily: the world lookup, the trigger choice and the list copy happen when the caller
    /// starts enumerating, but each collider's state is checked only when its turn comes.
    /// </summary>
    private static IEnumerable<Collider> Candidates(int layerMask, QueryTriggerInteraction triggers)
    {
        // FindSystem can give null, and then queries simply find nothing.
        PhysicsWorld3D? world = Engine.Current.FindSystem<PhysicsWorld3D>();
        if (world == null)
        {
            yield break;
        }
        // An explicit Collide overrides the global setting; UseGlobal follows it; any other value
        // leaves triggers out.
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        // The copy keeps the enumeration valid if colliders are added or removed while a caller is
        // still walking it.
        foreach (Collider c in world.Colliders.ToArray())
        {
            // A collider on layer 3 needs bit 1 << 3 = 8 in the mask, so a mask of 8 finds that
            // layer and a mask of 4 does not.
            if (c.IsLive && (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger))
            {
                yield return c;
            }
        }
    }
}
