/*
 * Exercises three services: a SHA-256 helper, a key/value store kept in a file, and an HTTPS GET
 * client. The store tests run under a HeadlessHost made over a unique temporary folder, since the
 * run's own ProtectedStorage.Current and the path used here must lead to the same file. The client
 * tests open no connection: a scripted message handler plays the server, and a hand-moved
 * TimeProvider drives the time-out. Failed requests are checked as returned WebAnswer values, not
 * as exceptions.
 */
using System.Net;
using Platform.Services;

namespace Platform.Tests.Services;

public class DigestTests
{
    /// <summary>
    /// "abc" has the same bytes in ASCII, Latin-1 and UTF-8, so it says nothing about the encoding.
    /// "é" does: it is the two bytes C3 A9 in UTF-8 but one byte in Latin-1.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("é", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")]
    public void Sha256IsOfTheUtf8BytesInLowerCaseHex(string text, string hex)
    {
        Assert.Equal(hex, Digest.Sha256Hex(text));
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so each theory row also gets its own folder and
/// host.
/// </summary>
public class OwnerOnlyFileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "store-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    /// <summary>
    /// Field initializers run before this body, so _dir is already set. The damaged-file test
    /// writes into the folder without creating it and so relies on the host having done that.
    /// </summary>
    public OwnerOnlyFileStoreTests() => _host = new HeadlessHost(dataDir: _dir);

    private string FilePath => Path.Combine(_dir, OwnerOnlyFileStore.FileName);

    /// <summary>
    /// The host goes first because it keeps files such as its log in this folder, and on Windows an
    /// open file would make the recursive delete fail.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ValuesRoundTripInAFileOnlyTheOwnerMayTouch()
    {
        var store = new OwnerOnlyFileStore(() => FilePath);
        Assert.Null(store.Read("token"));
        store.Write("token", "r.secret");
        store.Write("other", "x");
        // A second store on the same path has no memory of the first, so the value it returns must
        // have come from the file.
        Assert.Equal("r.secret", new OwnerOnlyFileStore(() => FilePath).Read("token"));
        store.Delete("token");
        Assert.Null(store.Read("token"));
        Assert.Equal("x", store.Read("other"));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact
        // (mode 0600), so one extra group or other bit fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
        // The pattern also matches a temporary or set-aside copy with "credentials" in its name,
        // so a single match shows that the writes and the delete left none behind.
        Assert.Single(Directory.GetFiles(_dir, "*credentials*"));
    }

    /// <summary>
    /// Two kinds of damage: text that does not parse at all, and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new OwnerOnlyFileStore(() => FilePath);
        Assert.Null(store.Read("token"));
        // Assert.Single returns the one match, whose text is then compared with the damaged
        // content: the old data is moved aside, not lost, before a later write creates a new file.
        string aside = Assert.Single(Directory.GetFiles(_dir, OwnerOnlyFileStore.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_host.Log, l => l.StartsWith("Protected storage:", StringComparison.Ordinal));
        store.Write("token", "new");
        Assert.Equal("new", store.Read("token"));
    }

    [Fact]
    public void TheRunsStoreIsTheFileInTheDataFolder()
    {
        ProtectedStorage.Current.Write("k", "v");
        Assert.True(File.Exists(FilePath));
        Assert.Contains("owner-only file", ProtectedStorage.Current.Kind, StringComparison.Ordinal);
    }
}

public class HttpsGetTests
{
    /// <summary>Answers every request with a status and text, or by throwing, or waits until cancelled.</summary>
    private sealed class Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Filled before the answer is made, so an empty list proves that no request reached the
        /// handler, even where the answer would throw.
        /// </summary>
        public readonly List<Uri> Asked = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Asked.Add(request.RequestUri!);
            // The client's token is handed on, so an answer can wait until the client gives up.
            return answer(request, ct);
        }
    }

    /// <summary>A clock for time-outs that moves only when told to.</summary>
    private sealed class ManualTime : TimeProvider
    {
        private readonly List<Timer> _timers = new();
        private TimeSpan _now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var t = new Timer(this, callback, state);
            t.Change(dueTime, period);
            lock (_timers)
            {
                _timers.Add(t);
            }
            return t;
        }

        /// <summary>
        /// Moves the clock first, then fires what has come due. The due timers are copied under the
        /// lock and fired outside it, so a callback may create timers without disturbing the
        /// enumeration.
        /// </summary>
        public void Advance(TimeSpan by)
        {
            _now += by;
            Timer[] due;
            lock (_timers)
            {
                due = _timers.Where(t => t.Due is { } d && d <= _now).ToArray();
            }
            foreach (Timer t in due)
            {
                // Cleared before the callback, not after: a callback that re-arms its timer
                // through Change keeps the new due time.
                t.Due = null;
                t.Fire();
            }
        }

        private sealed class Timer(ManualTime owner, TimerCallback callback, object? state) : ITimer
        {
            public TimeSpan? Due;

            public void Fire() => callback(state);

            /// <summary>
            /// The period is ignored, so a timer fires at most once for each arming. An infinite
            /// due time disarms it.
            /// </summary>
            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                return true;
            }

            /// <summary>
            /// A disposed timer stays in the owner's list, but with no due time Advance passes over
            /// it.
            /// </summary>
            public void Dispose() => Due = null;

            public ValueTask DisposeAsync()
            {
                Due = null;
                return ValueTask.CompletedTask;
            }
        }
    }

    /// <summary>
    /// The time-out test's two steps, 14 s and 1 s, add up to exactly this, so they must change
    /// along with it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private static Task<HttpResponseMessage> Answer(HttpStatusCode status, string text) =>
        Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(text) });

    [Theory]
    [InlineData(HttpStatusCode.OK, "r.token", true, "r.token", "")]
    [InlineData(HttpStatusCode.InternalServerError, "boom", false, "", "HTTP 500 Internal Server Error")]
    public async Task AnAnswerIsItsTextOrItsStatus(HttpStatusCode status, string body, bool ok, string text, string error)
    {
        var handler = new Handler((_, _) => Answer(status, body));
        WebAnswer a = await new HttpsGetClient(handler).GetAsync(new Uri("https://tokens.example.invalid/getRefreshToken?code=a%2Bb"), Limit);
        Assert.Equal(new WebAnswer(ok, text, error), a);
    }

    [Fact]
    public async Task OnlyHttpsAddressesAreAsked()
    {
        // The handler would answer OK, so a failed answer can only come from the client refusing
        // the http scheme itself.
        var handler = new Handler((_, _) => Answer(HttpStatusCode.OK, "x"));
        WebAnswer a = await new HttpsGetClient(handler).GetAsync(new Uri("http://tokens.example.invalid/revokeToken?refresh_token=t"), Limit);
        Assert.False(a.Ok);
        Assert.Empty(handler.Asked);
    }

    [Fact]
    public async Task AConnectionFailureIsAFailedAnswerWithoutTheQuery()
    {
        // The exception's own message carries the query, so a client that copied the message into
        // Error would fail here. The lambda throws directly instead of returning a faulted task.
        var handler = new Handler((_, _) => throw new HttpRequestException(HttpRequestError.NameResolutionError, "no host for https://h/?code=SECRET"));
        WebAnswer a = await new HttpsGetClient(handler).GetAsync(new Uri("https://h/?code=SECRET"), Limit);
        Assert.False(a.Ok);
        Assert.DoesNotContain("SECRET", a.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOut()
    {
        var time = new ManualTime();
        var handler = new Handler(async (_, ct) =>
        {
            // This delay ends only through cancellation, so the request finishes only if the
            // client cancels it at its limit.
            await Task.Delay(Timeout.InfiniteTimeSpan, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        Task<WebAnswer> pending = new HttpsGetClient(handler, time).GetAsync(new Uri("https://h/slow"), Limit);
        // The timer is due at 15 s. At 14 s it is left alone; one second later 15 <= 15 holds and
        // it fires, so the limit itself counts as timed out.
        time.Advance(TimeSpan.FromSeconds(14));
        Assert.False(pending.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(WebAnswer.Failure("timed out"), await pending);
    }
}
