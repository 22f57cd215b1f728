/*
 * Opens Zen and trench levels through a board driver with test mode off and checks the banner's
 * text, camera and lifetime, together with what stands in the drop counter's place. The helpers
 * look the banner and the HUD aligner up afresh on each call, because banners are destroyed after
 * a short time and a new one comes with each trench segment. Language is static state, so a test
 * that changes it has to put it back.
 */
using Game.Puzzle;
using Platform.Localization;
using Platform.UI;

namespace Game.Tests.Puzzle.Hud;

/// <summary>The level's opening banner and the drop counter of Zen and trench levels.</summary>
public class StartBannerTests
{
    /// <summary>
    /// Takes the last banner found and throws if there is none, so call it only while a banner
    /// should be up.
    /// </summary>
    private static StartBanner Banner() => EngineObject.FindObjectsOfType<StartBanner>().Last();

    private static string BannerText(StartBanner b) => b.GetComponentInChildren<Text>(true)!.Value;

    private static UIElementAligner Aligner(game_controller gc) => gc.UIElementsObject!.GetComponent<UIElementAligner>()!;

    [Theory]
    [InlineData("English", "Zen: drop as you like")]
    [InlineData("German", "Zen: lass fallen, so viel du magst")]
    public void AZenLevelOpensWithItsBannerOnThePuzzleCameraAndShowsTheEndlessIconForTheCounter(string language, string text)
    {
        // The language is set from the progress callback so that it is in place before the
        // banner's text is read.
        using var d = new BoardDriver("zen_01", testMode: false, progress: _ => LocalizationManager.SetLanguage(language));
        try
        {
            game_controller gc = d.Board;
            StartBanner banner = Banner();
            Canvas canvas = banner.GetComponent<Canvas>()!;
            Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
            Assert.Same(gc.puzzleCam, canvas.WorldCamera);
            d.Host.Step();
            Assert.Equal(text, BannerText(banner));

            Assert.False(gc.glimmets_left_text!.GameObject.ActiveInHierarchy);
            GameObject icon = Aligner(gc).zenEndlessIcon!;
            Assert.True(icon.ActiveInHierarchy);
            // in the counter's own place
            Vector3 counterAt = gc.glimmets_left_text.GetComponent<HudTextAnchor>()!.anchor!.Position;
            // The counter is inactive on a Zen level, so the icon is compared with the counter's
            // anchor, to within 0.01 units.
            Assert.True(Vector3.Distance(counterAt, icon.Transform.Position) < 0.01f, $"icon at {icon.Transform.Position}, counter at {counterAt}");

            // the banner rises, fades and goes
            d.Host.StepSeconds(2.2f);
            Assert.Empty(EngineObject.FindObjectsOfType<StartBanner>());
        }
        finally
        {
            // Runs even when an assertion fails, so that later tests find English again.
            LocalizationManager.SetLanguage("English");
        }
    }

    [Fact]
    public void ATrenchRunAfterAZenLevelCountsItsDropsAndOpensEverySegmentWithItsOwnBanner()
    {
        using var d = new BoardDriver("zen_01", testMode: false);
        game_controller gc = d.Board;
        // Outlasts the Zen banner, so the banner read below can only be the trench's own.
        d.Host.StepSeconds(2.5f);
        gc.StartTrenchRun();
        d.Host.Step(2);
        Assert.True(gc.glimmets_left_text!.GameObject.ActiveInHierarchy);
        Assert.Equal(gc.glimmets_left.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.glimmets_left_text.Text);
        Assert.False(Aligner(gc).zenEndlessIcon!.ActiveSelf);
        Assert.Equal("Dive into the trench!", BannerText(Banner()));

        // deeper down, the next segment's banner is on the sunk camera as well
        d.Host.StepSeconds(2.5f);
        int depth = gc.bl_depth;
        // Runs until the depth changes, but for at most 4000 steps, so a trench that never sinks
        // ends in the assertion below and not in an endless loop.
        for (int f = 0; f < 4000 && gc.bl_depth == depth; f++)
        {
            // Everything more than 5 units above the bottom of the view is removed. With the
            // bottom at -10 the limit is -4.5, and glimmets above -5 go; keeping the stack this
            // low lets the trench sink.
            float limit = gc.TrenchViewBottom() + 5.5f;
            foreach (glimmet_script g in gc.BoardGlimmets().Where(g => g.Transform.Position.Y > limit - 0.5f))
            {
                EngineObject.Destroy(g.GameObject);
            }
            d.Host.Step();
        }
        Assert.True(gc.bl_depth > depth);
        d.Host.Step();
        StartBanner deeper = Banner();
        Assert.Same(gc.puzzleCam, deeper.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal("Dive into the trench!", BannerText(deeper));
    }
}
