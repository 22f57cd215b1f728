/*
 * Gives the startup tests a scripted cloud and a complete game start on a headless engine with a
 * manual clock. StartupRun joins the FakeCloud to the game's cloud and analytics hooks and then
 * loads the title; tests step frames through StepUntil, InWorld and WorldBuilt. Progress passes
 * through FirebaseSystem's own JSON writer and parser, so the profile format is exercised too. The
 * fake never answers sign-in or deletion by itself: it keeps the callbacks for the test to invoke.
 */
using Game.Core;
using Game.Scenes;
using Game.World;

namespace Game.Tests.Core.Startup;

/// <summary>A cloud client standing in for the cloud manager: its state is set by the test, its calls are recorded.</summary>
public sealed class FakeCloud : ICloudClient, IAnalytics, IStartupCloud
{
    public bool Initialized;
    public bool Registered;
    public bool ConfigLoaded;
    public bool ProfileLoaded;
    public bool ForceReload;

    /// <summary>The cloud profile's copy of the progress, kept as the profile's text.</summary>
    public string? OnlineJson;

    public string Uid = "anon-1";
    public int SignOuts;
    public readonly List<SaveSystem.ProgressData> Saved = new();
    public readonly List<(string Name, float At)> Events = new();
    public readonly List<(string Name, bool Force)> Screens = new();
    /// <summary>
    /// Null until the menu asks for a registration or deletion, so a test must trigger the request
    /// before it invokes one of these.
    /// </summary>
    public OnAuthenticationCallback? Login;
    public OnAuthenticationCallback? Registration;
    public OnAuthenticationCallback? Deleted;

    /// <summary>
    /// Stores text and not the object, so later changes to the given record do not reach the cloud
    /// copy. Tests that need damaged data set OnlineJson directly.
    /// </summary>
    public SaveSystem.ProgressData? Online
    {
        set => OnlineJson = value == null ? null : FirebaseSystem.BuildJsonFromProgress(value);
    }

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    /// <summary>
    /// Time of the first event with this name; throws if there was none.
    /// </summary>
    public float At(string name) => Events.First(e => e.Name == name).At;

    public bool IsUserRegisteredWithProvider => Registered;

    public void SaveProfile(SaveSystem.ProgressData data)
    {
        // Keeps a reference to the live record, so later edits show up here, while OnlineJson
        // holds the values as they were at this call.
        Saved.Add(data);
        OnlineJson = FirebaseSystem.BuildJsonFromProgress(data);
    }

    /// <summary>Each event's parameters, in the order the events came.</summary>
    public readonly List<(string Event, (string Name, object Value)[] Parameters)> EventParameters = new();

    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        Events.Add((name, Time.RealtimeSinceStartup));
        EventParameters.Add((name, parameters));
    }

    public bool IsInitialized() => Initialized;

    public bool IsUserRegistered() => Registered;

    public bool IsConfigLoaded() => ConfigLoaded;

    public bool IsProfileLoaded() => ProfileLoaded;

    public bool NeedForceReloadProfile() => ForceReload;

    public void ClearForceReloadFlag() => ForceReload = false;

    public SaveSystem.ProgressData? ParseOnlineProfileData() => FirebaseSystem.ParseProfile(OnlineJson);

    public bool HasOnlineProfileData() => !string.IsNullOrWhiteSpace(OnlineJson);

    public void AnalyticsSetScreen(string screenName, bool force) => Screens.Add((screenName, force));

    public void RegisterWithFacebook(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) => Keep(onLogin, onRegistration);

    public void RegisterWithAppleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) => Keep(onLogin, onRegistration);

    public void RegisterWithGoogleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) => Keep(onLogin, onRegistration);

    /// <summary>
    /// All providers end here, and the choice of provider is not recorded. A newer request replaces
    /// the callbacks of the one before.
    /// </summary>
    private void Keep(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration)
    {
        Login = onLogin;
        Registration = onRegistration;
    }

    public void SignOut()
    {
        SignOuts++;
        Registered = false;
        // One sign-out gives anon-2, two give anon-3, so a test can tell that the user really
        // changed.
        Uid = "anon-" + (SignOuts + 1);
    }

    public void DeleteAccount(OnAuthenticationCallback onDeleted) => Deleted = onDeleted;

    public void JoinAll()
    {
        // The game reaches its cloud through separate hooks, and the fake has to be joined to each
        // of them to be seen by all callers.
        Neighbours.Cloud.Join(this);
        Neighbours.Analytics.Join(this);
        StartupNeighbours.Cloud.Join(this);
    }
}

/// <summary>One start of the game from the title on a headless engine with a manual clock, optionally with a stand-in cloud.</summary>
public sealed class StartupRun : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Order matters: the host comes first, then the scenes and the cloud are registered and
    /// coldStart is set, and only then is the title loaded, so that startup finds them all in
    /// place. Without a time the clock stands at Start.
    /// </summary>
    public StartupRun(string dataDir, FakeCloud? cloud, DateTime? now = null, bool coldStart = true)
    {
        Clock = new ManualClock(now ?? Start, TimeSpan.Zero);
        Host = new HeadlessHost(clock: Clock, dataDir: dataDir);
        GameScenes.RegisterAll();
        Cloud = cloud;
        cloud?.JoinAll();
        TitleScreen.coldStart = coldStart;
        Host.LoadScene(TitleScreen.SceneName);
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public FakeCloud? Cloud { get; }

    /// <summary>
    /// Looked up afresh at each access, as are the runner, title and menu, because a title reload
    /// can replace the instances. Keep a local copy to compare before and after.
    /// </summary>
    public SaveSystem? Save => SaveSystem.Instance;

    public MetaGame? Runner => MetaGame.Instance;

    public TitleScreen? Title => TitleScreen.Instance;

    public SettingsMenu Menu => TitleScreen.Instance!.titleSettings!;

    public float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// Fails the test with the given description when the condition has not come true within the
    /// frame limit, so a hang ends as a readable message.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 6000) =>
        Assert.True(Host.StepUntil(condition, maxFrames), "never: " + what);

    /// <summary>Steps until the world scene has its store and story runner.</summary>
    public StartupRun InWorld()
    {
        StepUntil(() => Runner != null && Save != null, "the world scene");
        return this;
    }

    public StartupRun WorldBuilt()
    {
        // The pattern is false for a missing runner too, so this may be called while the scene is
        // still changing.
        StepUntil(() => Runner is { isMetaProgressLoaded: true }, "the world built");
        return this;
    }

    /// <summary>
    /// Counts over the whole run, earlier starts included; a test of one later event should take
    /// the count beforehand and compare.
    /// </summary>
    public int Lines(string text) => Host.Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();

    /// <summary>A save file in the folder as a finished earlier run leaves it, changed by <paramref name="edit"/>.</summary>
    public static void WriteSave(string dataDir, DateTime at, Action<SaveSystem.ProgressData> edit)
    {
        using var run = new StartupRun(dataDir, null, at);
        run.InWorld().WorldBuilt();
        edit(run.Save!.progressData!);
        run.Save.SaveMeta();
    }
}
