/*
 * Loads a story level whose content cannot be read and checks that the board stays empty, no
 * result is raised and the stored progress keeps its numbers. The chapter lists an asset with no
 * bytes; the damaged case also registers junk bytes under the level's path, so both ways of
 * failing go through the same load.
 */
using Game.Core;

namespace Game.Tests.Puzzle;

/// <summary>A level without a readable file is never played, so never won.</summary>
public class UnreadableLevelTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void AStoryLevelThatCannotBeReadBuildsNothingWinsNothingAndCreditsNothing(string what)
    {
        using var d = new BoardDriver("c01_l01", testMode: false);
        d.Host.ExpectError("nowhere_1");
        var store = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        d.Host.Step();
        store.progressData = SaveSystem.NewProgress();
        var chapter = new Chapters { chapterName = "x", levels = new() { new TextAsset("nowhere_1", Array.Empty<byte>()) } };
        Resources.Register(SaveSystem.ChapterPath(1), chapter);
        if (what == "damaged")
        {
            Resources.Register("Levels/nowhere_1", new TextAsset("nowhere_1", new byte[] { 0, 1, 0, 0, 0, 255, 3 }));
        }
        var handed = new List<int>();
        d.Board.ResultsRequested += (rc, _) => handed.Add(rc);
        // The tuple copies four numbers while p still points at the progress object, so the last
        // assertion compares old values with current ones.
        SaveSystem.ProgressData p = store.progressData;
        (int coin, int stars, int level, int tries) before = (p.coin, p.stars, p.level, p.tryCounter);

        try
        {
            d.Board.LoadLevelByIndex(1, 0);
            // Five seconds of play give a late win or result event time to show up.
            d.Host.StepSeconds(5f);
        }
        finally
        {
            // Registrations are static and would reach other tests, so they are removed even if
            // the load throws.
            Resources.Unregister(SaveSystem.ChapterPath(1));
            Resources.Unregister("Levels/nowhere_1");
        }

        Assert.Equal("nowhere_1", d.Board.levelName);
        Assert.Contains("Level \"nowhere_1\" cannot be played: it has no readable level file", d.Host.Errors);
        Assert.Equal(0, d.Board.planted_glimmets_obj!.Transform.ChildCount);
        Assert.False(d.Board.level_clear);
        Assert.Empty(handed);
        Assert.Equal(before, (p.coin, p.stars, p.level, p.tryCounter));
    }
}
