using System.Globalization;

namespace Game.Core;

// The merge of the local record with the cloud profile's copy: polled each frame once the world
// scene runs, it keeps the local copy and builds the world, adopts the cloud copy and restarts from
// the title, or lets the player choose when the two copies come from different installs.
public partial class SaveSystem
{
    private static IStartupCloud StartupCloud => StartupNeighbours.Cloud.Current;

    private static bool HasStartupCloud => IsCloudClientPresent() || StartupNeighbours.Cloud.IsPresent;

    /// <summary>The local/cloud merge poll, run each frame after the offline oxygen step.</summary>
    private void UpdateProgressMerge()
    {
        IStoryRunner? runner = Neighbours.LiveStoryRunner;
        if (runner == null)
        {
            return;
        }
        if (!HasStartupCloud)
        {
            // Without a cloud client there is nothing to wait for: the local copy is the progress.
            if (!runner.isMetaProgressLoaded && progressData != null)
            {
                UseLocalProgress();
            }
            return;
        }
        if (ActiveSettings() is { isConflictPanelOpen: true })
        {
            return;
        }
        if (delay > 0f)
        {
            delay -= Time.DeltaTime;
            return;
        }
        delay = 0.5f;
        if (onlineTryCount > 0)
        {
            onlineTryCount--;
        }
        if (IsOnlineProgressReady())
        {
            if (Neighbours.Hub.Current.bPlayInProgress)
            {
                // Adopting a copy reloads the title and keeping ours rebuilds the world: neither
                // may happen under a running level, so the merge waits for the level's end.
                DeferMerge();
                return;
            }
            bMergeDeferred = false;
            LoadOnlineProgress();
            if (bProgressConflict)
            {
                if (progressData != null && progressData.level <= 0 && !runner.bPlay)
                {
                    UseRemoteProgress();
                }
                else if (!runner.IsAlive || (!Neighbours.Hub.Current.bPlayInProgress && !runner.bDoTask && !runner.bTaskAnimInProgress))
                {
                    ActiveSettings()?.OpenConflictPanel(progressData, online_progress);
                }
            }
        }
        else if (onlineTryCount == 0 && !runner.isMetaProgressLoaded)
        {
            UseLocalProgress();
        }
    }

    private void DeferMerge()
    {
        if (!bMergeDeferred)
        {
            Debug.Log("ProgressMerge: a level is being played - the merge waits for its end");
            bMergeDeferred = true;
        }
        // The account link itself is done; the settings' wait must not time out over the level.
        bSyncing = false;
    }

    public bool IsOnlineProgressReady()
    {
        if (progressData == null)
        {
            Debug.Log("ProgressMerge: Local progress not loaded yet");
            return false;
        }
        if (StartupCloud.NeedForceReloadProfile())
        {
            Debug.Log("ProgressMerge: Force reloaad");
            bProgressMerged = false;
            bOnlineProfileRefused = false;
            StartupCloud.ClearForceReloadFlag();
        }
        return !bProgressMerged && StartupCloud.IsProfileLoaded();
    }

    public void LoadOnlineProgress()
    {
        Debug.Log("ProgressMerge: LoadOnlineProgress");
        if (progressData == null || bProgressMerged || !StartupCloud.IsProfileLoaded())
        {
            return;
        }
        Debug.Log("ProgressMerge: Parse online progress data");
        online_progress = StartupCloud.ParseOnlineProfileData();
        bProgressMerged = true;
        bProgressConflict = false;
        if (online_progress == null)
        {
            if (StartupCloud.HasOnlineProfileData())
            {
                // A copy we cannot read may still be a player's whole progress (a newer version's,
                // or one a repair can mend): keep it, upload nothing over it, and play on locally.
                bOnlineProfileRefused = true;
                Debug.LogWarning("ProgressMerge: the online profile could not be read - it is kept as it is and the game plays on the local progress");
                NoticeDialog.Show("UI_CLOUD_UNREADABLE_HEAD", "UI_CLOUD_UNREADABLE_TEXT");
            }
            else
            {
                Debug.Log("ProgressMerge: online_profile not found - use local progress");
            }
            UseLocalProgress();
            return;
        }
        if (MergeProgress())
        {
            Debug.Log("ProgressMerge: Online progress merged successfully");
            AnalyticsLogEvent("progress_merged");
        }
        else
        {
            Debug.Log("ProgressMerge: Online progress merge conflicted - ask user");
            bProgressConflict = true;
            AnalyticsLogEvent("progress_conflict");
        }
    }

    /// <summary>Compares the two copies; false only for a conflict the player has to settle.</summary>
    public bool MergeProgress()
    {
        ProgressData remote = online_progress!;
        string localId = StoredSettings.GetString(InstallIdKey, "").Trim();
        string remoteId = (remote.saveID ?? "").Trim();
        if (localId.Length == 0)
        {
            Debug.Log("ProgressMerge: local first_timestamp is empty");
            if (remoteId.Length > 0)
            {
                UseRemoteProgress();
            }
            else
            {
                UseLocalProgress();
            }
            return true;
        }
        if (remoteId.Length == 0)
        {
            Debug.Log("ProgressMerge: remote first_timestamp is empty");
            UseLocalProgress();
            return true;
        }
        if (remote.saveID != StoredSettings.GetString(InstallIdKey, ""))
        {
            Debug.Log("ProgressMerge: local and remote progress save IDs are different (remote:" + remote.saveID + ") (local:" + StoredSettings.GetString(InstallIdKey, "") + ")");
            bProgressConflict = true;
            return false;
        }
        Debug.Log("ProgressMerge: Remote and local progresses are saved on same device");
        int order = CompareStamps(progressData!.timeStamp, remote.timeStamp);
        if (order == 0)
        {
            Debug.Log("ProgressMerge: Timestamp identical - do nothing - continue with local progress");
            bSyncing = false;
        }
        else if (order < 0)
        {
            Debug.Log("ProgressMerge: remote progress is more recent");
            UseRemoteProgress();
        }
        else
        {
            Debug.Log("ProgressMerge: local progress is more recent");
            UseLocalProgress();
        }
        return true;
    }

    /// <summary>
    /// Orders two save stamps: a stamp that cannot be read counts as older than one that can, and two
    /// unreadable ones as equal, so the local copy is kept.
    /// </summary>
    public static int CompareStamps(string? local, string? remote)
    {
        bool localOk = TryReadStamp(local, out DateTime l);
        bool remoteOk = TryReadStamp(remote, out DateTime r);
        if (!localOk || !remoteOk)
        {
            Debug.LogWarning("ProgressMerge: unreadable time stamp (local:" + (local ?? "null") + ") (remote:" + (remote ?? "null") + ")");
        }
        return (localOk, remoteOk) switch
        {
            (true, true) => l.CompareTo(r),
            (true, false) => 1,
            (false, true) => -1,
            _ => 0,
        };
    }

    public static bool TryReadStamp(string? text, out DateTime stamp) =>
        DateTime.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out stamp);

    public void UseRemoteProgress()
    {
        if (HasStartupCloud)
        {
            AnalyticsLogEvent("remoteprogress_reload_title");
        }
        Debug.Log("ProgressMerge: Use remote progress (overwrite local)");
        bProgressConflict = false;
        if (online_progress != null)
        {
            progressData = online_progress;
        }
        // The adopted copy keeps this install's oxygen: the local file's plus the minutes since it was saved.
        LoadLeaveTime();
        SaveMeta();
        bSyncing = false;
        TitleScreen? title = TitleScreen.Instance;
        if (title != null)
        {
            title.ClearInstance();
            EngineObject.Destroy(title.GameObject);
        }
        SceneManager.LoadScene(TitleScreen.SceneName);
    }

    public void UseLocalProgress()
    {
        Debug.Log("ProgressMerge: Use local progress (overwrite remote)");
        bProgressConflict = false;
        online_progress = null;
        LoadLeaveTime();
        SaveMeta();
        Neighbours.Hub.Current.LoadMetaGame();
        Neighbours.LiveStoryRunner?.LoadProgressToMeta();
        bSyncing = false;
    }

    /// <summary>An account link has started: the settings menu waits until the merge is done.</summary>
    public void StartSync() => bSyncing = true;

    /// <summary>The settings menu in use: the title's while a title exists, else the world's.</summary>
    public static SettingsMenu? ActiveSettings()
    {
        TitleScreen? title = TitleScreen.Instance;
        if (title != null)
        {
            return title.titleSettings;
        }
        return SettingsMenu.WorldMenu;
    }
}
