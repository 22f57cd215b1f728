using Platform.Timing;

namespace Platform.Rendering.TwoD;

/// <summary>Draws a camera into a picture on demand, reads it back and writes it as PNG.</summary>
public static class CameraSnapshots
{
    /// <summary>
    /// Draws <paramref name="camera"/> into <paramref name="target"/> now and returns the picture
    /// (rows from the top). Without a graphics device nothing can be drawn: null (a headless host
    /// that needs pictures installs a <see cref="SoftwareGraphicsDevice"/>).
    /// </summary>
    public static Texture2D? Capture(Camera camera, RenderTexture target)
    {
        IGraphicsDevice? g = Engine.Current.Graphics;
        if (g == null)
        {
            Debug.LogWarning("CameraSnapshots: no graphics device, nothing drawn");
            return null;
        }
        RenderTexture? old = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            Engine.Current.GetSystem<CameraRenderSystem>().RenderOne(camera, g);
        }
        finally
        {
            camera.TargetTexture = old;
        }
        Color32[] pixels = g.ReadPixels(target);
        return new Texture2D(target.Width, target.Height, pixels) { Name = camera.GameObject.Name };
    }

    /// <summary>Captures a camera into a new picture of the given size and writes it as a PNG file.</summary>
    public static bool CaptureToFile(Camera camera, int width, int height, string file)
    {
        Texture2D? picture = Capture(camera, new RenderTexture(width, height));
        if (picture == null)
        {
            return false;
        }
        Png.Save(file, picture.Width, picture.Height, picture.Pixels);
        return true;
    }

    public static byte[] EncodeToPng(this Texture2D texture) => Png.Encode(texture);

    /// <summary>Writes what the render texture last read back; false when nothing was read yet.</summary>
    public static bool SaveLastReadback(this RenderTexture texture, string file)
    {
        if (texture.LastReadback == null)
        {
            return false;
        }
        Png.Save(file, texture.Width, texture.Height, texture.LastReadback);
        return true;
    }
}
