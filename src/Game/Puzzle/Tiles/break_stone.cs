/*
 * Counts a stone down from state 2 to 0 and turns each drop into flying pieces. Collisions and
 * outside callers go through TakeHit, which only lowers the state and stores the push; the next
 * Update compares state with state_last and then releases pieces and plays the sound. Update also
 * runs the fade-in and the swap to pieces. Child 0 must be the whole picture, because the fade,
 * the editor hover calls and the final removal all rely on it.
 */
namespace Game.Puzzle;

/// <summary>
/// A stone in the glimmets' way that breaks in two stages: hard glimmet hits, matches next to it
/// and bombs knock its pieces off until nothing is left, and then it removes itself. It fades in
/// whole and swaps its picture for its separate pieces once shown; on the editor's board it stays whole.
/// </summary>
public class break_stone : Behaviour, IStoneHit, ICollisionEnter2D, IPointerEnter2D, IPointerExit2D, IPointerOver2D
{
    /// <summary>
    /// Marks alpha as finished once the pieces are showing; being outside the fade range, it turns
    /// off both the fade and the split.
    /// </summary>
    private const float Split = -10f;

    /// <summary>
    /// 2 is whole, 1 has lost the first two pieces, 0 is broken.
    /// </summary>
    public int state;
    /// <summary>
    /// The state Update last acted on. It starts at 0, so the first Update sees a change to 2,
    /// which releases nothing and stays silent.
    /// </summary>
    public int state_last;
    public float cooldown;
    public float force = 0.6f;
    public float alpha;
    public GameObject?[] elements = Array.Empty<GameObject?>();
    public Vector2 forceVector;

    /// <summary>Played when a stage comes off (first the crack, then the break); optional.</summary>
    public AudioClip?[] breakSfx = Array.Empty<AudioClip?>();

    private Collider2D? _ownCollider;

    protected override void Awake() => _ownCollider = GetComponent<Collider2D>();

    protected override void Start()
    {
        TileRules.SettleShapes();
        state = 2;
        alpha = 0f;
    }

    /// <summary>Removes <paramref name="count"/> stages; ordinary hits within 0.5 s of the last are ignored.</summary>
    public void TakeHit(int count, float vec_x, float vec_y, bool bIgnoreCooldown)
    {
        if (cooldown > 0f && !bIgnoreCooldown)
        {
            return;
        }
        // The state stops at 0 however large the count: state 1 with count 3 gives n = -2 and
        // state 0. The collider goes off at once, so nothing is held up by a stone that is already
        // broken.
        int n = state - count;
        state = Math.Max(n, 0);
        if (n <= 0 && _ownCollider != null)
        {
            _ownCollider.Enabled = false;
        }
        // Hits that ignore the cooldown restart it too. The push is overwritten by each accepted
        // hit, so the last one before Update sets the direction.
        cooldown = 0.5f;
        forceVector = new Vector2(vec_x, vec_y);
    }

    void IStoneHit.TakeHit(int count, Vector2 direction, bool bIgnoreCooldown) => TakeHit(count, direction.X, direction.Y, bIgnoreCooldown);

    public void OnCollisionEnter2D(Collision2D collision)
    {
        // Softer touches, and hard ones from anything but a glimmet, leave the stone alone. The
        // relative velocity is passed on unnormalised, so a faster hit throws the pieces harder.
        if (collision.GetImpactForce() > 200f && TileRules.GlimmetOf(collision.Collider) != null)
        {
            Vector2 v = collision.RelativeVelocity;
            TakeHit(1, v.X, v.Y, false);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        GameObject? whole = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

        if (alpha < 1f && alpha != Split)
        {
            TileRules.SetColor(whole?.GetComponent<SpriteRenderer>(), new Color(1f, 1f, 1f, alpha));
            alpha += dt;
        }

        // On the editor's board this never runs, so the whole picture stays.
        if (!TileRules.EditorBoard && alpha > 1f && alpha != Split)
        {
            SplitIntoPieces(whole);
        }

        if (cooldown > 0f)
        {
            cooldown -= dt;
        }

        if (state != state_last)
        {
            ReleasePieces();
            PlayBreakSound();
            state_last = state;
        }

        // Only the whole picture is left, the pieces having faded and destroyed themselves. Any
        // further child added to the stone would keep it alive.
        if (Transform.ChildCount == 1)
        {
            Destroy(GameObject);
        }
    }

    private void SplitIntoPieces(GameObject? whole)
    {
        if (whole != null)
        {
            SpriteRenderer? r = whole.GetComponent<SpriteRenderer>();
            if (r != null)
            {
                r.Enabled = false;
            }
            PolygonCollider2D? p = whole.GetComponent<PolygonCollider2D>();
            if (p != null)
            {
                p.Enabled = false;
            }
        }
        foreach (GameObject? e in elements)
        {
            if (e == null)
            {
                continue;
            }
            SpriteRenderer? r = e.GetComponent<SpriteRenderer>();
            if (r != null)
            {
                r.Enabled = true;
            }
            PolygonCollider2D? p = e.GetComponent<PolygonCollider2D>();
            if (p != null)
            {
                p.Enabled = true;
            }
        }
        alpha = Split;
    }

    private void ReleasePieces()
    {
        for (int i = 0; i < elements.Length; i++)
        {
            GameObject? e = elements[i];
            // State 1 frees elements 0 and 1, state 0 frees all that remain. A hit that takes 2
            // straight to 0 releases everything in one pass.
            if (e == null || !(state == 0 || (state == 1 && i < 2)))
            {
                continue;
            }
            float rx = TileRules.Range(-1f, 1f);
            float ry = TileRules.Range(-0.1f, 5f);
            PolygonCollider2D? p = e.GetComponent<PolygonCollider2D>();
            if (p != null)
            {
                // Without its collider a flying piece no longer knocks into glimmets or the other
                // pieces.
                Destroy(p);
            }
            Rigidbody2D? b = e.GetComponent<Rigidbody2D>();
            if (b != null)
            {
                b.BodyType = RigidbodyType2D.Dynamic;
                // With force 0.6 and a hit of (10, 0) the impulse is 6 plus or minus 1 sideways
                // and -0.1 to 5 upward.
                b.AddForce(new Vector2(rx + force * forceVector.X, ry + force * forceVector.Y), ForceMode2D.Impulse);
            }
            break_stone_element? el = e.GetComponent<break_stone_element>();
            if (el != null)
            {
                el.fade = true;
            }
        }
    }

    private void PlayBreakSound()
    {
        // The first frame settles the starting stage; only real breaks make a sound.
        if (state_last == 0 && state == 2)
        {
            return;
        }
        // Index 1 is the final break and index 0 the crack; a list that is too short gives null.
        // Going from 2 straight to 0 plays the break alone.
        AudioClip? clip = state == 0 ? (breakSfx.Length > 1 ? breakSfx[1] : null) : (breakSfx.Length > 0 ? breakSfx[0] : null);
        game_controller.Instance?.PlayAudio(clip, Transform.Position, 0.8f, false, null, TileRules.Range(0.9f, 1.1f), true);
    }

    public void OnPointerEnter2D() => Editor()?.MouseHoverOn();

    public void OnPointerExit2D() => Editor()?.MouseHoverOff();

    public void OnPointerOver2D() => Editor()?.MouseHoverStay();

    /// <summary>
    /// The editor component sits on the whole picture, not on the stone, so the pointer events are
    /// passed down to child 0.
    /// </summary>
    private tile_level_editor? Editor()
        => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<tile_level_editor>() : null;
}
