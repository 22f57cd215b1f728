/*
 * Ties an object's mesh to the engine's mesh drawing, and makes ready objects for the basic
 * shapes. A renderer joins the MeshRenderSystem when attached and leaves it when detached. Draw
 * covers the flat case: the system shades the mesh into arrays with three entries per triangle,
 * which Draw sorts by depth and hands to the device as 2D triangles. Each renderer also keeps its
 * own material, vertex buffers and emitter mesh, so that they need not be made again on each use.
 */
using Platform.Particles;
using Platform.Physics3D;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering.World3D;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with a material: in 3D, with depth, under
/// perspective cameras; flattened in the sprite order (sorting layer and order) under orthographic ones.
/// </summary>
public sealed class MeshRenderer : Renderer, IParticleMeshSource
{
    [NonCloned]
    private Material? _own;
    /// <summary>
    /// The three buffers run in parallel and are replaced together, so checking the length of this
    /// one is enough.
    /// </summary>
    [NonCloned]
    private Vector3[] _positions = Array.Empty<Vector3>();
    [NonCloned]
    private Color32[] _colors = Array.Empty<Color32>();
    [NonCloned]
    private Vector2[] _uvs = Array.Empty<Vector2>();
    /// <summary>
    /// Keyed by mesh and version together: another mesh may carry the same version number, and the
    /// same mesh may have been edited.
    /// </summary>
    [NonCloned]
    private (Mesh Mesh, int Version, EmitterMesh Emitter)? _emitter;

    /// <summary>The material as the scene gave it, possibly shared with other renderers.</summary>
    public Material? SharedMaterial;

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (_own == null)
            {
                _own = SharedMaterial != null ? new Material(SharedMaterial) : new Material();
                // Draw reads SharedMaterial, so the copy must be stored there too or changes made
                // to it would not show.
                SharedMaterial = _own;
            }
            return _own;
        }
        set
        {
            _own = value;
            SharedMaterial = value;
        }
    }

    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    /// <summary>The drawn mesh as particle systems emit from it (kept until the mesh changes).</summary>
    public EmitterMesh? EmitterMesh
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh == null || !mesh.IsValid(out _))
            {
                return null;
            }
            if (_emitter is not { } e || !ReferenceEquals(e.Mesh, mesh) || e.Version != mesh.Version)
            {
                // Normals are passed on only when there is one for each vertex; otherwise the
                // emitter mesh gets null.
                var made = new EmitterMesh(mesh.Vertices, mesh.Triangles, mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : null);
                _emitter = (mesh, mesh.Version, made);
                return made;
            }
            return e.Emitter;
        }
    }

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            Bounds local = mesh.Bounds;
            // Starts as a point at the transformed centre, so the box grows only from the mesh's
            // own corners.
            var b = new Bounds(Vector3.Transform(local.Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the signs of x, y and z: i = 5 (binary 101) gives
                // (1, -1, 1).
                var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                b.Encapsulate(Vector3.Transform(local.Center + corner * local.Extents, m));
            }
            return b;
        }
    }

    /// <summary>
    /// Any difference in length reallocates, so the arrays are exactly as long as asked. At an
    /// equal length the old contents come back, so the caller must overwrite each entry.
    /// </summary>
    internal void EnsureBuffers(int length, out Vector3[] positions, out Color32[] colors, out Vector2[] uvs)
    {
        if (_positions.Length != length)
        {
            _positions = new Vector3[length];
            _colors = new Color32[length];
            _uvs = new Vector2[length];
        }
        positions = _positions;
        colors = _colors;
        uvs = _uvs;
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        Engine.Current.GetSystem<MeshRenderSystem>().Add(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        Engine.Current.FindSystem<MeshRenderSystem>()?.Remove(this);
    }

    /// <summary>The flat drawing for orthographic cameras: lit triangles, farthest first.</summary>
    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        Mesh? mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0)
        {
            return;
        }
        MeshRenderSystem system = Engine.Current.GetSystem<MeshRenderSystem>();
        // Reads SharedMaterial rather than Material, whose getter would make a copy just for
        // drawing.
        Material mat = SharedMaterial ?? MeshRenderSystem.DefaultMaterial;
        var frame = new WorldFrame(camera);
        system.Shade(this, mesh, mat, frame, out Vector3[] positions, out Color32[] colors, out _);
        int count = positions.Length / 3;
        var order = new (float Depth, int Index)[count];
        Vector3 fwd = camera.Transform.Forward;
        for (int t = 0; t < count; t++)
        {
            // The sum is three times the depth of the triangle's middle, which sorts the same as
            // the middle itself: corner depths 2, 2, 5 give 9 and are drawn before 1, 2, 3 with 6.
            order[t] = (Vector3.Dot(positions[t * 3] + positions[t * 3 + 1] + positions[t * 3 + 2], fwd), t);
        }
        // Comparing b with a puts the largest depth first, so nearer triangles paint over farther
        // ones.
        Array.Sort(order, (a, b) => b.Depth.CompareTo(a.Depth));
        var flat = new Vector2[count * 3];
        var flatColors = new Color[count * 3];
        for (int i = 0; i < count; i++)
        {
            int t = order[i].Index;
            for (int k = 0; k < 3; k++)
            {
                flat[i * 3 + k] = positions[t * 3 + k].ToVector2();
                flatColors[i * 3 + k] = colors[t * 3 + k].ToColor();
            }
        }
        device.SetBlendMode(mat.Mode == SurfaceMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        device.DrawTriangles(flat, flatColors);
        // Puts alpha blending back, so an additive material does not affect what is drawn next.
        device.SetBlendMode(BlendMode.Alpha);
    }
}

/// <summary>Makes objects with the basic shapes: a mesh, a renderer with a white material and the matching collider.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.For(type);
        // The material is new for each object, while the mesh above is the one cached for its
        // type.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(type.ToString());
        switch (type)
        {
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                go.AddComponent<CapsuleCollider>();
                break;
            case PrimitiveType.Plane:
                // Matches the 10 by 10 plane mesh, which has no thickness.
                go.AddComponent<BoxCollider>().Size = new Vector3(10f, 0f, 10f);
                break;
            case PrimitiveType.Quad:
                go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0f);
                break;
            default:
                go.AddComponent<BoxCollider>();
                break;
        }
        return go;
    }
}
