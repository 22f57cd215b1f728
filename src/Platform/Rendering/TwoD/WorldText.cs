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
            device.DrawText(font, lines[i], new Vector2(x, y0 + i * lineHeight), GlyphPixels, 1f, Color);
        }
        device.PopMatrix();
    }
}
