/*
 * Finds closest points on segments and first ray hits on spheres and capsules, using only the
 * vectors passed in. A capsule is a segment with a radius, so RayCapsule rejects a start inside
 * with ClosestOnSegment, solves the cylinder side, then lets RaySphere test both round ends. The
 * capsule overlap tests compare distances from the two segment methods with a radius. Both ray
 * tests return false when the origin is inside or on the surface.
 */
namespace Platform.Physics3D;

/// <summary>The few closest-point and intersection formulas the colliders share.</summary>
internal static class Geometry3D
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short counts as a point, which avoids dividing by nearly zero. A capsule
        // whose height is no more than twice its radius gives such a segment.
        if (len2 < 1e-12f)
        {
            return a;
        }
        // With a = (0,0,0), b = (4,0,0) and p = (6,3,0), 24 / 16 = 1.5 is clamped to 1, so the
        // result is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (p on the first, q on the second).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearly parallel segments make denom vanish; s then starts at 0 and t is derived
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // A t outside 0 to 1 is pinned to that end, and s must be solved again for the
                // pinned point.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>First hit of a ray (unit direction) on a sphere from outside; false from inside or on a miss.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        t = 0f;
        Vector3 m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            return false;
        }
        float b = Vector3.Dot(m, dir);
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        // The smaller root is the entry point: from 5 units before a ball of radius 1, aimed at
        // its centre, c = 24, b = -5, disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>First hit of a ray on a capsule (segment a-b, radius) from outside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        // Infinity lets the first hit pass the ts < t test below; it remains on a miss.
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        if (Vector3.DistanceSquared(ClosestOnSegment(origin, a, b), origin) <= radius * radius)
        {
            return false;
        }
        Vector3 axis = b - a;
        float len = axis.Length();
        bool found = false;
        if (len > 1e-6f)
        {
            Vector3 u = axis / len;
            // The cylinder part: solve in the plane across the axis.
            Vector3 oc = origin - a;
            Vector3 dPerp = dir - u * Vector3.Dot(dir, u);
            Vector3 oPerp = oc - u * Vector3.Dot(oc, u);
            float qa = dPerp.LengthSquared();
            float qb = 2f * Vector3.Dot(dPerp, oPerp);
            float qc = oPerp.LengthSquared() - radius * radius;
            float disc = qb * qb - 4f * qa * qc;
            // A ray parallel to the axis has qa near zero and can only hit a round end.
            if (qa > 1e-12f && disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (tc >= 0f)
                {
                    float along = Vector3.Dot(oc + dir * tc, u);
                    // A hit beyond either end lies on the endless cylinder but not on the capsule,
                    // so the end balls decide instead.
                    if (along >= 0f && along <= len)
                    {
                        t = tc;
                        Vector3 p = origin + dir * tc;
                        normal = Vector3.Normalize(p - (a + u * along));
                        found = true;
                    }
                }
            }
        }
        foreach (Vector3 cap in new[] { a, b })
        {
            // The balls also reach inside the cylinder part, so an end replaces a side hit only
            // when it is nearer.
            if (RaySphere(origin, dir, cap, radius, out float ts) && ts < t)
            {
                t = ts;
                normal = Vector3.Normalize(origin + dir * ts - cap);
                found = true;
            }
        }
        return found;
    }
}
