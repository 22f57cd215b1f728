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
/// a screen nobody has joined for counts as not covering. One registry per engine run.
/// </summary>
public sealed class ScreenCovers
{
    private readonly List<(ScreenCover Cover, Func<bool> IsUp, Membership Member)> _sources = new();

    public static ScreenCovers Current => Engine.Current.GetSystem<ScreenCovers>();

    /// <summary>Reports a screen through a question; disposing the result takes it back.</summary>
    public static IDisposable Join(ScreenCover cover, Func<bool> isUp)
    {
        ScreenCovers registry = Current;
        var member = new Membership(registry);
        registry._sources.Add((cover, isUp, member));
        return member;
    }

    /// <summary>True when any manager that joined for the screen says it is up.</summary>
    public static bool IsUp(ScreenCover cover)
    {
        ScreenCovers? registry = Engine.Current.FindSystem<ScreenCovers>();
        if (registry == null)
        {
            return false;
        }
        foreach ((ScreenCover c, Func<bool> isUp, _) in registry._sources)
        {
            if (c == cover && isUp())
            {
                return true;
            }
        }
        return false;
    }

    private sealed class Membership(ScreenCovers registry) : IDisposable
    {
        public void Dispose() => registry._sources.RemoveAll(s => ReferenceEquals(s.Member, this));
    }
}
