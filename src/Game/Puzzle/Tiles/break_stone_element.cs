namespace Game.Puzzle;

/// <summary>One piece of a breakable stone: once released it fades out in a second and is gone.</summary>
public class break_stone_element : Behaviour
{
    public bool fade;
    public float alpha = 1f;

    private SpriteRenderer? _sprite;

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (!fade)
        {
            return;
        }
        TileRules.SetColor(_sprite, new Color(1f, 1f, 1f, alpha));
        alpha -= Time.DeltaTime;
        if (alpha < 0f)
        {
            Destroy(GameObject);
        }
    }
}
