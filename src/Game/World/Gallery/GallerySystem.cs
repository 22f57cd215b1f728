/*
 * Opens and lays out the gallery areas, and routes item records to the area they belong to. While
 * the world is idle, Update runs CheckUnlock about every two seconds; the first unlock goes
 * through UnlockNewGallery, which raises the saved count, and SpawnGalleries, which builds the
 * areas that count asks for. SpawnGalleries then hands out the placed records and finally looks
 * for a first-item reward that is still owed, and that order matters because the reward check
 * reads the main item's record. The saved unlockedGalleries count says how many areas should
 * exist, while the galleries list holds those built so far. The lookups match a record's
 * parentGallery to an area's galleryType and pass over areas that are no longer alive.
 */
using System.Globalization;
using Game.Flow;

namespace Game.World;

/// <summary>
/// The galleries left of the story scenery: opens the first one once the story is far enough along,
/// lays the open areas out along −x with the closing piece after them, hands the placed items to
/// their areas and answers the lookups of the item panel, the storage and the banner.
/// </summary>
public class GallerySystem : Singleton<GallerySystem>, IWorldGallery, IGallery
{
    public Template?[] galleryPrefabs = Array.Empty<Template?>();
    public Template? endGalleryPrefab;
    public GameObject? endGallery;
    /// <summary>
    /// Its count is also the index of the next template SpawnGalleries builds, so adding or
    /// removing entries elsewhere shifts both the next template and its position.
    /// </summary>
    public List<Gallery> galleries = new();
    /// <summary>
    /// The distance between neighbouring areas along x; area i stands at −galleryWidth * i under
    /// this object.
    /// </summary>
    public float galleryWidth;
    /// <summary>
    /// True from the check that opens the first gallery until the next check, which finds a gallery
    /// open and clears it.
    /// </summary>
    public bool galleryTutorial;
    /// <summary>
    /// False while SpawnGalleries builds areas and hands out records, true again before the reward
    /// recovery runs.
    /// </summary>
    public bool isInitialized;
    public IVurezaPanel? vurezaPanel;
    /// <summary>
    /// Latched by Update once a main item has bGiveSpecial set; nothing in this class clears it, so
    /// RecoverFirstItemReward stays off for the rest of this object's life.
    /// </summary>
    public bool firstCarrackReward;
    public float galleryCheckDelay = 1f;
    public int[] galleryPrices = Array.Empty<int>();

    private IDisposable? _worldSeam;
    private IDisposable? _coreSeam;

    float IWorldGallery.galleryWidth => galleryWidth;

    protected override void Awake()
    {
        base.Awake();
        // Only the instance that holds the singleton joins the seams, so a duplicate never answers
        // for it; its seam fields stay null, which OnManagerDestroyed allows for.
        if (Instance == this)
        {
            _worldSeam = WorldNeighbours.Gallery.Join(this);
            _coreSeam = Neighbours.Gallery.Join(this);
        }
    }

    protected override void OnManagerDestroyed()
    {
        _worldSeam?.Dispose();
        _coreSeam?.Dispose();
    }

    protected override void Start()
    {
        // the list is made with the component: the world may have spawned its areas before this start
        galleryCheckDelay = 2f;
    }

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    protected override void Update()
    {
        if (IsWorldIdle())
        {
            // The delay runs down only in idle frames, so a dialogue or popup pauses the count
            // instead of restarting it.
            if (galleryCheckDelay > 0f)
            {
                galleryCheckDelay -= Time.DeltaTime;
            }
            if (galleryCheckDelay <= 0f)
            {
                galleryCheckDelay = 2f;
                CheckUnlock();
            }
        }
        foreach (Gallery g in galleries)
        {
            // The reward flag is picked up by polling the main items, whoever set bGiveSpecial,
            // including the recovery below.
            if (EngineObject.IsAlive(g) && g.mainItem != null && g.mainItem.bGiveSpecial)
            {
                firstCarrackReward = true;
            }
        }
    }

    /// <summary>Nothing of the story, the hub's popups, a side conversation or a level is running.</summary>
    public static bool IsWorldIdle()
    {
        // A missing runner, or meta progress not yet loaded, counts as busy; the other controllers
        // checked below count as no obstacle when they are missing.
        MetaGame? runner = MetaGame.Instance;
        if (runner == null || runner.bDoTask || !runner.isMetaProgressLoaded)
        {
            return false;
        }
        if (main_menu_script.Instance is { taskMenuOpen: true })
        {
            return false;
        }
        SceneController? sc = SceneController.Instance;
        if (sc != null && (sc.preparationPopup is { isOpen: true } || sc.bLoadingTransition || sc.main_mode || sc.zen_mode))
        {
            return false;
        }
        if (TouchControl.Instance is { bDisableScroll: true })
        {
            return false;
        }
        return runner.fullscreenDialogueController is not { isSideTaskMode: true };
    }

    private void CheckUnlock()
    {
        SaveSystem.ProgressData? p = Progress;
        if (p == null)
        {
            return;
        }
        // Chapter 1 with 8 completed tasks is still too early and 9 is enough, while from chapter
        // 2 on the task count no longer matters. This path opens only the first gallery, and a
        // tutorial step on screen merely puts it off to a later check.
        if ((p.metaChapter <= 1 && (p.completedTasks?.Count ?? 0) < 9) || p.unlockedGalleries != 0 || WorldNeighbours.Tutorial.Current.IsStepShown)
        {
            galleryTutorial = false;
            return;
        }
        main_menu_script.Instance?.HideSideTaskIndicators();
        galleryTutorial = true;
        UnlockNewGallery();
    }

    /// <summary>Opens one more gallery; refused when every gallery template is open already.</summary>
    public void UnlockNewGallery()
    {
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        if (store == null || p == null)
        {
            return;
        }
        // the debug panel can ask past the last template: there is no area to open then
        if (p.unlockedGalleries >= galleryPrefabs.Length)
        {
            Debug.Log("No gallery left to unlock: " + p.unlockedGalleries.ToString(CultureInfo.InvariantCulture) + " of " + galleryPrefabs.Length.ToString(CultureInfo.InvariantCulture) + " are open");
            return;
        }
        // Raised before SpawnGalleries runs, because that method reads this count to decide how
        // many areas to build.
        p.unlockedGalleries += 1;
        // Only the first gallery moves the story on; later ones just widen the scroll limits and
        // add an area.
        if (p.unlockedGalleries == 1)
        {
            WorldCloud.LogEvent(AnalyticsEvents.gallery_unlock, ("gallery", p.unlockedGalleries));
            store.SetVurezaLevel(true, null);
            MetaGame.Instance?.DoTask("UnlockGallery");
        }
        MetaGame.Instance?.UpdateScrollLimits();
        SpawnGalleries();
        // Saved last, so the new count and the main item added during spawning go into the same
        // save.
        store.SaveMeta();
    }

    public void SpawnGalleries()
    {
        SaveSystem.ProgressData? p = Progress;
        isInitialized = false;
        // Capped at the number of templates, so a save with a larger count cannot index past the
        // array; without progress nothing is opened.
        int open = Math.Min(p?.unlockedGalleries ?? 0, galleryPrefabs.Length);
        bool created = false;
        // Starts after the areas already built, so repeated calls add only what is missing. With
        // one area built, three unlocked and five templates, it builds indexes 1 and 2.
        for (int i = galleries.Count; i < open; i++)
        {
            Template? template = galleryPrefabs[i];
            if (template == null)
            {
                continue;
            }
            GameObject area = template.Instantiate(null, null, Transform, false);
            area.Transform.LocalScale = Vector3.One;
            area.Transform.LocalRotation = Quaternion.Identity;
            area.Transform.LocalPosition = new Vector3(-galleryWidth * i, 0f, 0f);
            Gallery? g = area.GetComponent<Gallery>();
            if (g == null)
            {
                continue;
            }
            galleries.Add(g);
            created = true;
            if (g.mainItem != null && SaveSystem.Instance is { } store)
            {
                // Runs whenever an area is built, also for one unlocked in an earlier session, and
                // not just at the moment of unlocking.
                store.AddGalleryMainItemToInventory(g.mainItem.itemID, g.galleryType);
            }
        }
        // The closing piece is rebuilt only when an area was added. It takes the slot after the
        // last area: with three areas of width 50 it stands at x = −150.
        if (created && endGalleryPrefab != null)
        {
            if (endGallery != null)
            {
                EngineObject.Destroy(endGallery);
            }
            endGallery = endGalleryPrefab.Instantiate(null, null, Transform, false);
            endGallery.Transform.LocalScale = Vector3.One;
            endGallery.Transform.LocalRotation = Quaternion.Identity;
            endGallery.Transform.LocalPosition = new Vector3(-galleryWidth * galleries.Count, 0f, 0f);
        }
        LoadGalleryItemsFromInventory();
        isInitialized = true;
        // Needs the records handed out first, because it recognises the item by main.saveData.
        RecoverFirstItemReward();
    }

    public void LoadGalleryItemsFromInventory()
    {
        SaveSystem? store = SaveSystem.Instance;
        List<SaveSystem.GalleryItemSave>? owned = store?.progressData?.playerGalleryInventory;
        if (store == null || owned == null)
        {
            return;
        }
        // Walks a copy, so the inventory list may change while items are being set up.
        foreach (SaveSystem.GalleryItemSave record in owned.ToArray())
        {
            if (record == null || !record.isPlaced)
            {
                continue;
            }
            // a stale save may hold an item the table no longer lists: it stays in the record, unshown
            if (store.GetGalleryItem(record.itemID ?? "", record.level) == null)
            {
                Debug.Log("Gallery item without a table row skipped: " + record.itemID + " level " + record.level.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            foreach (Gallery g in galleries)
            {
                if (EngineObject.IsAlive(g) && g.galleryType == record.parentGallery)
                {
                    g.AddOrUpdateItem(record);
                }
            }
        }
    }

    // The first-item reward lives only in memory until the reward screen adds "Clam1"; a "Carrack"
    // claimed past level 0 without one means the game closed in that window, so it is due again.
    private void RecoverFirstItemReward()
    {
        SaveSystem? store = SaveSystem.Instance;
        List<SaveSystem.GalleryItemSave>? owned = store?.progressData?.playerGalleryInventory;
        if (owned == null || firstCarrackReward)
        {
            return;
        }
        // Both conditions come from the saved inventory: a "Carrack" at level 1 or higher and no
        // "Clam1" yet. A "Carrack" still at level 0 owes nothing.
        if (!owned.Any(g => g != null && g.itemID == "Carrack" && g.level >= 1) || owned.Any(g => g != null && g.itemID == "Clam1"))
        {
            return;
        }
        foreach (Gallery g in galleries)
        {
            if (EngineObject.IsAlive(g) && g.mainItem is { } main && main.saveData?.itemID == "Carrack" && !main.bGiveSpecial)
            {
                main_menu_script? hub = main_menu_script.Instance;
                if (hub != null)
                {
                    // Hub input is blocked before the delayed reward starts; nothing in this class
                    // lifts the block again.
                    hub.isUiInputBlocked = true;
                }
                main.bGiveSpecial = true;
                main.delay = 1.5f;
                return;
            }
        }
    }

    public void UpdateItemInGallery(SaveSystem.GalleryItemSave saveData)
    {
        // Unlike the load pass, this does not filter on isPlaced, so an area also hears of an item
        // just taken out. Cancelling a placement and storing an item both rely on that.
        foreach (Gallery g in galleries)
        {
            if (EngineObject.IsAlive(g) && g.galleryType == saveData.parentGallery)
            {
                g.AddOrUpdateItem(saveData);
            }
        }
    }

    /// <summary>
    /// If several live areas share a type the last one built wins, whereas the update methods reach
    /// them all; null when none matches.
    /// </summary>
    public Gallery? GetGallery(SaveSystem.GalleryItemSave saveData) =>
        galleries.LastOrDefault(g => EngineObject.IsAlive(g) && g.galleryType == saveData.parentGallery);

    public GalleryItem? GetGalleryItemInGallery(SaveSystem.GalleryItemSave saveData)
    {
        Gallery? g = GetGallery(saveData);
        if (g == null)
        {
            return null;
        }
        // A main structure is found through its table row rather than its uniqueID, as the area
        // keeps it in mainItem.
        if (IsMainRecord(saveData))
        {
            return g.mainItem;
        }
        return g.FindItem(saveData.uniqueID ?? "");
    }

    public Gallery? GetClosestGallery()
    {
        // Measured from the touch control's position, else the meta camera's, else the origin.
        Vector3 at = TouchControl.Instance?.Transform.Position ?? MetaGame.Instance?.metaCam?.Transform.Position ?? Vector3.Zero;
        Gallery? best = null;
        float bestDistance = 1e8f;
        foreach (Gallery g in galleries)
        {
            if (!EngineObject.IsAlive(g))
            {
                continue;
            }
            float d = Vector3.Distance(g.Transform.Position, at);
            // The strict comparison lets the earlier area win a tie; the result is null when no
            // live area lies within 1e8 units.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = g;
            }
        }
        return best;
    }

    /// <summary>Whether a record's table row is a gallery's main structure.</summary>
    public static bool IsMainRecord(SaveSystem.GalleryItemSave record) =>
        SaveSystem.Instance?.GetGalleryItem(record.itemID ?? "", record.level)?.type == "Main";

    /// <summary>A countdown of at most two units, each number followed by its letter and a blank.</summary>
    public static string FormattedTimeString(int baseSec)
    {
        // 90061 s gives d = 1, h = 25 − 24 = 1, m = 1501 − 1500 = 1 and s = 3661 − 60 − 3600 = 1,
        // shown as "1d 1h ".
        int d = baseSec / 86400;
        int h = baseSec / 3600 - d * 24;
        int m = baseSec / 60 - baseSec / 3600 * 60;
        int s = baseSec % 86400 - m * 60 - h * 3600;
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (baseSec > 86399)
        {
            return h <= 0 ? I(d) + "d " : I(d) + "d " + I(h) + "h ";
        }
        // A zero second unit is dropped, and smaller units are not pulled up in its place: 3605 s
        // reads "1h ", 125 s reads "2m 5s " and 0 reads "0s ".
        if (h <= 0)
        {
            return m <= 0 ? I(s) + "s " : s <= 0 ? I(m) + "m " : I(m) + "m " + I(s) + "s ";
        }
        return m <= 0 ? I(h) + "h " : I(h) + "h " + I(m) + "m ";
    }

    /// <summary>Has no effect: positions are written as items move.</summary>
    public void SaveItemPosition()
    {
    }

    public void ShowVurezaReward() => vurezaPanel?.SetResource();

    public void OpenFirstGalleryRewardScreen(SaveSystem.Reward reward, float screenX, float screenY, int rewardIndex) =>
        UniversalRewardController.Instance?.OpenRewardScreen(UniversalRewardController.RewardTypes.GALLERY_FIRST, reward, screenX, screenY, rewardIndex);
}
