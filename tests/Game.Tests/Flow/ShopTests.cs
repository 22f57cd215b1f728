/*
 * Checks the shop's parsers and calculations on small made-up inputs, the stock it lays out for a
 * given day and balance, and what presses, adverts and closing do to the progress. Most tests in
 * ShopTests step a few frames, set balances, open the shop and pick a tile through Tiles. The
 * daily stock draws from SharedRandom.Current, the same generator that the world and the results
 * use. ShopOverResultsTests starts its own worlds with a puzzle running and checks the reduced
 * results view and the way back to the failure popup.
 */
using Game.Core;
using Game.Flow;
using Game.World;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The shop's tables, its daily offers, its grid and what a press spends, on the real scene "meta".</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no test sees another's balances or changed
    /// tables. The world is created before the recorder, and Dispose takes them down in the reverse
    /// order.
    /// </summary>
    private readonly FlowWorld _w = new();
    private readonly AnalyticsRecorder _analytics = new();

    public void Dispose()
    {
        _analytics.Leave();
        _w.Dispose();
    }

    /// <summary>
    /// The property bears its type's name, so Shop.ShopItem means the nested type while Shop.items
    /// goes to the running shop. The instance is looked up on each use.
    /// </summary>
    private Shop Shop => Shop.Instance!;

    /// <summary>
    /// Answers the question about a ready video with a fixed value, so a test decides whether the
    /// advert tile may appear. Interstitials do nothing.
    /// </summary>
    private sealed class Ads(bool ready) : IAds
    {
        public bool IsRewardedVideoAvailable(bool log) => ready;

        public void ShowInterstitial(string place)
        {
        }
    }

    /// <summary>
    /// The first line is a header and the blank one at the end is dropped. The price " 150.5 " is
    /// read in spite of its spaces, and the word "cheap" becomes 0 and keeps its row instead of
    /// failing the whole table.
    /// </summary>
    [Fact]
    public void TheTablesReadTheirRowsAndAnEmptyTrailingLineIsNoRow()
    {
        Shop.ShopItem[] rows = Shop.ReadItems("h\ncoins_ad,A,coin,100,0,0\nshell_a,B,shell,10,2, 150.5 \nodd,C,shell,5,0,cheap\n\n");
        Assert.Equal(new[] { "coins_ad", "shell_a", "odd" }, rows.Select(r => r.itemId));
        Assert.Equal(150.5f, rows[1].price);
        Assert.Equal(0f, rows[2].price);
        Assert.Equal(2, rows[1].size);

        SaveSystem.ItemDescriptor[] items = { new() { itemID = "lamp" } };
        // The contents are separated by semicolons, with the spaces around them ignored. Each name
        // is looked up among the rows and the items: "coins_ad" is found in the first, "lamp" in
        // the second, and "none" in neither, so it adds nothing.
        Shop.ShopPack[] packs = Shop.ReadPacks("h\npack_01,P,0, coins_ad ; lamp ;none,x\n\n", rows, items);
        Shop.ShopPack pack = Assert.Single(packs);
        Assert.Equal("coins_ad", Assert.Single(pack.shopItems).itemId);
        Assert.Equal("lamp", Assert.Single(pack.customItems).itemID);

        // the shipped tables name the rows the shop looks for
        Assert.Contains(Shop.allItems, r => r.itemId == "coins_ad" && r.type == "coin");
        Assert.Contains(Shop.allItems, r => r.type == "shell");
        Assert.Equal(new[] { "pack_01", "oxygen_01", "coin_03", "shell_01" }, Shop.allPacks.Select(p => p.packId));
    }

    /// <summary>
    /// The seed is year + month + day: 2026 + 12 + 20 = 2058. The time of day does not count, and
    /// different dates may share a seed, as 1 March and 2 February do with 2030.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 20, 2058)]
    [InlineData(2026, 3, 1, 2030)]
    [InlineData(2026, 2, 2, 2030)]
    public void TheDateSeedsTheSharedGenerator(int y, int m, int d, int seed)
        => Assert.Equal(seed, Shop.DateSeed(new DateTime(y, m, d, 15, 0, 0)));

    [Fact]
    public void TheSameDateGivesTheSameDailyOrderAndTheShuffleNeverLeavesTheLastInPlace()
    {
        var list = Enumerable.Range(0, 6).Select(i => new SaveSystem.ItemDescriptor { itemID = "i" + i }).ToList();
        SharedRandom.Current.Reseed(2058);
        // Each run shuffles its own copy, so both start from the same order even if Shuffle
        // rearranges the list it is given.
        string first = string.Join(",", Shop.Shuffle(list.ToList()).Select(x => x.itemID));
        SharedRandom.Current.Reseed(2058);
        Assert.Equal(first, string.Join(",", Shop.Shuffle(list.ToList()).Select(x => x.itemID)));
        // With two entries, a last one that may not stay in place leaves only the swap, so the
        // result is certain for any seed.
        var two = list.Take(2).ToList();
        Assert.Equal(new[] { "i1", "i0" }, Shop.Shuffle(two).Select(x => x.itemID));

        // opening the shop reseeds the game's one generator with the day: the world's next draw follows from it
        Shop.GenerateDailyShopData();
        // The wide range makes an accidental match very unlikely, so equal draws mean that the
        // generator was put back to the same state.
        int a = WorldRandom.RangeInclusive(0, 1_000_000);
        Shop.GenerateDailyShopData();
        Assert.Equal(a, WorldRandom.RangeInclusive(0, 1_000_000));
        Assert.Same(SharedRandom.Current, SceneController.Instance!.random);
        Assert.Same(SharedRandom.Current, ResultsController.Instance!.random);
    }

    /// <summary>
    /// Each row tests one rule. "both" counts as a store item and does not appear again under
    /// story; "vanity", priced in shells, goes to the vanity list. Of the story rows, "free_story"
    /// has no price, "owned_story" is already held and the General spot of "locked_story" is not
    /// unlocked, which leaves "house_story" alone.
    /// </summary>
    [Fact]
    public void StoreWinsOverStoryAndStoryItemsNeedAPriceNoOwnerAndAnUnlockedSpot()
    {
        _w.Save.items = new SaveSystem.ItemDescriptor[]
        {
            new() { itemID = "both", subType = "General", coinPrice = 10, availability = "Store,Story" },
            new() { itemID = "vanity", subType = "Sealife", shellPrice = 3, availability = "Store" },
            new() { itemID = "free_story", subType = "House", availability = "Story" },
            new() { itemID = "owned_story", subType = "House", coinPrice = 5, availability = "Story" },
            new() { itemID = "house_story", subType = "House", coinPrice = 5, availability = "Story" },
            new() { itemID = "locked_story", subType = "General", coinPrice = 5, availability = "Story" },
        };
        // Index 3 is "owned_story", so the order of the array above matters.
        _w.Progress.playerInventory = new() { _w.Save.items[3] };
        Shop.GenerateDailyShopData();
        Assert.Equal(new[] { "both" }, Shop.genericNormal.Select(i => i.itemID));
        Assert.Equal(new[] { "vanity" }, Shop.genericVanity.Select(i => i.itemID));
        Assert.Equal(new[] { "house_story" }, Shop.story.Select(i => i.itemID));
    }

    /// <summary>
    /// Reads the shop's list afresh on each use, so it shows the current tiles even after the shop
    /// was closed and reopened.
    /// </summary>
    private IEnumerable<ShopDisplay> Tiles => Shop.items.Select(t => t.GetComponent<ShopDisplay>()!);

    /// <summary>
    /// The limit lies between the rows: 19 oxygen brings the oxygen deal into the middle and 20
    /// brings the coin deal. The first and last deals are the same in both.
    /// </summary>
    [Theory]
    [InlineData(19, "oxygen_01")]
    [InlineData(20, "coin_03")]
    public void LowOxygenSwapsTheMiddleDealAndEachDealStartsAFreshBlock(int oxygen, string middle)
    {
        _w.Host.Step(5);
        _w.Progress.oxygen = oxygen;
        Shop.OpenShop(false, null);
        Assert.Equal(new[] { "pack_01", middle, "shell_01" }, Tiles.Where(t => t.isPack).Select(t => t.packData!.packId));
        // Both tiles must stand at X 40, the left edge of the grid, so the tile after the first
        // deal begins a new row instead of standing beside it.
        Assert.Equal(new[] { 0f, 0f }, Shop.items.Take(2).Select(t => t.GetComponent<RectTransform>()!.AnchoredPosition.X - 40f));
        float rowStep = Shop.items[1].GetComponent<RectTransform>()!.AnchoredPosition.Y - Shop.items[0].GetComponent<RectTransform>()!.AnchoredPosition.Y;
        Assert.True(rowStep < 0f);
        // the grid reaches past its lowest tile, so every tile can be scrolled to
        float lowest = Shop.items.Max(t => -t.GetComponent<RectTransform>()!.AnchoredPosition.Y + t.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.True(Shop.content!.SizeDelta.Y >= lowest);
        Shop.CloseShop(null);
    }

    /// <summary>
    /// Removes the first deal's pack from the table before the shop builds its tiles. The next deal
    /// must then move up into the top row at Y -190. That it is coin_03 relies on the world
    /// starting with at least 20 oxygen.
    /// </summary>
    [Fact]
    public void ADealWithNoPackGivesNoTileAndNoGap()
    {
        _w.Host.Step(5);
        Shop.allPacks = Shop.allPacks.Where(p => p.packId != "pack_01").ToArray();
        Shop.OpenShop(false, null);
        ShopDisplay first = Tiles.First();
        Assert.Equal("coin_03", first.packData!.packId);
        Assert.Equal(-190f, first.GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void TheCoinForAdTileShowsOnlyWithAnAdReadyAndNotTakenToday(bool adReady, bool takenToday, bool shown)
    {
        using IDisposable ads = Neighbours.Ads.Join(new Ads(adReady));
        _w.Host.Step(5);
        // Taken today is stored as today's date, not taken today as yesterday's, so the middle row
        // depends on the advert alone and the last on the date alone.
        _w.Progress.adCoinOfferUsed = takenToday ? _w.Save.GetCurrentDateTime().Date : _w.Save.GetCurrentDateTime().Date.AddDays(-1);
        Shop.OpenShop(false, null);
        Assert.Equal(shown, Tiles.Any(t => t.data?.itemId == "coins_ad"));
        Shop.CloseShop(null);
        // over the results the coin variant holds that tile alone
        Shop.isResults = true;
        Shop.isResultsShell = false;
        // The flags were set by hand on a closed shop, so the grid has to be filled again for them
        // to take effect.
        Shop.SpawnItems();
        Assert.Equal(shown ? 1 : 0, Shop.items.Count);
    }

    /// <summary>
    /// The row is added before opening, because the tiles are built from the table when the shop
    /// opens. Its own id keeps it apart from the shipped shell rows.
    /// </summary>
    private ShopDisplay ShellTile(float price)
    {
        Shop.allItems = Shop.allItems.Append(new Shop.ShopItem { itemId = "shell_test", type = "shell", amount = 7, price = price }).ToArray();
        Shop.OpenShop(false, null);
        return Tiles.Single(t => t.data?.itemId == "shell_test");
    }

    /// <summary>
    /// The price is 150.5. With 150 coins the purchase is refused, so the full price is what has to
    /// be covered; with 151 it succeeds and leaves 1, so 150 coins are taken and the half is not
    /// charged.
    /// </summary>
    [Theory]
    [InlineData(150, false, 150, 0)]
    [InlineData(151, true, 1, 7)]
    public void AShellRowIsBoughtOnlyWhenTheCoinsCoverItsPrice(int coins, bool bought, int coinsAfter, int shellsAfter)
    {
        _w.Host.Step(5);
        _w.Progress.coin = coins;
        _w.Progress.shells = 0;
        ShopDisplay tile = ShellTile(150.5f);
        // The label is written with the current culture's decimal separator, so the test looks it
        // up instead of expecting a point.
        Assert.Contains("150" + System.Globalization.NumberFormatInfo.CurrentInfo.NumberDecimalSeparator + "5<sprite index=0>", tile.price_txt!.Value, StringComparison.Ordinal);
        tile.OnPress();
        Assert.Equal(coinsAfter, _w.Progress.coin);
        Assert.Equal(shellsAfter, _w.Progress.shells);
        Assert.Equal(coinsAfter, _w.Disk.coin);
        Assert.Equal(!bought, Shop.IsNotEnoughOpen);
        Assert.Equal(!bought, _analytics.Names.Contains("internalpurchase_fail"));
        Assert.Equal(bought, Shop.itemDisplay!.isActive);
        Assert.True(Shop.isOpen);
    }

    [Fact]
    public void AStoryItemWithBothPricesIsPaidInCoinsAndTwoShownItemsStandAtMinusAndPlus256()
    {
        _w.Host.Step(5);
        _w.Progress.coin = 500;
        _w.Progress.shells = 50;
        var item = new SaveSystem.ItemDescriptor { itemID = "door_round", subType = "House", coinPrice = 90, shellPrice = 10, availability = "Story" };
        // Replaces a row with the same id if there is one, so the save's table holds this item
        // only once.
        _w.Save.items = _w.Save.items!.Where(r => r.itemID != "door_round").Append(item).ToArray();
        Shop.OpenShop(false, null);
        GameObject tile = StoryTileFor(item);
        tile.GetComponent<ShopDisplay>()!.OnPress();
        // 500 - 90 = 410: only the coin price is taken, and the shells stay at 50 although the
        // item also has a shell price.
        Assert.Equal(410, _w.Progress.coin);
        Assert.Equal(50, _w.Progress.shells);
        Assert.True(_w.Save.IsItemInInventory("door_round"));
        Assert.Single(Shop.itemDisplay!.items);
        Assert.Contains(_analytics.Names, n => n == "internalpurchase_success");

        // Empties the display so that the row holds just the two items spawned here. Two stand 512
        // apart around 0 and a single one at 0; an amount of 0 hides its caption.
        Shop.itemDisplay.ResetItems();
        Shop.itemDisplay.SpawnItem(new Shop.ShopItem { type = "coin", amount = 5 });
        Shop.itemDisplay.SpawnItem(new Shop.ShopItem { type = "shell", amount = 0 });
        Assert.Equal(new[] { -256f, 256f }, Shop.itemDisplay.items.Select(i => i.GetComponent<RectTransform>()!.AnchoredPosition.X));
        Assert.False(Shop.itemDisplay.items[1].GetComponentInChildren<Text>(true)!.GameObject.ActiveSelf);
        Assert.Equal(0f, ItemDisplay.RowX(0, 1));

        // a tap dismisses the display and closes the shop
        _w.Host.Input.Tap(new Vector2(640f, 360f));
        _w.Host.Step(3);
        Assert.False(Shop.isOpen);
    }

    // the day's story tile may not be this item, so the test makes one as the fill does
    private GameObject StoryTileFor(SaveSystem.ItemDescriptor item)
    {
        // The tile hangs in the grid, but nothing here adds it to Shop.items, so callers use the
        // returned object and not Tiles.
        GameObject tile = EngineObject.Instantiate(Shop.customPrefabStory!, Shop.content!.Transform);
        tile.GetComponent<ShopDisplay>()!.SetupCustomization(item);
        return tile;
    }

    [Theory]
    // shells held, bought
    [InlineData(45, false)]
    [InlineData(46, true)]
    public void ADealIsBoughtForItsPriceInShellsAndGivesAllItHolds(int shells, bool bought)
    {
        _w.Host.Step(5);
        // The price comes from the contents, as the pack names none: 60 + 6 = 66 shells, of which
        // 70 % is 46.2, charged as 46. The rows above therefore stand one shell below the price
        // and exactly on it.
        var pack = new Shop.ShopPack
        {
            packId = "deal_test",
            shopItems = new[] { new Shop.ShopItem { itemId = "s", type = "shell", amount = 60 } },
            customItems = new[] { new SaveSystem.ItemDescriptor { itemID = "coral_fan", subType = "General", coinPrice = 90 } },
        };
        // 60 shells and 90 coins' worth (6 shells) with 30 % off
        Assert.Equal(46, ShopDisplay.PackPrice(pack));
        // A price given on the pack itself is used as it stands.
        Assert.Equal(7, ShopDisplay.PackPrice(new Shop.ShopPack { price = 7 }));
        // A pack without price or contents still costs 1, so no deal comes out as free.
        Assert.Equal(1, ShopDisplay.PackPrice(new Shop.ShopPack()));
        _w.Progress.shells = shells;
        _w.Progress.coin = 20;
        Shop.OpenShop(false, null);
        ShopDisplay tile = Tiles.First(t => t.isPack);
        // Refits a deal tile that the shop has already placed, so the press goes through a real
        // tile with known contents.
        tile.SetupPack(pack);
        Assert.StartsWith("46<sprite index=1>", tile.price_txt!.Value, StringComparison.Ordinal);
        tile.OnPress();
        // A purchase takes 46 of the 46 shells and then adds the pack's own 60; a refused one
        // leaves the 45.
        Assert.Equal(bought ? 60 : shells, _w.Progress.shells);
        Assert.Equal(bought, _w.Save.IsItemInInventory("coral_fan"));
        Assert.Equal(20, _w.Progress.coin);
        Assert.Equal(!bought, Shop.IsNotEnoughOpen);
        Assert.Contains(_analytics.Events, e => e.Name == (bought ? "internalpurchase_success" : "internalpurchase_fail") && (string)e.Parameters["storeitem"] == "deal_test");
        Assert.Equal(bought ? 60 : shells, _w.Disk.shells);
    }

    [Theory]
    // scrolled to, the tab marked: the deals start at 0, the coins at 420, the shells and the decorations share a row at 840
    [InlineData(0f, 0)]
    [InlineData(419.5f, 1)]
    [InlineData(600f, 1)]
    [InlineData(840f, 2)]
    public void TheTabOfThePartInViewIsMarked(float scrolled, int marked)
    {
        // At 419.5 the part starting at 420 is already marked, so a scroll that stops just short
        // still counts. Where two parts share a height, as at 840, the earlier tab wins: 2 and not
        // 3.
        Assert.Equal(marked, ShopTabs.InView(scrolled, new[] { 0f, 420f, 840f, 840f }));
        _w.Host.Step(5);
        Shop.OpenShop(false, null);
        // Overwrites the heights after opening, so the scroll positions above do not depend on the
        // stock of the day.
        Shop.tabHeights = new[] { 0f, 420f, 840f, 840f };
        Shop.content!.AnchoredPosition = new Vector2(0f, scrolled);
        _w.Host.Step();
        ShopTabs tabs = Shop.GetComponent<ShopTabs>()!;
        Assert.Equal(marked, tabs.active);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == marked ? "gold" : "blue"), tabs.tabs.Select(t => t!.family));
    }

    [Fact]
    public void AShortfallOnAnItemOpensTheNotEnoughPopupAndChangesNothing()
    {
        _w.Host.Step(5);
        // The 10 coins equal the item's price in shells, so a check against the wrong balance
        // would let the purchase through and fail the test.
        _w.Progress.coin = 10;
        var item = new SaveSystem.ItemDescriptor { itemID = "door_round", subType = "House", shellPrice = 10, availability = "Story" };
        _w.Progress.shells = 3;
        Shop.OpenShop(false, null);
        StoryTileFor(item).GetComponent<ShopDisplay>()!.OnPress();
        Assert.True(Shop.IsNotEnoughOpen);
        Assert.Equal("UI_NOT_ENOUGH_SHELLS", Shop.notEnoughText!.GetComponent<Platform.Localization.Localize>()!.Term);
        Assert.Equal((10, 3), (_w.Progress.coin, _w.Progress.shells));
        Assert.False(_w.Save.IsItemInInventory("door_round"));
        Assert.Contains(_analytics.Events, e => e.Name == "internalpurchase_fail" && (string)e.Parameters["storeitem"] == "door_round");
        Shop.OnNotEnoughPopupClosePressed();
        Assert.False(Shop.IsNotEnoughOpen);
        Assert.True(Shop.grid!.ActiveSelf);
    }

    [Fact]
    public void TheCoinForAdOfferCreditsOnSuccessAndStaysAfterAFailedAd()
    {
        using IDisposable ads = Neighbours.Ads.Join(new Ads(true));
        _w.Host.Step(5);
        _w.Progress.coin = 0;
        _w.Progress.adCoinOfferUsed = new DateTime(2020, 1, 1);
        Shop.OpenShop(false, null);
        ShopDisplay ad = Tiles.Single(t => t.data?.itemId == "coins_ad");
        // The failure comes first on the same tile, which shows that it neither pays nor uses up
        // the offer before the success does both.
        ad.ReturnFromAd(false, "shop_coin_pack");
        Assert.Equal(0, _w.Progress.coin);
        Assert.Equal(new DateTime(2020, 1, 1), _w.Progress.adCoinOfferUsed);

        ad.ReturnFromAd(true, "shop_coin_pack");
        Assert.Equal(ad.data!.amount, _w.Progress.coin);
        Assert.Equal(_w.Save.GetCurrentDateTime().Date, _w.Progress.adCoinOfferUsed);
        // Only the date is stored, without a time, so the offer returns with the next day and not
        // 24 hours after it was taken.
        Assert.Equal(TimeSpan.Zero, _w.Progress.adCoinOfferUsed.TimeOfDay);
    }

    [Fact]
    public void TheCoinForAdOfferIsOfferedAgainAfterAFailedAdAndAfterLocalMidnightOnceTaken()
    {
        using IDisposable ads = Neighbours.Ads.Join(new Ads(true));
        _w.Host.Step(5);
        // 23:59 on the device, while the UTC day is still two hours from its end
        _w.Clock.LocalOffset = TimeSpan.FromHours(2);
        _w.Clock.UtcNow = new DateTime(2026, 3, 10, 21, 59, 0, DateTimeKind.Utc);
        _w.Progress.adCoinOfferUsed = new DateTime(2020, 1, 1);
        // Closes and reopens the shop before looking, because the tiles are built on opening and
        // would otherwise show the earlier state.
        bool Offered()
        {
            Shop.CloseShop(null);
            Shop.OpenShop(false, null);
            return Tiles.Any(t => t.data?.itemId == "coins_ad");
        }

        Assert.True(Offered());
        Tiles.Single(t => t.data?.itemId == "coins_ad").ReturnFromAd(false, "shop_coin_pack");
        Assert.True(Offered());
        Tiles.Single(t => t.data?.itemId == "coins_ad").ReturnFromAd(true, "shop_coin_pack");
        Assert.False(Offered());
        // a minute later it is a new local day
        _w.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(Offered());
    }

    [Fact]
    public void TheShopClosesBackIntoTheSpotItWasOpenedFor()
    {
        _w.Host.Step(5);
        MetaGame.Instance!.UnlockGeneralCustomizations();
        CustomizationSpot spot = MetaGame.Instance.customizations.OfType<CustomizationSpot>().First(s => s.GameObject.Name == "custom_general_01");
        CustomizationUI.Instance!.OpenCustomizationPanel(true, spot, null);
        // The customization panel gives way to the shop while that is open, and closing the shop
        // has to bring it back in customization mode.
        CustomizationUI.Instance.OnOpenShopPressed();
        Assert.True(Shop.isOpen);
        Assert.False(CustomizationUI.Instance.isOpen);
        Shop.OnShopClosePressed();
        Assert.False(Shop.isOpen);
        Assert.True(CustomizationUI.Instance.isOpen);
        Assert.True(CustomizationUI.Instance.customization_mode);
        // An open panel alone does not tell which spot it returned to, so the log line is checked
        // for the General one.
        Assert.Contains(_w.Host.Log, l => l.Contains("Custom spot to open: General", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes three readings with the tutorial state held at INIT. With the advert offer taken today
    /// there is no badge, even though the shop was last opened yesterday. With the offer untaken
    /// the badge shows. Opening and closing the shop then removes it, although the offer is still
    /// untaken.
    /// </summary>
    [Fact]
    public void TheBadgeIsOffForTheDayOnceTheShopWasOpenedUnlessTheAdOfferIsUntaken()
    {
        _w.Host.Step(5);
        _w.Progress.adCoinOfferUsed = _w.Save.GetCurrentDateTime().Date;
        _w.Progress.shopLastOpened = _w.Save.GetCurrentDateTime().AddDays(-1);
        _w.Progress.customTutorialState = SaveSystem.CustomTutorialState.INIT;
        Assert.False(Shop.AreNewItemsAvailable());
        _w.Progress.adCoinOfferUsed = _w.Save.GetCurrentDateTime().AddDays(-1);
        Assert.True(Shop.AreNewItemsAvailable());
        Shop.OpenShop(false, null);
        Shop.CloseShop(null);
        Assert.False(Shop.AreNewItemsAvailable());
    }
}

/// <summary>The shop over the puzzle's results.</summary>
public sealed class ShopOverResultsTests
{
    /// <summary>
    /// No level is failed and no failure popup is open beforehand. Opening the shop with true over
    /// a running puzzle is enough for the shell view, and closing it still leads to the STORY_FAIL
    /// popup.
    /// </summary>
    [Fact]
    public void OpenedOverThePuzzleTheShopShowsItsResultsViewAndClosesBackIntoTheFailurePopup()
    {
        using var w = new FlowWorld();
        w.PlayFromHub();
        w.EnterPuzzle();
        Shop shop = Shop.Instance!;
        shop.OpenShop(true, null);
        Assert.True(shop.isResults);
        Assert.True(shop.isResultsShell);
        Assert.DoesNotContain(shop.items, t => t.GetComponent<ShopDisplay>()!.isPack || t.GetComponent<ShopDisplay>()!.data?.itemId == "coins_ad");
        Assert.Contains(shop.items, t => t.GetComponent<ShopDisplay>()!.data?.type == "shell");

        // Press and release each get a frame of their own, so the key is seen going down once and
        // is up again before the checks.
        w.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        w.Host.Step();
        Assert.False(shop.isOpen);
        Assert.True(w.Results.preparationPopup!.isOpen);
        Assert.Equal(Preparation.GameType.STORY_FAIL, w.Results.preparationPopup.gameType);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShortOfShellsOrCoinsTheFailurePopupStepsAsideForAPopupIntoTheMatchingShopView(bool shells)
    {
        using var w = new FlowWorld();
        w.PlayFromHub();
        w.EnterPuzzle();
        Shop shop = Shop.Instance!;
        Preparation failure = w.Results.preparationPopup!;
        // Opened directly, so the test needs no failed level; the popup must step aside and come
        // back as the same kind.
        failure.OpenPreparation(Preparation.GameType.STORY_FAIL);
        if (shells)
        {
            w.Results.ShowShellPopup();
        }
        else
        {
            w.Results.ShowCoinPopup();
        }
        Assert.False(failure.isOpen);
        Platform.Animation.Animator popup = (shells ? w.Results.shellPopup : w.Results.coinPopup)!;
        Assert.True(popup.GetBool("active"));
        w.Host.Step();
        popup.GetComponentsInChildren<Platform.UI.Button>().Single(b => b.GameObject.Name == "ShopButton").OnClick.Invoke();
        Assert.False(popup.GetBool("active"));
        Assert.True(shop.isOpen);
        Assert.True(shop.isResults);
        Assert.Equal(shells, shop.isResultsShell);
        Assert.False(failure.isOpen);
        Assert.Equal(shells, shop.items.Any(t => t.GetComponent<ShopDisplay>()!.data?.type == "shell"));
        Assert.DoesNotContain(shop.items, t => t.GetComponent<ShopDisplay>()!.isPack);

        // a second shortfall while the shop stands opens nothing more
        w.Results.ShowShellPopup();
        Assert.Equal(shells, shop.isResultsShell);

        shop.OnShopClosePressed();
        Assert.False(shop.isOpen);
        Assert.True(failure.isOpen);
        Assert.Equal(Preparation.GameType.STORY_FAIL, failure.gameType);
    }
}
