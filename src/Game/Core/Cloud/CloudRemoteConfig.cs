using System.Globalization;
using Cloud.Client;

namespace Game.Core;

/// <summary>
/// Remote values: registered defaults, and the service's values once fetched and activated. A key
/// with neither reads as 0. Reads may come from the main thread while a fetch completes elsewhere.
/// </summary>
public sealed class CloudRemoteConfig
{
    private readonly CloudClient _client;
    private volatile IReadOnlyDictionary<string, string> _defaults = new Dictionary<string, string>();
    private volatile IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();
    private volatile IReadOnlyDictionary<string, string>? _fetched;

    internal CloudRemoteConfig(CloudClient client) => _client = client;

    /// <summary>Registers the defaults at once; the task is already complete.</summary>
    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, object value) in defaults)
        {
            d[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        _defaults = d;
        return Task.CompletedTask;
    }

    /// <summary>Fetches the service's values and makes them the active ones; completes off the main thread.</summary>
    public Task<bool> FetchAndActivateAsync()
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The fetch joins the client's queue like every call; its end is watched here without the engine.
        _client.Run<bool>(CloudOp.FetchRemoteValues, async ct =>
        {
            _fetched = await _client.Transport.GetRemoteValuesAsync(ct).ConfigureAwait(false);
            _active = _fetched;
            return true;
        }, null, r => done.TrySetResult(r.IsCompleted));
        return done.Task;
    }

    public long GetLong(string key) => CloudProtocol.ToLong(Lookup(key));

    public double GetDouble(string key) => CloudProtocol.ToDouble(Lookup(key));

    private string? Lookup(string key) =>
        _active.TryGetValue(key, out string? v) ? v : _defaults.TryGetValue(key, out string? d) ? d : null;
}
