/*
 * Picks and shows one banner at a time from a queue of news about powerups, gallery items and
 * finished constructions. While a banner is up, Update only counts down its five seconds.
 * Otherwise it polls the save once a second and shows the last entry of the queue, provided
 * GetWelcomeNotifications has run, the world is idle and isNotificationShown is clear.
 * EndIngameNotification sets that flag, which holds further banners back until one of the Add
 * methods or ResetIngameNotifications clears it.
 */
using Game.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// One short banner at a time over the story world: a powerup that has charged, a gallery item that
/// came in, or a construction that has finished. It polls the record once a second while the world is
/// idle and stays quiet after a banner until news arrives or the player comes back from a level.
/// </summary>
public partial class NotificationSystem : Singleton<NotificationSystem>, INotificationBanner, IWorldNotifications
{
    public enum NotificationType
    {
        POWERUP_READY = 0,
        NEW_GALLERY_ITEM = 1,
        GALLERY_BUILD_COMPLETED = 2,
        NEW_VUREZASCOPIA = 3,
        DAILY_REWARD = 4,
    }

    /// <summary>One banner's news.</summary>
    public class Notification
    {
        public NotificationType type;
        /// <summary>
        /// The name that SetText puts into the banner's NAME parameter.
        /// </summary>
        public string? strValueA;
        /// <summary>
        /// Filled for finished constructions; null when the item has no object in its gallery, and
        /// the banner's button then stays hidden.
        /// </summary>
        public GameObject? cameraTarget;
        /// <summary>
        /// Filled for new gallery items, whose button opens the storage at this item.
        /// </summary>
        public SaveSystem.GalleryItemSave? galleryItemSave;
    }

    public List<Notification> welcomeNotifications = new();
    public List<Notification> ingameNotifications = new();
    public Notification? currentNotification;
    public Text? notificationText;
    public Button? notificationButton;
    /// <summary>
    /// Serves two waits: the second between polls and the five seconds of a banner. A banner that
    /// runs out leaves it at or below zero, so the next free frame polls at once; one tapped after
    /// two seconds leaves about three to wait.
    /// </summary>
    public float timer = 1f;
    public bool isWelcomeNotificationsLoaded;
    public bool isShowingNotification;
    /// <summary>
    /// True once a banner has ended and no news has come since; whether one is on screen now is
    /// isShowingNotification.
    /// </summary>
    public bool isNotificationShown;

    // The entries the last poll put in the queue: each poll replaces them, so news that no longer
    // holds (a powerup used since) is never announced; entries that events added stay until shown.
    private readonly HashSet<Notification> _polled = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDisposable> _seams = new();

    protected override void Awake()
    {
        base.Awake();
        // A duplicate joins nothing, so its _seams stays empty and its OnManagerDestroyed has
        // nothing to release.
        if (ReferenceEquals(instance, this))
        {
            _seams.Add(Neighbours.Notifications.Join(this));
            _seams.Add(WorldNeighbours.Notifications.Join(this));
            JoinGallerySeams(_seams);
        }
    }

    /// <summary>Where the gallery's own seams are joined, once the gallery comes with the game.</summary>
    partial void JoinGallerySeams(List<IDisposable> seams);

    protected override void OnManagerDestroyed()
    {
        foreach (IDisposable s in _seams)
        {
            s.Dispose();
        }
        _seams.Clear();
    }

    protected override void Update()
    {
        if (isShowingNotification)
        {
            // A banner on screen runs out its time even if the world turns busy; IsWorldBusy is
            // asked only before a new one.
            timer -= Time.DeltaTime;
            if (timer <= 0f)
            {
                EndIngameNotification();
            }
            return;
        }
        // The return comes before the timer moves, so the wait for the next poll stands still
        // while the world is busy.
        if (!isWelcomeNotificationsLoaded || isNotificationShown || IsWorldBusy())
        {
            return;
        }
        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            // Reset before showing, because ShowIngameNotification sets the timer to 5 when it
            // finds an entry; the other way round a banner would last one second. The poll comes
            // first so that outdated entries are gone before one is picked.
            timer = 1f;
            UpdateIngameNotifications();
            ShowIngameNotification();
        }
    }

    /// <summary>Something over the world that a banner must not cover or interrupt.</summary>
    private static bool IsWorldBusy()
    {
        main_menu_script? hub = main_menu_script.Instance;
        MetaGame? game = MetaGame.Instance;
        // One true condition is enough. && binds tighter than ||, so each null check guards only
        // the flags beside it, and a missing object counts as not busy.
        return (hub != null && (hub.bPlayInProgress || hub.taskMenuOpen))
            || FullscreenDialogueController.Instance is { } talk && (talk.isDoTaskMode || talk.isSideTaskMode)
            || game != null && (game.bDoTask || game.bTaskAnimInProgress)
            || NotificationNeighbours.Gallery.Current.galleryTutorial
            || CustomizationUI.Instance is { customization_mode: true }
            || UniversalRewardController.Instance is { isOpen: true };
    }

    /// <summary>
    /// Opens the gate that Update waits at and gathers the news for the welcome list. The in-game
    /// queue starts empty, so entries that events added earlier are dropped, and _polled is cleared
    /// with it because it refers to entries of the discarded list.
    /// </summary>
    public void GetWelcomeNotifications()
    {
        Debug.Log("Get welcome notifications!");
        isWelcomeNotificationsLoaded = true;
        welcomeNotifications = new List<Notification>();
        welcomeNotifications.AddRange(GetPowerupNotifications());
        welcomeNotifications.AddRange(GetGalleryBuildCompletedNotifications());
        welcomeNotifications.AddRange(GetNewGalleryItemNotifications());
        ingameNotifications = new List<Notification>();
        _polled.Clear();
    }

    /// <summary>
    /// Ends the quiet after a banner and polls at once; showing is still left to Update and its
    /// idle test.
    /// </summary>
    public void ResetIngameNotifications()
    {
        isNotificationShown = false;
        UpdateIngameNotifications();
    }

    /// <summary>
    /// The entry stays out of _polled, so later polls leave it in the queue until it is shown.
    /// </summary>
    public void AddNewGalleryItemNotification(SaveSystem.GalleryItemSave item)
    {
        ingameNotifications.Add(NewItemEntry(item));
        isNotificationShown = false;
    }

    /// <summary>
    /// A poll may queue the same construction as well; ShowIngameNotification removes entries by
    /// type, so the two share one banner.
    /// </summary>
    public void AddGalleryBuildCompletedNotification(SaveSystem.GalleryItemSave itemSave)
    {
        ingameNotifications.Add(BuildCompletedEntry(itemSave));
        isNotificationShown = false;
    }

    /// <summary>
    /// Puts the current news at the end of the queue, where ShowIngameNotification picks first.
    /// Constructions follow powerups, so a finished construction is shown before a charged powerup,
    /// and both before entries that events added.
    /// </summary>
    public void UpdateIngameNotifications()
    {
        // Has to come before the clear, since _polled is what tells the last poll's entries,
        // compared by reference, from the others.
        ingameNotifications.RemoveAll(_polled.Contains);
        _polled.Clear();
        foreach (Notification n in GetPowerupNotifications().Concat(GetGalleryBuildCompletedNotifications()))
        {
            _polled.Add(n);
            ingameNotifications.Add(n);
        }
    }

    public void ShowIngameNotification()
    {
        if (ingameNotifications.Count == 0)
        {
            return;
        }
        // One banner speaks for its whole type: with a new item and two charged powerups queued,
        // the last powerup is shown, both powerups leave the queue and the item stays.
        Notification shown = ingameNotifications[^1];
        currentNotification = shown;
        // Runs backwards so that RemoveAt does not shift entries the loop has yet to visit.
        for (int i = ingameNotifications.Count - 1; i >= 0; i--)
        {
            if (ingameNotifications[i].type == shown.type)
            {
                _polled.Remove(ingameNotifications[i]);
                ingameNotifications.RemoveAt(i);
            }
        }
        isShowingNotification = true;
        timer = 5f;
        main_menu_script.Instance?.metaAnimator?.SetBool("noti_on", true);
        // The previous banner's action must go first, or one tap would run it along with the new
        // one.
        notificationButton?.OnClick.RemoveAllListeners();
        switch (shown.type)
        {
            case NotificationType.GALLERY_BUILD_COMPLETED:
                SetText("NOTI_BUILD_COMPLETED", shown.strValueA);
                // a construction without its object in a gallery has nowhere to take the camera
                bool target = EngineObject.IsAlive(shown.cameraTarget);
                SetButton(target, GoToGallery);
                break;
            case NotificationType.NEW_GALLERY_ITEM:
                SetText("NOTI_NEW_GALLERY_ITEM", shown.strValueA);
                SetButton(shown.galleryItemSave != null, GoToStorage);
                break;
            case NotificationType.POWERUP_READY:
                SetText("NOTI_POWERUP_READY", shown.strValueA);
                // A charged powerup has no place to go to, so its banner is text only.
                SetButton(false, null);
                break;
        }
        WorldCloud.LogEvent("show_ingame_notification", ("type", TypeName(shown.type)));
    }

    /// <summary>
    /// Called when the time runs out and at the end of both button actions. currentNotification
    /// keeps its value.
    /// </summary>
    public void EndIngameNotification()
    {
        isShowingNotification = false;
        isNotificationShown = true;
        main_menu_script.Instance?.metaAnimator?.SetBool("noti_on", false);
    }

    public List<Notification> GetPowerupNotifications()
    {
        var list = new List<Notification>();
        SaveSystem? store = SaveSystem.Instance;
        if (store?.progressData?.powerupSaves is not { } saves)
        {
            return list;
        }
        DateTime now = store.GetCurrentDateTime();
        foreach (SaveSystem.PowerupSave? s in saves)
        {
            // An ACTIVE powerup is no news, and one still recharging is skipped. With a
            // rechargeTime of 3600, exactly 3600 seconds since the start is enough and 3599 is
            // not.
            if (s == null || s.state == PowerupSpot.PowerupState.ACTIVE || (now - s.dateTimeStarted).TotalSeconds < s.rechargeTime)
            {
                continue;
            }
            list.Add(new Notification { type = NotificationType.POWERUP_READY, strValueA = PowerupName(s.id) });
        }
        return list;
    }

    public List<Notification> GetGalleryBuildCompletedNotifications()
    {
        var list = new List<Notification>();
        SaveSystem? store = SaveSystem.Instance;
        if (store?.progressData?.playerGalleryInventory is not { } owned)
        {
            return list;
        }
        // Construction timers are measured against the UTC clock, while the powerup check uses
        // GetCurrentDateTime; elapsed time is right only if the start was taken from the same
        // clock.
        DateTime now = store.GetCurrentUtcDateTime();
        foreach (SaveSystem.GalleryItemSave? item in owned)
        {
            if (item == null || item.state != SaveSystem.GalleryItemState.CONSTRUCTION)
            {
                continue;
            }
            // a stale record whose row is gone has no build time to finish against
            if (store.GetGalleryItem(item.itemID ?? "", item.level) is not { } row)
            {
                continue;
            }
            // Strictly greater, so an item that takes 600 seconds is reported just after the
            // 600th, and for as long as its state stays CONSTRUCTION.
            if ((now - item.timerStarted).TotalSeconds > row.timeToBuild)
            {
                list.Add(BuildCompletedEntry(item));
            }
        }
        return list;
    }

    public List<Notification> GetNewGalleryItemNotifications()
    {
        // Takes the first item marked new, so several new items still give a single entry.
        SaveSystem.GalleryItemSave? first = SaveSystem.Instance?.progressData?.playerGalleryInventory?.FirstOrDefault(g => g is { isNew: true });
        return first == null ? new List<Notification>() : new List<Notification> { NewItemEntry(first) };
    }

    public void GoToGallery()
    {
        WorldCloud.LogEvent("tap_ingame_notification", ("type", TypeName(currentNotification?.type ?? NotificationType.GALLERY_BUILD_COMPLETED)));
        // The target is tested again on the tap because it may have been destroyed while the
        // banner was up. The banner ends either way.
        if (currentNotification?.cameraTarget is { } target && EngineObject.IsAlive(target)
            && MetaGame.Instance?.metaCam?.GetComponent<CharacterController>() is { } rig)
        {
            rig.CameraTeleportToGallery(target);
        }
        EndIngameNotification();
    }

    public void GoToStorage()
    {
        WorldCloud.LogEvent("tap_ingame_notification", ("type", TypeName(currentNotification?.type ?? NotificationType.NEW_GALLERY_ITEM)));
        if (currentNotification?.galleryItemSave is { } item)
        {
            NotificationNeighbours.Gallery.Current.OpenStorage(item, false);
        }
        EndIngameNotification();
    }

    /// <summary>The banner's name of a saved powerup; an id outside the table has no name.</summary>
    public static string PowerupName(string? id)
    {
        string? term = id switch
        {
            "jellyfish" => "NOTI_POWERUP_JELLYFISH",
            "lightning" => "NOTI_POWERUP_LIGHTNING",
            "rainbow" => "NOTI_POWERUP_RAINBOW",
            "bomb" => "NOTI_POWERUP_BOMB",
            "colorclear" => "NOTI_POWERUP_COLORCLEAR",
            _ => null,
        };
        return term == null ? "" : LocalizationManager.GetTranslation(term);
    }

    /// <summary>The analytics name of a banner's kind: its member name in lower case.</summary>
    public static string TypeName(NotificationType type) => type.ToString().ToLowerInvariant();

    /// <summary>
    /// The row is found by id and level together; an item without a row gets an empty name.
    /// </summary>
    private static string DisplayedName(SaveSystem.GalleryItemSave item) =>
        SaveSystem.Instance?.GetGalleryItem(item.itemID ?? "", item.level)?.displayedName ?? "";

    private static Notification NewItemEntry(SaveSystem.GalleryItemSave item) =>
        new() { type = NotificationType.NEW_GALLERY_ITEM, galleryItemSave = item, strValueA = DisplayedName(item) };

    /// <summary>
    /// The camera target is looked up when the entry is made, not when it is shown, which is why it
    /// is tested for life later on.
    /// </summary>
    private static Notification BuildCompletedEntry(SaveSystem.GalleryItemSave item) => new()
    {
        type = NotificationType.GALLERY_BUILD_COMPLETED,
        cameraTarget = NotificationNeighbours.Gallery.Current.GetGalleryItemObject(item),
        strValueA = DisplayedName(item),
    };

    private void SetText(string term, string? name)
    {
        if (notificationText != null)
        {
            notificationText.Value = LocalizationManager.GetTranslation(term, ("NAME", name ?? ""));
        }
    }

    /// <summary>
    /// Adds the action only to a visible button, and relies on the caller having removed the
    /// earlier listeners.
    /// </summary>
    private void SetButton(bool shown, Action? press)
    {
        if (notificationButton == null)
        {
            return;
        }
        notificationButton.GameObject.SetActive(shown);
        if (shown && press != null)
        {
            notificationButton.OnClick.AddListener(press);
        }
    }
}
