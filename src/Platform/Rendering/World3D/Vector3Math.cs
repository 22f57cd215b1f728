namespace Platform;

/// <summary>Vector motion helpers: critically damped smoothing and Bézier curves.</summary>
public static class Vector3Math
{
    /// <summary>
    /// Moves towards a target as a critically damped spring that takes about <paramref name="smoothTime"/>
    /// to get there, never faster than <paramref name="maxSpeed"/>, and never past the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        if (len > maxChange && len > 0f)
        {
            change = change / len * maxChange;
        }
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>The point at <paramref name="t"/> (clamped to 0..1) of the quadratic curve from a to c pulled towards b.</summary>
    public static Vector3 QuadraticBezier(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(a, b, t), Vector3.Lerp(b, c, t), t);
    }

    /// <summary>The point at <paramref name="t"/> (clamped to 0..1) of the cubic curve from a to d with handles b and c.</summary>
    public static Vector3 CubicBezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    /// <summary>Linear interpolation without clamping (for overshooting motions).</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Rotates a direction towards another by at most an angle (radians) and changes its length by at most a distance.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxLengthDelta)
    {
        float lc = current.Length();
        float lt = target.Length();
        if (lc < 1e-6f || lt < 1e-6f)
        {
            return VectorExtensions.MoveTowards(current, target, maxLengthDelta);
        }
        Vector3 from = current / lc;
        Vector3 to = target / lt;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        float length = Mathf.MoveTowards(lc, lt, maxLengthDelta);
        if (angle < 1e-6f)
        {
            return to * length;
        }
        Vector3 axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        }
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Min(angle, maxRadians));
        return Vector3.Transform(from, q) * length;
    }
}
