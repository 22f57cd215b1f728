using BenchmarkDotNet.Attributes;
using Game.Core;
using static Game.Core.SaveSystem;

namespace Benchmarks;

/// <summary>
/// The cloud profile's JSON build and parse on the large progress record of the save benchmark,
/// beside the save file's object-stream writer and reader on the same record. Both run on the main
/// thread at every save of a linked player.
///   dotnet run -c Release --project bench/Benchmarks -- --filter '*CloudProfileBenchmark*'
/// </summary>
[MemoryDiagnoser]
public class CloudProfileBenchmark
{
    private ProgressData _record = null!;
    private string _profile = null!;
    private byte[] _stream = null!;

    [Params(300)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _record = SaveBenchmark.LargeRecord(Entries);
        _profile = FirebaseSystem.BuildJsonFromProgress(_record);
        _stream = ProgressToBytes(_record);
        Console.WriteLine($"// profile JSON {_profile.Length} characters, object stream {_stream.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public byte[] WriteObjectStream() => ProgressToBytes(_record);

    [Benchmark]
    public ProgressData ReadObjectStream() => ProgressFromBytes(_stream);

    [Benchmark]
    public string BuildJsonFromProgress() => FirebaseSystem.BuildJsonFromProgress(_record);

    [Benchmark]
    public ProgressData? ParseOnlineProfileData() => FirebaseSystem.ParseProfile(_profile);
}
