using Platform.Scenes;
using Platform.Timing;

namespace Platform.Physics3D;

/// <summary>
/// A shape on its object's layer that rays and overlap queries find. A trigger reports other
/// colliders that enter, stay in and leave it when one of the two has a <see cref="Rigidbody"/>.
/// Shapes follow their transform's position, rotation and scale at the moment of each query.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Takes part in queries and triggers: enabled, on an active object, not destroyed.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The body that moves this collider: on its object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Casts a ray against this collider alone (a ray starting inside does not hit it).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsLive || !RaycastShape(ray, out float distance, out Vector3 normal) || distance > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    internal abstract bool RaycastShape(Ray ray, out float distance, out Vector3 normal);

    /// <summary>Whether a sphere touches the shape.</summary>
    internal bool OverlapsSphere(Vector3 center, float radius) => Vector3.DistanceSquared(ClosestPoint(center), center) <= radius * radius;

    protected Vector3 WorldCenter => Transform.TransformPoint(Center);

    protected Vector3 AbsScale => Vector3.Abs(Transform.LossyScale);

    protected internal override void OnAttached() => Engine.Current.GetSystem<PhysicsWorld3D>().Add(this);

    protected internal override void OnDetached() => Engine.Current.FindSystem<PhysicsWorld3D>()?.Remove(this);
}

/// <summary>A box of <see cref="Size"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    /// <summary>Half size in world units, along the box's own axes.</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(Size) * AbsScale * 0.5f;

    public Vector3 WorldCenterPoint => WorldCenter;

    public Quaternion WorldRotation => Transform.Rotation;

    public override Bounds Bounds
    {
        get
        {
            Vector3 e = WorldHalfExtents;
            Matrix4x4 r = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            var world = new Vector3(
                MathF.Abs(r.M11) * e.X + MathF.Abs(r.M21) * e.Y + MathF.Abs(r.M31) * e.Z,
                MathF.Abs(r.M12) * e.X + MathF.Abs(r.M22) * e.Y + MathF.Abs(r.M32) * e.Z,
                MathF.Abs(r.M13) * e.X + MathF.Abs(r.M23) * e.Y + MathF.Abs(r.M33) * e.Z);
            return new Bounds(WorldCenter, world * 2f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Quaternion rot = Transform.Rotation;
        Vector3 c = WorldCenter;
        Vector3 local = Vector3.Transform(position - c, Quaternion.Inverse(rot));
        Vector3 e = WorldHalfExtents;
        Vector3 clamped = Vector3.Clamp(local, -e, e);
        return c + Vector3.Transform(clamped, rot);
    }

    internal override bool RaycastShape(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Quaternion rot = Transform.Rotation;
        Quaternion inv = Quaternion.Inverse(rot);
        Vector3 o = Vector3.Transform(ray.Origin - WorldCenter, inv);
        Vector3 d = Vector3.Transform(ray.Direction, inv);
        Vector3 e = WorldHalfExtents;
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z)
        {
            return false;
        }
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float ea = e[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > ea)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-ea - oa) / da;
            float t2 = (ea - oa) / da;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                hitAxis = axis;
                hitSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        if (hitAxis < 0)
        {
            return false;
        }
        Vector3 n = Vector3.Zero;
        n[hitAxis] = hitSign;
        normal = Vector3.Transform(n, rot);
        distance = tMin;
        return true;
    }
}

/// <summary>A ball of <see cref="Radius"/>, scaled by the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            Vector3 s = AbsScale;
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public Vector3 WorldCenterPoint => WorldCenter;

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Vector3 c = WorldCenter;
        float r = WorldRadius;
        Vector3 d = position - c;
        float len = d.Length();
        return len <= r ? position : c + d / len * r;
    }

    internal override bool RaycastShape(Ray ray, out float distance, out Vector3 normal)
    {
        normal = Vector3.Zero;
        Vector3 c = WorldCenter;
        if (!Geometry3D.RaySphere(ray.Origin, ray.Direction, c, WorldRadius, out distance))
        {
            return false;
        }
        normal = Vector3.Normalize(ray.GetPoint(distance) - c);
        return true;
    }
}

public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule of <see cref="Height"/> (end to end) along one local axis, with round ends of <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleDirection Direction = CapsuleDirection.Y;

    public float WorldRadius
    {
        get
        {
            Vector3 s = AbsScale;
            return MathF.Abs(Radius) * Direction switch
            {
                CapsuleDirection.X => MathF.Max(s.Y, s.Z),
                CapsuleDirection.Y => MathF.Max(s.X, s.Z),
                _ => MathF.Max(s.X, s.Y),
            };
        }
    }

    /// <summary>The two centres of the round ends in world space.</summary>
    public (Vector3 A, Vector3 B) WorldSegment
    {
        get
        {
            Vector3 s = AbsScale;
            float axisScale = s[(int)Direction];
            float half = MathF.Max(0f, MathF.Abs(Height) * axisScale * 0.5f - WorldRadius);
            Vector3 axis = Vector3.Zero;
            axis[(int)Direction] = 1f;
            Vector3 dir = Vector3.Transform(axis, Transform.Rotation);
            Vector3 c = WorldCenter;
            return (c - dir * half, c + dir * half);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            (Vector3 a, Vector3 b) = WorldSegment;
            float r = WorldRadius;
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        (Vector3 a, Vector3 b) = WorldSegment;
        Vector3 s = Geometry3D.ClosestOnSegment(position, a, b);
        Vector3 d = position - s;
        float len = d.Length();
        float r = WorldRadius;
        return len <= r ? position : s + d / len * r;
    }

    internal override bool RaycastShape(Ray ray, out float distance, out Vector3 normal)
    {
        (Vector3 a, Vector3 b) = WorldSegment;
        return Geometry3D.RayCapsule(ray.Origin, ray.Direction, a, b, WorldRadius, out distance, out normal);
    }
}
