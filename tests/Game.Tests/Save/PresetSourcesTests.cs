using Game.Core;

namespace Game.Tests.Save;

/// <summary>The shipped preset saves are exactly what their readable sources build.</summary>
public class PresetSourcesTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GlimmetReef.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void Committed_presets_match_their_sources()
    {
        string root = RepoRoot();
        string[] sources = Directory.GetFiles(Path.Combine(root, "tools", "ContentTool", "Sources", "Presets"), "*.json");
        Assert.Contains(sources, s => Path.GetFileName(s) == "skipIntroSave.json");
        foreach (string source in sources)
        {
            string shipped = Path.Combine(root, "src", "Game", "Resources", Path.GetFileNameWithoutExtension(source) + ".bytes");
            Assert.True(
                File.ReadAllBytes(shipped).AsSpan().SequenceEqual(PresetSaves.Build(File.ReadAllText(source))),
                shipped + " is stale: run dotnet run --project tools/ContentTool -- presets");
        }
    }
}
