namespace Game.Core;

// Calls into managers that come with other parts of the game (the hub, the cloud client, the story
// runner, the gallery, the puzzle globals), through their seams in Neighbours: a manager that joins
// is reached without the progress store changing; until one joins, each does what its absence means.
public partial class SaveSystem
{
    private float _offlineOxygenTimer;

    /// <summary>What the offline credit last gave the oxygen regeneration timer, in seconds.</summary>
    internal float LastOfflineOxygenTimer => _offlineOxygenTimer;

    /// <summary>The cloud client's presence (FirebaseSystem).</summary>
    private static bool IsCloudClientPresent() => Neighbours.Cloud.IsPresent;

    /// <summary>The remote value "levelset" (0 without a cloud client).</summary>
    private static long RemoteLevelset() => Neighbours.RemoteValues.Current.GetLong("levelset", 0);

    /// <summary>Signed in with a provider account (not anonymous).</summary>
    private static bool IsUserRegisteredWithProvider() => Neighbours.Cloud.Current.IsUserRegisteredWithProvider;

    /// <summary>Hands the record to the cloud profile's save.</summary>
    private static void SaveProfileToCloud(ProgressData data) => Neighbours.Cloud.Current.SaveProfile(data);

    /// <summary>Logs an analytics event through the cloud client, when it exists.</summary>
    private static void AnalyticsLogEvent(string eventName, params (string Name, object Value)[] parameters)
    {
        if (IsCloudClientPresent())
        {
            Neighbours.Analytics.Current.LogEvent(eventName, parameters);
        }
    }

    /// <summary>global_vars.oxygenCounterTimer: the seconds already run towards the next oxygen point.</summary>
    private void SetOxygenCounterTimer(float seconds)
    {
        _offlineOxygenTimer = seconds;
        Neighbours.PuzzleGlobals.Current.SetOxygenCounterTimer(seconds);
    }

    /// <summary>main_menu_script.RefreshTexts, when the hub exists.</summary>
    private static void RefreshHubTexts() => Neighbours.Hub.Current.RefreshTexts();

    /// <summary>NotificationSystem.AddNewGalleryItemNotification, when the banner system exists.</summary>
    private static void NotifyNewGalleryItem(GalleryItemSave item) => Neighbours.Notifications.Current.AddNewGalleryItemNotification(item);

    /// <summary>UniversalRewardController.OpenRewardScreen with GALLERY_FIRST, when the reward screen exists.</summary>
    private static void OpenFirstGalleryRewardScreen(Reward reward, float screenX, float screenY, int rewardIndex) =>
        Neighbours.Gallery.Current.OpenFirstGalleryRewardScreen(reward, screenX, screenY, rewardIndex);

    /// <summary>GallerySystem.vurezaPanel.SetResource, when the gallery exists.</summary>
    private static void ShowVurezaReward() => Neighbours.Gallery.Current.ShowVurezaReward();

    /// <summary>AdSystem.IsRewardedVideoAvailable(false), when the ad manager exists.</summary>
    private static bool IsRewardedVideoAvailable() => Neighbours.Ads.Current.IsRewardedVideoAvailable(false);

    /// <summary>The side stories of the story runner (MetaGame.sideStories): each story's name and its task asset names, in order.</summary>
    private static IReadOnlyList<(string StoryName, IReadOnlyList<string> TaskNames)> SideStoryTasks() => Neighbours.StoryTasks.Current.SideStoryTasks();

    /// <summary>The story task assets of "Tasks/ChapterNN" in the loader's order: each task's asset name and the powerup it unlocks.</summary>
    private static IReadOnlyList<(string Name, string? UnlockPowerup)> ChapterTasks(int chapter) => Neighbours.StoryTasks.Current.ChapterTasks(chapter);
}
