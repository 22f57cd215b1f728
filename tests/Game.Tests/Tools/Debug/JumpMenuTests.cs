/*
 * Checks the jump list by putting up a board, opening cheat menu 0 and reading back what the menu
 * built. Every test takes its board from Driver, then keeps the shipped levels or swaps in its own
 * before the menu opens, because opening is what builds the rows. Headers and Rows split the one
 * mixed list that the menu keeps. The jump tests click a row and then read both the board's level
 * name and the saved progress, since a jump can change the first and leave the second. The
 * editor's level button is tested here too, without the menu.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tests.Puzzle;
using Game.Tools;
using Platform.UI;

namespace Game.Tests.Tools.Debug;

/// <summary>The jump-to-level menu on the board: its headers and rows, the search, and what a row's jump changes.</summary>
public class JumpMenuTests
{
    /// <summary>
    /// Progress starts in chapter 1, so a jump that moves it to chapter 0 can be told from one that
    /// leaves it alone. The developer switch is static and outlives a board, so it is set here for
    /// each test and before any menu is opened.
    /// </summary>
    private static BoardDriver Driver(string level = "c01_l01", bool developer = true)
    {
        var d = new BoardDriver(level, progress: p => p.puzzleChapter = 1);
        Application.IsDeveloperMode = developer;
        return d;
    }

    private static cheatmenu_jumptolevel Menu(BoardDriver d) => d.Board.cheatMenus[0]!.GetComponent<cheatmenu_jumptolevel>()!;

    /// <summary>
    /// The menu keeps headers and rows in one list. An entry without the row component counts as a
    /// header, and its own Text gives the words.
    /// </summary>
    private static List<string> Headers(cheatmenu_jumptolevel menu) => menu.additonalButtons
        .Where(o => o.GetComponent<cheatbutton_jumptolevel>() == null)
        .Select(o => o.GetComponent<Text>()!.Value).ToList();

    /// <summary>
    /// OfType drops the nulls that headers give, so the rows come out in list order and can be
    /// matched by index with levelsObj.
    /// </summary>
    private static List<cheatbutton_jumptolevel> Rows(cheatmenu_jumptolevel menu) => menu.additonalButtons
        .Select(o => o.GetComponent<cheatbutton_jumptolevel>()).OfType<cheatbutton_jumptolevel>().ToList();

    private static TextAsset Level(string name, int turns, bool top = false, bool left = false, bool right = false)
    {
        // A shipped level is the base, so the bytes hold a whole record; only the turn count and
        // the three removal flags are the caller's.
        SaveSystem.SaveData_Level level = LevelFiles.ReadShipped("c01_l01")!;
        level.glimmets_left = turns;
        level.remove_order0 = top;
        level.remove_order1 = left;
        level.remove_order2 = right;
        return new TextAsset(name, SaveSystem.LevelToBytes(level));
    }

    /// <summary>Story chapters 1 to 8 of two levels each, a trench and a Zen set, and two test levels.</summary>
    private static void EightChapters(game_controller board)
    {
        board.chapters = Enumerable.Range(0, 10).Select(_ => new Chapters()).ToList();
        board.levelsObj.Clear();
        int t = 0;
        for (int c = 1; c <= 10; c++)
        {
            for (int n = 0; n < 2; n++)
            {
                // The name breaks the pattern once, for the search test: chapter 5, second level,
                // which lands at list position (5 - 1) * 2 + 1 = 9 with 10 + 5 = 15 turns.
                string name = c == 5 && n == 1 ? "only_in_five" : $"fx_c{c}_l{n}";
                board.levelsObj.Add(new game_controller.levels { chapter = c, chapterLevel = n, levelTotal = t++, level = Level(name, 10 + c) });
            }
        }
        for (int k = 0; k < 2; k++)
        {
            board.levelsObj.Add(new game_controller.levels { chapter = 0, chapterLevel = k, levelTotal = t++, testLevel = k, level = Level("fx_test" + k, 3) });
        }
    }

    [Fact]
    public void TheShippedLevelsComeUnderTheirHeadersAndTheCurrentLevelRecordStaysAsItWas()
    {
        using BoardDriver d = Driver();
        SaveSystem store = SaveSystem.Instance!;
        // Filling the rows means reading many level records. The reference and its turn count are
        // kept to show that the board's own record is neither replaced nor written over on the
        // way.
        SaveSystem.SaveData_Level before = store.levelSaveData;
        int turnsBefore = before.glimmets_left;
        d.Board.OpenCheatMenu(0);
        cheatmenu_jumptolevel menu = Menu(d);

        // the first header is the template's own; the last two chapter assets are the trench and the Zen sets
        Assert.Equal(new[] { "Chapter 1", "Chapter 2", "Trench Mode", "Zen Mode", "Test Levels" }, Headers(menu));
        List<cheatbutton_jumptolevel> rows = Rows(menu);
        // One row for each level, with none merged or dropped; the headers are not counted here.
        Assert.Equal(d.Board.levelsObj.Count, rows.Count);
        Assert.Equal("1. c01_l01", rows[0].levelName!.Value);
        SaveSystem.SaveData_Level first = LevelFiles.ReadShipped("c01_l01")!;
        Assert.Equal("turn count: " + first.glimmets_left, rows[0].levelTurnCount!.Value);
        Assert.Equal(first.difficulty.ToString().ToLowerInvariant(), rows[0].levelDifficulty!.Value);
        Assert.Equal(first.style.ToString().ToLowerInvariant(), rows[0].levelStyle!.Value);
        Assert.Same(before, store.levelSaveData);
        Assert.Equal(turnsBefore, store.levelSaveData.glimmets_left);
        Assert.Equal("c01_l01", d.Board.levelName);
    }

    [Fact]
    public void EightChaptersGiveTheirHeadersAndASearchShowsTheHeadersUpToItsOnlyMatch()
    {
        using BoardDriver d = Driver();
        EightChapters(d.Board);
        d.Board.OpenCheatMenu(0);
        cheatmenu_jumptolevel menu = Menu(d);
        string[] chapters = Enumerable.Range(2, 7).Select(c => "Chapter " + c).ToArray();
        Assert.Equal(new[] { "Chapter 1" }.Concat(chapters).Concat(new[] { "Trench Mode", "Zen Mode", "Test Levels" }), Headers(menu));
        // rows and headers stand 155 apart, the test header in a slot of its own
        float last = Rows(menu)[^1].GetComponent<RectTransform>()!.AnchoredPosition.Y;
        // The last of 22 rows has 21 rows and 11 headers before it. The first header takes no
        // step, so the row is 31 steps down: -90 - 4805 = -4895.
        Assert.Equal(-90f - 155f * (21 + 11 - 1), last, 3);
        // The content's height counts all 22 rows and the same 10 stepping headers: 90 + 155 * 32
        // = 5050.
        Assert.Equal(90f + 155f * (11 + 22 - 1), menu.refContent!.SizeDelta.Y, 3);

        d.Host.Step();
        // Setting the text rebuilds the list at once; no frame is stepped before the results are
        // read.
        menu.levelSearch!.Text = "only_in_five";
        // The headers passed on the way to the match stay, though chapters 2 to 4 have no matching
        // row. Chapter 1's header is not in the filtered list.
        Assert.Equal(new[] { "Chapter 2", "Chapter 3", "Chapter 4", "Chapter 5" }, Headers(menu));
        cheatbutton_jumptolevel row = Assert.Single(Rows(menu));
        Assert.Equal("only_in_five", row.levelName!.Value);
        // levelIndex counts from one: the level at list position 9 has index 10.
        Assert.Equal(10, row.levelIndex);
        Assert.Equal("turn count: 15", row.levelTurnCount!.Value);

        // the search is exact in case, and an emptied field brings the whole list back
        menu.levelSearch.Text = "ONLY";
        Assert.Empty(Rows(menu));
        menu.levelSearch.Text = "";
        Assert.Equal(22, Rows(menu).Count);
    }

    [Fact]
    public void AChapterBelowTheCurrentHeaderStaysUnderItInsteadOfHangingTheList()
    {
        using BoardDriver d = Driver();
        EightChapters(d.Board);
        // Position 12 is just after chapter 6's two levels, so a level of chapter 3 arrives when
        // the headers have already gone past it. The list must still end, with 22 + 1 = 23 rows.
        d.Board.levelsObj.Insert(12, new game_controller.levels { chapter = 3, chapterLevel = 9, levelTotal = 99, level = Level("stray", 4) });
        d.Board.OpenCheatMenu(0);
        Assert.Equal(23, Rows(Menu(d)).Count);
    }

    /// <summary>
    /// One flag gives the singular label, two or more the plural, and the words keep the order top,
    /// left, right. A null label stands for a label object that is switched off.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, "Remove order:", "left")]
    [InlineData(true, false, true, "Remove orders:", "top, right")]
    [InlineData(true, true, true, "Remove orders:", "top, left, right")]
    [InlineData(false, false, false, null, "")]
    public void ARowNamesItsRemovalOrders(bool top, bool left, bool right, string? label, string words)
    {
        using BoardDriver d = Driver();
        d.Board.chapters = new List<Chapters> { new() };
        d.Board.levelsObj.Clear();
        d.Board.levelsObj.Add(new game_controller.levels { chapter = 1, level = Level("zen_fixture", 5, top, left, right) });
        d.Board.OpenCheatMenu(0);
        cheatbutton_jumptolevel row = Assert.Single(Rows(Menu(d)));
        Assert.Equal(words, row.level_remove_orders!.Value);
        Assert.Equal(label != null, row.level_remove_orders_text!.GameObject.ActiveSelf);
        if (label != null)
        {
            Assert.Equal(label, row.level_remove_orders_text.Value);
        }
    }

    [Fact]
    public void ARowWhoseLevelCannotBeReadRepeatsTheRecordBeforeIt()
    {
        using BoardDriver d = Driver();
        // The error is announced before the menu opens, since building the rows is what reads the
        // bad bytes.
        d.Host.ExpectError("Level file broken could not be read");
        d.Board.chapters = new List<Chapters> { new() };
        d.Board.levelsObj.Clear();
        d.Board.levelsObj.Add(new game_controller.levels { chapter = 1, chapterLevel = 0, level = Level("good", 7) });
        d.Board.levelsObj.Add(new game_controller.levels { chapter = 1, chapterLevel = 1, level = new TextAsset("broken", new byte[] { 1, 2, 3 }) });
        d.Board.OpenCheatMenu(0);
        List<cheatbutton_jumptolevel> rows = Rows(Menu(d));
        Assert.Equal("2. broken", rows[1].levelName!.Value);
        // The failed read leaves the previous record in place, so the row shows the 7 turns of
        // "good" beside its own number and name.
        Assert.Equal("turn count: 7", rows[1].levelTurnCount!.Value);
        Assert.False(rows[1].levelImage!.Enabled);
    }

    [Fact]
    public void AJumpToATestLevelMovesTheDevelopersPlaceToChapterZeroAndAZenJumpLeavesProgress()
    {
        using BoardDriver d = Driver();
        d.Board.OpenCheatMenu(0);
        List<cheatbutton_jumptolevel> rows = Rows(Menu(d));
        SaveSystem.ProgressData p = SaveSystem.Instance!.progressData!;

        // The Zen row is found by the style in its shipped file, not by a chapter number. Rows
        // without a level asset, or whose name has no shipped file, are passed over.
        cheatbutton_jumptolevel zen = rows.First(r => r.level!.level != null && LevelFiles.ReadShipped(r.levelNameString)?.style == SaveSystem.SaveData_Level.styleType.ZEN);
        zen.Click();
        Assert.Equal(zen.levelNameString, d.Board.levelName);
        // Still the 1 that Driver set: the Zen level is on the board, but the story place has not
        // moved.
        Assert.Equal(1, p.puzzleChapter);
        Assert.False(d.Board.cheatMenus[0]!.ActiveSelf);

        // The first jump closed the menu, so it is opened again and its rows are fetched anew.
        d.Board.OpenCheatMenu(0);
        cheatbutton_jumptolevel test = Rows(Menu(d)).First(r => r.level!.chapter == 0);
        // Raised by hand so that the jump has something to clear; otherwise the later check would
        // pass without the jump doing anything.
        d.Board.request_glimmet_drop = true;
        test.Click();
        Assert.Equal(test.levelNameString, d.Board.levelName);
        Assert.Equal(0, p.puzzleChapter);
        Assert.Equal(test.level!.chapterLevel, p.chapterLevel);
        Assert.Equal(test.level.levelTotal, p.level);
        Assert.False(d.Board.request_glimmet_drop);
        Assert.False(d.Board.cheatMenus[0]!.ActiveSelf);
    }

    [Fact]
    public void WithoutTheDeveloperGateTheMenuStaysShutAndARowChangesNothing()
    {
        using BoardDriver d = Driver(developer: false);
        d.Board.OpenCheatMenu(0);
        Assert.False(d.Board.cheatMenus[0]!.ActiveSelf);
        Assert.Contains("Developer tool closed: cheat menu", d.Host.Log);
        Assert.Null(d.Board.GameObject.Transform.Find("developer_buttons"));

        // a row reached anyway (the menu object exists in every build) refuses the jump
        cheatmenu_jumptolevel menu = Menu(d);
        // Opening was refused, so the rows are built by a direct call.
        menu.LoadLevels();
        // A test level is the telling choice: an allowed jump would take puzzleChapter from 1 to
        // 0, so a value still at 1 shows the refusal.
        cheatbutton_jumptolevel test = Rows(menu).First(r => r.level!.chapter == 0);
        test.Click();
        Assert.Equal(1, SaveSystem.Instance!.progressData!.puzzleChapter);
        Assert.Equal("c01_l01", d.Board.levelName);
    }

    [Fact]
    public void TheEditorsLevelButtonLoadsItsLevelAndNamesItInTheField()
    {
        using BoardDriver d = Driver();
        Canvas canvas = UIFactory.CreateCanvas("editor_ui", new Vector2(1920f, 1080f));
        InputField field = UIFactory.CreateInputField("LevelName", canvas.Transform, "name");
        level_browser_button button = new GameObject("c01_l03_button").AddComponent<level_browser_button>();
        button.level_name = "c01_l03";
        button.levelNameField = field;
        int switched = 0;
        // The callback only counts, which shows that one click calls it exactly once.
        button.browserSwitch = () => switched++;
        button.Clicked();
        Assert.Equal(("c01_l03", "c01_l03", 1), (field.Text, d.Board.levelName, switched));
        // The turn count comes from the file, so this shows that the level itself was loaded and
        // not just its name set.
        Assert.Equal(LevelFiles.ReadShipped("c01_l03")!.glimmets_left, d.Board.glimmets_left);
    }

    [Fact]
    public void ARowShowsTheEditorsSnapshotAndLeavesOutAFileThatIsNoSnapshot()
    {
        using BoardDriver d = Driver();
        d.Host.ExpectError("is not a snapshot picture; left out");
        Directory.CreateDirectory(LevelFiles.SnapshotFolder);
        // 8 × 4 pixels need an array of 32 colours; the uneven sides would also show up a swapped
        // width and height.
        Platform.Rendering.TwoD.Png.Save(LevelFiles.SnapshotPath("c01_l01")!, 8, 4, Enumerable.Repeat(new Color32(10, 200, 30, 255), 32).ToArray());
        // a header that asks for a picture of 100,000 × 100,000 pixels
        byte[] crafted = new byte[64];
        // These 16 bytes fill the start of the buffer, so the two sizes written next follow
        // directly at offsets 16 and 20. The other 40 bytes stay zero.
        new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(crafted, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crafted.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crafted.AsSpan(20), 100_000);
        File.WriteAllBytes(LevelFiles.SnapshotPath("c01_l02")!, crafted);

        d.Board.OpenCheatMenu(0);
        List<cheatbutton_jumptolevel> rows = Rows(Menu(d));
        Assert.True(rows[0].levelImage!.Enabled);
        Assert.Equal(new Vector2(8f, 4f), rows[0].levelImage!.Sprite!.Size);
        // The refused picture costs only the image: the row for c01_l02 is still in the list.
        Assert.False(rows[1].levelImage!.Enabled);
    }
}
