/*
 * Build turns a CloudService into a web application: each route reads its input, calls one service
 * operation and writes JSON or an empty 204. A request first passes the error middleware, which
 * turns exceptions into status codes, then the bearer check, authorization and the rate limiter,
 * so handlers and helpers refuse a call simply by throwing. The bearer check puts user and session
 * ids into the principal, Claims reads them back, and Caller also asks the service whether the
 * session still lives. One Outage is shared by the middleware and the health route. The
 * application must be started before BoundAddress can tell a port chosen by the system.
 */
using System.Buffers;
using System.Data.Common;
using System.Net;
using System.Security.Claims;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;
using System.Xml.Linq;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Cloud.Server;

/// <summary>The cloud service's core over HTTP: JSON bodies, bearer tokens checked by the framework.</summary>
public static class CloudServer
{
    /// <summary>
    /// JSON nested deeper than this makes the parser throw, which ParseBody answers as a bad
    /// request.
    /// </summary>
    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 64 };

    /// <summary>The rate limiter's policy for the calls that need no token.</summary>
    private const string OpenCalls = "open-calls";

    /// <summary>Calls without a token (sign-ups, sign-ins, the providers lookup, events before sign-in) one client address may make a minute, by default.</summary>
    public const int DefaultOpenCallsPerMinute = 60;

    /// <summary>Builds the server on the given addresses ("http://127.0.0.1:0" picks a free port).</summary>
    /// <param name="standInProviders">Also serve the stand-in provider tokens and the list of kept identities (a developer's cloud only).</param>
    /// <param name="openCallsPerMinute">Calls without a token one client address may make a minute; 0 for no limit (a load test).</param>
    /// <param name="openCallsRefill">How often a sixth of those calls comes back (10 s, so a minute refills the whole allowance).</param>
    public static WebApplication Build(CloudService service, IEnumerable<string> urls, bool quiet = true, bool standInProviders = false, int openCallsPerMinute = DefaultOpenCallsPerMinute, TimeSpan? openCallsRefill = null)
    {
        // Database calls block their thread; with hundreds of devices at once the pool must not
        // wait to grow one thread at a time.
        ThreadPool.GetMinThreads(out int workers, out int io);
        // The setting holds for the whole process. Taking the larger number leaves a higher
        // minimum, set by the host or the machine's processor count, as it was.
        ThreadPool.SetMinThreads(Math.Max(workers, 256), io);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // With the providers cleared and none added, a quiet server logs nothing through the
        // framework.
        builder.Logging.ClearProviders();
        if (!quiet)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // The key ring is in memory on purpose, and a start that fails is told in one line by the caller.
            builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.None);
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        }
        builder.WebHost.UseKestrel(k =>
        {
            // Kestrel counts the bytes as they arrive, so this also holds for a chunked body that
            // declares no length, which the check in ReadBody cannot see.
            k.Limits.MaxRequestBodySize = CloudProtocol.MaxValueBytes;
            k.AddServerHeader = false;
        });
        builder.WebHost.UseUrls([.. urls]);
        // The container does not dispose an instance it was handed, so the service stays the
        // caller's to dispose, after the application has stopped.
        builder.Services.AddSingleton(service);
        // The service's own bearer check (the same rules as the JWT bearer handler's), which checks
        // a device's token's signature once rather than on every call.
        builder.Services.AddAuthentication(BearerScheme).AddScheme<AuthenticationSchemeOptions, CloudBearer>(BearerScheme, null);
        builder.Services.AddAuthorization();
        // Nothing here uses cookies; keep the framework from writing keys of its own to disk (its
        // start-up still makes a key ring, which stays in memory).
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        // Replaces the place where the key manager stores its keys; see MemoryKeys.
        builder.Services.Configure<KeyManagementOptions>(o => o.XmlRepository = new MemoryKeys());
        // Each address has a bucket of tokens, one per call. With 60 a minute it holds 60 and gets
        // 10 back every 10 seconds; with 5, the division 5 / 6 gives 0, which the limiter does not
        // accept, so Math.Max makes it 1. A queue limit of 0 refuses a call at once instead of
        // holding it until tokens return.
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Counted per client address in this process: each server of several keeps its own count.
            o.AddPolicy(OpenCalls, ctx => openCallsPerMinute <= 0 || ctx.Request.Headers.Authorization.Count > 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = openCallsPerMinute,
                    TokensPerPeriod = Math.Max(1, openCallsPerMinute / 6),
                    ReplenishmentPeriod = openCallsRefill ?? TimeSpan.FromSeconds(10),
                    QueueLimit = 0,
                }));
            // The middleware has already set the 429 status when this runs, so only the content
            // type and body are left to write.
            o.OnRejected = (ctx, _) =>
            {
                ctx.HttpContext.Response.ContentType = "application/json";
                return new ValueTask(ctx.HttpContext.Response.WriteAsync("{\"error\":\"too many calls from this address; try again in a minute\"}"));
            };
        });
        // Captured by both the middleware and the health route below, so a failure seen by one and
        // a recovery seen by the other belong to the same state.
        var outage = new Outage(quiet);

        WebApplication app = builder.Build();
        // Added ahead of the other middleware so that exceptions from all of them, and from the
        // routes, pass through these handlers.
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
                // The health route reports a failing database by returning 503 without throwing.
                // Without this test, that answer would come through here and end the outage the
                // route had just recorded.
                if (ctx.Response.StatusCode < 500)
                {
                    outage.Passed();
                }
            }
            catch (CloudException e)
            {
                // Kinds not named here are answered as 503. The exception's message is sent to the
                // client, so text put into a CloudException must be fit for a player's device to
                // see.
                await Error(ctx, e.Kind switch
                {
                    CloudErrorKind.BadRequest => StatusCodes.Status400BadRequest,
                    CloudErrorKind.Unauthorized => StatusCodes.Status401Unauthorized,
                    CloudErrorKind.Forbidden => StatusCodes.Status403Forbidden,
                    CloudErrorKind.NotFound => StatusCodes.Status404NotFound,
                    _ => StatusCodes.Status503ServiceUnavailable,
                }, e.Message);
            }
            catch (CloudAccountLinkException e)
            {
                // Once the response has started, its status can no longer change, so nothing more
                // is written.
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    ctx.Response.StatusCode = StatusCodes.Status409Conflict;
                    // CloudJson.Body gives a whole JSON object, which is put in as it stands,
                    // while the message is serialized to get its quotes and escapes. The answer is
                    // {"error":"..."} alone, or with ,"updated_credential":{...} before the
                    // closing brace when the exception carries a credential.
                    string updated = e.UpdatedCredential == null ? "" : CloudJson.Body(("provider", e.UpdatedCredential.Provider), ("token", e.UpdatedCredential.Token));
                    await ctx.Response.WriteAsync("{\"error\":" + JsonSerializer.Serialize(e.Message) + (updated.Length > 0 ? ",\"updated_credential\":" + updated : "") + "}");
                }
            }
            catch (BadHttpRequestException e)
            {
                // Reached from ReadBody's own length check and from Kestrel when a body passes its
                // limit during reading; both carry status 413.
                await Error(ctx, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body larger than 1 MiB" : "bad request");
            }
            catch (DbException e)
            {
                // One line when the database goes away, not a stack trace per request.
                outage.Failed(e);
                await Error(ctx, StatusCodes.Status503ServiceUnavailable, "the database is unavailable");
            }
        });
        // The order matters: authentication fills in the user that authorization then judges, and
        // a route that requires authorization is refused before its handler runs.
        app.UseAuthentication();
        app.UseAuthorization();
        // No global limiter is set, so only the routes marked with the OpenCalls policy are
        // counted.
        app.UseRateLimiter();

        // Catches the database failure itself, rather than leaving it to the middleware, so that a
        // probe gets a "status" field in both cases.
        app.MapGet("/health", (CloudService s) =>
        {
            try
            {
                s.CheckHealth();
            }
            catch (DbException e)
            {
                outage.Failed(e);
                return Results.Json(new Dictionary<string, string> { ["status"] = "unavailable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            outage.Passed();
            return Results.Json(new Dictionary<string, string> { ["status"] = "ready" });
        });

        app.MapPost("/v1/accounts/anonymous", (CloudService s) => SessionResult(s.SignInAnonymously())).RequireRateLimiting(OpenCalls);
        app.MapPost("/v1/accounts/resume", (CloudService s, ClaimsPrincipal user) => SessionResult(s.SessionFor(Caller(s, user)))).RequireAuthorization();
        // Caller runs first, so a session that has already ended is refused before anything is
        // deleted.
        app.MapDelete("/v1/accounts/me", (CloudService s, ClaimsPrincipal user) =>
        {
            s.DeleteUserById(Caller(s, user).Uid);
            return Results.NoContent();
        }).RequireAuthorization();

        // Arguments are evaluated from left to right: an ended session is refused before the body
        // is read. The other routes that take both a caller and a credential rely on the same
        // order.
        app.MapPost("/v1/accounts/link", async (CloudService s, ClaimsPrincipal user, HttpRequest req) =>
            SessionResult(s.LinkWithCredential(Caller(s, user), await ReadCredential(req)))).RequireAuthorization();
        app.MapPost("/v1/accounts/link-and-retrieve", async (CloudService s, ClaimsPrincipal user, HttpRequest req) =>
            SessionResult(s.LinkAndRetrieveWithCredential(Caller(s, user), await ReadCredential(req)))).RequireAuthorization();
        app.MapPost("/v1/accounts/providers", async (CloudService s, HttpRequest req) =>
        {
            // Declared outside the using block because the document's elements cannot be read once
            // it is disposed; only the string is carried out.
            string? email;
            using (JsonDocument doc = ParseBody(await ReadBody(req)))
            {
                email = CloudJson.Text(doc.RootElement, "email");
            }
            // A body without an e-mail address is refused here, before the service is asked.
            IReadOnlyList<string> providers = s.FetchProvidersForEmail(email ?? throw new CloudException(CloudErrorKind.BadRequest, "no e-mail address"));
            return Results.Json(new Dictionary<string, IReadOnlyList<string>> { ["providers"] = providers });
        }).RequireRateLimiting(OpenCalls);
        app.MapPost("/v1/accounts/credential", async (CloudService s, HttpRequest req) => SessionResult(s.SignInWithCredential(await ReadCredential(req)))).RequireRateLimiting(OpenCalls);
        // Uses Claims and not Caller, so RequireLive is not called on this route; the service gets
        // the ids just as the token gave them.
        app.MapPost("/v1/accounts/sign-out", (CloudService s, ClaimsPrincipal user) =>
        {
            s.SignOut(Claims(user));
            return Results.NoContent();
        }).RequireAuthorization();
        app.MapPost("/v1/accounts/reauthenticate", async (CloudService s, ClaimsPrincipal user, HttpRequest req) =>
            SessionResult(s.Reauthenticate(Caller(s, user), await ReadCredential(req)))).RequireAuthorization();
        // Without the flag these routes are not mapped at all, and calls to them end in the
        // fallback's 404.
        if (standInProviders)
        {
            app.MapGet("/v1/stand-in/identities", (CloudService s) => Results.Json(new Dictionary<string, object>
            {
                ["identities"] = s.AllIdentities().Select(i => new Dictionary<string, string?> { ["provider"] = i.Provider, ["subject"] = i.Subject, ["email"] = i.Email }).ToList(),
            }));
            app.MapPost("/v1/stand-in/token", async (CloudService s, HttpRequest req) =>
            {
                string? provider, subject, name, email;
                using (JsonDocument doc = ParseBody(await ReadBody(req)))
                {
                    provider = CloudJson.Text(doc.RootElement, "provider");
                    subject = CloudJson.Text(doc.RootElement, "subject");
                    name = CloudJson.Text(doc.RootElement, "name");
                    email = CloudJson.Text(doc.RootElement, "email");
                }
                // The comparison is exact, so a provider name in other letter case is refused like
                // a missing one.
                if (provider == null || Array.IndexOf(CloudProtocol.ProviderNames, provider) < 0)
                {
                    throw new CloudException(CloudErrorKind.BadRequest, "unknown provider");
                }
                CloudCredential c = s.StandInCredential(provider, subject, name, email);
                return Results.Text(CloudJson.Body(("provider", c.Provider), ("token", c.Token)), "application/json", Encoding.UTF8);
            });
        }

        // The double star lets path take all remaining segments with their slashes. A missing node
        // is answered with 204 and no body, which keeps it apart from a node whose JSON is
        // returned as stored text with 200.
        app.MapGet("/v1/db/{**path}", (CloudService s, ClaimsPrincipal user, string path) =>
            s.GetNodeForUser(Caller(s, user).Uid, path) is { } json ? Results.Text(json, "application/json", Encoding.UTF8) : Results.NoContent())
            .RequireAuthorization();
        app.MapPut("/v1/db/{**path}", async (CloudService s, ClaimsPrincipal user, string path, HttpRequest req) =>
        {
            // The session is checked inside the write's own transaction; the path first, so a
            // refused write costs no body read.
            CloudCaller caller = Claims(user);
            // The returned parts are dropped; the call is made only so that a malformed path
            // throws here.
            NodePath.Split(path);
            string body = await ReadBody(req);
            // The body is handed over as text, without being parsed in this route.
            await s.SetNodeForCallerAsync(caller, path, body);
            return Results.NoContent();
        }).RequireAuthorization();
        // Like the write above, this passes the token's ids on without a separate RequireLive
        // call.
        app.MapDelete("/v1/db/{**path}", (CloudService s, ClaimsPrincipal user, string path) =>
        {
            s.RemoveNodeForCaller(Claims(user), path);
            return Results.NoContent();
        }).RequireAuthorization();

        // Needs no token, so a game can read these values before anyone has signed in.
        app.MapGet("/v1/remote-values", (CloudService s) => Results.Json(s.GetRemoteValues()));

        app.MapPost("/v1/analytics/events", async (CloudService s, HttpContext ctx) =>
        {
            // Events before sign-in are kept without a user; a token that is sent must be valid.
            string uid = "";
            // This route does not require authorization, so a failed bearer check alone would not
            // stop the request. The handler must refuse it, or events sent with a bad or expired
            // token would be stored as if no user had been named.
            if (ctx.Request.Headers.Authorization.Count > 0)
            {
                uid = ctx.User.Identity?.IsAuthenticated == true ? Caller(s, ctx.User).Uid : throw new CloudException(CloudErrorKind.Unauthorized, "no valid token");
            }
            string body = await ReadBody(ctx.Request);
            var events = new List<AnalyticsEvent>();
            using (JsonDocument doc = ParseBody(body))
            {
                // An array is a batch and anything else is read as one event. An empty array gives
                // an empty list, which is still passed to the service.
                if (doc.RootElement.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement e in doc.RootElement.EnumerateArray())
                    {
                        // Tested before adding, so a batch of exactly the maximum passes and the
                        // next element throws. Logging starts only after the whole body is read,
                        // so a refused batch leaves none of its events behind.
                        if (events.Count == CloudProtocol.MaxEventBatch)
                        {
                            throw new CloudException(CloudErrorKind.BadRequest, $"more than {CloudProtocol.MaxEventBatch} analytics events in one call");
                        }
                        events.Add(CloudJson.ReadEvent(e));
                    }
                }
                else
                {
                    events.Add(CloudJson.ReadEvent(doc.RootElement));
                }
            }
            s.LogEventsForUser(uid, events);
            return Results.NoContent();
        }).RequireRateLimiting(OpenCalls);

        // Gives unknown paths the same JSON error shape as other refusals instead of an empty 404.
        app.MapFallback((HttpContext ctx) => Error(ctx, StatusCodes.Status404NotFound, "unknown route"));
        return app;
    }

    /// <summary>The user and session of a token whose signature the framework has checked.</summary>
    private static CloudCaller Claims(ClaimsPrincipal user) =>
        user.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is { Length: > 0 } uid
            ? new CloudCaller(uid, user.FindFirst(TokenIssuer.SessionClaim)?.Value is { Length: > 0 } sid ? sid : null)
            : throw new CloudException(CloudErrorKind.Unauthorized, "no valid token");

    /// <summary>The caller, refused when its session has ended (signed out, or the account deleted).</summary>
    private static CloudCaller Caller(CloudService s, ClaimsPrincipal user)
    {
        // Two steps that each throw Unauthorized or the service's own refusal: the ids come from
        // the token alone, then RequireLive asks the service about the session. A valid signature
        // is not enough, since a token can outlive its session.
        CloudCaller caller = Claims(user);
        s.RequireLive(caller);
        return caller;
    }

    private static async Task<string> ReadBody(HttpRequest req)
    {
        // Refuses by the declared length before any reading. With no declared length the
        // comparison with null is false, and Kestrel's limit takes over during the read.
        if (req.ContentLength > CloudProtocol.MaxValueBytes)
        {
            throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
        }
        // The second argument makes invalid bytes throw instead of turning silently into
        // replacement characters, which would then be stored. Disposing the reader closes the body
        // too, so it can be read only once per request.
        using var reader = new StreamReader(req.Body, new UTF8Encoding(false, true));
        try
        {
            return await reader.ReadToEndAsync();
        }
        catch (DecoderFallbackException)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "the body is not UTF-8 text");
        }
    }

    private static async Task<CloudCredential> ReadCredential(HttpRequest req)
    {
        using JsonDocument doc = ParseBody(await ReadBody(req));
        // The credential is built while the document is still open; the using declaration disposes
        // it on return.
        return CloudJson.ReadCredential(doc.RootElement) ?? throw new CloudException(CloudErrorKind.BadRequest, "no credential");
    }

    /// <summary>
    /// The caller owns the document and must dispose it. An empty body is not valid JSON and is
    /// refused as well.
    /// </summary>
    private static JsonDocument ParseBody(string body)
    {
        try
        {
            return JsonDocument.Parse(body, BodyOptions);
        }
        catch (JsonException)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "the body is not valid JSON");
        }
    }

    private static IResult SessionResult(CloudSession session)
    {
        // The writer must be disposed before the buffer is read, because its last bytes are
        // flushed only then; reading inside the using block could give cut-off JSON.
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            CloudJson.WriteSession(w, session);
        }
        return Results.Bytes(buffer.WrittenSpan.ToArray(), "application/json");
    }

    private static Task Error(HttpContext ctx, int status, string message)
    {
        // A response already on its way cannot be replaced: clearing it would throw, so the client
        // keeps what was sent.
        if (ctx.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(new Dictionary<string, string> { ["error"] = message });
    }

    /// <summary>
    /// Serves both as the name the handler is registered under and as the identity's authentication
    /// type, so the two cannot drift apart.
    /// </summary>
    private const string BearerScheme = "Bearer";

    /// <summary>A bearer token checked by the service's token issuer: the principal carries its user and session.</summary>
    private sealed class CloudBearer(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, CloudService service)
        : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
    {
        /// <summary>
        /// Three outcomes: no header gives no result, a bad header or token gives a failure, and a
        /// good token gives a principal. The first two both leave the request without a user;
        /// neither ends it here, as authorization or the route decides that.
        /// </summary>
        protected override Task<AuthenticateResult> HandleAuthenticateAsync()
        {
            string? header = Request.Headers.Authorization;
            if (string.IsNullOrEmpty(header))
            {
                return Task.FromResult(AuthenticateResult.NoResult());
            }
            // The scheme's letter case does not matter: "bearer abc" passes, and the slice and
            // trim below leave "abc".
            if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            {
                return Task.FromResult(AuthenticateResult.Fail("not a bearer token"));
            }
            CloudCaller caller;
            try
            {
                // A refusal must be caught here and turned into a result, or it would go up to the
                // error middleware and end requests even on routes that need no token.
                caller = service.Tokens.CheckCaller(header["Bearer ".Length..].Trim());
            }
            catch (CloudException e)
            {
                return Task.FromResult(AuthenticateResult.Fail(e.Message));
            }
            // The claim types must match those Claims looks up. The session claim is left out when
            // the token has none, and Claims then gives a null session.
            var claims = new List<Claim> { new(JwtRegisteredClaimNames.Sub, caller.Uid) };
            if (caller.Sid != null)
            {
                claims.Add(new Claim(TokenIssuer.SessionClaim, caller.Sid));
            }
            // The authentication type makes IsAuthenticated true, which the analytics route tests.
            // Naming the subject claim as the name type makes Identity.Name the user id.
            var principal = new ClaimsPrincipal(new ClaimsIdentity(claims, BearerScheme, JwtRegisteredClaimNames.Sub, null));
            return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(principal, BearerScheme)));
        }

        /// <summary>
        /// Runs when a route that requires authorization gets no valid user. This 401 has no JSON
        /// body, unlike those written by Error.
        /// </summary>
        protected override Task HandleChallengeAsync(AuthenticationProperties properties)
        {
            Response.StatusCode = StatusCodes.Status401Unauthorized;
            Response.Headers.WWWAuthenticate = "Bearer";
            return Task.CompletedTask;
        }
    }

    /// <summary>Whether the database is failing, so that an outage is logged once when it starts and once when it ends.</summary>
    private sealed class Outage(bool quiet)
    {
        /// <summary>
        /// 0 while the database answers and 1 during an outage. It is changed only by
        /// Interlocked.Exchange, since many requests may report at the same moment.
        /// </summary>
        private int _down;

        public void Failed(DbException e)
        {
            // Exchange returns the earlier value, so of a hundred requests failing together only
            // the first sees 0 and writes the line. It comes before the quiet test so that the
            // state moves even when nothing is printed.
            if (Interlocked.Exchange(ref _down, 1) == 0 && !quiet)
            {
                Console.Error.WriteLine($"cloud server: the database cannot be written: {e.Message.ReplaceLineEndings(" ")}");
            }
        }

        public void Passed()
        {
            // The mirror of Failed: only the call that turns 1 into 0 prints, and the usual call
            // finds 0 and does nothing.
            if (Interlocked.Exchange(ref _down, 0) == 1 && !quiet)
            {
                Console.Error.WriteLine("cloud server: the database takes writes again");
            }
        }
    }

    /// <summary>The framework's key ring, kept in memory: nothing here protects data with it.</summary>
    private sealed class MemoryKeys : IXmlRepository
    {
        /// <summary>
        /// Also the lock for itself: every access below holds it.
        /// </summary>
        private readonly List<XElement> _keys = new();

        public IReadOnlyCollection<XElement> GetAllElements()
        {
            lock (_keys)
            {
                // A copy, so the caller can go through it without the lock while another thread
                // stores a key.
                return _keys.ToList();
            }
        }

        /// <summary>
        /// The friendly name is not kept, and the keys are gone when the process ends.
        /// </summary>
        public void StoreElement(XElement element, string friendlyName)
        {
            lock (_keys)
            {
                _keys.Add(element);
            }
        }
    }

    /// <summary>The address the server listens on once started (for servers on port 0).</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        // After the start, Urls holds the addresses really bound, so port 0 has become the chosen
        // port. Only the first is used, and an empty list throws.
        string first = app.Urls.First();
        var uri = new Uri(first);
        return uri.Host is "0.0.0.0" or "[::]" ? new UriBuilder(uri) { Host = IPAddress.Loopback.ToString() }.Uri : uri;
    }
}
