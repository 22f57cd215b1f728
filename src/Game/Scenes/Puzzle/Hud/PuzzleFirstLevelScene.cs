namespace Game.Scenes.Puzzle;

/// <summary>
/// Builds "puzzle_first_level", a developer scene: the board with its HUD playing the first story
/// level from the saved progress, so the puzzle tutorial runs as a new player sees it.
/// </summary>
public static class PuzzleFirstLevelScene
{
    public const string Name = "puzzle_first_level";

    [SceneBuilder(Name)]
    public static void Build()
    {
        // --tutorialstyle N stands in for the remote value while no cloud client exists
        if (ProgramOptions.Current.Extra.TryGetValue("tutorialstyle", out string? style) && long.TryParse(style, out long value))
        {
            new GameObject("TutorialStyle").AddComponent<TutorialStyleStandIn>().value = value;
        }
        ChapterAssets.Register();
        SaveSystem store = SaveSystem.Instance ?? new GameObject("SaveSystem").AddComponent<SaveSystem>();
        if (store.progressData == null)
        {
            store.LoadData();
        }
        if (AudioSystem.Instance == null)
        {
            var audio = new GameObject("AudioSystem");
            AudioSystem a = audio.AddComponent<AudioSystem>();
            a.uiSounds = AudioSystem.LoadUiSounds();
            a.refAudioItem = Resources.Load<Template>("Puzzle/AudioItem");
        }
        game_controller gc = PuzzleBoardBuilder.Build();
        gc.GameObject.AddComponent<StoryLevelStarter>();
    }
}

/// <summary>Starts the story level the progress record stands at, once the board is up.</summary>
public class StoryLevelStarter : Behaviour
{
    private bool _started;

    protected override void Update()
    {
        if (_started || SaveSystem.Instance?.progressData is not { } p || game_controller.Instance is not { } gc)
        {
            return;
        }
        _started = true;
        PowerupsController.Instance?.ExitPuzzlePowerup();
        HudHooksForScenes.RefreshPanel();
        gc.LoadLevelByIndex(Math.Max(1, p.puzzleChapter), p.chapterLevel);
    }
}

internal static class HudHooksForScenes
{
    public static void RefreshPanel() => game_controller.Instance?.UIElementsObject?.GetComponent<UIElementAligner>()?.SetPowerUpsPanel();
}

/// <summary>Answers the remote value "tutorialstyle" from the command line while no cloud client exists.</summary>
public class TutorialStyleStandIn : Behaviour, IRemoteValues
{
    public long value;
    private IDisposable? _member;

    protected override void Awake() => _member = Neighbours.RemoteValues.Join(this);

    protected override void OnDestroy() => _member?.Dispose();

    public long GetLong(string key, long fallback) => key == "tutorialstyle" ? value : fallback;
}
