using Platform.Scenes;

namespace Platform.Physics2D;

/// <summary>
/// One point of a contact as the receiving collider sees it.
/// <see cref="Normal"/> points from the other collider toward the receiver: a ball resting on a
/// floor reads (0, 1). <see cref="NormalImpulse"/> is the impulse the solver applied at this point
/// in the step that reported it (positive while the two push apart).
/// </summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal, float normalImpulse, float tangentImpulse, Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        Point = point;
        Normal = normal;
        NormalImpulse = normalImpulse;
        TangentImpulse = tangentImpulse;
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
    }

    public Vector2 Point { get; }

    public Vector2 Normal { get; }

    public float NormalImpulse { get; }

    public float TangentImpulse { get; }

    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    public Vector2 RelativeVelocity { get; }
}

/// <summary>
/// A collision as one side receives it: <see cref="Collider"/>, <see cref="Rigidbody"/> and
/// <see cref="GameObject"/> are the OTHER side's; <see cref="OtherCollider"/> is the receiver's own.
/// <see cref="RelativeVelocity"/> is the other body's velocity minus the receiver's: on enter it is
/// sampled when the contact began, before the step's impulses changed it (so it is the speed of the
/// impact); on stay and exit it is read after the step.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    public Collider2D Collider { get; }

    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The other side's object: its body's object when it has a body, else its collider's.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    public Vector2 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    public ContactPoint2D[] Contacts => (ContactPoint2D[])_contacts.Clone();

    public ContactPoint2D GetContact(int index) => _contacts[index];

    public int GetContacts(ContactPoint2D[] into)
    {
        int n = Math.Min(into.Length, _contacts.Length);
        Array.Copy(_contacts, into, n);
        return n;
    }
}

/// <summary>What a ray cast hit; false when it hit nothing.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }

    public Vector2 Point { get; }

    public Vector2 Normal { get; }

    public float Distance { get; }

    /// <summary>The hit's distance as a fraction of the ray's reach.</summary>
    public float Fraction { get; }

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
