using System.Text;
using Platform.Services;

namespace Game.Core;

/// <summary>Why the platform's Sign in with Apple refused a request.</summary>
public enum AuthorizationErrorCode
{
    Unknown = 1000,
    Canceled = 1001,
    InvalidResponse = 1002,
    NotHandled = 1003,
    Failed = 1004,
}

public sealed record AppleAuthError(AuthorizationErrorCode Code, string LocalizedDescription);

/// <summary>Any credential the platform hands back; only an Apple ID credential signs in.</summary>
public interface ICredential
{
    string? User { get; }
}

public sealed record PersonName(string? GivenName, string? FamilyName)
{
    public string ToText() => string.Join(" ", new[] { GivenName, FamilyName }.Where(p => !string.IsNullOrEmpty(p)));
}

public interface IAppleIDCredential : ICredential
{
    byte[]? IdentityToken { get; }

    byte[]? AuthorizationCode { get; }

    string? Email { get; }

    PersonName? FullName { get; }
}

/// <summary>What a login asks for: the full name and e-mail, the hashed nonce, no state.</summary>
public sealed record AppleLoginArgs(bool RequestFullName, bool RequestEmail, string Nonce, string? State);

/// <summary>The platform's Sign in with Apple manager; its callbacks come out of <see cref="Update"/>, on the main thread.</summary>
public interface IAppleAuthManager
{
    void Update();

    void LoginWithAppleId(AppleLoginArgs args, Action<ICredential> success, Action<AppleAuthError> error);
}

public interface ISignInWithApplePlatform
{
    bool IsCurrentPlatformSupported { get; }

    IAppleAuthManager CreateManager();
}

/// <summary>Sign in with Apple as the run has it: unsupported on a desktop, so no manager is ever made.</summary>
public static class AppleSignInPlatform
{
    public static readonly ServiceSeam<ISignInWithApplePlatform> Seam = new(new Unsupported());

    private sealed class Unsupported : ISignInWithApplePlatform
    {
        public bool IsCurrentPlatformSupported => false;

        public IAppleAuthManager CreateManager() => throw new PlatformNotSupportedException("Sign in with Apple is not supported on this platform");
    }
}

/// <summary>A provider credential for the cloud client: the identity token, the raw nonce behind its hash, and an access code.</summary>
public sealed class OAuthCredential
{
    private OAuthCredential(string providerId, string idToken, string? rawNonce, string? accessToken)
    {
        ProviderId = providerId;
        IdToken = idToken;
        RawNonce = rawNonce;
        AccessToken = accessToken;
    }

    public string ProviderId { get; }

    public string IdToken { get; }

    public string? RawNonce { get; }

    public string? AccessToken { get; }

    public static OAuthCredential GetCredential(string providerId, string idToken, string? rawNonce, string? accessToken) =>
        new(providerId, idToken, rawNonce, accessToken);

    // Never printed: it carries tokens.
    public override string ToString() => "OAuthCredential(" + ProviderId + ")";

    internal static string Utf8(byte[]? bytes) => bytes == null ? "" : Encoding.UTF8.GetString(bytes);
}

/// <summary>The cloud client's registration with a provider credential (the cloud manager joins it).</summary>
public interface ISignInRegistration
{
    void StartRegistration(string sEmail, string sProvider, OAuthCredential credential);
}

public static class SignInRegistration
{
    public static readonly ServiceSeam<ISignInRegistration> Seam = new(new NoRegistration());

    private sealed class NoRegistration : ISignInRegistration
    {
        public void StartRegistration(string sEmail, string sProvider, OAuthCredential credential)
        {
        }
    }
}
