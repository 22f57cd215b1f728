/*
 * Each asynchronous call becomes a direct call on an IInProcessCloud, run on the thread pool and
 * handed back as a task. The cloud sits in a Lazy, either opened by a delegate on first use or
 * given already open, and both constructors leave the other methods the same path: Run, then the
 * Cloud property, then the matching method. What the cloud throws, opening included, therefore
 * reaches the caller through the task. Dispose ends the cloud, but only when there is one.
 */
namespace Cloud.Client;

/// <summary>The service's core in this process (on a database file that other installs may share), reached through <see cref="IInProcessCloud"/>.</summary>
public sealed class InProcessTransport : ICloudTransport
{
    /// <summary>
    /// Owned by this transport: Dispose disposes the cloud held here, so no one else should go on
    /// using it afterwards.
    /// </summary>
    private readonly Lazy<IInProcessCloud> _cloud;
    private readonly string _target;

    /// <summary>A cloud opened on first use; <paramref name="target"/> names its database for the log.</summary>
    public InProcessTransport(string target, Func<IInProcessCloud> open)
    {
        _target = target;
        // When several first calls arrive together, one thread runs open and the others wait for
        // its result. If open throws, this mode keeps the exception and throws it again on every
        // later use, so a failed opening is not retried; a new transport is needed.
        _cloud = new Lazy<IInProcessCloud>(open, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A cloud already open; the transport disposes it with itself.</summary>
    public InProcessTransport(string target, IInProcessCloud cloud)
    {
        _target = target;
        // A Lazy built from a value counts as created from the start, so Dispose ends this cloud
        // even when no call was ever made.
        _cloud = new Lazy<IInProcessCloud>(cloud);
    }

    /// <summary>
    /// Read inside the delegates given to Run, so that a slow first opening blocks a pool thread
    /// and not the caller's.
    /// </summary>
    private IInProcessCloud Cloud => _cloud.Value;

    public string Describe() => "embedded cloud at " + _target;

    // Work runs on the thread pool, as a remote call would: nothing completes inside the caller's call.
    private static Task<T> Run<T>(Func<T> work, CancellationToken ct) => Task.Run(work, ct);

    /// <summary>
    /// The token can only stop work that has not begun. Once the delegate runs, the cloud call goes
    /// on to its end, so a cancellation during a write does not undo or interrupt it.
    /// </summary>
    private static Task Run(Action work, CancellationToken ct) => Task.Run(work, ct);

    /// <summary>
    /// Reading the value is the whole check: it forces the opening, and a failure there faults the
    /// task.
    /// </summary>
    public Task CheckAsync(CancellationToken ct) => Run(() => _ = _cloud.Value, ct);

    public Task<CloudSession> SignInAnonymouslyAsync(CancellationToken ct) => Run(() => Cloud.SignInAnonymously(), ct);

    public Task<CloudSession> ResumeAsync(string token, CancellationToken ct) => Run(() => Cloud.Resume(token), ct);

    public Task DeleteUserAsync(string token, CancellationToken ct) => Run(() => Cloud.DeleteUser(token), ct);

    public Task<CloudSession> LinkWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) =>
        Run(() => Cloud.LinkWithCredential(token, credential), ct);

    public Task<CloudSession> LinkAndRetrieveWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) =>
        Run(() => Cloud.LinkAndRetrieveWithCredential(token, credential), ct);

    public Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email, CancellationToken ct) => Run(() => Cloud.FetchProvidersForEmail(email), ct);

    public Task<CloudSession> SignInWithCredentialAsync(CloudCredential credential, CancellationToken ct) => Run(() => Cloud.SignInWithCredential(credential), ct);

    public Task SignOutAsync(string token, CancellationToken ct) => Run(() => Cloud.SignOut(token), ct);

    public Task<CloudSession> ReauthenticateAsync(string token, CloudCredential credential, CancellationToken ct) => Run(() => Cloud.Reauthenticate(token, credential), ct);

    public Task<IReadOnlyList<CloudIdentity>> StandInIdentitiesAsync(CancellationToken ct) => Run(() => Cloud.AllIdentities(), ct);

    public Task<CloudCredential> StandInCredentialAsync(string provider, string? subject, string? name, string? email, CancellationToken ct) =>
        Run(() => Cloud.StandInCredential(provider, subject, name, email), ct);

    public Task<string?> GetNodeAsync(string token, string path, CancellationToken ct) => Run(() => Cloud.GetNode(token, path), ct);

    public Task SetNodeAsync(string token, string path, string json, CancellationToken ct) => Run(() => Cloud.SetNode(token, path, json), ct);

    public Task RemoveNodeAsync(string token, string path, CancellationToken ct) => Run(() => Cloud.RemoveNode(token, path), ct);

    public Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct) => Run(() => Cloud.GetRemoteValues(), ct);

    public Task LogEventAsync(string? token, AnalyticsEvent e, CancellationToken ct) => Run(() => Cloud.LogEvent(token, e), ct);

    public Task LogEventsAsync(string? token, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct) => Run(() => Cloud.LogEvents(token, events), ct);

    public void Dispose()
    {
        // Without this test, disposing an unused transport would open the database only to close
        // it, and disposing after a failed opening would throw that failure again.
        if (_cloud.IsValueCreated)
        {
            _cloud.Value.Dispose();
        }
    }
}
