/*
 * Builds the puzzle's particle effects in code and makes them available to the rest of the game.
 * Register puts one table of named templates into Resources and registers the fallout burst
 * separately under its own path. Burst and Bolt pair a name with a build function, and a new
 * object tree is made on each call of that function. Both kinds of effect go through Configure, so
 * a change there alters the bursts and the lightning sparks alike.
 */
namespace Game.Scenes.Puzzle.Templates;

/// <summary>
/// The effect templates and the effect table "GlobalEffectController": bursts of dots, tinted by
/// the glimmet's colour where the effect asks for it, that remove themselves when done.
/// </summary>
public static class EffectTemplates
{
    public const string FalloutPath = "Puzzle/Effects/fallout";

    [ContentRegistration]
    public static void Register()
    {
        var table = new GlobalEffectController
        {
            generalEffects = new Template?[] { Burst("customaccept", 16, Color.White, false, 0.7f, 3f) },
            glimmetEffects = new Template?[]
            {
                Burst("match", 14, Color.White, true, 0.55f, 3f),
                Burst("match_rune", 22, new Color(1f, 0.95f, 0.6f), false, 0.8f, 4f),
                Burst("match_final_rune", 36, new Color(1f, 0.9f, 0.4f), false, 1.1f, 5f),
                Burst("match_hammer", 20, new Color(0.9f, 0.8f, 0.6f), false, 0.6f, 4f),
                Bolt(),
                Burst("lightning_orb", 12, new Color(0.6f, 0.95f, 1f), false, 0.5f, 2f),
                Burst("match_bomb", 40, new Color(1f, 0.6f, 0.2f), false, 0.8f, 7f),
                Burst("match_jelly", 18, new Color(1f, 0.5f, 0.8f), false, 0.6f, 3f),
                Burst("match_color", 14, Color.White, true, 0.5f, 3f),
                Burst("match_black", 14, new Color(0.4f, 0.4f, 0.45f), false, 0.55f, 3f),
            },
        };
        Resources.Register(GlobalEffectController.ResourceName, table);
        // Kept out of the table because GlimmetTemplate.Build loads it by this path for a piece's
        // falloutEffect.
        Template.Register(FalloutPath, BurstBuild("fallout", 10, new Color(0.7f, 0.9f, 1f), false, 0.6f, 2.5f));
    }

    private static Template Burst(string name, int count, Color color, bool tinted, float life, float speed)
        => new(name, BurstBuild(name, count, color, tinted, life, speed));

    /// <summary>
    /// Returns a closure, so no object exists and no dot texture is requested until the template is
    /// built.
    /// </summary>
    private static Func<GameObject> BurstBuild(string name, int count, Color color, bool tinted, float life, float speed) => () =>
    {
        var root = new GameObject(name);
        EffectController ec = root.AddComponent<EffectController>();
        // Only match and match_color pass true, and both start from white; the other bursts keep
        // the colour given in the table.
        ec.bColoring = tinted;
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        Configure(ps, count, color, life, speed, 0.4f);
        ps.SortingOrder = 20;
        return root;
    };

    /// <summary>One burst of soft dots that fly out, shrink and fade; the system stops by itself.</summary>
    private static void Configure(ParticleSystem ps, int count, Color color, float life, float speed, float size)
    {
        ps.Main.Duration = 0.1f;
        ps.Main.Loop = false;
        // Lifetime, speed and size each range from a fraction of the given value up to it: match,
        // with life 0.55, gets dots lasting 0.33 to 0.55 s.
        ps.Main.StartLifetime = new MinMaxCurve(life * 0.6f, life);
        ps.Main.StartSpeed = new MinMaxCurve(speed * 0.4f, speed);
        ps.Main.StartSize = new MinMaxCurve(size * 0.6f, size);
        ps.Main.StartColor = new MinMaxGradient(color);
        ps.Main.Drag = 2f;
        ps.Main.PlayOnAwake = true;
        // With no steady rate, the dots come only from the burst at time 0, so count is the whole
        // number emitted.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, count));
        ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
        ps.Shape.Radius = 0.2f;
        ps.Texture = BoardPictures.Dot().Texture;
        ps.SizeOverLifetime.Enabled = true;
        // Multiplies the start size, so a 0.4 dot ends at 0.08.
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.2f));
        ps.ColorOverLifetime.Enabled = true;
        // White keys leave the start colour unchanged; only alpha falls, over the last 40% of a
        // dot's life.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient((0f, Color.White), (0.6f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))));
    }

    private static Template Bolt() => new("match_lightning", () =>
    {
        var root = new GameObject("match_lightning");
        EffectController ec = root.AddComponent<EffectController>();
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        Configure(ps, 6, new Color(0.7f, 0.95f, 1f), 0.3f, 1.5f, 0.2f);
        var line = new GameObject("bolt");
        line.Transform.SetParent(root.Transform, false);
        LineRenderer bolt = line.AddComponent<LineRenderer>();
        bolt.StartWidth = 0.12f;
        bolt.EndWidth = 0.05f;
        bolt.StartColor = new Color(0.85f, 0.97f, 1f);
        bolt.EndColor = new Color(0.5f, 0.9f, 1f, 0.6f);
        // One above the bursts' 20, so the bolt draws over them.
        bolt.SortingOrder = 21;
        ec.bColoring = false;
        return root;
    });
}
