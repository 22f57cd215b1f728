using Platform.Rendering;
using Platform.Timing;

namespace Platform.Particles;

/// <summary>
/// Simulates every particle system of active objects in the late step of the frame, and hands out
/// the seeds of systems that draw their own. The seed source starts the same in every engine, so
/// a run replays exactly.
/// </summary>
public sealed class ParticleSystems : ILateSystem
{
    private readonly List<ParticleSystem> _systems = new();
    private ParticleRandom _seeds = new(0x5EED1234u);

    public ParticleSystems()
    {
        Engine.Current.GetSystem<CameraRenderSystem>().Add(new PerspectiveParticleRenderer(() => _systems));
    }

    public int Count => _systems.Count;

    /// <summary>Restarts the seed source (tests, replays).</summary>
    public void SetSeed(uint seed) => _seeds = new ParticleRandom(seed);

    internal uint NextSeed() => _seeds.NextUInt();

    internal void Add(ParticleSystem s) => _systems.Add(s);

    internal void Remove(ParticleSystem s) => _systems.Remove(s);

    public void LateStep(float deltaTime)
    {
        foreach (ParticleSystem s in _systems.ToArray())
        {
            if (s.IsDestroyed || !s.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            float dt = s.Main.UseUnscaledTime ? Time.UnscaledDeltaTime : deltaTime;
            try
            {
                s.ResolveAwakePlay();
                s.Advance(dt * s.Main.SimulationSpeed);
            }
            catch (Exception e)
            {
                Debug.LogError($"Particle system on {s.GameObject.Name} failed: {e}");
            }
        }
    }
}
