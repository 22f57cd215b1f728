/*
 * Checks how gallery builds run out, get claimed and pay, by driving a headless game world one
 * frame at a time. Most tests follow one path: set an item's saved record (state, level, start
 * time), step the host so the game reacts, press the build panel, then compare the record,
 * animator values, compass and reward screen. The record is shared with the running game, so a
 * test can change it directly and the next step picks it up. Each test owns its GalleryWorld,
 * which must exist before records or singletons are touched.
 */
using Game.Core;
using Game.Flow;
using Game.World;
using Platform.Animation;

namespace Game.Tests.World.Gallery;

/// <summary>Builds on the UTC clock, claims, the main structure's levels and the first-item reward.</summary>
public sealed class GalleryItemTests
{
    /// <summary>
    /// Collects the records it is handed, so a test can count notifications and check which item
    /// each was for.
    /// </summary>
    private sealed class Banner : IGalleryBanner
    {
        public List<SaveSystem.GalleryItemSave> Finished { get; } = new();

        public void AddGalleryBuildCompletedNotification(SaveSystem.GalleryItemSave item) => Finished.Add(item);
    }

    /// <summary>
    /// Reads the game's own UTC clock, so start times set from it agree with the timers under test.
    /// It needs a live SaveSystem.
    /// </summary>
    private static DateTime Now => SaveSystem.Instance!.GetCurrentUtcDateTime();

    /// <summary>
    /// Rewrites the carrack's record before the world runs. Single throws unless exactly one
    /// carrack is in the inventory. A positive startedSecondsAgo puts the start in the past: 3600
    /// means an hour of building has already gone by.
    /// </summary>
    private static void Ship(SaveSystem.ProgressData p, int level, SaveSystem.GalleryItemState state, double startedSecondsAgo = 0)
    {
        SaveSystem.GalleryItemSave ship = p.playerGalleryInventory!.Single(g => g.itemID == "Carrack");
        ship.level = level;
        ship.state = state;
        ship.timerStarted = SaveSystem.Instance!.GetCurrentUtcDateTime().AddSeconds(-startedSecondsAgo);
    }

    [Fact]
    public void ABuildWhoseTimeRanOutWhileAwayIsAClaimInTheFirstFrameAndOffScreenQueuesABanner()
    {
        // the carrack's second stage takes 1800 s; it was started an hour ago
        using var g = new GalleryWorld(p => Ship(p, 1, SaveSystem.GalleryItemState.CONSTRUCTION, 3600));
        var banner = new Banner();
        using IDisposable joined = GalleryNeighbours.Banner.Join(banner);
        // The banner joined after the world was built, so the record goes back to CONSTRUCTION and
        // is loaded again. Its start time is still an hour old, and 3600 s exceeds the 1800 s
        // stage, so one step ends it with the banner listening.
        g.ShipRecord.state = SaveSystem.GalleryItemState.CONSTRUCTION;
        MetaGame.Instance!.LoadProgressToMeta();
        g.Host.Step();
        Assert.Equal(SaveSystem.GalleryItemState.CLAIM, g.ShipRecord.state);
        Assert.Same(g.ShipRecord, Assert.Single(banner.Finished));

        // on screen the build ends with no banner
        g.LookAtGallery();
        SaveSystem.GalleryItemSave clam = g.Own(GalleryWorld.Record("Clam1", SaveSystem.GalleryItemState.CONSTRUCTION, placed: true, at: new Vector3(0f, 0f, -14f)));
        clam.timerStarted = Now.AddSeconds(-61);
        g.Host.Step(2);
        Assert.Equal(SaveSystem.GalleryItemState.CLAIM, clam.state);
        // The one entry is still the ship's, so the clam's finish added none.
        Assert.Single(banner.Finished);
        Assert.Equal(2, g.ItemOf(clam).constructionObj!.GetComponent<Animator>()!.GetInteger("phase"));
    }

    [Fact]
    public void ARunningBuildShowsWhatIsLeftAndHowFarItHasCome()
    {
        using var g = new GalleryWorld();
        // With 5400 s to build and 30 s gone, 5370 s remain: 1 h 29 min 30 s. The label drops the
        // seconds and keeps a trailing space, while the fill is elapsed over total, 30/5400.
        g.Save.GetGalleryItem("CoralThrone", 0)!.timeToBuild = 5400;
        SaveSystem.GalleryItemSave throne = g.Own(GalleryWorld.Record("CoralThrone", SaveSystem.GalleryItemState.CONSTRUCTION, placed: true, at: new Vector3(5f, 0f, -14f)));
        throne.timerStarted = Now.AddSeconds(-30);
        g.Host.Step(2);
        GalleryBuildPanel panel = g.ItemOf(throne).BuildPanel!;
        Assert.Equal("1h 29m ", panel.timerText!.Value);
        Assert.Equal(30f / 5400f, panel.timerFill!.FillAmount, 5);
        Assert.True(panel.timerPanel!.ActiveSelf);
        Assert.Equal(SaveSystem.GalleryItemState.CONSTRUCTION, throne.state);
    }

    [Fact]
    public void ClaimingTheCarrackAtLevelZeroGivesItsNextStageTheCompassAndTheFirstItemOnce()
    {
        using var g = new GalleryWorld(p => { Ship(p, 0, SaveSystem.GalleryItemState.CLAIM); p.compass = 5; });
        g.Host.Step();
        g.Ship.OnBuildPanelPressed();
        Assert.Equal((1, SaveSystem.GalleryItemState.PLAN), (g.ShipRecord.level, g.ShipRecord.state));
        Assert.Equal(5 + 20, g.Progress.compass);
        Assert.Equal(1, g.Ship.GetComponent<Animator>()!.GetInteger("level"));
        Assert.True(g.Ship.BuildPanel!.bHide);
        Assert.True(main_menu_script.Instance!.isUiInputBlocked);
        // No frame has run since the press, so the claim reaches the disk within the press itself.
        Assert.Equal(1, g.W.Disk.playerGalleryInventory!.Single(r => r.itemID == "Carrack").level);

        // a press while the panel hides does nothing
        g.Ship.OnBuildPanelPressed();
        Assert.Equal(1, g.ShipRecord.level);
        // Together the two waits place the reward screen's opening between 1.4 s and 1.6 s after
        // the claim.
        g.Host.StepSeconds(1.4f);
        Assert.False(UniversalRewardController.Instance!.isOpen);
        g.Host.StepSeconds(0.2f);
        Assert.True(UniversalRewardController.Instance!.isOpen);
        Assert.True(g.System.firstCarrackReward);
        Assert.Equal("Clam1", UniversalRewardController.Instance.itemDesc?.itemID);
        Assert.Single(g.Progress.playerGalleryInventory!, r => r.itemID == "Clam1");
        // the panel's hiding waits while the reward screen covers the world
        g.Host.StepSeconds(1f);
        Assert.True(g.Ship.BuildPanel!.bHide);
        UniversalRewardController.Instance.CloseRewardScreen();
        g.Host.StepSeconds(0.6f);
        Assert.False(g.Ship.BuildPanel!.bHide);
    }

    [Fact]
    public void QuittingBeforeTheFirstItemArrivesGivesItAgainAfterTheRestartButOnlyOnce()
    {
        using var g = new GalleryWorld(p => Ship(p, 0, SaveSystem.GalleryItemState.CLAIM));
        g.Host.Step();
        g.Ship.OnBuildPanelPressed();
        // Half a second is well short of the reward's delay of about 1.5 s, so the restart falls
        // between the saved claim and the gift.
        g.Host.StepSeconds(0.5f);
        // the claim is saved; the reward was only in memory when the game closed
        g.Restart();
        Assert.True(g.Host.StepUntil(() => UniversalRewardController.Instance!.isOpen, 120), "the first item is given again");
        Assert.Equal("Clam1", UniversalRewardController.Instance!.itemDesc?.itemID);
        UniversalRewardController.Instance.CloseRewardScreen();
        g.Host.StepSeconds(2f);
        Assert.Single(g.Progress.playerGalleryInventory!, r => r.itemID == "Clam1");

        // A second restart shows that the gift itself was saved: the screen stays shut and the
        // clam is not doubled.
        g.Restart();
        g.Host.StepSeconds(3f);
        Assert.False(UniversalRewardController.Instance!.isOpen);
        Assert.Single(g.Progress.playerGalleryInventory!, r => r.itemID == "Clam1");
    }

    [Fact]
    public void ClaimingTheLastStageFinishesTheShipAndAnOrdinaryItemTurnsToItsFinishedLook()
    {
        using var g = new GalleryWorld(p => Ship(p, 2, SaveSystem.GalleryItemState.CLAIM));
        g.Host.Step();
        g.Ship.OnBuildPanelPressed();
        // At the last stage the level stays 2 and only the state moves to BUILT; the animator gets
        // 3 to show the finished ship.
        Assert.Equal((2, SaveSystem.GalleryItemState.BUILT), (g.ShipRecord.level, g.ShipRecord.state));
        Assert.Equal(3, g.Ship.GetComponent<Animator>()!.GetInteger("level"));
        g.Host.StepSeconds(2.5f);
        Assert.False(g.Ship.BuildPanel!.buildPanelAnimator!.GetBool("on"));

        SaveSystem.GalleryItemSave lamp = g.Own(GalleryWorld.Record("KelpLamp", SaveSystem.GalleryItemState.CLAIM, placed: true, at: new Vector3(-6f, 0f, -16f)));
        // Read after the ship's claim, so that only the lamp's payout of 4 is measured.
        int compass = g.Progress.compass;
        GalleryItem item = g.ItemOf(lamp);
        item.OnBuildPanelPressed();
        Assert.Equal(SaveSystem.GalleryItemState.BUILT, lamp.state);
        Assert.Equal(compass + 4, g.Progress.compass);
        Assert.Equal(3, item.constructionObj!.GetComponent<Animator>()!.GetInteger("phase"));
        Assert.Equal(1, item.itemNullAnimator!.GetInteger("phase"));
    }

    [Fact]
    public void AConstructionPointShowsEffectsOnlyWhileItsItemIsBuilt()
    {
        using var g = new GalleryWorld();
        SaveSystem.GalleryItemSave jelly = g.Own(GalleryWorld.Record("GlowJelly", SaveSystem.GalleryItemState.CONSTRUCTION, placed: true, at: new Vector3(8f, 0f, -10f)));
        jelly.timerStarted = Now;
        GalleryConstructionPoint[] points = g.ItemOf(jelly).constructionObj!.GetComponentsInChildren<GalleryConstructionPoint>();
        Assert.True(g.Host.StepUntil(() => points.All(p => p.Transform.ChildCount == 1), 240), "each point shows one effect");
        // Only the record changes here, with no press, so the points must follow the item's state
        // by themselves.
        jelly.state = SaveSystem.GalleryItemState.CLAIM;
        g.Host.Step(2);
        Assert.All(points, p => Assert.Equal(0, p.Transform.ChildCount));
        // The longer wait catches an effect that would appear late, after the first ones were
        // cleared.
        g.Host.StepSeconds(4f);
        Assert.All(points, p => Assert.Equal(0, p.Transform.ChildCount));
    }

    [Fact]
    public void PressingThePlannedShipOpensItsOwnCardAndMovesTheTutorialOn()
    {
        using var g = new GalleryWorld(p => p.galleryTutorialState = SaveSystem.GalleryTutorialState.BUILD);
        UniversalTutorial hint = g.Ship.GetComponent<UniversalTutorial>()!;
        g.Host.StepSeconds(0.5f);
        Assert.True(hint.isTutorialVisible);
        g.Ship.OnBuildPanelPressed();
        Assert.False(hint.isTutorialVisible);
        Assert.Equal(SaveSystem.GalleryTutorialState.CARD, g.Progress.galleryTutorialState);
        Assert.True(g.Storage.isOpen);
        // The ship's card is shown under the content but is not in cardsList, so code that walks
        // the list will not meet it.
        Assert.Empty(g.Storage.cardsList);
        Assert.Same(g.ShipRecord, g.Storage.content!.GetComponentInChildren<GalleryItemCard>()!.saveData);

        // the hub's gallery button is the other way in, and the back key the way out
        g.Storage.CloseStorage(true);
        main_menu_script.Instance!.galleryBtn!.GetComponentInChildren<Platform.UI.Button>()!.OnClick.Invoke();
        Assert.True(g.Storage.isOpen);
        // Only the action chosen for the back key is checked; the storage is not closed here.
        Assert.Equal(SceneController.BackAction.CloseGalleryStorage, SceneController.Instance!.BackKeyAction());
    }
}
