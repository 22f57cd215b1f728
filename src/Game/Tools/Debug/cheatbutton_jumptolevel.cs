using Game.Flow;
using Platform.UI;

namespace Game.Tools;

/// <summary>One row of the jump-to-level menu: loads its level onto the board and moves the player's place to it.</summary>
public class cheatbutton_jumptolevel : Behaviour
{
    private const int STYLE_ZEN = 6;

    public int levelIndex;
    public string levelNameString = "";
    public game_controller.levels? level;
    public Image? levelImage;
    public Text? levelName;
    public Text? levelDifficulty;
    public Text? levelStyle;
    public Text? levelTurnCount;
    public Text? level_remove_orders;
    public Text? level_remove_orders_text;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Click);

    public void Click()
    {
        // the jump rewrites the player's real place (a test level's is chapter 0): developers only
        if (!DeveloperGate.Allow("jump to level"))
        {
            return;
        }
        cheatmenu_jumptolevel? menu = GetComponentInParent<cheatmenu_jumptolevel>();
        game_controller? board = menu?.GetComponentInParent<game_controller>() ?? game_controller.Instance;
        if (board == null || level == null || levelNameString.Length == 0)
        {
            return;
        }
        // in the editor through the editor, so its fields, dropdowns and changed mark follow the level
        bool loaded = board.levelEditorMode && level_designer_script.Instance is { } editor
            ? editor.LoadNamed(levelNameString)
            : board.load_level(levelNameString);
        if (!loaded)
        {
            return;
        }
        if (board.style != STYLE_ZEN && SaveSystem.Instance?.progressData is { } p)
        {
            p.chapterLevel = level.chapterLevel;
            p.level = level.levelTotal;
            p.puzzleChapter = level.chapter;
        }
        if (board.levelEditorMode)
        {
            menu?.browserSwitch?.Invoke();
        }
        else
        {
            SceneController.Instance?.LoadBackground();
        }
        board.CloseCheatMenu(0);
        board.request_glimmet_drop = false;
    }
}
