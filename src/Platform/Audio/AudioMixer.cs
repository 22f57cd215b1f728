namespace Platform.Audio;

/// <summary>Volume conversions: -80 dB and below is silence, as on a mixing desk's fader.</summary>
public static class Decibels
{
    public const float Silence = -80f;

    public static float ToLinear(float db) => db <= Silence ? 0f : MathF.Pow(10f, db / 20f);

    public static float FromLinear(float gain) => gain <= 0.0001f ? Silence : MathF.Max(Silence, 20f * MathF.Log10(gain));
}

/// <summary>
/// A tree of groups that sources play through; each group's volume is in decibels and multiplies
/// with its parents'. Group volumes are exposed as named parameters (by default the group's name)
/// that the game sets with <see cref="SetFloat"/>.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups[Master.Name] = Master;
    }

    /// <summary>A mixer with the given groups under its master, each exposed under its own name.</summary>
    public AudioMixer(string name, params string[] groups)
        : this(name)
    {
        foreach (string g in groups)
        {
            AddGroup(g);
        }
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IEnumerable<AudioMixerGroup> Groups => _groups.Values;

    /// <summary>Adds a group (under the master unless a parent is given), exposing its volume as <paramref name="volumeParameter"/>.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? volumeParameter = null)
    {
        if (_groups.ContainsKey(name))
        {
            throw new ArgumentException($"The mixer already has a group {name}");
        }
        if (parent != null && parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer");
        }
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups[name] = g;
        _parameters[volumeParameter ?? name] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed volume parameter in dB (clamped to -80..20); false when the mixer has no such parameter.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_parameters.TryGetValue(parameter, out AudioMixerGroup? g) || float.IsNaN(value))
        {
            return false;
        }
        g.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (_parameters.TryGetValue(parameter, out AudioMixerGroup? g))
        {
            value = g.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Returns a parameter to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);
}

public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = Math.Clamp(value, Decibels.Silence, 20f);
    }

    /// <summary>The linear gain of this group and its parents together.</summary>
    public float Gain
    {
        get
        {
            float g = Decibels.ToLinear(_volumeDb);
            return Parent == null ? g : g * Parent.Gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name} ({_volumeDb:0.#} dB)";
}
