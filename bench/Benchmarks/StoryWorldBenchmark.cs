/*
 * Times the reload by first putting a headless game into the state it would have on a return:
 * Setup registers a chained chapter, loads the meta scene, swaps in a large record and saves it.
 * RebuildOnReturn then reads that save back and rebuilds from it, using the singletons Setup
 * captured. Host and scene are shared by the iterations, so each rebuild runs over the result of
 * the one before.
 */
using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.Scenes;
using Game.World;
using Platform.Content;
using static Game.Core.SaveSystem;

namespace Benchmarks;

/// <summary>
/// The world rebuilt on a return from a level (reading the save file, filling the hub, rebuilding
/// the story world) on a large record, with a chapter of 40 tasks. It runs in one frame while the
/// transition covers the screen, so it should stay well under 50 ms.
///   dotnet run -c Release --project bench/Benchmarks -- --filter '*StoryWorldBenchmark*'
/// </summary>
[MemoryDiagnoser]
public class StoryWorldBenchmark
{
    private HeadlessHost _host = null!;
    private SaveSystem _store = null!;
    private MetaGame _game = null!;
    private main_menu_script _hub = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameScenes.RegisterAll();
        StoryAssets.Register();
        // The tasks form a chain: Task000_story requires nothing, while Task005_story requires
        // Task004_story and costs 5 % 4 = 1 star.
        for (int i = 0; i < 40; i++)
        {
            string name = "Task" + i.ToString("000") + "_story";
            string req = i == 0 ? "" : "\"Task" + (i - 1).ToString("000") + "_story\"";
            string json = "{ \"stars\": " + (i % 4) + ", \"reqTasks\": [" + req + "], \"actions\": ["
                + "{ \"actionType\": 7 }, { \"actionType\": 8, \"objectName\": \"Camera_Start\" }, { \"actionType\": 2, \"dialogue\": 1, \"wait\": 2 },"
                + "{ \"actionType\": 1, \"objectName\": \"Mermaid_Home\", \"movement\": 1, \"isWaitCompleted\": false }, { \"actionType\": 0, \"wait\": 1 } ] }";
            Resources.Register(StoryAssets.ChapterFolder(1) + "/" + name, StoryAssets.ParseTasks(StoryAssets.ChapterFolder(1) + "/" + name, json)!);
        }
        _host.LoadScene(MetaScene.Name);
        _host.Step();
        // The instances are read after the scene has loaded and stepped one frame, since they
        // belong to that scene's running objects.
        _store = SaveSystem.Instance!;
        _game = MetaGame.Instance!;
        _hub = main_menu_script.Instance!;
        // The record must be saved before the benchmark runs, because LoadData is what brings it
        // back.
        _store.progressData = LargeRecord(300);
        _store.SaveMeta(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The order matters: the data is loaded first, and the hub and world are then filled from it.
    /// No frame is stepped here, so frame work stays outside the figure.
    /// </summary>
    [Benchmark]
    public void RebuildOnReturn()
    {
        _store.LoadData();
        _hub.LoadMetaGame();
        _game.LoadProgressToMeta();
    }

    /// <summary>
    /// The remainders keep references in a small range: with n = 300, Task000 to Task029 are listed
    /// ten times each, leaving the last ten of the 40 tasks uncompleted.
    /// </summary>
    private static ProgressData LargeRecord(int n)
    {
        ProgressData p = NewProgress();
        p.level = 37;
        for (int i = 0; i < n; i++)
        {
            p.completedTasks!.Add("Task" + (i % 30).ToString("000") + "_story");
            p.animStates!.Add(new AnimState { objectName = "Object" + (i % 50), animName = "phase" + (i % 7), phase = i });
            p.movementStates!.Add(new MovementState { objectIndex = i % 11, targetID = "marker" + i, lookAtID = "" });
            p.customStates!.Add(new CustomizationState { customizationSpot = "Spot" + i, isUnlocked = i % 2 == 0, itemId = "item" + (i % 40), animStates = Array.Empty<AnimState>() });
            p.playerGalleryInventory!.Add(new GalleryItemSave { itemID = "Gallery" + (i % 60), uniqueID = "U" + i.ToString("0000000"), state = GalleryItemState.BUILT, parentGallery = GalleryType.SHIP });
            p.levelPlayedAlready!.Add(Enumerable.Range(0, 50).Select(l => (l + i) % 3 == 0).ToList());
        }
        return p;
    }
}
