namespace Game.Puzzle;

/// <summary>
/// A collected rune on its curved flight to the rune counter of the HUD. It is counted when it
/// arrives: a rune brings the level one closer to its win, an extra-turn rune gives ten more
/// glimmets to drop. Then it shrinks away and removes itself a few seconds later.
/// </summary>
public class FlyingRune : Behaviour
{
    public const string GoalTag = "rune02";

    public GameObject? runeEnd;
    public float speed;
    public int runeID;
    public AudioClip? startSfx;
    public AudioClip? endSfx;
    public Vector2 startPoint;
    public Vector2 controlPoint;
    public Vector2 endPoint;
    public bool bGoal;
    public float count;
    public float destroyTimer;

    private bool _launched;

    private static game_controller? Board => game_controller.Instance;

    /// <summary>
    /// Sends the rune of a dissolving glimmet to the counter: a copy of its rune template under the
    /// board controller, showing the rune's picture. False when the glimmet has no rune template.
    /// </summary>
    public static bool Spawn(game_controller gc, glimmet_script g)
    {
        if (g.runeEmptyPrefab == null)
        {
            return false;
        }
        GameObject copy = Instantiate(g.runeEmptyPrefab, g.Transform.Position, Quaternion.Identity, gc.Transform);
        FlyingRune? rune = copy.GetComponent<FlyingRune>();
        if (rune == null)
        {
            Debug.LogError("The rune template of " + g.GameObject.Name + " has no FlyingRune");
            Destroy(copy);
            return false;
        }
        Sprite? picture, glow;
        if (g.special_id == GlimmetKind.SPECIAL_EXTRA_TURN)
        {
            picture = gc.extra_turn_sprite;
            glow = null;
        }
        else
        {
            // Every collected rune shows the same amulet, whatever the glimmet's colour.
            picture = gc.glimmet_amulets.Length > 6 ? gc.glimmet_amulets[6] : null;
            glow = g.rune_obj_glow_drop?.GetComponent<SpriteRenderer>()?.Sprite;
        }
        if (copy.Transform.ChildCount > 0)
        {
            glimmet_script.SetSprite(copy.Transform.GetChild(0).GameObject, picture);
        }
        if (copy.Transform.ChildCount > 1)
        {
            glimmet_script.SetSprite(copy.Transform.GetChild(1).GameObject, glow);
        }
        rune.runeID = g.special_id;
        glimmet_script.SetBool(g.rune_obj?.GetComponent<Animator>(), "out", true);
        return true;
    }

    protected override void Start()
    {
        _launched = true;
        game_controller? gc = Board;
        runeEnd = GameObject.FindWithTag(GoalTag);
        // Only a real rune can be the level's last; an extra-turn rune never ends a level, and
        // freezing on it would leave the dropper stuck on a stale rune count.
        if (gc != null && runeID != 2 && !gc.no_special_on_this_level && gc.special_id_count == 0)
        {
            gc.dropper_freeze = true;
        }
        Vector3 p = Transform.Position;
        startPoint = new Vector2(p.X, p.Y);
        endPoint = GoalPoint();
        Random rng = gc?.Rng ?? Random.Shared;
        controlPoint = (startPoint + endPoint) / 2f + new Vector2(Uniform(rng, -1f, 1f), Uniform(rng, -5f, 5f));
        speed = Math.Clamp(Vector2.Distance(startPoint, endPoint) * 0.7f, 8f, 9f);
        gc?.PlayAudio(startSfx, Transform.Position, 1f, false, null, 0f, true);
    }

    protected override void Update()
    {
        if (!_launched)
        {
            return;
        }
        float dt = Time.DeltaTime;
        game_controller? gc = Board;
        if (count < 1f)
        {
            count += speed * dt * 0.1f;
            float t = Math.Clamp(count, 0f, 1f);
            Vector2 at = (1f - t) * (1f - t) * startPoint + 2f * (1f - t) * t * controlPoint + t * t * endPoint;
            Transform.Position = new Vector3(at.X, at.Y, 0f);
        }
        if (count < 1f)
        {
            return;
        }
        if (!bGoal)
        {
            glimmet_script.SetTrigger(runeEnd?.GetComponent<Animator>(), "goal");
            bGoal = true;
            gc?.PlayAudio(endSfx, Transform.Position, 1f, false, null, 0f, true);
            if (gc != null)
            {
                if (runeID == 2)
                {
                    gc.glimmets_left += 10;
                    if (gc.glimmets_left_text != null)
                    {
                        gc.glimmets_left_text.Text = gc.glimmets_left.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                else
                {
                    gc.special_id_count -= 1;
                }
            }
        }
        if (Transform.LocalScale.X >= 0.01f)
        {
            Transform.LocalScale *= 0.8f;
            foreach (SpriteRenderer r in GetComponentsInChildren<SpriteRenderer>(true))
            {
                r.Color = r.Color.WithAlpha(r.Color.A - 5f * dt);
            }
            return;
        }
        if (gc != null && gc.special_id_count == -1)
        {
            glimmet_script.SetBool(runeEnd?.GetComponent<Animator>(), "fade", true);
        }
        destroyTimer += dt;
        if (destroyTimer >= 3f)
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Where the counter is; without a HUD the rune heads for the top-left corner of the view.</summary>
    private Vector2 GoalPoint()
    {
        if (runeEnd != null)
        {
            Vector3 e = runeEnd.Transform.Position;
            return new Vector2(e.X, e.Y);
        }
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            return startPoint + new Vector2(0f, 10f);
        }
        Vector3 corner = cam.ViewportToWorldPoint(new Vector3(0.12f, 0.95f, 0f));
        return new Vector2(corner.X, corner.Y);
    }

    private static float Uniform(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
