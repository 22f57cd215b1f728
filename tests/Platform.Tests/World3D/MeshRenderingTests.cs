/*
 * Tests the way from a camera and mesh objects to the triangles a 3D device receives: projection,
 * visibility, draw order, fog, capture to a texture, and particles born on a mesh. Perspective and
 * Box build the scene, and RecordingWorldDevice, once assigned to the engine, keeps the passes and
 * batches for the checks. Fog is held in the static RenderSettings, so a test sets the values it
 * depends on before drawing or asking for a factor.
 */
using Platform.Particles;
using Platform.Rendering;
using Platform.Rendering.World3D;

namespace Platform.Tests.World3D;

public class MeshRenderingTests
{
    private static Camera Perspective(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var go = new GameObject("cam");
        go.Transform.Position = position;
        // The position is set first because the direction to the target is worked out from it.
        go.Transform.LookAt(lookAt);
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = fov;
        cam.FarClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// The cube has sides of 1 and is centred on the point, so it reaches 0.5 to each side.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Color color, int layer = 0)
    {
        GameObject go = Primitives.Create(PrimitiveType.Cube, name);
        go.Layer = layer;
        go.Transform.Position = at;
        go.GetComponent<MeshRenderer>()!.Material.Color = color;
        return go;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 5f)]
    [InlineData(false, 3f, -2f, 9f)]
    [InlineData(false, -4f, 6f, 30f)]
    [InlineData(true, 2f, -1f, 4f)]
    [InlineData(true, -3f, 2.5f, 40f)]
    public void DrawnPointsLandWhereTheCameraSaysTheyAre(bool orthographic, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        Camera cam = Perspective(new Vector3(1f, 2f, -6f), new Vector3(0f, 0f, 10f));
        cam.Orthographic = orthographic;
        // A viewport that is off centre and smaller than the screen, to show that both ways of
        // projecting agree under it.
        cam.Rect = new Rect(0.1f, 0.2f, 0.8f, 0.5f);
        var world = new Vector3(x, y, z);

        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewProjectionMatrix());
        // Dividing by W gives device coordinates from -1 to 1. The checks below map them to the
        // viewport's 0 to 1 with (n + 1) / 2, so 0.5 becomes 0.75.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Vector3 expected = cam.WorldToViewportPoint(world);

        Assert.Equal(expected.X, (ndc.X + 1f) / 2f, 4);
        Assert.Equal(expected.Y, (ndc.Y + 1f) / 2f, 4);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void APerspectiveCameraDrawsWhatIsInFrontOnItsLayersSolidFirstAndFogged()
    {
        using var host = new HeadlessHost(drawWithNullDevice: true);
        var device = new RecordingWorldDevice();
        host.Engine.Graphics = device;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 0f;
        RenderSettings.FogEndDistance = 50f;
        RenderSettings.FogColor = new Color(0f, 0f, 1f);
        Camera cam = Perspective(Vector3.Zero, new Vector3(0, 0, 1));
        // Inverting the single bit lets through all layers except 7.
        cam.CullingMask = ~(1 << 7);
        GameObject near = Box("near", new Vector3(0, 0, 5), Color.Red);
        GameObject far = Box("far", new Vector3(0, 0, 40), Color.Red);
        Box("behind", new Vector3(0, 0, -5), Color.Red);
        Box("hidden layer", new Vector3(1, 0, 6), Color.Red, layer: 7);
        // With a 60 degree field of view the visible half height at depth 5 is about 2.9 units, so
        // X = 60 lies far outside the picture.
        Box("off to the side", new Vector3(60, 0, 5), Color.Red);
        GameObject glass = Box("glass", new Vector3(0, 1, 20), new Color(1, 1, 1, 0.5f));
        GameObject glassNear = Box("glass near", new Vector3(0, -1, 8), new Color(1, 1, 1, 0.5f));

        MeshRenderSystem system = host.Engine.GetSystem<MeshRenderSystem>();
        // Solid boxes come first, at depths 5 and 40, then the blended ones from far to near, 20
        // before 8, so that each is laid over what is behind it.
        Assert.Equal(new[] { "near", "far", "glass", "glass near" }, system.Visible(cam).Select(r => r.GameObject.Name));

        host.Step();

        Assert.Single(device.Passes);
        Assert.Equal(1, device.Ended);
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), device.Passes[0].Viewport);
        // One batch per visible box, in the order of the list above, which is why the checks below
        // can use fixed indices.
        Assert.Equal(4, device.Batches.Count);
        // A cube is 12 triangles of 3 corners, written out without shared vertices.
        Assert.All(device.Batches, b => Assert.Equal(36, b.Positions.Length));
        Assert.True(device.Batches[0].DepthWrite);
        // A blended surface leaves depth alone, so it does not block other blended surfaces.
        Assert.False(device.Batches[2].DepthWrite);
        Assert.Equal(BlendMode.Alpha, device.Batches[2].Blend);
        // Subtracting the bytes gives an int, so a mostly red box simply averages below zero.
        double nearBlue = device.Batches[0].Colors.Average(c => c.B - c.R);
        double farBlue = device.Batches[1].Colors.Average(c => c.B - c.R);
        // Linear fog from 0 to 50 covers about a tenth of the box at depth 5 and four fifths of
        // the one at 40, which pushes the far one towards the blue fog colour.
        Assert.True(farBlue > nearBlue + 100, $"far {farBlue} near {nearBlue}");
        // The smallest corner is the centre (0, 0, 5) less half a side on each axis, so the device
        // receives world positions.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 4.5f), device.Batches[0].Positions.Aggregate(Vector3.Min));

        // Each of the four boxes is taken out in a different way: inactive object, disabled
        // renderer, destroyed object and masked layer.
        near.SetActive(false);
        far.GetComponent<MeshRenderer>()!.Enabled = false;
        EngineObject.Destroy(glass);
        glassNear.Layer = 7;
        // The device adds up batches across frames, so the first frame's must be cleared before
        // the next step.
        device.Batches.Clear();
        host.Step();
        Assert.Empty(device.Batches);
    }

    [Fact]
    public void AnOrthographicCameraDrawsMeshesFlatInTheSpriteOrderAndNoDepthPass()
    {
        using var host = new HeadlessHost();
        var device = new RecordingWorldDevice();
        host.Engine.Graphics = device;
        var camObj = new GameObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        // The camera keeps its default projection, which this test relies on being orthographic.
        camObj.AddComponent<Camera>();
        Box("tile", Vector3.Zero, Color.Green);

        host.Step();

        Assert.Empty(device.Passes);
        // The box arrives through a flat triangle call, in one go, instead of through a 3D pass.
        Assert.Equal(1, device.FlatTriangleCalls);
    }

    [Fact]
    public void ACameraRendersIntoItsPictureOnDemandAndTheCopyHasItsSize()
    {
        using var host = new HeadlessHost();
        Camera cam = Perspective(Vector3.Zero, Vector3.UnitZ);
        cam.TargetTexture = new RenderTexture(64, 32);
        // Before a 3D device is assigned there is nothing to render with, so the call reports
        // false, while Capture still returns an empty picture of the right size.
        Assert.False(cam.RenderNow());
        Texture2D blank = cam.Capture();
        Assert.Equal((64, 32), (blank.Width, blank.Height));
        Assert.All(blank.Pixels, p => Assert.Equal(default, p));

        var device = new RecordingWorldDevice();
        host.Engine.Graphics = device;
        Box("item", new Vector3(0, 0, 3), Color.White);
        Texture2D shot = cam.Capture();
        // No step is made, so this pass was drawn by Capture itself.
        Assert.Single(device.Passes);
        // The colour is the one RecordingWorldDevice.ReadPixels fills in, and (63, 31) is the last
        // pixel of a 64 x 32 picture.
        Assert.Equal(new Color32(9, 8, 7, 255), shot.GetPixel(63, 31));
    }

    [Fact]
    public void ParticlesCanBeBornOnTheSurfaceOfADrawnMesh()
    {
        using var host = new HeadlessHost();
        GameObject ball = Primitives.Create(PrimitiveType.Sphere, "ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        // The sphere has a diameter of 1, so a scale of 2 gives it a radius of 1 around (5, 0, 0).
        ball.Transform.LocalScale = new Vector3(2f);
        ParticleSystem sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Without speed the particles stay where they were born, so their positions show the
        // emission points.
        sparks.Main.StartSpeed = 0f;
        sparks.Shape.ShapeType = ParticleSystemShapeType.Mesh;
        sparks.Shape.MeshRenderer = ball.GetComponent<MeshRenderer>();

        sparks.Emit(40);

        Assert.Equal(40, sparks.ParticleCount);
        foreach (Particle p in sparks.Particles)
        {
            // The mesh is made of flat triangles whose insides lie a little within the true
            // sphere, hence more room below 1 than above.
            Assert.InRange(Vector3.Distance(sparks.WorldPosition(p), ball.Transform.Position), 0.97f, 1.001f);
        }
    }

    /// <summary>
    /// Linear keeps (25 - 10) / (25 - 5) = 0.75 at distance 10 and is held at 0 beyond the end.
    /// With density 0.01 the others give e^-0.1 = 0.9048 and e^-(0.1^2) = 0.99005.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0.75f)]
    [InlineData(FogMode.Linear, 50f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.904837f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.99005f)]
    public void FogLeavesLessOfTheSurfaceFartherAway(FogMode mode, float distance, float kept)
    {
        using var host = new HeadlessHost();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 25f;
        RenderSettings.FogDensity = 0.01f;
        Assert.Equal(kept, RenderSettings.FogFactor(distance), 3);
        RenderSettings.Fog = false;
        // With fog off the surface is kept whole, whatever mode and distances are still set.
        Assert.Equal(1f, RenderSettings.FogFactor(distance));
    }
}
