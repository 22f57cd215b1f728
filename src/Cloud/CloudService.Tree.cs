using System.Data.Common;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cloud;

// The database tree. A node's value is raw JSON kept in one row under its path; a read below a
// stored node looks inside it, and a write below one rewrites that row, so each write is one row
// change in one transaction: the node is replaced whole or not at all.
public sealed partial class CloudService
{
    /// <summary>How deep a stored document may nest, counted from its row: deeper ones could not be read back.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ValueOptions = new() { MaxDepth = MaxDepth };
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonSerializerOptions WriteOptions = new() { MaxDepth = MaxDepth };

    /// <summary>Whether the token's user may read (or write) the node at these keys.</summary>
    private static void Authorize(string uid, string[] keys, bool write)
    {
        if (keys[0] == CloudProtocol.ConfigNode)
        {
            if (write)
            {
                throw new CloudException(CloudErrorKind.Forbidden, "\"config\" is read-only");
            }
            return;
        }
        if (keys[0] == CloudProtocol.UsersNode && keys.Length >= 2 && keys[1] == uid)
        {
            return;
        }
        throw new CloudException(CloudErrorKind.Forbidden, "no access to that node");
    }

    /// <summary>A client's read: the node's raw JSON, or null when it does not exist.</summary>
    public string? GetNode(string? token, string path) => GetNodeForUser(Authenticate(token).Uid, path);

    /// <summary>The same read for a user id that a token check has already given.</summary>
    public string? GetNodeForUser(string uid, string path)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: false);
        return ReadNode(keys);
    }

    /// <summary>A client's write: replaces the node's whole value with the given raw JSON.</summary>
    public void SetNode(string? token, string path, string json) => SetNodeForCaller(Tokens.CheckCaller(token), path, json);

    public void SetNodeForUser(string uid, string path, string json) => SetNode(uid, null, path, json);

    /// <summary>The write of a caller whose token's signature is checked; its session is checked in the write's own transaction.</summary>
    public void SetNodeForCaller(CloudCaller caller, string path, string json) => SetNode(caller.Uid, caller, path, json);

    private void SetNode(string uid, CloudCaller? caller, string path, string json)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: true);
        WriteNode(keys, CheckJson(json), caller);
    }

    /// <summary>As <see cref="SetNodeForCaller"/>, for the server: the request waits for the write without holding a thread.</summary>
    public Task SetNodeForCallerAsync(CloudCaller caller, string path, string json)
    {
        string[] keys = NodePath.Split(path);
        Authorize(caller.Uid, keys, write: true);
        return WriteNodeAsync(keys, CheckJson(json), caller);
    }

    public void RemoveNode(string? token, string path) => RemoveNodeForCaller(Tokens.CheckCaller(token), path);

    public void RemoveNodeForUser(string uid, string path)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: true);
        WriteNode(keys, (null, 0), null);
    }

    public void RemoveNodeForCaller(CloudCaller caller, string path)
    {
        string[] keys = NodePath.Split(path);
        Authorize(caller.Uid, keys, write: true);
        WriteNode(keys, (null, 0), caller);
    }

    /// <summary>The operator's read, past the client rules.</summary>
    public string? GetNodeAsOperator(string path) => ReadNode(NodePath.Split(path));

    /// <summary>The operator's write (the "config" node, seeds), past the client rules.</summary>
    public void SetNodeAsOperator(string path, string? json) => WriteNode(NodePath.Split(path), json == null ? (null, 0) : CheckJson(json), null);

    /// <summary>A value's JSON checked in one pass (well-formed, one value, at most <see cref="MaxDepth"/> deep), with how deep it nests.</summary>
    private static (string Json, int Depth) CheckJson(string json)
    {
        if (json.Length > CloudProtocol.MaxValueBytes)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "value larger than 1 MiB");
        }
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        if (utf8.Length > CloudProtocol.MaxValueBytes)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "value larger than 1 MiB");
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        int deepest = 0;
        bool any = false;
        try
        {
            // The reader checks the whole text as it goes, trailing text after the value included.
            while (reader.Read())
            {
                any = true;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    deepest = Math.Max(deepest, reader.CurrentDepth + 1);
                }
            }
        }
        catch (JsonException)
        {
            any = false;
        }
        if (!any)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "the value is not valid JSON");
        }
        return (json, deepest);
    }

    /// <summary>The first key after every descendant of a path: they all sort between "path/" and "path0".</summary>
    private static string DescendantsEnd(string path) => path + (char)('/' + 1);

    /// <summary>
    /// Makes writers of one profile take turns on PostgreSQL (SQLite lets one writer in at a time
    /// anyway): a write below a stored node reads it, edits it and writes it back, and two of those
    /// side by side would each keep only their own edit. A write of a whole top-level node waits
    /// for every profile below it.
    /// </summary>
    private void LockSubtree(DbConnection c, DbTransaction tx, string path)
    {
        if (!_db.IsPostgres)
        {
            return;
        }
        string[] keys = path.Split('/');
        using DbCommand cmd = keys.Length == 1
            ? Cmd(c, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@top, 0))", ("@top", keys[0]))
            : Cmd(c, tx, "SELECT pg_advisory_xact_lock_shared(hashtextextended(@top, 0)), pg_advisory_xact_lock(hashtextextended(@sub, 0))",
                ("@top", keys[0]), ("@sub", keys[0] + "/" + keys[1]));
        cmd.ExecuteNonQuery();
    }

    private static List<string> Ancestors(string[] keys)
    {
        var list = new List<string>();
        for (int n = 1; n < keys.Length; n++)
        {
            list.Add(string.Join('/', keys, 0, n));
        }
        return list;
    }

    /// <summary>The shallowest stored ancestor of a path (its path and value), if any: it holds everything below it.</summary>
    private static (string Path, string Value)? FindAncestor(DbConnection c, DbTransaction? tx, string[] keys)
    {
        List<string> ancestors = Ancestors(keys);
        if (ancestors.Count == 0)
        {
            return null;
        }
        var names = new string[ancestors.Count];
        var parameters = new (string, object?)[ancestors.Count];
        for (int i = 0; i < ancestors.Count; i++)
        {
            names[i] = "@a" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            parameters[i] = (names[i], ancestors[i]);
        }
        using DbCommand cmd = Cmd(c, tx, "SELECT path, value FROM nodes WHERE path IN (" + string.Join(", ", names) + ") ORDER BY length(path) LIMIT 1", parameters);
        using DbDataReader r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
    }

    private string? ReadNode(string[] keys)
    {
        string path = string.Join('/', keys);
        using DbConnection c = _db.OpenConnection();
        using (DbCommand cmd = Cmd(c, null, "SELECT value FROM nodes WHERE path = @p", ("@p", path)))
        {
            if (cmd.ExecuteScalar() is string v)
            {
                return v;
            }
        }
        if (FindAncestor(c, null, keys) is not { } ancestor)
        {
            return null;
        }
        JsonNode? node = JsonNode.Parse(ancestor.Value, NodeOptions, ValueOptions);
        int depth = ancestor.Path.Split('/').Length;
        for (int i = depth; i < keys.Length && node != null; i++)
        {
            node = node is JsonObject o && o.TryGetPropertyValue(keys[i], out JsonNode? child) ? child : null;
        }
        return node?.ToJsonString();
    }

    /// <summary>Replaces (or with null removes) the node at the keys, with everything below it.</summary>
    private void WriteNode(string[] keys, (string? Json, int Depth) value, CloudCaller? caller) =>
        _db.InTransaction((c, tx) => Finish(Write(c, tx, keys, value, caller, sync: true)));

    private async Task WriteNodeAsync(string[] keys, (string? Json, int Depth) value, CloudCaller? caller)
    {
        if (_db.IsPostgres && caller is { } who && value.Json is { } json && keys.Length == 2
            && await _db.InOneTripAsync(c => WriteProfileInOneTrip(c, keys, json, who)).ConfigureAwait(false))
        {
            return;
        }
        await _db.InTransactionAsync(
            (c, tx) => Write(c, tx, keys, value, caller, sync: false),
            (c, tx) => Finish(Write(c, tx, keys, value, caller, sync: true))).ConfigureAwait(false);
    }

    /// <summary>
    /// A whole profile's write on PostgreSQL in one trip and one commit: the writers of the profile
    /// take turns, then, if the caller's session holds and no ancestor is stored (nothing to merge
    /// into), its descendants go and the node is written. The lock is a statement of its own, so
    /// the write's check sees whatever the writer before it committed. False when nothing was
    /// written: the full write then finds out why (an ended session, a stored ancestor).
    /// </summary>
    private static async Task<bool> WriteProfileInOneTrip(DbConnection c, string[] keys, string json, CloudCaller caller)
    {
        string path = keys[0] + "/" + keys[1];
        string gate = caller.Sid == null
            ? "SELECT 1 FROM users WHERE uid = @cu"
            : "SELECT 1 FROM sessions WHERE sid = @cs AND uid = @cu";
        using DbCommand cmd = Cmd(c, null,
            "SELECT pg_advisory_xact_lock_shared(hashtextextended(@top, 0)), pg_advisory_xact_lock(hashtextextended(@p, 0)); "
            + "WITH gate AS (" + gate + " AND NOT EXISTS (SELECT 1 FROM nodes WHERE path = @top)), "
            + "gone AS (DELETE FROM nodes WHERE path > @lo AND path < @hi AND EXISTS (SELECT 1 FROM gate)) "
            + "INSERT INTO nodes (path, value) SELECT @p, @v FROM gate ON CONFLICT (path) DO UPDATE SET value = excluded.value RETURNING 1",
            [("@top", keys[0]), ("@p", path), ("@cu", caller.Uid), ("@lo", path + "/"), ("@hi", DescendantsEnd(path)), ("@v", json), .. caller.Sid == null ? [] : new[] { ("@cs", (object?)caller.Sid) }]);
        await using DbDataReader r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.NextResultAsync().ConfigureAwait(false) && await r.ReadAsync().ConfigureAwait(false);
    }

    /// <summary>The end of a write run with <c>sync</c> set, which never waits: its fault, if any, is thrown here.</summary>
    private static void Finish(Task write)
    {
        if (!write.IsCompleted)
        {
            throw new InvalidOperationException("a synchronous write did not finish in its call");
        }
        if (write.Exception is { } e)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException ?? e);
        }
    }

    /// <summary>
    /// One write: the caller's session is checked, the profile's writers take turns (PostgreSQL),
    /// the shallowest stored ancestor is read, all in one command; then the node is written (or
    /// edited inside that ancestor) in a second one. With <paramref name="sync"/> every call is
    /// made synchronously (SQLite's writer thread); otherwise nothing holds a thread while
    /// PostgreSQL answers.
    /// </summary>
    private async Task Write(DbConnection c, DbTransaction tx, string[] keys, (string? Json, int Depth) value, CloudCaller? caller, bool sync)
    {
        (string? json, int depth) = value;
        string path = string.Join('/', keys);
        (string Path, string Value)? ancestor = null;
        List<string> ancestors = Ancestors(keys);
        if (BeginCommand(c, tx, path, ancestors, caller) is { } cmd)
        {
            // Closed by hand: a reader's asynchronous close need not finish within a synchronous call.
            DbDataReader r = sync ? cmd.ExecuteReader() : await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            try
            {
                if (caller != null)
                {
                    if (!(sync ? r.Read() : await r.ReadAsync().ConfigureAwait(false)))
                    {
                        throw new CloudException(CloudErrorKind.Unauthorized, "the session has ended");
                    }
                    _ = sync ? r.NextResult() : await r.NextResultAsync().ConfigureAwait(false);
                }
                if (_db.IsPostgres)
                {
                    _ = sync ? r.NextResult() : await r.NextResultAsync().ConfigureAwait(false);
                }
                if (ancestors.Count > 0 && (sync ? r.Read() : await r.ReadAsync().ConfigureAwait(false)))
                {
                    ancestor = (r.GetString(0), r.GetString(1));
                }
            }
            finally
            {
                if (sync)
                {
                    r.Dispose();
                }
                else
                {
                    await r.DisposeAsync().ConfigureAwait(false);
                }
                _db.Release(cmd);
            }
        }
        DbCommand write;
        if (ancestor is { } stored)
        {
            if (Merge(stored, keys, json, depth) is not { } merged)
            {
                return;
            }
            write = _db.Reusable(c, tx, "UPDATE nodes SET value = @v WHERE path = @p", ("@v", merged), ("@p", stored.Path));
        }
        else
        {
            // The node's descendants go and the node is written, in one command (one trip to PostgreSQL).
            write = json == null
                ? _db.Reusable(c, tx, "DELETE FROM nodes WHERE path > @lo AND path < @hi; DELETE FROM nodes WHERE path = @p",
                    ("@lo", path + "/"), ("@hi", DescendantsEnd(path)), ("@p", path))
                : _db.Reusable(c, tx, "DELETE FROM nodes WHERE path > @lo AND path < @hi; INSERT INTO nodes (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value",
                    ("@lo", path + "/"), ("@hi", DescendantsEnd(path)), ("@p", path), ("@v", json));
        }
        try
        {
            _ = sync ? write.ExecuteNonQuery() : await write.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        finally
        {
            _db.Release(write);
        }
    }

    /// <summary>The stored ancestor's document with the write made inside it; null when there is nothing to change.</summary>
    private static string? Merge((string Path, string Value) ancestor, string[] keys, string? json, int depth)
    {
        JsonNode root = JsonNode.Parse(ancestor.Value, NodeOptions, ValueOptions) as JsonObject ?? new JsonObject();
        JsonObject parent = (JsonObject)root;
        string[] inner = keys[ancestor.Path.Split('/').Length..];
        // Each key below the stored node is one object around the value.
        if (json != null && inner.Length + depth > MaxDepth)
        {
            throw new CloudException(CloudErrorKind.BadRequest, $"the value would nest deeper than {MaxDepth} levels in its stored node");
        }
        for (int i = 0; i < inner.Length - 1; i++)
        {
            if (parent[inner[i]] is not JsonObject next)
            {
                if (json == null)
                {
                    return null;
                }
                next = new JsonObject();
                parent[inner[i]] = next;
            }
            parent = next;
        }
        if (json == null)
        {
            parent.Remove(inner[^1]);
        }
        else
        {
            parent[inner[^1]] = JsonNode.Parse(json);
        }
        string merged = root.ToJsonString(WriteOptions);
        if (Encoding.UTF8.GetByteCount(merged) > CloudProtocol.MaxValueBytes)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "the stored node would grow larger than 1 MiB");
        }
        return merged;
    }

    /// <summary>The command that starts a write (see <see cref="Write"/>); null when it has nothing to ask.</summary>
    private DbCommand? BeginCommand(DbConnection c, DbTransaction tx, string path, List<string> ancestors, CloudCaller? caller)
    {
        var sql = new StringBuilder();
        var parameters = new List<(string, object?)>();
        if (caller is { } who)
        {
            sql.Append(who.Sid == null ? "SELECT 1 FROM users WHERE uid = @cu; " : "SELECT 1 FROM sessions WHERE sid = @cs AND uid = @cu; ");
            parameters.Add(("@cu", who.Uid));
            if (who.Sid != null)
            {
                parameters.Add(("@cs", who.Sid));
            }
        }
        string[] top = path.Split('/');
        if (_db.IsPostgres)
        {
            sql.Append(top.Length == 1
                ? "SELECT pg_advisory_xact_lock(hashtextextended(@top, 0)); "
                : "SELECT pg_advisory_xact_lock_shared(hashtextextended(@top, 0)), pg_advisory_xact_lock(hashtextextended(@sub, 0)); ");
            parameters.Add(("@top", top[0]));
            if (top.Length > 1)
            {
                parameters.Add(("@sub", top[0] + "/" + top[1]));
            }
        }
        if (ancestors.Count > 0)
        {
            var names = new string[ancestors.Count];
            for (int i = 0; i < ancestors.Count; i++)
            {
                names[i] = "@a" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                parameters.Add((names[i], ancestors[i]));
            }
            sql.Append("SELECT path, value FROM nodes WHERE path IN (" + string.Join(", ", names) + ") ORDER BY length(path) LIMIT 1");
        }
        return sql.Length == 0 ? null : _db.Reusable(c, tx, sql.ToString(), [.. parameters]);
    }
}
