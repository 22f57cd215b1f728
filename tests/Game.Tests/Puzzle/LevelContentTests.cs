/*
 * Guards the level data: the committed binary levels against their text sources, the source
 * notation itself, the starting levels at rest and the order of the level list. The first tests
 * work on files and the parser alone, while the later ones load levels into a board driver and
 * read the board. After a level source is edited, its binary file has to be built again, or the
 * comparison fails.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tests.Support;

namespace Game.Tests.Puzzle;

/// <summary>The shipped level files are their sources, and what the board lists of them.</summary>
public class LevelContentTests
{
    [Fact]
    public void CommittedLevelFilesMatchTheirSources()
    {
        string root = Repo.Root;
        string[] sources = Directory.GetFiles(Path.Combine(root, "tools", "ContentTool", "Sources", "Levels"), "*.txt");
        // Without this floor an empty or moved folder would let the loop pass without comparing
        // anything.
        Assert.True(sources.Length >= 10);
        foreach (string source in sources)
        {
            string name = Path.GetFileNameWithoutExtension(source);
            byte[] built = SaveSystem.LevelToBytes(LevelSource.Parse(File.ReadAllText(source), name));
            byte[] committed = File.ReadAllBytes(Path.Combine(root, "src", "Game", "Resources", "Levels", name + ".bytes"));
            Assert.True(built.AsSpan().SequenceEqual(committed), name + " differs from its source: run the content tool");
        }
    }

    /// <summary>
    /// In the first row r~ carries kelp, g!3b is a glimmet of id 1 under a lock of count 3 and
    /// colour 0, s is id 10, and 13* is id 13 marked as a rune. In the second row the dots leave
    /// gaps and make no objects, so only b and y count.
    /// </summary>
    [Theory]
    [InlineData("hex 0 -1 r r~ g!3b s 13*", 5)]
    [InlineData("line 0 2 b . . y", 2)]
    public void SourceGlimmetCodesAndGaps(string line, int count)
    {
        SaveSystem.SaveData_Level l = LevelSource.Parse("glimmets_left 3\n" + line);
        Assert.Equal(count, l.objects!.Count);
        if (count == 5)
        {
            Assert.True(l.objects[1].has_kelp);
            Assert.True(l.objects[2].hasColorLock);
            Assert.Equal((3, 0, 1), (l.objects[2].colorLockCount, l.objects[2].colorLockID, l.objects[2].id));
            Assert.Equal(10, l.objects[3].id);
            Assert.Equal((13, 1), (l.objects[4].id, l.objects[4].special_id));
        }
    }

    [Fact]
    public void ABadSourceLineNamesItsLevelAndLine()
    {
        // The unknown code q stands on the second line, and the message must count lines from 1.
        var e = Assert.Throws<FormatException>(() => LevelSource.Parse("frame\nhex 0 0 q", "broken"));
        Assert.Contains("broken, line 2", e.Message);
    }

    public static TheoryData<string> Starters => new() { "c01_l01", "c01_l02", "c01_l03", "c01_l04", "c01_l05", "c01_l06", "c01_l07", "c01_l08", "c01_l09", "c01_l10" };

    [Theory]
    [MemberData(nameof(Starters))]
    public void APlantedLevelRestsWithoutMatchingOrLosingGlimmets(string level)
    {
        using var d = new BoardDriver(level, testMode: false);
        int planted = d.Glimmets.Count;
        d.Host.StepSeconds(3f);
        Assert.Equal(planted, d.Glimmets.Count);
        // No match may have begun: a planted level has to stay still until the player drops
        // something.
        Assert.Equal(0, d.Board.matching_id);
        Assert.False(d.Board.level_clear || d.Board.level_failed);
    }

    [Fact]
    public void LevelListHoldsTheChapterThenTheLooseLevels()
    {
        using var d = new BoardDriver("c01_l01");
        d.Board.LoadAllLevels();
        Assert.Equal(50, d.Board.levelsObj.Count(l => l.chapter == 1));
        Assert.Equal(50, d.Board.levelsObj.Count(l => l.chapter == 2));
        // Each entry's running number equals its place in the list, with no gap between the
        // chapters and the loose levels.
        Assert.Equal(Enumerable.Range(0, d.Board.levelsObj.Count), d.Board.levelsObj.Select(l => l.levelTotal));
        Assert.Equal("c01_l01", d.Board.levelsObj[0].level!.Name);
        Assert.DoesNotContain(d.Board.testLevels, t => t.Name.StartsWith("c01_", StringComparison.Ordinal));
        Assert.Contains("Not trying variant for chapters, default selected.", d.Host.Log);
        Assert.Contains("Chapter original found: Chapters/Chapter01", d.Host.Log);
        int count = d.Board.levelsObj.Count;
        // Loading again must rebuild the list and not append to it, so the count stays the same.
        d.Board.LoadAllLevels();
        Assert.Equal(count, d.Board.levelsObj.Count);
    }
}
