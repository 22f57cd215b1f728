/*
 * Pins down when the 2D physics delivers enter, stay and exit callbacks, and what a collision
 * report holds. The tests build a scene from `Ball` and `Box`, attach a `ContactLog` or one of the
 * small probes below, step the host and then compare the logged events. Frames are one fixed step
 * of 0.02 s, so `Step(6)` means six deliveries at most, and exact counts can be asserted. Handlers
 * are mostly attached before the first step, because one attached later misses the enter; a few
 * tests attach them late to check just that.
 */
using Platform.Physics2D;
using static Platform.Tests.Physics2D.PhysicsFixture;

namespace Platform.Tests.Physics2D;

public class ContactTests
{
    [Fact]
    public void BallOnFloorEntersOnceWithUpwardNormalAndPushingImpulseThenStaysThenExitsWhenLifted()
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, 0), new Vector2(10, 1), name: "floor");
        GameObject ball = Ball(new Vector2(0, 2), name: "ball");
        ContactLog log = ball.AddComponent<ContactLog>();

        // `Count` matches the start of the logged text, so "enter" counts collision enters but not
        // "trigger enter". The limit of 200 steps is 4 s of simulated time.
        host.StepUntil(() => log.Count("enter") > 0, 200);
        Assert.Equal(1, log.Count("enter"));
        Collision2D hit = log.Enters[0];
        Assert.Equal("floor", hit.GameObject.Name);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), hit.OtherCollider);
        // The floor is a `Box`, which has a collider but no `Rigidbody2D`, so the report has no
        // other body to name.
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.ContactCount, 1, 2);
        ContactPoint2D p = hit.GetContact(0);
        // The normal points from the other collider toward the receiver: up, off the floor.
        Assert.Equal(0f, p.Normal.X, 3);
        Assert.Equal(1f, p.Normal.Y, 3);
        Assert.True(p.NormalImpulse > 0f, $"impulse {p.NormalImpulse}");
        // The floor is 1 high and centred on 0, so its top, where the contact must lie, is at 0.5.
        Assert.Equal(0.5f, p.Point.Y, 1);
        // Relative velocity is the floor's minus the ball's, taken at impact: the ball came down.
        Assert.True(hit.RelativeVelocity.Y > 1f, $"relative velocity {hit.RelativeVelocity}");

        host.Step(10);
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTouching(hit.Collider));
        // The argument is a bit mask: 1 is layer 0, where `Box` puts the floor by default, and `1
        // << 7` is a layer that nothing here uses.
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTouchingLayers(1));
        Assert.False(ball.GetComponent<CircleCollider2D>()!.IsTouchingLayers(1 << 7));
        Assert.Equal(1, log.Count("enter"));
        Assert.True(log.Count("stay") >= 5);
        Assert.Equal(0, log.Count("exit"));

        // Setting the transform lifts the ball clear of the floor without any upward speed. The
        // exit must come within two steps, and as the last event, so no stay may follow it.
        ball.Transform.Position = new Vector3(0, 6, 0);
        host.Step(2);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("exit floor", log.Events[^1]);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete)]
    [InlineData(CollisionDetectionMode2D.Continuous)]
    public void AFastBallReportsTheImpulseThatStoppedItWhenItsContactBegins(CollisionDetectionMode2D mode)
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, 0), new Vector2(10, 1), name: "floor");
        GameObject ball = Ball(new Vector2(0, 3), radius: 0.2f, name: "ball");
        Rigidbody2D body = ball.GetComponent<Rigidbody2D>()!;
        body.CollisionDetectionMode = mode;
        // Without gravity the speed at impact is still exactly 40, which the expected impulse
        // relies on. The gap of 2.3 (ball bottom at 2.8, floor top at 0.5) takes about three steps
        // of 0.8.
        body.GravityScale = 0f;
        // 40 units a second: it crosses its own size in one step, so the continuous sweep catches it
        body.Velocity = new Vector2(0f, -40f);
        ContactLog log = ball.AddComponent<ContactLog>();

        Assert.True(host.StepUntil(() => log.Count("enter") > 0, 20));
        Collision2D hit = log.Enters[0];
        // The solver may split the push over several contact points, so only their sum can be
        // compared with the momentum. The range runs from 36 to 84 times the mass: a dead stop
        // needs 40, and a full bounce back at the same speed needs 80.
        float impulse = Enumerable.Range(0, hit.ContactCount).Sum(i => hit.GetContact(i).NormalImpulse);
        // stopping 40 units a second of a body of mass m takes at least m x 40
        Assert.InRange(impulse, body.Mass * 40f * 0.9f, body.Mass * 40f * 2.1f);
    }

    [Fact]
    public void FloorReceivesTheMirroredView()
    {
        using HeadlessHost host = Host();
        GameObject floor = Box(new Vector2(0, 0), new Vector2(10, 1), name: "floor");
        ContactLog log = floor.AddComponent<ContactLog>();
        GameObject ball = Ball(new Vector2(0, 2), name: "ball");

        Assert.True(host.StepUntil(() => log.Count("enter") > 0, 200));
        Collision2D hit = log.Enters[0];
        // Seen from the floor the other side is the ball, which does have a body. The normal and
        // the relative velocity change sign against the ball's own report: both now point down.
        Assert.Same(ball.GetComponent<Rigidbody2D>(), hit.Rigidbody);
        Assert.Equal(-1f, hit.GetContact(0).Normal.Y, 3);
        Assert.True(hit.RelativeVelocity.Y < -1f);
    }

    [Fact]
    public void StaysPauseWhileBothSidesSleepAndComeBackWhenOneWakes()
    {
        using HeadlessHost host = Host();
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        Box(new Vector2(0, -1f), new Vector2(4f, 1f), name: "floor");
        // The ball's bottom is at -0.2 - 0.3 = -0.5, level with the floor's top, so it starts at
        // rest and can fall asleep while it covers the zone's centre.
        GameObject ball = Ball(new Vector2(0, -0.2f), radius: 0.3f, name: "ball");
        Rigidbody2D rb = ball.GetComponent<Rigidbody2D>()!;
        // Something else in the world stays awake, so the step still looks at every pair.
        Rigidbody2D drifter = Ball(new Vector2(20f, 5f), name: "drifter").GetComponent<Rigidbody2D>()!;
        // With no gravity and a steady speed away from the others, this body neither comes to rest
        // nor touches anything.
        drifter.GravityScale = 0f;
        drifter.Velocity = new Vector2(1f, 0f);

        host.StepUntil(() => !rb.IsAwake, 600);
        // The count is taken once the ball sleeps. Ten more steps must not change it, although the
        // ball still lies in the zone.
        int stays = zoneLog.Count("trigger stay ball");
        Assert.True(stays > 0);
        host.Step(10);
        Assert.Equal(stays, zoneLog.Count("trigger stay ball"));

        // Proves that the pause came from the sleeping pair and not from a world in which
        // everything was at rest.
        Assert.True(drifter.IsAwake);

        rb.WakeUp();
        host.Step();
        // Exactly one stay for the one step since waking, and still a single enter: sleep pauses
        // the contact but does not end it.
        Assert.Equal(stays + 1, zoneLog.Count("trigger stay ball"));
        Assert.Equal(1, zoneLog.Count("trigger enter ball"));
    }

    [Fact]
    public void TriggerReportsEnterOnceStayEveryStepExitOnce()
    {
        using HeadlessHost host = Host();
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        GameObject ball = Ball(new Vector2(0, 0.2f), radius: 0.3f, name: "ball");
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        ContactLog ballLog = ball.AddComponent<ContactLog>();

        // The first of the six steps gives the enter and the other five a stay each, so an enter
        // and a stay never share a step here.
        host.Step(6);
        Assert.Equal(1, zoneLog.Count("trigger enter ball"));
        Assert.Equal(1, ballLog.Count("trigger enter zone"));
        Assert.Equal(5, zoneLog.Count("trigger stay"));
        // The trailing space does not matter to the result: trigger events start with "trigger",
        // so this checks that no collision enter was logged.
        Assert.Equal(0, zoneLog.Count("enter "));

        ball.Transform.Position = new Vector3(5, 0, 0);
        host.Step(3);
        Assert.Equal(1, zoneLog.Count("trigger exit ball"));
        Assert.Equal(1, ballLog.Count("trigger exit zone"));
        // Still five: the step that reports the exit adds no stay.
        Assert.Equal(5, zoneLog.Count("trigger stay"));
    }

    [Fact]
    public void HandlersAddedOrRemovedDuringAContactTakeOrStopItsEventsFromTheNextStep()
    {
        using HeadlessHost host = Host();
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        ContactLog first = zone.AddComponent<ContactLog>();
        GameObject ball = Ball(new Vector2(0, 0.2f), radius: 0.3f, name: "ball");
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        ContactLog? late = null;
        // `??=` adds the second log on the first stay only. `ContactLog` writes the event down
        // before it calls this, so `first` has already counted the stay that `late` misses: after
        // four steps, 3 against 2.
        first.OnTriggerStay = () => late ??= zone.AddComponent<ContactLog>();

        host.Step(4);
        // Added inside the first stay delivery: not called for that event, called for the later ones.
        Assert.NotNull(late);
        Assert.Equal(first.Count("trigger stay") - 1, late!.Count("trigger stay"));

        EngineObject.Destroy(first);
        // The baseline is read one step after the removal, so the test does not depend on whether
        // that step still delivers to the removed log.
        host.Step(1);
        int stays = first.Count("trigger stay");
        host.Step(3);
        Assert.Equal(stays, first.Count("trigger stay"));
        // The overlap began before `late` existed, and no enter is made up for it. It does get the
        // exit, as it is listening when the overlap ends.
        Assert.Equal(0, late.Count("trigger enter"));
        ball.Transform.Position = new Vector3(5, 0, 0);
        host.Step(2);
        Assert.Equal(1, late.Count("trigger exit ball"));
        Assert.Equal(0, first.Count("trigger exit"));
    }

    [Fact]
    public void HandlersMayChangeBodiesAndJointsAfterTheStep()
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, 0), new Vector2(10, 1), name: "floor");
        GameObject ball = Ball(new Vector2(0, 2), name: "ball");
        ContactLog log = ball.AddComponent<ContactLog>();
        GameObject anchor = Ball(new Vector2(3, 3), name: "anchor");
        // The handler changes the very body whose contact is being reported: it makes it static,
        // ties it to another body and gives it a second collider. The steps that follow must take
        // all this in without logging an error.
        log.OnEnter = c =>
        {
            Rigidbody2D rb = ball.GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Static;
            var j = ball.AddComponent<DistanceJoint2D>();
            j.ConnectedBody = anchor.GetComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        };

        Assert.True(host.StepUntil(() => log.Count("enter") > 0, 200));
        host.Step(5);
        Assert.Empty(host.Errors);
        Assert.Equal(RigidbodyType2D.Static, ball.GetComponent<Rigidbody2D>()!.BodyType);
    }
}

/// <summary>
/// Covers pairs that are less simple than one shape on one shape: colliders made of many edges or
/// with a notch, a collider that turns into a trigger while touching, and listeners that come and
/// go during an overlap.
/// </summary>
public class PairingTests
{
    [Fact]
    public void BallRollingAlongAnEdgeChainEntersOnceAndNeverExits()
    {
        using HeadlessHost host = Host();
        var ground = new GameObject("ground");
        // Forty points give 39 edges falling 0.05 for every 0.5 across, from x = -10 to 9.5. To
        // get past x = 0 the ball must cross about 19 edges, and passing from one to the next must
        // not count as leaving the collider.
        ground.AddComponent<EdgeCollider2D>().Points = Enumerable.Range(0, 40).Select(i => new Vector2(-10 + i * 0.5f, -i * 0.05f)).ToArray();
        GameObject ball = Ball(new Vector2(-9.5f, 0.6f), 0.3f);
        ContactLog log = ball.AddComponent<ContactLog>();
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
        host.StepSeconds(3f);
        Assert.True(ball.Transform.Position.X > 0f, $"ball at {ball.Transform.Position}");
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
    }

    [Fact]
    public void BallInTheNotchOfAConcaveOutlineGetsOneCollisionWithPointsFromBothSides()
    {
        using HeadlessHost host = Host();
        var vee = new GameObject("vee");
        // The last point pulls the top edge down to (0, 0), which makes a notch with two 45 degree
        // sides. A ball resting in it touches both, with normals of about 0.7 and -0.7 across,
        // well past the 0.3 asked for below.
        vee.AddComponent<PolygonCollider2D>().Points = new[]
        {
            new Vector2(-2, 2), new Vector2(-2, -1), new Vector2(2, -1), new Vector2(2, 2), new Vector2(0, 0),
        };
        GameObject ball = Ball(new Vector2(0, 2), 0.5f);
        ContactLog log = ball.AddComponent<ContactLog>();
        host.StepSeconds(2f);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        Collision2D? stay = null;
        ball.AddComponent<StayProbe>().Seen = c => stay = c;
        // The ball may have fallen asleep in the two seconds before, and a sleeping pair gets no
        // stays, so the probe would see nothing.
        ball.GetComponent<Rigidbody2D>()!.WakeUp();
        host.Step();
        Assert.NotNull(stay);
        Assert.True(stay!.ContactCount >= 2, $"{stay.ContactCount} points");
        Assert.Contains(stay.Contacts, p => p.Normal.X > 0.3f);
        Assert.Contains(stay.Contacts, p => p.Normal.X < -0.3f);
    }

    [Fact]
    public void SwitchingToATriggerWhileTouchingExitsTheCollisionAndEntersTheTrigger()
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, 0), new Vector2(10, 1), name: "floor");
        GameObject ball = Ball(new Vector2(0, 1), 0.5f);
        ContactLog log = ball.AddComponent<ContactLog>();
        host.Step(5);
        // As a trigger the ball is no longer held up by the floor. Taking away gravity and speed
        // keeps it where it is, so the overlap lasts.
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        host.Step(2);
        // The order counts as well: the collision is closed before the trigger opens. Stays are
        // left out because their number is not the point here.
        Assert.Equal(new[] { "enter floor", "exit floor", "trigger enter floor" }, log.Events.Where(e => !e.Contains("stay")).ToArray());
    }

    [Fact]
    public void AStayHandlerAddedToAPairNobodyHeardStayingGetsItsStaysUntilItIsRemoved()
    {
        using HeadlessHost host = Host();
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        GameObject ball = Ball(new Vector2(0, 0.2f), radius: 0.3f, name: "ball");
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        var enters = ball.AddComponent<EnterOnly>();
        host.Step(3);
        Assert.Equal(1, enters.Count);

        // Until now neither object had a stay handler. Added between steps, this one must get a
        // stay from the very next step on, hence 3 for 3.
        var stays = zone.AddComponent<TriggerStays>();
        host.Step(3);
        Assert.Equal(3, stays.Count);

        EngineObject.Destroy(stays);
        host.Step(3);
        Assert.Equal(3, stays.Count);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Implements the enter interface alone, so that the pair starts with no stay listener.
    /// </summary>
    private sealed class EnterOnly : Behaviour, ITriggerEnter2D
    {
        public int Count;

        public void OnTriggerEnter2D(Collider2D other) => Count++;
    }

    private sealed class TriggerStays : Behaviour, ITriggerStay2D
    {
        public int Count;

        public void OnTriggerStay2D(Collider2D other) => Count++;
    }

    private sealed class StayProbe : Behaviour, ICollisionStay2D
    {
        /// <summary>
        /// Is set only after the component has been added, so it may still be null when a callback
        /// comes.
        /// </summary>
        public Action<Collision2D>? Seen;

        public void OnCollisionStay2D(Collision2D collision) => Seen?.Invoke(collision);
    }
}
