/*
 * Prepares the save data and the gallery for one of the named demonstrations, driven by a count of
 * updates. AddIfAsked puts the component on the gallery root only for a known name, Awake gets the
 * player past the intro, and Update does the main work on count 20, once the progress is loaded.
 * The unlock show only fills the list of completed tasks there; the other two also place items,
 * and the storage show opens the storage on count 90.
 */
using Game.World;

namespace Game.Scenes.Meta.Gallery;

/// <summary>
/// Developer option of the scene "meta": "--show gallery_build" opens the first gallery with
/// placed items, one of them being built under its panel; "--show gallery_storage" opens the
/// storage over it with a few cards; "--show gallery_unlock" lets the ninth task be done, so the
/// first gallery opens by itself. All play as the preset player past the intro.
/// </summary>
public class GalleryShowcase : Behaviour
{
    public string show = "";

    private int _frames;

    /// <summary>What "--show" can show here.</summary>
    public static readonly string[] Shows = { "gallery_build", "gallery_storage", "gallery_unlock" };

    /// <summary>
    /// An unknown or missing word adds nothing, so a normal run carries no trace of this class.
    /// </summary>
    public static void AddIfAsked(GameObject host)
    {
        if (ProgramOptions.Current.Extra.TryGetValue("show", out string? what) && Shows.Contains(what))
        {
            host.AddComponent<GalleryShowcase>().show = what;
        }
    }

    protected override void Awake()
    {
        // Comparing with true also covers missing progress data or a missing task list, both of
        // which count as intro not done. The result is saved only if loading the skip state
        // succeeded.
        if (SaveSystem.Instance is { } store && store.progressData?.completedTasks?.Contains("Task000_Intro") != true && store.LoadIntroSkip())
        {
            store.SaveMeta(true);
        }
    }

    private static SaveSystem.GalleryItemSave Add(SaveSystem store, string id, SaveSystem.GalleryItemState state, bool placed, Vector3 at)
    {
        store.AddGalleryItemToInventory(id, placed ? SaveSystem.GalleryType.SHIP : SaveSystem.GalleryType.NONE, state);
        // Reads the entry just added as the last of the list, so this relies on the call above
        // appending at the end. Unplaced items get the type NONE.
        SaveSystem.GalleryItemSave item = store.progressData!.playerGalleryInventory![^1];
        item.isPlaced = placed;
        (item.posX, item.posY, item.posZ) = (at.X, at.Y, at.Z);
        return item;
    }

    protected override void Update()
    {
        _frames++;
        // Holds the count at 20: it is taken back by one, so the next update arrives at 20 again
        // and asks anew until the progress is loaded. A missing MetaGame counts as not loaded.
        if (_frames == 20 && MetaGame.Instance is not { isMetaProgressLoaded: true })
        {
            _frames--;
            return;
        }
        if (_frames == 20 && show == "gallery_unlock" && SaveSystem.Instance is { progressData: { } done })
        {
            done.completedTasks ??= new List<string>();
            // Tops the list up to nine and leaves real entries alone. With two tasks done it adds
            // Showcase0 to Showcase6; with nine or more it adds none.
            for (int i = 0; done.completedTasks.Count < 9; i++)
            {
                done.completedTasks.Add("Showcase" + i);
            }
            return;
        }
        // Tried on this one count only: if the gallery system is missing now, the items are never
        // set up.
        if (_frames == 20 && SaveSystem.Instance is { progressData: { } p } store && GallerySystem.Instance is { } system)
        {
            // The maximum only raises a low amount and never takes from a richer player. The
            // compass count is set outright instead.
            p.coin = Math.Max(p.coin, 1200);
            p.wood = Math.Max(p.wood, 12);
            p.stone = Math.Max(p.stone, 9);
            p.crystal = Math.Max(p.crystal, 4);
            p.compass = 35;
            p.unlockedGalleries = Math.Max(1, p.unlockedGalleries);
            p.galleryTutorialState = SaveSystem.GalleryTutorialState.FINISHED;
            system.SpawnGalleries();
            SaveSystem.GalleryItemSave? ship = p.playerGalleryInventory?.FirstOrDefault(g => g.itemID == "Carrack");
            if (ship != null)
            {
                ship.level = 1;
            }
            Add(store, "Clam1", SaveSystem.GalleryItemState.BUILT, true, new Vector3(-16f, 0f, -10f));
            Add(store, "KelpLamp", SaveSystem.GalleryItemState.BUILT, true, new Vector3(17f, 0f, -14f));
            SaveSystem.GalleryItemSave building = Add(store, "CoralThrone", SaveSystem.GalleryItemState.CONSTRUCTION, true, new Vector3(-4f, 0f, -18f));
            // Starting 600 seconds in the past shows the throne with ten minutes of its building
            // time already gone.
            building.timerStarted = store.GetCurrentUtcDateTime().AddSeconds(-600);
            Add(store, "RedStar", SaveSystem.GalleryItemState.PLAN, false, Vector3.Zero);
            Add(store, "RedStar", SaveSystem.GalleryItemState.PLAN, false, Vector3.Zero);
            Add(store, "GlowJelly", SaveSystem.GalleryItemState.PLAN, false, Vector3.Zero);
            Add(store, "MoonPearl", SaveSystem.GalleryItemState.BUILT, false, Vector3.Zero);
            MetaGame.Instance!.UpdateScrollLimits();
            // Spawned a second time because the items were added to the inventory after the first
            // call.
            system.SpawnGalleries();
            if (system.galleries.Count > 0)
            {
                MetaGame.Instance.metaCam?.GetComponent<CharacterController>()?.CameraTeleportToGallery(system.galleries[0].GameObject);
            }
            // the hub shows its gallery button now that there is a gallery with items
            main_menu_script.Instance?.ShowDefault();
        }
        // Seventy updates after the set-up, so the gallery stands before the storage opens over
        // it.
        if (_frames == 90 && show == "gallery_storage")
        {
            GalleryStorage.Instance?.OpenStorage(null, false);
        }
    }
}
