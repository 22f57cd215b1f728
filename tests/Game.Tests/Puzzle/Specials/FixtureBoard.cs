using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle;
using Game.Tests.Support;

namespace Game.Tests.Puzzle.Specials;

/// <summary>
/// A headless board on a small level written in the level source language, settled and revealed,
/// with its glimmets reachable by position.
/// </summary>
internal sealed class FixtureBoard : IDisposable
{
    private readonly string _path;

    public FixtureBoard(string source, int seed = 7, string name = "specials_fixture")
    {
        Host = GameHost.Create();
        _path = "Levels/" + name;
        Resources.Register(_path, new TextAsset(name, SaveSystem.LevelToBytes(LevelSource.Parse(source, name))));
        ProgramOptions.Current = ProgramOptions.Parse(new[] { "--level", name });
        Host.LoadScene(GlimmetsMechanicsTestScene.Name);
        Board.SeedRandom(seed);
        Host.Step();
        // Leave test play, so that a cleared board goes to the results instead of the editor.
        global_vars.Instance!.test_mode = false;
        Host.StepUntil(() => PlantedGlimmetsController.Instance?.bIntroCompleted ?? true, 600);
        Host.StepSeconds(0.5f);
    }

    public HeadlessHost Host { get; }

    public game_controller Board => game_controller.Instance ?? throw new InvalidOperationException("no board");

    public List<glimmet_script> Glimmets => Board.BoardGlimmets();

    /// <summary>The glimmet nearest to a board x (and, when given, a height).</summary>
    public glimmet_script At(float x, float? y = null)
        => Glimmets.OrderBy(g => MathF.Abs(g.Transform.Position.X - x) + (y is float h ? MathF.Abs(g.Transform.Position.Y - h) : 0f)).First();

    public void Dispose()
    {
        Host.Dispose();
    }
}
