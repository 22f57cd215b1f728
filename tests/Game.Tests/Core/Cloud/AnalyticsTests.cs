/*
 * Checks how analytics events and screen views leave a game run and what the cloud service keeps
 * of them. Each run test builds a CloudWorld, starts a DeviceRun inside it, calls the run's
 * Firebase object, then reads three places: the host log for the written line, the client's Sent
 * list for the typed event, and the service's listing for what was stored. The last test needs no
 * world and checks the event name catalogue by itself.
 */
using System.Globalization;
using Cloud;
using Cloud.Client;
using Game.Core;

namespace Game.Tests.Core.Cloud;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Reads the parameters by position: the first is the screen and the second the scene, in the
    /// order the views were sent.
    /// </summary>
    private static List<(string Name, string Class)> Views(DeviceRun run) =>
        run.Client.Analytics.Sent.Where(e => e.Name == CloudAnalytics.ScreenViewEvent)
            .Select(e => (e.Params[0].Text!, e.Params[1].Text!)).ToList();

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void AnEventWritesItsLineInTheInvariantFormAndGoesOutTyped(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block for
        // whatever runs there next.
        CultureInfo before = CultureInfo.CurrentCulture;
        // German writes a half as 0,5, so the expected text swaptodrop:0.5 appears under de-DE
        // only if the number is formatted without regard to the current culture.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var world = new CloudWorld();
            using DeviceRun run = new DeviceRun(world, "A").Started();
            // Arguments alternate name and value. The ints go out as Long and the float as Double,
            // while the log line keeps the order given here.
            run.Firebase.AnalyticsLogEvent(AnalyticsEvents.level_finished, "levelname", "L1", "coins", 5, "glimmets", 3, "swaptodrop", 0.5f);
            run.Firebase.AnalyticsLogEvent(AnalyticsEvents.level_startindex, "chapter", -2, "level", 11);
            Assert.Contains("Firebase: Log event level_finished[levelname:L1][coins:5][glimmets:3][swaptodrop:0.5]", run.Host.Log);
            AnalyticsEvent sent = run.Client.Analytics.Sent.Single(e => e.Name == AnalyticsEvents.level_finished);
            Assert.Equal([ParamKind.Text, ParamKind.Long, ParamKind.Long, ParamKind.Double], sent.Params.Select(p => p.Kind));
            // A half has an exact binary form, so widening the float to a double leaves it equal
            // without a tolerance.
            Assert.Equal(0.5, sent.Params[3].Double);
            Assert.Equal(-2L, run.Client.Analytics.Sent.Single(e => e.Name == AnalyticsEvents.level_startindex).Params[0].Long);

            // The sink stores what was sent under the signed-in user, for the operator's listing.
            string uid = world.Session("A").Uid;
            // Storing happens while frames are stepped, so the test waits for the later of the two
            // events and then expects the earlier one in the listing as well.
            run.StepUntil(() => world.Service.ListEvents(uid).Any(e => e.Event.Name == AnalyticsEvents.level_startindex), "the events stored");
            Assert.Contains("level_finished[levelname:L1][coins:5][glimmets:3][swaptodrop:0.5]", world.Service.ListEvents(uid).Select(e => CloudService.FormatEvent(e.Event)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ScreenViewsGoOutOncePerScreenAndScenePair()
    {
        SceneManager.Register("cloud_test_other", () => { });
        using var world = new CloudWorld();
        using DeviceRun run = new DeviceRun(world, "A").Started();
        string scene = SceneManager.GetActiveScene().Name;
        // Starting the run may already have sent views, so the counts below are relative to this
        // one.
        int before = Views(run).Count;

        run.Firebase.AnalyticsSetScreen(AnalyticsScreens.title, false);
        run.Firebase.AnalyticsSetScreen(AnalyticsScreens.title, false);
        Assert.Equal(before + 1, Views(run).Count);
        Assert.Single(run.Host.Log, l => l == "Firebase: Set Active screen name title / " + scene);

        // With true, the repeated call writes the log line again, making two, but the pair title
        // and scene is unchanged and no further view is sent.
        run.Firebase.AnalyticsSetScreen(AnalyticsScreens.title, true);
        Assert.Equal(2, run.Host.Log.Count(l => l == "Firebase: Set Active screen name title / " + scene));
        Assert.Equal(before + 1, Views(run).Count);

        run.Host.LoadScene("cloud_test_other");
        run.Host.Step(2);
        // The same screen in another scene is a new pair, so this call does send: before + 2 in
        // total.
        run.Firebase.AnalyticsSetScreen(AnalyticsScreens.title, true);
        Assert.Equal(("title", "cloud_test_other"), Views(run)[^1]);
        Assert.Equal(before + 2, Views(run).Count);
        Assert.Equal("title", run.Firebase.GetAnalyticsScreen());
    }

    [Fact]
    public void AFocusRegainBeforeAnyScreenSendsAnEmptyView()
    {
        using var world = new CloudWorld();
        // With the dependencies unavailable no screen has been set by the time focus returns, so
        // the view carries two empty texts.
        using var run = new DeviceRun(world, "A", c => c.Faults.DependenciesUnavailable = true);
        run.Host.Step();
        run.Host.Engine.SendFocus(false);
        run.Host.Engine.SendFocus(true);
        Assert.Equal([("", "")], Views(run));
    }

    [Fact]
    public void TheCatalogueHoldsEveryNameOnce()
    {
        string[] all = AnalyticsEvents.All().ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        Assert.Contains("user_apple_register_ex", all);
        Assert.Equal("level_startedkeylevel10", AnalyticsEvents.LevelStartedKeyLevel(10));
        // Key levels have names only for certain numbers: 10 gives one and 11 gives null, whereas
        // an unknown sign-in provider throws.
        Assert.Null(AnalyticsEvents.LevelStartedKeyLevel(11));
        Assert.Throws<ArgumentException>(() => AnalyticsEvents.UserSignIn("myspace"));
    }
}
