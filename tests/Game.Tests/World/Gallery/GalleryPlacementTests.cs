/*
 * Drives the gallery's item panel in a headless world and checks the item, its save record and the
 * player's resources after a drag, accept, cancel, boost or store. TakeOut makes an unplaced item
 * and selects it, FirstMove brings it to its first spot, and the tests go on through the panel's
 * own methods. The record's state is the thread to follow: PLAN becomes PLACE and, once paid,
 * CONSTRUCTION; BUILT_PLACE falls back to BUILT; a boost turns CONSTRUCTION into CLAIM. Every test
 * builds its own GalleryWorld, so nothing carries over between them.
 */
using Game.Core;
using Game.World;
using Platform.UI;

namespace Game.Tests.World.Gallery;

/// <summary>Dragging an item over the floor, accepting, cancelling, boosting and storing it from the item panel.</summary>
public sealed class GalleryPlacementTests
{
    /// <summary>
    /// Puts an unplaced item into the state the panel expects during a placement, without going
    /// through a storage card. LoadInstant returns the item at once, so no frames have to pass
    /// before it is selected. The caller picks the state: PLACE for an item still to be paid,
    /// BUILT_PLACE for a finished one.
    /// </summary>
    private static (SaveSystem.GalleryItemSave Record, GalleryItem Item) TakeOut(GalleryWorld g, string id, SaveSystem.GalleryItemState state)
    {
        SaveSystem.GalleryItemSave record = GalleryWorld.Record(id, state, placed: false);
        // Record gives an unplaced item the gallery NONE, so the gallery it is being placed in has
        // to be set by hand.
        record.parentGallery = SaveSystem.GalleryType.SHIP;
        g.Progress.playerGalleryInventory!.Add(record);
        GalleryItem item = g.Area.LoadInstant(record)!;
        g.Panel.SelectGalleryItem(item);
        return (record, item);
    }

    /// <summary>
    /// Takes floor coordinates local to the area, the same space the records' posX and posZ are in,
    /// and returns the world position that MoveGalleryItemTo expects.
    /// </summary>
    private static Vector3 World(GalleryWorld g, float x, float z) => g.Area.Transform.TransformPoint(new Vector3(x, 0f, z));

    private static bool AcceptPressable(GalleryWorld g) => g.Panel.acceptButton!.GetComponent<Button>()!.Interactable;

    /// <summary>A first move is taken as valid and lands at the next physics step.</summary>
    private static void FirstMove(GalleryWorld g, GalleryItem item, Vector3 to)
    {
        g.Panel.MoveGalleryItemTo(to);
        g.Host.Step(2);
        Assert.Equal(to, item.Transform.Position);
    }

    /// <summary>
    /// The clam stands at x 0 and the lamp is dropped at x -0.5, slightly to its left, so the way
    /// out is further left. The accept button is read one frame after the drop.
    /// </summary>
    [Fact]
    public void DraggingOntoAnotherItemPushesItOutAndAcceptComesBackInTheFirstFreeFrame()
    {
        using var g = new GalleryWorld();
        SaveSystem.GalleryItemSave clam = g.Own(GalleryWorld.Record("Clam1", SaveSystem.GalleryItemState.BUILT, placed: true, at: new Vector3(0f, 0f, -12f)));
        (_, GalleryItem lamp) = TakeOut(g, "KelpLamp", SaveSystem.GalleryItemState.BUILT_PLACE);
        // Ten units away from the clam, so this first move meets no obstacle and leaves a valid
        // starting spot.
        FirstMove(g, lamp, World(g, -10f, -12f));
        g.Host.Step();
        Assert.True(AcceptPressable(g));

        g.Panel.MoveGalleryItemTo(World(g, -0.5f, -12f));
        // The lamp's centre should lie one PlacementRadius from the nearest point of the clam's
        // collider, with 0.01 allowed below and 0.1 above.
        Vector3 q = g.ItemOf(clam).GetComponent<Platform.Physics3D.SphereCollider>()!.ClosestPoint(lamp.Transform.Position);
        // pushed just clear of the other's closest point, no farther
        Assert.InRange(Vector3.Distance(q, lamp.Transform.Position), lamp.PlacementRadius - 0.01f, lamp.PlacementRadius + 0.1f);
        // pushed out sideways, along the floor
        Assert.True(lamp.Transform.Position.X < World(g, -0.5f, -12f).X);
        Assert.Equal(0f, lamp.Transform.Position.Y, 3);
        g.Host.Step();
        Assert.True(AcceptPressable(g));
        // The record takes the local position, not the world one, and already follows the drag
        // before anything is accepted.
        Assert.Equal(lamp.Transform.LocalPosition.X, lamp.saveData!.posX);
    }

    [Fact]
    public void WithNoFreeSpotTheItemGoesBackToItsLastValidPosition()
    {
        using var g = new GalleryWorld();
        (_, GalleryItem lamp) = TakeOut(g, "KelpLamp", SaveSystem.GalleryItemState.BUILT_PLACE);
        Vector3 valid = World(g, 0f, -12f);
        FirstMove(g, lamp, valid);
        // Moving to the same spot again, now that the first move has landed, must leave
        // lastValidPosition there. The fallback below depends on that value.
        g.Panel.MoveGalleryItemTo(valid);
        Assert.Equal(valid, lamp.lastValidPosition);

        // a corridor narrower than the item along the whole way: every push out of one side is a push into the other
        float r = lamp.PlacementRadius;
        foreach (float side in new[] { 1f, -1f })
        {
            var wall = new GameObject("Corridor") { Layer = GalleryItem.PlacementLayer };
            // The walls are 1 thick, so their inner faces lie 0.8 r from the centre line. That
            // leaves a gap of 1.6 r for an item 2 r across. Being 14 long and centred 4 along x,
            // they reach from 3 before the valid spot to 11 past it, which covers the target at 6.
            wall.Transform.Position = valid + new Vector3(4f, 1f, side * (0.8f * r + 0.5f));
            wall.AddComponent<Platform.Physics3D.BoxCollider>().Size = new Vector3(14f, 2f, 1f);
        }
        g.Panel.MoveGalleryItemTo(valid + new Vector3(6f, 0f, 0f));
        Assert.Equal(valid, lamp.Transform.Position);
        Assert.Equal(valid, lamp.lastValidPosition);
        // The record holds local coordinates, so the area's own x is taken off the world position
        // before comparing.
        Assert.Equal(valid.X - g.Area.Transform.Position.X, lamp.saveData!.posX, 3);
    }

    /// <summary>
    /// Follows a planned item from its storage card to the building site. Pressing the card only
    /// moves PLAN to PLACE and costs nothing; the accept takes 400 coins, 5 wood, 5 stone, 5
    /// crystal and 2 special and starts the timer.
    /// </summary>
    [Fact]
    public void AcceptingAFirstPlacementPaysOnceStartsTheBuildAndClosesTheStorageLater()
    {
        using var g = new GalleryWorld(p => { p.coin = 1000; p.wood = 10; p.stone = 10; p.crystal = 10; p.special = 5; });
        SaveSystem.GalleryItemSave record = g.Own(GalleryWorld.Record("CoralThrone", SaveSystem.GalleryItemState.PLAN, placed: false));
        g.Storage.OpenStorage(null, false);
        g.Host.Step();
        GalleryItemCard card = Assert.Single(g.Storage.cardsList);
        card.ButtonPressed();
        Assert.Equal(SaveSystem.GalleryItemState.PLACE, record.state);
        Assert.False(g.Storage.isOpen);
        Assert.True(g.Storage.animator!.GetBool("resources"), "the counters stay up while the item is placed");
        GalleryItem throne = g.Panel.selectedGalleryItem!;
        Assert.Same(record, throne.saveData);
        Assert.Equal(1000, g.Progress.coin);

        FirstMove(g, throne, World(g, -12f, -6f));
        g.Panel.AcceptPlacement();
        Assert.Equal((SaveSystem.GalleryItemState.CONSTRUCTION, true), (record.state, record.isPlaced));
        Assert.Equal(g.Save.GetCurrentUtcDateTime(), record.timerStarted);
        Assert.Equal((600, 5, 5, 5, 3), (g.Progress.coin, g.Progress.wood, g.Progress.stone, g.Progress.crystal, g.Progress.special));
        Assert.Null(g.Panel.selectedGalleryItem);
        // Checked through W.Disk as well as in memory, so the accept itself must have saved the
        // new state.
        Assert.Equal(SaveSystem.GalleryItemState.CONSTRUCTION, g.W.Disk.playerGalleryInventory!.Single(r => r.uniqueID == record.uniqueID).state);
        // The counters must still be up 0.7 s after the accept and gone by 0.8 s, so a changed
        // closing delay breaks this pair of checks.
        g.Host.StepSeconds(0.7f);
        Assert.True(g.Storage.animator.GetBool("resources"));
        g.Host.StepSeconds(0.1f);
        Assert.False(g.Storage.animator.GetBool("resources"));
        // Read again after the delayed close, which must not charge a second time.
        Assert.Equal(600, g.Progress.coin);
    }

    [Fact]
    public void AnAcceptThatCanNoLongerBePaidKeepsThePanelAndOpensTheNotEnoughPopup()
    {
        // 50 coins are too few for the clam. TakeOut skips the storage card, which would have
        // refused the press, so the shortage first shows at the accept.
        using var g = new GalleryWorld(p => p.coin = 50);
        (SaveSystem.GalleryItemSave record, GalleryItem clam) = TakeOut(g, "Clam1", SaveSystem.GalleryItemState.PLACE);
        FirstMove(g, clam, World(g, 6f, -8f));
        g.Panel.AcceptPlacement();
        Assert.Same(clam, g.Panel.selectedGalleryItem);
        Assert.True(g.Panel.isGalleryUIStoreOpen);
        Assert.Equal((SaveSystem.GalleryItemState.PLACE, false), (record.state, record.isPlaced));
        Assert.Equal(50, g.Progress.coin);
        // Either sign is enough: the coin popup is already active or the menu has its showPopup
        // flag set.
        Assert.True(main_menu_script.Instance!.coinPopup!.ActiveSelf || main_menu_script.Instance.showPopup);

        // the player can still take it back unpaid
        g.Panel.CancelPlacement();
        Assert.Equal((SaveSystem.GalleryItemState.PLAN, false), (record.state, record.isPlaced));
        Assert.Null(g.Panel.selectedGalleryItem);
    }

    /// <summary>
    /// The state before the cancel decides where the record ends: PLACE goes back to PLAN because
    /// nothing was paid, while BUILT_PLACE goes back to BUILT and stays finished. Both remain
    /// unplaced.
    /// </summary>
    [Fact]
    public void CancellingPlacementsReturnsPlansUnpaidAndFinishedItemsUnplaced()
    {
        using var g = new GalleryWorld(p => p.coin = 500);
        (SaveSystem.GalleryItemSave plan, GalleryItem first) = TakeOut(g, "Clam1", SaveSystem.GalleryItemState.PLACE);
        g.Panel.CancelPlacement();
        Assert.Equal((SaveSystem.GalleryItemState.PLAN, false), (plan.state, plan.isPlaced));
        Assert.Equal(500, g.Progress.coin);
        // The item object outlives the cancel for a while, so its destruction is only checked
        // after a second.
        g.Host.StepSeconds(1f);
        Assert.True(first.IsDestroyed);

        // the back key takes a placement back as the cancel does
        (SaveSystem.GalleryItemSave built, _) = TakeOut(g, "KelpLamp", SaveSystem.GalleryItemState.BUILT_PLACE);
        // Asked before the key goes down, which shows that the open panel is what the back key
        // would act on.
        Assert.Equal(Game.Flow.SceneController.BackAction.CloseGalleryItemPanel, Game.Flow.SceneController.Instance!.BackKeyAction());
        g.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        g.Host.Step();
        g.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        Assert.Equal((SaveSystem.GalleryItemState.BUILT, false), (built.state, built.isPlaced));
        Assert.False(g.Panel.isGalleryUIStoreOpen);
    }

    /// <summary>
    /// One shell covers a started stretch of 4500 s, so 4500 s left cost 1 shell and 4501 s cost 2.
    /// </summary>
    [Theory]
    [InlineData(4501, 2)]
    [InlineData(4500, 1)]
    [InlineData(1, 1)]
    public void ABoostPaysShellsForTheTimeLeftAndMakesTheBuildAClaim(int remaining, int shells)
    {
        using var g = new GalleryWorld(p => p.shells = 10);
        // The build time is fixed here so that the cases don't depend on the item table. With 4501
        // s left the timer is set 7200 - 4501 = 2699 s into the past.
        g.Save.GetGalleryItem("AnchorOfAges", 0)!.timeToBuild = 7200;
        SaveSystem.GalleryItemSave record = g.Own(GalleryWorld.Record("AnchorOfAges", SaveSystem.GalleryItemState.CONSTRUCTION, placed: true, at: new Vector3(-5f, 0f, -15f)));
        record.timerStarted = g.Save.GetCurrentUtcDateTime().AddSeconds(-(7200 - remaining));
        g.Host.Step();
        g.Panel.SelectGalleryItem(g.ItemOf(record));
        Assert.True(g.Panel.boostButton!.ActiveSelf);
        Assert.Equal(shells, g.Panel.shellCost);
        g.Panel.OnBoostPressed();
        Assert.Equal(10 - shells, g.Progress.shells);
        Assert.Equal(SaveSystem.GalleryItemState.CLAIM, record.state);
        Assert.False(g.Panel.isGalleryUIStoreOpen);
    }

    /// <summary>
    /// The cost has to be worked out again at the press. A price kept from the panel's opening
    /// would charge for time that has already run out, and a negative remainder must not turn into
    /// a gift of shells.
    /// </summary>
    [Fact]
    public void ABoostJustAfterTheBuildEndedCostsNothingAndNeverAddsShells()
    {
        using var g = new GalleryWorld(p => p.shells = 3);
        SaveSystem.GalleryItemSave record = g.Own(GalleryWorld.Record("RedStar", SaveSystem.GalleryItemState.CONSTRUCTION, placed: true, at: new Vector3(3f, 0f, -15f)));
        // 20 s into the build it is still running, and 500 s into it, set further down, it is
        // over. RedStar's build time has to lie between the two.
        record.timerStarted = g.Save.GetCurrentUtcDateTime().AddSeconds(-20);
        g.Host.Step();
        g.Panel.SelectGalleryItem(g.ItemOf(record));
        // the build ends between the panel's opening and the press
        record.timerStarted = g.Save.GetCurrentUtcDateTime().AddSeconds(-500);
        g.Panel.OnBoostPressed();
        Assert.Equal(0, g.Panel.shellCost);
        Assert.Equal(3, g.Progress.shells);
        Assert.Equal(SaveSystem.GalleryItemState.CLAIM, record.state);
    }

    [Fact]
    public void OnlyAFinishedOrdinaryItemIsOfferedToTheStorageNeverTheShip()
    {
        using var g = new GalleryWorld();
        g.ShipRecord.state = SaveSystem.GalleryItemState.BUILT;
        g.Panel.SelectGalleryItem(g.Ship);
        Assert.False(g.Panel.storeButton!.ActiveSelf);
        // Calls the handler although its button is hidden, so the refusal must sit in the handler
        // too and not only in the button's visibility.
        g.Panel.OnStoreGalleryItemButton();
        Assert.True(g.ShipRecord.isPlaced);
        g.Panel.CloseUIStore();

        SaveSystem.GalleryItemSave lamp = g.Own(GalleryWorld.Record("KelpLamp", SaveSystem.GalleryItemState.BUILT, placed: true, at: new Vector3(8f, 0f, -8f)));
        GalleryItem item = g.ItemOf(lamp);
        g.Panel.SelectGalleryItem(item);
        Assert.True(g.Panel.storeButton.ActiveSelf);
        g.Panel.OnStoreGalleryItemButton();
        Assert.False(lamp.isPlaced);
        Assert.False(g.W.Disk.playerGalleryInventory!.Single(r => r.uniqueID == lamp.uniqueID).isPlaced);
        g.Host.StepSeconds(1f);
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void MovingAPlacedItemSavesItsPlaceOnCloseAndAnUnmovedOneSavesNothing()
    {
        using var g = new GalleryWorld();
        SaveSystem.GalleryItemSave lamp = g.Own(GalleryWorld.Record("KelpLamp", SaveSystem.GalleryItemState.BUILT, placed: true, at: new Vector3(8f, 0f, -8f)));
        // Writes the new lamp first, so that the file exists and the time stamp belongs to a state
        // with nothing left to save.
        g.Save.SaveMeta(true);
        DateTime stamp = File.GetLastWriteTimeUtc(Path.Combine(g.Host.DataDir, "progress.dat"));
        g.Panel.SelectGalleryItem(g.ItemOf(lamp));
        g.Panel.CloseUIStore();
        // An unchanged write time shows that closing the panel without a move did not touch the
        // save file.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(g.Host.DataDir, "progress.dat")));

        g.Panel.SelectGalleryItem(g.ItemOf(lamp));
        // a drag is a move every frame; the first one lands at the next physics step
        for (int f = 0; f < 3; f++)
        {
            g.Panel.MoveGalleryItemTo(World(g, -14f, -4f));
            g.Host.Step(2);
        }
        g.Panel.CloseUIStore();
        SaveSystem.GalleryItemSave saved = g.W.Disk.playerGalleryInventory!.Single(r => r.uniqueID == lamp.uniqueID);
        Assert.Equal((-14f, -4f), (saved.posX, saved.posZ));
    }
}
