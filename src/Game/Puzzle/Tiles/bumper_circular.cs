/*
 * Answers a glimmet's collision with an animation, particles, a slightly varied sound and a fixed
 * force. OnCollisionEnter2D filters out everything but glimmets and hands the object to HitBumper,
 * which does the rest. Update keeps the collider off while the editor has physics stopped.
 */
using FxSystem = Platform.Particles.ParticleSystem;

namespace Game.Puzzle;

/// <summary>A round bumper: a glimmet that hits it is stopped dead and pulled hard at its centre, so it springs off.</summary>
public class bumper_circular : Behaviour, ICollisionEnter2D
{
    public Animator? hitAnim;
    public float Power = 800f;
    public AudioClip? sfx;
    public Vector3 moveDirection;
    public GameObject? hitGlimmet;
    public FxSystem? BFX;

    private Collider2D? _collider;

    protected override void Awake() => _collider = GetComponent<Collider2D>();

    protected override void Start() => TileRules.SettleShapes();

    protected override void Update()
    {
        if (_collider != null)
        {
            _collider.Enabled = !(TileRules.LevelEditorPresent && !TileRules.PhysicsRunsNormally);
        }
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (TileRules.GlimmetOf(collision.Collider) == null)
        {
            return;
        }
        hitGlimmet = collision.GameObject;
        HitBumper(hitGlimmet);
    }

    public void HitBumper(GameObject g)
    {
        if (hitAnim != null)
        {
            hitAnim.Play("hit", 0, 0f);
        }
        BFX?.Play();
        float vol = TileRules.Range(0.7f, 0.8f);
        float pitch = TileRules.Range(0.9f, 1.1f);
        game_controller.Instance?.PlayAudio(sfx, Transform.Position, vol, false, null, pitch, true);
        moveDirection = g.Transform.Position - Transform.Position;
        Rigidbody2D? body = g.GetComponent<Rigidbody2D>();
        // The effects have already played by now; without a body only the push is left out.
        if (body == null)
        {
            return;
        }
        // Caps the mass so heavy glimmets react as strongly as light ones. The lower mass stays
        // after the hit.
        if (body.Mass > 1f)
        {
            body.Mass = 1f;
        }
        // Clearing the speed first makes the result independent of how fast the glimmet came in.
        // One at (3, 4) from the centre has direction (0.6, 0.8), so Power 800 gives a force of
        // (-480, -640), toward the centre.
        body.Velocity = Vector2.Zero;
        Vector3 u = moveDirection.Normalized();
        body.AddForce(-new Vector2(u.X, u.Y) * Power);
    }
}
