/*
 * Drives each assigned widget from the time since start, so the motion does not depend on frame
 * rate; unassigned ones are skipped.
 */
using Platform.UI;

namespace Game.Tools;

/// <summary>Keeps the gallery's fills and fade moving and shows the pointer-over-UI test.</summary>
internal sealed class UiGallery : Behaviour
{
    public Image? Radial;
    public Image? Bar;
    public CanvasGroup? Group;
    public Text? PointerText;

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        if (Radial != null)
        {
            Radial.FillAmount = Mathf.PingPong(t * 0.4f, 1f);
        }
        if (Bar != null)
        {
            // Runs between 0.15 and 1, never empty: at 2 seconds it is 0.15 + 0.85 × 0.5 = 0.575.
            Bar.FillAmount = 0.15f + 0.85f * Mathf.PingPong(t * 0.25f, 1f);
        }
        if (Group != null)
        {
            Group.Alpha = 0.35f + 0.65f * Mathf.PingPong(t * 0.5f, 1f);
        }
        if (PointerText != null)
        {
            PointerText.Value = $"pointer over UI: {(Input.IsPointerOverUI() ? "yes" : "no")}";
        }
    }
}
