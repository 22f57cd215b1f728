using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Pictures for UI elements made by code, made once and cached: a rounded panel to draw sliced, a
/// filled circle, a ring, a check mark and a downward arrow, all white so that the image's colour
/// tints them.
/// </summary>
public static class UISprites
{
    [ProcessWide("pictures made by code, the same for every engine run")]
    private static readonly Dictionary<string, UISprite> Cache = new();

    /// <summary>A white rounded rectangle whose corners (radius in pixels) stay round when drawn sliced.</summary>
    public static UISprite RoundedPanel(int radius = 24)
    {
        return Cached($"rounded:{radius}", () =>
        {
            int size = radius * 2 + 4;
            var tex = new Texture2D(size, size) { Name = $"ui_rounded_{radius}" };
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Distance outside the inner rectangle decides the coverage, with one pixel of soft edge.
                    float cx = MathF.Max(0f, MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius));
                    float cy = MathF.Max(0f, MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius));
                    float d = MathF.Sqrt(cx * cx + cy * cy);
                    tex.SetPixel(x, y, White(Mathf.Clamp01(radius - d + 0.5f)));
                }
            }
            tex.Apply();
            float b = radius + 1;
            return new UISprite(tex, null, new Vector4(b, b, b, b)) { Name = tex.Name };
        });
    }

    /// <summary>A white rounded outline (frame) of a line width, drawn sliced.</summary>
    public static UISprite RoundedFrame(int radius = 24, int width = 4)
    {
        return Cached($"frame:{radius}:{width}", () =>
        {
            int size = radius * 2 + 4;
            var tex = new Texture2D(size, size) { Name = $"ui_frame_{radius}_{width}" };
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float cx = MathF.Max(0f, MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius));
                    float cy = MathF.Max(0f, MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius));
                    float d = MathF.Sqrt(cx * cx + cy * cy);
                    float outer = Mathf.Clamp01(radius - d + 0.5f);
                    float inner = Mathf.Clamp01(radius - width - d + 0.5f);
                    bool edge = MathF.Abs(x + 0.5f - size / 2f) > size / 2f - radius || MathF.Abs(y + 0.5f - size / 2f) > size / 2f - radius;
                    tex.SetPixel(x, y, White(edge ? outer - inner : 0f));
                }
            }
            tex.Apply();
            float b = radius + 1;
            return new UISprite(tex, null, new Vector4(b, b, b, b)) { Name = tex.Name };
        });
    }

    public static UISprite Circle(int diameter = 64)
    {
        return Cached($"circle:{diameter}", () =>
        {
            var tex = new Texture2D(diameter, diameter) { Name = $"ui_circle_{diameter}" };
            float r = diameter / 2f;
            for (int y = 0; y < diameter; y++)
            {
                for (int x = 0; x < diameter; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                    tex.SetPixel(x, y, White(Mathf.Clamp01(r - d)));
                }
            }
            tex.Apply();
            return new UISprite(tex) { Name = tex.Name };
        });
    }

    /// <summary>A tick for toggles.</summary>
    public static UISprite Checkmark(int size = 64)
    {
        return Cached($"check:{size}", () =>
        {
            var tex = new Texture2D(size, size) { Name = $"ui_check_{size}" };
            // Two strokes in fractions of the picture, rows from the top.
            var a = new Vector2(0.18f, 0.52f) * size;
            var b = new Vector2(0.42f, 0.76f) * size;
            var c = new Vector2(0.84f, 0.26f) * size;
            float w = size * 0.09f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c));
                    tex.SetPixel(x, y, White(Mathf.Clamp01(w - d + 0.5f)));
                }
            }
            tex.Apply();
            return new UISprite(tex) { Name = tex.Name };
        });
    }

    /// <summary>A downward-pointing triangle for dropdowns.</summary>
    public static UISprite ArrowDown(int size = 48)
    {
        return Cached($"arrow:{size}", () =>
        {
            var tex = new Texture2D(size, size) { Name = $"ui_arrow_{size}" };
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Rows from the top: wide at 30 %, a point at 72 %.
                    float fy = (y + 0.5f) / size;
                    float fx = MathF.Abs((x + 0.5f) / size - 0.5f);
                    float half = (0.72f - fy) / (0.72f - 0.3f) * 0.36f;
                    float cover = fy < 0.3f || fy > 0.72f ? 0f : Mathf.Clamp01((half - fx) * size + 0.5f);
                    tex.SetPixel(x, y, White(cover));
                }
            }
            tex.Apply();
            return new UISprite(tex) { Name = tex.Name };
        });
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    private static Color32 White(float alpha) => new(255, 255, 255, (byte)MathF.Round(Mathf.Clamp01(alpha) * 255f));

    /// <summary>A picture made by code once per key and kept for every later use.</summary>
    public static UISprite Cached(string key, Func<UISprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out UISprite? s))
            {
                s = make();
                Cache[key] = s;
            }
            return s;
        }
    }
}
