using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cloud;
using Cloud.Client;
using Cloud.Server;

// Load test of the cloud server: simulated devices on the loopback address saving profiles over
// HTTP, on SQLite and (with --postgres CONNECTION) on PostgreSQL. Reports writes per second and
// the 99th-percentile latency.
//   dotnet run -c Release --project bench/CloudLoad -- [--devices 200] [--writes 25] [--rate 1200] [--postgres CONNECTION]
int devices = 200;
int writesPerDevice = 25;
// Writes a second offered by all devices together; each device saves on its own steady beat, as
// players do, so the latency measured is the server's, not a queue of devices waiting on each other.
double rate = 1200;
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
        case "--rate":
            rate = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--postgres":
            postgres = args[++i];
            break;
    }
}

string dir = Path.Combine(Path.GetTempPath(), "cloud-load-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    await Run("SQLite", Path.Combine(dir, "cloud.db"), null);
    if (!string.IsNullOrEmpty(postgres))
    {
        await Run("PostgreSQL", postgres, Path.Combine(dir, "pg-token.key"));
    }
    else
    {
        Console.WriteLine("PostgreSQL: skipped (pass --postgres CONNECTION or set GLIMMET_CLOUD_POSTGRES)");
    }
}
finally
{
    Directory.Delete(dir, true);
}

async Task Run(string name, string target, string? keyFile)
{
    using CloudService service = CloudService.Open(target, keyFile);
    await using var app = CloudServer.Build(service, ["http://127.0.0.1:0"]);
    await app.StartAsync();
    Uri address = CloudServer.BoundAddress(app);
    var transports = Enumerable.Range(0, devices).Select(_ => new HttpTransport(address, TimeSpan.FromSeconds(30))).ToArray();
    CloudSession[] sessions = await Task.WhenAll(transports.Select(t => t.SignInAnonymouslyAsync(default)));
    string profile = Profile();
    var latencies = new double[devices * writesPerDevice];
    // One warm-up write per device, not counted.
    await Task.WhenAll(Enumerable.Range(0, devices).Select(d => transports[d].SetNodeAsync(sessions[d].Token, "registered_users/" + sessions[d].Uid, profile, default)));
    var total = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, devices).Select(async d =>
    {
        string node = "registered_users/" + sessions[d].Uid;
        TimeSpan beat = TimeSpan.FromSeconds(devices / rate);
        // Devices start spread over one beat.
        TimeSpan next = beat * d / devices;
        for (int w = 0; w < writesPerDevice; w++)
        {
            TimeSpan wait = next - total.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }
            next += beat;
            long start = Stopwatch.GetTimestamp();
            await transports[d].SetNodeAsync(sessions[d].Token, node, profile, default);
            latencies[d * writesPerDevice + w] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }));
    total.Stop();
    Array.Sort(latencies);
    double p99 = latencies[(int)Math.Ceiling(latencies.Length * 0.99) - 1];
    double perSecond = latencies.Length / total.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {devices} devices offering {rate:0} writes/s, {latencies.Length} profile writes of {profile.Length} characters in {total.Elapsed.TotalSeconds:0.00} s: {perSecond:0} writes/s, p50 {latencies[latencies.Length / 2]:0.0} ms, p99 {p99:0.0} ms"));
    foreach (HttpTransport t in transports)
    {
        t.Dispose();
    }
    await app.StopAsync();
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
