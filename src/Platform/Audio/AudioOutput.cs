namespace Platform.Audio;

/// <summary>A sound playing on the output device.</summary>
public interface IAudioVoice
{
    void SetGain(float gain);

    void SetPitch(float pitch);

    void SetPaused(bool paused);

    /// <summary>Starts the sound again from its beginning (loops).</summary>
    void Restart();

    void Stop();
}

/// <summary>What plays sounds on a real device; the desktop backend provides it.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip from its beginning; null when it cannot be played.</summary>
    IAudioVoice? Start(AudioClip clip, float gain, float pitch);
}

/// <summary>
/// The device sounds go to. Without a backend (headless, or no audio device) everything still runs
/// through the mixer and the sources, and nothing is heard. The choice is the engine run's: the
/// device itself is the process's, and the desktop host hands it to the run it hosts.
/// </summary>
public static class AudioOutput
{
    public static IAudioBackend? Backend
    {
        get => S.Backend;
        set => S.Backend = value;
    }

    internal sealed class RunState
    {
        public IAudioBackend? Backend;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();
}
