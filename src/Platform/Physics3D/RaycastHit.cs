using Platform.Scenes;

namespace Platform.Physics3D;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Called on the behaviours of both objects when one collider enters a trigger.</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called every physics step while a collider stays in a trigger.</summary>
public interface ITriggerStay
{
    void OnTriggerStay(Collider other);
}

/// <summary>Called once when a collider leaves a trigger, is switched off or removed.</summary>
public interface ITriggerExit
{
    void OnTriggerExit(Collider other);
}
