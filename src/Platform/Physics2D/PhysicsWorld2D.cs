using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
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
public sealed class PhysicsWorld2D : IFixedStepSystem, IDisposable
{
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly HashSet<Collider2D> _colliderSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Joint2D> _joints = new();
    private readonly uint[] _ignore = new uint[32];
    private readonly Dictionary<PairKey, Pair> _pairs = new();

    // The touching pairs in the order the events have always gone out in: each pair takes the place
    // of the pair that ended last (the latest freed first) or else a new one at the end. The walk
    // over this array visits them as a walk over the map would, without the map's entries, and
    // finds what a lasting pair needs for its stay in the array itself.
    private PairSlot[] _slots = new PairSlot[64];
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new();
    private readonly List<Pair> _finished = new();
    private readonly List<(Vector2 Point, Vector2 Normal, float NormalImpulse, float TangentImpulse)> _points = new();
    private EventList _events = new();
    private EventList _batch = new();
    private bool _delivering;
    private readonly List<Collider2D> _syncWalk = new();
    private List<Collider2D>? _syncLive;
    private bool _syncing;

    // A contact began or ended since the last collection of events (or a collection is still to come).
    private bool _pairsTouched = true;

    // What the bodies and colliders were last brought up to: the count of changes of their
    // transforms and of layers. While neither moves and no body or collider came or went, the walk
    // before a step would find every one up to date.
    private int _syncedEdits;
    private int _syncedLayers;
    private bool _syncAll = true;

    // Contacts that began in this step, until its events go out: their first impulses are kept.
    private readonly Dictionary<Contact, Pair> _starting = new(ReferenceEqualityComparer.Instance);

    // Its keys, so that emptying it costs the few that began, not the room the thousand contacts of
    // a board's first step left in it.
    private readonly List<Contact> _startingKeys = new();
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

    // ----- contacts -----

    /// <summary>
    /// One pair of colliders that touch. A collider made of several shapes (a concave outline, an
    /// edge chain) touches its partner through several Aether contacts; the pair enters once, stays
    /// while any of them touches, and exits when the last one ends. A collider rebuilt (resized,
    /// switched off and on) is a new partner, so its pairs exit and enter again.
    /// </summary>
    private sealed class Pair
    {
        public required Collider2D A;
        public required Collider2D B;
        public required PairKey Key;
        public int Slot;
        public readonly List<Contact> Live = new(2);

        // The bodies of the pair's shapes (every contact of a pair joins the same two).
        public required Body BodyA;
        public required Body BodyB;

        public bool Trigger;
        public Vector2 VelocityA;
        public Vector2 VelocityB;

        // What the first contact showed when it began, for a touch that ends within its step.
        public int SnapCount;
        public Vector2 SnapNormal;
        public Vector2 Snap0;
        public Vector2 Snap1;

        // The impulses the solver reported for that contact in its first step.
        public Contact? StartContact;
        public float StartImpulse0;
        public float StartImpulse1;
        public float StartTangent0;
        public float StartTangent1;
    }

    /// <summary>A pair's place in the walk, with what the walk reads of it every step.</summary>
    private struct PairSlot
    {
        /// <summary>Null while the place is free.</summary>
        public Pair? Pair;
        public Collider2D A;
        public Collider2D B;

        // Whether either is awake is asked of every touching pair every step.
        public Body BodyA;
        public Body BodyB;

        /// <summary>How many of the pair's contacts touch (its live list's count).</summary>
        public int Touching;

        // Which of the two take a stay (bit 0 A, bit 1 B), as found at the contact count
        // WantsEpoch: who handles what changes only when some object gains or loses a handler.
        public int WantsEpoch;
        public int StayWants;

        /// <summary>An enter went out and no exit since.</summary>
        public bool Reported;

        /// <summary>A contact began since the last delivery while the pair was not reported.</summary>
        public bool Began;

        public bool Trigger;
    }

    private readonly record struct PairKey(Collider2D A, int GenerationA, Collider2D B, int GenerationB);

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly struct PendingEvent(Phase phase, bool trigger, Collider2D receiver, Collider2D other, Collision2D? collision)
    {
        public readonly Collider2D Receiver = receiver;
        public readonly Collider2D Other = other;
        public readonly Collision2D? Collision = collision;

        /// <summary>The callback: its bit's place among a collider's wanted ones.</summary>
        public readonly int Kind = ContactHandlers.Kind((int)phase, trigger);
    }

    private static PairKey KeyOf(Collider2D x, Collider2D y)
        => x.InstanceId < y.InstanceId ? new PairKey(x, x.Generation, y, y.Generation) : new PairKey(y, y.Generation, x, x.Generation);

    private bool OnBeginContact(Contact contact)
    {
        _pairsTouched = true;
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
        {
            return true;
        }
        PairKey key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out Pair? pair))
        {
            bool swapped = !ReferenceEquals(a, key.A);
            pair = new Pair
            {
                A = key.A,
                B = key.B,
                Key = key,
                BodyA = swapped ? contact.FixtureB.Body : contact.FixtureA.Body,
                BodyB = swapped ? contact.FixtureA.Body : contact.FixtureB.Body,
            };
            _pairs[key] = pair;
            TakeSlot(pair);
        }
        ref PairSlot slot = ref _slots[pair.Slot];
        if (!slot.Reported && !slot.Began)
        {
            slot.Began = true;
            bool flipped = !ReferenceEquals(a, pair.A);
            Vector2 va = contact.FixtureA.Body.LinearVelocity.ToN();
            Vector2 vb = contact.FixtureB.Body.LinearVelocity.ToN();
            pair.VelocityA = flipped ? vb : va;
            pair.VelocityB = flipped ? va : vb;
            contact.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
            pair.SnapCount = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor ? 0 : contact.Manifold.PointCount;
            pair.SnapNormal = flipped ? -normal.ToN() : normal.ToN();
            pair.Snap0 = points[0].ToN();
            pair.Snap1 = points[1].ToN();
            pair.StartContact = contact;
            pair.StartImpulse0 = 0f;
            pair.StartImpulse1 = 0f;
            pair.StartTangent0 = 0f;
            pair.StartTangent1 = 0f;
            if (_starting.TryAdd(contact, pair))
            {
                _startingKeys.Add(contact);
            }
            else
            {
                _starting[contact] = pair;
            }
        }
        pair.Live.Add(contact);
        slot.Touching++;
        return true;
    }

    // A contact that begins inside the continuous sweep is solved there, but the sweep never
    // stores its impulses on the contact: the solver's report is the only place they show.
    private void OnPostSolve(Contact contact, ContactVelocityConstraint impulse)
    {
        if (_starting.Count == 0 || !_starting.TryGetValue(contact, out Pair? pair))
        {
            return;
        }
        if (impulse.pointCount > 0)
        {
            pair.StartImpulse0 = MathF.Max(pair.StartImpulse0, impulse.points[0].normalImpulse);
            pair.StartTangent0 = AbsMax(pair.StartTangent0, impulse.points[0].tangentImpulse);
        }
        if (impulse.pointCount > 1)
        {
            pair.StartImpulse1 = MathF.Max(pair.StartImpulse1, impulse.points[1].normalImpulse);
            pair.StartTangent1 = AbsMax(pair.StartTangent1, impulse.points[1].tangentImpulse);
        }
    }

    private static float AbsMax(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private void OnEndContact(Contact contact)
    {
        _pairsTouched = true;
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b)
        {
            return;
        }
        if (_pairs.TryGetValue(KeyOf(a, b), out Pair? pair))
        {
            if (pair.Live.Remove(contact))
            {
                _slots[pair.Slot].Touching--;
            }
        }
    }

    private void CollectEvents()
    {
        _events.Reset();
        _finished.Clear();
        foreach (Contact c in _startingKeys)
        {
            _starting.Remove(c);
        }
        _startingKeys.Clear();
        // After a collection every pair left is reported and touching; until a contact begins or
        // ends, such a pair only reports a stay, and only while one of its bodies is awake.
        if (!_pairsTouched && !AnyBodyAwake())
        {
            return;
        }
        _pairsTouched = false;
        PairSlot[] slots = _slots;
        int count = _slotCount;
        for (int i = 0; i < count; i++)
        {
            ref PairSlot slot = ref slots[i];
            Pair? pair = slot.Pair;
            if (pair == null)
            {
                continue;
            }
            bool touching = slot.Touching > 0;
            if (!slot.Reported)
            {
                if (slot.Began)
                {
                    slot.Trigger = pair.Trigger = slot.A.IsTrigger || slot.B.IsTrigger;
                    AddEvents(Phase.Enter, pair, touching);
                    if (touching)
                    {
                        slot.Reported = true;
                    }
                    else
                    {
                        // Touched and parted within one step: the enter still goes out, then the exit.
                        AddEvents(Phase.Exit, pair, false);
                    }
                }
            }
            else if (touching)
            {
                // A pile at rest, or solid pieces nothing asks to hear stay, cost a look or two.
                if (AnyAwake(slot.BodyA, slot.BodyB))
                {
                    AddStay(ref slot, pair);
                }
            }
            else
            {
                AddEvents(Phase.Exit, pair, false);
                slot.Reported = false;
            }
            slot.Began = false;
            if (!touching)
            {
                _finished.Add(pair);
            }
        }
        foreach (Pair pair in _finished)
        {
            _pairs.Remove(pair.Key);
            FreeSlot(pair);
        }
    }

    private void TakeSlot(Pair pair)
    {
        if (!_freeSlots.TryPop(out int slot))
        {
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
            slot = _slotCount++;
        }
        pair.Slot = slot;
        _slots[slot] = new PairSlot { Pair = pair, A = pair.A, B = pair.B, BodyA = pair.BodyA, BodyB = pair.BodyB };
    }

    private void FreeSlot(Pair pair)
    {
        _slots[pair.Slot] = default;
        _freeSlots.Push(pair.Slot);
    }

    // The stays of a touching pair with a body awake. Who takes them is asked again only after some
    // object gained or lost a contact handler (a pair's colliders keep their bodies: a collider that
    // joins another body is made anew, a new pair); a collider destroyed since gets nothing when the
    // events go out.
    private void AddStay(ref PairSlot slot, Pair pair)
    {
        int epoch = GameObject.ContactEpoch;
        if (slot.WantsEpoch != epoch)
        {
            int bit = ContactHandlers.Bit((int)Phase.Stay, slot.Trigger);
            slot.StayWants = (Wants(slot.A, bit) ? 1 : 0) | (Wants(slot.B, bit) ? 2 : 0);
            slot.WantsEpoch = epoch;
        }
        int wants = slot.StayWants;
        if (wants == 0)
        {
            return;
        }
        if (!slot.Trigger)
        {
            AddEvents(Phase.Stay, pair, true);
            return;
        }
        if ((wants & 1) != 0)
        {
            _events.Add(new PendingEvent(Phase.Stay, true, slot.A, slot.B, null));
        }
        if ((wants & 2) != 0)
        {
            _events.Add(new PendingEvent(Phase.Stay, true, slot.B, slot.A, null));
        }
    }

    private bool AnyBodyAwake()
    {
        BodyCollection bodies = World.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            Body b = bodies[i];
            if (b.Awake && b.BodyType != BodyType.Static)
            {
                return true;
            }
        }
        return false;
    }

    // Sleeping bodies report no stays: a pile at rest costs nothing.
    private static bool AnyAwake(Body ba, Body bb)
        => (ba.Awake && ba.BodyType != BodyType.Static) || (bb.Awake && bb.BodyType != BodyType.Static);

    private void AddEvents(Phase phase, Pair pair, bool live)
    {
        Collider2D a = pair.A;
        Collider2D b = pair.B;
        if (pair.Trigger)
        {
            if (Wants(a, phase, true))
            {
                _events.Add(new PendingEvent(phase, true, a, b, null));
            }
            if (Wants(b, phase, true))
            {
                _events.Add(new PendingEvent(phase, true, b, a, null));
            }
            return;
        }
        bool wantA = Wants(a, phase, false);
        bool wantB = Wants(b, phase, false);
        if (!wantA && !wantB)
        {
            return;
        }
        Vector2 va;
        Vector2 vb;
        if (phase == Phase.Enter)
        {
            va = pair.VelocityA;
            vb = pair.VelocityB;
        }
        else
        {
            va = a.Body?.LinearVelocity.ToN() ?? Vector2.Zero;
            vb = b.Body?.LinearVelocity.ToN() ?? Vector2.Zero;
        }
        // Points as seen from A: normals from A toward B.
        _points.Clear();
        if (live)
        {
            foreach (Contact c in pair.Live)
            {
                c.GetWorldManifold(out AVec n, out FixedArray2<AVec> p);
                Vector2 normal = ReferenceEquals(c.FixtureA.Tag, a) ? n.ToN() : -n.ToN();
                for (int i = 0; i < c.Manifold.PointCount && i < 2; i++)
                {
                    float ni = c.Manifold.Points[i].NormalImpulse;
                    float ti = c.Manifold.Points[i].TangentImpulse;
                    if (phase == Phase.Enter && ReferenceEquals(c, pair.StartContact))
                    {
                        ni = MathF.Max(ni, i == 0 ? pair.StartImpulse0 : pair.StartImpulse1);
                        ti = AbsMax(ti, i == 0 ? pair.StartTangent0 : pair.StartTangent1);
                    }
                    _points.Add((p[i].ToN(), normal, ni, ti));
                }
            }
        }
        else if (phase == Phase.Enter)
        {
            for (int i = 0; i < pair.SnapCount; i++)
            {
                _points.Add(i == 0
                    ? (pair.Snap0, pair.SnapNormal, pair.StartImpulse0, pair.StartTangent0)
                    : (pair.Snap1, pair.SnapNormal, pair.StartImpulse1, pair.StartTangent1));
            }
        }
        if (wantA)
        {
            _events.Add(new PendingEvent(phase, false, a, b, MakeCollision(a, b, vb - va, -1f)));
        }
        if (wantB)
        {
            _events.Add(new PendingEvent(phase, false, b, a, MakeCollision(b, a, va - vb, 1f)));
        }
    }

    // The receiver's view: the normal points from the other collider toward the receiver.
    private Collision2D MakeCollision(Collider2D receiver, Collider2D other, Vector2 relative, float normalSign)
    {
        var contacts = new ContactPoint2D[_points.Count];
        for (int i = 0; i < contacts.Length; i++)
        {
            (Vector2 point, Vector2 normal, float ni, float ti) = _points[i];
            contacts[i] = new ContactPoint2D(point, normal * normalSign, ni, ti, other, receiver, relative);
        }
        return new Collision2D(other, receiver, relative, contacts);
    }

    /// <summary>Does any behaviour on the collider's object or its body's object take this callback?</summary>
    private static bool Wants(Collider2D c, Phase phase, bool trigger) => Wants(c, ContactHandlers.Bit((int)phase, trigger));

    private static bool Wants(Collider2D c, int bit) => !c.IsDestroyed && (TargetsOf(c) & (bit | bit << BodyShift)) != 0;

    // The body's object's bits sit above those of the collider's own object.
    private const int BodyShift = 6;

    /// <summary>The callbacks taken on the collider's object and its body's (see <see cref="Collider2D.TargetsWant"/>), found again after some object gained or lost a contact handler, or the collider another body.</summary>
    private static int TargetsOf(Collider2D c)
    {
        int epoch = GameObject.ContactEpoch;
        Rigidbody2D? rb = c.AttachedRigidbody;
        if (c.TargetsEpoch != epoch || !ReferenceEquals(c.TargetsBody, rb))
        {
            ContactHandlers own = ContactHandlers.Of(c.GameObject);
            ContactHandlers? body = rb != null && !ReferenceEquals(rb.GameObject, c.GameObject) ? ContactHandlers.Of(rb.GameObject) : null;
            c.OwnHandlers = own;
            c.BodyHandlers = body;
            c.TargetsWant = own.Taken | (body?.Taken ?? 0) << BodyShift;
            c.TargetsBody = rb;
            c.TargetsEpoch = epoch;
        }
        return c.TargetsWant;
    }

    private void Deliver()
    {
        // Handlers may end contacts (switching colliders off); those exits go out after the next step.
        // The two event lists trade places so a step's batch is never copied; a handler that steps
        // the world itself gets a batch of its own.
        if (_delivering)
        {
            PendingEvent[] own = _events.Events.ToArray();
            _events.Reset();
            DeliverAll(own);
            return;
        }
        (_events, _batch) = (_batch, _events);
        _delivering = true;
        try
        {
            DeliverAll(_batch.Events);
        }
        finally
        {
            _delivering = false;
            _batch.Delivered();
        }
    }

    /// <summary>
    /// A step's events. Emptying it only resets the count: clearing some two thousand records twice a
    /// step cost more than their delivery's bookkeeping. The records left past the count hold their
    /// colliders until written over or the world is cleared.
    /// </summary>
    private sealed class EventList
    {
        private PendingEvent[] _items = new PendingEvent[64];
        private int _count;

        public ReadOnlySpan<PendingEvent> Events => new(_items, 0, _count);

        public void Add(in PendingEvent e)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            _items[_count++] = e;
        }

        public void Reset() => _count = 0;

        /// <summary>After delivery: the delivered events let go of their colliders, so a level's pieces go with the level.</summary>
        public void Delivered()
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
        }

        public void Release()
        {
            Array.Clear(_items);
            _count = 0;
        }
    }

    // The batch is not added to while it goes out: a handler stepping the world delivers its own.
    private static void DeliverAll(ReadOnlySpan<PendingEvent> events)
    {
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly PendingEvent e = ref events[i];
            // One loop body per kind of callback, so a delivery neither asks which callback each
            // handler takes nor checks that it takes it.
            switch (e.Kind)
            {
                case 0:
                    Deliver<CollisionEnterCall>(in e);
                    break;
                case 1:
                    Deliver<CollisionStayCall>(in e);
                    break;
                case 2:
                    Deliver<CollisionExitCall>(in e);
                    break;
                case 3:
                    Deliver<TriggerEnterCall>(in e);
                    break;
                case 4:
                    Deliver<TriggerStayCall>(in e);
                    break;
                default:
                    Deliver<TriggerExitCall>(in e);
                    break;
            }
        }
    }

    private static void Deliver<TCall>(in PendingEvent e)
        where TCall : struct, IContactCall
    {
        Collider2D c = e.Receiver;
        if (c.IsDestroyed)
        {
            return;
        }
        int bit = 1 << e.Kind;
        // An object that takes none of this kind gets nothing; the handlers are read again after
        // the first delivery, which may have changed components.
        int targets = TargetsOf(c);
        if ((targets & bit) != 0)
        {
            DeliverOn<TCall>(c.GameObject, TCall.Of(c.OwnHandlers!), in e);
            targets = TargetsOf(c);
        }
        if ((targets & bit << BodyShift) == 0)
        {
            return;
        }
        Rigidbody2D? rb = c.AttachedRigidbody;
        if (rb != null && !rb.IsDestroyed && !ReferenceEquals(rb.GameObject, c.GameObject))
        {
            DeliverOn<TCall>(rb.GameObject, TCall.Of(c.BodyHandlers!), in e);
        }
    }

    private static void DeliverOn<TCall>(GameObject go, Behaviour[] handlers, in PendingEvent e)
        where TCall : struct, IContactCall
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy && !TCall.Exit)
        {
            return;
        }
        foreach (Behaviour b in handlers)
        {
            if (b.IsDestroyed)
            {
                continue;
            }
            try
            {
                TCall.Call(b, in e);
            }
            catch (Exception ex)
            {
                Debug.LogError($"{b.GetType().Name} contact handler on {go.Name} failed: {ex}");
            }
        }
    }

    // The callbacks, one type each. The handler lists hold only behaviours that implement their
    // callback (see ContactHandlers), so a handler is called without a cast check.
    private interface IContactCall
    {
        static abstract bool Exit { get; }

        static abstract Behaviour[] Of(ContactHandlers h);

        static abstract void Call(Behaviour b, in PendingEvent e);
    }

    private readonly struct CollisionEnterCall : IContactCall
    {
        public static bool Exit => false;

        public static Behaviour[] Of(ContactHandlers h) => h.CollisionEnter;

        public static void Call(Behaviour b, in PendingEvent e) => Unsafe.As<ICollisionEnter2D>(b).OnCollisionEnter2D(e.Collision!);
    }

    private readonly struct CollisionStayCall : IContactCall
    {
        public static bool Exit => false;

        public static Behaviour[] Of(ContactHandlers h) => h.CollisionStay;

        public static void Call(Behaviour b, in PendingEvent e) => Unsafe.As<ICollisionStay2D>(b).OnCollisionStay2D(e.Collision!);
    }

    private readonly struct CollisionExitCall : IContactCall
    {
        public static bool Exit => true;

        public static Behaviour[] Of(ContactHandlers h) => h.CollisionExit;

        public static void Call(Behaviour b, in PendingEvent e) => Unsafe.As<ICollisionExit2D>(b).OnCollisionExit2D(e.Collision!);
    }

    private readonly struct TriggerEnterCall : IContactCall
    {
        public static bool Exit => false;

        public static Behaviour[] Of(ContactHandlers h) => h.TriggerEnter;

        public static void Call(Behaviour b, in PendingEvent e) => Unsafe.As<ITriggerEnter2D>(b).OnTriggerEnter2D(e.Other);
    }

    private readonly struct TriggerStayCall : IContactCall
    {
        public static bool Exit => false;

        public static Behaviour[] Of(ContactHandlers h) => h.TriggerStay;

        public static void Call(Behaviour b, in PendingEvent e) => Unsafe.As<ITriggerStay2D>(b).OnTriggerStay2D(e.Other);
    }

    private readonly struct TriggerExitCall : IContactCall
    {
        public static bool Exit => true;

        public static Behaviour[] Of(ContactHandlers h) => h.TriggerExit;

        public static void Call(Behaviour b, in PendingEvent e) => Unsafe.As<ITriggerExit2D>(b).OnTriggerExit2D(e.Other);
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
