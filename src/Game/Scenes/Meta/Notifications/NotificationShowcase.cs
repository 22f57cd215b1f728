using Game.World;

namespace Game.Scenes.Meta.Notifications;

/// <summary>
/// Developer option of the scene "meta": "--show banner" lets a charged jellyfish be announced over
/// the hub; "--show vureza_panel" opens a gallery's daily level worth three stone. Both play as the
/// preset player past the intro.
/// </summary>
public class NotificationShowcase : Behaviour
{
    public string show = "";

    private int _frames;

    /// <summary>What "--show" can show here.</summary>
    public static readonly string[] Shows = { "banner", "vureza_panel" };

    public static void AddIfAsked(GameObject host)
    {
        if (ProgramOptions.Current.Extra.TryGetValue("show", out string? what) && Shows.Contains(what))
        {
            host.AddComponent<NotificationShowcase>().show = what;
        }
    }

    protected override void Awake()
    {
        if (SaveSystem.Instance is { } store && store.progressData?.completedTasks?.Contains("Task000_Intro") != true && store.LoadIntroSkip())
        {
            store.SaveMeta(true);
        }
    }

    protected override void Update()
    {
        if (_frames >= 20 || MetaGame.Instance is not { isMetaProgressLoaded: true } || SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        if (++_frames < 20)
        {
            return;
        }
        if (show == "banner")
        {
            if (store.GetPowerupSaveById("jellyfish") == null)
            {
                store.UnlockNewPowerup("jellyfish", false);
            }
        }
        else
        {
            p.unlockedGalleries = Math.Max(p.unlockedGalleries, 1);
            p.currentVurezaResource = "stone";
            p.currentVurezaAmount = 3;
            p.isVurezaCompleted = false;
        }
    }
}
