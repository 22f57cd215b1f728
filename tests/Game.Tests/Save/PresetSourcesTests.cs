/*
 * Rebuilds the preset saves from their JSON sources with PresetSaves.Build and compares the result
 * with the committed .bytes files.
 */
using Game.Core;
using Game.Tests.Support;

namespace Game.Tests.Save;

/// <summary>The shipped preset saves are exactly what their readable sources build.</summary>
public class PresetSourcesTests
{
    [Fact]
    public void CommittedPresetsMatchTheirSources()
    {
        string root = Repo.Root;
        string[] sources = Directory.GetFiles(Path.Combine(root, "tools", "ContentTool", "Sources", "Presets"), "*.json");
        // GetFiles returns an empty array for a folder without matches, and the loop would then
        // pass having compared nothing.
        Assert.Contains(sources, s => Path.GetFileName(s) == "skipIntroSave.json");
        foreach (string source in sources)
        {
            // The names correspond by stem: skipIntroSave.json is expected to have built
            // skipIntroSave.bytes.
            string shipped = Path.Combine(root, "src", "Game", "Resources", Path.GetFileNameWithoutExtension(source) + ".bytes");
            Assert.True(
                File.ReadAllBytes(shipped).AsSpan().SequenceEqual(PresetSaves.Build(File.ReadAllText(source))),
                shipped + " is stale: run dotnet run --project tools/ContentTool -- presets");
        }
    }
}
