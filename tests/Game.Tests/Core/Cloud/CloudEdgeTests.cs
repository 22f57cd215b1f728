using System.Reflection;
using Cloud;
using Game.Core;

namespace Game.Tests.Core.Cloud;

/// <summary>The game reaches the cloud only through the client library: the service's storage is the program's to wire in.</summary>
public sealed class CloudEdgeTests
{
    private static readonly string[] ServiceSide = ["Cloud", "Cloud.Server", "Npgsql", "Microsoft.Data.Sqlite"];

    /// <summary>Every assembly the given one reaches through its compiled references, walking those that ship beside it.</summary>
    private static SortedSet<string> Reached(Assembly root)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([root]);
        while (pending.TryPop(out Assembly? a))
        {
            foreach (AssemblyName name in a.GetReferencedAssemblies())
            {
                if (seen.Add(name.Name!) && File.Exists(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")))
                {
                    pending.Push(Assembly.Load(name));
                }
            }
        }
        return seen;
    }

    [Fact]
    public void TheGameAssemblyReachesNeitherTheServiceNorItsDatabases()
    {
        SortedSet<string> reached = Reached(typeof(CloudClient).Assembly);
        Assert.Contains("Cloud.Client", reached);
        Assert.Empty(reached.Intersect(ServiceSide));
        // The walk sees the service where it is referenced: these tests run it beside the game.
        Assert.Contains("Cloud", Reached(typeof(CloudEdgeTests).Assembly));
        Assert.Contains("Npgsql", Reached(typeof(EmbeddedCloud).Assembly));
    }
}
