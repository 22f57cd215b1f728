using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// A full puzzle board stepped by the game (board controller, glimmets, reveal, animators, effects
/// and the physics layer): 40 glimmets really dropped, a press every 30 frames, and the same board
/// at rest. Times and allocations are per frame. The game's cost over its own Aether world's step
/// is measured in the same run by the side-by-side runner (<c>-- --side-by-side</c>), which times
/// the world's step inside these frames.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmark
{
    private const int Drops = 40;
    private const int RestFrames = 300;

    private BoardScenario? _board;

    [IterationSetup(Target = nameof(Dropping))]
    public void SetupDropping() => _board = BoardScenario.Open();

    [Benchmark(OperationsPerInvoke = Drops * BoardScenario.FramesPerDrop)]
    public void Dropping() => _board!.Drop(Drops);

    [IterationSetup(Target = nameof(AtRest))]
    public void SetupAtRest()
    {
        _board = BoardScenario.Open();
        _board.Step(600);
    }

    [Benchmark(OperationsPerInvoke = RestFrames)]
    public void AtRest() => _board!.Step(RestFrames);

    [IterationCleanup]
    public void Cleanup() => _board?.Dispose();
}
