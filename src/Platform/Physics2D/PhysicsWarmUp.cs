using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>The physics engine's code run once ahead of need, for a program's start.</summary>
public static class PhysicsWarmUp
{
    /// <summary>
    /// Drops a pile of fast balls onto a box in a physics world nobody else sees, so the engine's code
    /// for adding, moving and removing shapes, finding and solving contacts, sweeping bullets and
    /// querying the world has run once before the board's first frame needs it. Only circles and
    /// boxes: the engine keeps no shared state for those, so this world cannot disturb the game's
    /// own, even while the first frame steps it.
    /// </summary>
    public static void Run()
    {
        var world = new World(new AVector2(0f, -9.8f));
        Body floor = world.CreateBody(default, 0f, BodyType.Static);
        floor.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(4f, 0.5f), 1f));
        var balls = new List<Body>();
        for (int i = 0; i < 24; i++)
        {
            Body ball = world.CreateBody(new AVector2(i % 6 * 0.8f - 2f, 1f + i / 6 * 0.8f), 0f, BodyType.Dynamic);
            ball.CreateFixture(new CircleShape(0.45f, 1f));
            ball.IsBullet = true;
            ball.LinearVelocity = new AVector2(0f, -20f);
            balls.Add(ball);
        }
        for (int step = 0; step < 60; step++)
        {
            world.Step(1f / 60f);
        }
        balls[0].SetTransform(new AVector2(0f, 3f), 0f);
        balls[1].FixtureList[0].CollisionCategories = Category.Cat2;
        world.RayCast((_, _, _, fraction) => fraction, new AVector2(0f, 5f), new AVector2(0f, -5f));
        var box = new AABB(new AVector2(-1f, -1f), new AVector2(1f, 1f));
        world.QueryAABB(_ => true, ref box);
        world.Remove(balls[2]);
        world.Step(1f / 60f);
    }
}
