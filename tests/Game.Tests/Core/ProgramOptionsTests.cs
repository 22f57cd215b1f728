/*
 * Checks command line parsing in two stages. `ProgramOptions.Parse` throws an `ArgumentException`
 * for a malformed window size, while `NamedThingProblem` runs on the parsed options and returns a
 * message, or null when the stops, showcases, tasks and levels they name exist.
 */
using Game.Core;
using Game.Scenes;

namespace Game.Tests.Core;

public class ProgramOptionsTests
{
    /// <summary>
    /// The separator may be `x` or `X`, and other options on the same line are still read.
    /// </summary>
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

    /// <summary>
    /// Both sides must be plain positive numbers. The sign in `+1280` is refused although ordinary
    /// integer parsing accepts it, and 99999 is refused as too large.
    /// </summary>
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

    /// <summary>
    /// The second value is a fragment the message must contain; null means the arguments are
    /// accepted. A lone `--road` parses and is refused only by the later check.
    /// </summary>
    [Theory]
    [InlineData("--road nope", "--road \"nope\" is not a stop")]
    [InlineData("--road", "--road (no value) is not a stop")]
    [InlineData("--show task_chek", "--show \"task_chek\" is not a showcase")]
    [InlineData("--story-task Task999_Nothing", "--story-task \"Task999_Nothing\" is not a task")]
    [InlineData("--chapter 1 --number 999", "--number 999: chapter 1 has levels 1 to")]
    [InlineData("--chapter 1 --number 0", "--number 0: chapter 1 has levels 1 to")]
    [InlineData("--chapter 42 --number 1", "--chapter 42: there is no chapter 42")]
    [InlineData("--chapter one --number 1", "take whole numbers")]
    [InlineData("--number 3", "go together")]
    [InlineData("--road results", null)]
    [InlineData("--show chapter_chest", null)]
    [InlineData("--story-task Task001_Tutorial", null)]
    [InlineData("--chapter 2 --number 50", null)]
    [InlineData("--level c01_l04 --dev", null)]
    public void AnOptionNamingSomethingTheGameLacksIsRefusedInOneLine(string args, string? problem)
    {
        using HeadlessHost host = Game.Tests.Support.GameHost.Create();
        // Splitting on spaces stands for the shell, so no value in the table may contain a space.
        string? found = ProgramOptions.Parse(args.Split(' ')).NamedThingProblem();
        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', found);
        }
    }
}
