/*
 * Loads the shop's item and pack tables, works out the day's decorations and builds the scrolling
 * grid of tiles. Start reads the items before the packs, since packs are resolved against them,
 * then fills the daily lists. SpawnItems empties the old grid through InitShop, places tiles by
 * one running slot counter, notes in tabHeights where each part begins and finally sizes the
 * content. A tile's press comes back through ShowNotEnoughPopup or through the two OnReturn
 * methods, which empty the grid and hide the panel. While isOpen is set, Update counts down to
 * midnight.
 */
using System.Globalization;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The in-game shop: a scrolling grid of deals, shells for coins, a once-a-day coin reward for an ad,
/// and one story item of the day. It opens over the world or over the results and closes back to
/// where it came from: the results, the pre-level popup, a customisation spot, a story step or the hub.
/// </summary>
public partial class Shop : Singleton<Shop>
{
    /// <summary>One row of "shopItems".</summary>
    public class ShopItem
    {
        public string itemId = "";
        public string itemName = "";
        /// <summary>
        /// Decides how a row is used: "shell" rows get a tile of their own in SpawnItems, while
        /// "coin", "shell" and "oxygen" are the types a deal can value and pay out.
        /// </summary>
        public string type = "";
        public int amount;
        /// <summary>
        /// Picks the picture of a shell tile: ShopDisplay.Setup reads the icon at size + 3.
        /// </summary>
        public int size;
        public float price;
    }

    /// <summary>One row of "shopPacks": the resources and customisation items a deal shows.</summary>
    public class ShopPack
    {
        public string packId = "";
        public string packName = "";
        public ShopItem[] shopItems = Array.Empty<ShopItem>();
        public SaveSystem.ItemDescriptor[] customItems = Array.Empty<SaveSystem.ItemDescriptor>();

        /// <summary>The table's price in shells; 0 leaves the deal priced by its contents.</summary>
        public int price;
    }

    public ShopItem[] allItems = Array.Empty<ShopItem>();
    public ShopPack[] allPacks = Array.Empty<ShopPack>();
    public List<string> dealIds = new();
    /// <summary>
    /// The tiles now in the grid. Place adds to it, InitShop destroys what it holds, and FinishGrid
    /// measures it, so a tile created without Place would be missed by both.
    /// </summary>
    public List<GameObject> items = new();
    public RectTransform? content;
    public float margin;
    public int rowLength = 4;
    public float buttonGap = 20f;
    public float rowGap;
    public Template? packPrefab;
    public Template? itemPrefab;
    public Template? itemAdPrefab;
    public Template? customPrefabNormal;
    public Template? customPrefabVanity;
    public Template? customPrefabStory;
    /// <summary>
    /// Scroll offset at which each of the four parts of the grid starts. SpawnItems fills it,
    /// JumpToCategory scrolls to it, and ShopTabs compares it with the current scroll to mark a
    /// tab.
    /// </summary>
    public float[] tabHeights = new float[4];
    public UISprite?[] tabStates = Array.Empty<UISprite?>();
    public bool isOpen;
    public Camera? metaCamera;
    public Camera? gameCamera;
    /// <summary>
    /// With isResultsShell it selects what SpawnItems builds: neither flag gives the full shop,
    /// isResults alone gives just the ad offer, and both together give just the shell tiles.
    /// </summary>
    public bool isResults;
    public bool isResultsShell;
    public List<SaveSystem.ItemDescriptor> genericVanity = new();
    public List<SaveSystem.ItemDescriptor> genericNormal = new();
    public List<SaveSystem.ItemDescriptor> story = new();
    public int customizationIndex;
    public Text? timerText;

    /// <summary>
    /// The countdown value last written to timerText. It starts at -1, which no real count of
    /// remaining seconds reaches, so the first open frame writes the text.
    /// </summary>
    private long _shownSecondsLeft = -1;
    public ItemDisplay? itemDisplay;
    public Animator? notEnoughPopup;
    public Image? notEnoughIcon;
    public Text? notEnoughText;
    public UISprite?[] notEnoughSprites = Array.Empty<UISprite?>();
    public CustomizationSpot? customSpotToOpen;

    /// <summary>The shop's animator ("on").</summary>
    public Animator? animator;

    /// <summary>The grid's view (hidden under the not-enough popup).</summary>
    public GameObject? grid;

    /// <summary>The shop's canvas group, shown while "on" is set.</summary>
    public GameObject? panel;

    protected override void Start()
    {
        // The order matters: ReadPackData looks its ids up in allItems, so packs read first would
        // come out without their resources.
        ReadItemData();
        ReadPackData();
        itemDisplay = GetComponent<ItemDisplay>();
        GenerateDailyShopData();
    }

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private static DateTime Now => SaveSystem.Instance?.GetCurrentDateTime() ?? Clock.Now;

    public void ReadItemData() => allItems = ReadItems(Resources.Load<TextAsset>("shopItems")?.Text);

    /// <summary>
    /// Without a SaveSystem the packs are still read, but they hold no customisation items.
    /// </summary>
    public void ReadPackData() => allPacks = ReadPacks(Resources.Load<TextAsset>("shopPacks")?.Text, allItems, SaveSystem.Instance?.items ?? Array.Empty<SaveSystem.ItemDescriptor>());

    /// <summary>The rows of a "shopItems" text: blank rows (a trailing line feed) are no rows, a row short of cells or with a non-integer amount is skipped with an error.</summary>
    public static ShopItem[] ReadItems(string? text)
    {
        var rows = new List<ShopItem>();
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            // Amount and size must parse or the row is dropped, whereas an unreadable price
            // further down becomes 0 and keeps the row.
            if (c.Length < 6 || !TextTable.TryStrict(c, 3, out int amount) || !TextTable.TryStrict(c, 4, out int size))
            {
                Debug.LogError("Table shopItems, line " + line.ToString(CultureInfo.InvariantCulture) + ": expected 6 cells with whole amount and size; row skipped");
                continue;
            }
            rows.Add(new ShopItem
            {
                itemId = c[0],
                itemName = c[1],
                type = c[2],
                amount = amount,
                size = size,
                price = float.TryParse(c[5], NumberStyles.Float, CultureInfo.InvariantCulture, out float price) ? price : 0f,
            });
        }
        return rows.ToArray();
    }

    /// <summary>The rows of a "shopPacks" text, each with the resource rows and items its ids name.</summary>
    public static ShopPack[] ReadPacks(string? text, ShopItem[] resources, SaveSystem.ItemDescriptor[] customItems)
    {
        var packs = new List<ShopPack>();
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            if (c.Length < 4)
            {
                Debug.LogError("Table shopPacks, line " + line.ToString(CultureInfo.InvariantCulture) + ": expected at least 4 cells; row skipped");
                continue;
            }
            var contents = new List<ShopItem>();
            var custom = new List<SaveSystem.ItemDescriptor>();
            // The fourth cell lists content ids separated by semicolons. Each id is looked up
            // among both resources and customisation items; one found in neither adds nothing and
            // reports nothing, and one matching several rows adds them all.
            foreach (string raw in c[3].Split(';'))
            {
                string id = raw.Trim();
                contents.AddRange(resources.Where(r => r.itemId == id));
                custom.AddRange(customItems.Where(r => r.itemID == id));
            }
            // a price that is no whole number above 0 leaves the deal priced by what it holds
            int price = int.TryParse(c[2], NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : 0;
            packs.Add(new ShopPack { packId = c[0], packName = c[1], shopItems = contents.ToArray(), customItems = custom.ToArray(), price = price });
        }
        return packs.ToArray();
    }

    /// <summary>The seed of a local date: year + month + day (20 December 2026 gives 2058).</summary>
    public static int DateSeed(DateTime date) => date.Year + date.Month + date.Day;

    /// <summary>
    /// Rebuilds the three lists from the item table, leaving out what the player already owns, and
    /// then orders them by the date. It reads ownership and unlocked spots as they are at the call,
    /// so later purchases show up in the lists after another call.
    /// </summary>
    public void GenerateDailyShopData()
    {
        genericVanity = new List<SaveSystem.ItemDescriptor>();
        genericNormal = new List<SaveSystem.ItemDescriptor>();
        story = new List<SaveSystem.ItemDescriptor>();
        SaveSystem? store = SaveSystem.Instance;
        IStoryCustomSpot[] spots = MetaGame.Instance?.customizations ?? Array.Empty<IStoryCustomSpot>();
        foreach (SaveSystem.ItemDescriptor row in store?.items ?? Array.Empty<SaveSystem.ItemDescriptor>())
        {
            string availability = row.availability ?? "";
            bool owned = store?.IsItemInInventory(row.itemID ?? "") == true;
            // "Store" is tested first, so a row whose availability names both Store and Story is
            // handled as a store row and cannot become a story item.
            if (availability.Contains("Store", StringComparison.Ordinal))
            {
                if ((row.subType == "General" || row.subType == "Sealife") && !owned)
                {
                    (row.shellPrice < 1 ? genericNormal : genericVanity).Add(row);
                }
            }
            else if (availability.Contains("Story", StringComparison.Ordinal))
            {
                // A story item needs a price, must not be owned, and must belong to a live,
                // unlocked spot whose itemFolder equals the row's subType. This keeps decorations
                // for places the player has not reached out of the shop.
                if ((row.shellPrice > 0 || row.coinPrice > 0) && !owned
                    && spots.Any(s => s != null && EngineObject.IsAlive(s.GameObject) && s.itemFolder == row.subType && s.isUnlocked))
                {
                    story.Add(row);
                }
            }
        }
        // the shop's stated design: the day's date seeds the game's one generator, and every later draw goes on from it
        SharedRandom.Current.Reseed(DateSeed(Now));
        // The three shuffles draw in turn from the same seeded generator, so their order is part
        // of the day's result: swapping them, or changing the size of an earlier list, can change
        // which item ends up as story[0].
        Shuffle(genericVanity);
        Shuffle(genericNormal);
        Shuffle(story);
    }

    /// <summary>Shuffles in place, swapping each element from the end with one strictly before it.</summary>
    public static List<SaveSystem.ItemDescriptor> Shuffle(List<SaveSystem.ItemDescriptor> list)
    {
        Random rng = SharedRandom.Current;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            // The upper bound of Next is exclusive, so j is at most i - 1 and no element stays
            // where it was. A list of two is therefore swapped on each call, and a list of one is
            // left alone because the loop does not run.
            int j = rng.Next(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    public ShopItem? GetShopItem(string itemId)
    {
        // When an id occurs twice the last row wins. An unknown id is logged and returns null, so
        // callers must check the result.
        ShopItem? found = allItems.LastOrDefault(i => i.itemId == itemId);
        if (found == null)
        {
            Debug.Log("Item not found!");
        }
        return found;
    }

    /// <summary>
    /// Empties the grid and resets the scroll, the tab starts and the day's deal ids. SpawnItems
    /// calls it before building, and the OnReturn methods call it to clear the grid after a
    /// purchase.
    /// </summary>
    public void InitShop()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            Destroy(items[i]);
        }
        tabHeights = new float[4];
        items = new List<GameObject>();
        if (content != null)
        {
            content.AnchoredPosition = Vector2.Zero;
        }
        // These ids are matched with packId in SpawnItems. The middle deal depends on the player's
        // oxygen: 19 offers "oxygen_01" and 20 offers "coin_03". Missing progress counts as 0
        // oxygen.
        dealIds = new List<string> { "pack_01", (Progress?.oxygen ?? 0) < 20 ? "oxygen_01" : "coin_03", "shell_01" };
    }

    /// <summary>
    /// The size a tile takes up in the grid, which is its rect multiplied by its own scale, so
    /// scaled prefabs are spaced correctly. A tile without a RectTransform measures zero.
    /// </summary>
    private static Vector2 TileSize(GameObject tile)
    {
        RectTransform? rt = tile.GetComponent<RectTransform>();
        Vector2 size = rt?.SizeDelta ?? Vector2.Zero;
        Vector3 scale = tile.Transform.LocalScale;
        return new Vector2(size.X * scale.X, size.Y * scale.Y);
    }

    /// <summary>
    /// Creates a tile at slot s and moves s on, by two slots for a deal and one for other tiles.
    /// With rowLength 4, slot 13 is column 1 of row 3, since 13 % 4 = 1 and 13 / 4 = 3. Deals
    /// divide by rowLength / 2 instead, so slots 0, 4 and 8 give column 0 and row steps 0, 2 and 4
    /// of the deal's own height. rowLength must be at least 2, or that division is by zero.
    /// </summary>
    private GameObject Place(Template t, ref int s, bool deal)
    {
        GameObject tile = Instantiate(t, content?.Transform);
        Vector2 size = TileSize(tile);
        int per = deal ? rowLength / 2 : rowLength;
        float x = margin + (buttonGap + size.X) * (s % per);
        float y = -150f - margin - (rowGap + size.Y) * (s / per);
        if (tile.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(x, y);
        }
        s += deal ? 2 : 1;
        items.Add(tile);
        return tile;
    }

    /// <summary>
    /// Measures a plain item tile by creating one outside the grid and destroying it at once, so it
    /// never enters items or the content. Without the prefab the height is 0 and the tab starts
    /// collapse to 0.
    /// </summary>
    private float ItemHeight()
    {
        if (itemPrefab == null)
        {
            return 0f;
        }
        GameObject probe = Instantiate(itemPrefab);
        float h = TileSize(probe).Y;
        DestroyImmediate(probe);
        return h;
    }

    /// <summary>
    /// Rebuilds the whole grid for the current isResults and isResultsShell. Those flags have to be
    /// set before the call, as do the daily lists the story tile is taken from.
    /// </summary>
    public void SpawnItems()
    {
        InitShop();
        margin = 40f;
        int s = 0;
        float h = ItemHeight();
        SaveSystem? store = SaveSystem.Instance;
        if (!isResults)
        {
            foreach (string id in dealIds)
            {
                foreach (ShopPack pack in allPacks.Where(p => p.packId == id))
                {
                    if (packPrefab != null)
                    {
                        Place(packPrefab, ref s, deal: true).GetComponent<ShopDisplay>()?.SetupPack(pack);
                    }
                }
                // Moves s up to the next multiple of four so that the next deal or tile begins on
                // a fresh row: after one deal s goes from 2 to 4. A deal id without a pack leaves
                // s unchanged.
                if (s > 0)
                {
                    s = (s + 3) / 4 * 4;
                }
            }
            tabHeights[0] = 0f;
            // Read before the ad and shell tiles are placed, so it points at their first row.
            // Three deals leave s at 12, which is row 3 with rowLength 4.
            tabHeights[1] = (h + buttonGap) * (s / rowLength);
        }
        if (!isResults || !isResultsShell)
        {
            ShopItem? ad = allItems.FirstOrDefault(i => i.itemId == "coins_ad");
            // Compares dates with >=, so an offer stamped with a later date, as after the clock is
            // set back, also counts as taken.
            bool takenToday = (Progress?.adCoinOfferUsed ?? DateTime.MinValue).Date >= Now.Date;
            if (ad != null && itemAdPrefab != null && !takenToday && store?.IsAdAvailable() == true)
            {
                Place(itemAdPrefab, ref s, deal: false).GetComponent<ShopDisplay>()?.Setup(ad);
            }
            if (isResults)
            {
                FinishGrid(h);
                return;
            }
        }
        foreach (ShopItem row in allItems.Where(i => i.type == "shell"))
        {
            if (itemPrefab != null)
            {
                Place(itemPrefab, ref s, deal: false).GetComponent<ShopDisplay>()?.Setup(row);
            }
        }
        // Taken after the shells, so it is the row of the next free slot: from s = 12, four more
        // tiles give 16 / 4 = row 4, while three give 15 / 4, still row 3.
        tabHeights[2] = (h + buttonGap) * (s / rowLength);
        // the decorations tab goes to the row of the decorations (left at 0 it sent the player back
        // to the deals); with none to show it stays with the shells
        tabHeights[3] = isResults ? 0f : tabHeights[2];
        if (!isResults && MetaGame.Instance?.IsGeneralCustomizationsUnlocked() == true && story.Count > 0 && customPrefabStory != null)
        {
            tabHeights[3] = (h + buttonGap) * (s / rowLength);
            customizationIndex = 0;
            // The list was shuffled with the date's seed, so its first element serves as the item
            // of the day.
            Place(customPrefabStory, ref s, deal: false).GetComponent<ShopDisplay>()?.SetupCustomization(story[0]);
            customizationIndex = 1;
        }
        FinishGrid(h);
    }

    /// <summary>
    /// Sets the content's height, keeping its width. The first estimate has one spare row: 8 tiles
    /// at 4 per row give 8 / 4 + 1 = 3 rows. The loop then raises it to the bottom edge of the
    /// lowest tile plus margin; tile positions run downwards as negative Y, hence the minus sign.
    /// </summary>
    private void FinishGrid(float h)
    {
        if (content == null)
        {
            return;
        }
        // counted by tiles the height falls short once deals take whole blocks of slots: it always
        // reaches past the lowest tile, so every tile can be scrolled to
        float height = (h + rowGap) * MathF.Ceiling(items.Count / (float)rowLength + 1f);
        foreach (GameObject tile in items)
        {
            if (tile.GetComponent<RectTransform>() is { } rt)
            {
                height = MathF.Max(height, -rt.AnchoredPosition.Y + TileSize(tile).Y + margin);
            }
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }

    /// <summary>
    /// Scrolls straight to a tab's part by setting the content's Y, the same value ShopTabs reads
    /// to choose the marked tab. An index outside the array is ignored.
    /// </summary>
    public void JumpToCategory(int index)
    {
        if (content != null && index >= 0 && index < tabHeights.Length)
        {
            content.AnchoredPosition = new Vector2(0f, tabHeights[index]);
        }
    }

    /// <summary>
    /// Expects the coin picture first in notEnoughSprites and the shell picture second; with fewer
    /// than two the old icon stays. The grid is hidden here and comes back in CloseNotEnoughPopup,
    /// so the popup has to be closed through that method.
    /// </summary>
    public void ShowNotEnoughPopup(bool isCoin)
    {
        notEnoughText?.GetComponent<Localize>()?.SetTerm(isCoin ? "UI_NOT_ENOUGH_COINS" : "UI_NOT_ENOUGH_SHELLS");
        if (notEnoughIcon != null && notEnoughSprites.Length > 1)
        {
            notEnoughIcon.Sprite = notEnoughSprites[isCoin ? 0 : 1];
        }
        notEnoughPopup?.GameObject.SetActive(true);
        notEnoughPopup?.SetBool("active", true);
        grid?.SetActive(false);
    }

    public void OnNotEnoughPopupClosePressed()
    {
        notEnoughPopup?.SetTrigger("onClickClose");
        CloseNotEnoughPopup();
    }

    public void CloseNotEnoughPopup()
    {
        notEnoughPopup?.SetBool("active", false);
        notEnoughPopup?.GameObject.SetActive(false);
        grid?.SetActive(true);
    }

    /// <summary>
    /// Read from the popup object itself rather than a separate flag, so it follows whatever
    /// activates or deactivates that object.
    /// </summary>
    public bool IsNotEnoughOpen => notEnoughPopup != null && notEnoughPopup.GameObject.ActiveSelf;

    /// <summary>
    /// Shows a bought item in place of the shop. InitShop destroys the tiles, including the one
    /// whose press led here, so SpawnItems must run again before the grid can be used. isOpen is
    /// left as it is.
    /// </summary>
    public void DisplayItemOnReturn(ShopItem data)
    {
        InitShop();
        itemDisplay?.SpawnItem(data);
        SetOn(false);
    }

    public void DisplayCustomizationOnReturn(SaveSystem.ItemDescriptor itemDesc)
    {
        InitShop();
        itemDisplay?.SpawnCustomization(itemDesc);
        SetOn(false);
    }

    public void ResetItemDisplay() => itemDisplay?.ResetItems();

    /// <summary>
    /// Tells whether the shop has something the player has not looked at today. Having opened it
    /// today always gives false. Otherwise either a non-empty daily list, once the customisation
    /// tutorial is completed, or an ad reward not yet taken today is enough.
    /// </summary>
    public bool AreNewItemsAvailable()
    {
        SaveSystem.ProgressData? p = Progress;
        if (p == null || p.shopLastOpened.Date >= Now.Date)
        {
            return false;
        }
        bool lists = genericVanity.Count > 0 || genericNormal.Count > 0 || story.Count > 0;
        return (p.customTutorialState == SaveSystem.CustomTutorialState.COMPLETED && lists) || p.adCoinOfferUsed.Date < Now.Date;
    }

    private void SetOn(bool on)
    {
        animator?.SetBool("on", on);
        panel?.SetActive(on);
    }

    protected override void Update()
    {
        if (!isOpen)
        {
            return;
        }
        if (timerText != null)
        {
            // one reading of the clock, and a new text only when the shown second changes
            DateTime now = Now;
            // Whole seconds until the next midnight. At 21:30:15 that is 8985, shown as 02:29:45:
            // 8985 / 3600 = 2, 8985 / 60 % 60 = 29 and 8985 % 60 = 45.
            long left = (long)(now.Date.AddDays(1) - now).TotalSeconds;
            if (left != _shownSecondsLeft)
            {
                _shownSecondsLeft = left;
                timerText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left / 3600, left / 60 % 60, left % 60);
            }
        }
        // Checked in every frame the shop is open, so a task menu that opens meanwhile is closed
        // again.
        if (main_menu_script.Instance is { taskMenuOpen: true } hub)
        {
            hub.CloseTaskMenu(false);
        }
    }
}
