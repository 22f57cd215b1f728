using Platform.UI;

namespace Game.Flow;

/// <summary>
/// Keeps a centred popup inside its canvas and clear of the band of counters along the top: in a
/// short window (21:9) it moves down and, when it still does not fit, shrinks, so that nothing of
/// it is cut and the oxygen bar above it stays in view.
/// </summary>
public class FitBelowBand : Behaviour
{
    /// <summary>Canvas units kept free at the top (the hub's counters) and at the bottom.</summary>
    public float topBand = 160f;
    public float bottomMargin = 16f;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }
        Vector2 area = canvas.Size;
        Vector2 size = rt.SizeDelta;
        if (area.X <= 0f || area.Y <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        float free = area.Y - topBand - bottomMargin;
        float scale = MathF.Min(1f, MathF.Min(free / size.Y, (area.X - 2f * bottomMargin) / size.X));
        scale = MathF.Max(scale, 0.1f);
        rt.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // Centred when that clears the band, else just below it.
        float y = MathF.Min(0f, area.Y / 2f - topBand - scale * size.Y / 2f);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }
}
