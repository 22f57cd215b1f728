namespace Cloud.Client;

/// <summary>
/// The cloud service as it answers in this process: the calls of <see cref="ICloudTransport"/>
/// made directly, with the same answers and refusals as over HTTP. The service implements it, so
/// the game reaches the embedded cloud through <see cref="InProcessTransport"/> without knowing
/// the service's storage.
/// </summary>
public interface IInProcessCloud : IDisposable
{
    CloudSession SignInAnonymously();

    CloudSession Resume(string token);

    void DeleteUser(string token);

    CloudSession LinkWithCredential(string token, CloudCredential credential);

    CloudSession LinkAndRetrieveWithCredential(string token, CloudCredential credential);

    IReadOnlyList<string> FetchProvidersForEmail(string email);

    CloudSession SignInWithCredential(CloudCredential credential);

    void SignOut(string token);

    CloudSession Reauthenticate(string token, CloudCredential credential);

    IReadOnlyList<CloudIdentity> AllIdentities();

    /// <summary>A stand-in credential for a kept identity, or with a null subject for a new one.</summary>
    CloudCredential StandInCredential(string provider, string? subject, string? name, string? email);

    string? GetNode(string token, string path);

    void SetNode(string token, string path, string json);

    void RemoveNode(string token, string path);

    IReadOnlyDictionary<string, string> GetRemoteValues();

    void LogEvent(string? token, AnalyticsEvent e);

    void LogEvents(string? token, IReadOnlyList<AnalyticsEvent> events);
}
