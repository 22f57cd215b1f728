/*
 * Checks the JSON form in which a player's progress travels to the cloud and back. The first tests
 * call FirebaseSystem's builder and parser directly: round trip, member order, the text form of
 * played flags, unreadable input and missing members. The later ones run a device against a
 * CloudWorld and compare the stored node with the built JSON, for a linked user whose profile is
 * saved and for an anonymous one whose profile is not. Full supplies a record with no member left
 * at its starting value, which is what lets a lost member show up.
 */
using System.Text.Json;
using Cloud.Client;
using Game.Core;
using static Game.Core.SaveSystem;

namespace Game.Tests.Core.Cloud;

public sealed class CloudProfileTests
{
    /// <summary>A record whose every profile member differs from a new record's.</summary>
    private static ProgressData Full() => new()
    {
        saveID = "20260101120000",
        timeStamp = "stamp",
        metaChapter = 3,
        puzzleChapter = 4,
        chapterLevel = 5,
        level = 6,
        stars = 7,
        shells = 8,
        oxygen = 9,
        maxOxygen = 110,
        oxygenTimer = 12.5f,
        savedOxygenTimer = 13.25f,
        leaveTime = new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Local),
        coin = 14,
        completedTasks = ["Task001_Tutorial", "Task002"],
        animStates = [new AnimState { objectName = "crab", animName = "dance", phase = 2 }],
        movementStates = [new MovementState { objectIndex = 3, targetID = "rock", lookAtID = "sea" }],
        customStates = [new CustomizationState { customizationSpot = "spot", isUnlocked = true, itemId = "lamp", animStates = [new AnimState { objectName = "o", animName = "a", phase = 1 }] }],
        areaStates = [new AreaState { areaName = "reef", depth = -3.5f, x = 1.25f }],
        minScroll = -100f,
        maxScroll = 90f,
        playerInventory = [new ItemDescriptor { type = "t", subType = "s", itemID = "i", count = 2, coinPrice = 3, shellPrice = 4, isAvailable = true, availability = "shop", isNew = false }],
        playerGalleryInventory = [new GalleryItemSave { itemID = "g", level = 2, uniqueID = "u", isNew = false, isPlaced = true, state = GalleryItemState.BUILT, parentGallery = GalleryType.SHIP, posX = 1, posY = 2, posZ = 3, timerStarted = new DateTime(2025, 1, 1) }],
        puzzleTutorialState = PuzzleTutorialState.HAMMER_TAP,
        metaTutorialState = MetaTutorialState.PU_PLAY,
        zenTutorialState = ZenTutorialState.PLAY,
        customTutorialState = CustomTutorialState.CLOSE,
        galleryTutorialState = GalleryTutorialState.CARD,
        vurezaTutorialState = VurezaTutorialState.START,
        powerupSaves = [new PowerupSave { id = "hammer", count = 2, rechargeTime = 30.5f, state = PowerupSpot.PowerupState.ACTIVE, dateTimeStarted = new DateTime(2025, 5, 5) }],
        rewardsUnlockedIndex = 4,
        zenProgress = 5,
        zenUnlocked = true,
        firstFailHappened = true,
        firstOxygenDepleteHappened = true,
        levelPlayedAlready = [[true, false], [true]],
        completedSideTasks = ["side1"],
        sideStoryProgresses = [new SideStoryProgress { storyName = "story", progress = 2 }],
        sideStoryDelay = 1,
        forcedStoryDelay = 2,
        winStreak = 3,
        tryCounter = 4,
        shopLastOpened = new DateTime(2025, 1, 2),
        adCoinOfferUsed = new DateTime(2025, 1, 3),
        oxygenBoosterStart = new DateTime(2025, 1, 4),
        unlockedGalleries = 1,
        compass = 2,
        wood = 3,
        stone = 4,
        crystal = 5,
        special = 6,
        isVurezaCompleted = true,
        vurezaLevelGenerated = new DateTime(2025, 1, 5),
        currentVurezaLevel = "v01",
        currentVurezaResource = "wood",
        currentVurezaAmount = 7,
        minireward = 8,
        testLevel = 9,
    };

    /// <summary>
    /// Compares texts rather than records: build, parse and build again must give the same JSON.
    /// That alone would miss a member dropped on reading whose value equals the default, hence the
    /// comparison with a new record further down.
    /// </summary>
    [Fact]
    public void EveryMemberRoundTripsAndTheDatesStayOut()
    {
        ProgressData full = Full();
        string json = FirebaseSystem.BuildJsonFromProgress(full);
        ProgressData back = FirebaseSystem.ParseProfile(json)!;
        Assert.Equal(json, FirebaseSystem.BuildJsonFromProgress(back));
        // A new record built alone would write different text for every member, so nothing was lost.
        JsonElement fresh = JsonDocument.Parse(FirebaseSystem.BuildJsonFromProgress(new ProgressData())).RootElement;
        foreach (JsonProperty p in JsonDocument.Parse(json).RootElement.EnumerateObject())
        {
            // Fails for a member that Full leaves at its starting value, so a field added to
            // ProgressData and written to the JSON needs a different value in Full too.
            Assert.True(p.Value.GetRawText() != fresh.GetProperty(p.Name).GetRawText(), p.Name + " is not carried");
        }
        // leaveTime is the one date that is carried. Its text form stops at whole seconds, which
        // is why Full uses a time without a fraction.
        Assert.Equal(full.leaveTime, back.leaveTime);
        Assert.Equal([[true, false], [true]], back.levelPlayedAlready);
        var blank = new ProgressData();
        // Full sets these four dates to days in 2025, so finding the new record's values here
        // shows that they were not carried.
        Assert.Equal((blank.shopLastOpened, blank.adCoinOfferUsed, blank.oxygenBoosterStart, blank.vurezaLevelGenerated), (back.shopLastOpened, back.adCoinOfferUsed, back.oxygenBoosterStart, back.vurezaLevelGenerated));
        // Dates inside list entries are left out as well, and come back as the default DateTime
        // although Full set them.
        Assert.Equal(default, back.playerGalleryInventory![0].timerStarted);
        Assert.Equal(default, back.powerupSaves![0].dateTimeStarted);
        Assert.DoesNotContain("shopLastOpened", json, StringComparison.Ordinal);
        Assert.DoesNotContain("timerStarted", json, StringComparison.Ordinal);
    }

    [Fact]
    public void TheMembersComeInDeclarationOrderWithTheTwoTextsLast()
    {
        var record = new ProgressData();
        string[] names = JsonDocument.Parse(FirebaseSystem.BuildJsonFromProgress(record)).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Takes the expected order from the fields themselves: dates are dropped, and
        // levelPlayedAlready is held back because it is written after the rest. A new field that
        // is not a date must therefore appear in the JSON at its declared place.
        string[] declared = typeof(ProgressData).GetFields().Where(f => f.FieldType != typeof(DateTime) && f.Name != "levelPlayedAlready").Select(f => f.Name).ToArray();
        Assert.Equal([.. declared, "levelPlayedAlready", "leaveTime"], names);
        // A new record has no played flags, which gives an empty text, and its unset leave time is
        // written as fourteen digits, year first and seconds last.
        Assert.EndsWith(",\"levelPlayedAlready\":\"\",\"leaveTime\":\"19700101010000\"}", FirebaseSystem.BuildJsonFromProgress(record), StringComparison.Ordinal);
    }

    /// <summary>
    /// Semicolons part the chapters and commas the flags within one. In 1;;0 the middle chapter is
    /// empty and reads as a single false flag, so it is written back as 1;0;0; the empty text
    /// likewise becomes one chapter holding one false, written 0.
    /// </summary>
    [Theory]
    [InlineData("", "0")]
    [InlineData("1,0;1", "1,0;1")]
    [InlineData("1;;0", "1;0;0")]
    public void PlayedFlagsReadAndWriteInTheirTextForm(string text, string written)
    {
        Assert.Equal(written, FirebaseSystem.BoolListToString(FirebaseSystem.StringToBoolList(text)));
        Assert.Equal("1,0;1", FirebaseSystem.BoolListToString([[true, false], [true]]));
        Assert.Equal([[false]], FirebaseSystem.StringToBoolList(""));
    }

    /// <summary>
    /// The cases cover text that is not JSON, JSON whose root is no object, members of the wrong
    /// type, a leave time not in the digit form, and blank text. One bad member makes the whole
    /// profile null instead of a partly filled record.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"metaChapter\":\"three\"}")]
    [InlineData("{\"leaveTime\":\"2026-01-01\"}")]
    [InlineData("{\"leaveTime\":5}")]
    [InlineData("   ")]
    public void AnUnreadableProfileIsNoneWithALogLine(string text)
    {
        using var host = new HeadlessHost();
        host.ExpectError("Firebase: Online profile");
        Assert.Null(FirebaseSystem.ParseProfile(text));
        // Blank text counts as having no profile, so a log line is demanded only for the other
        // cases.
        Assert.True(string.IsNullOrWhiteSpace(text) || host.Errors.Any(l => l.StartsWith("Firebase: Online profile", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnknownMembersAreIgnoredAndMissingOnesKeepTheNewRecordsValues()
    {
        // The unknown member holds a nested object and array, so the parser has to pass over a
        // whole structure and still read the coin after it.
        ProgressData p = FirebaseSystem.ParseProfile("{\"futureMember\":{\"a\":[1]},\"coin\":12}")!;
        Assert.Equal(12, p.coin);
        Assert.Equal(0, p.metaChapter);
        // Members absent from the text keep what a new ProgressData starts with, which is not
        // always zero: oxygen is 100 and testLevel is -1.
        Assert.Equal(100, p.oxygen);
        Assert.Equal(-1, p.testLevel);
        Assert.Empty(p.levelPlayedAlready!);
        Assert.Equal(UnsetLocalTime, p.leaveTime);
    }

    [Fact]
    public void AnAdoptedProfileCannotSteerTheDailyLevelOutOfTheLevelsFolder()
    {
        using var host = new HeadlessHost();
        host.ExpectError("Refused level name: \"../x\"");
        ProgressData p = FirebaseSystem.ParseProfile("{\"currentVurezaLevel\":\"../x\"}")!;
        // The parser keeps the name just as it was received. The refusal, and its log line, come
        // from IsPlainName, so code that uses this name for a level must ask there first.
        Assert.Equal("../x", p.currentVurezaLevel);
        Assert.False(IsPlainName(p.currentVurezaLevel, "level"));
        Assert.Contains("Refused level name: \"../x\"", host.Errors);
    }

    [Fact]
    public void ALinkedUsersSaveWritesExactlyTheBuiltJsonAndTheLoadReadsItBack()
    {
        using var world = new CloudWorld();
        // A first run is started and closed only so that device A has a user and a kept session to
        // link.
        using (new DeviceRun(world, "A").Started())
        {
        }
        // Linking is done at the service between two runs, so the next start of device A resumes
        // as a registered user under the same session.
        CloudSession s = world.Service.LinkIdentity(world.Session("A").Token, new CloudIdentity("google", "g-2", null));
        ProgressData full = Full();
        using (DeviceRun run = new DeviceRun(world, "A").Started())
        {
            // Loaded means that the request was answered, not that a profile exists: here the node
            // is absent, and ParseOnlineProfileData gives null.
            run.StepUntil(() => run.Firebase.IsProfileLoaded(), "the (absent) profile loaded");
            Assert.Contains("Firebase: Received profile json is null: (0 bytes) ", run.Host.Log);
            Assert.Null(run.Firebase.ParseOnlineProfileData());
            run.Firebase.SaveProfile(full);
            string json = FirebaseSystem.BuildJsonFromProgress(full);
            // The save completes in a later frame, and its log line gives the length of the JSON,
            // so waiting for this exact text also checks that length.
            run.StepUntil(() => run.Host.Log.Contains("Firebase: SaveProfile completed (" + json.Length + " bytes)"), "the save");
            Assert.Equal(json, world.Service.GetNodeAsOperator("registered_users/" + s.Uid));
        }
        using DeviceRun next = new DeviceRun(world, "A").Started();
        // A new run must fetch the profile again. The records are compared through their JSON
        // because most of the dates in Full do not travel.
        next.StepUntil(() => next.Firebase.IsProfileLoaded(), "the profile loaded");
        Assert.Equal(FirebaseSystem.BuildJsonFromProgress(full), FirebaseSystem.BuildJsonFromProgress(next.Firebase.ParseOnlineProfileData()!));
    }

    [Fact]
    public void TheSeededSecondDeviceProfileReadsAsAProgressRecord()
    {
        // The seed file is read from the test's output directory, so it must be copied there with
        // the build.
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Cloud", "second-device-profile.json"));
        ProgressData p = FirebaseSystem.ParseProfile(text)!;
        Assert.Equal((12, 340, 2), (p.level, p.coin, p.puzzleChapter));
        Assert.Equal([10, 2], p.levelPlayedAlready!.Select(c => c.Count));
        Assert.Equal(new DateTime(2026, 1, 10, 9, 30, 0), p.leaveTime);
    }

    [Fact]
    public void AnAnonymousUserLoadsAndWritesNothing()
    {
        using var world = new CloudWorld();
        using DeviceRun run = new DeviceRun(world, "A").Started();
        run.Firebase.LoadProfile();
        run.Firebase.SaveProfile(Full());
        // Both calls return without a result, so enough frames pass for a load or save to show
        // itself before its absence is checked.
        run.Host.Step(200);
        Assert.DoesNotContain("Firebase: LoadProfile()", run.Host.Log);
        Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("Firebase: SaveProfile completed", StringComparison.Ordinal));
        Assert.Null(world.Service.GetNodeAsOperator("registered_users/" + world.Session("A").Uid));
        Assert.False(run.Firebase.IsProfileLoaded());
    }
}
