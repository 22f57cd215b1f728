using Platform.UI;

namespace Game.World;

/// <summary>
/// The bubble text alignments a story asset may give: one horizontal flag (left 1, centre 2,
/// right 4) plus one vertical flag (top 256, middle 512, bottom 1024, midline 4096). 4098, centred
/// on the midline, is the default; any other number is refused and read as that default.
/// </summary>
public static class StoryTextAlignment
{
    public const int Midline = 4098;

    private static readonly int[] Horizontal = { 1, 2, 4 };
    private static readonly int[] Vertical = { 256, 512, 1024, 4096 };

    public static bool IsAccepted(int value) =>
        Horizontal.Any(h => Vertical.Any(v => h + v == value));

    /// <summary>The UI anchor that draws an accepted value (midline draws as middle).</summary>
    public static TextAnchor ToAnchor(int value)
    {
        if (!IsAccepted(value))
        {
            value = Midline;
        }
        int h = value & 7;
        int v = value & ~7;
        int column = h == 1 ? 0 : h == 2 ? 1 : 2;
        int row = v == 256 ? 0 : v == 1024 ? 2 : 1;
        return (TextAnchor)(row * 3 + column);
    }
}
