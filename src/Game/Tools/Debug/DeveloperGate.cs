namespace Game.Tools;

/// <summary>
/// The one gate over every developer tool: the level editor, the jump-to-level menu, the hub's
/// debug panel, the overlays, the board's skip button and cheat menus, and the results' free
/// extra turns. Open in a developer build (built with GLIMMET_DEVELOPER_BUILD) or when the program
/// runs with "--dev"; a player's build shows none of their openers.
/// </summary>
public static class DeveloperGate
{
#if GLIMMET_DEVELOPER_BUILD
    private static readonly bool DeveloperBuild = true;
#else
    private static readonly bool DeveloperBuild = false;
#endif

    /// <summary>Scenes that are developer tools themselves.</summary>
    public static readonly IReadOnlyList<string> DeveloperScenes = new[] { "level_editor" };

    public static bool IsOpen => DeveloperBuild || Application.IsDeveloperMode;

    /// <summary>True when the gate is open; otherwise one log line naming the tool that was refused.</summary>
    public static bool Allow(string tool)
    {
        if (IsOpen)
        {
            return true;
        }
        Debug.Log("Developer tool closed: " + tool);
        return false;
    }

    public static bool IsDeveloperScene(string scene) => DeveloperScenes.Contains(scene);

    /// <summary>The level editor ran in this engine run: its test play may return to it.</summary>
    public static bool EditorOpened => S.EditorOpened;

    internal static void NoteEditorOpened() => S.EditorOpened = true;

    private sealed class RunState
    {
        public int BackTakenOnFrame = -1;
        public bool EditorOpened;
        public readonly List<DeveloperBackKey> Panels = new();
    }

    private static RunState S => Engine.Current.State<RunState>();

    /// <summary>
    /// A developer panel is shown, or closed itself with the back key this frame: the back key is
    /// the panel's, so the pause menu or the quit question do not open under it.
    /// </summary>
    public static bool TookBackKey => S.BackTakenOnFrame == Time.FrameCount || S.Panels.Any(p => p.IsActiveAndEnabled);

    internal static void Register(DeveloperBackKey panel, bool add)
    {
        if (add)
        {
            S.Panels.Add(panel);
        }
        else
        {
            S.Panels.Remove(panel);
        }
    }

    /// <summary>Spends this frame's back key on a developer panel; false when another one already took it.</summary>
    internal static bool TakeBackKey()
    {
        if (S.BackTakenOnFrame == Time.FrameCount)
        {
            return false;
        }
        S.BackTakenOnFrame = Time.FrameCount;
        return true;
    }
}
