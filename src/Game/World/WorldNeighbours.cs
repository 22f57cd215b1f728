using Platform.Services;

namespace Game.World;

/// <summary>The chapter task bar and its chest (RewardController).</summary>
public interface IChapterBar
{
    int currentTaskCount { get; set; }

    int tasksToReward { get; }

    bool bRewarded { get; set; }

    void CalculateTasksToReward();

    void CalculateStartFill();
}

/// <summary>The customisation panel (CustomizationUI).</summary>
public interface ICustomizationPanel
{
    /// <summary>Opens the panel for a story CUSTOM action, which it completes when an item is accepted.</summary>
    void OpenForStory(MetaGame.ActionCopy action, IStoryCustomSpot? spot);

    void CloseCustomizationPanel(bool accepted);
}

/// <summary>The reward chest screen (UniversalRewardController).</summary>
public interface IRewardScreen
{
    void OpenRewardScreen(int rewardType, SaveSystem.Reward reward, int screenX, int screenY, int chestIndex);
}

/// <summary>The world tutorial (MetaTutorial).</summary>
public interface IWorldTutorial
{
    bool remoteConfigDelayedAlready { get; set; }

    /// <summary>A step is shown or about to be.</summary>
    bool IsStepShown { get; }

    void UserAction(float delay, int type);
}

/// <summary>The gallery manager (GallerySystem).</summary>
public interface IWorldGallery
{
    float galleryWidth { get; }

    void SpawnGalleries();
}

/// <summary>The notification banner (NotificationSystem).</summary>
public interface IWorldNotifications
{
    void ResetIngameNotifications();

    void GetWelcomeNotifications();
}

/// <summary>A shroud over an area that a task uncovers.</summary>
public interface IShroud
{
    void CheckForCompletion(bool onLoad);
}

/// <summary>The shop and the pre-level popup, as far as the hub tests and closes them.</summary>
public interface IHubPopups
{
    /// <summary>A shop stands behind the hub's shop buttons; until one does they are hidden.</summary>
    bool ShopExists => false;

    bool IsShopOpen { get; }

    bool IsPreparationOpen { get; }

    /// <summary>Preparation.gameType of the open pre-level popup.</summary>
    int PreparationGameType { get; }

    void ClosePreparation(bool instant);

    void CloseTipBackground();

    void OpenShop(bool fromPuzzle, IStoryCustomSpot? spot);

    /// <summary>Shop.CloseShop with no item, when the shop is open.</summary>
    void CloseShop()
    {
    }

    bool AreNewItemsAvailable();
}

/// <summary>The story world's neighbours that come with later parts; each answers its absence until it joins.</summary>
public static class WorldNeighbours
{
    public static readonly ServiceSeam<IChapterBar> ChapterBar = new(new NoChapterBar());
    public static readonly ServiceSeam<ICustomizationPanel> Customization = new(new NoCustomization());
    public static readonly ServiceSeam<IRewardScreen> RewardScreen = new(new NoRewardScreen());
    public static readonly ServiceSeam<IWorldTutorial> Tutorial = new(new NoTutorial());
    public static readonly ServiceSeam<IWorldGallery> Gallery = new(new NoGallery());
    public static readonly ServiceSeam<IWorldNotifications> Notifications = new(new NoNotifications());
    public static readonly ServiceSeam<IShroud> Shrouds = new(new NoShroud());
    public static readonly ServiceSeam<IHubPopups> Popups = new(new NoPopups());

    private sealed class NoChapterBar : IChapterBar
    {
        public int currentTaskCount
        {
            get => 0;
            set { }
        }

        public int tasksToReward => 0;

        public bool bRewarded
        {
            get => false;
            set { }
        }

        public void CalculateTasksToReward()
        {
        }

        public void CalculateStartFill()
        {
        }
    }

    private sealed class NoCustomization : ICustomizationPanel
    {
        public void OpenForStory(MetaGame.ActionCopy action, IStoryCustomSpot? spot)
        {
        }

        public void CloseCustomizationPanel(bool accepted)
        {
        }
    }

    private sealed class NoRewardScreen : IRewardScreen
    {
        public void OpenRewardScreen(int rewardType, SaveSystem.Reward reward, int screenX, int screenY, int chestIndex)
        {
        }
    }

    private sealed class NoTutorial : IWorldTutorial
    {
        public bool remoteConfigDelayedAlready
        {
            get => false;
            set { }
        }

        public bool IsStepShown => false;

        public void UserAction(float delay, int type)
        {
        }
    }

    private sealed class NoGallery : IWorldGallery
    {
        public float galleryWidth => 0f;

        public void SpawnGalleries()
        {
        }
    }

    private sealed class NoNotifications : IWorldNotifications
    {
        public void ResetIngameNotifications()
        {
        }

        public void GetWelcomeNotifications()
        {
        }
    }

    private sealed class NoShroud : IShroud
    {
        public void CheckForCompletion(bool onLoad)
        {
        }
    }

    private sealed class NoPopups : IHubPopups
    {
        public bool IsShopOpen => false;

        public bool IsPreparationOpen => false;

        public int PreparationGameType => 0;

        public void ClosePreparation(bool instant)
        {
        }

        public void CloseTipBackground()
        {
        }

        public void OpenShop(bool fromPuzzle, IStoryCustomSpot? spot)
        {
        }

        public bool AreNewItemsAvailable() => false;
    }
}
