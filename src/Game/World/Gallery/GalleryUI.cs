/*
 * Runs the panel for one selected gallery item and moves that item's saved record from state to
 * state. SelectGalleryItem opens the panel and picks the buttons from the record's state; accept,
 * cancel, boost and store then change the record, refresh the item or its gallery, save, and clear
 * the selection. A placement (PLACE or BUILT_PLACE) locks the selection: another item cannot be
 * selected and CloseUIStore does nothing, so only AcceptPlacement or CancelPlacement ends it.
 * Accepting PLACE pays and starts CONSTRUCTION, a boost turns CONSTRUCTION into CLAIM, and
 * accepting BUILT_PLACE returns to BUILT. While a placement is open, Update checks for overlaps
 * every frame.
 */
using System.Globalization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The item panel: opens on a selected gallery item with its name and the buttons its state allows
/// (accept or cancel a placement, boost a build, store a finished item), keeps a dragged item clear
/// of the others and lets accept be pressed only where it overlaps nothing.
/// </summary>
public class GalleryUI : Singleton<GalleryUI>, ITouchGallery
{
    /// <summary>
    /// Null means nothing is selected. The closing paths clear it after their last use of the item.
    /// </summary>
    public GalleryItem? selectedGalleryItem;
    public Text? storeUIItemName;
    public Template? refPlacementIndicator;
    /// <summary>
    /// One shared object that is moved under whichever item is selected, then detached and hidden
    /// by HideIndicator.
    /// </summary>
    public GameObject? placementIndicator;
    public bool isGalleryUIStoreOpen;
    public GameObject? storeButton;
    public GameObject? acceptButton;
    public GameObject? cancelButton;
    public GameObject? boostButton;
    /// <summary>
    /// Holds the last result of GetShellCost; it goes stale as the build runs on, so OnBoostPressed
    /// computes it again before charging.
    /// </summary>
    public int shellCost;
    public Text? shellCostText;

    private IDisposable? _touchSeam;

    bool ITouchGallery.isGalleryUIStoreOpen => isGalleryUIStoreOpen;

    protected override void Awake()
    {
        base.Awake();
        if (Instance == this)
        {
            _touchSeam = TouchNeighbours.Gallery.Join(this);
        }
    }

    protected override void OnManagerDestroyed()
    {
        _touchSeam?.Dispose();
    }

    protected override void Start()
    {
        // Skipped if a selection has already made the indicator, so there is only one.
        if (refPlacementIndicator != null && placementIndicator == null)
        {
            placementIndicator = refPlacementIndicator.Instantiate(null, null, null, false);
            placementIndicator.SetActive(false);
        }
    }

    private Animator? PanelAnimator => GetComponent<Animator>();

    /// <summary>
    /// Reads the row for the item's current level; null when the item has no record or the table
    /// has no such row.
    /// </summary>
    private static SaveSystem.GalleryItemDescriptor? RowOf(GalleryItem item) =>
        item.saveData == null ? null : SaveSystem.Instance?.GetGalleryItem(item.saveData.itemID ?? "", item.saveData.level);

    /// <summary>
    /// PLACE is a new item not yet paid for, BUILT_PLACE one already built that is being set down
    /// again. No item or no record gives false.
    /// </summary>
    private static bool IsBeingPlaced(GalleryItem? item) =>
        item?.saveData?.state is SaveSystem.GalleryItemState.PLACE or SaveSystem.GalleryItemState.BUILT_PLACE;

    public bool IsGalleryItemSelected(GalleryItem item) => selectedGalleryItem == item;

    bool ITouchGallery.IsGalleryItemSelected(ITouchGalleryItem item) => item is GalleryItem g && IsGalleryItemSelected(g);

    void ITouchGallery.SelectGalleryItem(ITouchGalleryItem item)
    {
        if (item is GalleryItem g)
        {
            SelectGalleryItem(g);
        }
    }

    public void SelectGalleryItem(GalleryItem item)
    {
        // An earlier selection blocks a new one while it is being placed, while the storage is
        // open, or when the same item is picked again. With nothing selected this check passes,
        // which is how the storage can still be open further down and get closed.
        if (selectedGalleryItem != null && (IsBeingPlaced(selectedGalleryItem) || GalleryStorage.Instance is { isOpen: true } || selectedGalleryItem == item))
        {
            return;
        }
        Debug.Log("Select Gallery Item: " + item.GameObject.Name);
        if (GalleryStorage.Instance is { isOpen: true } storage)
        {
            storage.CloseStorage(true);
        }
        if (WorldNeighbours.Popups.Current.IsPreparationOpen)
        {
            WorldNeighbours.Popups.Current.ClosePreparation(false);
        }
        if (WorldNeighbours.Popups.Current.IsShopOpen)
        {
            WorldNeighbours.Popups.Current.CloseShop();
        }
        selectedGalleryItem = item;
        // Cleared here so that CloseUIStore saves only when the item was moved during this
        // selection.
        item.positionChanged = false;
        SaveSystem.GalleryItemDescriptor? row = RowOf(item);
        // An item without a table row counts as an ordinary one and gets the indicator and the
        // camera offset.
        bool main = row?.type == "Main";
        if (!main)
        {
            if (TouchControl.Instance is { } cam)
            {
                cam.targetAngleOffset = 15f;
            }
            // Covers a selection that comes before Start has made the indicator.
            if (placementIndicator == null && refPlacementIndicator != null)
            {
                placementIndicator = refPlacementIndicator.Instantiate(null, null, null, false);
            }
            if (placementIndicator != null)
            {
                placementIndicator.SetActive(true);
                placementIndicator.Transform.SetParent(item.Transform, false);
                placementIndicator.Transform.LocalPosition = Vector3.Zero;
                placementIndicator.GetComponent<GalleryPlacementIndicator>()?.SetArrowDistance(item.PlacementRadius);
            }
        }
        PanelAnimator?.SetBool("on", true);
        if (storeUIItemName != null)
        {
            storeUIItemName.Value = row?.displayedName ?? "";
        }
        isGalleryUIStoreOpen = true;
        // An item without a record is treated as PLAN, for which none of the four buttons is
        // shown.
        SaveSystem.GalleryItemState state = item.saveData?.state ?? SaveSystem.GalleryItemState.PLAN;
        bool placing = state is SaveSystem.GalleryItemState.PLACE or SaveSystem.GalleryItemState.BUILT_PLACE;
        // a main structure must stay in its gallery: it is never offered to the storage
        storeButton?.SetActive(state == SaveSystem.GalleryItemState.BUILT && !main);
        acceptButton?.SetActive(placing);
        cancelButton?.SetActive(placing);
        boostButton?.SetActive(state == SaveSystem.GalleryItemState.CONSTRUCTION);
        // Computed whatever the state, though the boost button that goes with it is shown only
        // during CONSTRUCTION.
        GetShellCost();
    }

    protected override void Update()
    {
        GalleryItem? item = selectedGalleryItem;
        if (!isGalleryUIStoreOpen || item == null || !IsBeingPlaced(item))
        {
            return;
        }
        // CheckAndResolveOverlaps may shift the item as well as test it, so this call is more than
        // a query; true means it still overlaps something and accept stays disabled.
        bool free = !item.CheckAndResolveOverlaps();
        if (acceptButton?.GetComponent<Button>() is { } accept)
        {
            accept.Interactable = free;
        }
    }

    public void MoveGalleryItemTo(Vector3 galleryPlanePoint)
    {
        selectedGalleryItem?.MoveTo(galleryPlanePoint);
    }

    /// <summary>Whether the player holds all five prices of a row.</summary>
    public static bool CanAfford(SaveSystem.ProgressData p, SaveSystem.GalleryItemDescriptor row) =>
        p.coin >= row.coinPrice && p.wood >= row.woodPrice && p.stone >= row.stonePrice && p.crystal >= row.crystalPrice && p.special >= row.specialPrice;

    /// <summary>Takes all five prices of a row.</summary>
    public static void Pay(SaveSystem.ProgressData p, SaveSystem.GalleryItemDescriptor row)
    {
        // No balance is checked here, so CanAfford must pass on the same row first, as
        // AcceptPlacement does. A new kind of price has to be added to both methods.
        p.coin -= row.coinPrice;
        p.wood -= row.woodPrice;
        p.stone -= row.stonePrice;
        p.crystal -= row.crystalPrice;
        p.special -= row.specialPrice;
    }

    public void AcceptPlacement()
    {
        GalleryItem? item = selectedGalleryItem;
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.GalleryItemSave? record = item?.saveData;
        SaveSystem.ProgressData? p = store?.progressData;
        if (item == null || record == null || store == null || p == null)
        {
            return;
        }
        if (record.state == SaveSystem.GalleryItemState.BUILT_PLACE)
        {
            // The item was paid for when it was first built, so setting it down again costs
            // nothing and starts no timer.
            record.state = SaveSystem.GalleryItemState.BUILT;
            record.isPlaced = true;
        }
        else if (record.state == SaveSystem.GalleryItemState.PLACE)
        {
            // A new build is priced by its level 0 row, whatever level the record carries.
            SaveSystem.GalleryItemDescriptor? row = store.GetGalleryItem(record.itemID ?? "", 0);
            if (row == null || !CanAfford(p, row))
            {
                // the player spent between the card and the accept: the item stays selected in
                // PLACE, so it can be paid for after a visit to the shop, or cancelled
                Debug.Log("Not enough to build: " + record.itemID);
                main_menu_script.Instance?.ShowCoinPopup();
                // Leaves before the closing steps below, so the panel, the selection and the PLACE
                // state all remain.
                return;
            }
            Pay(p, row);
            record.state = SaveSystem.GalleryItemState.CONSTRUCTION;
            record.isPlaced = true;
            // The start of the build in UTC; GetShellCost subtracts it from the current UTC time
            // to get the time already built.
            record.timerStarted = store.GetCurrentUtcDateTime();
            GalleryStorage.Instance?.RollRefreshResourceTexts();
            main_menu_script.Instance?.RollRefreshTexts();
            if (GalleryStorage.Instance is { } storage)
            {
                storage.DelayedCloseStorage(0.75f);
            }
        }
        if (TouchControl.Instance is { } cam)
        {
            cam.targetAngleOffset = 0f;
        }
        PanelAnimator?.SetBool("on", false);
        isGalleryUIStoreOpen = false;
        // Saved only after the state, the payment and the timer are all set, so they reach the
        // save together.
        store.SaveMeta();
        HideIndicator();
        item.SetupItem(record, false);
        selectedGalleryItem = null;
    }

    public void CancelPlacement()
    {
        GalleryItem? item = selectedGalleryItem;
        SaveSystem.GalleryItemSave? record = item?.saveData;
        if (item == null || record == null)
        {
            return;
        }
        WorldCloud.LogEvent(AnalyticsEvents.gallery_store, ("galleryitem", record.itemID ?? ""));
        if (record.state == SaveSystem.GalleryItemState.BUILT_PLACE)
        {
            // The item stays built and goes back to the storage; only its place in the gallery is
            // given up.
            record.state = SaveSystem.GalleryItemState.BUILT;
            record.isPlaced = false;
        }
        else if (record.state == SaveSystem.GalleryItemState.PLACE)
        {
            // Nothing is refunded, because the price is taken only when a placement is accepted.
            record.state = SaveSystem.GalleryItemState.PLAN;
            record.isPlaced = false;
        }
        // Called after the state and isPlaced have changed, so the gallery sees the record as no
        // longer placed.
        GallerySystem.Instance?.UpdateItemInGallery(record);
        PanelAnimator?.SetBool("on", false);
        isGalleryUIStoreOpen = false;
        GalleryStorage.Instance?.animator?.SetBool("resources", false);
        SaveSystem.Instance?.SaveMeta();
        HideIndicator();
        selectedGalleryItem = null;
        main_menu_script.Instance?.ShowDefault();
        if (TouchControl.Instance is { } cam)
        {
            cam.targetAngleOffset = 0f;
        }
    }

    /// <summary>Shells a boost costs: one for each started 4500 s still to build, never below 0.</summary>
    public static int ShellCostFor(float remainingSeconds) => Math.Max(0, (int)MathF.Ceiling(remainingSeconds / 4500f));

    public void GetShellCost()
    {
        GalleryItem? item = selectedGalleryItem;
        SaveSystem? store = SaveSystem.Instance;
        // Without a record or a store the earlier shellCost is left as it was.
        if (item?.saveData is not { } record || store == null)
        {
            return;
        }
        int timeToBuild = store.GetGalleryItem(record.itemID ?? "", record.level)?.timeToBuild ?? 0;
        float elapsed = (float)(store.GetCurrentUtcDateTime() - record.timerStarted).TotalSeconds;
        // With a build time of 10000 s and 2000 s elapsed, 8000 / 4500 is about 1.78 and rounds up
        // to 2 shells. A build past its end, or one with no table row, gives zero or less and
        // costs 0.
        shellCost = ShellCostFor(timeToBuild - elapsed);
        if (shellCostText != null)
        {
            shellCostText.Value = shellCost.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnBoostPressed()
    {
        // Refreshed at the press, so the player pays for the time left now and not for what was
        // left when the panel opened.
        GetShellCost();
        GalleryItem? item = selectedGalleryItem;
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        SaveSystem.GalleryItemSave? record = item?.saveData;
        if (item == null || store == null || p == null || record == null)
        {
            return;
        }
        // a build that ended since the panel opened is already a claim: nothing to boost
        if (record.state == SaveSystem.GalleryItemState.CONSTRUCTION)
        {
            if (p.shells < shellCost)
            {
                main_menu_script.Instance?.ShowShellPopup();
            }
            else
            {
                // A negative amount takes shells away; the balance was compared with the same
                // shellCost just before.
                store.AddShellsToSave(-shellCost);
                main_menu_script.Instance?.RollRefreshTexts();
                record.state = SaveSystem.GalleryItemState.CLAIM;
                // For a main structure only the record changes to CLAIM; this method does not set
                // the item up again.
                if (RowOf(item)?.type != "Main")
                {
                    item.SetupItem(record, false);
                }
                store.SaveMeta();
                WorldCloud.LogEvent(AnalyticsEvents.gallery_boost, ("galleryitem", record.itemID ?? ""));
            }
        }
        // Reached on every path past the null check, also with too few shells. CONSTRUCTION and
        // CLAIM are not placements, so CloseUIStore does not refuse.
        CloseUIStore();
    }

    public void OnStoreGalleryItemButton()
    {
        GalleryItem? item = selectedGalleryItem;
        SaveSystem.GalleryItemSave? record = item?.saveData;
        if (item == null || record == null)
        {
            return;
        }
        // a main structure holds its gallery together: it never goes into the storage
        if (RowOf(item)?.type == "Main" || record.state != SaveSystem.GalleryItemState.BUILT)
        {
            return;
        }
        WorldCloud.LogEvent(AnalyticsEvents.gallery_store, ("galleryitem", record.itemID ?? ""));
        // The state stays BUILT and only isPlaced changes; a later LoadGalleryItemsFromInventory
        // skips the record for that reason.
        record.isPlaced = false;
        GallerySystem.Instance?.UpdateItemInGallery(record);
        SaveSystem.Instance?.SaveMeta();
        CloseUIStore();
    }

    /// <summary>The back key: a placement is taken back as its cancel does, any other selection put away.</summary>
    public void OnBackKey()
    {
        if (IsBeingPlaced(selectedGalleryItem))
        {
            CancelPlacement();
        }
        else
        {
            CloseUIStore();
        }
    }

    public void CloseUIStore()
    {
        GalleryItem? item = selectedGalleryItem;
        // A placement is never dropped here, as that would leave its record in PLACE or
        // BUILT_PLACE with nothing selected; OnBackKey sends that case to CancelPlacement.
        if (item == null || IsBeingPlaced(item))
        {
            return;
        }
        isGalleryUIStoreOpen = false;
        PanelAnimator?.SetBool("on", false);
        GalleryStorage.Instance?.animator?.SetBool("resources", false);
        HideIndicator();
        // Only a moved item needs a save here; boosting and storing have already saved before they
        // call this.
        if (item.positionChanged)
        {
            SaveSystem.Instance?.SaveMeta();
        }
        selectedGalleryItem = null;
        if (TouchControl.Instance is { } cam)
        {
            cam.targetAngleOffset = 0f;
        }
    }

    private void HideIndicator()
    {
        if (placementIndicator != null)
        {
            // Detached first, so the indicator does not stay tied to an item that is no longer
            // selected and can be used for the next one.
            placementIndicator.Transform.SetParent(null, false);
            placementIndicator.SetActive(false);
        }
    }
}
