/*
 * Steps a headless host at 0.02 s a frame and checks which trigger events physics reports, to whom
 * and in what order. Zone and Mover build the usual two parties, a trigger box and a kinematic
 * sphere, while TriggerLog and JournalLog write the callbacks down as strings. The tests move,
 * rename, destroy or switch off objects between steps and read the logs afterwards, because events
 * arrive during a step. One test compares the engine's pair finding with a plain loop over all
 * pairs.
 */
using Platform.Physics3D;

namespace Platform.Tests.Physics3D;

public class TriggerTests
{
    private sealed class TriggerLog : Behaviour, ITriggerEnter, ITriggerStay, ITriggerExit
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// The name is read when the event fires, so an object has to be renamed before the step
        /// that reports it.
        /// </summary>
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);

        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.GameObject.Name);

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    /// <summary>
    /// The box spans -1 to 1 on each axis around the origin. The log sits on the same object, which
    /// is how it hears the box's contacts.
    /// </summary>
    private static (GameObject Zone, TriggerLog Log) Zone()
    {
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        return (zone, zone.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// Kinematic, so gravity leaves it where it is put. The sphere is not a trigger itself; the
    /// zone has to be the trigger of the pair.
    /// </summary>
    private static Rigidbody Mover(Vector3 at)
    {
        var go = new GameObject("mover");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    [Fact]
    public void AKinematicBodyPassingThroughATriggerEntersAndLeavesOnceEach()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        (_, TriggerLog log) = Zone();
        Rigidbody body = Mover(new Vector3(-3, 0, 0));
        // A second log on the mover shows that both sides of a contact hear the same number of
        // events.
        var moverLog = body.GameObject.AddComponent<TriggerLog>();

        // Sixty moves of 0.1 take the body from x = -3 to 3, well clear of the zone at both ends.
        for (int i = 0; i < 60; i++)
        {
            // A move is carried out by the next step, so each pass asks for one and then runs it.
            body.MovePosition(body.Position + new Vector3(0.1f, 0, 0));
            host.Step();
        }

        Assert.Equal(1, log.Events.Count(e => e == "enter mover"));
        Assert.Equal(1, log.Events.Count(e => e == "exit mover"));
        // Counts alone would miss a stay reported before the enter or after the exit, so the first
        // and last entries are checked too.
        Assert.Equal(new[] { "enter mover" }, log.Events.Take(1));
        Assert.Equal("exit mover", log.Events[^1]);
        // Inside from x = -1.25 to 1.25: about 25 steps, all but the first as stays.
        Assert.InRange(log.Events.Count(e => e == "stay mover"), 22, 26);
        Assert.Equal(log.Events.Count, moverLog.Events.Count);
        Assert.Equal("enter zone", moverLog.Events[0]);
        // Moving 0.1 units in 0.02 s is 5 units a second: a kinematic body's velocity follows from
        // its moves.
        Assert.Equal(5f, body.Velocity.X, 3);
    }

    [Fact]
    public void RemovingOrSwitchingOffAColliderEndsItsContactOnce()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        (GameObject zone, TriggerLog log) = Zone();
        Rigidbody a = Mover(Vector3.Zero);
        a.GameObject.Name = "a";
        Rigidbody b = Mover(new Vector3(0.5f, 0, 0));
        b.GameObject.Name = "b";
        host.Step();
        // Sorted, because the order of the two enters is not what is tested here.
        Assert.Equal(new[] { "enter a", "enter b" }, log.Events.OrderBy(e => e));

        log.Events.Clear();
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        // Three steps instead of one, so that an exit repeated on a later step would show up as an
        // extra entry.
        host.Step(3);
        Assert.Equal(new[] { "exit a", "exit b" }, log.Events.OrderBy(e => e));

        log.Events.Clear();
        b.GameObject.SetActive(true);
        // The zone's collider goes off before a step has seen b active again, so no contact begins
        // and none is left to end.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(2);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void WithoutABodyTriggersStayQuietAndABodyOnTheParentHearsItsChildren()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        (_, TriggerLog log) = Zone();
        // Overlaps the zone at the origin, but neither of the two has a body, so the pair stays
        // silent.
        var still = new GameObject("still");
        still.AddComponent<SphereCollider>();
        host.Step(2);
        Assert.Empty(log.Events);

        var item = new GameObject("item");
        // Body and log sit on the parent and the collider on the child. The zone hears the name of
        // the collider's object, "part", while the callbacks go to the log beside the body.
        item.AddComponent<Rigidbody>().IsKinematic = true;
        var itemLog = item.AddComponent<TriggerLog>();
        var part = new GameObject("part");
        part.Transform.SetParent(item.Transform);
        // Being a trigger with a body above it, this collider also pairs with the plain sphere on
        // "still", hence "enter still" below.
        part.AddComponent<SphereCollider>().IsTrigger = true;
        host.Step();
        Assert.Contains("enter part", log.Events);
        Assert.Equal(new[] { "enter still", "enter zone" }, itemLog.Events.OrderBy(e => e));
    }

    [Fact]
    public void ANonKinematicBodyFallsAndMovePositionLandsAtTheNextStep()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = new GameObject("stone");
        Rigidbody body = go.AddComponent<Rigidbody>();
        // Fifty steps make one second, so the speed is 9.81. The exact fall is 4.905; stepping
        // gives 5.00 if velocity is updated before position and 4.81 the other way round, and the
        // range admits both.
        host.Step(50);
        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        Assert.InRange(body.Position.Y, -5.1f, -4.8f);

        body.IsKinematic = true;
        body.MovePosition(new Vector3(1, 2, 3));
        // The request waits for the next step; the transform must not jump at the call.
        Assert.NotEqual(new Vector3(1, 2, 3), go.Transform.Position);
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }

    [Fact]
    public void ACrowdOfMoversFindsTheSamePairsInTheSameOrderAsTestingEveryPair()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // A fixed seed, so a failure can be repeated with the same crowd.
        var random = new Random(5);
        var all = new List<Collider>();
        var journal = new List<string>();
        for (int i = 0; i < 80; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(random.NextSingle() * 12f, random.NextSingle() * 3f, random.NextSingle() * 3f);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, random.NextSingle() * 3f, 0f);
            Collider c = i % 3 == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
            if (c is SphereCollider sphere)
            {
                sphere.Radius = 0.2f + random.NextSingle() * 0.6f;
            }
            // Triggers are 0, 4, 8 and so on. Of these, 4, 12, 20 and so on get no body below, so
            // they pair only with colliders that have one.
            c.IsTrigger = i % 4 == 0;
            // Odd ones ride bodies, and every eighth is a trigger on a body, which plain scenery pairs with.
            if (i % 2 == 1 || i % 8 == 0)
            {
                go.AddComponent<Rigidbody>().IsKinematic = true;
            }
            // One list shared by all the logs, so the order of events across objects is recorded
            // as well.
            go.AddComponent<JournalLog>().Journal = journal;
            all.Add(c);
        }

        // One step is enough: each overlap is new to the engine and reports its enter.
        host.Step();

        // Every pair the old way: in list order, a trigger and a body on some side, shapes overlapping.
        var expected = new List<string>();
        for (int i = 0; i < all.Count; i++)
        {
            // Starting after i visits each pair once, with the earlier collider first.
            for (int j = i + 1; j < all.Count; j++)
            {
                Collider a = all[i];
                Collider b = all[j];
                bool pairs = (a.IsTrigger || b.IsTrigger) && (a.AttachedRigidbody != null || b.AttachedRigidbody != null);
                if (pairs && a.Bounds.Intersects(b.Bounds) && ShapeOverlap.Test(a, b))
                {
                    // Both sides are told, the earlier one first: an overlap of c1 and c4 gives
                    // "c1 enter c4", then "c4 enter c1".
                    expected.Add(a.GameObject.Name + " enter " + b.GameObject.Name);
                    expected.Add(b.GameObject.Name + " enter " + a.GameObject.Name);
                }
            }
        }
        // Two nearly empty lists would match without proving anything.
        Assert.True(expected.Count > 20, "the crowd should touch in many places");
        Assert.Equal(expected, journal);
    }

    private sealed class JournalLog : Behaviour, ITriggerEnter
    {
        /// <summary>
        /// Must be set before the first step, since the callback adds to it without a null check.
        /// </summary>
        public List<string> Journal = null!;

        public void OnTriggerEnter(Collider other) => Journal.Add(GameObject.Name + " enter " + other.GameObject.Name);
    }
}
