namespace Game.Tools;

/// <summary>The editor's grid arithmetic: snapping to the grid and the ten-degree turns of wheels and seesaws.</summary>
public static class EditorGrid
{
    /// <summary>
    /// A coordinate brought to the nearest whole multiple of <paramref name="gridSize"/>, halves to
    /// the even multiple. A grid of no size (0 or less, or no number) leaves the value where it is:
    /// dividing by it would give positions that are no number at all.
    /// </summary>
    public static float Snap(float v, float gridSize)
    {
        if (!(gridSize > 0f) || !float.IsFinite(gridSize))
        {
            return v;
        }
        return MathF.Round(v / gridSize, MidpointRounding.ToEven) * gridSize;
    }

    /// <summary>A point snapped in x and y; z becomes <paramref name="z"/>.</summary>
    public static Vector3 Snap(Vector3 p, float gridSize, float z = 0f)
        => new(Snap(p.X, gridSize), Snap(p.Y, gridSize), z);

    /// <summary>
    /// The next ten-degree step of a turning tile: anticlockwise (left arrow) to floor(a / 10) × 10 + 10,
    /// clockwise (right arrow) to ceil(a / 10) × 10 − 10, with a the angle rounded to a whole degree
    /// (halves to even), kept within 0 to 360.
    /// </summary>
    public static float RotateStep(float degrees, bool anticlockwise)
    {
        float a = MathF.Round(Normalized(degrees), MidpointRounding.ToEven);
        float next = anticlockwise ? MathF.Floor(a / 10f) * 10f + 10f : MathF.Ceiling(a / 10f) * 10f - 10f;
        if (next < 0f)
        {
            next += 360f;
        }
        return next > 360f ? next - 360f : next;
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalized(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }
}
