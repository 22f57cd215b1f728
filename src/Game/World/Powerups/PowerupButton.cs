using Platform.UI;

// Read by the spot that makes it, so it lives beside the spot (see PowerupSpot).
namespace Game.Core;

/// <summary>
/// A spot's button on the hub's overlay: it follows the spot across the screen, turns its glow and
/// spinner, and a press charges the powerup at once.
/// </summary>
public class PowerupButton : Behaviour
{
    public PowerupSpot? parentSpot;
    public Text? timer;
    public Text? shellCost;
    public Text? coinCost;
    public Animator? animator;
    public GameObject? glow;
    public Image? fill;
    public Image? icon;
    public GameObject? spinner;

    public void OnButtonPressed() => parentSpot?.PowerupPressed(false);

    public void SetActiveIcon() => ShowIcon(1);

    public void SetInactiveIcon() => ShowIcon(0);

    private void ShowIcon(int index)
    {
        if (icon != null && parentSpot is { } spot && index < spot.powerupIcons.Length)
        {
            icon.Sprite = spot.powerupIcons[index];
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Turn(glow, -20f * dt);
        Turn(spinner, -150f * dt);
    }

    private static void Turn(GameObject? o, float degrees)
    {
        if (o != null)
        {
            o.Transform.LocalRotation *= Quat.Euler(0f, 0f, degrees);
        }
    }

    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (parentSpot == null || cam == null || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(parentSpot.Transform.Position);
        rt.AnchoredPosition = OverlayPoint(new Vector2(v.X, v.Y), Screen.Width, Screen.Height, PowerupHub.Current.OverlayWidth);
        // a spot behind the camera has no place on the overlay
        if (v.Z < 0f)
        {
            rt.AnchoredPosition = new Vector2(100000f, 100000f);
        }
    }

    /// <summary>The hub's overlay mapping of a viewport point onto its canvas.</summary>
    public static Vector2 OverlayPoint(Vector2 viewport, int screenWidth, int screenHeight, float canvasWidth) =>
        new((viewport.X - 0.5f) * canvasWidth, (viewport.Y - 0.5f) * canvasWidth / Math.Max(1, screenWidth) * screenHeight);
}
