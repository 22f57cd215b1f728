using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics2D;

// The pairs of colliders that touch: what Aether reports inside a step, kept until the step's
// events are collected.
public sealed partial class PhysicsWorld2D
{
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

    // A contact began or ended since the last collection of events (or a collection is still to come).
    private bool _pairsTouched = true;

    // Contacts that began in this step, until its events go out: their first impulses are kept.
    private readonly Dictionary<Contact, Pair> _starting = new(ReferenceEqualityComparer.Instance);

    // Its keys, so that emptying it costs the few that began, not the room the thousand contacts of
    // a board's first step left in it.
    private readonly List<Contact> _startingKeys = new();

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
}
