/*
 * Plays the level map as a player would and checks its layout, prices, locks, tabs and scrolling.
 * A test seeds the progress record, opens the map through its transition, taps tiles by screen
 * position and steps the host until the outcome shows. Layout tests skip the transition and call
 * the map's own show or switch methods. Results are read from the live progress, from the saved
 * copy in Disk, and from the map, hub and scene controller. Chapters and progress must be set
 * before the tiles are built, since tiles take their state from them.
 */
using Game.Core;
using Game.Flow;
using Platform.Animation;
using Platform.Input;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Flow.Map;

public class LevelMapTests
{
    /// <summary>A player at level 6 of chapter 1 (index 5) who has won the five before it.</summary>
    private static void FiveWon(SaveSystem.ProgressData p, int oxygen)
    {
        p.oxygen = oxygen;
        p.puzzleChapter = 1;
        p.chapterLevel = 5;
        p.level = 5;
        // Flags are held per chapter, then per level. Indices 0 to 4 are won and 5 is the saved
        // position, so 5 is the next level and 6 onwards is locked.
        p.levelPlayedAlready = new List<List<bool>> { Enumerable.Range(0, 50).Select(i => i < 5).ToList() };
    }

    /// <summary>
    /// The press only starts a transition, so the map is not usable on return from it. Stepping
    /// until isMapActive, then five steps more, lets callers tap tiles at once.
    /// </summary>
    private static MapScript OpenMap(FlowWorld w)
    {
        MapScript map = MapScript.Instance!;
        map.OnMapButtonPressed();
        Assert.True(w.Host.StepUntil(() => map.isMapActive, 300), "the map opens at the transition's midpoint");
        w.Host.Step(5);
        Assert.Equal(MapScript.Tab.STORY, map.currentTab);
        return map;
    }

    /// <summary>
    /// Looks up by levelIndex, which runs on across chapters, unlike chapterLevelIndex. Single
    /// makes a missing or doubled tile fail here instead of in a later assertion.
    /// </summary>
    private static LevelButton Tile(MapScript map, int levelIndex)
        => map.levelButtons.Select(t => t.GetComponent<LevelButton>()!).Single(b => b.levelIndex == levelIndex);

    /// <summary>
    /// Goes through screen input instead of calling the tile, so whatever covers the tile or makes
    /// it non-interactable counts. The two steps let the press be handled before the caller
    /// asserts.
    /// </summary>
    private static void Tap(FlowWorld w, LevelButton tile)
    {
        w.Host.Input.Tap(tile.center!.GetRectTransform().ScreenRect.Center);
        w.Host.Step(2);
    }

    private static float Y(GameObject o) => o.GetRectTransform().AnchoredPosition.Y;

    /// <summary>Two short chapters in place of the shipped ones: six levels, then three that need five stars.</summary>
    private static void ShortChapters(SaveSystem store)
    {
        // Six levels overflow a row of five by one, and the second chapter's price of five stars
        // can be met or missed with the first chapter alone. Call this before the map builds its
        // tiles.
        store.puzzleChapters = new List<Chapters>
        {
            new() { chapterName = "CHAPTER_NAME_01", levels = Enumerable.Range(1, 6).Select(i => (TextAsset?)new TextAsset("a" + i, "")).ToList() },
            new() { chapterName = "CHAPTER_NAME_02", starsRequired = 5, levels = Enumerable.Range(1, 3).Select(i => (TextAsset?)new TextAsset("b" + i, "")).ToList() },
        };
        store.maxChapter = 2;
    }

    [Fact]
    public void TilesFillRowsOfFiveChapterByChapterWithADividerRowBetweenAndTakeTheirStateFromTheRecord()
    {
        using var w = new FlowWorld();
        ShortChapters(w.Save);
        SaveSystem.ProgressData p = w.Progress;
        (p.puzzleChapter, p.chapterLevel) = (1, 4);
        // Level index 2 is left unwon between won ones, so a tile's state must come from its own
        // flag and not from its distance to the saved position.
        p.levelPlayedAlready = new List<List<bool>> { new() { true, true, false, true, false, false } };
        MapScript map = MapScript.Instance!;
        map.ShowChapters();

        Assert.Equal(9, map.levelButtons.Count);
        float m = map.margin, h = map.rowHeight;
        // Five tiles fill row 0 and the sixth stands alone in row 1. The divider takes row 2, so
        // chapter 2 starts at row 3. Y is negative because rows run downwards.
        float[] expectedRows = { 0, 0, 0, 0, 0, 1, 3, 3, 3 };
        Assert.Equal(expectedRows.Select(r => -m - h * r), map.levelButtons.Select(Y));
        Assert.Equal(-m - h * 2, Y(Assert.Single(map.chapterDividers)));
        // The column restarts at 0 after five tiles and again at a new chapter, even though the
        // row before it holds only one tile.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 0, 1, 2 }.Select(x => m + (map.buttonGap + map.tileSize.X) * x), map.levelButtons.Select(t => t.GetRectTransform().AnchoredPosition.X));

        LevelButton[] tiles = map.levelButtons.Select(t => t.GetComponent<LevelButton>()!).ToArray();
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 2, 2, 2 }, tiles.Select(t => t.chapter));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0, 1, 2 }, tiles.Select(t => t.chapterLevelIndex));
        Assert.Equal(Enumerable.Range(0, 9), tiles.Select(t => t.levelIndex));
        // a won level shows its star and can be played again; the saved position is next; the rest is locked
        Assert.Equal(new[] { true, true, false, true, false, false, false, false, false }, tiles.Select(t => t.stars[0]!.ActiveSelf));
        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false }, tiles.Select(t => t.isNext));
        // A tile can be pressed when it is won or next. Index 2 is neither, so it stays locked
        // although index 3 after it is open.
        Assert.Equal(new[] { true, true, false, true, true, false, false, false, false }, tiles.Select(t => t.button!.GetComponent<Button>()!.Interactable));

        // three stars of five: the map ends under the divider, which says so
        Assert.Equal(3, map.collectedStarsTotal);
        // Two tile rows and the divider row make three. The tiles of the closed chapter exist
        // below but lie outside the scroll height.
        Assert.Equal(m + h * 3, map.scrollHeight);
        GameObject divider = map.chapterDividers[0];
        Assert.Equal("3/5", divider.Transform.Find("Stars")!.GetComponent<Text>()!.Value);
        Assert.False(divider.GetComponent<Animator>()!.GetBool("isUnlocked"));
        Assert.True(divider.Transform.GetChild(0).GameObject.ActiveSelf == false, "more chapters are out, so no sign that more are coming");
    }

    [Fact]
    public void TheStarThatOpensTheNextChapterShowsItsDividerOpeningBeforeTheScrollGoesToTheNextLevel()
    {
        using var w = new FlowWorld();
        ShortChapters(w.Save);
        SaveSystem.ProgressData p = w.Progress;
        (p.puzzleChapter, p.chapterLevel) = (1, 5);
        p.levelPlayedAlready = new List<List<bool>> { new() { true, true, true, true, true, false } };
        // Five wins meet the price of five, and one star just earned means the total was four
        // before. That crossing makes the divider play its opening instead of simply standing
        // open.
        w.Controller.lastEarnedStars = 1;
        MapScript map = OpenMap(w);
        float m = map.margin, h = map.rowHeight;
        Animator divider = map.chapterDividers[0].GetComponent<Animator>()!;
        Assert.True(divider.GetBool("isUnlock"));
        // Opening the map uses up the earned star, so the unlock is shown once.
        Assert.Equal(0, w.Controller.lastEarnedStars);
        Assert.Contains(w.Host.Log, l => l.Contains("Unlock Scroll Target: " + (m + h).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(m + h, map.content!.AnchoredPosition.Y);
        // The scroll first rests at the divider, and only after the opening has played does it
        // move to the next level's height.
        w.Host.StepSeconds(2.5f);
        Assert.False(map.bShowUnlock);
        Assert.Equal(map.nextHeight, map.content.AnchoredPosition.Y, 0.5f);

        // the next opening finds the chapter simply open
        map.SwitchToZen(true);
        map.SwitchToStory(true);
        Animator again = map.chapterDividers[0].GetComponent<Animator>()!;
        Assert.True(again.GetBool("isUnlocked"));
        Assert.False(again.GetBool("isUnlock"));
    }

    [Fact]
    public void ASecondPressWhileTheBubbleFliesIsNoPressAndTheMapWaitsForTheLevel()
    {
        // With 40 oxygen and a price of 20, the second tap could be paid for too. A remainder of
        // 20 therefore proves that it was ignored, not refused for lack of oxygen.
        using var w = new FlowWorld(p => FiveWon(p, 40));
        var analytics = new AnalyticsRecorder();
        try
        {
            MapScript map = OpenMap(w);
            Tap(w, Tile(map, 5));
            Tap(w, Tile(map, 3));
            Assert.Equal(20, w.Progress.oxygen);
            Assert.DoesNotContain("outofoxygen", analytics.Names);
            Assert.False(w.Hub.oxygenPopup!.ActiveSelf);
            Assert.Equal(5, map.selectedLevel);
            // Closing is refused as well while a chosen level is pending, so no transition back to
            // the hub starts.
            map.OnPressClose();
            Assert.False(w.Controller.bLevelSelectTransition);
            w.EnterPuzzle();
            Assert.Equal("c01_l06", w.Board.levelName);
        }
        finally
        {
            // Runs even when an assertion throws, so the recorder does not stay on into later
            // tests.
            analytics.Leave();
        }
    }

    [Theory]
    [InlineData(2, "c01_l03", true)]
    [InlineData(5, "c01_l06", false)]
    public void ATilePressWithExactly20OxygenPaysAndPlaysThatLevelAndOnlyTheNextLevelMovesTheStoryOn(int levelIndex, string file, bool replay)
    {
        // Index 2 is already won and index 5 is next, so the two rows cover a replay and a story
        // step. Exactly 20 oxygen checks that the price may take the last of it.
        using var w = new FlowWorld(p => FiveWon(p, 20));
        int stars = w.Progress.stars, coins = w.Progress.coin;
        MapScript map = OpenMap(w);
        LevelButton tile = Tile(map, levelIndex);
        Assert.Equal((levelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), tile.num!.Value);
        Tap(w, tile);
        Assert.Equal(0, w.Progress.oxygen);
        // The payment is already in the saved copy before the puzzle is entered.
        Assert.Equal(0, w.Disk.oxygen);
        Assert.True(w.Controller.main_mode);
        Assert.True(w.Hub.bPlayInProgress);
        w.EnterPuzzle();

        Assert.Equal(file, w.Board.levelName);
        Assert.Equal((1, levelIndex), (w.Board.chapter, w.Board.level));
        Assert.Equal(replay, w.Board.IsReplay);
        // the switch took the choice: nothing later can play it again
        Assert.Null(map.TakeLevelSelection());
        Assert.False(map.isMapActive);

        // The board must finish its lock before the level is skipped to a win.
        Assert.True(w.Host.StepUntil(() => w.Board.glimmet_lock < 0f, 600));
        w.Board.earnedCoin = 10;
        w.Board.skip_button();
        var seen = new HashSet<ResultsController.state>();
        // The predicate also records each state it sees. STAR is passed on the way to WAIT, so
        // looking only at the final state would miss it.
        bool Waiting()
        {
            seen.Add(w.Results.currentState);
            return w.Results.currentState == ResultsController.state.WAIT;
        }
        Assert.True(w.Host.StepUntil(Waiting, 1200), "the results reach their buttons");
        Assert.Equal(!replay, seen.Contains(ResultsController.state.STAR));
        SaveSystem.ProgressData disk = w.Disk;
        Assert.True(disk.coin >= coins + 10, "a win pays its coins, a replay too");
        Assert.Equal(replay ? stars : stars + 1, disk.stars);
        // A replay leaves the position at 5 and adds no star; winning the next level moves it to 6
        // and adds one.
        Assert.Equal(replay ? 5 : 6, disk.chapterLevel);
        Assert.Equal(replay ? 5 : 6, disk.level);
        Assert.True(disk.levelPlayedAlready![0][levelIndex]);
    }

    [Fact]
    public void With19OxygenATileOpensTheOxygenPopupOverTheMapAndTakesNothing()
    {
        using var w = new FlowWorld(p => FiveWon(p, 19));
        var analytics = new AnalyticsRecorder();
        MapScript map = OpenMap(w);
        Tap(w, Tile(map, 5));
        analytics.Leave();
        (string name, Dictionary<string, object> parameters) = Assert.Single(analytics.Events, e => e.Name == "outofoxygen");
        // The event carries the level counted from one, so tile index 5 is reported as 6.
        Assert.Equal((1, 6), ((int)parameters["chapter"], (int)parameters["level"]));
        Assert.Contains("outofoxygen_first", analytics.Names);
        Assert.True(w.Disk.firstOxygenDepleteHappened);
        Assert.Equal(19, w.Progress.oxygen);
        Assert.True(w.Hub.oxygenPopup!.ActiveSelf);
        Assert.False(map.isLevelSelected || w.Hub.bPlayInProgress || w.Controller.main_mode);
        // The back key does nothing to the map while the popup lies over it; CloseMap returns once
        // the popup is closed.
        Assert.Equal(SceneController.BackAction.None, w.Controller.BackKeyAction());

        w.Hub.OnCloseOxygenPopup();
        w.Host.Step(2);
        Assert.True(map.isMapActive, "closing the popup leaves the player on the map");
        Assert.Equal(SceneController.BackAction.CloseMap, w.Controller.BackKeyAction());
    }

    [Fact]
    public void ALockedTileTakesNoPress()
    {
        // Oxygen is plentiful, so only the lock can stop the press on index 7, two past the next
        // level.
        using var w = new FlowWorld(p => FiveWon(p, 100));
        MapScript map = OpenMap(w);
        Tap(w, Tile(map, 7));
        Assert.Equal(100, w.Progress.oxygen);
        Assert.False(map.isLevelSelected || w.Hub.oxygenPopup!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCloseButtonAndTheBackKeyCloseTheMapBehindTheTransitionAndGiveTheHubBack(bool backKey)
    {
        using var w = new FlowWorld(p => FiveWon(p, 100));
        MapScript map = OpenMap(w);
        Assert.False(w.Hub.metaAnimator!.GetBool("play"));
        if (backKey)
        {
            w.Host.Input.KeyDown(KeyCode.Escape);
            // A step between key down and key up lets a frame see the key held.
            w.Host.Step();
            w.Host.Input.KeyUp(KeyCode.Escape);
        }
        else
        {
            map.OnPressClose();
        }
        Assert.True(w.Host.StepUntil(() => !map.isMapActive, 300), "the map closes at the midpoint");
        Assert.False(map.bg!.ActiveSelf);
        Assert.Equal(MapScript.Tab.NONE, map.currentTab);
        // The hub's play flag is false while the map is open and must come back, or the hub would
        // stay in its map state.
        Assert.True(w.Hub.metaAnimator!.GetBool("play"));
        Assert.False(w.Controller.IsPuzzleActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTabsShowOnlyOnceZenIsOpenAndSwitchBetweenTheLevelsAndTheZenTab(bool zenUnlocked)
    {
        using var w = new FlowWorld(p =>
        {
            FiveWon(p, 100);
            p.zenUnlocked = zenUnlocked;
            p.zenTutorialState = zenUnlocked ? SaveSystem.ZenTutorialState.COMPLETED : SaveSystem.ZenTutorialState.INIT;
        });
        MapScript map = OpenMap(w);
        Assert.Equal(zenUnlocked, map.tabButtonsParent!.ActiveSelf);
        if (!zenUnlocked)
        {
            Assert.Empty(map.tabButtons);
            return;
        }
        Assert.Equal(2, map.tabButtons.Count);
        // Only finds the button of a tab, 0 for story and 1 for zen; the tap is made by the
        // caller.
        Button Press(int i) => map.tabButtons[i].GetComponentInChildren<Button>()!;
        w.Host.Input.Tap(Press(1).RectTransform.ScreenRect.Center);
        w.Host.Step(60);
        Assert.Equal(MapScript.Tab.ZEN, map.currentTab);
        Assert.True(map.zenDisplay!.GetComponent<Animator>()!.GetBool("on"));
        Assert.True(map.tabButtons[1].GetComponent<Animator>()!.GetBool("selected"));
        Assert.NotEmpty(map.zenBubblePlace!.GetComponentsInChildren<ZenMapBubble>());
        w.Host.Input.Tap(Press(0).RectTransform.ScreenRect.Center);
        w.Host.Step(2);
        Assert.Equal(MapScript.Tab.STORY, map.currentTab);
        Assert.False(map.zenDisplay.GetComponent<Animator>()!.GetBool("on"));
    }

    [Theory]
    [InlineData(1280, 720, -100f, -100f, 0f)]
    [InlineData(1024, 768, 200f, 300f, 100f)]
    public void ANarrowScreenLiftsThePicturesAndInsetsTheTiles(int width, int height, float story, float zen, float inset)
    {
        using var w = new FlowWorld();
        // The size is set before the tab switch, after which the height adjustment is read. The
        // rows compare 16:9 with 4:3, where story and zen are lifted by different amounts.
        Screen.SetSize(width, height);
        MapScript map = MapScript.Instance!;
        map.SwitchToStory(true);
        Assert.Equal(story, map.heightAdjustment);
        Assert.Equal(story, Y(map.chapterArt!));
        Assert.Equal(inset, map.storyLevelsDisplay!.GetRectTransform().OffsetMin.Y);
        map.SwitchToZen(true);
        Assert.Equal(zen, map.heightAdjustment);
        Assert.Equal(zen, Y(map.zenArt!));
    }

    [Fact]
    public void TheScrollSnapsToTheSavedPositionsRowAndARowInADividerRollsOnToTheNextChapter()
    {
        using var w = new FlowWorld(p =>
        {
            FiveWon(p, 100);
            // all of chapter 1 won, the position 12 levels into chapter 2
            p.levelPlayedAlready![0] = Enumerable.Repeat(true, 50).ToList();
            (p.puzzleChapter, p.chapterLevel, p.level) = (2, 12, 62);
        });
        // Chapter 1 has 50 levels, so position 12 in chapter 2 is level index 62, the tile looked
        // up below.
        w.Save.maxChapter = 2;
        MapScript map = OpenMap(w);
        w.Host.Step(120);
        float m = map.margin, h = map.rowHeight;
        int nextRow = Tile(map, 62).row;
        // The scroll stops one row short of the next level's own row, so the row before it stays
        // in view.
        Assert.Equal(m + h * (nextRow - 1), map.content!.AnchoredPosition.Y, 0.5f);
        // The art index counts from zero, so 1 is chapter 2's picture.
        Assert.Equal(1, map.currentChapterArt);

        // left resting on chapter 1's divider row, the scroll moves on to chapter 2's first row
        int dividerRow = map.rowNumPerChapter[0] + 1;
        map.content.AnchoredPosition = new Vector2(0f, m + h * dividerRow);
        w.Host.Step(120);
        Assert.Equal(m + h * map.startRowOfChapter[1], map.content.AnchoredPosition.Y, 0.5f);
    }
}
