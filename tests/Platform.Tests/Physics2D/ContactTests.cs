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

        host.StepUntil(() => log.Count("enter") > 0, 200);
        Assert.Equal(1, log.Count("enter"));
        Collision2D hit = log.Enters[0];
        Assert.Equal("floor", hit.GameObject.Name);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), hit.OtherCollider);
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.ContactCount, 1, 2);
        ContactPoint2D p = hit.GetContact(0);
        // The normal points from the other collider toward the receiver: up, off the floor.
        Assert.Equal(0f, p.Normal.X, 3);
        Assert.Equal(1f, p.Normal.Y, 3);
        Assert.True(p.NormalImpulse > 0f, $"impulse {p.NormalImpulse}");
        Assert.Equal(0.5f, p.Point.Y, 1);
        // Relative velocity is the floor's minus the ball's, taken at impact: the ball came down.
        Assert.True(hit.RelativeVelocity.Y > 1f, $"relative velocity {hit.RelativeVelocity}");

        host.Step(10);
        Assert.Equal(1, log.Count("enter"));
        Assert.True(log.Count("stay") >= 5);
        Assert.Equal(0, log.Count("exit"));

        ball.Transform.Position = new Vector3(0, 6, 0);
        host.Step(2);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("exit floor", log.Events[^1]);
        Assert.Empty(host.Errors);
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
        Assert.Same(ball.GetComponent<Rigidbody2D>(), hit.Rigidbody);
        Assert.Equal(-1f, hit.GetContact(0).Normal.Y, 3);
        Assert.True(hit.RelativeVelocity.Y < -1f);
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

        host.Step(6);
        Assert.Equal(1, zoneLog.Count("trigger enter ball"));
        Assert.Equal(1, ballLog.Count("trigger enter zone"));
        Assert.Equal(5, zoneLog.Count("trigger stay"));
        Assert.Equal(0, zoneLog.Count("enter "));

        ball.Transform.Position = new Vector3(5, 0, 0);
        host.Step(3);
        Assert.Equal(1, zoneLog.Count("trigger exit ball"));
        Assert.Equal(1, ballLog.Count("trigger exit zone"));
        Assert.Equal(5, zoneLog.Count("trigger stay"));
    }

    [Fact]
    public void HandlersMayChangeBodiesAndJointsAfterTheStep()
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, 0), new Vector2(10, 1), name: "floor");
        GameObject ball = Ball(new Vector2(0, 2), name: "ball");
        ContactLog log = ball.AddComponent<ContactLog>();
        GameObject anchor = Ball(new Vector2(3, 3), name: "anchor");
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
