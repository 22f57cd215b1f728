using Platform.Rendering.World3D;
using static Game.Scenes.Meta.Cast.CastMesh;

namespace Game.Scenes.Meta.Cast;

/// <summary>
/// The nautilus: a striped shell swept as a tube along a logarithmic spiral, with its soft body,
/// spotted hood, big eyes and a fringe of tentacles at the mouth of the shell. The spiral lies
/// across the model's +z so a camera in front sees it whole; swimming, it turns to go shell first,
/// as nautiluses do, its tentacles trailing and pulsing with each jet.
/// </summary>
public static class NautilusModel
{
    private static readonly Color Cream = new(1f, 0.94f, 0.82f);
    private static readonly Color Rust = new(0.84f, 0.36f, 0.16f);
    private static readonly Color Hood = new(0.78f, 0.42f, 0.3f);
    private static readonly Color Flesh = new(1f, 0.66f, 0.56f);
    private static readonly Color Iris = new(0.5f, 0.3f, 0.12f);

    // The spiral: r = OuterRadius · e^(Growth (θ − End)), the tube's radius a share of r.
    private const float Growth = 0.175f;
    private const float OuterRadius = 2.1f;
    private const float Turns = 2.6f;
    private const float TubeShare = 0.56f;
    private const float End = MathF.PI * 1.5f;
    private static readonly Vector3 Centre = new(-0.6f, 4.1f, 0f);

    private static float ApertureRadius => OuterRadius * TubeShare;

    /// <summary>The middle of the shell's mouth: straight below the spiral's centre, opening to +x.</summary>
    private static Vector3 Aperture => Centre + new Vector3(0f, -OuterRadius, 0f);

    private const int TentacleCount = 9;
    private const string Act = "Pose/Act";

    public static void Build(Transform model)
    {
        Transform pose = Joint(model, "Pose", Vector3.Zero);
        Transform act = Joint(pose, "Act", Vector3.Zero);
        Part(act, "Shell", Shared("nautilus shell", ShellMesh), Vector3.Zero);
        Transform body = Joint(act, "Body", Aperture);
        Part(body, "Hood", Shared("nautilus body", BodyMesh), Vector3.Zero);
        float p = ApertureRadius;
        Transform eyes = Joint(body, "Eyes", new Vector3(0.45f * p, 0.12f * p, 0f));
        (Mesh eyeMesh, Mesh sparkles) = EyePair("nautilus", Iris, 0.36f,
            (new Vector3(-0.36f, 0f, 0.62f * p), new Vector3(-0.1f, 0.05f, 1f)),
            (new Vector3(0.36f, 0f, 0.62f * p), new Vector3(0.25f, 0.05f, 1f)));
        Part(eyes, "Eyeballs", eyeMesh, Vector3.Zero);
        Part(eyes, "Sparkles", sparkles, Vector3.Zero, material: Shine);
        Transform mouth = Joint(body, "Mouth", new Vector3(0.5f * p, -0.32f * p, 0.6f * p));
        mouth.LocalScale = new Vector3(1f, 0.3f, 1f);
        Part(mouth, "Open", Shared("nautilus mouth", () => Ball(new Vector3(0.17f, 0.13f, 0.08f), 6, 10, _ => new Color(0.42f, 0.12f, 0.12f))), Vector3.Zero);
        for (int i = 0; i < TentacleCount; i++)
        {
            (Vector3 root, Vector3 dir) = TentacleRoot(i);
            Transform joint = Joint(body, "Tentacle" + (i + 1), root);
            int n = i;
            Part(joint, "Arm", Shared("nautilus tentacle " + i, () => Tentacle(n, dir)), Vector3.Zero);
        }
    }

    private static Mesh ShellMesh()
    {
        const int PerTurn = 26;
        int n = (int)(Turns * PerTurn) + 1;
        float start = End - Turns * MathF.Tau;
        var path = new Vector3[n];
        var radii = new float[n];
        for (int i = 0; i < n; i++)
        {
            float theta = start + (End - start) * i / (n - 1);
            float r = OuterRadius * MathF.Exp(Growth * (theta - End));
            path[i] = Centre + new Vector3(MathF.Cos(theta) * r, MathF.Sin(theta) * r, 0f);
            radii[i] = i == 0 ? 0f : r * TubeShare;
        }
        // The tube's place by length is e^(Growth θ) shifted, so θ comes back through a logarithm.
        float e0 = MathF.Exp(Growth * (start - End));
        return Tube(path, radii, 16, (t, a) =>
        {
            float theta = End + MathF.Log(e0 + t * (1f - e0)) / Growth;
            // Flame stripes across the whorl, wavering round it, fading out toward the mouth.
            float stripe = MathF.Sin(theta * 6.5f + 0.9f * MathF.Cos(a) + 0.4f * MathF.Sin(a * 2f));
            float fade = Math.Clamp((theta - (End - 1.6f)) / 1.2f, 0f, 1f);
            float amount = stripe > 0.1f ? 1f - fade : 0f;
            Color c = Mix(Cream, Rust, amount * 0.9f);
            // The lip at the mouth darkens a touch, as a worn edge does.
            return theta > End - 0.12f ? Shade(c, -0.15f) : c;
        }, 1f, 0.8f);
    }

    private static Mesh BodyMesh()
    {
        float p = ApertureRadius;
        Mesh flesh = Ball(new Vector3(0.85f * p, 0.8f * p, 0.72f * p), 10, 16, _ => Flesh);
        // The hood: spotted cream on brown, like the real one.
        Mesh hood = Ball(new Vector3(0.82f * p, 0.42f * p, 0.78f * p), 10, 16, d =>
            MathF.Sin(d.X * 11f) * MathF.Sin(d.Z * 11f + 1f) * MathF.Sin(d.Y * 7f) > 0.25f ? Shade(Cream, -0.05f) : Hood);
        return Merge(
            (flesh, At(new Vector3(0.25f * p, -0.05f * p, 0f))),
            (hood, At(new Vector3(0.32f * p, 0.42f * p, 0f), new Vector3(0f, 0f, -12f))));
    }

    private static (Vector3 Root, Vector3 Dir) TentacleRoot(int i)
    {
        float p = ApertureRadius;
        float s = (float)i / (TentacleCount - 1);
        float around = (-70f + 140f * s) * MathF.PI / 180f;
        var dir = Vector3.Normalize(new Vector3(1f, -0.55f - 0.25f * MathF.Cos(around * 2f), MathF.Sin(around) * 1.1f));
        var root = new Vector3(0.55f * p, -0.35f * p, MathF.Sin(around) * 0.5f * p);
        return (root, dir);
    }

    private static Mesh Tentacle(int i, Vector3 dir)
    {
        float length = 1.8f + 0.4f * MathF.Sin(i * 1.7f);
        var path = new Vector3[6];
        var radii = new float[6];
        for (int k = 0; k < 6; k++)
        {
            float t = k / 5f;
            // Out along its direction, then curling down and back a little at the tip.
            path[k] = dir * length * t + new Vector3(-0.35f * t * t, -0.7f * t * t, 0f);
            radii[k] = k == 5 ? 0f : 0.21f * (1f - 0.55f * t);
        }
        return Tube(path, radii, 8, (t, _) => Shade(Flesh, MathF.Sin(t * 18f) > 0.6f ? -0.1f : 0.05f));
    }

    private const string Body = Act + "/Body";

    public static CastClips Clips()
    {
        var idle = new AnimationClip("nautilus idle");
        const float I = 3.6f;
        CastClips.Bob(idle, "Pose", I, Vector3.Zero, new Vector3(0f, 0.3f, 0f));
        CastClips.Swing(idle, "Pose", I, Vector3.Zero, new Vector3(0f, 4f, 4f), 0.2f);
        for (int i = 0; i < TentacleCount; i++)
        {
            CastClips.Swing(idle, Body + "/Tentacle" + (i + 1), I, Vector3.Zero, new Vector3(6f, 8f, 12f), i * 0.11f);
        }

        var swim = new AnimationClip("nautilus swim");
        const float S = 1.1f;
        // Shell first along the path; each jet squeezes the body and sweeps the tentacles back.
        CastClips.Swing(swim, "Pose", S, new Vector3(0f, 90f, 0f), new Vector3(0f, 0f, 5f));
        CastClips.Bob(swim, "Pose", S, new Vector3(0f, 0.2f, 0f), new Vector3(0f, 0.35f, 0f), 0.25f);
        CastClips.Pulse(swim, Body, S, Vector3.One, new Vector3(0.1f, -0.06f, 0.1f));
        for (int i = 0; i < TentacleCount; i++)
        {
            CastClips.Swing(swim, Body + "/Tentacle" + (i + 1), S, new Vector3(0f, 0f, 12f), new Vector3(4f, 6f, 16f), 0.05f * i);
        }

        var clips = new CastClips(idle, swim) { Fallback = CastClips.Hop(Act, 1f) };
        var talk = new AnimationClip("nautilus talk");
        talk.SetLocalEulerAngles(Body, (0f, Vector3.Zero), (0.35f, new Vector3(0f, 0f, 7f)), (0.7f, Vector3.Zero), (1.05f, new Vector3(0f, 0f, 5f)), (1.4f, Vector3.Zero));
        CastClips.Chatter(talk, Body + "/Mouth", 1.4f, new Vector3(1f, 0.3f, 1f), 1.1f, 4);
        clips.Gestures["talk"] = talk;
        var nod = new AnimationClip("nautilus nod");
        nod.SetLocalEulerAngles(Act, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0f, -10f)), (0.5f, Vector3.Zero), (0.75f, new Vector3(0f, 0f, -8f)), (1f, Vector3.Zero));
        clips.Gestures["nod"] = nod;
        var curl = new AnimationClip("nautilus curl");
        for (int i = 0; i < TentacleCount; i++)
        {
            float d = 0.05f * i;
            curl.SetLocalEulerAngles(Body + "/Tentacle" + (i + 1), (0f, Vector3.Zero), (0.3f + d, new Vector3(0f, 0f, 35f)), (0.7f + d, new Vector3(0f, 0f, -15f)), (1.2f + d, Vector3.Zero));
        }
        MermaidModel.Blink(curl, Body + "/Eyes", 0.2f);
        clips.Gestures["idle_01"] = curl;
        var rock = new AnimationClip("nautilus rock");
        rock.SetLocalEulerAngles(Act, (0f, Vector3.Zero), (0.4f, new Vector3(0f, 0f, 12f)), (0.9f, new Vector3(0f, 0f, -10f)), (1.3f, new Vector3(0f, 0f, 6f)), (1.7f, Vector3.Zero));
        MermaidModel.Blink(rock, Body + "/Eyes", 1.2f);
        clips.Gestures["idle_02"] = rock;
        clips.Gestures["spin"] = CastClips.Spin(Act);
        return clips;
    }
}
