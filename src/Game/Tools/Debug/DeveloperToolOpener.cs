using Game.World;

namespace Game.Tools;

/// <summary>
/// Developer option "--dev --open-tool debug_panel|jump_menu": opens the hub's debug panel once the
/// world is home, or the board's jump-to-level menu once a level is on the board (the smoke run's
/// pictures of both).
/// </summary>
public class DeveloperToolOpener : Behaviour
{
    public const string Option = "open-tool";
    public const string DebugPanel = "debug_panel";
    public const string JumpMenu = "jump_menu";
    public static readonly string[] Tools = { DebugPanel, JumpMenu };

    public string tool = "";

    private float _waited;

    /// <summary>Why the start cannot go on with these options, or null: a developer scene or tool without the gate, or a tool the game does not have.</summary>
    public static string? StartProblem(ProgramOptions options)
    {
        if (options.Scene is { } scene && DeveloperGate.IsDeveloperScene(scene) && !DeveloperGate.IsOpen)
        {
            return $"the scene {scene} is a developer tool: start with --dev";
        }
        if (options.Extra.TryGetValue(Option, out string? tool))
        {
            if (!Tools.Contains(tool))
            {
                return $"--{Option} {tool} is not a developer tool; tools: {string.Join(", ", Tools)}";
            }
            if (!DeveloperGate.IsOpen)
            {
                return $"--{Option} opens a developer tool: start with --dev";
            }
        }
        return null;
    }

    /// <summary>Adds the opener when the option asks for this tool (and the gate is open).</summary>
    public static void AddWhenAsked(GameObject host, string which)
    {
        if (DeveloperGate.IsOpen && ProgramOptions.Current.Extra.TryGetValue(Option, out string? tool) && tool == which)
        {
            host.AddComponent<DeveloperToolOpener>().tool = which;
        }
    }

    protected override void Update()
    {
        _waited += Time.UnscaledDeltaTime;
        // a second for the world's or the level's start to settle first
        if (_waited < 1f)
        {
            return;
        }
        if (tool == DebugPanel && main_menu_script.Instance is { } hub && MetaGame.Instance is { isMetaProgressLoaded: true })
        {
            hub.OpenDebugMenu();
            Destroy(this);
        }
        else if (tool == JumpMenu && game_controller.Instance is { } board && board.glimmet_lock < 0f)
        {
            JumpMenuBuilder.OpenJumpMenu(board);
            Destroy(this);
        }
    }
}
