/*
 * Runs the same pile twice, and the two sides stay comparable only while their walls, start
 * points, radius, step length and step count agree. Start and the constants are shared, but walls
 * and body settings are written separately for each side, so a change to one must be repeated in
 * the other. Each iteration gets a new pile from its setup, because a second run over the same one
 * would time circles that have already settled.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Benchmarks;

/// <summary>
/// 300 circles settling in a box for 600 steps of 0.02 s, once through the engine layer (bodies,
/// colliders, transform sync and contact bookkeeping, stepped by the engine's frame) and once in a
/// bare Aether world with the same bodies. The ratio of the two is the layer's overhead.
/// </summary>
[MemoryDiagnoser]
public class Physics2DBenchmark
{
    private const int Circles = 300;
    private const int Steps = 600;
    private const float Dt = 0.02f;
    private const float Radius = 0.25f;

    private HeadlessHost? _host;
    private World? _world;

    /// <summary>
    /// Rows of 18 with odd rows shifted by 0.1; i / 18 is integer division, so i = 19 is column 1
    /// of row 1, at x = -4.5 + 0.55 + 0.1 = -3.85 and y = 1.55. The 0.55 spacing exceeds the 0.5
    /// diameter, so no two circles start in contact.
    /// </summary>
    private static Vector2 Start(int i) => new(-4.5f + (i % 18) * 0.55f + (i / 18 % 2) * 0.1f, 1f + i / 18 * 0.55f);

    [IterationSetup(Target = nameof(EngineLayer))]
    public void SetupEngine()
    {
        _host = new HeadlessHost(frameTime: Dt);
        Wall(new Vector2(0, -0.5f), new Vector2(11, 1));
        Wall(new Vector2(-5.5f, 6), new Vector2(1, 14));
        Wall(new Vector2(5.5f, 6), new Vector2(1, 14));
        for (int i = 0; i < Circles; i++)
        {
            var go = new GameObject("circle");
            go.Transform.Position = new Vector3(Start(i), 0f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = Radius;
        }
    }

    private static void Wall(Vector2 at, Vector2 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    [Benchmark]
    public void EngineLayer() => _host!.Step(Steps);

    [IterationCleanup(Target = nameof(EngineLayer))]
    public void CleanupEngine() => _host?.Dispose();

    [IterationSetup(Target = nameof(BareAether))]
    public void SetupBare()
    {
        _world = new World(new AVec(0f, -9.81f));
        // Centred at y = -0.5 and 1 high, the floor has its top at y = 0.
        BareWall(new Vector2(0, -0.5f), new Vector2(11, 1));
        BareWall(new Vector2(-5.5f, 6), new Vector2(1, 14));
        BareWall(new Vector2(5.5f, 6), new Vector2(1, 14));
        for (int i = 0; i < Circles; i++)
        {
            Vector2 p = Start(i);
            Body b = _world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            Fixture f = b.CreateCircle(Radius, 1f);
            f.Friction = 0.4f;
            b.AngularDamping = 0.05f;
            b.IgnoreCCD = true;
            // Mass and inertia are read before either is overwritten, since the division needs the
            // mass that came from density. The result is the inertia of the same disc at mass 1:
            // 0.25² / 2 = 0.03125.
            float m = b.Mass;
            float inertia = b.Inertia;
            b.Mass = 1f;
            b.Inertia = inertia / m;
        }
    }

    private void BareWall(Vector2 at, Vector2 size)
    {
        Body b = _world!.CreateBody(new AVec(at.X, at.Y), 0f, BodyType.Static);
        b.CreateRectangle(size.X, size.Y, 1f, AVec.Zero).Friction = 0.4f;
    }

    [Benchmark(Baseline = true)]
    public void BareAether()
    {
        for (int i = 0; i < Steps; i++)
        {
            _world!.Step(Dt);
        }
    }
}
