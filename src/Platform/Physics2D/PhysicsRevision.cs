using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Scenes;
using Platform.Timing;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// A number that moves on whenever anything a query of a physics world could see may have changed:
/// a shape added to or taken from the world (a collider made, rebuilt, switched off or destroyed, a
/// body switched on or off), a shape moved (by a step or by a script's teleport), the layer or the
/// trigger flag of a collider, or the world's query settings. Two equal numbers mean that a query
/// run now finds exactly what it found then, so a caller that asks the same question every frame
/// may keep the answer. Numbers are never reused, across worlds too.
/// </summary>
public static class PhysicsRevision
{
    [ProcessWide("numbers that only need to be unique in the process")]
    private static long _last;

    internal static long Next() => Interlocked.Increment(ref _last);

    /// <summary>The revision of the running engine's physics world.</summary>
    public static long Current => Of(Engine.Current.GetSystem<PhysicsWorld2D>());

    public static long Of(PhysicsWorld2D world)
        => world.World.ContactManager.BroadPhase is RevisionBroadPhase b ? b.Read(world) : Next();
}

/// <summary>
/// The world's broad phase, counting every proxy that comes, goes or moves: Aether moves a shape's
/// proxy whenever its body's pose is set or stepped, so no pose change passes it by. Layers and
/// trigger flags live on the colliders and are compared when the revision is read.
/// </summary>
internal sealed class RevisionBroadPhase : DynamicTreeBroadPhase, IBroadPhase
{
    // One entry for each proxy, packed: the collider whose layer and trigger flag the queries read.
    private Entry[] _entries = new Entry[64];
    private int _count;
    private int[] _entryOf = new int[64];
    private long _revision = PhysicsRevision.Next();
    private bool _hitTriggers;
    private bool _startInColliders;

    private struct Entry
    {
        public int Proxy;
        public Collider2D? Collider;
        public GameObject? Object;
        public int Layer;
        public bool Trigger;
        public Body? Body;
        public AVec Position;
        public float Angle;
    }

    public long Read(PhysicsWorld2D world)
    {
        if (world.QueriesHitTriggers != _hitTriggers || world.QueriesStartInColliders != _startInColliders)
        {
            _hitTriggers = world.QueriesHitTriggers;
            _startInColliders = world.QueriesStartInColliders;
            Changed();
        }
        Span<Entry> entries = _entries.AsSpan(0, _count);
        for (int i = 0; i < entries.Length; i++)
        {
            ref Entry e = ref entries[i];
            if (e.Object != null && (e.Object.Layer != e.Layer || e.Collider!.IsTrigger != e.Trigger))
            {
                e.Layer = e.Object.Layer;
                e.Trigger = e.Collider!.IsTrigger;
                Changed();
            }
        }
        return _revision;
    }

    private void Changed() => _revision = PhysicsRevision.Next();

    int IBroadPhase<FixtureProxy>.AddProxy(ref AABB aabb)
    {
        int proxy = AddProxy(ref aabb);
        if (proxy >= _entryOf.Length)
        {
            Array.Resize(ref _entryOf, Math.Max(proxy + 1, _entryOf.Length * 2));
        }
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }
        _entryOf[proxy] = _count;
        _entries[_count++] = new Entry { Proxy = proxy };
        Changed();
        return proxy;
    }

    void IBroadPhase<FixtureProxy>.RemoveProxy(int proxyId)
    {
        int at = _entryOf[proxyId];
        _count--;
        _entries[at] = _entries[_count];
        _entryOf[_entries[at].Proxy] = at;
        _entries[_count] = default;
        // The tree keeps a freed node's data until the node is used again: a removed shape's
        // fixture, and with it its level's pieces, would outlive the level.
        FixtureProxy none = default;
        SetProxy(proxyId, ref none);
        RemoveProxy(proxyId);
        Changed();
    }

    void IBroadPhase<FixtureProxy>.SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        SetProxy(proxyId, ref proxy);
        // A fixture is tagged with its collider before it joins a body, so before it has a proxy.
        Collider2D? c = proxy.Fixture?.Tag as Collider2D;
        Body? body = proxy.Fixture?.Body;
        _entries[_entryOf[proxyId]] = new Entry
        {
            Proxy = proxyId,
            Collider = c,
            Object = c?.GameObject,
            Layer = c?.GameObject.Layer ?? 0,
            Trigger = c?.IsTrigger ?? false,
            Body = body,
            Position = body?.Position ?? default,
            Angle = body?.Rotation ?? 0f,
        };
        Changed();
    }

    void IBroadPhase<FixtureProxy>.MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        MoveProxy(proxyId, ref aabb, displacement);
        // A shape is fixed to its body, so it has moved exactly when its body's pose has changed: a
        // script that sets a pose it already has (every frame, say) changes nothing a query sees.
        ref Entry e = ref _entries[_entryOf[proxyId]];
        if (e.Body == null)
        {
            Changed();
            return;
        }
        AVec p = e.Body.Position;
        float a = e.Body.Rotation;
        if (!Same(p.X, e.Position.X) || !Same(p.Y, e.Position.Y) || !Same(a, e.Angle))
        {
            e.Position = p;
            e.Angle = a;
            Changed();
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    void IBroadPhase<FixtureProxy>.ShiftOrigin(AVec newOrigin)
    {
        ShiftOrigin(newOrigin);
        Changed();
    }
}
