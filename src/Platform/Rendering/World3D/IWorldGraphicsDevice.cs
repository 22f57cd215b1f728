namespace Platform.Rendering.World3D;

/// <summary>
/// The 3D half of a graphics device: triangles in world space under a camera's view and
/// projection, with a depth buffer. Lighting and fog are already in the vertex colours.
/// Blending follows <see cref="IGraphicsDevice.SetBlendMode"/>.
/// </summary>
public interface IWorldGraphicsDevice
{
    /// <summary>
    /// Starts drawing through <paramref name="viewProjection"/> (row vectors; world to clip space,
    /// clip depth -1 at the near plane, 1 at the far one) into <paramref name="viewport"/>, pixels
    /// of the current target from its bottom-left corner. <paramref name="clearDepth"/> forgets what
    /// earlier cameras left in the depth buffer there.
    /// </summary>
    void Begin3D(in Matrix4x4 viewProjection, Rect viewport, bool clearDepth);

    /// <summary>Draws consecutive vertex triples. UVs follow the mesh convention (v up); texture may be null.</summary>
    void DrawTriangles3D(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Texture2D? texture, bool depthWrite);

    /// <summary>
    /// Draws a mesh under its model transform (row vectors), lit and fogged by the device as the CPU
    /// path shades it, keeping the mesh's vertices on the device between frames. False when the device
    /// cannot: the caller then shades the vertices itself and hands over triangles.
    /// </summary>
    bool DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, SurfaceMode mode, WorldLighting lighting) => false;

    /// <summary>
    /// Draws one mesh once per instance (in that order), each under its model transform and in its
    /// colour, with the rest of the look (picture, its placing, unlit) from <paramref name="material"/>,
    /// lit and fogged as <see cref="DrawMesh"/> does, in as few draws as the device can. False when
    /// the device cannot: the caller then draws them one by one.
    /// </summary>
    bool DrawMeshInstances(Mesh mesh, ReadOnlySpan<MeshInstance> instances, Material material, SurfaceMode mode, WorldLighting lighting) => false;

    /// <summary>
    /// Puts a mesh on the device ahead of its first draw (a world waiting behind a screen that hides
    /// it, so its first frame in view does not upload everything at once). True when it was there
    /// already, or when the device keeps no meshes.
    /// </summary>
    bool PrepareMesh(Mesh mesh) => true;

    void End3D();
}

/// <summary>One copy of a mesh in a group drawn together: where it is and its material's colour.</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public struct MeshInstance
{
    /// <summary>Model transform (row vectors).</summary>
    public Matrix4x4 Model;

    /// <summary>The material's colour, straight RGBA.</summary>
    public Vector4 Color;
}

/// <summary>Projection matrices of cameras, matching the camera's own point conversions.</summary>
public static class CameraProjection
{
    /// <summary>View space (z forward, y up) to clip space.</summary>
    public static Matrix4x4 ProjectionMatrix(this Camera cam)
    {
        float n = MathF.Max(1e-4f, cam.NearClipPlane);
        float f = MathF.Max(n + 1e-3f, cam.FarClipPlane);
        float aspect = cam.Aspect;
        var p = new Matrix4x4();
        if (cam.Orthographic)
        {
            p.M11 = 1f / (cam.OrthographicSize * aspect);
            p.M22 = 1f / cam.OrthographicSize;
            p.M33 = 2f / (f - n);
            p.M43 = -(f + n) / (f - n);
            p.M44 = 1f;
            return p;
        }
        float t = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        p.M11 = 1f / (t * aspect);
        p.M22 = 1f / t;
        p.M33 = (f + n) / (f - n);
        p.M34 = 1f;
        p.M43 = -2f * f * n / (f - n);
        return p;
    }

    public static Matrix4x4 ViewProjectionMatrix(this Camera cam) => cam.WorldToCameraMatrix * cam.ProjectionMatrix();
}
