/*
 * Puts what a spend gained in a centred row over the shop and closes the shop on the next press.
 * SpawnItem and SpawnCustomization copy a template under itemParent, add it to items and end in
 * Layout, which places the row and turns on isActive. While isActive is set, Update waits for a
 * press, then clears the row and hands customItemPurchased to Shop.CloseShop. CloseShop calls
 * ResetItems as well, so the row also goes when the shop is closed another way.
 */
using System.Globalization;
using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>What a spend gained, shown in a row over the emptied shop until the player taps, which closes the shop.</summary>
public class ItemDisplay : Behaviour
{
    public List<GameObject> items = new();
    public Template?[] itemPrefabs = Array.Empty<Template?>();
    public Transform? itemParent;
    public GameObject? tapToContinueText;
    public bool isActive;
    public SaveSystem.ItemDescriptor? customItemPurchased;

    protected override void Start()
    {
        isActive = false;
        tapToContinueText?.SetActive(false);
    }

    public void SpawnItem(Shop.ShopItem itemData)
    {
        // An unlisted type becomes -1 and makes no object, yet Layout still runs, so a press can
        // still close the shop.
        int type = itemData.type switch { "coin" => 0, "shell" => 1, "oxygen" => 2, _ => -1 };
        if (type >= 0 && InstItem(type, itemData.amount, false) is { } shown)
        {
            shown.GetComponent<RewardItem>()?.ShowItem();
        }
        Layout();
    }

    /// <summary>
    /// Returns null and leaves items alone when the type is out of range or its slot is empty, so
    /// the row gets no gap.
    /// </summary>
    public GameObject? InstItem(int type, int value, bool isDoubleSize)
    {
        if (type < 0 || type >= itemPrefabs.Length || itemPrefabs[type] is not { } t)
        {
            return null;
        }
        GameObject copy = Instantiate(t, itemParent);
        if (copy.GetComponentInChildren<Text>(true) is { } text)
        {
            if (value > 0)
            {
                text.Value = value.ToString(CultureInfo.CurrentCulture);
            }
            else
            {
                text.GameObject.SetActive(false);
            }
        }
        items.Add(copy);
        return copy;
    }

    public void SpawnCustomization(SaveSystem.ItemDescriptor desc)
    {
        UISprite? sp = CustomizationRenderer.Instance?.LoadReward(desc.itemID ?? "", desc.subType ?? "", false);
        InstCustomizationItem(sp, 1);
        customItemPurchased = desc;
        Layout();
    }

    public GameObject? InstCustomizationItem(UISprite? sp, int value)
    {
        if (itemPrefabs.Length < 4 || itemPrefabs[3] is not { } t)
        {
            return null;
        }
        GameObject copy = Instantiate(t, itemParent);
        if (copy.GetComponent<RewardItem>()?.item is { } image)
        {
            CustomizationRenderer.Instance?.SetPicture(image, sp);
            // The native size comes from the sprite, so the picture has to be set first.
            image.SetNativeSize();
        }
        items.Add(copy);
        return copy;
    }

    /// <summary>Where shown object i of c stands: in one row, 512 apart, centred.</summary>
    public static float RowX(int i, int count) => -count * 0.5f * 512f + 256f + 512f * i;

    private void Layout()
    {
        // Items already shown move too, since the offset depends on the count: one item stands at
        // 0, two at -256 and 256.
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(RowX(i, items.Count), 0f);
            }
        }
        tapToContinueText?.SetActive(true);
        isActive = true;
    }

    public void ResetItems()
    {
        foreach (GameObject g in items)
        {
            Destroy(g);
        }
        items = new List<GameObject>();
    }

    protected override void Update()
    {
        if (!isActive || !Input.GetMouseButton(0))
        {
            return;
        }
        // GetMouseButton stays true while the button is held; clearing isActive keeps the
        // following frames from closing again.
        isActive = false;
        tapToContinueText?.SetActive(false);
        ResetItems();
        main_menu_script.Instance?.RollRefreshTexts();
        Shop.Instance?.CloseShop(customItemPurchased);
    }
}
