/*
 * Fades a holder shell in, then turns it and fades it away after a hit has knocked it loose. Start
 * hides the sprite, and Update waits for a reveal state in the parent animator, or for the editor
 * board, before raising alpha. KnockShellOff in holder_part_script later sets flag and
 * rotational_force, which starts the second phase. Both phases work on the same alpha, so a shell
 * hit while still at alpha 0 is destroyed on its next update.
 */
namespace Game.Puzzle;

/// <summary>
/// One shell of a two-part holder: fades in with the glimmet's reveal, and once knocked off turns,
/// falls and fades away.
/// </summary>
public class holder2_script : Behaviour
{
    public bool flag;
    public float alpha = 1f;
    public Color c = new(1f, 1f, 1f, 1f);
    public float fadeSpeed;
    public int random_num;
    public float rotational_force;
    public bool bStart = true;
    public bool fadeIn;

    private SpriteRenderer? _sprite;

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        random_num = TileRules.Range(-360, 361);
        alpha = 0f;
        c = new Color(1f, 1f, 1f, 0f);
        fadeSpeed = TileRules.Range(0.75f, 3f);
        TileRules.SetColor(_sprite, new Color(1f, 1f, 1f, 0f));
        if (TileRules.EditorBoard)
        {
            fadeIn = true;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Animator? a = GameObject.GetComponentInParent<Animator>();
        if (a != null && a.LayerCount > 0)
        {
            AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
            if (info.IsName("Fading_in") || info.IsName("Fading_in_glow"))
            {
                fadeIn = true;
            }
        }
        if (bStart && fadeIn)
        {
            if (alpha < 1f)
            {
                alpha += dt * 10f;
                TileRules.SetColor(_sprite, new Color(c.R, c.G, c.B, alpha));
            }
            else
            {
                // The last step up may overshoot 1, so alpha is set back to exactly 1 before the
                // fade-out can count down from it.
                bStart = false;
                alpha = 1f;
            }
        }
        if (flag)
        {
            TileRules.SetColor(_sprite, new Color(c.R, c.G, c.B, alpha));
            alpha -= dt * fadeSpeed;
            // This share is applied per frame, not per second: force 7 gives 0.035, so a turn from
            // 0 towards 300 moves 10.5 degrees in the first frame.
            float t = Mathf.Clamp01(rotational_force / 200f);
            Vector3 e = Transform.EulerAngles;
            var goal = new Vector3(0f, 0f, random_num);
            Transform.Rotation = Quat.Euler(Mathf.Lerp(e.X, goal.X, t), Mathf.Lerp(e.Y, goal.Y, t), Mathf.Lerp(e.Z, goal.Z, t));
            if (Transform.Position.Y < -50f || alpha < 0f)
            {
                Destroy(GameObject);
            }
        }
    }
}
