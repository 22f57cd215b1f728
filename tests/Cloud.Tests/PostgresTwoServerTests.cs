/*
 * Checks the server on PostgreSQL, with the web applications hosted inside the test process on
 * ports chosen by the system. The main test opens two services on one database and one key file,
 * builds an application on each, and crosses every step over: what is done through one server is
 * read or refused through the other. The second test asks a single server for its health.
 */
using System.Net;
using Cloud.Server;
using Microsoft.AspNetCore.Builder;

namespace Cloud.Tests;

/// <summary>Two server processes' worth of state on one PostgreSQL database and one key file: nothing lives in only one of them.</summary>
public sealed class PostgresTwoServerTests
{
    [PostgresFact]
    public async Task TwoServersOnOneDatabaseShareTokensWritesAndDeletions()
    {
        using var backend = new Backend("postgres");
        using CloudService second = CloudService.Open(backend.Target, backend.KeyFile, backend.Clock);
        WebApplication appA = CloudServer.Build(backend.Service, ["http://127.0.0.1:0"]);
        WebApplication appB = CloudServer.Build(second, ["http://127.0.0.1:0"]);
        await appA.StartAsync();
        await appB.StartAsync();
        try
        {
            using var a = new HttpTransport(CloudServer.BoundAddress(appA));
            using var b = new HttpTransport(CloudServer.BoundAddress(appB));

            // A token issued by one is taken by the other.
            CloudSession user = await a.SignInAnonymouslyAsync(default);
            // Resuming on the second server yields a token of its own for the same account. The
            // writes below use that token on both servers, and the deletion must end it along with
            // the first one.
            CloudSession onB = await b.ResumeAsync(user.Token, default);
            Assert.Equal(user.Uid, onB.Uid);

            // Child writes through both at once keep every acknowledged key.
            string node = "registered_users/" + user.Uid;
            await a.SetNodeAsync(user.Token, node, "{\"init\":1}", default);
            // Starts at zero, so all the writers wait here until Release(16) lets them go
            // together. Without the gate the early ones could finish before the late ones start,
            // and the writes would hardly overlap.
            using var go = new SemaphoreSlim(0);
            Task[] writes = Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
            {
                await go.WaitAsync();
                // Even keys go through the first server and odd ones through the second, all under
                // the same parent node.
                await (i % 2 == 0 ? a : b).SetNodeAsync(onB.Token, node + "/k" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture), default);
            })).ToArray();
            go.Release(16);
            await Task.WhenAll(writes);
            // Reading through the second server alone also covers the eight even keys that the
            // first one wrote.
            for (int i = 0; i < 16; i++)
            {
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), await b.GetNodeAsync(user.Token, node + "/k" + i, default));
            }

            // A deletion through one is refused on the other, for every token of the account.
            await a.DeleteUserAsync(user.Token, default);
            foreach (string token in new[] { user.Token, onB.Token })
            {
                Assert.Equal(CloudErrorKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => b.SetNodeAsync(token, node, "{\"coin\":1}", default))).Kind);
                Assert.Equal(CloudErrorKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => b.LogEventAsync(token, new AnalyticsEvent("level_start", []), default))).Kind);
            }
            Assert.Null(second.GetNodeAsOperator(node));
        }
        finally
        {
            // The applications are shut down here, before the using declarations dispose the
            // services they answer from.
            await appA.StopAsync();
            await appB.StopAsync();
            await appA.DisposeAsync();
            await appB.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task HealthOnPostgresAnswersReady()
    {
        using var backend = new Backend("postgres");
        WebApplication app = CloudServer.Build(backend.Service, ["http://127.0.0.1:0"]);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient();
            using HttpResponseMessage res = await http.GetAsync(new Uri(CloudServer.BoundAddress(app), "health"));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
