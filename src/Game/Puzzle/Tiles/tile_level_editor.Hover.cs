namespace Game.Puzzle;

/// <summary>
/// The pointer hover on an editor tile: the tint that shows which tile the editor's keys act on.
/// The editor's own hand and keys read <see cref="mouse_over"/>.
/// </summary>
public partial class tile_level_editor
{
    /// <summary>The tile's picture sits on child 0 (a cube that may roll); the hover tints that child.</summary>
    public bool dynamic_cube;

    /// <summary>A breakable stone: the editor's rotation keys leave it alone.</summary>
    public bool breakable_stone;

    public bool mouse_over;
    public bool duplicate;
    public bool cant_place_yet;
    public bool drag;

    private static readonly Color HoverTint = new(0.5f, 1f, 0.5f, 1f);

    public void MouseHoverOn()
    {
        Game.Tools.level_designer_script? ed = Game.Tools.level_designer_script.Instance;
        if (ed == null || !ed.level_browser_active)
        {
            Tint(HoverTint);
            HoverOnEditor(ed);
        }
        mouse_over = true;
    }

    public void MouseHoverOff()
    {
        if (!drag)
        {
            Tint(Color.White);
        }
        HoverOffEditor(Game.Tools.level_designer_script.Instance);
        duplicate = false;
        cant_place_yet = false;
        mouse_over = false;
    }

    /// <summary>The per-frame editing keys while the pointer is over the tile (nothing while the level browser is open).</summary>
    public void MouseHoverStay()
    {
        mouse_over = true;
        if (Game.Tools.level_designer_script.Instance is { } ed)
        {
            HoverStayEditor(ed);
        }
    }

    private void Tint(Color c)
    {
        GameObject target = dynamic_cube && Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : GameObject;
        foreach (SpriteRenderer r in target.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.Color = c;
        }
    }
}
