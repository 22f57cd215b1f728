namespace Game.Puzzle;

/// <summary>
/// The board's shape as the levels are compiled against it: where the walls and the floor stand and
/// which tile a tile row's id names. The board's builder and its tile templates follow these, so a
/// level source compiles without the scenes.
/// </summary>
public static class BoardGeometry
{
    public const float WallInnerX = 9.0f;
    public const float FloorTopY = -6.2f;

    /// <summary>The tiles by id: the plain tiles, then the special ones, as the board's tile list holds their templates.</summary>
    public static readonly string[] TileNames =
    [
        "plank", "long_plank", "wall", "peg", "block", "floor",
        "moving_platform", "stone", "bumper", "bubbles", "trench_rock",
    ];
}
