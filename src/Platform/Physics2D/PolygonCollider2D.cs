using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// A closed outline in the object's units (<see cref="Points"/>). It may wind either way and may be
/// concave; a negative scale mirrors it. A concave outline is split into convex pieces.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private List<Vector2[]> _paths = new()
    {
        new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) },
    };

    /// <summary>The first outline.</summary>
    public Vector2[] Points
    {
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            _paths = new List<Vector2[]> { (Vector2[])value.Clone() };
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Func<Vector2, Vector2> toBody, float scale, List<Shape> into)
    {
        foreach (Vector2[] path in _paths)
        {
            if (path.Length < 3)
            {
                continue;
            }
            var body = new Vector2[path.Length];
            for (int i = 0; i < path.Length; i++)
            {
                body[i] = toBody(path[i]);
            }
            AddConvexOrSplit(body, into);
        }
    }

    /// <summary>Adds an outline as one convex shape, or as convex pieces when it is concave or has many corners.</summary>
    internal static void AddConvexOrSplit(Vector2[] points, List<Shape> into)
    {
        // A loop, not a query: the query's iterator over these two vector types is compiled at first use.
        var v = new Vertices(points.Length);
        foreach (Vector2 p in points)
        {
            v.Add(p.ToA());
        }
        RemoveDuplicates(v);
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-6f)
        {
            return;
        }
        v.ForceCounterClockWise();
        if (v.IsConvex() && v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            into.Add(new PolygonShape(v, 1f));
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception)
        {
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, true);
        }
        foreach (Vertices part in parts)
        {
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) > 1e-6f)
            {
                part.ForceCounterClockWise();
                into.Add(new PolygonShape(part, 1f));
            }
        }
    }

    private static void RemoveDuplicates(Vertices v)
    {
        for (int i = v.Count - 1; i >= 0 && v.Count > 0; i--)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Count];
            if (v.Count > 1 && (a - b).LengthSquared() < 1e-10f)
            {
                v.RemoveAt(i);
            }
        }
    }
}
