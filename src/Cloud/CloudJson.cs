/*
 * Turns sessions and analytics events into JSON and back. Each reader looks properties up by the
 * exact names its writer uses, so a renamed property has to change on both sides. A parameter's
 * kind has no property of its own: the one value property present, "text", "long" or "double",
 * tells it. Malformed sessions surface as the JSON library's exceptions, while malformed events
 * become a bad-request CloudException.
 */
using System.Text.Json;

namespace Cloud;

/// <summary>The wire form of sessions and events, shared by the server and the HTTP client.</summary>
public static class CloudJson
{
    public static void WriteSession(Utf8JsonWriter w, CloudSession s)
    {
        w.WriteStartObject();
        w.WriteString("uid", s.Uid);
        w.WriteString("token", s.Token);
        w.WriteBoolean("anonymous", s.IsAnonymous);
        w.WriteString("displayName", s.DisplayName);
        w.WriteStartArray("providers");
        foreach (string p in s.Providers)
        {
            w.WriteStringValue(p);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static CloudSession ReadSession(JsonElement e)
    {
        var providers = new List<string>();
        // A missing or non-array "providers" gives an empty list, not an error.
        if (e.TryGetProperty("providers", out JsonElement ps) && ps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement p in ps.EnumerateArray())
            {
                providers.Add(p.GetString() ?? "");
            }
        }
        // "uid", "token" and "anonymous" must be present; a JSON null for either of the first two
        // throws. An absent or null display name becomes "".
        return new CloudSession(
            e.GetProperty("uid").GetString() ?? throw new JsonException("no uid"),
            e.GetProperty("token").GetString() ?? throw new JsonException("no token"),
            e.GetProperty("anonymous").GetBoolean(),
            e.TryGetProperty("displayName", out JsonElement n) ? n.GetString() ?? "" : "",
            providers);
    }

    public static void WriteEvent(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteStartObject();
        w.WriteString("name", e.Name);
        w.WriteStartArray("params");
        foreach (AnalyticsParam p in e.Params)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            // The property name doubles as the type tag that ReadEvent tests for, so a whole
            // number such as 3 comes back as a Long and not a Double.
            switch (p.Kind)
            {
                case ParamKind.Text:
                    w.WriteString("text", p.Text ?? "");
                    break;
                case ParamKind.Long:
                    w.WriteNumber("long", p.Long);
                    break;
                default:
                    w.WriteNumber("double", p.Double);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads an event; a shape it does not expect is a bad request.</summary>
    public static AnalyticsEvent ReadEvent(JsonElement e)
    {
        // A missing property, a value of the wrong JSON type and a number that does not fit a long
        // (1.5, say) throw the three exception types caught below.
        try
        {
            string name = e.GetProperty("name").GetString() ?? "";
            var list = new List<AnalyticsParam>();
            if (e.TryGetProperty("params", out JsonElement ps))
            {
                foreach (JsonElement p in ps.EnumerateArray())
                {
                    string pn = p.GetProperty("name").GetString() ?? "";
                    // The first match wins: "text" before "long" before "double". With none of
                    // them, the GetProperty call for "double" throws.
                    if (p.TryGetProperty("text", out JsonElement t))
                    {
                        list.Add(AnalyticsParam.Of(pn, t.GetString() ?? ""));
                    }
                    else if (p.TryGetProperty("long", out JsonElement l))
                    {
                        list.Add(AnalyticsParam.Of(pn, l.GetInt64()));
                    }
                    else
                    {
                        list.Add(AnalyticsParam.Of(pn, p.GetProperty("double").GetDouble()));
                    }
                    // Tested after the add, so an overlong list stops one entry past the limit:
                    // with a limit of 3, four are kept. Its count still shows the excess, and the
                    // rest is not read.
                    if (list.Count > CloudService.MaxEventParams)
                    {
                        break;
                    }
                }
            }
            return new AnalyticsEvent(name, list);
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "bad analytics event");
        }
    }
}
