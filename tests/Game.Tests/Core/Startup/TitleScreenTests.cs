/*
 * Drives the title scene frame by frame and checks when it starts loading, when it lets the world
 * in, and how play removes it. Most tests use StartupRun with a recording FakeCloud, or null for
 * no client; the last builds its own host. A run goes in a fixed order: the load starts, reaches
 * 0.9, is let in through InWorld, WorldBuilt reports the scene, and then OnPlay leads into it.
 * Times are compared with about two frames of slack at 60 frames a second.
 */
using Game.Core;

namespace Game.Tests.Core.Startup;

public sealed class TitleScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives every case
    /// its own data directory and saved progress cannot leak from one to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "title-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, so the run or host held by a using declaration
    /// there has already been disposed when its directory is deleted.
    /// </summary>
    public void Dispose()
    {
        // DirectoryNotFoundException derives from IOException, so a case that never created the
        // directory, such as the resolution theory, also ends quietly here.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AColdStartWithAnUninitialisedClientFollowsTheTimelineAndActivatesAtTheDeadline()
    {
        var cloud = new FakeCloud();
        using var run = new StartupRun(_dir, cloud);
        TitleScreen title = run.Title!;
        run.StepUntil(() => title.Load != null, "the load");
        // The load is due at 0.5 s; StepUntil can notice it only on a frame boundary, hence the
        // upper end of about 0.533 s.
        Assert.InRange(run.Now, 0.5f, 0.5f + 2f / 60f);
        float loadStart = run.Now;
        Assert.Equal(loadStart, cloud.At("loading_progress"), 3);

        // The load stops at 0.9 until it is allowed to activate, so 0.9 together with the event
        // means ready and held back, not finished.
        run.StepUntil(() => title.Load!.Progress >= 0.9f && cloud.EventNames.Contains("preloading_finished"), "the load ready");
        float ready = cloud.At("preloading_finished");
        Assert.InRange(title.Bar, 0.75f, 0.76f);
        Assert.Contains(("title", true), cloud.Screens);
        // A press before the world is in must be ignored; isPlay staying false shows that it isn't
        // remembered for later either.
        title.OnPlay();
        Assert.False(title.isPlay);

        run.Host.StepSeconds(1f);
        // One second into the five-second wait the bar has covered a fifth of its last quarter:
        // 0.75 + 0.25 / 5 = 0.80.
        Assert.InRange(title.Bar, 0.79f, 0.81f);
        Assert.DoesNotContain("loading_finished", cloud.EventNames);

        run.StepUntil(() => cloud.EventNames.Contains("loading_finished"), "the activation");
        Assert.InRange(cloud.At("signin_timeout") - ready, 5f, 5f + 2f / 60f);
        // Exact equality is intended: the timeout and the activation have to be logged on the same
        // frame.
        Assert.Equal(cloud.At("signin_timeout"), cloud.At("loading_finished"));
        float[] progress = cloud.Events.Where(e => e.Name == "loading_progress").Select(e => e.At).ToArray();
        Assert.True(progress.Length >= 5);
        // Pairs each progress event with its successor. The gaps must be one second, up to two
        // frames late; the 1e-3 below absorbs float rounding.
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.InRange(p.Second - p.First, 1f - 1e-3f, 1f + 2f / 60f));
        // The title's progress and times go out as floats, so the log reads "0.9", not the double nearest it.
        string[] timed = { "loading_progress", "preloading_finished", "loading_finished" };
        Assert.All(cloud.EventParameters.Where(e => timed.Contains(e.Event)).SelectMany(e => e.Parameters), p => Assert.IsType<float>(p.Value));

        run.InWorld().WorldBuilt();
        run.Host.Step();
        // The bar is full and the buttons replace the text only after WorldBuilt and one more
        // frame, which lets the title react to the finished world.
        Assert.Equal(1f, title.Bar);
        Assert.True(title.animator!.GetBool("buttons"));
        Assert.False(title.animator.GetBool("text"));
        Assert.False(title.saveProgressButton!.ActiveSelf);
        Assert.Contains("activation_finished", cloud.EventNames);
        // coldStart is static and so outlives this title; it has to drop once the first start is
        // through, or a later title would log the cold start events again.
        Assert.False(TitleScreen.coldStart);

        title.OnPlay();
        float played = run.Now;
        // The second press comes on the same frame as the first and must not log another
        // play_button.
        title.OnPlay();
        Assert.Equal(1, cloud.EventNames.Count(e => e == "play_button"));
        Assert.True(run.Runner!.bPlay);
        run.StepUntil(() => TitleScreen.Instance == null, "the title removed");
        // The title stays for two seconds after the accepted press before it removes itself.
        Assert.InRange(run.Now - played, 2f - 1e-3f, 2f + 2f / 60f);
        Assert.True(title.IsDestroyed);
    }

    [Fact]
    public void ALaterStartWithANeverInitialisedClientAlsoComesInAfterFiveSecondsWithoutTheColdStartEvents()
    {
        var cloud = new FakeCloud { ConfigLoaded = true };
        using var run = new StartupRun(_dir, cloud, coldStart: false);
        TitleScreen title = run.Title!;
        run.StepUntil(() => title.Load is { Progress: >= 0.9f }, "the load ready");
        float ready = run.Now;
        run.InWorld();
        // Both ends are sampled by stepping, so the five seconds may come out a little short or
        // long: about 4.967 to 5.05 s.
        Assert.InRange(run.Now - ready, 5f - 2f / 60f, 5f + 3f / 60f);
        // The deadline still passes on a later start, yet not even signin_timeout may be logged.
        Assert.DoesNotContain(cloud.Events, e => e.Name is "loading_progress" or "preloading_finished" or "signin_timeout" or "loading_finished" or "activation_finished");
        Assert.Contains(("title", true), cloud.Screens);
        run.WorldBuilt();
        run.Host.Step();
        Assert.True(title.saveProgressButton!.ActiveSelf);
    }

    [Fact]
    public void AnInitialisedClientLetsTheWorldInOnceLoadedAndTheSaveButtonIsForAnonymousPlayersOnly()
    {
        var cloud = new FakeCloud { Initialized = true, ConfigLoaded = true, Registered = true };
        using var run = new StartupRun(_dir, cloud);
        run.InWorld();
        // The load starts at 0.5 s and the world is in by 0.6 s, which leaves no room for the
        // five-second sign-in wait.
        Assert.InRange(run.Now, 0.5f, 0.6f);
        run.WorldBuilt();
        run.Host.Step();
        Assert.DoesNotContain("signin_timeout", cloud.EventNames);
        // The client is registered here, so the offer to save progress must stay hidden.
        Assert.False(run.Title!.saveProgressButton!.ActiveSelf);
    }

    [Fact]
    public void WithoutACloudClientTheWorldComesInAtOnceAndPlayLeadsIntoIt()
    {
        // With null there is no client to wait for, so the activation needs neither a sign-in nor
        // the deadline.
        using var run = new StartupRun(_dir, null);
        run.InWorld().WorldBuilt();
        run.Host.Step();
        Assert.True(run.Title!.animator!.GetBool("buttons"));
        run.Title.OnPlay();
        Assert.True(run.Runner!.bPlay);
        Assert.Equal("meta", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AClickOnThePlayButtonLeadsIntoTheWorld()
    {
        using var run = new StartupRun(_dir, null);
        run.InWorld().WorldBuilt();
        run.Host.StepSeconds(1f);
        // Single throws unless exactly one button has this name, so a renamed or duplicated button
        // fails here and not at the tap.
        Platform.UI.RectTransform play = run.Title!.GameObject.GetComponentsInChildren<Platform.UI.Button>().Single(b => b.GameObject.Name == "PlayButton").RectTransform;
        // Goes through real pointer input, unlike the direct OnPlay calls above, so anything lying
        // over the button would make the test fail.
        run.Host.Input.Tap(play.ScreenRect.Center);
        run.Host.Step(2);
        Assert.True(run.Title.isPlay);
        Assert.True(run.Runner!.bPlay);
        run.StepUntil(() => TitleScreen.Instance == null, "the title gone");
        Assert.Equal("meta", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The shape decides, not the size: 2048x1536 and 1024x768 are both 4:3 (1.33) and get the
    /// taller 1444, while 1.6, 1.78 and 2.22 keep the default height of 1080.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 1920f, 1444f)]
    [InlineData(2560, 1600, 1920f, 1080f)]
    [InlineData(2400, 1080, 1920f, 1080f)]
    [InlineData(1024, 768, 1920f, 1444f)]
    [InlineData(1280, 720, 1920f, 1080f)]
    public void TheReferenceResolutionFollowsTheScreensShape(int width, int height, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), TitleScreen.ReferenceResolutionFor(width, height, new Vector2(1920f, 1080f)));
    }

    [Fact]
    public void TheTitleSceneLaysItselfOutForANarrowScreen()
    {
        var clock = new ManualClock(StartupRun.Start, TimeSpan.Zero);
        using var host = new HeadlessHost(clock: clock, dataDir: _dir, screenSize: (1024, 768));
        // The scenes must be registered before LoadScene can find the title by name.
        Game.Scenes.GameScenes.RegisterAll();
        host.LoadScene(TitleScreen.SceneName);
        host.Step();
        Assert.Equal(new Vector2(1920f, 1444f), TitleScreen.Instance!.scaler!.ReferenceResolution);
        Assert.Equal(60, Application.TargetFrameRate);
    }
}
