using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering.World3D;

/// <summary>
/// A jagged, flickering bolt between two points (or two objects, followed as they move). The path
/// is made by splitting the line in halves <see cref="Generations"/> times, pushing each new middle
/// sideways by up to <see cref="ChaosFactor"/> of its piece's length; a new path is drawn every
/// <see cref="FlickerInterval"/> seconds. <see cref="Trigger()"/> fires one strike that fades out
/// over <see cref="Duration"/>; with <see cref="Continuous"/> it never stops. Drawn flat in the
/// sprite order under orthographic cameras and as a camera-facing glowing ribbon in 3D.
/// </summary>
public sealed class LightningBolt : Renderer, IWorldRenderable
{
    [NonCloned]
    private readonly List<Vector3> _points = new();
    [NonCloned]
    private Random _random = new(1);
    private float _age = float.PositiveInfinity;
    private float _sinceFlicker;
    private float _brightness = 1f;

    public GameObject? StartObject;
    public GameObject? EndObject;

    /// <summary>The start in world space, or an offset from <see cref="StartObject"/> when one is set.</summary>
    public Vector3 StartPosition;

    public Vector3 EndPosition;

    public int Generations = 6;

    public float ChaosFactor = 0.15f;

    /// <summary>How far the bolt may stray out of its main plane (across the view), as a share of the sideways chaos.</summary>
    public float DepthChaos = 0.3f;

    public float Width = 0.06f;

    public Color Color = new(0.85f, 0.95f, 1f, 1f);

    public Color GlowColor = new(0.35f, 0.55f, 1f, 0.6f);

    /// <summary>Glow width as a multiple of <see cref="Width"/>.</summary>
    public float GlowWidth = 4f;

    public float FlickerInterval = 0.05f;

    public float Duration = 0.25f;

    public bool Continuous;

    /// <summary>A strike is showing.</summary>
    public bool IsStriking => Continuous || _age < Duration;

    /// <summary>The current path, from start to end.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>0..1: how bright the bolt is now (fading over a strike, flickering per path).</summary>
    public float Intensity => !IsStriking ? 0f : _brightness * (Continuous ? 1f : 1f - _age / MathF.Max(1e-4f, Duration));

    public Vector3 WorldStart => StartObject != null ? StartObject.Transform.Position + StartPosition : StartPosition;

    public Vector3 WorldEnd => EndObject != null ? EndObject.Transform.Position + EndPosition : EndPosition;

    /// <summary>Seeds the bolt's own random source, for repeatable shapes.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Fires a strike between the current ends.</summary>
    public void Trigger()
    {
        _age = 0f;
        _sinceFlicker = 0f;
        Regenerate();
    }

    /// <summary>Fires a strike from one object to another.</summary>
    public void Trigger(GameObject from, GameObject to)
    {
        StartObject = from;
        EndObject = to;
        StartPosition = Vector3.Zero;
        EndPosition = Vector3.Zero;
        Trigger();
    }

    public void Trigger(Vector3 from, Vector3 to)
    {
        StartObject = null;
        EndObject = null;
        StartPosition = from;
        EndPosition = to;
        Trigger();
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        Engine.Current.GetSystem<MeshRenderSystem>().Add(this);
        Engine.Current.GetSystem<LightningBoltSystem>().Bolts.Add(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        Engine.Current.FindSystem<MeshRenderSystem>()?.Remove(this);
        Engine.Current.FindSystem<LightningBoltSystem>()?.Bolts.Remove(this);
    }

    internal void Advance(float dt)
    {
        if (!IsStriking)
        {
            return;
        }
        _age += dt;
        _sinceFlicker += dt;
        if (_points.Count == 0 || _sinceFlicker >= FlickerInterval)
        {
            _sinceFlicker = 0f;
            Regenerate();
        }
        else
        {
            FollowEnds();
        }
    }

    /// <summary>Makes a new jagged path between the ends.</summary>
    public void Regenerate()
    {
        Vector3 a = WorldStart;
        Vector3 b = WorldEnd;
        _points.Clear();
        _points.Add(a);
        _points.Add(b);
        Vector3 dir = (b - a).Normalized();
        Vector3 side = Vector3.Cross(dir, Vector3.UnitZ);
        if (side.LengthSquared() < 1e-8f)
        {
            side = Vector3.Cross(dir, Vector3.UnitX);
        }
        side = side.Normalized();
        Vector3 across = Vector3.Cross(dir, side).Normalized();
        int generations = Math.Clamp(Generations, 0, 10);
        for (int g = 0; g < generations; g++)
        {
            for (int i = _points.Count - 1; i > 0; i--)
            {
                Vector3 p = _points[i - 1];
                Vector3 q = _points[i];
                float len = Vector3.Distance(p, q);
                float s = ((float)_random.NextDouble() * 2f - 1f) * ChaosFactor * len;
                float d = ((float)_random.NextDouble() * 2f - 1f) * ChaosFactor * DepthChaos * len;
                _points.Insert(i, (p + q) * 0.5f + side * s + across * d);
            }
        }
        _brightness = 0.6f + 0.4f * (float)_random.NextDouble();
    }

    /// <summary>Between flickers the path bends to follow moving ends without a new shape.</summary>
    private void FollowEnds()
    {
        int n = _points.Count;
        if (n < 2)
        {
            return;
        }
        Vector3 da = WorldStart - _points[0];
        Vector3 db = WorldEnd - _points[n - 1];
        if (da == Vector3.Zero && db == Vector3.Zero)
        {
            return;
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            _points[i] += Vector3.Lerp(da, db, t);
        }
    }

    public bool IsVisibleTo(Camera camera)
        => IsVisible && IsStriking && _points.Count > 1 && (camera.CullingMask & (1 << GameObject.Layer)) != 0;

    /// <summary>Flat drawing for orthographic cameras: a wide glow under a thin core.</summary>
    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (!IsStriking || _points.Count < 2)
        {
            return;
        }
        float k = Intensity;
        device.SetBlendMode(BlendMode.Additive);
        for (int pass = 0; pass < 2; pass++)
        {
            Color c = pass == 0 ? GlowColor : Color;
            c = new Color(c.R * k, c.G * k, c.B * k, c.A * k);
            float w = pass == 0 ? Width * GlowWidth : Width;
            for (int i = 1; i < _points.Count; i++)
            {
                device.DrawLine(_points[i - 1].ToVector2(), _points[i].ToVector2(), w, c);
            }
        }
        device.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>A ribbon facing the camera, one strip per pass so joints neither gap nor overlap.</summary>
    public void RenderWorld(WorldDrawContext context)
    {
        int n = _points.Count;
        var sides = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 along = _points[Math.Min(i + 1, n - 1)] - _points[Math.Max(i - 1, 0)];
            sides[i] = Vector3.Cross(along, context.CameraPosition - _points[i]).Normalized();
        }
        var positions = new Vector3[(n - 1) * 6 * 2];
        var colors = new Color32[positions.Length];
        float k = Intensity;
        int v = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            Color baseColor = pass == 0 ? GlowColor : Color;
            float half = (pass == 0 ? Width * GlowWidth : Width) * 0.5f;
            for (int i = 1; i < n; i++)
            {
                Vector3 p = _points[i - 1];
                Vector3 q = _points[i];
                Vector3 sp = sides[i - 1] * half;
                Vector3 sq = sides[i] * half;
                Color c = context.Fogged(new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k, baseColor.A * k), p, SurfaceMode.Additive);
                positions[v] = p - sp;
                positions[v + 1] = p + sp;
                positions[v + 2] = q + sq;
                positions[v + 3] = p - sp;
                positions[v + 4] = q + sq;
                positions[v + 5] = q - sq;
                colors.AsSpan(v, 6).Fill(c.ToColor32());
                v += 6;
            }
        }
        context.Draw(positions, colors, SurfaceMode.Additive);
    }
}

/// <summary>Ages the bolts' strikes and flickers their paths after the frame's updates.</summary>
internal sealed class LightningBoltSystem : ILateSystem
{
    public readonly List<LightningBolt> Bolts = new();

    public void LateStep(float deltaTime)
    {
        foreach (LightningBolt b in Bolts.ToArray())
        {
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                b.Advance(deltaTime);
            }
        }
    }
}
