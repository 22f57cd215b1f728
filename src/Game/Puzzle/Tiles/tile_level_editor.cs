namespace Game.Puzzle;

/// <summary>
/// On every tile template: the tile's index in the board's tile list, its mirror and its own
/// parameter. Outside the editor's board it removes itself at the end of its first frame, so
/// components made in the same frame can still read <see cref="tileValue"/>.
/// </summary>
public partial class tile_level_editor : Behaviour
{
    public int ID;
    public float mirror = 1f;
    public float tileValue;

    protected override void Start()
    {
        foreach (SpriteRenderer r in GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.Color = Color.White;
        }
        GameObject.Layer = 14;
        last_pos_check_delay = 0.2f;
        last_pos = Transform.Position;
        if (!(game_controller.Instance?.levelEditorMode ?? false))
        {
            Destroy(this);
            return;
        }
        AddPointerRelays();
    }
}
