namespace Cloud.Client;

/// <summary>
/// How a game reaches the cloud service: in this process on a shared database file, or over HTTP
/// at a server. Both give the same answers and the same refusals.
/// </summary>
public interface ICloudTransport : IDisposable
{
    /// <summary>What the transport talks to, for the log (never a token or a secret).</summary>
    string Describe();

    /// <summary>What this side needs is in place (the embedded database opens); the network is not asked.</summary>
    Task CheckAsync(CancellationToken ct);

    Task<CloudSession> SignInAnonymouslyAsync(CancellationToken ct);

    /// <summary>The kept session's user with a renewed token; a refusal means the device must start anew.</summary>
    Task<CloudSession> ResumeAsync(string token, CancellationToken ct);

    Task DeleteUserAsync(string token, CancellationToken ct);

    /// <summary>The node's raw JSON, or null when it does not exist.</summary>
    Task<string?> GetNodeAsync(string token, string path, CancellationToken ct);

    Task SetNodeAsync(string token, string path, string json, CancellationToken ct);

    Task RemoveNodeAsync(string token, string path, CancellationToken ct);

    Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct);

    Task LogEventAsync(string? token, AnalyticsEvent e, CancellationToken ct);
}
