/*
 * Runs the popup from opening to closing. OpenStorage first closes competing panels, then builds
 * cards through CreateCard, either one for a main structure or a stacked list from the player's
 * inventory, and finally blocks camera scrolling. CloseStorage undoes this: it destroys the cards,
 * frees the camera and clears the new flags. Cards call back into it after a press, either at once
 * or through DelayedCloseStorage, whose countdown runs in Update. The isOpen and bClose flags are
 * what the cards check before they act.
 */
using Game.Flow;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The storage popup: one card per kind of unplaced gallery item, new ones first and like items
/// stacked, or the single card of a main structure's next build; with the player's coins and
/// resources, and a jump to the nearest gallery when it opens far from one.
/// </summary>
public class GalleryStorage : Singleton<GalleryStorage>
{
    public Template? itemCardPrefab;
    public GameObject? content;
    public GameObject? scrollView;
    public Animator? animator;
    public Text? coinText;
    public Text? woodText;
    public Text? stoneText;
    public Text? crystalText;
    public Text? emptyText;
    /// <summary>
    /// Holds the cards of the inventory list; the single card of a main structure is not added.
    /// </summary>
    public List<GalleryItemCard> cardsList = new();
    public bool bClose;
    public float delay;
    public bool isOpen;

    /// <summary>New items before the others; kept once and shared by every opening.</summary>
    public static readonly Comparison<SaveSystem.GalleryItemSave> NewFirst = (a, b) => b.isNew.CompareTo(a.isNew);

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
    }

    /// <summary>
    /// Ignored while already open. A main opening without a record falls through to the inventory
    /// list.
    /// </summary>
    public void OpenStorage(SaveSystem.GalleryItemSave? saveItem, bool isMainItem)
    {
        if (isOpen)
        {
            return;
        }
        Debug.Log("Open Storage!");
        main_menu_script? hub = main_menu_script.Instance;
        hub?.CloseTaskMenu(false);
        // the banner stands where the storage's title is: it ends rather than cover it
        if (NotificationSystem.Instance is { isShowingNotification: true } banner)
        {
            banner.EndIngameNotification();
        }
        if (GalleryUI.Instance is { isGalleryUIStoreOpen: true } panel)
        {
            panel.CloseUIStore();
        }
        if (WorldNeighbours.Popups.Current.IsPreparationOpen)
        {
            WorldNeighbours.Popups.Current.ClosePreparation(false);
        }
        if (WorldNeighbours.Popups.Current.IsShopOpen)
        {
            WorldNeighbours.Popups.Current.CloseShop();
        }
        isOpen = true;
        // A fresh list is needed because CloseStorage destroys the card objects but leaves their
        // entries in the old one.
        cardsList = new List<GalleryItemCard>();
        if (content != null)
        {
            if (content.GetComponent<HorizontalLayoutGroup>() is { } layout)
            {
                layout.Padding.Left = 760f;
                layout.Padding.Right = 760f;
            }
            if (content.GetComponent<RectTransform>() is { } rt)
            {
                // Returns the strip to its start, undoing any scrolling from an earlier opening.
                rt.AnchoredPosition = Vector2.Zero;
            }
        }
        RefreshResourceTexts();
        animator?.SetBool("on", true);
        animator?.SetBool("resources", true);
        WorldCloud.SetScreen("gallery_storage");
        SaveSystem? store = SaveSystem.Instance;
        if (isMainItem && saveItem != null)
        {
            WorldCloud.LogEvent(AnalyticsEvents.gallery_open_fixed);
            CreateCard(saveItem, 1);
            // Matches any id containing "Carrack", so "Carrack_1" counts too, but only while the
            // structure is at level 0.
            if ((saveItem.itemID ?? "").Contains("Carrack", StringComparison.Ordinal) && saveItem.level == 0)
            {
                Canvas? canvas = hub?.metaCanvas;
                GetComponent<UniversalTutorial>()?.ShowTutorial(canvas, canvas?.Transform, 0.5f);
            }
        }
        else
        {
            WorldCloud.LogEvent(AnalyticsEvents.gallery_open_storage);
            if (store is { sessionFlagGalleryReward: true })
            {
                WorldCloud.LogEvent(AnalyticsEvents.gallery_openafterreward, ("galleryitem", store.sessionIDGalleryReward));
            }
            // Copies the inventory, so sorting does not reorder the player's saved list, and drops
            // null entries that the comparison could not handle.
            var sorted = new List<SaveSystem.GalleryItemSave>((Progress?.playerGalleryInventory ?? new List<SaveSystem.GalleryItemSave>()).Where(g => g != null));
            // an empty storage has no first item to tell of
            if (sorted.Count > 0)
            {
                Debug.Log(sorted[0].itemID ?? "");
            }
            // List.Sort is not stable: records with equal isNew flags may come out in a different
            // order than in the inventory.
            sorted.Sort(NewFirst);
            if (sorted.Count > 0)
            {
                Debug.Log(sorted[0].itemID ?? "");
            }
            foreach (SaveSystem.GalleryItemSave record in sorted)
            {
                if (record.isPlaced)
                {
                    continue;
                }
                // BUILT and PLAN records join the first card with the same trimmed id, whatever
                // its level. Records in other states get a card of their own.
                GalleryItemCard? same = record.state is SaveSystem.GalleryItemState.BUILT or SaveSystem.GalleryItemState.PLAN
                    ? cardsList.FirstOrDefault(c => c.saveData != null && (c.saveData.itemID ?? "").Trim() == (record.itemID ?? "").Trim())
                    : null;
                // A built record takes the card over, so that pressing it places the finished
                // item, while a plan merely raises the count. PLAN, BUILT, PLAN of one id end as a
                // single card "x3" that shows the built item.
                if (same != null && record.state == SaveSystem.GalleryItemState.BUILT)
                {
                    same.Setup(record, same.itemCount + 1);
                }
                else if (same != null)
                {
                    same.Setup(same.saveData!, same.itemCount + 1);
                }
                // a record the table no longer lists gets no card of its own
                else if (store?.GetGalleryItem(record.itemID ?? "", record.level) != null && CreateCard(record, 1) is { } card)
                {
                    cardsList.Add(card);
                }
            }
        }
        if (hub?.galleryBtn?.GetComponent<Animator>() is { } button)
        {
            button.SetTrigger("onClick");
        }
        hub?.GalleryStorageMode();
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        PopupFade.Instance?.FadeIn(Transform.Parent ?? Transform, 0, 2f);
        // Paired with CloseStorage, which turns scrolling back on; a way of closing that skips it
        // would leave the camera stuck.
        if (TouchControl.Instance is { } cam)
        {
            cam.bDisableScroll = true;
        }
        TeleportIfFar();
        // The main structure's card is missing from cardsList, so the list alone would look empty;
        // the saveItem test keeps the text hidden then.
        emptyText?.GameObject.SetActive(cardsList.Count == 0 && saveItem == null);
    }

    /// <summary>
    /// Measures from the camera rig to the closest gallery and jumps when they are more than 80
    /// units apart; at exactly 80 the camera stays. Without a rig or a gallery nothing happens.
    /// </summary>
    private void TeleportIfFar()
    {
        GallerySystem? system = GallerySystem.Instance;
        GameObject? rig = MetaGame.Instance?.metaCam;
        Gallery? nearest = system?.GetClosestGallery();
        if (rig == null || nearest == null)
        {
            return;
        }
        if (Vector3.Distance(rig.Transform.Position, nearest.Transform.Position) > 80f)
        {
            rig.GetComponent<CharacterController>()?.CameraTeleportToGallery(nearest.GameObject);
        }
    }

    /// <summary>
    /// Returns null when the prefab, the content object or the card component is missing, and the
    /// caller then adds nothing to its list.
    /// </summary>
    private GalleryItemCard? CreateCard(SaveSystem.GalleryItemSave record, int count)
    {
        if (itemCardPrefab == null || content == null)
        {
            return null;
        }
        GameObject go = itemCardPrefab.Instantiate(null, null, content.Transform, false);
        GalleryItemCard? card = go.GetComponent<GalleryItemCard>();
        card?.Setup(record, count);
        return card;
    }

    /// <summary>
    /// Passing false keeps the resource counters on screen and skips the hub's ShowDefault, as when
    /// a plan is being placed and its price still matters. There is no isOpen check, so a call on a
    /// closed storage runs all the steps again.
    /// </summary>
    public void CloseStorage(bool bHideResourcePanels)
    {
        CustomizationRenderer.Instance?.ClearRenderList();
        WorldCloud.SetScreen("gallery");
        SaveSystem.Instance?.ClearGalleryNewFlags();
        if (content != null)
        {
            // Counts down so that the remaining indices stay valid even if a child leaves the list
            // as soon as it is destroyed.
            for (int i = content.Transform.ChildCount - 1; i >= 0; i--)
            {
                EngineObject.Destroy(content.Transform.GetChild(i).GameObject);
            }
        }
        if (TouchControl.Instance is { } cam)
        {
            cam.bDisableScroll = false;
        }
        PopupFade.Instance?.FadeOut();
        animator?.SetBool("on", false);
        if (bHideResourcePanels)
        {
            animator?.SetBool("resources", false);
            main_menu_script.Instance?.ShowDefault();
        }
        isOpen = false;
        emptyText?.GameObject.SetActive(false);
        GetComponent<UniversalTutorial>()?.DestroyTutorial();
    }

    /// <summary>
    /// Cards ignore presses from this call until the close. Calling it again restarts the wait with
    /// the new time.
    /// </summary>
    public void DelayedCloseStorage(float time)
    {
        bClose = true;
        delay = time;
    }

    /// <summary>
    /// Reads the amounts anew on each call, with zeros when there is no progress, so callers must
    /// change the progress before refreshing.
    /// </summary>
    private IEnumerable<(Text? Text, int Value)> Counters()
    {
        SaveSystem.ProgressData? p = Progress;
        return new[] { (coinText, p?.coin ?? 0), (woodText, p?.wood ?? 0), (stoneText, p?.stone ?? 0), (crystalText, p?.crystal ?? 0) };
    }

    /// <summary>
    /// Sets the numbers at once, for opening; RollRefreshResourceTexts instead animates to them
    /// over half a second after a payment.
    /// </summary>
    public void RefreshResourceTexts()
    {
        foreach ((Text? text, int value) in Counters())
        {
            text?.GetComponent<CountRoller>()?.InstantRefreshText(value, "", "");
        }
    }

    public void RollRefreshResourceTexts()
    {
        foreach ((Text? text, int value) in Counters())
        {
            text?.GetComponent<CountRoller>()?.RollToTarget(value, 0.5f);
        }
    }

    protected override void Update()
    {
        // with a scene controller the back key goes through its one list, which closes the storage first
        if (isOpen && Input.BackPressed && SceneController.Instance == null)
        {
            CloseStorage(true);
        }
        if (bClose)
        {
            delay -= Time.DeltaTime;
            if (delay <= 0f)
            {
                // Cleared before closing, so the countdown fires once and cards respond again at
                // the next opening.
                bClose = false;
                CloseStorage(true);
            }
        }
    }
}
