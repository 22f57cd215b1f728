using ParticleSystem = Platform.Particles.ParticleSystem;

namespace Game.Tools;

/// <summary>Receives the clip's cue and restarts the burst (its child sparks follow).</summary>
internal sealed class BurstOnCue : Behaviour
{
    public ParticleSystem? Effect;
    public int Bursts;

    public void Burst(int strength)
    {
        if (Effect == null)
        {
            return;
        }
        Bursts += strength;
        Effect.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Effect.Play(true);
    }
}
