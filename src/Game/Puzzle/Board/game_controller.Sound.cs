namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>
    /// Every positional board sound: a one-shot item at the position. Sounds that ask not to overlap
    /// start only when no board sound has started in the last 0.05 s.
    /// </summary>
    public void PlayAudio(AudioClip? clip, Vector3 position, float vol, bool set_pitch, GameObject? _wholeRef, float pitch, bool canOverlap)
    {
        game_controller? gc = Instance;
        if (gc == null || clip == null)
        {
            return;
        }
        if (gc.play_audio_delay >= 0f && !canOverlap)
        {
            return;
        }
        GameObject item = gc.refAudioItem != null
            ? Instantiate(gc.refAudioItem, gc.Transform)
            : DefaultAudioItem(gc.Transform);
        item.Transform.Position = position;
        AudioSource? source = item.GetComponent<AudioSource>();
        if (source != null)
        {
            source.PlayOneShot(clip, vol);
            if (set_pitch && _wholeRef != null)
            {
                source.Pitch = 1f + (float)gc.Rng.NextDouble() * 0.2f;
            }
            if (pitch != 0f)
            {
                source.Pitch = pitch;
            }
        }
        AudioItem? ai = item.GetComponent<AudioItem>();
        if (ai != null && _wholeRef != null)
        {
            ai.wholeRef = _wholeRef;
        }
        gc.play_audio_delay = 0.05f;
        SoundStarted?.Invoke(clip, item);
    }

    /// <summary>Raised for each board sound that starts (with its item); the benchmarks and tests listen.</summary>
    public event Action<AudioClip, GameObject>? SoundStarted;

    private static GameObject DefaultAudioItem(Transform parent)
    {
        var go = new GameObject("AudioItem");
        go.Transform.SetParent(parent, false);
        AudioSource s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        go.AddComponent<AudioItem>();
        return go;
    }
}
