/*
 * Tests the light readout as a plain function of name, intensity and angles, and the developer
 * gate by stepping a headless host once and looking at which objects are still active.
 */
using Game.Tools;

namespace Game.Tests.Tools.Debug;

/// <summary>The developer overlays: the item render's light readout, and objects that exist only behind the developer gate.</summary>
public class OverlayTests
{
    /// <summary>
    /// Angles above 180 lose a whole turn, so 350 reads -10 and 181 reads -179, while 180 itself
    /// stays. Pitch comes from x and yaw from y.
    /// </summary>
    [Theory]
    [InlineData(350f, 90f, "yaw = 90\npitch = -10")]
    [InlineData(180f, 181f, "yaw = -179\npitch = 180")]
    [InlineData(0f, 0f, "yaw = 0\npitch = 0")]
    public void TheLightsAnglesReadAtMostHalfATurn(float x, float y, string expected)
    {
        string info = MarketingItemRenderer.Info("Statue", 1.5f, new Vector3(x, y, 0f));
        Assert.Equal("Statue\n\nLight intensity = 1.5\n" + expected, info);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DeveloperOnlyObjectsSwitchThemselvesOffOutsideTheGate(bool developer, bool shown)
    {
        using var host = new HeadlessHost();
        Application.IsDeveloperMode = developer;
        var marked = new GameObject("developer_note");
        marked.AddComponent<disableInBuild>();
        var overlay = new GameObject("item_overlay");
        overlay.AddComponent<MarketingItemRenderer>();
        // The objects are judged only after a frame has run.
        host.Step();
        Assert.Equal((shown, shown), (marked.ActiveSelf, overlay.ActiveSelf));
    }
}
