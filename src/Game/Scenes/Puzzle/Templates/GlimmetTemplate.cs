namespace Game.Scenes.Puzzle.Templates;

/// <summary>
/// The glimmet template "Puzzle/glimmet": a rolling piece with its body, trigger area, animator and
/// the child pictures of its kind, rune, holders, kelp and colour lock. The last child carries the
/// animator that takes "match".
/// </summary>
public static class GlimmetTemplate
{
    public const string Path = "Puzzle/glimmet";

    /// <summary>
    /// Physics layers: glimmets on the default layer; tiles on 3, among the layers a trench filler
    /// row keeps clear of (layer 2 is the one rays and queries ignore); the trigger areas on 16,
    /// which the landing guide looks through.
    /// </summary>
    public const int GlimmetLayer = 0, TileLayer = 3, TriggerLayer = 16;

    /// <summary>The solid circle, in the piece's local units (the piece is scaled by glimmet_scale).</summary>
    public const float ColliderRadius = 1.92f;

    /// <summary>The trigger area that finds touching neighbours: 2.5 local units, the contact distance of the matching.</summary>
    public const float TriggerRadius = 2.5f;

    public static readonly PhysicsMaterial2D Normal = new("glimmet_normal", friction: 0.25f, bounciness: 0.12f);
    public static readonly PhysicsMaterial2D KelpMaterial = new("glimmet_kelp", friction: 1f, bounciness: 0f);

    [ProcessWide("a controller built by code and never changed, the same for every engine run")]
    private static AnimatorController? _controller;
    [ProcessWide("a controller built by code and never changed, the same for every engine run")]
    private static AnimatorController? _runeController;
    [ProcessWide("a controller built by code and never changed, the same for every engine run")]
    private static AnimatorController? _kelpController;

    [ContentRegistration]
    public static void Register() => Template.Register(Path, Build);

    public static GameObject Build()
    {
        var root = new GameObject("glimmet") { Layer = GlimmetLayer };
        root.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1f);

        var visual = Child(root, "visual");
        GameObject shadow = Sprite(visual, "shadow", null, -3);
        shadow.AddComponent<glimmet_shadow_script>().marbleShadowSprite = BoardPictures.SoftGlow();
        shadow.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        GameObject matchGlow = Sprite(visual, "matchGlow", BoardPictures.SoftGlow(), -2);
        matchGlow.SetActive(false);
        GameObject fabric = Sprite(visual, "fabric", null, 0);
        fabric.AddComponent<glimmet_fabric_script>();
        GameObject bubble = Sprite(visual, "bubble", BoardPictures.Bubble(), 1);
        bubble.AddComponent<bubble_anim_script>().frames = new Sprite?[] { BoardPictures.Bubble() };
        GameObject highlight = Sprite(visual, "highlight", BoardPictures.Highlight(), 2);
        highlight.AddComponent<glimmet_highlight_script>();
        GameObject glow = Sprite(visual, "glow", BoardPictures.Ring(), 3);
        glow.SetActive(false);
        // the rune's glow is a halo behind the ball, which keeps its own colour in front
        GameObject runeGlow = Sprite(visual, "rune_glow", null, -1);
        runeGlow.AddComponent<rune_glowing>();
        runeGlow.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        GameObject rune = Sprite(visual, "rune", null, 5);
        rune.AddComponent<Animator>().Controller = RuneController();
        GameObject runeDrop = Sprite(visual, "rune_glow_drop", null, 4);
        runeDrop.SetActive(false);
        GameObject holder = Child(visual, "holder");
        Sprite(holder, "ring", BoardPictures.Holder(), 6);
        GameObject holder2 = Sprite(visual, "holder2", BoardPictures.Holder(), 6);
        holder2.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
        GameObject kelp = Sprite(visual, "kelp", BoardPictures.Kelp(), 7);
        kelp.AddComponent<Animator>().Controller = KelpController();
        kelp.AddComponent<RemoveWhenOver>();
        kelp.SetActive(false);
        GameObject colorLock = Child(visual, "colorLock");
        GameObject lockPic = Sprite(colorLock, "lock", BoardPictures.Lock(), 8);
        GameObject count = Child(colorLock, "count");
        count.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        WorldText countText = count.AddComponent<WorldText>();
        countText.CharacterSize = 1.3f;
        countText.SortingLayerName = "Default";
        countText.SortingOrder = 9;

        var matchAnim = Child(root, "match_anim");
        matchAnim.AddComponent<Animator>();

        Rigidbody2D body = root.AddComponent<Rigidbody2D>();
        body.Mass = 1f;
        body.GravityScale = 1f;
        // Under water the pieces are damped: a match's push scatters its neighbours a little, not across the board.
        body.Drag = 0.8f;
        body.AngularDrag = 2f;
        body.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        CircleCollider2D solid = root.AddComponent<CircleCollider2D>();
        solid.Radius = ColliderRadius;
        solid.SharedMaterial = Normal;
        var trigger = Child(root, "trigger_area");
        trigger.Layer = TriggerLayer;
        CircleCollider2D area = trigger.AddComponent<CircleCollider2D>();
        area.Radius = TriggerRadius;
        area.IsTrigger = true;
        // The trigger area belongs to the piece's body but must not be its last child.
        trigger.Transform.SetSiblingIndex(1);

        root.AddComponent<Animator>().Controller = Controller();
        root.AddComponent<AnimationEvents>();
        glimmet_script g = root.AddComponent<glimmet_script>();
        // Filler rows keep this kind until the colour set-up gives them colours that do not touch their own.
        g.id = 0;
        g.fabric_obj = fabric;
        g.highlight_obj = highlight;
        g.glow_obj = glow;
        g.matchGlow = matchGlow;
        g.rune_obj = rune;
        g.rune_obj_glow = runeGlow;
        g.rune_obj_glow_drop = runeDrop;
        g.amulet_sprite_glow = BoardPictures.SoftGlow();
        g.holder_obj = holder;
        g.holder2_obj = holder2;
        g.kelp_obj = kelp;
        g.shadow_obj = shadow;
        g.white_shadow = BoardPictures.SoftGlow();
        g.yellow_shadow = BoardPictures.SoftGlow();
        g.colorLockObj = colorLock;
        g.colorLockCountText = countText;
        g.lockSprite = lockPic.GetComponent<SpriteRenderer>();
        g.colorLockTextColors = new[] { Color.White, new Color(0.1f, 0.1f, 0.15f, 1f) };
        g.colorLockSfx = new[] { BoardSounds.Get("color_lock_hit"), BoardSounds.Get("color_lock_open") };
        g.glimmet_normal = Normal;
        g.glimmet_kelp = KelpMaterial;
        g.falloutEffect = Resources.Load<Template>(EffectTemplates.FalloutPath);
        g.runeEmptyPrefab = Resources.Load<Template>(Trench.FlightTemplates.RunePath);
        foreach (int kind in new[] { GlimmetKind.HAMMER, GlimmetKind.LIGHTNING, GlimmetKind.BOMB, GlimmetKind.RAINBOW, GlimmetKind.JELLYFISH, GlimmetKind.COLORCLEAR })
        {
            Template t = KindVisual(kind);
            switch (kind)
            {
                case GlimmetKind.HAMMER: g.hammer_powerup_prefab = t; break;
                case GlimmetKind.LIGHTNING: g.lightning_powerup_prefab = t; break;
                case GlimmetKind.BOMB: g.bomb_powerup_prefab = t; break;
                case GlimmetKind.RAINBOW: g.rainbow_powerup_prefab = t; break;
                case GlimmetKind.JELLYFISH: g.jellyfish_powerup_prefab = t; break;
                default: g.colorclear_powerup_prefab = t; break;
            }
        }
        Tiles.HolderTemplate.Build(root, g);
        return root;
    }

    /// <summary>The picture of a powerup kind over the body: a small mark that turns with the piece.</summary>
    private static Template KindVisual(int kind) => new("kind_visual_" + kind, () =>
    {
        var root = new GameObject("kind_visual_" + kind);
        GameObject mark = Sprite(root, "mark", BoardPictures.Glimmet(kind), 1);
        mark.Transform.LocalScale = new Vector3(0.22f, 0.22f, 1f);
        mark.SetActive(false);
        return root;
    });

    /// <summary>
    /// States: Idle; Hidden while planted and waiting for its row; Fading_in and Fading_in_glow as it
    /// appears; Shown; Fading as it dissolves, which ends by letting the piece remove itself.
    /// </summary>
    public static AnimatorController Controller()
    {
        if (_controller != null)
        {
            return _controller;
        }
        var c = new AnimatorController("glimmet");
        c.AddParameter("fadeIn", AnimatorControllerParameterType.Trigger);
        c.AddParameter("fadeInGlow", AnimatorControllerParameterType.Trigger);
        c.AddParameter("isPlanted", AnimatorControllerParameterType.Bool);
        c.AddParameter("matching", AnimatorControllerParameterType.Bool);
        c.AddParameter("fading", AnimatorControllerParameterType.Bool);
        c.AddParameter("fading_hammer", AnimatorControllerParameterType.Bool);
        AnimatorStateMachine sm = c.StateMachine;

        AnimatorState idle = sm.AddState("Idle", ScaleClip("idle", 0.1f, (0f, 1f)));
        AnimatorState hidden = sm.AddState("Hidden", ScaleClip("hidden", 0.1f, (0f, 0f)));
        AnimatorState fadeIn = sm.AddState("Fading_in", ScaleClip("fading_in", 0.22f, (0f, 0f), (0.22f, 1f)));
        AnimatorState fadeInGlow = sm.AddState("Fading_in_glow", ScaleClip("fading_in_glow", 0.3f, (0f, 0f), (0.2f, 1.15f), (0.3f, 1f)));
        AnimatorState shown = sm.AddState("Shown", ScaleClip("shown", 0.1f, (0f, 1f)));
        AnimationClip fadeClip = ScaleClip("fading", 0.55f, (0f, 1f), (0.15f, 1.12f), (0.55f, 0f));
        fadeClip.AddEvent(0.55f, nameof(glimmet_script.RemovalAnimationEnded));
        AnimatorState fading = sm.AddState("Fading", fadeClip);
        sm.DefaultState = idle;

        idle.AddTransition(hidden).AddCondition(AnimatorConditionMode.If, 0f, "isPlanted");
        foreach (AnimatorState from in new[] { idle, hidden, shown })
        {
            from.AddTransition(fadeIn).AddCondition(AnimatorConditionMode.If, 0f, "fadeIn");
            from.AddTransition(fadeInGlow).AddCondition(AnimatorConditionMode.If, 0f, "fadeInGlow");
        }
        fadeIn.AddTransition(shown, hasExitTime: true);
        fadeInGlow.AddTransition(shown, hasExitTime: true);
        foreach (AnimatorState from in new[] { idle, hidden, fadeIn, fadeInGlow, shown })
        {
            from.AddTransition(fading).AddCondition(AnimatorConditionMode.If, 0f, "fading");
            from.AddTransition(fading).AddCondition(AnimatorConditionMode.If, 0f, "fading_hammer");
        }
        _controller = c;
        return c;
    }

    /// <summary>
    /// The rune stays hidden until the board's reveal is over ("in"), then pops up; "idle" makes it
    /// blink when the player has not moved for a while; "out" shrinks it away as it is collected.
    /// </summary>
    public static AnimatorController RuneController()
    {
        if (_runeController != null)
        {
            return _runeController;
        }
        var c = new AnimatorController("rune");
        c.AddParameter("in", AnimatorControllerParameterType.Bool);
        c.AddParameter("out", AnimatorControllerParameterType.Bool);
        c.AddParameter("idle", AnimatorControllerParameterType.Trigger);
        AnimatorStateMachine sm = c.StateMachine;
        AnimatorState hidden = sm.AddState("Hidden", RuneClip("rune_hidden", (0f, 0f), (0.1f, 0f)));
        AnimatorState popping = sm.AddState("In", RuneClip("rune_in", (0f, 0f), (0.25f, 1.2f), (0.4f, 1f)));
        AnimatorState shown = sm.AddState("Shown", RuneClip("rune_shown", (0f, 1f), (0.1f, 1f)));
        AnimatorState blink = sm.AddState("Idle", RuneClip("rune_idle", (0f, 1f), (0.15f, 1.3f), (0.35f, 1f)));
        AnimatorState gone = sm.AddState("Out", RuneClip("rune_out", (0f, 1f), (0.2f, 0f)));
        sm.DefaultState = hidden;
        hidden.AddTransition(popping).AddCondition(AnimatorConditionMode.If, 0f, "in");
        popping.AddTransition(shown, hasExitTime: true);
        shown.AddTransition(blink).AddCondition(AnimatorConditionMode.If, 0f, "idle");
        blink.AddTransition(shown, hasExitTime: true);
        foreach (AnimatorState from in new[] { hidden, popping, shown, blink })
        {
            from.AddTransition(gone).AddCondition(AnimatorConditionMode.If, 0f, "out");
        }
        _runeController = c;
        return c;
    }

    /// <summary>
    /// The kelp sways now and then ("startmove"); shed by its glimmet ("spopen") it springs open,
    /// fades and removes itself.
    /// </summary>
    public static AnimatorController KelpController()
    {
        if (_kelpController != null)
        {
            return _kelpController;
        }
        var c = new AnimatorController("kelp");
        c.AddParameter("startmove", AnimatorControllerParameterType.Trigger);
        c.AddParameter("spopen", AnimatorControllerParameterType.Bool);
        AnimatorStateMachine sm = c.StateMachine;
        var still = new AnimationClip("kelp_still");
        still.SetLocalEulerAngles("", (0f, Vector3.Zero), (0.1f, Vector3.Zero));
        var sway = new AnimationClip("kelp_sway");
        sway.SetLocalEulerAngles("", (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, 8f)), (0.9f, new Vector3(0f, 0f, -6f)), (1.2f, Vector3.Zero));
        var open = new AnimationClip("kelp_open");
        open.SetLocalScale("", (0f, Vector3.One), (0.5f, new Vector3(1.6f, 1.6f, 1f)));
        open.SetNumber("", typeof(SpriteRenderer), "Color.A", KeyInterpolation.Linear, (0f, 1f), (0.5f, 0f));
        open.AddEvent(0.5f, nameof(RemoveWhenOver.Remove));
        AnimatorState idle = sm.AddState("Idle", still);
        AnimatorState moving = sm.AddState("Move", sway);
        AnimatorState opening = sm.AddState("Open", open);
        sm.DefaultState = idle;
        idle.AddTransition(moving).AddCondition(AnimatorConditionMode.If, 0f, "startmove");
        moving.AddTransition(idle, hasExitTime: true);
        idle.AddTransition(opening).AddCondition(AnimatorConditionMode.If, 0f, "spopen");
        moving.AddTransition(opening).AddCondition(AnimatorConditionMode.If, 0f, "spopen");
        _kelpController = c;
        return c;
    }

    private static AnimationClip RuneClip(string name, params (float T, float S)[] keys)
    {
        var clip = new AnimationClip(name);
        clip.SetLocalScale("", UniformScaleKeys(keys));
        return clip;
    }

    private static AnimationClip ScaleClip(string name, float length, params (float T, float S)[] keys)
    {
        var clip = new AnimationClip(name);
        clip.SetLocalScale("visual", UniformScaleKeys(keys));
        if (keys.Length == 1)
        {
            clip.SetLocalScale("visual", (0f, new Vector3(keys[0].S, keys[0].S, 1f)), (length, new Vector3(keys[0].S, keys[0].S, 1f)));
        }
        return clip;
    }

    // A loop, not a query: the query's iterator over these tuples would be compiled at a board's first frame.
    private static (float T, Vector3 Scale)[] UniformScaleKeys((float T, float S)[] keys)
    {
        var scaled = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            scaled[i] = (keys[i].T, new Vector3(keys[i].S, keys[i].S, 1f));
        }
        return scaled;
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    internal static GameObject Sprite(GameObject parent, string name, Sprite? sprite, int order)
    {
        GameObject go = Child(parent, name);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = "Default";
        r.SortingOrder = order;
        return go;
    }
}
