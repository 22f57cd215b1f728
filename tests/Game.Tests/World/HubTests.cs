/*
 * Checks the hub's display in a StoryWorld: resource counters, play label, rollers, shell chain,
 * zen bar, view table, story skip, customisation mode and screen layout. Most tests change the
 * progress record or a hub field, call the hub or step the host, and then read label texts and
 * animator bools, since those bools decide which parts of the hub are shown. A few call static
 * functions of main_menu_script and need no world. Frame counts rest on steps of a sixtieth of a
 * second.
 */
using Game.Core;
using Game.Flow;
using Game.World;
using Platform.Animation;
using Platform.UI;

namespace Game.Tests.World;

public class HubTests
{
    [Theory]
    [InlineData(19, true, true)]
    [InlineData(20, false, true)]
    [InlineData(100, false, false)]
    public void TheOxygenPlusPulsesBelowTwentyAndAFullTankHidesTheCountdown(int oxygen, bool pulses, bool counting)
    {
        using var w = new StoryWorld();
        w.Progress.oxygen = oxygen;
        w.Host.Step();
        Assert.Equal(pulses, w.Hub.resourcesPlusAnimators[0]!.GetBool("pulse"));
        Assert.Equal(counting, w.Hub.oxygenCounter!.ActiveSelf);
        Assert.Equal(oxygen + " / 100", w.Hub.oxygenTxtBlue!.Value);
    }

    /// <summary>
    /// Each row gives a wait, then the term or the plain text expected; the other one is null. One
    /// second already counts as playable. From a day up, a started day counts as a whole one: 1 day
    /// 3 hours reads "In 2 days" and 100 days 23 hours "In 101 days". At 101 full days the label
    /// turns to the coming-soon term.
    /// </summary>
    public static TheoryData<TimeSpan, string?, string?> Labels => new()
    {
        { TimeSpan.FromSeconds(1), "UI_LEVEL", null },
        { TimeSpan.FromSeconds(2), null, "0:00:02" },
        { new TimeSpan(1, 3, 0, 0), null, "In 2 days" },
        { new TimeSpan(100, 23, 0, 0), null, "In 101 days" },
        { TimeSpan.FromDays(101), "UI_COMING_SOON", null },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void ThePlayLabelShowsTheLevelOrTheWait(TimeSpan wait, string? term, string? text)
    {
        main_menu_script.PlayLabel label = main_menu_script.PlayLabelFor(wait, 7);
        Assert.Equal(term, label.Term);
        Assert.Equal(text, label.Text);
        Assert.Equal(term == "UI_LEVEL", label.ShowsLevel);
    }

    [Fact]
    public void ThePlayButtonShowsTheNextLevelInTheWorld()
    {
        using var w = new StoryWorld();
        Assert.Equal("Level 1", w.Hub.playLevelCount!.GetComponent<Text>()!.Value);
        Assert.Equal("Play", w.Hub.levelTxt!.Value);
        Assert.True(w.Hub.metaAnimator!.GetBool("play"));
        Assert.True(w.Hub.taskAnimator!.GetBool("task"));
    }

    [Fact]
    public void CountersRefreshAtOnceExceptDuringARewardAndRollWhateverThePhase()
    {
        using var w = new StoryWorld();
        w.Hub.rewardPhase = main_menu_script.RewardPhases.SHOW_REWARD;
        w.Progress.coin = 480;
        w.Hub.RefreshTexts();
        // The label still holds the world's starting 150 coins, because RefreshTexts leaves it
        // alone in this phase.
        Assert.Equal("150", w.Hub.coinTxt!.Value);

        // The rolling refresh ignores the phase; 0.6 seconds is long enough for the roll to reach
        // 480.
        w.Hub.RollRefreshTexts();
        w.Host.StepSeconds(0.6f);
        Assert.Equal("480", w.Hub.coinTxt.Value);

        w.Hub.rewardPhase = main_menu_script.RewardPhases.INIT;
        w.Progress.coin = 10;
        w.Hub.RefreshTexts();
        Assert.Equal("10", w.Hub.coinTxt.Value);
    }

    [Fact]
    public void ARollerShowsTheHalfWayNumberHalfWayAndTheTargetAtTheEnd()
    {
        using var w = new StoryWorld();
        var text = UIFactory.CreateText("Count", null, "");
        CountRoller roller = text.GameObject.AddComponent<CountRoller>();
        roller.text = text;
        Image bar = UIFactory.CreateImage("Bar", null, Color.White);
        roller.linkedBar = bar;
        roller.barMax = 30;
        // Sets the number the roll starts from; without it the halfway value below would not be
        // 15.
        roller.InstantRefreshText(10, "", "");
        roller.RollToTarget(20, 0.5f);
        // 15 frames are 0.25 of the 0.5 seconds, so the count has gone half of the way from 10 to
        // 20. The next 15 frames finish the roll, and the linked bar then stands at count over
        // barMax, 20 / 30.
        w.Host.Step(15);
        Assert.Equal("15", text.Value);
        w.Host.Step(15);
        Assert.Equal("20", text.Value);
        Assert.Equal(20f / 30f, bar.FillAmount, 3);
        // Steps past the end to show that the count stops at its target and does not run on.
        w.Host.Step(5);
        Assert.Equal(20, roller.displayedCount);
    }

    [Fact]
    public void AStreakOfTwoOpensTheFirstTwoShells()
    {
        using var w = new StoryWorld();
        var chain = new GameObject("Chain").AddComponent<ShellChainDisplay>();
        chain.animator = chain.GameObject.AddComponent<Animator>();
        chain.animator.Controller = HubViewPresenter.Controller("chain", "on");
        // The display finds its shells by index, so the slots must be filled before
        // ShowChainDisplay. Three shells against a streak of two leave one that has to stay shut.
        for (int i = 0; i < 3; i++)
        {
            var shell = new GameObject("Shell " + i);
            shell.AddComponent<Animator>().Controller = HubViewPresenter.Controller("shell", "opened", "open", "reset");
            chain.shells[i] = shell;
        }
        w.Progress.winStreak = 2;
        chain.ShowChainDisplay();
        Assert.Equal(new[] { true, true, false }, chain.shells.Select(s => s!.GetComponent<Animator>()!.GetBool("open")));
        Assert.True(chain.animator.GetBool("on"));
    }

    [Fact]
    public void AZenRankCrossingAddsOxygenOnceAndAQuietRefreshNeverDoes()
    {
        using var w = new StoryWorld();
        var bar = new GameObject("ZenBar").AddComponent<zenBarSystem>();
        bar.isPrepScreen = true;
        w.Host.Step();
        int rank = bar.currentRank;
        w.Progress.oxygen = 10;
        // Leaves room for the reward: 10 oxygen plus the 100 of a rank crossing makes 110.
        w.Progress.maxOxygen = 500;
        w.Progress.zenProgress = FirstCountOfNextRank(w.Save, rank);

        bar.Refresh(true);
        Assert.Equal(10, w.Progress.oxygen);

        // Puts the old rank back, so the loud refresh meets the same crossing even if the quiet
        // one has already moved currentRank on.
        bar.currentRank = rank;
        bar.Refresh(false);
        // The first call has brought currentRank up to date, so this one finds no crossing and
        // must add nothing.
        bar.Refresh(false);
        Assert.Equal(110, w.Progress.oxygen);
        Assert.Equal(1, w.Count("Zen RankUp"));
    }

    /// <summary>
    /// Walks up from zero until the looked-up rank changes and returns that count. It gives the
    /// next rank's first count only when the rank passed in is the one that zero belongs to; for a
    /// higher rank the first probe already differs and the result is 0. It relies on the rank
    /// changing at some count, or the loop would not end.
    /// </summary>
    private static int FirstCountOfNextRank(SaveSystem save, int rank)
    {
        int n = 0;
        while (save.ZenLookUp(n) == rank)
        {
            n++;
        }
        return n;
    }

    [Fact]
    public void EveryHubViewSetsEachBoolTheSwitchAndTheSpots()
    {
        Assert.Equal(11, main_menu_script.Views.Count);
        // A row holds one cell per entry of ViewBools and two more, for the switch and the spots.
        // A bool added to ViewBools needs a cell in every row, or this fails.
        Assert.All(main_menu_script.Views.Values, cells => Assert.Equal(main_menu_script.ViewBools.Length + 2, cells.Length));
    }

    /// <summary>
    /// In chapter 1 two added finished tasks are too few and three are enough; in chapter 2 none
    /// are needed. A special task hides the skip even where the chapter alone would show it.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false, false)]
    [InlineData(1, 3, false, true)]
    [InlineData(2, 0, false, true)]
    [InlineData(2, 0, true, false)]
    public void TheStorySkipShowsOnceTheStoryIsUnderWayForATaskThatIsNotSpecial(int chapter, int done, bool special, bool shown)
    {
        using var w = new StoryWorld();
        w.Progress.metaChapter = chapter;
        // The made-up names match no task of the story: the number of entries is what counts here.
        w.Progress.completedTasks!.AddRange(Enumerable.Range(0, done).Select(i => "Done" + i));
        Tasks t = StoryWorld.Task("T");
        t.isSpecialTask = special;
        w.Game.currentTask = t;
        w.Hub.StoryMode();
        Assert.Equal(shown, w.Hub.metaAnimator!.GetBool("story_skip"));
        Assert.False(w.Hub.metaAnimator.GetBool("play"));
    }

    [Fact]
    public void FreeCustomisationModeGoesOnAndOffAndClosesTheTaskMenu()
    {
        using var w = new StoryWorld();
        w.Hub.OpenTaskMenu("open");
        w.Hub.SwitchCustomMode(false, false);
        Assert.True(w.Game.customization_mode);
        Assert.False(w.Hub.taskMenuOpen);
        Assert.True(w.Hub.metaAnimator!.GetBool("oxygen"));
        Assert.False(w.Hub.metaAnimator.GetBool("play"));

        // The same call with the same arguments leaves the mode again, so SwitchCustomMode works
        // as a toggle.
        w.Hub.SwitchCustomMode(false, false);
        Assert.False(w.Game.customization_mode);
        Assert.True(w.Hub.metaAnimator.GetBool("play"));
    }

    [Fact]
    public void TheOverlayMapsAViewportPointOntoTheCanvasWidth()
    {
        // The point is measured from the screen's centre on a canvas 1920 wide, its height
        // following the screen's shape. Here (0.75 - 0.5) * 1920 = 480 and (0.75 - 0.5) * 1080 =
        // 270. For 1280x960 the canvas is 1440 high, so y is (0.25 - 0.5) * 1440 = -360 and x is
        // -0.5 * 1920 = -960.
        Assert.Equal(new Vector2(480f, 270f), main_menu_script.OverlayPoint(new Vector2(0.75f, 0.75f), 1920, 1080));
        Assert.Equal(new Vector2(-960f, -360f), main_menu_script.OverlayPoint(new Vector2(0f, 0.25f), 1280, 960));
    }

    /// <summary>
    /// The sizes cover a common wide screen, a squarer 4:3 one, where width is scarce, and a very
    /// wide one, where height is.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheHubStaysOnScreenWithoutOverlapsOnLandscapeScreens(int width, int height)
    {
        using var w = new StoryWorld(screenSize: (width, height));
        w.Host.Step();
        var screen = new Rect(0, 0, width, height);
        // The counters are measured by the panels around them, reached through the parents of
        // their text or fill image, so a change in that nesting changes what is tested.
        Rect[] boxes =
        {
            Box(w.Hub.coinTxt!.Transform.Parent!.GameObject), Box(w.Hub.shellTxt!.Transform.Parent!.GameObject),
            Box(w.Hub.oxygenFillImg!.Transform.Parent!.Parent!.GameObject), Box(w.Hub.playBtn!), Box(w.Hub.starTxt!.GameObject),
            Box(w.Hub.shopBtn!.GameObject),
        };
        foreach (Rect b in boxes)
        {
            Assert.True(b.Width > 20f && b.Height > 20f, $"{b} is too small to read");
            Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= screen.Width && b.YMax <= screen.Height, $"{b} leaves the {width}x{height} screen");
        }
        for (int i = 0; i < boxes.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a box with itself; six boxes
            // make 15 pairs.
            for (int k = i + 1; k < boxes.Length; k++)
            {
                Assert.False(Overlap(boxes[i], boxes[k]), $"{boxes[i]} overlaps {boxes[k]}");
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not count as overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static Rect Box(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect;
}
