/*
 * Checks that a level's name picks the look of its board and that the look changes pictures
 * without changing play. ForLevel maps the name to a theme, BoardPictures paints tiles for that
 * theme, and the last test loads one level source under two names to compare the finished boards.
 * Reef pictures keep names without a theme suffix, so another theme has to show in the name while
 * sizes and colliders stay equal. The stone test is separate and compares the mean colours of
 * painted glimmets.
 */
using Game.Puzzle;
using Game.Scenes.Puzzle;
using Game.Tests.Puzzle.Tiles;
using Platform.Physics2D;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Puzzle;

public class BoardThemeTests
{
    /// <summary>
    /// The chapter prefix is matched without regard to case, so C02 counts as c02. Chapters without
    /// a place of their own, malformed names such as c2_l01 or c0, the empty string and null all
    /// fall back to Reef instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("c01_l04", BoardThemeKind.Reef)]
    [InlineData("c02_l50", BoardThemeKind.Kelp)]
    [InlineData("C02_l01", BoardThemeKind.Kelp)]
    [InlineData("c03_l01", BoardThemeKind.Reef)]
    [InlineData("zen_01", BoardThemeKind.Reef)]
    [InlineData("c2_l01", BoardThemeKind.Reef)]
    [InlineData("c0", BoardThemeKind.Reef)]
    [InlineData("", BoardThemeKind.Reef)]
    [InlineData(null, BoardThemeKind.Reef)]
    public void ALevelNamesItsBoardsPlaceByItsChapter(string? level, BoardThemeKind want)
        => Assert.Equal(want, BoardTheme.ForLevel(level));

    [Fact]
    public void EveryThemePaintsATileAtTheTilesOwnSizeAndOnlyTheReefKeepsTheOldNames()
    {
        var colour = new Color(0.93f, 0.55f, 0.45f);
        foreach (BoardPictures.TileLook look in Enum.GetValues<BoardPictures.TileLook>())
        {
            Sprite reef = BoardPictures.Tile(look, 8f, 0.8f, colour, BoardThemeKind.Reef);
            // The reef name carries the size and colour but not the look, so the same text is
            // expected for every look in the loop.
            Assert.Equal($"plank_8_0.8_{colour}", reef.Name);
            foreach (BoardThemeKind theme in Enum.GetValues<BoardThemeKind>())
            {
                Sprite s = BoardPictures.Tile(look, 8f, 0.8f, colour, theme);
                Assert.Equal(8f, s.Size.X, 3);
                Assert.Equal(0.8f, s.Size.Y, 3);
                // opaque in the middle, clear beyond the rounded corners
                Assert.Equal(255, s.Texture.GetPixel(s.Texture.Width / 2, s.Texture.Height / 2).A);
                Assert.Equal(0, s.Texture.GetPixel(0, 0).A);
                if (theme != BoardThemeKind.Reef)
                {
                    Assert.NotEqual(reef.Name, s.Name);
                }
            }
        }
    }

    [Fact]
    public void TheStoneIsMattBrownRockApartFromTheWhiteAndTheBlack()
    {
        // Averages fully opaque pixels, scaled to 0 to 1, so that clear corners and soft edges do
        // not pull the mean off. The picture needs at least one such pixel, as n is the divisor.
        static Vector3 Mean(Texture2D t)
        {
            Vector3 sum = Vector3.Zero;
            int n = 0;
            for (int y = 0; y < t.Height; y++)
            {
                for (int x = 0; x < t.Width; x++)
                {
                    Color32 p = t.GetPixel(x, y);
                    if (p.A == 255)
                    {
                        sum += new Vector3(p.R, p.G, p.B) / 255f;
                        n++;
                    }
                }
            }
            return sum / n;
        }
        Vector3 stone = Mean(BoardPictures.Glimmet(GlimmetKind.STONE).Texture);
        foreach (int kind in new[] { 0, 1, 2, 3, 4, GlimmetKind.BLACK, 6, 7 })
        {
            Vector3 other = Mean(BoardPictures.Glimmet(kind).Texture);
            // The distance is taken across all three channels: a gap of 0.11 in each gives about
            // 0.19 and passes, while 0.10 in each gives about 0.17 and fails.
            Assert.True(Vector3.Distance(stone, other) > 0.18f, $"the stone's mean colour {stone} is close to kind {kind}'s {other}");
        }
        // warm: more red than blue, as no grey is
        Assert.True(stone.X > stone.Z + 0.08f, $"the stone {stone} is not a warm brown");
    }

    [Fact]
    public void AKelpForestBoardBuildsItsTilesAndBackdropOfTheKelpForestAndPlaysOnTheSameColliders()
    {
        const string level = "glimmets_left 10\nframe\ntile plank -4 2\ntile block 0 3";
        (string[] Names, Vector2[] Sizes, Vector2[] Colliders, string Backdrop) Look(TileBoard b)
        {
            // Shapes without a box collider are filtered out, which keeps the three arrays in
            // step: index i is the same tile in names, sizes and colliders.
            SpriteRenderer[] shapes = b.Board.planted_shapes_obj!.GetComponentsInChildren<SpriteRenderer>(true)
                .Where(r => r.GameObject.Name == "shape" && r.GetComponent<BoxCollider2D>() != null).ToArray();
            return (shapes.Select(r => r.Sprite!.Name).ToArray(), shapes.Select(r => r.Sprite!.Size).ToArray(),
                shapes.Select(r => r.GetComponent<BoxCollider2D>()!.Size).ToArray(),
                EngineObject.FindObjectsOfType<BoardBackdrop>(true).Single().GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
        var reef = default((string[] Names, Vector2[] Sizes, Vector2[] Colliders, string Backdrop));
        using (TileBoard b = TileBoard.Load(level))
        {
            // Look returns strings and arrays of values, so the reef's results can still be
            // compared after its board is disposed.
            reef = Look(b);
        }
        using TileBoard k = TileBoard.LoadNamed("c02_theme_fixture", level);
        // The fixture's name begins with c02, and that alone gives this board the Kelp theme,
        // since its source is the reef board's.
        var kelp = Look(k);

        // Without a minimum, a filter that matched no shapes would leave empty arrays and the
        // comparisons below would pass without checking anything.
        Assert.True(reef.Names.Length >= 4, "the frame's walls and floor and the two tiles");
        Assert.Equal(reef.Names.Length, kelp.Names.Length);
        for (int i = 0; i < reef.Names.Length; i++)
        {
            Assert.DoesNotContain("_Kelp", reef.Names[i]);
            Assert.EndsWith("_Kelp", kelp.Names[i]);
        }
        Assert.Equal(reef.Sizes, kelp.Sizes);
        // Colliders are compared exactly, because a theme that altered one would change how
        // glimmets bounce and rest.
        Assert.Equal(reef.Colliders, kelp.Colliders);
        Assert.Equal("backdrop", reef.Backdrop);
        Assert.Equal("backdrop_kelp", kelp.Backdrop);
    }
}
