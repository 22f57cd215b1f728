using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.Puzzle;
using Game.Scenes;
using Game.Scenes.Puzzle;
using Game.Tools;

namespace Benchmarks;

/// <summary>
/// Building the jump-to-level menu's full list over every shipped level (each read into the
/// list's own record, its row and header made from the templates, its snapshot looked up), as
/// opening the menu does. It should stay under 0.5 s so that the menu opens without a stall.
/// </summary>
[MemoryDiagnoser]
public class JumpMenuBenchmark
{
    private HeadlessHost? _host;
    private cheatmenu_jumptolevel? _menu;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 60f);
        GameScenes.RegisterAll();
        Application.IsDeveloperMode = true;
        ProgramOptions.Current = ProgramOptions.Parse(new[] { "--level", "c01_l01" });
        _host.LoadScene(GlimmetsMechanicsTestScene.Name);
        _host.Step(2);
        game_controller board = game_controller.Instance!;
        board.LoadAllLevels();
        Console.WriteLine("levels listed: " + board.levelsObj.Count);
        _menu = board.cheatMenus[0]!.GetComponent<cheatmenu_jumptolevel>();
    }

    [Benchmark]
    public int BuildFullList()
    {
        _menu!.LoadLevels();
        // the frame in which the menu opens also removes the rows of the list before
        _host!.Step();
        return _menu.additonalButtons.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
