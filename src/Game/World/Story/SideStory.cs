namespace Game.World;

/// <summary>A side story: tasks offered one after another, its progress kept under <see cref="storyName"/>.</summary>
public sealed class SideStory
{
    public string storyName = "";
    public List<Tasks> tasks = new();

    /// <summary>The asset name (file name).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string name = "";

    public override string ToString() => name + " (SideStory)";
}
