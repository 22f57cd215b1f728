/*
 * Checks the editor's arithmetic without a scene: positions snapped to a grid, angles turned in
 * steps, and the places where the two palettes lay out their pieces.
 */
using Game.Tools;

namespace Game.Tests.Tools.LevelEditor;

/// <summary>The grid arithmetic and the palettes' layout.</summary>
public class EditorGridTests
{
    /// <summary>
    /// Halves go to the even step: 1.5 and 2.5 both give 2, and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.32f, 2f)]
    [InlineData(2.5f, 0.32f, 2f)]
    [InlineData(-1.5f, 0.32f, -2f)]
    [InlineData(-2.5f, 0.32f, -2f)]
    [InlineData(2.6f, 0.32f, 3f)]
    [InlineData(3.5f, 1f, 4f)]
    public void SnappingGoesToTheNearestStepWithHalvesToEven(float steps, float grid, float expectedSteps)
        => Assert.Equal(expectedSteps * grid, EditorGrid.Snap(steps * grid, grid), 4);

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.32f)]
    [InlineData(float.NaN)]
    public void AGridOfNoSizeLeavesPositionsAlone(float grid)
    {
        // X and Y come back unrounded, but Z is still flattened from 3 to 0.
        Vector3 p = EditorGrid.Snap(new Vector3(1.234f, -5.67f, 3f), grid);
        Assert.Equal(new Vector3(1.234f, -5.67f, 0f), p);
    }

    /// <summary>
    /// An angle between steps goes to the next multiple of ten in the turning direction, so 355
    /// gives 360 or 350. 349.6 counts as 350 already and goes on to 360.
    /// </summary>
    [Theory]
    [InlineData(355f, true, 0f)]
    [InlineData(355f, false, 350f)]
    [InlineData(0f, false, 350f)]
    [InlineData(0f, true, 10f)]
    [InlineData(5f, true, 10f)]
    [InlineData(5f, false, 0f)]
    [InlineData(-90f, true, 280f)]
    [InlineData(349.6f, true, 360f)]
    public void WheelsAndSeesawsTurnInTenDegreeSteps(float from, bool anticlockwise, float expected)
        => Assert.Equal(expected % 360f, EditorGrid.RotateStep(from, anticlockwise) % 360f, 3);

    [Fact]
    public void SeventeenTileTemplatesGiveRowsOfEightEightAndOne()
    {
        // Columns stand 2.4 apart from -9, and the seventeenth tile starts the third row.
        var layout = shapes_creator.Layout(17).ToArray();
        int[] rows = layout.GroupBy(e => e.At.Y).Select(g => g.Count()).ToArray();
        Assert.Equal(new[] { 8, 8, 1 }, rows);
        Assert.Equal(new[] { -9f, -6.6f, -4.2f, -1.8f, 0.6f, 3f, 5.4f, 7.8f }, layout.Take(8).Select(e => e.At.X));
        Assert.Equal(new Vector3(-9f, 0.6f, 0f), layout[16].At);
    }

    [Fact]
    public void TheGlimmetPaletteNeverOffersThePowerupKinds()
    {
        var layout = glimmets_creator.Layout(16).ToArray();
        int[] kinds = layout.Select(e => e.Kind).ToArray();
        // Of 16 kinds, 8, 9, 11 and 12 are left out. Eleven of the remaining twelve fill the first
        // row, and kind 15 wraps to the second.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 10, 13, 14, 15 }, kinds);
        Assert.Equal(11, layout.Count(e => e.At.Y == 3f));
        Assert.Equal(new Vector3(-8f, 1.4f, 0f), layout[^1].At);
    }
}
