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
/// Registers every scene and every code-made asset of the game with the engine, once per run:
/// each scene builder and content registrar is found by its attribute, so parts of the game
/// add theirs without touching a central list.
/// </summary>
public static class GameScenes
{
    private static bool _registered;

    public static void RegisterAll()
    {
        if (_registered)
        {
            return;
        }
        _registered = true;
        var methods = typeof(GameScenes).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(m => m.Name, StringComparer.Ordinal)
            .ToArray();
        foreach (MethodInfo m in methods)
        {
            if (m.GetCustomAttribute<ContentRegistrationAttribute>() != null)
            {
                m.Invoke(null, null);
            }
        }
        foreach (MethodInfo m in methods)
        {
            if (m.GetCustomAttribute<SceneBuilderAttribute>() is { } s)
            {
                var build = (Action)Delegate.CreateDelegate(typeof(Action), m);
                SceneManager.Register(s.SceneName, build);
            }
        }
    }
}
