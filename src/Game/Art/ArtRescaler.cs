using Platform.UI;

namespace Game.Art;

/// <summary>
/// Keeps the pictures sharp when the window changes size: the pictures are rasterised for the
/// window's scale, so once the scale steps (a quarter at a time) every image showing one of them
/// gets the same picture made anew at the new scale, and every dressed button its frames. Its
/// layout stays as it was: the images keep their sizes in canvas units. The conversation's
/// portraits and name tags follow a few frames later, once a worker has rasterised them.
/// </summary>
public sealed class ArtRescaler : Behaviour
{
    // one for each engine (tests run engines side by side), kept across its scenes
    private sealed class RunState
    {
        public ArtRescaler? known;
    }

    [NonCloned]
    private float _scale;

    // The conversation's portraits and tags are rasterised on a worker for the new scale and
    // swapped in once it is done, so a resize never waits on them.
    [NonCloned]
    private Task? _warming;

    /// <summary>How many times the pictures have been made anew for a new scale (the tests read it).</summary>
    public int Refits { get; private set; }

    /// <summary>Makes sure this engine has one (the scene builders call this when they show a picture of the sources).</summary>
    public static void Ensure()
    {
        RunState state = Engine.Current.State<RunState>();
        if (state.known is { IsDestroyed: false })
        {
            return;
        }
        var go = new GameObject("ArtRescaler");
        ArtRescaler r = go.AddComponent<ArtRescaler>();
        r._scale = GameArt.CurrentScale;
        DontDestroyOnLoad(go);
        state.known = r;
    }

    /// <summary>How many times the portraits and name tags have been swapped for a new scale (the tests read it).</summary>
    public int PortraitRefits { get; private set; }

    protected override void LateUpdate()
    {
        float scale = GameArt.CurrentScale;
        if (scale != _scale)
        {
            Refit(scale);
        }
        // the worker's task is always the one for the scale shown now
        if (_warming is { IsCompleted: true })
        {
            _warming = null;
            RefitPortraits(_scale);
        }
    }

    private void Refit(float scale)
    {
        _scale = scale;
        _warming = World.Portraits.Warm(scale);
        Refits++;
        foreach (Image image in FindObjectsOfType<Image>(true))
        {
            GameArt.Refit(image, scale);
        }
        foreach (ArtButton button in FindObjectsOfType<ArtButton>(true))
        {
            button.Refit(scale);
        }
    }

    private void RefitPortraits(float scale)
    {
        PortraitRefits++;
        foreach (Image image in FindObjectsOfType<Image>(true))
        {
            if (!World.Portraits.Refit(image, scale) && World.NameTags.Refit(image.Sprite, scale) is { } tag)
            {
                image.Sprite = tag;
            }
        }
        foreach (World.FullscreenDialogueController c in FindObjectsOfType<World.FullscreenDialogueController>(true))
        {
            c.RefitTags(scale);
        }
    }
}
