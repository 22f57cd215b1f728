using Platform.Services;

namespace Game.Core;

/// <summary>The screens that may cover the world and so hide a tutorial hint.</summary>
public enum ScreenCover
{
    /// <summary>A story task is running.</summary>
    StoryTask,
    TaskMenu,

    /// <summary>The hub's pre-level popup.</summary>
    PreLevelPopup,
    Shop,

    /// <summary>One of the hub's star, oxygen, play, coin or shell popups.</summary>
    HubPopup,
    GalleryStorage,
    RewardScreen,
    FreeCustomisation,

    /// <summary>The background of the pre-level popup's powerup tip.</summary>
    PowerupTip,
}

/// <summary>
/// Where the managers that own covering screens (story runner, hub, shop, galleries, rewards,
/// customisation) report whether their screen is up, so that hints can step aside without knowing
/// those managers. A manager joins with a question it answers each frame and leaves when it goes;
/// a screen nobody has joined for counts as not covering. Membership belongs to the running engine.
/// </summary>
public static class ScreenCovers
{
    /// <summary>One manager's report on one screen.</summary>
    public interface ICover
    {
        ScreenCover Cover { get; }

        bool IsUp();
    }

    /// <summary>Nobody joined: no screen covers anything.</summary>
    public static readonly ServiceSeam<ICover> Seam = new(new Absent());

    /// <summary>Reports a screen through a question; disposing the result takes it back.</summary>
    public static IDisposable Join(ScreenCover cover, Func<bool> isUp) => Seam.Join(new Question(cover, isUp));

    /// <summary>True when any manager that joined for the screen says it is up.</summary>
    public static bool IsUp(ScreenCover cover)
    {
        foreach (ICover c in Seam.Members)
        {
            if (c.Cover == cover && c.IsUp())
            {
                return true;
            }
        }
        return false;
    }

    private sealed class Question(ScreenCover cover, Func<bool> isUp) : ICover
    {
        public ScreenCover Cover => cover;

        public bool IsUp() => isUp();
    }

    private sealed class Absent : ICover
    {
        public ScreenCover Cover => (ScreenCover)(-1);

        public bool IsUp() => false;
    }
}
