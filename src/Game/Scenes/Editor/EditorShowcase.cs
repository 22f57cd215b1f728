using Game.Tools;

namespace Game.Scenes.Editor;

/// <summary>
/// Developer option of the scene "level_editor": "--palette tiles|glimmets|browser" opens that
/// palette (or the level browser) once the palettes are built, so a picture of the editor shows it.
/// </summary>
public sealed class EditorShowcase : Behaviour
{
    public const string Option = "palette";

    public string palette = "";
    private int _frames;

    protected override void Update()
    {
        // The creators build the palettes in their first frame; open one a few frames later.
        if (++_frames != 5 || level_designer_script.Instance is not { } ed)
        {
            return;
        }
        if (palette == "tiles")
        {
            ed.shapes_button_clicked();
        }
        else if (palette == "glimmets")
        {
            ed.glimmets_button_clicked();
        }
        else if (palette == "browser")
        {
            ed.browser_switch();
        }
        else
        {
            Debug.LogError("--palette takes tiles, glimmets or browser, not \"" + palette + "\"");
        }
        Destroy(this);
    }
}
