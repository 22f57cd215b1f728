using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering.TwoD;

/// <summary>
/// A fading ribbon behind a moving object: a point is laid down whenever the object has moved
/// <see cref="MinVertexDistance"/>, and each point lives <see cref="Time"/> seconds of game time.
/// Width and colour go from the start values at the object to the end values at the tail; colours
/// may exceed 1 (they draw at full strength). A detached trail stays where it is and fades out.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float Time = 5f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 1f;
    public float EndWidth;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public bool Emitting = true;

    /// <summary>Destroy the object once the trail has faded away.</summary>
    public bool Autodestruct;

    [NonCloned]
    private readonly List<(Vector2 Point, float Born)> _points = new();

    [NonCloned]
    private float _clock;

    [NonCloned]
    private bool _hadPoints;

    public int PositionCount => _points.Count;

    public Vector2 GetPosition(int index) => _points[index].Point;

    public void Clear() => _points.Clear();

    public void AddPosition(Vector2 point) => _points.Add((point, _clock));

    protected internal override void OnAttached()
    {
        base.OnAttached();
        Engine.Current.GetSystem<TrailSystem>().Add(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        Engine.Current.FindSystem<TrailSystem>()?.Remove(this);
    }

    internal void Advance(float dt)
    {
        _clock += dt;
        if (Emitting && IsVisible)
        {
            Vector3 p = Transform.Position;
            var here = new Vector2(p.X, p.Y);
            if (_points.Count == 0 || Vector2.Distance(_points[^1].Point, here) >= MinVertexDistance)
            {
                _points.Add((here, _clock));
            }
        }
        int old = 0;
        while (old < _points.Count && _clock - _points[old].Born > Time)
        {
            old++;
        }
        if (old > 0)
        {
            _points.RemoveRange(0, old);
        }
        _hadPoints |= _points.Count > 0;
        if (Autodestruct && _hadPoints && _points.Count == 0 && !IsDestroyPending)
        {
            EngineObject.Destroy(GameObject);
        }
    }

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        int n = _points.Count + (Emitting ? 1 : 0);
        if (n < 2 || Time <= 0f)
        {
            return;
        }
        // On the stack for the usual short trail: drawn every frame, it should leave nothing behind.
        Span<Vector2> pts = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        Span<float> widths = n <= 128 ? stackalloc float[n] : new float[n];
        Span<Color> colors = n <= 128 ? stackalloc Color[n] : new Color[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 p;
            float age;
            if (i < _points.Count)
            {
                p = _points[i].Point;
                age = _clock - _points[i].Born;
            }
            else
            {
                Vector3 head = Transform.Position;
                p = new Vector2(head.X, head.Y);
                age = 0f;
            }
            // The ribbon runs from the tail (oldest) to the head; t is 0 at the head.
            float t = Math.Clamp(age / Time, 0f, 1f);
            pts[i] = p;
            widths[i] = Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;
            colors[i] = Ribbon.Displayable(Color.Lerp(StartColor, EndColor, t));
        }
        Ribbon.Draw(device, pts, widths, colors, false);
    }
}

/// <summary>Lays down trail points once a frame, after LateUpdate, by game time.</summary>
internal sealed class TrailSystem : ILateSystem
{
    private readonly List<TrailRenderer> _trails = new();

    public void Add(TrailRenderer t) => _trails.Add(t);

    public void Remove(TrailRenderer t) => _trails.Remove(t);

    private TrailRenderer[] _walk = Array.Empty<TrailRenderer>();

    public void LateStep(float deltaTime)
    {
        // A trail may come or go as another advances: the walk is of those there at its start.
        int n = _trails.Count;
        if (_walk.Length < n)
        {
            _walk = new TrailRenderer[Math.Max(n, _walk.Length * 2)];
        }
        _trails.CopyTo(_walk);
        for (int i = 0; i < n; i++)
        {
            TrailRenderer t = _walk[i];
            _walk[i] = null!;
            if (!t.IsDestroyed)
            {
                t.Advance(deltaTime);
            }
        }
    }
}
