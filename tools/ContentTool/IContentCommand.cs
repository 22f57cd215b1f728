namespace ContentTool;

/// <summary>One command of the content tool: regenerates one kind of generated content from its sources.</summary>
public interface IContentCommand
{
    /// <summary>The word that starts it on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Writes the generated files, or with <paramref name="check"/> only compares them; returns the exit code.</summary>
    int Run(RepoPaths paths, bool check, string[] args);
}
