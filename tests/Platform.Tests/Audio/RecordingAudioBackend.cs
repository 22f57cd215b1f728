/*
 * Makes itself AudioOutput.Backend when constructed and puts the former backend back when
 * disposed, so a test holds it in a using. In between, Start appends a FakeVoice to Started, and
 * later calls on that voice only change its recorded properties. No time passes in here: a voice
 * becomes stopped only when the code under test stops it.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>Stands in for the sound card: remembers what was started and the last gain each sound got.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend, IDisposable
{
    private readonly IAudioBackend? _previous;

    public RecordingAudioBackend()
    {
        // Must be read before the swap below; it may be null, and null is then what Dispose puts
        // back.
        _previous = AudioOutput.Backend;
        AudioOutput.Backend = this;
    }

    public List<FakeVoice> Started { get; } = new();

    public IAudioVoice? Start(AudioClip clip, float gain, float pitch)
    {
        var v = new FakeVoice(clip, gain, pitch);
        Started.Add(v);
        return v;
    }

    public void Dispose() => AudioOutput.Backend = _previous;

    internal sealed class FakeVoice(AudioClip clip, float gain, float pitch) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Gain { get; private set; } = gain;
        public float Pitch { get; private set; } = pitch;
        public bool Paused { get; private set; }
        public bool Stopped { get; private set; }
        public int Restarts { get; private set; }

        public void SetGain(float gain) => Gain = gain;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void SetPaused(bool paused) => Paused = paused;
        public void Restart() => Restarts++;
        public void Stop() => Stopped = true;
    }
}
