/*
 * Sets up a running world for the gallery tests and gives short access to its systems. The
 * constructor shapes the saved progress before the world loads and then steps a few frames; tests
 * afterwards add records with Own, find the items with ItemOf and advance time through Host. The
 * properties look up the current instance on each use, so they hold no reference from before a
 * Restart. The instance must be disposed, which ends the FlowWorld below it.
 */
using Game.Core;
using Game.Tests.Flow;
using Game.World;

namespace Game.Tests.World.Gallery;

/// <summary>The scene "meta" for a preset player whose first gallery is open, with helpers to own, place and load items.</summary>
public sealed class GalleryWorld : IDisposable
{
    public GalleryWorld(Action<SaveSystem.ProgressData>? shape = null, bool open = true)
    {
        W = new FlowWorld(p =>
        {
            if (open)
            {
                p.unlockedGalleries = 1;
                p.galleryTutorialState = SaveSystem.GalleryTutorialState.FINISHED;
                p.playerGalleryInventory ??= new List<SaveSystem.GalleryItemSave>();
                if (!p.playerGalleryInventory.Any(g => g.itemID == "Carrack"))
                {
                    p.playerGalleryInventory.Add(Record("Carrack", SaveSystem.GalleryItemState.PLAN, placed: true, id: "ShipMain"));
                }
            }
            // Runs last, so a test can override the open gallery or empty the inventory prepared
            // above.
            shape?.Invoke(p);
        });
        W.Host.Step(3);
    }

    public FlowWorld W { get; }

    public HeadlessHost Host => W.Host;

    public SaveSystem Save => SaveSystem.Instance!;

    public SaveSystem.ProgressData Progress => Save.progressData!;

    /// <summary>
    /// Inside this class the name System means this property and not the .NET namespace.
    /// </summary>
    public GallerySystem System => GallerySystem.Instance!;

    /// <summary>
    /// Written with its full name because Gallery alone would mean the tests' own namespace. Fails
    /// while no gallery is open.
    /// </summary>
    public Game.World.Gallery Area => System.galleries[0];

    public GalleryUI Panel => GalleryUI.Instance!;

    public GalleryStorage Storage => GalleryStorage.Instance!;

    public GalleryItem Ship => Area.mainItem!;

    /// <summary>
    /// Throws unless exactly one ship record exists, so it can't be used before the first unlock.
    /// </summary>
    public SaveSystem.GalleryItemSave ShipRecord => Progress.playerGalleryInventory!.Single(g => g.itemID == "Carrack");

    /// <summary>
    /// Without an id the record gets six random hex digits after its item id, so several of one
    /// kind can be owned; pass an id to find it by name. Without a position it lies at the origin,
    /// which loading replaces with the default point.
    /// </summary>
    public static SaveSystem.GalleryItemSave Record(string itemID, SaveSystem.GalleryItemState state, bool placed, string? id = null, Vector3? at = null, bool isNew = false) => new()
    {
        itemID = itemID,
        uniqueID = id ?? itemID + "_" + Guid.NewGuid().ToString("N")[..6],
        state = state,
        isPlaced = placed,
        isNew = isNew,
        parentGallery = placed ? SaveSystem.GalleryType.SHIP : SaveSystem.GalleryType.NONE,
        posX = at?.X ?? 0f,
        posY = at?.Y ?? 0f,
        posZ = at?.Z ?? 0f,
    };

    /// <summary>Owns a record and, when placed, waits until its area has created it.</summary>
    public SaveSystem.GalleryItemSave Own(SaveSystem.GalleryItemSave record)
    {
        Progress.playerGalleryInventory!.Add(record);
        if (record.isPlaced)
        {
            // Adding the record alone creates nothing; this call tells the area about it, and the
            // item follows within some frames, 30 at most.
            System.UpdateItemInGallery(record);
            Assert.True(Host.StepUntil(() => Area.FindItem(record.uniqueID!) != null, 30), "the area creates the item");
        }
        return record;
    }

    public GalleryItem ItemOf(SaveSystem.GalleryItemSave record) => Area.FindItem(record.uniqueID!)!;

    /// <summary>The camera rig over the gallery, so its items are on screen.</summary>
    public void LookAtGallery()
    {
        MetaGame.Instance!.metaCam!.GetComponent<CharacterController>()!.CameraTeleportToGallery(Area.GameObject);
        Host.Step();
    }

    /// <summary>Loads the world again from the save file on disk, as a restart does.</summary>
    public void Restart()
    {
        // Saved first, because changes held only in memory would be lost with the reload.
        Save.SaveMeta(true);
        Host.LoadScene(Game.Scenes.MetaScene.Name);
        Host.Step();
        main_menu_script.Instance!.LoadMetaGame();
        MetaGame.Instance!.LoadProgressToMeta();
        Host.Step(3);
    }

    public void Dispose() => W.Dispose();
}
