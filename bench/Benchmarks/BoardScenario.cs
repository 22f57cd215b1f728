using System.Diagnostics;
using Game.Core;
using Game.Puzzle;
using Game.Scenes;
using Game.Scenes.Puzzle;
using Platform.Content;
using Platform.Physics2D;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>
/// A full puzzle board for the benchmarks: a level with every place of six stacking rows filled
/// (105 glimmets), played through the pointer with a press every 30 frames so that each press
/// really drops a glimmet (a quicker press moves the target before the dropper arrives). The
/// game's own Aether world is timed in the same run, so the game's cost over its physics is
/// measured on exactly the bodies the game simulates.
/// </summary>
internal sealed class BoardScenario : IDisposable
{
    public const int FramesPerDrop = 30;
    public const float FrameTime = 1f / 60f;
    private const string LevelName = "bench_full_board";
    private static readonly Lazy<byte[]> Level = new(() => SaveSystem.LevelToBytes(LevelSource.Parse(FullBoard(), LevelName)));

    private readonly HeadlessHost _host;
    private long _physicsTicks;

    private BoardScenario(bool insideMeta)
    {
        _host = new HeadlessHost(FrameTime);
        // Registered scenes and assets belong to the engine run, so each fresh host gets them again.
        GameScenes.RegisterAll();
        Resources.Register("Levels/" + LevelName, new TextAsset(LevelName, Level.Value));
        if (insideMeta)
        {
            OpenInsideMeta();
        }
        else
        {
            ProgramOptions.Current = ProgramOptions.Parse(new[] { "--level", LevelName });
            _host.LoadScene(GlimmetsMechanicsTestScene.Name);
        }
        // The same colours and the same drops every run, so runs compare.
        game_controller.Instance!.SeedRandom(7);
        _host.Step(60);
        global_vars.Instance!.test_mode = false;
        PhysicsWorld2D world = _host.Engine.GetSystem<PhysicsWorld2D>();
        Action<nkast.Aether.Physics2D.Dynamics.World, float> step = world.StepWorld;
        world.StepWorld = (w, dt) =>
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            step(w, dt);
            _physicsTicks += Stopwatch.GetTimestamp() - t0;
            PhysicsBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        };
    }

    /// <summary>Time spent inside the Aether world's own step since the last reset.</summary>
    public TimeSpan PhysicsTime => Stopwatch.GetElapsedTime(0, _physicsTicks);

    /// <summary>Managed memory Aether allocated inside its own step since the last reset.</summary>
    public long PhysicsBytes { get; private set; }

    public void ResetPhysicsTime()
    {
        _physicsTicks = 0;
        PhysicsBytes = 0;
    }

    /// <summary>Six full rows; the colour steps by one along a row and by three between rows, so no glimmet starts beside two of its own.</summary>
    private static string FullBoard()
    {
        int[] colours = { 0, 1, 2, 3, 4, 6 };
        var lines = new List<string> { "glimmets_left 99", "frame" };
        for (int row = 0; row < 6; row++)
        {
            int n = row % 2 == 0 ? 18 : 17;
            float x0 = -8.16f + (row % 2) * 0.48f;
            IEnumerable<string> codes = Enumerable.Range(0, n).Select(k => colours[(k + 3 * row) % 6].ToString(System.Globalization.CultureInfo.InvariantCulture));
            lines.Add(FormattableString.Invariant($"hex {row} {x0} {string.Join(' ', codes)}"));
        }
        return string.Join('\n', lines);
    }

    public static BoardScenario Open(bool insideMeta = false) => new(insideMeta);

    /// <summary>The same board in the puzzle root of "meta", switched to as a player dives, the world hidden behind it.</summary>
    private void OpenInsideMeta()
    {
        ProgramOptions.Current = ProgramOptions.Parse(Array.Empty<string>());
        _host.LoadScene(MetaScene.Name);
        _host.Step();
        // A fresh record plays the intro and the first level's tutorial, which hold the dropper; the
        // preset player past them plays the board as the mechanics scene does.
        if (SaveSystem.Instance!.LoadIntroSkip())
        {
            SaveSystem.Instance.SaveMeta(true);
            _host.LoadScene(MetaScene.Name);
            _host.Step();
            Game.World.main_menu_script.Instance!.LoadMetaGame();
            Game.World.MetaGame.Instance!.LoadProgressToMeta();
            _host.Step();
        }
        Game.Flow.SceneController sc = Game.Flow.SceneController.Instance!;
        sc.SwitchGame();
        _host.StepUntil(() => sc.IsPuzzleActive && !sc.loadingScreen!.ActiveSelf, 900);
        game_controller.Instance!.load_level(LevelName);
    }

    private static float DropX(int i) => -7.5f + (i * 3.7f) % 15f;

    /// <summary>Presses, holds for two frames and releases over the drop point, once every 30 frames.</summary>
    /// <param name="afterFrame">When given, called after every frame (a frame-by-frame comparison).</param>
    public void Drop(int drops, Action? afterFrame = null)
    {
        Camera cam = Camera.Main!;
        for (int i = 0; i < drops; i++)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(DropX(i), 0f, 0f));
            _host.Input.PointerDown(new Vector2(s.X, s.Y));
            Step(2, afterFrame);
            _host.Input.PointerUp();
            Step(FramesPerDrop - 2, afterFrame);
        }
    }

    public void Step(int frames) => _host.Step(frames);

    public void Step(int frames, Action? afterFrame)
    {
        if (afterFrame == null)
        {
            _host.Step(frames);
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            afterFrame();
        }
    }

    public void Dispose() => _host.Dispose();
}
