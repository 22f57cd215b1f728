namespace Game.Puzzle;

/// <summary>
/// The streak behind a projectile: the points it passed in the last <see cref="Lifetime"/> seconds,
/// drawn as a tapering line from <see cref="StartColor"/> at the head to <see cref="EndColor"/>.
/// It keeps fading after the projectile's body has been switched off on arrival.
/// </summary>
public sealed class ProjectileTrail : Renderer
{
    public float Lifetime = 0.35f;
    public float StartWidth = 0.22f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    private readonly List<(Vector2 Point, float Age)> _points = new();

    public int PointCount => _points.Count;

    /// <summary>Ages the points by the frame time and adds the object's position when it has moved.</summary>
    internal void Advance(float dt)
    {
        for (int i = _points.Count - 1; i >= 0; i--)
        {
            (Vector2 p, float age) = _points[i];
            age += dt;
            if (age >= Lifetime)
            {
                _points.RemoveAt(i);
            }
            else
            {
                _points[i] = (p, age);
            }
        }
        Vector3 at = Transform.Position;
        var head = new Vector2(at.X, at.Y);
        if (_points.Count == 0 || Vector2.DistanceSquared(_points[^1].Point, head) > 0.0025f)
        {
            _points.Add((head, 0f));
        }
    }

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        for (int i = 1; i < _points.Count; i++)
        {
            float k = 1f - _points[i].Age / Lifetime;
            Color c = Color.Lerp(EndColor, StartColor, k);
            c = c.WithAlpha(Math.Clamp(c.A, 0f, 1f) * k);
            device.DrawLine(_points[i - 1].Point, _points[i].Point, StartWidth * k, ClampColor(c));
        }
    }

    private static Color ClampColor(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}

/// <summary>Feeds the trails of an object with its positions each frame.</summary>
public sealed class ProjectileTrailFeeder : Behaviour
{
    protected override void LateUpdate()
    {
        foreach (ProjectileTrail t in GetComponentsInChildren<ProjectileTrail>())
        {
            t.Advance(Time.DeltaTime);
        }
    }
}
