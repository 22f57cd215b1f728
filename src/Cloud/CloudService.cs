using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Cloud;

/// <summary>
/// The cloud service's core: accounts, tokens, the database tree, remote values and analytics.
/// Every caller's identity comes from a checked token, and the access rules are enforced here so
/// that the in-process client and the HTTP server obey the same ones.
/// </summary>
public sealed partial class CloudService : IDisposable
{
    /// <summary>The largest node value or request body the service takes.</summary>
    public const int MaxValueBytes = 1024 * 1024;

    public const string ConfigNode = "config";
    public const string UsersNode = "registered_users";

    /// <summary>The key file's name beside a SQLite database.</summary>
    public const string KeyFileName = "cloud-token.key";

    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly CloudDatabase _db;
    private readonly TimeProvider _clock;

    public TokenIssuer Tokens { get; }

    public CloudDatabase Database => _db;

    public CloudService(CloudDatabase db, TokenIssuer tokens, TimeProvider clock)
    {
        _db = db;
        Tokens = tokens;
        _clock = clock;
    }

    /// <summary>
    /// Opens the service on a SQLite file or a PostgreSQL connection string. The token key lives
    /// beside the SQLite file; for PostgreSQL the caller names its file.
    /// </summary>
    public static CloudService Open(string target, string? keyFile = null, TimeProvider? clock = null)
    {
        CloudDatabase db = CloudDatabase.Open(target);
        try
        {
            string key = keyFile ?? (db.FilePath != null
                ? Path.Combine(Path.GetDirectoryName(db.FilePath)!, KeyFileName)
                : throw new ArgumentException("a PostgreSQL database needs a token key file", nameof(keyFile)));
            TimeProvider time = clock ?? TimeProvider.System;
            return new CloudService(db, new TokenIssuer(TokenIssuer.LoadOrCreateSecret(key), time), time);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] p) => CloudDatabase.Command(c, tx, sql, p);

    private string Now() => _clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    // ---- accounts ----

    public CloudSession SignInAnonymously()
    {
        string uid = RandomNumberGenerator.GetString(UidAlphabet, 28);
        _db.InTransaction((c, tx) =>
        {
            using DbCommand cmd = Cmd(c, tx, "INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@uid, 1, '', @at)", ("@uid", uid), ("@at", Now()));
            cmd.ExecuteNonQuery();
        });
        return new CloudSession(uid, Tokens.Issue(uid), true, "", []);
    }

    /// <summary>The user of a device's kept token, with a renewed token; refused when the token or the user is gone.</summary>
    public CloudSession Resume(string? token) => SessionFor(Tokens.Check(token));

    public CloudSession SessionFor(string uid)
    {
        using DbConnection c = _db.OpenConnection();
        bool anonymous;
        string name;
        using (DbCommand cmd = Cmd(c, null, "SELECT anonymous, display_name FROM users WHERE uid = @uid", ("@uid", uid)))
        using (DbDataReader r = cmd.ExecuteReader())
        {
            if (!r.Read())
            {
                throw new CloudException(CloudErrorKind.Unauthorized, "the user no longer exists");
            }
            anonymous = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture) != 0;
            name = r.GetString(1);
        }
        var providers = new List<string>();
        using (DbCommand cmd = Cmd(c, null, "SELECT provider FROM identities WHERE uid = @uid ORDER BY provider", ("@uid", uid)))
        using (DbDataReader r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                providers.Add(r.GetString(0));
            }
        }
        return new CloudSession(uid, Tokens.Issue(uid), anonymous, name, providers);
    }

    /// <summary>Links a provider identity to the token's user; the user is no longer anonymous.</summary>
    public CloudSession LinkIdentity(string? token, CloudIdentity identity, string? displayName = null)
    {
        string uid = Tokens.Check(token);
        CheckIdentity(identity);
        _db.InTransaction((c, tx) =>
        {
            using (DbCommand owner = Cmd(c, tx, "SELECT uid FROM identities WHERE provider = @p AND subject = @s", ("@p", identity.Provider), ("@s", identity.Subject)))
            {
                if (owner.ExecuteScalar() is string other && other != uid)
                {
                    throw new CloudException(CloudErrorKind.Forbidden, "that identity belongs to another account");
                }
            }
            using (DbCommand ins = Cmd(c, tx,
                "INSERT INTO identities (provider, subject, uid, email) VALUES (@p, @s, @uid, @e) ON CONFLICT (provider, subject) DO UPDATE SET email = excluded.email",
                ("@p", identity.Provider), ("@s", identity.Subject), ("@uid", uid), ("@e", NormaliseEmail(identity.Email))))
            {
                ins.ExecuteNonQuery();
            }
            using DbCommand upd = Cmd(c, tx, "UPDATE users SET anonymous = 0, display_name = COALESCE(@n, display_name) WHERE uid = @uid", ("@n", displayName), ("@uid", uid));
            if (upd.ExecuteNonQuery() == 0)
            {
                throw new CloudException(CloudErrorKind.Unauthorized, "the user no longer exists");
            }
        });
        return SessionFor(uid);
    }

    /// <summary>Signs in to the account a provider identity is linked to; null when none is.</summary>
    public CloudSession? SignInWithIdentity(string provider, string subject)
    {
        CheckIdentity(new CloudIdentity(provider, subject, null));
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT uid FROM identities WHERE provider = @p AND subject = @s", ("@p", provider), ("@s", subject));
        return cmd.ExecuteScalar() is string uid ? SessionFor(uid) : null;
    }

    /// <summary>The account whose linked identity carries this e-mail address, if any.</summary>
    public string? FindUserByEmail(string email)
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT uid FROM identities WHERE email = @e ORDER BY provider LIMIT 1", ("@e", NormaliseEmail(email)));
        return cmd.ExecuteScalar() as string;
    }

    public IReadOnlyList<CloudIdentity> Identities(string uid)
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT provider, subject, email FROM identities WHERE uid = @uid ORDER BY provider", ("@uid", uid));
        using DbDataReader r = cmd.ExecuteReader();
        var list = new List<CloudIdentity>();
        while (r.Read())
        {
            list.Add(new CloudIdentity(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
        }
        return list;
    }

    /// <summary>Deletes the token's user with its identities, profile node and analytics events.</summary>
    public void DeleteUser(string? token) => DeleteUserById(Tokens.Check(token));

    public void DeleteUserById(string uid)
    {
        string node = UsersNode + "/" + uid;
        _db.InTransaction((c, tx) =>
        {
            using (DbCommand a = Cmd(c, tx, "DELETE FROM nodes WHERE path = @p OR substr(path, 1, @n) = @prefix", ("@p", node), ("@n", node.Length + 1), ("@prefix", node + "/")))
            {
                a.ExecuteNonQuery();
            }
            using (DbCommand b = Cmd(c, tx, "DELETE FROM analytics_events WHERE uid = @uid", ("@uid", uid)))
            {
                b.ExecuteNonQuery();
            }
            using (DbCommand i = Cmd(c, tx, "DELETE FROM identities WHERE uid = @uid", ("@uid", uid)))
            {
                i.ExecuteNonQuery();
            }
            using DbCommand u = Cmd(c, tx, "DELETE FROM users WHERE uid = @uid", ("@uid", uid));
            u.ExecuteNonQuery();
        });
    }

    private static string? NormaliseEmail(string? email) => string.IsNullOrWhiteSpace(email) ? null : email.Trim().ToLowerInvariant();

    private static void CheckIdentity(CloudIdentity identity)
    {
        if (!NodePath.IsValidKey(identity.Provider) || string.IsNullOrEmpty(identity.Subject) || identity.Subject.Length > 256
            || identity.Email is { Length: > 320 })
        {
            throw new CloudException(CloudErrorKind.BadRequest, "bad identity");
        }
    }
}
