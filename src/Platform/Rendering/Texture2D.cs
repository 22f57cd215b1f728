using Platform.Timing;

namespace Platform.Rendering;

/// <summary>
/// A picture held as pixels in memory, rows from the top. The graphics device uploads it on first
/// use and again after <see cref="Apply"/>; pictures are made once and cached by their makers.
/// </summary>
public class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size");
        }
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public Texture2D(int width, int height, Color32[] pixels)
        : this(width, height)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("Pixel count does not match the size");
        }
        pixels.CopyTo(_pixels, 0);
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Smooth (bilinear) or crisp (nearest) sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Raised by <see cref="Apply"/>; a device re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Backend's uploaded copy, owned by the device.</summary>
    [Scenes.NonCloned]
    public object? DeviceHandle;

    public Color32[] Pixels => _pixels;

    /// <summary>Made from a camera's picture (see <see cref="Pictures"/>): counted until released.</summary>
    internal bool Captured { get; set; }

    /// <summary>The device's copy was freed; the picture is not drawn again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Frees the device's copy of a picture its owner is done with (a picture replaced, or its owner
    /// destroyed). Pictures made per use, as captures are, would otherwise pile up on the device.
    /// </summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        Engine.Current.Graphics?.ReleaseTexture(this);
        DeviceHandle = null;
        if (Captured)
        {
            Engine.Current.State<Pictures>().LiveCaptures--;
        }
    }

    /// <summary>The current engine's count of pictures made from cameras and not yet released.</summary>
    public sealed class Pictures
    {
        public int LiveCaptures { get; internal set; }

        public static int Live => Engine.Current.State<Pictures>().LiveCaptures;
    }

    public Color32 GetPixel(int x, int yFromTop) => _pixels[yFromTop * Width + x];

    public void SetPixel(int x, int yFromTop, Color32 c) => _pixels[yFromTop * Width + x] = c;

    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>Marks pixel changes for upload.</summary>
    public void Apply() => Version++;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Every pixel fully opaque (worked out again after the pixels change).</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueVersion != Version)
            {
                _opaque = true;
                foreach (Color32 c in _pixels)
                {
                    if (c.A != 255)
                    {
                        _opaque = false;
                        break;
                    }
                }
                _opaqueVersion = Version;
            }
            return _opaque;
        }
    }
}

/// <summary>A picture that a camera draws into; it can be read back and written as PNG.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    [Scenes.NonCloned]
    public object? DeviceHandle;

    /// <summary>The last picture read back by the device (rows from the top), or null headless.</summary>
    public Color32[]? LastReadback { get; internal set; }
}
