/*
 * Checks the generated models of the story world: the reef meshes and their materials, the height
 * of the sea floor and the props that receive a modelled body. The reef is examined in the loaded
 * scene, the terrain through its height function alone, and the props in a small hierarchy built
 * by hand. For these, BuildProp makes the plain shape first, Dress then swaps in the model, and an
 * animation finally proves that the new parts still move.
 */
using Game.Scenes;
using Game.Scenes.Meta;
using Game.Scenes.Meta.Models;
using Game.World;
using Platform.Animation;
using Platform.Rendering.World3D;

namespace Game.Tests.World;

/// <summary>The modelled sea floor and the dressed props of the story world.</summary>
public sealed class SeaFloorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EveryReefMeshIsDrawableWithUnitNormalsAndTheSameFromItsSeed()
    {
        // Scenes must be registered before one can be loaded by its name.
        GameScenes.RegisterAll();
        _host.LoadScene(MetaScene.Name);
        _host.Step();
        MeshRenderer[] floor = GameObject.Find("SeaFloor")!.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(floor);
        // the light shafts are unlit and need no normals
        foreach (Mesh mesh in floor.Where(r => r.SharedMaterial is not { Unlit: true }).Select(r => r.Mesh!).Distinct())
        {
            Assert.True(mesh.IsValid(out string problem), mesh.Name + ": " + problem);
            // the device indexes with 16 bits; a bigger mesh would fall back to the slow path
            Assert.InRange(mesh.VertexCount, 3, ushort.MaxValue + 1);
            // One normal per vertex; a shorter array would leave some vertices without lighting
            // data.
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            // Allows one percent for rounding, as normals of another length would make the surface
            // too bright or too dark.
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        }
        // the growth shares one material, so copies can be drawn together; the kelp one that sways
        // and the plankton one that drifts, each shared by all of its kind
        Material[] growth = floor.Where(r => r.GameObject.Name is not ("Sand" or "Shafts" or "Kelp" or "Plankton")).Select(r => r.SharedMaterial!).Distinct().ToArray();
        // A second growth material would split the batch, so a new kind of growth has to use the
        // shared one.
        Assert.Single(growth);
        Assert.Equal(0f, growth[0].Sway);
        Material kelp = Assert.Single(floor.Where(r => r.GameObject.Name == "Kelp").Select(r => r.SharedMaterial!).Distinct());
        Assert.True(kelp.Sway > 0f);
        Material plankton = Assert.Single(floor.Where(r => r.GameObject.Name == "Plankton").Select(r => r.SharedMaterial!).Distinct());
        Assert.True(plankton.Drift > 0f && plankton.Unlit);

        // Seed and colours must match those of the first shallow rock. Equal arguments must give
        // identical vertices, so any other source of randomness in the builder would fail here.
        Mesh again = ReefModels.Rock(11, new Color(0.56f, 0.53f, 0.5f), new Color(0.72f, 0.5f, 0.55f));
        Assert.Equal(ReefKit.ShallowRocks[0].Vertices, again.Vertices);
    }

    [Fact]
    public void TheCastStandsOnTheShelfAndTheFloorInFrontLiesBelowIt()
    {
        // Samples both sides of the centre and the centre itself, at depth 12 where the cast
        // stands and at -40 in front of it.
        foreach (float x in new[] { -26f, -12f, 0f, 10f, 28f })
        {
            Assert.InRange(SeaFloorTerrain.Height(x, 12f), SeaFloorSet.SandHeight - 0.8f, SeaFloorSet.SandHeight + 0.8f);
            Assert.True(SeaFloorTerrain.Height(x, -40f) < SeaFloorSet.SandHeight - 5f);
        }
        // the kelp forest lies along the scroll axis after the shallows
        Assert.Equal(0f, SeaFloorTerrain.Forest(0f));
        // One unit past the start of the forest its weight has already reached the full 1.
        Assert.Equal(1f, SeaFloorTerrain.Forest(SeaFloorTerrain.KelpForestFrom + 1f));
    }

    [Fact]
    public void ADressedChestKeepsItsPartsAndItsLidStillSwingsOpen()
    {
        var world = new GameObject("World");
        var props = new GameObject("Props");
        props.Transform.SetParent(world.Transform, false);
        AnimObject chest = MetaScene.BuildProp(props.Transform, "Prop_Chest", Vector3.Zero, PrimitiveType.Cube, new Vector3(3f, 2f, 2f), Color.White);
        AnimObject lamp = MetaScene.BuildProp(props.Transform, "Prop_Anchor", Vector3.Zero, PrimitiveType.Cylinder, new Vector3(0.8f, 3f, 0.8f), Color.White);
        // Dress is given the root and finds the props below it, so both props must exist by then.
        // The names passed to BuildProp decide which model each one gets.
        PropModels.Dress(world.Transform);
        foreach (AnimObject prop in new[] { chest, lamp })
        {
            // These paths are what remains reachable after dressing; renaming or moving a part
            // breaks the lookup of the lid or the glow.
            Assert.NotNull(prop.Transform.Find("Body/Lid/Plate"));
            Assert.NotNull(prop.Transform.Find("Body/Glow"));
            Assert.NotNull(prop.GetComponent<Animator>());
        }
        Assert.Equal("old chest", chest.Transform.Find("Body")!.GetComponent<MeshFilter>()!.Mesh!.Name);
        Assert.Equal("anchor lamp", lamp.Transform.Find("Body")!.GetComponent<MeshFilter>()!.Mesh!.Name);

        // Gives the new objects a frame before the animation is started on them.
        _host.Step();
        chest.StartAnim(new MetaGame.ActionCopy(new Actions { actionType = Actions.Type.ANIMATION, animParameter = "open" }) { state = MetaGame.ActionCopy.State.ACTIVE }, false);
        // Runs slightly longer than the clip, so the lid is read in its end position.
        _host.StepSeconds(MetaScene.PropClipLength + 0.1f);
        // The dot product of two unit quaternions is 1 or -1 for the same rotation, hence the
        // absolute value. Rounded to two places, 1 means at least 0.995, so the lid is within
        // about 11 degrees of its open angle.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(chest.Transform.Find("Body/Lid")!.LocalRotation, Quat.Euler(105f, 0f, 0f))), 2);
    }
}
