/*
 * Pins down how particle systems emit, age, replay, copy themselves and draw. Most tests open a
 * HeadlessHost, build a system with Burster or Seeded, advance it by host frames, Simulate or
 * Emit, and then read its particles and state. Drawing is checked through devices that record
 * calls instead of painting. Expected counts and positions follow from the rates, lifetimes and
 * shapes set in each test, so a change to a helper's values shifts the numbers asserted elsewhere.
 */
using Platform.Particles;
using Platform.Rendering;

namespace Platform.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A system that emits only what its bursts say, with fixed lifetimes and no gravity.</summary>
    private static ParticleSystem Burster(string name, float lifetime, params Burst[] bursts)
    {
        var go = new GameObject(name);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 1f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = lifetime;
        // With no steady rate, the counts come from the bursts and Emit alone. PlayOnAwake is left
        // at its default, so a caller that never calls Play still sees its bursts once the host
        // steps.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(bursts);
        return ps;
    }

    /// <summary>
    /// The cases are a burst at the start, one between short frames, and one at 0.3 s that falls
    /// between the 0.25 s and 0.5 s frames, where birth and death must follow the burst's own time
    /// and not the frame's.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0f)]
    [InlineData(1f / 60f, 0.3f)]
    [InlineData(0.25f, 0.3f)]
    public void BurstEmitsItsCountAndIsNoLongerAliveAfterItsLifetime(float frameTime, float burstTime)
    {
        using var host = new HeadlessHost(frameTime);
        ParticleSystem ps = Burster("burst", 0.5f, new Burst(burstTime, 30));
        host.StepUntil(() => ps.ParticleCount > 0, 200);

        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        // This stops 0.05 s short of the 0.5 s lifetime. With 0.25 s frames and a burst at 0.3 s
        // the target is 0.7499, so the frame at 0.75 s ends the wait with particles aged 0.45 s;
        // the 1e-4 absorbs rounding in the summed time.
        host.StepUntil(() => Time.TimeSinceStart >= burstTime + 0.45f - 1e-4f);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsAlive());

        // The particles die 0.5 s after the burst, whatever the frame time; the cycle has ended at 1 s.
        host.StepUntil(() => Time.TimeSinceStart >= MathF.Max(burstTime + 0.5f, 1f) + 1e-3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void RateOverTimeAndRepeatedBurstsEmitPerCycleWhileLooping()
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("fountain");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 1f;
        // Ten seconds outlast the two simulated, so no particle dies and the counts only add up.
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 20f;
        // Two rounds of five, at 0.5 s and 0.7 s, add 10 to the 20 that the rate gives in each
        // one-second cycle.
        ps.Emission.SetBursts(new Burst(0.5f, 5, cycleCount: 2, repeatInterval: 0.2f));

        host.StepSeconds(1f);
        // One fewer is allowed because the particle due right at the end of the cycle may fall
        // into the next step. After two cycles the same slack applies to 60.
        Assert.InRange(ps.ParticleCount, 20 + 10 - 1, 20 + 10);
        host.StepSeconds(1f);
        Assert.InRange(ps.ParticleCount, 2 * 30 - 1, 2 * 30);
        Assert.True(ps.IsAlive());
    }

    [Fact]
    public void StopClearEmitAndPause()
    {
        using var host = new HeadlessHost(0.1f);
        ParticleSystem ps = Burster("s", 1f, new Burst(0f, 10));
        // Replaces the single cycle set by Burster, so that the emission ends through Stop and not
        // because the cycle ran out.
        ps.Main.Loop = true;
        host.Step();
        Assert.Equal(10, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive()); // its particles live on
        // Just longer than the 1 s lifetime, so the ten particles left over from before the stop
        // have died.
        host.StepSeconds(1.1f);
        Assert.False(ps.IsAlive());

        ps.Emit(4); // also while stopped
        Assert.Equal(4, ps.ParticleCount);
        ps.Pause();
        // Two seconds are twice the lifetime, so the four particles survive only if pausing also
        // halts their ageing.
        host.StepSeconds(2f);
        Assert.Equal(4, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        // Playing after a stop begins a new cycle, so the burst at time 0 fires again and gives
        // ten.
        ps.Play();
        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void ChildSystemsFollowTheirParentAndCountForItsAliveTest()
    {
        using var host = new HeadlessHost(0.1f);
        ParticleSystem parent = Burster("effect", 0.2f, new Burst(0f, 3));
        ParticleSystem child = Burster("sparks", 2f, new Burst(0f, 7));
        ParticleSystem off = Burster("off", 1f, new Burst(0f, 1));
        foreach (ParticleSystem s in new[] { parent, child, off })
        {
            // Cleared before the first step, so that nothing starts by itself and the child's
            // particles can only come from the parent's Play.
            s.Main.PlayOnAwake = false;
        }
        child.Transform.SetParent(parent.Transform, false);
        off.Transform.SetParent(child.Transform, false);
        // The inactive system sits below the child, two levels under the parent, and has to be
        // passed over when Play spreads down the tree.
        off.GameObject.SetActive(false);

        parent.Play();
        host.Step();
        Assert.Equal(3, parent.ParticleCount);
        Assert.Equal(7, child.ParticleCount);
        Assert.Equal(0, off.ParticleCount);

        host.StepSeconds(1f); // the parent's own particles are gone, the child's are not
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        // About 2.1 s have now passed, more than the child's 2 s lifetime, so the whole tree is
        // finished.
        host.StepSeconds(1f);
        Assert.False(parent.IsAlive());
    }

    /// <summary>
    /// Builds a system whose speed, lifetime and place of birth are all drawn at random, so two
    /// different seeds give visibly different positions. It does not play by itself; the tests
    /// drive it with Simulate or Play.
    /// </summary>
    private static ParticleSystem Seeded(string name, uint seed)
    {
        var go = new GameObject(name);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = new MinMaxCurve(1f, 4f);
        ps.Main.StartLifetime = new MinMaxCurve(0.5f, 3f);
        ps.Main.GravityModifier = 0.3f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
        ps.Emission.RateOverTime = 31f;
        // The given seed takes effect only with automatic seeding off; the test of automatic seeds
        // turns it back on and gets different results from equal seeds.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        return ps;
    }

    /// <summary>
    /// Copies the positions out in the order the system holds its particles, so comparing two
    /// results also compares their count and order.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem ps) => ps.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void SimulationIsDeterministicForASeedAndCanBeReplayedBackwards()
    {
        using var host = new HeadlessHost(0.05f);
        ParticleSystem a = Seeded("a", 42);
        ParticleSystem b = Seeded("b", 42);
        ParticleSystem c = Seeded("c", 43);
        a.Simulate(1.5f);
        b.Simulate(1.5f);
        c.Simulate(1.5f);
        // Guards the comparisons below, which would pass for two empty arrays.
        Assert.True(a.ParticleCount > 10);
        Assert.Equal(Positions(a), Positions(b));
        Assert.NotEqual(Positions(a), Positions(c));
        // Simulate leaves the system paused, so later host frames do not move it on unless Play is
        // called.
        Assert.True(a.IsPaused);

        // Played back from 2 s to 0: each frame restarts and runs to the earlier time, matching a fresh run there.
        ParticleSystem fresh = Seeded("fresh", 42);
        foreach (float t in new[] { 2f, 1.5f, 0.7f, 0.1f })
        {
            a.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            a.Play(false);
            // Stop with clear followed by Play has already put the system back at time 0, so
            // Simulate must run on from there and not restart again.
            a.Simulate(t, withChildren: false, restart: false);
            // The times fall from call to call, so this relies on Simulate starting over by
            // default; carrying on from 2 s could never reach 1.5 s.
            fresh.Simulate(t);
            Assert.Equal(Positions(fresh), Positions(a));
        }

        // Stepping frames gives the same result as simulating in fixed steps to the same time.
        ParticleSystem stepped = Seeded("stepped", 42);
        host.FrameTime = 0.02f;
        stepped.Play();
        // 45 frames of 0.02 s make the 0.9 s that the fresh system simulates in one call.
        host.Step(45);
        fresh.Simulate(0.9f);
        // Equal counts come first, because the loop below indexes both arrays by the length of
        // one.
        Assert.Equal(fresh.ParticleCount, stepped.ParticleCount);
        Vector3[] fp = Positions(fresh);
        Vector3[] sp = Positions(stepped);
        for (int i = 0; i < fp.Length; i++)
        {
            // Unlike the exact comparisons above, this allows a thousandth of a unit between the
            // two ways of reaching 0.9 s.
            Assert.True(Vector3.Distance(fp[i], sp[i]) < 1e-3f);
        }
    }

    [Fact]
    public void AutomaticSeedsDifferBetweenSystemsButRepeatInAFreshEngine()
    {
        // Each call creates and disposes its own host, so the second call starts from a new engine
        // within the same process.
        Vector3[] Run()
        {
            using var host = new HeadlessHost(0.05f);
            // Both systems get the same explicit seed, so any difference between them must come
            // from automatic seeding.
            ParticleSystem first = Seeded("first", 0);
            ParticleSystem second = Seeded("second", 0);
            first.UseAutoRandomSeed = second.UseAutoRandomSeed = true;
            first.Simulate(1f);
            second.Simulate(1f);
            Assert.NotEqual(Positions(first), Positions(second));
            return Positions(first);
        }

        // Holds only if automatic seeds start over with the engine; a clock or a counter that
        // outlives the host would break it.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void LocalParticlesMoveWithTheObjectWorldParticlesStayBehind()
    {
        using var host = new HeadlessHost(0.1f);
        ParticleSystem local = Burster("local", 5f, new Burst(0f, 1));
        ParticleSystem world = Burster("world", 5f, new Burst(0f, 1));
        world.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        foreach (ParticleSystem s in new[] { local, world })
        {
            // With no speed and a point shape the particle is born exactly at the object's
            // position and stays there, which allows exact comparison after the move.
            s.Main.StartSpeed = 0f;
            s.Shape.ShapeType = ParticleSystemShapeType.Point;
            s.Transform.Position = new Vector3(1, 1, 0);
        }
        host.Step();
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        host.Step();

        // The local particle is stored at the object's origin, so its world position follows to
        // (5, 0, 0); the world particle keeps its birthplace (1, 1, 0).
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(local.Particles[0]));
        Assert.Equal(new Vector3(1, 1, 0), world.WorldPosition(world.Particles[0]));
    }

    [Fact]
    public void ShapesPlaceAndAimTheirParticles()
    {
        using var host = new HeadlessHost(0.1f);
        // Makes a system with no bursts, applies the shape and only then emits 200 particles. The
        // host is not stepped, so positions and velocities are read as they were at birth.
        ParticleSystem Make(string name, Action<ParticleSystem> setUp)
        {
            ParticleSystem ps = Burster(name, 5f);
            ps.Main.PlayOnAwake = false;
            ps.Main.StartSpeed = 1f;
            setUp(ps);
            ps.Emit(200);
            return ps;
        }

        ParticleSystem circle = Make("circle", ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            ps.Shape.Radius = 2f;
        });
        foreach (Particle p in circle.Particles)
        {
            Assert.True(p.Position.Length() <= 2f + 1e-4f);
            Assert.Equal(0f, p.Position.Z);
        }

        ParticleSystem rim = Make("rim", ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            ps.Shape.Radius = 2f;
            // Zero thickness leaves only the edge, so each particle lies at distance 2 and not
            // just within it.
            ps.Shape.RadiusThickness = 0f;
        });
        Assert.All(rim.Particles.ToArray(), p => Assert.Equal(2f, p.Position.Length(), 3));

        ParticleSystem cone = Make("cone", ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
            ps.Shape.Angle = 20f;
            ps.Shape.Rotation = new Vector3(-90, 0, 0); // up the screen
        });
        float cos = MathF.Cos(20f * Mathf.Deg2Rad);
        // The Y part of a unit vector is the cosine of its angle from straight up, so staying
        // within 20 degrees means Y is at least about 0.94.
        Assert.All(cone.Particles.ToArray(), p => Assert.True(Vector3.Normalize(p.Velocity).Y >= cos - 1e-4f));

        // A triangle in the x-y plane facing +z, emitted from half a unit off its surface.
        ParticleSystem tri = Make("tri", ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Mesh;
            // The corners (0,0,0), (1,0,0) and (0,1,0) in this order give a normal of +z. The
            // offset then puts each particle at z = 0.5, and the start speed of 1 gives a velocity
            // of exactly (0, 0, 1).
            ps.Shape.Mesh = EmitterMesh.FromTriangles(new[] { (Vector3.Zero, Vector3.UnitX, Vector3.UnitY) });
            ps.Shape.NormalOffset = 0.5f;
        });
        Assert.All(tri.Particles.ToArray(), p =>
        {
            Assert.Equal(0.5f, p.Position.Z, 4);
            // Inside the triangle x and y are not negative and their sum is at most 1, which is
            // the slanted edge.
            Assert.True(p.Position.X >= -1e-4f && p.Position.Y >= -1e-4f && p.Position.X + p.Position.Y <= 1f + 1e-4f);
            Assert.Equal(Vector3.UnitZ, p.Velocity);
        });

        var points = new[] { new Vector3(3, 0, 0), new Vector3(0, 3, 0) };
        var source = new GameObject("model");
        source.Transform.Position = new Vector3(10, 0, 0);
        // A mesh made of points emits from the points themselves, placed by the model's transform:
        // (3,0,0) becomes (13,0,0) and (0,3,0) becomes (10,3,0), although the emitter itself
        // stands at the origin.
        var meshSource = new MeshSource(source.Transform, EmitterMesh.FromPoints(points));
        ParticleSystem onModel = Make("onModel", ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Mesh;
            ps.Shape.MeshRenderer = meshSource;
        });
        Assert.All(onModel.Particles.ToArray(), p => Assert.Contains(p.Position, new[] { new Vector3(13, 0, 0), new Vector3(10, 3, 0) }));
    }

    /// <summary>
    /// Hands out the very transform and mesh it was given, so the emitter sees the model where it
    /// currently stands.
    /// </summary>
    private sealed class MeshSource(Transform transform, EmitterMesh mesh) : IParticleMeshSource
    {
        public EmitterMesh? EmitterMesh => mesh;

        public Transform Transform => transform;
    }

    [Fact]
    public void StartColourMayGlowAndColourAndSizeChangeOverLife()
    {
        using var host = new HeadlessHost(0.1f);
        ParticleSystem ps = Burster("glow", 1f, new Burst(0f, 50));
        // The red channel runs from 1 to 3, so values above 1 have to survive as they are. Among
        // 50 particles at least one is expected above 2, which shows that the range is really
        // used.
        ps.Main.StartColor = new MinMaxGradient(new Color(1, 0, 0, 1), new Color(3, 0, 0, 1));
        ps.Main.StartSize = new MinMaxCurve(1f, 2f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient((0f, Color.White), (1f, new Color(1, 1, 1, 0)));
        ps.SizeOverLifetime.Enabled = true;
        // The curve falls from 1 at birth to 0 at death and multiplies the start size: a particle
        // of size 1.6 at half its life measures 0.8. The gradient above lowers alpha in the same
        // way.
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, Platform.Animation.AnimationCurve.Linear(0, 1, 1, 0));
        host.Step();

        Particle[] all = ps.Particles.ToArray();
        Assert.All(all, p => Assert.InRange(p.StartColor.R, 1f, 3f));
        Assert.Contains(all, p => p.StartColor.R > 2f);
        Assert.All(all, p => Assert.InRange(p.StartSize, 1f, 2f));

        host.StepSeconds(0.5f);
        Particle q = ps.Particles[0];
        Assert.Equal(q.StartColor.R, ps.CurrentColor(q).R, 4);
        Assert.Equal(1f - q.NormalizedAge, ps.CurrentColor(q).A, 4);
        Assert.Equal(q.StartSize * (1f - q.NormalizedAge), ps.CurrentSize(q), 4);
    }

    [Fact]
    public void CopiesOfATemplatePlayOnTheirOwnAndStopActionsRunWhenDone()
    {
        using var host = new HeadlessHost(0.1f);
        ParticleSystem template = Burster("template", 0.3f, new Burst(0f, 5));
        template.Main.StopAction = ParticleSystemStopAction.Destroy;
        // Switched off before the first step, so the template never plays; its particle count
        // stays 0 and its stop action does not run.
        template.GameObject.SetActive(false);

        GameObject copy = EngineObject.Instantiate(template.GameObject);
        copy.SetActive(true);
        ParticleSystem ps = copy.GetComponent<ParticleSystem>()!;
        // Changing the copy's settings must not reach the template, whose start colour is checked
        // to be still white.
        ps.Main.StartColor = Color.Red;
        host.Step();

        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(Color.Red, ps.Particles[0].StartColor);
        Assert.Equal(Color.White, template.Main.StartColor.Color);
        Assert.Equal(0, template.ParticleCount);

        // Longer than the 1 s cycle and the 0.3 s lifetime together, so the copy has finished and
        // its stop action has destroyed it.
        host.StepSeconds(1.5f);
        Assert.True(copy.IsDestroyed);
        Assert.False(template.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Keeps the circles of the latest frame only, since BeginFrame empties the list. The fixed 720
    /// by 1280 size gives the centre (360, 640) and the height used in the perspective radius.
    /// </summary>
    private sealed class Recorder : NullGraphicsDevice
    {
        public readonly List<(Vector2 Center, float Radius, Color Color)> Circles = new();
        public override int Width => 720;
        public override int Height => 1280;
        public override void BeginFrame() => Circles.Clear();
        public override void DrawCircle(Vector2 center, float radius, Color color) => Circles.Add((center, radius, color));
    }

    [Fact]
    public void ParticlesAreDrawnForOrthographicAndPerspectiveCamerasInWorldUnits()
    {
        using var host = new HeadlessHost(0.1f);
        var device = new Recorder();
        host.Engine.Graphics = device;
        ParticleSystem ps = Burster("dots", 5f, new Burst(0f, 1));
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 2f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Point;
        ParticleSystem glow = Burster("glow", 5f, new Burst(0f, 1));
        glow.Main.StartSpeed = 0f;
        glow.Main.StartColor = new Color(2f, 1f, 0.5f, 1f);
        glow.Shape.ShapeType = ParticleSystemShapeType.Point;

        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // Two frames run, but the list is cleared at the start of each, so the count below is that
        // of the second alone.
        host.Step();
        host.Step();

        // One circle of radius 1 (diameter 2 in world units) and a glowing one with its halo.
        Assert.Equal(3, device.Circles.Count);
        Assert.Contains(device.Circles, c => c.Radius == 1f && c.Color == Color.White);
        // The colour (2, 1, 0.5) is brighter than a screen can show and is divided by its largest
        // channel, which gives red 1 and green 0.5.
        Assert.Contains(device.Circles, c => c.Color.R == 1f && c.Color.G == 0.5f);

        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        // Leaves only the plain particle, so that exactly one circle is expected from here on.
        glow.GameObject.SetActive(false);
        host.Step();
        (Vector2 center, float radius, _) = Assert.Single(device.Circles);
        Assert.Equal(new Vector2(360, 640), center);
        // World radius 1 times the pixel height, divided by the height visible at distance 10:
        // 1280 / (20 * tan 30°) is about 110.9 pixels. Half the 60 degree field of view goes into
        // the tangent.
        float expected = 1f * 1280f / (2f * 10f * MathF.Tan(30f * Mathf.Deg2Rad));
        Assert.Equal(expected, radius, 2);

        camGo.Transform.Position = new Vector3(0, 0, 10); // now the particle is behind the camera
        host.Step();
        Assert.Empty(device.Circles);
    }
}

public class ParticleDrawingTests
{
    /// <summary>
    /// Logs blend changes and circles in one list, so their order can be compared. A mode that is
    /// set again without changing leaves no entry, and a circle is named by the mode in force when
    /// it is drawn.
    /// </summary>
    private sealed class BlendLog : NullGraphicsDevice
    {
        public readonly List<string> Calls = new();
        private BlendMode _mode = BlendMode.Alpha;

        public override void SetBlendMode(BlendMode mode)
        {
            if (mode != _mode)
            {
                Calls.Add("blend " + mode);
            }
            _mode = mode;
        }

        public override void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add(_mode == BlendMode.Additive ? "halo" : "core");
    }

    [Fact]
    public void GlowingParticlesDrawTheirHalosInOneAdditiveBatchThenTheirCores()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("sparks");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartColor = new Color(2f, 1f, 0.5f, 1f);
        ps.Emit(5);
        var device = new BlendLog();

        // Drawn directly and not through a host frame, so the log holds this system's calls and
        // nothing else.
        ps.Draw(null!, device);

        // Twelve entries in all: one switch, five halos, one switch back, five cores. Switching
        // for each particle in turn would add further blend entries and break the match.
        string[] expected = new[] { "blend Additive" }.Concat(Enumerable.Repeat("halo", 5)).Append("blend Alpha").Concat(Enumerable.Repeat("core", 5)).ToArray();
        Assert.Equal(expected, device.Calls);
    }
}
