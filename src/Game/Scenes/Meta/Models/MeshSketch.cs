using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models;

/// <summary>
/// Collects shared-corner triangles and their colours for a modelled mesh; the normals come from the
/// triangles at the end, so every surface built here shades smoothly across its corners.
/// </summary>
public sealed class MeshSketch
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<Vector3> _normals = new();

    public int Count => _positions.Count;

    public int Add(Vector3 p, Color c)
    {
        _positions.Add(p);
        _colors.Add(c);
        return _positions.Count - 1;
    }

    /// <summary>A triangle whose corners run clockwise seen from its front.</summary>
    public void Tri(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A quad given clockwise from its front (bottom-left, top-left, top-right, bottom-right).</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    public Vector3 Position(int i) => _positions[i];

    public void Move(int i, Vector3 p) => _positions[i] = p;

    public void Paint(int i, Color c) => _colors[i] = c;

    public Color ColorOf(int i) => _colors[i];

    /// <summary>
    /// A tube along <paramref name="path"/> with the given radius at each point and
    /// <paramref name="sides"/> corners per ring; the last ring closes to a rounded tip.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radius, int sides, Func<float, Color> color, bool closeTip = true, bool closeBase = false)
    {
        int rings = path.Count;
        int start = Count;
        Vector3 side = Vector3.UnitX;
        for (int r = 0; r < rings; r++)
        {
            Vector3 along = r + 1 < rings ? path[r + 1] - path[r] : path[r] - path[r - 1];
            along = along.Normalized();
            // carry the ring's frame along the path so it does not twist
            side = (side - along * Vector3.Dot(side, along));
            if (side.LengthSquared() < 1e-6f)
            {
                side = MathF.Abs(along.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, along) : Vector3.UnitX;
            }
            side = side.Normalized();
            Vector3 up = Vector3.Cross(along, side);
            float t = rings == 1 ? 0f : r / (float)(rings - 1);
            Color c = color(t);
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                Add(path[r] + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius[r], c);
            }
        }
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int s1 = (s + 1) % sides;
                int a = start + r * sides + s;
                int b = start + (r + 1) * sides + s;
                int c = start + (r + 1) * sides + s1;
                int d = start + r * sides + s1;
                // rings turn anticlockwise seen from outside, so the quad runs the other way
                Quad(a, d, c, b);
            }
        }
        if (closeTip)
        {
            Vector3 last = path[rings - 1];
            Vector3 dir = (path[rings - 1] - path[rings - 2]).Normalized();
            int tip = Add(last + dir * radius[rings - 1] * 0.8f, color(1f));
            int ring = start + (rings - 1) * sides;
            for (int s = 0; s < sides; s++)
            {
                Tri(ring + (s + 1) % sides, tip, ring + s);
            }
        }
        if (closeBase)
        {
            int bottom = Add(path[0] - (path[1] - path[0]).Normalized() * radius[0] * 0.3f, color(0f));
            for (int s = 0; s < sides; s++)
            {
                Tri(start + s, bottom, start + (s + 1) % sides);
            }
        }
    }

    /// <summary>Turns the triangles added since <paramref name="fromIndex"/> round when most of them face towards <paramref name="centre"/>.</summary>
    public void FaceOutwardFrom(Vector3 centre, int fromIndex = 0)
    {
        if (_indices.Count == 0)
        {
            return;
        }
        float sum = 0f;
        for (int i = fromIndex; i + 2 < _indices.Count; i += 3)
        {
            Vector3 a = _positions[_indices[i]];
            Vector3 face = Vector3.Cross(_positions[_indices[i + 1]] - a, _positions[_indices[i + 2]] - a);
            sum += Vector3.Dot(face, a - centre);
        }
        if (sum < 0f)
        {
            for (int i = fromIndex; i + 2 < _indices.Count; i += 3)
            {
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
            }
        }
    }

    public int IndexCount => _indices.Count;

    /// <summary>Turns each triangle on its own to face away from <paramref name="centre"/> (for open, gently curved sheets).</summary>
    public void FaceEachAwayFrom(Vector3 centre)
    {
        for (int i = 0; i + 2 < _indices.Count; i += 3)
        {
            Vector3 a = _positions[_indices[i]];
            Vector3 b = _positions[_indices[i + 1]];
            Vector3 c = _positions[_indices[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) < 0f)
            {
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
            }
        }
    }

    /// <summary>
    /// Copies a finished mesh in, moved by <paramref name="transform"/>, keeping its normals; its
    /// colours are multiplied by <paramref name="tint"/>. Clusters of pieces are built this way, so a
    /// patch of reef draws as one mesh.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int start = Count;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : transform;
        Vector3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            Color c = mesh.Colors.Length == v.Length ? mesh.Colors[i] : Color.White;
            Add(Vector3.Transform(v[i], transform), new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A));
            _normals.Add(Vector3.TransformNormal(mesh.Normals[i], normalMatrix).Normalized());
        }
        foreach (int t in mesh.Triangles)
        {
            _indices.Add(start + t);
        }
    }

    /// <summary>The cluster of appended meshes, with the normals they came with.</summary>
    public Mesh BuildAppended(string name) => new(name)
    {
        Vertices = _positions.ToArray(),
        Colors = _colors.ToArray(),
        Normals = _normals.ToArray(),
        Triangles = _indices.ToArray(),
    };

    /// <summary>The mesh with smooth normals from its triangles.</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Colors = _colors.ToArray(),
            Triangles = _indices.ToArray(),
        };
        m.RecalculateNormals();
        return m;
    }
}
