/*
 * Calls the SaveSystem operations that edit progressData in memory and then inspects that record.
 * Loaded runs LoadData first, since the operations need a live record, and the fixture starts with
 * the values of a new game. The expected numbers therefore build on those values, such as 150
 * coins. Several tests also pin object identity, because callers can receive the very objects that
 * the record holds, and others read the host's log to show which branch ran.
 */
using Game.Core;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>The small operations that change the live record.</summary>
public class ProgressOperationsTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with using.
    /// </summary>
    private static SaveFixture Loaded()
    {
        var f = new SaveFixture();
        f.Save.LoadData();
        return f;
    }

    /// <summary>
    /// The cap is 100 here: 90 + 30 gives 100, not 120. There is no floor, so 10 - 20 is stored as
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 100)]
    [InlineData(10, -20, -10)]
    [InlineData(100, 0, 100)]
    public void OxygenIsCappedAboveOnly(int start, int add, int expected)
    {
        using var f = Loaded();
        f.Save.progressData!.oxygen = start;
        f.Save.AddOxygenToSave(add);
        Assert.Equal(expected, f.Save.progressData.oxygen);
    }

    [Fact]
    public void CurrenciesAndResourcesAddWithoutBounds()
    {
        using var f = Loaded();
        f.Save.AddStarsToSave(-2);
        f.Save.AddCoinsToSave(-500);
        f.Save.AddShellsToSave(3);
        f.Save.AddResourceToSave("stone", 4);
        // "gold" is not a known resource and changes none of the three counters checked below.
        // Stone stays at 4.
        f.Save.AddResourceToSave("gold", 4);
        f.Save.progressData!.currentVurezaResource = "crystal";
        f.Save.progressData.currentVurezaAmount = 5;
        // Pays out the pending reward named by the two fields above, 5 crystal, and marks the
        // vureza as completed.
        f.Save.AddVurezaRewardToSave();

        ProgressData p = f.Save.progressData;
        // Coins go from 150 to -350, and stars from 0 to -2: neither stops at zero.
        Assert.Equal((-2, -350, 3, 0, 4, 5, true), (p.stars, p.coin, p.shells, p.wood, p.stone, p.crystal, p.isVurezaCompleted));
        Assert.Contains("Add stars: -2", f.Host.Log);
    }

    [Fact]
    public void CustomisationItemsAreOwnedOnceAsTheTableRowsThemselves()
    {
        using var f = Loaded();
        f.Save.AddItemToInventory("lamp_kelp", 1);
        // Adding an owned item again leaves one entry, whatever count is passed.
        f.Save.AddItemToInventory("lamp_kelp", 5);
        f.Save.AddItemToInventory("not_in_table", 1);

        ItemDescriptor owned = Assert.Single(f.Save.progressData!.playerInventory!);
        // The inventory holds the table's own row and not a copy, so changing an owned item
        // changes the table as well.
        Assert.Same(f.Save.GetItemDescriptor("lamp_kelp"), owned);
        Assert.True(f.Save.IsItemInInventory("lamp_kelp"));
        Assert.Contains("Item not found!", f.Host.Log);
        Assert.Equal(new[] { "lamp_kelp" }, f.Save.GetGenericItems("General").Select(i => i.itemID));
    }

    [Fact]
    public void GalleryItemsKeepTheIdBeforeTheLevelAndCreditCompassWhenBuilt()
    {
        using var f = Loaded();
        f.Save.AddGalleryItemToInventory("Clam1_2", GalleryType.SHIP, GalleryItemState.BUILT);
        // The same id is accepted a second time, so the list grows to two.
        f.Save.AddGalleryItemToInventory("Clam1_2", GalleryType.NONE, GalleryItemState.PLAN);

        GalleryItemSave first = f.Save.progressData!.playerGalleryInventory![0];
        // The suffix is cut off and not used as the level: "Clam1_2" is stored as Clam1 with level
        // 0.
        Assert.Equal(("Clam1", 0, GalleryType.SHIP, true, false), (first.itemID, first.level, first.parentGallery, first.isNew, first.isPlaced));
        // Gallery timers start in UTC, while powerups below are stamped with local time.
        Assert.Equal(f.Clock.UtcNow, first.timerStarted);
        Assert.Equal(2, f.Save.progressData.playerGalleryInventory.Count);
        Assert.Equal(10, f.Save.progressData.compass);
        // The session fields keep the full id, suffix included, unlike the stored item.
        Assert.Equal(("Clam1_2", true), (f.Save.sessionIDGalleryReward, f.Save.sessionFlagGalleryReward));

        f.Save.AddGalleryMainItemToInventory("ShipHull_1", GalleryType.SHIP);
        // Both names come down to ShipHull, and main items are kept once, so the second call adds
        // nothing. They are also placed from the start, though their state is PLAN.
        f.Save.AddGalleryMainItemToInventory("ShipHull", GalleryType.SHIP);
        GalleryItemSave main = Assert.Single(f.Save.progressData.playerGalleryInventory, g => g.itemID == "ShipHull");
        Assert.Equal((true, GalleryItemState.PLAN), (main.isPlaced, main.state));

        f.Save.ClearGalleryNewFlags();
        Assert.All(f.Save.progressData.playerGalleryInventory, g => Assert.False(g.isNew));
    }

    [Fact]
    public void UniqueIdsHaveEightDifferentSymbolsAndAvoidOwnedIds()
    {
        using var f = Loaded();
        f.Save.RandomSource = new Random(1);
        string taken = f.Save.GetGalleryItemRandomID();
        // An id counts as taken once a gallery item in the record carries it, so the test has to
        // add one itself.
        f.Save.progressData!.playerGalleryInventory!.Add(new GalleryItemSave { itemID = "x", uniqueID = taken });

        // The same seed replays the same sequence, so the first candidate is certain to be the
        // taken id and the retry has to run. The log entry below confirms that it did.
        f.Save.RandomSource = new Random(1);
        string id = f.Save.GetGalleryItemRandomID();

        Assert.NotEqual(taken, id);
        Assert.Contains("Gallery Item ID is not unique, generate new...", f.Host.Log);
        // A symbol is not repeated within an id, so eight characters give eight distinct ones.
        Assert.Equal(8, id.Distinct().Count());
        Assert.Matches("^[A-Za-z0-9]{8}$", id);
    }

    [Fact]
    public void OldCustomisationItemsBecomeBuiltGalleryItems()
    {
        using var f = Loaded();
        f.Save.AddItemToInventory("starfish_red", 1);
        f.Save.AddItemToInventory("roof_shell", 1);
        f.Save.AddItemToInventory("lamp_kelp", 1);

        f.Save.ConvertOldCustomItemsToGallery();

        // roof_shell has no gallery counterpart and stays where it was. The two converted items
        // leave the inventory and keep their relative order in the gallery.
        Assert.Equal(new[] { "roof_shell" }, f.Save.progressData!.playerInventory!.Select(i => i.itemID));
        Assert.Equal(new[] { "RedStar", "KelpLamp" }, f.Save.progressData.playerGalleryInventory!.Select(g => g.itemID));
        Assert.All(f.Save.progressData.playerGalleryInventory!, g => Assert.Equal(GalleryItemState.BUILT, g.state));
        // The two conversions credit 7 compass between them, and the item left behind credits
        // nothing.
        Assert.Equal(3 + 4, f.Save.progressData.compass);
    }

    [Fact]
    public void PowerupsUnlockChargedAndTakeChargesAtTheirUnlockPosition()
    {
        using var f = Loaded();
        PowerupSave jelly = f.Save.UnlockNewPowerup("jellyfish", false);
        // Passing true gives the powerup a starting count of 50, where false leaves it at 0.
        f.Save.UnlockNewPowerup("lightning", true);
        f.Save.UnlockNewPowerup("rainbow", false);
        // An unknown id yields a record with an empty id instead of null, and that record is not
        // added to the list.
        PowerupSave none = f.Save.UnlockNewPowerup("hammer", false);

        // The start lies an hour back, which matches the recharge time of 3600, so the first
        // charge is already due although the count is 0 and the state is CHARGING.
        Assert.Equal(f.Clock.Now.AddHours(-1), jelly.dateTimeStarted);
        Assert.Equal((3600f, 0, PowerupSpot.PowerupState.CHARGING), (jelly.rechargeTime, jelly.count, jelly.state));
        Assert.Equal(50, f.Save.GetPowerupSaveById("lightning")!.count);
        Assert.Equal("", none.id);
        Assert.Equal(3, f.Save.progressData!.powerupSaves!.Count);

        f.Save.AddPowerupToSave("bomb", 2);
        f.Save.AddPowerupToSave("rainbow", 2);
        f.Save.AddPowerupToSave("hammer", 2);
        // The list holds jellyfish, lightning and rainbow in unlock order. Of the three calls that
        // add 2, one reaches a stored record, and the others change nothing and do not throw.
        Assert.Equal(new[] { 0, 50, 2 }, f.Save.progressData.powerupSaves.Select(p => p.count));

        var held = new PowerupSave { id = "lightning", count = 7 };
        f.Save.SetPowerupSave(held);
        // The entry with the same id is replaced in place by the passed object itself, so later
        // changes to held also change the record.
        Assert.Same(held, f.Save.progressData.powerupSaves[1]);

        // jelly is the stored record and not a copy, so the spoiled value is in the live list,
        // where the update has to restore it to 3600.
        jelly.rechargeTime = 1;
        f.Save.UpdatePowerupRechargeTimes();
        Assert.Equal(3600f, jelly.rechargeTime);
    }

    [Fact]
    public void WorldStatesReplaceTheirMatchesOrAreAppended()
    {
        using var f = Loaded();
        f.Save.AddAnimState(new AnimState { objectName = "Door", animName = "open", phase = 1 });
        f.Save.AddAnimState(new AnimState { objectName = "Door", animName = "color", phase = 1 });
        // Object name and anim name together form the key. This state replaces the first one at
        // its position, so the phases read 2, 1 and not 1, 1, 2.
        f.Save.AddAnimState(new AnimState { objectName = "Door", animName = "open", phase = 2 });
        f.Save.AddMovementState(new MovementState { objectIndex = 1, targetID = "a" });
        // Movement states are matched by objectIndex alone, so a new target overwrites the old
        // one.
        f.Save.AddMovementState(new MovementState { objectIndex = 1, targetID = "b" });
        f.Save.AddCustomizationState(new CustomizationState { customizationSpot = "s", itemId = "x" });

        Assert.Equal(new[] { 2, 1 }, f.Save.progressData!.animStates!.Select(a => a.phase));
        Assert.Equal("b", Assert.Single(f.Save.progressData.movementStates!).targetID);
        Assert.Single(f.Save.progressData.customStates!);

        f.Save.AddNewSideTaskGroup("Crab");
        // A new side story is appended with its progress at 0.
        Assert.Equal(("Crab", 0), (f.Save.progressData.sideStoryProgresses![0].storyName, f.Save.progressData.sideStoryProgresses[0].progress));
    }
}
