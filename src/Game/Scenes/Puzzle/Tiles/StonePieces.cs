namespace Game.Scenes.Puzzle.Tiles;

/// <summary>
/// The breakable stone's shape: a lumpy outline cut into wedges from the centre. Pieces 0 and 1 are
/// the two top wedges that come off first; every piece is drawn in the whole stone's frame, so the
/// pieces lie exactly over the whole picture.
/// </summary>
public static class StonePieces
{
    public const int Count = 6;

    /// <summary>The wedge borders in degrees; wedge i runs from Cuts[i] to Cuts[i + 1].</summary>
    private static readonly float[] Cuts = { 55f, 110f, 170f, 245f, 300f, 360f, 415f };

    private static float R => SpecialTileTemplates.StoneRadius;

    /// <summary>The outline radius at an angle: lumpy but fixed.</summary>
    public static float RadiusAt(float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        return R * (0.9f + 0.07f * MathF.Sin(3f * a + 0.4f) + 0.04f * MathF.Sin(7f * a + 1.3f)) * (deg % 360f is > 180f and < 360f ? 0.96f : 1f);
    }

    public static Vector2[] Outline()
    {
        var pts = new Vector2[24];
        for (int i = 0; i < pts.Length; i++)
        {
            float deg = i * 360f / pts.Length;
            float a = deg * Mathf.Deg2Rad;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * RadiusAt(deg);
        }
        return pts;
    }

    /// <summary>The wedge of piece <paramref name="i"/>: the centre and its stretch of the outline.</summary>
    public static Vector2[] PieceOutline(int i)
    {
        (float from, float to) = Wedge(i);
        var pts = new List<Vector2> { Vector2.Zero };
        const int steps = 5;
        for (int k = 0; k <= steps; k++)
        {
            float deg = from + (to - from) * k / steps;
            float a = deg * Mathf.Deg2Rad;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * RadiusAt(deg));
        }
        return pts.ToArray();
    }

    private static (float From, float To) Wedge(int i) => (Cuts[i], Cuts[i + 1]);

    private static int WedgeOf(float deg)
    {
        float d = deg < Cuts[0] ? deg + 360f : deg;
        for (int i = 0; i < Count; i++)
        {
            if (d >= Cuts[i] && d < Cuts[i + 1])
            {
                return i;
            }
        }
        return Count - 1;
    }

    /// <summary>The whole stone (piece -1) or one piece, in the whole stone's frame.</summary>
    public static Sprite Picture(int piece)
    {
        float size = R * 2.2f;
        const float ppu = 24f;
        return TilePictures.Draw("stone_" + piece, size, size, ppu, (x, y) =>
        {
            float deg = TilePictures.AngleDeg(x, y);
            float r = MathF.Sqrt(x * x + y * y);
            float edge = RadiusAt(deg);
            float cover = TilePictures.Edge(r - edge, ppu);
            int w = WedgeOf(deg);
            if (piece >= 0 && w != piece)
            {
                return new Color(0f, 0f, 0f, 0f);
            }
            float grain = TilePictures.SmoothNoise(x * 2.5f + 3f, y * 2.5f) * 0.6f + TilePictures.SmoothNoise(x * 7f, y * 7f) * 0.4f;
            float light = 0.72f + 0.3f * (-(x * 0.6f + y) / (2f * R)) + 0.18f * grain - 0.2f * (r / edge) * (r / edge);
            // Cracks along the wedge borders: faint on the whole stone, the pieces show their broken faces.
            float toCut = float.MaxValue;
            foreach (float cut in Cuts)
            {
                float diff = MathF.Abs(((deg - cut) % 360f + 540f) % 360f - 180f);
                toCut = MathF.Min(toCut, diff * Mathf.Deg2Rad * r);
            }
            if (toCut < 0.07f && r > 0.3f)
            {
                light *= piece < 0 ? 0.62f : 0.8f;
            }
            Color c = TilePictures.Shade(TilePictures.Rock, light);
            return TilePictures.WithAlpha(c, cover);
        });
    }
}
