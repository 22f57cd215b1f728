namespace Game.Puzzle;

/// <summary>
/// The shaft of the trench: two rock walls that keep the glimmets in the 8-unit wide descent,
/// and the murk that hides what lies below the play field. It sinks with the view.
/// </summary>
public class TrenchShaft : Behaviour
{
    protected override void LateUpdate() => Follow();

    protected override void Start() => Follow();

    private void Follow()
    {
        game_controller? gc = game_controller.Instance;
        if (gc != null)
        {
            Transform.Position = new Vector3(0f, gc.bl_scroll_total, 0f);
        }
    }
}

/// <summary>The dark water below the trench's view: clear at the field's lower edge, deep a little further down.</summary>
public sealed class TrenchMurk : Renderer
{
    public Color Deep = new(0.01f, 0.05f, 0.1f, 0.96f);
    public float FadeHeight = 2.5f;

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        game_controller? gc = game_controller.Instance;
        if (gc == null)
        {
            return;
        }
        float top = gc.TrenchViewBottom();
        float bottom = camera.ScreenToWorldPoint(Vector3.Zero).Y - 1f;
        if (bottom >= top)
        {
            return;
        }
        Vector3 left = camera.ScreenToWorldPoint(Vector3.Zero);
        Vector3 right = camera.ScreenToWorldPoint(new Vector3(Screen.Width, 0f, 0f));
        float x0 = left.X - 1f, x1 = right.X + 1f;
        float mid = MathF.Max(bottom, top - FadeHeight);
        Color clear = Deep.WithAlpha(0f);
        Span<Vector2> v = stackalloc Vector2[24];
        Span<Color> c = stackalloc Color[24];
        Quad(v, c, 0, x0, x1, mid, top, Deep, clear);
        Quad(v, c, 6, x0, x1, bottom, mid, Deep, Deep);
        // The same triangles wound the other way, so that face culling under a flipped matrix leaves one of each.
        for (int i = 0; i < 12; i += 3)
        {
            v[12 + i] = v[i];
            v[12 + i + 1] = v[i + 2];
            v[12 + i + 2] = v[i + 1];
            c[12 + i] = c[i];
            c[12 + i + 1] = c[i + 2];
            c[12 + i + 2] = c[i + 1];
        }
        device.DrawTriangles(v, c);
    }

    private static void Quad(Span<Vector2> v, Span<Color> c, int i, float x0, float x1, float y0, float y1, Color low, Color high)
    {
        v[i] = new Vector2(x0, y0);
        v[i + 1] = new Vector2(x1, y0);
        v[i + 2] = new Vector2(x1, y1);
        v[i + 3] = new Vector2(x0, y0);
        v[i + 4] = new Vector2(x1, y1);
        v[i + 5] = new Vector2(x0, y1);
        c[i] = low;
        c[i + 1] = low;
        c[i + 2] = high;
        c[i + 3] = low;
        c[i + 4] = high;
        c[i + 5] = high;
    }
}
