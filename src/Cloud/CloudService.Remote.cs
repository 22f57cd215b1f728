using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace Cloud;

// Remote values: rows an operator sets (or a seed file fills); clients fetch them all at once.
// They are not secret: the game logs what it reads.
public sealed partial class CloudService
{
    public void SetRemoteValue(string key, string value)
    {
        if (!NodePath.IsValidKey(key) || value.Length > 4096)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "remote keys are letters, digits, '-' and '_'; values at most 4096 characters");
        }
        _db.InTransaction((c, tx) =>
        {
            using (DbCommand old = Cmd(c, tx, "SELECT value FROM remote_values WHERE key = @k", ("@k", key)))
            {
                // The game reads a value of the wrong kind as 0 or false ("abc" would make a cost free),
                // so a value keeps the kind it was seeded with.
                if (old.ExecuteScalar() is string current && KindOf(current) is var kind && kind != "text" && KindOf(value) != kind
                    && !(kind == "number" && KindOf(value) == "whole number") && !(kind == "whole number" && KindOf(value) == "number"))
                {
                    throw new CloudException(CloudErrorKind.BadRequest, $"remote value {key} holds a {kind} (\"{current}\"); \"{value}\" is not one");
                }
            }
            using DbCommand cmd = Cmd(c, tx, "INSERT INTO remote_values (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("@k", key), ("@v", value));
            cmd.ExecuteNonQuery();
        });
    }

    private static string KindOf(string value)
    {
        if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return "whole number";
        }
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
        {
            return "number";
        }
        return value is "true" or "false" ? "true or false" : "text";
    }

    public IReadOnlyDictionary<string, string> GetRemoteValues()
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT key, value FROM remote_values ORDER BY key");
        using DbDataReader r = cmd.ExecuteReader();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (r.Read())
        {
            values[r.GetString(0)] = r.GetString(1);
        }
        return values;
    }

    /// <summary>
    /// Fills remote values and nodes from a seed file, {"remoteValues": {...}, "nodes": {"config": ...}},
    /// without overwriting what an operator has set since.
    /// </summary>
    public void Seed(string seedJson)
    {
        using JsonDocument doc = JsonDocument.Parse(seedJson, ValueOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "a seed file is one JSON object");
        }
        IReadOnlyDictionary<string, string> existing = GetRemoteValues();
        if (doc.RootElement.TryGetProperty("remoteValues", out JsonElement remote) && remote.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in remote.EnumerateObject())
            {
                if (!existing.ContainsKey(p.Name))
                {
                    SetRemoteValue(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
                }
            }
        }
        if (doc.RootElement.TryGetProperty("nodes", out JsonElement nodes) && nodes.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in nodes.EnumerateObject())
            {
                if (GetNodeAsOperator(p.Name) == null)
                {
                    SetNodeAsOperator(p.Name, p.Value.GetRawText());
                }
            }
        }
    }
}
