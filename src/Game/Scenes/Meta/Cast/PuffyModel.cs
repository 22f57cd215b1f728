/*
 * Builds the pufferfish as a small tree of named joints and makes the clips that drive them.
 * Nearly everything hangs from the Body joint, so scaling that one joint in the puff swells skin,
 * spines, eyes, mouth and fins together. Clips finds the joints by path, so the names in Build
 * must match, and it repeats the rest angles and mouth scale set there. Blinking is borrowed from
 * MermaidModel.
 */
using Platform.Rendering.World3D;
using static Game.Scenes.Meta.Cast.CastMesh;

namespace Game.Scenes.Meta.Cast;

/// <summary>
/// Puffy the pufferfish: a round, spiny body, yellow over a pale belly, with big eyes, pursed
/// lips, fluttering side fins, a little dorsal fin and a fan of a tail. Its "transform_01" is the
/// puff: the body swells and the spines stand out.
/// </summary>
public static class PuffyModel
{
    private static readonly Color Yellow = new(1f, 0.8f, 0.16f);
    private static readonly Color Belly = new(1f, 0.96f, 0.8f);
    private static readonly Color Spot = new(0.86f, 0.5f, 0.12f);
    private static readonly Color Spine = new(0.98f, 0.9f, 0.66f);
    private static readonly Color Fin = new(1f, 0.6f, 0.2f);
    private static readonly Color Iris = new(0.2f, 0.45f, 0.8f);

    /// <summary>
    /// Half sizes of the body along each axis. Both the skin and the placing of the spines use
    /// them, so the two stay in step.
    /// </summary>
    private static readonly Vector3 Radii = new(1.5f, 1.35f, 1.45f);
    private const string Act = "Pose/Act";
    private const string Body = Act + "/Body";

    public static void Build(Transform model)
    {
        Transform pose = Joint(model, "Pose", Vector3.Zero);
        Transform act = Joint(pose, "Act", Vector3.Zero);
        Transform body = Joint(act, "Body", new Vector3(0f, 2.2f, 0f));
        Part(body, "Skin", Shared("puffy body", BodyMesh), Vector3.Zero);
        // Raised to the eyes' own height, with the eyes at y = 0 inside it, so a blink squashes
        // them in place.
        Transform eyes = Joint(body, "Eyes", new Vector3(0f, 0.38f, 0f));
        (Mesh eyeMesh, Mesh sparkles) = EyePair("puffy", Iris, 0.55f,
            (new Vector3(-0.6f, 0f, 1.02f), new Vector3(-0.28f, 0.05f, 1f)),
            (new Vector3(0.6f, 0f, 1.02f), new Vector3(0.28f, 0.05f, 1f)));
        Part(eyes, "Eyeballs", eyeMesh, Vector3.Zero);
        Part(eyes, "Sparkles", sparkles, Vector3.Zero, material: Shine);
        Transform mouth = Joint(body, "Mouth", new Vector3(0f, -0.32f, 1.36f));
        // The puff and the talk clip begin and end on this scale; change it in all three places.
        mouth.LocalScale = new Vector3(1f, 0.75f, 1f);
        Part(mouth, "Lips", Shared("puffy lips", Lips), Vector3.Zero);

        // One blade does for both sides; the joints' opposite rolls of 90 degrees point it outward
        // left and right.
        Mesh pectoral = Shared("puffy fin", () => Leaf(0.95f, 0.75f, 0.1f, 0.6f, FinColour));
        Transform finL = Joint(body, "FinL", new Vector3(-1.38f, -0.15f, 0.3f), new Vector3(0f, 0f, 90f));
        Part(finL, "Blade", pectoral, Vector3.Zero);
        Transform finR = Joint(body, "FinR", new Vector3(1.38f, -0.15f, 0.3f), new Vector3(0f, 0f, -90f));
        Part(finR, "Blade", pectoral, Vector3.Zero);
        Transform dorsal = Joint(body, "Dorsal", new Vector3(0f, 1.22f, -0.55f), new Vector3(-35f, 0f, 0f));
        Part(dorsal, "Blade", Shared("puffy dorsal", () => Leaf(0.75f, 0.1f, 0.75f, 0.5f, FinColour)), Vector3.Zero);
        Transform tail = Joint(body, "Tail", new Vector3(0f, 0f, -1.35f));
        // The fan is laid backward by turning the part and not the joint, so the Tail joint rests
        // at zero and the clips can swing it from there.
        Part(tail, "Fan", Shared("puffy tail", () => Leaf(1.2f, 0.12f, 1.3f, 0.72f, FinColour)), Vector3.Zero, new Vector3(-90f, 0f, 0f));
    }

    // Fins fade to yellow toward their edge, with darker rays.
    private static Color FinColour(float t, float a)
    {
        Color c = Mix(Shade(Fin, 0.1f), Yellow, 0.2f * t);
        // Six darker rays, one for each period of the cosine.
        return MathF.Cos(a * 6f) > 0.55f ? Shade(c, -0.12f) : c;
    }

    private static Mesh BodyMesh()
    {
        Mesh ball = Ball(Radii, 16, 24, d =>
        {
            // Blends from yellow at d.Y = 0.1 to full belly colour at -0.25; halfway, at -0.075,
            // the mix is 0.5.
            float belly = Math.Clamp((-d.Y + 0.1f) / 0.35f, 0f, 1f);
            Color c = Mix(Yellow, Belly, belly);
            // Spots keep to the upper body and off the face, whose limit of 0.5 in z also holds
            // for the spines below.
            bool spot = d.Y > 0.1f && d.Z < 0.5f && MathF.Sin(d.X * 13f) * MathF.Sin(d.Z * 13f + 0.7f) > 0.55f;
            return spot ? Spot : c;
        });
        // Modelled along +z from its root, so that Looking can aim it outward. All the spines are
        // merged into the skin and cannot move alone; they grow only as Body is scaled.
        Mesh spine = Shared("spine", () => Tube(new[] { Vector3.Zero, new Vector3(0f, 0f, 0.3f), new Vector3(0f, 0f, 0.5f) }, new[] { 0.12f, 0.06f, 0f }, 6, (t, _) => Mix(Spine, Spot, t * 0.5f)));
        var pieces = new List<(Mesh, Matrix4x4)> { (ball, Matrix4x4.Identity) };
        const int Count = 90;
        // The golden angle, about 137.5 degrees. Turning by it at each step while moving down
        // evenly in y spreads the spines without visible rows.
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < Count; i++)
        {
            // The half step keeps clear of the poles: with 90 spines y runs from about 0.989 to
            // -0.989.
            float y = 1f - 2f * (i + 0.5f) / Count;
            float r = MathF.Sqrt(1f - y * y);
            var d = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
            // The face stays clear, and so do the fins' roots.
            if (d.Z > 0.5f || (MathF.Abs(d.X) > 0.85f && MathF.Abs(d.Y) < 0.35f))
            {
                continue;
            }
            // Roots sit 4 percent inside the skin, so no gap shows at their base.
            Vector3 surface = d * Radii * 0.96f;
            // On a stretched ball the outward normal is not d itself. Dividing by the radii gives
            // it, so the spines stand square to the skin.
            pieces.Add((spine, Looking(surface, Vector3.Normalize(d / Radii))));
        }
        return Merge(pieces.ToArray());
    }

    private static Mesh Lips()
    {
        Mesh lips = Ball(new Vector3(0.27f, 0.18f, 0.14f), 8, 12, _ => new Color(1f, 0.55f, 0.35f));
        Mesh inside = Ball(new Vector3(0.15f, 0.09f, 0.06f), 6, 10, _ => new Color(0.45f, 0.12f, 0.12f));
        // The dark inside reaches 0.11 + 0.06 = 0.17 forward, past the lips' 0.14, and so shows as
        // an opening.
        return Merge((lips, Matrix4x4.Identity), (inside, At(new Vector3(0f, 0f, 0.11f))));
    }

    public static CastClips Clips()
    {
        var idle = new AnimationClip("puffy idle");
        const float I = 2.4f;
        CastClips.Bob(idle, "Pose", I, Vector3.Zero, new Vector3(0f, 0.3f, 0f));
        CastClips.Swing(idle, Body, I, Vector3.Zero, new Vector3(4f, 0f, 3f), 0.15f);
        // The base angles repeat the fins' rest rolls, and the right fin gets the opposite amounts
        // so that the two beat as mirror images.
        CastClips.Swing(idle, Body + "/FinL", I, new Vector3(0f, 0f, 90f), new Vector3(0f, 28f, 6f), 0f, 4);
        CastClips.Swing(idle, Body + "/FinR", I, new Vector3(0f, 0f, -90f), new Vector3(0f, -28f, -6f), 0.1f, 4);
        CastClips.Swing(idle, Body + "/Tail", I, Vector3.Zero, new Vector3(0f, 12f, 0f), 0f, 2);
        CastClips.Swing(idle, Body + "/Dorsal", I, new Vector3(-35f, 0f, 0f), new Vector3(0f, 0f, 8f), 0f, 2);

        var swim = new AnimationClip("puffy swim");
        const float S = 0.6f;
        CastClips.Bob(swim, "Pose", S, Vector3.Zero, new Vector3(0f, 0.15f, 0f));
        CastClips.Swing(swim, Body, S, new Vector3(8f, 0f, 0f), new Vector3(0f, 5f, 0f), 0.25f);
        CastClips.Swing(swim, Body + "/FinL", S, new Vector3(0f, 0f, 90f), new Vector3(0f, 45f, 10f), 0f, 3);
        CastClips.Swing(swim, Body + "/FinR", S, new Vector3(0f, 0f, -90f), new Vector3(0f, -45f, -10f), 0f, 3);
        CastClips.Swing(swim, Body + "/Tail", S, Vector3.Zero, new Vector3(0f, 30f, 0f));
        // Swimming lays the dorsal fin further back, at -45 degrees against -35 at rest.
        CastClips.Swing(swim, Body + "/Dorsal", S, new Vector3(-45f, 0f, 0f), new Vector3(0f, 0f, 12f), 0f, 2);

        var clips = new CastClips(idle, swim) { Fallback = CastClips.Hop(Act, 1f) };
        var puff = new AnimationClip("puffy puff");
        Vector3 big = Vector3.One * 1.45f;
        // Shoots past the full size to about 1.52, settles at 1.45, holds until 1.3, then swells
        // slightly once more before shrinking back to one.
        puff.SetLocalScale(Body, (0f, Vector3.One), (0.18f, big * 1.05f), (0.3f, big), (1.3f, big), (1.45f, big * 1.03f), (1.8f, Vector3.One));
        // The mouth narrows and grows taller while puffed. Its scale multiplies with the body's,
        // so its height reaches 1.3 * 1.45, about 1.89.
        puff.SetLocalScale(Body + "/Mouth", (0f, new Vector3(1f, 0.75f, 1f)), (0.2f, new Vector3(0.7f, 1.3f, 1f)), (1.3f, new Vector3(0.7f, 1.3f, 1f)), (1.8f, new Vector3(1f, 0.75f, 1f)));
        clips.Gestures["transform_01"] = puff;
        var talk = new AnimationClip("puffy talk");
        talk.SetLocalEulerAngles(Act, (0f, Vector3.Zero), (0.35f, new Vector3(-8f, 0f, 0f)), (0.7f, Vector3.Zero), (1.05f, new Vector3(-6f, 0f, 0f)), (1.4f, Vector3.Zero));
        CastClips.Chatter(talk, Body + "/Mouth", 1.4f, new Vector3(1f, 0.75f, 1f), 1.5f, 4);
        clips.Gestures["talk"] = talk;
        var nod = new AnimationClip("puffy nod");
        // Act pivots at the model's origin, 2.2 below the body, so the nod carries the whole fish
        // along an arc and does not just tip it in place.
        CastClips.Nod(nod, Act, 0.9f, -14f, 2);
        clips.Gestures["nod"] = nod;
        var wiggle = new AnimationClip("puffy wiggle");
        // The rolls shrink from 14 to 10 to 6 degrees, so the wiggle dies away before it returns
        // to rest.
        wiggle.SetLocalEulerAngles(Act, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0f, 14f)), (0.5f, new Vector3(0f, 0f, -14f)), (0.75f, new Vector3(0f, 0f, 10f)), (1f, new Vector3(0f, 0f, -6f)), (1.2f, Vector3.Zero));
        MermaidModel.Blink(wiggle, Body + "/Eyes", 0.9f);
        clips.Gestures["idle_02"] = wiggle;
        var look = new AnimationClip("puffy look");
        look.SetLocalEulerAngles(Act, (0f, Vector3.Zero), (0.3f, new Vector3(0f, 25f, 0f)), (0.9f, new Vector3(0f, 25f, 0f)), (1.2f, new Vector3(0f, -20f, 0f)), (1.7f, new Vector3(0f, -20f, 0f)), (2f, Vector3.Zero));
        // The eyes are shut from 1.07 to 1.13, during the turn from one side to the other.
        MermaidModel.Blink(look, Body + "/Eyes", 1f);
        clips.Gestures["idle_01"] = look;
        clips.Gestures["spin"] = CastClips.Spin(Act);
        return clips;
    }
}
