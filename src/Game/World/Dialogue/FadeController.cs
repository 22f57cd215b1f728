/*
 * Moves the alpha of a picture and its caption towards 1 or 0, a step in each Update. SwitchFade
 * takes the record and sets bFadeIn or bFadeOut, or finishes at once for an instant fade-in;
 * Update then does the work and calls Complete when nothing is left to fade. SkipStoryFadeOut
 * starts the same fade-out with bForcedFadeOut set, which keeps the record from being completed.
 */
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The story's full-screen black with a caption: a fade-in brings the picture, then the caption;
/// a fade-out takes the caption, then the picture. The FADE record completes at the end.
/// </summary>
public class FadeController : Behaviour, IStoryFader
{
    public const string LaterTerm = "META_TEXT_LATER";

    public bool bFadeIn;
    public bool bFadeOut;
    public bool bForcedFadeOut;
    public Image? image;
    public Text? text;
    public Localize? textLocalize;
    public float fadeSpeed = 1f;
    public MetaGame.ActionCopy? action;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void SwitchFade(MetaGame.ActionCopy ac)
    {
        action = ac;
        Actions a = ac.actionObject;
        // isInstant is read only for a fade-in; a fade-out is gradual and keeps the caption that
        // is there.
        if (!a.isFadeIn)
        {
            bFadeOut = true;
            return;
        }
        if (a.isInstant)
        {
            // nothing would fade the caption in after an instant black: it shows with the picture
            SetAlpha(image, 1f);
            SetAlpha(text, 1f);
            ac.state = MetaGame.ActionCopy.State.COMPLETED;
        }
        else
        {
            bFadeIn = true;
        }
        if (text != null)
        {
            text.Value = a.animParameter;
            // A caption is shown as given, except this term, which goes through the localizer.
            if (a.animParameter == LaterTerm)
            {
                textLocalize?.SetTerm(LaterTerm);
            }
        }
    }

    /// <summary>The story skip lifts the black without completing anything.</summary>
    public void SkipStoryFadeOut()
    {
        // Stopping the fade-in first keeps Update from reaching the Complete at its end.
        bFadeIn = false;
        bFadeOut = true;
        bForcedFadeOut = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (bFadeIn)
        {
            // The caption starts only once the picture is full and moves at twice its speed: with
            // fadeSpeed 1, one second for the picture, then half a second for the caption.
            if (Alpha(image) < 1f)
            {
                SetAlpha(image, MathF.Min(1f, Alpha(image) + fadeSpeed * dt));
            }
            else if (text != null && Alpha(text) < 1f)
            {
                SetAlpha(text, MathF.Min(1f, Alpha(text) + 2f * fadeSpeed * dt));
            }
            else
            {
                bFadeIn = false;
                Complete();
            }
        }
        if (bFadeOut)
        {
            if (text != null && Alpha(text) > 0f)
            {
                SetAlpha(text, MathF.Max(0f, Alpha(text) - 2f * fadeSpeed * dt));
            }
            else if (Alpha(image) > 0f)
            {
                SetAlpha(image, MathF.Max(0f, Alpha(image) - fadeSpeed * dt));
            }
            else
            {
                if (!bForcedFadeOut)
                {
                    Complete();
                }
                bFadeOut = false;
                // Cleared so that the next ordinary fade-out completes its record.
                bForcedFadeOut = false;
            }
        }
    }

    private void Complete()
    {
        if (action != null)
        {
            action.state = MetaGame.ActionCopy.State.COMPLETED;
        }
    }

    /// <summary>
    /// A missing graphic counts as transparent, so a fade-out passes over it.
    /// </summary>
    private static float Alpha(Graphic? g) => g?.Color.A ?? 0f;

    private static void SetAlpha(Graphic? g, float a)
    {
        if (g != null)
        {
            g.Color = g.Color with { A = a };
        }
    }
}
