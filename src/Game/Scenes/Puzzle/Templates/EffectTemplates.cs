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
        Template.Register(FalloutPath, BurstBuild("fallout", 10, new Color(0.7f, 0.9f, 1f), false, 0.6f, 2.5f));
    }

    private static Template Burst(string name, int count, Color color, bool tinted, float life, float speed)
        => new(name, BurstBuild(name, count, color, tinted, life, speed));

    private static Func<GameObject> BurstBuild(string name, int count, Color color, bool tinted, float life, float speed) => () =>
    {
        var root = new GameObject(name);
        EffectController ec = root.AddComponent<EffectController>();
        ec.bColoring = tinted;
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.Main.StartColor = color;
        ps.BurstCount = count;
        ps.Lifetime = life;
        ps.Speed = speed;
        ps.SortingOrder = 20;
        return root;
    };

    private static Template Bolt() => new("match_lightning", () =>
    {
        var root = new GameObject("match_lightning");
        EffectController ec = root.AddComponent<EffectController>();
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.Main.StartColor = new Color(0.7f, 0.95f, 1f);
        ps.BurstCount = 6;
        ps.Lifetime = 0.3f;
        var line = new GameObject("bolt");
        line.Transform.SetParent(root.Transform, false);
        line.AddComponent<BoltLine>().SortingOrder = 21;
        ec.bColoring = false;
        return root;
    });
}
