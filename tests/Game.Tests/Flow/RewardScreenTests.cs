/*
 * Checks the reward screen from opening to closing: what is paid, which items stand for it, how
 * the chest moves through its states and what the advert box adds. Tests open the screen in a
 * RewardWorld, then drive it with taps and stepped time. The states run from OPEN_WAIT through
 * OPEN to EXIT_WAIT, or to EXTRA_WAIT and OPEN_EXTRA when an advert box is offered, and back to
 * INIT on closing. The reward itself is paid on opening, so balances are checked before the chest
 * is tapped; the advert's share is paid only on the return from the advert.
 */
using Game.Core;
using Game.Flow;
using Game.World;
using Platform.Animation;
using Platform.UI;
using States = Game.Flow.UniversalRewardController.RewardStates;
using Types = Game.Flow.UniversalRewardController.RewardTypes;

namespace Game.Tests.Flow;

public class RewardScreenTests
{
    /// <summary>
    /// Builds a reward from plain amounts. An amount left at zero gets no item on the screen, which
    /// the tests that list the item kinds rely on.
    /// </summary>
    private static SaveSystem.Reward Reward(int coin = 0, int shell = 0, int oxygen = 0) =>
        new() { coin = coin, shell = shell, oxygen = oxygen, itemRarity = -1 };

    /// <summary>
    /// The reward is 10 coins and 50 oxygen in both rows. With 81 held the oxygen becomes coins, 10
    /// + 50 = 60 in a single item, and the tank stays at 81. With 80 held it is still paid as
    /// oxygen: 80 + 50 is capped at 100, though the item goes on showing 50.
    /// </summary>
    [Theory]
    // Oxygen held, coins after, oxygen after, the items' kinds and values.
    [InlineData(81, 60, 81, new[] { 0 }, new[] { 60 })]
    [InlineData(80, 10, 100, new[] { 0, 2 }, new[] { 10, 50 })]
    public void OxygenAboveEightyIsPaidAsCoins(int held, int coins, int oxygen, int[] kinds, int[] values)
    {
        using var r = new RewardWorld();
        r.P.oxygen = held;
        r.P.coin = 0;
        r.Open(Types.BAR, Reward(coin: 10, oxygen: 50));
        Assert.Equal(coins, r.P.coin);
        Assert.Equal(oxygen, r.P.oxygen);
        Assert.Equal(kinds, r.Screen.items.Select(i => i.kind));
        Assert.Equal(values, r.Screen.items.Select(i => i.value));
    }

    /// <summary>
    /// Runs eight seeds, so a bonus that depends on the draw would show up as a second item in at
    /// least some of them.
    /// </summary>
    [Fact]
    public void ShellsOnlyShowOneItemAndNoBonusWithoutGalleriesAndTheGrantIsSavedAtOnce()
    {
        using var r = new RewardWorld();
        for (int seed = 0; seed < 8; seed++)
        {
            WorldRandom.Seed(seed);
            int before = r.P.shells;
            r.Open(Types.CHAPTER_CHEST, Reward(shell: 3), 3);
            Assert.Equal(before + 3, r.P.shells);
            Assert.Equal(new[] { UniversalRewardController.SHELL }, r.Screen.items.Select(i => i.kind));
            r.Screen.CloseRewardScreen();
        }
        // Eight openings of 3 shells make 24, and the comparison leaves room for a starting
        // balance. No chest is tapped in the loop, so the saved grant cannot hang on the reveal.
        Assert.True(r.W.Save.GetProgressDataFromDisk()?.shells >= 24);
    }

    [Fact]
    public void ClosingTheChestTakesItsItemsAwaySoNoSetPilesUp()
    {
        using var r = new RewardWorld(ads: true);
        for (int i = 0; i < 3; i++)
        {
            r.Open(Types.BAR, Reward(coin: 10, shell: 1), 0);
            r.LandAndTap();
            r.W.Host.StepSeconds(3f);
            Assert.NotEmpty(r.Screen.itemsParent!.GetComponentsInChildren<RewardItem>(true));
            r.Screen.CloseRewardScreen();
            // Gives destroyed items a frame to leave the hierarchy. The search below includes
            // inactive objects, so items that were only hidden would be counted.
            r.W.Host.Step();
            Assert.Empty(r.Screen.itemsParent.GetComponentsInChildren<RewardItem>(true));
            Assert.Empty(r.Screen.items);
        }
    }

    [Fact]
    public void TheChapterChestNamesItselfStaysOpenOverItsItemsAndNamesAnItemItCannotPicture()
    {
        using var r = new RewardWorld();
        // a gallery row whose template the game does not ship: the item shows its name, not a stand-in picture
        var item = new SaveSystem.GalleryItemDescriptor { itemID = "NoSuchPearl", prefabName = "NoSuchPearl", type = "Treasures", displayedName = "Moon Pearl" };
        r.Open(Types.CHAPTER_CHEST, new SaveSystem.Reward { coin = 150, itemRarity = -1, uniqueItem = item }, 3);
        r.W.Host.Step();
        Assert.True(r.Screen.titleText!.GameObject.ActiveSelf);
        Assert.Equal("Chapter chest", r.Screen.titleText.Value);
        RewardItem named = Assert.Single(r.Screen.items, i => i.kind == UniversalRewardController.PICTURE);
        Text caption = named.GetComponentInChildren<Text>(true)!;
        Assert.True(caption.GameObject.ActiveSelf);
        Assert.Equal("Moon Pearl", caption.Value);
        // A missing sprite passes as well; only a sprite named "picture" is refused.
        Assert.NotEqual("picture", named.item!.Sprite?.Name);

        r.LandAndTap();
        r.W.Host.StepSeconds(4f);
        // Once opened, the flying chest is gone and openedChest stands in its place until the
        // screen closes.
        Assert.Null(r.Screen.rewardChest);
        Assert.True(r.Screen.openedChest!.ActiveSelf);
        r.Screen.CloseRewardScreen();
        Assert.False(r.Screen.titleText.GameObject.ActiveSelf);
        Assert.False(r.Screen.openedChest.ActiveSelf);

        // a bar reward has no title
        r.Open(Types.BAR, Reward(coin: 5), 0);
        Assert.False(r.Screen.titleText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Neighbours are 512 apart and the row is centred on 0, so its ends lie at plus and minus (n -
    /// 1) * 256: 0 for one item, 256 for two, 512 for three.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(2, -256f, 256f)]
    [InlineData(3, -512f, 512f)]
    public void ItemsStandInACentredRow512Apart(int n, float first, float last)
    {
        Assert.Equal(first, UniversalRewardController.ItemX(n, 0));
        Assert.Equal(last, UniversalRewardController.ItemX(n, n - 1));
        using var r = new RewardWorld();
        // Keeps the tank under the limit of 80. Above it the oxygen of the third row would be paid
        // as coins, and only two items would stand there.
        r.P.oxygen = 50;
        r.Open(Types.BAR, Reward(coin: n >= 1 ? 5 : 0, shell: n >= 2 ? 5 : 0, oxygen: n >= 3 ? 5 : 0));
        Assert.Equal(last, r.Screen.items[^1].GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void AChestOpenedAtTheCentreWaitsForTheTapInItsFirstFrameAndRevealsOnTime()
    {
        using var r = new RewardWorld();
        r.Open(Types.CHAPTER_CHEST, Reward(coin: 5, shell: 5), 3);
        GameObject chest = r.Screen.rewardChest!;
        // Anchored position zero is the centre, so the chest has no way left to fly and one frame
        // must bring it to OPEN_WAIT at its full scale of 7.
        chest.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        r.W.Host.Step();
        Assert.Equal(States.OPEN_WAIT, r.Screen.rewardState);
        Assert.Equal(7f, chest.Transform.LocalScale.X);
        r.TapOnce();
        Assert.Equal(States.OPEN, r.Screen.rewardState);
        // The times add up from the tap: at 1.9 s no item is on, at 2.1 s the first is on but not
        // the second, and at 3.3 s the screen waits for the closing tap.
        r.W.Host.StepSeconds(1.9f);
        Assert.False(r.Screen.items[0].GetComponent<Animator>()!.GetBool("on"));
        r.W.Host.StepSeconds(0.2f);
        Assert.True(r.Screen.items[0].GetComponent<Animator>()!.GetBool("on"));
        Assert.False(r.Screen.items[1].GetComponent<Animator>()!.GetBool("on"));
        r.W.Host.StepSeconds(1.2f);
        Assert.Equal(States.EXIT_WAIT, r.Screen.rewardState);
        r.TapOnce();
        Assert.Equal(States.INIT, r.Screen.rewardState);
        Assert.False(r.Screen.isOpen);
    }

    [Fact]
    public void AChestFliesToTheCentreGrowingFromOneToSeven()
    {
        using var r = new RewardWorld();
        // Starts 350 to the right of the middle, so there is a real flight. One frame later the
        // scale must still be near 1, and it reaches 7 only on arrival.
        r.Screen.OpenRewardScreen(Types.BAR, Reward(coin: 5), RewardWorld.UnityScreenMiddle.X + 350f, RewardWorld.UnityScreenMiddle.Y, 0);
        GameObject chest = r.Screen.rewardChest!;
        float start = chest.GetComponent<RectTransform>()!.AnchoredPosition.Length();
        Assert.True(start > 100f);
        r.W.Host.Step();
        Assert.InRange(chest.Transform.LocalScale.X, 1f, 1.5f);
        Assert.True(r.W.Host.StepUntil(() => r.Screen.rewardState == States.OPEN_WAIT, 600));
        Assert.Equal(7f, chest.Transform.LocalScale.X);
    }

    /// <summary>
    /// The 99 coins in the reward are there to be ignored: the balance must not move. Adverts are
    /// available, yet the state ends at EXIT_WAIT and not at EXTRA_WAIT, and the advert buttons
    /// stay away.
    /// </summary>
    [Fact]
    public void APowerupGrantsNothingHereHasNoAdBoxAndEndsWaitingForTheTap()
    {
        using var r = new RewardWorld(ads: true);
        int coins = r.P.coin;
        r.Open(Types.POWERUP, new SaveSystem.Reward { itemRarity = -1, powerupId = "lightning", coin = 99 }, 3);
        Assert.Equal(coins, r.P.coin);
        Assert.Equal(new[] { 10 }, r.Screen.items.Select(i => i.kind));
        r.LandAndTap();
        r.W.Host.StepSeconds(3f);
        Assert.Equal(States.EXIT_WAIT, r.Screen.rewardState);
        Assert.False(r.Screen.buttonsAnimator!.GetBool("active"));
    }

    [Fact]
    public void TheFirstBarRewardsAdBoxAlwaysHoldsShellsNeverTheLastEntry()
    {
        using var r = new RewardWorld(ads: true);
        var drawn = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            WorldRandom.Seed(seed);
            r.Open(Types.BAR, Reward(coin: 1), 0);
            Assert.Equal("shell", r.Screen.adRewardType);
            Assert.Equal(UniversalRewardController.AD_BOX, r.Screen.items[^1].kind);
            drawn.Add(r.Screen.adRewardCount);
            r.Screen.CloseRewardScreen();
        }
        // Compares amounts and not positions, so it holds only while the last amount in
        // adShellRewards does not also occur earlier in the array. The check after it makes sure
        // that the amount is really drawn and not fixed.
        Assert.DoesNotContain(r.Screen.adShellRewards[^1], drawn);
        Assert.True(drawn.Count > 1);
    }

    /// <summary>
    /// A bar reward's draw leaves out the last entry, which in a pool of one would leave nothing to
    /// draw from. The single 7 must come out all the same, and an empty pool gives 0 whatever the
    /// flag says.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 }, false)]
    [InlineData(new[] { 7 }, true)]
    public void AnAdArrayOfOneEntryStillGivesThatEntry(int[] pool, bool allEntries)
    {
        Assert.Equal(7, UniversalRewardController.DrawAmount(pool, allEntries));
        Assert.Equal(0, UniversalRewardController.DrawAmount(Array.Empty<int>(), allEntries));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAdBoxPaysOnlyWhenTheAdSucceeds(bool success)
    {
        using var r = new RewardWorld(ads: true);
        // The reward holds coins only, so a shell item seen at the end can only have come from the
        // advert.
        r.Open(Types.BAR, Reward(coin: 1), 0);
        r.LandAndTap();
        r.W.Host.StepSeconds(4.5f);
        Assert.Equal(States.EXTRA_WAIT, r.Screen.rewardState);
        Assert.True(r.Screen.buttonsAnimator!.GetBool("active"));
        // shown, the two buttons take taps again (hidden they let taps through to what lies below)
        List<string> reach = NoDeadEndWalkTests.Pressable().Select(b => b.GameObject.Name).ToList();
        Assert.Contains("WatchAdButton", reach);
        Assert.Contains("SkipButton", reach);
        int shells = r.P.shells;
        r.Screen.OnWatchAdPressed();
        Assert.Equal(States.OPEN_EXTRA, r.Screen.rewardState);
        Assert.Equal(1, r.Client.RewardedShows);
        // Reports the outcome straight to the screen instead of going through the client's
        // callbacks. On success the shell item takes the advert box's place; on failure the box
        // stays and nothing is paid.
        r.Screen.ReturnFromAd(success, "extra_reward_minor");
        Assert.Equal(success ? shells + r.Screen.adRewardCount : shells, r.P.shells);
        Assert.Contains(success ? "Returned from ad with success!" : "Returned from ad with failed!", r.W.Host.Log);
        r.W.Host.StepSeconds(3.2f);
        Assert.Equal(States.EXIT_WAIT, r.Screen.rewardState);
        Assert.Equal(success, r.Screen.items.Any(i => i.kind == UniversalRewardController.SHELL));
        Assert.Equal(!success, r.Screen.items.Any(i => i.kind == UniversalRewardController.AD_BOX));
    }

    /// <summary>
    /// Skips directly after opening, without tapping the chest. The screen must still close and
    /// hand over to the hub with the task menu open in its NEW_TASKS phase, and the bar has to be
    /// back at zero and no longer marked as rewarded.
    /// </summary>
    [Fact]
    public void ClosingABarRewardReopensTheMenuOnItsNewTasksAndAChestEmptiesTheBar()
    {
        using var r = new RewardWorld();
        r.Open(Types.CHAPTER_CHEST, Reward(coin: 1), 3);
        r.Screen.OnSkipPressed();
        Assert.Equal(States.INIT, r.Screen.rewardState);
        Assert.True(r.W.Hub.taskMenuOpen);
        Assert.Equal(main_menu_script.RewardPhases.NEW_TASKS, r.W.Hub.rewardPhase);
        Assert.True(r.W.Game.bTaskAnimInProgress);
        Assert.False(r.Bar.bRewarded);
        Assert.Equal(0f, r.Bar.FillAmount);
    }
}
