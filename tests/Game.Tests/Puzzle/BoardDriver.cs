using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle;
using Game.Tests.Support;
using Platform.Rendering;

namespace Game.Tests.Puzzle;

/// <summary>
/// A headless board on real content, played through the pointer as a person plays it: press at a
/// point of the screen, hold while the dropper travels there, release to drop.
/// </summary>
internal sealed class BoardDriver : IDisposable
{
    private readonly string? _fixture;

    /// <summary>A board on a level: a shipped one by name, or a fixture written in the level source language.</summary>
    /// <param name="progress">When given, the board plays for a saved player whose progress record it shapes (owned powerups, tutorial state).</param>
    /// <param name="screenSize">The screen in pixels, when a test needs another than the landscape default.</param>
    public BoardDriver(string level, bool testMode = true, int seed = 1, string? source = null, Action<SaveSystem.ProgressData>? progress = null, (int Width, int Height)? screenSize = null)
    {
        Host = GameHost.Create(screenSize: screenSize);
        if (progress != null)
        {
            ChapterAssets.Register();
            SaveSystem save = new GameObject("SaveSystem").AddComponent<SaveSystem>();
            EngineObject.DontDestroyOnLoad(save.GameObject);
            save.LoadData();
            progress(save.progressData!);
        }
        if (source != null)
        {
            _fixture = "Levels/" + level;
            Resources.Register(_fixture, new TextAsset(level, SaveSystem.LevelToBytes(LevelSource.Parse(source, level))));
        }
        Game.Core.ProgramOptions.Current = Game.Core.ProgramOptions.Parse(new[] { "--level", level });
        Host.LoadScene(GlimmetsMechanicsTestScene.Name);
        Board.SeedRandom(seed);
        // The scene builds its level in test mode at the first frame; a driver that wants the
        // results hand-off instead leaves test mode once the level is on the board.
        Host.Step();
        if (!testMode)
        {
            global_vars.Instance!.test_mode = false;
        }
    }

    /// <summary>A driver of the board of a scene already running on the host (the puzzle root of "meta").</summary>
    public BoardDriver(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public game_controller Board => game_controller.Instance ?? throw new InvalidOperationException("no board");

    public List<glimmet_script> Glimmets => Board.BoardGlimmets();

    public bool RevealDone => PlantedGlimmetsController.Instance?.bIntroCompleted ?? false;

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Aims at a board x (pressing at height 0, well under the drop limit) and releases once the dropper is there.</summary>
    public void DropAt(float x)
    {
        Vector2 at = ScreenOf(new Vector3(x, 0f, 0f));
        Host.Input.PointerDown(at);
        Host.Step(2);
        Host.StepUntil(() => Math.Abs(Board.dropper_obj!.Transform.Position.X - Math.Clamp(x, Board.minX, Board.maxX)) < 0.005f, 120);
        Host.Input.PointerUp();
        Host.Step();
        Host.StepUntil(() => !Board.request_glimmet_drop, 60);
    }

    /// <summary>Taps an object of the board drawn in the world (a HUD button).</summary>
    public void Tap(GameObject target)
    {
        Host.Input.PointerDown(ScreenOf(target.Transform.Position));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Presses the swapper.</summary>
    public void PressSwapper()
    {
        Host.Input.PointerDown(ScreenOf(Board.swapperObj!.Transform.Position));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Steps until nothing moves, nothing matches and the dropper may release again.</summary>
    public void Settle(int maxFrames = 600)
    {
        Host.Step(10);
        Host.StepUntil(() => Board.level_clear || Board.level_failed
            || (Board.glimmet_movement.Count == 0 && Board.glimmet_lock < 0f && Glimmets.All(g => !g.isMatching && !g.shrink && !g.remove)
                // the last rune's flight holds the dropper until it wins the level
                && (!Board.dropper_freeze || Board.glimmets_left == 0)), maxFrames);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
