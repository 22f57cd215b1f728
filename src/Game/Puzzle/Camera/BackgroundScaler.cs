/*
 * Each frame resizes the picture to the view, adds the turn rate to two stored offsets, and writes
 * them as its local position.
 */
namespace Game.Puzzle;

/// <summary>Keeps the puzzle background filling the view and lets it drift slightly with the device's rotation.</summary>
public class BackgroundScaler : Behaviour
{
    public float xRotation;
    public float yRotation;

    public Camera? cam;

    protected override void Update()
    {
        Scaler();
        Vector3 rate = Input.Gyro.RotationRateUnbiased;
        float gy = rate.Y / -150f;
        // Rates within about 0.3 either way are ignored (0.3 / 150 = 0.002), so slight sensor
        // noise adds no drift.
        if (gy > 0.002f || gy < -0.002f)
        {
            xRotation += gy;
        }
        float gx = rate.X / -150f;
        if (gx > 0.002f || gx < -0.002f)
        {
            yRotation += gx;
        }
        xRotation = Math.Clamp(xRotation, -0.1f, 0.1f);
        yRotation = Math.Clamp(yRotation, -0.1f, 0.1f);
        Transform.LocalPosition = new Vector3(xRotation, yRotation, 10f);
    }

    public void Scaler()
    {
        Camera? c = cam ?? Camera.Main;
        if (c == null)
        {
            return;
        }
        // Proportional to half the view's width; the cast comes first so the aspect keeps its
        // fraction.
        float k = (float)Screen.Width / Screen.Height * c.OrthographicSize / 8.53f * 0.25f * 3f * 0.76f * 1.02f;
        Transform.LocalScale = new Vector3(k, k, k);
    }
}
