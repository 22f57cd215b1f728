using Platform.Services;

namespace Game.Core;

/// <summary>The scene controller's mode flags and switch (absent in the editor and the board's own test scenes).</summary>
public interface ISceneFlow
{
    bool ZenMode { get; }

    bool TrenchMode { get; }

    bool VurezaMode { get; }

    /// <summary>SceneController.bHammerTutorial.</summary>
    bool HammerTutorialPending { get; set; }

    /// <summary>SceneController.settingsOpen: the world's settings or the puzzle's pause menu is open.</summary>
    bool SettingsOpen { get; set; }

    /// <summary>The transition back to the story world.</summary>
    void SwitchGame();

    /// <summary>Abandons the running level and returns to the world (the pause menu's exit, or the Zen results').</summary>
    void ExitPuzzle(bool bFromResults);

    /// <summary>SceneController.SFXSwitch: flips the stored sound switch and sets the mixer.</summary>
    void SFXSwitch()
    {
    }

    /// <summary>SceneController.MusicSwitch, as <see cref="SFXSwitch"/>.</summary>
    void MusicSwitch()
    {
    }

    /// <summary>The running board stops taking the player's aim (game_controller.bControlsDisabled), as the pause menu opens.</summary>
    void DisableBoardControls()
    {
    }
}

/// <summary>The puzzle's settings button and its animator bools.</summary>
public interface ISettingsButton
{
    void SetSwitch(bool value);

    void SetFade(bool value);
}

/// <summary>The results screen.</summary>
public interface IResultsScreen
{
    void InitResults();
}

/// <summary>The cloud client: its presence, the signed-in account and the profile's save.</summary>
public interface ICloudClient
{
    /// <summary>Signed in with a provider account (not anonymous).</summary>
    bool IsUserRegisteredWithProvider { get; }

    void SaveProfile(SaveSystem.ProgressData data);
}

/// <summary>Remote configuration values by key.</summary>
public interface IRemoteValues
{
    long GetLong(string key, long fallback);
}

/// <summary>Analytics events with small parameter sets.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params (string Name, object Value)[] parameters);
}

/// <summary>The hub screen.</summary>
public interface IHubScreen
{
    void RefreshTexts();

    /// <summary>main_menu_script.isUiInputBlocked.</summary>
    void SetUiInputBlocked(bool value);

    /// <summary>main_menu_script.bPlayInProgress: a level started from the hub is being played.</summary>
    bool bPlayInProgress => false;

    void CloseTaskMenu(bool instant)
    {
    }

    /// <summary>main_menu_script.LoadMetaGame: the hub reads the progress anew.</summary>
    void LoadMetaGame()
    {
    }

    /// <summary>The hub's popups close under the save-conflict panel: the pre-level popup, the tips and the task menu.</summary>
    void CloseForConflict()
    {
    }
}

/// <summary>The puzzle's globals that outlive a level (global_vars).</summary>
public interface IPuzzleGlobals
{
    /// <summary>global_vars.oxygenCounterTimer: the seconds already run towards the next oxygen point.</summary>
    void SetOxygenCounterTimer(float seconds);
}

/// <summary>The story runner (MetaGame), as the progress store and the title see it.</summary>
public interface IStoryRunner
{
    /// <summary>The runner's object has not been destroyed.</summary>
    bool IsAlive { get; }

    bool isMetaProgressLoaded { get; }

    bool bPlay { get; set; }

    bool bDoTask { get; }

    bool bTaskAnimInProgress { get; }

    void LoadProgressToMeta();
}

/// <summary>The scene controller's parts the world reaches.</summary>
public interface IWorldSwitch
{
    /// <summary>SceneController.invokeFade: a black fade covers the jumps of this frame.</summary>
    void InvokeFade();

    /// <summary>The puzzle root is shown.</summary>
    bool IsPuzzleActive { get; }
}

/// <summary>The title screen, kept across scene loads.</summary>
public interface ITitleScreen
{
    /// <summary>TitleScreen.coldStart: the first start of the app, not yet reported.</summary>
    bool coldStart { get; set; }

    /// <summary>Seconds since the app started.</summary>
    float SecondsSinceStart { get; }
}

/// <summary>The gallery's panels and the reward screen it opens.</summary>
public interface IGallery
{
    /// <summary>GallerySystem.vurezaPanel.SetResource.</summary>
    void ShowVurezaReward();

    /// <summary>UniversalRewardController.OpenRewardScreen with GALLERY_FIRST.</summary>
    void OpenFirstGalleryRewardScreen(SaveSystem.Reward reward, float screenX, float screenY, int rewardIndex);
}

/// <summary>The in-game notification banner.</summary>
public interface INotificationBanner
{
    void AddNewGalleryItemNotification(SaveSystem.GalleryItemSave item);
}

/// <summary>The ad manager.</summary>
public interface IAds
{
    bool IsRewardedVideoAvailable(bool log);

    void ShowInterstitial(string place);
}

/// <summary>The story runner's task lists.</summary>
public interface IStoryTasks
{
    /// <summary>MetaGame.sideStories: each story's name and its task asset names, in order.</summary>
    IReadOnlyList<(string StoryName, IReadOnlyList<string> TaskNames)> SideStoryTasks();

    /// <summary>The task assets of "Tasks/ChapterNN" in the loader's order: each task's name and the powerup it unlocks.</summary>
    IReadOnlyList<(string Name, string? UnlockPowerup)> ChapterTasks(int chapter);
}

/// <summary>The level editor's controller, present only in its own scene.</summary>
public interface ILevelDesigner
{
    /// <summary>True while the editor test-plays its level on the board.</summary>
    bool IsTestPlaying { get; }
}

/// <summary>
/// The managers other parts of the game reach without knowing them. A manager joins its seam from
/// its own Awake (<c>_member = Neighbours.Ads.Join(this)</c>) and disposes the membership in
/// OnDestroy; until one has joined, each seam answers what that manager's absence means.
/// </summary>
public static class Neighbours
{
    public static readonly ServiceSeam<ISceneFlow> SceneFlow = new(new NoSceneFlow());
    public static readonly ServiceSeam<ISettingsButton> SettingsButton = new(new NoSettingsButton());
    public static readonly ServiceSeam<IResultsScreen> Results = new(new NoResults());
    public static readonly ServiceSeam<ICloudClient> Cloud = new(new NoCloud());
    public static readonly ServiceSeam<IRemoteValues> RemoteValues = new(new NoRemoteValues());
    public static readonly ServiceSeam<IAnalytics> Analytics = new(new NoAnalytics());
    public static readonly ServiceSeam<IHubScreen> Hub = new(new NoHub());
    public static readonly ServiceSeam<IGallery> Gallery = new(new NoGallery());
    public static readonly ServiceSeam<INotificationBanner> Notifications = new(new NoNotifications());
    public static readonly ServiceSeam<IAds> Ads = new(new NoAds());
    public static readonly ServiceSeam<IStoryTasks> StoryTasks = new(new NoStoryTasks());
    public static readonly ServiceSeam<ILevelDesigner> LevelDesigner = new(new NoLevelDesigner());
    public static readonly ServiceSeam<IStoryRunner> StoryRunner = new(new NoStoryRunner());
    public static readonly ServiceSeam<IPuzzleGlobals> PuzzleGlobals = new(new NoPuzzleGlobals());
    public static readonly ServiceSeam<IWorldSwitch> WorldSwitch = new(new NoWorldSwitch());
    public static readonly ServiceSeam<ITitleScreen> Title = new(new NoTitle());

    /// <summary>The story runner while one exists (MetaGame.Instance), else null.</summary>
    public static IStoryRunner? LiveStoryRunner => StoryRunner.Current is { IsAlive: true } runner ? runner : null;

    private sealed class NoSceneFlow : ISceneFlow
    {
        public bool ZenMode => false;

        public bool TrenchMode => false;

        public bool VurezaMode => false;

        public bool HammerTutorialPending
        {
            get => false;
            set { }
        }

        public bool SettingsOpen
        {
            get => false;
            set { }
        }

        public void SwitchGame()
        {
        }

        public void ExitPuzzle(bool bFromResults)
        {
        }
    }

    private sealed class NoSettingsButton : ISettingsButton
    {
        public void SetSwitch(bool value)
        {
        }

        public void SetFade(bool value)
        {
        }
    }

    private sealed class NoResults : IResultsScreen
    {
        public void InitResults()
        {
        }
    }

    private sealed class NoCloud : ICloudClient
    {
        public bool IsUserRegisteredWithProvider => false;

        public void SaveProfile(SaveSystem.ProgressData data)
        {
        }
    }

    private sealed class NoRemoteValues : IRemoteValues
    {
        public long GetLong(string key, long fallback) => fallback;
    }

    private sealed class NoAnalytics : IAnalytics
    {
        public void LogEvent(string name, params (string Name, object Value)[] parameters)
        {
        }
    }

    private sealed class NoHub : IHubScreen
    {
        public void RefreshTexts()
        {
        }

        public void SetUiInputBlocked(bool value)
        {
        }
    }

    private sealed class NoGallery : IGallery
    {
        public void ShowVurezaReward()
        {
        }

        public void OpenFirstGalleryRewardScreen(SaveSystem.Reward reward, float screenX, float screenY, int rewardIndex)
        {
        }
    }

    private sealed class NoNotifications : INotificationBanner
    {
        public void AddNewGalleryItemNotification(SaveSystem.GalleryItemSave item)
        {
        }
    }

    private sealed class NoAds : IAds
    {
        public bool IsRewardedVideoAvailable(bool log) => false;

        public void ShowInterstitial(string place)
        {
        }
    }

    private sealed class NoStoryTasks : IStoryTasks
    {
        public IReadOnlyList<(string StoryName, IReadOnlyList<string> TaskNames)> SideStoryTasks() => Array.Empty<(string, IReadOnlyList<string>)>();

        public IReadOnlyList<(string Name, string? UnlockPowerup)> ChapterTasks(int chapter) => Array.Empty<(string, string?)>();
    }

    private sealed class NoLevelDesigner : ILevelDesigner
    {
        public bool IsTestPlaying => false;
    }

    private sealed class NoPuzzleGlobals : IPuzzleGlobals
    {
        public void SetOxygenCounterTimer(float seconds)
        {
        }
    }

    private sealed class NoStoryRunner : IStoryRunner
    {
        public bool IsAlive => false;

        public bool isMetaProgressLoaded => false;

        public bool bPlay
        {
            get => false;
            set { }
        }

        public bool bDoTask => false;

        public bool bTaskAnimInProgress => false;

        public void LoadProgressToMeta()
        {
        }
    }

    private sealed class NoWorldSwitch : IWorldSwitch
    {
        public bool IsPuzzleActive => false;

        public void InvokeFade()
        {
        }
    }

    private sealed class NoTitle : ITitleScreen
    {
        public bool coldStart
        {
            get => false;
            set { }
        }

        public float SecondsSinceStart => 0f;
    }
}
