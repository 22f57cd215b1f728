using Cloud.Client;

namespace Game.Core;

// The account calls: link, link-and-retrieve, the providers of an e-mail address, credential
// sign-in, re-authentication, and deletion of the signed-in user.
public sealed partial class CloudAuth
{
    private string TokenOrRefuse() => CurrentUser?.Token ?? throw new CloudException(CloudErrorKind.Unauthorized, "nobody is signed in");

    /// <summary>Runs a call whose answer is the device's new session; the session is kept before the continuation sees it.</summary>
    private void SessionCall(CloudOp op, Func<CancellationToken, Task<CloudSession>> work, Action<CloudResult<CloudUser>> continuation)
    {
        _client.Run(op, async ct =>
        {
            CloudSession s = await work(ct).ConfigureAwait(false);
            CloudSessionFile.Save(_client.DataDir, s);
            return s;
        }, r =>
        {
            if (r.IsCompleted)
            {
                _user = new CloudUser(r.Value!);
                _loaded = true;
                continuation(CloudResult<CloudUser>.Completed(_user));
            }
            else
            {
                continuation(r.IsCanceled ? CloudResult<CloudUser>.Cancelled() : CloudResult<CloudUser>.Faulted(r.Exception!));
            }
        });
    }

    /// <summary>Links the current user with the credential; the user keeps its id and is no longer anonymous.</summary>
    public void LinkWithCredential(CloudCredential credential, Action<CloudResult<CloudUser>> continuation)
    {
        string? token = CurrentUser?.Token;
        SessionCall(CloudOp.LinkWithCredential, ct => _client.Transport.LinkWithCredentialAsync(token ?? TokenOrRefuse(), credential, ct), continuation);
    }

    /// <summary>As the link; an identity of another account fails with an account-link error carrying an updated credential.</summary>
    public void LinkAndRetrieveDataWithCredential(CloudCredential credential, Action<CloudResult<CloudUser>> continuation)
    {
        string? token = CurrentUser?.Token;
        SessionCall(CloudOp.LinkAndRetrieveWithCredential, ct => _client.Transport.LinkAndRetrieveWithCredentialAsync(token ?? TokenOrRefuse(), credential, ct), continuation);
    }

    public void FetchProvidersForEmail(string email, Action<CloudResult<IReadOnlyList<string>>> continuation) =>
        _client.Run(CloudOp.FetchProvidersForEmail, ct => _client.Transport.FetchProvidersForEmailAsync(email, ct), continuation);

    /// <summary>Signs in as the credential's account, which replaces the current user.</summary>
    public void SignInWithCredential(CloudCredential credential, Action<CloudResult<CloudUser>> continuation) =>
        SessionCall(CloudOp.SignInWithCredential, ct => _client.Transport.SignInWithCredentialAsync(credential, ct), continuation);

    /// <summary>Proves the current user again with its own credential; the current user stays whatever the answer.</summary>
    public void Reauthenticate(CloudCredential credential, Action<CloudResult<CloudUser>> continuation)
    {
        string? token = CurrentUser?.Token;
        string? uid = CurrentUser?.UserId;
        SessionCall(CloudOp.Reauthenticate, async ct =>
        {
            CloudSession s = await _client.Transport.ReauthenticateAsync(token ?? TokenOrRefuse(), credential, ct).ConfigureAwait(false);
            // The service answers for the token's own user; a different one would be a broken answer.
            return s.Uid == uid ? s : throw new CloudException(CloudErrorKind.Forbidden, "the credential does not belong to the signed-in user");
        }, continuation);
    }

    /// <summary>Removes a node as the current user (the deletion clears the user's profile node with it).</summary>
    public void RemoveValue(string path, Action<CloudResult<bool>> continuation)
    {
        string? token = CurrentUser?.Token;
        _client.Run(CloudOp.RemoveProfile, async ct =>
        {
            await _client.Transport.RemoveNodeAsync(token ?? TokenOrRefuse(), path, ct).ConfigureAwait(false);
            return true;
        }, continuation);
    }

    /// <summary>Deletes the current cloud user; on success the device has no user left.</summary>
    public void DeleteCurrentUser(Action<CloudResult<bool>> continuation)
    {
        string? token = CurrentUser?.Token;
        _client.Run(CloudOp.DeleteUser, async ct =>
        {
            await _client.Transport.DeleteUserAsync(token ?? TokenOrRefuse(), ct).ConfigureAwait(false);
            CloudSessionFile.Delete(_client.DataDir);
            return true;
        }, r =>
        {
            if (r.IsCompleted)
            {
                _user = null;
                _loaded = true;
            }
            continuation(r);
        });
    }

    /// <summary>Tells the service the device signs out; nothing waits for the answer.</summary>
    internal void NotifySignOut(string token) => _client.Run<bool>(null, async ct =>
    {
        await _client.Transport.SignOutAsync(token, ct).ConfigureAwait(false);
        return true;
    }, null);
}
