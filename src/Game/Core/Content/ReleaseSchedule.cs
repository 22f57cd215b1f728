namespace Game.Core;

/// <summary>
/// What the shipped game releases: the newest open story chapter and the day its levels began to
/// open, ten every seven days. The start lies five weeks before release day, so every block of
/// ten of a fifty-level newest chapter is open on the day the game comes out.
/// </summary>
public static class ReleaseSchedule
{
    public const int MaxChapter = 2;

    public static readonly DateTime ReleaseDay = new(2027, 2, 1);

    public static readonly DateTime ChapterStart = ReleaseDay.AddDays(-35);
}
