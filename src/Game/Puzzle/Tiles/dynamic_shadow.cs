namespace Game.Puzzle;

/// <summary>A shadow that turns with the object it belongs to.</summary>
public class dynamic_shadow : Behaviour
{
    public GameObject? reference;

    protected override void Update()
    {
        if (reference != null)
        {
            Transform.Rotation = reference.Transform.Rotation;
        }
    }
}
