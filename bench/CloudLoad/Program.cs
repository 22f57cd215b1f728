using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cloud;
using Cloud.Client;
using Cloud.Server;
using Microsoft.AspNetCore.Builder;
using Npgsql;

// Load test of the cloud server: simulated devices on the loopback address saving profiles over
// HTTP as fast as the server takes them, on SQLite and (with --postgres CONNECTION) on PostgreSQL,
// on an empty database and on one with many profiles already stored. The two databases take turns
// (empty, full, full, empty, ...) for several rounds, so a machine whose load moves during the run
// moves both alike, and each is summed up by its median and spread. Each row is printed beside its
// floor: a plain upsert loop of the same rows straight into the same database, no HTTP, no tokens,
// no rules, which no server could beat.
//   dotnet run -c Release --project bench/CloudLoad -- [--devices 200] [--writes 50] [--stored 100000] [--rounds 5] [--rate 0] [--only sqlite|postgres] [--postgres CONNECTION]
// --rate paces the devices to that many writes a second together (0, the default: unpaced).
// --postgres names a cluster; the bench makes two databases of its own there and drops them after.
int devices = 200;
int writesPerDevice = 50;
int stored = 100_000;
int rounds = 5;
double rate = 0;
string? only = null;
string? postgres = Environment.GetEnvironmentVariable("GLIMMET_CLOUD_POSTGRES");
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--devices":
            devices = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--writes":
            writesPerDevice = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--stored":
            stored = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--rounds":
            rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            break;
        case "--rate":
            rate = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--only":
            only = args[++i].ToLowerInvariant();
            break;
        case "--postgres":
            postgres = args[++i];
            break;
    }
}

string profile = Profile();
string dir = Path.Combine(Path.GetTempPath(), "cloud-load-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{devices} devices, {writesPerDevice} profile writes each of {profile.Length} characters, {(rate > 0 ? $"paced to {rate:0} writes/s" : "unpaced")}; {Environment.ProcessorCount} processors"));
try
{
    // A first round on a throwaway file, not printed: the code is compiled to its final form before any row is timed.
    using (CloudService warm = CloudService.Open(Path.Combine(dir, "warm-up", "cloud.db")))
    {
        await using Rig rig = await Rig.Start(warm, devices);
        await Row("warm-up", rig, print: false);
    }
    if (only is null or "sqlite")
    {
        await Backend("SQLite", Path.Combine(dir, "empty.db"), Path.Combine(dir, "full.db"), null);
    }
    if ((only is null or "postgres") && !string.IsNullOrEmpty(postgres))
    {
        string[] databases = ["cloudload_" + Guid.NewGuid().ToString("N"), "cloudload_" + Guid.NewGuid().ToString("N")];
        using (var admin = new NpgsqlConnection(postgres))
        {
            admin.Open();
            foreach (string database in databases)
            {
                using var create = new NpgsqlCommand("CREATE DATABASE " + database, admin);
                create.ExecuteNonQuery();
            }
        }
        try
        {
            await Backend("PostgreSQL",
                new NpgsqlConnectionStringBuilder(postgres) { Database = databases[0] }.ConnectionString,
                new NpgsqlConnectionStringBuilder(postgres) { Database = databases[1] }.ConnectionString,
                Path.Combine(dir, "pg-token.key"));
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(postgres);
            admin.Open();
            foreach (string database in databases)
            {
                using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + database + " WITH (FORCE)", admin);
                drop.ExecuteNonQuery();
            }
        }
    }
    else if (only is null or "postgres")
    {
        Console.WriteLine("PostgreSQL: skipped (pass --postgres CONNECTION or set GLIMMET_CLOUD_POSTGRES)");
    }
}
finally
{
    Directory.Delete(dir, true);
}

async Task Backend(string name, string emptyTarget, string fullTarget, string? keyFile)
{
    using CloudService empty = CloudService.Open(emptyTarget, keyFile);
    using CloudService full = CloudService.Open(fullTarget, keyFile);
    Store(full.Database, stored);
    // Each database has its server and its devices, signed in, for the whole run, as a server
    // that has run a while; two rounds of each not printed open their connections, prepare their
    // statements and let the runtime finish compiling the hot code (a first timed row came out
    // slow otherwise, whichever database it was).
    await using Rig emptyRig = await Rig.Start(empty, devices);
    await using Rig fullRig = await Rig.Start(full, devices);
    for (int i = 0; i < 2; i++)
    {
        await Row("warm-up", emptyRig, print: false);
        await Row("warm-up", fullRig, print: false);
    }
    string fullName = name + ", " + stored.ToString("N0", CultureInfo.InvariantCulture) + " stored";
    var emptyRows = new List<RowFigures>();
    var fullRows = new List<RowFigures>();
    string loadBefore = LoadAverage();
    for (int round = 0; round < rounds; round++)
    {
        // Empty, full, full, empty, ...: neither always goes first into a machine whose load climbs or falls.
        bool emptyFirst = round % 2 == 0;
        for (int turn = 0; turn < 2; turn++)
        {
            if (turn == 0 == emptyFirst)
            {
                emptyRows.Add(await Row(name + ", empty", emptyRig));
            }
            else
            {
                fullRows.Add(await Row(fullName, fullRig));
            }
        }
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {rounds} rounds of each, machine load average {loadBefore} before and {LoadAverage()} after, {Environment.ProcessorCount} processors"));
    Summary(name + ", empty", emptyRows);
    Summary(fullName, fullRows);
    double ratio = Median(fullRows.Select(r => r.PerSecond)) / Median(emptyRows.Select(r => r.PerSecond));
    double[] pairs = Enumerable.Range(0, rounds).Select(i => fullRows[i].PerSecond / emptyRows[i].PerSecond).ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: with {stored:N0} profiles stored, the median rate is {ratio:P0} of the empty database's; round by round {Median(pairs):P0} (from {pairs.Min():P0} to {pairs.Max():P0})"));
}

static void Summary(string name, List<RowFigures> rows)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {name}: median {Median(rows.Select(r => r.PerSecond)):0} writes/s ({rows.Min(r => r.PerSecond):0} to {rows.Max(r => r.PerSecond):0}), "
        + $"p50 {Median(rows.Select(r => r.P50)):0.0} ms, p99 {Median(rows.Select(r => r.P99)):0.0} ms ({rows.Min(r => r.P99):0.0} to {rows.Max(r => r.P99):0.0}), "
        + $"floor {Median(rows.Select(r => r.Floor)):0} writes/s, ours {Median(rows.Select(r => r.PerSecond / r.Floor)):P0} of the floor, "
        + $"{Median(rows.Select(r => r.CpuPerWrite)):0} µs of this process's processor time a write"));
}

static double Median(IEnumerable<double> values)
{
    double[] v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

// The machine's load average over the last minute (other work shares the processors).
static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "unknown";
    }
}

async Task<RowFigures> Row(string name, Rig rig, bool print = true)
{
    CloudService service = rig.Service;
    HttpTransport[] transports = rig.Transports;
    CloudSession[] sessions = rig.Sessions;
    var latencies = new double[devices * writesPerDevice];
    // Warm-up writes, not counted: the server's code is compiled and its threads are up before the clock starts.
    for (int w = 0; w < 5; w++)
    {
        await Task.WhenAll(Enumerable.Range(0, devices).Select(d => transports[d].SetNodeAsync(sessions[d].Token, "registered_users/" + sessions[d].Uid, profile, default)));
    }
    // The process's processor time per write (server and devices together) moves far less with the machine's load than the rate does.
    TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    var total = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, devices).Select(d => Task.Run(async () =>
    {
        string node = "registered_users/" + sessions[d].Uid;
        TimeSpan beat = rate > 0 ? TimeSpan.FromSeconds(devices / rate) : TimeSpan.Zero;
        TimeSpan next = beat * d / devices;
        for (int w = 0; w < writesPerDevice; w++)
        {
            if (rate > 0)
            {
                TimeSpan wait = next - total.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
                next += beat;
            }
            long start = Stopwatch.GetTimestamp();
            await transports[d].SetNodeAsync(sessions[d].Token, node, profile, default);
            latencies[d * writesPerDevice + w] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    })));
    total.Stop();
    double cpuPerWrite = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds / latencies.Length;
    Array.Sort(latencies);
    double p99 = latencies[(int)Math.Ceiling(latencies.Length * 0.99) - 1];
    double perSecond = latencies.Length / total.Elapsed.TotalSeconds;
    if (!print)
    {
        return new RowFigures(perSecond, 0, p99, 0, cpuPerWrite);
    }
    double floor = Floor(service.Database, sessions.Select(s => "registered_users/" + s.Uid).ToArray(), latencies.Length);
    var figures = new RowFigures(perSecond, latencies[latencies.Length / 2], p99, floor, cpuPerWrite);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {perSecond:0} writes/s, p50 {figures.P50:0.0} ms, p99 {p99:0.0} ms; floor (plain upsert loop) {floor:0} writes/s; ours {perSecond / floor:P0} of the floor; {cpuPerWrite:0} µs processor time a write"));
    return figures;
}

// The same rows upserted one by one, each its own commit, in a loop on one connection (SQLite takes
// one writer at a time), or in one loop per processor on PostgreSQL: what the database alone gives.
double Floor(CloudDatabase db, string[] paths, int count)
{
    int loops = db.IsPostgres ? Environment.ProcessorCount : 1;
    var clock = Stopwatch.StartNew();
    Parallel.For(0, loops, new ParallelOptions { MaxDegreeOfParallelism = loops }, loop =>
    {
        using DbConnection c = db.OpenConnection();
        using DbCommand cmd = CloudDatabase.Command(c, null, "INSERT INTO nodes (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", ("@p", ""), ("@v", profile));
        cmd.Prepare();
        for (int i = loop; i < count; i += loops)
        {
            cmd.Parameters[0].Value = paths[i % paths.Length];
            cmd.ExecuteNonQuery();
        }
    });
    return count / clock.Elapsed.TotalSeconds;
}

// Profiles of users who are not playing now, written straight into the tables.
static void Store(CloudDatabase db, int count)
{
    string value = Profile();
    var clock = Stopwatch.StartNew();
    const int Chunk = 5000;
    for (int from = 0; from < count; from += Chunk)
    {
        db.InTransaction((c, tx) =>
        {
            using DbCommand user = CloudDatabase.Command(c, tx, "INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@u, 0, '', '2026-01-01T00:00:00Z')", ("@u", ""));
            using DbCommand node = CloudDatabase.Command(c, tx, "INSERT INTO nodes (path, value) VALUES (@p, @v)", ("@p", ""), ("@v", value));
            for (int i = from; i < Math.Min(count, from + Chunk); i++)
            {
                string uid = "stored" + i.ToString("D8", CultureInfo.InvariantCulture);
                user.Parameters[0].Value = uid;
                user.ExecuteNonQuery();
                node.Parameters[0].Value = "registered_users/" + uid;
                node.ExecuteNonQuery();
            }
        });
    }
    // Settled as a server that has run a while would be: the log folded in, the planner's figures fresh.
    using (DbConnection c = db.OpenConnection())
    {
        foreach (string sql in db.IsPostgres ? new[] { "CHECKPOINT", "VACUUM ANALYZE nodes", "VACUUM ANALYZE users" } : ["PRAGMA wal_checkpoint(TRUNCATE)", "ANALYZE"])
        {
            using DbCommand settle = CloudDatabase.Command(c, null, sql);
            settle.ExecuteNonQuery();
        }
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ({count:N0} profiles stored in {clock.Elapsed.TotalSeconds:0.0} s)"));
}

static string Profile()
{
    // About the size of a mid-game player's profile.
    var sb = new StringBuilder("{\"saveID\":\"20260101120000\",\"completedTasks\":[");
    for (int i = 0; i < 60; i++)
    {
        sb.Append(i == 0 ? "" : ",").Append("\"Task").Append(i.ToString("000", CultureInfo.InvariantCulture)).Append("_story\"");
    }
    sb.Append("],\"animStates\":[");
    for (int i = 0; i < 40; i++)
    {
        sb.Append(i == 0 ? "" : ",").Append("{\"objectName\":\"Object").Append(i).Append("\",\"animName\":\"phase").Append(i % 7).Append("\",\"phase\":").Append(i).Append('}');
    }
    return sb.Append("],\"coin\":1234,\"levelPlayedAlready\":\"1,1,1,0;1,0\",\"leaveTime\":\"20260101120000\"}").ToString();
}

/// <summary>A server on the loopback address over one service, and its devices, signed in.</summary>
internal sealed class Rig : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SocketsHttpHandler _handler;

    private Rig(CloudService service, WebApplication app, SocketsHttpHandler handler, HttpTransport[] transports, CloudSession[] sessions)
    {
        Service = service;
        _app = app;
        _handler = handler;
        Transports = transports;
        Sessions = sessions;
    }

    public CloudService Service { get; }

    public HttpTransport[] Transports { get; }

    public CloudSession[] Sessions { get; }

    public static async Task<Rig> Start(CloudService service, int devices)
    {
        WebApplication app = CloudServer.Build(service, ["http://127.0.0.1:0"], openCallsPerMinute: 0);
        await app.StartAsync();
        Uri address = CloudServer.BoundAddress(app);
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = devices, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        HttpTransport[] transports = Enumerable.Range(0, devices).Select(_ => new HttpTransport(address, TimeSpan.FromSeconds(60), handler)).ToArray();
        CloudSession[] sessions = await Task.WhenAll(transports.Select(t => t.SignInAnonymouslyAsync(default)));
        return new Rig(service, app, handler, transports, sessions);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (HttpTransport t in Transports)
        {
            t.Dispose();
        }
        _handler.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

internal readonly record struct RowFigures(double PerSecond, double P50, double P99, double Floor, double CpuPerWrite);
