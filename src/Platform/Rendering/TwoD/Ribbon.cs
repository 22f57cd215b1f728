/*
 * Builds a strip of quads along a polyline and hands it to the device in a single DrawTriangles
 * call. Each point first gets a left and a right edge point, offset along the normal of its
 * averaged direction; neighbouring segments then share those edge points, so joins have no gaps.
 * Widths and colours are read by point index, so both spans must be at least as long as the
 * points.
 */
namespace Platform.Rendering.TwoD;

/// <summary>Turns a polyline with a width and a colour per point into triangles (lines and trails).</summary>
internal static class Ribbon
{
    public static void Draw(IGraphicsDevice device, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, bool loop)
    {
        int n = points.Length;
        if (n < 2)
        {
            return;
        }
        // A loop has one more segment, from the last point back to the first: 4 points give 4
        // segments and 24 vertices, against 3 and 18 when open.
        int segments = loop ? n : n - 1;
        var verts = new Vector2[segments * 6];
        var cols = new Color[segments * 6];
        Span<Vector2> left = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> right = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = i > 0 ? points[i - 1] : loop ? points[n - 1] : points[i];
            Vector2 next = i < n - 1 ? points[i + 1] : loop ? points[0] : points[i];
            Vector2 dirIn = Normalized(points[i] - prev);
            Vector2 dirOut = Normalized(next - points[i]);
            // An open end or a repeated point has no direction on one side, so it borrows the
            // other side's.
            if (dirIn == Vector2.Zero)
            {
                dirIn = dirOut;
            }
            if (dirOut == Vector2.Zero)
            {
                dirOut = dirIn;
            }
            Vector2 tangent = Normalized(dirIn + dirOut);
            // The directions cancel when the line doubles straight back; the outgoing one then
            // stands in, so the strip keeps its width.
            if (tangent == Vector2.Zero)
            {
                tangent = dirOut;
            }
            var normal = new Vector2(-tangent.Y, tangent.X);
            // Mitre the join, but not beyond twice the width at sharp turns.
            float cos = Vector2.Dot(normal, new Vector2(-dirOut.Y, dirOut.X));
            // The cosine is that of half the turn, so a right angle at width 0.2 gives 0.1 / 0.707
            // = 0.141. The floor of 0.5 holds the offset to one full width from the point.
            float half = widths[i] / 2f / MathF.Max(cos, 0.5f);
            left[i] = points[i] + normal * half;
            right[i] = points[i] - normal * half;
        }
        int v = 0;
        for (int s = 0; s < segments; s++)
        {
            int a = s;
            // The remainder matters just for a loop's last segment, where it wraps to point 0.
            int b = (s + 1) % n;
            verts[v] = left[a];
            cols[v++] = colors[a];
            verts[v] = right[a];
            cols[v++] = colors[a];
            verts[v] = right[b];
            cols[v++] = colors[b];
            verts[v] = left[a];
            cols[v++] = colors[a];
            verts[v] = right[b];
            cols[v++] = colors[b];
            verts[v] = left[b];
            cols[v++] = colors[b];
        }
        device.DrawTriangles(verts, cols);
    }

    private static Vector2 Normalized(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-7f ? Vector2.Zero : v / l;
    }

    /// <summary>Colours above 1 (bright trails) are drawn at full strength; alpha is kept within 0..1.</summary>
    public static Color Displayable(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
