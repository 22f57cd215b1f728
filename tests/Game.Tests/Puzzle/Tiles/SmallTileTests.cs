/*
 * Covers two small tiles: bubbles that pop and return, and a rock whose marker component acts
 * differently in story and trench levels. Each test loads a tiny level and steps it, then reads
 * the sprites or the objects left on the board. The trench flags are set in beforeStart so that
 * they are in place before the rock's first frame.
 */
using Game.Puzzle;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle.Tiles;

public class SmallTileTests
{
    [Fact]
    public void ABubblePopsAsThePlatformSweepsThroughItAndComesBackOnceItHasPassed()
    {
        using TileBoard b = TileBoard.Load("""
            glimmets_left 10
            style TRICKS
            frame
            tile moving_platform -6 0 value 10
            tile bubbles -3.5 0.3
            """);
        // The value 10 moves the platform 5 world units, from -6 towards -1, so it sweeps across
        // the bubbles at -3.5.
        tileBubbleFX[] bubbles = b.Board.planted_shapes_obj!.GetComponentsInChildren<tileBubbleFX>(true);
        var sounds = new List<string>();
        b.Board.SoundStarted += (clip, _) => sounds.Add(clip.Name);
        bool popped = false, back = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            b.Host.Step();
            bool hidden = bubbles.Any(x => !x.mySprite!.Enabled);
            popped |= hidden;
            // Counts only after a pop, and only when no bubble is hidden; otherwise the untouched
            // bubbles of the first frame would pass as having come back.
            back |= popped && !hidden;
        }

        Assert.True(popped);
        Assert.True(back);
        Assert.Contains("bubble_pop", sounds);
    }

    [Fact]
    public void ABubbleWithoutRandomLooksKeepsItsPictureSizeAndPlaceWhenSummonedAgain()
    {
        using TileBoard b = TileBoard.Load("glimmets_left 10\nframe\ntile bubbles 0 0");
        tileBubbleFX bubble = b.Tile<tileBubbleFX>();
        bubble.RandomTransform = false;
        // The look is recorded after loading, so the test compares the second summoning with
        // whatever the first one chose.
        Sprite? picture = bubble.mySprite!.Sprite;
        Vector3 scale = bubble.Bubble!.LocalScale, place = bubble.Bubble.LocalPosition;

        bubble.SetBubble();
        Assert.Same(picture, bubble.mySprite.Sprite);
        Assert.Equal(scale, bubble.Bubble.LocalScale);
        Assert.Equal(place, bubble.Bubble.LocalPosition);
    }

    [Fact]
    public void OnAStoryLevelTheTrenchMarkerLeavesTheRockAtOnceAndTheRockStays()
    {
        using TileBoard b = TileBoard.Load("glimmets_left 10\nframe\ntile trench_rock 0 -2");
        b.Host.Step();
        GameObject rock = b.Board.planted_shapes_obj!.Transform.Children.Select(t => t.GameObject).Single(g => g.Name.StartsWith("trench_rock", StringComparison.Ordinal));

        Assert.Null(rock.GetComponent<tile_bl_mode>());
        Assert.True(rock.ActiveInHierarchy);
    }

    /// <summary>
    /// The dropper stands at about 5.33. A rock at 2 is 3.33 below it and goes; one at -2 is 7.33
    /// below and stays.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(-2f, true)]
    public void InTheTrenchARockLessThanFourUnitsBelowTheDropperIsRemoved(float y, bool stays)
    {
        using TileBoard b = TileBoard.Load($"glimmets_left 10\nframe\ntile trench_rock 0 {y.ToString(System.Globalization.CultureInfo.InvariantCulture)}", beforeStart: gc =>
        {
            gc.bl_trench_mode = true;
            // Past the run's first segment load, which starts the descent on an empty board.
            gc.bl_trench_init = true;
        });
        b.Host.Step();

        // Searches by name among the board's children, because a removed rock leaves no object to
        // ask.
        bool present = b.Board.planted_shapes_obj!.Transform.Children.Any(t => t.GameObject.Name.StartsWith("trench_rock", StringComparison.Ordinal));
        Assert.Equal(stays, present);
    }
}
