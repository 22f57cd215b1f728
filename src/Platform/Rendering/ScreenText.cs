using Platform.Scenes;
using Platform.Timing;

namespace Platform.Rendering;

/// <summary>
/// A line of text drawn straight onto the screen, centred on a point given as a fraction of the
/// screen (0..1, from the bottom-left). For developer scenes and placeholders; menus use the UI.
/// </summary>
public sealed class ScreenText : Component
{
    public string Text = "";
    public Vector2 ScreenFraction = new(0.5f, 0.5f);
    public float Size = 48f;
    public Color Color = Color.White;
    public string? FontPath;

    /// <summary>Texts draw from the lowest order up; equal orders in the order they were made.</summary>
    public int Order;

    protected internal override void OnAttached() => Engine.Current.GetSystem<ScreenTextSystem>().Texts.Add(this);

    protected internal override void OnDetached() => Engine.Current.FindSystem<ScreenTextSystem>()?.Texts.Remove(this);
}

/// <summary>A backdrop colour, or a vertical gradient, filling the screen behind everything.</summary>
public sealed class ScreenBackdrop : Component
{
    public Color Top = new(0.02f, 0.1f, 0.2f);
    public Color Bottom = new(0.01f, 0.04f, 0.1f);

    protected internal override void OnAttached() => Engine.Current.GetSystem<ScreenBackdropSystem>().Backdrops.Add(this);

    protected internal override void OnDetached() => Engine.Current.FindSystem<ScreenBackdropSystem>()?.Backdrops.Remove(this);
}

/// <summary>Draws the registered screen texts of active objects, over everything else.</summary>
internal sealed class ScreenTextSystem : IRenderSystem
{
    private readonly List<ScreenText> _ordered = new();

    public List<ScreenText> Texts { get; } = new();

    public int RenderOrder => 10_000;

    public void Render(IGraphicsDevice g)
    {
        // A stable insertion sort over a reused list: a handful of texts, nothing allocated.
        _ordered.Clear();
        foreach (ScreenText t in Texts)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            int j = _ordered.Count;
            while (j > 0 && _ordered[j - 1].Order > t.Order)
            {
                j--;
            }
            _ordered.Insert(j, t);
        }
        foreach (ScreenText t in _ordered)
        {
            IFont font = Fonts.Get(g, t.FontPath);
            Vector2 size = g.MeasureText(font, t.Text, t.Size, 1f);
            var center = new Vector2(t.ScreenFraction.X * g.Width, (1f - t.ScreenFraction.Y) * g.Height);
            g.DrawText(font, t.Text, center - size / 2f, t.Size, 1f, t.Color);
        }
    }
}

/// <summary>Fills the screen behind everything with each active backdrop.</summary>
internal sealed class ScreenBackdropSystem : IRenderSystem
{
    private readonly Vector2[] _corners = new Vector2[6];
    private readonly Color[] _colours = new Color[6];

    public List<ScreenBackdrop> Backdrops { get; } = new();

    public int RenderOrder => -10_000;

    public void Render(IGraphicsDevice g)
    {
        foreach (ScreenBackdrop b in Backdrops)
        {
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Vector2[] v = _corners;
            v[0] = new(0, 0);
            v[1] = new(g.Width, 0);
            v[2] = new(g.Width, g.Height);
            v[3] = new(0, 0);
            v[4] = new(g.Width, g.Height);
            v[5] = new(0, g.Height);
            Color[] c = _colours;
            c[0] = c[1] = c[3] = b.Top;
            c[2] = c[4] = c[5] = b.Bottom;
            g.DrawTriangles(v, c);
        }
    }
}
