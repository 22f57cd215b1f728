/*
 * Checks the daily gallery level's panel: when it shows, which icon and amount it displays, how a
 * rewarded advert rerolls the resource, and how play opens the popup. Open builds a FlowWorld with
 * a given draw and returns it with the panel, and the caller disposes the world. The panel follows
 * the progress data, so tests change that data and then step a frame or call the panel.
 */
using Game.Scenes.Meta.Notifications;
using Game.Tests.Flow;
using Game.World;

namespace Game.Tests.World.Notifications;

public class GalleryVurezaPanelTests
{
    /// <summary>
    /// Resources a draw may give; IconArt also has a coin, which is not one of them.
    /// </summary>
    private static readonly string[] Resources3 = { "wood", "stone", "crystal" };

    private static (FlowWorld World, GalleryVurezaPanel Panel) Open(string resource, int amount)
    {
        var w = new FlowWorld(p =>
        {
            p.unlockedGalleries = 1;
            p.currentVurezaResource = resource;
            p.currentVurezaAmount = amount;
            p.isVurezaCompleted = false;
            p.vurezaLevelGenerated = new DateTime(2026, 3, 10);
        });
        GalleryVurezaPanel panel = w.Hub.metaCanvas!.GetComponentInChildren<GalleryVurezaPanel>()!;
        w.Host.Step(2);
        return (w, panel);
    }

    /// <summary>
    /// Icons are matched by position in IconArt, so stone is index 2. "pearl" has no position
    /// there: the sprite stays as it was, while the amount is still rewritten to x5.
    /// </summary>
    [Fact]
    public void TheDaysRewardShowsItsIconAndAmountAndAnUnknownWordKeepsTheLastIcon()
    {
        (FlowWorld w, GalleryVurezaPanel panel) = Open("stone", 3);
        using (w)
        {
            Assert.True(panel.panel!.ActiveSelf);
            Assert.Same(panel.icons[2], panel.resourceIcon!.Sprite);
            Assert.Equal("x3", panel.resourceText!.Value);
            Assert.Equal(VurezaPanelBuilder.IconArt, new[] { "coin", "wood", "stone", "crystal" });

            w.Progress.currentVurezaResource = "pearl";
            w.Progress.currentVurezaAmount = 5;
            panel.SetResource();
            Assert.Same(panel.icons[2], panel.resourceIcon.Sprite);
            Assert.Equal("x5", panel.resourceText.Value);
        }
    }

    /// <summary>
    /// Nothing tells the panel about the change. It reads the progress as frames pass, so one step
    /// is enough both to hide it and to bring it back with the new icon.
    /// </summary>
    [Fact]
    public void WinningTheDaysLevelHidesThePanelAndANewDrawBringsItBack()
    {
        (FlowWorld w, GalleryVurezaPanel panel) = Open("wood", 1);
        using (w)
        {
            w.Progress.isVurezaCompleted = true;
            w.Host.Step();
            Assert.False(panel.panel!.ActiveSelf);

            w.Progress.isVurezaCompleted = false;
            w.Progress.currentVurezaResource = "crystal";
            w.Host.Step();
            Assert.True(panel.panel.ActiveSelf);
            Assert.Same(panel.icons[3], panel.resourceIcon!.Sprite);
        }
    }

    /// <summary>
    /// A resource and an amount are set on purpose, which leaves the missing gallery as the reason
    /// for hiding.
    /// </summary>
    [Fact]
    public void WithoutAnOpenGalleryThePanelStaysHidden()
    {
        using var w = new FlowWorld(p => (p.unlockedGalleries, p.currentVurezaResource, p.currentVurezaAmount) = (0, "wood", 3));
        w.Host.Step(2);
        Assert.False(w.Hub.metaCanvas!.GetComponentInChildren<GalleryVurezaPanel>()!.panel!.ActiveSelf);
    }

    /// <summary>
    /// The current word is appended with a comma, then the result is searched for all three.
    /// "wood,stone," plus crystal holds all of them and shrinks to "crystal"; "wood," plus wood
    /// holds only one, so the repeat stays.
    /// </summary>
    [Theory]
    [InlineData("", "wood", "wood,")]
    [InlineData("wood,", "stone", "wood,stone,")]
    [InlineData("wood,stone,", "crystal", "crystal")]
    // the reset word carries no comma; the words are found as text, so the two still both count
    [InlineData("crystal", "wood", "crystalwood,")]
    [InlineData("crystalwood,", "stone", "stone")]
    [InlineData("wood,", "wood", "wood,wood,")]
    public void EachRerollAddsTheResourceLeftAndAllThreeShrinkToTheCurrentOne(string before, string current, string after)
        => Assert.Equal(after, GalleryVurezaPanel.NextExclusion(before, current));

    /// <summary>
    /// Pressing the button is checked only for its analytics event; the advert's outcome is then
    /// fed in by calling the callback directly.
    /// </summary>
    [Fact]
    public void ARewardedRerollDrawsALevelForAResourceNotRerolledAwayAndSavesIt()
    {
        (FlowWorld w, GalleryVurezaPanel panel) = Open("stone", 3);
        using (w)
        {
            var recorder = new AnalyticsRecorder();
            panel.OnAdButtonPressed();
            Assert.Contains(recorder.Events, e => e.Name == "vureza_reroll" && (string)e.Parameters["resource"] == "stone");

            // Four rounds go past the point where the exclusion list shrinks. Without that reset,
            // a player who had rerolled all three resources would leave nothing to draw.
            for (int reroll = 0; reroll < 4; reroll++)
            {
                string was = w.Progress.currentVurezaResource!;
                panel.RewardedAdCallback(true, GalleryVurezaPanel.AdPlace);
                string now = w.Progress.currentVurezaResource!;
                Assert.NotEqual(was, now);
                Assert.Contains(now, Resources3);
                Assert.DoesNotContain(now, panel.previousResources.Split(',', StringSplitOptions.RemoveEmptyEntries));
                // The copy on disk is compared as well, since an unsaved reroll would be lost on
                // the next load.
                Assert.Equal(now, w.Disk.currentVurezaResource);
                Assert.Same(panel.icons[Array.IndexOf(VurezaPanelBuilder.IconArt, now)], panel.resourceIcon!.Sprite);
                Assert.False(w.Progress.isVurezaCompleted);
            }
        }
    }

    /// <summary>
    /// The level and the exclusion list are given known values first, so that a draw made in spite
    /// of the failed advert would show in the comparison.
    /// </summary>
    [Fact]
    public void AFailedOrSkippedAdChangesNothing()
    {
        (FlowWorld w, GalleryVurezaPanel panel) = Open("stone", 3);
        using (w)
        {
            w.Progress.currentVurezaLevel = "c01_l01";
            panel.previousResources = "wood,";
            panel.RewardedAdCallback(false, GalleryVurezaPanel.AdPlace);
            Assert.Equal(("c01_l01", "stone", 3, "wood,"), (w.Progress.currentVurezaLevel, w.Progress.currentVurezaResource, w.Progress.currentVurezaAmount, panel.previousResources));
            Assert.Equal("x3", panel.resourceText!.Value);
        }
    }

    /// <summary>
    /// The popup has to be open as soon as the call returns, with no frame stepped between.
    /// </summary>
    [Fact]
    public void PlayOpensThePreLevelPopupInItsGalleryVariant()
    {
        (FlowWorld w, GalleryVurezaPanel panel) = Open("stone", 3);
        using (w)
        {
            panel.OnPlayPressed();
            Assert.True(w.Popup.isOpen);
            Assert.Equal(Game.Flow.Preparation.GameType.VUREZA, w.Popup.gameType);
        }
    }
}
