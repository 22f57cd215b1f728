using Platform.Physics3D;

namespace Platform.Rendering.World3D;

/// <summary>
/// Triangles in a model's own space. The world is left-handed (x right, y up, z forward), and a
/// triangle's front is the side from which its corners run clockwise; its normal points there.
/// UVs run from the bottom-left (0, 0) of a picture to its top-right (1, 1).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            RecalculateBounds();
        }
    }

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();

    /// <summary>Optional per-vertex colours, multiplied with the material's colour.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Raised by <see cref="MarkChanged"/>; drawing code that caches a mesh watches it.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The graphics device's copy of the mesh, kept between frames.</summary>
    public object? DeviceHandle;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0];
        Vector3 max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (shared corners average their faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        int[] t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = _vertices[t[i]];
            Vector3 face = Vector3.Cross(_vertices[t[i + 1]] - a, _vertices[t[i + 2]] - a);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].Normalized();
        }
        Normals = n;
        MarkChanged();
    }

    /// <summary>Checks the arrays agree in length and the indices are in range.</summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        if (Triangles.Length % 3 != 0)
        {
            problem = "the index count is not a multiple of three";
        }
        else if (Triangles.Any(i => i < 0 || i >= _vertices.Length))
        {
            problem = "an index points past the vertices";
        }
        else if ((Normals.Length != 0 && Normals.Length != _vertices.Length) || (Uv.Length != 0 && Uv.Length != _vertices.Length) || (Colors.Length != 0 && Colors.Length != _vertices.Length))
        {
            problem = "normals, UVs or colours do not match the vertex count";
        }
        return problem.Length == 0;
    }

    /// <summary>
    /// Whether the triangles close a surface, each edge met once in each direction (triangles of
    /// no area left out), and which way they wind seen from outside, by the sign of the volume:
    /// 1 counter-clockwise, -1 clockwise, 0 for an open surface.
    /// </summary>
    internal int ClosedWinding()
    {
        Vector3[] v = Vertices;
        int[] t = Triangles;
        if (v.Length == 0 || t.Length < 3)
        {
            return 0;
        }
        // Points are compared on a fine grid: a seam's two copies of a point are worked out apart
        // and may differ in the last bits.
        Bounds b = Bounds;
        float step = MathF.Max(1e-6f, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)) * 1e-5f);
        (long, long, long) Snap(Vector3 p) => ((long)MathF.Round(p.X / step), (long)MathF.Round(p.Y / step), (long)MathF.Round(p.Z / step));
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>(t.Length);
        double volume = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 pa = v[t[i]], pb = v[t[i + 1]], pc = v[t[i + 2]];
            var a = Snap(pa);
            var bb = Snap(pb);
            var c = Snap(pc);
            if (a == bb || bb == c || c == a)
            {
                continue;
            }
            volume += Vector3.Dot(pa, Vector3.Cross(pb, pc));
            foreach (((long, long, long) from, (long, long, long) to) in new[] { (a, bb), (bb, c), (c, a) })
            {
                // Each edge counts once forward and once backward: the two cancel out.
                bool forward = from.CompareTo(to) < 0;
                var key = forward ? (from, to) : (to, from);
                int now = edges.GetValueOrDefault(key) + (forward ? 1 : -1);
                if (now is > 1 or < -1)
                {
                    return 0;
                }
                edges[key] = now;
            }
        }
        foreach (int n in edges.Values)
        {
            if (n != 0)
            {
                return 0;
            }
        }
        return edges.Count == 0 || Math.Abs(volume) < 1e-9 ? 0 : volume > 0 ? 1 : -1;
    }
}
