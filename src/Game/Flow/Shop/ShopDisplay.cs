/*
 * Fills one shop tile and carries out what pressing it buys. One of Setup, SetupPack or
 * SetupCustomization runs first and stores the tile's data and kind, and OnPress branches on
 * these. A purchase compares the price with the balance, changes the SaveSystem, and hands over to
 * Shop, which shows the gain or the not-enough popup. The ad offer takes its own path, from
 * OnWatchAdPressed through ReturnFromAd to PurchaseSuccess.
 */
using System.Globalization;
using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// One tile of the shop's grid: a deal, shells for coins, the coin-for-ad offer, or a story item. Its
/// press spends (on the button's release, so the same touch does not also dismiss the bought-item
/// display) and, when paid, has the shop show what was gained.
/// </summary>
public class ShopDisplay : Behaviour
{
    /// <summary>
    /// Set by SetupPack, as isCustom is by SetupCustomization; Setup touches neither. OnPress
    /// relies on them, so a tile should be set up once and for one kind.
    /// </summary>
    public bool isPack;
    public bool isCustom;
    public Shop.ShopItem? data;
    public Shop.ShopPack? packData;
    public SaveSystem.ItemDescriptor? customData;
    public Image? icon;
    /// <summary>
    /// Indexed by position: 0, 1 and 2 are the coin, shell and oxygen pictures inside a deal, size
    /// + 3 is a shell tile's picture, and 9 is the oxygen tile's. Reordering the array changes all
    /// of these.
    /// </summary>
    public UISprite?[] icons = Array.Empty<UISprite?>();
    public Color[] colors = Array.Empty<Color>();
    public Text? name_txt;
    /// <summary>Where a deal's contents stand (the banner; the tile itself when unset).</summary>
    public GameObject? packIconsParent;
    public GameObject? amountIcons;
    public Text? amount_txt;
    public Text? price_txt;
    public Template? resourcePrefab;
    public Template? customPrefab;
    public Color[] textMat = Array.Empty<Color>();
    public Animator? buttonAnimator;

    /// <summary>The inline coin picture of a price.</summary>
    public const string CoinSprite = "<sprite index=0>";

    /// <summary>The inline shell picture of a price.</summary>
    public const string ShellSprite = "<sprite index=1>";

    /// <summary>
    /// An index outside the array gives null, which SetIcon ignores, so the tile keeps the picture
    /// of its prefab.
    /// </summary>
    private UISprite? Icon(int i) => i >= 0 && i < icons.Length ? icons[i] : null;

    public void Setup(Shop.ShopItem item)
    {
        data = item;
        // The ad offer is recognised by its id before its type is looked at, so it shows an amount
        // but gets no price text.
        if (item.itemId == "coins_ad")
        {
            SetText(amount_txt, item.amount.ToString(CultureInfo.CurrentCulture));
        }
        else if (item.type == "shell")
        {
            SetIcon(Icon(item.size + 3));
            SetText(amount_txt, item.amount.ToString(CultureInfo.CurrentCulture));
            if (amount_txt != null && textMat.Length > 1)
            {
                amount_txt.Color = textMat[1];
            }
            SetText(price_txt, PriceText(item.price, CultureInfo.CurrentCulture) + CoinSprite);
        }
        else if (item.type == "oxygen")
        {
            SetIcon(Icon(9));
        }
        if (icon != null)
        {
            icon.PreserveAspect = true;
        }
    }

    /// <summary>A price in the device's number format.</summary>
    public static string PriceText(float price, CultureInfo culture) => price.ToString("0.##", culture);

    private void SetIcon(UISprite? sprite)
    {
        if (icon != null && sprite != null)
        {
            icon.Sprite = sprite;
        }
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }

    /// <summary>Coins a shell is worth: the shell pouch's rate, 150 coins for 10 shells.</summary>
    public const int CoinsPerShell = 15;

    /// <summary>Oxygen a shell is worth: 100 oxygen cost 300 coins, so 5 oxygen make one shell.</summary>
    public const int OxygenPerShell = 5;

    /// <summary>
    /// A deal's price in shells: the table's own price when it gives one, else what the contents are
    /// worth in shells with 30 % off (a deal is cheaper than its parts), never below one shell.
    /// </summary>
    public static int PackPrice(Shop.ShopPack pack)
    {
        // A table price is used as it stands, without the discount. SetupPack and BuyPack both
        // call this method, so the price shown and the price charged agree.
        if (pack.price > 0)
        {
            return pack.price;
        }
        // Sums the contents in shells. 300 coins, 10 shells and 50 oxygen make 20 + 10 + 10 = 40,
        // and 70 % of that is 28. Contents worth a single shell come to 0.7, which rounds to 1.
        float worth = 0f;
        foreach (Shop.ShopItem row in pack.shopItems)
        {
            // The casts to float keep fractions: 100 coins count as about 6.67 shells, where
            // whole-number division would give 6. A row of another type adds nothing to the price.
            worth += row.type switch
            {
                "coin" => row.amount / (float)CoinsPerShell,
                "shell" => row.amount,
                "oxygen" => row.amount / (float)OxygenPerShell,
                _ => 0f,
            };
        }
        foreach (SaveSystem.ItemDescriptor item in pack.customItems)
        {
            // An item with both prices counts at its shell price here, whereas a story tile sells
            // such an item for coins.
            worth += item.shellPrice > 0 ? item.shellPrice : item.coinPrice / (float)CoinsPerShell;
        }
        return Math.Max(1, (int)MathF.Round(worth * 0.7f));
    }

    public void SetupPack(Shop.ShopPack pack)
    {
        packData = pack;
        isPack = true;
        SetText(price_txt, PackPrice(pack).ToString(CultureInfo.CurrentCulture) + ShellSprite);
        int n = pack.shopItems.Length;
        int m = pack.customItems.Length;
        // Position of the first content, with 150 units between neighbours. Three contents start
        // at 3 / 2 * -150 = -150 and so stand at -150, 0 and 150.
        float x0 = (n + m) / 2 * -150f;
        for (int i = 0; i < n; i++)
        {
            if (resourcePrefab == null)
            {
                break;
            }
            Shop.ShopItem content = pack.shopItems[i];
            GameObject r = Instantiate(resourcePrefab, ContentParent);
            Put(r, x0 + 150f * i);
            // A type without a picture gives -1, and the prefab's own image stays.
            int k = content.type switch { "coin" => 0, "shell" => 1, "oxygen" => 2, _ => -1 };
            if (k >= 0 && r.GetComponent<Image>() is { } img && Icon(k) is { } sprite)
            {
                img.Sprite = sprite;
            }
            // The amount goes into the prefab's first child, so that child has to carry the Text.
            if (r.Transform.ChildCount > 0 && r.Transform.GetChild(0).GetComponent<Text>() is { } t)
            {
                t.Value = content.amount.ToString(CultureInfo.CurrentCulture);
            }
        }
        for (int j = 0; j < m; j++)
        {
            if (customPrefab == null)
            {
                break;
            }
            SaveSystem.ItemDescriptor item = pack.customItems[j];
            GameObject c = Instantiate(customPrefab, ContentParent);
            // Continues the row after the n resources, so both kinds share one line without
            // overlapping.
            Put(c, x0 + 150f * (n + j));
            CustomizationRenderer.Instance?.AddToRenderList(item.itemID ?? "", item.subType ?? "", c.GetComponentInChildren<Image>(), false, -1);
        }
    }

    // the contents stand in a row through the middle of the deal's banner
    private Transform ContentParent => packIconsParent != null ? packIconsParent.Transform : Transform;

    private static void Put(GameObject g, float x)
    {
        if (g.GetComponent<RectTransform>() is { } rt)
        {
            // Anchoring both corners to the parent's middle makes x an offset from the banner's
            // centre, whatever the prefab's own anchors were.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(x, 0f);
        }
        else
        {
            g.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }

    /// <summary>
    /// Coins take precedence when an item has both prices, matching the choice OnPress makes. With
    /// neither price the text is left alone, and pressing the tile buys nothing.
    /// </summary>
    public void SetupCustomization(SaveSystem.ItemDescriptor item)
    {
        customData = item;
        isCustom = true;
        if (item.coinPrice > 0)
        {
            SetText(price_txt, item.coinPrice.ToString(CultureInfo.CurrentCulture) + CoinSprite);
        }
        else if (item.shellPrice > 0)
        {
            SetText(price_txt, item.shellPrice.ToString(CultureInfo.CurrentCulture) + ShellSprite);
        }
        CustomizationRenderer.Instance?.AddToRenderList(item.itemID ?? "", item.subType ?? "", icon, false, -1);
    }

    /// <summary>
    /// Clears any earlier item display, then buys according to the tile's kind. Tiles that fit none
    /// of the branches, such as a row whose type is not "shell", just click and save.
    /// </summary>
    public void OnPress()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        buttonAnimator?.SetTrigger("onClick");
        Shop? shop = Shop.Instance;
        shop?.ResetItemDisplay();
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        if (!isPack && !isCustom && data is { type: "shell" } row)
        {
            // The balance is tested here because PurchaseSuccess charges without checking. Missing
            // progress counts as 0 coins.
            if (row.price <= (p?.coin ?? 0))
            {
                PurchaseSuccess(row.itemId);
            }
            else
            {
                shop?.ShowNotEnoughPopup(true);
                WorldCloud.LogEvent("internalpurchase_fail", ("storeitem", row.itemId));
            }
        }
        else if (isPack && packData is { } pack && store != null && p != null)
        {
            BuyPack(pack, store, p, shop);
        }
        else if (isCustom && customData is { } item)
        {
            // One flag selects the currency for the price, the balance, the charge and the popup,
            // so these cannot disagree.
            bool coins = item.coinPrice != 0;
            int price = coins ? item.coinPrice : item.shellPrice;
            if (price != 0)
            {
                int held = coins ? p?.coin ?? 0 : p?.shells ?? 0;
                if (held >= price)
                {
                    WorldCloud.LogEvent("internalpurchase_success", ("storeitem", item.itemID ?? ""));
                    if (coins)
                    {
                        store?.AddCoinsToSave(-price);
                    }
                    else
                    {
                        store?.AddShellsToSave(-price);
                    }
                    store?.AddItemToInventory(item.itemID ?? "", 1);
                    shop?.DisplayCustomizationOnReturn(item);
                }
                else
                {
                    shop?.ShowNotEnoughPopup(coins);
                    WorldCloud.LogEvent("internalpurchase_fail", ("storeitem", item.itemID ?? ""));
                }
            }
        }
        // Reached on each path through the method, so the changes made by BuyPack and the story
        // branch are saved here.
        store?.SaveMeta(false);
    }

    // A deal is paid in shells and gives all it holds at once; the shop then shows its first content.
    private static void BuyPack(Shop.ShopPack pack, SaveSystem store, SaveSystem.ProgressData p, Shop? shop)
    {
        int price = PackPrice(pack);
        // Tested before anything is changed, so a refused deal takes and gives nothing. Shells
        // contained in the deal do not help to pay for it.
        if (p.shells < price)
        {
            shop?.ShowNotEnoughPopup(false);
            WorldCloud.LogEvent("internalpurchase_fail", ("storeitem", pack.packId));
            return;
        }
        WorldCloud.LogEvent("internalpurchase_success", ("storeitem", pack.packId));
        store.AddShellsToSave(-price);
        foreach (Shop.ShopItem row in pack.shopItems)
        {
            // Handles the same three types that PackPrice values. A new type must be added in both
            // places, or it would be priced at nothing or never handed over.
            switch (row.type)
            {
                case "coin":
                    store.AddCoinsToSave(row.amount);
                    break;
                case "shell":
                    store.AddShellsToSave(row.amount);
                    break;
                case "oxygen":
                    store.AddOxygenToSave(row.amount);
                    break;
            }
        }
        foreach (SaveSystem.ItemDescriptor item in pack.customItems)
        {
            store.AddItemToInventory(item.itemID ?? "", 1);
        }
        // The first resource represents the whole deal in the display; a customisation item is
        // shown when the deal has no resources.
        if (pack.shopItems.Length > 0)
        {
            shop?.DisplayItemOnReturn(pack.shopItems[0]);
        }
        else if (pack.customItems.Length > 0)
        {
            shop?.DisplayCustomizationOnReturn(pack.customItems[0]);
        }
    }

    /// <summary>
    /// Books a purchase that is already settled: OnPress has compared the balance for shells, and
    /// ReturnFromAd has confirmed the ad. An id other than this tile's own is ignored, as is a tile
    /// without row data, such as a deal.
    /// </summary>
    public void PurchaseSuccess(string sItemID)
    {
        if (data == null || data.itemId != sItemID)
        {
            return;
        }
        SaveSystem? store = SaveSystem.Instance;
        // A "coin" row is given without any charge, while a "shell" row takes its price in coins
        // and adds its shells.
        if (data.type == "coin")
        {
            store?.AddCoinsToSave(data.amount);
        }
        else if (data.type == "shell")
        {
            WorldCloud.LogEvent("internalpurchase_success", ("storeitem", data.itemId));
            store?.AddCoinsToSave(-(int)data.price);
            store?.AddShellsToSave(data.amount);
        }
        Shop.Instance?.DisplayItemOnReturn(data);
        // Saves here as well because the ad path does not pass through OnPress.
        store?.SaveMeta(false);
    }

    public void OnWatchAdPressed()
    {
        WorldCloud.LogEvent("ad_rewarded_show", ("placement", "shop_coin_pack"));
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd("shop_coin_pack", ReturnFromAd, false);
        }
        else
        {
            // Without an ad system the callback is called directly as a failure, so the attempt is
            // still logged and gives no reward.
            ReturnFromAd(false, "shop_coin_pack");
        }
    }

    public void ReturnFromAd(bool success, string rewardedPlace)
    {
        if (success)
        {
            Debug.Log("Returned from ad with success!");
            if (SaveSystem.Instance?.progressData is { } p)
            {
                // Stamped before PurchaseSuccess, so the save made there comes after both the date
                // and the coins have changed. SpawnItems compares this date with today's and
                // leaves the offer out until the next day.
                p.adCoinOfferUsed = (SaveSystem.Instance.GetCurrentDateTime()).Date;
            }
            if (data != null)
            {
                PurchaseSuccess(data.itemId);
            }
            WorldCloud.LogEvent("ad_rewarded_success", ("placement", rewardedPlace));
        }
        else
        {
            Debug.Log("Returned from ad with failed!");
            WorldCloud.LogEvent("ad_rewarded_fail", ("placement", rewardedPlace));
        }
    }
}
