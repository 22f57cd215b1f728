using Platform.Timing;

namespace Platform.Audio;

/// <summary>
/// Keeps every playing sound's position on real time, ends or loops it, and keeps the output
/// device's gain and pitch in step with sources, mixer groups and the listener.
/// </summary>
public sealed class AudioPlayback : ILateSystem, IDisposable
{
    private readonly List<Voice> _voices = new();

    /// <summary>Every sound that is playing (or paused), in the order they started.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>
    /// Raised as each sound starts, before the device hears it; headless hosts have no device, so
    /// tests and tools listen here to know what was played and through which mixer group.
    /// </summary>
    public event Action<Voice>? Started;

    internal void Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var v = new Voice(this, source, clip, volumeScale, oneShot);
        _voices.Add(v);
        source.Voices.Add(v);
        v.Output = AudioOutput.Backend?.Start(clip, v.Gain, source.Pitch);
        v.SentGain = v.Gain;
        v.SentPitch = source.Pitch;
        Started?.Invoke(v);
    }

    public void LateStep(float deltaTime)
    {
        float dt = Time.UnscaledDeltaTime;
        foreach (Voice v in _voices.ToArray())
        {
            v.Advance(dt);
        }
    }

    public void Dispose()
    {
        foreach (Voice v in _voices.ToArray())
        {
            v.Stop();
        }
    }

    /// <summary>One playing sound of a source.</summary>
    public sealed class Voice
    {
        private readonly AudioPlayback _owner;
        private bool _paused;
        private bool _sentPaused;

        internal Voice(AudioPlayback owner, AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
        {
            _owner = owner;
            Source = source;
            Clip = clip;
            VolumeScale = volumeScale;
            OneShot = oneShot;
        }

        public AudioSource Source { get; }

        public AudioClip Clip { get; }

        public float VolumeScale { get; }

        public bool OneShot { get; }

        /// <summary>Seconds into the clip.</summary>
        public float Position { get; private set; }

        public bool Stopped { get; private set; }

        /// <summary>What is heard now: the clip scaled by everything between it and the speakers.</summary>
        public float Gain => VolumeScale * Source.EffectiveVolume;

        public bool Paused
        {
            get => _paused || AudioListener.Pause;
            set => _paused = value;
        }

        internal IAudioVoice? Output;
        internal float SentGain;
        internal float SentPitch;

        internal void Seek(float seconds)
        {
            Position = seconds;
        }

        internal void Advance(float dt)
        {
            if (Stopped)
            {
                return;
            }
            bool paused = Paused;
            if (paused != _sentPaused)
            {
                _sentPaused = paused;
                Output?.SetPaused(paused);
            }
            if (paused)
            {
                return;
            }
            float length = Clip.Length;
            Position += dt * Source.Pitch;
            if (Position >= length)
            {
                if (!OneShot && Source.Loop && length > 0f)
                {
                    Position %= length;
                    Output?.Restart();
                }
                else
                {
                    Stop();
                    return;
                }
            }
            float gain = Gain;
            if (gain != SentGain)
            {
                SentGain = gain;
                Output?.SetGain(gain);
            }
            float pitch = Source.Pitch;
            if (pitch != SentPitch)
            {
                SentPitch = pitch;
                Output?.SetPitch(pitch);
            }
        }

        internal void Stop()
        {
            if (Stopped)
            {
                return;
            }
            Stopped = true;
            Output?.Stop();
            Output = null;
            _owner._voices.Remove(this);
            Source.Voices.Remove(this);
        }
    }
}
