using Platform.Scenes;
using Platform.Timing;

namespace Platform.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). What is heard is the clip times the volume
/// scale, the source's volume, its mixer group's gain and the listener's volume. Sounds run on
/// real time, so pausing the game's time scale does not stretch them.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private readonly List<AudioPlayback.Voice> _voices = new();

    public AudioClip? Clip;

    public bool Loop;

    public bool Mute;

    /// <summary>Starts the main clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake = true;

    /// <summary>The mixer group the source plays through; none plays at full group gain.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup;

    /// <summary>0 is flat, 1 fully positional; kept for scenes, the desktop mix is flat.</summary>
    public float SpatialBlend;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together, 0..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f);
    }

    /// <summary>True while the main clip or a one-shot is playing (and not paused).</summary>
    public bool IsPlaying => _voices.Any(v => !v.Paused);

    /// <summary>
    /// Playback position of the main clip in seconds (0 when it is not playing). Setting it moves
    /// the clock that ends or loops the clip; the desktop device keeps playing where it was.
    /// </summary>
    public float Time
    {
        get => MainVoice()?.Position ?? 0f;
        set
        {
            if (MainVoice() is { } v && Clip != null)
            {
                v.Seek(Math.Clamp(value, 0f, Clip.Length));
            }
        }
    }

    /// <summary>The gain the source's sounds get now, before each one-shot's own scale.</summary>
    public float EffectiveVolume
        => Mute ? 0f : _volume * (OutputAudioMixerGroup?.Gain ?? 1f) * AudioListener.Volume;

    internal List<AudioPlayback.Voice> Voices => _voices;

    /// <summary>Starts the main clip from its beginning (restarting it when it plays).</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        Playback().Start(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        Playback().Start(this, clip, Math.Max(0f, volumeScale), oneShot: true);
    }

    /// <summary>Plays a clip once at a point from an object of its own that goes when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, AudioMixerGroup? group = null)
    {
        if (clip == null)
        {
            return null;
        }
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        AudioSource source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputAudioMixerGroup = group;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        Destroy(go, clip.Length + 0.05f);
        return source;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (AudioPlayback.Voice v in _voices.ToArray())
        {
            v.Stop();
        }
    }

    public void Pause()
    {
        foreach (AudioPlayback.Voice v in _voices)
        {
            v.Paused = true;
        }
    }

    public void UnPause()
    {
        foreach (AudioPlayback.Voice v in _voices)
        {
            v.Paused = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void StopMain() => MainVoice()?.Stop();

    private AudioPlayback.Voice? MainVoice()
    {
        foreach (AudioPlayback.Voice v in _voices)
        {
            if (!v.OneShot)
            {
                return v;
            }
        }
        return null;
    }

    private static AudioPlayback Playback() => Engine.Current.GetSystem<AudioPlayback>();
}
