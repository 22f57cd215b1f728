using Platform.Audio;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

internal static partial class RaylibModules
{
    // The audio device is the process's: one per program, opened once, handed to the run the window hosts.
    [ProcessWide("the audio device, one per process")]
    private static RaylibAudioBackend? _audio;
    [ProcessWide("the audio device, one per process")]
    private static Thread? _audioOpening;

    /// <summary>The thread that opens the audio device, while it runs.</summary>
    [ProcessWide("the audio device, one per process")]
    internal static int AudioOpeningThread { get; private set; } = -1;

    // The audio device needs no window: it opens on a thread of its own while the window opens (a
    // sound system can take a while to answer), and installing the audio waits for it.
    static partial void BeginAudio()
    {
        _audioOpening = new Thread(() =>
        {
            AudioOpeningThread = Environment.CurrentManagedThreadId;
            RL.InitAudioDevice();
            AudioOpeningThread = -1;
        })
        { IsBackground = true, Name = "audio device opening" };
        _audioOpening.Start();
    }

    static partial void InstallAudio(RaylibHost host)
    {
        // Decoding needs no device, so OGG files load even on a silent machine.
        AudioClipLoader.RegisterDecoder(".ogg", RaylibAudioBackend.Decode);
        if (_audioOpening != null)
        {
            _audioOpening.Join();
            _audioOpening = null;
        }
        else
        {
            RL.InitAudioDevice();
        }
        if (!RL.IsAudioDeviceReady())
        {
            Debug.LogWarning("Audio: no audio device, the game runs silent");
            return;
        }
        _audio = new RaylibAudioBackend();
        AudioOutput.Backend = _audio;
    }

    static partial void ShutdownAudio(RaylibHost host)
    {
        if (_audio == null)
        {
            return;
        }
        AudioOutput.Backend = null;
        _audio.Dispose();
        _audio = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Plays clips on raylib's audio device: each clip is uploaded once as a sound, and every playing
/// voice is an alias of it, so one clip can overlap itself.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly List<Raylib_cs.Sound> _uploaded = new();
    private readonly List<Voice> _voices = new();

    public bool Disposed { get; private set; }

    public IAudioVoice? Start(AudioClip clip, float gain, float pitch)
    {
        if (Disposed || clip.Samples == 0)
        {
            return null;
        }
        Raylib_cs.Sound baseSound = Upload(clip);
        Raylib_cs.Sound alias = RL.LoadSoundAlias(baseSound);
        RL.SetSoundVolume(alias, gain);
        RL.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        RL.PlaySound(alias);
        var v = new Voice(this, alias);
        _voices.Add(v);
        return v;
    }

    private unsafe Raylib_cs.Sound Upload(AudioClip clip)
    {
        if (clip.DeviceHandle is Raylib_cs.Sound s)
        {
            return s;
        }
        float[] data = clip.Data;
        fixed (float* p = data)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = RL.LoadSoundFromWave(wave);
        }
        clip.DeviceHandle = s;
        _uploaded.Add(s);
        return s;
    }

    /// <summary>Decodes a file raylib knows (OGG) into float samples.</summary>
    public static unsafe AudioClip? Decode(string name, byte[] bytes)
    {
        Raylib_cs.Wave wave = RL.LoadWaveFromMemory(".ogg", bytes);
        try
        {
            if (wave.SampleCount == 0 || wave.Channels == 0)
            {
                return null;
            }
            float* samples = RL.LoadWaveSamples(wave);
            try
            {
                var data = new float[wave.SampleCount * wave.Channels];
                new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
                return new AudioClip(name, (int)wave.Channels, (int)wave.SampleRate, data);
            }
            finally
            {
                RL.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    public void Dispose()
    {
        if (Disposed)
        {
            return;
        }
        foreach (Voice v in _voices.ToArray())
        {
            v.Stop();
        }
        foreach (Raylib_cs.Sound s in _uploaded)
        {
            RL.UnloadSound(s);
        }
        _uploaded.Clear();
        Disposed = true;
    }

    private sealed class Voice(RaylibAudioBackend owner, Raylib_cs.Sound sound) : IAudioVoice
    {
        private bool _stopped;

        private bool Live => !_stopped && !owner.Disposed;

        public void SetGain(float gain)
        {
            if (Live)
            {
                RL.SetSoundVolume(sound, gain);
            }
        }

        public void SetPitch(float pitch)
        {
            if (Live)
            {
                RL.SetSoundPitch(sound, Math.Max(0.01f, pitch));
            }
        }

        public void SetPaused(bool paused)
        {
            if (!Live)
            {
                return;
            }
            if (paused)
            {
                RL.PauseSound(sound);
            }
            else
            {
                RL.ResumeSound(sound);
            }
        }

        public void Restart()
        {
            if (Live)
            {
                RL.StopSound(sound);
                RL.PlaySound(sound);
            }
        }

        public void Stop()
        {
            if (!Live)
            {
                return;
            }
            _stopped = true;
            RL.StopSound(sound);
            RL.UnloadSoundAlias(sound);
            owner._voices.Remove(this);
        }
    }
}
