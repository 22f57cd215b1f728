using System.Globalization;
using Cloud;
using Cloud.Server;

// Glimmet Reef's cloud server.
//   --db FILE|CONNECTION   SQLite file (default "cloud.db") or a PostgreSQL connection string
//   --key-file FILE        token key (default beside a SQLite file; required with PostgreSQL)
//   --seed FILE            remote values and nodes to fill in where nothing is set yet
//   --listen URL           address to serve on (default http://127.0.0.1:5080)
//   --stand-in-providers   a developer's cloud: also hands out stand-in sign-in tokens and
//                          lists the identities it keeps (loopback addresses only)
//   --open-calls-per-minute N  calls without a token one client address may make a minute
//                          (default 60; 0 for no limit), counted by each server process
// Operator commands (same --db):
//   config set KEY VALUE   sets a remote value. Remote values and the "config" node are read by
//                          every client and logged by the game: never put a secret in them.
//   events UID             lists the analytics events stored for a user, oldest first
string db = "cloud.db";
string? keyFile = null;
string? seed = null;
bool standIn = false;
int openCalls = CloudServer.DefaultOpenCallsPerMinute;
var listen = new List<string>();
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--db":
            db = Value();
            break;
        case "--key-file":
            keyFile = Value();
            break;
        case "--seed":
            seed = Value();
            break;
        case "--stand-in-providers":
            standIn = true;
            break;
        case "--listen":
            listen.Add(Value());
            break;
        case "--open-calls-per-minute":
            openCalls = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
                ? n
                : throw new ArgumentException("--open-calls-per-minute needs a whole number, 0 or more");
            break;
        default:
            rest.Add(args[i]);
            break;
    }
}

try
{
    if (listen.Count == 0)
    {
        listen.Add("http://127.0.0.1:5080");
    }
    var addresses = new List<(string Url, Uri? Uri)>();
    foreach (string url in listen)
    {
        addresses.Add((url, Uri.TryCreate(url.Replace("*", "0.0.0.0", StringComparison.Ordinal).Replace("+", "0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out Uri? u) ? u : null));
    }
    if (standIn && rest.Count == 0 && addresses.FirstOrDefault(a => a.Uri is not { IsLoopback: true }) is { Url: { } wide })
    {
        // The stand-in routes list every identity with its e-mail and mint sign-in tokens for them.
        Console.Error.WriteLine($"cloud server: --stand-in-providers serves only loopback addresses; {wide} reaches beyond this machine");
        return 1;
    }
    using CloudService service = CloudService.Open(db, keyFile);
    if (seed != null)
    {
        service.Seed(File.ReadAllText(seed));
    }
    if (rest.Count == 4 && rest[0] == "config" && rest[1] == "set")
    {
        service.SetRemoteValue(rest[2], rest[3]);
        Console.WriteLine($"remote value {rest[2]} = {rest[3]}");
        return 0;
    }
    if (rest.Count == 2 && rest[0] == "events")
    {
        foreach (StoredEvent e in service.ListEvents(rest[1]))
        {
            Console.WriteLine($"{e.At.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} {CloudService.FormatEvent(e.Event)}");
        }
        return 0;
    }
    if (rest.Count > 0)
    {
        Console.Error.WriteLine($"unknown command: {string.Join(' ', rest)} (commands: config set KEY VALUE, events UID)");
        return 2;
    }
    foreach ((string url, Uri? u) in addresses)
    {
        if (u != null && u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback)
        {
            Console.Error.WriteLine($"cloud server: {url} is plain HTTP beyond this machine; bearer tokens would cross the network in the clear. Serve HTTPS (a certificate for Kestrel, or a TLS proxy in front).");
        }
    }
    WebApplication app = CloudServer.Build(service, listen, quiet: false, standInProviders: standIn, openCallsPerMinute: openCalls);
    try
    {
        await app.StartAsync();
    }
    catch (InvalidOperationException) when (addresses.Any(a => a.Uri?.Scheme == Uri.UriSchemeHttps))
    {
        Console.Error.WriteLine("cloud server: HTTPS needs a certificate: set Kestrel__Certificates__Default__Path (and __Password, or __KeyPath for a PEM key) in the environment, or serve HTTP on loopback behind a TLS proxy");
        return 1;
    }
    Console.WriteLine($"cloud server ready on {string.Join(", ", app.Urls)} ({(service.Database.IsPostgres ? "PostgreSQL" : service.Database.FilePath)})");
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is CloudException or ArgumentException or IOException or System.Data.Common.DbException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"cloud server: {e.Message}");
    return 1;
}
