/*
 * Checks the object-stream form of ProgressData and SaveData_Level from two sides. Round trips go
 * through the game's own writer and reader and compare the records as JSON text. Separate tests
 * decode the written bytes with NrbfDecoder, so the class names, member names and member order in
 * the stream are verified without relying on the game's reader. The two sample builders return a
 * new record on every call, and other test classes use them as well. The last test pins the values
 * that new records start with.
 */
using System.Formats.Nrbf;
using System.Text.Json;
using Game.Core;
using Platform.Serialization;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>The progress and level records in their object-stream files.</summary>
public class ProgressFileTests
{
    /// <summary>
    /// Gives the writer awkward values along with ordinary ones: a null and an empty string side by
    /// side, a repeated task name, negative numbers, null list elements, an empty inner list, the
    /// three kinds of DateTime and a time with 9 extra ticks. Callers may change the result freely,
    /// since nothing in it is shared between calls. A field added to ProgressData should get a
    /// value here, or the round trip will compare defaults.
    /// </summary>
    internal static ProgressData EveryFieldSet()
    {
        var p = new ProgressData
        {
            saveID = "20250101000000",
            timeStamp = null,
            metaChapter = 3,
            puzzleChapter = 2,
            chapterLevel = 7,
            level = 17,
            stars = 12,
            shells = -4,
            oxygen = 55,
            maxOxygen = 120,
            oxygenTimer = 45.5f,
            savedOxygenTimer = 12.25f,
            leaveTime = new DateTime(2025, 6, 1, 8, 30, 0, DateTimeKind.Local),
            coin = 999,
            completedTasks = new() { "Task000_Intro", "Task001", "Task000_Intro" },
            animStates = new() { new AnimState { objectName = "Door", animName = "open", phase = 2 }, null! },
            movementStates = new() { new MovementState { objectIndex = 4, targetID = null, lookAtID = "" } },
            customStates = new()
            {
                new CustomizationState
                {
                    // animStates is an array here, not a list, and its null element survives the
                    // round trip. The null in the record's own animStates list does not.
                    customizationSpot = "Spot1",
                    isUnlocked = true,
                    itemId = "lamp_kelp",
                    animStates = new[] { new AnimState { objectName = "Lamp", animName = "glow", phase = 1 }, null! },
                },
                new CustomizationState { customizationSpot = "Spot2", itemId = "", animStates = null },
            },
            areaStates = new() { new AreaState { areaName = "Reef", depth = -3.5f, x = 1.25f } },
            minScroll = -130f,
            maxScroll = 95f,
            playerInventory = new() { new ItemDescriptor { type = "Decoration", subType = "General", itemID = "lamp_kelp", count = 1, coinPrice = 120, isAvailable = true, availability = "Store", isNew = false } },
            playerGalleryInventory = new()
            {
                new GalleryItemSave
                {
                    itemID = "Clam1", level = 2, uniqueID = "AbCdEfGh", isNew = false, isPlaced = true,
                    state = GalleryItemState.BUILT_PLACE, parentGallery = GalleryType.NAUTILUS,
                    posX = 1, posY = -2, posZ = 0.5f, timerStarted = new DateTime(2025, 2, 3, 4, 5, 6, DateTimeKind.Utc),
                },
            },
            puzzleTutorialState = PuzzleTutorialState.HAMMER_TAP,
            metaTutorialState = MetaTutorialState.PU_INSTANT,
            zenTutorialState = ZenTutorialState.PLAY,
            customTutorialState = CustomTutorialState.CLOSE,
            galleryTutorialState = GalleryTutorialState.CARD,
            vurezaTutorialState = VurezaTutorialState.FINISHED,
            powerupSaves = new()
            {
                new PowerupSave { id = "jellyfish", count = 3, dateTimeStarted = new DateTime(2025, 5, 5, 5, 5, 5, DateTimeKind.Local), rechargeTime = 3600, state = PowerupSpot.PowerupState.ACTIVE },
                new PowerupSave { id = null, state = PowerupSpot.PowerupState.RECHARGED },
            },
            rewardsUnlockedIndex = 4,
            zenProgress = 27,
            zenUnlocked = true,
            firstFailHappened = true,
            firstOxygenDepleteHappened = true,
            levelPlayedAlready = new() { new() { true, false, true }, new(), null! },
            completedSideTasks = new() { "side1" },
            sideStoryProgresses = new() { new SideStoryProgress { storyName = "Crab", progress = 2 } },
            sideStoryDelay = 1,
            forcedStoryDelay = 3,
            winStreak = 2,
            tryCounter = 5,
            shopLastOpened = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            adCoinOfferUsed = new DateTime(2025, 1, 2, 0, 0, 0, DateTimeKind.Unspecified),
            oxygenBoosterStart = new DateTime(2025, 1, 3, 23, 59, 59, DateTimeKind.Local).AddTicks(9),
            unlockedGalleries = 2,
            compass = 30,
            wood = 1,
            stone = 2,
            crystal = 3,
            special = 4,
            isVurezaCompleted = true,
            vurezaLevelGenerated = new DateTime(2025, 4, 4),
            currentVurezaLevel = "c01_l03",
            currentVurezaResource = "stone",
            currentVurezaAmount = 5,
            minireward = 6,
            testLevel = 8,
        };
        return p;
    }

    /// <summary>
    /// Mixes tiles and glimmets with different flags set, so that a value written to the wrong
    /// member shows up. For the same reason remove_order1 stays false between two true neighbours,
    /// and the star thresholds 9, 6 and 3 differ. No object is null, because a level with a null
    /// object is refused on reading.
    /// </summary>
    internal static SaveData_Level EveryKindOfObject() => new()
    {
        objects = new()
        {
            new SaveObject { type = SaveObject.Type.TILE, TileValue = 3.5f, id = 4, x = -1.5f, y = 2, mirror = -1, rotation = 45 },
            SaveObject.Tile(0, 0, -4, rotation: 90, mirrored: true, tileValue: 2),
            SaveObject.Glimmet(1, 0.5f, 1),
            new SaveObject { type = SaveObject.Type.GLIMMET, id = 2, special_id = 1, has_holder = true },
            new SaveObject { type = SaveObject.Type.GLIMMET, id = 3, special_id = 2, has_holder2 = true, has_kelp = true },
            new SaveObject { type = SaveObject.Type.GLIMMET, id = 5, hasColorLock = true, colorLockCount = 3, colorLockID = 2 },
        },
        glimmets_left = 25,
        difficulty = SaveData_Level.difficultyType.HARD,
        style = SaveData_Level.styleType.BOTTOMLESS,
        remove_order0 = true,
        remove_order2 = true,
        for3_stars = 9,
        for2_stars = 6,
        for1_star = 3,
    };

    /// <summary>
    /// Turns a record into text so that Assert.Equal compares the contents of the whole graph,
    /// where comparing two instances directly would compare references.
    /// </summary>
    private static string Json(object o) => JsonSerializer.Serialize(o, JsonHelpers.FieldOptions(indented: false));

    [Fact]
    public void ProgressWithEveryFieldSetReadsBackEqual()
    {
        ProgressData original = EveryFieldSet();
        ProgressData back = ProgressFromBytes(ProgressToBytes(original));

        // A null element of a list of records is no record; reading drops it (and says so).
        ProgressData expected = EveryFieldSet();
        // Nulls are removed from two lists and nowhere else. The empty inner list of
        // levelPlayedAlready stays, so that list comes back with two entries: true, false, true
        // and an empty one.
        expected.animStates!.RemoveAll(a => a == null);
        expected.levelPlayedAlready!.RemoveAll(l => l == null);
        Assert.Equal(Json(expected), Json(back));
        // The kind has to survive along with the ticks, so one field of each kind is checked by
        // itself.
        Assert.Equal(DateTimeKind.Local, back.leaveTime.Kind);
        Assert.Equal(DateTimeKind.Utc, back.shopLastOpened.Kind);
        Assert.Equal(DateTimeKind.Unspecified, back.adCoinOfferUsed.Kind);
        // A null string must come back as null and not as an empty one.
        Assert.Null(back.timeStamp);
    }

    [Fact]
    public void LevelsWithTilesAndGlimmetsOfEveryKindReadBackEqual()
    {
        SaveData_Level original = EveryKindOfObject();
        Assert.Equal(Json(original), Json(LevelFromBytes(LevelToBytes(original))));

        // An empty list and a missing list are different states and must stay apart after a round
        // trip.
        Assert.Empty(LevelFromBytes(LevelToBytes(new SaveData_Level { objects = new() })).objects!);
        Assert.Null(LevelFromBytes(LevelToBytes(new SaveData_Level())).objects);
    }

    [Fact]
    public void TheSaveFileDecodesToTheGameClassAndMemberNamesInOrder()
    {
        // Decoding with the platform's decoder shows what is really in the stream. A matching
        // mistake in the game's writer and reader would cancel out in a round trip but not here.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(ProgressToBytes(EveryFieldSet())));

        // The stream's name for the class has no namespace, although SaveSystem is declared in
        // Game.Core, and the plus sign marks nesting. These names belong to the file format, so
        // moving or renaming the C# class must not change them.
        Assert.Equal("SaveSystem+ProgressData", root.TypeName.FullName);
        Assert.Equal("Game", root.TypeName.AssemblyName!.Name);
        // The comparison depends on order, so moving a member in the stream fails as surely as
        // renaming one.
        Assert.Equal(
            new[]
            {
                "saveID", "timeStamp", "metaChapter", "puzzleChapter", "chapterLevel", "level", "stars", "shells", "oxygen", "maxOxygen",
                "oxygenTimer", "savedOxygenTimer", "leaveTime", "coin", "completedTasks", "animStates", "movementStates", "customStates",
                "areaStates", "minScroll", "maxScroll", "playerInventory", "playerGalleryInventory", "puzzleTutorialState",
                "metaTutorialState", "zenTutorialState", "customTutorialState", "galleryTutorialState", "vurezaTutorialState",
                "powerupSaves", "rewardsUnlockedIndex", "zenProgress", "zenUnlocked", "firstFailHappened", "firstOxygenDepleteHappened",
                "levelPlayedAlready", "completedSideTasks", "sideStoryProgresses", "sideStoryDelay", "forcedStoryDelay", "winStreak",
                "tryCounter", "shopLastOpened", "adCoinOfferUsed", "oxygenBoosterStart", "unlockedGalleries", "compass", "wood",
                "stone", "crystal", "special", "isVurezaCompleted", "vurezaLevelGenerated", "currentVurezaLevel",
                "currentVurezaResource", "currentVurezaAmount", "minireward", "testLevel",
            },
            root.MemberNames);

        // An enum is stored as a class record of its own, with its number in a single member
        // called value__.
        ClassRecord tutorial = root.GetClassRecord("puzzleTutorialState")!;
        Assert.Equal("SaveSystem+PuzzleTutorialState", tutorial.TypeName.FullName);
        Assert.Equal((int)PuzzleTutorialState.HAMMER_TAP, tutorial.GetInt32("value__"));
        Assert.Equal(new DateTime(2025, 6, 1, 8, 30, 0), root.GetDateTime("leaveTime"));
        // DateTime equality ignores the kind, so the assertion above would pass with the wrong
        // one.
        Assert.Equal(DateTimeKind.Local, root.GetDateTime("leaveTime").Kind);

        ClassRecord powerups = root.GetClassRecord("powerupSaves")!;
        // A list appears under its full generic name, with the element type qualified by the game
        // library.
        Assert.Equal("System.Collections.Generic.List`1[[SaveSystem+PowerupSave, " + GameLibrary + "]]", powerups.TypeName.FullName);
        // A list record holds its elements in the array _items and their number in _size, so
        // reaching an element takes one step more than for a plain array.
        var first = (ClassRecord)((SZArrayRecord<SerializationRecord>)powerups.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal(new[] { "id", "count", "dateTimeStarted", "rechargeTime", "state" }, first.MemberNames);
        // This enum is nested in PowerupSpot and not in SaveSystem, and its stored name has to say
        // so.
        Assert.Equal("PowerupSpot+PowerupState", first.GetClassRecord("state")!.TypeName.FullName);

        ClassRecord custom = (ClassRecord)((SZArrayRecord<SerializationRecord>)root.GetClassRecord("customStates")!.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal("SaveSystem+CustomizationState", custom.TypeName.FullName);
        // Being an array in the class, animStates is read directly, with no list record or _items
        // in between.
        var anims = (SZArrayRecord<SerializationRecord>)custom.GetArrayRecord("animStates")!;
        Assert.Equal("SaveSystem+AnimState", anims.GetArray()[0]!.TypeName.FullName);

        ClassRecord played = root.GetClassRecord("levelPlayedAlready")!;
        var inner = (ClassRecord)((SZArrayRecord<SerializationRecord>)played.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal(new[] { true, false, true }, ((SZArrayRecord<bool>)inner.GetArrayRecord("_items")!).GetArray());
        // The null inner list is written and counted: _size is 3 for one filled, one empty and one
        // null entry. It disappears on reading, not on writing.
        Assert.Equal(3, played.GetInt32("_size"));
    }

    [Fact]
    public void TheLevelFileDecodesToItsClassAndMemberNames()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(LevelToBytes(EveryKindOfObject())));

        Assert.Equal("SaveSystem+SaveData_Level", root.TypeName.FullName);
        // As with progress, both the names and their order are pinned, including remove_order1,
        // which the sample leaves at false.
        Assert.Equal(
            new[] { "objects", "glimmets_left", "difficulty", "style", "remove_order0", "remove_order1", "remove_order2", "for3_stars", "for2_stars", "for1_star" },
            root.MemberNames);
        // Two levels of nesting give two plus signs in the stored name.
        Assert.Equal("SaveSystem+SaveData_Level+difficultyType", root.GetClassRecord("difficulty")!.TypeName.FullName);
        Assert.Equal("SaveSystem+SaveData_Level+styleType", root.GetClassRecord("style")!.TypeName.FullName);
        var objects = (SZArrayRecord<SerializationRecord>)root.GetClassRecord("objects")!.GetArrayRecord("_items")!;
        var tile = (ClassRecord)objects.GetArray()[0]!;
        Assert.Equal("SaveSystem+SaveObject", tile.TypeName.FullName);
        // The stored objects carry every one of these members whatever their type, so a tile also
        // has the glimmet flags.
        Assert.Equal(
            new[] { "type", "TileValue", "id", "x", "y", "mirror", "rotation", "special_id", "has_holder", "has_holder2", "has_kelp", "hasColorLock", "colorLockCount", "colorLockID" },
            tile.MemberNames);
        Assert.Equal("SaveSystem+SaveObject+Type", tile.GetClassRecord("type")!.TypeName.FullName);
    }

    /// <summary>
    /// Separates two starting points: NewProgress, which fills in a new game's values, and the bare
    /// constructor, which leaves the numbers checked here at zero and many lists null.
    /// </summary>
    [Fact]
    public void FreshProgressAndConstructorRecordsHoldTheirGivenValues()
    {
        ProgressData fresh = NewProgress();
        Assert.Equal((150, 100, 1, 1, 2, -1, -1), (fresh.coin, fresh.oxygen, fresh.metaChapter, fresh.puzzleChapter, fresh.forcedStoryDelay, fresh.rewardsUnlockedIndex, fresh.testLevel));
        // Going through the fields by reflection means that a list or date added to ProgressData
        // is checked without editing this test.
        foreach (var f in typeof(ProgressData).GetFields())
        {
            object? v = f.GetValue(fresh);
            if (f.FieldType.IsGenericType)
            {
                // The pattern fails for null as well as for a list with entries, so NewProgress
                // has to create every list.
                Assert.True(v is System.Collections.IList { Count: 0 }, f.Name + " should be present and empty");
            }
            if (f.FieldType == typeof(DateTime))
            {
                // Unset dates hold 01:00 on 1 January 1970 as a local time, whatever zone the
                // machine is in. The kind is asserted separately because equality does not look at
                // it.
                Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0, DateTimeKind.Local), (DateTime)v!);
                Assert.Equal(DateTimeKind.Local, ((DateTime)v!).Kind);
            }
        }

        var bare = new ProgressData();
        Assert.Equal((0, 0, 0), (bare.metaChapter, bare.puzzleChapter, bare.coin));
        string[] present = typeof(ProgressData).GetFields().Where(f => f.FieldType.IsGenericType && f.GetValue(bare) != null).Select(f => f.Name).ToArray();
        // These three lists exist straight after construction. Code that starts from a bare record
        // must expect null in the other list fields.
        Assert.Equal(new[] { "playerGalleryInventory", "completedSideTasks", "sideStoryProgresses" }, present);
        // Two SaveObject fields do not start at zero: mirror is 1 and special_id is -1.
        Assert.Equal((1f, -1), (new SaveObject().mirror, new SaveObject().special_id));
    }
}
