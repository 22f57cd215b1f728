/*
 * Checks, stores and lists analytics events. Both token overloads and the single-event call end in
 * LogEventsForUser, which turns each event's parameters into a JSON array through EventParamsJson
 * before it opens a transaction. That array sits in one text column, and ListEvents rebuilds the
 * parameters from it with ParseParams.
 */
using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cloud;

// Analytics events, stored per user so that an operator can read what a device sent.
public sealed partial class CloudService
{
    /// <summary>Stores one event; without a token it is kept under the empty user id.</summary>
    public void LogEvent(string? token, AnalyticsEvent e) => LogEventForUser(token == null ? "" : Authenticate(token).Uid, e);

    /// <summary>Stores a batch of events in one transaction: all of them, or none when one is refused.</summary>
    public void LogEvents(string? token, IReadOnlyList<AnalyticsEvent> events) => LogEventsForUser(token == null ? "" : Authenticate(token).Uid, events);

    public void LogEventForUser(string uid, AnalyticsEvent e) => LogEventsForUser(uid, [e]);

    /// <summary>
    /// Takes the uid as given; the token overloads authenticate before they call it.
    /// </summary>
    public void LogEventsForUser(string uid, IReadOnlyList<AnalyticsEvent> events)
    {
        if (events.Count > CloudProtocol.MaxEventBatch)
        {
            throw new CloudException(CloudErrorKind.BadRequest, $"more than {CloudProtocol.MaxEventBatch} analytics events in one call");
        }
        // Every event is checked and serialised before the transaction starts, so a bad one throws
        // before any row is inserted and the transaction spans only the inserts.
        var rows = new List<(string Name, string Params)>(events.Count);
        foreach (AnalyticsEvent e in events)
        {
            rows.Add((e.Name, EventParamsJson(e)));
        }
        if (rows.Count == 0)
        {
            return;
        }
        // One time is taken for the whole batch, so its rows tie on it; ListEvents orders by id
        // instead.
        string at = Now();
        _db.InTransaction((c, tx) =>
        {
            foreach ((string name, string json) in rows)
            {
                using DbCommand cmd = Cmd(c, tx, "INSERT INTO analytics_events (uid, name, params, at) VALUES (@uid, @n, @p, @at)", ("@uid", uid), ("@n", name), ("@p", json), ("@at", at));
                cmd.ExecuteNonQuery();
            }
        });
    }

    /// <summary>
    /// Returns the parameters as JSON text, or throws a bad request when a limit is broken. The
    /// event's name is only checked here, since it has its own column.
    /// </summary>
    private static string EventParamsJson(AnalyticsEvent e)
    {
        if (e.Name.Length is 0 or > 100 || e.Params.Count > CloudProtocol.MaxEventParams)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "bad analytics event");
        }
        foreach (AnalyticsParam p in e.Params)
        {
            // A null Text does not match the length pattern, so parameters without text pass.
            if (p.Name.Length is 0 or > 100 || p.Text is { Length: > 1024 })
            {
                throw new CloudException(CloudErrorKind.BadRequest, "bad analytics parameter");
            }
        }
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is measured, because disposal flushes the bytes
        // it still holds.
        using (var w = new Utf8JsonWriter(buffer))
        {
            CloudJson.WriteParams(w, e.Params);
        }
        // Counts UTF-8 bytes, not characters: "é" takes two if written unescaped.
        if (buffer.WrittenCount > CloudProtocol.MaxEventBytes)
        {
            throw new CloudException(CloudErrorKind.BadRequest, $"analytics event larger than {CloudProtocol.MaxEventBytes} bytes");
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A user's events, oldest first (the operator's listing).</summary>
    public IReadOnlyList<StoredEvent> ListEvents(string uid, int limit = 1000)
    {
        using DbConnection c = _db.OpenConnection();
        using DbCommand cmd = Cmd(c, null, "SELECT id, uid, name, params, at FROM analytics_events WHERE uid = @uid ORDER BY id LIMIT @lim", ("@uid", uid), ("@lim", (long)limit));
        using DbDataReader r = cmd.ExecuteReader();
        var list = new List<StoredEvent>();
        while (r.Read())
        {
            // Column numbers follow the SELECT list: 0 id, 1 uid, 2 name, 3 params, 4 at.
            list.Add(new StoredEvent(
                Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
                r.GetString(1),
                DateTimeOffset.Parse(r.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                new AnalyticsEvent(r.GetString(2), ParseParams(r.GetString(3)))));
        }
        return list;
    }

    /// <summary>
    /// The list is filled before the method returns, since the elements cannot be read once the
    /// document is disposed.
    /// </summary>
    private static List<AnalyticsParam> ParseParams(string json)
    {
        var list = new List<AnalyticsParam>();
        using JsonDocument doc = JsonDocument.Parse(json);
        foreach (JsonElement p in doc.RootElement.EnumerateArray())
        {
            list.Add(CloudJson.ReadParam(p));
        }
        return list;
    }

    /// <summary>One event as a line: name, then "[name:value]" per parameter.</summary>
    public static string FormatEvent(AnalyticsEvent e)
    {
        var sb = new StringBuilder(e.Name);
        foreach (AnalyticsParam p in e.Params)
        {
            // An event "win" with a parameter "level" whose ValueText is "3" gives "win[level:3]".
            // Brackets and colons inside names or values are not escaped.
            sb.Append('[').Append(p.Name).Append(':').Append(p.ValueText).Append(']');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Closes the database that the account, remote-value and tree methods share, so call it once
    /// they are all done.
    /// </summary>
    public void Dispose() => _db.Dispose();
}
