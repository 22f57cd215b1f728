/*
 * Puts together a 2D scene from code: an orthographic camera and a title, then three effects that
 * do not depend on one another. New objects join the active scene when constructed, which is why
 * the builders return nothing and keep no references. Afterwards the scene runs by its components:
 * in the glimmet, a looping clip raises an event that sets off the particle burst, while the
 * fountain and the star emit on their own.
 */
using Game.Tools;
using ParticleSystem = Platform.Particles.ParticleSystem;

namespace Game.Scenes.Dev;

/// <summary>
/// Builds "fx_demo", a developer scene for the animator and particles: a bobbing, pulsing glimmet
/// whose clip fires a burst (with a child spark system) once per loop, a spinning ring on a second
/// layer, a glowing fountain from a cone, and sparkles from the surface of a star-shaped mesh.
/// </summary>
public static class FxDemoScene
{
    public const string Name = "fx_demo";

    /// <summary>
    /// EngineDemoScene also calls this on top of another scene, then looks for the Camera and the
    /// ScreenText on the new root objects. Moving either under a parent would hide it from that
    /// search.
    /// </summary>
    [SceneBuilder(Name)]
    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.02f, 0.09f, 0.2f);

        var title = new GameObject("Title");
        var text = title.AddComponent<ScreenText>();
        text.Text = "fx_demo: animator and particles";
        text.Size = 36f;
        text.ScreenFraction = new Vector2(0.5f, 0.95f);
        text.Color = new Color(0.75f, 0.9f, 1f);

        BuildFountain();
        BuildStar();
        BuildGlimmet();
    }

    /// <summary>
    /// Builds a tree: Glimmet holds Ring with its eight dots, and Burst with Sparks below it. The
    /// spin clip finds its target by the child name "Ring", so a new name here must be repeated in
    /// GlimmetController.
    /// </summary>
    private static void BuildGlimmet()
    {
        var glimmet = new GameObject("Glimmet");
        glimmet.Transform.Position = new Vector3(0, 1.2f, 0);
        Disc body = glimmet.AddComponent<Disc>();
        body.Radius = 0.9f;
        body.Color = new Color(0.1f, 0.7f, 0.9f);
        body.SortingOrder = 1;

        var ring = new GameObject("Ring");
        ring.Transform.SetParent(glimmet.Transform, false);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var dot = new GameObject("Dot" + i);
            dot.Transform.SetParent(ring.Transform, false);
            dot.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.35f, MathF.Sin(a) * 1.35f, 0);
            Disc d = dot.AddComponent<Disc>();
            // One larger dot makes the turning visible; eight equal dots would look the same after
            // each 45 degrees.
            d.Radius = i == 0 ? 0.2f : 0.12f;
            d.Color = new Color(1f, 0.45f, 0.4f);
            d.SortingOrder = 2;
        }

        var burstObject = new GameObject("Burst");
        burstObject.Transform.SetParent(glimmet.Transform, false);
        ParticleSystem burst = burstObject.AddComponent<ParticleSystem>();
        burst.Main.PlayOnAwake = false;
        burst.Main.Loop = false;
        burst.Main.Duration = 0.5f;
        burst.Main.StartLifetime = new MinMaxCurve(0.8f, 1.4f);
        burst.Main.StartSpeed = new MinMaxCurve(2f, 4.5f);
        burst.Main.StartSize = new MinMaxCurve(0.15f, 0.35f);
        burst.Main.StartColor = new MinMaxGradient(new Color(0.2f, 0.9f, 1f), new Color(1.2f, 1.8f, 2f));
        burst.Main.GravityModifier = 0.25f;
        burst.Main.Drag = 1.2f;
        // World space leaves released particles where they flew, instead of dragging them along as
        // the glimmet bobs.
        burst.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        burst.Emission.RateOverTime = 0f;
        burst.Emission.SetBursts(new Burst(0f, 48));
        burst.Shape.ShapeType = ParticleSystemShapeType.Circle;
        burst.Shape.Radius = 0.8f;
        burst.Shape.RadiusThickness = 0f;
        burst.ColorOverLifetime.Enabled = true;
        burst.ColorOverLifetime.Color = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1, 1, 1, 0)));
        burst.SortingOrder = 3;

        var sparksObject = new GameObject("Sparks");
        // BurstOnCue is given the parent effect alone, so the sparks rely on being its child to
        // start with it; their own burst follows 0.05 seconds later.
        sparksObject.Transform.SetParent(burstObject.Transform, false);
        ParticleSystem sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.Main.PlayOnAwake = false;
        sparks.Main.Loop = false;
        sparks.Main.Duration = 0.5f;
        sparks.Main.StartLifetime = new MinMaxCurve(0.4f, 0.9f);
        sparks.Main.StartSpeed = new MinMaxCurve(5f, 8f);
        sparks.Main.StartSize = 0.08f;
        sparks.Main.StartColor = new Color(3f, 3f, 2.5f);
        sparks.Main.Drag = 2.5f;
        sparks.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts(new Burst(0.05f, 24));
        sparks.Shape.ShapeType = ParticleSystemShapeType.Point;
        sparks.SortingOrder = 4;

        glimmet.AddComponent<BurstOnCue>().Effect = burst;

        Animator animator = glimmet.AddComponent<Animator>();
        animator.Controller = GlimmetController();
    }

    /// <summary>
    /// Makes two layers so that bobbing and spinning run at the same time on their own clips. The
    /// clips start and end on matching poses, so the loops show no jump.
    /// </summary>
    private static AnimatorController GlimmetController()
    {
        var bob = new AnimationClip("bob") { Loop = true };
        bob.SetLocalPosition("", (0f, new Vector3(0, 1.2f, 0)), (1f, new Vector3(0, 1.9f, 0)), (2f, new Vector3(0, 1.2f, 0)));
        // The body is widest at 0.9 seconds and tall and thin by 1.0, a quick squeeze that lands
        // on the event below.
        bob.SetLocalScale("", (0f, Vector3.One), (0.9f, new Vector3(1.12f, 0.92f, 1)), (1f, new Vector3(0.9f, 1.1f, 1)), (2f, Vector3.One));
        bob.SetColor("", typeof(Disc), nameof(Disc.Color),
            (0f, new Color(0.1f, 0.7f, 0.9f)), (1f, new Color(1.6f, 1.3f, 2.2f)), (2f, new Color(0.1f, 0.7f, 0.9f)));
        // Fires at the top of the bob, once per two-second loop. The handler is found by name on
        // the animated object, so BurstOnCue has to sit beside the Animator.
        bob.AddEvent(1f, nameof(BurstOnCue.Burst), intParameter: 1);

        var spin = new AnimationClip("spin") { Loop = true };
        spin.SetLocalEulerAngles("Ring", (0f, Vector3.Zero), (4f, new Vector3(0, 0, -360)));

        var controller = new AnimatorController("fx_demo_glimmet");
        // Starts true, so the ring leaves "still" for "spinning" by itself; setting it to false
        // takes it back.
        controller.AddParameter("spin", AnimatorControllerParameterType.Bool).DefaultBool = true;
        controller.StateMachine.AddState("bob", bob);
        AnimatorControllerLayer ring = controller.AddLayer("Ring", 1f);
        AnimatorState still = ring.StateMachine.AddState("still");
        AnimatorState spinning = ring.StateMachine.AddState("spinning", spin);
        still.AddTransition(spinning).AddCondition(AnimatorConditionMode.If, 0, "spin");
        spinning.AddTransition(still).AddCondition(AnimatorConditionMode.IfNot, 0, "spin");
        return controller;
    }

    private static void BuildFountain()
    {
        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(0, -4.6f, 0);
        ParticleSystem ps = fountain.AddComponent<ParticleSystem>();
        ps.Main.Duration = 2f;
        ps.Main.StartLifetime = new MinMaxCurve(1.2f, 2f);
        ps.Main.StartSpeed = new MinMaxCurve(3.5f, 5f);
        ps.Main.StartSize = new MinMaxCurve(0.12f, 0.3f);
        ps.Main.StartColor = new Color(1.8f, 1.2f, 0.5f);
        ps.Main.GravityModifier = 0.35f;
        ps.Emission.RateOverTime = 70f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 14f;
        ps.Shape.Radius = 0.3f;
        ps.Shape.Rotation = new Vector3(-90, 0, 0);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient((0f, Color.White), (0.5f, new Color(0.4f, 0.8f, 1f, 0.9f)), (1f, new Color(0.2f, 0.4f, 1f, 0f)));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0, 1, 1, 0.3f));
        // Let the fountain be in full flow from the first frame.
        ps.Simulate(2f);
        // The two simulated seconds equal the longest lifetime, so births and deaths already
        // balance: about 70 a second times 1.6 seconds, or 112 particles.
        ps.Play();
    }

    private static void BuildStar()
    {
        var star = new GameObject("Star");
        star.Transform.Position = new Vector3(-1.45f, -1.6f, 0);
        var tris = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < 5; i++)
        {
            // Tips start at 90 degrees and step by 72; the notch points lie 36 degrees to either
            // side. For i = 0 the tip is (0, 1.15) and the notches are near (0.26, 0.36) and
            // (-0.26, 0.36). Neighbouring points share a notch, so the ten triangles close into
            // one star.
            float a0 = MathF.PI / 2f + i * MathF.Tau / 5f;
            float aL = a0 - MathF.PI / 5f;
            float aR = a0 + MathF.PI / 5f;
            var tip = new Vector3(MathF.Cos(a0) * 1.15f, MathF.Sin(a0) * 1.15f, 0);
            var left = new Vector3(MathF.Cos(aL) * 0.45f, MathF.Sin(aL) * 0.45f, 0);
            var right = new Vector3(MathF.Cos(aR) * 0.45f, MathF.Sin(aR) * 0.45f, 0);
            tris.Add((left, right, tip));
            tris.Add((Vector3.Zero, right, left));
        }
        ParticleSystem ps = star.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new MinMaxCurve(0.6f, 1.2f);
        // At this speed a particle drifts at most about 0.05 units in its life, so the star's
        // outline stays readable.
        ps.Main.StartSpeed = 0.04f;
        ps.Main.StartSize = new MinMaxCurve(0.04f, 0.09f);
        ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.6f, 0.9f), new Color(2.2f, 1.8f, 1.2f));
        ps.Emission.RateOverTime = 220f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Mesh;
        ps.Shape.Mesh = EmitterMesh.FromTriangles(tris);
        ps.Shape.RandomDirectionAmount = 1f;
        ps.Simulate(1.5f);
        ps.Play();
    }
}
