/*
 * Fills a storage card from a save record and its table row, and acts on the record when the
 * button is pressed. GalleryStorage calls Setup on creation and again when it stacks a like item,
 * passing the new count. A press starts a main structure's build on the spot, with payment and a
 * delayed close, whereas other items change state and go through TakeOut into the nearest gallery,
 * where they become the selected item. The card changes the shared record itself, so the state
 * must be set before TakeOut hands it on.
 */
using System.Globalization;
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>One card of the storage: the item's picture, name, prices, build time and reward; its button starts a build or a placement.</summary>
public class GalleryItemCard : Behaviour
{
    public Image? renderImage;
    public SaveSystem.GalleryItemSave? saveData;
    public SaveSystem.GalleryItemDescriptor? itemDesc;
    /// <summary>
    /// Icons and texts share one index order with the price arrays below: coin, wood, stone,
    /// crystal.
    /// </summary>
    public GameObject?[] resourceTypes = new GameObject?[4];
    public Text?[] resourceTexts = new Text?[4];
    public Text? itemName;
    public Text? freeText;
    public Text? buildtimeText;
    public Text? rewardText;
    public Text? countText;
    public GameObject? countPanel;
    public GameObject? rewardPanel;
    public GameObject? buildTimeIcon;
    public GameObject? newLabel;
    public Button? button;
    public int itemCount;
    public bool isItemRendered;
    /// <summary>
    /// Index 0 is the normal colour, index 1 marks a price the player cannot meet.
    /// </summary>
    public Color[] textColors = { Color.White, new(1f, 0.35f, 0.3f) };
    /// <summary>
    /// Index 0 is the background of a built item, index 1 that of a plan.
    /// </summary>
    public UISprite?[] panelType = new UISprite?[2];
    public Image? panelBg;

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        button?.OnClick.AddListener(ButtonPressed);
    }

    /// <summary>
    /// Safe to repeat on the same card, as stacking does; it replaces the record, the row and the
    /// count together. When the table has no row for the record's id and level, it returns with the
    /// visible parts unchanged and itemDesc null, which makes ButtonPressed ignore the card.
    /// </summary>
    public void Setup(SaveSystem.GalleryItemSave data, int count)
    {
        saveData = data;
        itemDesc = SaveSystem.Instance?.GetGalleryItem(data.itemID ?? "", data.level);
        SaveSystem.GalleryItemDescriptor? row = itemDesc;
        if (row == null)
        {
            return;
        }
        CustomizationRenderer.Instance?.AddToRenderList(row.prefabName ?? "", row.type ?? "", renderImage, true, data.level + 1);
        if (itemName != null)
        {
            itemName.Value = row.displayedName ?? "";
        }
        int[] prices = { row.coinPrice, row.woodPrice, row.stonePrice, row.crystalPrice };
        bool plan = data.state == SaveSystem.GalleryItemState.PLAN;
        for (int i = 0; i < 4; i++)
        {
            if (resourceTexts[i] is { } t)
            {
                t.Value = I(prices[i]);
            }
            // Price icons belong to plans, and a zero price hides its icon: prices 100, 0, 20, 0
            // leave coin and stone showing.
            resourceTypes[i]?.SetActive(prices[i] > 0 && plan);
        }
        if (freeText != null)
        {
            bool free = prices.All(v => v == 0);
            freeText.Value = free ? LocalizationManager.GetTranslation("GALLERY_FREE") : "";
            freeText.Color = textColors[0];
        }
        bool built = data.state == SaveSystem.GalleryItemState.BUILT;
        if (panelBg != null && (plan || built) && panelType[plan ? 1 : 0] is { } bg)
        {
            panelBg.Sprite = bg;
        }
        if (buildtimeText != null)
        {
            buildtimeText.Value = built ? "" : GallerySystem.FormattedTimeString(row.timeToBuild);
        }
        buildTimeIcon?.SetActive(!built);
        rewardPanel?.SetActive(!built);
        if (rewardText != null && !built)
        {
            rewardText.Value = I(row.rewardAmount);
        }
        itemCount = count;
        // A single item shows no count; three alike show "x3".
        countPanel?.SetActive(count > 1);
        if (countText != null)
        {
            countText.Value = count > 1 ? "x" + I(count) : "";
        }
        newLabel?.SetActive(data.isNew);
        RefreshButton();
    }

    protected override void Start() => RefreshButton();

    /// <summary>
    /// Sets the button's "build" and "place" flags from the current record and funds. Both can be
    /// false, as for a plan the player cannot afford.
    /// </summary>
    private void RefreshButton()
    {
        Animator? a = button?.GetComponent<Animator>();
        a?.SetBool("build", CanBuild());
        SetTextColors();
        a?.SetBool("place", saveData?.state == SaveSystem.GalleryItemState.BUILT);
    }

    /// <summary>
    /// Rules out BUILT but no other state, so ButtonPressed checks for PLAN itself before relying
    /// on it.
    /// </summary>
    public bool CanBuild()
    {
        SaveSystem.ProgressData? p = Progress;
        return p != null && itemDesc != null && saveData != null && GalleryUI.CanAfford(p, itemDesc) && saveData.state != SaveSystem.GalleryItemState.BUILT;
    }

    public void SetTextColors()
    {
        SaveSystem.ProgressData? p = Progress;
        if (p == null || itemDesc == null)
        {
            return;
        }
        int[] held = { p.coin, p.wood, p.stone, p.crystal };
        int[] prices = { itemDesc.coinPrice, itemDesc.woodPrice, itemDesc.stonePrice, itemDesc.crystalPrice };
        for (int i = 0; i < 4; i++)
        {
            if (resourceTexts[i] is { } t)
            {
                // Holding exactly the price is enough: 50 held against 50 keeps the normal colour,
                // 49 turns it to the warning one.
                t.Color = held[i] < prices[i] ? textColors[1] : textColors[0];
            }
        }
    }

    protected override void Update()
    {
        // The picture arrives some time after Setup asks for it, so the card polls for the sprite
        // and fires "loaded" once. A later Setup does not reset the flag.
        if (!isItemRendered && renderImage?.Sprite != null)
        {
            GetComponent<Animator>()?.SetTrigger("loaded");
            button?.GetComponent<Animator>()?.SetTrigger("loaded");
            isItemRendered = true;
        }
    }

    public void ButtonPressed()
    {
        GalleryStorage? storage = GalleryStorage.Instance;
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        // During the delayed close the storage still counts as open, so bClose is what stops
        // further presses in that time.
        if (storage == null || storage.bClose || !storage.isOpen || saveData == null || itemDesc == null || store == null || p == null)
        {
            return;
        }
        if (saveData.state == SaveSystem.GalleryItemState.BUILT)
        {
            saveData.state = SaveSystem.GalleryItemState.BUILT_PLACE;
            TakeOut(storage, true);
            WorldCloud.LogEvent(AnalyticsEvents.gallery_place, ("galleryitem", itemDesc.itemID ?? ""));
            return;
        }
        if (saveData.state != SaveSystem.GalleryItemState.PLAN)
        {
            return;
        }
        if (CanBuild())
        {
            if (itemDesc.type == "Main")
            {
                // A main structure already stands in the gallery, so its build starts here without
                // a placement step, timed from the current UTC time.
                saveData.state = SaveSystem.GalleryItemState.CONSTRUCTION;
                saveData.timerStarted = store.GetCurrentUtcDateTime();
                saveData.isPlaced = true;
                // Pay comes before both refreshes, because the storage's counters roll to the
                // amounts read at that moment.
                GalleryUI.Pay(p, itemDesc);
                storage.RollRefreshResourceTexts();
                main_menu_script.Instance?.RollRefreshTexts();
                storage.DelayedCloseStorage(0.75f);
                store.SaveMeta();
            }
            else
            {
                // For other items nothing is paid here; the record just moves to PLACE, and the
                // resource counters stay visible while the player chooses a spot.
                saveData.state = SaveSystem.GalleryItemState.PLACE;
                TakeOut(storage, false);
            }
            WorldCloud.LogEvent(AnalyticsEvents.gallery_build, ("galleryitem", itemDesc.itemID ?? ""));
            // Tells whether the rewarded item is the one built. A match clears the flag, so it is
            // logged once; building something else leaves the flag set for later builds.
            if (store.sessionFlagGalleryReward)
            {
                if (itemDesc.itemID == store.sessionIDGalleryReward)
                {
                    WorldCloud.LogEvent(AnalyticsEvents.gallery_buildafterreward, ("galleryitem", itemDesc.itemID ?? ""));
                    store.sessionIDGalleryReward = "unknown";
                    store.sessionFlagGalleryReward = false;
                }
                else
                {
                    WorldCloud.LogEvent(AnalyticsEvents.gallery_buildother, ("galleryitem", itemDesc.itemID ?? ""));
                }
            }
        }
        SetTextColors();
    }

    /// <summary>
    /// Expects saveData to be non-null, as ButtonPressed has checked. Without a gallery nothing is
    /// loaded or selected, but the storage still closes.
    /// </summary>
    private void TakeOut(GalleryStorage storage, bool hideResources)
    {
        SaveSystem.GalleryItemSave record = saveData!;
        Gallery? gallery = GallerySystem.Instance?.GetClosestGallery();
        GalleryItem? item = null;
        if (gallery != null)
        {
            // Set before loading, so the gallery receives a record that already names it as the
            // parent.
            record.parentGallery = gallery.galleryType;
            item = gallery.LoadInstant(record);
        }
        // closed before the selection, which would otherwise close it with the counters hidden
        storage.CloseStorage(hideResources);
        if (item != null)
        {
            GalleryUI.Instance?.SelectGalleryItem(item);
        }
    }
}
