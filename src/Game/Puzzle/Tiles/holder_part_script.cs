/*
 * Turns collisions on a holder piece into damage to the holder of the glimmet above it.
 * OnCollisionEnter2D measures the hit and then either knocks off the next shell or marks the
 * glimmet broken. Update polls that broken mark, so a piece comes off through the glimmet's state
 * and not straight from the collision. The state shared between pieces (broken, has_holder2,
 * holder2_left, collided_glimmet) lives on the held glimmet, while flag, alpha and cooldown belong
 * to the piece.
 */
namespace Game.Puzzle;

/// <summary>
/// One piece of the holder that pins a planted glimmet: decides when a hit breaks the holder (or
/// knocks a shell of a two-part holder off), then comes off, falls and fades.
/// </summary>
public class holder_part_script : Behaviour, ICollisionEnter2D
{
    /// <summary>Knocked-off shells move here, where they touch nothing on their way down.</summary>
    public const int LooseShellLayer = 13;

    /// <summary>
    /// True once the piece has come off: collisions are then ignored, and Update fades it instead
    /// of watching the holder.
    /// </summary>
    public bool flag;
    public float alpha = 1f;
    /// <summary>
    /// Seconds until Update forgets the last hitter. A counted hit sets it to 0.2, and it keeps
    /// running below zero afterwards.
    /// </summary>
    public float cooldown;
    public Color c = new(1f, 1f, 1f, 1f);
    public GameObject? refShadow;
    public float fadeSpeed;

    /// <summary>Played when a hit breaks the holder or knocks a shell off; optional.</summary>
    public AudioClip? breakSfx;

    private glimmet_script? _held;
    private Rigidbody2D? _body;
    private SpriteRenderer? _sprite;

    /// <summary>The held glimmet: the piece sits in the holder object of that glimmet.</summary>
    internal glimmet_script? Held => _held;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody2D>();
        _sprite = GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        alpha = 1f;
        c = new Color(1f, 1f, 1f, 1f);
        fadeSpeed = TileRules.Range(0.75f, 3f);
        // The search includes inactive objects, so the glimmet is found even while it is switched
        // off.
        _held = GameObject.GetComponentInParent<glimmet_script>(true);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        glimmet_script? o = TileRules.GlimmetOf(collision.Collider);
        glimmet_script? h = _held;
        if (o == null || flag || TileRules.EditorBoard || h == null || o == h)
        {
            return;
        }
        // the same hitter counts once
        if (h.collided_glimmet == o.GameObject)
        {
            return;
        }
        Rigidbody2D? ob = o.Body;
        Vector2 v = ob?.Velocity ?? Vector2.Zero;
        Vector3 away = (o.Transform.Position - h.Transform.Position).Normalized();
        // The hitter's velocity projected on the unit direction from the held glimmet to the
        // hitter, so sideways speed adds nothing. With the hitter straight above, a velocity of
        // (3, 1.5) gives 1.5 and counts, while (3, -2) gives -2 and does not.
        float breakForce = away.X * v.X + away.Y * v.Y;
        Debug.Log("BreakForce: " + breakForce.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Written as a negated comparison so that a NaN force is turned away too.
        if (!(breakForce > 1.0f))
        {
            return;
        }
        Debug.Log(">1.0 -> Broken.");
        cooldown = 0.2f;
        game_controller.Instance?.PlayAudio(breakSfx, Transform.Position, 0.7f, false, null, TileRules.Range(0.9f, 1.1f), true);
        if (h.has_holder2)
        {
            h.collided_glimmet = o.GameObject;
            // Shells go in array order: with 2 left entry 0 falls, with 1 left entry 1. The count
            // drops even when the entry is missing, so a gap in the array uses up a hit.
            GameObject? shell = h.holder2_left switch
            {
                2 => h.holder2_parts.Length > 0 ? h.holder2_parts[0] : null,
                1 => h.holder2_parts.Length > 1 ? h.holder2_parts[1] : null,
                _ => null,
            };
            if (shell != null)
            {
                KnockShellOff(shell, collision, v);
            }
            h.holder2_left -= 1;
            return;
        }
        h.broken = true;
        h.has_holder = false;
        Rigidbody2D? hb = h.Body;
        if (hb != null)
        {
            // The glimmet must be dynamic before the impulses below, since a body of another type
            // does not react to forces.
            hb.BodyType = RigidbodyType2D.Dynamic;
            foreach (ContactPoint2D p in collision.Contacts)
            {
                hb.AddForce(p.Normal * p.NormalImpulse * 0.2f, ForceMode2D.Impulse);
            }
        }
        h.collided_glimmet = o.GameObject;
    }

    private static void KnockShellOff(GameObject shell, Collision2D collision, Vector2 hitterVelocity)
    {
        // The joints go first; otherwise they would still tie the shell to its holder once its
        // body turns dynamic.
        foreach (Joint2D j in shell.GetComponents<Joint2D>())
        {
            Destroy(j);
        }
        holder2_script? s = shell.GetComponent<holder2_script>();
        if (s != null)
        {
            s.flag = true;
            s.rotational_force = MathF.Abs(hitterVelocity.X) + MathF.Abs(hitterVelocity.Y);
        }
        shell.Layer = LooseShellLayer;
        // A layer is not inherited, so child objects, inactive ones included, have to be moved as
        // well or their colliders would go on touching the board.
        foreach (Transform t in shell.GetComponentsInChildren<Transform>(true))
        {
            t.GameObject.Layer = LooseShellLayer;
        }
        Rigidbody2D? b = shell.GetComponent<Rigidbody2D>();
        if (b != null)
        {
            b.BodyType = RigidbodyType2D.Dynamic;
            foreach (ContactPoint2D p in collision.Contacts)
            {
                b.AddForce(p.Normal * p.NormalImpulse * 0.2f, ForceMode2D.Impulse);
            }
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (flag)
        {
            TileRules.SetColor(_sprite, new Color(c.R, c.G, c.B, alpha));
            alpha -= dt * fadeSpeed;
        }
        else
        {
            cooldown -= dt;
            glimmet_script? h = _held;
            if (h is not null && IsAlive(h))
            {
                if (cooldown < 0f)
                {
                    h.collided_glimmet = null;
                }
                GameObject? shell1 = h.holder2_parts.Length > 1 ? h.holder2_parts[1] : null;
                // Entry 1 is the last shell to fall. Once it is gone the next counted hit skips
                // the shell branch and breaks the holder itself.
                if (h.has_holder2 && shell1 == null)
                {
                    h.has_holder2 = false;
                }
                if (h.broken)
                {
                    ComeOff();
                }
            }
            TileRules.SetColor(_sprite, c);
            if (refShadow != null)
            {
                TileRules.SetColor(refShadow.GetComponent<SpriteRenderer>(), c);
            }
        }
        // Alpha starts at 1 and falls by 0.75 to 3 per second, so a loose piece lasts between a
        // third of a second and about 1.3 seconds unless it drops below -50 first.
        if (Transform.Position.Y < -50f || alpha < 0f)
        {
            Destroy(GameObject);
        }
    }

    private void ComeOff()
    {
        foreach (Joint2D j in GetComponents<Joint2D>())
        {
            Destroy(j);
        }
        if (_body != null)
        {
            _body.BodyType = RigidbodyType2D.Dynamic;
        }
        flag = true;
        // Off the glimmet it falls clear of everything, like a knocked-off shell.
        GameObject.Layer = LooseShellLayer;
        // The world pose is kept, so the piece falls from where it was and no longer moves or
        // disappears with the glimmet.
        Transform.SetParent(null, true);
    }
}
