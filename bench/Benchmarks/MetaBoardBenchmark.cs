using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// The full board of the board benchmark played inside "meta", with the story world hidden behind
/// the puzzle root, beside the same board in the mechanics-test scene. The ratio is what the hidden
/// world costs a frame of play; it should stay under 1.1.
/// </summary>
[MemoryDiagnoser]
public class MetaBoardBenchmark
{
    private const int Drops = 40;

    private BoardScenario? _board;

    [IterationSetup(Target = nameof(MechanicsScene))]
    public void SetupMechanics() => _board = BoardScenario.Open();

    [IterationSetup(Target = nameof(InsideMeta))]
    public void SetupMeta() => _board = BoardScenario.Open(insideMeta: true);

    [Benchmark(Baseline = true)]
    public void MechanicsScene() => _board!.Drop(Drops);

    [Benchmark]
    public void InsideMeta() => _board!.Drop(Drops);

    [IterationCleanup]
    public void Cleanup() => _board?.Dispose();
}
