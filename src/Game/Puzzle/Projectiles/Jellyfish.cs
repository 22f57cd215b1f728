/*
 * Steers a projectile from launch to its end. Start calls Launch, which sets colour, heading and
 * speeds, and Update then moves and turns it until it is close enough for Arrive. Rockets and
 * colour-lock projectiles stay for about a second after arrival, with destroy set and delay
 * counting down, while a jellyfish is destroyed at once. Losing the target at any time before
 * arrival ends the flight through Vanish. Arrival and Vanish both take a colour-lock projectile
 * off the board's flyingColorLockProjectiles list, and a new way of ending must do so too.
 */
namespace Game.Puzzle;

/// <summary>
/// A flying object that homes in on one glimmet, accelerating and turning ever faster, and acts on
/// it within 0.4 units: the jellyfish carries it off, the colour-clear rocket dissolves it, and the
/// colour-lock projectile counts its lock down. The template's two flags tell which one it is.
/// </summary>
public class Jellyfish : Behaviour
{
    public float startSpeed = 1f;
    public float acceleration = 1f;
    public float rotationStartSpeed = 2f;
    public float rotationAcceleration = 5f;
    public float maxSpeed = 10f;
    public float currentRotationSpeed;
    public float currentSpeed;
    public Animator? animator;
    public GameObject? targetGlimmet;
    public bool isRocket;
    public bool isColorClear;
    public SpriteRenderer? rocket;
    public TrailRenderer? trail;
    public AudioClip?[] rocketImpactSounds = Array.Empty<AudioClip?>();
    public bool destroy;
    /// <summary>
    /// Seconds left of the stay after arrival, set by StartLinger.
    /// </summary>
    public float delay;
    /// <summary>
    /// For a colour-lock projectile, both the index of its tint in glimmet_colors and the lock
    /// colour it may count down.
    /// </summary>
    public int colorID;

    private bool _launched;

    private static game_controller? Board => game_controller.Instance;

    protected override void Start() => Launch();

    private void Launch()
    {
        _launched = true;
        game_controller? gc = Board;
        if (isRocket || isColorClear)
        {
            // A colour-lock projectile brings its own colour, and a rocket takes its target's.
            // TargetKind gives -1 without a usable target, which fails the range check below and
            // leaves the template's colours.
            int kind = isColorClear ? colorID : TargetKind();
            // A rocket at a kind-0 target keeps the template's colours.
            bool colour = isColorClear || kind >= 1;
            if (gc != null && colour && kind >= 0 && kind < gc.glimmet_colors.Length)
            {
                Color c = gc.glimmet_colors[kind] * 2f;
                if (rocket != null)
                {
                    rocket.Color = c;
                }
                if (trail != null)
                {
                    trail.StartColor = c;
                    trail.EndColor = c;
                }
            }
        }
        else
        {
            animator = GetComponentInChildren<Animator>();
            if (animator != null)
            {
                animator.Speed = 5f;
            }
        }
        if (targetGlimmet == null)
        {
            Vanish();
            return;
        }
        if (isRocket || isColorClear)
        {
            Transform.Rotation = Quaternion.Identity;
        }
        else
        {
            Vector3 d = targetGlimmet.Transform.Position - Transform.Position;
            // Up faces the target at the angle minus 90, so minus 270 points it directly away and
            // the jellyfish swings round in a curve. For a target straight to the right the angle
            // is 0, and the jellyfish starts out facing left.
            Transform.Rotation = Quat.Euler(0f, 0f, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg - 270f);
        }
        currentRotationSpeed = rotationStartSpeed;
        currentSpeed = startSpeed;
    }

    protected override void Update()
    {
        if (!_launched || GameObject.IsDestroyPending)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (destroy)
        {
            Linger(dt);
            return;
        }
        if (targetGlimmet == null || targetGlimmet.IsDestroyPending)
        {
            // The target went before we got there (matched, fallen out, blasted): nothing to act on.
            Vanish();
            return;
        }
        currentRotationSpeed += rotationAcceleration * dt;
        // With the default values the speed grows from 1 by 1 a second and meets the cap of 10
        // after 9 seconds. The turning rate has no cap of its own.
        currentSpeed = MathF.Min(currentSpeed + acceleration * dt, maxSpeed);
        Transform.Position += Transform.Up * (currentSpeed * dt);

        Vector3 to = targetGlimmet.Transform.Position - Transform.Position;
        Quaternion wanted = Quat.Euler(0f, 0f, MathF.Atan2(to.Y, to.X) * Mathf.Rad2Deg - 90f);
        // Turns by a share of the remaining angle. With the defaults at 60 frames a second the
        // share is about 0.03 at launch and 0.2 after two seconds, so the curve tightens onto the
        // target. The clamp stops a long frame from turning past it.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, Math.Clamp(currentRotationSpeed * dt, 0f, 1f));

        Vector3 p = Transform.Position, t = targetGlimmet.Transform.Position;
        // Depth is left out, so a target drawn on another layer can still be reached.
        if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(t.X, t.Y)) < 0.4f)
        {
            Arrive();
            // A rocket's lingering second starts in its arrival frame.
            if (isRocket && destroy)
            {
                Linger(dt);
            }
        }
    }

    private void Arrive()
    {
        glimmet_script? g = targetGlimmet!.GetComponent<glimmet_script>();
        game_controller? gc = Board;
        if (isColorClear)
        {
            // The lock may have opened or changed while the projectile was in flight. It counts
            // only if it is still there in the same colour.
            if (g != null && g.hasColorLock && g.colorLockID == colorID)
            {
                g.AddToColorLock();
            }
            StartLinger();
            gc?.flyingColorLockProjectiles?.Remove(GameObject);
            return;
        }
        if (g != null)
        {
            // Only flags are set here. The glimmet is not destroyed by this class.
            g.no_match_sfx = true;
            g.remove = true;
        }
        // The projectile's own AnimationEvents comes first, and the target's is the fallback.
        AnimationEvents? fx = GetComponent<AnimationEvents>() ?? targetGlimmet.GetComponent<AnimationEvents>();
        if (isRocket)
        {
            fx?.PlayGlimmetEffect(GlobalEffectController.GlimmetEffectType.MATCHCOLOR, targetGlimmet);
            StartLinger();
            if (gc != null && rocketImpactSounds.Length > 0)
            {
                AudioClip? clip = rocketImpactSounds[gc.Rng.Next(rocketImpactSounds.Length)];
                // Gives a volume from 0.2 up to 0.4. The clip and the volume each take a draw from
                // the board's Rng, so adding or removing one shifts the numbers drawn after it.
                float vol = 0.2f + (float)gc.Rng.NextDouble() * 0.2f;
                gc.PlayAudio(clip, Transform.Position, vol, false, null, 1f, false);
            }
            return;
        }
        fx?.PlayGlimmetEffect(GlobalEffectController.GlimmetEffectType.MATCHJELLY, targetGlimmet);
        Destroy(GameObject);
    }

    /// <summary>
    /// Hides the body but keeps the object and leaves its trail alone, so the streak can fade
    /// before Linger destroys everything.
    /// </summary>
    private void StartLinger()
    {
        destroy = true;
        if (rocket != null)
        {
            rocket.Enabled = false;
        }
        delay = 1f;
    }

    private void Linger(float dt)
    {
        if (delay > 0f)
        {
            // The object goes on the first call that finds the delay used up. With frames of 0.25
            // seconds, four calls bring 1 down to 0 and the fifth destroys it.
            delay -= dt;
            return;
        }
        Destroy(GameObject);
    }

    /// <summary>Removes the object; a colour-lock projectile also leaves the in-flight list so that it no longer holds a place at its lock.</summary>
    private void Vanish()
    {
        Board?.flyingColorLockProjectiles?.Remove(GameObject);
        Destroy(GameObject);
    }

    private int TargetKind()
    {
        glimmet_script? g = targetGlimmet != null ? targetGlimmet.GetComponent<glimmet_script>() : null;
        return g?.id ?? -1;
    }
}
