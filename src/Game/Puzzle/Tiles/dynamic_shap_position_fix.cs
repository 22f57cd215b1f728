namespace Game.Puzzle;

/// <summary>Keeps a shadow where it was made while its owner moves or turns; the editor may move it.</summary>
public class dynamic_shap_position_fix : Behaviour
{
    public Vector3 v;

    protected override void Start() => v = Transform.Position;

    protected override void Update()
    {
        if (!TileRules.EditorBoard)
        {
            Transform.Position = v;
        }
    }
}
