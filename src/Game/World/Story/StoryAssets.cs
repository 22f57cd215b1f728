using System.Globalization;
using System.Text.Json;

namespace Game.World;

/// <summary>
/// Reads the story's JSON assets: one file per task under "Tasks/ChapterNN" (actions inline),
/// stand-alone action files (the dialogue tables) and the side stories of "Side Stories". Fields
/// carry the classes' field names, enumerations their numbers, and a missing field keeps the
/// class's default. Prerequisites and grouped tasks are written as task names and resolved by name
/// over every chapter and side story once a folder is loaded.
/// </summary>
public static class StoryAssets
{
    public const string SideStoriesFolder = "Side Stories";

    /// <summary>The highest chapter folder looked at when a task name is resolved.</summary>
    public const int LastChapterFolder = 99;

    private static readonly object Gate = new();
    [ProcessWide("the loaders it adds are code, the same for every engine run")]
    private static bool _registered;

    // The reader's code for the story's types is generated when the game is compiled, so the first
    // read works out no types' fields and compiles no converters while the player waits.
    private static JsonSerializerOptions Options => StoryJson.Default.Options;

    [ContentRegistration]
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
            Resources.RegisterLoader<Tasks>((path, file) => IsJson(file) ? ParseTasks(path, File.ReadAllText(file)) : null);
            Resources.RegisterLoader<Actions>((path, file) => IsJson(file) ? ParseActions(path, File.ReadAllText(file)) : null);
            Resources.RegisterLoader<SideStory>((path, file) => IsJson(file) ? ParseSideStory(path, File.ReadAllText(file)) : null);
        }
    }

    /// <summary>
    /// Reads a small task, action list and side story once, off the main thread while the title
    /// waits: what is left of the reader's first use (its generated code's first run) is then done
    /// before the play button's first read of the story.
    /// </summary>
    public static void WarmUp()
    {
        const string Task = "{ \"stars\": 1, \"reqTasks\": [], \"actions\": [ { \"actionType\": 7 }, { \"actionType\": 8, \"objectName\": \"Camera_Start\" },"
            + " { \"actionType\": 2, \"dialogue\": 1, \"wait\": 2 }, { \"actionType\": 1, \"objectName\": \"Mermaid_Home\", \"movement\": 1, \"isWaitCompleted\": false } ] }";
        try
        {
            _ = JsonSerializer.Deserialize<Tasks>(Task, Options);
            _ = JsonSerializer.Deserialize<Actions>("{ \"actions\": [ { \"actionType\": 0, \"wait\": 1 } ] }", Options);
            _ = JsonSerializer.Deserialize<SideStory>("{ \"storyName\": \"warm\", \"tasks\": [ " + Task + " ] }", Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Only a warm-up: the real read reports what it finds.
        }
    }

    public static string ChapterFolder(int chapter) => "Tasks/Chapter" + chapter.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>Every task of a chapter, in asset-name order, with its task names resolved.</summary>
    public static Tasks[] LoadChapterTasks(int chapter)
    {
        Register();
        if (chapter < 1 || chapter > LastChapterFolder)
        {
            return Array.Empty<Tasks>();
        }
        Tasks[] tasks = Resources.LoadAll<Tasks>(ChapterFolder(chapter));
        ResolveNames(tasks);
        return tasks;
    }

    /// <summary>Every side story, in asset-name order, with the names of its tasks resolved.</summary>
    public static SideStory[] LoadSideStories()
    {
        Register();
        SideStory[] stories = Resources.LoadAll<SideStory>(SideStoriesFolder);
        ResolveNames(stories.SelectMany(s => s.tasks).ToArray());
        return stories;
    }

    /// <summary>Every task the story knows by name: chapter tasks first (chapter order), then side-story tasks.</summary>
    public static Dictionary<string, Tasks> TaskIndex()
    {
        Register();
        var index = new Dictionary<string, Tasks>(StringComparer.Ordinal);
        for (int c = 1; c <= LastChapterFolder; c++)
        {
            foreach (Tasks t in Resources.LoadAll<Tasks>(ChapterFolder(c)))
            {
                index.TryAdd(t.name, t);
            }
        }
        foreach (SideStory s in Resources.LoadAll<SideStory>(SideStoriesFolder))
        {
            foreach (Tasks t in s.tasks)
            {
                index.TryAdd(t.name, t);
            }
        }
        return index;
    }

    private static void ResolveNames(Tasks[] tasks)
    {
        if (tasks.Length == 0 || tasks.All(t => t.reqTaskNames.Length == 0 && t.groupedTaskNames.Length == 0))
        {
            return;
        }
        Dictionary<string, Tasks> index = TaskIndex();
        foreach (Tasks t in tasks)
        {
            if (t.reqTaskNames.Length > 0)
            {
                t.reqTasks = t.reqTaskNames.Select(n => Resolve(index, n)).ToArray();
            }
            if (t.groupedTaskNames.Length > 0)
            {
                t.groupedTasks = t.groupedTaskNames.Select(n => Resolve(index, n)).ToArray();
            }
        }
    }

    // A name that matches no task stands as a task of that name only, so the lists still compare by
    // name; the validator reports it.
    private static Tasks Resolve(Dictionary<string, Tasks> index, string name) =>
        index.TryGetValue(name, out Tasks? t) ? t : new Tasks { name = name };

    public static Tasks? ParseTasks(string path, string json)
    {
        Tasks? t = Parse<Tasks>(path, json);
        if (t == null)
        {
            return null;
        }
        t.name = AssetName(path);
        t.assetPath = path;
        Mend(path, t);
        return t;
    }

    public static Actions? ParseActions(string path, string json)
    {
        Actions? a = Parse<Actions>(path, json);
        if (a == null)
        {
            return null;
        }
        a.name = AssetName(path);
        MendActions(path, "", new[] { a });
        return a;
    }

    public static SideStory? ParseSideStory(string path, string json)
    {
        SideStory? s = Parse<SideStory>(path, json);
        if (s == null)
        {
            return null;
        }
        s.name = AssetName(path);
        s.storyName ??= "";
        s.tasks = (s.tasks ?? new()).Where(t => t != null).ToList();
        foreach (Tasks t in s.tasks)
        {
            t.name ??= "";
            t.assetPath = path + "#" + t.name;
            Mend(path + "#" + t.name, t);
        }
        return s;
    }

    private static T? Parse<T>(string path, string json) where T : class
    {
        try
        {
            T? value = JsonSerializer.Deserialize<T>(json, Options);
            if (value == null)
            {
                Debug.LogError("Story asset " + path + " could not be read: it holds no object");
            }
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError("Story asset " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    private static string AssetName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    // A JSON null in a list or a text must not reach the runner as a null.
    private static void Mend(string path, Tasks t)
    {
        t.actions = (t.actions ?? new()).Where(a => a != null).ToList();
        t.taskDesc ??= "";
        t.unlockPowerup ??= "";
        t.reqTaskNames = (t.reqTaskNames ?? Array.Empty<string>()).Where(n => n != null).ToArray();
        t.groupedTaskNames = (t.groupedTaskNames ?? Array.Empty<string>()).Where(n => n != null).ToArray();
        t.characterStartingPositions = (t.characterStartingPositions ?? Array.Empty<Tasks.CharacterStartingPosition>()).Where(p => p != null).ToArray();
        foreach (Tasks.CharacterStartingPosition p in t.characterStartingPositions)
        {
            p.targetPointId ??= "";
            p.lookAtId ??= "";
        }
        MendActions(path, "", t.actions);
    }

    private static void MendActions(string path, string prefix, IEnumerable<Actions> actions)
    {
        int i = 0;
        foreach (Actions a in actions)
        {
            string where = prefix + i.ToString(CultureInfo.InvariantCulture);
            a.objectName ??= "";
            a.animParameter ??= "";
            a.dialogueText ??= "";
            a.actionGroup = (a.actionGroup ?? Array.Empty<Actions>()).Where(g => g != null).ToArray();
            a.conversation = (a.conversation ?? Array.Empty<Actions.Conversation>()).Where(c => c != null).ToArray();
            foreach (Actions.Conversation c in a.conversation)
            {
                c.dialogue ??= "";
            }
            a.itemsToUnlock ??= Array.Empty<object>();
            a.focusOnCharacters ??= Array.Empty<Actions.Character>();
            a.animFlags = (a.animFlags ?? Array.Empty<Actions.SetAnimFlag>()).Where(f => f != null).ToArray();
            foreach (Actions.SetAnimFlag f in a.animFlags)
            {
                f.targetAnimParameter ??= "";
            }
            if (!StoryTextAlignment.IsAccepted(a.textAlignment))
            {
                Debug.LogError("Story asset " + path + ", action " + where + ": text alignment " + a.textAlignment.ToString(CultureInfo.InvariantCulture)
                    + " is not one we draw; it is centred on the midline");
                a.textAlignment = StoryTextAlignment.Midline;
            }
            MendActions(path, where + ".", a.actionGroup);
            i++;
        }
    }

    private static bool IsJson(string file) => string.Equals(Path.GetExtension(file), ".json", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The story's types as the JSON reader takes them, generated at compile time (same settings as ever).</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    MaxDepth = 32)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Tasks))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Actions))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SideStory))]
internal sealed partial class StoryJson : System.Text.Json.Serialization.JsonSerializerContext;
