using System.Reflection;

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
    private static readonly Lazy<MethodInfo[]> Methods = new(() => typeof(GameScenes).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
        .ThenBy(m => m.Name, StringComparer.Ordinal)
        .ToArray());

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
