using Platform.UI;

namespace Game.World;

/// <summary>
/// The name-tag backgrounds of the full-screen conversation, drawn here: a rounded ribbon in the
/// speaker's colour, lit from above, with a darker rim and a thin light seam along its top.
/// </summary>
public static class NameTags
{
    public const int Width = 260;
    public const int Height = 64;

    /// <summary>Ribbon colour per speaker, by the speaker's number.</summary>
    public static readonly Color[] Colors =
    {
        new(0.6f, 0.6f, 0.6f), new(0.93f, 0.42f, 0.3f), new(0.38f, 0.58f, 0.85f), new(0.78f, 0.46f, 0.28f), new(0.33f, 0.4f, 0.52f), new(0.68f, 0.38f, 0.85f),
        new(0.95f, 0.68f, 0.18f), new(0.58f, 0.48f, 0.75f), new(0.27f, 0.48f, 0.7f), new(0.25f, 0.68f, 0.85f), new(0.48f, 0.53f, 0.6f),
    };

    private static readonly object Gate = new();
    private static UISprite[]? _tags;

    /// <summary>The tag of a speaker's number (the grey one for numbers outside the table).</summary>
    public static UISprite For(Actions.Character c)
    {
        int i = (int)c;
        UISprite[] tags = All();
        return tags[i >= 0 && i < tags.Length ? i : 0];
    }

    private static UISprite[] All()
    {
        lock (Gate)
        {
            return _tags ??= Colors.Select((c, i) => new UISprite(Draw(c)) { Name = "nametag_" + (Actions.Character)i }).ToArray();
        }
    }

    private static Texture2D Draw(Color tint)
    {
        var tex = new Texture2D(Width, Height) { Name = "nametag" };
        const float R = Height * 0.5f - 2f;
        Color rim = Shade(tint, 0.62f);
        Color seam = Shade(tint, 1.35f);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Distance outside the rounded bar (negative inside), measured from its straight middle.
                float cx = Math.Clamp(x + 0.5f, R + 2f, Width - R - 2f);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, Height * 0.5f)) - R;
                if (d > 1f)
                {
                    tex.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                // Rows are counted from the top: the light falls from there.
                float down = y / (float)(Height - 1);
                Color c = Shade(tint, 1.18f - 0.4f * down);
                if (d > -4f)
                {
                    c = rim;
                }
                else if (MathF.Abs(y - 10f) < 1.5f && x > R && x < Width - R)
                {
                    c = seam;
                }
                float alpha = Math.Clamp(1f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, alpha).ToColor32());
            }
        }
        tex.Apply();
        return tex;
    }

    private static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f), 1f);
}
