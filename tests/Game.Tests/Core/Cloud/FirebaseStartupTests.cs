/*
 * Runs FirebaseSystem's start-up in a headless engine against a temporary cloud and checks the
 * analytics events, log lines and flags it leaves. A test makes a CloudWorld, puts a device on it
 * and steps frames until a condition holds, because the cloud's answers arrive on later frames.
 * What a device remembers lives in its data folder, so a second run named "A" is the same device
 * started again. CloudClient.Current is shared static state and has to be set before the
 * FirebaseSystem component is added, which DeviceRun does by itself and the hand-built hosts do
 * explicitly.
 */
using Cloud.Client;
using Game.Core;
using Game.Scenes;

namespace Game.Tests.Core.Cloud;

public sealed class FirebaseStartupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TwoDevicesShareOneCloudAndKeepToTheirOwnNodes(bool overHttp)
    {
        // Disposal has to be asynchronous here: CloudWorld.Dispose throws while a server is still
        // attached, which is the case when overHttp is true.
        await using CloudWorld world = await CloudWorld.CreateAsync(overHttp);
        string uidA;
        // The block ends the first run before the next one opens the same data folder, so the
        // second run knows just what the first left on disk.
        using (DeviceRun a = new DeviceRun(world, "A").Started())
        {
            List<string> sent = a.Sent.ToList();
            // IndexOf gives -1 for a missing event, so without the lower bound a missing
            // manual_first_open would count as coming first. A missing user_created fails too, as
            // no index from 0 up is below -1.
            Assert.True(sent.IndexOf(AnalyticsEvents.manual_first_open) is >= 0 and var first && first < sent.IndexOf(AnalyticsEvents.user_created),
                "first run sends manual_first_open, then user_created: " + string.Join(",", sent));
            Assert.DoesNotContain(AnalyticsEvents.user_login, sent);
            Assert.Equal(1, StoredSettings.GetInt(FirebaseSystem.FirstOpenKey));
            // The file is read as well as the setting, to show that the flag reached the disk and
            // not just memory.
            Assert.Contains("\"first_open\"", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);
            Assert.False(a.Firebase.IsUserRegistered());
            Assert.True(a.Client.DefaultAuth!.CurrentUser!.IsAnonymous);
            Assert.Contains("Firebase: User is anonymus", a.Host.Log);
            uidA = a.Client.DefaultAuth.CurrentUser.UserId;
        }
        using (DeviceRun again = new DeviceRun(world, "A").Started())
        {
            Assert.DoesNotContain(AnalyticsEvents.manual_first_open, again.Sent);
            Assert.DoesNotContain(AnalyticsEvents.user_created, again.Sent);
            Assert.Contains(AnalyticsEvents.user_login, again.Sent);
            Assert.Contains("Firebase: User already signed in. (" + uidA + ")", again.Host.Log);
            Assert.Equal(uidA, again.Client.DefaultAuth!.CurrentUser!.UserId);
        }
        using (DeviceRun b = new DeviceRun(world, "B").Started())
        {
            Assert.Contains(AnalyticsEvents.user_created, b.Sent);
            Assert.NotEqual(uidA, b.Client.DefaultAuth!.CurrentUser!.UserId);
        }
        // The device folder keeps its session and no database; the embedded cloud's data belongs
        // in the shared cloud folder.
        Assert.Equal(["cloud_session.json"], Directory.GetFiles(world.DataDir("A"), "cloud*").Select(Path.GetFileName));

        string nodeA = "registered_users/" + uidA;
        // Planted as the operator so that the last assertion can tell whether one of the refused
        // writes got through.
        world.Service.SetNodeAsOperator(nodeA, "{\"coin\":9}");
        using CloudClient asB = world.Client("B");
        string tokenB = world.Session("B").Token;
        // ThrowsAsync fails the test if the call succeeds, so a Kind is returned just for a call
        // that was really refused.
        async Task<CloudErrorKind> Refused(Func<Task> call) => (await Assert.ThrowsAsync<CloudException>(call)).Kind;
        Assert.Equal(CloudErrorKind.Forbidden, await Refused(() => asB.Transport.GetNodeAsync(tokenB, nodeA, default)));
        Assert.Equal(CloudErrorKind.Forbidden, await Refused(() => asB.Transport.SetNodeAsync(tokenB, nodeA, "{}", default)));
        Assert.Equal(CloudErrorKind.Forbidden, await Refused(() => asB.Transport.SetNodeAsync(tokenB, "config", "{}", default)));
        // A's token goes through B's transport here: the config node is closed to both users, not
        // just to B.
        Assert.Equal(CloudErrorKind.Forbidden, await Refused(() => asB.Transport.SetNodeAsync(world.Session("A").Token, "config", "{}", default)));
        Assert.Equal("{\"coin\":9}", world.Service.GetNodeAsOperator(nodeA));
    }

    /// <summary>
    /// The first row alone ends uninitialised; a failed sign-in or config read still counts as
    /// initialised. The names are matched as text by both switches below.
    /// </summary>
    public static TheoryData<string, string[], bool> Faults() => new()
    {
        // fault, events that must go out, initialised at the end
        { "dependencies unavailable", [], false },
        { "no auth instance", [AnalyticsEvents.user_login_failed], true },
        { "sign-in cancelled", [AnalyticsEvents.signin_cancel], true },
        { "sign-in faulted", [AnalyticsEvents.signin_error], true },
        { "config read faulted", [AnalyticsEvents.read_config_error], true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultEndsAsItShould(string fault, string[] events, bool initialised)
    {
        using var world = new CloudWorld();
        // DeviceRun calls this before it makes the client current and adds FirebaseSystem, so the
        // fault is in place from the first frame.
        using var run = new DeviceRun(world, "A", c =>
        {
            switch (fault)
            {
                case "dependencies unavailable":
                    c.Faults.DependenciesUnavailable = true;
                    break;
                case "no auth instance":
                    c.Faults.NoAuthInstance = true;
                    break;
                case "sign-in cancelled":
                    c.Faults.Forced[CloudOp.SignInAnonymously] = CloudOutcome.Cancelled;
                    break;
                case "sign-in faulted":
                    c.Faults.Forced[CloudOp.SignInAnonymously] = CloudOutcome.Faulted;
                    break;
                // Any name without a case of its own lands here, so a new row in Faults needs a
                // new case above.
                default:
                    c.Faults.Forced[CloudOp.ReadConfig] = CloudOutcome.Faulted;
                    break;
            }
        });
        run.Host.ExpectError(fault switch
        {
            "dependencies unavailable" => "Firebase: Could not resolve all Firebase dependencies",
            "sign-in cancelled" => "Firebase: SignInAnonymouslyAsync was canceled.",
            "sign-in faulted" => "Firebase: SignInAnonymouslyAsync encountered an error: ",
            "config read faulted" => "Firebase: Can not read config! ",
            _ => "no error line expected",
        });
        if (initialised)
        {
            // Flag and events are awaited together, so neither has to come first: a failed config
            // read, for one, may be reported after initialisation.
            run.StepUntil(() => run.Firebase.IsInitialized() && events.All(e => run.Sent.Contains(e)), fault);
        }
        else
        {
            run.StepUntil(() => run.Host.Log.Contains("Firebase: Could not resolve all Firebase dependencies"), "the dependency error");
            // The extra frames give a late initialisation time to show itself; stopping at the
            // error line would prove little.
            run.Host.Step(600);
            Assert.False(run.Firebase.IsInitialized());
            // While uninitialised the getter hands back the caller's fallback, so 7 gives 7 and 0
            // gives 0.
            Assert.Equal(7, run.Firebase.RemoteConfigGetLongValue("firsttaskstarcost", 7));
            Assert.Equal(0, run.Firebase.RemoteConfigGetLongValue("levelset", 0));
        }
        if (fault == "sign-in faulted")
        {
            Assert.Contains(run.Host.Errors, l => l.StartsWith("Firebase: SignInAnonymouslyAsync encountered an error: ", StringComparison.Ordinal) && l.Contains("the injected inner error", StringComparison.Ordinal));
        }
        if (fault == "config read faulted")
        {
            Assert.False(run.Firebase.IsConfigLoaded());
        }
    }

    [Fact]
    public void AServerThatIsDownGivesASignInErrorWithItsTextNotAHang()
    {
        // Port 0 lets the system pick a free port. The listener is closed at the end of the block,
        // so nothing answers there when the client connects.
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var world = new CloudWorld();
        using var host = new HeadlessHost(dataDir: world.DataDir("A"));
        host.ExpectError("Firebase: SignInAnonymouslyAsync encountered an error: ");
        using CloudClient client = CloudClient.OverHttp(new Uri($"http://127.0.0.1:{port}/"), world.DataDir("A"), TimeSpan.FromSeconds(5));
        // Built by hand because world.Client would return the embedded cloud for a world without a
        // server.
        CloudClient.Current = client;
        FirebaseSystem fs = new GameObject("FirebaseSystem").AddComponent<FirebaseSystem>();
        // The frame limit turns a hang into a failed assertion.
        Assert.True(host.StepUntil(() => client.Analytics.Sent.Any(e => e.Name == AnalyticsEvents.signin_error), CloudWorld.MaxFrames));
        Assert.True(fs.IsInitialized());
        Assert.Contains(host.Errors, l => l.StartsWith("Firebase: SignInAnonymouslyAsync encountered an error: ", StringComparison.Ordinal) && l.Contains("unreachable", StringComparison.Ordinal));
        CloudClient.Current = null;
    }

    [Fact]
    public void AFailedProfileReadLeavesTheProfileUnloaded()
    {
        using var world = new CloudWorld();
        // This empty run creates A's anonymous user and its session file, which the next step
        // needs for the token.
        using (new DeviceRun(world, "A").Started())
        {
        }
        // Linking makes the user a registered one between the runs, so the second start-up goes on
        // to read a profile, where the fault waits.
        world.Service.LinkIdentity(world.Session("A").Token, new CloudIdentity("google", "g-1", null));
        using var run = new DeviceRun(world, "A", c => c.Faults.Forced[CloudOp.ReadProfile] = CloudOutcome.Faulted);
        run.Host.ExpectError("Firebase: Can not read user data! ");
        run.StepUntil(() => run.Sent.Contains(AnalyticsEvents.read_userdata_error), "read_userdata_error");
        Assert.True(run.Firebase.IsUserRegistered());
        Assert.False(run.Firebase.IsProfileLoaded());
        Assert.Contains(run.Host.Errors, l => l.StartsWith("Firebase: Can not read user data! ", StringComparison.Ordinal));
    }

    [Fact]
    public void ContinuationsLandOnALaterFrameInIssueOrder()
    {
        using var world = new CloudWorld();
        using DeviceRun run = new DeviceRun(world, "A").Started();
        var seen = new List<(int Call, int Frame)>();
        int issued = Time.FrameCount;
        string node = "registered_users/" + world.Session("A").Uid;
        for (int i = 0; i < 5; i++)
        {
            // A for variable is shared by the lambdas made in its loop; without this copy each
            // answer would record 5.
            int call = i;
            run.Client.SetRawJsonValue(node, "{\"n\":" + i + "}", CloudOp.WriteProfile, _ => seen.Add((call, Time.FrameCount)));
        }
        // No frame has been stepped yet, so a continuation run inside the call itself would show
        // up here.
        Assert.Empty(seen);
        run.StepUntil(() => seen.Count == 5, "five answers");
        Assert.All(seen, s => Assert.True(s.Frame > issued));
        Assert.Equal([0, 1, 2, 3, 4], seen.Select(s => s.Call));
        // The writes were applied in order as well: the last of n = 0 to 4 is the one that stays.
        Assert.Equal("{\"n\":4}", world.Service.GetNodeAsOperator(node));
    }

    [Fact]
    public void AReloadOfTheTitleKeepsTheFirstInstanceAndItsFlags()
    {
        using var world = new CloudWorld();
        using var host = new HeadlessHost(dataDir: world.DataDir("A"));
        GameScenes.RegisterAll();
        using CloudClient client = world.Client("A");
        CloudClient.Current = client;
        host.LoadScene(TitleScreenScene.Name);
        host.Step();
        FirebaseSystem kept = FirebaseSystem.Instance!;
        Assert.True(host.StepUntil(() => kept.IsInitialized() && kept.IsConfigLoaded(), CloudWorld.MaxFrames));
        // Tuples compare by value, so this snapshot can be checked against a fresh one after the
        // reload.
        var flags = (kept.IsInitialized(), kept.IsConfigLoaded(), kept.IsProfileLoaded(), kept.NeedForceReloadProfile(), kept.GetAnalyticsScreen());

        host.LoadScene(TitleScreenScene.Name);
        host.Step(30);
        Assert.Same(kept, FirebaseSystem.Instance);
        Assert.Equal(flags, (kept.IsInitialized(), kept.IsConfigLoaded(), kept.IsProfileLoaded(), kept.NeedForceReloadProfile(), kept.GetAnalyticsScreen()));
        // Single fails on two lines as well as on none, so the reload neither started nor signed
        // in a second time.
        Assert.Single(host.Log, l => l == "Firebase: Start");
        Assert.Single(host.Log, l => l == "Firebase: SignIn");
        CloudClient.Current = null;
    }
}
