using Game.Scenes.Puzzle.Templates;

namespace Game.Scenes.Puzzle.Trench;

/// <summary>
/// The trench shaft "Puzzle/Trench/Shaft": rock walls just outside the filler rows (x ±3.84 plus a
/// glimmet's radius) and the murk under the play field. The walls sit on the default layer, so
/// the filler rows, which keep clear of glimmets and tiles, still fill the shaft to its walls.
/// </summary>
public static class TrenchShaftTemplate
{
    /// <summary>Inner face of each wall, from the middle of the shaft.</summary>
    public const float WallInnerX = 4.36f;

    private const float WallWidth = 0.6f;
    private const float WallTop = 8f;
    private const float WallBottom = -26f;

    private static readonly Color RockColor = new(0.22f, 0.26f, 0.33f);

    [ContentRegistration]
    public static void Register() => Template.Register(game_controller.TrenchShaftTemplatePath, Build);

    private static GameObject Build()
    {
        var root = new GameObject("trench_shaft");
        root.AddComponent<TrenchShaft>();
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject wall = Wall(root, side < 0f ? "wall_left" : "wall_right");
            wall.Transform.LocalPosition = new Vector3(side * (WallInnerX + WallWidth / 2f), (WallTop + WallBottom) / 2f, 0f);
        }
        var murk = GlimmetTemplate.Child(root, "murk");
        TrenchMurk m = murk.AddComponent<TrenchMurk>();
        m.SortingOrder = 15;
        return root;
    }

    private static GameObject Wall(GameObject root, string name)
    {
        float h = WallTop - WallBottom;
        // Tile pictures are drawn at half their local size, as the board scales its tiles.
        GameObject wall = GlimmetTemplate.Sprite(root, name, BoardPictures.Tile(BoardPictures.TileLook.Wall, WallWidth * 2f, h * 2f, RockColor, BoardThemeKind.Trench), -4);
        wall.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Rigidbody2D body = wall.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        BoxCollider2D box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(WallWidth * 2f, h * 2f);
        box.SharedMaterial = TileTemplates.TileMaterial;
        return wall;
    }
}
