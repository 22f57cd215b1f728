using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.Scenes;
using Game.World;
using static Game.Core.SaveSystem;

namespace Benchmarks;

/// <summary>
/// One frame of dragging a gallery item across a gallery of 100 placed items: the move with its
/// overlap passes (the engine's own 3D overlap sphere and closest points on layer 15) and the item
/// panel's pass that decides whether accept can be pressed. It should stay under 1 ms.
///   dotnet run -c Release --project bench/Benchmarks -- --filter '*GalleryDragBenchmark*'
/// </summary>
[MemoryDiagnoser]
public class GalleryDragBenchmark
{
    private HeadlessHost _host = null!;
    private GalleryUI _panel = null!;
    private GalleryItem _dragged = null!;
    private Vector3[] _path = Array.Empty<Vector3>();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameScenes.RegisterAll();
        _host.LoadScene(MetaScene.Name);
        _host.Step();
        SaveSystem store = SaveSystem.Instance!;
        ProgressData p = store.progressData!;
        p.unlockedGalleries = 1;
        p.galleryTutorialState = GalleryTutorialState.FINISHED;
        p.playerGalleryInventory = new List<GalleryItemSave>();
        string[] kinds = { "Clam1", "KelpLamp", "PearlLamp", "RedStar", "BlueAnemone" };
        for (int i = 0; i < 100; i++)
        {
            p.playerGalleryInventory.Add(new GalleryItemSave
            {
                itemID = kinds[i % kinds.Length],
                uniqueID = "placed" + i,
                state = GalleryItemState.BUILT,
                isPlaced = true,
                parentGallery = GalleryType.SHIP,
                posX = -22.5f + 5f * (i % 10),
                posZ = -22f + 2.2f * (i / 10),
            });
        }
        GallerySystem system = GallerySystem.Instance!;
        system.SpawnGalleries();
        Gallery area = system.galleries[0];
        _host.StepUntil(() => area.itemsRoot!.Transform.ChildCount == 100, 400);
        var dragged = new GalleryItemSave { itemID = "GlowJelly", uniqueID = "dragged", state = GalleryItemState.BUILT_PLACE, parentGallery = GalleryType.SHIP };
        p.playerGalleryInventory.Add(dragged);
        _dragged = area.LoadInstant(dragged)!;
        _panel = GalleryUI.Instance!;
        _panel.SelectGalleryItem(_dragged);
        // the finger sweeps back and forth across the rows of placed items
        _path = Enumerable.Range(0, 64).Select(i => area.Transform.TransformPoint(new Vector3(-20f + 40f * (i % 32) / 31f, 0f, -15f + (i / 32) * 4f))).ToArray();
        _panel.MoveGalleryItemTo(_path[0]);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool DragFrame()
    {
        _panel.MoveGalleryItemTo(_path[_step++ % _path.Length]);
        return _dragged.CheckAndResolveOverlaps();
    }
}
