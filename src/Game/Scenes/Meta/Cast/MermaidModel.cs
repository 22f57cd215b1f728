/*
 * Builds the mermaid as a tree of named joints with meshes hung on them, and makes the animation
 * clips that move those joints. Build and Clips do not call each other; they meet in the joint
 * names, so a path such as "Pose/Act/Hips/Tail1/Tail2" has to match on both sides. Idle and swim
 * move Pose, Hips and the joints below, while the hop and the spin work on Act between them.
 * Meshes are fetched through Shared under text keys, and the private mesh methods supply their
 * shapes. Rest angles and scales set in Build are repeated in the clips, so change both together.
 */
using Platform.Rendering.World3D;
using static Game.Scenes.Meta.Cast.CastMesh;

namespace Game.Scenes.Meta.Cast;

/// <summary>
/// The mermaid: a scaled tail that kicks in a wave from hip to fluke, a torso with a top, arms,
/// and a big friendly head with flowing hair, eyes, blushing cheeks and a smile. She faces +z;
/// swimming, she leans forward until she lies along her path.
/// </summary>
public static class MermaidModel
{
    private static readonly Color Skin = new(1f, 0.74f, 0.58f);
    private static readonly Color Tail = new(0.04f, 0.58f, 0.56f);
    private static readonly Color TailLight = new(0.45f, 0.88f, 0.78f);
    private static readonly Color Top = new(0.62f, 0.32f, 0.9f);
    private static readonly Color Hair = new(0.98f, 0.38f, 0.25f);
    private static readonly Color Iris = new(0.15f, 0.55f, 0.75f);

    private const float HeadRadius = 1.12f;
    /// <summary>
    /// Measured from the Head joint, which sits at the neck, so a nod swings the whole head about
    /// the neck rather than about its own middle. The skull's lowest point is 1.25 - 1.12 = 0.13
    /// above that joint.
    /// </summary>
    private static readonly Vector3 HeadCentre = new(0f, 1.25f, 0f);

    /// <summary>
    /// Each To equals the next From, so neighbouring pieces have the same width where they meet.
    /// The lengths add up to 3.65, which puts the fluke's joint at 4.4 - 3.65 = 0.75 above the
    /// model's origin. The tail loops in Clips count to a fixed 4 and must follow a change in the
    /// number of rows.
    /// </summary>
    private static readonly (float Length, float From, float To)[] TailSegments =
    {
        (1.0f, 0.95f, 0.82f),
        (0.95f, 0.82f, 0.64f),
        (0.9f, 0.64f, 0.44f),
        (0.8f, 0.44f, 0.24f),
    };

    private const string Act = "Pose/Act";
    private const string Hips = Act + "/Hips";

    public static void Build(Transform model)
    {
        Transform pose = Joint(model, "Pose", Vector3.Zero);
        Transform act = Joint(pose, "Act", Vector3.Zero);
        Transform hips = Joint(act, "Hips", new Vector3(0f, 4.4f, 0f));
        Part(hips, "Torso", Shared("mermaid torso", Torso), Vector3.Zero);

        // Walks down the tail: each new joint becomes the parent of the next, so turning one
        // carries everything below it, the fin included.
        Transform joint = hips;
        for (int i = 0; i < TailSegments.Length; i++)
        {
            (float length, float from, float to) = TailSegments[i];
            // A joint hangs at the lower end of the piece above, so the offset uses the previous
            // row's length: Tail3 sits 0.95 below Tail2.
            joint = Joint(joint, "Tail" + (i + 1), i == 0 ? Vector3.Zero : new Vector3(0f, -TailSegments[i - 1].Length, 0f));
            // The lambda needs its own copy, because a for loop has a single i that moves on under
            // anything that captured it.
            int n = i;
            Part(joint, "Scales", Shared("mermaid tail " + i, () => TailPiece(n, length, from, to)), Vector3.Zero);
        }
        Transform fin = Joint(joint, "Fin", new Vector3(0f, -TailSegments[^1].Length, 0f));
        Part(fin, "Fluke", Shared("mermaid fluke", Fluke), Vector3.Zero);

        // The 8 degree rolls hold the arms a little away from the body. Idle uses the same angles
        // as its base, and Stretch and Wave start and end on them, so a change here alone would
        // make the arms jump.
        Transform armL = Joint(hips, "ShoulderL", new Vector3(-0.8f, 1.95f, 0f), new Vector3(0f, 0f, -8f));
        Part(armL, "Arm", Shared("mermaid arm L", () => Arm(-1f)), Vector3.Zero);
        Transform armR = Joint(hips, "ShoulderR", new Vector3(0.8f, 1.95f, 0f), new Vector3(0f, 0f, 8f));
        Part(armR, "Arm", Shared("mermaid arm R", () => Arm(1f)), Vector3.Zero);

        Transform head = Joint(hips, "Head", new Vector3(0f, 2.3f, 0f));
        Part(head, "Face", Shared("mermaid head", HeadMesh), Vector3.Zero);
        // The joint sits at head height and the eyes only 0.02 above it, so when Blink squashes
        // the joint's height they shut almost in place instead of sliding down the face.
        Transform eyes = Joint(head, "Eyes", HeadCentre);
        (Mesh eyeMesh, Mesh sparkles) = EyePair("mermaid", Iris, 0.27f,
            (new Vector3(-0.4f, 0.02f, 0.9f), new Vector3(-0.18f, 0.05f, 1f)),
            (new Vector3(0.4f, 0.02f, 0.9f), new Vector3(0.18f, 0.05f, 1f)));
        Part(eyes, "Eyeballs", eyeMesh, Vector3.Zero);
        Part(eyes, "Sparkles", sparkles, Vector3.Zero, material: Shine);
        Transform mouth = Joint(head, "Mouth", HeadCentre + new Vector3(0f, -0.5f, 0.97f));
        // At rest the mouth is squashed to a sliver, 0.14 * 0.05 = 0.007 in half height, and hides
        // in the smile's line. Talk passes this same scale to Chatter.
        mouth.LocalScale = new Vector3(1f, 0.05f, 1f);
        Part(mouth, "Open", Shared("mermaid mouth", () => Ball(new Vector3(0.2f, 0.14f, 0.1f), 6, 10, _ => new Color(0.5f, 0.1f, 0.16f))), Vector3.Zero);

        // The long hair: locks from the back of the head down the back, and two by the face.
        for (int i = 0; i < HairLocks.Length; i++)
        {
            (Vector3 root, Vector3[] path, float thick) = HairLocks[i];
            // The joint stands at the lock's root and the path starts at zero, so a swing turns
            // the lock about the place where it grows.
            Transform lockJoint = Joint(head, "Hair" + (i + 1), HeadCentre + root);
            int n = i;
            Part(lockJoint, "Lock", Shared("mermaid lock " + i, () => Tube(path, Radii(path.Length, thick), 10, (t, _) => Shade(Hair, -0.12f * t))), Vector3.Zero);
        }
    }

    /// <summary>
    /// Thins a lock evenly along its points, then forces the last radius to zero so the tip closes.
    /// With 5 points and a thickness of 0.5 the radii are 0.5, 0.4125, 0.325, 0.2375 and 0.
    /// </summary>
    private static float[] Radii(int n, float thick)
    {
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            r[i] = i == n - 1 ? 0f : thick * (1f - 0.7f * t);
        }
        return r;
    }

    // Each lock: where it grows from (about the head's centre), its path from there, its thickness.
    private static readonly (Vector3 Root, Vector3[] Path, float Thick)[] HairLocks =
    {
        (new Vector3(0f, 0.2f, -0.85f), new[] { Vector3.Zero, new Vector3(0f, -0.8f, -0.35f), new Vector3(0f, -1.6f, -0.45f), new Vector3(0f, -2.3f, -0.35f), new Vector3(0f, -2.7f, -0.45f) }, 0.5f),
        (new Vector3(-0.6f, 0.15f, -0.7f), new[] { Vector3.Zero, new Vector3(-0.25f, -0.8f, -0.3f), new Vector3(-0.3f, -1.5f, -0.4f), new Vector3(-0.2f, -2.1f, -0.35f), new Vector3(-0.25f, -2.4f, -0.45f) }, 0.45f),
        (new Vector3(0.6f, 0.15f, -0.7f), new[] { Vector3.Zero, new Vector3(0.25f, -0.8f, -0.3f), new Vector3(0.3f, -1.5f, -0.4f), new Vector3(0.2f, -2.1f, -0.35f), new Vector3(0.25f, -2.4f, -0.45f) }, 0.45f),
        (new Vector3(-0.95f, 0.1f, 0.05f), new[] { Vector3.Zero, new Vector3(-0.2f, -0.7f, 0.05f), new Vector3(-0.2f, -1.5f, 0.25f), new Vector3(-0.05f, -2.1f, 0.35f) }, 0.32f),
        (new Vector3(0.95f, 0.1f, 0.05f), new[] { Vector3.Zero, new Vector3(0.2f, -0.7f, 0.05f), new Vector3(0.2f, -1.5f, 0.25f), new Vector3(0.05f, -2.1f, 0.35f) }, 0.32f),
    };

    /// <summary>
    /// Turns a side profile of heights and radii into the body. The neck runs up to 3.1 while the
    /// skull starts at about 2.43, so its top stays buried in the head when she nods.
    /// </summary>
    private static Mesh Torso()
    {
        (float Y, float R)[] profile =
        {
            (-0.35f, 0.93f), (0.1f, 0.9f), (0.7f, 0.7f), (1.2f, 0.7f), (1.6f, 0.84f), (1.95f, 0.82f), (2.2f, 0.55f), (2.4f, 0.3f), (2.9f, 0.28f), (3.1f, 0f),
        };
        // Bottom and Span restate the profile's lowest height and its full height, 3.1 + 0.35.
        // They must change with the profile or the colour bands will slip.
        const float Bottom = -0.35f;
        const float Span = 3.45f;
        return Lathe(profile, 18, (t, a) =>
        {
            // Turns the share t back into a height: t = 0.5 gives 1.375, just inside the band of
            // the top.
            float y = Bottom + t * Span;
            // The lowest part takes the tail's colour, so the seam between torso and scales falls
            // on teal and not on skin.
            if (y < 0.05f)
            {
                return Tail;
            }
            // A small band of a top across the chest.
            return y is > 1.35f and < 1.95f ? Shade(Top, 0.1f * MathF.Cos(a)) : Skin;
        }, 1f, 0.72f);
    }

    private static Mesh TailPiece(int index, float length, float from, float to)
    {
        // Each piece reaches up into the one above it, so a bend shows no gap.
        Vector3[] path = { new(0f, 0.3f, 0f), Vector3.Zero, new(0f, -length * 0.5f, 0f), new(0f, -length, 0f), new(0f, -length - 0.15f, 0f) };
        float[] radii = { from * 0.98f, from, (from + to) * 0.5f, to, to * 0.9f };
        // The path's whole length: 0.3 above the joint, the piece itself, and 0.15 past its end.
        float span = length + 0.45f;
        return Tube(path, radii, 16, (t, a) =>
        {
            // The index shifts the pattern, so that the pieces do not all begin on the same row of
            // scales.
            float y = index * 1.1f + t * span;
            // Scales: lighter rows offset every other row, and a pale belly at the front.
            float row = MathF.Sin(y * 7f) * MathF.Sin(a * 5f + MathF.Floor(y * 7f / MathF.PI) * MathF.PI * 0.5f);
            Color c = Shade(Tail, row > 0.3f ? 0.22f : row < -0.5f ? -0.18f : 0f);
            // Runs from 0 at 60 degrees off the front to 1 straight ahead. A cosine of 0.75 gives
            // 0.5, which the next line turns into a 15 percent mix of the light colour.
            float belly = MathF.Max(0f, MathF.Cos(a) - 0.5f) / 0.5f;
            return Mix(c, TailLight, belly * 0.3f);
        }, 1f, 0.8f);
    }

    private static Mesh Fluke()
    {
        // Teal at the root, paling and warming toward the edge, with darker rays along it.
        Color edge = new(0.6f, 0.92f, 0.86f);
        // Squaring t keeps the root teal for longer: halfway out only a quarter of the edge colour
        // is mixed in. The cosine darkens seven rays, each a third of its period wide.
        Mesh lobe = Leaf(1.8f, 1.1f, 0.16f, 0.62f, (t, a) => Shade(Mix(Tail, edge, t * t), MathF.Cos(a * 7f) > 0.5f ? -0.2f : 0f));
        // Covers the point where the two lobes meet.
        Mesh knot = Ball(new Vector3(0.3f, 0.28f, 0.22f), 6, 10, _ => Tail);
        // One lobe serves both sides, turned by opposite angles about z so that the halves mirror
        // each other.
        return Merge(
            (lobe, At(Vector3.Zero, new Vector3(0f, 0f, 142f))),
            (lobe, At(Vector3.Zero, new Vector3(0f, 0f, -142f))),
            (knot, At(Vector3.Zero)));
    }

    /// <summary>
    /// Side is -1 for the left arm and 1 for the right, and only flips x. The hand reaches up to
    /// -1.72 + 0.24 = -1.48, past the arm's end at -1.55, so the wrist shows no gap.
    /// </summary>
    private static Mesh Arm(float side)
    {
        Vector3[] path = { Vector3.Zero, new(side * 0.12f, -0.8f, 0.05f), new(side * 0.18f, -1.55f, 0.2f) };
        Mesh arm = Tube(path, new[] { 0.24f, 0.2f, 0.16f }, 10, (_, _) => Skin);
        Mesh hand = Ball(new Vector3(0.2f, 0.24f, 0.16f), 6, 10, _ => Skin);
        return Merge((arm, At(Vector3.Zero)), (hand, At(new Vector3(side * 0.2f, -1.72f, 0.22f))));
    }

    private static Mesh HeadMesh()
    {
        // Crown and back are coloured as hair, so no bare skin shows there if the hair volume
        // leaves a part of the skull uncovered.
        Mesh skull = Ball(Vector3.One * HeadRadius, 14, 20, d => d.Y > 0.75f || d.Z < -0.35f ? Hair : Skin);
        // Larger than the skull but set 0.2 back when merged, so its front reaches only 0.92 and
        // the face, at 1.12, stays clear of it.
        Mesh volume = Ball(new Vector3(1.22f, 1.18f, 1.12f), 12, 18, d => Shade(Hair, -0.08f * MathF.Max(0f, -d.Y)));
        // The fringe: a soft roll of hair along the hairline.
        var fringe = new List<Vector3>();
        var fringeR = new List<float>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine points sweep from 80 degrees on one side of the face to 80 on the other.
            float az = (-80f + 160f * i / 8f) * MathF.PI / 180f;
            // The hairline is lowest over the middle of the forehead, at 34 degrees, and climbs to
            // about 43 at the temples.
            float el = (42f - 8f * MathF.Cos(az * 1.2f)) * MathF.PI / 180f;
            fringe.Add(HeadCentre + new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el)) * (HeadRadius + 0.02f));
            // Both ends close to a point. Between them the roll is thickest in the middle, 0.3,
            // and is down to 0.21 beside the ends.
            fringeR.Add(i == 0 || i == 8 ? 0f : 0.3f - 0.12f * MathF.Abs(i - 4) / 4f);
        }
        Mesh roll = Tube(fringe.ToArray(), fringeR.ToArray(), 10, (t, _) => Hair);
        Mesh cheek = Ball(new Vector3(0.18f, 0.1f, 0.06f), 5, 8, _ => new Color(1f, 0.55f, 0.55f));
        // The smile: a thin arc on the face below the eyes.
        var smile = new List<Vector3>();
        for (int i = 0; i <= 6; i++)
        {
            float x = -0.24f + 0.48f * i / 6f;
            // A shallow parabola lifts the corners: y is -0.48 in the middle and about -0.43 at x
            // = 0.24 on either side.
            float y = -0.48f + 0.9f * x * x;
            // Depth is solved from the skull's sphere so the lips follow its curve, sunk by 0.005.
            // The root stays positive for this range of x and y; a much wider smile would need
            // that checked again.
            smile.Add(HeadCentre + new Vector3(x, y, MathF.Sqrt(HeadRadius * HeadRadius - x * x - y * y) - 0.005f));
        }
        // One radius for each of the seven points made above, with zeros closing the corners.
        Mesh lips = Tube(smile.ToArray(), new[] { 0f, 0.035f, 0.045f, 0.045f, 0.045f, 0.035f, 0f }, 6, (_, _) => new Color(0.62f, 0.18f, 0.22f));
        Mesh browL = Brow(-1f);
        Mesh browR = Brow(1f);
        // A starfish clip in her hair, on the side the camera mostly sees.
        Mesh arm = Leaf(0.38f, 0.26f, 0.12f, 0.3f, (t, _) => Mix(new Color(1f, 0.72f, 0.18f), new Color(1f, 0.9f, 0.5f), t));
        // Five copies of one leaf, 72 degrees apart, make the full turn.
        Mesh star = Merge(Enumerable.Range(0, 5).Select(k => (arm, At(Vector3.Zero, new Vector3(0f, 0f, k * 72f)))).ToArray());
        Vector3 clipDir = Vector3.Normalize(new Vector3(0.62f, 0.6f, 0.5f));
        // Gives a point about 1.10 from the head's centre, just under the skin, so only the outer
        // part of the flat cheek ball shows. The line from the centre to it also serves as the way
        // the cheek faces.
        Vector3 cheekAt(float side) => HeadCentre + new Vector3(side * 0.62f, -0.3f, 0.86f);
        // The roll, lips and brows already have HeadCentre in their points and are merged unmoved;
        // the rest are modelled about their own origin and are placed here. Adding HeadCentre to
        // the first group again would lift them off the face.
        return Merge(
            (skull, At(HeadCentre)),
            (volume, At(HeadCentre + new Vector3(0f, 0.12f, -0.2f))),
            (roll, At(Vector3.Zero)),
            (cheek, Looking(cheekAt(-1f), cheekAt(-1f) - HeadCentre)),
            (cheek, Looking(cheekAt(1f), cheekAt(1f) - HeadCentre)),
            (lips, At(Vector3.Zero)),
            (browL, At(Vector3.Zero)),
            (browR, At(Vector3.Zero)),
            (star, Looking(HeadCentre + clipDir * 1.24f, clipDir)));
    }

    // A soft arched brow above one eye, lying on the face.
    private static Mesh Brow(float side)
    {
        var path = new Vector3[5];
        for (int i = 0; i < 5; i++)
        {
            // Runs 0.17 to either side of the brow's middle, which lies 0.42 out from the centre
            // line.
            float dx = -0.17f + 0.34f * i / 4f;
            float x = side * 0.42f + dx;
            // The square term bends the brow into an arch. The last term raises the outer end on
            // both sides, since side and dx have the same sign there: about 0.35 outside against
            // 0.30 inside.
            float y = 0.37f - 1.6f * dx * dx + side * dx * 0.15f;
            // Puts the point just outside the skull. Max keeps the root from turning into NaN if a
            // brow is ever moved past the sphere's edge.
            path[i] = HeadCentre + new Vector3(x, y, MathF.Sqrt(MathF.Max(0f, HeadRadius * HeadRadius - x * x - y * y)) + 0.005f);
        }
        return Tube(path, new[] { 0f, 0.05f, 0.055f, 0.045f, 0f }, 6, (_, _) => new Color(0.62f, 0.2f, 0.12f));
    }

    /// <summary>Her idle float, her swim, and her gestures.</summary>
    public static CastClips Clips()
    {
        var idle = new AnimationClip("mermaid idle");
        const float I = 3.2f;
        CastClips.Bob(idle, "Pose", I, Vector3.Zero, new Vector3(0f, 0.22f, 0f));
        CastClips.Swing(idle, Hips, I, Vector3.Zero, new Vector3(2f, 0f, 2.5f), 0.1f);
        // The path grows by one joint per turn, as the tail was built, and names Tail4 after the
        // loop, ready for the fin.
        string tail = Hips;
        for (int i = 0; i < 4; i++)
        {
            tail += "/Tail" + (i + 1);
            // The swing widens down the tail, 4, 6.5, 9 and 11.5 degrees, and each joint is
            // shifted from the one above, so the motion runs as a wave.
            CastClips.Swing(idle, tail, I, Vector3.Zero, new Vector3(4f + i * 2.5f, 0f, 0f), -0.08f * i);
        }
        CastClips.Swing(idle, tail + "/Fin", I, Vector3.Zero, new Vector3(14f, 0f, 0f), -0.35f);
        CastClips.Swing(idle, Hips + "/ShoulderL", I, new Vector3(0f, 0f, -8f), new Vector3(6f, 0f, -4f), 0.2f);
        CastClips.Swing(idle, Hips + "/ShoulderR", I, new Vector3(0f, 0f, 8f), new Vector3(6f, 0f, 4f), 0.45f);
        for (int i = 0; i < HairLocks.Length; i++)
        {
            // Sideways sway changes sign from lock to lock, so neighbours in the list do not move
            // as one sheet.
            CastClips.Swing(idle, Hips + "/Head/Hair" + (i + 1), I, Vector3.Zero, new Vector3(5f, 0f, i % 2 == 0 ? 3f : -3f), -0.1f * i - 0.2f);
        }

        var swim = new AnimationClip("mermaid swim");
        const float S = 0.95f;
        // She lies forward along her path while the tail kicks a wave down its length.
        CastClips.Bob(swim, "Pose", S, new Vector3(0f, 3f, -4f), new Vector3(0f, 0.15f, 0f), 0.25f);
        // Pose turns about the model's origin, far below her. Leaning 72 degrees moves the hips
        // from 4.4 up to about 1.4 up and 4.2 forward; the 3 up and 4 back in the Bob above bring
        // them almost to where they were.
        CastClips.Swing(swim, "Pose", S, new Vector3(72f, 0f, 0f), new Vector3(3f, 0f, 0f), 0.25f);
        CastClips.Swing(swim, Hips, S, Vector3.Zero, new Vector3(5f, 0f, 0f));
        tail = Hips;
        for (int i = 0; i < 4; i++)
        {
            tail += "/Tail" + (i + 1);
            // Same wave as in idle but stronger, 10 to 28 degrees; the fin carries it on with 32
            // and the largest shift.
            CastClips.Swing(swim, tail, S, Vector3.Zero, new Vector3(10f + i * 6f, 0f, 0f), -0.12f * (i + 1));
        }
        CastClips.Swing(swim, tail + "/Fin", S, Vector3.Zero, new Vector3(32f, 0f, 0f), -0.62f);
        // Arms swept back along her sides, hair streaming behind her head.
        CastClips.Swing(swim, Hips + "/ShoulderL", S, new Vector3(-15f, 0f, -14f), new Vector3(4f, 0f, 0f));
        CastClips.Swing(swim, Hips + "/ShoulderR", S, new Vector3(-15f, 0f, 14f), new Vector3(4f, 0f, 0f), 0.5f);
        for (int i = 0; i < HairLocks.Length; i++)
        {
            CastClips.Swing(swim, Hips + "/Head/Hair" + (i + 1), S, new Vector3(25f, 0f, 0f), new Vector3(6f, 0f, 2f), -0.15f * i);
        }

        // The hop and the spin drive Act, which neither idle nor swim touches, so they leave the
        // bob and lean on Pose alone.
        var clips = new CastClips(idle, swim) { Fallback = CastClips.Hop(Act, 1.2f) };
        clips.Gestures["talk"] = Talk();
        clips.Gestures["nod"] = NodClip();
        clips.Gestures["idle_01"] = LookAround();
        clips.Gestures["idle_02"] = Stretch();
        clips.Gestures["wave"] = Wave();
        clips.Gestures["spin"] = CastClips.Spin(Act);
        return clips;
    }

    private static AnimationClip Talk()
    {
        // Nod and chatter both last 1.4, so head and mouth finish together.
        var clip = new AnimationClip("mermaid talk");
        CastClips.Nod(clip, Hips + "/Head", 1.4f, 7f, 2);
        CastClips.Chatter(clip, Hips + "/Head/Mouth", 1.4f, new Vector3(1f, 0.05f, 1f), 1f, 4);
        return clip;
    }

    private static AnimationClip NodClip()
    {
        var clip = new AnimationClip("mermaid nod");
        CastClips.Nod(clip, Hips + "/Head", 0.9f, 16f, 2);
        return clip;
    }

    private static AnimationClip LookAround()
    {
        var clip = new AnimationClip("mermaid look");
        // Equal neighbouring keys hold the look on each side. The blink falls inside the turn
        // between them, from 0.9 to 1.3.
        clip.SetLocalEulerAngles(Hips + "/Head", (0f, Vector3.Zero), (0.35f, new Vector3(0f, 22f, -4f)), (0.9f, new Vector3(0f, 22f, -4f)), (1.3f, new Vector3(0f, -18f, 4f)), (1.8f, new Vector3(0f, -18f, 4f)), (2.1f, Vector3.Zero));
        Blink(clip, Hips + "/Head/Eyes", 1.1f);
        return clip;
    }

    private static AnimationClip Stretch()
    {
        var clip = new AnimationClip("mermaid stretch");
        clip.SetLocalEulerAngles(Hips + "/ShoulderL", (0f, new Vector3(0f, 0f, -8f)), (0.5f, new Vector3(0f, 0f, -150f)), (1.1f, new Vector3(0f, 0f, -158f)), (1.6f, new Vector3(0f, 0f, -8f)));
        clip.SetLocalEulerAngles(Hips + "/ShoulderR", (0f, new Vector3(0f, 0f, 8f)), (0.5f, new Vector3(0f, 0f, 150f)), (1.1f, new Vector3(0f, 0f, 158f)), (1.6f, new Vector3(0f, 0f, 8f)));
        clip.SetLocalEulerAngles(Hips + "/Head", (0f, Vector3.Zero), (0.6f, new Vector3(-12f, 0f, 0f)), (1.1f, new Vector3(-12f, 0f, 0f)), (1.6f, Vector3.Zero));
        // Eyes are shut from 0.62 to 1.12, nearly the same time as the head is tilted back.
        Blink(clip, Hips + "/Head/Eyes", 0.55f, 0.5f);
        return clip;
    }

    private static AnimationClip Wave()
    {
        var clip = new AnimationClip("mermaid wave");
        // The right arm's rest roll from Build, used as first and last key so the wave leaves and
        // returns without a jump.
        var r = new Vector3(0f, 0f, 8f);
        clip.SetLocalEulerAngles(Hips + "/ShoulderR", (0f, r), (0.35f, new Vector3(0f, 0f, 140f)), (0.6f, new Vector3(0f, 0f, 115f)), (0.85f, new Vector3(0f, 0f, 145f)), (1.1f, new Vector3(0f, 0f, 115f)), (1.35f, new Vector3(0f, 0f, 140f)), (1.7f, r));
        clip.SetLocalEulerAngles(Hips + "/Head", (0f, Vector3.Zero), (0.4f, new Vector3(0f, 0f, -8f)), (1.3f, new Vector3(0f, 0f, -8f)), (1.7f, Vector3.Zero));
        return clip;
    }

    /// <summary>Closes the eyes for a moment at the given time (an eye's scale squashes in height).</summary>
    public static void Blink(AnimationClip clip, string eyes, float at, float hold = 0.06f)
    {
        // Closing takes 0.07 and opening 0.09, with hold between: at = 1.1 with the default hold
        // is shut from 1.17 to 1.23 and open at 1.32. Keep at above zero, or the first two keys
        // land on the same time. The joint is taken to rest at scale one.
        clip.SetLocalScale(eyes, (0f, Vector3.One), (at, Vector3.One), (at + 0.07f, new Vector3(1f, 0.1f, 1f)), (at + 0.07f + hold, new Vector3(1f, 0.1f, 1f)), (at + 0.16f + hold, Vector3.One));
    }
}
