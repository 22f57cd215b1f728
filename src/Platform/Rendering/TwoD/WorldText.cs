namespace Platform.Rendering.TwoD;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text placed in the world (counters on pieces, labels in developer scenes): lines of
/// <see cref="CharacterSize"/> world units, placed by <see cref="Anchor"/> (0..1 of the text's box,
/// from the bottom-left), turned and scaled with the object.
/// </summary>
public sealed class WorldText : Renderer
{
    // Glyphs are drawn from a font this many pixels high and scaled into the world.
    private const int GlyphPixels = 64;

    public string Text = "";
    public float CharacterSize = 0.5f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public Vector2 Anchor = new(0.5f, 0.5f);
    public float LineSpacing = 1f;
    public string? FontPath;

    /// <summary>A rim around every glyph, so the text reads on pieces of its own colour; none while transparent.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0f);

    /// <summary>The rim's width, as a share of the character size.</summary>
    public float OutlineWidth = 0.06f;

    private static readonly Vector2[] OutlineSteps =
    {
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f || CharacterSize <= 0f)
        {
            return;
        }
        IFont font = Fonts.Get(device, FontPath, GlyphPixels);
        string[] lines = Text.Split('\n');
        float lineHeight = GlyphPixels * LineSpacing;
        var sizes = new Vector2[lines.Length];
        float width = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            sizes[i] = device.MeasureText(font, lines[i], GlyphPixels, 1f);
            width = MathF.Max(width, sizes[i].X);
        }
        float height = lineHeight * (lines.Length - 1) + GlyphPixels;
        float k = CharacterSize / GlyphPixels;
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        world.M33 = 1f;
        world.M43 = 0f;
        // Text lays out with y down: flip it into the world's y-up frame at the object.
        device.PushMatrix(Matrix4x4.CreateScale(k, -k, 1f) * world);
        float x0 = -width * Anchor.X;
        float y0 = -height * (1f - Anchor.Y);
        for (int i = 0; i < lines.Length; i++)
        {
            float x = Alignment switch
            {
                TextAlignment.Left => x0,
                TextAlignment.Right => x0 + width - sizes[i].X,
                _ => x0 + (width - sizes[i].X) / 2f,
            };
            var at = new Vector2(x, y0 + i * lineHeight);
            if (OutlineColor.A > 0f && OutlineWidth > 0f)
            {
                // the rim fades with the text
                Color rim = OutlineColor.WithAlpha(OutlineColor.A * Color.A);
                float w = OutlineWidth * GlyphPixels;
                foreach (Vector2 step in OutlineSteps)
                {
                    device.DrawText(font, lines[i], at + (step * w), GlyphPixels, 1f, rim);
                }
            }
            device.DrawText(font, lines[i], at, GlyphPixels, 1f, Color);
        }
        device.PopMatrix();
    }
}
