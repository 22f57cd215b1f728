namespace Game.Puzzle;

/// <summary>The board's way to the HUD aligner and the puzzle tutorial, found through the board controller's references.</summary>
internal static class HudHooks
{
    public static UIElementAligner? Aligner
        => game_controller.Instance?.UIElementsObject?.GetComponent<UIElementAligner>();

    public static PuzzleTutorial? Tutorial
        => game_controller.Instance?.puzzleTutorial?.GetComponent<PuzzleTutorial>();
}
