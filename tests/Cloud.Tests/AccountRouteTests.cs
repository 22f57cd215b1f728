/*
 * Checks account linking, sign-in and re-authentication, once over HTTP and once directly on the
 * service. The HTTP test prepares accounts through the server's own CloudService and then calls
 * the same service through HttpTransport, so both sides see one set of users. Its steps depend on
 * order: the identity must belong to the owner before the device's attempts to use it can be
 * refused. The second test needs no server and runs on a temporary SQLite Backend.
 */
using System.Net;

namespace Cloud.Tests;

public sealed class AccountRouteTests
{
    [Fact]
    public async Task TheAccountCallsOverHttpGiveTheCoresAnswersAndRefusals()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        using var http = new HttpTransport(server.Address);
        CloudService s = server.Service;
        // Two separate anonymous users: the owner, who gets the identity, and the device, which
        // later tries to claim it.
        CloudSession owner = s.SignInAnonymously();
        CloudSession device = await http.SignInAnonymouslyAsync(default);
        string subject = "g-" + Guid.NewGuid().ToString("N");
        var credential = new CloudCredential("google", s.IssueProviderToken("google", subject, "Tide@Example.org"));
        s.LinkWithCredential(owner.Token, credential);

        Assert.Equal(["google.com"], await http.FetchProvidersForEmailAsync("tide@example.org", default));
        CloudException refused = await Assert.ThrowsAsync<CloudException>(() => http.LinkWithCredentialAsync(device.Token, credential, default));
        Assert.Equal(CloudErrorKind.Forbidden, refused.Kind);

        // Link-and-retrieve hands back a fresh credential for the owner's identity.
        CloudAccountLinkException conflict = await Assert.ThrowsAsync<CloudAccountLinkException>(() => http.LinkAndRetrieveWithCredentialAsync(device.Token, credential, default));
        Assert.True(conflict.UpdatedCredential!.IsValid());
        // Signing in with the returned credential must lead to the owner's account, not the
        // device's.
        Assert.Equal(owner.Uid, (await http.SignInWithCredentialAsync(conflict.UpdatedCredential, default)).Uid);

        // Re-authentication proves only the token's own user.
        Assert.Equal(owner.Uid, (await http.ReauthenticateAsync(owner.Token, credential, default)).Uid);
        // The credential is the one that just succeeded; only the session token differs.
        Assert.Equal(CloudErrorKind.Forbidden, (await Assert.ThrowsAsync<CloudException>(() => http.ReauthenticateAsync(device.Token, credential, default))).Kind);

        // A token signed by another cloud, or a user token passed as a provider token, is refused.
        using var elsewhere = new Backend("sqlite");
        // Provider and subject match the linked identity, so only the issuing service, which has
        // its own key file, can cause the refusal.
        var forged = new CloudCredential("google", elsewhere.Service.IssueProviderToken("google", subject, null));
        Assert.Equal(CloudErrorKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => http.SignInWithCredentialAsync(forged, default))).Kind);
        Assert.Equal(CloudErrorKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => http.SignInWithCredentialAsync(new CloudCredential("google", owner.Token), default))).Kind);

        // A shared server offers no stand-in tokens or identity list.
        Assert.Equal(HttpStatusCode.NotFound, await server.Send(HttpMethod.Get, "/v1/stand-in/identities", null, null));
        Assert.Equal(HttpStatusCode.NotFound, await server.Send(HttpMethod.Post, "/v1/stand-in/token", null, "{\"provider\":\"google\"}"));
        await http.SignOutAsync(device.Token, default);
    }

    [Fact]
    public void ASignInWithAnUnlinkedIdentityMakesALinkedAccount()
    {
        using var b = new Backend("sqlite");
        CloudCredential fresh = b.Service.NewStandInIdentity("facebook", "Kelp", null);
        CloudSession s = b.Service.SignInWithCredential(fresh);
        Assert.False(s.IsAnonymous);
        Assert.Equal("Kelp", s.DisplayName);
        // The first sign-in creates the account and the second must find it again, giving the same
        // Uid.
        Assert.Equal(s.Uid, b.Service.SignInWithCredential(fresh).Uid);
        Assert.Equal(["facebook"], s.Providers);
    }
}
