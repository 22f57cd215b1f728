using Platform.Scenes;

namespace Platform.Audio;

/// <summary>The ears of the scene (on the camera). Its static volume and pause act on every sound.</summary>
public sealed class AudioListener : Component
{
    private sealed class RunState
    {
        public float Volume = 1f;
        public bool Pause;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => S.Volume;
        set => S.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every playing sound while set.</summary>
    public static bool Pause
    {
        get => S.Pause;
        set => S.Pause = value;
    }
}
