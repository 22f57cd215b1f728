using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Game.World;
using Platform.Serialization;
using static Game.Core.SaveSystem;

namespace Benchmarks;

/// <summary>
/// Saving and loading a large progress record (every list a few hundred entries long) as the save
/// file's object stream, beside System.Text.Json on the same record, in one run.
///   dotnet run -c Release --project bench/Benchmarks -- --filter '*SaveBenchmark*'
/// </summary>
[MemoryDiagnoser]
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

    [Benchmark(Baseline = true)]
    public byte[] SaveObjectStream() => ProgressToBytes(_record);

    [Benchmark]
    public ProgressData LoadObjectStream() => ProgressFromBytes(_stream);

    [Benchmark]
    public byte[] SaveJson() => JsonSerializer.SerializeToUtf8Bytes(_record, _json);

    [Benchmark]
    public ProgressData? LoadJson() => JsonSerializer.Deserialize<ProgressData>(_jsonBytes, _json);

    private static ProgressData LargeRecord(int n)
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
