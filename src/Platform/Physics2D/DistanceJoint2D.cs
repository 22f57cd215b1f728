using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Platform.Physics2D;

/// <summary>
/// Keeps two anchor points at <see cref="Distance"/>; with <see cref="MaxDistanceOnly"/> it is a
/// rope that only stops them parting further. With <see cref="AutoConfigureDistance"/> the distance
/// is taken from where the points are when the joint is made.
/// </summary>
public sealed class DistanceJoint2D : Joint2D
{
    private float _distance = 1f;
    private bool _autoConfigureDistance = true;
    private bool _maxDistanceOnly;

    public DistanceJoint2D()
        : base(false)
    {
    }

    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0.005f, value);
            switch (AetherJoint)
            {
                case RopeJoint rope:
                    rope.MaxLength = _distance;
                    break;
                case DistanceJoint d:
                    d.Length = _distance;
                    break;
            }
        }
    }

    public bool AutoConfigureDistance
    {
        get => _autoConfigureDistance;
        set
        {
            _autoConfigureDistance = value;
            MarkDirty();
        }
    }

    public bool MaxDistanceOnly
    {
        get => _maxDistanceOnly;
        set
        {
            _maxDistanceOnly = value;
            MarkDirty();
        }
    }

    private protected override Joint Create(Body a, Body b, Vector2 worldA, Vector2 worldB)
    {
        if (_autoConfigureDistance)
        {
            _distance = MathF.Max(0.005f, Vector2.Distance(worldA, worldB));
        }
        if (_maxDistanceOnly)
        {
            return new RopeJoint(a, b, worldA.ToA(), worldB.ToA(), true) { MaxLength = _distance };
        }
        return new DistanceJoint(a, b, worldA.ToA(), worldB.ToA(), true) { Length = _distance, Frequency = 0f, DampingRatio = 0f };
    }
}
