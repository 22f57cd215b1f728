using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>Conversions between the engine's numbers and the physics library's, and 2D poses of transforms.</summary>
internal static class AetherConvert
{
    public static AVec ToA(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToN(this AVec v) => new(v.X, v.Y);

    /// <summary>The world position (x, y) and the rotation about z (radians) of a transform.</summary>
    public static (Vector2 Position, float Angle) ReadPose(Transform t)
    {
        Vector3 p = t.LocalToWorldMatrix.Translation;
        return (new Vector2(p.X, p.Y), AngleOf(t.Rotation));
    }

    public static float AngleOf(Quaternion q)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>
    /// Puts a transform at a world position and z rotation, keeping its depth. Solved in 2D so that a
    /// parent flattened on z (scale z 0, as pieces are) does not stop its children from moving.
    /// </summary>
    public static void WritePose(Transform t, Vector2 position, float angle)
    {
        Transform? parent = t.Parent;
        Vector3 local = t.LocalPosition;
        // Position and rotation go in as one change, so the object's children are marked once.
        if (parent == null)
        {
            t.SetLocalPose(new Vector3(position.X, position.Y, local.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
            return;
        }
        Matrix4x4 m = parent.LocalToWorldMatrix;
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) > 1e-12f)
        {
            float rx = position.X - local.Z * m.M31 - m.M41;
            float ry = position.Y - local.Z * m.M32 - m.M42;
            float lx = (rx * m.M22 - ry * m.M21) / det;
            float ly = (ry * m.M11 - rx * m.M12) / det;
            local = new Vector3(lx, ly, local.Z);
        }
        t.SetLocalPose(local, Quaternion.Inverse(parent.Rotation) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
    }

    /// <summary>A world point of the transform's 2D plane: its local (x, y) through its matrix.</summary>
    public static Vector2 TransformPoint2D(in Matrix4x4 m, Vector2 local)
        => new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);

    /// <summary>A world point into the frame of a body at (position, angle).</summary>
    public static Vector2 ToBodyLocal(Vector2 world, Vector2 bodyPosition, float bodyAngle)
    {
        Vector2 d = world - bodyPosition;
        float c = MathF.Cos(bodyAngle);
        float s = MathF.Sin(bodyAngle);
        return new Vector2(c * d.X + s * d.Y, -s * d.X + c * d.Y);
    }
}
