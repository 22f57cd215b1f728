namespace ContentTool;

/// <summary>
/// Regenerates generated content from its readable sources.
///   dotnet run --project tools/ContentTool -- [command...] [--check]
/// With no command every command runs; "--check" writes nothing and fails when a file is stale.
/// Each command is a class implementing <see cref="IContentCommand"/>, found by itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        IContentCommand[] commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IContentCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IContentCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToArray();
        bool check = args.Contains("--check");
        string[] words = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (args.Contains("--help"))
        {
            foreach (IContentCommand c in commands)
            {
                Console.WriteLine($"{c.Name,-12} {c.Description}");
            }
            Console.WriteLine($"{ImportCommand.Word,-12} level sources from levels saved in the level editor (import NAME... [--from FOLDER] [--set-piece] [--force])");
            Console.WriteLine($"{SnapshotsCommand.Word,-12} level pictures Resources/Levels/Snapshots/*.png for the level browser (snapshots [NAME...])");
            return 0;
        }
        // Importing reads the editor's files into the sources: it runs only when asked for by name.
        if (words.FirstOrDefault() == ImportCommand.Word)
        {
            return ImportCommand.Run(RepoPaths.Find(Directory.GetCurrentDirectory()), args);
        }
        // Photographing the levels takes a while and writes pictures: also only when asked for.
        if (words.FirstOrDefault() == SnapshotsCommand.Word)
        {
            return SnapshotsCommand.Run(RepoPaths.Find(Directory.GetCurrentDirectory()), args);
        }
        IContentCommand[] chosen = words.Length == 0 ? commands : commands.Where(c => words.Contains(c.Name)).ToArray();
        string[] unknown = words.Where(w => commands.All(c => c.Name != w)).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine("unknown command: " + string.Join(", ", unknown) + " (try --help)");
            return 2;
        }
        RepoPaths paths = RepoPaths.Find(Directory.GetCurrentDirectory());
        int result = 0;
        foreach (IContentCommand c in chosen)
        {
            result = Math.Max(result, c.Run(paths, check, args));
        }
        return result;
    }
}
