using System.Reflection;
using Game.Scenes;
using Game.Scenes.Puzzle;
using Game.Scenes.Puzzle.Templates;

namespace Game.Tests.Content;

public class GameScenesTests
{
    // The registration reads the marked methods from the assembly's metadata; every static method a
    // walk over all the game's types finds with either attribute must be among them, and nothing else.
    [Fact]
    public void TheMarkedMethodsAreEveryStaticMethodWithEitherAttribute()
    {
        MethodInfo[] walked = typeof(GameScenes).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(SceneBuilderAttribute)) || m.IsDefined(typeof(ContentRegistrationAttribute)))
            .ToArray();
        MethodInfo[] marked = GameScenes.Marked().ToArray();

        Assert.Equal(walked.Length, marked.Length);
        Assert.Equal(walked.ToHashSet(), marked.ToHashSet());
        Assert.Contains(typeof(GlimmetsMechanicsTestScene).GetMethod(nameof(GlimmetsMechanicsTestScene.Build)), marked);
        Assert.Contains(typeof(TileTemplates).GetMethod(nameof(TileTemplates.Register)), marked);
    }
}
