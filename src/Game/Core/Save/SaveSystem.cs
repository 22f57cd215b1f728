namespace Game.Core;

/// <summary>
/// The progress store: owns the live progress record and its save file "progress.dat", the content
/// tables, the chapter list and the level record, and credits the oxygen earned while away.
/// </summary>
public partial class SaveSystem : Singleton<SaveSystem>
{
    public int maxChapter = ReleaseSchedule.MaxChapter;
    public int chapterStartDateYear = ReleaseSchedule.ChapterStart.Year;
    public int chapterStartDateMonth = ReleaseSchedule.ChapterStart.Month;
    public int chapterStartDateDay = ReleaseSchedule.ChapterStart.Day;
    public bool bLoadLeaveTime;
    public bool sessionFlagGalleryReward;
    public string sessionIDGalleryReward = "unknown";
    public SaveData_Level levelSaveData = new();
    public ProgressData? progressData;
    public ItemDescriptor[]? items;
    public Dictionary<string, GalleryItemDescriptor>? galleryItems;
    public PowerupData[]? powerupDatas;
    public int[]? zenProgressLookupTable;
    public List<Chapters>? puzzleChapters;
    public float delay;
    public List<Reward>? rewardList;
    public int onlineTryCount = 6;
    public bool bProgressMerged;
    public bool bProgressConflict;
    public bool bSyncing;
    public ProgressData? online_progress;

    /// <summary>
    /// The cloud profile holds a copy the game cannot read: it stays as it is (nothing is uploaded
    /// over it) until a new account link brings a new profile, and the player plays on locally.
    /// </summary>
    public bool bOnlineProfileRefused;

    /// <summary>A loaded profile waits for the level being played to end before it is merged.</summary>
    public bool bMergeDeferred;
}
