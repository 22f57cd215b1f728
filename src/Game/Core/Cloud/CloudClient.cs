using Cloud.Client;

namespace Game.Core;

/// <summary>
/// The game's cloud client over one transport (the embedded service on a shared cloud folder, or a
/// server over HTTP). Account and profile calls run one after another in the order they are made,
/// so writes land in issue order; analytics travel apart (<see cref="CloudAnalytics"/>) so they never
/// hold these up. Every continuation runs on the engine's thread, on a later frame than its call.
/// </summary>
public sealed class CloudClient : IDisposable
{
    private readonly ICloudTransport _transport;
    private readonly string _dataDir;
    private readonly object _queueGate = new();
    private Task _tail = Task.CompletedTask;
    private long _profileWrites;

    /// <summary>The first wait before a failed profile write is tried again; each further try waits twice as long, up to <see cref="MaxProfileRetryDelay"/>.</summary>
    public TimeSpan ProfileRetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan MaxProfileRetryDelay = TimeSpan.FromMinutes(1);

    /// <summary>The client of this run; null when the build runs without a cloud (tests, the developer option).</summary>
    public static CloudClient? Current
    {
        get => Platform.Timing.Engine.Current.State<RunState>().Current;
        set => Platform.Timing.Engine.Current.State<RunState>().Current = value;
    }

    /// <summary>This engine run's cloud client.</summary>
    private sealed class RunState
    {
        public CloudClient? Current;
    }

    public CloudFaults Faults { get; } = new();

    public CloudRemoteConfig RemoteConfig { get; }

    public CloudAnalytics Analytics { get; }

    private readonly CloudAuth _auth;

    public CloudClient(ICloudTransport transport, string deviceDataDir)
    {
        _transport = transport;
        _dataDir = deviceDataDir;
        _auth = new CloudAuth(this);
        RemoteConfig = new CloudRemoteConfig(this);
        Analytics = new CloudAnalytics(this);
    }

    public static CloudClient OverHttp(Uri server, string deviceDataDir, TimeSpan? timeout = null) =>
        new(new HttpTransport(server, timeout), deviceDataDir);

    /// <summary>
    /// The client the program options ask for: a server, the embedded cloud (the default), or none.
    /// The program hands in how the embedded cloud opens (on a cloud folder, with a seed file), so
    /// the game itself never holds the service.
    /// </summary>
    public static CloudClient? ForProgram(ProgramOptions options, string deviceDataDir, Func<string, string?, ICloudTransport> openEmbedded)
    {
        if (options.NoCloud && Application.IsDeveloperMode)
        {
            return null;
        }
        if (options.CloudUrl != null)
        {
            return OverHttp(new Uri(options.CloudUrl), deviceDataDir);
        }
        string seed = Path.Combine(AppContext.BaseDirectory, "Resources", "Cloud", "seed.json");
        return new CloudClient(openEmbedded(options.CloudDir ?? DefaultCloudDir(), seed), deviceDataDir);
    }

    /// <summary>The cloud folder of this machine when none is given: one per user, beside the installs' data.</summary>
    public static string DefaultCloudDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "GlimmetReefCloud");
    }

    internal ICloudTransport Transport => _transport;

    internal string DataDir => _dataDir;

    public string Describe() => _transport.Describe();

    /// <summary>The authentication instance; absent when the fault hook says so.</summary>
    public CloudAuth? DefaultAuth => Faults.NoAuthInstance ? null : _auth;

    /// <summary>Checks that the service can be reached; the kept session is renewed (or dropped when refused) on the way.</summary>
    public void CheckAndFixDependencies(Action<bool> onMainThread)
    {
        Run<bool>(null, async ct =>
        {
            if (Faults.DependenciesUnavailable)
            {
                return false;
            }
            try
            {
                await _transport.CheckAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is CloudException or IOException or System.Data.Common.DbException or UnauthorizedAccessException)
            {
                Debug.LogError("Firebase: the cloud service cannot start: " + e.Message);
                return false;
            }
            await _auth.RenewKeptSession(ct).ConfigureAwait(false);
            return true;
        }, r => onMainThread(r.IsCompleted && r.Value));
    }

    /// <summary>Queues one call; its result reaches the continuation on the engine's thread, on a later frame.</summary>
    internal void Run<T>(CloudOp? op, Func<CancellationToken, Task<T>> work, Action<CloudResult<T>>? continuation, Action<CloudResult<T>>? offThread = null)
    {
        Engine engine = Engine.Current;
        int issuedFrame = Time.FrameCount;
        Task<CloudResult<T>> task;
        lock (_queueGate)
        {
            Task previous = _tail;
            task = previous.ContinueWith(async _ =>
            {
                CloudResult<T> result = await Outcome(op, work).ConfigureAwait(false);
                // Handed on inside the queue, so answers reach the engine in the order the calls were made.
                offThread?.Invoke(result);
                if (continuation != null)
                {
                    Deliver(engine, issuedFrame, () => continuation(result));
                }
                return result;
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = task;
        }
    }

    private async Task<CloudResult<T>> Outcome<T>(CloudOp? op, Func<CancellationToken, Task<T>> work)
    {
        if (op is { } o && Faults.TryForce(o, out CloudResult<T>? forced))
        {
            return forced!;
        }
        try
        {
            return CloudResult<T>.Completed(await work(CancellationToken.None).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            return CloudResult<T>.Cancelled();
        }
        catch (Exception e)
        {
            return CloudResult<T>.Faulted(e);
        }
    }

    private static void Deliver(Engine engine, int issuedFrame, Action work)
    {
        engine.Post(() =>
        {
            // An answer that comes back within the frame of its call waits one more frame.
            if (Time.FrameCount <= issuedFrame)
            {
                Deliver(engine, issuedFrame, work);
                return;
            }
            work();
        });
    }

    /// <summary>A node's raw JSON (null: no such node) for the signed-in user.</summary>
    public void GetValue(string path, CloudOp op, Action<CloudResult<string?>> continuation)
    {
        string? token = _auth.CurrentUser?.Token;
        Run(op, ct => token == null ? throw new CloudException(CloudErrorKind.Unauthorized, "nobody is signed in") : _transport.GetNodeAsync(token, path, ct), r =>
        {
            NoticeRefusal(token, r);
            continuation(r);
        });
    }

    /// <summary>Replaces a node's whole value with raw JSON.</summary>
    public void SetRawJsonValue(string path, string json, CloudOp op, Action<CloudResult<bool>> continuation)
    {
        string? token = _auth.CurrentUser?.Token;
        Run(op, async ct =>
        {
            if (token == null)
            {
                throw new CloudException(CloudErrorKind.Unauthorized, "nobody is signed in");
            }
            await _transport.SetNodeAsync(token, path, json, ct).ConfigureAwait(false);
            return true;
        }, continuation);
    }

    /// <summary>
    /// Writes the signed-in user's profile node. A write the service could not take (down, busy, a
    /// lost connection) is tried again with growing waits until it lands, or until a newer profile
    /// write or another user replaces it. The continuation sees each try that failed and the end:
    /// true when written, false when replaced before it landed.
    /// </summary>
    public void SaveProfileValue(string path, string json, Action<CloudResult<bool>> continuation, Action<TimeSpan>? retrying = null)
    {
        long write = Interlocked.Increment(ref _profileWrites);
        string? uid = _auth.CurrentUser?.UserId;
        TrySaveProfile(path, json, uid, write, ProfileRetryDelay, continuation, retrying);
    }

    private void TrySaveProfile(string path, string json, string? uid, long write, TimeSpan delay, Action<CloudResult<bool>> continuation, Action<TimeSpan>? retrying)
    {
        CloudUser? user = _auth.CurrentUser;
        bool current = write == Interlocked.Read(ref _profileWrites) && user != null && user.UserId == uid;
        string? token = user?.Token;
        Run(CloudOp.WriteProfile, async ct =>
        {
            // Replaced while it waited: the newer write carries everything this one had.
            if (!current || write != Interlocked.Read(ref _profileWrites))
            {
                return false;
            }
            if (token == null)
            {
                throw new CloudException(CloudErrorKind.Unauthorized, "nobody is signed in");
            }
            await _transport.SetNodeAsync(token, path, json, ct).ConfigureAwait(false);
            return true;
        }, r =>
        {
            NoticeRefusal(token, r);
            continuation(r);
            if (!r.IsFaulted || !WorthRetrying(r.Exception!) || write != Interlocked.Read(ref _profileWrites) || _auth.CurrentUser?.UserId != uid)
            {
                return;
            }
            retrying?.Invoke(delay);
            Engine engine = Engine.Current;
            TimeSpan next = delay * 2 < MaxProfileRetryDelay ? delay * 2 : MaxProfileRetryDelay;
            _ = Task.Delay(delay).ContinueWith(_ => engine.Post(() => TrySaveProfile(path, json, uid, write, next, continuation, retrying)), TaskScheduler.Default);
        });
    }

    /// <summary>A fault of the service or the way to it, which may pass; a refusal (bad value, no access, no session) will not.</summary>
    private static bool WorthRetrying(AggregateException e) => e.InnerExceptions.All(inner => inner switch
    {
        CloudException c => c.Kind == CloudErrorKind.Unavailable,
        IOException or System.Data.Common.DbException or TimeoutException => true,
        _ => false,
    });

    /// <summary>
    /// A call with the signed-in user's token was refused as unauthorised: the session has ended on
    /// the service (signed out, or the account deleted from another device). The device forgets it.
    /// </summary>
    internal void NoticeRefusal<T>(string? token, CloudResult<T> r)
    {
        if (token != null && r.IsFaulted && r.Exception!.InnerExceptions.Any(e => e is CloudException { Kind: CloudErrorKind.Unauthorized })
            && _auth.CurrentUser?.Token == token)
        {
            _auth.EndSession();
        }
    }

    public void Dispose() => _transport.Dispose();
}
