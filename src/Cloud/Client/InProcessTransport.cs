/*
 * Serves the cloud calls by running a CloudService inside this process instead of sending them
 * over a network. Each asynchronous call goes through one of the Run helpers to a thread-pool
 * thread, and there reaches the service through a Lazy. The first call to get there opens the
 * database and applies the seed, while calls arriving meanwhile wait for that one instance. What
 * the service throws comes back through the returned task.
 */
namespace Cloud.Client;

/// <summary>The service's core in this process, on a database file that other installs may share.</summary>
public sealed class InProcessTransport : ICloudTransport
{
    private readonly Lazy<CloudService> _service;
    private readonly string _target;

    /// <summary>Opens (on first use) the service on the database in a cloud folder, seeding it from a file when given.</summary>
    public InProcessTransport(string cloudDir, string? seedFile = null)
    {
        _target = Path.Combine(cloudDir, "cloud.db");
        // ExecutionAndPublication lets one thread run this factory and also keeps its exception:
        // if opening or seeding fails, every later use of this transport rethrows that failure
        // without trying again, so a retry needs a new transport.
        _service = new Lazy<CloudService>(() =>
        {
            CloudService s = CloudService.Open(_target);
            // A seed path whose file is absent is passed over silently; a present one is applied
            // on the first use of each transport, also when the database already holds rows.
            if (seedFile != null && File.Exists(seedFile))
            {
                s.Seed(File.ReadAllText(seedFile));
            }
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// The Lazy made from a ready instance counts as created at once, so this transport's Dispose
    /// also disposes the service passed in.
    /// </summary>
    public InProcessTransport(CloudService service)
    {
        _target = service.Database.FilePath ?? "PostgreSQL";
        _service = new Lazy<CloudService>(service);
    }

    /// <summary>
    /// Reading this may open the database on the calling thread; the methods below read it inside
    /// their lambdas, so that work lands on the pool.
    /// </summary>
    public CloudService Service => _service.Value;

    public string Describe() => "embedded cloud at " + _target;

    // Work runs on the thread pool, as a remote call would: nothing completes inside the caller's call.
    private static Task<T> Run<T>(Func<T> work, CancellationToken ct) => Task.Run(work, ct);

    /// <summary>
    /// The token can only stop work that has not started; once running, the call finishes and its
    /// writes stand.
    /// </summary>
    private static Task Run(Action work, CancellationToken ct) => Task.Run(work, ct);

    public Task CheckAsync(CancellationToken ct) => Run(() => _ = _service.Value, ct);

    public Task<CloudSession> SignInAnonymouslyAsync(CancellationToken ct) => Run(() => Service.SignInAnonymously(), ct);

    public Task<CloudSession> ResumeAsync(string token, CancellationToken ct) => Run(() => Service.Resume(token), ct);

    public Task DeleteUserAsync(string token, CancellationToken ct) => Run(() => Service.DeleteUser(token), ct);

    public Task<CloudSession> LinkWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) =>
        Run(() => Service.LinkWithCredential(token, credential), ct);

    public Task<CloudSession> LinkAndRetrieveWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) =>
        Run(() => Service.LinkAndRetrieveWithCredential(token, credential), ct);

    public Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email, CancellationToken ct) => Run(() => Service.FetchProvidersForEmail(email), ct);

    public Task<CloudSession> SignInWithCredentialAsync(CloudCredential credential, CancellationToken ct) => Run(() => Service.SignInWithCredential(credential), ct);

    public Task SignOutAsync(string token, CancellationToken ct) => Run(() => Service.SignOut(token), ct);

    public Task<CloudSession> ReauthenticateAsync(string token, CloudCredential credential, CancellationToken ct) => Run(() => Service.Reauthenticate(token, credential), ct);

    public Task<IReadOnlyList<CloudIdentity>> StandInIdentitiesAsync(CancellationToken ct) => Run(() => Service.AllIdentities(), ct);

    /// <summary>
    /// Without a subject a new identity is made; with one, a token is issued for it. The two
    /// service calls take name and email in opposite order.
    /// </summary>
    public Task<CloudCredential> StandInCredentialAsync(string provider, string? subject, string? name, string? email, CancellationToken ct) =>
        Run(() => subject == null ? Service.NewStandInIdentity(provider, name, email) : new CloudCredential(provider, Service.IssueProviderToken(provider, subject, email, name)), ct);

    public Task<string?> GetNodeAsync(string token, string path, CancellationToken ct) => Run(() => Service.GetNode(token, path), ct);

    public Task SetNodeAsync(string token, string path, string json, CancellationToken ct) => Run(() => Service.SetNode(token, path, json), ct);

    public Task RemoveNodeAsync(string token, string path, CancellationToken ct) => Run(() => Service.RemoveNode(token, path), ct);

    public Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct) => Run(() => Service.GetRemoteValues(), ct);

    public Task LogEventAsync(string? token, AnalyticsEvent e, CancellationToken ct) => Run(() => Service.LogEvent(token, e), ct);

    public Task LogEventsAsync(string? token, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct) => Run(() => Service.LogEvents(token, events), ct);

    public void Dispose()
    {
        // Without this test, disposing an unused transport would open the database only to close
        // it.
        if (_service.IsValueCreated)
        {
            _service.Value.Dispose();
        }
    }
}
