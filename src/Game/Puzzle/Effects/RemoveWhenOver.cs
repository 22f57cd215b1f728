namespace Game.Puzzle;

/// <summary>
/// Ends an object left behind in the scene (the kelp a glimmet sheds): its last animation calls
/// <see cref="Remove"/>.
/// </summary>
public class RemoveWhenOver : Behaviour
{
    public void Remove() => Destroy(GameObject);
}
