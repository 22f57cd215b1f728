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
    private static readonly JsonDocumentOptions ValueOptions = new() { MaxDepth = 64 };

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
    public string? GetNode(string? token, string path) => GetNodeForUser(Tokens.Check(token), path);

    /// <summary>The same read for a user id that a token check has already given.</summary>
    public string? GetNodeForUser(string uid, string path)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: false);
        return ReadNode(keys);
    }

    /// <summary>A client's write: replaces the node's whole value with the given raw JSON.</summary>
    public void SetNode(string? token, string path, string json) => SetNodeForUser(Tokens.Check(token), path, json);

    public void SetNodeForUser(string uid, string path, string json)
    {
        string[] keys = NodePath.Split(path);
        Authorize(uid, keys, write: true);
        WriteNode(keys, CheckJson(json));
    }

    public void RemoveNode(string? token, string path) => RemoveNodeForUser(Tokens.Check(token), path);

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
        JsonNode? node = JsonNode.Parse(ancestor.Value);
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
        _db.InTransaction((c, tx) =>
        {
            if (FindAncestor(c, tx, keys) is { } ancestor)
            {
                JsonNode root = JsonNode.Parse(ancestor.Value) as JsonObject ?? new JsonObject();
                JsonObject parent = (JsonObject)root;
                string[] inner = keys[ancestor.Path.Split('/').Length..];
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
                using DbCommand up = Cmd(c, tx, "UPDATE nodes SET value = @v WHERE path = @p", ("@v", root.ToJsonString()), ("@p", ancestor.Path));
                up.ExecuteNonQuery();
                return;
            }
            using (DbCommand below = Cmd(c, tx, "DELETE FROM nodes WHERE substr(path, 1, @n) = @prefix", ("@n", path.Length + 1), ("@prefix", path + "/")))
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
