/*
 * Turns each preset's JSON into bytes with PresetSaves.Build and passes them to GeneratedFile.Sync
 * together with the check flag.
 */
namespace ContentTool;

/// <summary>Builds the developer preset saves from "Sources/Presets/*.json" into the resources as ".bytes".</summary>
public sealed class PresetSavesCommand : IContentCommand
{
    public string Name => "presets";

    public string Description => "preset saves (skipIntroSave, skipToChapterN) from Sources/Presets";

    public int Run(RepoPaths paths, bool check, string[] args)
    {
        int stale = 0;
        // Ordinal order makes the files run in the same sequence whatever the machine's culture or
        // file system.
        foreach (string source in Directory.GetFiles(Path.Combine(paths.Sources, "Presets"), "*.json").Order(StringComparer.Ordinal))
        {
            string target = Path.Combine(paths.Resources, Path.GetFileNameWithoutExtension(source) + ".bytes");
            byte[] built = PresetSaves.Build(File.ReadAllText(source));
            if (GeneratedFile.Sync(paths, target, built, check))
            {
                stale++;
            }
        }
        // Program keeps the highest code of the commands it runs, so a 1 here survives later
        // successes.
        return stale == 0 ? 0 : 1;
    }
}
