namespace Platform.Tests.Timing;

public class FramePacerTests
{
    // Each row: the frames' own work in ms; the waits expected after each, in ms.
    [Theory]
    [InlineData(new double[] { 10, 10, 10 }, new double[] { 6.67, 6.67, 6.67 })]
    [InlineData(new double[] { 25, 5, 5 }, new double[] { 0, 3.33, 11.67 })] // a long frame made up by the next ones
    [InlineData(new double[] { 100, 5 }, new double[] { 0, 11.67 })] // far behind: the schedule starts afresh
    public void WaitsToASteadySchedule(double[] workMs, double[] expectedWaitMs)
    {
        double now = 0;
        var pacer = new FramePacer(60, now);
        for (int i = 0; i < workMs.Length; i++)
        {
            now += workMs[i];
            double waited = 0;
            pacer.Wait(now / 1000, s => waited = s * 1000);
            Assert.Equal(expectedWaitMs[i], waited, 2);
            now += waited;
        }
    }
}
