/*
 * Defines the progress record that the save system keeps in memory and writes out, as plain fields
 * without checks of their own. The rules between fields, such as the level index or the oxygen
 * cap, are kept by the methods that change them. Timers start at a shared "never happened" moment
 * instead of null.
 */
namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>
    /// The player's whole progress. Field order is the save file's member order, so fields are only
    /// ever appended; the initialisers are what a record made by the constructor alone holds.
    /// </summary>
    public class ProgressData
    {
        public string? saveID;
        public string? timeStamp;
        public int metaChapter;
        /// <summary>
        /// Counts from 1. Finishing the last full chapter moves it one past that chapter, with
        /// chapterLevel 0.
        /// </summary>
        public int puzzleChapter;
        public int chapterLevel;
        /// <summary>
        /// Derived: the levels of all earlier chapters plus chapterLevel, which counts from 0. With
        /// 50 levels per chapter, chapter 3 and chapterLevel 4 give 104. Change the three together.
        /// </summary>
        public int level;
        public int stars;
        public int shells;
        public int oxygen = 100;
        public int maxOxygen = 100;
        public float oxygenTimer = 60f;
        public float savedOxygenTimer = 60f;
        public DateTime leaveTime = UnsetLocalTime;
        public int coin;
        public List<string>? completedTasks;
        public List<AnimState>? animStates;
        public List<MovementState>? movementStates;
        public List<CustomizationState>? customStates;
        public List<AreaState>? areaStates;
        public float minScroll = -125f;
        public float maxScroll = 80f;
        /// <summary>
        /// Starts null, unlike the gallery list below, so AddItemToInventory creates it on first
        /// use.
        /// </summary>
        public List<ItemDescriptor>? playerInventory;
        public List<GalleryItemSave>? playerGalleryInventory = new();
        public PuzzleTutorialState puzzleTutorialState = PuzzleTutorialState.INIT;
        public MetaTutorialState metaTutorialState = MetaTutorialState.INIT;
        public ZenTutorialState zenTutorialState = ZenTutorialState.INIT;
        public CustomTutorialState customTutorialState = CustomTutorialState.INIT;
        public GalleryTutorialState galleryTutorialState = GalleryTutorialState.INIT;
        public VurezaTutorialState vurezaTutorialState = VurezaTutorialState.INIT;
        /// <summary>
        /// Order matters: AddPowerupToSave finds an entry by its position.
        /// </summary>
        public List<PowerupSave>? powerupSaves;
        public int rewardsUnlockedIndex = -1;
        public int zenProgress;
        public bool zenUnlocked;
        public bool firstFailHappened;
        public bool firstOxygenDepleteHappened;
        /// <summary>
        /// Outer index is chapter minus 1, inner index the level from 0. SetAlreadyPlayedBools must
        /// size the lists before a flag can be set.
        /// </summary>
        public List<List<bool>>? levelPlayedAlready;
        public List<string>? completedSideTasks = new();
        public List<SideStoryProgress>? sideStoryProgresses = new();
        public int sideStoryDelay;
        public int forcedStoryDelay;
        public int winStreak;
        public int tryCounter;
        public DateTime shopLastOpened = UnsetLocalTime;
        public DateTime adCoinOfferUsed = UnsetLocalTime;
        public DateTime oxygenBoosterStart = UnsetLocalTime;
        public int unlockedGalleries;
        public int compass;
        public int wood;
        public int stone;
        public int crystal;
        public int special;
        public bool isVurezaCompleted;
        /// <summary>
        /// Holds a date at midnight once a level is chosen, so a second unforced choice that day is
        /// refused.
        /// </summary>
        public DateTime vurezaLevelGenerated = UnsetLocalTime;
        public string? currentVurezaLevel;
        public string? currentVurezaResource;
        /// <summary>
        /// 1, 3 or 5 by the level's difficulty; an unreadable level leaves the previous amount.
        /// </summary>
        public int currentVurezaAmount;
        public int minireward;
        public int testLevel = -1;
    }

    /// <summary>The "never happened" moment of the record's timers: 1 January 1970 01:00, local kind.</summary>
    public static DateTime UnsetLocalTime => new(1970, 1, 1, 1, 0, 0, DateTimeKind.Local);
}
