/*
 * Turns each service operation into one HTTP request and its answer back into the client's models.
 * Public methods build a route and a JSON body and hand them to Send, which applies the time-out
 * and throws CloudException or CloudAccountLinkException for a failed answer. A successful
 * response then goes through ReadJson when JSON is expected, through SessionCall when that JSON is
 * a session, or is disposed unread when only success matters. The client, base address and
 * time-out are set once in the constructor and shared by the calls, while time-out source, request
 * and response belong to a single call.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Cloud.Client;

/// <summary>
/// The cloud service over HTTP. Every call has a time-out; a refused connection or a time-out
/// comes back as a fault carrying its text, never as a hang.
/// </summary>
public sealed class HttpTransport : ICloudTransport
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly Uri _base;
    /// <summary>
    /// Limits one Send from connecting to the last byte of the answer's body, since Send buffers
    /// the body before it returns.
    /// </summary>
    private readonly TimeSpan _timeout;

    public HttpTransport(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // Relative routes replace whatever follows the last slash of the base. With a base path of
        // /api, "v1/db/x" would resolve to /v1/db/x; with /api/ it becomes /api/v1/db/x.
        _base = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _timeout = timeout ?? DefaultTimeout;
        // A handler passed in stays the caller's to dispose; without one, the client owns its own
        // handler and disposes it.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The client's built-in limit is switched off so that _timeout alone decides. Otherwise a
        // longer _timeout would be cut short and the error text would name the wrong number of
        // seconds.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public string Describe() => "cloud server at " + _base.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Slashes separate keys and stay as they are, while each key is escaped by itself: "a b/c?d"
    /// becomes "v1/db/a%20b/c%3Fd".
    /// </summary>
    private static string DbPath(string path)
    {
        // Keys are checked again by the server; escaping here only keeps odd text from changing the route.
        return "v1/db/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
    }

    /// <summary>
    /// Returns only success responses, and the caller must dispose them. A null token sends no
    /// Authorization header and a null body sends no content. The relative route must not start
    /// with a slash, or the base address's own path would be lost.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string relative, string? token, string? body, CancellationToken ct)
    {
        // Linking lets either the caller's token or the time-out stop the request, while ct itself
        // still tells which of the two it was.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_timeout);
        using var req = new HttpRequestMessage(method, new Uri(_base, relative));
        if (token != null)
        {
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body != null)
        {
            // The length below counts characters, not encoded bytes: a body of 65,536 characters
            // goes out directly, one of 65,537 asks first.
            req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            // A large body waits for the server's go-ahead, so a refusal arrives as a status, not a reset.
            req.Headers.ExpectContinue = body.Length > 64 * 1024;
        }
        HttpResponseMessage res;
        try
        {
            res = await _http.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // The filter above lets the caller's own cancellation pass on as
            // OperationCanceledException, so a user's cancel is not reported as a service that is
            // down.
            throw new CloudException(CloudErrorKind.Unavailable, $"{Describe()} did not answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudErrorKind.Unavailable, $"{Describe()} is unreachable: {e.Message}", e);
        }
        if (res.IsSuccessStatusCode)
        {
            return res;
        }
        using (res)
        {
            (string message, CloudCredential? updated) = await ErrorText(res, ct).ConfigureAwait(false);
            // Conflict is handled before the mapping below because CloudErrorKind has no member
            // for it; there it would turn into Unavailable and the updated credential would be
            // lost.
            if (res.StatusCode == HttpStatusCode.Conflict)
            {
                throw new CloudAccountLinkException(message, updated);
            }
            // A body that is too large counts as a bad request. Statuses not listed, such as 429
            // or 500, become Unavailable.
            CloudErrorKind kind = res.StatusCode switch
            {
                HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => CloudErrorKind.BadRequest,
                HttpStatusCode.Unauthorized => CloudErrorKind.Unauthorized,
                HttpStatusCode.Forbidden => CloudErrorKind.Forbidden,
                HttpStatusCode.NotFound => CloudErrorKind.NotFound,
                _ => CloudErrorKind.Unavailable,
            };
            throw new CloudException(kind, $"{(int)res.StatusCode} {message}");
        }
    }

    /// <summary>
    /// Looks for a text "error" and an "updated_credential" object in a failed answer. An empty
    /// body, a proxy's HTML page or JSON of another shape falls back to the reason phrase, so the
    /// status still reaches the caller as the matching exception.
    /// </summary>
    private static async Task<(string Message, CloudCredential? Updated)> ErrorText(HttpResponseMessage res, CancellationToken ct)
    {
        try
        {
            string text = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (res.ReasonPhrase ?? "", null);
            }
            string message = doc.RootElement.TryGetProperty("error", out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : res.ReasonPhrase ?? "";
            // A credential without a text provider and token reads as null, and the link exception
            // is then thrown without one.
            CloudCredential? updated = doc.RootElement.TryGetProperty("updated_credential", out JsonElement u) ? CloudJson.ReadCredential(u) : null;
            return (message, updated);
        }
        catch (JsonException)
        {
            return (res.ReasonPhrase ?? "", null);
        }
    }

    private static string CredentialBody(CloudCredential credential) => CloudJson.Body(("provider", credential.Provider), ("token", credential.Token));

    private async Task<CloudSession> SessionCall(string relative, string? token, string? body, CancellationToken ct)
    {
        using JsonDocument doc = await ReadJson(await Send(HttpMethod.Post, relative, token, body, ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        try
        {
            return CloudJson.ReadSession(doc.RootElement);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or JsonException)
        {
            // ReadSession throws KeyNotFoundException for a missing member,
            // InvalidOperationException for one of the wrong kind and JsonException for a null uid
            // or token. Callers see them all as one Unavailable fault.
            throw new CloudException(CloudErrorKind.Unavailable, "the cloud server sent a broken session", e);
        }
    }

    public Task<CloudSession> LinkWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) =>
        SessionCall("v1/accounts/link", token, CredentialBody(credential), ct);

    public Task<CloudSession> LinkAndRetrieveWithCredentialAsync(string token, CloudCredential credential, CancellationToken ct) =>
        SessionCall("v1/accounts/link-and-retrieve", token, CredentialBody(credential), ct);

    public async Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email, CancellationToken ct)
    {
        // In the body, never in the address, so no access log holds it.
        using JsonDocument doc = await ReadJson(await Send(HttpMethod.Post, "v1/accounts/providers", null, CloudJson.Body(("email", email)), ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        // A missing or non-array "providers" gives an empty list, and entries that are not text
        // are skipped.
        return CloudJson.ReadStrings(doc.RootElement, "providers");
    }

    public Task<CloudSession> SignInWithCredentialAsync(CloudCredential credential, CancellationToken ct) =>
        SessionCall("v1/accounts/credential", null, CredentialBody(credential), ct);

    public async Task SignOutAsync(string token, CancellationToken ct) =>
        (await Send(HttpMethod.Post, "v1/accounts/sign-out", token, null, ct).ConfigureAwait(false)).Dispose();

    public Task<CloudSession> ReauthenticateAsync(string token, CloudCredential credential, CancellationToken ct) =>
        SessionCall("v1/accounts/reauthenticate", token, CredentialBody(credential), ct);

    public async Task<IReadOnlyList<CloudIdentity>> StandInIdentitiesAsync(CancellationToken ct)
    {
        using JsonDocument doc = await ReadJson(await Send(HttpMethod.Get, "v1/stand-in/identities", null, null, ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        var list = new List<CloudIdentity>();
        if (doc.RootElement.TryGetProperty("identities", out JsonElement ids) && ids.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement i in ids.EnumerateArray())
            {
                // Provider and subject are required, so an entry lacking either is skipped; a
                // missing email stays null.
                if (i.ValueKind == JsonValueKind.Object && CloudJson.Text(i, "provider") is { } p && CloudJson.Text(i, "subject") is { } s)
                {
                    list.Add(new CloudIdentity(p, s, CloudJson.Text(i, "email")));
                }
            }
        }
        return list;
    }

    public async Task<CloudCredential> StandInCredentialAsync(string provider, string? subject, string? name, string? email, CancellationToken ct)
    {
        // Body leaves out null members, so an absent subject, name or email is not sent at all.
        string body = CloudJson.Body(("provider", provider), ("subject", subject), ("name", name), ("email", email));
        using JsonDocument doc = await ReadJson(await Send(HttpMethod.Post, "v1/stand-in/token", null, body, ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        return CloudJson.ReadCredential(doc.RootElement) ?? throw new CloudException(CloudErrorKind.Unavailable, "the cloud server sent a broken credential");
    }

    /// <summary>
    /// Takes over the response and disposes it, even when parsing fails; the returned document is
    /// the caller's to dispose. An empty body is not JSON and ends as Unavailable.
    /// </summary>
    private static async Task<JsonDocument> ReadJson(HttpResponseMessage res, CancellationToken ct)
    {
        using (res)
        {
            string text = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            try
            {
                return JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                throw new CloudException(CloudErrorKind.Unavailable, "the cloud server's answer is not JSON", e);
            }
        }
    }

    private Task<CloudSession> SessionCall(string relative, string? token, CancellationToken ct) => SessionCall(relative, token, null, ct);

    /// <summary>Nothing to prepare on this side; a server that is down shows as a fault of each call.</summary>
    public Task CheckAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>The server's health route answers.</summary>
    public async Task HealthAsync(CancellationToken ct) => (await Send(HttpMethod.Get, "health", null, null, ct).ConfigureAwait(false)).Dispose();

    public Task<CloudSession> SignInAnonymouslyAsync(CancellationToken ct) => SessionCall("v1/accounts/anonymous", null, ct);

    public Task<CloudSession> ResumeAsync(string token, CancellationToken ct) => SessionCall("v1/accounts/resume", token, ct);

    public async Task DeleteUserAsync(string token, CancellationToken ct) => (await Send(HttpMethod.Delete, "v1/accounts/me", token, null, ct).ConfigureAwait(false)).Dispose();

    public async Task<string?> GetNodeAsync(string token, string path, CancellationToken ct)
    {
        using HttpResponseMessage res = await Send(HttpMethod.Get, DbPath(path), token, null, ct).ConfigureAwait(false);
        // No content means there is no value, reported as null. Other success answers come back as
        // raw JSON text, unparsed, so a text node keeps its quotes.
        if (res.StatusCode == HttpStatusCode.NoContent)
        {
            return null;
        }
        return await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
    }

    public async Task SetNodeAsync(string token, string path, string json, CancellationToken ct) =>
        (await Send(HttpMethod.Put, DbPath(path), token, json, ct).ConfigureAwait(false)).Dispose();

    public async Task RemoveNodeAsync(string token, string path, CancellationToken ct) =>
        (await Send(HttpMethod.Delete, DbPath(path), token, null, ct).ConfigureAwait(false)).Dispose();

    public async Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct)
    {
        using JsonDocument doc = await ReadJson(await Send(HttpMethod.Get, "v1/remote-values", null, null, ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (doc.RootElement.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // Text is unquoted and other kinds keep their JSON spelling:
                // {"a":"x","b":5,"c":true} gives "x", "5" and "true". A repeated name keeps its
                // last value.
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        return values;
    }

    public async Task LogEventAsync(string? token, AnalyticsEvent e, CancellationToken ct)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because disposal flushes its
        // pending bytes. A parameter that is not finite throws BadRequest here, before a request
        // is sent.
        using (var w = new Utf8JsonWriter(buffer))
        {
            CloudJson.WriteEvent(w, e);
        }
        (await Send(HttpMethod.Post, "v1/analytics/events", token, Encoding.UTF8.GetString(buffer.WrittenSpan), ct).ConfigureAwait(false)).Dispose();
    }

    public async Task LogEventsAsync(string? token, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct)
    {
        // A batch is a JSON array of events on the same route.
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            // One event that cannot be written throws out of the loop, so none of the batch is
            // sent. An empty list still sends "[]".
            foreach (AnalyticsEvent e in events)
            {
                CloudJson.WriteEvent(w, e);
            }
            w.WriteEndArray();
        }
        (await Send(HttpMethod.Post, "v1/analytics/events", token, Encoding.UTF8.GetString(buffer.WrittenSpan), ct).ConfigureAwait(false)).Dispose();
    }

    public void Dispose() => _http.Dispose();
}
