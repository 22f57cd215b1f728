using Platform.Scenes;

namespace Platform.Audio;

/// <summary>The ears of the scene (on the camera). Its static volume and pause act on every sound.</summary>
public sealed class AudioListener : Component
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every playing sound while set.</summary>
    public static bool Pause { get; set; }
}
