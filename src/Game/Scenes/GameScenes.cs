using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Game.Scenes;

/// <summary>Marks a static, argument-free method that builds the scene of the given name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string sceneName) : Attribute
{
    public string SceneName { get; } = sceneName;
}

/// <summary>Marks a static, argument-free method that registers content made by code (templates, pictures, sounds).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentRegistrationAttribute : Attribute
{
}

/// <summary>
/// Registers every scene and every code-made asset of the game with the engine: each scene builder
/// and content registrar is found by its attribute, so parts of the game add theirs without touching
/// a central list. Scene builders are code and are registered once for the program; code-made assets
/// live among the engine's resources, so each new engine gets its own.
/// </summary>
public static class GameScenes
{
    private static readonly Lazy<MethodInfo[]> Methods = new(() => Marked()
        .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
        .ThenBy(m => m.Name, StringComparer.Ordinal)
        .ToArray());

    /// <summary>
    /// The static methods of this assembly that carry either attribute. They are found in the
    /// assembly's metadata, so only their own types are loaded: asking every type of the game for its
    /// methods loads them all, and that was most of a start's registration.
    /// </summary>
    internal static unsafe IEnumerable<MethodInfo> Marked()
    {
        Assembly assembly = typeof(GameScenes).Assembly;
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return assembly.GetTypes()
                .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                .Where(m => m.IsDefined(typeof(SceneBuilderAttribute)) || m.IsDefined(typeof(ContentRegistrationAttribute)));
        }
        var reader = new MetadataReader(blob, length);
        Module module = typeof(GameScenes).Module;
        int sceneBuilder = typeof(SceneBuilderAttribute).MetadataToken;
        int contentRegistration = typeof(ContentRegistrationAttribute).MetadataToken;
        var found = new List<MethodInfo>();
        foreach (CustomAttributeHandle h in reader.CustomAttributes)
        {
            CustomAttribute attribute = reader.GetCustomAttribute(h);
            if (attribute.Parent.Kind != HandleKind.MethodDefinition || attribute.Constructor.Kind != HandleKind.MethodDefinition)
            {
                continue;
            }
            int type = MetadataTokens.GetToken(reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType());
            if ((type == sceneBuilder || type == contentRegistration)
                && module.ResolveMethod(MetadataTokens.GetToken(attribute.Parent)) is MethodInfo { IsStatic: true } m)
            {
                found.Add(m);
            }
        }
        return found.Distinct();
    }

    private static readonly Lazy<bool> ScenesRegistered = new(() =>
    {
        foreach (MethodInfo m in Methods.Value)
        {
            if (m.GetCustomAttribute<SceneBuilderAttribute>() is { } s)
            {
                var build = (Action)Delegate.CreateDelegate(typeof(Action), m);
                SceneManager.Register(s.SceneName, build);
            }
        }
        return true;
    });

    private sealed class ContentState
    {
        public bool Registered;
    }

    public static void RegisterAll()
    {
        ContentState content = Engine.Current.State<ContentState>();
        if (!content.Registered)
        {
            content.Registered = true;
            foreach (MethodInfo m in Methods.Value)
            {
                if (m.GetCustomAttribute<ContentRegistrationAttribute>() != null)
                {
                    m.Invoke(null, null);
                }
            }
        }
        _ = ScenesRegistered.Value;
    }
}
