/*
 * Checks how the cloud client behaves when the service is silent, down, or has lost the user's
 * account. The first test talks HTTP to a listener that never answers and measures that sign-in
 * and profile writes are not held up behind queued analytics. The other two use LinkedDevice,
 * which wires a FirebaseSystem to an embedded cloud through Outage, a transport whose profile
 * writes can be made to fail. Results arrive while the host steps frames, so the tests step until
 * a condition holds. CloudClient.Current is static, and each test that sets it clears it at the
 * end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cloud;
using Cloud.Client;
using Game.Core;

namespace Game.Tests.Core.Cloud;

public sealed class CloudQueueTests
{
    /// <summary>The embedded cloud with profile writes that fail while <see cref="Down"/> is set, as a service in an outage does.</summary>
    private sealed class Outage(InProcessTransport inner) : ICloudTransport
    {
        /// <summary>
        /// Volatile because the test flips it while a write may be running on another thread, which
        /// must see the new value.
        /// </summary>
        public volatile bool Down;
        /// <summary>The writes sent on while the service was up, in order.</summary>
        public readonly List<string> Written = new();

        public string Describe() => inner.Describe();
        public Task CheckAsync(CancellationToken ct) => inner.CheckAsync(ct);
        public Task<CloudSession> SignInAnonymouslyAsync(CancellationToken ct) => inner.SignInAnonymouslyAsync(ct);
        public Task<CloudSession> ResumeAsync(string token, CancellationToken ct) => inner.ResumeAsync(token, ct);
        public Task DeleteUserAsync(string token, CancellationToken ct) => inner.DeleteUserAsync(token, ct);
        public Task<CloudSession> LinkWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) => inner.LinkWithCredentialAsync(token, credential, ct);
        public Task<CloudSession> LinkAndRetrieveWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) => inner.LinkAndRetrieveWithCredentialAsync(token, credential, ct);
        public Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email, CancellationToken ct) => inner.FetchProvidersForEmailAsync(email, ct);
        public Task<CloudSession> SignInWithCredentialAsync(CloudCredential credential, CancellationToken ct) => inner.SignInWithCredentialAsync(credential, ct);
        public Task SignOutAsync(string token, CancellationToken ct) => inner.SignOutAsync(token, ct);
        public Task<CloudSession> ReauthenticateAsync(string token, CloudCredential credential, CancellationToken ct) => inner.ReauthenticateAsync(token, credential, ct);
        public Task<IReadOnlyList<CloudIdentity>> StandInIdentitiesAsync(CancellationToken ct) => inner.StandInIdentitiesAsync(ct);
        public Task<CloudCredential> StandInCredentialAsync(string provider, string? subject, string? name, string? email, CancellationToken ct) => inner.StandInCredentialAsync(provider, subject, name, email, ct);
        public Task<string?> GetNodeAsync(string token, string path, CancellationToken ct) => inner.GetNodeAsync(token, path, ct);

        public async Task SetNodeAsync(string token, string path, string json, CancellationToken ct)
        {
            // Throws before the write is recorded, so Written holds only attempts that were passed
            // on to the embedded cloud.
            if (Down)
            {
                throw new CloudException(CloudErrorKind.Unavailable, "503 the database is unavailable");
            }
            // Guards the list against the test reading it while a write is adding to it; the test
            // takes the same lock.
            lock (Written)
            {
                Written.Add(json);
            }
            await inner.SetNodeAsync(token, path, json, ct);
        }

        public Task RemoveNodeAsync(string token, string path, CancellationToken ct) => inner.RemoveNodeAsync(token, path, ct);
        public Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct) => inner.GetRemoteValuesAsync(ct);
        public Task LogEventAsync(string? token, AnalyticsEvent e, CancellationToken ct) => inner.LogEventAsync(token, e, ct);
        public Task LogEventsAsync(string? token, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct) => inner.LogEventsAsync(token, events, ct);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void AgainstASilentServerSignInAndAProfileWriteAnswerWithinOneTimeOutWhateverAnalyticsWait()
    {
        // Accepts every connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Accepts connections in the background and keeps each in the list, so that none is closed
        // by being collected: a closed connection would fail at once instead of running into the
        // time-out. The loop ends when the listener is stopped and the pending accept throws.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient c = await silent.AcceptTcpClientAsync();
                lock (held)
                {
                    held.Add(c);
                }
            }
        });
        using var world = new CloudWorld();
        using var host = new HeadlessHost(dataDir: world.DataDir("A"));
        TimeSpan timeout = TimeSpan.FromSeconds(1);
        using CloudClient client = CloudClient.OverHttp(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), world.DataDir("A"), timeout);
        // Fills the analytics queue before sign-in is asked for. If all calls shared one queue,
        // sign-in would wait behind up to 400 time-outs of one second each.
        for (int i = 0; i < 400; i++)
        {
            client.Analytics.LogEvent("level_start", AnalyticsParam.Of("n", (long)i));
        }

        var clock = Stopwatch.StartNew();
        CloudResult<CloudUser>? signIn = null;
        // The callback sets signIn during a later frame, which is why the host is stepped until it
        // is no longer null.
        client.DefaultAuth!.SignInAnonymously(r => signIn = r);
        Assert.True(host.StepUntil(() => signIn != null, CloudWorld.MaxFrames));
        TimeSpan signInTook = clock.Elapsed;
        Assert.True(signIn!.IsFaulted);
        Assert.Contains("did not answer within 1 s", signIn.ErrorText(), StringComparison.Ordinal);

        // A device with a kept user writes its profile: that too answers after one time-out.
        CloudSessionFile.Save(world.DataDir("A"), world.Service.SignInAnonymously());
        // A second client over the same directory finds the session saved just before, so it has a
        // current user without having to reach the silent server.
        var kept = new CloudClient(new HttpTransport(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), timeout), world.DataDir("A"));
        for (int i = 0; i < 400; i++)
        {
            kept.Analytics.LogEvent("level_start", AnalyticsParam.Of("n", (long)i));
        }
        // Restarted after the events are queued, so only the profile write is timed.
        clock.Restart();
        CloudResult<bool>? write = null;
        // Keeps the first answer only. A failed profile write is tried again, and a later answer
        // must not replace the one being measured.
        kept.SaveProfileValue("registered_users/" + kept.DefaultAuth!.CurrentUser!.UserId, "{\"coin\":1}", r => write ??= r);
        Assert.True(host.StepUntil(() => write != null, CloudWorld.MaxFrames));
        TimeSpan writeTook = clock.Elapsed;
        kept.Dispose();
        Assert.True(write!.IsFaulted);
        // Each answered its own single time-out (the message says so); behind the 400 analytics
        // calls they would wait hundreds. The bound leaves room for a busy machine's first frames.
        Assert.True(signInTook < 10 * timeout && writeTook < 10 * timeout, $"sign-in {signInTook.TotalSeconds:0.0} s, profile write {writeTook.TotalSeconds:0.0} s");
        // Stopping the listener ends the accept loop before the held connections are closed.
        silent.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Prepares a device with a registered user: one run creates the user, the service links an
    /// identity named after the device, and a second host resumes it through an Outage. The caller
    /// disposes the host and client and sets CloudClient.Current back to null.
    /// </summary>
    private static (HeadlessHost Host, CloudClient Client, Outage Transport, FirebaseSystem Firebase) LinkedDevice(CloudWorld world, string device)
    {
        using (new DeviceRun(world, device).Started())
        {
        }
        world.Service.LinkIdentity(world.Session(device).Token, new CloudIdentity("google", "g-" + device, null));
        var host = new HeadlessHost(dataDir: world.DataDir(device));
        // Opened on the same directory as the world's own service, so what this device writes can
        // be read through world.Service.
        var transport = new Outage(EmbeddedCloud.Open(world.CloudDir));
        // The short retry delay lets several attempts fit into the frames a test steps through.
        var client = new CloudClient(transport, world.DataDir(device)) { ProfileRetryDelay = TimeSpan.FromMilliseconds(20) };
        // Set before the FirebaseSystem component is added, so that the component finds this
        // client when it starts.
        CloudClient.Current = client;
        FirebaseSystem firebase = new GameObject("FirebaseSystem").AddComponent<FirebaseSystem>();
        // Waits for the profile as well, so that the start-up load is over before a test begins to
        // save.
        Assert.True(host.StepUntil(() => firebase.IsInitialized() && firebase.IsProfileLoaded(), CloudWorld.MaxFrames));
        return (host, client, transport, firebase);
    }

    [Fact]
    public void AProfileWriteThatFailedIsTriedAgainUntilItLandsOrANewerSaveReplacesIt()
    {
        using var world = new CloudWorld();
        (HeadlessHost host, CloudClient client, Outage transport, FirebaseSystem firebase) = LinkedDevice(world, "A");
        using (host)
        using (client)
        {
            host.ExpectError("Firebase: Can not save user data! ");
            string node = "registered_users/" + client.DefaultAuth!.CurrentUser!.UserId;
            SaveSystem.ProgressData first = new() { coin = 10 };
            SaveSystem.ProgressData second = new() { coin = 20 };

            transport.Down = true;
            firebase.SaveProfile(first);
            // SaveProfile was called once, so three failures show that the client repeats the
            // write by itself.
            Assert.True(host.StepUntil(() => host.Errors.Count(l => l.StartsWith("Firebase: Can not save user data! ", StringComparison.Ordinal)) >= 3, CloudWorld.MaxFrames));
            transport.Down = false;
            string firstJson = FirebaseSystem.BuildJsonFromProgress(first);
            // No new save is made after the service returns: the pending retry has to deliver the
            // first record.
            Assert.True(host.StepUntil(() => world.Service.GetNodeAsOperator(node) == firstJson, CloudWorld.MaxFrames));

            // A save made during an outage gives way to the next one: only the newest lands.
            transport.Down = true;
            firebase.SaveProfile(first);
            Assert.True(host.StepUntil(() => host.Log.Any(l => l.StartsWith("Firebase: SaveProfile tries again", StringComparison.Ordinal)), CloudWorld.MaxFrames));
            firebase.SaveProfile(second);
            transport.Down = false;
            string secondJson = FirebaseSystem.BuildJsonFromProgress(second);
            Assert.True(host.StepUntil(() => world.Service.GetNodeAsOperator(node) == secondJson, CloudWorld.MaxFrames));
            // Gives a leftover retry of the older record time to land, which would add a third
            // entry to Written or overwrite the newer value.
            host.Step(30);
            lock (transport.Written)
            {
                Assert.Equal([firstJson, secondJson], transport.Written);
            }
            Assert.Equal(secondJson, world.Service.GetNodeAsOperator(node));
        }
        CloudClient.Current = null;
    }

    [Fact]
    public void ADeviceWhoseAccountWasDeletedElsewhereSignsInAnewAndWritesNothingOfIt()
    {
        using var world = new CloudWorld();
        (HeadlessHost host, CloudClient client, Outage _, FirebaseSystem firebase) = LinkedDevice(world, "B");
        using (host)
        using (client)
        {
            host.ExpectError("Firebase: Can not save user data! ");
            // Kept now, because the current user is replaced during the test.
            string deleted = client.DefaultAuth!.CurrentUser!.UserId;
            // Deleted from another device of the account, while this one still runs.
            CloudSession other = world.Service.SignInWithIdentity("google", "g-B")!;
            world.Service.DeleteUser(other.Token);

            firebase.SaveProfile(new SaveSystem.ProgressData { coin = 99 });
            // The save is what meets the deleted account. The client then signs in anew, seen here
            // as a current user with a different id.
            Assert.True(host.StepUntil(() => client.DefaultAuth.CurrentUser is { } u && u.UserId != deleted, CloudWorld.MaxFrames));
            Assert.True(client.DefaultAuth.CurrentUser!.IsAnonymous);
            Assert.False(firebase.IsUserRegistered());
            // Leaves time for a late retry, then checks both nodes: the save may reach neither the
            // deleted user's nor the new anonymous user's.
            host.Step(60);
            Assert.Null(world.Service.GetNodeAsOperator("registered_users/" + deleted));
            Assert.Null(world.Service.GetNodeAsOperator("registered_users/" + client.DefaultAuth.CurrentUser.UserId));
            // The session kept for the device must name the new user too, or the next start would
            // resume the deleted one.
            Assert.Equal(client.DefaultAuth.CurrentUser.UserId, world.Session("B").Uid);
        }
        CloudClient.Current = null;
    }
}
