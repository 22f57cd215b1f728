using Game.Tools;

namespace ContentTool;

/// <summary>
/// Turns levels saved by the level editor back into readable sources, so edited levels can be
/// committed:
///   dotnet run --project tools/ContentTool -- import NAME... [--from FOLDER] [--set-piece] [--force]
/// reads FOLDER/NAME.bytes (by default the editor's working copies beside the desktop program,
/// src/Game.Desktop/bin/Debug/net10.0/Resources/Levels) and writes Sources/Levels/NAME.txt
/// (Sources/SetPieces with --set-piece). An existing source is kept unless --force is given. Run
/// the "levels" command afterwards to rebuild the level files from the sources.
/// </summary>
public static class ImportCommand
{
    public const string Word = "import";

    public static int Run(RepoPaths paths, string[] args)
    {
        string from = Path.Combine(paths.Root, "src", "Game.Desktop", "bin", "Debug", "net10.0", "Resources", "Levels");
        var names = new List<string>();
        bool setPiece = false, force = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case Word:
                    break;
                case "--from" when i + 1 < args.Length:
                    from = args[++i];
                    break;
                case "--set-piece":
                    setPiece = true;
                    break;
                case "--force":
                    force = true;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine("import: unknown option " + args[i]);
                        return 2;
                    }
                    names.Add(args[i]);
                    break;
            }
        }
        if (names.Count == 0)
        {
            Console.Error.WriteLine("import: name the levels to import (import NAME... [--from FOLDER] [--set-piece] [--force])");
            return 2;
        }
        int result = 0;
        foreach (string name in names)
        {
            result = Math.Max(result, ImportOne(paths, from, name, setPiece, force));
        }
        return result;
    }

    private static int ImportOne(RepoPaths paths, string from, string name, bool setPiece, bool force)
    {
        if (!SaveSystem.IsPlainNameQuiet(name))
        {
            Console.Error.WriteLine("import: \"" + name + "\" is not a plain level name");
            return 2;
        }
        string file = Path.Combine(from, name + ".bytes");
        SaveSystem.SaveData_Level level;
        try
        {
            level = LevelFiles.FromBytes(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Platform.Serialization.ObjectStreamException)
        {
            Console.Error.WriteLine("import: " + file + " cannot be read: " + e.Message);
            return 1;
        }
        string text;
        try
        {
            text = LevelSourceWriter.Write(level, name);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("import: " + name + ": " + e.Message);
            return 1;
        }
        string target = Path.Combine(paths.Sources, setPiece ? "SetPieces" : "Levels", name + ".txt");
        if (File.Exists(target) && !force)
        {
            Console.Error.WriteLine("import: " + Path.GetRelativePath(paths.Root, target) + " exists; add --force to replace it");
            return 1;
        }
        File.WriteAllText(target, text);
        Console.WriteLine("imported " + Path.GetRelativePath(paths.Root, target) + " (" + (level.objects?.Count ?? 0) + " objects)");
        return 0;
    }
}
