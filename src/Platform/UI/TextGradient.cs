using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Colours a text with a gradient between its four corners, multiplied with the text's own colour:
/// the text is drawn in thin bands, each clipped to its strip and tinted with the gradient there.
/// </summary>
public sealed class TextGradient : Behaviour
{
    /// <summary>Horizontal strips; a gradient whose left and right differ is also cut into columns.</summary>
    public const int Rows = 8, Columns = 6;

    public Color TopLeft = Color.White;
    public Color TopRight = Color.White;
    public Color BottomLeft = Color.White;
    public Color BottomRight = Color.White;

    /// <summary>Both bottom corners take one colour; the top ones keep theirs.</summary>
    public void SetBottom(Color c)
    {
        BottomLeft = c;
        BottomRight = c;
    }

    /// <summary>The gradient at a point of the box, 0..1 from the left and from the bottom.</summary>
    public Color At(float x, float yFromBottom)
    {
        Color top = Color.Lerp(TopLeft, TopRight, x);
        Color bottom = Color.Lerp(BottomLeft, BottomRight, x);
        return Color.Lerp(bottom, top, yFromBottom);
    }

    internal void Draw(UIDrawContext context, Rect rect, Text text, TextLayout.Result layout, Color baseColor)
    {
        bool across = !Same(TopLeft, TopRight) || !Same(BottomLeft, BottomRight);
        int columns = across ? Columns : 1;
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                float x0 = rect.XMin + rect.Width * col / columns, x1 = rect.XMin + rect.Width * (col + 1) / columns;
                float y0 = rect.YMin + rect.Height * row / Rows, y1 = rect.YMin + rect.Height * (row + 1) / Rows;
                Vector2 a = context.ToDevicePoint(new Vector2(x0, y0));
                Vector2 b = context.ToDevicePoint(new Vector2(x1, y1));
                // whole pixels that meet, so no seam is left between two strips
                float left = MathF.Floor(MathF.Min(a.X, b.X)), right = MathF.Floor(MathF.Max(a.X, b.X));
                float top = MathF.Floor(MathF.Min(a.Y, b.Y)), bottom = MathF.Floor(MathF.Max(a.Y, b.Y));
                // the outer strips reach past the box: glyphs may stand out of it
                float reachX = MathF.Abs(b.X - a.X) * columns, reachY = MathF.Abs(b.Y - a.Y) * Rows;
                if (col == 0)
                {
                    left -= reachX;
                }
                if (col == columns - 1)
                {
                    right = MathF.Ceiling(MathF.Max(a.X, b.X)) + reachX;
                }
                if (row == 0)
                {
                    bottom = MathF.Ceiling(MathF.Max(a.Y, b.Y)) + reachY;
                }
                if (row == Rows - 1)
                {
                    top -= reachY;
                }
                Color g = At((col + 0.5f) / columns, (row + 0.5f) / Rows);
                Color c = new(baseColor.R * g.R, baseColor.G * g.G, baseColor.B * g.B, baseColor.A * g.A);
                context.BeginClipped(Rect.MinMax(left, top, right, bottom));
                try
                {
                    TextLayout.Draw(text, layout, context, rect, c);
                }
                finally
                {
                    context.EndClipped();
                }
            }
        }
    }

    private static bool Same(Color a, Color b)
        => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;
}
