using Platform.Scenes;
using Platform.Timing;

namespace Platform.Physics3D;

/// <summary>
/// Makes its object's colliders a moving body. A kinematic body is moved by script: set
/// <see cref="Position"/> to jump now, or <see cref="MovePosition"/> to arrive at the next physics
/// step (its velocity then follows from the move). A non-kinematic body drifts with its velocity
/// and, with <see cref="UseGravity"/>, falls; the story world has no 3D collision response.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3? _targetPosition;
    private Quaternion? _targetRotation;

    public bool IsKinematic;

    public bool UseGravity = true;

    public float Mass = 1f;

    public Vector3 Velocity;

    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            _targetPosition = null;
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _targetRotation = null;
        }
    }

    /// <summary>Moves the body to a point at the next physics step.</summary>
    public void MovePosition(Vector3 position) => _targetPosition = position;

    public void MoveRotation(Quaternion rotation) => _targetRotation = rotation;

    protected internal override void OnAttached() => Engine.Current.GetSystem<PhysicsWorld3D>().Add(this);

    protected internal override void OnDetached() => Engine.Current.FindSystem<PhysicsWorld3D>()?.Remove(this);

    internal void Step(float dt)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (_targetRotation is { } r)
        {
            Transform.Rotation = r;
            _targetRotation = null;
        }
        if (_targetPosition is { } p)
        {
            if (IsKinematic && dt > 0f)
            {
                Velocity = (p - Transform.Position) / dt;
            }
            Transform.Position = p;
            _targetPosition = null;
        }
        else if (!IsKinematic)
        {
            if (UseGravity)
            {
                Velocity += Physics.Gravity * dt;
            }
            if (Velocity != Vector3.Zero)
            {
                Transform.Position += Velocity * dt;
            }
        }
        else
        {
            Velocity = Vector3.Zero;
        }
    }
}
