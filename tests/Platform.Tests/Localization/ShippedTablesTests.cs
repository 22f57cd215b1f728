/*
 * Checks the localization tables shipped with the game, not sample data: the test climbs to the
 * solution folder, parses each CSV under it and holds every language's text against the English
 * one. Gaps are gathered in one list and asserted at the end, so a single run names them all.
 */
using System.Text.RegularExpressions;
using Platform.Localization;

namespace Platform.Tests.Localization;

public class ShippedTablesTests
{
    private static string TablesFolder()
    {
        // Parent is null above the drive's root, which ends the climb and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GlimmetReef.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Game", "Resources", "Localization");
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void EveryShippedTermHasTextInEveryLanguageWithTheSameParameters()
    {
        using var host = new HeadlessHost();
        string[] files = Directory.GetFiles(TablesFolder(), "*.csv").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        var problems = new List<string>();
        // Matches {[COUNT]} or {[ITEM_2]}; a lower-case name would not be compared.
        var placeholder = new Regex(@"\{\[[A-Z0-9_]+\]\}");
        foreach (string file in files)
        {
            TermTable.Parsed table = TermTable.Parse(Path.GetFileName(file), File.ReadAllText(file));
            Assert.Equal("English", table.Languages[0]);
            Assert.True(table.Languages.Count >= 2, $"{file} has one language");
            foreach ((string term, string?[] texts, int line) in table.Rows)
            {
                string english = texts[0] ?? "";
                // Sorted but not made distinct: a translation may reorder parameters, yet must use
                // each as often as English does. Missing English counts as no parameters and is
                // itself reported when i is 0.
                var wanted = placeholder.Matches(english).Select(m => m.Value).Order().ToArray();
                for (int i = 0; i < texts.Length; i++)
                {
                    if (string.IsNullOrWhiteSpace(texts[i]))
                    {
                        problems.Add($"{Path.GetFileName(file)}:{line} {term} has no {table.Languages[i]} text");
                    }
                    else if (!placeholder.Matches(texts[i]!).Select(m => m.Value).Order().SequenceEqual(wanted))
                    {
                        problems.Add($"{Path.GetFileName(file)}:{line} {term} in {table.Languages[i]} has other parameters");
                    }
                }
            }
        }
        Assert.Empty(problems);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Localization:", StringComparison.Ordinal));
    }
}
