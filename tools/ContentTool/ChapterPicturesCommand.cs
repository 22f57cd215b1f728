/*
 * Run paints each entry of Looks with Draw, encodes the pixels as PNG and hands the bytes to
 * GeneratedFile.Sync, which compares or writes them. Draw works back to front in one float buffer,
 * water, floor, optional kelp, then glimmets, so later layers cover earlier ones. Kelp and
 * glimmets take their numbers in turn from one seeded generator, so an added or removed call
 * shifts what is drawn after it.
 */
using Platform.Rendering.TwoD;

namespace ContentTool;

/// <summary>
/// Draws the chapter pictures "Textures/ChapterTextures/chapter_N": a view into the chapter's
/// water, its floor and a few glimmets resting on it. Drawn pixel by pixel, the same every run.
/// </summary>
public sealed class ChapterPicturesCommand : IContentCommand
{
    public string Name => "pictures";

    public string Description => "chapter pictures in Resources/Textures/ChapterTextures";

    private const int W = 512, H = 256;

    private sealed record Look(float[] Top, float[] Deep, float[] Sand, bool Kelp, int Seed);

    /// <summary>
    /// The position sets the file name: the first entry becomes chapter_1, so reordering entries
    /// swaps pictures.
    /// </summary>
    private static readonly Look[] Looks =
    {
        new(new[] { 0.55f, 0.88f, 0.95f }, new[] { 0.10f, 0.52f, 0.70f }, new[] { 0.93f, 0.83f, 0.60f }, false, 11),
        new(new[] { 0.30f, 0.66f, 0.55f }, new[] { 0.04f, 0.24f, 0.30f }, new[] { 0.62f, 0.58f, 0.42f }, true, 23),
    };

    private static readonly float[][] GlimmetColours =
    {
        new[] { 0.25f, 0.55f, 1f }, new[] { 0.3f, 0.85f, 0.35f }, new[] { 0.95f, 0.3f, 0.3f }, new[] { 1f, 0.85f, 0.25f },
    };

    public int Run(RepoPaths paths, bool check, string[] args)
    {
        int stale = 0;
        string folder = Path.Combine(paths.Resources, "Textures", "ChapterTextures");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < Looks.Length; i++)
        {
            byte[] png = Png.Encode(W, H, Draw(Looks[i]));
            // Sync returns true only for a differing file under check, so a run that writes exits
            // with 0.
            if (GeneratedFile.Sync(paths, Path.Combine(folder, $"chapter_{i + 1}.png"), png, check))
            {
                stale++;
            }
        }
        return stale == 0 ? 0 : 1;
    }

    private static Color32[] Draw(Look look)
    {
        var rng = new Random(look.Seed);
        var px = new float[W * H * 3];
        // Water: light from above, darker below, with slanted rays.
        for (int y = 0; y < H; y++)
        {
            float t = y / (float)H;
            for (int x = 0; x < W; x++)
            {
                // Max drops the negative half of the sine, leaving plain water between rays about
                // 180 pixels apart; the y term slants them and 1 - t fades them out downwards.
                float ray = MathF.Max(0f, MathF.Sin((x + y * 0.45f) * 0.035f)) * (1f - t) * 0.12f;
                for (int c = 0; c < 3; c++)
                {
                    px[(y * W + x) * 3 + c] = look.Top[c] + (look.Deep[c] - look.Top[c]) * t + ray;
                }
            }
        }
        // The floor: a gentle dune along the bottom.
        for (int x = 0; x < W; x++)
        {
            // The waves add at most 14 rows either way to 199.68, so the floor starts between rows
            // 185 and 213, inside the picture.
            int top = (int)(H * 0.78f + MathF.Sin(x * 0.013f) * 10f + MathF.Sin(x * 0.041f) * 4f);
            for (int y = top; y < H; y++)
            {
                float shade = 1f - (y - top) / (float)H * 0.8f;
                for (int c = 0; c < 3; c++)
                {
                    px[(y * W + x) * 3 + c] = look.Sand[c] * shade;
                }
            }
        }
        if (look.Kelp)
        {
            for (int k = 0; k < 9; k++)
            {
                float baseX = 30f + k * 55f + rng.Next(20);
                float height = H * (0.45f + 0.3f * (float)rng.NextDouble());
                for (int y = (int)(H - height); y < H; y++)
                {
                    // The sway shrinks towards the bottom row, which keeps the stalks rooted; k
                    // shifts the phase so neighbours bend differently.
                    float sway = MathF.Sin(y * 0.05f + k) * 8f * (1f - y / (float)H);
                    for (int dx = -4; dx <= 4; dx++)
                    {
                        int x = (int)(baseX + sway) + dx;
                        if (x >= 0 && x < W)
                        {
                            Blend(px, x, y, new[] { 0.15f, 0.45f + 0.05f * (k % 3), 0.2f }, 0.9f);
                        }
                    }
                }
            }
        }
        // Glimmets resting in pairs on the floor, with a highlight.
        for (int g = 0; g < 10; g++)
        {
            float cx = 40f + g * 46f + rng.Next(10), r = 14f + rng.Next(5);
            // Rows grow downwards, so subtracting r sets the ball on the larger dune wave and 3
            // sinks it slightly.
            float cy = H * 0.78f + MathF.Sin(cx * 0.013f) * 10f - r + 3f;
            // Integer division gives neighbours one colour: with seed 11, g 0 and 1 take index 3,
            // g 2 and 3 index 0.
            float[] col = GlimmetColours[(g / 2 + look.Seed) % GlimmetColours.Length];
            for (int y = (int)(cy - r); y <= cy + r; y++)
            {
                for (int x = (int)(cx - r); x <= cx + r; x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    if (x < 0 || x >= W || y < 0 || y >= H || d > r)
                    {
                        continue;
                    }
                    // Light falls from 1 at the centre to 0.65 at the rim; the upper-left spot
                    // adds 0.5 and can pass 1, which Byte clips.
                    float lit = 1f - 0.35f * d / r + (MathF.Sqrt((x - cx + r * 0.35f) * (x - cx + r * 0.35f) + (y - cy + r * 0.35f) * (y - cy + r * 0.35f)) < r * 0.25f ? 0.5f : 0f);
                    // Opacity drops over the last pixel before the rim, smoothing the edge.
                    Blend(px, x, y, col.Select(c => c * lit).ToArray(), MathF.Min(1f, r - d));
                }
            }
        }
        var pixels = new Color32[W * H];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(Byte(px[i * 3]), Byte(px[i * 3 + 1]), Byte(px[i * 3 + 2]), 255);
        }
        return pixels;
    }

    /// <summary>
    /// Callers must keep x and y in the picture: an x of -1 would land in the row above.
    /// </summary>
    private static void Blend(float[] px, int x, int y, float[] c, float a)
    {
        for (int k = 0; k < 3; k++)
        {
            int i = (y * W + x) * 3 + k;
            px[i] = px[i] * (1f - a) + c[k] * a;
        }
    }

    /// <summary>
    /// Clamping comes before the cast: 1.33 gives 339 and becomes 255, where a bare cast would wrap
    /// to 83.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
