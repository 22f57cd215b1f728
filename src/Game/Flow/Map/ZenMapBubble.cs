/*
 * Each frame adds to one age, which drives the bubble's sideways sway, its fade and its removal.
 */
using Platform.UI;

namespace Game.Flow;

/// <summary>A bubble of the map's Zen tab: it wobbles up, fades and goes.</summary>
public class ZenMapBubble : Behaviour
{
    public float riseSpeed = 220f;
    public float life = 3f;

    private float _age;
    public float phase;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (GetComponent<RectTransform>() is { } rt)
        {
            Vector2 p = rt.AnchoredPosition;
            rt.AnchoredPosition = new Vector2(p.X + MathF.Sin((_age * 3f) + phase) * 0.6f, p.Y + riseSpeed * Time.DeltaTime);
        }
        if (GetComponent<CanvasGroup>() is { } g)
        {
            // With life at 3, alpha stays 1 until age 1.5, is 0.5 at 2.25 and reaches 0 just as
            // the bubble is destroyed.
            g.Alpha = Math.Clamp((life - _age) / 1.5f, 0f, 1f);
        }
        if (_age >= life)
        {
            Destroy(GameObject);
        }
    }
}
