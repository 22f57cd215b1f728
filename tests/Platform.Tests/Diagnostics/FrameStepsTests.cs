namespace Platform.Tests.Diagnostics;

/// <summary>A slow frame is told by its heaviest steps, each with its heaviest parts.</summary>
public class FrameStepsTests
{
    [Fact]
    public void AFrameIsToldHeaviestStepFirstWithItsPartsAndRepeatsAddedUp()
    {
        FrameSteps.BeginFrame();
        using (FrameSteps.Time("building"))
        {
            FrameSteps.Note("the floor", 5);
            FrameSteps.Note("the cast", 9);
            FrameSteps.Note("uploading", 1);
            FrameSteps.Note("a trifle", 0.2);
            FrameSteps.Note("uploading", 2);
        }
        FrameSteps.Note("drawing", 3);

        string all = FrameSteps.Describe(atLeastMs: 0);
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(all, @"building ([\d.]+) ms \(the cast 9\.0 ms, the floor 5\.0 ms, uploading 3\.0 ms ×2\)");
        Assert.True(m.Success, all);
        // a step is told by its own clock, never by its parts' sum: at 2.5 ms the build shows only
        // when its own few instructions took that long (a busy machine can make them)
        double building = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        string told = FrameSteps.Describe(atLeastMs: 2.5);
        if (building < 2.5)
        {
            Assert.Equal("drawing 3.0 ms", told);
            Assert.StartsWith("drawing 3.0 ms, building ", all);
        }
        else
        {
            Assert.Contains("building ", told);
        }

        FrameSteps.BeginFrame();
        Assert.Equal("", FrameSteps.Describe(atLeastMs: 0));
    }

    [Fact]
    public void AThreadThatStepsNoEngineRecordsNothing()
    {
        string told = "not asked";
        var other = new Thread(() =>
        {
            using (FrameSteps.Time("elsewhere"))
            {
                FrameSteps.Note("part", 50);
            }
            told = FrameSteps.Describe(atLeastMs: 0);
        });
        other.Start();
        other.Join();
        Assert.Equal("", told);
    }
}
