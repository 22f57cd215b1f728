using BenchmarkDotNet.Attributes;
using Game.Scenes.Puzzle;
using Game.Scenes.Puzzle.Templates;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Benchmarks;

/// <summary>
/// What continuous collision costs: 400 glimmet bodies packed into the board's walls and kept
/// awake (each step starts them moving again), stepped in a bare Aether world with every glimmet a
/// bullet, as the game keeps them so a fast drop never tunnels through a thin tile, and with none.
/// In such a pile the time-of-impact pass is most of a step; a settled board sleeps and pays
/// little of it.
/// </summary>
[MemoryDiagnoser]
public class ContinuousCollisionBenchmark
{
    public const int Glimmets = 400;
    public const int Steps = 100;

    private World? _world;
    private readonly List<Body> _bodies = new();

    [Params(true, false)]
    public bool Bullets { get; set; }

    [IterationSetup]
    public void Setup() => (_world, _) = Pile(Bullets, _bodies);

    /// <summary>The pile, already fallen together.</summary>
    public static (World World, List<Body> Bodies) Pile(bool bullets, List<Body> bodies)
    {
        bodies.Clear();
        var world = new World(new AVec(PuzzleBoardBuilder.BoardGravity.X, PuzzleBoardBuilder.BoardGravity.Y));
        float wallX = PuzzleBoardBuilder.WallInnerX + 0.2f;
        Box(world, new Vector2(-wallX, 4f), new Vector2(0.4f, 30f));
        Box(world, new Vector2(wallX, 4f), new Vector2(0.4f, 30f));
        Box(world, new Vector2(0f, PuzzleBoardBuilder.FloorTopY - 0.3f), new Vector2(20f, 0.6f));
        float r = GlimmetTemplate.ColliderRadius * 0.25f;
        int perRow = (int)(2f * PuzzleBoardBuilder.WallInnerX / (2.05f * r));
        for (int i = 0; i < Glimmets; i++)
        {
            float x = -PuzzleBoardBuilder.WallInnerX + r * 1.1f + (i % perRow) * 2.05f * r + (i / perRow % 2) * r;
            float y = PuzzleBoardBuilder.FloorTopY + r + (i / perRow) * 1.8f * r;
            Body b = world.CreateBody(new AVec(x, y), 0f, BodyType.Dynamic);
            Fixture solid = b.CreateCircle(r, 1f);
            solid.Friction = GlimmetTemplate.Normal.Friction;
            solid.Restitution = GlimmetTemplate.Normal.Bounciness;
            b.CreateCircle(GlimmetTemplate.TriggerRadius * 0.25f, 0f).IsSensor = true;
            b.LinearDamping = 0.8f;
            b.AngularDamping = 2f;
            b.IsBullet = bullets;
            bodies.Add(b);
        }
        for (int i = 0; i < 60; i++)
        {
            world.Step(0.02f);
        }
        return (world, bodies);
    }

    private static void Box(World world, Vector2 at, Vector2 size)
        => world.CreateBody(new AVec(at.X, at.Y), 0f, BodyType.Static).CreateRectangle(size.X, size.Y, 1f, AVec.Zero).Friction = 0.35f;

    /// <summary>Steps the pile, shaking every body awake before each step.</summary>
    public static void Shake(World world, List<Body> bodies, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].LinearVelocity += new AVec(((i + s) % 3 - 1) * 0.3f, 0.4f);
            }
            world.Step(0.02f);
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void PackedAwakePile() => Shake(_world!, _bodies, Steps);
}
