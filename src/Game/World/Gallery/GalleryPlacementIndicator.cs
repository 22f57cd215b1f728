/*
 * Moves four arrows in and out around the item each frame, using a sine of the running time scaled
 * by arrowDistance.
 */
namespace Game.World;

/// <summary>The pulsing arrows around an item being placed.</summary>
public class GalleryPlacementIndicator : Behaviour
{
    public GameObject? arrowUp;
    public GameObject? arrowDown;
    public GameObject? arrowLeft;
    public GameObject? arrowRight;
    public float arrowDistance = 1f;

    public void SetArrowDistance(float distance) => arrowDistance = distance;

    protected override void Update() => UpdateDistance();

    public void UpdateDistance()
    {
        // The factor swings between 1.5 and 1.8, so a distance of 2 gives 3.0 to 3.6. One pulse
        // takes 2 / 1.75, about 1.14 seconds.
        float d = arrowDistance * (0.15f * MathF.Sin(1.75f * MathF.PI * Time.TimeSinceStart) + 1.65f);
        Place(arrowUp, new Vector3(0f, d, -1f));
        Place(arrowDown, new Vector3(0f, -d, -1f));
        Place(arrowLeft, new Vector3(-d, 0f, -1f));
        Place(arrowRight, new Vector3(d, 0f, -1f));
    }

    /// <summary>
    /// An arrow that is not assigned is skipped, so a partial set still works.
    /// </summary>
    private static void Place(GameObject? arrow, Vector3 at)
    {
        if (arrow != null)
        {
            arrow.Transform.LocalPosition = at;
        }
    }
}
