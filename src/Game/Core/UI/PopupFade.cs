using Platform.UI;

namespace Game.Core;

/// <summary>
/// The one dimming backdrop shared by every popup: a popup pulls it under its own parent, just
/// behind itself, and fades it in to 70 % opacity; closing the popup fades it out again.
/// </summary>
public class PopupFade : Singleton<PopupFade>
{
    public bool bFadeIn;
    public bool bFadeOut;
    public Image? image;
    public float fadeSpeed = 1f;

    protected override void Start() => image = GetComponent<Image>();

    public void FadeIn(Transform parentTransform, int transformIndex, float fSpeed)
    {
        Debug.Log("fade in");
        bFadeIn = true;
        bFadeOut = false;
        Transform.SetParent(parentTransform, false);
        Transform.SetSiblingIndex(transformIndex);
        RectTransform rt = GameObject.GetRectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        fadeSpeed = fSpeed;
    }

    public void FadeOut()
    {
        Debug.Log("fade out");
        bFadeIn = false;
        bFadeOut = true;
    }

    protected override void Update()
    {
        Image? img = image ??= GetComponent<Image>();
        if (img == null)
        {
            return;
        }
        Color c = img.Color;
        if (bFadeIn)
        {
            if (c.A < 0.7f)
            {
                c.A += Time.DeltaTime * fadeSpeed;
            }
            else
            {
                c.A = 0.7f;
                bFadeIn = false;
            }
            img.Color = c;
        }
        else if (bFadeOut)
        {
            if (c.A > 0f)
            {
                c.A -= Time.DeltaTime * fadeSpeed;
            }
            else
            {
                c.A = 0f;
                bFadeOut = false;
            }
            img.Color = c;
        }
        // A hidden backdrop stays where its last popup put it; it must not swallow touches there.
        bool dims = img.Color.A > 0f;
        if (img.RaycastTarget != dims)
        {
            img.RaycastTarget = dims;
        }
    }
}
