namespace Game.Puzzle;

/// <summary>The board's way to the HUD aligner and the puzzle tutorial, found through the board controller's references.</summary>
internal static class HudHooks
{
    public static UIElementAligner? Aligner
        => game_controller.Instance?.UIElementsObject?.GetComponent<UIElementAligner>();

    /// <summary>The puzzle tutorial, while a progress record exists to hold its state; a board without one plays untaught.</summary>
    public static PuzzleTutorial? Tutorial
        => SaveSystem.Instance?.progressData == null ? null : game_controller.Instance?.puzzleTutorial?.GetComponent<PuzzleTutorial>();
}
