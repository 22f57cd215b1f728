using Game.Core;
using Game.Scenes;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// The scene "meta" on a headless engine with a manual clock, stand-in performers on the camera
/// rig and in the character slots, and story tasks registered for the test.
/// </summary>
public sealed class StoryWorld : IDisposable
{
    /// <summary>
    /// The content callback runs after the standard registrations and before the scene loads, so
    /// its tasks are there when the scene starts. tasksToReward has an effect only together with
    /// withChapterBar.
    /// </summary>
    public StoryWorld(Action? registerContent = null, string? dataDir = null, bool withChapterBar = false, int tasksToReward = 0, (int Width, int Height)? screenSize = null, bool shippedStory = false)
    {
        Clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        Host = new HeadlessHost(clock: Clock, dataDir: dataDir, screenSize: screenSize);
        // The runner's own tests play only the tasks they register: the shipped story stays out of sight.
        if (!shippedStory)
        {
            _resources = ShippedWithoutStory();
            // Set before the registrations and the scene load, so that lookups made there already
            // go through the folder without the story.
            Resources.RootDirectory = _resources;
        }
        GameScenes.RegisterAll();
        StoryAssets.Register();
        registerContent?.Invoke();
        Bars = new TestBars();
        Host.LoadScene(MetaScene.Name);
        if (withChapterBar)
        {
            // Joined after the scene's own bar, so the stand-in is the one the story runner reaches.
            Bar = new TestChapterBar { tasksToReward = tasksToReward };
            WorldNeighbours.ChapterBar.Join(Bar);
        }
        // These instances come from the loaded scene, so they can be read only after LoadScene.
        Game = MetaGame.Instance!;
        Hub = main_menu_script.Instance!;
        Save = SaveSystem.Instance!;
        foreach (Component real in Game.metaCam!.GetComponents<Component>().Where(c => c is IStoryCharacter or IStoryTouchCamera).ToArray())
        {
            EngineObject.DestroyImmediate(real);
        }
        Rig = Game.metaCam!.AddComponent<TestCharacter>();
        Camera = Game.metaCam!.AddComponent<TestTouchCamera>();
        // Slot 0 is the camera rig, and the loop below fills the others from 1 with objects of
        // their own.
        Game.characters[0] = Rig;
        Game.cinematicBars = Bars;
        for (int slot = 1; slot < Game.characters.Length; slot++)
        {
            var c = new GameObject("Character " + slot).AddComponent<TestCharacter>();
            Game.characters[slot] = c;
        }
        for (int b = 0; b < Game.dialogues.Length; b++)
        {
            var bubble = new GameObject("Bubble " + b);
            bubble.AddComponent<TestDialogue>();
            Game.dialogues[b] = bubble;
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public MetaGame Game { get; }

    public main_menu_script Hub { get; }

    public SaveSystem Save { get; }

    public SaveSystem.ProgressData Progress => Save.progressData!;

    public TestCharacter Rig { get; }

    public TestTouchCamera Camera { get; }

    public TestChapterBar? Bar { get; }

    public TestBars Bars { get; }

    /// <summary>
    /// Slot 0 gives the rig. The cast throws if a test has put another kind of performer in the
    /// slot.
    /// </summary>
    public TestCharacter Character(int slot) => (TestCharacter)Game.characters[slot]!;

    public TestDialogue Dialogue(int bubble) => Game.dialogues[bubble]!.GetComponent<TestDialogue>()!;

    /// <summary>
    /// Counts whole lines that match exactly. CountStarting is for lines whose tail varies.
    /// </summary>
    public int Count(string line) => Host.Log.Count(l => l == line);

    public int CountStarting(string start) => Host.Log.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Makes the given tasks the chapter's and lists the available ones.</summary>
    public void UseTasks(params Tasks[] tasks)
    {
        // The tasks go in before the listing, which would otherwise still show the earlier ones.
        Game.chapterTasks = tasks;
        Game.ShowAvailableTasks();
    }

    public TestProp Prop(string name) => new GameObject(name).AddComponent<TestProp>();

    public static Tasks Task(string name, params Actions[] actions) => new() { name = name, actions = actions.ToList() };

    public static Actions Wait(float seconds) => new() { actionType = Actions.Type.WAIT, wait = seconds };

    public static Actions Anim(string prop, bool barrier) => new() { actionType = Actions.Type.ANIMATION, objectName = prop, isWaitCompleted = barrier };

    /// <summary>Registers a task among the resources of a chapter folder.</summary>
    public static void Register(int chapter, Tasks task) => Resources.Register(StoryAssets.ChapterFolder(chapter) + "/" + task.name, task);

    public void Dispose()
    {
        // The host goes first, while the resource folder it reads from still exists. The recursive
        // delete removes the links themselves and does not follow them into the shipped resources.
        Host.Dispose();
        if (_resources != null)
        {
            Directory.Delete(_resources, true);
        }
    }

    /// <summary>
    /// Null when the shipped story is in use, in which case there is no folder to delete.
    /// </summary>
    private readonly string? _resources;

    /// <summary>A resource folder that links to every shipped resource but the story's tasks and side stories.</summary>
    private static string ShippedWithoutStory()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The fresh GUID keeps worlds that exist at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "story-world-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (string entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            string name = Path.GetFileName(entry);
            if (name is "Tasks" or StoryAssets.SideStoriesFolder)
            {
                continue;
            }
            string link = Path.Combine(dir, name);
            // Links to directories and to files are made by different calls, because on Windows a
            // link has to be of the same kind as its target.
            if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(link, entry);
            }
            else
            {
                File.CreateSymbolicLink(link, entry);
            }
        }
        return dir;
    }
}

/// <summary>A character or the camera rig that notes its calls; a teleport lands at once and completes its record.</summary>
public sealed class TestCharacter : Behaviour, IStoryCharacter
{
    /// <summary>
    /// Calls in the order they came, as a short word plus the target's name for moves and
    /// teleports. The action is null for calls that carry no record, such as "to saved", "load" and
    /// "save".
    /// </summary>
    public readonly List<(string Call, MetaGame.ActionCopy? Action)> Calls = new();

    public Vector3 camSavedPos { get; set; }

    public GameObject? targetPoint { get; set; }

    public GameObject? lookAtTarget { get; set; }

    /// <summary>CameraMoveToSavedPos leaves the rig on its way until the test lets it arrive.</summary>
    public bool TravelsBack;

    /// <summary>
    /// Only noted: the record stays as it is and the character stays put, so the step goes on until
    /// the test completes it.
    /// </summary>
    public void CharacterMoveTo(GameObject target, MetaGame.ActionCopy action) => Calls.Add(("move " + target.Name, action));

    public void CharacterTeleportTo(GameObject target, MetaGame.ActionCopy? action, bool bDelay, bool bSave)
    {
        Calls.Add(("teleport " + target.Name, action));
        Transform.Position = target.Transform.Position;
        targetPoint = target;
        // A teleport may come without a record, and then there is nothing to complete.
        if (action != null)
        {
            action.state = MetaGame.ActionCopy.State.COMPLETED;
        }
    }

    public void CharacterTeleportBackToSavedPosition(MetaGame.ActionCopy action)
    {
        Calls.Add(("back", action));
        action.state = MetaGame.ActionCopy.State.COMPLETED;
    }

    public void PlayAnim(MetaGame.ActionCopy action, bool instant) => Calls.Add(("anim", action));

    public void CameraMoveToSavedPos()
    {
        Calls.Add(("to saved", null));
        // With TravelsBack set, the game is told that the camera is away from home, and the test
        // raises bCameraAtSavedPos again when the rig should arrive. Otherwise the flag is left
        // alone.
        if (TravelsBack && MetaGame.Instance is { } game)
        {
            game.bCameraAtSavedPos = false;
        }
    }

    public void LoadMovement() => Calls.Add(("load", null));

    public void SaveMovement() => Calls.Add(("save", null));
}

public sealed class TestProp : Behaviour, IStoryProp
{
    public readonly List<MetaGame.ActionCopy> Started = new();

    public void StartAnim(MetaGame.ActionCopy action, bool instant) => Started.Add(action);

    public void LoadAnimState()
    {
    }

    public void SaveAnimState()
    {
    }
}

public sealed class TestDialogue : Behaviour, IStoryDialogue
{
    public readonly List<MetaGame.ActionCopy> Lines = new();

    public bool bActive { get; set; }

    public void SetDialogue(MetaGame.ActionCopy action, bool returnBubble) => Lines.Add(action);
}

public sealed class TestTouchCamera : Behaviour, IStoryTouchCamera
{
    public float minX { get; set; } = -125f;

    public float maxX { get; set; } = 80f;

    public bool bDisableScroll { get; set; }

    public void FocusCamera(MetaGame.ActionCopy action)
    {
    }

    public void FocusOn(GameObject[] targets)
    {
    }

    public void ZoomCamera(float zoom)
    {
    }
}

/// <summary>
/// Holds plain values and calculates nothing, so tasksToReward stays at the number the test gave.
/// </summary>
public sealed class TestChapterBar : IChapterBar
{
    public int currentTaskCount { get; set; }

    public int tasksToReward { get; set; }

    public bool bRewarded { get; set; }

    public void CalculateTasksToReward()
    {
    }

    public void CalculateStartFill()
    {
    }
}

public sealed class TestBars : ICinematicBars
{
    /// <summary>
    /// Counts calls only, so a test can tell a repeated Show from a single one.
    /// </summary>
    public int Shown;
    public int Hidden;

    public void Show(float size, float time) => Shown++;

    public void Hide(float time) => Hidden++;
}
