/*
 * Checks the numeric rules behind the loading screen and the flying rewards. LoadingTips gets
 * plain arguments and must return a half-open tip range, null, or a background name. FlightPath is
 * stepped by hand with a chosen dt, and Count rises to 1 at landing. TimeToLand runs that loop for
 * the star and oxygen tests, so both also check that landing is reported once.
 */
using Game.Flow;

namespace Game.Tests.Flow;

public class LoadingAndFlightTests
{
    /// <summary>
    /// Rows sit on both sides of a threshold: in chapter 1 with 12 tips, level 5 ends at 5 while
    /// level 6 ends at 12, or at 9 without the hammer.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, int, int, int> TipRanges => new()
    {
        // chapter, chapterLevel, n, zen, hammer, powerups -> [from, to)
        { 1, 5, 12, true, true, 0, 2, 5 },
        { 1, 6, 12, true, true, 0, 0, 12 },
        { 1, 6, 12, true, false, 0, 0, 9 },
        { 1, 6, 12, false, true, 0, 1, 12 },
        { 1, 6, 12, false, false, 0, 2, 9 },
        { 2, 5, 15, false, false, 0, 0, 5 },
        { 2, 6, 15, false, false, 0, 0, 13 },
        { 2, 6, 15, false, false, 1, 0, 15 },
        { 3, 4, 7, false, false, 0, 0, 5 },
        { 3, 9, 7, false, false, 0, 0, 7 },
        { 4, 5, 6, false, false, 0, 0, 4 },
        { 5, 6, 6, false, false, 0, 0, 6 },
        { 6, 6, 16, false, false, 3, 0, 13 },
        { 6, 6, 16, false, false, 4, 0, 16 },
        { 7, 2, 10, false, false, 0, 0, 8 },
        { 9, 0, 25, false, false, 0, 0, 19 },
        { 9, 7, 25, false, false, 0, 0, 25 },
    };

    [Theory]
    [MemberData(nameof(TipRanges))]
    public void TheTipIsDrawnFromTheRangeOfTheChapterAndProgress(int chapter, int chapterLevel, int n, bool zen, bool hammer, int powerups, int from, int to)
        => Assert.Equal((from, to), LoadingTips.TipRange(chapter, chapterLevel, n, zen, hammer, powerups));

    /// <summary>
    /// The call passes n only for a negative chapter, so chapter 0 is tried with an empty list and
    /// chapter -1 with 20 tips.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-1, 20)]
    public void NoTipBeforeTheFirstChapterOrFromAnEmptyList(int chapter, int n)
        => Assert.Null(LoadingTips.TipRange(chapter, 0, chapter < 0 ? n : 0, false, false, 0));

    /// <summary>
    /// The table's chapter 1 row at level 5 ends at 5; with four tips the end drops to 4, so no
    /// index passes the list.
    /// </summary>
    [Fact]
    public void AListShorterThanItsChapterNeedsDrawsOnlyFromWhatItHas()
        => Assert.Equal((2, 4), LoadingTips.TipRange(1, 0, 4, false, false, 0));

    /// <summary>
    /// Levels 5, 6, 10 and 11 pin both edges of the second picture's span. The zen and vureza rows
    /// also set hard, which proves that the mode wins over difficulty.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, "BackGround_01")]
    [InlineData(false, false, false, 5, "BackGround_01")]
    [InlineData(false, false, false, 6, "BackGround_02")]
    [InlineData(false, false, false, 10, "BackGround_02")]
    [InlineData(false, false, false, 11, "BackGround_01")]
    [InlineData(false, false, true, 6, "Hard_BackGround_01")]
    [InlineData(true, false, true, 6, "Zen_BackGround_01")]
    [InlineData(false, true, true, 6, "Vureza_Background_01")]
    public void TheBackgroundFollowsTheModeThenTheDifficultyThenTheLevel(bool zen, bool vureza, bool hard, int level, string expected)
        => Assert.Equal(expected, LoadingTips.BackgroundName(zen, vureza, hard, level));

    [Fact]
    public void AllFiveBackgroundsAreContent()
    {
        using var host = Support.GameHost.Create();
        foreach (string name in LoadingTips.Backgrounds)
        {
            Assert.NotNull(Resources.Load<Template>("Backgrounds/" + name));
        }
    }

    private static float TimeToLand(FlightPath path, float dt = 1f / 600f)
    {
        float t = 0f;
        int arrivals = 0;
        while (path.Count < 1f)
        {
            if (path.Step(dt))
            {
                arrivals++;
            }
            t += dt;
        }
        Assert.Equal(1, arrivals);
        // Once landed, a further step must report nothing, or the arrival would be handled twice.
        Assert.False(path.Step(dt));
        return t;
    }

    [Fact]
    public void AStarAtSpeed15LandsAfterTwoThirdsOfASecond()
        => Assert.InRange(TimeToLand(FlightPath.Star(Vector2.Zero, new Vector2(500f, 0f), -100f)), 0.66f, 0.68f);

    [Theory]
    [InlineData(0.01f)]
    [InlineData(2f)]
    [InlineData(400f)]
    public void AnOxygenBubbleOverAnyDistanceLandsWithinItsClampedTime(float distance)
    {
        float t = TimeToLand(FlightPath.Oxygen(Vector2.Zero, new Vector2(distance, 0f), 10f, new Random(3)));
        // The bounds are 1/0.9 = 1.11 s and 1/0.8 = 1.25 s, widened by 0.01 for the step size.
        Assert.InRange(t, 1f / 0.9f - 0.01f, 1f / 0.8f + 0.01f);
    }

    [Fact]
    public void APlayFlightSpeedsUpPeaksInSizeHalfwayAndLandsOnceEvenInALongFrame()
    {
        FlightPath p = FlightPath.Local(FlyingOxygen.Type.OXYGEN_PLAY, Vector2.Zero, new Vector2(100f, 0f), -200f, 10f);
        p.Step(1f);
        Assert.Equal(0.5f, p.Count, 3);
        Assert.InRange(p.Scale!.Value, 1.49f, 1.5f);
        Assert.True(p.Speed > 5f);
        // A step far longer than the remaining flight must still land exactly on the target, not
        // beyond it.
        Assert.True(p.Step(10f));
        Assert.Equal(new Vector2(100f, 0f), p.Point);
        Assert.False(p.Step(10f));
    }
}
