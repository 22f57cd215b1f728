using nkast.Aether.Physics2D.Collision.Shapes;

namespace Platform.Physics2D;

/// <summary>An open chain of line segments through <see cref="Points"/>; it has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override void BuildShapes(Func<Vector2, Vector2> toBody, float scale, List<Shape> into)
    {
        Vector2[] p = _points.Select(toBody).ToArray();
        for (int i = 0; i + 1 < p.Length; i++)
        {
            if (Vector2.DistanceSquared(p[i], p[i + 1]) < 1e-10f)
            {
                continue;
            }
            var e = new EdgeShape(p[i].ToA(), p[i + 1].ToA());
            // Neighbouring segments smooth the chain so bodies do not catch on the joins.
            if (i > 0)
            {
                e.HasVertex0 = true;
                e.Vertex0 = p[i - 1].ToA();
            }
            if (i + 2 < p.Length)
            {
                e.HasVertex3 = true;
                e.Vertex3 = p[i + 2].ToA();
            }
            into.Add(e);
        }
    }
}
