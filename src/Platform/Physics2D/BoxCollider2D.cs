/*
 * Maps a rectangle's four corners into the body's frame as a polygon, and remakes it when the size
 * changes on a live collider.
 */
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Platform.Physics2D;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // Zero or negative sides are raised to 0.001, so (-2, 3) is stored as (0.001, 3).
            _size = Vector2.Max(value, new Vector2(0.001f));
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Func<Vector2, Vector2> toBody, float scale, List<Shape> into)
    {
        Vector2 h = _size / 2f;
        // Mapping each corner through toBody already applies offset, rotation and scale, so the
        // scale argument goes unused.
        PolygonCollider2D.AddConvexOrSplit(new[]
        {
            toBody(new Vector2(-h.X, -h.Y)),
            toBody(new Vector2(h.X, -h.Y)),
            toBody(new Vector2(h.X, h.Y)),
            toBody(new Vector2(-h.X, h.Y)),
        }, into);
    }
}
