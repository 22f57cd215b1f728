/*
 * Cross-checks the shipped data and the game's source text against what is registered at run time.
 * Chapters are read as JSON and their levels decoded with SaveSystem, while template paths and
 * terms are found by running regular expressions over the C# sources. Each test gathers its
 * failures and asserts an empty list at the end, so one run reports them together. The non-empty
 * checks before that keep a wrong folder or pattern from passing unnoticed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Game.Core;
using Game.Scenes.Puzzle.Templates;
using Game.Tests.Support;
using Platform.Localization;

namespace Game.Tests.Content;

/// <summary>
/// What shipped content names exists: every chapter's levels, every template a level or a scene
/// loads by path, every tile id a level places and every term the game shows.
/// </summary>
public class ContentLintTests
{
    private static readonly string Root = Repo.Root;
    private static readonly string GameDir = Path.Combine(Root, "src", "Game");
    private static readonly string ResourcesDir = Path.Combine(GameDir, "Resources");

    /// <summary>
    /// Build output under obj and bin can hold C# files as well, and those are left out of the
    /// search.
    /// </summary>
    private static IEnumerable<string> GameSources()
        => Directory.EnumerateFiles(GameDir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    [Fact]
    public void EveryChapterLevelIsAShippedLevelWhoseTilesAllHaveTemplates()
    {
        using HeadlessHost host = GameHost.Create();
        var missing = new List<string>();
        // A chapter is known by its place: a JSON file directly inside a folder whose name ends in
        // "Chapters".
        string[] chapters = Directory.GetFiles(ResourcesDir, "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(Path.GetDirectoryName(f)!).EndsWith("Chapters", StringComparison.Ordinal))
            .ToArray();
        Assert.NotEmpty(chapters);
        foreach (string chapter in chapters)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(chapter));
            // A null entry becomes an empty name, which finds no level file and is reported like
            // any other missing level.
            string[] levels = doc.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
            if (levels.Length == 0)
            {
                missing.Add(Path.GetFileName(chapter) + ": no levels");
            }
            foreach (string name in levels)
            {
                string file = Path.Combine(ResourcesDir, "Levels", name + ".bytes");
                if (!File.Exists(file))
                {
                    missing.Add($"{Path.GetFileName(chapter)}: level \"{name}\" has no file");
                    continue;
                }
                SaveSystem.SaveData_Level level = SaveSystem.LevelFromBytes(File.ReadAllBytes(file));
                foreach (SaveSystem.SaveObject o in level.objects ?? new())
                {
                    // The range is tested before the array is indexed, so a bad id is reported
                    // instead of throwing. A null slot inside the range also counts as having no
                    // template.
                    if (o.type == SaveSystem.SaveObject.Type.TILE && (o.id < 0 || o.id >= TileTemplates.All.Length || TileTemplates.All[o.id] == null))
                    {
                        missing.Add($"{name}: tile id {o.id} has no template");
                    }
                }
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryTemplatePathTheGameLoadsIsRegistered()
    {
        using HeadlessHost host = GameHost.Create();
        // Sees only paths written as one literal in the call; a path joined from a constant and a
        // name is not matched and so not checked.
        var load = new Regex("""Load<Template>\("([^"]+)"\)""");
        string[] paths = GameSources().SelectMany(f => load.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).Distinct().ToArray();
        Assert.NotEmpty(paths);
        Assert.Empty(paths.Where(p => Resources.Load<Template>(p) == null).ToArray());
    }

    [Fact]
    public void EveryTermTheGameShowsHasAText()
    {
        using HeadlessHost host = GameHost.Create();
        // a term is the capitalised literal handed to the calls that show one
        var call = new Regex("""(?:ShowTutorialText|Localized|SetTerm)\(.*?"([A-Z][A-Z0-9]*(?:_[A-Z0-9]+)+)"\)?""");
        // Sources are read line by line, so call and term must share a line. A term needs an
        // underscore between capitalised parts: "MENU_PLAY" would be found, "PLAY" would not.
        string[] terms = GameSources().SelectMany(f => File.ReadLines(f)).SelectMany(l => call.Matches(l).Select(m => m.Groups[1].Value)).Distinct().ToArray();
        Assert.NotEmpty(terms);
        Assert.Empty(terms.Where(t => !LocalizationManager.HasTerm(t)).ToArray());
    }
}
