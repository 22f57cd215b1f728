/*
 * Compiles each level's text source to bytes, hands them to GeneratedFile.Sync, and then reads the
 * target back the way the game would. A level that Sync reports or that can't be read counts as
 * stale, and one such level is enough for exit code 1.
 */
using Game.Puzzle;

namespace ContentTool;

/// <summary>Builds the level files "Resources/Levels/&lt;name&gt;.bytes" from the readable sources "Sources/Levels/&lt;name&gt;.txt".</summary>
public sealed class LevelsCommand : IContentCommand
{
    public string Name => "levels";

    public string Description => "level files from Sources/Levels/*.txt";

    public int Run(RepoPaths paths, bool check, string[] args)
    {
        int stale = 0;
        string folder = Path.Combine(paths.Resources, "Levels");
        Directory.CreateDirectory(folder);
        foreach (string source in Directory.GetFiles(Path.Combine(paths.Sources, "Levels"), "*.txt").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(source);
            string target = Path.Combine(folder, name + ".bytes");
            byte[] built = SaveSystem.LevelToBytes(LevelSource.Parse(File.ReadAllText(source), name));
            // The read-back runs only when Sync returns false, so a level is counted once at most.
            if (GeneratedFile.Sync(paths, target, built, check))
            {
                stale++;
            }
            else if (!Readable(paths, target))
            {
                stale++;
            }
        }
        return stale == 0 ? 0 : 1;
    }

    // The game reads a level through one reader; a file it would refuse must not ship.
    private static bool Readable(RepoPaths paths, string file)
    {
        // Only a stream format error becomes a printed line, letting the remaining levels still be
        // checked; other exceptions end the run.
        try
        {
            LevelFiles.FromBytes(File.ReadAllBytes(file));
            return true;
        }
        catch (Platform.Serialization.ObjectStreamException e)
        {
            Console.WriteLine("unreadable: " + Path.GetRelativePath(paths.Root, file) + ": " + e.Message);
            return false;
        }
    }
}
