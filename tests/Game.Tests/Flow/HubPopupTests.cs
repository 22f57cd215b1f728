/*
 * Exercises the hub's popups as a player meets them and checks the text shown for a wait. Each
 * popup test builds a FlowWorld with a chosen record, lets the hub settle for some frames where it
 * taps, and then works through Tap, which sends input at an object's place on the screen. Results
 * are read from the popups' active flags, the hub's showPopup flag and the coins and oxygen in the
 * record. The boundary cases come in pairs one unit apart, such as oxygen 80 and 81 or coins 300
 * and 299.
 */
using Game.World;
using Platform.UI;

namespace Game.Tests.Flow;

public class HubPopupTests
{
    /// <summary>
    /// The tap goes to a screen position and not to the object, so the target must be laid out and
    /// visible first. Two steps follow so that the press and its effect are through before the test
    /// looks.
    /// </summary>
    private static void Tap(FlowWorld w, GameObject target)
    {
        w.Host.Input.Tap(target.GetRectTransform().ScreenRect.Center);
        w.Host.Step(2);
    }

    /// <summary>
    /// A name that is not found gives a null reference here, so renaming a popup's button in the
    /// scene breaks the tests that use it.
    /// </summary>
    private static GameObject Child(GameObject popup, string name) => popup.Transform.Find(name)!.GameObject;

    [Theory]
    [InlineData(80, true, false)]
    [InlineData(81, false, true)]
    public void ATapOnTheOxygenPanelOpensTheOxygenPopupUpTo80AndThePlayPopupAbove(int oxygen, bool oxygenPopup, bool playPopup)
    {
        using var w = new FlowWorld(p => p.oxygen = oxygen);
        w.Host.Step(30);
        // The panel that takes the tap sits two levels above the fill image.
        Tap(w, w.Hub.oxygenFillImg!.Transform.Parent!.Parent!.GameObject);
        Assert.Equal(oxygenPopup, w.Hub.oxygenPopup!.ActiveSelf);
        Assert.Equal(playPopup, w.Hub.playPopup!.ActiveSelf);
        Assert.True(w.Hub.showPopup);
        Assert.Equal(oxygenPopup || playPopup, (oxygenPopup ? w.Hub.oxygenPopup : w.Hub.playPopup).GetComponent<Platform.Animation.Animator>()!.GetBool("active"));

        // closing gives the hub back
        Tap(w, Child(oxygenPopup ? w.Hub.oxygenPopup : w.Hub.playPopup, "CloseButton"));
        // One check covers both popups and the hub's flag; a flag left up would leave the hub
        // believing a popup is open.
        Assert.False(w.Hub.oxygenPopup.ActiveSelf || w.Hub.playPopup.ActiveSelf || w.Hub.showPopup);
    }

    [Theory]
    [InlineData(19, "UI_OUT_OF_OXYGEN", 0)]
    [InlineData(20, "UI_GET_MORE_OXYGEN", 1)]
    public void TheOxygenPopupHeaderSaysOutOfOxygenBelowTwentyAndColoursItsBottomCorners(int oxygen, string term, int colour)
    {
        Assert.Equal(term, main_menu_script.OxygenPopupTerm(oxygen));
        using var w = new FlowWorld(p => p.oxygen = oxygen);
        w.Hub.ShowOxygenPopup(false);
        Text header = w.Hub.oxygenPopupHeader!;
        Assert.Equal(term, header.GetComponent<Platform.Localization.Localize>()!.Term);
        TextGradient g = header.GetComponent<TextGradient>()!;
        // Index 0 is the colour below twenty and index 1 the colour from twenty upwards.
        Color chosen = w.Hub.oxygenPopupHeaderColors[colour];
        Assert.Equal((chosen, chosen), (g.BottomLeft, g.BottomRight));
        Assert.Equal((Color.White, Color.White), (g.TopLeft, g.TopRight));
        // The second argument runs from 0 at the bottom to 1 at the top, so the header fades from
        // white down to the chosen colour.
        Assert.Equal(Color.White, g.At(0.5f, 1f));
        Assert.Equal(chosen, g.At(0.5f, 0f));
    }

    /// <summary>
    /// Seventy plus the purchase stops at 100. One coin short, nothing is charged or credited and
    /// the coin popup opens instead.
    /// </summary>
    [Theory]
    [InlineData(300, 70, 0, 100, false)]
    [InlineData(299, 70, 299, 70, true)]
    public void OxygenCosts300CoinsAndFillsUpToTheMaximum(int coins, int oxygen, int coinsLeft, int oxygenAfter, bool coinPopup)
    {
        using var w = new FlowWorld(p => (p.coin, p.oxygen) = (coins, oxygen));
        w.Host.Step(30);
        w.Hub.ShowOxygenPopup(false);
        w.Host.Step();
        Tap(w, Child(w.Hub.oxygenPopup!, "BuyButton"));
        Assert.Equal(coinsLeft, w.Progress.coin);
        // Oxygen arrives some frames after the payment, so the test waits for it; in the case
        // without a purchase the condition holds from the start.
        Assert.True(w.Host.StepUntil(() => w.Progress.oxygen == oxygenAfter, 180));
        Assert.Equal(coinPopup, w.Hub.coinPopup!.ActiveSelf);
        // Further frames would reveal a late or second credit.
        w.Host.Step(200);
        Assert.Equal(oxygenAfter, w.Progress.oxygen);
        Assert.False(w.Hub.oxygenPopup!.ActiveSelf);
        if (!coinPopup)
        {
            // paid and saved at the press, credited and saved when the bubble lands
            Assert.Equal(coinsLeft, w.Disk.coin);
            Assert.Equal(oxygenAfter, w.Disk.oxygen);
            return;
        }

        // the coin popup offers the way to the shop, and its close button leads back
        Assert.True(Child(w.Hub.coinPopup, "ShopButton").ActiveSelf);
        Tap(w, Child(w.Hub.coinPopup, "CloseButton"));
        Assert.False(w.Hub.coinPopup.ActiveSelf || w.Hub.showPopup || w.Hub.bCoinPopup);
    }

    [Fact]
    public void TheStarPopupLeadsToThePreLevelPopup()
    {
        using var w = new FlowWorld();
        w.Host.Step(30);
        w.Hub.ShowStarPopup();
        w.Host.Step();
        Assert.True(w.Hub.showPopup);
        Tap(w, Child(w.Hub.starPopup!, "PlayButton"));
        Assert.False(w.Hub.starPopup!.ActiveSelf);
        Assert.False(w.Hub.showPopup);
        Assert.True(w.Popup.isOpen);
    }

    [Fact]
    public void TheTrenchButtonDivesForFreeTheTrenchFinishesItsColourSetUpAndLeavingClearsEveryFlag()
    {
        using var w = new FlowWorld();
        int oxygen = w.Progress.oxygen;
        w.Host.Step(30);
        Tap(w, EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "TrenchButton").GameObject);
        // The tap itself sets the mode, with no popup in between, and the unchanged oxygen further
        // down shows that the dive costs nothing.
        Assert.True(w.Controller.bl_trench_mode);
        Assert.False(w.Popup.isOpen);
        Assert.True(w.Host.StepUntil(() => w.LoadingShown, 120));
        w.EnterPuzzle();
        Assert.Equal(oxygen, w.Progress.oxygen);
        Assert.True(w.Board.bl_trench_mode);
        Assert.True(w.Host.StepUntil(() => !w.Board.zen_mode_init, 600), "the trench's colours settle with the scene controller present");
        w.Controller.ExitPuzzle(false);
        Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 300));
        Assert.False(w.Controller.main_mode || w.Controller.zen_mode || w.Controller.bl_trench_mode || w.Controller.vurezaMode);
    }

    [Fact]
    public void ThePowerupPopupTakesNoCoinsWhileItGrantsNothing()
    {
        using var w = new FlowWorld();
        w.Progress.coin = 500;
        w.Hub.BuyPowerup();
        Assert.Equal(500, w.Progress.coin);
    }
}

public class LevelUpdateTests
{
    /// <summary>
    /// Days round up, so 3 days 2 hours reads 4 and 100.5 days reads 101, while 1000 days gives no
    /// number at all. Under a day it reads hours, minutes and seconds. At 1.5 seconds the text is
    /// already empty, while 2 seconds still shows.
    /// </summary>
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
    public void TheWaitReadsInWholeUnits(TimeSpan wait, string text)
        => Assert.Equal(text, Game.World.InfoDisplay.GetWaitTime(wait));
}
