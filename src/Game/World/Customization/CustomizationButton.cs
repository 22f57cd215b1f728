/*
 * Fills one strip entry from an item descriptor and, when pressed, previews that item on the
 * current customisation spot. Setup queues the picture and settles ownership and price. OnClick
 * passes to SelectCustomization, which loads the item and records this button as the panel's
 * selection; Update compares itself with that record to choose its frame.
 */
using Platform.UI;

namespace Game.World;

/// <summary>One item of the customisation panel's strip: its rendered picture, its price, and a press that previews it on the spot.</summary>
public class CustomizationButton : Behaviour
{
    public Image? itemIcon;
    public SaveSystem.ItemDescriptor? desc;
    public GameObject? pricePanel;
    public Image? priceIcon;
    public UISprite?[] priceSprites = Array.Empty<UISprite?>();
    public Text? priceTxt;
    public bool bBuy;
    public UISprite?[] frameSprites = Array.Empty<UISprite?>();
    public Image? frame;
    public bool bOwned;

    /// <summary>
    /// A null item leaves desc null, which makes a press load the spot's default item instead.
    /// </summary>
    public void Setup(SaveSystem.ItemDescriptor? item)
    {
        desc = item;
        if (item == null)
        {
            return;
        }
        // Only queues the picture; the renderer fills itemIcon on a later frame.
        CustomizationRenderer.Instance?.AddToRenderList(item.itemID ?? "", item.subType ?? "", itemIcon, false, -1);
        SaveSystem? store = SaveSystem.Instance;
        bOwned = store?.IsItemInInventory(item.itemID ?? "") == true;
        // An item with neither price counts as owned, even when the inventory lacks it.
        if ((item.coinPrice <= 0 && item.shellPrice <= 0) || bOwned)
        {
            bOwned = true;
            pricePanel?.SetActive(false);
        }
        else
        {
            bBuy = true;
            pricePanel?.SetActive(true);
            // Coins take precedence: prices of 0 coins and 5 shells show "5" with priceSprites[1],
            // while 3 coins and 5 shells show "3" with priceSprites[0].
            bool coins = item.coinPrice >= 1;
            if (priceTxt != null)
            {
                priceTxt.Value = (coins ? item.coinPrice : item.shellPrice).ToString(System.Globalization.CultureInfo.CurrentCulture);
            }
            if (priceIcon != null && priceSprites.Length > 1)
            {
                priceIcon.Sprite = priceSprites[coins ? 0 : 1];
            }
        }
        // Runs after the ownership check, so free items are added to the inventory too.
        if (MetaGame.Instance?.customAction == true && bOwned && !string.IsNullOrEmpty(item.itemID))
        {
            store?.AddItemToInventory(item.itemID);
        }
    }

    protected override void Update()
    {
        if (frame == null || frameSprites.Length < 2)
        {
            return;
        }
        // Polled each frame, so the previously selected button drops its highlight without being
        // told.
        UISprite? want = CustomizationUI.Instance?.selectedBtn == GameObject ? frameSprites[1] : frameSprites[0];
        if (frame.Sprite != want)
        {
            frame.Sprite = want;
        }
    }

    public void OnClick()
    {
        if (main_menu_script.Instance is { isUiInputBlocked: true })
        {
            return;
        }
        SelectCustomization();
    }

    /// <summary>
    /// Does not check for blocked input itself; only OnClick does.
    /// </summary>
    public void SelectCustomization()
    {
        if (MetaGame.Instance?.customSpot is not CustomizationSpot spot)
        {
            Debug.LogWarning("Can't select customization. Metagame.customspot is null!");
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (desc != null)
        {
            spot.LoadItem(desc.itemID ?? "", false);
            // Read after LoadItem, so the "scale" trigger goes to whatever the spot holds now.
            if (spot.currentItem != null && spot.currentItem.GetComponentInChildren<Animator>() != null)
            {
                foreach (Animator a in spot.currentItem.GetComponentsInChildren<Animator>())
                {
                    a.SetTrigger("scale");
                }
            }
            // No early exit, so duplicate rows of the item all lose their new mark.
            foreach (SaveSystem.ItemDescriptor row in SaveSystem.Instance?.progressData?.playerInventory ?? new())
            {
                if (row != null && row.itemID == desc.itemID)
                {
                    row.isNew = false;
                }
            }
        }
        else
        {
            Debug.Log("Empty custom selected");
            spot.LoadDefaultItem();
        }
        if (CustomizationUI.Instance is { } ui)
        {
            ui.selectedBtn = GameObject;
        }
    }
}
