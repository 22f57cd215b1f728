using Game.Core;
using Game.Flow;
using Game.Puzzle;
using Game.Scenes;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>The scene "meta" with its puzzle root, on a headless engine with a manual clock, for a player of the preset "skipIntroSave".</summary>
public sealed class FlowWorld : IDisposable
{
    /// <param name="shape">Changes the preset before it goes to disk.</param>
    /// <param name="fromTitle">Starts at the title screen and presses its play button, as a player does.</param>
    /// <param name="developer">Runs as with "--dev": the developer tools are built and open.</param>
    public FlowWorld(Action<SaveSystem.ProgressData>? shape = null, bool fromTitle = false, bool developer = false)
    {
        Clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        Host = new HeadlessHost(clock: Clock);
        Application.IsDeveloperMode = developer;
        GameScenes.RegisterAll();
        Host.LoadScene(MetaScene.Name);
        Host.Step();
        Assert.True(SaveSystem.Instance!.LoadIntroSkip());
        shape?.Invoke(SaveSystem.Instance.progressData!);
        SaveSystem.Instance.SaveMeta(true);

        // Start the world again from the preset on disk, so that no task the fresh record began (the intro) runs on.
        if (fromTitle)
        {
            PressPlayOnTitle();
        }
        else
        {
            Host.LoadScene(MetaScene.Name);
            Host.Step();
            main_menu_script.Instance!.LoadMetaGame();
            MetaGame.Instance!.LoadProgressToMeta();
        }
        Save = SaveSystem.Instance!;
        Hub = main_menu_script.Instance!;
        Controller = SceneController.Instance!;
        Results = ResultsController.Instance!;
        Host.Step();
    }

    private void PressPlayOnTitle()
    {
        TitleScreen.coldStart = true;
        Host.LoadScene(TitleScreen.SceneName);
        Assert.True(Host.StepUntil(() => TitleScreen.Instance?.animator?.GetBool("buttons") == true, 3000), "the title shows its buttons");
        Host.Step(30);
        Platform.UI.Button play = TitleScreen.Instance!.GameObject.GetComponentsInChildren<Platform.UI.Button>().Single(b => b.GameObject.Name == "PlayButton");
        Host.Input.Tap(play.RectTransform.ScreenRect.Center);
        Host.Step(2);
        Assert.True(TitleScreen.Instance!.isPlay, "the play button took the tap");
        Assert.True(Host.StepUntil(() => TitleScreen.Instance == null && MetaGame.Instance is { isMetaProgressLoaded: true }, 3000), "the title gives way to the world");
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public SaveSystem Save { get; }

    public SaveSystem.ProgressData Progress => Save.progressData!;

    public SaveSystem.ProgressData Disk => Save.GetProgressDataFromDisk()!;

    public main_menu_script Hub { get; }

    public SceneController Controller { get; }

    public ResultsController Results { get; }

    public Preparation Popup => Controller.preparationPopup!;

    public game_controller Board => game_controller.Instance!;

    public bool LoadingShown => Controller.loadingScreen!.ActiveSelf;

    /// <summary>Presses play on the hub and on the popup, and steps until the loading screen is up.</summary>
    public void PlayFromHub()
    {
        Hub.playBtnInteract!.OnClick.Invoke();
        Assert.True(Popup.isOpen);
        Popup.OnPlayButton();
        Assert.True(Host.StepUntil(() => LoadingShown, 300), "the bubble lands and the transition shows the loading screen");
    }

    /// <summary>Steps through the loading screen into the running level.</summary>
    public void EnterPuzzle()
    {
        Assert.True(Host.StepUntil(() => Controller.IsPuzzleActive && !LoadingShown, 600), "the loading screen continues into the puzzle");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A cloud client and analytics that keep the events sent.</summary>
public sealed class AnalyticsRecorder : ICloudClient, IAnalytics
{
    private readonly IDisposable _cloud;
    private readonly IDisposable _analytics;

    public AnalyticsRecorder()
    {
        _cloud = Neighbours.Cloud.Join(this);
        _analytics = Neighbours.Analytics.Join(this);
    }

    public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public bool IsUserRegisteredWithProvider => false;

    public void SaveProfile(SaveSystem.ProgressData data)
    {
    }

    public void LogEvent(string name, params (string Name, object Value)[] parameters)
        => Events.Add((name, parameters.ToDictionary(p => p.Name, p => p.Value)));

    public void Leave()
    {
        _cloud.Dispose();
        _analytics.Dispose();
    }
}
