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

        string told = FrameSteps.Describe(atLeastMs: 2.5);
        // the build's own clock reads well under the threshold, so only the drawing is told at 2.5 ms
        Assert.Equal("drawing 3.0 ms", told);
        Assert.Matches(@"^drawing 3\.0 ms, building [\d.]+ ms \(the cast 9\.0 ms, the floor 5\.0 ms, uploading 3\.0 ms ×2\)$", FrameSteps.Describe(atLeastMs: 0));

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
