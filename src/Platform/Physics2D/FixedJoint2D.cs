using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Platform.Physics2D;

/// <summary>Holds the connected body rigidly where it was, relative to this one, when the joint was made.</summary>
public sealed class FixedJoint2D : Joint2D
{
    public FixedJoint2D()
        : base(true)
    {
    }

    /// <summary>0 holds rigidly; above 0 the hold is a spring of that frequency.</summary>
    public float Frequency { get; set; }

    public float DampingRatio { get; set; }

    private protected override Joint Create(Body a, Body b, Vector2 worldA, Vector2 worldB)
        => new WeldJoint(a, b, worldA.ToA(), worldB.ToA(), true) { FrequencyHz = Frequency, DampingRatio = DampingRatio };
}
