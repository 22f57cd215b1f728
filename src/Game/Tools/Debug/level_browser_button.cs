using Platform.UI;

namespace Game.Tools;

/// <summary>A button of the level editor that loads one named level onto the board.</summary>
public class level_browser_button : Behaviour
{
    public Text? text;
    public string level_name = "";

    /// <summary>Set by the editor: its level-name field and its browser switch.</summary>
    public InputField? levelNameField;
    public Action? browserSwitch;

    protected override void Start()
    {
        if (text != null)
        {
            text.Value = level_name;
        }
    }

    public void Clicked()
    {
        if (!DeveloperGate.Allow("level browser"))
        {
            return;
        }
        levelNameField?.SetTextWithoutNotify(level_name);
        browserSwitch?.Invoke();
        if (game_controller.Instance is { } board)
        {
            board.levelName = level_name;
            if (level_designer_script.Instance is { } editor)
            {
                // through the editor, so its fields, dropdowns and changed mark follow the new level
                editor.LoadNamed("");
            }
            else
            {
                board.load_level("");
            }
        }
    }
}
