/*
 * Changes and queries the loaded progress record in memory: currencies, owned items, gallery
 * items, powerups, saved scene states and side stories. Methods that reach the record through Live
 * throw when none is loaded; those that read progressData do nothing or give an empty answer
 * instead. Changes stay in memory until SaveMeta runs, which the developer panel's bulk add and
 * the two task-completion methods call themselves. Gallery additions also report to the analytics
 * and notification managers, and both add methods need a fresh id from GetGalleryItemRandomID
 * before the item joins the list.
 */
namespace Game.Core;

public partial class SaveSystem
{
    private const string IdSymbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// The index here is also the index into powerupSaves that AddPowerupToSave uses.
    /// UnlockNewPowerup only appends, so powerups must be unlocked in this order, and reordering
    /// the names would credit charges to the wrong entry.
    /// </summary>
    private static readonly string[] PowerupOrder = { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" };

    // Operations change only the live record unless they say they save; callers save once after several.
    private ProgressData Live => progressData ?? throw new InvalidOperationException("No progress is loaded.");

    public void AddStarsToSave(int stars)
    {
        Debug.Log("Add stars: " + stars);
        Live.stars += stars;
    }

    public void AddCoinsToSave(int coin) => Live.coin += coin;

    public void AddShellsToSave(int shells) => Live.shells += shells;

    public void AddOxygenToSave(int oxygen)
    {
        ProgressData p = Live;
        p.oxygen += oxygen;
        // Caps after adding: 95 of 100 plus 10 ends at 100. The cap is the record's own maxOxygen,
        // so raising that field is enough to allow more.
        if (p.oxygen > p.maxOxygen)
        {
            p.oxygen = p.maxOxygen;
        }
        // Runs after the cap, so the hub is refreshed once the final value is in place.
        RefreshHubTexts();
    }

    /// <summary>
    /// The names are the ones SetVurezaLevel draws from. Another name matches no case and changes
    /// nothing, which is what AddVurezaRewardToSave relies on when no resource has been chosen yet.
    /// </summary>
    public void AddResourceToSave(string resource, int amount)
    {
        ProgressData p = Live;
        switch (resource)
        {
            case "wood":
                p.wood += amount;
                break;
            case "stone":
                p.stone += amount;
                break;
            case "crystal":
                p.crystal += amount;
                break;
        }
    }

    /// <summary>
    /// Pays out the resource and amount that SetVurezaLevel stored, then marks the daily level
    /// done; the next choice of a level clears the mark. The mark is not checked here, so call this
    /// once per completed level.
    /// </summary>
    public void AddVurezaRewardToSave()
    {
        ProgressData p = Live;
        AddResourceToSave(p.currentVurezaResource ?? "", p.currentVurezaAmount);
        p.isVurezaCompleted = true;
    }

    /// <summary>Owns a customisation item once: the table row itself joins the inventory. The count has no effect.</summary>
    public void AddItemToInventory(string itemID, int count = 1)
    {
        List<ItemDescriptor> inventory = Live.playerInventory ??= new List<ItemDescriptor>();
        if (inventory.Any(i => i != null && i.itemID == itemID))
        {
            return;
        }
        ItemDescriptor? row = GetItemDescriptor(itemID);
        // An id without a table row adds nothing.
        if (row != null)
        {
            inventory.Add(row);
        }
    }

    /// <summary>
    /// Comparing with true turns the null of a missing record or list into false.
    /// </summary>
    public bool IsItemInInventory(string itemID) => progressData?.playerInventory?.Any(i => i != null && i.itemID == itemID) == true;

    /// <summary>The rows of an item folder, each once per owned entry of its id.</summary>
    public ItemDescriptor[] GetGenericItems(string folder)
    {
        var owned = progressData?.playerInventory ?? new List<ItemDescriptor>();
        var result = new List<ItemDescriptor>();
        // Walks the table rather than the inventory, so the result follows table order and holds
        // table rows, not the inventory's own entries.
        foreach (ItemDescriptor row in items ?? [])
        {
            if (row.subType != folder)
            {
                continue;
            }
            // No early exit: an id held by two inventory entries returns its row twice.
            foreach (ItemDescriptor? o in owned)
            {
                if (o != null && o.itemID == row.itemID)
                {
                    result.Add(row);
                }
            }
        }
        return result.ToArray();
    }

    /// <summary>Turns owned customisation items of the old folders into the gallery items that replaced them. Does not save.</summary>
    public void ConvertOldCustomItemsToGallery()
    {
        List<ItemDescriptor>? inventory = progressData?.playerInventory;
        if (inventory == null)
        {
            return;
        }
        int i = 0;
        while (i < inventory.Count)
        {
            ItemDescriptor? entry = inventory[i];
            if (entry == null || (entry.subType != "General" && entry.subType != "Sealife"))
            {
                i++;
                continue;
            }
            // The gallery table is searched by the old name, since the inventory entry still
            // carries the id from before the change.
            GalleryItemDescriptor? row = galleryItems?.Values.FirstOrDefault(g => g.oldName == entry.itemID);
            if (row?.itemID == null)
            {
                i++;
                continue;
            }
            // Added as BUILT, so each converted item also raises compass by its row's reward
            // amount.
            AddGalleryItemToInventory(row.itemID, GalleryType.NONE, GalleryItemState.BUILT);
            // The index stays put after a removal because the next entry slides into this
            // position; advancing would skip it.
            inventory.RemoveAt(i);
        }
    }

    /// <summary>
    /// Matches the stored id exactly. The add methods store only the part before the first
    /// underscore, so an item added as "Clam1_2" is found as "Clam1".
    /// </summary>
    public bool IsGalleryItemInInventory(string itemID) => progressData?.playerGalleryInventory?.Any(g => g != null && g.itemID == itemID) == true;

    /// <summary>Adds one gallery item (also when one with the id is owned). Does not save.</summary>
    public void AddGalleryItemToInventory(string itemID, GalleryType galleryType, GalleryItemState itemState)
    {
        ProgressData p = Live;
        p.playerGalleryInventory ??= new List<GalleryItemSave>();
        string stored = BeforeUnderscore(itemID);
        if (IsCloudClientPresent())
        {
            AnalyticsLogEvent("gallery_reward", ("galleryitem", itemID));
        }
        // The session fields keep the full id, suffix included, while the record gets the
        // shortened one.
        sessionIDGalleryReward = itemID;
        sessionFlagGalleryReward = true;
        var item = new GalleryItemSave
        {
            itemID = stored,
            uniqueID = GetGalleryItemRandomID(),
            isNew = true,
            isPlaced = false,
            level = 0,
            parentGallery = galleryType,
            posX = 0,
            posY = 0,
            posZ = 0,
            state = itemState,
            timerStarted = GetCurrentUtcDateTime(),
        };
        // Only a built item pays compass points; a plan adds none here. The row is looked up by
        // the full id, and a missing row counts as 0.
        if (itemState == GalleryItemState.BUILT)
        {
            p.compass += GetGalleryItem(itemID, 0)?.rewardAmount ?? 0;
        }
        NotifyNewGalleryItem(item);
        p.playerGalleryInventory.Add(item);
    }

    /// <summary>Adds a gallery's main structure once. Does not save.</summary>
    public void AddGalleryMainItemToInventory(string itemID, GalleryType galleryType)
    {
        ProgressData p = Live;
        p.playerGalleryInventory ??= new List<GalleryItemSave>();
        string stored = BeforeUnderscore(itemID);
        // Compares the shortened id, so two ids that differ only after the underscore count as the
        // same structure. Unlike ordinary gallery items, a main structure starts out placed.
        if (p.playerGalleryInventory.Any(g => g != null && g.itemID == stored))
        {
            return;
        }
        var item = new GalleryItemSave
        {
            itemID = stored,
            uniqueID = GetGalleryItemRandomID(),
            level = 0,
            parentGallery = galleryType,
            isNew = true,
            isPlaced = true,
            state = GalleryItemState.PLAN,
            timerStarted = GetCurrentUtcDateTime(),
        };
        NotifyNewGalleryItem(item);
        p.playerGalleryInventory.Add(item);
    }

    /// <summary>Developer panel: every gallery row but the main structures, as plans; then saves.</summary>
    public void AddAllGalleryItemsToInventory()
    {
        foreach (GalleryItemDescriptor row in galleryItems?.Values.ToArray() ?? [])
        {
            if (row.type != "Main" && row.itemID != null)
            {
                AddGalleryItemToInventory(row.itemID, GalleryType.NONE, GalleryItemState.PLAN);
            }
        }
        // One save after the loop covers every item added, as the add method does not save.
        SaveMeta(false);
    }

    /// <summary>Opens the reward chest with the first gallery item, "Clam1", and 5 stone.</summary>
    public void GiveFirstGalleryItem()
    {
        var reward = new Reward
        {
            itemRarity = -1,
            stone = 5,
            uniqueItem = GetGalleryItem("Clam1", 0),
        };
        // Opens in the middle of the screen. The record is not touched here; the reward is only
        // handed to the reward screen.
        OpenFirstGalleryRewardScreen(reward, Screen.Width / 2f, Screen.Height / 2f, 3);
    }

    public void ClearGalleryNewFlags()
    {
        foreach (GalleryItemSave? g in progressData?.playerGalleryInventory ?? new List<GalleryItemSave>())
        {
            if (g != null)
            {
                g.isNew = false;
            }
        }
    }

    /// <summary>Eight different symbols of A-Z, a-z, 0-9 in random order, never the id of an owned item.</summary>
    public string GetGalleryItemRandomID()
    {
        while (true)
        {
            // Shuffles the symbols by random sort keys and takes the first eight. Each symbol
            // occurs once in the source, so none can repeat within an id; the second key settles
            // ties in the first.
            string id = new string(IdSymbols
                .Select(ch => (ch, hi: _random.NextInt64(), lo: _random.NextInt64()))
                .OrderBy(k => k.hi).ThenBy(k => k.lo)
                .Take(8).Select(k => k.ch).ToArray());
            List<GalleryItemSave>? owned = progressData?.playerGalleryInventory;
            if (owned == null)
            {
                return id;
            }
            // Case matters in this comparison. A clash logs one line per owner of the id, then the
            // loop draws again.
            int clashes = owned.Count(g => g != null && g.uniqueID == id);
            if (clashes == 0)
            {
                return id;
            }
            for (int i = 0; i < clashes; i++)
            {
                Debug.Log("Gallery Item ID is not unique, generate new...");
            }
        }
    }

    /// <summary>Makes and appends the saved powerup of a "powerups" row, charged at once. Does not save.</summary>
    public PowerupSave UnlockNewPowerup(string id, bool isCheat)
    {
        PowerupData? row = powerupDatas?.FirstOrDefault(d => d.id == id);
        if (row == null)
        {
            // An unknown id returns a blank save that is not in the record, so changes made to it
            // are not kept.
            return new PowerupSave();
        }
        // The start time is set back by the full recharge time, so the charge has already run out
        // although the state says CHARGING. With 600 seconds, an unlock at 12:00 counts as started
        // at 11:50.
        var save = new PowerupSave
        {
            id = id,
            count = isCheat ? 50 : 0,
            rechargeTime = row.rechargeTime,
            dateTimeStarted = GetCurrentDateTime().AddSeconds(-row.rechargeTime),
            state = PowerupSpot.PowerupState.CHARGING,
        };
        (Live.powerupSaves ??= new List<PowerupSave>()).Add(save);
        return save;
    }

    /// <summary>
    /// Copies the table's recharge times into saves already made, which otherwise keep the value
    /// from their unlock.
    /// </summary>
    public void UpdatePowerupRechargeTimes()
    {
        List<PowerupSave>? saves = progressData?.powerupSaves;
        if (saves == null)
        {
            return;
        }
        foreach (PowerupData row in powerupDatas ?? [])
        {
            foreach (PowerupSave? s in saves)
            {
                if (s != null && s.id == row.id)
                {
                    s.rechargeTime = row.rechargeTime;
                }
            }
        }
    }

    /// <summary>
    /// With duplicate ids the latest appended entry wins.
    /// </summary>
    public PowerupSave? GetPowerupSaveById(string id) => progressData?.powerupSaves?.LastOrDefault(s => s != null && s.id == id);

    /// <summary>Puts a held powerup record back in the place of every saved one with its id.</summary>
    public void SetPowerupSave(PowerupSave puData)
    {
        List<PowerupSave>? saves = progressData?.powerupSaves;
        if (saves == null)
        {
            return;
        }
        for (int i = 0; i < saves.Count; i++)
        {
            if (saves[i] != null && saves[i].id == puData.id)
            {
                // Stores the given object itself, so duplicates of the id end up sharing one
                // instance.
                saves[i] = puData;
            }
        }
    }

    /// <summary>Adds charges to a powerup at its unlock position; a list too short for it changes nothing.</summary>
    public void AddPowerupToSave(string id, int count)
    {
        int position = Array.IndexOf(PowerupOrder, id);
        List<PowerupSave>? saves = progressData?.powerupSaves;
        // "rainbow" has position 2, so it needs at least three saved powerups. The entry is picked
        // by position alone; its id is not compared.
        if (position < 0 || saves == null || position >= saves.Count || saves[position] == null)
        {
            return;
        }
        saves[position].count += count;
    }

    /// <summary>Replaces every saved animation value of the same object and parameter, or appends it.</summary>
    public void AddAnimState(AnimState state)
        => ReplaceOrAppend(Live.animStates ??= new List<AnimState>(), state, s => s.objectName == state.objectName && s.animName == state.animName);

    public void AddMovementState(MovementState state)
        => ReplaceOrAppend(Live.movementStates ??= new List<MovementState>(), state, s => s.objectIndex == state.objectIndex);

    public void AddCustomizationState(CustomizationState state)
        => ReplaceOrAppend(Live.customStates ??= new List<CustomizationState>(), state, s => s.customizationSpot == state.customizationSpot);

    /// <summary>
    /// Keeps one current state per key, as the caller's test defines it. A match is replaced in
    /// place, so list order holds; null entries are skipped, and the state is appended only when
    /// nothing matched.
    /// </summary>
    private static void ReplaceOrAppend<T>(List<T> list, T state, Func<T, bool> same) where T : class
    {
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && same(list[i]))
            {
                list[i] = state;
                found = true;
            }
        }
        if (!found)
        {
            list.Add(state);
        }
    }

    /// <summary>Starts the progress of a side story. Does not save.</summary>
    public void AddNewSideTaskGroup(string storyName)
        => (Live.sideStoryProgresses ??= new List<SideStoryProgress>()).Add(new SideStoryProgress { storyName = storyName, progress = 0 });

    /// <summary>Counts a done side task towards the story that holds it (the last such story); then saves.</summary>
    public void AddCompletedSideTask(string taskName)
    {
        string story = "";
        foreach ((string storyName, IReadOnlyList<string> tasks) in SideStoryTasks())
        {
            if (tasks.Contains(taskName))
            {
                story = storyName;
            }
        }
        // Only a story already started through AddNewSideTaskGroup has an entry to count on;
        // otherwise no progress changes, yet the record is still saved.
        foreach (SideStoryProgress? s in Live.sideStoryProgresses ?? new List<SideStoryProgress>())
        {
            if (s != null && s.storyName == story)
            {
                s.progress++;
            }
        }
        SaveMeta(false);
    }

    /// <summary>Scene-bound: saves the record; the name has no effect.</summary>
    public void AddCompletedTask(string taskName) => SaveMeta(false);

    public bool IsAdAvailable() => IsRewardedVideoAvailable();

    /// <summary>
    /// Cuts at the first underscore: "Clam1_2" gives "Clam1", and an id without one comes back
    /// unchanged.
    /// </summary>
    private static string BeforeUnderscore(string id)
    {
        int cut = id.IndexOf('_');
        return cut < 0 ? id : id[..cut];
    }
}
