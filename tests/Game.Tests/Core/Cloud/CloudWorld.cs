using Cloud;
using Cloud.Client;
using Cloud.Server;
using Game.Core;
using Microsoft.AspNetCore.Builder;

namespace Game.Tests.Core.Cloud;

/// <summary>
/// One cloud and any number of devices: temporary data folders, one shared cloud folder, and over
/// HTTP a server on the loopback address in front of the same database.
/// </summary>
public sealed class CloudWorld : IDisposable, IAsyncDisposable
{
    public const int MaxFrames = 2_000_000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cloud-world-" + Guid.NewGuid().ToString("N"));
    private WebApplication? _server;
    private Uri? _address;

    public string CloudDir => Path.Combine(_root, "cloud");

    /// <summary>The operator's view of the shared database.</summary>
    public CloudService Service { get; }

    public bool OverHttp => _server != null;

    /// <summary>The embedded cloud only.</summary>
    public CloudWorld()
    {
        Directory.CreateDirectory(_root);
        Service = CloudService.Open(Path.Combine(CloudDir, "cloud.db"));
        Service.Seed(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Cloud", "seed.json")));
    }

    /// <summary>The embedded cloud, or with <paramref name="overHttp"/> a server in front of it that the devices use.</summary>
    public static async Task<CloudWorld> CreateAsync(bool overHttp)
    {
        var world = new CloudWorld();
        if (overHttp)
        {
            world._server = CloudServer.Build(world.Service, ["http://127.0.0.1:0"], standInProviders: true);
            await world._server.StartAsync();
            world._address = CloudServer.BoundAddress(world._server);
        }
        return world;
    }

    public string DataDir(string device) => Path.Combine(_root, device);

    public CloudClient Client(string device) => _address != null
        ? CloudClient.OverHttp(_address, DataDir(device))
        : new CloudClient(EmbeddedCloud.Open(CloudDir), DataDir(device));

    /// <summary>The token a device keeps for its user (for calls made as that device).</summary>
    public CloudSession Session(string device) => CloudSessionFile.Load(DataDir(device)) ?? throw new InvalidOperationException("no session");

    public async ValueTask DisposeAsync()
    {
        if (_server != null)
        {
            await _server.StopAsync();
            await _server.DisposeAsync();
            _server = null;
        }
        Dispose();
    }

    public void Dispose()
    {
        if (_server != null)
        {
            throw new InvalidOperationException("a world with a server is disposed with await using");
        }
        Service.Dispose();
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

    public DeviceRun(CloudWorld world, string device, Action<CloudClient>? faults = null, bool standInSignIn = false)
    {
        Host = new HeadlessHost(dataDir: world.DataDir(device));
        if (standInSignIn)
        {
            SignInStandIns.Enabled = true;
        }
        Client = world.Client(device);
        faults?.Invoke(Client);
        CloudClient.Current = Client;
        // The program registers the developer's identity chooser with the rest of the game's content.
        Game.Tools.IdentityChooserScene.Register();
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
    }
}
