using Platform.UI;

namespace Game.Art;

/// <summary>
/// Keeps the pictures sharp when the window changes size: the pictures are rasterised for the
/// window's scale, so once the scale steps (a quarter at a time) every image showing one of them
/// gets the same picture made anew at the new scale, and every dressed button its frames. Its
/// layout stays as it was: the images keep their sizes in canvas units.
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

    protected override void LateUpdate()
    {
        float scale = GameArt.CurrentScale;
        if (scale == _scale)
        {
            return;
        }
        _scale = scale;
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
}
