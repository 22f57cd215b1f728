namespace Game.Core;

/// <summary>
/// Canvas orders of the screens that must come above others whatever opened them. The world's
/// settings, with its "Deleting your account…" and sync panels, draws at 120, the loading screen
/// at 150 and the transition at 200.
/// </summary>
public static class DialogLayers
{
    /// <summary>
    /// A dialog that a sign-in or deletion flow opens (the identity chooser of a re-authentication):
    /// the panel that waits for its answer must never cover it.
    /// </summary>
    public const int FlowDialog = 300;

    /// <summary>The question before the game ends, over everything the player could be in.</summary>
    public const int QuitQuestion = 400;
}
