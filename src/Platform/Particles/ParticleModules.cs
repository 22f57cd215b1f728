using Platform.Scenes;

namespace Platform.Particles;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleSystemScalingMode
{
    /// <summary>The whole hierarchy's scale applies.</summary>
    Hierarchy,

    /// <summary>Only the object's own scale applies.</summary>
    Local,

    /// <summary>Scale moves emission positions but leaves particle sizes alone.</summary>
    Shape,
}

public enum ParticleSystemStopAction
{
    None,
    Disable,
    Destroy,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}

/// <summary>
/// What every particle starts with, and how the system runs. Held by value in
/// <see cref="ParticleSystem.Main"/>, so <c>ps.Main.StartColor = c</c> changes the system itself.
/// </summary>
public struct MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration;
    public bool Loop;
    public MinMaxCurve StartDelay;
    public MinMaxCurve StartLifetime;
    public MinMaxCurve StartSpeed;
    public MinMaxCurve StartSize;

    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve StartRotation;
    public MinMaxGradient StartColor;

    /// <summary>Times the world's gravity (9.81 units per second squared, downwards).</summary>
    public float GravityModifier;

    /// <summary>Each second, speed is lost by this fraction (0: none).</summary>
    public float Drag;
    public ParticleSystemSimulationSpace SimulationSpace;
    public ParticleSystemScalingMode ScalingMode;
    public float SimulationSpeed;
    public bool UseUnscaledTime;
    public bool PlayOnAwake;
    public int MaxParticles;
    public ParticleSystemStopAction StopAction;

    public static MainModule Default => new()
    {
        Duration = 5f,
        Loop = true,
        StartDelay = 0f,
        StartLifetime = 5f,
        StartSpeed = 5f,
        StartSize = 1f,
        StartRotation = 0f,
        StartColor = Color.White,
        SimulationSpace = ParticleSystemSimulationSpace.Local,
        ScalingMode = ParticleSystemScalingMode.Local,
        SimulationSpeed = 1f,
        PlayOnAwake = true,
        MaxParticles = 1000,
    };
}

/// <summary>Particles emitted at once at a time of the cycle, possibly repeated.</summary>
public struct Burst
{
    public float Time;
    public MinMaxCurve Count;
    public int CycleCount;
    public float RepeatInterval;

    /// <summary>0..1: the chance that the burst happens at all.</summary>
    public float Probability;

    public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        CycleCount = Math.Max(1, cycleCount);
        RepeatInterval = repeatInterval;
        Probability = 1f;
    }
}

public struct EmissionModule
{
    public bool Enabled;

    /// <summary>Particles per second; a curve runs over the cycle.</summary>
    public MinMaxCurve RateOverTime;
    public Burst[] Bursts;

    public static EmissionModule Default => new() { Enabled = true, RateOverTime = 10f, Bursts = Array.Empty<Burst>() };

    public readonly int BurstCount => Bursts?.Length ?? 0;

    public void SetBursts(params Burst[] bursts) => Bursts = bursts.ToArray();
}

public enum ParticleSystemShapeType
{
    /// <summary>From the centre, in a random direction of the x-y plane.</summary>
    Point,

    /// <summary>From a disc (or its rim) in the x-y plane, outwards.</summary>
    Circle,

    /// <summary>From a disc in the x-y plane, within an angle around +z.</summary>
    Cone,

    /// <summary>From a ball (or its surface), outwards.</summary>
    Sphere,

    /// <summary>From the surface of a mesh, along its normals.</summary>
    Mesh,
}

public enum ParticleSystemMeshShapeType
{
    /// <summary>Anywhere on the triangles, by area.</summary>
    Triangle,

    /// <summary>At the vertices.</summary>
    Vertex,
}

/// <summary>Something drawn as a mesh that particles can be emitted from (a mesh renderer).</summary>
public interface IParticleMeshSource
{
    /// <summary>The mesh in the source's local space, or null while it has none.</summary>
    EmitterMesh? EmitterMesh { get; }

    Transform Transform { get; }
}

/// <summary>
/// Where particles are born and which way they set off, in the system's local space. A cone points
/// along +z like a camera: rotate the shape by (-90, 0, 0) to fire it up the screen in 2D.
/// </summary>
public struct ShapeModule
{
    public bool Enabled;
    public ParticleSystemShapeType ShapeType;
    public float Radius;

    /// <summary>1 fills the whole area or volume; 0 emits from the rim or surface only.</summary>
    public float RadiusThickness;

    /// <summary>Degrees of the cone's half opening.</summary>
    public float Angle;

    /// <summary>Degrees of the circle or cone used, from its +x axis.</summary>
    public float Arc;
    public Vector3 Position;

    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation;
    public Vector3 Scale;

    /// <summary>A mesh in the system's local space (or in <see cref="MeshRenderer"/>'s, when set).</summary>
    public EmitterMesh? Mesh;

    /// <summary>Emits from this object's mesh, placed where the object is.</summary>
    public IParticleMeshSource? MeshRenderer;
    public ParticleSystemMeshShapeType MeshShapeType;

    /// <summary>Distance from the mesh surface along its normal.</summary>
    public float NormalOffset;

    /// <summary>0..1: mixes the start direction with a random one.</summary>
    public float RandomDirectionAmount;

    public static ShapeModule Default => new()
    {
        Enabled = true,
        ShapeType = ParticleSystemShapeType.Cone,
        Radius = 1f,
        RadiusThickness = 1f,
        Angle = 25f,
        Arc = 360f,
        Scale = Vector3.One,
    };
}

public struct ColorOverLifetimeModule
{
    public bool Enabled;

    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public MinMaxGradient Color;
}

public struct SizeOverLifetimeModule
{
    public bool Enabled;

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public MinMaxCurve Size;
}

/// <summary>
/// Triangles or points to emit from. Triangles are index triples into <see cref="Vertices"/>;
/// without them the vertices are points, each with its normal when <see cref="Normals"/> is given
/// (else pointing away from the origin).
/// </summary>
public sealed class EmitterMesh
{
    private float[]? _cumulativeArea;

    public EmitterMesh(Vector3[] vertices, int[]? triangles = null, Vector3[]? normals = null)
    {
        if (triangles != null && (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= vertices.Length)))
        {
            throw new ArgumentException("triangles must be index triples into the vertices", nameof(triangles));
        }
        if (normals != null && normals.Length != vertices.Length)
        {
            throw new ArgumentException("one normal per vertex", nameof(normals));
        }
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals;
    }

    public Vector3[] Vertices { get; }

    public int[]? Triangles { get; }

    public Vector3[]? Normals { get; }

    public static EmitterMesh FromTriangles(IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> triangles)
    {
        var v = new List<Vector3>();
        foreach ((Vector3 a, Vector3 b, Vector3 c) in triangles)
        {
            v.Add(a);
            v.Add(b);
            v.Add(c);
        }
        return new EmitterMesh(v.ToArray(), Enumerable.Range(0, v.Count).ToArray());
    }

    public static EmitterMesh FromPoints(IEnumerable<Vector3> points, IEnumerable<Vector3>? normals = null)
        => new(points.ToArray(), null, normals?.ToArray());

    /// <summary>A point on the surface and the outward direction there.</summary>
    internal (Vector3 Position, Vector3 Normal) Sample(ref ParticleRandom random, ParticleSystemMeshShapeType type)
    {
        if (Vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }
        if (Triangles == null || Triangles.Length == 0 || type == ParticleSystemMeshShapeType.Vertex)
        {
            int i = Math.Min(Vertices.Length - 1, (int)(random.Value() * Vertices.Length));
            Vector3 n = Normals?[i] ?? Vertices[i];
            return (Vertices[i], n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitZ);
        }
        float[] cum = CumulativeArea();
        float pick = random.Value() * cum[^1];
        int tri = Array.BinarySearch(cum, pick);
        tri = tri < 0 ? ~tri : tri;
        tri = Math.Min(tri, cum.Length - 1);
        Vector3 a = Vertices[Triangles[tri * 3]];
        Vector3 b = Vertices[Triangles[tri * 3 + 1]];
        Vector3 c = Vertices[Triangles[tri * 3 + 2]];
        float u = random.Value();
        float w = random.Value();
        if (u + w > 1f)
        {
            u = 1f - u;
            w = 1f - w;
        }
        Vector3 p = a + (b - a) * u + (c - a) * w;
        Vector3 normal = Vector3.Cross(b - a, c - a);
        return (p, normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitZ);
    }

    private float[] CumulativeArea()
    {
        if (_cumulativeArea != null)
        {
            return _cumulativeArea;
        }
        int n = Triangles!.Length / 3;
        var cum = new float[n];
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = Vertices[Triangles[i * 3]];
            Vector3 b = Vertices[Triangles[i * 3 + 1]];
            Vector3 c = Vertices[Triangles[i * 3 + 2]];
            // Degenerate triangles still get a sliver so an all-flat mesh emits somewhere.
            total += MathF.Max(1e-9f, Vector3.Cross(b - a, c - a).Length() * 0.5f);
            cum[i] = total;
        }
        _cumulativeArea = cum;
        return cum;
    }
}
