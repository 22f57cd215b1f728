namespace Game.Puzzle;

/// <summary>Keeps the top of a sliced panel where it is while its height changes.</summary>
public class PanelTopKeeper : Behaviour
{
    public float top;

    protected override void LateUpdate()
    {
        if (GetComponent<SlicedSpriteRenderer>() is { } panel)
        {
            Vector3 p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, top - panel.size.Y / 2f, p.Z);
        }
    }
}
