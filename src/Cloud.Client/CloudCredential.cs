namespace Cloud.Client;

/// <summary>
/// A provider's proof of a login, as the cloud client hands it to the service: the provider's name
/// ("facebook", "google", "apple") and its token. Its text form never shows the token.
/// </summary>
public sealed record CloudCredential(string Provider, string Token)
{
    /// <summary>A credential worth trying: a known provider and a token of a sane size.</summary>
    public bool IsValid() => Array.IndexOf(CloudProtocol.ProviderNames, Provider) >= 0 && Token.Length is > 0 and <= 4096;

    public override string ToString() => "credential for " + Provider;
}

/// <summary>
/// Linking failed because the provider identity already belongs to another account; the service
/// hands back a fresh credential for that identity, so the client can sign in to the owner.
/// </summary>
public sealed class CloudAccountLinkException(string message, CloudCredential? updatedCredential) : Exception(message)
{
    public CloudCredential? UpdatedCredential { get; } = updatedCredential;
}
