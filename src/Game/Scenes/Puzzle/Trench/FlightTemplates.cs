/*
 * Registers builders for the board's flying objects under fixed paths and assembles each one in
 * code from sprites and a flight component. Dart serves two of the paths through its flag, and the
 * darts and the jellyfish run on the same Jellyfish component, told apart by the flags and speeds
 * set here. The rune carries FlyingRune instead and has no trail. The builders only create objects
 * and fill fields; nothing here launches or moves them.
 */
using Game.Scenes.Puzzle.Templates;

namespace Game.Scenes.Puzzle.Trench;

/// <summary>
/// The flying objects of the board: the colour-clear rocket, the colour-lock projectile, the
/// jellyfish and the flying rune. The rocket and the projectile are quick darts with a streak;
/// the jellyfish drifts off slowly before it homes in.
/// </summary>
public static class FlightTemplates
{
    public const string RocketPath = "Puzzle/Flights/color_clear_rocket";
    public const string ColorLockProjectilePath = "Puzzle/Flights/color_lock_projectile";
    public const string JellyfishPath = "Puzzle/Flights/flying_jellyfish";
    public const string RunePath = "Puzzle/Flights/flying_rune";

    /// <summary>
    /// Passes the builders themselves, not finished objects. Dart needs its arguments bound, hence
    /// the lambdas on its two lines.
    /// </summary>
    [ContentRegistration]
    public static void Register()
    {
        Template.Register(RocketPath, () => Dart("color_clear_rocket", rocket: true));
        Template.Register(ColorLockProjectilePath, () => Dart("color_lock_projectile", rocket: false));
        Template.Register(JellyfishPath, BuildJellyfish);
        Template.Register(RunePath, BuildRune);
    }

    private static GameObject Dart(string name, bool rocket)
    {
        var root = new GameObject(name);
        GameObject body = GlimmetTemplate.Sprite(root, "body", BoardPictures.Dot(), 20);
        body.Transform.LocalScale = rocket ? new Vector3(0.32f, 0.55f, 1f) : new Vector3(0.3f, 0.3f, 1f);
        GameObject glow = GlimmetTemplate.Sprite(body, "glow", BoardPictures.SoftGlow(), 19);
        // The glow hangs under the body, so the scales multiply: on the rocket it ends at 0.35 ×
        // 0.32 = 0.112 wide and 0.35 × 0.55 = 0.1925 high, stretched like the body.
        glow.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0.5f);
        TrailRenderer trail = root.AddComponent<TrailRenderer>();
        // One below the 19 given to the glow and two below the body's 20; keep the three in step
        // when changing one.
        trail.SortingOrder = 18;
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.05f;
        trail.StartWidth = rocket ? 0.22f : 0.16f;
        Jellyfish j = root.AddComponent<Jellyfish>();
        j.isRocket = rocket;
        j.isColorClear = !rocket;
        // Filled for the lock projectile too, whatever the field's name says.
        j.rocket = body.GetComponent<SpriteRenderer>();
        j.trail = trail;
        // Darts leave briskly and turn hard; the colour clear's rockets must land well inside a second.
        j.startSpeed = rocket ? 5f : 3f;
        j.acceleration = rocket ? 14f : 10f;
        j.maxSpeed = rocket ? 20f : 16f;
        j.rotationStartSpeed = 4f;
        j.rotationAcceleration = 14f;
        if (rocket)
        {
            j.rocketImpactSounds = BoardSounds.Variants("rocket_impact", 3);
        }
        return root;
    }

    private static GameObject BuildJellyfish()
    {
        var root = new GameObject("flying_jellyfish");
        GameObject bell = GlimmetTemplate.Sprite(root, "bell", BoardPictures.Glimmet(GlimmetKind.JELLYFISH), 20);
        bell.Transform.LocalScale = new Vector3(0.3f, 0.22f, 1f);
        GameObject glow = GlimmetTemplate.Sprite(bell, "glow", BoardPictures.SoftGlow(), 19);
        glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.6f, 0.85f, 0.45f);
        bell.AddComponent<Animator>();
        TrailRenderer trail = root.AddComponent<TrailRenderer>();
        trail.SortingOrder = 18;
        trail.StartWidth = 0.12f;
        trail.Time = 0.6f;
        trail.MinVertexDistance = 0.05f;
        // Both ends share one colour and differ in alpha, 0.7 to 0, so the tail thins out without
        // changing hue.
        trail.StartColor = new Color(1f, 0.7f, 0.9f, 0.7f);
        trail.EndColor = new Color(1f, 0.7f, 0.9f, 0f);
        Jellyfish j = root.AddComponent<Jellyfish>();
        j.trail = trail;
        // The rotation fields are left at the component's own values here, unlike in Dart.
        j.startSpeed = 1.5f;
        j.acceleration = 4f;
        j.maxSpeed = 12f;
        return root;
    }

    private static GameObject BuildRune()
    {
        var root = new GameObject("flying_rune");
        // Child 0 shows the rune's picture, child 1 its glow; the launcher fills both.
        GameObject picture = GlimmetTemplate.Sprite(root, "picture", null, 22);
        picture.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        // Has to be created second to be child 1; a further child belongs after this one, or the
        // indexes shift.
        GameObject glow = GlimmetTemplate.Sprite(root, "glow", null, 21);
        glow.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        FlyingRune r = root.AddComponent<FlyingRune>();
        r.startSfx = BoardSounds.Get("rune_launch");
        r.endSfx = BoardSounds.Get("rune_arrive");
        return root;
    }
}
