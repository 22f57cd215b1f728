namespace Content.Tests;

/// <summary>
/// The order of the story levels as their sources stand: what no single play shows. Back to back
/// two levels of chapter 1 never share a layout family (its hand-made starters are outside the
/// families; chapter 2 is not yet drawn under the rule), and a level that brings a new kind is
/// never a hard one.
/// </summary>
public class LevelOrderTests
{
    private static string Sources => Path.Combine(BotProofTests.RepoRoot(), "tools", "ContentTool", "Sources");

    /// <summary>The family a source names; every set piece is its own; null for a hand-made starter.</summary>
    internal static string? Family(string name, string[] lines)
    {
        if (File.Exists(Path.Combine(Sources, "SetPieces", name + ".txt")))
        {
            return "set piece " + name;
        }
        string? line = lines.FirstOrDefault(l => l.StartsWith("# Layout family: ", StringComparison.Ordinal));
        return line?["# Layout family: ".Length..].TrimEnd('.');
    }

    [Fact]
    public void NoTwoLevelsBackToBackShareAFamilyAndNoIntroductionIsHard()
    {
        var faults = new List<string>();
        int families = 0;
        foreach (string chapter in new[] { "c01", "c02" })
        {
            string? before = null;
            for (int level = 1; level <= 50; level++)
            {
                string name = $"{chapter}_l{level:00}";
                string[] lines = File.ReadAllLines(Path.Combine(Sources, "Levels", name + ".txt"));
                string? family = Family(name, lines);
                if (chapter == "c01" && family != null && family == before)
                {
                    faults.Add($"{name} shares the family {family} with the level before");
                }
                families += chapter == "c01" && family != null ? 1 : 0;
                before = family;
                if (lines.Contains("style INTRODUCTORY") && lines.Contains("difficulty HARD"))
                {
                    faults.Add(name + " brings a new kind and is HARD");
                }
            }
        }
        Assert.Empty(faults);
        // every generated level and set piece of chapter 1 names its family
        Assert.Equal(40, families);
    }
}
