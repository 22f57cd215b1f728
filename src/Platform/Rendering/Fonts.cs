using Platform.Content;

namespace Platform.Rendering;

/// <summary>Fonts by resource path ("Fonts/DejaVuSans"), loaded once per device and size.</summary>
public static class Fonts
{
    [ProcessWide("fonts of a device, kept by the device they were loaded on")]
    private static readonly Dictionary<(IGraphicsDevice, string, int), IFont> Loaded = new();

    /// <summary>The resource path of the font used when none is named.</summary>
    public static string DefaultPath { get; } = "Fonts/DejaVuSans";

    public static IFont Get(IGraphicsDevice device, string? path = null, int baseSize = 64)
    {
        string p = path ?? DefaultPath;
        // Engines on other threads (tests side by side) draw with devices of their own.
        lock (Loaded)
        {
            if (Loaded.TryGetValue((device, p, baseSize), out IFont? f))
            {
                return f;
            }
            string? file = Resources.FindFile(p);
            f = (file != null ? device.LoadFont(file, baseSize) : null) ?? device.DefaultFont;
            if (file == null)
            {
                Debug.LogWarning($"Font {p} not found; using the device's own");
            }
            Loaded[(device, p, baseSize)] = f;
            return f;
        }
    }
}
