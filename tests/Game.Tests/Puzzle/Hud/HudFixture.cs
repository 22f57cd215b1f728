/*
 * Builds the first-level scene for the HUD tests and gives short access to its parts. The
 * constructor loads a save, lets the test alter the progress, then loads the scene and runs one
 * frame. Disposing it ends the host.
 */
using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle;
using Game.Tests.Support;
using Platform.Rendering;

namespace Game.Tests.Puzzle.Hud;

/// <summary>The first-level scene: progress store, board, HUD, powerups and tutorial, on a manual clock.</summary>
public sealed class HudFixture : IDisposable
{
    /// <summary>
    /// The order counts: clock and remote values are in place before anything reads them, and the
    /// progress callback runs after LoadData, which would overwrite it, and before the scene starts
    /// from it.
    /// </summary>
    public HudFixture(Action<SaveSystem.ProgressData>? progress = null, long? tutorialStyle = null, DateTime? utcNow = null, TimeSpan? localOffset = null)
    {
        Clock = new ManualClock(utcNow ?? new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), localOffset ?? TimeSpan.Zero);
        Host = GameHost.Create(clock: Clock);
        if (tutorialStyle is { } style)
        {
            Neighbours.RemoteValues.Join(new FixedRemoteValues(style));
        }
        ChapterAssets.Register();
        Save = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        // Without this the scene load below would destroy the save object.
        EngineObject.DontDestroyOnLoad(Save.GameObject);
        Save.LoadData();
        progress?.Invoke(Save.progressData!);
        Host.LoadScene(PuzzleFirstLevelScene.Name);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public SaveSystem Save { get; }

    public SaveSystem.ProgressData Progress => Save.progressData!;

    /// <summary>
    /// Looked up on each access, so it follows the current scene's controller.
    /// </summary>
    public game_controller Board => game_controller.Instance!;

    public PowerupsController Powerups => PowerupsController.Instance!;

    public PuzzleTutorial Tutorial => Board.puzzleTutorial!.GetComponent<PuzzleTutorial>()!;

    public UIElementAligner Aligner => Board.UIElementsObject!.GetComponent<UIElementAligner>()!;

    /// <summary>Aims at a world x, holds for three frames and releases, as a person drops.</summary>
    public void DropAt(float worldX)
    {
        Camera cam = Board.puzzleCam!;
        Vector3 s = cam.WorldToScreenPoint(new Vector3(worldX, 0f, 0f));
        Host.Input.PointerDown(new Vector2(s.X, s.Y));
        Host.Step(3);
        Host.Input.PointerUp();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>
/// Answers each key with the same number and ignores the fallback.
/// </summary>
internal sealed class FixedRemoteValues(long value) : IRemoteValues
{
    public long GetLong(string key, long fallback) => value;
}
