/*
 * Drives the chapter reward bar and the chest screen in a headless world and checks when a reward
 * opens, which index it unlocks and what it credits. RewardWorld installs a chosen number of
 * tasks, has the bar count them, and reaches the bar and the screen through their singletons. A
 * test sets the bar's currentTaskCount, calls MenuReadyForReward to put the hub in the state the
 * bar waits for, then steps the host until the screen reacts. Nothing moves between steps, so the
 * order of setting state and stepping matters. Each test disposes its world before another is
 * built.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Core.Ads;
using Game.Tests.World;
using Game.World;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The chapter bar and the reward screen in the scene "meta".</summary>
internal sealed class RewardWorld : IDisposable
{
    public readonly StoryWorld W;
    public readonly FakeMediation Client = new();
    private readonly IDisposable? _ads;

    public RewardWorld(int tasks = 10, bool ads = false)
    {
        W = new StoryWorld();
        if (ads)
        {
            // The fake joins the seam before the component is created, so it is already in place
            // whenever AdSystem first asks for its client.
            _ads = AdMediation.Seam.Join(() => Client);
            new GameObject("AdSystem").AddComponent<AdSystem>();
        }
        // With 10 tasks the names run from Task001_T to Task010_T; with 0 the array is empty,
        // which gives the chapter without tasks.
        W.UseTasks(Enumerable.Range(1, tasks).Select(i => StoryWorld.Task($"Task{i:000}_T")).ToArray());
        // Counted after UseTasks, because the thresholds and the fill depend on the tasks just
        // installed.
        Bar.CalculateTasksToReward();
        W.Host.Step();
        // The lambda reads the field at each call, so a test can change Tap later and the screen
        // sees the new value.
        Screen.tapped = () => Tap;
    }

    public bool Tap;

    public RewardController Bar => RewardController.Instance!;

    public UniversalRewardController Screen => UniversalRewardController.Instance!;

    public SaveSystem.ProgressData P => W.Progress;

    /// <summary>Opens the menu over a completed task, as the hub's sequence leaves it for the bar.</summary>
    public void MenuReadyForReward()
    {
        W.Hub.taskMenu!.SetActive(true);
        W.Hub.taskMenuOpen = true;
        W.Hub.rewardPhase = main_menu_script.RewardPhases.READY_TO_SHOW_REWARD;
    }

    /// <summary>
    /// Holds the tap for exactly one step; left true, it would count as a new tap in later frames
    /// too.
    /// </summary>
    public void TapOnce()
    {
        Tap = true;
        W.Host.Step();
        Tap = false;
    }

    /// <summary>Puts the flying chest at the centre and taps it open.</summary>
    public void LandAndTap()
    {
        Screen.rewardChest!.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        // One frame passes between landing and tap, so the screen can notice the chest at the
        // centre before the tap comes.
        W.Host.Step();
        TapOnce();
    }

    public void Open(UniversalRewardController.RewardTypes type, SaveSystem.Reward reward, int index = 0)
    {
        Screen.OpenRewardScreen(type, reward, UnityScreenMiddle.X, UnityScreenMiddle.Y, index);
    }

    /// <summary>
    /// The full name is needed because Screen alone means the reward controller property in this
    /// class.
    /// </summary>
    public static Vector2 UnityScreenMiddle => new(Platform.Rendering.Screen.Width * 0.5f, Platform.Rendering.Screen.Height * 0.5f);

    public void Dispose()
    {
        _ads?.Dispose();
        W.Dispose();
    }
}

public class ChapterRewardTests
{
    /// <summary>
    /// The quarters of 10 are 2.5, 5 and 7.5, which round to 2, 5 and 8; those of 6 are 1.5, 3 and
    /// 4.5, giving 2, 3 and 4. With 3 tasks, 1.5 and 2.25 both become 2, so two rewards share one
    /// threshold.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 5, 8)]
    [InlineData(6, 2, 3, 4)]
    [InlineData(4, 1, 2, 3)]
    [InlineData(3, 1, 2, 2)]
    public void ThresholdsFallAtQuartersOfTheCountingTasksWithHalvesToEven(int tasks, int t0, int t1, int t2)
    {
        Assert.Equal(new[] { t0, t1, t2 }, new[] { 0, 1, 2 }.Select(i => RewardController.Threshold(tasks, i)));
    }

    [Fact]
    public void TenTasksPutTheBarIconsInTheMiddleOfTheirSlots()
    {
        // The centres lie 141 apart and the first is at half of that, so the slots begin at 0, 141
        // and 282.
        Assert.Equal(new[] { 70.5f, 211.5f, 352.5f }, new[] { 0, 1, 2 }.Select(i => RewardController.IconX(10, i)));
        using var r = new RewardWorld(10);
        r.Bar.SetBarRewardsPosition();
        Assert.Equal(211.5f, r.Bar.barRewards[1]!.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
        Assert.All(r.Bar.barRewards, icon => Assert.True(icon!.ActiveSelf));
    }

    [Fact]
    public void AChapterWithNoCountingTaskShowsAFullBarAndOpensNothing()
    {
        using var r = new RewardWorld(0);
        r.Bar.CalculateStartFill();
        Assert.Equal(1f, r.Bar.FillAmount);
        Assert.Equal(-1, r.Bar.RewardToOpenIndex());
        Assert.False(r.Bar.IsRewardToShow());
        r.MenuReadyForReward();
        r.W.Host.StepSeconds(2f);
        Assert.Equal(UniversalRewardController.RewardStates.INIT, r.Screen.rewardState);
        Assert.Equal(-1, r.P.rewardsUnlockedIndex);
        r.Bar.SetBarRewardsPosition();
        Assert.All(r.Bar.barRewards, icon => Assert.False(icon!.ActiveSelf));
    }

    [Fact]
    public void TheFirstRewardOpensOnceTheFillIsWithinTwoHundredthsOfItsTarget()
    {
        using var r = new RewardWorld(10);
        // Two of ten tasks reach the first threshold and set the fill's target to 0.2.
        r.Bar.currentTaskCount = 2;
        r.MenuReadyForReward();
        float lastFill = 0f;
        bool opened = r.W.Host.StepUntil(() =>
        {
            if (r.Screen.rewardState != UniversalRewardController.RewardStates.INIT)
            {
                return true;
            }
            // Keeps the fill seen at the last check before the screen left INIT, to compare with
            // the fill at opening.
            lastFill = r.Bar.FillAmount;
            return false;
        }, 600);
        Assert.True(opened);
        // Together the two checks pin the moment: the gap to 0.2 was still above 0.02 one check
        // earlier and is within it now.
        Assert.True(0.2f - r.Bar.FillAmount <= 0.02f);
        Assert.True(0.2f - lastFill > 0.02f);
        Assert.Equal(0, r.P.rewardsUnlockedIndex);
        Assert.Equal(UniversalRewardController.RewardTypes.BAR, r.Screen.rewardType);
        Assert.False(r.W.Hub.taskMenuOpen);
        Assert.Contains("Open Reward Screen: BAR, Reward Index: 0", r.W.Host.Log);
    }

    [Theory]
    // The hub's phase, whether the menu is open, whether the chest screen is busy, whether the reward opens.
    [InlineData(main_menu_script.RewardPhases.NEW_TASKS, true, false, false)]
    [InlineData(main_menu_script.RewardPhases.READY_TO_SHOW_REWARD, false, false, false)]
    [InlineData(main_menu_script.RewardPhases.READY_TO_SHOW_REWARD, true, true, false)]
    [InlineData(main_menu_script.RewardPhases.READY_TO_SHOW_REWARD, true, false, true)]
    public void ARewardWaitsForTheOpenMenuTheReadyHubAndAnIdleChest(main_menu_script.RewardPhases phase, bool menuOpen, bool chestBusy, bool opens)
    {
        using var r = new RewardWorld(10);
        // Five of ten tasks reach thresholds 2 and 5, so the reward due is index 1.
        r.Bar.currentTaskCount = 5;
        r.MenuReadyForReward();
        // Overrides what MenuReadyForReward set. The menu object stays active, so the closed case
        // turns on the taskMenuOpen flag alone.
        r.W.Hub.rewardPhase = phase;
        r.W.Hub.taskMenuOpen = menuOpen;
        if (chestBusy)
        {
            r.Screen.rewardState = UniversalRewardController.RewardStates.EXIT_WAIT;
        }
        // The last case opens within these five seconds, so the others stay shut because of their
        // condition and not for want of time.
        r.W.Host.StepSeconds(5f);
        Assert.Equal(opens, r.Screen.isOpen);
        Assert.Equal(opens ? 1 : -1, r.P.rewardsUnlockedIndex);
    }

    [Fact]
    public void ARewardAlreadyUnlockedOpensNothingAndSeveralThresholdsOpenOnlyTheHighest()
    {
        using (var r = new RewardWorld(10))
        {
            // Five tasks reach index 1 at most, which is already unlocked, so nothing is left to
            // open.
            r.P.rewardsUnlockedIndex = 1;
            r.Bar.currentTaskCount = 5;
            r.MenuReadyForReward();
            r.W.Host.StepSeconds(5f);
            Assert.False(r.Screen.isOpen);
        }
        using (var r = new RewardWorld(10))
        {
            // Eight tasks reach all three thresholds at once, and the unlocked index goes straight
            // from -1 to 2.
            r.Bar.currentTaskCount = 8;
            r.MenuReadyForReward();
            r.W.Host.StepSeconds(5f);
            Assert.True(r.Screen.isOpen);
            Assert.Equal(2, r.P.rewardsUnlockedIndex);
        }
    }

    [Fact]
    public void TheLastTaskOpensTheChapterChestAndTheRunnerMovesToTheNextChapter()
    {
        using var r = new RewardWorld(4);
        // The three bar rewards count as taken, which leaves only index 3, the chapter chest.
        r.P.rewardsUnlockedIndex = 2;
        r.Bar.currentTaskCount = 4;
        r.W.Game.chapterCompleted = true;
        int coins = r.P.coin;
        r.P.oxygen = 50;
        SaveSystem.Reward row = r.W.Save.GetRewardByIndex(3);
        r.MenuReadyForReward();
        r.W.Host.StepUntil(() => r.Screen.isOpen, 600);
        Assert.Equal(UniversalRewardController.RewardTypes.CHAPTER_CHEST, r.Screen.rewardType);
        Assert.StartsWith("RewardChest3", r.Screen.rewardChest!.Name, StringComparison.Ordinal);
        // Guards the next check, which would prove nothing if the row held no coins. They are
        // credited by the time the screen is open, without a tap.
        Assert.True(row.coin > 0);
        Assert.Equal(coins + row.coin, r.P.coin);
        Assert.Equal(3, r.P.rewardsUnlockedIndex);
        Assert.Contains("Open Reward Screen: CHAPTER_CHEST, Reward Index: 3", r.W.Host.Log);
        Assert.True(r.Bar.bRewarded);
        Assert.Equal(0f, r.Bar.currentTaskCount);
        r.W.Host.Step(2);
        Assert.Equal(2, r.P.metaChapter);
    }
}
