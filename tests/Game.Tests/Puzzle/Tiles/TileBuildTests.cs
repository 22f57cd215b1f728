using Game.Puzzle;
using Game.Scenes.Puzzle.Templates;
using Platform.Physics2D;

namespace Game.Tests.Puzzle.Tiles;

public class TileBuildTests
{
    [Fact]
    public void EveryTileKindHasATemplateOnTheBoardsTileListWithItsEditorComponent()
    {
        using TileBoard b = TileBoard.Load("glimmets_left 10\nframe");
        Assert.Equal(TileTemplates.Tiles.Length, b.Board.tileList.Length);
        // Levels are compiled against the board's geometry by name; the templates must hold the same ids.
        Assert.Equal(BoardGeometry.TileNames, TileTemplates.Tiles.Select(t => t.Name));
        foreach (string name in new[] { "moving_platform", "stone", "bumper", "bubbles", "trench_rock" })
        {
            int id = LevelSource.TileId(name);
            GameObject tile = EngineObject.Instantiate(b.Board.tileList[id]!);
            Assert.NotNull(tile.GetComponentInChildren<tile_level_editor>(true));
            Assert.True(tile.Transform.ChildCount > 0);
        }
    }

    [Fact]
    public void TileCollidersHaveTheBoardsTileScaleFromTheFirstPhysicsStep()
    {
        // Tiles are built at full size and scaled by the level build; a shape left at full size for
        // a step touches things it never should (a bumper firing at a glimmet a body length away).
        using TileBoard b = TileBoard.Load("""
            glimmets_left 10
            frame
            tile plank -4 2
            tile bumper 3 -2
            tile block 0 3
            """);
        b.Host.FrameTime = Time.FixedDeltaTime;
        b.Host.Step();

        foreach (Collider2D c in b.Board.planted_shapes_obj!.GetComponentsInChildren<Collider2D>(true).Where(c => !c.IsTrigger))
        {
            Rect bounds = c.Bounds;
            Rect expected = c switch
            {
                BoxCollider2D box => Sized(c, box.Size),
                CircleCollider2D circle => Sized(c, new Vector2(circle.Radius * 2f, circle.Radius * 2f)),
                _ => bounds,
            };
            Assert.InRange(bounds.Width, expected.Width - 0.05f, expected.Width + 0.05f);
            Assert.InRange(bounds.Height, expected.Height - 0.05f, expected.Height + 0.05f);
        }
    }

    private static Rect Sized(Collider2D c, Vector2 localSize)
    {
        Vector3 s = c.Transform.LossyScale;
        return new Rect(0f, 0f, localSize.X * MathF.Abs(s.X), localSize.Y * MathF.Abs(s.Y));
    }
}
