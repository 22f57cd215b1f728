namespace Game.Core;

/// <summary>The scenes the start and the title load by name; their builders register under these same names.</summary>
public static class SceneNames
{
    public const string Title = "title_screen";

    public const string Meta = "meta";
}
