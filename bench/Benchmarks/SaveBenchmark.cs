using System.Formats.Nrbf;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game.Core;
using Platform.Serialization;
using static Game.Core.SaveSystem;

namespace Benchmarks;

/// <summary>
/// Saving and loading a large progress record (every list a few hundred entries long) as the save
/// file's object stream, in one run beside the two yardsticks: the save against System.Text.Json's
/// save of the same record, the load against the platform decoder's raw decode of the same bytes
/// (which builds its records and nothing of ours). Goals: load at most 1.2 times the raw decode,
/// save at most JSON's; the memory diagnoser's Gen2 column shows whether anything reached the
/// large-object heap (our buffers are pooled and 16 KB each, so nothing of ours does).
///   dotnet run -c Release --project bench/Benchmarks -- --filter '*SaveBenchmark*'
/// Both saves write to a stream that keeps nothing, as a save writes to its file.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBenchmark
{
    private readonly JsonSerializerOptions _json = JsonHelpers.FieldOptions(indented: false);
    private ProgressData _record = null!;
    private byte[] _stream = null!;
    private byte[] _jsonBytes = null!;

    [Params(300)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _record = LargeRecord(Entries);
        _stream = ProgressToBytes(_record);
        _jsonBytes = JsonSerializer.SerializeToUtf8Bytes(_record, _json);
        Console.WriteLine($"// object stream {_stream.Length} bytes, JSON {_jsonBytes.Length} bytes");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("save")]
    public void SaveJson() => JsonSerializer.Serialize(Stream.Null, _record, _json);

    [Benchmark, BenchmarkCategory("save")]
    public void SaveObjectStream() => ObjectStreamWriter.Write(Stream.Null, _record, FileLayout);

    [Benchmark(Baseline = true), BenchmarkCategory("load")]
    public SerializationRecord RawDecode() => NrbfDecoder.Decode(new MemoryStream(_stream, writable: false));

    [Benchmark, BenchmarkCategory("load")]
    public ProgressData LoadObjectStream() => ProgressFromBytes(_stream);

    [Benchmark, BenchmarkCategory("load")]
    public ProgressData? LoadJson() => JsonSerializer.Deserialize<ProgressData>(_jsonBytes, _json);

    internal static ProgressData LargeRecord(int n)
    {
        ProgressData p = NewProgress();
        var when = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        for (int i = 0; i < n; i++)
        {
            p.completedTasks!.Add("Task" + i.ToString("000") + "_story");
            p.animStates!.Add(new AnimState { objectName = "Object" + (i % 50), animName = "phase" + (i % 7), phase = i });
            p.movementStates!.Add(new MovementState { objectIndex = i, targetID = "marker" + i, lookAtID = "" });
            p.customStates!.Add(new CustomizationState
            {
                customizationSpot = "Spot" + i,
                isUnlocked = i % 2 == 0,
                itemId = "item" + (i % 40),
                animStates = new[] { new AnimState { objectName = "Spot" + i, animName = "variant", phase = i % 3 } },
            });
            p.areaStates!.Add(new AreaState { areaName = "Area" + i, depth = i * 0.5f, x = -i });
            p.playerInventory!.Add(new ItemDescriptor { type = "Decoration", subType = "General", itemID = "item" + i, count = 1, coinPrice = i, availability = "Store" });
            p.playerGalleryInventory!.Add(new GalleryItemSave { itemID = "Gallery" + (i % 60), uniqueID = "U" + i.ToString("0000000"), state = GalleryItemState.BUILT, parentGallery = GalleryType.SHIP, posX = i, timerStarted = when.ToUniversalTime() });
            p.powerupSaves!.Add(new PowerupSave { id = "jellyfish", count = i, dateTimeStarted = when, rechargeTime = 3600, state = PowerupSpot.PowerupState.RECHARGED });
            p.levelPlayedAlready!.Add(Enumerable.Range(0, 50).Select(l => (l + i) % 3 == 0).ToList());
            p.completedSideTasks!.Add("Side" + i);
            p.sideStoryProgresses!.Add(new SideStoryProgress { storyName = "Story" + i, progress = i % 5 });
        }
        return p;
    }
}
