using Game.Core;

namespace Game.Tests.Core;

public class ProgramOptionsTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1024X768", 1024, 768)]
    [InlineData("2560x1080", 2560, 1080)]
    public void WindowTakesASizeInPixels(string text, int width, int height)
    {
        ProgramOptions o = ProgramOptions.Parse(new[] { "--window", text, "--scene", "ui_gallery" });
        Assert.Equal((width, height), o.Window);
        Assert.Equal("ui_gallery", o.Scene);
    }

    [Theory]
    [InlineData("1280")]
    [InlineData("0x720")]
    [InlineData("1280x-720")]
    [InlineData("x720")]
    [InlineData("1280x720x3")]
    [InlineData("99999x720")]
    [InlineData("wide")]
    [InlineData("+1280x720")]
    public void WindowRefusesWhatIsNotASize(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(new[] { "--window", text }));
        Assert.Contains("--window", e.Message);
    }

    [Fact]
    public void WindowWithoutAValueIsRefusedAndNoWindowMeansTheDefault()
    {
        Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(new[] { "--window" }));
        Assert.Null(ProgramOptions.Parse(new[] { "--frames", "3" }).Window);
    }
}
