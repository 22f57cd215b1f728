namespace Game.World;

/// <summary>
/// A string of air bubbles behind a swimming character: a few now and then while it idles, a
/// steady trail while it swims. The bubbles stay where they were let go and wobble up and away.
/// </summary>
public class BubbleTrail : Behaviour
{
    public const float IdleRate = 1.2f;
    public const float SwimRate = 14f;

    private static readonly object Gate = new();
    [ProcessWide("a picture made by code, the same for every engine run")]
    private static Texture2D? _bubble;

    public ParticleSystem? bubbles;
    public Animator? model;

    /// <summary>Adds the trail's emitter under a character, at the given local point (the tail's end).</summary>
    public static BubbleTrail Attach(GameObject character, Animator? model, Vector3 at)
    {
        var emitter = new GameObject("Bubbles");
        emitter.Transform.SetParent(character.Transform, false);
        emitter.Transform.LocalPosition = at;
        ParticleSystem ps = emitter.AddComponent<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.Duration = 2f;
        ps.Main.StartLifetime = new MinMaxCurve(1.8f, 3f);
        ps.Main.StartSpeed = new MinMaxCurve(0.6f, 1.6f);
        ps.Main.StartSize = new MinMaxCurve(0.6f, 1.4f);
        ps.Main.StartColor = new MinMaxGradient(new Color(0.85f, 0.95f, 1f, 0.9f));
        // Air rises: a negative pull, softened by the water's drag.
        ps.Main.GravityModifier = -0.35f;
        ps.Main.Drag = 0.8f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.MaxParticles = 80;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.6f;
        ps.Emission.RateOverTime = IdleRate;
        ps.Texture = Bubble();
        ps.BlendMode = BlendMode.Alpha;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.1f, Color.White), (0.75f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))));
        BubbleTrail trail = character.AddComponent<BubbleTrail>();
        trail.bubbles = ps;
        trail.model = model;
        return trail;
    }

    protected override void Update()
    {
        if (bubbles != null)
        {
            bubbles.Emission.RateOverTime = model != null && model.GetBool("swim") ? SwimRate : IdleRate;
        }
    }

    /// <summary>A clear bubble: a bright rim, a faint body and a small highlight up and to the left.</summary>
    public static Texture2D Bubble()
    {
        lock (Gate)
        {
            if (_bubble != null)
            {
                return _bubble;
            }
            const int S = 32;
            var tex = new Texture2D(S, S) { Name = "bubble" };
            var centre = new Vector2(S * 0.5f, S * 0.5f);
            var shine = new Vector2(S * 0.36f, S * 0.34f);
            for (int y = 0; y < S; y++)
            {
                for (int x = 0; x < S; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float r = Vector2.Distance(p, centre) / (S * 0.5f - 1f);
                    float a = r > 1f ? 0f : r > 0.78f ? 0.95f * Math.Clamp((1f - r) * 12f, 0f, 1f) : 0.18f + 0.3f * r * r;
                    if (Vector2.Distance(p, shine) < S * 0.1f)
                    {
                        a = 1f;
                    }
                    tex.SetPixel(x, y, new Color(1f, 1f, 1f, a).ToColor32());
                }
            }
            tex.Apply();
            _bubble = tex;
            return tex;
        }
    }
}
