using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Particles;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;

    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;

    /// <summary>This particle's own random number, for values drawn over its life.</summary>
    public uint RandomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Mathf.Clamp01(1f - RemainingLifetime / StartLifetime);
}

/// <summary>
/// A particle effect: emission over time and in bursts from a shape, start values, colour and size
/// over each particle's life, gravity and drag. Simulated in the late step of the frame (after
/// LateUpdate), drawn by the 2D draw list as circles or textured quads in world units; colours above
/// 1 glow. Operations take <c>withChildren</c>: the systems on the object's active descendants follow.
/// Random values come from <see cref="RandomSeed"/> when <see cref="UseAutoRandomSeed"/> is off, so
/// the same play gives the same particles; with it on, each play draws a seed from the engine's
/// particle generator, which itself starts from a fixed seed.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public MainModule Main = MainModule.Default;
    public EmissionModule Emission = EmissionModule.Default;
    public ShapeModule Shape = ShapeModule.Default;
    public ColorOverLifetimeModule ColorOverLifetime;
    public SizeOverLifetimeModule SizeOverLifetime;

    public bool UseAutoRandomSeed = true;
    public uint RandomSeed;

    /// <summary>Drawn per particle when set; plain circles otherwise.</summary>
    public Texture2D? Texture;

    public BlendMode BlendMode = BlendMode.Alpha;

    [NonCloned]
    private Particle[] _particles = new Particle[16];

    [NonCloned]
    private int _count;

    [NonCloned]
    private float _time;

    [NonCloned]
    private bool _playing;

    [NonCloned]
    private bool _emitting;

    [NonCloned]
    private bool _paused;

    [NonCloned]
    private bool _cycleFresh;

    [NonCloned]
    private bool _finishPending;

    [NonCloned]
    private float _delayLeft;

    [NonCloned]
    private float _emitCarry;

    [NonCloned]
    private ParticleRandom _random;

    [NonCloned]
    private bool _seeded;

    [NonCloned]
    private bool _awakePlayPending;

    public int ParticleCount => _count;

    public bool IsPlaying
    {
        get
        {
            ResolveAwakePlay();
            return _playing && !_paused;
        }
    }

    public bool IsPaused => _paused;

    public bool IsStopped
    {
        get
        {
            ResolveAwakePlay();
            return !_playing && !_paused && _count == 0;
        }
    }

    public bool IsEmitting
    {
        get
        {
            ResolveAwakePlay();
            return _emitting && !_paused;
        }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => _time;
        set => _time = Mathf.Clamp(value, 0f, Main.Duration);
    }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        Engine.Current.GetSystem<ParticleSystems>().Add(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        Engine.Current.FindSystem<ParticleSystems>()?.Remove(this);
    }

    protected internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled)
        {
            // Decided at first use, so that the settings the creator makes right after adding the
            // system (play on awake, seed) count.
            _awakePlayPending = true;
        }
        else
        {
            _awakePlayPending = false;
            StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
            _finishPending = false;
        }
    }

    internal void ResolveAwakePlay()
    {
        if (!_awakePlayPending)
        {
            return;
        }
        _awakePlayPending = false;
        if (Main.PlayOnAwake && !_playing)
        {
            PlaySelf();
        }
    }

    /// <summary>This system and the systems on its active descendants, in hierarchy order.</summary>
    private ParticleSystem[] Systems(bool withChildren)
    {
        ParticleSystem[] all = withChildren ? GameObject.GetComponentsInChildren<ParticleSystem>() : new[] { this };
        foreach (ParticleSystem s in all)
        {
            s.ResolveAwakePlay();
        }
        return all;
    }

    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            s.PlaySelf();
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            s.StopSelf(stopBehavior);
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            if (s._playing || s._count > 0)
            {
                s._paused = true;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            s._count = 0;
        }
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ResolveAwakePlay();
        EnsureSeed();
        for (int i = 0; i < count; i++)
        {
            EmitOne(0f);
        }
    }

    /// <summary>Still has particles, or will emit more (children included).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            if (s._count > 0 || (s._playing && s._emitting))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs the system <paramref name="t"/> seconds ahead at once, then leaves it paused.
    /// With <paramref name="restart"/> it starts over first (same seed, same particles); in fixed steps
    /// it advances in the engine's fixed time step, so a time reached by different routes looks the same.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            if (restart)
            {
                s.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
            }
            if (!s._playing)
            {
                s.PlaySelf();
            }
            s._paused = false;
            float total = MathF.Max(t, 0f);
            float step = fixedTimeStep ? MathF.Max(0.001f, Timing.Time.FixedDeltaTime) : MathF.Max(total, 1e-6f);
            int steps = Math.Min(1_000_000, (int)MathF.Ceiling(total / step - 1e-4f));
            for (int i = 0; i < steps; i++)
            {
                s.Advance(i < steps - 1 ? step : total - step * (steps - 1));
            }
            s._paused = true;
        }
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            if (_playing)
            {
                return;
            }
        }
        if (_playing)
        {
            return;
        }
        _playing = true;
        _emitting = true;
        _time = 0f;
        _cycleFresh = true;
        _emitCarry = 0f;
        _finishPending = true;
        Reseed();
        _delayLeft = Main.StartDelay.Evaluate(0f, _random.Value());
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        bool was = _playing;
        _playing = false;
        _emitting = false;
        _paused = false;
        _time = 0f;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            _count = 0;
        }
        _finishPending = was;
    }

    private void Reseed()
    {
        uint seed = UseAutoRandomSeed ? Engine.Current.GetSystem<ParticleSystems>().NextSeed() : RandomSeed;
        _random = new ParticleRandom(seed);
        _seeded = true;
    }

    private void EnsureSeed()
    {
        if (!_seeded)
        {
            Reseed();
        }
    }

    /// <summary>One step of the simulation (the late step calls this every frame).</summary>
    internal void Advance(float dt)
    {
        if (_paused || dt <= 0f)
        {
            return;
        }
        UpdateParticles(dt);
        if (_playing && _emitting)
        {
            AdvanceEmission(dt);
        }
        if (_finishPending && !_emitting && _count == 0)
        {
            _finishPending = false;
            _playing = false;
            switch (Main.StopAction)
            {
                case ParticleSystemStopAction.Disable:
                    GameObject.SetActive(false);
                    break;
                case ParticleSystemStopAction.Destroy:
                    Destroy(GameObject);
                    break;
            }
        }
    }

    private void UpdateParticles(float dt)
    {
        Vector3 gravity = Gravity * Main.GravityModifier;
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }
        float keep = Main.Drag > 0f ? MathF.Max(0f, 1f - Main.Drag * dt) : 1f;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            _particles[write++] = p;
        }
        _count = write;
    }

    private void AdvanceEmission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float duration = MathF.Max(0.0001f, Main.Duration);
        int guard = 0;
        while (dt > 0f && _emitting && guard++ < 10000)
        {
            float seg = MathF.Min(dt, duration - _time);
            dt -= seg;
            EmitBetween(_time, _time + seg, _cycleFresh, dt);
            _cycleFresh = false;
            _time += seg;
            if (_time >= duration - 1e-6f)
            {
                if (Main.Loop)
                {
                    _time = 0f;
                    _cycleFresh = true;
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
        }
    }

    /// <summary>
    /// Emits what falls between two cycle times. Particles born inside a step are aged by the part
    /// of the step after their birth (<paramref name="restOfStep"/> is the step's time after this
    /// stretch), so long frames and short frames give the same particles.
    /// </summary>
    private void EmitBetween(float t0, float t1, bool includeStart, float restOfStep)
    {
        if (!Emission.Enabled)
        {
            return;
        }
        float norm = t0 / MathF.Max(0.0001f, Main.Duration);
        float before = _emitCarry;
        _emitCarry += Emission.RateOverTime.Evaluate(norm, _random.Value()) * (t1 - t0);
        int n = (int)_emitCarry;
        if (n > 0)
        {
            float perParticle = (t1 - t0) / (_emitCarry - before);
            for (int i = 0; i < n; i++)
            {
                // The i-th whole particle of the running count was due this far into the stretch.
                float at = t0 + (i + 1 - before) * perParticle;
                EmitOne(t1 - at + restOfStep);
            }
            _emitCarry -= n;
        }
        if (Emission.Bursts == null)
        {
            return;
        }
        foreach (Burst b in Emission.Bursts)
        {
            int cycles = Math.Max(1, b.CycleCount);
            for (int c = 0; c < cycles; c++)
            {
                float at = b.Time + c * MathF.Max(0.0001f, b.RepeatInterval);
                if ((at > t0 || (includeStart && at >= t0)) && at <= t1 && at <= Main.Duration)
                {
                    if (b.Probability >= 1f || _random.Value() < b.Probability)
                    {
                        int count = (int)MathF.Round(b.Count.Evaluate(norm, _random.Value()));
                        for (int i = 0; i < count; i++)
                        {
                            EmitOne(t1 - at + restOfStep);
                        }
                    }
                }
            }
        }
    }

    private void EmitOne(float age)
    {
        if (_count >= Math.Max(0, Main.MaxParticles))
        {
            return;
        }
        float norm = Main.Duration > 0f ? Mathf.Clamp01(_time / Main.Duration) : 0f;
        (Vector3 pos, Vector3 dir, bool inWorld) = SampleShape();
        float speed = Main.StartSpeed.Evaluate(norm, _random.Value());
        Vector3 vel = dir * speed;
        bool worldSim = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        if (inWorld && !worldSim)
        {
            pos = Transform.InverseTransformPoint(pos);
            vel = Transform.InverseTransformDirection(vel);
        }
        else if (!inWorld && worldSim)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        float life = MathF.Max(0.0001f, Main.StartLifetime.Evaluate(norm, _random.Value()));
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(16, Main.MaxParticles)));
        }
        var p = new Particle
        {
            Position = pos,
            Velocity = vel,
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = Main.StartSize.Evaluate(norm, _random.Value()),
            Rotation = Main.StartRotation.Evaluate(norm, _random.Value()),
            StartColor = Main.StartColor.Evaluate(norm, _random.Value()),
            RandomSeed = _random.NextUInt(),
        };
        if (age > 0f)
        {
            p.RemainingLifetime -= age;
            if (p.RemainingLifetime <= 0f)
            {
                return;
            }
            p.Position += p.Velocity * age;
        }
        _particles[_count++] = p;
    }

    /// <summary>A start point and direction, in the system's local space or (for a placed mesh) in the world.</summary>
    private (Vector3 Position, Vector3 Direction, bool InWorld) SampleShape()
    {
        ShapeModule s = Shape;
        if (!s.Enabled)
        {
            return (Vector3.Zero, Vector3.UnitZ, false);
        }
        Vector3 pos;
        Vector3 dir;
        float thickness = Mathf.Clamp01(s.RadiusThickness);
        float arc = Mathf.Clamp(s.Arc, 0f, 360f) * Mathf.Deg2Rad;
        switch (s.ShapeType)
        {
            case ParticleSystemShapeType.Point:
                pos = Vector3.Zero;
                dir = _random.OnUnitCircle();
                break;
            case ParticleSystemShapeType.Circle:
                {
                    float a = _random.Value() * arc;
                    float r = s.Radius * (1f - thickness * (1f - MathF.Sqrt(_random.Value())));
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    pos = dir * r;
                    break;
                }
            case ParticleSystemShapeType.Cone:
                {
                    float a = _random.Value() * arc;
                    float u = 1f - thickness * (1f - MathF.Sqrt(_random.Value()));
                    var across = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    pos = across * (s.Radius * u);
                    // Points further out lean further, up to the cone's angle at the rim.
                    float lean = MathF.Tan(Mathf.Clamp(s.Angle, 0f, 89.9f) * Mathf.Deg2Rad) * u;
                    dir = Vector3.Normalize(new Vector3(across.X * lean, across.Y * lean, 1f));
                    break;
                }
            case ParticleSystemShapeType.Sphere:
                {
                    dir = _random.OnUnitSphere();
                    float r = s.Radius * (1f - thickness * (1f - MathF.Cbrt(_random.Value())));
                    pos = dir * r;
                    break;
                }
            case ParticleSystemShapeType.Mesh:
                {
                    EmitterMesh? mesh = s.MeshRenderer?.EmitterMesh ?? s.Mesh;
                    if (mesh == null)
                    {
                        pos = Vector3.Zero;
                        dir = Vector3.UnitZ;
                        break;
                    }
                    (Vector3 p, Vector3 n) = mesh.Sample(ref _random, s.MeshShapeType);
                    pos = p + n * s.NormalOffset;
                    dir = n;
                    if (s.MeshRenderer != null && s.MeshRenderer.Transform is { } src && !src.IsDestroyed)
                    {
                        Vector3 wp = src.TransformPoint(pos);
                        Vector3 wd = src.TransformDirection(dir);
                        return (wp, Mix(wd, s.RandomDirectionAmount), true);
                    }
                    break;
                }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        Quaternion rot = Quat.Euler(s.Rotation);
        pos = s.Position + Vector3.Transform(pos * s.Scale, rot);
        dir = Vector3.Transform(dir, rot);
        return (pos, Mix(dir, s.RandomDirectionAmount), false);
    }

    private Vector3 Mix(Vector3 dir, float randomAmount)
    {
        if (randomAmount <= 0f)
        {
            return dir;
        }
        Vector3 mixed = Vector3.Lerp(dir, _random.OnUnitSphere(), Mathf.Clamp01(randomAmount));
        return mixed.LengthSquared() > 1e-12f ? Vector3.Normalize(mixed) : dir;
    }

    // ----- drawing -----

    /// <summary>The colour a particle shows now (start colour times colour over life).</summary>
    public Color CurrentColor(in Particle p)
    {
        Color c = p.StartColor;
        if (ColorOverLifetime.Enabled)
        {
            c *= ColorOverLifetime.Color.Evaluate(p.NormalizedAge, (p.RandomSeed & 0xFFFF) / 65536f);
        }
        return c;
    }

    /// <summary>The size a particle shows now, in world units, before the object's scale.</summary>
    public float CurrentSize(in Particle p)
    {
        float s = p.StartSize;
        if (SizeOverLifetime.Enabled)
        {
            s *= SizeOverLifetime.Size.Evaluate(p.NormalizedAge, (p.RandomSeed >> 16) / 65536f);
        }
        return s;
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => Main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    internal float SizeScale => Main.ScalingMode switch
    {
        ParticleSystemScalingMode.Hierarchy => MathF.Abs(Transform.LossyScale.X),
        ParticleSystemScalingMode.Local => MathF.Abs(Transform.LocalScale.X),
        _ => 1f,
    };

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (_count == 0)
        {
            return;
        }
        float scale = SizeScale;
        // Two batches: every glowing particle's additive halo first, then the particles in the
        // system's own blend mode, so the blend mode changes twice per system, not per particle.
        try
        {
            bool glowing = false;
            for (int i = 0; i < _count; i++)
            {
                ref Particle p = ref _particles[i];
                Color c = CurrentColor(p);
                if (IsOverBright(c))
                {
                    if (!glowing)
                    {
                        device.SetBlendMode(BlendMode.Additive);
                        glowing = true;
                    }
                    Vector3 w = WorldPosition(p);
                    DrawHalo(device, new Vector2(w.X, w.Y), CurrentSize(p) * scale, c);
                }
            }
            device.SetBlendMode(BlendMode);
            for (int i = 0; i < _count; i++)
            {
                ref Particle p = ref _particles[i];
                Vector3 w = WorldPosition(p);
                DrawCore(device, new Vector2(w.X, w.Y), CurrentSize(p) * scale, p.Rotation, CurrentColor(p));
            }
        }
        finally
        {
            device.SetBlendMode(BlendMode.Alpha);
        }
    }

    private static bool IsOverBright(Color c) => c.A > 0f && MathF.Max(c.R, MathF.Max(c.G, c.B)) > 1f;

    private static Color CoreOf(Color color)
    {
        float peak = MathF.Max(color.R, MathF.Max(color.G, color.B));
        return peak > 1f ? new Color(color.R / peak, color.G / peak, color.B / peak, color.A) : color;
    }

    /// <summary>
    /// Over-bright colours glow: a soft halo around a core of the colour's own hue, drawn by the
    /// caller in additive blending.
    /// </summary>
    internal static void DrawHalo(IGraphicsDevice device, Vector2 center, float size, Color color)
    {
        if (size <= 0f || !IsOverBright(color))
        {
            return;
        }
        float peak = MathF.Max(color.R, MathF.Max(color.G, color.B));
        float halo = MathF.Min(peak - 1f, 2f);
        device.DrawCircle(center, size * (0.5f + 0.35f * halo), CoreOf(color).WithAlpha(Mathf.Clamp01(color.A * 0.35f)));
    }

    /// <summary>Draws one particle's core (its own colour, scaled into range) of a size (diameter) at a point of the current matrix.</summary>
    internal void DrawCore(IGraphicsDevice device, Vector2 center, float size, float rotationDegrees, Color color)
    {
        if (size <= 0f || color.A <= 0f)
        {
            return;
        }
        Color core = CoreOf(color);
        if (Texture == null)
        {
            device.DrawCircle(center, size * 0.5f, core);
            return;
        }
        float h = size * 0.5f;
        float rad = rotationDegrees * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad) * h;
        float sin = MathF.Sin(rad) * h;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = center + new Vector2(-cos + sin, -sin - cos);
        corners[1] = center + new Vector2(cos + sin, sin - cos);
        corners[2] = center + new Vector2(cos - sin, sin + cos);
        corners[3] = center + new Vector2(-cos - sin, -sin + cos);
        ReadOnlySpan<Vector2> uvs = stackalloc Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
        device.DrawTexturedQuad(Texture, corners, uvs, core);
    }
}
