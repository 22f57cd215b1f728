/*
 * Times one host step over spinners whose Update only adds to a float, so the result is mostly the
 * engine's per-object cost; Setup's host serves every iteration.
 */
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>The engine's own cost of one frame over many objects with a trivial per-frame handler.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private HeadlessHost? _host;

    [Params(1000)]
    public int Objects { get; set; }

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++)
        {
            new GameObject("spinner " + i).AddComponent<Spinner>();
        }
        // Takes one frame before timing starts, so first-frame work on the new objects stays out
        // of the result.
        _host.Step();
    }

    [Benchmark]
    public void Step() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
