namespace Game.Puzzle;

/// <summary>Desktop keys of the board: Space swaps the queue.</summary>
public class BoardKeys : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space))
        {
            game_controller.Instance?.Swap();
        }
    }
}
