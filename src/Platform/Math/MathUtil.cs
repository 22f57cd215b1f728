/*
 * Builds and takes apart rotations in degrees, and adds small vector helpers. Euler and ToEuler
 * rely on the same axis order, so a change to one needs the matching change in the other. ToEuler
 * and EulerZ share SinX, ZRadians and Wrap, which is what keeps their z equal. Inputs that have no
 * direction, such as a zero forward or a very short vector, are given a fixed result in
 * LookRotation and Normalized instead of NaN.
 */
namespace Platform;

/// <summary>Rotation helpers in degrees, with the engine's Euler order (z, then x, then y).</summary>
public static class Quat
{
    public static Quaternion Identity => Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The axis may have any length except zero, which cannot be normalised.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The angles returned may differ from those given to Euler while meaning the same
        // rotation, because x comes from an arc sine and stays within 90 degrees of zero: (100, 0,
        // 0) comes back as (80, 180, 180).
        q = Quaternion.Normalize(q);
        float sinX = SinX(q);
        float x;
        float y;
        // Within about 0.8 degrees of straight up or down, y and z turn about the same axis and
        // cannot be told apart. x is then set to exactly 90 or -90, y takes the whole turn and
        // ZRadians gives 0.
        if (MathF.Abs(sinX) >= 0.9999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(ZRadians(q, sinX) * Mathf.Rad2Deg));
    }

    /// <summary>
    /// <c>ToEuler(q).Z</c> alone, bit for bit, for callers that need no other angle: one arc
    /// tangent instead of three.
    /// </summary>
    public static float EulerZ(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return Wrap(ZRadians(q, SinX(q)) * Mathf.Rad2Deg);
    }

    // Rotation matrix terms for the z-x-y order, of a normalised rotation.
    private static float SinX(in Quaternion q) => 2f * (q.W * q.X - q.Y * q.Z);

    /// <summary>
    /// The 0.9999 limit must stay equal to the one in ToEuler, or y and z would come from different
    /// cases.
    /// </summary>
    private static float ZRadians(in Quaternion q, float sinX)
        => MathF.Abs(sinX) >= 0.9999f ? 0f : MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. The cap at 1 keeps rounding
        // from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Angles under about 0.16 degrees are reported as 0, and RotateTowards then goes straight
        // to its target.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // With 90 degrees to go and a limit of 30, it slerps by a third. The test for 0 also
        // avoids dividing by it.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>A rotation whose forward (+z) looks along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        Vector3 u = up ?? Vector3.UnitY;
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(u, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Reached when up is parallel to forward and gives no sideways direction. Looking
            // straight up with the default up, this yields +z as the right-hand axis.
            r = Vector3.Cross(Vector3.UnitX, f);
            if (r.LengthSquared() < 1e-12f)
            {
                r = Vector3.UnitX;
            }
        }
        r = Vector3.Normalize(r);
        // The up passed in is only a hint; the real one is rebuilt here at right angles to the
        // other two axes, as a rotation matrix needs.
        Vector3 nu = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, nu.X, nu.Y, nu.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f)
        {
            degrees += 360f;
        }
        // The remainder keeps its sign, so -90 becomes 270 above. A tiny negative angle would
        // round to 360 itself, outside the range, so values this close become 0.
        return degrees >= 359.9999f ? 0f : degrees;
    }
}

public static class VectorExtensions
{
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    public static Vector2 Normalized(this Vector2 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    public static Vector3 Normalized(this Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // Landing on the target exactly avoids overshoot and jitter. The zero length test matters
        // for a negative maxDistance, where the first test fails and the division would give NaN.
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }
}
