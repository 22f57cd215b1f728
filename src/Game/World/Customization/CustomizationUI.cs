/*
 * Builds the strip of item buttons for one spot, previews and sells the items, and writes the
 * result back to the spot. OpenCustomizationPanel sets the mode, fills customButtons and remembers
 * the standing item's button in prevBtn, so that CancelCustom can return to it. AcceptCustom pays
 * if needed, then closes the strip and runs Finish, in an order that depends on payment.
 * CloseCustomizationPanel either saves the spot or cancels the preview, and drops the buttons
 * last. These steps find their spot through MetaGame's customSpot, so it may be cleared only after
 * they have run. Update refreshes the buttons and price from selectedBtn each frame.
 */
using System.Globalization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The strip of item buttons at the bottom of the hub through which the player dresses a spot. Free
/// mode: previews, accept (paying an unowned priced item, coins first), cancel and a way to the shop.
/// Story mode (a CUSTOM step): no cancel, close or shop, and accepting an item completes the step.
/// </summary>
public class CustomizationUI : Singleton<CustomizationUI>, ICustomizationPanel, ITouchCustomization
{
    public Template? customButtonPrefab;
    public Button? customBtn;
    public Template? customButtonEmptyPrefab;
    public Button? emptyBtn;
    public GameObject? customizationBtnParent;
    public List<GameObject> customButtons = new();
    /// <summary>
    /// The story step waiting for this choice, or null in free mode. While it is set, Update keeps
    /// the close button hidden; Finish marks it completed and clears it.
    /// </summary>
    public MetaGame.ActionCopy? action;
    /// <summary>
    /// True for free mode, false for a story step. MetaGame has a flag of the same name for the
    /// whole hub, and CancelCustom turns both off.
    /// </summary>
    public bool customization_mode;
    public GameObject? scrollLeft;
    public GameObject? scrollRight;
    public GameObject? closeBtn;
    public RectTransform? content;
    public RectTransform? panel;
    public GameObject? acceptBtn;
    public Button? accept;
    public GameObject? priceDisplay;
    public UISprite?[] priceIcons = Array.Empty<UISprite?>();
    public Image? priceIcon;
    public Text? priceTxt;
    public GameObject? cancelBtn;
    public Button? cancel;
    public GameObject? selectedBtn;
    /// <summary>
    /// The button of the item that stood on the spot when the strip opened; null if no row matched
    /// it.
    /// </summary>
    public GameObject? prevBtn;
    public GlobalEffectController? gec;
    public float posX;
    public int posCounter;
    public GameObject? shopButtonPanel;
    public bool isOpen;

    /// <summary>The panel's animator ("open").</summary>
    public Animator? animator;

    /// <summary>Width of one item button in the strip (the template's).</summary>
    public float buttonWidth = 188f;

    private readonly List<IDisposable> _joined = new();

    protected override void Awake()
    {
        base.Awake();
        // Only the instance that became the singleton joins, so a duplicate does not register
        // itself as the panel.
        if (Instance == this)
        {
            _joined.Add(WorldNeighbours.Customization.Join(this));
            _joined.Add(TouchNeighbours.Customization.Join(this));
        }
    }

    protected override void OnManagerDestroyed()
    {
        // Disposing the joins withdraws this panel from both neighbours, so they do not keep
        // calling a destroyed object.
        foreach (IDisposable d in _joined)
        {
            d.Dispose();
        }
        _joined.Clear();
    }

    /// <summary>
    /// Null when no spot is being edited or when customSpot holds another kind of IStoryCustomSpot.
    /// </summary>
    private static CustomizationSpot? CurrentSpot => MetaGame.Instance?.customSpot as CustomizationSpot;

    bool ITouchCustomization.IsOpen => isOpen;

    void ITouchCustomization.OpenCustomizationPanel(bool storyMode, IStoryCustomSpot spot)
    {
        if (spot is CustomizationSpot s)
        {
            // The two flags are opposites: storyMode true becomes custom_mode false.
            OpenCustomizationPanel(!storyMode, s, null);
        }
    }

    void ICustomizationPanel.OpenForStory(MetaGame.ActionCopy story, IStoryCustomSpot? spot)
    {
        // Set before opening, and kept even if the spot is not a CustomizationSpot and no strip
        // opens.
        action = story;
        if (spot is CustomizationSpot s)
        {
            OpenCustomizationPanel(false, s, null);
        }
    }

    /// <summary>
    /// Opens the strip for a spot. custom_mode true is free mode, false a story step;
    /// customItemBought, when given, is placed first so that its button comes out as the selected
    /// one.
    /// </summary>
    public void OpenCustomizationPanel(bool custom_mode, CustomizationSpot spot, SaveSystem.ItemDescriptor? customItemBought)
    {
        main_menu_script? hub = main_menu_script.Instance;
        if (hub is { showPopup: true })
        {
            if (hub.playPopup is { ActiveSelf: true })
            {
                hub.ClosePlayPopup();
            }
            if (hub.oxygenPopup is { ActiveSelf: true })
            {
                hub.OnCloseOxygenPopup();
            }
        }
        CustomizationRenderer.Instance?.ClearRenderList();
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        Debug.Log(spot.itemFolder);
        // The old buttons and selection belong to the spot edited before, so they go before new
        // rows are added.
        ResetCustomizationUI();
        // Opening the strip unlocks the spot in memory only; the flag reaches the save when
        // SaveCustomState next runs.
        spot.isUnlocked = true;
        isOpen = true;
        if (MetaGame.Instance is { } game)
        {
            game.customSpot = spot;
        }
        if (customItemBought != null)
        {
            spot.LoadItem(customItemBought.itemID ?? "", false);
        }
        customization_mode = custom_mode;
        SaveSystem? store = SaveSystem.Instance;
        var rows = new List<SaveSystem.ItemDescriptor?>();
        if (spot.itemFolder is "General" or "Sealife")
        {
            // The null row becomes the empty button, which shared folders offer and a spot's own
            // folder does not.
            rows.Add(null);
            rows.AddRange(store?.GetGenericItems(spot.itemFolder) ?? Array.Empty<SaveSystem.ItemDescriptor>());
        }
        else
        {
            rows.AddRange(store?.GetItemsForSpot(spot.itemFolder) ?? Array.Empty<SaveSystem.ItemDescriptor>());
        }
        for (int i = 0; i < rows.Count; i++)
        {
            SaveSystem.ItemDescriptor? row = rows[i];
            GameObject? b = CreateCustomButton(row, i);
            // The placed object's name holds the template name plus a copy suffix, hence Contains
            // rather than equality. A row without an id is compared as "\0", which no ordinary
            // name contains, whereas an empty string would match everything. If several rows
            // match, the last one is kept.
            if (b != null && row != null && spot.currentItem != null && spot.currentItem.Name.Contains(row.itemID ?? "\0", StringComparison.Ordinal))
            {
                selectedBtn = b;
                prevBtn = b;
                if (content != null)
                {
                    // Scrolls the strip to the matched button, which is the last one added so far.
                    // With a width of 188, the third button gives -(188 + 60) * 2 = -496.
                    content.AnchoredPosition = new Vector2(-(buttonWidth + 60f) * (customButtons.Count - 1), 0f);
                }
            }
        }
        shopButtonPanel?.SetActive(custom_mode);
        if (!custom_mode)
        {
            // Only a start state: Update shows accept again once a button is selected, but shows
            // cancel only in free mode.
            acceptBtn?.SetActive(false);
            cancelBtn?.SetActive(false);
        }
        ResizePanel();
        animator?.SetBool("open", true);
        gameObjectShown(true);
        TouchControl.Instance?.FocusOnCustom((spot.itemNull ?? spot.GameObject));
    }

    // The panel is drawn only while open, so a closed strip never takes a tap.
    private void gameObjectShown(bool shown)
    {
        if (panel != null)
        {
            panel.GameObject.SetActive(shown);
        }
    }

    /// <summary>
    /// Destroys the buttons and forgets both references to them. Anything that needs prevBtn, such
    /// as CancelCustom, must run before this.
    /// </summary>
    public void ResetCustomizationUI()
    {
        foreach (GameObject b in customButtons)
        {
            Destroy(b);
        }
        customButtons = new List<GameObject>();
        prevBtn = null;
        selectedBtn = null;
    }

    public GameObject? CreateCustomButton(SaveSystem.ItemDescriptor? item, int index)
    {
        // A null item stands for "nothing here" and gets its own template. If the template is
        // missing, no button is made and the caller gets null.
        Template? t = item == null ? customButtonEmptyPrefab : customButtonPrefab;
        if (t == null)
        {
            return null;
        }
        GameObject b = Instantiate(t, (content ?? (customizationBtnParent?.GetComponent<RectTransform>()))?.Transform);
        b.Transform.LocalPosition = new Vector3(-248f, 5f, 0f);
        if (b.GetComponent<CustomizationButton>() is { } cb)
        {
            cb.Setup(item);
            if (item == null)
            {
                cb.desc = null;
            }
            b.GetComponent<Button>()?.OnClick.AddListener(cb.OnClick);
        }
        customButtons.Add(b);
        b.SetActive(true);
        return b;
    }

    public void OnAcceptButtonPressed()
    {
        if (main_menu_script.Instance is not { isUiInputBlocked: true })
        {
            AcceptCustom();
        }
    }

    public void OnCancelCustomPressed()
    {
        if (main_menu_script.Instance is not { isUiInputBlocked: true })
        {
            CancelCustom(true);
        }
    }

    public void OnOpenShopPressed()
    {
        if (main_menu_script.Instance is not { isUiInputBlocked: true })
        {
            OpenShop();
        }
    }

    /// <summary>
    /// Takes the selected button as the final choice. With nothing selected it closes as a cancel;
    /// an item that is too expensive opens a popup instead and leaves the inventory untouched.
    /// </summary>
    public void AcceptCustom()
    {
        CustomizationButton? sel = selectedBtn?.GetComponent<CustomizationButton>();
        if (sel == null)
        {
            CloseCustomizationPanel(false);
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        SaveSystem? store = SaveSystem.Instance;
        MetaGame? game = MetaGame.Instance;
        main_menu_script? hub = main_menu_script.Instance;
        SaveSystem.ItemDescriptor? item = sel.desc;
        // The empty choice costs nothing and skips Finish. customSpot is cleared after closing
        // because CloseCustomizationPanel needs it to save the spot.
        if (item == null)
        {
            store?.SaveMeta(false);
            CloseCustomizationPanel(true);
            action = null;
            if (game != null)
            {
                game.customSpot = null;
            }
            return;
        }
        bool owned = sel.bOwned;
        SaveSystem.ProgressData? p = store?.progressData;
        bool paid = false;
        // Shells are tried only when the item has no coin price: one costing 200 coins and 5
        // shells takes 200 coins and no shells. Prices below 1 and owned items are free, and
        // missing progress counts as a balance of 0.
        if (item.coinPrice >= 1 && !owned)
        {
            if ((p?.coin ?? 0) < item.coinPrice)
            {
                NotEnough(hub, coins: true);
                return;
            }
            AudioSystem.PlayUiSound(AudioSystem.UISound.SPEND_COINS);
            store?.AddCoinsToSave(-item.coinPrice);
            paid = true;
        }
        else if (item.shellPrice >= 1 && !owned)
        {
            if ((p?.shells ?? 0) < item.shellPrice)
            {
                NotEnough(hub, coins: false);
                return;
            }
            store?.AddShellsToSave(-item.shellPrice);
            paid = true;
        }
        string id = item.itemID ?? "";
        if (paid)
        {
            store?.AddItemToInventory(id);
            hub?.RefreshTexts();
            ClearNew(id, all: false);
            store?.SaveMeta(false);
            // Closing with true keeps the placed item and leaves customSpot, action and
            // customization_mode as they are, so Finish can still use them.
            CloseCustomizationPanel(true);
            Finish();
            if (game != null)
            {
                game.customSpot = null;
            }
        }
        else
        {
            // Read before Finish, which ends the story step and calls StoryMode, so the answer
            // still describes the step being accepted.
            bool story = game?.customAction == true;
            Finish();
            store?.AddItemToInventory(id);
            hub?.RefreshTexts();
            store?.SaveMeta(false);
            CloseCustomizationPanel(true);
            if (game != null)
            {
                game.customSpot = null;
            }
            // Accepting in a story step clears the "new" mark on the whole inventory, otherwise
            // only on this item.
            ClearNew(id, all: story);
        }
        sel.bOwned = true;
        sel.bBuy = false;
    }

    private void NotEnough(main_menu_script? hub, bool coins)
    {
        if (coins)
        {
            hub?.ShowCoinPopup();
        }
        else
        {
            hub?.ShowShellPopup();
        }
        // The same flag is raised for both currencies. Closing with false afterwards undoes the
        // preview but leaves customSpot set.
        if (hub != null)
        {
            hub.bCoinPopup = true;
        }
        CloseCustomizationPanel(false);
    }

    private static void ClearNew(string id, bool all)
    {
        foreach (SaveSystem.ItemDescriptor row in SaveSystem.Instance?.progressData?.playerInventory ?? new())
        {
            if (row != null && (all || row.itemID == id))
            {
                row.isNew = false;
            }
        }
    }

    // The accepted item shows itself off: a burst in free mode, a sparkle over its meshes that ends the story step.
    private void Finish()
    {
        CustomizationSpot? spot = CurrentSpot;
        MetaGame? game = MetaGame.Instance;
        // With no item standing there is nothing to show off, and action stays set.
        if (spot?.currentItem == null)
        {
            return;
        }
        if (customization_mode)
        {
            main_menu_script.Instance?.ShowDefault();
            // The burst needs a first entry in generalEffects; without one the item is accepted
            // without it.
            if (gec?.generalEffects is { Length: > 0 } fx && fx[0] is { } burst)
            {
                GameObject e = Instantiate(burst, game?.Transform);
                e.Transform.Position = spot.currentItem.Transform.Position;
            }
        }
        else
        {
            // The argument -1 makes the spot's MetaEffect burst from its visible meshes rather
            // than from a chosen group.
            spot.GetComponent<MetaEffect>()?.FireEffectOnMesh(-1);
            if (game != null && action != null)
            {
                foreach (MetaGame.ActionCopy a in game.currentActions)
                {
                    // Compared by reference, so only this very step is completed and not another
                    // one with equal contents.
                    if (ReferenceEquals(a, action))
                    {
                        a.state = MetaGame.ActionCopy.State.COMPLETED;
                    }
                }
            }
            main_menu_script.Instance?.StoryMode();
        }
        action = null;
    }

    /// <summary>
    /// Closes the strip. bAccepted true saves what stands on the spot; false puts the earlier item
    /// back through CancelCustom. It does not clear customSpot, which is left to the callers.
    /// </summary>
    public void CloseCustomizationPanel(bool bAccepted)
    {
        Debug.Log("close Customization panel");
        CustomizationRenderer.Instance?.ClearRenderList();
        TouchControl.Instance?.DisableFocusOnCustom();
        animator?.SetBool("open", false);
        gameObjectShown(false);
        isOpen = false;
        MetaGame? game = MetaGame.Instance;
        if (CurrentSpot is { } spot)
        {
            if (!bAccepted)
            {
                CancelCustom(false);
            }
            else if (game is not { customAction: true } || game.completedTask)
            {
                spot.SaveCustomState();
                SaveSystem.Instance?.SaveMeta(false);
            }
        }
        // a closed strip keeps no buttons, so their pictures go with it
        ResetCustomizationUI();
    }

    /// <summary>
    /// Undoes the preview by selecting prevBtn again, or by loading the spot's default when there
    /// is none. bClose true also closes the strip and lets go of the spot.
    /// </summary>
    public void CancelCustom(bool bClose)
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        if (prevBtn != null && prevBtn.GetComponent<CustomizationButton>() is { } prev)
        {
            prev.SelectCustomization();
        }
        else
        {
            selectedBtn = null;
            CurrentSpot?.LoadDefaultItem();
        }
        if (bClose)
        {
            main_menu_script.Instance?.ShowDefault();
            // This calls CancelCustom(false) in turn while a spot is set, and that inner call does
            // not close again, so the recursion ends after one level. customSpot is cleared only
            // afterwards.
            CloseCustomizationPanel(false);
            if (MetaGame.Instance is { } g)
            {
                g.customSpot = null;
            }
        }
        customization_mode = false;
        if (MetaGame.Instance is { } game)
        {
            game.customization_mode = false;
        }
    }

    public void OpenShop()
    {
        CustomizationSpot? spot = CurrentSpot;
        // The preview is undone first, so the shop opens with the earlier item back on the spot.
        // Passing false keeps customSpot set.
        CancelCustom(false);
        main_menu_script.Instance?.OpenShop(spot);
        main_menu_script.Instance?.SwitchCustomMode(false, false);
    }

    protected override void Update()
    {
        MetaGame? game = MetaGame.Instance;
        if (Input.BackPressed && game is { customization_mode: true })
        {
            // Back works in two stages: the first press drops the spot being edited, and with no
            // spot selected it leaves customisation mode.
            if (game.customSpot != null)
            {
                CancelCustom(true);
            }
            else
            {
                main_menu_script.Instance?.SwitchCustomMode(false, false);
            }
        }
        bool arrows = customButtons.Count >= 4;
        scrollLeft?.SetActive(arrows);
        scrollRight?.SetActive(arrows);
        if (action != null)
        {
            closeBtn?.SetActive(false);
        }
        else if (game is not { bDoTask: true })
        {
            closeBtn?.SetActive(true);
        }
        // A free-mode strip cannot stay open once a task starts, so it is closed as a cancel. A
        // story strip belongs to the task and stays.
        if (isOpen && customization_mode && game is { bDoTask: true })
        {
            CloseCustomizationPanel(false);
        }
        CustomizationButton? sel = selectedBtn?.GetComponent<CustomizationButton>();
        if (sel != null)
        {
            acceptBtn?.SetActive(true);
            if (customization_mode)
            {
                cancelBtn?.SetActive(true);
            }
            SaveSystem.ItemDescriptor? d = sel.desc;
            if (d == null)
            {
                priceDisplay?.SetActive(false);
            }
            else if (d.coinPrice > 0 && !sel.bOwned)
            {
                ShowPrice(d.coinPrice, 0);
            }
            else if (d.shellPrice > 0 && !sel.bOwned)
            {
                ShowPrice(d.shellPrice, 1);
            }
            else
            {
                priceDisplay?.SetActive(false);
            }
        }
        else
        {
            acceptBtn?.SetActive(false);
            priceDisplay?.SetActive(false);
        }
    }

    private void ShowPrice(int price, int icon)
    {
        priceDisplay?.SetActive(true);
        if (priceTxt != null)
        {
            priceTxt.Value = price.ToString(CultureInfo.CurrentCulture);
        }
        // A missing icon entry leaves the previous sprite in place and does not stop the price
        // text.
        if (priceIcon != null && priceIcons.Length > icon)
        {
            priceIcon.Sprite = priceIcons[icon];
        }
    }

    /// <summary>
    /// Sizes the panel to its buttons plus one spare step, then takes whole steps off until it fits
    /// 1920. With spacing 60, no padding and 10 buttons, 248 * 11 = 2728 shrinks in four steps to
    /// 1736. The step must be above zero or the loop would not end.
    /// </summary>
    public void ResizePanel()
    {
        if (panel == null)
        {
            return;
        }
        HorizontalLayoutGroup? strip = content?.GetComponent<HorizontalLayoutGroup>();
        float s = strip?.Spacing ?? 0f;
        float l = strip?.Padding.Left ?? 0f;
        float r = strip?.Padding.Right ?? 0f;
        float step = s + buttonWidth;
        float width = step * (customButtons.Count + 1) + l + r;
        while (width > 1920f)
        {
            width -= step;
        }
        panel.SizeDelta = new Vector2(width, 297f);
    }

    /// <summary>
    /// Moves the strip one 249-unit stop further along; x grows more negative as it goes. From x =
    /// -300 the counter is ceil(-1.2) = -1, giving (-1 - 1) * 249 = -498. At or beyond -w it is set
    /// to -w.
    /// </summary>
    public void ScrollRight()
    {
        if (content == null)
        {
            return;
        }
        float x = content.Transform.LocalPosition.X;
        float w = content.SizeDelta.X;
        posCounter = (int)MathF.Ceiling(x / 249f);
        if (x > -w)
        {
            if (posCounter == 0)
            {
                posX = -249f;
            }
            else if (posCounter < 0)
            {
                posX = (posCounter - 1) * 249f;
            }
            else
            {
                posX = MathF.Min(0f, posX);
            }
        }
        else
        {
            posX = -w;
        }
        content.Transform.LocalPosition = new Vector3(posX, content.Transform.LocalPosition.Y, 0f);
    }

    /// <summary>
    /// Moves back one stop, rounding down where ScrollRight rounds up, so a position between stops
    /// lands on the nearer one in the direction of travel. From x = -300, floor(-1.2) = -2 gives
    /// -249; from -249 the counter is -1 and the strip returns to 0.
    /// </summary>
    public void ScrollLeft()
    {
        if (content == null)
        {
            return;
        }
        float x = content.Transform.LocalPosition.X;
        posCounter = (int)MathF.Floor(x / 249f);
        if (x < 0f)
        {
            posX = posCounter == -1 ? 0f : (posCounter + 1) * 249f;
        }
        else
        {
            posX = 0f;
        }
        content.Transform.LocalPosition = new Vector3(posX, content.Transform.LocalPosition.Y, 0f);
    }
}
