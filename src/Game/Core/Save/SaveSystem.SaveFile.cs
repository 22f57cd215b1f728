using System.Globalization;
using Platform.Serialization;

namespace Game.Core;

public partial class SaveSystem
{
    private const string StampFormat = "yyyyMMddHHmmss";
    private const string InstallIdKey = "first_timestamp";

    private enum DiskState
    {
        Missing,
        Empty,
        Unreadable,
        Read,
    }

    /// <summary>The save file: "progress.dat" in the data folder.</summary>
    public static string SaveFilePath => Path.Combine(Application.PersistentDataPath, "progress.dat");

    public DateTime GetCurrentDateTime() => Clock.Now;

    public DateTime GetCurrentUtcDateTime() => Clock.UtcNow;

    /// <summary>Saves the live record. The argument is kept for callers and has no effect.</summary>
    public void SaveMeta(bool bForceSave = false)
    {
        if (progressData == null)
        {
            Debug.LogError("Saving meta progress skipped: no progress is loaded.");
            return;
        }
        if (!Application.IsDataFolderWritable)
        {
            // Said once at start-up: this session plays without saving.
            return;
        }
        string installId = StoredSettings.GetString(InstallIdKey, "");
        if (string.IsNullOrEmpty(installId))
        {
            installId = GetCurrentUtcDateTime().ToString(StampFormat, CultureInfo.InvariantCulture);
            StoredSettings.SetString(InstallIdKey, installId);
            StoredSettings.Save();
        }
        progressData.saveID = installId;
        progressData.timeStamp = GetCurrentUtcDateTime().ToString(StampFormat, CultureInfo.InvariantCulture);
        Debug.Log("Saving meta progress.");
        try
        {
            // Written beside the old file and swapped in, so a crash leaves the old record or the new one.
            ProgressData record = progressData;
            AtomicFile.Write(SaveFilePath, s => ObjectStreamWriter.Write(s, record, FileLayout));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Saving meta progress failed: " + e.Message);
            return;
        }
        if (IsCloudClientPresent() && IsUserRegisteredWithProvider() && bProgressMerged && !bProgressConflict && !bOnlineProfileRefused)
        {
            SaveProfileToCloud(progressData);
        }
    }

    /// <summary>The record in the save file, or null when there is none or it cannot be read; the live record is untouched.</summary>
    public ProgressData? GetProgressDataFromDisk() => ReadDisk(out _);

    private ProgressData? ReadDisk(out DiskState state)
    {
        string path = SaveFilePath;
        if (!File.Exists(path))
        {
            Debug.Log("Save file not found!");
            state = DiskState.Missing;
            return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
            if (fs.Length == 0)
            {
                Debug.Log("Save file length is zero!");
                state = DiskState.Empty;
                return null;
            }
            Debug.Log("Loading meta progress.");
            ProgressData data = ObjectStreamReader.Read<ProgressData>(fs, FileLayout, LogRepairedValue);
            state = DiskState.Read;
            return data;
        }
        catch (Exception e)
        {
            // Whatever the failure, the file is treated as unreadable: kept aside, never overwritten unread.
            Debug.LogError("Deserialize exception: " + e);
            state = DiskState.Unreadable;
            return null;
        }
    }

    /// <summary>Reloads the live record from the save file (fresh progress when there is none) and all content tables.</summary>
    public void LoadData()
    {
        // A save killed part-way leaves its temporary file; nothing is writing at this point.
        AtomicFile.RemoveStaleTemporaries(SaveFilePath);
        progressData = ReadDisk(out DiskState state);
        if (progressData == null)
        {
            if (state == DiskState.Unreadable)
            {
                KeepUnreadableSaveAside();
            }
            ResetProgress();
        }
        ReadItemData();
        ReadGalleryItemData();
        ReadPowerupData();
        ReadZenRankData();
        ReadRewardData();
        ReadPuzzleChapterData();
    }

    // A save we could not read may still be mended by hand; fresh progress must not overwrite it.
    private static void KeepUnreadableSaveAside()
    {
        try
        {
            string aside = AtomicFile.MoveAside(SaveFilePath);
            Debug.LogError("The unreadable save file was kept as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The unreadable save file could not be moved aside: " + e.Message);
        }
    }

    /// <summary>Replaces the live record with fresh progress, clears the stored settings and saves.</summary>
    public void ResetProgress()
    {
        Debug.Log("Reset Progress!");
        progressData = NewProgress();
        StoredSettings.DeleteAll();
        StoredSettings.Save();
        SaveMeta(false);
    }

    /// <summary>Fresh progress: the constructor's record given the reset values.</summary>
    public static ProgressData NewProgress() => new()
    {
        saveID = "",
        metaChapter = 1,
        puzzleChapter = 1,
        chapterLevel = 0,
        level = 0,
        stars = 0,
        shells = 0,
        oxygen = 100,
        savedOxygenTimer = 60f,
        coin = 150,
        completedTasks = new(),
        animStates = new(),
        movementStates = new(),
        customStates = new(),
        areaStates = new(),
        minScroll = -125f,
        maxScroll = 80f,
        playerInventory = new(),
        playerGalleryInventory = new(),
        powerupSaves = new(),
        rewardsUnlockedIndex = -1,
        levelPlayedAlready = new(),
        completedSideTasks = new(),
        forcedStoryDelay = 2,
        vurezaLevelGenerated = UnsetLocalTime,
        currentVurezaLevel = "",
        currentVurezaResource = "",
        testLevel = -1,
    };

    /// <summary>Credits the oxygen earned since the save file was written.</summary>
    public void LoadLeaveTime()
    {
        if (progressData == null)
        {
            return;
        }
        ProgressData? onDisk = GetProgressDataFromDisk();
        DateTime now = GetCurrentUtcDateTime();
        DateTime reference = now;
        if (onDisk != null)
        {
            if (DateTime.TryParseExact(onDisk.timeStamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime stamp))
            {
                reference = stamp;
            }
            else
            {
                Debug.LogWarning("Save time stamp unreadable: " + (onDisk.timeStamp ?? "null"));
            }
        }
        Debug.Log("Save dateTime is: " + reference.ToString(CultureInfo.InvariantCulture));
        double seconds = (now - reference).TotalSeconds;
        int s = seconds >= int.MaxValue ? int.MaxValue : seconds <= int.MinValue ? int.MinValue : (int)seconds;
        Debug.Log("Time difference: " + s);
        // A clock set back before the stamp earns nothing rather than taking oxygen away.
        if (s < 0)
        {
            s = 0;
        }
        int m = onDisk != null ? s / 60 : 0;
        int baseOxygen = onDisk != null ? onDisk.oxygen : progressData.oxygen;
        progressData.oxygen = Math.Min(100, (int)Math.Min(int.MaxValue, (long)baseOxygen + m));
        SetOxygenCounterTimer(s % 60);
        RefreshHubTexts();
        Debug.Log("Offline oxygen earning: " + m);
    }

    /// <summary>Makes the developer preset "skipIntroSave" the live record. False when it is missing or unreadable.</summary>
    public bool LoadIntroSkip()
    {
        Debug.Log("Load Intro Skip");
        ProgressData? preset = ReadPreset("skipIntroSave");
        if (preset == null)
        {
            return false;
        }
        progressData = preset;
        progressData.metaTutorialState = MetaTutorialState.INIT;
        return true;
    }

    /// <summary>Makes the developer preset of a chapter the live record. False when it is missing or unreadable.</summary>
    public bool JumpToChapter(int index)
    {
        Debug.Log("Load Chapter " + index);
        ProgressData? preset = ReadPreset("skipToChapter" + index.ToString(CultureInfo.InvariantCulture));
        if (preset == null)
        {
            return false;
        }
        int found = puzzleChapters?.Count ?? 0;
        progressData = preset;
        // Chapters count from 1: with too few chapters found the jump still lands on a real one.
        progressData.puzzleChapter = Math.Max(1, Math.Min(index, found - 1));
        progressData.chapterLevel = 0;
        return true;
    }

    private static ProgressData? ReadPreset(string resource)
    {
        TextAsset? asset = Resources.Load<TextAsset>(resource);
        if (asset == null)
        {
            Debug.LogError("Preset save not found: " + resource);
            return null;
        }
        try
        {
            return ProgressFromBytes(asset.Bytes);
        }
        catch (ObjectStreamException e)
        {
            Debug.LogError("Preset save " + resource + " could not be read: " + e.Message);
            return null;
        }
    }

    protected override void Update()
    {
        if (bLoadLeaveTime)
        {
            bLoadLeaveTime = false;
            LoadLeaveTime();
        }
        UpdateProgressMerge();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            bLoadLeaveTime = true;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            bLoadLeaveTime = true;
        }
    }
}
