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
        if (keys[0] == ConfigNode)
        {
            if (write)
            {
                throw new CloudException(CloudErrorKind.Forbidden, "\"config\" is read-only");
            }
            return;
        }
        if (keys[0] == UsersNode && keys.Length >= 2 && keys[1] == uid)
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
    public void SetNode(string? token, string path, string json) => SetNodeForUser(Authenticate(token).Uid, path, json);

    public void SetNodeForUser(string uid, string path, string json)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: true);
        WriteNode(keys, CheckJson(json));
    }

    public void RemoveNode(string? token, string path) => RemoveNodeForUser(Authenticate(token).Uid, path);

    public void RemoveNodeForUser(string uid, string path)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: true);
        WriteNode(keys, null);
    }

    /// <summary>The operator's read, past the client rules.</summary>
    public string? GetNodeAsOperator(string path) => ReadNode(NodePath.Split(path));

    /// <summary>The operator's write (the "config" node, seeds), past the client rules.</summary>
    public void SetNodeAsOperator(string path, string? json) => WriteNode(NodePath.Split(path), json == null ? null : CheckJson(json));

    private static string CheckJson(string json)
    {
        if (Encoding.UTF8.GetByteCount(json) > MaxValueBytes)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "value larger than 1 MiB");
        }
        try
        {
            using var doc = JsonDocument.Parse(json, ValueOptions);
        }
        catch (JsonException)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "the value is not valid JSON");
        }
        return json;
    }

    /// <summary>How many arrays and objects deep a (checked) JSON value nests; a plain value is 0.</summary>
    private static int Depth(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = MaxDepth });
        int deepest = 0;
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                deepest = Math.Max(deepest, reader.CurrentDepth + 1);
            }
        }
        return deepest;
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
    private void WriteNode(string[] keys, string? json)
    {
        string path = string.Join('/', keys);
        int depth = json == null ? 0 : Depth(json);
        _db.InTransaction((c, tx) =>
        {
            LockSubtree(c, tx, path);
            if (FindAncestor(c, tx, keys) is { } ancestor)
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
                            return;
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
                if (Encoding.UTF8.GetByteCount(merged) > MaxValueBytes)
                {
                    throw new CloudException(CloudErrorKind.BadRequest, "the stored node would grow larger than 1 MiB");
                }
                using DbCommand up = Cmd(c, tx, "UPDATE nodes SET value = @v WHERE path = @p", ("@v", merged), ("@p", ancestor.Path));
                up.ExecuteNonQuery();
                return;
            }
            using (DbCommand below = Cmd(c, tx, "DELETE FROM nodes WHERE path > @lo AND path < @hi", ("@lo", path + "/"), ("@hi", DescendantsEnd(path))))
            {
                below.ExecuteNonQuery();
            }
            using DbCommand write = json == null
                ? Cmd(c, tx, "DELETE FROM nodes WHERE path = @p", ("@p", path))
                : Cmd(c, tx, "INSERT INTO nodes (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", ("@p", path), ("@v", json));
            write.ExecuteNonQuery();
        });
    }
}
