namespace Game.Puzzle;

/// <summary>A picture for the board: a texture, its size in world units and its pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float pixelsPerUnit, Vector2? pivot = null, string? name = null)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }

    public float PixelsPerUnit { get; }

    /// <summary>0..1 from the bottom-left.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; }

    public Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);
}

/// <summary>Draws a sprite at its object's transform, tinted.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;

    private static readonly Vector2[] Uvs = { new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f) };
    private static readonly Vector2[] UvsFlipped = { new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f) };

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (Sprite == null || Color.A <= 0f)
        {
            return;
        }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector2 size = Sprite.Size;
        float x0 = -Sprite.Pivot.X * size.X, y0 = -Sprite.Pivot.Y * size.Y;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Apply(m, x0, y0);
        corners[1] = Apply(m, x0 + size.X, y0);
        corners[2] = Apply(m, x0 + size.X, y0 + size.Y);
        corners[3] = Apply(m, x0, y0 + size.Y);
        device.DrawTexturedQuad(Sprite.Texture, corners, FlipX ? UvsFlipped : Uvs, Color);
    }

    private static Vector2 Apply(in Matrix4x4 m, float x, float y)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A line of text standing in the world, centred on its object, one world unit high per <see cref="Size"/>.</summary>
public sealed class WorldText : Renderer
{
    public string Text = "";
    public Color Color = Color.White;
    public float Size = 0.5f;
    public string? FontPath;

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        if (Text.Length == 0 || Color.A <= 0f)
        {
            return;
        }
        IFont font = Fonts.Get(device, FontPath);
        Vector3 p = Transform.Position;
        float h = Size * Transform.LossyScale.Y;
        // World y points up; text is laid out with y down, so it is drawn through a flip about its centre.
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(p.X, p.Y, 0f);
        device.PushMatrix(flip);
        Vector2 sz = device.MeasureText(font, Text, h, h * 0.05f);
        device.DrawText(font, Text, -sz / 2f, h, h * 0.05f, Color);
        device.PopMatrix();
    }
}

/// <summary>A straight bolt between two world points that fades over its life.</summary>
public sealed class BoltLine : Renderer
{
    public Vector3 From;
    public Vector3 To;
    public Color Color = new(0.8f, 0.95f, 1f, 1f);
    public float Width = 0.12f;

    public override void Draw(Camera camera, IGraphicsDevice device)
        => device.DrawLine(new Vector2(From.X, From.Y), new Vector2(To.X, To.Y), Width, Color);
}
