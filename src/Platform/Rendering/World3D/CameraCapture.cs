using Platform.Timing;

namespace Platform.Rendering.World3D;

/// <summary>Drawing a camera on demand into its target picture and taking the result as a new texture.</summary>
public static class CameraCapture
{
    /// <summary>Draws the camera once now; false without a graphics device (headless).</summary>
    public static bool RenderNow(this Camera camera)
    {
        IGraphicsDevice? g = Engine.Current.Graphics;
        if (g == null || camera.IsDestroyed)
        {
            return false;
        }
        Engine.Current.GetSystem<CameraRenderSystem>().RenderOne(camera, g);
        return true;
    }

    /// <summary>
    /// A new texture holding what the picture shows now (rows from the top); its owner releases it
    /// (<see cref="Texture2D.Release"/>) when done, and <see cref="Texture2D.Pictures.Live"/> counts those not yet released. Without a device it
    /// is a clear texture of the same size, so callers need no second path.
    /// </summary>
    public static Texture2D ToTexture2D(this RenderTexture picture)
    {
        IGraphicsDevice? g = Engine.Current.Graphics;
        Color32[] pixels = g != null ? g.ReadPixels(picture) : new Color32[picture.Width * picture.Height];
        Engine.Current.State<Texture2D.Pictures>().LiveCaptures++;
        return new Texture2D(picture.Width, picture.Height, pixels) { Name = "capture", Captured = true };
    }

    /// <summary>Draws the camera into its target and returns a copy of it: the two steps of a snapshot.</summary>
    public static Texture2D Capture(this Camera camera)
    {
        if (camera.TargetTexture == null)
        {
            throw new InvalidOperationException("The camera has no target picture to capture");
        }
        camera.RenderNow();
        return camera.TargetTexture.ToTexture2D();
    }
}
