using nkast.Aether.Physics2D.Dynamics;
using Platform.Scenes;
using Platform.Timing;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Platform.Scenes.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// The 2D physics of one engine, over an Aether world: gravity, the layer collision matrix, the
/// simulation mode, the bodies, colliders and joints, and the contact callbacks.
/// <para>
/// One step: transforms moved by script move their bodies; Aether steps; transforms follow the
/// bodies; then the contacts that began, lasted and ended during the step are delivered. Aether
/// reports a beginning contact inside its step, before the impulses are known and with the world
/// locked, so the step only records what began and ended; the callbacks run afterwards with the
/// step's impulses attached, and may change bodies, colliders and joints freely.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld2D : IFixedStepSystem, IDisposable
{
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly HashSet<Collider2D> _colliderSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Joint2D> _joints = new();
    private readonly uint[] _ignore = new uint[32];
    private readonly List<Collider2D> _syncWalk = new();
    private List<Collider2D>? _syncLive;
    private bool _syncing;

    // What the bodies and colliders were last brought up to: the count of changes of their
    // transforms and of layers. While neither moves and no body or collider came or went, the walk
    // before a step would find every one up to date.
    private int _syncedEdits;
    private int _syncedLayers;
    private bool _syncAll = true;

    private Vector2 _gravity = new(0f, -9.81f);
    private Body? _ground;
    private bool _bodiesUnsorted;
    private bool _inStep;

    public PhysicsWorld2D()
    {
        World = new World(new RevisionBroadPhase()) { Gravity = _gravity.ToA() };
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.PostSolve = OnPostSolve;
    }

    internal World World { get; }

    /// <summary>Reused buffers of this world's ray casts.</summary>
    internal Physics2D.RayQuery Rays { get; } = new();

    /// <summary>How a step runs the Aether world; a benchmark swaps it to time the physics on its own.</summary>
    internal Action<World, float> StepWorld { get; set; } = static (world, dt) => world.Step(dt);

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            World.Gravity = value.ToA();
            foreach (Rigidbody2D rb in _bodies)
            {
                rb.WakeUp();
            }
        }
    }

    public SimulationMode2D SimulationMode { get; set; } = SimulationMode2D.FixedUpdate;

    /// <summary>When set, queries first bring bodies up to their transforms moved by script.</summary>
    public bool AutoSyncTransforms { get; set; }

    public bool QueriesStartInColliders { get; set; } = true;

    public bool QueriesHitTriggers { get; set; } = true;

    public int FixedOrder => 0;

    /// <summary>A static body at the origin that joints without a connected body hold on to.</summary>
    internal Body Ground => _ground ??= World.CreateBody(AVec.Zero, 0f, BodyType.Static);

    public void FixedStep(float dt)
    {
        if (SimulationMode == SimulationMode2D.FixedUpdate)
        {
            Simulate(dt);
        }
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, with its contact callbacks.</summary>
    public bool Simulate(float dt)
    {
        if (_inStep || dt <= 0f)
        {
            return false;
        }
        SyncTransforms();
        BuildJoints();
        foreach (Rigidbody2D rb in _bodies)
        {
            if (rb.Body!.Enabled)
            {
                rb.PreStep(dt, _gravity);
            }
        }
        _inStep = true;
        try
        {
            StepWorld(World, dt);
        }
        finally
        {
            _inStep = false;
        }
        bool moved = false;
        foreach (Rigidbody2D rb in _bodies)
        {
            moved |= rb.PostStep();
        }
        // A parent body's move also bumps its children; those writes are the physics' own. With no
        // body moved, every body is still where the walk before the step left it.
        if (moved)
        {
            foreach (Rigidbody2D rb in _bodies)
            {
                rb.SyncedVersion = rb.Transform.Version;
            }
            FollowBodyMoves();
        }
        // The step's own writes are followed above; what scripts move from here on is counted anew.
        if (!_syncAll && _syncedLayers == GameObject.LayerEpoch)
        {
            _syncedEdits = Transform.PhysicsEdits;
        }
        CollectEvents();
        Deliver();
        return true;
    }

    /// <summary>Moves every body whose transform a script moved since the last step.</summary>
    public void SyncTransforms()
    {
        if (_bodiesUnsorted)
        {
            SortBodies();
        }
        if (!_syncAll && !_syncing && _syncedEdits == Transform.PhysicsEdits && _syncedLayers == GameObject.LayerEpoch)
        {
            return;
        }
        _syncAll = false;
        _syncedEdits = Transform.PhysicsEdits;
        _syncedLayers = GameObject.LayerEpoch;
        foreach (Rigidbody2D rb in _bodies)
        {
            rb.SyncFromTransform();
        }
        // A rebuild drops and re-adds a collider while we walk them, which would leave the one after
        // it with its old shape for a step: the walk goes over the list as it was when it began. It
        // reads the live list and copies it (into a kept buffer) only when a change comes during the
        // walk; a sync inside a sync walks a copy of its own.
        if (_syncing)
        {
            foreach (Collider2D c in _colliders.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    c.SyncFromTransform();
                }
            }
            return;
        }
        _syncing = true;
        _syncLive = _colliders;
        try
        {
            for (int i = 0; ; i++)
            {
                List<Collider2D> walk = _syncLive ?? _syncWalk;
                if (i >= walk.Count)
                {
                    break;
                }
                Collider2D c = walk[i];
                if (!c.IsDestroyed)
                {
                    c.SyncFromTransform();
                }
            }
        }
        finally
        {
            _syncLive = null;
            _syncWalk.Clear();
            _syncing = false;
        }
    }

    /// <summary>
    /// The colliders were all brought up to their transforms before the step, and the step wrote
    /// only body poses, which carry a body's colliders along without moving them on it: nothing a
    /// collider riding a body would check next step has changed. Scenery colliders (a body of their
    /// own) still follow a moved parent.
    /// </summary>
    private void FollowBodyMoves()
    {
        List<Collider2D> colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].FollowBodyMove();
        }
    }

    private void BeforeCollidersChange()
    {
        if (_syncLive != null)
        {
            _syncWalk.Clear();
            _syncWalk.AddRange(_colliders);
            _syncLive = null;
        }
    }

    // ----- layers -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignore[layer1] |= 1u << layer2;
            _ignore[layer2] |= 1u << layer1;
        }
        else
        {
            _ignore[layer1] &= ~(1u << layer2);
            _ignore[layer2] &= ~(1u << layer1);
        }
        foreach (Collider2D c in _colliders.ToArray())
        {
            c.ApplyLayerFilter();
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignore[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>The layers that a collider on <paramref name="layer"/> collides with, one bit each.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)~_ignore[layer];
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31");
        }
    }

    internal void ApplyFilter(Fixture f, int layer)
    {
        layer = Math.Clamp(layer, 0, 31);
        var category = (Category)(int)(1u << layer);
        var mask = (Category)(int)~_ignore[layer];
        if (f.CollisionCategories != category)
        {
            f.CollisionCategories = category;
        }
        if (f.CollidesWith != mask)
        {
            f.CollidesWith = mask;
        }
    }

    // ----- membership -----

    internal void AddBody(Rigidbody2D rb)
    {
        _bodies.Add(rb);
        rb.Transform.FeedsPhysics = true;
        _syncAll = true;
        _bodiesUnsorted = true;
        // Colliders already standing alone below this object now move with it.
        foreach (Collider2D c in rb.GameObject.GetComponentsInChildren<Collider2D>(true))
        {
            if (c.Body != null && c.AttachedRigidbody != rb)
            {
                c.Build();
            }
        }
    }

    internal void RemoveBody(Rigidbody2D rb, Body body)
    {
        _bodies.Remove(rb);
        _syncAll = true;
        // Joints die with either of their bodies.
        foreach (Joint2D j in _joints.ToArray())
        {
            if (ReferenceEquals(j.GetComponent<Rigidbody2D>(), rb) || ReferenceEquals(j.ConnectedBody, rb))
            {
                j.DropJoint();
                EngineObject.Destroy(j);
            }
        }
        Collider2D[] riders = _colliders.Where(c => ReferenceEquals(c.Body, body)).ToArray();
        foreach (Collider2D c in riders)
        {
            c.Teardown();
        }
        if (body.World != null)
        {
            World.Remove(body);
        }
        // Colliders that outlive their body stand alone (or join a body further up).
        foreach (Collider2D c in riders)
        {
            if (!c.IsDestroyed && !c.IsDestroyPending && !c.GameObject.IsDestroyPending && c.IsActiveAndEnabled)
            {
                c.Build();
            }
        }
    }

    internal void AddCollider(Collider2D c)
    {
        // Made again or anew: its shape and transform are looked at before the next step.
        c.Transform.FeedsPhysics = true;
        _syncAll = true;
        if (_colliderSet.Add(c))
        {
            BeforeCollidersChange();
            _colliders.Add(c);
        }
    }

    internal void RemoveCollider(Collider2D c)
    {
        _syncAll = true;
        if (_colliderSet.Remove(c))
        {
            BeforeCollidersChange();
            _colliders.Remove(c);
        }
    }

    internal Collider2D[] CollidersOf(Rigidbody2D rb) => _colliders.Where(c => c.AttachedRigidbody == rb).ToArray();

    internal void RefreshMaterials(Rigidbody2D rb)
    {
        foreach (Collider2D c in _colliders)
        {
            if (c.AttachedRigidbody == rb)
            {
                c.ApplyMaterial();
            }
        }
    }

    internal void AddJoint(Joint2D j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    internal void RemoveJoint(Joint2D j) => _joints.Remove(j);

    private void BuildJoints()
    {
        foreach (Joint2D j in _joints)
        {
            j.BuildIfNeeded();
        }
    }

    /// <summary>Parents write their transforms before their children, so children land where their bodies are.</summary>
    private void SortBodies()
    {
        _bodiesUnsorted = false;
        var depth = new Dictionary<Rigidbody2D, int>(ReferenceEqualityComparer.Instance);
        foreach (Rigidbody2D rb in _bodies)
        {
            int d = 0;
            for (Transform? t = rb.Transform.Parent; t != null; t = t.Parent)
            {
                d++;
            }
            depth[rb] = d;
        }
        Rigidbody2D[] sorted = _bodies.OrderBy(rb => depth[rb]).ToArray();
        _bodies.Clear();
        _bodies.AddRange(sorted);
    }

    public void Dispose()
    {
        _bodies.Clear();
        BeforeCollidersChange();
        _colliders.Clear();
        _colliderSet.Clear();
        _joints.Clear();
        _events.Release();
        _batch.Release();
        World.Clear();
    }
}
