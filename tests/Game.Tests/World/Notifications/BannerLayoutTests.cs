/*
 * Lays out the hub at three screen shapes and checks that the notification banner and the daily
 * panel fit on screen without covering the hub's controls. One frame is stepped before any
 * rectangle is read.
 */
using Game.World;
using Platform.UI;

namespace Game.Tests.World.Notifications;

public class BannerLayoutTests
{
    private static Rect Box(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheBannerAndTheDailyPanelStayOnScreenAndClearOfTheHubsControls(int width, int height)
    {
        using var w = new StoryWorld(screenSize: (width, height));
        w.Host.Step();
        GalleryVurezaPanel daily = w.Hub.metaCanvas!.GetComponentInChildren<GalleryVurezaPanel>()!;
        Rect banner = Box(NotificationSystem.Instance!.notificationButton!.Transform.Parent!.GameObject);
        Rect panel = Box(daily.GameObject);
        // Text and fill images are measured through a parent where the control is larger than the
        // element itself.
        Rect[] hub =
        {
            Box(w.Hub.coinTxt!.Transform.Parent!.GameObject), Box(w.Hub.shellTxt!.Transform.Parent!.GameObject),
            Box(w.Hub.oxygenFillImg!.Transform.Parent!.Parent!.GameObject), Box(w.Hub.playBtn!), Box(w.Hub.starTxt!.GameObject),
            Box(w.Hub.shopBtn!.GameObject),
        };
        foreach (Rect b in new[] { banner, panel })
        {
            Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= width && b.YMax <= height, $"{b} leaves the {width}x{height} screen");
            foreach (Rect h in hub)
            {
                // Two boxes overlap only if they do so on both axes; the strict comparisons let
                // edges touch, so boxes ending and starting at x = 200 pass.
                Assert.False(b.XMin < h.XMax && h.XMin < b.XMax && b.YMin < h.YMax && h.YMin < b.YMax, $"{b} overlaps {h}");
            }
        }
    }
}
