/*
 * Opens the gallery's storage popup with chosen inventories and checks which cards it builds, what
 * a press on a card does and how the popup closes. Unplaced makes the records, which the tests
 * mostly add while the world is being shaped, before the storage first opens. A press on an item's
 * card hands over to the placement panel, so some tests carry on there with an accept or a cancel.
 * The ship is the exception: its card starts the build directly. One test also follows the
 * analytics events of a reward from winning it to building it.
 */
using Game.Core;
using Game.World;
using Platform.Input;

namespace Game.Tests.World.Gallery;

/// <summary>The storage's cards, their stacks and presses, and how the popup opens and closes.</summary>
public sealed class GalleryStorageTests
{
    private static SaveSystem.GalleryItemSave Unplaced(string id, SaveSystem.GalleryItemState state, bool isNew = false) =>
        GalleryWorld.Record(id, state, placed: false, isNew: isNew);

    /// <summary>
    /// The third record's id ends in a blank and must still join the stack, so ids are compared
    /// trimmed. GlowJelly is added last but leads because it is new. The ship's record is placed
    /// and therefore gets no card.
    /// </summary>
    [Fact]
    public void LikeItemsStackOnOneCardAndNewOnesComeFirst()
    {
        using var g = new GalleryWorld(p =>
        {
            p.playerGalleryInventory!.Add(Unplaced("RedStar", SaveSystem.GalleryItemState.PLAN));
            p.playerGalleryInventory.Add(Unplaced("RedStar ", SaveSystem.GalleryItemState.PLAN));
            p.playerGalleryInventory.Add(Unplaced("RedStar", SaveSystem.GalleryItemState.PLAN));
            p.playerGalleryInventory.Add(Unplaced("GlowJelly", SaveSystem.GalleryItemState.PLAN, isNew: true));
        });
        g.Storage.OpenStorage(null, false);
        Assert.Equal(new[] { ("GlowJelly", 1), ("RedStar", 3) }, g.Storage.cardsList.Select(c => (c.saveData!.itemID!.Trim(), c.itemCount)));
        Assert.True(g.Storage.cardsList[0].newLabel!.ActiveSelf);
        Assert.Equal("x3", g.Storage.cardsList[1].countText!.Value);
        Assert.False(g.Storage.emptyText!.GameObject.ActiveSelf);
        g.Storage.CloseStorage(true);
        // Closing clears the new marks on the records themselves, so the same items are no longer
        // new at the next opening.
        Assert.All(g.Progress.playerGalleryInventory!, r => Assert.False(r.isNew));
        // The cards are counted one frame after the close, when they have left the content.
        g.Host.Step();
        Assert.Equal(0, g.Storage.content!.Transform.ChildCount);
    }

    [Fact]
    public void OpeningTheStorageEndsABannerThatWouldCoverItsTitle()
    {
        using var g = new GalleryWorld(p => p.playerGalleryInventory!.Add(Unplaced("RedStar", SaveSystem.GalleryItemState.PLAN, isNew: true)));
        NotificationSystem banner = NotificationSystem.Instance!;
        banner.AddNewGalleryItemNotification(g.Progress.playerGalleryInventory![^1]);
        // The banner doesn't show in the same call that queues it, so up to 120 frames are allowed
        // for it to appear.
        Assert.True(g.Host.StepUntil(() => banner.isShowingNotification, 120), "the new item is announced");
        g.Storage.OpenStorage(null, false);
        Assert.False(banner.isShowingNotification);
    }

    /// <summary>
    /// The finished record is added second, yet it has to stand for the card: a press then uses up
    /// BUILT before PLAN. With 0 coins the placement can only succeed if it is free.
    /// </summary>
    [Fact]
    public void AFinishedAndAPlannedItemOfOneIdShareACardThatPlacesTheFinishedOneForFree()
    {
        using var g = new GalleryWorld(p =>
        {
            p.coin = 0;
            p.playerGalleryInventory!.Add(Unplaced("KelpLamp", SaveSystem.GalleryItemState.PLAN));
            p.playerGalleryInventory.Add(Unplaced("KelpLamp", SaveSystem.GalleryItemState.BUILT));
        });
        g.Storage.OpenStorage(null, false);
        GalleryItemCard card = Assert.Single(g.Storage.cardsList);
        Assert.Equal(2, card.itemCount);
        Assert.Equal(SaveSystem.GalleryItemState.BUILT, card.saveData!.state);
        g.Host.Step();
        card.ButtonPressed();
        SaveSystem.GalleryItemSave built = g.Progress.playerGalleryInventory!.Single(r => r.itemID == "KelpLamp" && r.state == SaveSystem.GalleryItemState.BUILT_PLACE);
        Assert.Same(built, g.Panel.selectedGalleryItem!.saveData);
        // The press assigns the gallery; the record started with NONE because it was unplaced.
        Assert.Equal(SaveSystem.GalleryType.SHIP, built.parentGallery);
        Assert.False(g.Storage.isOpen);
        // Accepted without a drag, so the spot where the item first appears must count as valid.
        g.Panel.AcceptPlacement();
        Assert.Equal((SaveSystem.GalleryItemState.BUILT, true), (built.state, built.isPlaced));
        Assert.Equal(0, g.Progress.coin);
    }

    /// <summary>
    /// 10 coins don't cover the item. The press must leave the popup open and the record in PLAN,
    /// and the price shows the second of the card's text colours.
    /// </summary>
    [Fact]
    public void ACardThatCannotBePaidChangesNothingButItsColours()
    {
        using var g = new GalleryWorld(p => { p.coin = 10; p.playerGalleryInventory!.Add(Unplaced("MoonPearl", SaveSystem.GalleryItemState.PLAN)); });
        g.Storage.OpenStorage(null, false);
        g.Host.Step();
        GalleryItemCard card = Assert.Single(g.Storage.cardsList);
        Assert.False(card.CanBuild());
        Assert.False(card.button!.GetComponent<Platform.Animation.Animator>()!.GetBool("build"));
        card.ButtonPressed();
        Assert.True(g.Storage.isOpen);
        Assert.Equal(SaveSystem.GalleryItemState.PLAN, card.saveData!.state);
        Assert.Equal(card.textColors[1], card.resourceTexts[0]!.Color);
    }

    /// <summary>
    /// The ship is already placed, so its card skips the placement: one press pays 200 coins and 3
    /// wood and goes straight to CONSTRUCTION.
    /// </summary>
    [Fact]
    public void TheShipsOwnCardStartsItsBuildAndTheStorageClosesItselfLater()
    {
        using var g = new GalleryWorld(p => { p.coin = 300; p.wood = 5; });
        g.Storage.OpenStorage(g.ShipRecord, true);
        Assert.Empty(g.Storage.cardsList);
        // The ship's card is not in cardsList, so it has to be looked up among the content's
        // children.
        GalleryItemCard card = g.Storage.content!.GetComponentInChildren<GalleryItemCard>()!;
        Assert.False(g.Storage.emptyText!.GameObject.ActiveSelf);
        card.ButtonPressed();
        Assert.Equal((SaveSystem.GalleryItemState.CONSTRUCTION, 100, 2), (g.ShipRecord.state, g.Progress.coin, g.Progress.wood));
        Assert.Equal(g.Save.GetCurrentUtcDateTime(), g.ShipRecord.timerStarted);
        // a second press during the delayed close does nothing
        card.ButtonPressed();
        Assert.Equal(100, g.Progress.coin);
        // The popup is still open 0.7 s after the press and closed by 0.8 s. During that time the
        // card can still be pressed, which is why the second press matters.
        g.Host.StepSeconds(0.7f);
        Assert.True(g.Storage.isOpen);
        g.Host.StepSeconds(0.1f);
        Assert.False(g.Storage.isOpen);
    }

    [Fact]
    public void AnEmptyStorageOpensWithItsEmptyTextAndTheBackKeyClosesIt()
    {
        // Shaping runs after the ship's record has been added, so this clears that one too.
        using var g = new GalleryWorld(p => p.playerGalleryInventory!.Clear());
        g.Storage.OpenStorage(null, false);
        Assert.True(g.Storage.isOpen);
        Assert.True(g.Storage.emptyText!.GameObject.ActiveSelf);
        g.Host.Step();
        g.Host.Input.KeyDown(KeyCode.Escape);
        g.Host.Step();
        g.Host.Input.KeyUp(KeyCode.Escape);
        g.Host.Step();
        Assert.False(g.Storage.isOpen);
        Assert.False(g.Storage.emptyText.GameObject.ActiveSelf);
        // Scrolling has to be free again after the close, or the player could not move around the
        // world.
        Assert.False(TouchControl.Instance!.bDisableScroll);
    }

    /// <summary>
    /// The camera moves only when it is more than 80 units away; at exactly 80 it stays.
    /// </summary>
    [Theory]
    [InlineData(81f, true)]
    [InlineData(80f, false)]
    public void OpeningFarFromTheGalleryTakesTheCameraThere(float distance, bool moves)
    {
        using var g = new GalleryWorld(p => p.playerGalleryInventory!.Add(Unplaced("Clam1", SaveSystem.GalleryItemState.PLAN)));
        GameObject rig = MetaGame.Instance!.metaCam!;
        Vector3 area = g.Area.Transform.Position;
        Vector3 at = new(area.X + distance, area.Y, area.Z);
        rig.Transform.Position = at;
        g.Storage.OpenStorage(null, false);
        Assert.Equal(moves, Math.Abs(rig.Transform.Position.X - area.X) < 1f);
        // Compares the whole position, so in the near case even a small shift of the camera fails
        // the test.
        Assert.Equal(moves, rig.Transform.Position != at);
    }

    /// <summary>
    /// Clam1 is won last and is therefore the remembered reward. Building RedStar counts as another
    /// item and keeps the memory, and only building Clam1 clears it, leaving the flag false and the
    /// id "unknown".
    /// </summary>
    [Fact]
    public void BuildingTheItemJustWonIsToldApartFromBuildingAnother()
    {
        using var g = new GalleryWorld(p => { p.coin = 500; p.stone = 5; p.wood = 5; });
        var analytics = new Game.Tests.Flow.AnalyticsRecorder();
        g.Save.AddGalleryItemToInventory("RedStar", SaveSystem.GalleryType.NONE, SaveSystem.GalleryItemState.PLAN);
        g.Save.AddGalleryItemToInventory("Clam1", SaveSystem.GalleryType.NONE, SaveSystem.GalleryItemState.PLAN);
        g.Storage.OpenStorage(null, false);
        Assert.Equal("Clam1", analytics.Events.Single(e => e.Name == "gallery_openafterreward").Parameters["galleryitem"]);
        g.Storage.cardsList.Single(c => c.saveData!.itemID == "RedStar").ButtonPressed();
        Assert.Equal("RedStar", analytics.Events.Single(e => e.Name == "gallery_buildother").Parameters["galleryitem"]);
        Assert.True(g.Save.sessionFlagGalleryReward);
        g.Panel.CancelPlacement();
        g.Storage.OpenStorage(null, false);
        g.Storage.cardsList.Single(c => c.saveData!.itemID == "Clam1").ButtonPressed();
        Assert.Equal("Clam1", analytics.Events.Single(e => e.Name == "gallery_buildafterreward").Parameters["galleryitem"]);
        Assert.False(g.Save.sessionFlagGalleryReward);
        Assert.Equal("unknown", g.Save.sessionIDGalleryReward);
        // The order matters here: a press reports gallery_build before the more specific event,
        // and gallery_store comes from the cancel between the two openings. The reward events
        // themselves are filtered out.
        Assert.Equal(new[] { "gallery_open_storage", "gallery_openafterreward", "gallery_build", "gallery_buildother", "gallery_store", "gallery_open_storage", "gallery_openafterreward", "gallery_build", "gallery_buildafterreward" },
            analytics.Names.Where(n => n.StartsWith("gallery_", StringComparison.Ordinal) && n != "gallery_reward"));
        analytics.Leave();
    }
}
