using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Cast;

/// <summary>
/// The shapes the story's characters are modelled from: surfaces of revolution, tubes swept along
/// a path, and balls, each with smooth normals and colours painted per vertex, so that a whole
/// character shares one material and every scene build reuses the same meshes.
/// </summary>
public static class CastMesh
{
    /// <summary>The lit surface every part of the cast is drawn with; the colour lives in the vertices.</summary>
    public static readonly Material Skin = new("Cast") { Color = Color.White };

    /// <summary>Eye sparkles: ignore the light, so they shine in the deep too.</summary>
    public static readonly Material Shine = new("Cast shine") { Color = Color.White, Unlit = true };

    [ProcessWide("meshes modelled by code, the same for every engine run")]
    private static readonly Dictionary<string, Mesh> Made = new();
    private static readonly object Gate = new();

    /// <summary>A mesh made once under its name and shared from then on.</summary>
    public static Mesh Shared(string name, Func<Mesh> make)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out Mesh? mesh))
            {
                mesh = make();
                mesh.Name = name;
                Made[name] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// A surface of revolution around the y axis: the profile runs from bottom to top as (height,
    /// radius); a radius of zero at an end closes it in one point. The cross-section is an ellipse
    /// of half-widths radius × <paramref name="xScale"/> and radius × <paramref name="zScale"/>.
    /// The colour takes the place along the profile (0 bottom, 1 top) and the angle around (radians, 0 at +z).
    /// </summary>
    public static Mesh Lathe((float Y, float R)[] profile, int segments, Func<float, float, Color>? color = null, float xScale = 1f, float zScale = 1f)
    {
        var path = new Vector3[profile.Length];
        var radii = new float[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            path[i] = new Vector3(0f, profile[i].Y, 0f);
            radii[i] = profile[i].R;
        }
        return Tube(path, radii, segments, color, xScale, zScale);
    }

    /// <summary>
    /// A tube swept along a path with a radius at each point; an end whose radius is zero is a
    /// point, any other end is closed by a cap. The cross-section turns with the path (its frame is
    /// carried along without twist) and may be squashed to an ellipse by the scales.
    /// </summary>
    public static Mesh Tube(Vector3[] path, float[] radii, int segments, Func<float, float, Color>? color = null, float xScale = 1f, float zScale = 1f)
    {
        int n = path.Length;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 d = path[Math.Min(i + 1, n - 1)] - path[Math.Max(i - 1, 0)];
            tangents[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        // The first frame's side axis is whichever world axis lies least along the path.
        Vector3 t0 = tangents[0];
        Vector3 seed = MathF.Abs(t0.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        Vector3 side = Vector3.Normalize(Vector3.Cross(t0, seed));
        var sides = new Vector3[n];
        var ups = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Parallel transport: take the last side axis, drop its part along the new tangent.
            Vector3 s = side - tangents[i] * Vector3.Dot(side, tangents[i]);
            side = s.LengthSquared() > 1e-10f ? Vector3.Normalize(s) : side;
            sides[i] = side;
            ups[i] = Vector3.Normalize(Vector3.Cross(side, tangents[i]));
        }

        var verts = new List<Vector3>();
        var centres = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        var ringStart = new int[n];
        float total = 0f;
        var along = new float[n];
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(path[i], path[i - 1]);
            along[i] = total;
        }
        for (int i = 0; i < n; i++)
        {
            float t = total > 0f ? along[i] / total : 0f;
            ringStart[i] = verts.Count;
            if (radii[i] <= 1e-5f)
            {
                verts.Add(path[i]);
                centres.Add(path[i] - tangents[i] * (i == 0 ? -1f : 1f));
                colors.Add(color?.Invoke(t, 0f) ?? Color.White);
                continue;
            }
            for (int k = 0; k < segments; k++)
            {
                float a = k * MathF.Tau / segments;
                // Angle 0 lies along the frame's up axis (+z for a lathe round the y axis).
                Vector3 offset = (ups[i] * MathF.Cos(a) * zScale + sides[i] * MathF.Sin(a) * xScale) * radii[i];
                verts.Add(path[i] + offset);
                centres.Add(path[i]);
                colors.Add(color?.Invoke(t, a) ?? Color.White);
            }
        }
        for (int i = 0; i + 1 < n; i++)
        {
            bool pa = radii[i] <= 1e-5f;
            bool pb = radii[i + 1] <= 1e-5f;
            int a0 = ringStart[i];
            int b0 = ringStart[i + 1];
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                if (pa && pb)
                {
                    continue;
                }
                if (pa)
                {
                    tris.AddRange(new[] { a0, b0 + k, b0 + k1 });
                }
                else if (pb)
                {
                    tris.AddRange(new[] { a0 + k, b0, a0 + k1 });
                }
                else
                {
                    tris.AddRange(new[] { a0 + k, b0 + k, b0 + k1, a0 + k, b0 + k1, a0 + k1 });
                }
            }
        }
        Cap(0, -1f);
        Cap(n - 1, 1f);

        void Cap(int i, float dir)
        {
            if (radii[i] <= 1e-5f)
            {
                return;
            }
            // A slightly domed cap, so its rim's normals round off instead of creasing.
            int centre = verts.Count;
            verts.Add(path[i] + tangents[i] * dir * radii[i] * 0.35f);
            centres.Add(path[i] - tangents[i] * dir);
            colors.Add(color?.Invoke(dir < 0f ? 0f : 1f, 0f) ?? Color.White);
            for (int k = 0; k < segments; k++)
            {
                tris.AddRange(new[] { centre, ringStart[i] + k, ringStart[i] + (k + 1) % segments });
            }
        }

        return Finish(verts, centres, colors, tris);
    }

    /// <summary>A ball of the given radii, coloured by the unit direction of each point.</summary>
    public static Mesh Ball(Vector3 radii, int rings, int segments, Func<Vector3, Color>? color = null)
    {
        var profile = new (float Y, float R)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings;
            profile[i] = (-MathF.Cos(a) * radii.Y, i == 0 || i == rings ? 0f : MathF.Sin(a));
        }
        Func<float, float, Color>? paint = color == null
            ? null
            : (t, a) =>
            {
                // The profile's place runs evenly in height, bottom to top.
                float y = t * 2f - 1f;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                return color(new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s));
            };
        return Lathe(profile, segments, paint, radii.X, radii.Z);
    }

    /// <summary>
    /// A leaf: a flat, rounded blade from the origin along +y, of the given length, width (x) and
    /// thickness (z). Fins and tail lobes are leaves.
    /// </summary>
    public static Mesh Leaf(float length, float width, float thickness, float widest, Func<float, float, Color>? color = null, int rings = 10, int segments = 14)
    {
        var profile = new (float Y, float R)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = (float)i / rings;
            // Rises to its widest at `widest`, then rounds off to the tip.
            float r = t < widest ? MathF.Sin(t / widest * MathF.PI * 0.5f) : MathF.Cos((t - widest) / (1f - widest) * MathF.PI * 0.5f);
            profile[i] = (t * length, i == 0 || i == rings ? 0f : MathF.Sqrt(MathF.Max(0f, r)) * 0.5f);
        }
        return Lathe(profile, segments, color, width, thickness);
    }

    /// <summary>Smooth normals, and every triangle turned to face away from its vertices' centres.</summary>
    private static Mesh Finish(List<Vector3> verts, List<Vector3> centres, List<Color> colors, List<int> tris)
    {
        var mesh = new Mesh
        {
            Vertices = verts.ToArray(),
            Colors = colors.ToArray(),
        };
        int[] t = tris.ToArray();
        // Face each triangle outward on its own: a sweep that bends back on itself stays right.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = verts[t[i]];
            Vector3 face = Vector3.Cross(verts[t[i + 1]] - a, verts[t[i + 2]] - a);
            Vector3 mid = (verts[t[i]] + verts[t[i + 1]] + verts[t[i + 2]]) / 3f;
            Vector3 centre = (centres[t[i]] + centres[t[i + 1]] + centres[t[i + 2]]) / 3f;
            if (Vector3.Dot(face, mid - centre) < 0f)
            {
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
        }
        mesh.Triangles = t;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>One mesh of several placed pieces: parts that never move apart cost one draw.</summary>
    public static Mesh Merge(params (Mesh Mesh, Matrix4x4 Place)[] pieces)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        foreach ((Mesh m, Matrix4x4 place) in pieces)
        {
            Matrix4x4 normalPlace = Matrix4x4.Invert(place, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : place;
            int start = verts.Count;
            for (int i = 0; i < m.VertexCount; i++)
            {
                verts.Add(Vector3.Transform(m.Vertices[i], place));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], normalPlace)));
                colors.Add(m.Colors.Length == m.VertexCount ? m.Colors[i] : Color.White);
            }
            foreach (int t in m.Triangles)
            {
                tris.Add(start + t);
            }
        }
        return new Mesh
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>A placement: scale, then turn (Euler degrees), then move.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3? euler = null, Vector3? scale = null)
        => Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(position);

    /// <summary>A placement that turns +z to look along a direction.</summary>
    public static Matrix4x4 Looking(Vector3 position, Vector3 look, float scale = 1f)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.LookRotation(Vector3.Normalize(look))) * Matrix4x4.CreateTranslation(position);

    /// <summary>A colour lightened (amount above 0) or darkened (below 0).</summary>
    public static Color Shade(Color c, float amount)
        => amount >= 0f
            ? new Color(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A)
            : new Color(c.R * (1f + amount), c.G * (1f + amount), c.B * (1f + amount), c.A);

    public static Color Mix(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Adds a drawn part under a parent: an object with the mesh and the cast's shared material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3? euler = null, Material? material = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        if (euler is { } e)
        {
            go.Transform.LocalEulerAngles = e;
        }
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? Skin;
        return go;
    }

    /// <summary>An empty joint the clips turn or move; the parts hang under it.</summary>
    public static Transform Joint(Transform parent, string name, Vector3 at, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        if (euler is { } e)
        {
            go.Transform.LocalEulerAngles = e;
        }
        return go.Transform;
    }

    /// <summary>
    /// An eye looking along +z: white, a coloured iris, a dark pupil; its sparkle is a separate
    /// unlit dot (see <see cref="EyePair"/>).
    /// </summary>
    public static Mesh Eye(Color iris) => Shared("eye " + iris, () => Ball(Vector3.One, 16, 20, d =>
    {
        float front = d.Z;
        if (front > 0.93f)
        {
            return new Color(0.04f, 0.04f, 0.08f);
        }
        if (front > 0.78f)
        {
            return iris;
        }
        return new Color(0.97f, 0.97f, 1f);
    }));

    /// <summary>
    /// A pair of eyes as one mesh, and their sparkles as another (drawn unlit), each eye at its
    /// place, of its radius, looking along its direction. The sparkles sit up and to the outer side.
    /// </summary>
    public static (Mesh Eyes, Mesh Sparkles) EyePair(string name, Color iris, float radius, params (Vector3 At, Vector3 Look)[] eyes)
    {
        Mesh ball = Eye(iris);
        Mesh dot = Shared("sparkle", () => Ball(Vector3.One, 6, 8));
        Mesh pair = Shared(name + " eyes", () => Merge(eyes.Select(e => (ball, Looking(e.At, e.Look, radius))).ToArray()));
        Mesh shine = Shared(name + " sparkles", () => Merge(eyes.Select(e =>
        {
            Matrix4x4 eye = Looking(e.At, e.Look, radius);
            Vector3 spot = Vector3.Transform(new Vector3(0.3f, 0.38f, 0.88f), eye);
            return (dot, At(spot, scale: Vector3.One * radius * 0.24f));
        }).ToArray()));
        return (pair, shine);
    }
}
