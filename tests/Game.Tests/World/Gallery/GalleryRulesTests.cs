/*
 * Checks the gallery's calculations through static methods alone, so no world or host is needed;
 * the cases sit on the edges where a result changes.
 */
using Game.World;

namespace Game.Tests.World.Gallery;

/// <summary>The gallery's pure rules: the countdown text, the boost's shell cost and the compass bar's goal and fill.</summary>
public sealed class GalleryRulesTests
{
    /// <summary>
    /// Units that are zero are left out and smaller ones are cut off, not rounded: 5370 s is 1 h 29
    /// min 30 s and shows as "1h 29m ".
    /// </summary>
    [Theory]
    [InlineData(0, "0s ")]
    [InlineData(60, "1m ")]
    [InlineData(61, "1m 1s ")]
    [InlineData(3599, "59m 59s ")]
    [InlineData(3600, "1h ")]
    [InlineData(3661, "1h 1m ")]
    [InlineData(5370, "1h 29m ")]
    [InlineData(86399, "23h 59m ")]
    [InlineData(86400, "1d ")]
    [InlineData(90061, "1d 1h ")]
    public void TheCountdownShowsAtMostTwoUnitsEachFollowedByABlank(int seconds, string text) =>
        Assert.Equal(text, GallerySystem.FormattedTimeString(seconds));

    /// <summary>
    /// 4501 / 4500 rounds up to 2, and a time already past gives 0, not a negative cost.
    /// </summary>
    [Theory]
    [InlineData(4501f, 2)]
    [InlineData(4500f, 1)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-30f, 0)]
    public void ABoostCostsAShellForEachStartedStretchAndNeverPaysShellsOut(float remaining, int shells) =>
        Assert.Equal(shells, GalleryUI.ShellCostFor(remaining));

    /// <summary>
    /// Index 1 reads 150, index 2 and beyond stay at 400, and -1 gives 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, 150)]
    [InlineData(2, 400)]
    [InlineData(3, 400)]
    [InlineData(9, 400)]
    [InlineData(-1, 0)]
    public void TheCompassGoalPastTheLastPriceIsTheLastPrice(int unlocked, int price) =>
        Assert.Equal(price, GalleryUnlockUI.PriceFor(new[] { 0, 150, 400 }, unlocked));

    [Theory]
    [InlineData(0, 100, 0f)]
    [InlineData(-5, 100, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(150, 100, 1f)]
    [InlineData(10, 0, 1f)]
    public void TheCompassBarIsEmptyWithoutCompassAndFullAtTheGoalOrWithoutOne(int compass, int price, float fill) =>
        Assert.Equal(fill, GalleryUnlockUI.FillFor(compass, price), 4);
}
