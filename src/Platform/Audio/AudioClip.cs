namespace Platform.Audio;

/// <summary>
/// A sound held as float samples (-1..1), interleaved by channel. Clips made by code may be given
/// a generator instead of samples: it runs once, on first use, so registering many sounds is cheap.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private Func<float[]>? _generate;
    private float[]? _data;

    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        Check(channels, frequency);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("Sample count is not a whole number of frames", nameof(samples));
        }
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = samples;
    }

    private AudioClip(string name, int channels, int frequency, Func<float[]> generate)
    {
        Check(channels, frequency);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _generate = generate;
    }

    /// <summary>A clip whose samples are made by <paramref name="generate"/> the first time they are needed.</summary>
    public static AudioClip Create(string name, int channels, int frequency, Func<float[]> generate)
        => new(name, channels, frequency, generate);

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>True once the samples exist (always, for clips not made by a generator).</summary>
    public bool IsLoaded
    {
        get
        {
            lock (_gate)
            {
                return _data != null;
            }
        }
    }

    /// <summary>The interleaved samples; do not write to them after the clip has been played.</summary>
    public float[] Data
    {
        get
        {
            lock (_gate)
            {
                if (_data == null)
                {
                    float[] made = _generate!();
                    if (made.Length % Channels != 0)
                    {
                        Array.Resize(ref made, made.Length - made.Length % Channels);
                    }
                    _data = made;
                    _generate = null;
                }
                return _data;
            }
        }
    }

    /// <summary>Backend's uploaded copy, owned by the audio output.</summary>
    [Scenes.NonCloned]
    public object? DeviceHandle;

    private static void Check(int channels, int frequency)
    {
        if (channels < 1 || channels > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels");
        }
        if (frequency < 1000 || frequency > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate out of range");
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Channels} ch, {Frequency} Hz)";
}
