/*
 * Inspects the characters in the running "meta" scene: the clips in their animators, how states
 * follow bools and triggers, and the meshes and materials they draw. ModelOf leads from a slot
 * number to the animator under test, so a FlowWorld must exist before it is used. The base layer
 * holds idle and swim, while layer 1 plays gestures over it and rests in "still". The last test
 * needs no world and checks the winding of CastMesh.Tube by geometry alone.
 */
using Game.Scenes;
using Game.Scenes.Meta.Cast;
using Game.Tests.Flow;
using Game.World;
using Platform.Animation;
using Platform.Rendering.World3D;

namespace Game.Tests.World;

/// <summary>The story's characters as the world builds them: their clips, their moves, and what they share.</summary>
public class CastTests
{
    /// <summary>
    /// Indexes into MetaGame.characters; each must hold a CharacterController, or the cast in
    /// ModelOf throws.
    /// </summary>
    private static readonly int[] Slots = { 1, 2, 6 };

    // A player past the intro: the intro's frozen moments would slow every clip down.
    private static FlowWorld World() => new();

    /// <summary>
    /// Looks through inactive children too, and Single insists on exactly one animator on an object
    /// named "Model".
    /// </summary>
    private static Animator ModelOf(int slot) => ((CharacterController)MetaGame.Instance!.characters[slot]!).GameObject.GetComponentsInChildren<Animator>(true).Single(a => a.GameObject.Name == "Model");

    [Fact]
    public void EveryClipOfTheCastMovesJointsItsModelHasAndEveryGestureEndsWhereItStarts()
    {
        using FlowWorld w = World();
        HeadlessHost host = w.Host;
        foreach (int slot in Slots)
        {
            Animator model = ModelOf(slot);
            AnimatorController c = model.Controller!;
            Assert.Equal(new[] { "idle", "swim" }, c.StateMachine.States.Select(s => s.Name));
            AnimatorStateMachine gestures = c.Layers[1].StateMachine;
            foreach (string trigger in MetaScene.ModelTriggers)
            {
                // Each trigger needs a gesture state of its own name with a motion in it; a
                // missing state and an empty one both give null here.
                Assert.NotNull(gestures.FindState(trigger)?.Motion);
            }
            foreach (AnimationClip clip in c.AnimationClips)
            {
                foreach (CurveBinding b in clip.Curves)
                {
                    // A renamed joint would leave its curve moving nothing, without a word.
                    Assert.True(model.Transform.Find(b.Path) != null, $"{clip.Name} moves {b.Path}, which {model.Transform.Parent!.GameObject.Name} lacks");
                }
            }
            foreach (AnimationClip clip in gestures.States.Select(s => s.Motion).OfType<AnimationClip>())
            {
                // A looping gesture would have no end pose to compare.
                Assert.False(clip.Loop);
                foreach (CurveBinding b in clip.Curves)
                {
                    // Ends are compared because a gesture that stopped elsewhere would leave the
                    // joint to jump when it lets go. For angles, 0 to 360 gives a remainder of 0
                    // and passes, while 0 to 350 gives 10 and fails.
                    float start = b.Curve.Evaluate(0f);
                    float end = b.Curve.Evaluate(clip.Length);
                    // A turn ends where it starts when it comes round whole.
                    float gap = b.Property.StartsWith("LocalEulerAngles", StringComparison.Ordinal) ? MathF.Abs(MathF.IEEERemainder(end - start, 360f)) : MathF.Abs(end - start);
                    Assert.True(gap < 1e-3f, $"{clip.Name} leaves {b.Path} {b.Property} at {end}, not {start}");
                }
            }
        }
    }

    [Fact]
    public void ACharacterSwimsWhileTheBoolIsOnAndEachTriggerPlaysOnceAndLetsGo()
    {
        using FlowWorld w = World();
        HeadlessHost host = w.Host;
        foreach (int slot in Slots)
        {
            var driver = (CharacterController)MetaGame.Instance!.characters[slot]!;
            // The driver sets the bool itself while idle; here the test holds it.
            driver.Enabled = false;
            Animator model = ModelOf(slot);
            Transform[] joints = model.GameObject.GetComponentsInChildren<Transform>(true);
            // Copies the rotations at the moment of the call, so an earlier pose can be compared
            // with a later one.
            Quaternion[] Pose() => joints.Select(j => j.LocalRotation).ToArray();

            model.SetBool("swim", true);
            host.StepSeconds(1f);
            Assert.True(model.GetCurrentAnimatorStateInfo(0).IsName("swim"));
            Quaternion[] swimming = Pose();
            model.SetBool("swim", false);
            host.StepSeconds(1.5f);
            Assert.True(model.GetCurrentAnimatorStateInfo(0).IsName("idle"));
            Assert.NotEqual(swimming, Pose());

            foreach (string trigger in MetaScene.ModelTriggers)
            {
                model.SetTrigger(trigger);
                host.Step(2);
                Assert.True(model.GetCurrentAnimatorStateInfo(1).IsName(trigger), $"{trigger} plays");
                // A trigger reads as false once a transition has used it up; one left set could
                // start the gesture again.
                Assert.False(model.GetBool(trigger), $"{trigger} is taken");
                // Long enough for each gesture to finish, after which layer 1 must be back in
                // "still" before the next trigger is set.
                host.StepSeconds(2.5f);
                Assert.True(model.GetCurrentAnimatorStateInfo(1).IsName("still"), $"{trigger} lets go");
            }
        }
    }

    [Fact]
    public void ARebuiltWorldDrawsItsCastWithTheSameMeshesAndTwoMaterials()
    {
        // Looks the models up afresh through MetaGame.Instance, so a second call after the reload
        // sees the rebuilt cast. Along the way each mesh must be valid and have one normal per
        // vertex.
        static (HashSet<Mesh> Meshes, HashSet<Material> Materials) Drawn()
        {
            var meshes = new HashSet<Mesh>();
            var materials = new HashSet<Material>();
            foreach (int slot in Slots)
            {
                foreach (MeshRenderer r in ModelOf(slot).GameObject.GetComponentsInChildren<MeshRenderer>(true))
                {
                    Mesh mesh = r.Mesh!;
                    Assert.True(mesh.IsValid(out string problem), mesh.Name + ": " + problem);
                    Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
                    meshes.Add(mesh);
                    materials.Add(r.SharedMaterial!);
                }
            }
            return (meshes, materials);
        }

        using FlowWorld w = World();
        HeadlessHost host = w.Host;
        (HashSet<Mesh> first, HashSet<Material> firstMaterials) = Drawn();
        Assert.Equal(new HashSet<Material> { CastMesh.Skin, CastMesh.Shine }, firstMaterials);
        // Loading the scene again rebuilds the characters, yet they must draw the meshes already
        // made; fresh copies would make the two sets differ.
        host.LoadScene(MetaScene.Name);
        host.Step();
        (HashSet<Mesh> again, _) = Drawn();
        Assert.True(first.SetEquals(again));
    }

    [Fact]
    public void ASweptTubeFacesOutEverywhereEvenWhereItsPathCurls()
    {
        // A spiral's inner side faces its centre: a winding taken from the whole mesh's middle would turn it inside out.
        var path = Enumerable.Range(0, 30).Select(i => new Vector3(MathF.Cos(i * 0.3f) * (1f + i * 0.1f), MathF.Sin(i * 0.3f) * (1f + i * 0.1f), 0f)).ToArray();
        // The first radius is 0, so the tube starts in a point. Triangles collapsed there have no
        // area and give a product of 0, which the check below lets through.
        float[] radii = path.Select((_, i) => i == 0 ? 0f : 0.3f).ToArray();
        Mesh tube = CastMesh.Tube(path, radii, 8);
        int[] t = tube.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = tube.Vertices[t[i]];
            Vector3 face = Vector3.Cross(tube.Vertices[t[i + 1]] - a, tube.Vertices[t[i + 2]] - a);
            Vector3 mid = (a + tube.Vertices[t[i + 1]] + tube.Vertices[t[i + 2]]) / 3f;
            // Outward is measured from the closest path point. A full turn is about 21 steps of
            // 0.3 radians and widens the spiral by about 2.1, far more than the tube's 0.3 radius,
            // so that point belongs to the triangle's own stretch of tube.
            Vector3 nearest = path.MinBy(p => Vector3.DistanceSquared(p, mid));
            Assert.True(Vector3.Dot(face, mid - nearest) >= -1e-6f, $"triangle {i / 3} faces inward");
        }
    }
}
