namespace Game.Puzzle;

/// <summary>Keeps a dimming sprite over the whole view of the main camera.</summary>
public class CoverView : Behaviour
{
    protected override void LateUpdate()
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }
        Vector3 c = cam.Transform.Position;
        Transform.Position = new Vector3(c.X, c.Y, 0f);
        float h = cam.OrthographicSize * 2f + 2f;
        float w = h * cam.Aspect + 2f;
        // the dim picture is 8 pixels at 100 per unit
        Transform.LocalScale = new Vector3(w / 0.08f, h / 0.08f, 1f);
    }
}
