/*
 * Picks triangles in proportion to their area by searching a running total built in the
 * constructor, then picks a point inside the chosen one. The totals are taken once but corners are
 * read on each call, so the mesh must not change in between.
 */
namespace Platform.Rendering.World3D;

/// <summary>Random points on a mesh's surface, spread evenly by area (for emitters shaped like a mesh).</summary>
public sealed class MeshSurface
{
    private readonly Mesh _mesh;
    private readonly float[] _cumulativeArea;

    public MeshSurface(Mesh mesh)
    {
        _mesh = mesh;
        int[] t = mesh.Triangles;
        _cumulativeArea = new float[t.Length / 3];
        float sum = 0f;
        for (int i = 0; i < _cumulativeArea.Length; i++)
        {
            Vector3 a = mesh.Vertices[t[i * 3]];
            sum += Vector3.Cross(mesh.Vertices[t[i * 3 + 1]] - a, mesh.Vertices[t[i * 3 + 2]] - a).Length() * 0.5f;
            _cumulativeArea[i] = sum;
        }
        Area = sum;
    }

    public float Area { get; }

    /// <summary>A point on the surface in the mesh's own space, with the surface's normal there.</summary>
    public Vector3 RandomPoint(Random random, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        if (_cumulativeArea.Length == 0 || Area <= 0f)
        {
            return Vector3.Zero;
        }
        float pick = (float)random.NextDouble() * Area;
        int tri = Array.BinarySearch(_cumulativeArea, pick);
        // A miss returns the complement of the next larger entry's index: with totals 1 and 4, a
        // pick of 2.5 gives triangle 1.
        tri = tri < 0 ? Math.Min(~tri, _cumulativeArea.Length - 1) : tri;
        int[] t = _mesh.Triangles;
        Vector3 a = _mesh.Vertices[t[tri * 3]];
        Vector3 b = _mesh.Vertices[t[tri * 3 + 1]];
        Vector3 c = _mesh.Vertices[t[tri * 3 + 2]];
        float u = (float)random.NextDouble();
        float v = (float)random.NextDouble();
        // Folds the parallelogram's far half back into the triangle, keeping the spread even:
        // (0.9, 0.6) becomes (0.1, 0.4).
        if (u + v > 1f)
        {
            u = 1f - u;
            v = 1f - v;
        }
        normal = Vector3.Cross(b - a, c - a).Normalized();
        return a + (b - a) * u + (c - a) * v;
    }
}
