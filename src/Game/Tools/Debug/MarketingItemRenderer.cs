using System.Globalization;
using Platform.Rendering.World3D;
using Platform.UI;

namespace Game.Tools;

/// <summary>
/// A developer overlay for posing a world item for a render: the item stands in its finished pose
/// and the overlay prints its name and the light's intensity and angles. Off outside the developer gate.
/// </summary>
public class MarketingItemRenderer : Behaviour
{
    public GameObject? currentItem;
    public RenderTexture? outputTexture;
    public Camera? renderCamera;
    public GameObject? savingMessage;
    public Transform? camRefPoint;
    public Transform? lightRefPoint;
    public Text? infoText;
    public int itemIndex;

    protected override void Awake()
    {
        if (!DeveloperGate.IsOpen)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (currentItem?.GetComponentInChildren<Animator>() is { } animator)
        {
            animator.SetBool("instant", true);
            animator.SetInteger("phase", 1);
        }
    }

    protected override void Update()
    {
        if (infoText == null || lightRefPoint == null)
        {
            return;
        }
        Vector3 angles = lightRefPoint.LocalEulerAngles;
        float intensity = lightRefPoint.GetComponentInChildren<Light>()?.Intensity ?? 0f;
        infoText.Value = Info(currentItem?.Name ?? "", intensity, angles);
    }

    /// <summary>The overlay's text; an angle above 180 is shown below zero (350 as −10).</summary>
    internal static string Info(string itemName, float intensity, Vector3 localAngles)
    {
        float pitch = Reduce(localAngles.X);
        float yaw = Reduce(localAngles.Y);
        return itemName + "\n\nLight intensity = " + intensity.ToString(CultureInfo.InvariantCulture)
            + "\nyaw = " + yaw.ToString(CultureInfo.InvariantCulture)
            + "\npitch = " + pitch.ToString(CultureInfo.InvariantCulture);
    }

    private static float Reduce(float angle) => angle > 180f ? angle - 360f : angle;
}
