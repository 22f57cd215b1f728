using Game.World;

namespace Game.Tests.Flow;

public class HubPopupTests
{
    [Theory]
    [InlineData(80, true, false)]
    [InlineData(81, false, true)]
    public void The_oxygen_panel_opens_the_oxygen_popup_up_to_80_and_the_play_popup_above(int oxygen, bool oxygenPopup, bool playPopup)
    {
        using var w = new FlowWorld();
        w.Hub.oxygenPopup = new GameObject("oxygen_popup");
        w.Hub.oxygenPopup.SetActive(false);
        w.Hub.playPopup = new GameObject("play_popup");
        w.Hub.playPopup.SetActive(false);
        w.Progress.oxygen = oxygen;
        w.Hub.OnOxygenPanelPressed();
        Assert.Equal(oxygenPopup, w.Hub.oxygenPopup.ActiveSelf);
        Assert.Equal(playPopup, w.Hub.playPopup.ActiveSelf);
    }

    [Theory]
    [InlineData(19, "UI_OUT_OF_OXYGEN")]
    [InlineData(20, "UI_GET_MORE_OXYGEN")]
    public void The_oxygen_popup_header_says_out_of_oxygen_below_twenty(int oxygen, string term)
        => Assert.Equal(term, main_menu_script.OxygenPopupTerm(oxygen));

    [Theory]
    [InlineData(300, 70, 0, 100, false)]
    [InlineData(299, 70, 299, 70, true)]
    public void Oxygen_costs_300_coins_and_fills_up_to_the_maximum(int coins, int oxygen, int coinsLeft, int oxygenAfter, bool coinPopup)
    {
        using var w = new FlowWorld();
        w.Hub.coinPopup = new GameObject("coin_popup");
        w.Hub.coinPopup.SetActive(false);
        w.Progress.coin = coins;
        w.Progress.oxygen = oxygen;
        w.Hub.BuyOxygen();
        Assert.Equal(coinsLeft, w.Progress.coin);
        Assert.True(w.Host.StepUntil(() => w.Progress.oxygen == oxygenAfter, 180));
        Assert.Equal(coinPopup, w.Hub.coinPopup.ActiveSelf);
        w.Host.Step(200);
        Assert.Equal(oxygenAfter, w.Progress.oxygen);
        if (!coinPopup)
        {
            // paid and saved at the press, credited and saved when the bubble lands
            Assert.Equal(coinsLeft, w.Disk.coin);
            Assert.Equal(oxygenAfter, w.Disk.oxygen);
        }
    }

    [Fact]
    public void The_powerup_popup_takes_no_coins_while_it_grants_nothing()
    {
        using var w = new FlowWorld();
        w.Progress.coin = 500;
        w.Hub.BuyPowerup();
        Assert.Equal(500, w.Progress.coin);
    }
}

public class LevelUpdateTests
{
    public static TheoryData<TimeSpan, string> Waits => new()
    {
        { new TimeSpan(3, 2, 0, 0), "In 4 days" },
        { new TimeSpan(1, 5, 9), "1:05:09" },
        { TimeSpan.FromSeconds(1.5), "" },
        { TimeSpan.FromSeconds(2), "0:00:02" },
        { TimeSpan.FromDays(100.5), "In 101 days" },
        { TimeSpan.FromDays(1000), "Coming Soon" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_wait_reads_in_whole_units(TimeSpan wait, string text)
        => Assert.Equal(text, Game.Flow.InfoDisplay.GetWaitTime(wait));
}
