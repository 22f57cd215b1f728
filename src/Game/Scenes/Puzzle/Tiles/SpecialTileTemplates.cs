/*
 * Builds, in code, the object trees of five board tiles and pairs each builder with a name in
 * Tiles, where the order matters because ids follow it. A builder makes a new tree on each call:
 * root first, then pictures, colliders and bodies, then the behaviour script, whose fields are
 * filled with the parts just made. Pictures come from TilePictures under string keys, the stone's
 * outlines from StonePieces and the particles from TileEffects. The two animator controllers are
 * shared state, built on first use under one lock and reused by later tiles. Register must have
 * stored the marker templates before MovingPlatform loads them by path.
 */
using Game.Scenes.Puzzle.Templates;
using FxSystem = Platform.Particles.ParticleSystem;

namespace Game.Scenes.Puzzle.Tiles;

/// <summary>
/// The tiles with a behaviour of their own, appended to the board's tile list after the plain ones:
/// the moving platform, the breakable stone, the bumper, the bubble decoration and the trench rock.
/// As with every tile, the root carries the tile_level_editor (the stone keeps it on its whole
/// picture) and child 0 takes the tile's rotation. Sizes are local units; the board scales tiles by 0.5.
/// </summary>
public static class SpecialTileTemplates
{
    /// <summary>
    /// Register stores the markers under these two paths and MovingPlatform loads them by the same
    /// constants, so both sides stay in step when a path changes.
    /// </summary>
    public const string MarkerPath = "Puzzle/Tiles/path_marker";
    public const string EditorMarkerPath = "Puzzle/Tiles/path_marker_editor";

    /// <summary>Glimmets come off these hard: the stone and the bumper spring them back.</summary>
    public static readonly PhysicsMaterial2D Springy = new("springy", friction: 0.2f, bounciness: 0.55f);

    /// <summary>The tiles by name, in the order of their ids after the plain tiles.</summary>
    public static readonly (string Name, Func<GameObject> Build)[] Tiles =
    {
        ("moving_platform", MovingPlatform),
        ("stone", Stone),
        ("bumper", Bumper),
        ("bubbles", Bubbles),
        ("trench_rock", TrenchRock),
    };

    /// <summary>The moving platform's slab, in local units.</summary>
    public const float PlatformWidth = 5f, PlatformHeight = 0.8f;

    /// <summary>Where the platform's end stands when the level gives no path of its own.</summary>
    public const float DefaultEndX = 8f;

    /// <summary>
    /// A scale for the lumpy outline, not its exact edge: StonePieces multiplies it by 0.9 plus or
    /// minus at most 0.11, and by a further 0.96 in the lower half, so the rock's edge stays
    /// between about 1.59 and 2.12 units from the centre.
    /// </summary>
    public const float StoneRadius = 2.1f;
    /// <summary>
    /// Sets the collider, the face picture and the shadow together, so the bumper keeps matching
    /// what is drawn when this changes.
    /// </summary>
    public const float BumperRadius = 1.5f;

    /// <summary>
    /// Passes builders rather than finished objects, so a marker is made when the template calls
    /// its function. The editor's marker is the larger of the two.
    /// </summary>
    [ContentRegistration]
    public static void Register()
    {
        Template.Register(MarkerPath, () => Marker("path_marker", 0.22f));
        Template.Register(EditorMarkerPath, () => Marker("path_marker_editor", 0.3f));
    }

    /// <summary>
    /// The radius is part of the picture key, which keeps the two marker sizes from sharing one
    /// picture. Sorting order -7 draws a marker over the end bubbles at -8 and under the slab at
    /// -4.
    /// </summary>
    private static GameObject Marker(string name, float radius)
    {
        var go = new GameObject(name);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = TilePictures.Dot("marker_" + radius, radius, new Color(0.75f, 0.92f, 1f, 0.55f));
        r.SortingOrder = -7;
        return go;
    }

    /// <summary>
    /// Hangs everything under path, which must stay the root's first child because child 0 takes
    /// the rotation: the two ends, the markers, the slab picture and the body then turn as one. The
    /// script comes last, once the parts it refers to exist.
    /// </summary>
    public static GameObject MovingPlatform()
    {
        var root = new GameObject("moving_platform");
        tile_level_editor tle = root.AddComponent<tile_level_editor>();
        GameObject path = GlimmetTemplate.Child(root, "path");

        GameObject start = GlimmetTemplate.Child(path, "start");
        GameObject startBubble = GlimmetTemplate.Sprite(start, "start_bubble", EndBubble(), -8);
        startBubble.SetActive(false);
        GameObject end = GlimmetTemplate.Child(path, "end");
        // Local units: at the board's tile scale of 0.5, the default 8 puts the end 4 board units
        // from the start.
        end.Transform.LocalPosition = new Vector3(DefaultEndX, 0f, 0f);
        GameObject endBubble = GlimmetTemplate.Sprite(end, "end_bubble", EndBubble(), -8);
        endBubble.SetActive(false);
        GameObject endRef = GlimmetTemplate.Sprite(end, "end_ref", TilePictures.Dot("end_ref", 0.5f, new Color(1f, 0.9f, 0.4f, 0.8f)), -7);
        // Like the two end bubbles, this starts inactive; the script is given references to all
        // three, since they have to be switched on before they show.
        endRef.SetActive(false);
        GameObject markers = GlimmetTemplate.Child(path, "markers");

        // The picture is a sibling of the physics body, not its child, so it does not follow the
        // body by itself. The script receives it as topObj.
        GameObject top = GlimmetTemplate.Sprite(path, "top", Slab(), -4);

        GameObject platform = GlimmetTemplate.Child(path, "platform");
        platform.Layer = GlimmetTemplate.TileLayer;
        Rigidbody2D body = platform.AddComponent<Rigidbody2D>();
        // Without gravity the slab does not sink, and with rotation frozen an off-centre hit
        // cannot tip it. The mass of 20 makes it hard to push, and continuous detection keeps it
        // from skipping through colliders between physics steps.
        body.GravityScale = 0f;
        body.Mass = 20f;
        body.FreezeRotation = true;
        body.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        BoxCollider2D box = platform.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(PlatformWidth, PlatformHeight);
        box.SharedMaterial = TileTemplates.TileMaterial;
        // The platform's wash pops the bubble decorations it sweeps through.
        GameObject wash = GlimmetTemplate.Child(platform, tileBubbleFX.PopperName);
        // The radius is half the slab's length, 2.5, so the circle reaches 2.1 units beyond the
        // slab's top and bottom faces, which lie 0.4 from the centre. As a trigger it reports
        // overlaps without pushing anything.
        CircleCollider2D washArea = wash.AddComponent<CircleCollider2D>();
        washArea.Radius = PlatformWidth / 2f;
        washArea.IsTrigger = true;
        FxSystem left = TileEffects.Trail(platform, "fx_left", new Vector3(-PlatformWidth / 2f, 0f, 0f));
        FxSystem right = TileEffects.Trail(platform, "fx_right", new Vector3(PlatformWidth / 2f, 0f, 0f));

        TileMovingPlatform m = platform.AddComponent<TileMovingPlatform>();
        m.tle_script = tle;
        m.StartPos = start.Transform;
        m.EndPos = end.Transform;
        m.ObjToTile = Resources.Load<Template>(MarkerPath);
        m.ObjToTest = Resources.Load<Template>(EditorMarkerPath);
        m.TileParent = markers.Transform;
        m.EndPointRef = endRef;
        m.leftFX = left;
        m.rightFX = right;
        m.Big_startBubble = startBubble;
        m.Big_endBubble = endBubble;
        m.topObj = top.Transform;
        return root;
    }

    /// <summary>
    /// Layers three things in one frame: the root's collider with break_stone, the whole picture
    /// with its own collider, and six dormant pieces. The whole picture is added first so that it
    /// is child 0.
    /// </summary>
    public static GameObject Stone()
    {
        var root = new GameObject("stone") { Layer = GlimmetTemplate.TileLayer };
        // Holds 24 points, one every 15 degrees. The whole picture's collider uses them as they
        // are, the root's collider a copy enlarged by 4 percent.
        Vector2[] outline = StonePieces.Outline();
        PolygonCollider2D own = root.AddComponent<PolygonCollider2D>();
        // A little proud of the pieces, so a glimmet's hit lands on the collider that reports it
        // rather than being shared out with the pieces' colliders under it.
        own.Points = outline.Select(p => p * 1.04f).ToArray();
        own.SharedMaterial = Springy;

        GameObject whole = GlimmetTemplate.Sprite(root, "whole", StonePieces.Picture(-1), -4);
        whole.Layer = GlimmetTemplate.TileLayer;
        // Zero alpha makes the whole picture transparent in the built tree while its renderer
        // stays enabled; the pieces are hidden the other way, by disabled renderers.
        whole.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0f);
        PolygonCollider2D wholeCollider = whole.AddComponent<PolygonCollider2D>();
        wholeCollider.Points = outline;
        wholeCollider.SharedMaterial = Springy;
        tile_level_editor tle = whole.AddComponent<tile_level_editor>();
        tle.breakable_stone = true;
        GameObject shadow = GlimmetTemplate.Sprite(whole, "shadow", StoneShadow(), -6);
        shadow.Transform.LocalPosition = new Vector3(0.25f, -0.3f, 0f);
        shadow.AddComponent<dynamic_shap_position_fix>();

        // The index is the wedge number. StonePieces numbers the two top wedges 0 and 1 because
        // they come off first, so this order has to be kept.
        var elements = new GameObject?[StonePieces.Count];
        for (int i = 0; i < StonePieces.Count; i++)
        {
            GameObject piece = GlimmetTemplate.Sprite(root, "piece_" + i, StonePieces.Picture(i), -4);
            piece.Layer = GlimmetTemplate.TileLayer;
            piece.GetComponent<SpriteRenderer>()!.Enabled = false;
            Rigidbody2D b = piece.AddComponent<Rigidbody2D>();
            // Kinematic bodies ignore gravity and impacts, so a piece stays in place although its
            // mass and gravity scale are already set; those take effect once the body is made
            // dynamic.
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Mass = 1f;
            b.GravityScale = 1f;
            PolygonCollider2D pc = piece.AddComponent<PolygonCollider2D>();
            // Seven points: the centre and six along the rim. Piece 0 runs from 55 to 110 degrees,
            // so its rim points are 11 degrees apart.
            pc.Points = StonePieces.PieceOutline(i);
            pc.SharedMaterial = Springy;
            pc.Enabled = false;
            piece.AddComponent<break_stone_element>();
            elements[i] = piece;
        }

        break_stone s = root.AddComponent<break_stone>();
        s.force = 0.6f;
        s.elements = elements;
        s.breakSfx = new[] { BoardSounds.Get("stone_crack"), BoardSounds.Get("stone_break") };
        return root;
    }

    public static GameObject Bumper()
    {
        var root = new GameObject("bumper");
        root.AddComponent<tile_level_editor>();
        GameObject bumper = GlimmetTemplate.Child(root, "bumper");
        bumper.Layer = GlimmetTemplate.TileLayer;
        // The name is also the path by which the controller's clips find this child. They scale
        // the face alone, so the circle collider on the parent keeps its size during a hit.
        GlimmetTemplate.Sprite(bumper, "face", BumperFace(), -4);
        CircleCollider2D circle = bumper.AddComponent<CircleCollider2D>();
        circle.Radius = BumperRadius;
        circle.SharedMaterial = Springy;
        Animator anim = bumper.AddComponent<Animator>();
        anim.Controller = BumperController();
        FxSystem burst = TileEffects.Burst(bumper, "burst", new Color(1f, 0.75f, 0.85f, 1f), 18, 4f, 0.14f);
        bumper_circular bc = bumper.AddComponent<bumper_circular>();
        bc.hitAnim = anim;
        bc.sfx = BoardSounds.Get("bumper");
        bc.BFX = burst;

        // Added after the bumper, which must remain child 0. As a sibling it keeps its offset in
        // the root's frame when the bumper is rotated.
        GameObject shadow = GlimmetTemplate.Sprite(root, "shadow", Shadow("bumper_shadow", BumperRadius), -6);
        shadow.Transform.LocalPosition = new Vector3(0.2f, -0.25f, 0f);
        shadow.AddComponent<dynamic_shadow>().reference = bumper;
        return root;
    }

    /// <summary>
    /// Each bubble is three nested objects: the spot holds the trigger, script and pop effect, b
    /// holds the fixed size, and pic holds the animated picture.
    /// </summary>
    public static GameObject Bubbles()
    {
        var root = new GameObject("bubbles");
        root.AddComponent<tile_level_editor>();
        GameObject cluster = GlimmetTemplate.Child(root, "cluster");
        var spots = new[] { new Vector3(-0.9f, -0.2f, 0f), new Vector3(0.7f, 0.5f, 0f), new Vector3(0.2f, -0.9f, 0f) };
        // Needs an entry for each spot, because the loop reads pictures[i]; the same list is also
        // given to each of the three scripts.
        var pictures = new List<Sprite?>
        {
            TilePictures.Bubble("tile_bubble_a", 0.6f, 0.08f),
            TilePictures.Bubble("tile_bubble_b", 0.6f, 0.12f),
            TilePictures.Bubble("tile_bubble_c", 0.6f, 0.05f),
        };
        for (int i = 0; i < spots.Length; i++)
        {
            GameObject spot = GlimmetTemplate.Child(cluster, "bubble_" + i);
            spot.Layer = GlimmetTemplate.TileLayer;
            spot.Transform.LocalPosition = spots[i];
            CircleCollider2D area = spot.AddComponent<CircleCollider2D>();
            area.Radius = 0.8f;
            area.IsTrigger = true;
            GameObject b = GlimmetTemplate.Child(spot, "b");
            // Sizes are 1, 1.2 and 1.4. They sit on b because the animator writes the scale of
            // pic, and a size set there would be overwritten.
            b.Transform.LocalScale = new Vector3(1f + 0.2f * i, 1f + 0.2f * i, 1f);
            GameObject pic = GlimmetTemplate.Sprite(b, "pic", pictures[i], 6);
            Animator anim = pic.AddComponent<Animator>();
            anim.Controller = BubbleController();
            // Parented to the spot, not to b, so shrinking or hiding the bubble leaves the burst
            // alone.
            FxSystem pop = TileEffects.Burst(spot, "pop", new Color(0.85f, 0.95f, 1f, 0.9f), 10, 2.5f, 0.08f);
            tileBubbleFX fx = spot.AddComponent<tileBubbleFX>();
            fx.b_sprites = pictures;
            fx.mySprite = pic.GetComponent<SpriteRenderer>();
            fx.Bubble = b.Transform;
            fx.SpriteAnim = anim;
            fx.PopFX = pop;
            fx.sfx = BoardSounds.Get("bubble_pop");
        }
        return root;
    }

    public static GameObject TrenchRock()
    {
        var root = new GameObject("trench_rock");
        root.AddComponent<tile_level_editor>();
        root.AddComponent<tile_bl_mode>();
        GameObject rock = GlimmetTemplate.Sprite(root, "rock", RockSlab(), -5);
        rock.Layer = GlimmetTemplate.TileLayer;
        BoxCollider2D box = rock.AddComponent<BoxCollider2D>();
        // Matches RockSlab, which draws 3 units to each side and about 0.6 up and down; change the
        // two together.
        box.Size = new Vector2(6f, 1.2f);
        box.SharedMaterial = TileTemplates.TileMaterial;
        return root;
    }

    [ProcessWide("a controller built by code and never changed, the same for every engine run")]
    private static AnimatorController? _bumperController;
    [ProcessWide("a controller built by code and never changed, the same for every engine run")]
    private static AnimatorController? _bubbleController;
    /// <summary>
    /// Both controller fields are read and written only while this is held, so simultaneous builds
    /// cannot create a controller twice or receive a half-built one.
    /// </summary>
    private static readonly object ControllerGate = new();

    private static AnimatorController BumperController()
    {
        lock (ControllerGate)
        {
            if (_bumperController != null)
            {
                return _bumperController;
            }
            var c = new AnimatorController("bumper");
            var idleClip = new AnimationClip("bumper_idle");
            idleClip.SetLocalScale("face", (0f, Vector3.One), (0.1f, Vector3.One));
            var hitClip = new AnimationClip("bumper_hit");
            hitClip.SetLocalScale("face", (0f, Vector3.One), (0.06f, new Vector3(1.25f, 1.25f, 1f)), (0.25f, Vector3.One));
            AnimatorState idle = c.StateMachine.AddState("idle", idleClip);
            AnimatorState hit = c.StateMachine.AddState("hit", hitClip);
            c.StateMachine.DefaultState = idle;
            // No transition leads into hit, so a script has to start it. The face swells to 1.25
            // at 0.06 seconds, is back to 1 at 0.25, and the state then returns to idle by itself.
            hit.AddTransition(idle, hasExitTime: true);
            _bumperController = c;
            return c;
        }
    }

    /// <summary>
    /// Idle loops a 2.4 second wobble. Summon grows the bubble from nothing, overshoots to 1.1 at
    /// 0.3 seconds and ends at scale 1, where idle begins, so the change does not jump. The field
    /// is assigned last, so a failed build is tried again on the next call.
    /// </summary>
    private static AnimatorController BubbleController()
    {
        lock (ControllerGate)
        {
            if (_bubbleController != null)
            {
                return _bubbleController;
            }
            var c = new AnimatorController("tile_bubble");
            var idleClip = new AnimationClip("bubble_idle") { Loop = true };
            idleClip.SetLocalScale("", (0f, Vector3.One), (1.2f, new Vector3(1.04f, 0.97f, 1f)), (2.4f, Vector3.One));
            var summonClip = new AnimationClip("bubble_summon");
            summonClip.SetLocalScale("", (0f, new Vector3(0f, 0f, 1f)), (0.3f, new Vector3(1.1f, 1.1f, 1f)), (0.45f, Vector3.One));
            AnimatorState idle = c.StateMachine.AddState("idle", idleClip);
            AnimatorState summon = c.StateMachine.AddState("summon", summonClip);
            c.StateMachine.DefaultState = idle;
            summon.AddTransition(idle, hasExitTime: true);
            _bubbleController = c;
            return c;
        }
    }

    /// <summary>
    /// The canvas is 0.2 larger than the slab, leaving 0.1 on each side for the soft edge.
    /// </summary>
    private static Sprite Slab() => TilePictures.Draw("platform_slab", PlatformWidth + 0.2f, PlatformHeight + 0.2f, 24f, (x, y) =>
    {
        float hw = PlatformWidth / 2f, hh = PlatformHeight / 2f;
        // Distance to a bar with round ends: the core is straight to 2.1 and dx counts only what
        // lies beyond. At (2.5, 0) dx is 0.4 and d is 0, the rim; at the corner (2.5, 0.4) d is
        // about 0.17, so the corner is left empty.
        float dx = MathF.Max(MathF.Abs(x) - (hw - hh), 0f);
        float d = MathF.Sqrt(dx * dx + y * y) - hh;
        float cover = TilePictures.Edge(d, 24f);
        float holes = TilePictures.SmoothNoise(x * 3f, y * 3f + 7f) > 0.78f ? 0.8f : 1f;
        float light = (0.85f + 0.3f * (y / hh)) * holes * (0.92f + 0.1f * TilePictures.SmoothNoise(x * 6f, y * 6f));
        return TilePictures.WithAlpha(TilePictures.Shade(TilePictures.Coral, light), cover);
    });

    private static Sprite RockSlab() => TilePictures.Draw("trench_rock", 6.2f, 1.4f, 24f, (x, y) =>
    {
        // The larger of the two overshoots gives a box, negative inside. The noise depends on x
        // alone and y is taken as absolute, so the top and bottom edges waver as mirror images.
        float d = MathF.Max(MathF.Abs(x) - 3f, MathF.Abs(y) - 0.6f - 0.08f * TilePictures.SmoothNoise(x * 2f, 3f));
        float cover = TilePictures.Edge(d, 24f);
        float light = 0.8f + 0.25f * (y / 0.6f) + 0.12f * TilePictures.SmoothNoise(x * 4f, y * 4f);
        return TilePictures.WithAlpha(TilePictures.Shade(new Color(0.28f, 0.3f, 0.4f), light), cover);
    });

    private static Sprite EndBubble() => TilePictures.Bubble("platform_end_bubble", 0.9f, 0.1f);

    private static Sprite BumperFace() => TilePictures.Draw("bumper_face", BumperRadius * 2f + 0.2f, BumperRadius * 2f + 0.2f, 32f, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float cover = TilePictures.Edge(r - BumperRadius, 32f);
        // Fraction of the radius, used to pick the bands: the centre ends at 0.825 units, the pale
        // ring at 1.08, and coral fills the rest to 1.5.
        float t = r / BumperRadius;
        // A ring of coral around a bright sea-anemone centre.
        Color c = t > 0.72f ? TilePictures.Coral : t > 0.55f ? new Color(1f, 0.85f, 0.9f) : new Color(1f, 0.55f, 0.7f);
        // Eight petals, from the cosine of eight times the angle: brightness swings between 0.7
        // and 1 in the centre only.
        float petals = t < 0.55f ? 0.85f + 0.15f * MathF.Cos(8f * MathF.Atan2(y, x)) : 1f;
        float light = (0.8f + 0.3f * (-(x + y) / (2f * BumperRadius))) * petals;
        return TilePictures.WithAlpha(TilePictures.Shade(c, light), cover);
    });

    private static Sprite StoneShadow() => TilePictures.Draw("stone_shadow", StoneRadius * 2.4f, StoneRadius * 2.4f, 16f, (x, y) =>
    {
        // Opacity is 0.35 in the middle, about 0.26 halfway and zero at 1.05 times the stone's
        // radius. The canvas reaches 1.2 times, where the formula turns negative, hence the clamp.
        float r = MathF.Sqrt(x * x + y * y) / (StoneRadius * 1.05f);
        return new Color(0f, 0.02f, 0.06f, MathF.Max(0f, 1f - r * r) * 0.35f);
    });

    /// <summary>
    /// The same falloff for any radius. The key identifies the picture, so a different radius needs
    /// a different key.
    /// </summary>
    private static Sprite Shadow(string key, float radius) => TilePictures.Draw(key, radius * 2.4f, radius * 2.4f, 16f, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y) / (radius * 1.05f);
        return new Color(0f, 0.02f, 0.06f, MathF.Max(0f, 1f - r * r) * 0.35f);
    });
}
