using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Cloud;

/// <summary>
/// Issues and checks the service's bearer tokens (JWT, HMAC-SHA256). The key is random, made once
/// and kept in a file beside the database that only its owner may read; it is never logged.
/// </summary>
public sealed class TokenIssuer
{
    public const string Issuer = "glimmet-cloud";
    public const string Audience = "glimmet-game";

    /// <summary>Long enough that a device played now and then keeps its user; each sign-in renews it.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(60);

    private readonly SymmetricSecurityKey _key;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public TokenIssuer(byte[] secret, TimeProvider clock)
    {
        if (secret.Length < 32)
        {
            throw new ArgumentException("the token key must be at least 32 bytes", nameof(secret));
        }
        _key = new SymmetricSecurityKey(secret);
        _clock = clock;
    }

    public SecurityKey Key => _key;

    /// <summary>The claim naming the device session a token belongs to; signing out or deleting the account ends it.</summary>
    public const string SessionClaim = "sid";

    public string Issue(string uid, string? sid = null)
    {
        DateTime now = _clock.GetUtcNow().UtcDateTime;
        var claims = new List<Claim> { new(JwtRegisteredClaimNames.Sub, uid) };
        if (sid != null)
        {
            claims.Add(new Claim(SessionClaim, sid));
        }
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity(claims),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>The rules every token is checked by, here and by the HTTP server's bearer handler.</summary>
    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = _key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateIssuerSigningKey = true,
        ClockSkew = TimeSpan.Zero,
        NameClaimType = JwtRegisteredClaimNames.Sub,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            DateTime now = _clock.GetUtcNow().UtcDateTime;
            return expires != null && now < expires.Value && (notBefore == null || now >= notBefore.Value);
        },
    };

    /// <summary>The user id of a valid token; anything else is refused as unauthorised.</summary>
    public string Check(string? token) => CheckCaller(token).Uid;

    /// <summary>The user and device session of a token with a valid signature (whether the session still lives is the service's question).</summary>
    public CloudCaller CheckCaller(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
        {
            throw new CloudException(CloudErrorKind.Unauthorized, "no valid token");
        }
        DateTime now = _clock.GetUtcNow().UtcDateTime;
        // A device sends the same token with every call: its signature is checked once, its time
        // every call. Whether its session still lives is asked of the database every call.
        if (_checked.TryGetValue(token, out (CloudCaller Caller, DateTime Expires) known) && now < known.Expires)
        {
            return known.Caller;
        }
        // A token signed with our own key is checked without any fetch of keys, so this task has
        // finished when it is returned; the core's callers are synchronous.
#pragma warning disable RS0030
        TokenValidationResult result = _handler.ValidateTokenAsync(token, ValidationParameters()).GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (!result.IsValid || result.Claims.TryGetValue(JwtRegisteredClaimNames.Sub, out object? sub) != true || sub is not string uid || uid.Length == 0)
        {
            throw new CloudException(CloudErrorKind.Unauthorized, "no valid token");
        }
        string? sid = result.Claims.TryGetValue(SessionClaim, out object? s) && s is string { Length: > 0 } text ? text : null;
        var caller = new CloudCaller(uid, sid);
        if (_checked.Count >= MaxCheckedTokens)
        {
            _checked.Clear();
        }
        _checked[token] = (caller, result.SecurityToken.ValidTo);
        return caller;
    }

    private const int MaxCheckedTokens = 100_000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (CloudCaller Caller, DateTime Expires)> _checked = new(StringComparer.Ordinal);

    /// <summary>Reads the key file beside the database, creating it (owner-only) on first use.</summary>
    public static byte[] LoadOrCreateSecret(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!File.Exists(full))
        {
            string temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var f = new FileStream(temp, options))
            {
                f.Write(RandomNumberGenerator.GetBytes(64));
                f.Flush(true);
            }
            try
            {
                File.Move(temp, full, overwrite: false);
            }
            catch (IOException) when (File.Exists(full))
            {
                // Another process on this cloud folder made it first: use theirs.
                File.Delete(temp);
            }
        }
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(full);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                File.SetUnixFileMode(full, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        byte[] secret = File.ReadAllBytes(full);
        if (secret.Length < 32)
        {
            throw new CloudException(CloudErrorKind.Unavailable, $"the token key file {full} is damaged (too short); move it aside to make a new one, which signs every device out");
        }
        return secret;
    }
}
