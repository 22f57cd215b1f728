using System.Data.Common;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Cloud;

// Provider credentials and the account flows built on them: link, link-and-retrieve, the
// providers of an e-mail address, credential sign-in, sign-out and re-authentication.
public sealed partial class CloudService
{
    /// <summary>The audience of the stand-in provider tokens: never accepted as a user's own token.</summary>
    public const string ProviderAudience = "glimmet-provider";

    public const string AlreadyLinkedMessage = "This credential is already associated with a different user account.";

    private static readonly TimeSpan ProviderTokenLifetime = TimeSpan.FromHours(1);
    private static readonly JsonWebTokenHandler ProviderHandler = new() { MapInboundClaims = false };

    /// <summary>The provider id of a provider name, as a lookup of an e-mail address lists it.</summary>
    public static string ProviderId(string provider) => provider + ".com";

    /// <summary>
    /// A stand-in provider token for an identity, signed with the service's key. No provider exists
    /// on a desktop; these let a person (or a test) sign in as a chosen identity.
    /// </summary>
    public string IssueProviderToken(string provider, string subject, string? email, string? name = null)
    {
        CheckIdentity(new CloudIdentity(provider, subject, email));
        if (Array.IndexOf(CloudProtocol.ProviderNames, provider) < 0 || name is { Length: > 128 })
        {
            throw new CloudException(CloudErrorKind.BadRequest, "bad identity");
        }
        var claims = new List<Claim> { new(JwtRegisteredClaimNames.Sub, subject), new("prv", provider) };
        if (NormaliseEmail(email) is { } e)
        {
            claims.Add(new Claim(JwtRegisteredClaimNames.Email, e));
        }
        if (!string.IsNullOrWhiteSpace(name))
        {
            claims.Add(new Claim(JwtRegisteredClaimNames.Name, name.Trim()));
        }
        DateTime now = _clock.GetUtcNow().UtcDateTime;
        return ProviderHandler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = TokenIssuer.Issuer,
            Audience = ProviderAudience,
            Subject = new ClaimsIdentity(claims),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + ProviderTokenLifetime,
            SigningCredentials = new SigningCredentials(Tokens.Key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>A new stand-in identity of a provider: a random subject, with the name and e-mail given.</summary>
    public CloudCredential NewStandInIdentity(string provider, string? name, string? email) =>
        new(provider, IssueProviderToken(provider, provider[0] + "-" + RandomNumberGenerator.GetHexString(16, true), email, name));

    /// <summary>A fresh credential for an identity this service keeps.</summary>
    public CloudCredential StandInCredential(CloudIdentity identity) =>
        new(identity.Provider, IssueProviderToken(identity.Provider, identity.Subject, identity.Email));

    /// <summary>A stand-in credential for a kept identity, or with a null subject for a new one.</summary>
    public CloudCredential StandInCredential(string provider, string? subject, string? name, string? email) =>
        subject == null ? NewStandInIdentity(provider, name, email) : new CloudCredential(provider, IssueProviderToken(provider, subject, email, name));

    /// <summary>Every identity the service keeps, for the developer's identity chooser.</summary>
    public IReadOnlyList<CloudIdentity> AllIdentities()
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT provider, subject, email FROM identities ORDER BY provider, subject LIMIT 200");
        using DbDataReader r = cmd.ExecuteReader();
        var list = new List<CloudIdentity>();
        while (r.Read())
        {
            list.Add(new CloudIdentity(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
        }
        return list;
    }

    /// <summary>The identity a credential proves, with its display name; a token this service did not issue is refused.</summary>
    public (CloudIdentity Identity, string? Name) CheckCredential(CloudCredential? credential)
    {
        if (credential == null || !credential.IsValid())
        {
            throw new CloudException(CloudErrorKind.Unauthorized, "the credential is not valid");
        }
        var rules = Tokens.ValidationParameters();
        rules.ValidAudience = ProviderAudience;
        rules.NameClaimType = JwtRegisteredClaimNames.Sub;
        // Signed with our own key: checked without any fetch, so the task has ended when returned.
#pragma warning disable RS0030
        TokenValidationResult result = ProviderHandler.ValidateTokenAsync(credential.Token, rules).GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (!result.IsValid
            || result.Claims.TryGetValue(JwtRegisteredClaimNames.Sub, out object? sub) != true || sub is not string subject || subject.Length == 0
            || result.Claims.TryGetValue("prv", out object? prv) != true || prv as string != credential.Provider)
        {
            throw new CloudException(CloudErrorKind.Unauthorized, "the credential is not valid");
        }
        string? email = result.Claims.TryGetValue(JwtRegisteredClaimNames.Email, out object? e) ? e as string : null;
        string? name = result.Claims.TryGetValue(JwtRegisteredClaimNames.Name, out object? n) ? n as string : null;
        return (new CloudIdentity(credential.Provider, subject, email), name);
    }

    /// <summary>Links the credential's identity to the token's user; refused when it belongs to another account.</summary>
    public CloudSession LinkWithCredential(string? token, CloudCredential credential) => LinkWithCredential(Authenticate(token), credential);

    public CloudSession LinkWithCredential(CloudCaller caller, CloudCredential credential)
    {
        (CloudIdentity identity, string? name) = CheckCredential(credential);
        if (TryLink(caller.Uid, identity, name) != null)
        {
            throw new CloudException(CloudErrorKind.Forbidden, AlreadyLinkedMessage);
        }
        return SessionFor(caller);
    }

    /// <summary>
    /// As <see cref="LinkWithCredential(string?, CloudCredential)"/>, but an identity that belongs to another account fails
    /// with an account-link error carrying a fresh credential for that identity.
    /// </summary>
    public CloudSession LinkAndRetrieveWithCredential(string? token, CloudCredential credential) => LinkAndRetrieveWithCredential(Authenticate(token), credential);

    public CloudSession LinkAndRetrieveWithCredential(CloudCaller caller, CloudCredential credential)
    {
        (CloudIdentity identity, string? name) = CheckCredential(credential);
        if (TryLink(caller.Uid, identity, name) != null)
        {
            throw new CloudAccountLinkException(AlreadyLinkedMessage, StandInCredential(identity));
        }
        return SessionFor(caller);
    }

    /// <summary>The provider ids ("google.com") of the identities that carry this e-mail address.</summary>
    public IReadOnlyList<string> FetchProvidersForEmail(string email)
    {
        if (NormaliseEmail(email) is not { Length: <= 320 } e)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "bad e-mail address");
        }
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT DISTINCT provider FROM identities WHERE email = @e ORDER BY provider", ("@e", e));
        using DbDataReader r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            list.Add(ProviderId(r.GetString(0)));
        }
        return list;
    }

    /// <summary>Signs in to the account of the credential's identity; an identity no account has gets a new account.</summary>
    public CloudSession SignInWithCredential(CloudCredential credential)
    {
        (CloudIdentity identity, string? name) = CheckCredential(credential);
        if (OwnerOf(identity) is { } owner)
        {
            return SessionFor(owner, StartSession(owner));
        }
        string uid = RandomNumberGenerator.GetString(UidAlphabet, 28);
        string? sid = null;
        try
        {
            sid = _db.InTransaction((c, tx) =>
            {
                using (DbCommand u = Cmd(c, tx, "INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@uid, 0, @n, @at)", ("@uid", uid), ("@n", name ?? ""), ("@at", Now())))
                {
                    u.ExecuteNonQuery();
                }
                using (DbCommand i = Cmd(c, tx, "INSERT INTO identities (provider, subject, uid, email) VALUES (@p, @s, @uid, @e) ON CONFLICT (provider, subject) DO NOTHING",
                    ("@p", identity.Provider), ("@s", identity.Subject), ("@uid", uid), ("@e", NormaliseEmail(identity.Email))))
                {
                    if (i.ExecuteNonQuery() == 0)
                    {
                        // Another device made the account a moment ago: the new user is rolled back
                        // and this one joins that account instead.
                        throw new IdentityTaken();
                    }
                }
                return StartSession(c, tx, uid);
            });
        }
        catch (IdentityTaken)
        {
        }
        if (sid != null)
        {
            return SessionFor(uid, sid);
        }
        string winner = OwnerOf(identity) ?? throw new CloudException(CloudErrorKind.Unavailable, "the identity's account vanished while signing in");
        return SessionFor(winner, StartSession(winner));
    }

    /// <summary>Proves that the credential's identity is the token's own user; any other answer is a refusal.</summary>
    public CloudSession Reauthenticate(string? token, CloudCredential credential) => Reauthenticate(Authenticate(token), credential);

    public CloudSession Reauthenticate(CloudCaller caller, CloudCredential credential)
    {
        (CloudIdentity identity, _) = CheckCredential(credential);
        if (OwnerOf(identity) != caller.Uid)
        {
            throw new CloudException(CloudErrorKind.Forbidden, "the credential does not belong to the signed-in user");
        }
        return SessionFor(caller);
    }

    /// <summary>Ends the device session of the token: it and every token renewed from it are refused from now on.</summary>
    public void SignOut(string? token) => SignOut(Tokens.CheckCaller(token));

    public void SignOut(CloudCaller caller)
    {
        if (caller.Sid == null)
        {
            return;
        }
        _db.InTransaction((c, tx) =>
        {
            using DbCommand cmd = Cmd(c, tx, "DELETE FROM sessions WHERE sid = @sid AND uid = @uid", ("@sid", caller.Sid), ("@uid", caller.Uid));
            cmd.ExecuteNonQuery();
        });
    }

    private sealed class IdentityTaken : Exception;

    private string? OwnerOf(CloudIdentity identity)
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT uid FROM identities WHERE provider = @p AND subject = @s", ("@p", identity.Provider), ("@s", identity.Subject));
        return cmd.ExecuteScalar() as string;
    }
}
