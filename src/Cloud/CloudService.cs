using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Cloud;

/// <summary>
/// The cloud service's core: accounts, tokens, the database tree, remote values and analytics.
/// Every caller's identity comes from a checked token, and the access rules are enforced here so
/// that the in-process client and the HTTP server obey the same ones.
/// </summary>
public sealed partial class CloudService : IInProcessCloud
{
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

    /// <summary>Refuses (with a <see cref="DbException"/>) while the database cannot be written.</summary>
    public void CheckHealth() => _db.CheckWritable(Now());

    private static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] p) => CloudDatabase.Command(c, tx, sql, p);

    private string Now() => _clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    // ---- accounts ----

    public CloudSession SignInAnonymously()
    {
        string uid = RandomNumberGenerator.GetString(UidAlphabet, 28);
        string sid = _db.InTransaction((c, tx) =>
        {
            using DbCommand cmd = Cmd(c, tx, "INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@uid, 1, '', @at)", ("@uid", uid), ("@at", Now()));
            cmd.ExecuteNonQuery();
            return StartSession(c, tx, uid);
        });
        return new CloudSession(uid, Tokens.Issue(uid, sid), true, "", []);
    }

    /// <summary>A new device session of a user, inside the caller's transaction.</summary>
    private string StartSession(DbConnection c, DbTransaction tx, string uid)
    {
        string sid = RandomNumberGenerator.GetString(UidAlphabet, 24);
        using DbCommand cmd = Cmd(c, tx, "INSERT INTO sessions (sid, uid, created_at) VALUES (@sid, @uid, @at)", ("@sid", sid), ("@uid", uid), ("@at", Now()));
        cmd.ExecuteNonQuery();
        return sid;
    }

    private string StartSession(string uid) => _db.InTransaction((c, tx) =>
    {
        using (DbCommand user = Cmd(c, tx, "SELECT 1 FROM users WHERE uid = @uid", ("@uid", uid)))
        {
            if (user.ExecuteScalar() == null)
            {
                throw new CloudException(CloudErrorKind.Unauthorized, "the user no longer exists");
            }
        }
        return StartSession(c, tx, uid);
    });

    /// <summary>
    /// The caller of a token whose signature holds and whose session lives: a signed-out device's
    /// token, or any token of a deleted account, is refused though it has not run out.
    /// </summary>
    public CloudCaller Authenticate(string? token)
    {
        CloudCaller caller = Tokens.CheckCaller(token);
        RequireLive(caller);
        return caller;
    }

    /// <summary>Refuses a caller whose session has ended or whose user is gone.</summary>
    public void RequireLive(CloudCaller caller)
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = caller.Sid == null
            ? Cmd(c, null, "SELECT 1 FROM users WHERE uid = @uid", ("@uid", caller.Uid))
            : Cmd(c, null, "SELECT 1 FROM sessions WHERE sid = @sid AND uid = @uid", ("@sid", caller.Sid), ("@uid", caller.Uid));
        if (cmd.ExecuteScalar() == null)
        {
            throw new CloudException(CloudErrorKind.Unauthorized, "the session has ended");
        }
    }

    /// <summary>The user of a device's kept token, with a renewed token; refused when the session or the user is gone.</summary>
    public CloudSession Resume(string? token)
    {
        CloudCaller caller = Authenticate(token);
        // A token from before sessions were kept moves onto a session of its own.
        return SessionFor(caller.Uid, caller.Sid ?? StartSession(caller.Uid));
    }

    /// <summary>A fresh token for a session that is already checked.</summary>
    public CloudSession SessionFor(CloudCaller caller) => SessionFor(caller.Uid, caller.Sid ?? StartSession(caller.Uid));

    private CloudSession SessionFor(string uid, string sid)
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
        return new CloudSession(uid, Tokens.Issue(uid, sid), anonymous, name, providers);
    }

    /// <summary>Links a provider identity to the token's user; the user is no longer anonymous.</summary>
    public CloudSession LinkIdentity(string? token, CloudIdentity identity, string? displayName = null)
    {
        CloudCaller caller = Authenticate(token);
        CheckIdentity(identity);
        if (TryLink(caller.Uid, identity, displayName) != null)
        {
            throw new CloudException(CloudErrorKind.Forbidden, "that identity belongs to another account");
        }
        return SessionFor(caller);
    }

    /// <summary>
    /// Links the identity to the user unless another account has it, whose id is then returned and
    /// nothing changes. The claim on the identity is one insert that either takes it or finds it
    /// taken, so of many devices linking one identity at once exactly one wins.
    /// </summary>
    private string? TryLink(string uid, CloudIdentity identity, string? displayName) => _db.InTransaction<string?>((c, tx) =>
    {
        using (DbCommand ins = Cmd(c, tx,
            "INSERT INTO identities (provider, subject, uid, email) VALUES (@p, @s, @uid, @e) ON CONFLICT (provider, subject) DO NOTHING",
            ("@p", identity.Provider), ("@s", identity.Subject), ("@uid", uid), ("@e", NormaliseEmail(identity.Email))))
        {
            if (ins.ExecuteNonQuery() == 0)
            {
                using DbCommand owner = Cmd(c, tx, "SELECT uid FROM identities WHERE provider = @p AND subject = @s", ("@p", identity.Provider), ("@s", identity.Subject));
                string? other = owner.ExecuteScalar() as string;
                if (other != null && other != uid)
                {
                    return other;
                }
                using DbCommand email = Cmd(c, tx, "UPDATE identities SET email = @e WHERE provider = @p AND subject = @s AND uid = @uid",
                    ("@e", NormaliseEmail(identity.Email)), ("@p", identity.Provider), ("@s", identity.Subject), ("@uid", uid));
                email.ExecuteNonQuery();
            }
        }
        using DbCommand upd = Cmd(c, tx, "UPDATE users SET anonymous = 0, display_name = COALESCE(@n, display_name) WHERE uid = @uid", ("@n", displayName), ("@uid", uid));
        if (upd.ExecuteNonQuery() == 0)
        {
            throw new CloudException(CloudErrorKind.Unauthorized, "the user no longer exists");
        }
        return null;
    });

    /// <summary>Signs in to the account a provider identity is linked to; null when none is.</summary>
    public CloudSession? SignInWithIdentity(string provider, string subject)
    {
        CheckIdentity(new CloudIdentity(provider, subject, null));
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT uid FROM identities WHERE provider = @p AND subject = @s", ("@p", provider), ("@s", subject));
        return cmd.ExecuteScalar() is string uid ? SessionFor(uid, StartSession(uid)) : null;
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

    /// <summary>Deletes the token's user with its sessions, identities, profile node and analytics events.</summary>
    public void DeleteUser(string? token) => DeleteUserById(Authenticate(token).Uid);

    public void DeleteUserById(string uid)
    {
        string node = CloudProtocol.UsersNode + "/" + uid;
        _db.InTransaction((c, tx) =>
        {
            // Behind the profile's own writers, so none of them lands after the deletion.
            LockSubtree(c, tx, node);
            using (DbCommand a = Cmd(c, tx, "DELETE FROM nodes WHERE path = @p OR (path > @lo AND path < @hi)", ("@p", node), ("@lo", node + "/"), ("@hi", DescendantsEnd(node))))
            {
                a.ExecuteNonQuery();
            }
            using (DbCommand s = Cmd(c, tx, "DELETE FROM sessions WHERE uid = @uid", ("@uid", uid)))
            {
                s.ExecuteNonQuery();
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
        _db.EraseDeleted();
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
