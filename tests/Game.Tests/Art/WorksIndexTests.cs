/*
 * Parses the tables of INDEX.md and holds them against the resource folder and the built
 * interface. Rows feeds the helpers: FilePatterns and IndexedArt take the rows about files,
 * IndexedCodePictures those of the section "Made by code". The first tests compare patterns with
 * files in both directions. The later ones build real screens, gather their images with Pictures
 * and let AssertFromSources check each texture name against the index.
 */
using System.Text.RegularExpressions;
using Game.Art;
using Game.Flow;
using Game.Scenes.Flow;
using Game.Scenes.Meta;
using Game.Tests.Support;
using Game.Tests.World;
using Platform.UI;

namespace Game.Tests.Art;

/// <summary>The index of our own works explains every resource, and the interface draws from its sources.</summary>
public partial class WorksIndexTests
{
    /// <summary>
    /// Within this class the field hides the engine type of the same name. It has to stay above
    /// Lines, because static initialisers run in textual order and Lines reads this path.
    /// </summary>
    private static readonly string Resources = Path.Combine(Repo.Root, "src", "Game", "Resources");

    private static readonly string[] Lines = File.ReadAllLines(Path.Combine(Resources, "INDEX.md"));

    // Rows of the tables: the first cell, and the repository paths the last cell names.
    private static IEnumerable<(string Section, string First, string[] Named)> Rows()
    {
        // Holds the latest "## " heading, which applies to the table rows below it until the next
        // one.
        string section = "";
        foreach (string line in Lines)
        {
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                section = line[3..].Trim();
                continue;
            }
            // Drops prose, separator lines and the header rows, which are known only by their
            // opening words. A renamed header column would be read as a data row, and a data row
            // starting with "resource" would be lost.
            if (!line.StartsWith("| ", StringComparison.Ordinal) || line.StartsWith("| ---", StringComparison.Ordinal) || line.StartsWith("| resource", StringComparison.Ordinal) || line.StartsWith("| made |", StringComparison.Ordinal))
            {
                continue;
            }
            // The outer bars are trimmed first so that they make no empty cells; a bar inside a
            // cell would still split it.
            string[] cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            string[] named = Ticked().Matches(cells[^1]).Select(m => m.Groups[1].Value).ToArray();
            yield return (section, cells[0], named);
        }
    }

    private static bool Matches(string pattern, string file)
        => Regex.IsMatch(file, "^" + Regex.Escape(pattern).Replace("\\*", "[^/]*") + "$");

    /// <summary>
    /// Paths are relative with forward slashes on each platform, as in the index. INDEX.md lies in
    /// this folder too, so it needs a row of its own.
    /// </summary>
    private static string[] ResourceFiles() => Directory.GetFiles(Resources, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Resources, f).Replace('\\', '/'))
        .Order()
        .ToArray();

    /// <summary>
    /// Rows under "Made by code" name pictures that have no file, so they would look stale if
    /// compared with the folder.
    /// </summary>
    private static string[] FilePatterns() => Rows().Where(r => r.Section != "Made by code").Select(r => r.First.Trim('`')).ToArray();

    [Fact]
    public void EveryResourceIsExplainedEveryRowExplainsAResourceAndEveryNamedSourceExists()
    {
        string[] files = ResourceFiles();
        string[] patterns = FilePatterns();
        // Without patterns the check for stale rows would pass with nothing tested.
        Assert.NotEmpty(patterns);
        string[] unexplained = files.Where(f => !patterns.Any(p => Matches(p, f))).ToArray();
        Assert.True(unexplained.Length == 0, "not in the index: " + string.Join(", ", unexplained));
        string[] stale = patterns.Where(p => !files.Any(f => Matches(p, f))).ToArray();
        Assert.True(stale.Length == 0, "the index explains what is not there: " + string.Join(", ", stale));
        // A named source may be a single file or a whole directory, relative to the repository
        // root.
        string[] missing = Rows().SelectMany(r => r.Named).Where(p => !File.Exists(Path.Combine(Repo.Root, p)) && !Directory.Exists(Path.Combine(Repo.Root, p))).ToArray();
        Assert.True(missing.Length == 0, "the index names what is not there: " + string.Join(", ", missing));
        // Code-made pictures have no file to be checked against, so their row must at least name
        // the code that makes them.
        Assert.All(Rows().Where(r => r.Section == "Made by code"), r => Assert.NotEmpty(r.Named));
    }

    /// <summary>
    /// Checks the matching itself against the real index: a name or folder it does not cover must
    /// fail, so a pattern grown too broad is noticed here.
    /// </summary>
    [Theory]
    [InlineData("Art/unknown.svg", false)]
    [InlineData("Art/coin.svg", true)]
    [InlineData("Levels/c01_l01.bytes", true)]
    [InlineData("Levels/deep/c01_l01.bytes", false)]
    [InlineData("Textures/ChapterTextures/chapter_9.png", true)]
    [InlineData("Textures/stray.png", false)]
    public void AFileTheIndexDoesNotNameIsCaught(string file, bool explained)
    {
        Assert.Equal(explained, FilePatterns().Any(p => Matches(p, file)));
    }

    /// <summary>The names of the SVG sources the index lists.</summary>
    private static HashSet<string> IndexedArt() => FilePatterns()
        .Where(f => f.StartsWith("Art/", StringComparison.Ordinal) && f.EndsWith(".svg", StringComparison.Ordinal))
        .Select(f => f[4..^4])
        .ToHashSet();

    /// <summary>The names of the pictures made by code that the index lists (the glimmets' gloss is painted, not drawn).</summary>
    private static string[] IndexedCodePictures() => Rows()
        .Where(r => r.Section == "Made by code")
        .SelectMany(r => Ticked2().Matches(r.First).Select(m => m.Groups[1].Value))
        .ToArray();

    // The pictures of a built canvas: every image with a picture, by its path in the canvas.
    private static List<(string Path, Image Image)> Pictures(Transform root)
    {
        // Walks depth first and also keeps images whose Sprite is null, so that AssertFromSources
        // can report them as plain shapes.
        var found = new List<(string, Image)>();
        void Walk(Transform t, string path)
        {
            foreach (Image image in t.GameObject.GetComponents<Image>())
            {
                found.Add((path, image));
            }
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                Walk(child, path + "/" + child.GameObject.Name);
            }
        }
        Walk(root, root.GameObject.Name);
        return found;
    }

    private static void AssertFromSources(List<(string Path, Image Image)> pictures, params string[] plainColour)
    {
        // SVG names are looked up exactly, so each source needs its own row, while names of
        // code-made pictures go through Matches and may hold a star.
        HashSet<string> art = IndexedArt();
        string[] code = IndexedCodePictures();
        // An empty list would satisfy the loop, so a screen that built no images fails here.
        Assert.NotEmpty(pictures);
        var wrong = new List<string>();
        foreach ((string path, Image image) in pictures)
        {
            // Compares the end of the path, so an entry excuses that object alone and not its
            // children.
            if (plainColour.Any(p => path.EndsWith(p, StringComparison.Ordinal)))
            {
                continue;
            }
            if (image.Sprite == null)
            {
                wrong.Add($"{path} is a plain coloured shape, not a picture");
            }
            else if (!art.Contains(image.Sprite.Texture.Name) && !code.Any(c => Matches(c, image.Sprite.Texture.Name)))
            {
                wrong.Add($"{path} shows {image.Sprite.Texture.Name}, which is no source of the index");
            }
        }
        // Offenders are collected first, so one run lists them together.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void EveryIconPanelAndButtonOfTheHubComesFromASourceOfTheIndex()
    {
        using var w = new StoryWorld();
        // the popups' shared dimming backdrop is a plain colour on purpose
        // the popups' shared dimming backdrop and the task menu's and the powerup tip's invisible closers are
        // plain on purpose; the chapter's card gets its picture (a chapter card of the index) when the menu opens;
        // the level map's scroll catches drags on an invisible surface
        AssertFromSources(Pictures(w.Hub.Transform), "/PopupFade", "/TaskMenuExiter", "/PowerupTipBackground/Exiter", "/ChapterPicture", "/StoryLevelsDisplay");
        Assert.True(w.Hub.playBtnInteract!.GetComponent<ArtButton>() != null, "the play button presses down as a picture");
    }

    [Fact]
    public void EveryCounterAndPicturedCentreOfTheResultsComesFromASourceOfTheIndex()
    {
        using HeadlessHost host = GameHost.Create();
        var root = new GameObject("PuzzleRoot");
        ResultsController results = FlowScreens.Results(root.Transform);
        var counters = Pictures(results.panel!.Transform)
            .Where(p => p.Path.Contains("Counter", StringComparison.Ordinal) || p.Path.Contains("Button", StringComparison.Ordinal))
            .ToList();
        // The filter above also keeps images below a counter, since their path contains its name;
        // only paths ending in "Counter" are the counters themselves, and there are four.
        Assert.Equal(4, counters.Count(p => p.Path.EndsWith("Counter", StringComparison.Ordinal)));
        AssertFromSources(counters);
        foreach (string centre in new[] { "center_star", "center_coin", "center_wood", "center_stone", "center_crystal" })
        {
            // The centre pictures are templates and not part of the built panel, so each has to be
            // instantiated before its images can be walked.
            GameObject shown = results.centerTemplates!.First(t => t?.Name == centre)!.Instantiate(null, null, null, false);
            AssertFromSources(Pictures(shown.Transform));
        }
    }

    [Fact]
    public void TheChestRewardsShowASourceOfTheIndexOrTheBoardsPowerupIcon()
    {
        using HeadlessHost host = GameHost.Create();
        HashSet<string> art = IndexedArt();
        for (int k = 0; k < TaskMenuTemplates.Items.Length; k++)
        {
            string name = TaskMenuTemplates.Items[k].Name;
            GameObject item = TaskMenuTemplates.Item(k).Instantiate(null, null, null, false);
            Image icon = item.Transform.Find("Icon")!.GetComponent<Image>()!;
            // An item either has a source of its own, shown directly on the icon without any text,
            // or falls back to a powerup icon, which sits on a child named Glyph.
            if (InterfaceArt.ForItem(name) is { } source)
            {
                Assert.True(art.Contains(source), $"{name}: {source} is not in the index");
                Assert.Equal(source, icon.Sprite!.Texture.Name);
                Assert.Null(icon.GetComponentInChildren<Text>());
            }
            else
            {
                Assert.NotNull(InterfaceArt.PowerupIcon(name));
                Assert.NotNull(icon.Transform.Find("Glyph")!.GetComponent<Image>());
            }
        }
    }

    /// <summary>
    /// Finds back-ticked repository paths, which must start with src/, tools/ or tests/; other
    /// back-ticked words in the cell are ignored.
    /// </summary>
    [GeneratedRegex("`((?:src|tools|tests)/[^`]+)`")]
    private static partial Regex Ticked();

    /// <summary>
    /// Finds back-ticked names without a slash, which keeps picture names and leaves paths out.
    /// </summary>
    [GeneratedRegex("`([^`/]+)`")]
    private static partial Regex Ticked2();
}
