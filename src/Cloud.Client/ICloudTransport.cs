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

    /// <summary>Links the credential's identity to the token's user (refused when another account has it).</summary>
    Task<CloudSession> LinkWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct);

    /// <summary>As the link, but an identity of another account fails with <see cref="CloudAccountLinkException"/>.</summary>
    Task<CloudSession> LinkAndRetrieveWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct);

    /// <summary>The provider ids ("google.com") linked to an e-mail address.</summary>
    Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email, CancellationToken ct);

    /// <summary>The account of the credential's identity (a new one when no account has it).</summary>
    Task<CloudSession> SignInWithCredentialAsync(CloudCredential credential, CancellationToken ct);

    Task SignOutAsync(string token, CancellationToken ct);

    /// <summary>The token's user again, only when the credential is that user's own.</summary>
    Task<CloudSession> ReauthenticateAsync(string token, CloudCredential credential, CancellationToken ct);

    /// <summary>The identities the service keeps, for the developer's identity chooser (refused by a server that does not offer them).</summary>
    Task<IReadOnlyList<CloudIdentity>> StandInIdentitiesAsync(CancellationToken ct);

    /// <summary>A stand-in credential for a kept identity, or with a null subject for a new one.</summary>
    Task<CloudCredential> StandInCredentialAsync(string provider, string? subject, string? name, string? email, CancellationToken ct);

    /// <summary>The node's raw JSON, or null when it does not exist.</summary>
    Task<string?> GetNodeAsync(string token, string path, CancellationToken ct);

    Task SetNodeAsync(string token, string path, string json, CancellationToken ct);

    Task RemoveNodeAsync(string token, string path, CancellationToken ct);

    Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct);

    Task LogEventAsync(string? token, AnalyticsEvent e, CancellationToken ct);

    /// <summary>Sends events of one user together (at most <see cref="CloudProtocol.MaxEventBatch"/>).</summary>
    Task LogEventsAsync(string? token, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct);
}
