namespace Game.World;

/// <summary>Completes a running action from a control in the world.</summary>
public class ScreenController : Behaviour
{
    public float depth;
    public float x;

    public void SetArea(MetaGame.ActionCopy ac)
    {
        MetaGame? game = MetaGame.Instance;
        if (game != null && game.currentActions.Contains(ac))
        {
            ac.state = MetaGame.ActionCopy.State.COMPLETED;
        }
    }
}
