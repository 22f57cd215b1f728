namespace Game.Puzzle;

/// <summary>On trench tiles: removes the tile before it scrolls up into the dropper; on a story level it leaves at once.</summary>
public class tile_bl_mode : Behaviour
{
    protected override void Update()
    {
        game_controller? gc = game_controller.Instance;
        if (gc == null || !gc.bl_trench_mode)
        {
            Destroy(this);
            return;
        }
        if (gc.dropper_obj != null && Transform.Position.Y - gc.dropper_obj.Transform.Position.Y > -4f)
        {
            Destroy(GameObject);
        }
    }
}
