namespace Game.Core;

// Remote configuration: the tuning values an operator can change without a new build, and the
// node "config", whose only use is to show that the cloud database answers. Its raw JSON goes to
// the log, so nothing secret may ever be put there.
public partial class FirebaseSystem
{
    /// <summary>The remote keys and their defaults, in registration order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, object>> RemoteDefaults =
    [
        new("firsttaskstarcost", 1L),
        new("levelset", 0L),
        new("tutorialstyle", 0L),
        new("starmultiplier1", 1.0),
    ];

    /// <summary>Registers the defaults, then fetches and activates the service's values.</summary>
    public Task InitializeRemoteConfig()
    {
        CloudRemoteConfig rc = client!.RemoteConfig;
        // The defaults are in place before the handle is published, so no read sees 0 for a key
        // that has a default (a first task costing 0 stars would be free).
        rc.SetDefaultsAsync(RemoteDefaults);
        remoteConfig = rc;
        return rc.FetchAndActivateAsync();
    }

    /// <summary>The remote value of a key; the caller's fallback while remote configuration has not started.</summary>
    public long RemoteConfigGetLongValue(string id, long defaultValue)
    {
        CloudRemoteConfig? rc = remoteConfig;
        return rc == null ? defaultValue : rc.GetLong(id);
    }

    /// <summary>Reads the node "config" when a user is signed in.</summary>
    public void LoadConfig()
    {
        if (auth?.CurrentUser == null)
        {
            return;
        }
        client!.GetValue(Cloud.Client.CloudProtocol.ConfigNode, CloudOp.ReadConfig, r =>
        {
            if (r.IsFaulted)
            {
                AnalyticsLogEvent(AnalyticsEvents.read_config_error);
                Debug.LogError("Firebase: Can not read config! " + r.ErrorText());
                return;
            }
            if (!r.IsCompleted)
            {
                return;
            }
            try
            {
                Debug.Log("Firebase: LoadConfig completed");
                bConfigLoaded = true;
                Debug.Log("Firebase: Received json: " + (r.Value ?? ""));
            }
            catch (Exception e)
            {
                AnalyticsLogEvent(AnalyticsEvents.read_config_exception);
                Debug.Log("Firebase: Load config exception");
                Debug.Log("Firebase: " + e.Message);
            }
        });
    }
}
