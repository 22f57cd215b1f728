namespace Platform.Rendering.World3D;

/// <summary>
/// The water's effects, worked out per vertex alike by the CPU's shading and by the device's
/// shaders (which follow these lines step for step): the swell's sway and the plankton's drift
/// move a vertex, the rim light and the caustics add light to a lit one.
/// </summary>
public static class WaterEffects
{
    /// <summary>Where a vertex at world point <paramref name="p"/> of a mesh whose origin is at <paramref name="origin"/> is drawn at <paramref name="time"/>.</summary>
    public static Vector3 Displace(Vector3 p, Vector3 origin, float sway, float drift, float time)
    {
        if (sway > 0f)
        {
            // each stand on its own phase and reach, from where it stands; the swell runs along x
            float hash = Fract(MathF.Sin(origin.Z * 12.9898f + origin.X * 4.1414f) * 43758.547f);
            float a = time * 0.9f + origin.X * 0.05f + hash * 0.6f;
            float lean = sway * (0.6f + 0.6f * hash) * MathF.Max(0f, p.Y - origin.Y);
            p.X += MathF.Sin(a * 0.8f + 1.3f) * lean;
            p.Z += MathF.Sin(a) * lean * 0.5f;
        }
        if (drift > 0f)
        {
            // slow in space as well as in time, so each mote keeps its shape as it wanders
            p.X += drift * MathF.Sin(time * 0.23f + p.Z * 0.11f + p.Y * 0.3f);
            p.Y += drift * 0.6f * MathF.Sin(time * 0.17f + p.X * 0.13f);
            p.Z += drift * MathF.Cos(time * 0.19f + p.X * 0.07f + p.Y * 0.2f);
        }
        return p;
    }

    /// <summary>The light the rim and the caustics add at a lit vertex (n its unit normal, eye the camera).</summary>
    public static Vector3 ExtraLight(Vector3 p, Vector3 n, Vector3 eye, Color rim, float caustics, float causticsScale, float time)
    {
        Vector3 sum = Vector3.Zero;
        if (rim.A > 0f)
        {
            Vector3 to = eye - p;
            float len = to.Length();
            float facing = len > 1e-5f ? MathF.Max(0f, Vector3.Dot(n, to / len)) : 1f;
            float edge = 1f - facing;
            float k = rim.A * edge * edge * edge;
            sum += new Vector3(rim.R, rim.G, rim.B) * k;
        }
        if (caustics > 0f && n.Y > 0f)
        {
            float s = causticsScale;
            float w1 = MathF.Sin(p.X * s + time * 0.9f + MathF.Sin(p.Z * s * 0.7f + time * 0.5f) * 1.5f);
            float w2 = MathF.Sin(p.Z * s * 1.1f - time * 0.7f + MathF.Sin(p.X * s * 0.6f - time * 0.4f) * 1.5f);
            float c = MathF.Max(0f, (w1 + w2) * 0.5f);
            c *= c;
            c *= c;
            sum += new Vector3(0.55f, 0.8f, 0.85f) * (caustics * c * n.Y);
        }
        return sum;
    }

    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>The same lines in the shaders' language, for the device's vertex stage.</summary>
    public const string Glsl = """
        uniform float sway;
        uniform float drift;
        uniform float effectTime;
        uniform vec4 rimLight;
        uniform vec3 caustics;
        vec3 Displace(vec3 p, vec3 origin)
        {
            if (sway > 0.0)
            {
                float hash = fract(sin(origin.z * 12.9898 + origin.x * 4.1414) * 43758.547);
                float a = effectTime * 0.9 + origin.x * 0.05 + hash * 0.6;
                float lean = sway * (0.6 + 0.6 * hash) * max(0.0, p.y - origin.y);
                p.x += sin(a * 0.8 + 1.3) * lean;
                p.z += sin(a) * lean * 0.5;
            }
            if (drift > 0.0)
            {
                p.x += drift * sin(effectTime * 0.23 + p.z * 0.11 + p.y * 0.3);
                p.y += drift * 0.6 * sin(effectTime * 0.17 + p.x * 0.13);
                p.z += drift * cos(effectTime * 0.19 + p.x * 0.07 + p.y * 0.2);
            }
            return p;
        }
        vec3 ExtraLight(vec3 p, vec3 n, vec3 eye)
        {
            vec3 sum = vec3(0.0);
            if (rimLight.a > 0.0)
            {
                vec3 to = eye - p;
                float len = length(to);
                float facing = len > 1e-5 ? max(0.0, dot(n, to / len)) : 1.0;
                float edge = 1.0 - facing;
                sum += rimLight.rgb * (rimLight.a * edge * edge * edge);
            }
            if (caustics.x > 0.0 && n.y > 0.0)
            {
                float s = caustics.y;
                float t = effectTime;
                float w1 = sin(p.x * s + t * 0.9 + sin(p.z * s * 0.7 + t * 0.5) * 1.5);
                float w2 = sin(p.z * s * 1.1 - t * 0.7 + sin(p.x * s * 0.6 - t * 0.4) * 1.5);
                float c = max(0.0, (w1 + w2) * 0.5);
                c *= c;
                c *= c;
                sum += vec3(0.55, 0.8, 0.85) * (caustics.x * c * n.y);
            }
            return sum;
        }

        """;
}
