namespace Game.Core;

/// <summary>A one-shot sound object: it removes itself once its source has stopped playing.</summary>
public class AudioItem : Behaviour
{
    public GameObject? wholeRef;

    private AudioSource? _source;

    public AudioSource? Source => _source ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        if (Source == null || !Source.IsPlaying)
        {
            Destroy(GameObject);
        }
    }
}
