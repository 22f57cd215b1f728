using Game.Content.Sounds;

namespace Game.Core;

/// <summary>
/// Chooses the track on each of the scene's two music sources: the world's track on the world
/// source, and on the puzzle source the track of the mode about to be played (story level, Zen,
/// trench). The scene controller fades the two into each other; this only swaps the puzzle's track
/// while that source is silent, so a change of mode is heard as the cross-fade into the new track.
/// A track goes on a source only once its samples are made (on a worker), so starting it never
/// holds up a frame.
/// </summary>
public sealed class MusicDirector : Behaviour
{
    public AudioSource? worldSource;
    public AudioSource? puzzleSource;

    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    protected override void Awake() => MusicTracks.PrepareInBackground();

    protected override void Update()
    {
        if (worldSource != null && worldSource.Clip == null)
        {
            worldSource.Clip = Ready(MusicTracks.World);
        }
        if (puzzleSource == null)
        {
            return;
        }
        ISceneFlow flow = Neighbours.SceneFlow.Current;
        string wanted = MusicTracks.ForMode(true, flow.ZenMode, flow.TrenchMode);
        if (puzzleSource.Clip?.Name == wanted || (puzzleSource.IsPlaying && puzzleSource.Volume > 0f))
        {
            return;
        }
        if (Ready(wanted) is { } clip)
        {
            // Stopped, so the fade-in starts the new track from its beginning.
            puzzleSource.Stop();
            puzzleSource.Clip = clip;
        }
    }

    private AudioClip? Ready(string track)
    {
        if (!MusicTracks.IsReady(track))
        {
            return null;
        }
        if (!_clips.TryGetValue(track, out AudioClip? clip))
        {
            clip = Resources.Load<AudioClip>(GameSounds.MusicFolder + track);
            _clips[track] = clip;
        }
        return clip;
    }
}
