/*
 * Tests a platform that travels between its start at -6 and an end set by the tile's value, with
 * markers laid along its path. Level writes the board, and the tests then inspect the markers
 * under the tile's parent or record the platform's X frame by frame and judge the motion from that
 * list. Values that a level file could not carry are put on the tile through beforeStart, which
 * runs after the level is built and before its next frame.
 */
using System.Globalization;
using Game.Puzzle;

namespace Game.Tests.Puzzle.Tiles;

public class MovingPlatformTests
{
    private static string Level(string value, string extra = "") => $"""
        glimmets_left 10
        style TRICKS
        frame
        tile moving_platform -6 0 value {value}
        {extra}
        """;

    private static Transform Path(TileMovingPlatform p) => p.TileParent!;

    /// <summary>
    /// Markers stand 1.4 apart. For 6 the last falls at 5.6, only 0.4 from the end, and is hidden,
    /// while 4.2 is 1.8 away and shows. For -3 they run leftward and -2.8 is hidden. A path of 0.5
    /// is too short for any.
    /// </summary>
    [Theory]
    [InlineData("6", new[] { 1.4f, 2.8f, 4.2f, 5.6f }, new[] { true, true, true, false })]
    [InlineData("-3", new[] { -1.4f, -2.8f }, new[] { true, false })]
    [InlineData("0.5", new float[0], new bool[0])]
    public void MarkersStandAtEverySecondStepAndTheLastNearTheEndIsHidden(string value, float[] xs, bool[] shown)
    {
        using TileBoard b = TileBoard.Load(Level(value));
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();

        Transform[] markers = Path(p).Children.ToArray();
        // Rounding to three decimals absorbs float error in the marker positions.
        Assert.Equal(xs, markers.Select(m => MathF.Round(m.LocalPosition.X, 3)).ToArray());
        Assert.All(markers, m => Assert.Equal(-0.5f, m.LocalPosition.Y));
        Assert.Equal(shown, markers.Select(m => m.GameObject.ActiveSelf).ToArray());
        // Holds even for 0.5, which lays no marker; only the value 0, tested below, leaves this
        // false.
        Assert.True(p.HadLoadedBubbles);
        Assert.Equal(float.Parse(value, CultureInfo.InvariantCulture), p.EndPos!.LocalPosition.X);
    }

    [Fact]
    public void AParameterOfZeroKeepsTheTemplatesEndAndLaysNoMarkers()
    {
        using TileBoard b = TileBoard.Load(Level("0"));
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();

        Assert.Equal(0, Path(p).ChildCount);
        Assert.False(p.HadLoadedBubbles);
        Assert.Equal(Game.Scenes.Puzzle.Tiles.SpecialTileTemplates.DefaultEndX, p.EndPos!.LocalPosition.X);
    }

    [Fact]
    public void ThePlatformGoesToItsEndRestsThereAndComesBack()
    {
        using TileBoard b = TileBoard.Load(Level("6"));
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();
        var xs = new List<float>();
        for (int i = 0; i < 60 * 8; i++)
        {
            b.Host.Step();
            xs.Add(p.Transform.Position.X);
        }

        // The end lies 6 local units, 3 world units, right of the start.
        int far = xs.IndexOf(xs.Max());
        // IndexOf takes the first frame at the greatest X, so far / 60 is the time of arrival in
        // seconds.
        Assert.InRange(xs.Max(), -3.1f, -2.9f);
        Assert.InRange(far / 60f, 1.3f, 1.7f);
        // Counts the frames from arrival until the platform is 0.15 short of its end, so the
        // figure is the rest of about a second plus the first moments of the return.
        int rest = xs.Skip(far).TakeWhile(x => x > -3.15f).Count();
        Assert.InRange(rest / 60f, 0.95f, 1.2f);
        Assert.InRange(xs.Skip(far).Min(), -6.1f, -5.9f);
        Assert.Equal(0f, p.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The first two values are not finite and are rejected; 1e9 is finite, so it is accepted but
    /// its path is cut at the step limit.
    /// </summary>
    [Theory]
    [InlineData("NaN", "path value NaN rejected")]
    [InlineData("Infinity", "path value Infinity rejected")]
    [InlineData("1e9", "cut at 1000 steps")]
    public void DamagedPathValuesAreRefusedOrCutShortWithALogLine(string value, string logged)
    {
        // The level reader refuses a file with a non-finite value, so the damage comes in as the
        // editor could leave it: on the tile, before the platform starts.
        using TileBoard b = TileBoard.Load(Level("6"), beforeStart: gc =>
            gc.planted_shapes_obj!.GetComponentInChildren<TileMovingPlatform>(true)!.tle_script!.tileValue = float.Parse(value, CultureInfo.InvariantCulture));
        b.Host.ExpectError("Moving platform platform: path");
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();

        Assert.Contains(b.Host.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.True(Path(p).ChildCount <= TileMovingPlatform.MaxPathSteps);
        b.Seconds(1f);
        // A non-finite end would spread into the position as soon as the platform moved, so it is
        // given a second to do so.
        Assert.True(float.IsFinite(p.Transform.Position.X));
    }

    [Fact]
    public void AZeroStepIsRefusedWithALogLineAndLaysNoMarkers()
    {
        using TileBoard b = TileBoard.Load(Level("6"), beforeStart: gc =>
            gc.planted_shapes_obj!.GetComponentInChildren<TileMovingPlatform>(true)!.TilingDistance = 0f);
        b.Host.ExpectError("path step 0 rejected");
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();

        Assert.Contains(b.Host.Errors, e => e.Contains("path step 0 rejected", StringComparison.Ordinal));
        Assert.Equal(0, Path(p).ChildCount);
        b.Seconds(2f);
        // Only the markers are lost: the platform still travels. It arrives after about 1.5 s and
        // rests about 1 s, so at 2 s it stands at its end.
        Assert.InRange(p.Transform.Position.X, -3.1f, -2.9f);
    }

    [Fact]
    public void ABlockInTheWayStopsThePlatformAndTurnsItBack()
    {
        using TileBoard b = TileBoard.Load(Level("12", "tile block -3 0"));
        // A value of 12 would carry it 6 world units, to X 0, so the block at -3 cuts the trip
        // short at about -3.5 - 1.25 = -4.75.
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();
        var xs = new List<float>();
        for (int i = 0; i < 60 * 6; i++)
        {
            b.Host.Step();
            xs.Add(p.Transform.Position.X);
        }

        // The block's left face is at -3.5 and the platform reaches 1.25 right of its centre.
        Assert.InRange(xs.Max(), -4.85f, -4.7f);
        // Takes the frame-to-frame moves, drops those of 0.01 or less as standing still, and
        // counts the runs of equal sign. The first run counts too, since Last starts at 0: signs
        // +, +, -, -, + give 3.
        int turns = xs.Zip(xs.Skip(1), (a, c) => c - a).Where(d => MathF.Abs(d) > 0.01f).Select(MathF.Sign)
            .Aggregate((Count: 0, Last: 0), (acc, s) => (acc.Count + (s != acc.Last ? 1 : 0), s)).Count;
        Assert.True(turns >= 4, "the platform goes to and fro between its start and the block");
    }

    [Fact]
    public void ALooseGlimmetRidingThePlatformStartsNoStuckWatch()
    {
        using TileBoard b = TileBoard.Load(Level("6", "line -6 0.7 r"));
        TileMovingPlatform p = b.Tile<TileMovingPlatform>();
        b.Seconds(0.2f);
        bool watched = false;
        // The flag is gathered on every frame, so a watch that started and ended again within the
        // second would still be caught.
        for (int i = 0; i < 60; i++)
        {
            b.Host.Step();
            watched |= p.StuckStarted;
        }

        Assert.False(watched);
        Assert.True(p.Transform.Position.X > -5.2f, "the glimmet does not hold the platform back");
    }
}
