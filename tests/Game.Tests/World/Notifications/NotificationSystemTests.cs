/*
 * Checks the hub's news banner: what is gathered, in which order it is shown, when it must wait
 * and what a tap does. World prepares a hub with no powerups and no gallery items, the tests add
 * records to the progress or call an Add method, and stepping frames lets the banner poll and
 * show. FakeGallery stands in for the gallery and has to be joined before a banner needs an item's
 * object or the storage. Timing is counted in frames, 60 to the second.
 */
using Game.Core;
using Game.Tests.Flow;
using Game.World;
using static Game.World.NotificationSystem;

namespace Game.Tests.World.Notifications;

public class NotificationSystemTests
{
    /// <summary>
    /// Key of the one gallery row that World adds; items with another itemID have no row to take a
    /// name or a build time from.
    /// </summary>
    private const string Row = "TestSponge";

    /// <summary>The gallery as far as the banner asks it: an object per item and the storage's openings.</summary>
    private sealed class FakeGallery : IBannerGallery, IDisposable
    {
        /// <summary>
        /// Held so that disposing the fake gives the seam back; tests therefore declare it with
        /// using, after the world.
        /// </summary>
        private readonly IDisposable _seam;

        public FakeGallery() => _seam = NotificationNeighbours.Gallery.Join(this);

        public bool galleryTutorial { get; set; }

        /// <summary>
        /// Filled by the test and keyed by uniqueID, since several items can share one itemID.
        /// </summary>
        public Dictionary<string, GameObject> Objects { get; } = new();

        public List<SaveSystem.GalleryItemSave> Opened { get; } = new();

        /// <summary>
        /// Gives null for an item without an id or without an entry, which is how a test gets a
        /// finished build with nowhere to send the camera.
        /// </summary>
        public GameObject? GetGalleryItemObject(SaveSystem.GalleryItemSave item) =>
            item.uniqueID != null && Objects.TryGetValue(item.uniqueID, out GameObject? o) ? o : null;

        public void OpenStorage(SaveSystem.GalleryItemSave item, bool isMainItem) => Opened.Add(item);

        public void Dispose() => _seam.Dispose();
    }

    /// <summary>
    /// Needs a world first: the instance is looked up anew on each use, so it belongs to the world
    /// the running test has built.
    /// </summary>
    private static NotificationSystem Banner => NotificationSystem.Instance!;

    /// <summary>
    /// Both lists are replaced by empty ones so that only records added by the test can make news.
    /// The caller disposes the world.
    /// </summary>
    private static FlowWorld World()
    {
        var w = new FlowWorld();
        w.Save.galleryItems![Row] = new SaveSystem.GalleryItemDescriptor { itemID = Row, displayedName = "Sea Sponge", timeToBuild = 1800, type = "Sponges" };
        w.Progress.powerupSaves = new List<SaveSystem.PowerupSave>();
        w.Progress.playerGalleryInventory = new List<SaveSystem.GalleryItemSave>();
        w.Host.Step();
        return w;
    }

    /// <summary>
    /// Started 601 seconds ago with a recharge of 600, so the time is up by one second. It is based
    /// on GetCurrentDateTime, whereas builds use the UTC clock.
    /// </summary>
    private static SaveSystem.PowerupSave Charged(FlowWorld w, string id) => new()
    {
        id = id,
        rechargeTime = 600,
        dateTimeStarted = w.Save.GetCurrentDateTime().AddSeconds(-601),
        state = PowerupSpot.PowerupState.RECHARGED,
    };

    /// <summary>
    /// The row takes 1800 seconds to build, so 3600 seconds ago is long finished and 1800 is
    /// exactly on the limit. isNew is false to keep the item from also counting as a new one.
    /// </summary>
    private static SaveSystem.GalleryItemSave Building(FlowWorld w, string uniqueID, double secondsAgo) => new()
    {
        itemID = Row,
        uniqueID = uniqueID,
        state = SaveSystem.GalleryItemState.CONSTRUCTION,
        isNew = false,
        timerStarted = w.Save.GetCurrentUtcDateTime().AddSeconds(-secondsAgo),
    };

    /// <summary>
    /// The animator's flag is what puts the banner on screen, so it is checked beside
    /// isShowingNotification in case the two part ways.
    /// </summary>
    private static bool BannerOn(FlowWorld w) => w.Hub.metaAnimator!.GetBool("noti_on");

    /// <summary>
    /// The powerups are added to the progress before the build, yet the build shows first: the
    /// order comes from the kind of news and not from when it was recorded.
    /// </summary>
    [Fact]
    public void AFinishedBuildShowsBeforeTwoChargedPowerupsWhichStayQueuedUntilTheNextNews()
    {
        using var w = World();
        using var gallery = new FakeGallery();
        var recorder = new AnalyticsRecorder();
        w.Progress.powerupSaves!.AddRange(new[] { Charged(w, "jellyfish"), Charged(w, "bomb") });
        w.Progress.playerGalleryInventory!.Add(Building(w, "b1", 3600));

        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 120));
        Assert.Equal(NotificationType.GALLERY_BUILD_COMPLETED, Banner.currentNotification!.type);
        Assert.Equal("Construction completed: <color=#F2B101>Sea Sponge</color>", Banner.notificationText!.Value);
        Assert.True(BannerOn(w));
        Assert.Equal(new[] { NotificationType.POWERUP_READY, NotificationType.POWERUP_READY }, Banner.ingameNotifications.Select(n => n.type));
        Assert.Contains(recorder.Events, e => e.Name == "show_ingame_notification" && (string)e.Parameters["type"] == "gallery_build_completed");

        // five seconds on screen, then quiet: the queued powerups wait for news or a return from a level
        w.Host.Step(5 * 60 + 2);
        Assert.False(Banner.isShowingNotification || BannerOn(w));
        // Four more seconds with two powerups still queued show that a filled queue alone does not
        // bring the banner back.
        w.Host.Step(4 * 60);
        Assert.False(Banner.isShowingNotification);

        // news wakes it: the poll puts the still-charged powerups after the new item, so they show
        // first (both at once) and the item waits, queued, for the next news
        w.Progress.playerGalleryInventory![0].state = SaveSystem.GalleryItemState.CLAIM;
        SaveSystem.GalleryItemSave clam = new() { itemID = Row, uniqueID = "n1" };
        Banner.AddNewGalleryItemNotification(clam);
        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 90));
        // One banner takes both powerups off the queue and names only bomb, the later of the two,
        // so the new item is all that remains.
        Assert.Equal("<color=#F2B101>Bomb</color> powerup has charged!", Banner.notificationText!.Value);
        Assert.Same(clam, Assert.Single(Banner.ingameNotifications).galleryItemSave);
    }

    /// <summary>
    /// The jellyfish is queued while charged and spent before its turn. Coming back must rebuild
    /// the queue from the current records, or the stale entry would be announced.
    /// </summary>
    [Fact]
    public void APowerupUsedAfterTheBannerIsNotAnnouncedAgainWhenThePlayerComesBack()
    {
        using var w = World();
        using var gallery = new FakeGallery();
        SaveSystem.PowerupSave jelly = Charged(w, "jellyfish");
        w.Progress.powerupSaves!.AddRange(new[] { jelly, Charged(w, "lightning") });
        w.Progress.playerGalleryInventory!.Add(Building(w, "b1", 3600));
        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 120));
        w.Host.Step(5 * 60 + 2);

        // the jellyfish goes into a level and is spent; the build has been claimed meanwhile
        jelly.dateTimeStarted = w.Save.GetCurrentDateTime();
        jelly.state = PowerupSpot.PowerupState.CHARGING;
        w.Progress.playerGalleryInventory![0].state = SaveSystem.GalleryItemState.CLAIM;
        // Rereads the progress: the jellyfish is charging and the build is in CLAIM, so only the
        // lightning qualifies.
        Banner.ResetIngameNotifications();
        Assert.Equal(new[] { "Lightning" }, Banner.ingameNotifications.Select(n => n.strValueA));

        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 90));
        Assert.Equal("<color=#F2B101>Lightning</color> powerup has charged!", Banner.notificationText!.Value);
        Assert.False(Banner.notificationButton!.GameObject.ActiveSelf);
        Assert.Empty(Banner.ingameNotifications);
    }

    /// <summary>
    /// Each word switches a flag on a different owner. There is no default branch, so a new word
    /// without a case leaves the world idle, and the test fails because the banner appears.
    /// </summary>
    private static void SetBusy(FlowWorld w, FakeGallery gallery, string busy, bool on)
    {
        switch (busy)
        {
            case "task menu":
                w.Hub.taskMenuOpen = on;
                break;
            case "story task":
                MetaGame.Instance!.bTaskAnimInProgress = on;
                break;
            case "level being entered":
                w.Hub.bPlayInProgress = on;
                break;
            case "gallery tutorial":
                gallery.galleryTutorial = on;
                break;
        }
    }

    [Theory]
    [InlineData("task menu")]
    [InlineData("story task")]
    [InlineData("level being entered")]
    [InlineData("gallery tutorial")]
    public void NoBannerShowsWhileTheWorldIsBusyAndTheFirstIdlePollShowsIt(string busy)
    {
        using var w = World();
        using var gallery = new FakeGallery();
        SetBusy(w, gallery, busy, true);
        w.Progress.powerupSaves!.Add(Charged(w, "rainbow"));
        // Three seconds cover several polls, so the banner is held back and not merely late. Once
        // the world is idle, 70 frames allow for a single one-second poll with a little to spare.
        w.Host.Step(3 * 60);
        Assert.False(Banner.isShowingNotification, busy);

        SetBusy(w, gallery, busy, false);
        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 70), busy);
    }

    /// <summary>
    /// At exactly 1800 seconds the build is not reported yet; it takes one second more. The
    /// powerup's recharge time has passed as well, but its ACTIVE state keeps it out.
    /// </summary>
    [Fact]
    public void ABuildIsReportedOnlyOnceItsTimeHasPassedAndAPowerupInUseNever()
    {
        using var w = World();
        w.Progress.playerGalleryInventory!.Add(Building(w, "b1", 1800));
        w.Progress.powerupSaves!.Add(Charged(w, "bomb"));
        w.Progress.powerupSaves[0].state = PowerupSpot.PowerupState.ACTIVE;
        Assert.Empty(Banner.GetGalleryBuildCompletedNotifications());
        Assert.Empty(Banner.GetPowerupNotifications());

        w.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(Banner.GetGalleryBuildCompletedNotifications());

        // a stale record whose row has gone is passed over rather than read
        w.Progress.playerGalleryInventory.Add(new SaveSystem.GalleryItemSave { itemID = "NoSuchRow", state = SaveSystem.GalleryItemState.CONSTRUCTION });
        // The count is still one: the record without a row neither adds news nor stops the valid
        // build from being found.
        Assert.Single(Banner.GetGalleryBuildCompletedNotifications());
    }

    /// <summary>
    /// The shown name can differ from the id, as with colorclear and Firework. An unknown id still
    /// yields one notification, just without a name.
    /// </summary>
    [Theory]
    [InlineData("jellyfish", "Jellyfish")]
    [InlineData("colorclear", "Firework")]
    [InlineData("hammer", "")]
    public void PowerupsAreNamedByTheirIdAndAnUnknownOneHasNoName(string id, string name)
    {
        using var w = World();
        w.Progress.powerupSaves!.Add(Charged(w, id));
        Assert.Equal(name, Assert.Single(Banner.GetPowerupNotifications()).strValueA);
    }

    /// <summary>
    /// Build b2 has no entry in Objects and so no camera target, which hides the button; b1 has
    /// one. The first banner must run out before the second is added, so that the wait below finds
    /// the new one.
    /// </summary>
    [Fact]
    public void AFinishedBuildBannerTakesTheCameraToItsObjectAndOneWithoutAnObjectHasNoButton()
    {
        using var w = World();
        using var gallery = new FakeGallery();
        var recorder = new AnalyticsRecorder();
        var target = new GameObject("PlacedSponge");
        target.Transform.Position = new Vector3(-120f, 0f, 10f);
        gallery.Objects["b1"] = target;

        Banner.AddGalleryBuildCompletedNotification(Building(w, "b2", 3600));
        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 90));
        Assert.Null(Banner.currentNotification!.cameraTarget);
        Assert.False(Banner.notificationButton!.GameObject.ActiveSelf);
        w.Host.Step(5 * 60 + 2);

        Banner.AddGalleryBuildCompletedNotification(Building(w, "b1", 3600));
        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 90));
        Assert.True(Banner.notificationButton.GameObject.ActiveSelf);
        Banner.notificationButton.OnClick.Invoke();
        Assert.False(Banner.isShowingNotification || BannerOn(w));
        Assert.True(Banner.isNotificationShown);
        Assert.Contains(recorder.Events, e => e.Name == "tap_ingame_notification" && (string)e.Parameters["type"] == "gallery_build_completed");
        // The camera needs time to travel, hence the extra second. The check asks for less than
        // the object's -120 because the limits may stop the camera earlier.
        w.Host.Step(60);
        // the camera goes the way of the construction, as far as the world's limits let it
        Assert.True(MetaGame.Instance!.metaCam!.Transform.Position.X < -50f);
    }

    /// <summary>
    /// This taps the screen at the button's centre instead of invoking OnClick, so layout and input
    /// handling are covered too; two frames let the tap be processed.
    /// </summary>
    [Fact]
    public void ATapOnANewItemBannerOpensTheStorageAtThatItemAndEndsTheBanner()
    {
        using var w = World();
        using var gallery = new FakeGallery();
        var item = new SaveSystem.GalleryItemSave { itemID = Row, uniqueID = "n1" };
        Banner.AddNewGalleryItemNotification(item);
        Assert.True(w.Host.StepUntil(() => Banner.isShowingNotification, 90));

        w.Host.Input.Tap(Banner.notificationButton!.GetComponent<Platform.UI.Image>()!.RectTransform.ScreenRect.Center);
        w.Host.Step(2);
        Assert.Same(item, Assert.Single(gallery.Opened));
        Assert.False(Banner.isShowingNotification);
    }

    /// <summary>
    /// Powerups come before new items in the welcome list. The entry put in the in-game queue
    /// beforehand shows that the queue is really cleared and was not just empty already.
    /// </summary>
    [Fact]
    public void TheFirstLoadGathersTheWelcomeNewsAndStartsAnEmptyQueue()
    {
        using var w = World();
        w.Progress.powerupSaves!.Add(Charged(w, "bomb"));
        w.Progress.playerGalleryInventory!.Add(new SaveSystem.GalleryItemSave { itemID = Row, isNew = true });
        Banner.ingameNotifications.Add(new Notification());
        Banner.GetWelcomeNotifications();
        Assert.Equal(new[] { NotificationType.POWERUP_READY, NotificationType.NEW_GALLERY_ITEM }, Banner.welcomeNotifications.Select(n => n.type));
        Assert.Empty(Banner.ingameNotifications);
        Assert.Contains("Get welcome notifications!", w.Host.Log);
    }
}
