/*
 * Checks when the first gallery opens and how its area is filled from the save. The unlock tests
 * start with open: false and let Tasks set the number of finished tasks, then wait for the game to
 * open the gallery by itself while the world is idle or busy. The loading tests start with an open
 * gallery, put records into the inventory and count what appears under itemsRoot. Items come from
 * a queue over several frames, so these tests step the host before they look.
 */
using Game.Core;
using Game.Flow;
using Game.World;

namespace Game.Tests.World.Gallery;

/// <summary>The first gallery's unlock and the areas built from the save.</summary>
public sealed class GalleryUnlockTests
{
    /// <summary>
    /// Resets the player to a state before the first gallery. Filler names are added until the list
    /// holds count entries; a preset that already has more keeps them all, so count must not be
    /// below the preset's own number.
    /// </summary>
    private static void Tasks(SaveSystem.ProgressData p, int count)
    {
        p.metaChapter = 1;
        // the preset's own tasks stay done, so no story task starts by itself
        var done = new List<string>(p.completedTasks ?? new List<string>());
        for (int i = 0; done.Count < count; i++)
        {
            done.Add("Done" + i);
        }
        p.completedTasks = done;
        p.unlockedGalleries = 0;
        p.playerGalleryInventory = null;
    }

    /// <summary>
    /// Eight tasks must stay without effect for 4 s, twice the time allowed after the ninth, so
    /// that the wait proves something.
    /// </summary>
    [Fact]
    public void TheNinthTaskOpensTheShipGalleryWithinTwoSecondsAndEightDoNot()
    {
        using var g = new GalleryWorld(p => Tasks(p, 8), open: false);
        g.Host.StepSeconds(4f);
        Assert.Equal(0, g.Progress.unlockedGalleries);
        Assert.Empty(g.System.galleries);

        // With 8 tasks wanted, the fillers go no further than "Done7", so this name is new.
        g.Progress.completedTasks!.Add("Done9");
        // Checked before the wait, so that a world that is busy for some other reason isn't
        // mistaken for a failed unlock.
        Assert.True(GallerySystem.IsWorldIdle(), "the world is idle");
        // 2.05 s at 60 frames per second is about 123 frames, a few more than the 2 s promised.
        Assert.True(g.Host.StepUntil(() => g.Progress.unlockedGalleries == 1, (int)(2.05f * 60)), "opens within 2 s");
        Assert.True(g.System.galleryTutorial);
        Assert.Equal("UnlockGallery", MetaGame.Instance!.currentTask?.name);
        Assert.True(MetaGame.Instance.bDoTask);
        Assert.False(string.IsNullOrEmpty(g.Progress.currentVurezaLevel));
        SaveSystem.GalleryItemSave ship = Assert.Single(g.Progress.playerGalleryInventory!);
        Assert.Equal(("Carrack", SaveSystem.GalleryItemState.PLAN, true, SaveSystem.GalleryType.SHIP), (ship.itemID, ship.state, ship.isPlaced, ship.parentGallery));
        Assert.Same(ship, g.Ship.saveData);
        Assert.Equal(1, g.W.Disk.unlockedGalleries);
        Assert.NotNull(g.System.endGallery);
        // With one gallery open, the end piece stands one gallery width along negative x.
        Assert.Equal(-g.System.galleryWidth, g.System.endGallery!.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// These labels must match the cases of the switch below. It has no default, so a misspelt
    /// label would leave the world idle and the test would fail because the gallery opens.
    /// </summary>
    public static TheoryData<string> BusyStates => new() { "task menu", "pre-level popup", "scroll locked", "loading", "story level", "zen", "side conversation", "task" };

    [Theory]
    [MemberData(nameof(BusyStates))]
    public void NoGalleryOpensWhileTheWorldIsBusy(string busy)
    {
        // Nine tasks are enough to unlock, so only the busy state set below can hold the gallery
        // back.
        using var g = new GalleryWorld(p => Tasks(p, 9), open: false);
        SceneController sc = SceneController.Instance!;
        switch (busy)
        {
            case "task menu": main_menu_script.Instance!.taskMenuOpen = true; break;
            case "pre-level popup": sc.preparationPopup!.isOpen = true; break;
            case "scroll locked": TouchControl.Instance!.bDisableScroll = true; break;
            case "loading": sc.bLoadingTransition = true; break;
            case "story level": sc.main_mode = true; break;
            case "zen": sc.zen_mode = true; break;
            case "side conversation": MetaGame.Instance!.fullscreenDialogueController!.isSideTaskMode = true; break;
            case "task": MetaGame.Instance!.DoTask("UnlockGallery"); break;
        }
        g.Host.StepSeconds(4f);
        Assert.Equal(0, g.Progress.unlockedGalleries);
        // Asked after the wait, which shows that the state was still in force at the end of it.
        Assert.False(GallerySystem.IsWorldIdle());
    }

    /// <summary>
    /// The two loads follow each other without a frame between them, so the second meets whatever
    /// the first has left in the queue. The item object and its record must both be the same ones
    /// as before.
    /// </summary>
    [Fact]
    public void LoadingTwiceMakesNoSecondAreaAndSetsPlacedItemsUpAgain()
    {
        using var g = new GalleryWorld();
        SaveSystem.GalleryItemSave clam = g.Own(GalleryWorld.Record("Clam1", SaveSystem.GalleryItemState.BUILT, placed: true, at: new Vector3(3f, 0f, -10f)));
        GalleryItem first = g.ItemOf(clam);
        MetaGame.Instance!.LoadProgressToMeta();
        MetaGame.Instance.LoadProgressToMeta();
        g.Host.Step(10);
        Assert.Single(g.System.galleries);
        Assert.Single(g.System.GetComponentsInChildren<Game.World.Gallery>());
        // Only the clam counts here; the ship is the area's main item and does not hang under
        // itemsRoot.
        Assert.Equal(1, g.Area.itemsRoot!.Transform.ChildCount);
        Assert.Same(first, g.ItemOf(clam));
        Assert.Same(clam, first.saveData);
    }

    [Fact]
    public void PlacedItemsAppearOnePerFrameAndOneSavedAtTheOriginGoesToTheDefaultPoint()
    {
        using var g = new GalleryWorld(p =>
        {
            for (int i = 0; i < 3; i++)
            {
                p.playerGalleryInventory!.Add(GalleryWorld.Record("KelpLamp", SaveSystem.GalleryItemState.BUILT, placed: true, id: "lamp" + i, at: new Vector3(-10f + 5f * i, 0f, -12f)));
            }
            // No position is given, so the record is saved at 0, 0, 0, which loading treats as
            // having no place yet.
            p.playerGalleryInventory!.Add(GalleryWorld.Record("Clam1", SaveSystem.GalleryItemState.BUILT, placed: true, id: "origin"));
        });
        // the world was loaded a few frames ago; the queue runs on until all four stand
        Assert.True(g.Host.StepUntil(() => g.Area.itemsRoot!.Transform.ChildCount == 4, 30));
        // The third lamp has i = 2 and so x = -10 + 5 * 2 = 0; its z of -12 keeps it from counting
        // as the origin.
        Assert.Equal(new Vector3(0f, 0f, -12f), g.Area.FindItem("lamp2")!.Transform.LocalPosition);
        Vector3 point = g.Area.defaultItemPoint!.Transform.LocalPosition;
        GalleryItem origin = g.Area.FindItem("origin")!;
        Assert.Equal(point, origin.Transform.LocalPosition);
        SaveSystem.GalleryItemSave record = g.Progress.playerGalleryInventory!.Single(r => r.uniqueID == "origin");
        // The default point is also written back to the record, so the item has a real place from
        // then on.
        Assert.Equal(point, new Vector3(record.posX, record.posY, record.posZ));
    }

    [Fact]
    public void QueuedItemsAreCreatedOneAtATime()
    {
        using var g = new GalleryWorld();
        var records = Enumerable.Range(0, 10).Select(i => GalleryWorld.Record("RedStar", SaveSystem.GalleryItemState.BUILT, placed: true, id: "star" + i, at: new Vector3(-20f + 4f * i, 0f, -5f))).ToList();
        // Added straight to the inventory and queued with a single call, unlike Own, which waits
        // for one item at a time.
        g.Progress.playerGalleryInventory!.AddRange(records);
        g.System.LoadGalleryItemsFromInventory();
        var counts = new List<int>();
        for (int f = 0; f < 40 && g.Area.itemsRoot!.Transform.ChildCount < 10; f++)
        {
            g.Host.Step();
            counts.Add(g.Area.itemsRoot!.Transform.ChildCount);
        }
        // Pairs each frame's count with the next one; a step of 0 is allowed because a frame may
        // pass without a new item.
        Assert.Equal(10, g.Area.itemsRoot!.Transform.ChildCount);
        // never more than one new item in a frame
        Assert.All(counts.Zip(counts.Skip(1)), c => Assert.InRange(c.Second - c.First, 0, 1));
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(new Vector3(-20f + 4f * i, 0f, -5f), g.Area.FindItem("star" + i)!.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// The one open gallery already uses the last template. The extra unlock must leave the counter
    /// alone, since a higher number would be saved without an area to match it.
    /// </summary>
    [Fact]
    public void AnUnlockPastTheLastGalleryTemplateIsRefused()
    {
        using var g = new GalleryWorld();
        g.System.UnlockNewGallery();
        g.Host.Step(3);
        Assert.Equal(1, g.Progress.unlockedGalleries);
        Assert.Single(g.System.galleries);
        Assert.Contains(g.Host.Log, l => l.Contains("No gallery left to unlock", StringComparison.Ordinal));
    }

    [Fact]
    public void APlacedRecordWithoutATableRowIsSkippedWithALogLine()
    {
        using var g = new GalleryWorld(p => p.playerGalleryInventory!.Add(GalleryWorld.Record("GoneForever", SaveSystem.GalleryItemState.BUILT, placed: true, id: "stale")));
        g.Host.Step(10);
        Assert.Contains(g.Host.Log, l => l.Contains("Gallery item without a table row skipped: GoneForever", StringComparison.Ordinal));
        Assert.Equal(0, g.Area.itemsRoot!.Transform.ChildCount);
        // Only the loading skips the record; it stays in the player's inventory.
        Assert.Contains(g.Progress.playerGalleryInventory!, r => r.uniqueID == "stale");
    }
}
