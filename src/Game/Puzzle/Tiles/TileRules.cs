namespace Game.Puzzle;

/// <summary>What the tile behaviours ask of the board around them: randomness, the editor's presence, the physics mode.</summary>
internal static class TileRules
{
    private static Random Rng => game_controller.Instance?.Rng ?? Random.Shared;

    /// <summary>A uniform value in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    /// <summary>A uniform whole number in [min, max).</summary>
    public static int Range(int min, int max) => Rng.Next(min, max);

    /// <summary>The level editor's controller exists (only in its own scene).</summary>
    public static bool LevelEditorPresent => PuzzleNeighbours.LevelDesignerPresent;

    /// <summary>The board is the editor's board: tiles stay inert there.</summary>
    public static bool EditorBoard => game_controller.Instance?.levelEditorMode ?? false;

    /// <summary>Physics runs in its normal fixed steps (the editor's simulation switch turns it to script stepping).</summary>
    public static bool PhysicsRunsNormally => Physics2D.SimulationMode == SimulationMode2D.FixedUpdate;

    /// <summary>Marks the editor's level as changed; without an editor nothing is there to mark.</summary>
    public static void MarkLevelChanged()
    {
    }

    /// <summary>
    /// Brings every collider to its transform now: the level build scales a tile after making it,
    /// and no tile should touch anything at a size it never has.
    /// </summary>
    public static void SettleShapes() => Physics2D.SyncTransforms();

    /// <summary>The glimmet whose collider this is, or null.</summary>
    public static glimmet_script? GlimmetOf(Collider2D? c) => c == null ? null : c.GameObject.GetComponent<glimmet_script>();

    /// <summary>A glimmet is loose when nothing pins it: no kelp, holder, two-part holder or colour lock.</summary>
    public static bool IsLoose(glimmet_script g) => !g.has_kelp && !g.has_holder && !g.has_holder2 && !g.hasColorLock;

    public static void SetColor(SpriteRenderer? r, Color c)
    {
        if (r != null)
        {
            r.Color = c;
        }
    }
}
