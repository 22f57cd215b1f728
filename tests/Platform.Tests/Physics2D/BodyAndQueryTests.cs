/*
 * Exercises the 2D physics through its public components: bodies, joints, overlap and ray queries,
 * changes of parent and copied objects. Each test opens a host, builds a small scene with the
 * fixture's Box and Ball, changes something and steps, then compares transforms, contact logs or
 * query results with values worked out from the scene's sizes. Transform changes reach the physics
 * at a step or through SyncTransforms, so the order of change, step and query matters throughout.
 * Many tests switch gravity off so that only the motion they set is seen.
 */
using Platform.Physics2D;
using static Platform.Tests.Physics2D.PhysicsFixture;

namespace Platform.Tests.Physics2D;

using P2D = Platform.Physics2D.Physics2D;

public class BodyTests
{
    [Fact]
    public void LayerPairSwitchedOffInTheMatrixDoesNotCollideWhileOtherPairsDo()
    {
        using HeadlessHost host = Host();
        P2D.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the order of the pair does not matter.
        Assert.True(P2D.GetIgnoreLayerCollision(9, 8));
        Assert.False(P2D.GetIgnoreLayerCollision(8, 8));
        Box(new Vector2(0, 0), new Vector2(4, 1), layer: 9, name: "floor9");
        Box(new Vector2(10, 0), new Vector2(4, 1), layer: 9, name: "floor9b");
        GameObject ghost = Ball(new Vector2(0, 2), layer: 8);
        GameObject solid = Ball(new Vector2(10, 2), layer: 0);

        host.StepSeconds(1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f, $"ghost at {ghost.Transform.Position}");
        // The floor's top is at 0.5 and the ball's radius is 0.5, so a ball that landed rests with
        // its centre at 1.
        Assert.Equal(1f, solid.Transform.Position.Y, 1);

        // Switched back on, and an object moved to another layer at run time follows.
        P2D.IgnoreLayerCollision(8, 9, false);
        // This ball already rests on its floor, so the contact it has must be dropped, not merely
        // new ones prevented.
        solid.Layer = 8;
        P2D.IgnoreLayerCollision(8, 9);
        host.StepSeconds(1f);
        Assert.True(solid.Transform.Position.Y < 0f);

        // A move to a layer that ignores the floor, with nothing else changing, is seen before the next step.
        GameObject late = Ball(new Vector2(0, 2), layer: 0);
        host.StepSeconds(1f);
        Assert.Equal(1f, late.Transform.Position.Y, 1);
        late.Layer = 8;
        // After a second at rest the body may be asleep, and a sleeping body would not start to
        // fall.
        late.GetComponent<Rigidbody2D>()!.WakeUp();
        host.StepSeconds(1f);
        Assert.True(late.Transform.Position.Y < 0f, $"late at {late.Transform.Position}");
    }

    [Fact]
    public void BodySwitchedFromStaticToDynamicFallsAndKinematicMovesOnlyByVelocity()
    {
        using HeadlessHost host = Host();
        GameObject ball = Ball(new Vector2(0, 5));
        Rigidbody2D rb = ball.GetComponent<Rigidbody2D>()!;
        rb.BodyType = RigidbodyType2D.Static;
        host.StepSeconds(0.5f);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);

        rb.BodyType = RigidbodyType2D.Kinematic;
        // Two units a second for half a second gives x = 1, while y stays at 5 because gravity
        // does not act on a kinematic body.
        rb.Velocity = new Vector2(2, 0);
        host.StepSeconds(0.5f);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);
        Assert.Equal(1f, ball.Transform.Position.X, 1);

        rb.BodyType = RigidbodyType2D.Dynamic;
        host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 4.2f);
    }

    [Fact]
    public void BodyNotSimulatedNeitherMovesNorTouchesAnything()
    {
        using HeadlessHost host = Host();
        GameObject ball = Ball(new Vector2(0, 5));
        Rigidbody2D rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Simulated = false;
        host.StepSeconds(0.5f);
        Assert.Equal(5f, ball.Transform.Position.Y, 5);
        // A body that is not simulated is hidden from queries too, although its transform still
        // stands at this point.
        Assert.Null(P2D.OverlapPoint(new Vector2(0, 5)));
        rb.Simulated = true;
        host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void ScriptSteppedModeMovesNothingUntilSteppedAndSyncTransformsMovesBodiesForQueries()
    {
        using HeadlessHost host = Host();
        P2D.SimulationMode = SimulationMode2D.Script;
        GameObject ball = Ball(new Vector2(0, 5));
        // Thirty engine frames change nothing; in this mode physics time passes only through
        // Simulate.
        host.Step(30);
        Assert.Equal(5f, ball.Transform.Position.Y, 5);

        P2D.Simulate(0.1f);
        Assert.True(ball.Transform.Position.Y < 5f);

        // A transform moved by script is seen by queries only after a sync.
        ball.Transform.Position = new Vector3(20, 0, 0);
        Assert.Null(P2D.OverlapPoint(new Vector2(20, 0)));
        P2D.SyncTransforms();
        Assert.NotNull(P2D.OverlapPoint(new Vector2(20, 0)));
    }

    [Fact]
    public void SameInputsGiveTheSamePositionsTwice()
    {
        // Plays the whole scene in a host of its own and returns the final positions, so that no
        // state carries over between the two runs.
        static List<Vector2> Run()
        {
            using HeadlessHost host = Host();
            Box(new Vector2(0, -1), new Vector2(12, 1));
            var balls = new List<GameObject>();
            for (int i = 0; i < 30; i++)
            {
                // Six balls to a row, with i / 6 a whole-number division: i = 7 gives x = -3 + 1.1
                // + 0.091 = -1.809 and y = 1 + 1.1 = 2.1. The small shift that grows with i makes
                // the pile uneven, so it tumbles instead of standing in columns.
                balls.Add(Ball(new Vector2(-3 + (i % 6) * 1.1f + i * 0.013f, 1 + i / 6 * 1.1f), 0.4f));
            }
            host.StepSeconds(3f);
            return balls.Select(Pos).ToList();
        }

        // Compared without tolerance: the last bit of each coordinate must repeat.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void MassSetDirectlyScalesTheResponseToAnImpulseAndGravityScaleZeroFloats()
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        GameObject light = Ball(new Vector2(0, 0), 0.2f);
        GameObject heavy = Ball(new Vector2(0, 5), 3f);
        // The masses are set by hand against very different radii, so the result below shows that
        // the set mass counts and not the one a size would suggest.
        light.GetComponent<Rigidbody2D>()!.Mass = 1f;
        heavy.GetComponent<Rigidbody2D>()!.Mass = 4f;
        light.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        heavy.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        // An impulse changes the velocity at once, before any step, by impulse over mass: 4 / 1 =
        // 4 and 4 / 4 = 1.
        Assert.Equal(4f, light.GetComponent<Rigidbody2D>()!.Velocity.X, 3);
        Assert.Equal(1f, heavy.GetComponent<Rigidbody2D>()!.Velocity.X, 3);

        P2D.Gravity = new Vector2(0, -10);
        GameObject floater = Ball(new Vector2(20, 0));
        floater.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        GameObject doubled = Ball(new Vector2(30, 0));
        doubled.GetComponent<Rigidbody2D>()!.GravityScale = 2f;
        host.Step(10);
        Assert.Equal(0f, floater.Transform.Position.Y, 4);
        // Gravity 10 times scale 2 over ten steps of 0.02 s gives a downward speed of 4.
        Assert.Equal(-4f, doubled.GetComponent<Rigidbody2D>()!.Velocity.Y, 2);
    }

    [Fact]
    public void ForceActsOverOneStepOnly()
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        Rigidbody2D rb = Ball(Vector2.Zero).GetComponent<Rigidbody2D>()!;
        rb.AddForce(new Vector2(10, 0));
        host.Step(1);
        // Without a mode the force acts through the step, so a body of mass 1 gains force times
        // step length. The three further steps add nothing, because the force is used up after the
        // first.
        Assert.Equal(10f * Step, rb.Velocity.X, 4);
        host.Step(3);
        Assert.Equal(10f * Step, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void BouncinessComesFromTheColliderOrElseTheBody(float bounciness, bool bounces)
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, 0), new Vector2(10, 1));
        GameObject ball = Ball(new Vector2(0, 4));
        // The material is given to the body and not to its collider, so a bounce here shows that
        // the body's material is used.
        ball.GetComponent<Rigidbody2D>()!.SharedMaterial = new PhysicsMaterial2D("b", 0.4f, bounciness);
        float bestUp = 0f;
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            // Keeps the greatest upward speed seen, since the moment of the bounce is not known
            // beforehand. The ball falls 3 units, from 4 to its resting height of 1, so a full
            // bounce clearly passes the limit of 3.
            bestUp = MathF.Max(bestUp, ball.GetComponent<Rigidbody2D>()!.Velocity.Y);
        }
        Assert.Equal(bounces, bestUp > 3f);
    }

    [Fact]
    public void ColliderOnAChildMovesWithTheParentsBodyAndABodyAddedLaterAdoptsColliders()
    {
        using HeadlessHost host = Host();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<CircleCollider2D>().Radius = 0.25f;
        Assert.Null(child.GetComponent<CircleCollider2D>()!.AttachedRigidbody);

        // The body arrives on the parent after the child's collider exists, so it has to look down
        // the tree and take that collider over at once, without a step.
        Rigidbody2D rb = parent.AddComponent<Rigidbody2D>();
        Assert.Same(rb, child.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        host.StepSeconds(0.5f);
        Vector3 c = child.Transform.Position;
        Assert.True(c.Y < -0.5f);
        // The query finds the child's collider at its fallen place, so the physics shape and the
        // transform moved together.
        Assert.Same(child.GetComponent<CircleCollider2D>(), P2D.OverlapPoint(new Vector2(c.X, c.Y)));
    }

    [Fact]
    public void ClonedBodyBuildsItsOwnBodyAndDestroyingRemovesBodyAndJoints()
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        GameObject original = Ball(new Vector2(0, 0));
        original.GetComponent<Rigidbody2D>()!.Mass = 3f;
        original.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        GameObject copy = EngineObject.Instantiate(original, new Vector3(5, 0, 0), Quaternion.Identity);
        host.Step();
        Rigidbody2D rb = copy.GetComponent<Rigidbody2D>()!;
        Assert.Equal(3f, rb.Mass);
        Assert.True(copy.GetComponent<CircleCollider2D>()!.IsTrigger);
        // Only the copy is set moving. If the two shared a body, the original would leave x = 0 as
        // well; ten steps bring the copy to about 5.2.
        rb.Velocity = new Vector2(1, 0);
        host.Step(10);
        Assert.Equal(0f, original.Transform.Position.X, 4);
        Assert.True(copy.Transform.Position.X > 5.1f);
        Assert.Same(copy.GetComponent<CircleCollider2D>(), P2D.OverlapPoint(Pos(copy)));

        var joint = copy.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = original.GetComponent<Rigidbody2D>();
        host.Step();
        PhysicsWorld2D world = host.Engine.GetSystem<PhysicsWorld2D>();
        Assert.Single(world.World.JointList);
        // Read from the underlying world, to prove that destroying an object also removes its body
        // there.
        int bodies = world.World.BodyList.Count;
        EngineObject.Destroy(original);
        // The step lets the destruction take effect. The joint sits on the surviving copy, but it
        // goes too because the body it was connected to is gone.
        host.Step();
        Assert.True(joint.IsDestroyed);
        Assert.Empty(world.World.JointList);
        Assert.Equal(bodies - 1, world.World.BodyList.Count);
        Assert.Null(P2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void DisabledColliderStopsTouchingAndReportsExit()
    {
        using HeadlessHost host = Host();
        var zone = new GameObject("zone");
        BoxCollider2D box = zone.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        // Without gravity the ball hovers inside the zone, so an exit can only come from disabling
        // the collider.
        Ball(Vector2.Zero, 0.3f).GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        host.Step(2);
        box.Enabled = false;
        host.Step(2);
        Assert.Equal(1, log.Count("trigger exit"));
        // The point lies about 0.57 from the centre, outside the ball's 0.3 radius, so only the
        // box could be found here.
        Assert.Null(P2D.OverlapPoint(new Vector2(0.4f, 0.4f)));
        box.Enabled = true;
        host.Step(2);
        // Enabling the collider again counts as a new meeting with the ball that never left, hence
        // a second enter.
        Assert.Equal(2, log.Count("trigger enter"));
    }

    /// <summary>After quiet frames (nothing for the physics to follow), each kind of change by script still reaches it.</summary>
    [Theory]
    [InlineData("scenery moved")]
    [InlineData("scenery's parent moved")]
    [InlineData("body moved")]
    [InlineData("collider moved on its body")]
    [InlineData("body scaled")]
    [InlineData("layer changed")]
    public void AChangeAfterQuietFramesIsFollowed(string change)
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        var holder = new GameObject("holder");
        GameObject box = Box(new Vector2(0, 0), new Vector2(1, 1));
        box.Transform.SetParent(holder.Transform, true);
        GameObject ball = Ball(new Vector2(10, 0));
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        // A collider on a child without a body of its own: it belongs to the ball's body, which
        // lets one case move a collider relative to its body.
        var rider = new GameObject("rider");
        rider.Transform.SetParent(ball.Transform, false);
        rider.AddComponent<CircleCollider2D>().Radius = 0.25f;
        // A long run in which nothing changes, so that any shortcut for idle frames is in force
        // before the change comes.
        host.Step(100);
        Assert.NotNull(P2D.OverlapPoint(new Vector2(0, 0)));

        (Vector2 hit, Vector2 miss, int mask) = change switch
        {
            "scenery moved" => Do(() => box.Transform.Position = new Vector3(0, 5, 0), new Vector2(0, 5), new Vector2(0, 0)),
            "scenery's parent moved" => Do(() => holder.Transform.Position = new Vector3(0, -5, 0), new Vector2(0, -5), new Vector2(0, 0)),
            "body moved" => Do(() => ball.Transform.Position = new Vector3(20, 0, 0), new Vector2(20, 0), new Vector2(10, 0)),
            "collider moved on its body" => Do(() => rider.Transform.LocalPosition = new Vector3(0, 3, 0), new Vector2(10, 3), new Vector2(30, 30)),
            "body scaled" => Do(() => ball.Transform.LocalScale = new Vector3(3, 3, 1), new Vector2(11.2f, 0), new Vector2(30, 30)),
            _ => Do(() => box.Layer = 5, new Vector2(30, 30), new Vector2(0, 0), ~(1 << 5)),
        };
        // A single step must be enough. In the scaling case the ball's radius grows from 0.5 to
        // 1.5, so it covers x = 11.2, which the unscaled ball, ending at 10.5, does not.
        host.Step();
        // The point (30, 30) is empty space and here means that there is no hit to look for. The
        // layer case uses it: with layer 5 masked out the box must vanish from the origin and
        // appears nowhere else.
        if (hit != new Vector2(30, 30))
        {
            Assert.NotNull(P2D.OverlapPoint(hit, mask));
        }
        Assert.Null(P2D.OverlapPoint(miss, mask));
    }

    /// <summary>
    /// Lets a switch arm both make its change and say where to look afterwards. Only the chosen arm
    /// is evaluated, so only that one change is made.
    /// </summary>
    private static (Vector2 Hit, Vector2 Miss, int Mask) Do(Action change, Vector2 hit, Vector2 miss, int mask = P2D.DefaultRaycastLayers)
    {
        change();
        return (hit, miss, mask);
    }
}

public class JointTests
{
    [Fact]
    public void RopeNeverLetsItsBodiesPartFurtherThanItsLengthAndTheyStillCollide()
    {
        using HeadlessHost host = Host();
        GameObject top = Box(new Vector2(0, 5), new Vector2(0.5f, 0.5f));
        top.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        GameObject ball = Ball(new Vector2(0, 4), 0.3f);
        var rope = ball.AddComponent<DistanceJoint2D>();
        rope.ConnectedBody = top.GetComponent<Rigidbody2D>();
        // Turned off so that the rope keeps the length of 2 given below and not the 1 unit that
        // lies between the bodies at the start.
        rope.AutoConfigureDistance = false;
        // Makes the distance an upper limit only: the bodies may come closer, as a slack rope
        // allows, but not part further.
        rope.MaxDistanceOnly = true;
        rope.EnableCollision = true;
        rope.Distance = 2f;
        // The sideways push swings the ball out until the rope is taut; without it the limit would
        // be tested less hard.
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6, 0);
        float longest = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            longest = MathF.Max(longest, Vector2.Distance(Pos(ball), Pos(top)));
        }
        // The lower bound proves that the rope was really stretched to its length; the upper one
        // allows 0.02 of give in the solver.
        Assert.InRange(longest, 1.9f, 2.02f);
        // Slack rope: the ball fell to the rope's end rather than staying at its start height.
        Assert.True(Pos(ball).Y < 3.5f);
    }

    [Fact]
    public void FixedJointHoldsThePieceUntilRemoved()
    {
        using HeadlessHost host = Host();
        GameObject holder = Box(new Vector2(0, 0), new Vector2(1, 1), name: "holder");
        holder.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        // The piece ends at x = 1.0 and the holder at 0.5, so they do not touch and nothing but
        // the joint can hold the piece up.
        GameObject piece = Ball(new Vector2(1.2f, 0), 0.2f, name: "piece");
        var weld = piece.AddComponent<FixedJoint2D>();
        weld.ConnectedBody = holder.GetComponent<Rigidbody2D>();
        host.StepSeconds(1f);
        Assert.Equal(0f, piece.Transform.Position.Y, 1);
        // Only the joint is destroyed; both objects stay, and the piece falls freely from then on.
        EngineObject.Destroy(weld);
        host.StepSeconds(1f);
        Assert.True(piece.Transform.Position.Y < -1f);
    }
}

public class QueryTests
{
    [Fact]
    public void OverlapCircleWithMaskReturnsExactlyTheCollidersExpectedIncludingTriggers()
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        GameObject near = Ball(new Vector2(1, 0), 0.3f, layer: 3, name: "near");
        GameObject nearTrigger = Ball(new Vector2(-1, 0), 0.3f, layer: 3, name: "nearTrigger");
        nearTrigger.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        Ball(new Vector2(0, 1), 0.3f, layer: 4, name: "otherLayer");
        Ball(new Vector2(3, 0), 0.3f, layer: 3, name: "far");
        // Its centre is 1.6 away but its top edge is at -1.1, inside the 1.2 circle: overlap goes
        // by the shape, not by the centre. The ball named far begins at 2.7 and stays out.
        Box(new Vector2(0, -1.6f), new Vector2(1, 1), layer: 3, name: "edgeOfBox");
        host.Step();

        // Sorted by name, so the test does not depend on the order in which the query returns its
        // hits.
        string[] Names(Collider2D[] cs) => cs.Select(c => c.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "edgeOfBox", "near", "nearTrigger" }, Names(P2D.OverlapCircleAll(Vector2.Zero, 1.2f, 1 << 3)));
        Assert.Equal(new[] { "edgeOfBox", "near", "nearTrigger", "otherLayer" }, Names(P2D.OverlapCircleAll(Vector2.Zero, 1.2f)));
        Assert.Equal(new[] { "otherLayer" }, Names(P2D.OverlapCircleAll(Vector2.Zero, 1.2f, ~(1 << 3))));
        Assert.Equal(new[] { "near" }, Names(P2D.OverlapPointAll(new Vector2(1.1f, 0))));
        Assert.Empty(P2D.OverlapPointAll(new Vector2(1.1f, 0), 1 << 4));

        // Triggers can be left out, and layers can be named.
        P2D.QueriesHitTriggers = false;
        Assert.Equal(new[] { "edgeOfBox", "near" }, Names(P2D.OverlapCircleAll(Vector2.Zero, 1.2f, 1 << 3)));
        // Layers 5 and 2 give 32 + 4 = 36. An unknown name adds nothing to a mask, while
        // NameToLayer answers it with -1.
        Assert.Equal((1 << 5) | (1 << 2), LayerMask.GetMask("UI", "Ignore Raycast", "nonesuch"));
        Assert.Equal(-1, LayerMask.NameToLayer("nonesuch"));
    }

    [Fact]
    public void RaycastFindsTheNearestHitAndRaycastAllEveryHitInOrder()
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, -2), new Vector2(4, 1), name: "low");
        Box(new Vector2(0, -5), new Vector2(4, 1), name: "lower");
        // Nearer to the ray's start than the others, with its top at -0.9. It would be the first
        // hit if the default mask did not leave out layer 2.
        GameObject skipped = Box(new Vector2(0, -1), new Vector2(4, 0.2f), layer: 2, name: "ignored");
        host.Step();

        RaycastHit2D hit = P2D.Raycast(Vector2.Zero, new Vector2(0, -1));
        Assert.True(hit);
        Assert.Equal("low", hit.Collider!.GameObject.Name);
        // The box centred at -2 has its top at -1.5, so the ray from the origin travels 1.5 and
        // meets a face that points up.
        Assert.Equal(1.5f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(-1.5f, hit.Point.Y, 2);

        RaycastHit2D[] all = P2D.RaycastAll(Vector2.Zero, new Vector2(0, -1));
        Assert.Equal(new[] { "low", "lower" }, all.Select(h => h.Collider!.GameObject.Name).ToArray());
        // A ray of length 1 ends at y = -1, short of the box at -1.5. A hit converts to false when
        // nothing was found.
        Assert.False(P2D.Raycast(Vector2.Zero, new Vector2(0, -1), 1f));
        // Naming layer 2 in the mask brings back the box that the default leaves out.
        Assert.Equal("ignored", P2D.Raycast(Vector2.Zero, new Vector2(0, -1), 10f, 1 << 2).Collider!.GameObject.Name);

        // A ray starting inside a collider hits it at once; a zero direction tests the point.
        RaycastHit2D inside = P2D.Raycast(new Vector2(0, -2), new Vector2(0, -1));
        Assert.Equal("low", inside.Collider!.GameObject.Name);
        Assert.Equal(0f, inside.Distance);
        Assert.Equal("lower", P2D.Raycast(new Vector2(1, -5), Vector2.Zero).Collider!.GameObject.Name);
        Assert.False(P2D.Raycast(new Vector2(10, 10), Vector2.Zero));
        Assert.NotNull(skipped);
    }

    [Fact]
    public void PolygonsMayBeConcaveAndMirrored()
    {
        using HeadlessHost host = Host();
        var go = new GameObject("ell");
        // An L: the notch at the top right is empty.
        go.AddComponent<PolygonCollider2D>().Points = new[]
        {
            new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2),
        };
        host.Step();
        // This point is in the upright arm of the L, and the next one is in the notch, which must
        // stay empty.
        Assert.NotNull(P2D.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.Null(P2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
        // A negative scale flips the outline to the left and also reverses the turning direction
        // of its points, which the collider has to cope with. The same three areas are then tested
        // with x negated.
        go.Transform.LocalScale = new Vector3(-1, 1, 1);
        P2D.SyncTransforms();
        Assert.NotNull(P2D.OverlapPoint(new Vector2(-0.5f, 1.5f)));
        Assert.Null(P2D.OverlapPoint(new Vector2(-1.5f, 1.5f)));
        Assert.NotNull(P2D.OverlapPoint(new Vector2(-1.5f, 0.5f)));
    }
}

public class ReparentingTests
{
    [Fact]
    public void ColliderMovedUnderABodyJoinsItAndLeavesItWhenMovedOut()
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        GameObject carrier = Ball(new Vector2(0, 0), 0.2f, name: "carrier");
        var piece = new GameObject("piece");
        piece.Transform.Position = new Vector3(3, 0, 0);
        CircleCollider2D c = piece.AddComponent<CircleCollider2D>();
        Assert.Null(c.AttachedRigidbody);

        // The piece keeps its world position when it gets its parent, so it stays 3 units to the
        // right of the carrier.
        piece.Transform.SetParent(carrier.Transform);
        host.Step();
        Assert.Same(carrier.GetComponent<Rigidbody2D>(), c.AttachedRigidbody);
        carrier.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 1);
        host.Step(10);
        // Ten steps of 0.02 s at speed 1 carry the body, and the piece with it, up by 0.2.
        Assert.Equal(0.2f, piece.Transform.Position.Y, 2);
        Assert.Same(c, P2D.OverlapPoint(new Vector2(3, 0.2f)));

        piece.Transform.SetParent(null);
        host.Step(10);
        Assert.Null(c.AttachedRigidbody);
        Assert.Same(c, P2D.OverlapPoint(Pos(piece)));
        // The carrier moves on for ten more steps while the freed piece stays behind, so a gap of
        // about 0.2 opens between them.
        Assert.True(carrier.Transform.Position.Y > piece.Transform.Position.Y + 0.1f);
    }

    [Fact]
    public void ACollidersMoveOnItsBodyMadeByAContactHandlerCountsFromTheNextStep()
    {
        // The step writes the carrier's pose after the colliders were brought up to date; a handler
        // that then moves the arm on the carrier must still reshape it before the next step.
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        GameObject carrier = Ball(new Vector2(0, 0), 0.2f, name: "carrier");
        carrier.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 1);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(carrier.Transform, false);
        arm.Transform.LocalPosition = new Vector3(3, 0, 0);
        CircleCollider2D armCollider = arm.AddComponent<CircleCollider2D>();
        armCollider.Radius = 0.2f;
        armCollider.IsTrigger = true;
        // The post's lower edge is at 0.25 and the arm's top at 0.2, so the rising arm meets it
        // after a few steps.
        GameObject post = Box(new Vector2(3, 0.5f), new Vector2(0.5f, 0.5f), name: "post");
        ContactLog log = post.AddComponent<ContactLog>();
        // Runs while the contacts are being reported and swings the arm to the far side of the
        // carrier, 6 units from the post.
        log.OnTriggerStay = () => arm.Transform.LocalPosition = new Vector3(-3, 0, 0);

        host.StepUntil(() => log.Count("trigger stay") > 0, 200);
        host.Step(3);
        // The exact list matters: had the move been missed, the arm would still touch the post in
        // the next step and log another stay.
        Assert.Equal(new[] { "trigger enter arm", "trigger stay arm", "trigger exit arm" }, log.Events);
        Assert.Same(armCollider, P2D.OverlapPoint(Pos(arm)));
    }
}

public class CloneTests
{
    /// <summary>
    /// Counts trigger contacts reported to its own object, so the piece and its copy can be told
    /// apart by their separate totals.
    /// </summary>
    private sealed class Counter : Behaviour, ITriggerEnter2D
    {
        public int Enters;

        public void OnTriggerEnter2D(Collider2D other) => Enters++;
    }

    [Fact]
    public void CopiedTreeKeepsItsTriggerChildAndItsJointBetweenTheCopiesOwnBodies()
    {
        using HeadlessHost host = Host();
        P2D.Gravity = Vector2.Zero;
        GameObject piece = Ball(new Vector2(0, 0), 0.3f, name: "piece");
        piece.AddComponent<Counter>();
        var area = new GameObject("area");
        area.Transform.SetParent(piece.Transform, false);
        var trigger = area.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.6f;
        trigger.IsTrigger = true;
        var shell = new GameObject("shell");
        shell.Transform.SetParent(piece.Transform, false);
        shell.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // The shell has a body of its own, unlike the area above, whose collider belongs to the
        // piece's body; the copy has to keep both arrangements.
        shell.AddComponent<Rigidbody2D>();
        shell.AddComponent<CircleCollider2D>().Radius = 0.1f;
        shell.AddComponent<FixedJoint2D>().ConnectedBody = piece.GetComponent<Rigidbody2D>();

        GameObject copy = EngineObject.Instantiate(piece, new Vector3(10, 0, 0), Quaternion.Identity);
        FixedJoint2D copiedJoint = copy.Transform.Find("shell")!.GetComponent<FixedJoint2D>()!;
        // The copied joint must point to the copy's body. Had it kept the old reference, the copy
        // would be tied to the original.
        Assert.Same(copy.GetComponent<Rigidbody2D>(), copiedJoint.ConnectedBody);
        host.Step();
        Assert.Same(copy.GetComponent<Rigidbody2D>(), copy.Transform.Find("area")!.GetComponent<CircleCollider2D>()!.AttachedRigidbody);

        copy.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 2);
        // Only the main body is given speed, so the shell rises only if the joint pulls it along.
        host.StepSeconds(0.5f);
        Vector3 shellAt = copy.Transform.Find("shell")!.Position;
        Assert.True(shellAt.Y > 0.2f, $"shell {shellAt} piece {copy.Transform.Position}");
        // The shell is still at its first offset of 0.5, so the joint held the two together while
        // they moved.
        Assert.Equal(0.5f, Vector3.Distance(shellAt, copy.Transform.Position), 2);
        Assert.Equal(0f, piece.Transform.Find("shell")!.Position.Y, 3);

        // The copy's trigger area reports a ball it meets, to the copy's own behaviour.
        copy.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        // The visitor's near edge is 0.5 from the copy's centre: inside the area's 0.6 radius but
        // outside the piece's 0.3, so only the trigger meets it. Being kinematic, it stays where
        // it is put.
        Ball(Pos(copy) + new Vector2(0, -0.7f), 0.2f, name: "visitor").GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
        host.Step(3);
        Assert.True(copy.GetComponent<Counter>()!.Enters >= 1);
        // The original is 10 units away with its own counter, which must not receive what happens
        // to the copy.
        Assert.Equal(0, piece.GetComponent<Counter>()!.Enters);
    }
}
