using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.Flow;
using Game.Puzzle;
using Game.Scenes;
using Game.Scenes.Puzzle;
using Platform.Content;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>
/// The full board of the board benchmark played inside "meta", with the story world hidden behind
/// the puzzle root, beside the same board in the mechanics-test scene. The ratio is what the hidden
/// world costs a frame of play; it should stay under 1.1.
/// </summary>
[MemoryDiagnoser]
public class MetaBoardBenchmark
{
    private const int Frames = 600;
    private const int Drops = 40;
    private const float FrameTime = 1f / 60f;
    private const string LevelName = "bench_full_board";

    private HeadlessHost? _host;
    private TextAsset? _level;

    [GlobalSetup]
    public void Register() => _level = new TextAsset(LevelName, SaveSystem.LevelToBytes(LevelSource.Parse(BoardBenchmark.FullBoard(), LevelName)));

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(FrameTime);
        GameScenes.RegisterAll();
        Resources.Register("Levels/" + LevelName, _level!);
        return host;
    }

    [IterationSetup(Target = nameof(MechanicsScene))]
    public void SetupMechanics()
    {
        _host = NewHost();
        ProgramOptions.Current = ProgramOptions.Parse(new[] { "--level", LevelName });
        _host.LoadScene(GlimmetsMechanicsTestScene.Name);
        _host.Step(60);
        global_vars.Instance!.test_mode = false;
    }

    [IterationSetup(Target = nameof(InsideMeta))]
    public void SetupMeta()
    {
        _host = NewHost();
        ProgramOptions.Current = ProgramOptions.Parse(Array.Empty<string>());
        _host.LoadScene(MetaScene.Name);
        _host.Step();
        SceneController sc = SceneController.Instance!;
        sc.SwitchGame();
        _host.StepUntil(() => sc.IsPuzzleActive && !sc.loadingScreen!.ActiveSelf, 900);
        game_controller.Instance!.load_level(LevelName);
        _host.Step(60);
    }

    private void Play()
    {
        HeadlessHost host = _host!;
        Camera cam = Camera.Main!;
        int perDrop = Frames / Drops;
        for (int i = 0; i < Drops; i++)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(BoardBenchmark.DropX(i), 0f, 0f));
            host.Input.PointerDown(new Vector2(s.X, s.Y));
            host.Step(perDrop - 3);
            host.Input.PointerUp();
            host.Step(3);
        }
    }

    [Benchmark(Baseline = true)]
    public void MechanicsScene() => Play();

    [Benchmark]
    public void InsideMeta() => Play();

    [IterationCleanup]
    public void Cleanup() => _host?.Dispose();
}
