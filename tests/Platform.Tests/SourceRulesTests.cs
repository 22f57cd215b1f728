using System.Text.RegularExpressions;

namespace Platform.Tests;

/// <summary>
/// Rules of the code that no analyzer of ours checks. An async void method's exception cannot be
/// awaited nor caught by its caller and takes the process down, so every async method returns a task.
/// </summary>
public class SourceRulesTests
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
        throw new DirectoryNotFoundException("no repository above the tests");
    }

    [Fact]
    public void NoMethodIsAsyncVoid()
    {
        string root = RepoRoot();
        var asyncVoid = new Regex(@"\basync\s+void\b");
        string[] found = new[] { "src", "tests", "tools", "bench" }
            .Select(d => Path.Combine(root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !Regex.IsMatch(f, @"[\\/](bin|obj)[\\/]"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => asyncVoid.IsMatch(x.line) && !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToArray();
        Assert.Empty(found);
    }
}
