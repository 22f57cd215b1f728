using System.Text.Json;

namespace Cloud.Client;

/// <summary>The wire form of sessions and events, shared by the server, the HTTP client and the service's store of events.</summary>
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
        if (e.TryGetProperty("providers", out JsonElement ps) && ps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement p in ps.EnumerateArray())
            {
                providers.Add(p.GetString() ?? "");
            }
        }
        return new CloudSession(
            e.GetProperty("uid").GetString() ?? throw new JsonException("no uid"),
            e.GetProperty("token").GetString() ?? throw new JsonException("no token"),
            e.GetProperty("anonymous").GetBoolean(),
            e.TryGetProperty("displayName", out JsonElement n) ? n.GetString() ?? "" : "",
            providers);
    }

    /// <summary>A small JSON object of text members; null members are left out.</summary>
    public static string Body(params (string Name, string? Value)[] members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach ((string name, string? value) in members)
            {
                if (value != null)
                {
                    w.WriteString(name, value);
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A text member, or null when it is missing or not text.</summary>
    public static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A credential object ({provider, token}), or null when it is not one.</summary>
    public static CloudCredential? ReadCredential(JsonElement e) =>
        Text(e, "provider") is { } p && Text(e, "token") is { } t ? new CloudCredential(p, t) : null;

    public static IReadOnlyList<string> ReadStrings(JsonElement e, string name)
    {
        var list = new List<string>();
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement a) && a.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement v in a.EnumerateArray())
            {
                if (v.ValueKind == JsonValueKind.String)
                {
                    list.Add(v.GetString()!);
                }
            }
        }
        return list;
    }

    public static void WriteEvent(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteStartObject();
        w.WriteString("name", e.Name);
        w.WritePropertyName("params");
        WriteParams(w, e.Params);
        w.WriteEndObject();
    }

    /// <summary>
    /// An event's parameters as a JSON array, the one form the wire and the service's store share.
    /// A double that is not finite has no JSON form: it is refused as the service refuses it.
    /// </summary>
    public static void WriteParams(Utf8JsonWriter w, IReadOnlyList<AnalyticsParam> ps)
    {
        w.WriteStartArray();
        foreach (AnalyticsParam p in ps)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            switch (p.Kind)
            {
                case ParamKind.Text:
                    w.WriteString("text", p.Text ?? "");
                    break;
                case ParamKind.Long:
                    w.WriteNumber("long", p.Long);
                    break;
                default:
                    if (!double.IsFinite(p.Double))
                    {
                        throw new CloudException(CloudErrorKind.BadRequest, "bad analytics parameter");
                    }
                    w.WriteNumber("double", p.Double);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>One parameter as written by <see cref="WriteParams"/>: a name and one of "text", "long" or "double".</summary>
    public static AnalyticsParam ReadParam(JsonElement p)
    {
        string name = p.GetProperty("name").GetString() ?? "";
        if (p.TryGetProperty("text", out JsonElement t))
        {
            return AnalyticsParam.Of(name, t.GetString() ?? "");
        }
        if (p.TryGetProperty("long", out JsonElement l))
        {
            return AnalyticsParam.Of(name, l.GetInt64());
        }
        return AnalyticsParam.Of(name, p.GetProperty("double").GetDouble());
    }

    /// <summary>Reads an event; a shape it does not expect is a bad request.</summary>
    public static AnalyticsEvent ReadEvent(JsonElement e)
    {
        try
        {
            string name = e.GetProperty("name").GetString() ?? "";
            var list = new List<AnalyticsParam>();
            if (e.TryGetProperty("params", out JsonElement ps))
            {
                foreach (JsonElement p in ps.EnumerateArray())
                {
                    list.Add(ReadParam(p));
                    if (list.Count > CloudProtocol.MaxEventParams)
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
