using Cloud.Client;

namespace Game.Core;

/// <summary>The signed-in user as the device keeps it between runs.</summary>
public sealed class CloudUser
{
    internal CloudUser(CloudSession session) => Session = session;

    internal CloudSession Session { get; }

    public string UserId => Session.Uid;
    public string DisplayName => Session.DisplayName;
    public bool IsAnonymous => Session.IsAnonymous;
    public IReadOnlyList<string> Providers => Session.Providers;
    internal string Token => Session.Token;
}

/// <summary>The client's authentication: the current user from the device's session, anonymous sign-in, sign-out.</summary>
public sealed partial class CloudAuth
{
    private readonly CloudClient _client;
    private CloudUser? _user;
    private volatile bool _loaded;

    internal CloudAuth(CloudClient client) => _client = client;

    public CloudUser? CurrentUser
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                CloudSession? kept = CloudSessionFile.Load(_client.DataDir);
                _user = kept == null ? null : new CloudUser(kept);
            }
            return _user;
        }
    }

    /// <summary>Renews the kept user's token; a refused one (user deleted, token no longer valid) signs the device out.</summary>
    internal async Task RenewKeptSession(CancellationToken ct)
    {
        CloudSession? kept = CloudSessionFile.Load(_client.DataDir);
        if (kept == null)
        {
            return;
        }
        try
        {
            CloudSession renewed = await _client.Transport.ResumeAsync(kept.Token, ct).ConfigureAwait(false);
            CloudSessionFile.Save(_client.DataDir, renewed);
        }
        catch (CloudException e) when (e.Kind == CloudErrorKind.Unauthorized)
        {
            Debug.LogWarning("Firebase: the kept user is no longer valid on this cloud; it is forgotten");
            CloudSessionFile.Delete(_client.DataDir);
        }
        catch (CloudException e)
        {
            // Unreachable now: keep the user and its token for the calls to come.
            Debug.LogWarning("Firebase: the kept session could not be renewed: " + e.Message);
        }
        _loaded = false;
    }

    public void SignInAnonymously(Action<CloudResult<CloudUser>> continuation)
    {
        SessionCall(CloudOp.SignInAnonymously, ct => _client.Transport.SignInAnonymouslyAsync(ct), continuation);
    }

    public void SignOut()
    {
        _user = null;
        _loaded = true;
        CloudSessionFile.Delete(_client.DataDir);
    }

    /// <summary>Raised on the engine's thread when the service has ended the device's session; the device has no user left.</summary>
    public event Action? SessionEnded;

    internal void EndSession()
    {
        Debug.LogWarning("Firebase: the cloud has ended this device's session (signed out or deleted elsewhere); the user is forgotten");
        SignOut();
        SessionEnded?.Invoke();
    }
}
