using Cloud;
using Cloud.Server;
using Game.Core;
using Microsoft.AspNetCore.Builder;

namespace Game.Tests.Core.Cloud;

/// <summary>
/// One cloud and any number of devices: temporary data folders, one shared cloud folder, and over
/// HTTP a server on the loopback address in front of the same database.
/// </summary>
public sealed class CloudWorld : IDisposable
{
    public const int MaxFrames = 2_000_000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cloud-world-" + Guid.NewGuid().ToString("N"));
    private readonly WebApplication? _server;
    private readonly Uri? _address;

    public string CloudDir => Path.Combine(_root, "cloud");

    /// <summary>The operator's view of the shared database.</summary>
    public CloudService Service { get; }

    public bool OverHttp => _server != null;

    public CloudWorld(bool overHttp)
    {
        Directory.CreateDirectory(_root);
        Service = CloudService.Open(Path.Combine(CloudDir, "cloud.db"));
        Service.Seed(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Cloud", "seed.json")));
        if (overHttp)
        {
            _server = CloudServer.Build(Service, ["http://127.0.0.1:0"]);
            _server.StartAsync().GetAwaiter().GetResult();
            _address = CloudServer.BoundAddress(_server);
        }
    }

    public string DataDir(string device) => Path.Combine(_root, device);

    public CloudClient Client(string device) => _address != null
        ? CloudClient.OverHttp(_address, DataDir(device))
        : CloudClient.InProcess(CloudDir, DataDir(device));

    /// <summary>The token a device keeps for its user (for calls made as that device).</summary>
    public CloudSession Session(string device) => CloudSessionFile.Load(DataDir(device)) ?? throw new InvalidOperationException("no session");

    public void Dispose()
    {
        if (_server != null)
        {
            _server.StopAsync().GetAwaiter().GetResult();
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Service.Dispose();
        CloudClient.Current = null;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One run of the game on one device: a headless engine on the device's data folder, with the cloud manager.</summary>
public sealed class DeviceRun : IDisposable
{
    public HeadlessHost Host { get; }
    public CloudClient Client { get; }
    public FirebaseSystem Firebase { get; }

    public DeviceRun(CloudWorld world, string device, Action<CloudClient>? faults = null)
    {
        Host = new HeadlessHost(dataDir: world.DataDir(device));
        Client = world.Client(device);
        faults?.Invoke(Client);
        CloudClient.Current = Client;
        Firebase = new GameObject("FirebaseSystem").AddComponent<FirebaseSystem>();
    }

    public IEnumerable<string> Sent => Client.Analytics.Sent.Select(e => e.Name);

    public void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.StepUntil(condition, CloudWorld.MaxFrames), "never: " + what);
    }

    /// <summary>Start-up to its end: signed in, with the node "config" read.</summary>
    public DeviceRun Started()
    {
        StepUntil(() => Firebase.IsInitialized() && Firebase.IsConfigLoaded(), "initialised and configured");
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        Client.Dispose();
        CloudClient.Current = null;
    }
}
