/*
 * Swaps the decoration standing on a spot, saves and restores the choice, and links the spot to
 * its hub marker. LoadCustomState brings back the saved item through LoadItem and then builds the
 * marker with SpawnCustomizationSpot; Start fills in the default only if nothing stands there by
 * then. A marker tap runs OnSelectCustomizationPressed, then SelectCustomizationSpot, which
 * settles the spot edited before and opens CustomizationUI on this one. Both classes share
 * MetaGame's customSpot as the record of which spot is being edited. LateUpdate only mirrors that
 * state onto the marker.
 */
using Platform.UI;

namespace Game.World;

/// <summary>
/// A place in the story world that shows one decoration chosen from a folder of item templates. It
/// keeps its choice in the progress record under its object's name, and shows a marker on the hub's
/// overlay while the hub is in customisation mode; tapping the marker opens the panel for it.
/// </summary>
public class CustomizationSpot : Behaviour, IStoryCustomSpot
{
    /// <summary>
    /// The literal "empty" means the spot starts bare; another value is a template name looked up
    /// inside itemFolder.
    /// </summary>
    public string defaultItem = "empty";
    public string itemFolder { get; set; } = "General";
    public List<Template> items = new();
    public GameObject? currentItem;
    public GameObject? itemNull;
    public bool isUnlocked { get; set; }
    public GameObject? uiIndicator;
    public Template? uiIndicatorPrefab;
    public GameObject? uiIndicatorAnchor;
    public bool bSelected;
    public bool isSealife;

    private Animator? _markerAnimator;
    private custom_indicator? _marker;

    private string ItemPath(string name) => "Customizations/" + itemFolder + "/" + name;

    protected override void Start()
    {
        // An item restored earlier by LoadCustomState must survive, so the default is loaded only
        // onto a bare spot.
        if (currentItem == null)
        {
            LoadDefaultItem();
        }
    }

    private void RemoveCurrent()
    {
        if (currentItem == null)
        {
            return;
        }
        // A school goes back to the spawner that made it, while a single object is destroyed
        // directly. A sea-life spot without a spawner takes the second way.
        if (isSealife && GetComponent<IFishSpawn>() is { } spawner)
        {
            spawner.KillSquad(currentItem);
        }
        else
        {
            Destroy(currentItem);
        }
        currentItem = null;
    }

    /// <summary>
    /// Clears the spot before looking up the template, so an unknown name leaves an ordinary spot
    /// bare. bInit is passed to the animator as "instant": true when restoring a save, false for an
    /// item just bought.
    /// </summary>
    public void LoadItem(string itemName, bool bInit)
    {
        RemoveCurrent();
        Template? t = Resources.Load<Template>(ItemPath(itemName));
        // The spawner is asked even when the template is missing, because it accepts null and then
        // picks its own animal.
        if (isSealife && GetComponent<IFishSpawn>() is { } spawner)
        {
            currentItem = spawner.SpawnFishSquad(t);
        }
        else if (t != null)
        {
            currentItem = Place(t);
            if (currentItem.GetComponentInChildren<Animator>() is { } a)
            {
                a.SetBool("instant", bInit);
                a.SetBool("open", true);
            }
        }
        if (t == null)
        {
            Debug.LogWarning("Warning! Item: " + itemName + " , not found!");
        }
        // Runs last because the saved states are applied to the AnimObject inside the item just
        // placed.
        LoadSavedAnimStates();
    }

    private GameObject Place(Template t)
    {
        // itemNull, when set, is the mounting point; otherwise the item hangs from the spot
        // itself.
        Transform? anchor = itemNull?.Transform ?? Transform;
        GameObject copy = Instantiate(t, anchor);
        copy.Transform.Position = anchor.Position;
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    private void LoadSavedAnimStates()
    {
        if (currentItem == null || SaveSystem.Instance?.progressData?.customStates is not { } states)
        {
            return;
        }
        foreach (SaveSystem.CustomizationState s in states)
        {
            // Records are matched by the spot's object name, so renaming that object cuts it off
            // from its saved states.
            if (s != null && s.customizationSpot == GameObject.Name && !string.IsNullOrEmpty(s.itemId) && s.animStates != null
                && currentItem.GetComponentInChildren<AnimObject>() is { } prop)
            {
                foreach (SaveSystem.AnimState state in s.animStates)
                {
                    prop.LoadAnimState(state);
                }
            }
        }
    }

    /// <summary>
    /// Places the default without the fish spawner or the saved animation states, unlike LoadItem.
    /// </summary>
    public void LoadDefaultItem()
    {
        RemoveCurrent();
        if (defaultItem == "empty")
        {
            return;
        }
        // a spot whose default template is missing shows nothing, as a missing chosen item does
        Template? t = Resources.Load<Template>(ItemPath(defaultItem));
        if (t == null)
        {
            Debug.LogWarning("Warning! Item: " + defaultItem + " , not found!");
            return;
        }
        currentItem = Place(t);
    }

    /// <summary>The item's name as saved: its object's name up to the copy suffix, or "" for none.</summary>
    public static string SavedItemId(GameObject? item)
    {
        if (item == null)
        {
            return "";
        }
        string name = item.Name;
        // Instantiated copies carry a suffix, so "bench(Clone)" is cut at index 5 and saved as
        // "bench". A name without a bracket is kept whole.
        int cut = name.IndexOf('(');
        return cut >= 0 ? name[..cut] : name;
    }

    /// <summary>
    /// Builds a full record from the live scene, so what is saved is the item standing there now,
    /// including an unpaid preview if one is showing.
    /// </summary>
    public void SaveCustomState()
    {
        var state = new SaveSystem.CustomizationState
        {
            customizationSpot = GameObject.Name,
            itemId = SavedItemId(currentItem),
            isUnlocked = isUnlocked,
            animStates = GetComponentInChildren<AnimObject>()?.GetAnimStates(),
        };
        SaveSystem.Instance?.AddCustomizationState(state);
    }

    public void LoadCustomState()
    {
        // Walks a copy of the list, so a change to the saved list while items load cannot break
        // the loop. If several records name this spot, the last one with an item id decides what
        // stands here.
        foreach (SaveSystem.CustomizationState s in (SaveSystem.Instance?.progressData?.customStates ?? new()).ToArray())
        {
            if (s == null || s.customizationSpot != GameObject.Name)
            {
                continue;
            }
            isUnlocked = s.isUnlocked;
            if (!string.IsNullOrEmpty(s.itemId))
            {
                LoadItem(s.itemId, true);
            }
        }
        // The marker is built even when no record matched, so a locked or untouched spot has one
        // too.
        SpawnCustomizationSpot();
    }

    public void UnlockSpot()
    {
        isUnlocked = true;
        SaveCustomState();
    }

    public void SpawnCustomizationSpot()
    {
        main_menu_script? hub = main_menu_script.Instance;
        if (uiIndicator != null)
        {
            // The old marker leaves the hub's list before it is destroyed, so calling this again
            // does not leave two entries for one spot.
            hub?.customIndicatorList.Remove(uiIndicator);
            Destroy(uiIndicator);
        }
        if (uiIndicatorPrefab == null || hub?.customizationIndicatorParent == null)
        {
            return;
        }
        uiIndicator = Instantiate(uiIndicatorPrefab, hub.customizationIndicatorParent.Transform);
        uiIndicator.GetComponentInChildren<Button>()?.OnClick.AddListener(OnSelectCustomizationPressed);
        _markerAnimator = uiIndicator.GetComponent<Animator>();
        _markerAnimator?.SetBool("isSealife", isSealife);
        _marker = uiIndicator.GetComponent<custom_indicator>();
        hub.customIndicatorList.Add(uiIndicator);
    }

    public void OnSelectCustomizationPressed()
    {
        // Tapping the spot already being edited does nothing, which keeps its current preview and
        // strip from being reset.
        if (main_menu_script.Instance is { isUiInputBlocked: true } || ReferenceEquals(MetaGame.Instance?.customSpot, this))
        {
            return;
        }
        SelectCustomizationSpot();
    }

    public void SelectCustomizationSpot()
    {
        MetaGame? game = MetaGame.Instance;
        CustomizationUI? ui = CustomizationUI.Instance;
        CustomizationButton? selected = ui?.selectedBtn?.GetComponent<CustomizationButton>();
        // An unowned preview on the spot edited before is replaced by that spot's default before
        // the strip moves here.
        if (selected != null && !selected.bOwned && selected.desc != null)
        {
            (game?.customSpot as CustomizationSpot)?.LoadDefaultItem();
        }
        else if (game?.customSpot != null)
        {
            ui?.CancelCustom(true);
            // CancelCustom(true) clears customSpot on success. If it is still set, for instance
            // because there is no panel to cancel, the earlier edit is not finished and this spot
            // must not take over.
            if (game.customSpot != null)
            {
                return;
            }
        }
        ui?.OpenCustomizationPanel(true, this, null);
        if (game != null)
        {
            game.customSpot = this;
        }
    }

    protected override void LateUpdate()
    {
        MetaGame? game = MetaGame.Instance;
        // The marker is left alone until the saved progress is loaded, since isUnlocked and
        // currentItem may still change before then.
        if (uiIndicator == null || game == null || !game.isMetaProgressLoaded)
        {
            return;
        }
        Animator? a = _markerAnimator;
        if (game.customization_mode)
        {
            a?.SetBool("isSelected", false);
            if (isUnlocked)
            {
                a?.SetBool("isOn", true);
                a?.SetBool("isEmpty", false);
                _marker?.customIndicatorMark?.SetActive(true);
            }
            else
            {
                _marker?.customIndicatorMark?.SetActive(false);
            }
            a?.SetBool("isSelected", ReferenceEquals(game.customSpot, this) && CustomizationUI.Instance is { customization_mode: true });
            // Overrides the value set above for an unlocked spot: what counts in the end is
            // whether an item stands here.
            a?.SetBool("isEmpty", currentItem == null);
            Camera? cam = Camera.Main;
            if (cam != null && uiIndicator.GetComponent<RectTransform>() is { } rt)
            {
                // The marker follows uiIndicatorAnchor if there is one, else the spot. The
                // viewport position is converted to overlay units each frame, so it keeps up with
                // camera moves and screen size changes.
                Vector3 v = cam.WorldToViewportPoint((uiIndicatorAnchor ?? GameObject).Transform.Position);
                rt.AnchoredPosition = main_menu_script.OverlayPoint(new Vector2(v.X, v.Y), Screen.Width, Screen.Height, main_menu_script.OverlayWidth(main_menu_script.Instance?.metaCanvas, Screen.Width));
            }
        }
        else
        {
            a?.SetBool("isOn", false);
            a?.SetBool("isEmpty", false);
            a?.SetBool("isSelected", false);
            _marker?.customIndicatorMark?.SetActive(false);
        }
    }
}
