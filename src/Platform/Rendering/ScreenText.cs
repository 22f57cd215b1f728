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
    public int Order;

    protected internal override void OnAttached() => Engine.Current.GetSystem<ScreenTextSystem>();
}

/// <summary>A backdrop colour, or a vertical gradient, filling the screen behind everything.</summary>
public sealed class ScreenBackdrop : Component
{
    public Color Top = new(0.02f, 0.1f, 0.2f);
    public Color Bottom = new(0.01f, 0.04f, 0.1f);

    protected internal override void OnAttached() => Engine.Current.GetSystem<ScreenBackdropSystem>();
}

internal sealed class ScreenTextSystem : IRenderSystem
{
    // Backdrops first, texts last, over everything else.
    public int RenderOrder => 10_000;

    public void Render(IGraphicsDevice g)
    {
        var objects = Engine.Current.Scenes.AllObjects(false).ToArray();
        foreach (GameObject go in objects)
        {
            foreach (ScreenText t in go.GetComponents<ScreenText>().OrderBy(t => t.Order))
            {
                IFont font = Fonts.Get(g, t.FontPath);
                Vector2 size = g.MeasureText(font, t.Text, t.Size, 1f);
                var center = new Vector2(t.ScreenFraction.X * g.Width, (1f - t.ScreenFraction.Y) * g.Height);
                g.DrawText(font, t.Text, center - size / 2f, t.Size, 1f, t.Color);
            }
        }
    }

    internal static void DrawBackdrops(IGraphicsDevice g)
    {
        foreach (GameObject go in Engine.Current.Scenes.AllObjects(false).ToArray())
        {
            foreach (ScreenBackdrop b in go.GetComponents<ScreenBackdrop>())
            {
                var v = new Vector2[]
                {
                    new(0, 0), new(g.Width, 0), new(g.Width, g.Height),
                    new(0, 0), new(g.Width, g.Height), new(0, g.Height),
                };
                var c = new[] { b.Top, b.Top, b.Bottom, b.Top, b.Bottom, b.Bottom };
                g.DrawTriangles(v, c);
            }
        }
    }
}

internal sealed class ScreenBackdropSystem : IRenderSystem
{
    public int RenderOrder => -10_000;

    public void Render(IGraphicsDevice g) => ScreenTextSystem.DrawBackdrops(g);
}
