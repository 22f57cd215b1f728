/*
 * Tests the HTTP side of the server against a real listener on a loopback port. ServerFixture
 * builds the backend, starts the application on it and keeps both along with a plain client; each
 * test that uses it starts its own and disposes it at the end. Tests send raw requests through
 * Send where only the status matters, or go through HttpTransport where results and error kinds
 * do. The fixture's Service reaches the same storage without HTTP, which serves to prepare
 * accounts and to see what a request really stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Cloud.Server;
using Microsoft.AspNetCore.Builder;

namespace Cloud.Tests;

/// <summary>A server on a free loopback port over a fresh SQLite service.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public Backend Backend { get; }
    public WebApplication App { get; }
    public Uri Address { get; }
    public HttpClient Http { get; } = new();

    /// <summary>
    /// Private, because the address exists only after the application has started, and a
    /// constructor cannot await that; StartAsync does the work in order.
    /// </summary>
    private ServerFixture(Backend backend, WebApplication app, Uri address)
    {
        Backend = backend;
        App = app;
        Address = address;
    }

    /// <param name="openCallsRefill">The limiter's refill period; a long one keeps a slow machine's run from earning calls back mid-test.</param>
    public static async Task<ServerFixture> StartAsync(TimeSpan? openCallsRefill = null)
    {
        var backend = new Backend("sqlite");
        WebApplication app = CloudServer.Build(backend.Service, ["http://127.0.0.1:0"], openCallsRefill: openCallsRefill);
        await app.StartAsync();
        return new ServerFixture(backend, app, CloudServer.BoundAddress(app));
    }

    public CloudService Service => Backend.Service;

    public async Task<HttpStatusCode> Send(HttpMethod method, string path, string? token, string? body)
    {
        using var req = new HttpRequestMessage(method, Address.AbsoluteUri.TrimEnd('/') + path);
        if (token != null)
        {
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body != null)
        {
            req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            // The server can refuse a body before it is sent, so the refusal is read, not cut off.
            req.Headers.ExpectContinue = true;
        }
        using HttpResponseMessage res = await Http.SendAsync(req);
        return res.StatusCode;
    }

    /// <summary>
    /// Goes from the outside in: the client first, then the application, and last the backend whose
    /// service the application was answering from.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Backend.Dispose();
    }
}

/// <summary>
/// Covers refusals and their statuses, health, the limit on calls without a token, and how
/// HttpTransport turns answers and network failures into results or a CloudException.
/// </summary>
public sealed class ServerTests
{
    [Fact]
    public async Task BadRequestsAreRefusedWithTheirStatusAndStoreNothing()
    {
        await using ServerFixture f = await ServerFixture.StartAsync();
        CloudSession a = f.Service.SignInAnonymously();
        CloudSession b = f.Service.SignInAnonymously();
        string mine = "/v1/db/registered_users/" + a.Uid;
        const string kept = "{\"coin\":1}";
        Assert.Equal(HttpStatusCode.NoContent, await f.Send(HttpMethod.Put, mine, a.Token, kept));
        f.Service.SetNodeAsOperator("config", "{\"v\":1}");

        // The server's own key and a clock far in the past: a token that ran out long ago.
        string expiredToken = new TokenIssuer(File.ReadAllBytes(f.Backend.KeyFile), new ManualTime(f.Backend.Clock.Now - TokenIssuer.Lifetime - TimeSpan.FromDays(1))).Issue(a.Uid);
        // Well formed and naming the right user, but issued under a key that is not the one in the
        // server's key file, so only its signature can give it away.
        string forged = new TokenIssuer(new byte[32], TimeProvider.System).Issue(a.Uid);
        // Valid JSON whose size alone is wrong: MaxValueBytes + 10 letters and two quotes make it
        // 12 bytes too long.
        string big = "\"" + new string('a', CloudProtocol.MaxValueBytes + 10) + "\"";

        // Rows aim at one fault each and keep the rest of the request acceptable, so the status
        // can be traced to that fault. The owner's token goes with the bad bodies and keys, for
        // example, and a good body with the bad tokens. Unauthorized means that the caller is not
        // known, Forbidden that the caller is known but may not touch that path.
        var cases = new (string Name, HttpMethod Method, string Path, string? Token, string? Body, HttpStatusCode Status)[]
        {
            ("body over 1 MiB", HttpMethod.Put, mine, a.Token, big, HttpStatusCode.RequestEntityTooLarge),
            ("malformed JSON", HttpMethod.Put, mine, a.Token, "{\"coin\":", HttpStatusCode.BadRequest),
            ("key with an escaped slash", HttpMethod.Put, mine + "%2Fx", a.Token, "{}", HttpStatusCode.BadRequest),
            ("key with dots", HttpMethod.Put, mine + "/%2E%2E", a.Token, "{}", HttpStatusCode.BadRequest),
            ("key with a quote", HttpMethod.Put, mine + "/a%22b", a.Token, "{}", HttpStatusCode.BadRequest),
            ("forged token", HttpMethod.Put, mine, forged, "{}", HttpStatusCode.Unauthorized),
            ("garbage token", HttpMethod.Put, mine, "abc.def.ghi", "{}", HttpStatusCode.Unauthorized),
            ("expired token", HttpMethod.Put, mine, expiredToken, "{}", HttpStatusCode.Unauthorized),
            ("no token", HttpMethod.Put, mine, null, "{}", HttpStatusCode.Unauthorized),
            ("another user's id in the path", HttpMethod.Put, mine, b.Token, "{}", HttpStatusCode.Forbidden),
            ("another user's node read", HttpMethod.Get, mine, b.Token, null, HttpStatusCode.Forbidden),
            ("a write to config", HttpMethod.Put, "/v1/db/config", a.Token, "{}", HttpStatusCode.Forbidden),
            ("unknown route", HttpMethod.Get, "/v1/nothing-here", a.Token, null, HttpStatusCode.NotFound),
            ("malformed analytics event", HttpMethod.Post, "/v1/analytics/events", a.Token, "{\"name\":", HttpStatusCode.BadRequest),
            ("analytics event with a forged token", HttpMethod.Post, "/v1/analytics/events", forged, "{\"name\":\"x\"}", HttpStatusCode.Unauthorized),
            ("analytics event larger than the cap", HttpMethod.Post, "/v1/analytics/events", a.Token,
                "{\"name\":\"x\",\"params\":[" + string.Join(",", Enumerable.Range(0, 8).Select(i => "{\"name\":\"p" + i + "\",\"text\":\"" + new string('t', 1000) + "\"}")) + "]}", HttpStatusCode.BadRequest),
            ("more analytics events in one call than a batch takes", HttpMethod.Post, "/v1/analytics/events", a.Token,
                "[" + string.Join(",", Enumerable.Repeat("{\"name\":\"x\"}", CloudProtocol.MaxEventBatch + 1)) + "]", HttpStatusCode.BadRequest),
        };
        // The requests share one server and are sent one after another; the name in the message
        // tells which row failed.
        foreach (var c in cases)
        {
            HttpStatusCode status = await f.Send(c.Method, c.Path, c.Token, c.Body);
            Assert.True(c.Status == status, $"{c.Name}: {status}, expected {c.Status}");
        }
        // A refusal must also leave the data alone: the node and config still have their first
        // values, and no event is listed, neither for the user nor under the empty id that holds
        // events sent without one.
        Assert.Equal(kept, f.Service.GetNodeAsOperator("registered_users/" + a.Uid));
        Assert.Equal("{\"v\":1}", f.Service.GetNodeAsOperator("config"));
        Assert.Empty(f.Service.ListEvents(a.Uid));
        Assert.Empty(f.Service.ListEvents(""));
    }

    [Fact]
    public async Task HealthAnswersUnavailableWhileTheDatabaseTakesNoWritesAndReadyOnceItDoes()
    {
        await using ServerFixture f = await ServerFixture.StartAsync();
        Assert.Equal(HttpStatusCode.OK, await f.Send(HttpMethod.Get, "/health", null, null));
        // Another process holds the file's write lock, as a stuck writer or a full disk would keep writes out.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + f.Backend.Target))
        {
            // The lock belongs to this connection and lasts until its transaction ends, so the
            // connection has to stay open while health is asked.
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await f.Send(HttpMethod.Get, "/health", null, null));
            // Ends the transaction on the same connection, which gives the lock back; the next
            // health call must then succeed without a restart of the server.
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }
        Assert.Equal(HttpStatusCode.OK, await f.Send(HttpMethod.Get, "/health", null, null));
    }

    [Fact]
    public async Task CallsWithoutATokenAreLimitedPerAddressAndCallsWithOneAreNot()
    {
        // With an hour between refills, none is due while the test runs, so the count of calls
        // below decides alone.
        await using ServerFixture f = await ServerFixture.StartAsync(openCallsRefill: TimeSpan.FromHours(1));
        var statuses = new List<HttpStatusCode>();
        // The <= makes one call more than the limit. All but the last must pass, and the last is
        // the first to be refused.
        for (int i = 0; i <= CloudServer.DefaultOpenCallsPerMinute; i++)
        {
            statuses.Add(await f.Send(HttpMethod.Post, "/v1/accounts/anonymous", null, null));
        }
        Assert.All(statuses[..^1], s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        // Other routes called without a token draw on the same used-up allowance, so they are
        // refused although neither was called before.
        Assert.Equal(HttpStatusCode.TooManyRequests, await f.Send(HttpMethod.Post, "/v1/accounts/providers", null, "{\"email\":\"a@example.org\"}"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await f.Send(HttpMethod.Post, "/v1/analytics/events", null, "{\"name\":\"x\"}"));
        // Signed in through the service, as the HTTP route for it is now refused for this address.
        // The token then gets through on the very route that has just answered TooManyRequests
        // without one.
        CloudSession a = f.Service.SignInAnonymously();
        Assert.Equal(HttpStatusCode.NoContent, await f.Send(HttpMethod.Post, "/v1/analytics/events", a.Token, "{\"name\":\"x\"}"));
        Assert.Equal(HttpStatusCode.NoContent, await f.Send(HttpMethod.Put, "/v1/db/registered_users/" + a.Uid, a.Token, "{}"));
    }

    /// <summary>
    /// Walks one account through its life over HTTP, from sign-in to deletion. Where possible one
    /// side is checked against the other: the remote value is set in the service and read by the
    /// transport, the event is sent by the transport and listed by the service.
    /// </summary>
    [Fact]
    public async Task TheHttpTransportGivesTheCoreAnswers()
    {
        await using ServerFixture f = await ServerFixture.StartAsync();
        using var t = new HttpTransport(f.Address);
        await t.HealthAsync(default);
        CloudSession a = await t.SignInAnonymouslyAsync(default);
        CloudSession resumed = await t.ResumeAsync(a.Token, default);
        Assert.Equal(a.Uid, resumed.Uid);
        string node = "registered_users/" + a.Uid;
        // A node that was never written comes back as null and not as an exception.
        Assert.Null(await t.GetNodeAsync(a.Token, node, default));
        await t.SetNodeAsync(a.Token, node, "{\"coin\":2}", default);
        Assert.Equal("{\"coin\":2}", await t.GetNodeAsync(a.Token, node, default));
        f.Service.SetRemoteValue("firsttaskstarcost", "3");
        Assert.Equal("3", (await t.GetRemoteValuesAsync(default))["firsttaskstarcost"]);
        await t.LogEventAsync(a.Token, new AnalyticsEvent("user_login", [AnalyticsParam.Of("n", -4L)]), default);
        Assert.Equal("user_login[n:-4]", CloudService.FormatEvent(Assert.Single(f.Service.ListEvents(a.Uid)).Event));
        CloudException e = await Assert.ThrowsAsync<CloudException>(() => t.SetNodeAsync(a.Token, "config", "{}", default));
        Assert.Equal(CloudErrorKind.Forbidden, e.Kind);
        await t.DeleteUserAsync(a.Token, default);
        Assert.Equal(CloudErrorKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => t.ResumeAsync(a.Token, default))).Kind);
    }

    [Fact]
    public async Task AParameterWithoutAJsonFormIsRefusedAlikeOverHttpAndInProcess()
    {
        await using ServerFixture f = await ServerFixture.StartAsync();
        using var http = new HttpTransport(f.Address);
        // Not disposed: the service is the fixture's.
        var embedded = new InProcessTransport("the fixture's database", f.Service);
        CloudSession a = f.Service.SignInAnonymously();
        foreach (ICloudTransport t in new ICloudTransport[] { http, embedded })
        {
            // JSON has no number form for NaN or infinity, so such a value has to be refused on
            // the way out, and with the same error kind on both transports.
            foreach (double bad in new[] { double.NaN, double.PositiveInfinity })
            {
                // The first event is fine and only the second is bad. The empty listing at the end
                // shows that the good one was not stored on its own: a batch goes in whole or not
                // at all.
                AnalyticsEvent[] batch = [new("level_start", [AnalyticsParam.Of("n", 1L)]), new("level_finished", [AnalyticsParam.Of("swaptodrop", bad)])];
                CloudException e = await Assert.ThrowsAsync<CloudException>(() => t.LogEventsAsync(a.Token, batch, default));
                Assert.Equal(CloudErrorKind.BadRequest, e.Kind);
            }
        }
        Assert.Empty(f.Service.ListEvents(a.Uid));
    }

    [Fact]
    public async Task ARefusedConnectionOrASilentServerIsAFaultWithItsText()
    {
        int port;
        // Binds to a free port to learn its number and then lets it go, so that nothing listens
        // there when the transport connects.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using (var refused = new HttpTransport(new Uri($"http://127.0.0.1:{port}/")))
        {
            CloudException e = await Assert.ThrowsAsync<CloudException>(() => refused.SignInAnonymouslyAsync(default));
            Assert.Equal(CloudErrorKind.Unavailable, e.Kind);
            Assert.Contains("unreachable", e.Message, StringComparison.Ordinal);
        }

        // A listener that accepts and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Accepting starts before the request, and the connection is held without an answer until
        // the timeout has been checked.
        Task<TcpClient> accepted = silent.AcceptTcpClientAsync();
        // 300 milliseconds is what the expected message reports as 0.3 s; the short limit also
        // keeps the test quick.
        using var slow = new HttpTransport(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), TimeSpan.FromMilliseconds(300));
        CloudException timeout = await Assert.ThrowsAsync<CloudException>(() => slow.GetRemoteValuesAsync(default));
        Assert.Contains("did not answer within 0.3 s", timeout.Message, StringComparison.Ordinal);
        (await accepted).Dispose();
    }
}
