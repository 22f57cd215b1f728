namespace Platform.Rendering.TwoD;

/// <summary>
/// A line through points, in world units or in the object's own frame, with its width and colour
/// running from the start values to the end values along its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    /// <summary>When clear, points are in the object's frame and follow it.</summary>
    public bool UseWorldSpace = true;

    public bool Loop;

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        int n = _positions.Length;
        if (n < 2)
        {
            return;
        }
        // On the stack for the usual short line: drawn every frame, it should leave nothing behind.
        Span<Vector2> pts = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        Span<float> widths = n <= 128 ? stackalloc float[n] : new float[n];
        Span<Color> colors = n <= 128 ? stackalloc Color[n] : new Color[n];
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        float total = 0f;
        Span<float> along = n <= 128 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _positions[i];
            pts[i] = UseWorldSpace ? new Vector2(p.X, p.Y) : SpriteRenderer.World(m, p.X, p.Y);
            if (i > 0)
            {
                total += Vector2.Distance(pts[i - 1], pts[i]);
            }
            along[i] = total;
        }
        for (int i = 0; i < n; i++)
        {
            float t = total > 0f ? along[i] / total : (float)i / (n - 1);
            widths[i] = Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;
            colors[i] = Ribbon.Displayable(Color.Lerp(StartColor, EndColor, t));
        }
        Ribbon.Draw(device, pts, widths, colors, Loop);
    }
}
