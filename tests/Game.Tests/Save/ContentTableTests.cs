/*
 * Checks how SaveSystem turns comma-separated tables and chapter assets into the data the game
 * looks up. Each test has its own SaveFixture and registers any replacement tables or chapters
 * before the call that reads them, because later registrations would come too late for that read.
 * Results are then checked through the look-up methods and public fields, and rejected input
 * through the host's log and error list.
 */
using Game.Core;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>The five text tables, their look-ups and the chapter scan.</summary>
public class ContentTableTests
{
    [Fact]
    public void TheShippedTablesHoldTheRowsTheGameNames()
    {
        using var f = new SaveFixture();
        f.Save.LoadData();

        Assert.Empty(f.Host.Errors);
        // The second argument picks the level: 2 finds the row with id Clam1_2, while 9 has no row
        // and gives null instead of falling back to a lower level.
        GalleryItemDescriptor clam = f.Save.GetGalleryItem("Clam1", 0)!;
        Assert.Equal((0, 0), (clam.level, clam.rarity));
        Assert.Equal(2, f.Save.GetGalleryItem("Clam1", 2)!.level);
        Assert.Equal("Clam1_2", f.Save.GetGalleryItem("Clam1", 2)!.itemID);
        Assert.Null(f.Save.GetGalleryItem("Clam1", 9));
        Assert.All(f.Save.items!, i => Assert.Equal(1, i.count));
        Assert.Contains(f.Save.items!, i => i.subType == "Sealife");
        Assert.All(f.Save.powerupDatas!, p => Assert.True(p.rechargeTime > 0));
        foreach (int rarity in new[] { 0, 1, 2 })
        {
            // A draw must find a row for each of the three rarities, since a null result would
            // throw here, and that row may not be of type Main.
            Assert.NotEqual("Main", f.Save.GetRandomGalleryItemByRarity(rarity)!.type);
        }
    }

    [Fact]
    public void CellsAreReadRawTrimmedLenientOrStrictAsTheirColumnsSay()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Table ");
        f.RegisterTable("items", "id,sub,type,coin,shell,avail\n  lamp , General ,Deco, 12 ,x,Store \r\nshort,row\nrug,Sealife,Deco,-3,,NA\r");
        f.RegisterTable("galleryItems", "h\nX_2_b ,Pre ,Main,1,2,3,4,5,6,7,res,8,9,Name,old,2\nX_2_b,dup,x,0,0,0,0,0,0,0,,0,0,,,0\nY,P,T,a,b,c,d,e,f,g,,h,i,,,z\r");
        // The time column is strict: "soon" drops the whole row with an error, where a price in
        // the items table would become 0. Spaces around the 5 are still accepted.
        f.RegisterTable("powerups", "id,time\nbomb,60\r\nlate,soon\njelly, 5 ");
        f.RegisterTable("zenranks", "r,n\na,0\nb,5\nc,10");
        // NA gives rarity -1, "a common one" 0 and "rare" 1. For "item" the extra cell decides, so
        // "legendary" gives 2 and "other" 0. The last row has a letter for its coins and no extra
        // cell; it is reported but still counted, with rarity 0.
        f.RegisterTable("rewards", "r,c,s,o,rarity,extra\n0,1,2,3,NA\n0,4,5,6,a common one\n0,0,0,0,rare\n0,0,0,0,item,legendary\n0,0,0,0,item,other\n0,x,0,0,item\n");
        f.Save.LoadData();

        ItemDescriptor lamp = f.Save.items![0];
        Assert.Equal(("lamp", " General ", "Deco", 12, 0, "Store"), (lamp.itemID, lamp.subType, lamp.type, lamp.coinPrice, lamp.shellPrice, lamp.availability));
        Assert.Equal(new[] { "lamp", "rug" }, f.Save.items.Select(i => i.itemID));
        Assert.Equal("NA", f.Save.items![1].availability);

        GalleryItemDescriptor x = f.Save.galleryItems!["X_2_b"];
        Assert.Equal((2, "Pre", 7, "res", "Name", "old", 2), (x.level, x.prefabName, x.rewardAmount, x.resourceID, x.displayedName, x.oldName, x.rarity));
        Assert.Equal("Pre", x.prefabName);
        Assert.Equal(0, f.Save.galleryItems["Y"].coinPrice);
        Assert.Equal(2, f.Save.galleryItems.Count);

        Assert.Equal(new[] { ("bomb", 60), ("jelly", 5) }, f.Save.powerupDatas!.Select(p => (p.id!, p.rechargeTime)));
        // The look-up table holds running totals of the counts 0, 5 and 10: 0, then 0 + 5 = 5,
        // then 5 + 10 = 15.
        Assert.Equal(new[] { 0, 5, 15 }, f.Save.zenProgressLookupTable);
        Assert.Equal(new[] { -1, 0, 1, 2, 0, 0 }, f.Save.rewardList!.Select(r => r.itemRarity));
        Assert.Equal((4, 5, 6), (f.Save.rewardList![1].coin, f.Save.rewardList[1].shell, f.Save.rewardList[1].oxygen));

        // Each faulty row is named by its line; rows found by index stay in place.
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Table items, line 3", StringComparison.Ordinal));
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Table galleryItems, line 3", StringComparison.Ordinal));
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Table powerups, line 3", StringComparison.Ordinal));
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Table rewards, line 7", StringComparison.Ordinal));
        Assert.Equal(6, f.Save.rewardList.Count);
    }

    [Fact]
    public void LookUpsOfItemsAndRewards()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Reward index is out of range");
        f.RegisterTable("items", "h\nlamp,General,A,1,0,Store\nlamp,General,B,2,0,Store\nrug,General,C,0,0,NA\nfish,General,D,0,0,Event\nsea,Sealife,E,0,0,Story");
        f.Save.LoadData();

        // Two rows share the id lamp; the look-up by id returns the later one.
        Assert.Equal("B", f.Save.GetItemDescriptor("lamp")!.type);
        Assert.Null(f.Save.GetItemDescriptor("none"));
        Assert.Contains("Item not found!", f.Host.Log);
        // Both lamp rows are listed here, in table order. The rug (NA) and the fish (Event) are
        // left out although their subtype matches, and sea has another subtype.
        Assert.Equal(new[] { "A", "B" }, f.Save.GetItemsForSpot("General").Select(i => i.type));

        Reward r = f.Save.GetRewardByIndex(0);
        // Writing to a returned reward must not change the table, so the next call for the same
        // index may not show 12345.
        r.coin = 12345;
        Assert.NotEqual(12345, f.Save.GetRewardByIndex(0).coin);
        // An index past the end logs an error and gives a zeroed reward, so callers get an object
        // and not null.
        Reward outside = f.Save.GetRewardByIndex(99);
        Assert.Equal((0, 0, null), (outside.coin, outside.itemRarity, outside.uniqueItem));
        Assert.Contains("Reward index is out of range!", f.Host.Errors);
    }

    /// <summary>
    /// The rank is the number of running totals reached. With totals 0, 5 and 15, 10 completed
    /// gives rank 2 and (10 - 5) / 10 = 0.5. Past the end the last step of 10 repeats: 27 lies
    /// beyond 25, so the rank is 4 and the share 2 / 10 = 0.2. Below a first total of 4, 2
    /// completed gives rank 0 and 2 / 4 = 0.5. Past the end of a table with one row or none, the
    /// share is 0.
    /// </summary>
    [Theory]
    [InlineData("0,5,10", 3, 1, 0.6f)]
    [InlineData("0,5,10", 15, 3, 0f)]
    [InlineData("0,5,10", 27, 4, 0.2f)]
    [InlineData("0,5,10", 10, 2, 0.5f)]
    [InlineData("0,5,10", 0, 1, 0f)]
    [InlineData("4,6", 2, 0, 0.5f)]
    [InlineData("7", 9, 1, 0f)]
    [InlineData("", 9, 0, 0f)]
    public void ZenRanksAndTheWayToTheNext(string counts, int completed, int rank, float toNext)
    {
        using var f = new SaveFixture();
        // Empty entries are removed so that the "" case gives a table with a header and no rows,
        // not one with a blank count.
        string rows = string.Concat(counts.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => "\nr," + c));
        f.RegisterTable("zenranks", "rank,count" + rows);
        f.Save.ReadZenRankData();

        Assert.Equal(rank, f.Save.ZenLookUp(completed));
        Assert.Equal(toNext, f.Save.ZenLookUpPercentToNext(completed), 4);
    }

    [Fact]
    public void TheChapterScanStopsAtTheFirstGapAndLogsEachChapter()
    {
        using var f = new SaveFixture();
        f.Register("Chapters/Chapter01", SaveFixture.MakeChapter("a", 3));
        f.Register("Chapters/Chapter02", SaveFixture.MakeChapter("b", 2));
        f.Register("Chapters/Chapter04", SaveFixture.MakeChapter("d", 2));
        f.Save.LoadData();

        Assert.Equal(2, f.Save.puzzleChapters!.Count);
        Assert.Contains("Scanning chapters @ ReadPuzzleChapterData (levelset='a').", f.Host.Log);
        // Three tries are logged: chapters 1 and 2, and the failed one for 3 that ends the scan.
        // Chapter 4 is registered but not reached.
        Assert.Equal(3, f.Count("Not trying variant for chapters, default selected."));
        Assert.Contains("Chapter original found: Chapters/Chapter02", f.Host.Log);
        Assert.Contains("Total Chapters found: 2", f.Host.Log);
        // Fresh progress gets one list per chapter found, each as long as that chapter's level
        // list.
        Assert.Equal(new[] { 3, 2 }, f.Save.progressData!.levelPlayedAlready!.Select(l => l.Count));
    }

    [Fact]
    public void AVariantLetterPicksVariantChaptersWhereTheyExist()
    {
        using var f = new SaveFixture();
        f.Register("Chapters/Chapter01b", SaveFixture.MakeChapter("1b", 1));
        f.Register("Chapters/Chapter02", SaveFixture.MakeChapter("2", 1));
        f.Register("Chapters/Chapter03b", SaveFixture.MakeChapter("3b", 1));
        f.Register("Chapters/Chapter03", SaveFixture.MakeChapter("3", 1));

        // Chapter 1 exists only as a variant, 2 only as the plain asset and 3 as both, where the
        // variant must win.
        Assert.Equal("1b", LoadChapter(1, 'b', log: true)!.chapterName);
        Assert.Equal("2", LoadChapter(2, 'b', log: true)!.chapterName);
        Assert.Equal("3b", LoadChapter(3, 'b', log: true)!.chapterName);
        Assert.Contains("Chapter variant found: Chapters/Chapter01b", f.Host.Log);
        Assert.Contains("Chapter variant not found: Chapters/Chapter02b, fallback to original...", f.Host.Log);
        // Numbers are padded to two digits, as in Chapter01, but a longer number is not cut.
        Assert.Equal("Chapters/Chapter100", ChapterPath(100));
    }

    [Fact]
    public void LevelNamesComeFromTheChapterAssets()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("does not exist");
        // Chapters count from 1 and levels from 0, so index 49 is c01_l50 and index 50 is already
        // past the end.
        Assert.Equal("c01_l01", f.Save.GetLevelName(1, 0));
        Assert.Equal("c01_l50", f.Save.GetLevelName(1, 49));
        Assert.Equal("unknown", f.Save.GetLevelName(7, 0));
        Assert.Equal("unknown", f.Save.GetLevelName(1, 50));
        Assert.Contains("Level 50 of chapter 1 does not exist", f.Host.Errors);

        Chapters zen = ChapterAssets.Load("SpecialChapters/ChapterZen")!;
        Chapters trench = ChapterAssets.Load("SpecialChapters/ChapterBL")!;
        Assert.Equal(Enumerable.Range(1, 40).Select(i => $"zen_{i:00}"), zen.levels.Select(l => l!.Name));
        Assert.Equal(Enumerable.Range(1, 24).Select(i => $"trench_{i:00}"), trench.levels.Select(l => l!.Name));
    }

    [Fact]
    public void ChapterAssetsLeaveOutLevelNamesThatAreNotPlainOrHaveNoFile()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Chapter asset y could not be read");
        f.Host.ExpectError("Refused level name");
        f.Host.ExpectError("Chapter asset x lists the level \"gone_1\"");
        f.Host.ExpectError("Chapter asset x has an empty level entry");
        // ok_1 exists only as a registered asset and edited_1 only as a file in the working
        // folder, so each place a level may come from is tested alone.
        f.Register("Levels/ok_1", new TextAsset("ok_1", SaveSystem.LevelToBytes(new SaveSystem.SaveData_Level())));
        Directory.CreateDirectory(LevelFiles.WorkingFolder);
        SaveSystem.WriteLevelFile(new SaveSystem.SaveData_Level(), LevelFiles.WorkingCopyPath("edited_1"));
        // Of six entries two survive. The one with path parts is refused for its name, gone_1 has
        // no file, and the empty string and the null count as empty entries.
        Chapters c = ChapterAssets.Parse("x", "{\"chapterName\":\"X\",\"levels\":[\"ok_1\",\"../../progress\",\"gone_1\",\"edited_1\",\"\",null],\"starsRequired\":4}")!;
        Assert.Equal(("X", 4), (c.chapterName, c.starsRequired));
        // Play can reach only levels that have a file: the shipped one and the editor's working copy.
        Assert.Equal(new[] { "ok_1", "edited_1" }, c.levels.Select(l => l?.Name));
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Refused level name", StringComparison.Ordinal));
        Assert.Contains("Chapter asset x lists the level \"gone_1\", which has no level file; it is left out", f.Host.Errors);
        // Text that is not JSON gives null and a logged error, not an exception.
        Assert.Null(ChapterAssets.Parse("y", "{not json"));
    }
}
