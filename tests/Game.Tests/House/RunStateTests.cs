using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Tests.House;

/// <summary>
/// Run state belongs to an engine: a static that may change is either the run's (on the engine)
/// or says why it is the process's. Engines side by side (tests in parallel, the first-frame
/// rehearsal beside the program) would otherwise see each other's changes.
/// </summary>
public class RunStateTests
{
    // The game's own assemblies, the program's window and sound included.
    private static readonly string[] Assemblies = { "Platform", "Platform.Raylib", "Game", "Cloud.Client", "Cloud", "Cloud.Server" };

    [Fact]
    public void NoStaticMayChangeUnlessItSaysWhyItIsTheProcessS()
    {
        var found = new List<string>();
        foreach (string name in Assemblies)
        {
            foreach (Type type in Assembly.Load(name).GetTypes())
            {
                found.AddRange(MutableStatics(type).Select(f => $"{name}: {type.FullName}.{f}"));
            }
        }
        Assert.True(found.Count == 0, "statics that may change, on no engine and not marked process-wide:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheScanFindsAStaticThatMayChangeAndPassesOneMarkedOrFixed()
    {
        Assert.Equal(new[] { "Counter", "Cache", "Listeners", "Choice" }, MutableStatics(typeof(Unmarked)));
        Assert.Empty(MutableStatics(typeof(Marked)));
        Assert.Empty(MutableStatics(typeof(MarkedClass)));
        Assert.Empty(MutableStatics(typeof(Fixed)));
    }

    /// <summary>The statics of a type that may be assigned after start, by the name the code gives them.</summary>
    private static IEnumerable<string> MutableStatics(Type type)
    {
        if (IsCompilerMade(type) || Covered(type))
        {
            yield break;
        }
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (FieldInfo field in type.GetFields(all))
        {
            if (field.IsLiteral || (field.IsInitOnly && !IsChangingCollection(field.FieldType)) || field.Name.StartsWith("<>", StringComparison.Ordinal))
            {
                continue; // constants, read-only fields (but not a collection that fills up), and the compiler's caches of delegates
            }
            MemberInfo member = field;
            string shown = field.Name;
            if (field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
            {
                // an auto-property's field: the property is what the code declares and marks
                shown = field.Name[1..field.Name.IndexOf('>')];
                member = (MemberInfo?)type.GetProperty(shown, all) ?? field;
            }
            else if (type.GetEvent(field.Name, all) is { } e)
            {
                member = e;
            }
            if (SaysProcessWide(member))
            {
                continue;
            }
            yield return shown;
        }
    }

    // The engine's mark, or the copy of it in an assembly that knows no engine (the cloud's).
    private static bool SaysProcessWide(MemberInfo member) => member.GetCustomAttributes(false).Any(a => a.GetType().Name == nameof(ProcessWideAttribute));

    // A read-only field still changes when it holds a collection that is written: a cache, a registry.
    // Tables only read are typed read-only (or are arrays); these are the types that are written.
    private static readonly Type[] ChangingCollections =
    {
        typeof(Dictionary<,>), typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>),
        typeof(SortedSet<>), typeof(LinkedList<>), typeof(System.Collections.Concurrent.ConcurrentDictionary<,>),
        typeof(System.Collections.Concurrent.ConcurrentQueue<>), typeof(System.Collections.Concurrent.ConcurrentBag<>),
        typeof(ConditionalWeakTable<,>),
    };

    private static bool IsChangingCollection(Type type) => type.IsGenericType && ChangingCollections.Contains(type.GetGenericTypeDefinition());

    private static bool IsCompilerMade(Type type)
    {
        for (Type? t = type; t != null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Covered(Type type)
    {
        for (Type? t = type; t != null; t = t.DeclaringType)
        {
            if (SaysProcessWide(t))
            {
                return true;
            }
        }
        return false;
    }

#pragma warning disable CS0067, CS0169, CS0414, IDE0044, IDE0051, IDE0052
    private static class Unmarked
    {
        private static int Counter;
        private static readonly Dictionary<int, int> Cache = new();

        public static event Action? Listeners;

        public static string Choice { get; set; } = "";
    }

    private static class Marked
    {
        [ProcessWide("a test's")]
        private static int Counter;

        [ProcessWide("a test's")]
        public static event Action? Listeners;

        [ProcessWide("a test's")]
        public static string Choice { get; set; } = "";
    }

    [ProcessWide("a test's")]
    private static class MarkedClass
    {
        private static int Counter;

        public static string Choice { get; set; } = "";
    }

    private static class Fixed
    {
        private const int Counter = 1;
        private static readonly int[] Table = { 1 };
        private static readonly IReadOnlyDictionary<int, int> Lookup = new Dictionary<int, int> { [1] = 1 };

        public static string Choice { get; } = "";

        public static Func<int> Computed => () => Counter + Table[0] + Lookup[1];
    }
#pragma warning restore CS0067, CS0169, CS0414, IDE0044, IDE0051, IDE0052
}
