namespace Game.Puzzle;

/// <summary>
/// A playing piece: its kind, its rune mark, the obstacles on it (holders, kelp, colour lock), the
/// touching neighbours of its own kind from which matches grow, and the per-frame upkeep of its
/// body and visuals. Matching is in glimmet_script.Matching.cs, removal and obstacles in
/// glimmet_script.Removal.cs.
/// </summary>
public partial class glimmet_script : Behaviour, ITriggerEnter2D, ITriggerStay2D
{
    public bool levelEditorMode;
    public int id;
    public bool isMatching;
    public bool gavePoint;
    public bool matchContainsKelp;
    public bool no_matching;
    public float match_timer;
    public GameObject? fabric_obj;
    public GameObject? highlight_obj;
    public GameObject? glow_obj;
    public int matching_id = -1;
    public bool special_glimmet;
    public bool shrink;
    public bool can_be_destroyed;
    public List<GameObject> glimmet_list = new();
    public AudioClip?[] colorLockSfx = new AudioClip?[2];
    public Sprite? amulet_sprite_glow;
    public GameObject? rune_obj;
    public GameObject? rune_obj_glow;
    public GameObject? rune_obj_glow_drop;
    public GameObject? holder_obj;
    public GameObject? holder2_obj;
    public GameObject? kelp_obj;
    public bool activeKelp;
    public GameObject?[] holder2_parts = new GameObject?[2];
    public GameObject? shadow_obj;
    public Sprite? white_shadow;
    public Sprite? yellow_shadow;
    public int holder2_left = 2;
    public int special_id = -1;
    public int special_id_last = -1;
    public bool has_holder;
    public bool has_holder2;
    public bool has_kelp;
    public bool last_has_kelp;
    public float has_kelp_delay = -10f;
    public bool broken;
    public int separationDelayFrameCounter;
    public GameObject? collided_glimmet;
    public bool debugLogging;
    public static int sid
    {
        get => Platform.Timing.Engine.Current.State<RunState>().sid;
        set => Platform.Timing.Engine.Current.State<RunState>().sid = value;
    }

    /// <summary>This engine run's count of named glimmets.</summary>
    private sealed class RunState
    {
        public int sid;
    }
    public Template? runeEmptyPrefab;
    public bool matchingAnimStarted;
    public bool remove;
    public bool no_match_sfx;
    public bool blt_id_added;
    public Template? hammer_powerup_prefab;
    public Template? lightning_powerup_prefab;
    public Template? bomb_powerup_prefab;
    public Template? rainbow_powerup_prefab;
    public Template? jellyfish_powerup_prefab;
    public Template? colorclear_powerup_prefab;
    public float exploEffectDelay;
    public GameObject? inst;
    public float weightTimer;
    public float match_timer_delay = 0.3f;
    public GameObject? trailEffect;
    public float trailTimer;
    public PhysicsMaterial2D? glimmet_normal;
    public PhysicsMaterial2D? glimmet_kelp;
    public bool drag;
    public bool duplicate;
    public GameObject? matchGlow;
    public bool cant_place_yet;
    public float randomKelpTimer;
    public bool no_id_change;
    public Vector3 last_pos;
    public float last_pos_check_delay = 0.2f;
    public bool shadow_fade_in;
    public float shadow_alpha;
    public Template? falloutEffect;
    public bool hasColorLock;
    public int colorLockCount;
    public int colorLockID;
    public GameObject? colorLockObj;
    public WorldText? colorLockCountText;
    public SpriteRenderer? lockSprite;
    public Color[] colorLockTextColors = { Color.White, Color.Black };
    public bool boxSelect;
    public Transform? move_parent;
    public Vector3 parent_position_LastFrame;

    private Rigidbody2D? _body;
    private CircleCollider2D? _collider;
    private Animator? _animator;

    internal Rigidbody2D? Body => _body;

    internal Animator? GlimmetAnimator => _animator;

    private static game_controller? Board => game_controller.Instance;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody2D>();
        foreach (CircleCollider2D c in GetComponents<CircleCollider2D>())
        {
            if (!c.IsTrigger)
            {
                _collider = c;
                break;
            }
        }
        _animator = GetComponent<Animator>();
    }

    protected override void Start()
    {
        game_controller? gc = Board;
        bool trench = gc != null && gc.bl_trench_mode;
        if (trench)
        {
            SetTrigger(_animator, "fadeIn");
        }
        last_pos_check_delay = 0.2f;
        holder2_left = 2;
        if (_collider != null)
        {
            _collider.SharedMaterial = glimmet_normal;
        }
        SetUpKindVisual(gc);
        GameObject.Name = "glimmet_" + sid.ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
        sid += 1;
        if (levelEditorMode)
        {
            if (_body != null)
            {
                Destroy(_body);
                _body = null;
            }
        }
        else
        {
            float s = gc?.glimmet_scale ?? 0.25f;
            // A depth scale of 0 would make the transform singular; the pieces are flat, so 1 serves.
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (id == -1)
        {
            int n = gc?.glimmet_materials.Length ?? 7;
            id = (gc?.Rng ?? Random.Shared).Next(0, Math.Max(1, n));
        }
        ApplyKindMaterial();
        if (!trench && special_id != GlimmetKind.SPECIAL_NONE)
        {
            special_id = GlimmetKind.SPECIAL_RUNE;
            if (gc != null)
            {
                gc.special_id_count += 1;
                gc.runeGlimmetsCount += 1;
                gc.runeStartCount += 1;
            }
        }
        if (gc != null)
        {
            gc.glimmet_count += 1;
        }
        if (gc != null && gc.zen_mode_init)
        {
            fabric_obj?.SetActive(false);
            highlight_obj?.SetActive(false);
        }
        UpdateColorLock();
        if (gc != null && gc.levelEditorMode)
        {
            SetTrigger(colorLockObj?.GetComponent<Animator>(), "start");
            // The pointer over the trigger area (wider than the body) is the pointer over the piece.
            pointer_relay.AddBelow(GameObject);
            last_pos = Transform.Position;
        }
    }

    private void SetUpKindVisual(game_controller? gc)
    {
        switch (id)
        {
            case GlimmetKind.YELLOW or GlimmetKind.WHITE when special_id != GlimmetKind.SPECIAL_NONE:
                SetShadow(id == GlimmetKind.YELLOW ? yellow_shadow : white_shadow);
                break;
            case GlimmetKind.STONE:
                SetShadow(shadow_obj?.GetComponent<glimmet_shadow_script>()?.marbleShadowSprite);
                no_matching = true;
                highlight_obj?.SetActive(false);
                break;
            case GlimmetKind.HAMMER or GlimmetKind.LIGHTNING or GlimmetKind.BOMB or GlimmetKind.RAINBOW or GlimmetKind.JELLYFISH or GlimmetKind.COLORCLEAR:
                Template? t = id switch
                {
                    GlimmetKind.HAMMER => hammer_powerup_prefab,
                    GlimmetKind.LIGHTNING => lightning_powerup_prefab,
                    GlimmetKind.BOMB => bomb_powerup_prefab,
                    GlimmetKind.RAINBOW => rainbow_powerup_prefab,
                    GlimmetKind.JELLYFISH => jellyfish_powerup_prefab,
                    _ => colorclear_powerup_prefab,
                };
                if (t != null)
                {
                    inst = Instantiate(t, Transform.Position, Quaternion.Identity, Transform);
                    inst.Transform.LocalScale *= 4f;
                    if (inst.Transform.ChildCount > 0)
                    {
                        inst.Transform.GetChild(0).GameObject.SetActive(true);
                    }
                    if (id == GlimmetKind.HAMMER)
                    {
                        inst.Transform.LocalRotation = Quat.Euler(0f, 0f, 166f);
                    }
                }
                PuzzleNeighbours.PowerupKindCreated(id, game_controller.TestMode());
                if (id == GlimmetKind.BOMB)
                {
                    no_match_sfx = true;
                }
                break;
        }
    }

    protected override void OnEnable()
    {
        game_controller? gc = Board;
        if (levelEditorMode || (gc != null && gc.levelEditorMode))
        {
            SetTrigger(_animator, "fadeIn");
            if (hasColorLock)
            {
                SetTrigger(colorLockObj?.GetComponent<Animator>(), "start");
            }
        }
    }

    /// <summary>Sets the body's mass to <paramref name="weight"/> for <paramref name="time"/> seconds.</summary>
    public void ExtraWeight(float weight, float time)
    {
        if (_body != null)
        {
            _body.Mass = weight;
        }
        weightTimer = time;
    }

    protected override void Update()
    {
        game_controller? gc = Board;
        float dt = Time.DeltaTime;
        bool trench = gc != null && gc.bl_trench_mode;
        bool editorBoard = gc != null && gc.levelEditorMode;
        Camera? cam = Camera.Main;
        if (editorBoard && gc != null)
        {
            EditorFrame(gc, dt);
            if (GameObject.IsDestroyPending)
            {
                return;
            }
        }

        if (gc != null && Settled(gc, trench || editorBoard))
        {
            SettledFrame(gc, dt, cam);
            return;
        }

        CountOnceInView(gc, trench, cam);
        FadeInShadow(dt);
        cant_place_yet = false;
        KelpSway(dt);
        if (!editorBoard)
        {
            KelpChanges(dt);
            Trail(dt);
        }
        RevealRune(editorBoard);
        FirePendingPush(dt);
        EaseExtraWeight(dt);
        CountDownNeighbourGrace();
        RuneSpritesKept(gc);
        HolderVisuals();
        MovingSet(gc);
        SwitchTrenchBody(gc, trench, cam);
        if (FallOut(gc, cam))
        {
            return;
        }
        if (!levelEditorMode && AttractAndMatch(gc, dt))
        {
            return;
        }
        ApplySpecialIdChange();
    }

    /// <summary>In the trench a glimmet is counted once it scrolls into view.</summary>
    private void CountOnceInView(game_controller? gc, bool trench, Camera? cam)
    {
        // (not while it is matching: a match that began before it was counted will not be taken off)
        if (trench && gc!.bl_scrolling && !blt_id_added && !isMatching && !remove && !matchingAnimStarted && !shrink && cam != null)
        {
            float bottom = gc!.TrenchViewBottom();
            if (Transform.Position.Y > bottom + 1f && id >= 0 && id < gc.glimmet_id_count.Length)
            {
                gc.glimmet_id_count[id] += 1;
                blt_id_added = true;
            }
        }
    }

    private void FadeInShadow(float dt)
    {
        if (shadow_fade_in)
        {
            shadow_alpha += dt;
            SetSpriteColor(shadow_obj, new Color(1f, 1f, 1f, shadow_alpha));
        }
    }

    /// <summary>The rune shows once the board's intro is over (at once on the editor's board).</summary>
    private void RevealRune(bool editorBoard)
    {
        bool introDone = PlantedGlimmetsController.Instance?.bIntroCompleted ?? true;
        if (special_id != GlimmetKind.SPECIAL_NONE && (introDone || editorBoard))
        {
            Animator? ra = rune_obj?.GetComponent<Animator>();
            if (ra != null && ra.HasParameter("in") && !ra.GetBool("in"))
            {
                ra.SetBool("in", true);
                shadow_fade_in = true;
            }
        }
    }

    /// <summary>A push from an explosion waits out its delay, then fires.</summary>
    private void FirePendingPush(float dt)
    {
        if (exploEffectDelay != 0f)
        {
            exploEffectDelay -= dt;
            if (exploEffectDelay <= 0f)
            {
                FireExplosionEffect();
                exploEffectDelay = 0f;
            }
        }
    }

    /// <summary>The extra weight of a drop holds while it moves, then eases back to 1.</summary>
    private void EaseExtraWeight(float dt)
    {
        if (_body != null)
        {
            if (weightTimer > 0f)
            {
                weightTimer = MathF.Max(0f, weightTimer - dt);
                if (_body.Velocity.LengthSquared() < 1f)
                {
                    weightTimer = 0f;
                }
            }
            else if (_body.Mass != 1f)
            {
                _body.Mass = Mathf.MoveTowards(_body.Mass, 1f, 2f * dt);
            }
        }
    }

    /// <summary>The frames a neighbour that just parted is still listed.</summary>
    private void CountDownNeighbourGrace()
    {
        if (separationDelayFrameCounter > 0)
        {
            separationDelayFrameCounter -= 1;
        }
    }

    /// <summary>In the trench a glimmet below the view rests as a static body, and close to it steps without sweeping.</summary>
    private void SwitchTrenchBody(game_controller? gc, bool trench, Camera? cam)
    {
        if (trench && _body != null && cam != null)
        {
            float bottom = gc!.TrenchViewBottom();
            float y = Transform.Position.Y;
            _body.BodyType = y < bottom ? RigidbodyType2D.Static : RigidbodyType2D.Dynamic;
            _body.CollisionDetectionMode = y < bottom + 2f ? CollisionDetectionMode2D.Discrete : CollisionDetectionMode2D.Continuous;
        }
    }

    /// <summary>The pull toward the last few, then the animator, destruction and the match; true when the frame ends there.</summary>
    private bool AttractAndMatch(game_controller? gc, float dt)
    {
        // The designer's presence is a service look-up: asked only of the few glimmets the pull could move.
        if (AttractionPulls(gc) && !PuzzleNeighbours.LevelDesignerPresent)
        {
            AttractionPush(gc!);
        }
        return MatchStep(gc, dt);
    }

    /// <summary>A new special id takes the kind's material again and the shadow that goes with it.</summary>
    private void ApplySpecialIdChange()
    {
        if (special_id != special_id_last)
        {
            ApplyKindMaterial();
            if (special_id == GlimmetKind.SPECIAL_NONE)
            {
                SetShadow(null);
            }
            else if (id == GlimmetKind.WHITE)
            {
                SetShadow(white_shadow);
            }
            else if (id == GlimmetKind.YELLOW)
            {
                SetShadow(yellow_shadow);
            }
            special_id_last = special_id;
        }
    }

    /// <summary>
    /// A piece with nothing under way: no rune, kelp, holder or lock, no match, removal, push, extra
    /// weight or neighbour, its pictures as it last left them. Its frame then does only what reads
    /// the world (its weight easing, the moving set, leaving the view, the pull) and the rest would
    /// change nothing; every flag is read afresh each frame, whoever wrote it.
    /// </summary>
    private bool Settled(game_controller gc, bool trenchOrEditor)
        => !trenchOrEditor && !levelEditorMode && !shadow_fade_in && !has_kelp && !last_has_kelp && has_kelp_delay == -10f
            && special_id == GlimmetKind.SPECIAL_NONE && special_id_last == GlimmetKind.SPECIAL_NONE && exploEffectDelay == 0f && weightTimer <= 0f
            && separationDelayFrameCounter <= 0 && !has_holder && !has_holder2 && !hasColorLock && !shrink
            && !can_be_destroyed && !isMatching && !remove && glimmet_list.Count == 0
            && !(match_timer > (id == GlimmetKind.HAMMER ? 0f : match_timer_delay) + 0.1f)
            && RunesStillClear() && HoldersStillShown();

    /// <summary>The frame of a settled piece: what the whole frame does in that state, in the same order.</summary>
    private void SettledFrame(game_controller gc, float dt, Camera? cam)
    {
        cant_place_yet = false;
        Trail(dt);
        if (_body != null && _body.Mass != 1f)
        {
            _body.Mass = Mathf.MoveTowards(_body.Mass, 1f, 2f * dt);
        }
        MovingSet(gc);
        if (FallOut(gc, cam))
        {
            return;
        }
        if (AttractionPulls(gc) && !PuzzleNeighbours.LevelDesignerPresent)
        {
            AttractionPush(gc);
        }
        if (id == GlimmetKind.HAMMER)
        {
            match_timer_delay = 0f;
        }
    }

    private bool AttractionPulls(game_controller? gc) => gc != null && _body != null && gc.GlimmetAttractionForce && gc.glimmet_count <= 7;

    private void AttractionPush(game_controller gc)
    {
        if (MathF.Abs(_body!.Velocity.X) < 0.2f && _body.BodyType == RigidbodyType2D.Dynamic)
        {
            _body.AddForce(new Vector2(gc.mean_of_glimmet_x - Transform.LocalPosition.X, Transform.LocalPosition.Y));
        }
    }

    private void RuneSprites(game_controller? gc)
    {
        SpriteRenderer? rune = _runeRenderer.Of(rune_obj);
        SpriteRenderer? glow = _runeGlowRenderer.Of(rune_obj_glow);
        SpriteRenderer? drop = _runeDropRenderer.Of(rune_obj_glow_drop);
        if (special_id == GlimmetKind.SPECIAL_RUNE)
        {
            Sprite? amulet = gc != null && id >= 0 && id < gc.glimmet_amulets.Length ? gc.glimmet_amulets[id] : null;
            SetSprite(rune, amulet);
            if (glow != null && gc != null && id >= 0 && id < gc.glimmetAmuletGlowColors.Length)
            {
                glow.Color = gc.glimmetAmuletGlowColors[id];
            }
            SetSprite(glow, amulet_sprite_glow);
            SetSprite(drop, amulet_sprite_glow);
        }
        else if (special_id == GlimmetKind.SPECIAL_EXTRA_TURN)
        {
            SetSprite(rune, gc?.extra_turn_sprite);
            SetSprite(glow, null);
            SetSprite(drop, null);
        }
        else
        {
            SetSprite(rune, null);
            SetSprite(glow, null);
            SetSprite(drop, null);
        }
    }

    // A plain piece clears its rune pictures every frame, and nothing else draws on them: once
    // cleared, the same three objects stay clear until the piece gains a rune or a new object.
    private GameObject? _clearedRune;
    private GameObject? _clearedRuneGlow;
    private GameObject? _clearedRuneDrop;
    private bool _runesCleared;

    private bool RunesStillClear() => _runesCleared && special_id is not (GlimmetKind.SPECIAL_RUNE or GlimmetKind.SPECIAL_EXTRA_TURN)
        && ReferenceEquals(_clearedRune, rune_obj) && ReferenceEquals(_clearedRuneGlow, rune_obj_glow) && ReferenceEquals(_clearedRuneDrop, rune_obj_glow_drop);

    private void RuneSpritesKept(game_controller? gc)
    {
        if (RunesStillClear())
        {
            return;
        }
        RuneSprites(gc);
        _runesCleared = special_id is not (GlimmetKind.SPECIAL_RUNE or GlimmetKind.SPECIAL_EXTRA_TURN);
        _clearedRune = rune_obj;
        _clearedRuneGlow = rune_obj_glow;
        _clearedRuneDrop = rune_obj_glow_drop;
    }

    private static void SetSprite(SpriteRenderer? r, Sprite? s)
    {
        if (r != null)
        {
            r.Sprite = s;
        }
    }

    private RendererSlot _runeRenderer;
    private RendererSlot _runeGlowRenderer;
    private RendererSlot _runeDropRenderer;

    private void MovingSet(game_controller? gc)
    {
        if (_body == null || gc == null)
        {
            return;
        }
        if (has_holder || has_kelp || hasColorLock)
        {
            _body.BodyType = RigidbodyType2D.Static;
        }
        float speed = _body.Velocity.Length();
        if (shrink || speed > 3f)
        {
            if (!gc.glimmet_movement.Contains(GameObject))
            {
                gc.glimmet_movement.Add(GameObject);
            }
        }
        else if (speed < 0.115f && gc.glimmet_movement.Count > 0)
        {
            gc.glimmet_movement.Remove(GameObject);
        }
    }

    /// <summary>The body sprite takes the material of the glimmet's kind.</summary>
    internal void ApplyKindMaterial()
    {
        game_controller? gc = Board;
        if (gc != null && id >= 0 && id < gc.glimmet_materials.Length)
        {
            SetSprite(fabric_obj, gc.glimmet_materials[id]);
        }
    }

    private void SetShadow(Sprite? s) => SetSprite(shadow_obj, s);

    internal static void SetSprite(GameObject? go, Sprite? s)
    {
        SpriteRenderer? r = go != null ? go.GetComponent<SpriteRenderer>() : null;
        if (r != null)
        {
            r.Sprite = s;
        }
    }

    internal static void SetSpriteColor(GameObject? go, Color c)
    {
        SpriteRenderer? r = go != null ? go.GetComponent<SpriteRenderer>() : null;
        if (r != null)
        {
            r.Color = c;
        }
    }

    internal static void SetTrigger(Animator? a, string name)
    {
        if (a != null && a.HasParameter(name))
        {
            a.SetTrigger(name);
        }
    }

    internal static void SetBool(Animator? a, string name, bool value)
    {
        if (a != null && a.HasParameter(name))
        {
            a.SetBool(name, value);
        }
    }

    /// <summary>Animation event at the end of the removal animation: the piece may go.</summary>
    public void RemovalAnimationEnded() => can_be_destroyed = true;

    /// <summary>Removes <paramref name="go"/> from this glimmet's neighbours.</summary>
    public void RemoveGlimmetFromList(GameObject go) => glimmet_list.Remove(go);
}
