/*
 * Tests how mesh renderers are gathered into groups and handed to a 3D device, and how meshes are
 * told to be closed or open. Two fake devices stand at the receiving end: one copies each group it
 * is given, the other tracks which meshes it holds and how many passes were begun. The rendering
 * tests assign a device, place a camera at the origin looking along +Z, add shapes and step the
 * host, then read what the device recorded. The closed surface test needs no host and works on the
 * mesh data alone.
 */
using Platform.Rendering;
using Platform.Rendering.World3D;

namespace Platform.Tests.World3D;

public class MeshGroupTests
{
    /// <summary>A device that takes groups of instances and remembers each group it was given.</summary>
    private sealed class InstancingDevice : NullGraphicsDevice, IWorldGraphicsDevice
    {
        public List<(Mesh Mesh, MeshInstance[] Instances, SurfaceMode Mode)> Groups { get; } = new();

        public void Begin3D(in Matrix4x4 viewProjection, Rect viewport, bool clearDepth)
        {
        }

        public void DrawTriangles3D(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Texture2D? texture, bool depthWrite)
            => throw new InvalidOperationException("a device that draws groups is never handed shaded triangles for a mesh");

        public bool DrawMeshInstances(Mesh mesh, ReadOnlySpan<MeshInstance> instances, Material material, SurfaceMode mode, WorldLighting lighting)
        {
            // The span cannot be stored in a list, so the instances are copied out while the call
            // lasts.
            Groups.Add((mesh, instances.ToArray(), mode));
            // True tells the caller that the group was taken, so it must not fall back to
            // DrawTriangles3D, which throws here.
            return true;
        }

        public void End3D()
        {
        }
    }

    /// <summary>A device that keeps meshes: it counts what it was asked to put on ahead and what it drew.</summary>
    private sealed class KeepingDevice : NullGraphicsDevice, IWorldGraphicsDevice
    {
        /// <summary>
        /// Filled by drawing as well as by preparing. Being a set, it counts a mesh once however
        /// many frames ask for it.
        /// </summary>
        public HashSet<Mesh> Held { get; } = new();

        public int Passes { get; private set; }

        public void Begin3D(in Matrix4x4 viewProjection, Rect viewport, bool clearDepth) => Passes++;

        public void DrawTriangles3D(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Texture2D? texture, bool depthWrite)
        {
        }

        public bool DrawMeshInstances(Mesh mesh, ReadOnlySpan<MeshInstance> instances, Material material, SurfaceMode mode, WorldLighting lighting)
        {
            Held.Add(mesh);
            return true;
        }

        /// <summary>
        /// Add returns true for a new mesh, so the negation answers false on the first request for
        /// a mesh and true once it is held.
        /// </summary>
        public bool PrepareMesh(Mesh mesh) => !Held.Add(mesh);

        public void End3D()
        {
        }
    }

    /// <summary>
    /// A cover whose answer can be switched between frames; it gives the same answer whichever
    /// device asks.
    /// </summary>
    private sealed class Cover(bool covers) : IScreenCover
    {
        public bool Covers { get; set; } = covers;

        public bool CoversScreen(IGraphicsDevice device) => Covers;
    }

    [Fact]
    public void AHiddenCameraDrawsNothingButPutsWhatItSeesOnTheDeviceAhead()
    {
        using var host = new HeadlessHost(drawWithNullDevice: true);
        var device = new KeepingDevice();
        host.Engine.Graphics = device;
        var go = new GameObject("cam");
        go.Transform.LookAt(new Vector3(0, 0, 1));
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FarClipPlane = 100f;
        GameObject seen = Shape(PrimitiveType.Sphere, new Vector3(0, 0, 6), Color.Green);
        Shape(PrimitiveType.Cube, new Vector3(0, 0, -6), Color.Red);
        var cover = new Cover(true);
        // Set before the first step, so that no frame is drawn uncovered.
        host.Engine.GetSystem<CameraRenderSystem>().Cover = cover;

        host.Step(3);

        Assert.Equal(0, device.Passes);
        // The sphere at Z 6 is in view and the cube at Z -6 is behind the camera, so only the
        // sphere's mesh may be held. With no pass begun, it got there through PrepareMesh.
        Assert.Equal(new[] { seen.GetComponent<MeshFilter>()!.Mesh }, device.Held);

        cover.Covers = false;
        host.Step();
        // One pass in total: the three covered frames added none, and lifting the cover works from
        // the very next frame.
        Assert.Equal(1, device.Passes);
    }

    /// <summary>
    /// Shapes of one type have to share one mesh object for the grouping test to hold, while each
    /// has its own colour. An alpha below 1 is what makes a shape count as blended there.
    /// </summary>
    private static GameObject Shape(PrimitiveType type, Vector3 at, Color color)
    {
        GameObject go = Primitives.Create(type, type.ToString());
        go.Transform.Position = at;
        go.GetComponent<MeshRenderer>()!.Material.Color = color;
        return go;
    }

    [Fact]
    public void RenderersOfOneMeshAreDrawnTogetherEachInItsColourAndBlendedOnesKeepTheirOrder()
    {
        using var host = new HeadlessHost(drawWithNullDevice: true);
        var device = new InstancingDevice();
        host.Engine.Graphics = device;
        var go = new GameObject("cam");
        go.Transform.LookAt(new Vector3(0, 0, 1));
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FarClipPlane = 100f;
        // Among the solid shapes the sphere at Z 6 lies between cubes at 5 and 7, yet must not
        // split them: solid shapes may be regrouped freely because depth sorts them out.
        Shape(PrimitiveType.Cube, new Vector3(-1, 0, 5), Color.Red);
        Shape(PrimitiveType.Sphere, new Vector3(0, 0, 6), Color.Green);
        Shape(PrimitiveType.Cube, new Vector3(1, 0, 7), Color.Blue);
        Shape(PrimitiveType.Cube, new Vector3(0, 1, 8), Color.Red);
        // Blended, farthest first: the two far cubes make one run, the sphere between ends it.
        Shape(PrimitiveType.Cube, new Vector3(0, -1, 30), new Color(1, 1, 1, 0.5f));
        Shape(PrimitiveType.Cube, new Vector3(1, -1, 25), new Color(1, 0, 0, 0.5f));
        Shape(PrimitiveType.Sphere, new Vector3(0, -1, 20), new Color(1, 1, 1, 0.5f));
        Shape(PrimitiveType.Cube, new Vector3(-1, -1, 10), new Color(1, 1, 1, 0.5f));

        host.Step();

        // Two solid groups, cubes and sphere, and three blended runs.
        Assert.Equal(5, device.Groups.Count);
        // Sorting the sizes leaves open which of the two solid groups is drawn first.
        Assert.Equal(new[] { 3, 1 }, device.Groups.Take(2).Select(g => g.Instances.Length).OrderDescending());
        (Mesh cubes, MeshInstance[] solid, SurfaceMode mode) = device.Groups.Single(g => g.Instances.Length == 3);
        Assert.Equal(SurfaceMode.Opaque, mode);
        Assert.Equal(new[] { 5f, 7f, 8f }, solid.Select(i => i.Model.Translation.Z));
        // Index 1 is the cube at Z 7, the blue one, so the colour travels with the instance and
        // not with the group.
        Assert.Equal(new Vector4(0, 0, 1, 1), solid[1].Color);
        // The runs are the cubes at 30 and 25, the sphere at 20 and the cube at 10. That last cube
        // cannot join the first run, or it would be drawn before the sphere that lies behind it.
        Assert.Equal(new[] { 2, 1, 1 }, device.Groups.Skip(2).Select(g => g.Instances.Length));
        Assert.All(device.Groups.Skip(2), g => Assert.Equal(SurfaceMode.Transparent, g.Mode));
        Assert.Same(cubes, device.Groups[2].Mesh);
        Assert.Equal(new[] { 30f, 25f }, device.Groups[2].Instances.Select(i => i.Model.Translation.Z));
    }

    [Fact]
    public void SolidPrimitivesAreClosedSurfacesAndPlanesAreNot()
    {
        var shapes = new[] { PrimitiveMeshes.Cube, PrimitiveMeshes.UnitSphere, PrimitiveMeshes.UnitCylinder, PrimitiveMeshes.UnitCapsule };
        // Zero means the surface is open, any other value that it is closed.
        Assert.All(shapes, m => Assert.NotEqual(0, m.ClosedWinding()));
        Assert.Equal(0, PrimitiveMeshes.UnitPlane.ClosedWinding());
        Assert.Equal(0, PrimitiveMeshes.UnitQuad.ClosedWinding());
        // A box with one face missing is open.
        Mesh box = PrimitiveMeshes.Box(Vector3.One);
        // Dropping the first six indices removes two triangles, which make up one face. The
        // vertices stay as they are, so the result depends on the triangles alone.
        var open = new Mesh { Vertices = box.Vertices, Triangles = box.Triangles[6..] };
        Assert.Equal(0, open.ClosedWinding());
    }
}
