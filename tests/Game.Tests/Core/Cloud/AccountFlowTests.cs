using System.Text.RegularExpressions;
using Cloud;
using Cloud.Client;
using Game.Core;
using Game.Tools;

namespace Game.Tests.Core.Cloud;

/// <summary>A device run with the stand-in sign-in switched on and every account callback recorded.</summary>
internal sealed class AccountRun : IDisposable
{
    public DeviceRun Run { get; }
    public List<(string Callback, bool Ok, string Message)> Answers { get; } = [];

    public AccountRun(CloudWorld world, string device, Action<CloudClient>? faults = null)
    {
        Run = new DeviceRun(world, device, faults, standInSignIn: true);
        Run.StepUntil(() => Run.Firebase.IsInitialized() && (Run.Client.DefaultAuth == null || Run.Firebase.IsConfigLoaded()), "initialised");
    }

    public FirebaseSystem Firebase => Run.Firebase;
    public HeadlessHost Host => Run.Host;
    public string Uid => Run.Client.DefaultAuth!.CurrentUser!.UserId;

    public OnAuthenticationCallback Login => (ok, m) => Answers.Add(("login", ok, m));
    public OnAuthenticationCallback Registration => (ok, m) => Answers.Add(("registration", ok, m));
    public OnAuthenticationCallback Delete => (ok, m) => Answers.Add(("delete", ok, m));

    /// <summary>Waits for the chooser of a flow just started and answers it.</summary>
    public void Choose(Action<IdentityChooser> pick)
    {
        Run.StepUntil(() => IdentityChooser.Showing != null, "the identity chooser");
        pick(IdentityChooser.Showing!);
    }

    public static Action<IdentityChooser> Subject(string subject) => c => c.Pick(c.Identities.ToList().FindIndex(i => i.Subject == subject));

    /// <summary>The flow's answer, once what follows it (a sign-in, a reload) has settled; the list is emptied for the next flow.</summary>
    public (string Callback, bool Ok, string Message) Answer()
    {
        Run.StepUntil(() => Answers.Count > 0, "an account callback");
        Host.Step(240);
        Run.StepUntil(() => Run.Client.DefaultAuth?.CurrentUser != null || Run.Client.DefaultAuth == null, "a current user");
        (string, bool, string) last = Answers[^1];
        Answers.Clear();
        return last;
    }

    public void Dispose()
    {
        Run.Dispose();
    }
}

public sealed class AccountFlowTests
{
    private static string LinkNewGoogle(CloudWorld world, string device, string? name = "Pearl")
    {
        using var a = new AccountRun(world, device);
        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        a.Choose(c => c.CreateNew(name, null));
        Assert.Equal(("registration", true, ""), a.Answer());
        return world.Service.Identities(a.Uid).Single().Subject;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANewGoogleIdentityLinksTheAnonymousUserAndItsNextSaveWritesTheNode(bool overHttp)
    {
        await using CloudWorld world = await CloudWorld.CreateAsync(overHttp);
        using var a = new AccountRun(world, "A");
        string uid = a.Uid;
        Assert.False(a.Firebase.IsUserRegistered());

        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        a.Choose(c => c.CreateNew("Pearl", null));

        Assert.Equal(("registration", true, ""), a.Answer());
        Assert.Equal(uid, a.Uid);
        Assert.True(a.Firebase.IsUserRegistered());
        Assert.Equal("google", a.Firebase.GetAuthProvider());
        Assert.Contains("user_google_register", a.Run.Sent);
        Assert.True(a.Firebase.IsProfileLoaded());
        Assert.True(a.Firebase.NeedForceReloadProfile());
        Assert.Contains(a.Host.Log, l => l.StartsWith("Firebase: User registered successfully: Pearl (" + uid + ")", StringComparison.Ordinal));

        a.Firebase.SaveProfile(new SaveSystem.ProgressData { level = 12 });
        a.Run.StepUntil(() => world.Service.GetNodeAsOperator("registered_users/" + uid) != null, "the profile node");
    }

    [Fact]
    public void AGoogleIdentityOfAnotherUserSignsInToThatUser()
    {
        using var world = new CloudWorld();
        string subject = LinkNewGoogle(world, "A");
        string owner = world.Service.SignInWithIdentity("google", subject)!.Uid;

        using var b = new AccountRun(world, "B");
        string anonymous = b.Uid;
        b.Firebase.RegisterWithGoogleID(b.Login, b.Registration, false);
        b.Choose(AccountRun.Subject(subject));

        Assert.Equal(("login", true, ""), b.Answer());
        Assert.Equal(owner, b.Uid);
        Assert.NotEqual(anonymous, owner);
        Assert.Contains(b.Host.Log, l => l.StartsWith("Firebase: Linking failed - ", StringComparison.Ordinal));
        Assert.Contains("user_google_signin", b.Run.Sent);
        Assert.Contains("user_login", b.Run.Sent);
    }

    [Fact]
    public void ASocialLoginWhoseAddressListsTheNetworkSignsInWithoutLinking()
    {
        using var world = new CloudWorld();
        CloudSession owner = world.Service.SignInAnonymously();
        world.Service.LinkIdentity(owner.Token, new CloudIdentity("facebook", "f-known", "reef@example.org"));

        using var a = new AccountRun(world, "A");
        a.Firebase.RegisterWithFacebook(a.Login, a.Registration, false);
        a.Choose(AccountRun.Subject("f-known"));

        Assert.Equal(("login", true, ""), a.Answer());
        Assert.Equal(owner.Uid, a.Uid);
        Assert.Contains("Firebase: facebook.com", a.Host.Log);
        Assert.Contains("Firebase: account already linked to a user!", a.Host.Log);
        Assert.DoesNotContain(a.Host.Log, l => l.StartsWith("Firebase: firebaseRegisterWithCredential", StringComparison.Ordinal));
        Assert.Contains("user_facebook_signin", a.Run.Sent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASocialIdentityWithoutAnAddressLinksWithRetrievalAndAConflictSignsInWithTheUpdatedCredential(bool overHttp)
    {
        await using CloudWorld world = await CloudWorld.CreateAsync(overHttp);
        string subject;
        using (var a = new AccountRun(world, "A"))
        {
            a.Firebase.RegisterWithFacebook(a.Login, a.Registration, false);
            a.Choose(c => c.CreateNew("Kelp", ""));
            Assert.Equal(("registration", true, ""), a.Answer());
            Assert.Contains("Firebase: Email is null - try register ex", a.Host.Log);
            Assert.Contains("user_facebook_register_ex", a.Run.Sent);
            Assert.True(a.Firebase.IsUserRegistered());
            subject = world.Service.Identities(a.Uid).Single().Subject;
        }
        string owner = world.Service.SignInWithIdentity("facebook", subject)!.Uid;

        using var b = new AccountRun(world, "B");
        b.Firebase.RegisterWithFacebook(b.Login, b.Registration, false);
        b.Choose(AccountRun.Subject(subject));
        Assert.Equal(("login", true, ""), b.Answer());
        Assert.Contains("Firebase: Updated credential found.", b.Host.Log);
        Assert.Equal(owner, b.Uid);
    }

    public static TheoryData<string, CloudOp?, string, string> Cancels => new()
    {
        { "facebook", null, "registration", "Cancelled! (100)" },
        { "google", CloudOp.LinkWithCredential, "registration", "Cancelled! (101)" },
        { "facebook-email", CloudOp.FetchProvidersForEmail, "registration", "Cancelled! (102)" },
        { "google-signin", CloudOp.SignInWithCredential, "login", "Cancelled! (103)" },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void EachCancelAnswersItsOwnText(string flow, CloudOp? cancelled, string callback, string text)
    {
        using var world = new CloudWorld();
        using var a = new AccountRun(world, "A", c =>
        {
            if (cancelled is { } op)
            {
                c.Faults.Forced[op] = CloudOutcome.Cancelled;
            }
            if (flow == "google-signin")
            {
                c.Faults.Forced[CloudOp.LinkWithCredential] = CloudOutcome.Faulted;
            }
        });
        a.Host.ExpectError("was canceled.");
        if (flow.StartsWith("facebook", StringComparison.Ordinal))
        {
            a.Firebase.RegisterWithFacebook(a.Login, a.Registration, false);
            a.Choose(c =>
            {
                if (flow == "facebook")
                {
                    c.Cancel();
                }
                else
                {
                    c.CreateNew(null, "diver@example.org");
                }
            });
        }
        else
        {
            a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
            a.Choose(c => c.CreateNew(null, null));
        }
        Assert.Equal((callback, false, text), a.Answer());
        Assert.False(a.Firebase.IsUserRegistered());
    }

    [Theory]
    [InlineData(new string[0], "unknown")]
    [InlineData(new[] { "password", "google.com" }, "google")]
    [InlineData(new[] { "Apple.com" }, "apple")]
    [InlineData(new[] { "facebook.com", "google.com" }, "facebook")]
    public void TheProviderIsTheFirstEntryThatNamesOne(string[] ids, string provider) =>
        Assert.Equal(provider, FirebaseSystem.ProviderFromIds(ids));

    [Fact]
    public void ATokenTheCloudDidNotIssueIsRefused()
    {
        using var world = new CloudWorld();
        using var elsewhere = CloudService.Open(Path.Combine(world.CloudDir, "other", "cloud.db"));
        string forged = elsewhere.IssueProviderToken("google", "g-forged", null);
        CloudSession user = world.Service.SignInAnonymously();
        var credential = new CloudCredential("google", forged);
        Assert.Equal(CloudErrorKind.Unauthorized, Assert.Throws<CloudException>(() => world.Service.SignInWithCredential(credential)).Kind);
        Assert.Throws<CloudException>(() => world.Service.LinkWithCredential(user.Token, credential));
        // Our own provider token is no user token, and a Google token is no social network one.
        string own = world.Service.IssueProviderToken("google", "g-own", null);
        Assert.Throws<CloudException>(() => world.Service.Resume(own));
        Assert.Throws<CloudException>(() => world.Service.SignInWithCredential(new CloudCredential("facebook", own)));
        Assert.DoesNotContain("g-own", credential.ToString() + new CloudCredential("google", own));

        using var a = new AccountRun(world, "A");
        string uid = a.Uid;
        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        a.Host.Step();
        a.Firebase.StartRegistration("", "google", credential);
        (string cb, bool ok, string message) = a.Answer();
        Assert.Equal(("login", false, "the credential is not valid"), (cb, ok, message));
        Assert.Equal(uid, a.Uid);
        Assert.False(a.Firebase.IsUserRegistered());
    }

    [Fact]
    public void ProvidersMissingOnTheDesktopAnswerTheirErrors()
    {
        using var world = new CloudWorld();
        using var a = new AccountRun(world, "A");
        SignInStandIns.Enabled = false;
        a.Firebase.RegisterWithFacebook(a.Login, a.Registration, false);
        Assert.Equal(("registration", false, SocialNetworkLogin.Unavailable), a.Answer());
        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        (string cb, bool ok, string message) = a.Answer();
        Assert.Equal(("registration", false), (cb, ok));
        Assert.Contains(GoogleSignIn.Unavailable, message);
        Assert.Contains("Firebase: Inner exception " + GoogleSignIn.Unavailable, a.Host.Log);
        Assert.NotNull(a.Firebase.GameObject.GetComponent<GoogleLogin>());
    }

    [Fact]
    public void AnExceptionInsideAFlowStillAnswersItsCallback()
    {
        // Without an authentication instance every step throws; each throw still answers.
        using var world = new CloudWorld();
        using var b = new AccountRun(world, "B", c => c.Faults.NoAuthInstance = true);
        b.Firebase.RegisterWithGoogleID(b.Login, b.Registration, false);
        b.Choose(c => c.CreateNew(null, null));
        (string cb, bool ok, _) = b.Answer();
        Assert.Equal(("registration", false), (cb, ok));
        Assert.Contains(b.Host.Log, l => l.StartsWith("Firebase: Exception firebaseRegisterWithFacebook2 ", StringComparison.Ordinal));
        Assert.Contains(b.Host.Log, l => l.StartsWith("EString: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ScrubbingMasksAddressesAndTokenShapes()
    {
        string jwt = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJnLTEyMyJ9.c2lnbmF0dXJlc2lnbmF0dXJl";
        string text = AccountLogText.Scrub("denied for Diver.One@Example.org with " + jwt + " and code c0d3c0d3c0d3c0d3c0d3c0d3c0d3c0d3c0d3 at /work/src/Game/Core/Cloud/FirebaseSystem.cs:12");
        Assert.DoesNotContain("@", text);
        Assert.DoesNotContain(jwt, text);
        Assert.DoesNotContain("c0d3c0d3c0d3", text);
        Assert.Contains("FirebaseSystem.cs:12", text);
    }

    public static TheoryData<string> DeletionCases => new() { "unknown provider", "success", "another identity" };

    [Theory]
    [MemberData(nameof(DeletionCases))]
    public void Deletion(string @case)
    {
        using var world = new CloudWorld();
        string other = LinkNewGoogle(world, "Other", "Other");
        string otherUid = world.Service.SignInWithIdentity("google", other)!.Uid;
        world.Service.SetNodeAsOperator("registered_users/" + otherUid, "{\"level\":3}");

        using var a = new AccountRun(world, "A");
        string uid = a.Uid;
        string node = "registered_users/" + uid;
        if (@case == "unknown provider")
        {
            a.Firebase.DeleteAccount(a.Delete);
            Assert.Equal(("delete", false, "Unknown provider unknown"), a.Answers.Single());
            Assert.Contains("Firebase: Unknwon provider: unknown", a.Host.Log);
            return;
        }
        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        a.Choose(c => c.CreateNew(null, "deep@example.org"));
        Assert.Equal(("registration", true, ""), a.Answer());
        string mine = world.Service.Identities(uid).Single().Subject;
        a.Firebase.SaveProfile(new SaveSystem.ProgressData { level = 4 });
        a.Run.StepUntil(() => world.Service.GetNodeAsOperator(node) != null, "the profile node");

        a.Firebase.DeleteAccount(a.Delete);
        a.Choose(AccountRun.Subject(@case == "success" ? mine : other));
        (string, bool, string) answer = a.Answer();
        if (@case == "success")
        {
            Assert.Equal(("delete", true, "Success"), answer);
            Assert.False(a.Firebase.IsUserRegistered());
            Assert.NotEqual(uid, a.Uid);
            Assert.Null(world.Service.GetNodeAsOperator(node));
            Assert.Null(world.Service.SignInWithIdentity("google", mine));
        }
        else
        {
            Assert.Equal(("delete", false, "Reauthentication failed"), answer);
            Assert.Equal(uid, a.Uid);
            Assert.True(a.Firebase.IsUserRegistered());
            Assert.NotNull(world.Service.GetNodeAsOperator(node));
            Assert.Equal(uid, world.Service.SignInWithIdentity("google", mine)!.Uid);
        }
        Assert.Equal(otherUid, world.Service.SignInWithIdentity("google", other)!.Uid);
        Assert.NotNull(world.Service.GetNodeAsOperator("registered_users/" + otherUid));
        AssertNoSecretsLogged(a.Host.Log);
    }

    [Fact]
    public void AnAppleAccountWithoutSignInWithAppleIsNotDeleted()
    {
        using var world = new CloudWorld();
        using (new DeviceRun(world, "A").Started())
        {
        }
        string uid = world.Service.LinkIdentity(world.Session("A").Token, new CloudIdentity("apple", "ap-1", null)).Uid;
        using var a = new AccountRun(world, "A");
        Assert.Equal("apple", a.Firebase.GetAuthProvider());
        a.Firebase.DeleteAccount(a.Delete);
        Assert.Equal(("delete", false, "Reauthentication failed"), a.Answer());
        Assert.Equal(uid, world.Service.SignInWithIdentity("apple", "ap-1")!.Uid);
    }

    [Fact]
    public void AFailedProfileRemovalKeepsTheAccount()
    {
        using var world = new CloudWorld();
        using var a = new AccountRun(world, "A");
        string uid = a.Uid;
        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        a.Choose(c => c.CreateNew(null, null));
        Assert.Equal(("registration", true, ""), a.Answer());
        string mine = world.Service.Identities(uid).Single().Subject;
        a.Run.Client.Faults.Forced[CloudOp.RemoveProfile] = CloudOutcome.Faulted;
        a.Host.ExpectError("Firebase: DeleteAsync encountered an error: ");
        a.Firebase.DeleteAccount(a.Delete);
        a.Choose(AccountRun.Subject(mine));
        (string cb, bool ok, _) = a.Answer();
        Assert.Equal(("delete", false), (cb, ok));
        Assert.Equal(uid, world.Service.SignInWithIdentity("google", mine)!.Uid);
        Assert.True(a.Firebase.IsUserRegistered());
    }

    private static readonly Regex SecretShapes = new(@"@|eyJ[A-Za-z0-9_\-]+\.|[A-Za-z0-9_\-]{8,}\.[A-Za-z0-9_\-]{8,}\.[A-Za-z0-9_\-]{8,}");

    [Fact]
    public void NoAccountFlowLogsAnAddressOrAToken()
    {
        using var world = new CloudWorld();
        var lines = new List<string>();
        using (var a = new AccountRun(world, "A"))
        {
            a.Firebase.RegisterWithFacebook(a.Login, a.Registration, false);
            a.Choose(c => c.CreateNew("Diver", "diver@example.org"));
            a.Answer();
            a.Firebase.SignOut();
            a.Run.StepUntil(() => a.Run.Client.DefaultAuth!.CurrentUser != null, "a new anonymous user");
            a.Firebase.RegisterWithFacebook(a.Login, a.Registration, false);
            a.Choose(c => c.Pick(0));
            a.Answer();
            a.Firebase.DeleteAccount(a.Delete);
            a.Choose(c => c.Pick(0));
            Assert.Equal(("delete", true, "Success"), a.Answer());
            lines.AddRange(a.Host.Log);
        }
        Assert.Contains("Firebase: Sign out current player", lines);
        AssertNoSecretsLogged(lines);
    }

    private static void AssertNoSecretsLogged(IEnumerable<string> lines)
    {
        foreach (string line in lines)
        {
            Assert.False(SecretShapes.IsMatch(line), "a secret's shape in: " + line);
        }
    }
}

public sealed class IdentityChooserTests
{
    [Fact]
    public void AChooserThatGoesWithItsSceneAnswersAsTheProvidersCancel()
    {
        using var world = new CloudWorld();
        using var a = new AccountRun(world, "A");
        a.Firebase.RegisterWithGoogleID(a.Login, a.Registration, false);
        a.Choose(c => EngineObject.Destroy(c.GameObject));
        Assert.Equal(("registration", false, "Cancelled"), a.Answer());
        Assert.Null(IdentityChooser.Showing);
    }
}
