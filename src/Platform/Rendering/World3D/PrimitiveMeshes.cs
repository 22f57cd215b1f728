/*
 * Generates triangle meshes for the basic shapes, with normals and texture coordinates. Each
 * generator adds vertices to a Builder, joins them into triangles by index, and lets Build turn
 * the lists into a Mesh. Sphere, cylinder side and capsule are rows of vertices laid from bottom
 * to top, which Grid stitches together; Cap closes the cylinder's ends. The properties and For
 * return one cached mesh per shape, shared by all callers, so an edit to it reaches each of them,
 * while calling a generator directly makes a new mesh.
 */
namespace Platform.Rendering.World3D;

/// <summary>
/// The basic shapes, built by code and cached: a unit cube, a sphere of diameter 1, a cylinder and
/// a capsule 2 high and 1 across (along y), a 10 by 10 plane facing up and a unit quad facing -z
/// (towards a camera that looks along +z).
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Each shape is built when first read, and Lazy's default mode lets only one thread build it.
    /// </summary>
    private static readonly Lazy<Mesh> CubeMesh = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere(0.5f, 24, 16));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder(0.5f, 2f, 24));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Capsule(0.5f, 2f, 24, 8));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Plane(10f, 10f, 10));
    private static readonly Lazy<Mesh> QuadMesh = new(() => Quad(1f, 1f));

    public static Mesh Cube => CubeMesh.Value;

    public static Mesh UnitSphere => SphereMesh.Value;

    public static Mesh UnitCylinder => CylinderMesh.Value;

    public static Mesh UnitCapsule => CapsuleMesh.Value;

    public static Mesh UnitPlane => PlaneMesh.Value;

    public static Mesh UnitQuad => QuadMesh.Value;

    public static Mesh For(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => UnitSphere,
        PrimitiveType.Cylinder => UnitCylinder,
        PrimitiveType.Capsule => UnitCapsule,
        PrimitiveType.Plane => UnitPlane,
        _ => UnitQuad,
    };

    /// <summary>A box with flat faces (four corners per face, so edges stay sharp).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        (Vector3 N, Vector3 U, Vector3 R)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX),
        };
        // In each row the cross product of U and R equals N. The winding below relies on this, so
        // a new or changed row must keep it or its face turns inside out.
        foreach ((Vector3 n, Vector3 u, Vector3 r) in faces)
        {
            // Multiplying an axis by h keeps only the half size along it: for size (2, 4, 6), the
            // +x face has its centre at (1, 0, 0), R (0, 0, 3) and U (0, 2, 0).
            Vector3 c = n * h;
            Vector3 ru = r * h;
            Vector3 uu = u * h;
            int i = b.Count;
            b.Add(c - ru - uu, n, new Vector2(0, 0));
            b.Add(c - ru + uu, n, new Vector2(0, 1));
            b.Add(c + ru + uu, n, new Vector2(1, 1));
            b.Add(c + ru - uu, n, new Vector2(1, 0));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = MathF.PI * v;
            // One vertex more than there are segments: the last sits where the first does but has
            // u = 1 instead of 0, so the texture does not run backwards across the closing strip.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = 2f * MathF.PI * u;
                // From the bottom pole up; theta turns from +z towards -x, to the right of someone looking at it.
                var n = new Vector3(-MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * radius, n, new Vector2(u, v));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height * 0.5f;
        int side = b.Count;
        for (int r = 0; r <= 1; r++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
                b.Add(n * radius + new Vector3(0, r == 0 ? -h : h, 0), n, new Vector2(u, r));
            }
        }
        Grid(b, side, segments, 1);
        Cap(b, radius, h, segments, up: true);
        // The caps add their own rim vertices instead of reusing the side's, because their normals
        // point along y and the edge must stay sharp.
        Cap(b, radius, -h, segments, up: false);
        return b.Build("Cylinder");
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder();
        // Half the length of the straight part. A height below the diameter gives 0, and the shape
        // becomes a ball of the given radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Rings of the bottom half-ball, then of the top one; the step between them is the straight part.
            bool top = r > capRings;
            // The equator is laid twice, once for each half-ball. With capRings = 8, r = 8 and r =
            // 9 both give k = 8 and phi = pi / 2, but at offsets -half and +half, and the strip
            // between them is the straight wall.
            int k = top ? r - 1 : r;
            float phi = MathF.PI * k / (2f * capRings);
            float offset = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(-MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                Vector3 p = n * radius + new Vector3(0, offset, 0);
                // Follows height rather than ring number, so the texture is not squeezed on the
                // straight part; it stays within 0 to 1 while height is at least twice the radius.
                b.Add(p, n, new Vector2(u, (p.Y + height * 0.5f) / height));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("Capsule");
    }

    /// <summary>A flat grid on x and z facing up (+y), centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int divisions)
    {
        var b = new Builder();
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                // Divisions must be at least 1, since both coordinates divide by it.
                float u = x / (float)divisions;
                float v = z / (float)divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                // Vertices lie row by row along x. With 10 divisions a row holds 11, so z = 2, x =
                // 3 gives i = 25 and the quad 25, 36, 37, 26.
                int i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the x-y plane facing -z.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float w = width * 0.5f;
        float h = height * 0.5f;
        Vector3 n = -Vector3.UnitZ;
        b.Add(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.Add(new Vector3(w, h, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        // Fixed indices work here because the builder held nothing before these four corners.
        b.Quad(0, 1, 2, 3);
        return b.Build("Quad");
    }

    /// <summary>Stitches rows of (segments + 1) vertices, each row above the previous, into outward triangles.</summary>
    private static void Grid(Builder b, int first, int segments, int rows)
    {
        // Rows counts the strips between vertex rows, so the caller must have laid rows + 1 of
        // them from index first on.
        int row = segments + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i = first + r * row + s;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        }
    }

    /// <summary>
    /// Makes a fan of triangles round a centre vertex, facing up or down.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // The first rim point is repeated at the end, so the fan can use a + 1 without wrapping
        // round.
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var d = new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
            b.Add(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = center + 1 + s;
            if (up)
            {
                // Rim points run from +z towards -x, so the upper cap takes them in reverse to
                // face +y and the lower one takes them in order.
                b.Tri(center, a + 1, a);
            }
            else
            {
                b.Tri(center, a, a + 1);
            }
        }
    }

    /// <summary>Collects vertices and triangles for a mesh built by code.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        /// <summary>
        /// Fills the three lists in step, so one index serves position, normal and uv, and returns
        /// that index for use in Tri and Quad.
        /// </summary>
        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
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
            // Both triangles share the diagonal from a to c and keep the quad's clockwise order.
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            // ToArray copies the lists, so adding to the builder afterwards does not alter a mesh
            // already built.
            var m = new Mesh(name)
            {
                Vertices = _positions.ToArray(),
                Normals = _normals.ToArray(),
                Uv = _uvs.ToArray(),
                Triangles = _indices.ToArray(),
            };
            return m;
        }
    }
}

/// <summary>
/// A new shape needs its own case in PrimitiveMeshes.For and in Primitives.Create; without them it
/// gets the quad's mesh and a default box collider.
/// </summary>
public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}
