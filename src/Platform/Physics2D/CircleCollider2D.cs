using nkast.Aether.Physics2D.Collision.Shapes;

namespace Platform.Physics2D;

/// <summary>A circle; its radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Func<Vector2, Vector2> toBody, float scale, List<Shape> into)
    {
        float r = MathF.Max(_radius * scale, 0.001f);
        into.Add(new CircleShape(r, 1f) { Position = toBody(Vector2.Zero).ToA() });
    }
}
