using Platform.Audio;

namespace Game.Tests.Support;

/// <summary>
/// Listens on the engine's playback for every sound that starts: the clip's name and the mixer
/// group it plays through, in order. Headless hosts hear nothing, so this is what a test hears.
/// </summary>
public sealed class SoundLog : IDisposable
{
    private readonly AudioPlayback _playback;

    public SoundLog()
    {
        _playback = Engine.Current.GetSystem<AudioPlayback>();
        _playback.Started += OnStarted;
    }

    public List<(string Clip, string? Group)> Played { get; } = new();

    public IEnumerable<string> Clips => Played.Select(p => p.Clip);

    public bool Heard(string clip) => Played.Any(p => p.Clip == clip);

    public void Clear() => Played.Clear();

    public void Dispose() => _playback.Started -= OnStarted;

    private void OnStarted(AudioPlayback.Voice v) => Played.Add((v.Clip.Name, v.Source.OutputAudioMixerGroup?.Name));
}
