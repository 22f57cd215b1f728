using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.Physics2D;

// A step's contact events and how they reach the behaviours that take them.
public sealed partial class PhysicsWorld2D
{
    private EventList _events = new();
    private EventList _batch = new();
    private bool _delivering;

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
}
