using System.Text.Json.Serialization;

namespace Game.World;

/// <summary>One story task: its actions in playing order, its star cost, prerequisites and start positions.</summary>
public sealed class Tasks
{
    /// <summary>Where a character is put when the task starts.</summary>
    public sealed class CharacterStartingPosition
    {
        public Actions.Movement character = Actions.Movement.CAMERA;
        public string targetPointId = "";
        public string lookAtId = "";
    }

    /// <summary>The asset name; a task file takes its file name, a task written inside a side story its "name".</summary>
    [JsonInclude]
    public string name = "";

    public int chapter = 1;

    [JsonIgnore]
    public Tasks[] reqTasks = Array.Empty<Tasks>();

    public List<Actions> actions = new();
    public int stars;
    public bool finalChapterTask;
    public string taskDesc = "";
    public bool autoTask;
    public string unlockPowerup = "";

    [JsonIgnore]
    public Tasks[] groupedTasks = Array.Empty<Tasks>();

    public CharacterStartingPosition[] characterStartingPositions = Array.Empty<CharacterStartingPosition>();
    public int minChapter = 1;
    public Actions.Movement sideTaskCharacter = Actions.Movement.CAMERA;
    public bool isSpecialTask;

    // In the file the two task lists are asset names; the loader resolves them once every chapter is known.
    [JsonInclude]
    [JsonPropertyName("reqTasks")]
    internal string[] reqTaskNames = Array.Empty<string>();

    [JsonInclude]
    [JsonPropertyName("groupedTasks")]
    internal string[] groupedTaskNames = Array.Empty<string>();

    /// <summary>The resource path it was read from (empty for a task made by code).</summary>
    [JsonIgnore]
    internal string assetPath = "";

    public override string ToString() => name + " (Tasks)";
}
