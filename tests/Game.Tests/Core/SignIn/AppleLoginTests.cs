/*
 * Drives `AppleLogin` through sign-in, token exchange, cloud registration and account removal,
 * with the outside services replaced by fakes in `AppleWorld`. A sign-in sends a hashed nonce to
 * the fake manager, whose answer arrives on a later frame; the authorization code is then
 * exchanged for a refresh token over the fake web, and the cloud registrar is called last.
 * `AppleWorld` joins its fakes in the constructor and adds the component in `Start`, so anything
 * that must exist at startup is set up between the two. The tests read the outcome from the
 * recorded calls, the stored settings, protected storage and the host's log.
 */
using System.Text;
using Game.Core;
using Game.Tests.Support;
using Platform.Services;

namespace Game.Tests.Core.SignIn;

/// <summary>Apple's side, the account-token service and the cloud's registration, all stood in.</summary>
internal sealed class AppleWorld : IDisposable
{
    public sealed class Credential : IAppleIDCredential
    {
        public string? User { get; init; } = "001234.apple.user";
        public byte[]? IdentityToken { get; init; } = Encoding.UTF8.GetBytes("eyJid.token.sig");
        /// <summary>
        /// Contains `+`, `/`, `=` and `&amp;`, characters that would change a query string if they
        /// were not escaped.
        /// </summary>
        public byte[]? AuthorizationCode { get; init; } = Encoding.UTF8.GetBytes("c0de+/=&x");
        public string? Email { get; init; }
        public PersonName? FullName { get; init; }
    }

    /// <summary>
    /// A credential that is not an Apple one, for the branch where the platform answers with
    /// another kind.
    /// </summary>
    public sealed class OtherCredential : ICredential
    {
        public string? User => "password.user";
    }

    public sealed class Manager : IAppleAuthManager
    {
        public readonly List<AppleLoginArgs> Logins = new();
        /// <summary>
        /// Holds a single waiting answer; queuing another before the next `Update` replaces it.
        /// </summary>
        private Action? _due;
        private Action<ICredential>? _success;
        private Action<AppleAuthError>? _error;

        public void LoginWithAppleId(AppleLoginArgs args, Action<ICredential> success, Action<AppleAuthError> error)
        {
            Logins.Add(args);
            _success = success;
            _error = error;
        }

        /// <summary>The answer arrives through the next pump, as the platform's would.</summary>
        public void Succeed(ICredential c) => _due = () => _success!(c);

        /// <summary>
        /// The callback is looked up when the answer is pumped, not when it is queued, so a login
        /// must have been requested by then.
        /// </summary>
        public void Fail(AppleAuthError e) => _due = () => _error!(e);

        public void Update()
        {
            Action? d = _due;
            // Cleared before the call, so an answer is delivered once and one queued from inside
            // the callback is kept for the next pump.
            _due = null;
            d?.Invoke();
        }
    }

    /// <summary>
    /// A null manager stands for a device without Sign in with Apple; `CreateManager` may be called
    /// only when support is reported.
    /// </summary>
    private sealed class Platform(Manager? manager) : ISignInWithApplePlatform
    {
        public bool IsCurrentPlatformSupported => manager != null;

        public IAppleAuthManager CreateManager() => manager!;
    }

    public sealed class Web : IHttpsGet
    {
        public readonly List<Uri> Asked = new();
        public Func<Uri, Task<WebAnswer>> Answer = _ => Task.FromResult(WebAnswer.Success("r.refresh.0042"));
        /// <summary>
        /// Kept so that a test can see whether the caller cancelled a request it gave up on. The
        /// timeout argument is ignored here, so a limit has to come from the caller.
        /// </summary>
        public CancellationToken LastToken;

        public Task<WebAnswer> GetAsync(Uri url, TimeSpan timeout, CancellationToken ct = default)
        {
            Asked.Add(url);
            LastToken = ct;
            return Answer(url);
        }
    }

    public sealed class Registrar : ISignInRegistration
    {
        public readonly List<(string Email, string Provider, OAuthCredential Credential)> Calls = new();

        public void StartRegistration(string sEmail, string sProvider, OAuthCredential credential) => Calls.Add((sEmail, sProvider, credential));
    }

    public readonly HeadlessHost Host = GameHost.Create(0.25f);
    public readonly Manager? Apple;
    public readonly Web Tokens = new();
    public readonly Registrar Cloud = new();
    public readonly List<(bool Ok, string Message)> Answers = new();
    /// <summary>
    /// Null until `Start` has run.
    /// </summary>
    public AppleLogin Login = null!;
    private readonly List<IDisposable> _joins = new();

    /// <summary>
    /// Without a `random` argument the normal secure source stays in use. With `supported` false,
    /// `Apple` is null and `SignInWith` cannot be used.
    /// </summary>
    public AppleWorld(bool supported = true, ISecureRandom? random = null)
    {
        Apple = supported ? new Manager() : null;
        _joins.Add(AppleSignInPlatform.Seam.Join(new Platform(Apple)));
        _joins.Add(WebRequests.Seam.Join(Tokens));
        _joins.Add(SignInRegistration.Seam.Join(Cloud));
        if (random != null)
        {
            _joins.Add(SecureRandom.Seam.Join(random));
        }
    }

    public AppleWorld Start(string tokenServiceUrl = "https://tokens.reef.test/")
    {
        Login = new GameObject("FirebaseSystem").AddComponent<AppleLogin>();
        // The address is set before the first step, so the component already has it when its first
        // frame runs.
        Login.tokenServiceUrl = tokenServiceUrl;
        Host.Step();
        return this;
    }

    public void SignIn() => Login.SignInWithApple((ok, m) => Answers.Add((ok, m)));

    /// <summary>A whole sign-in: the request, the platform's answer on the next frame, the token exchange.</summary>
    public void SignInWith(ICredential c)
    {
        SignIn();
        Apple!.Succeed(c);
        // The first step pumps Apple's answer and the second lets a token answer that is already
        // complete be taken up. If the token service has not answered, this returns with the
        // exchange still open.
        Host.Step(2);
    }

    /// <summary>
    /// The fallback `absent` differs from the `NA` that marks a cleared token, so a test that reads
    /// `NA` knows the value was really written.
    /// </summary>
    public static string Plain => StoredSettings.GetString(AppleLogin.RefreshTokenKey, "absent");

    public static string? Protected => ProtectedStorage.Current.Read(AppleLogin.RefreshTokenKey);

    public void Dispose()
    {
        foreach (IDisposable j in _joins)
        {
            j.Dispose();
        }
        Host.Dispose();
    }
}

public class AppleLoginTests
{
    /// <summary>
    /// Deals out scripted bytes across calls: draw 17 comes from batch 1, position 1. Batches must
    /// hold 16 bytes each, and drawing past the last one throws.
    /// </summary>
    private sealed class ScriptedRandom(params byte[][] batches) : ISecureRandom
    {
        public int Draws;

        public void GetBytes(Span<byte> into)
        {
            for (int i = 0; i < into.Length; i++, Draws++)
            {
                into[i] = batches[Draws / 16][Draws % 16];
            }
        }
    }

    [Fact]
    public void TheNonceTakesBytesBelow64InOrderAndRefillsBatchesOf16()
    {
        // Bytes of 64 and above are skipped. The first batch yields 8 characters (values 0 to 7),
        // the second all 16, and the third needs only its first ten bytes to give the last 8,
        // which makes 32.
        var random = new ScriptedRandom(
            new byte[] { 64, 0, 255, 1, 2, 128, 3, 4, 99, 5, 6, 7, 200, 201, 202, 203 },
            new byte[] { 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23 },
            new byte[] { 61, 62, 63, 64, 200, 10, 34, 35, 60, 0, 1, 2, 3, 4, 5, 6 });
        using AppleWorld w = new AppleWorld(random: random).Start();
        w.SignIn();
        AppleLoginArgs args = Assert.Single(w.Apple!.Logins);
        Assert.Equal("01234567" + "89ABCDEFGHIJKLMN" + "-._AZaz0", w.Login.sRawNonce);
        // All three batches are drawn in full, 3 × 16 = 48, although the last six bytes go unused.
        Assert.Equal(48, random.Draws);
        // Apple is sent only the digest; the raw nonce stays with the login until registration.
        Assert.Equal(Digest.Sha256Hex(w.Login.sRawNonce), args.Nonce);
        Assert.Equal(new AppleLoginArgs(true, true, args.Nonce, null), args);
    }

    [Fact]
    public void ARealNonceIs32AlphabetCharactersAndItsDigest64LowerHexDigits()
    {
        using AppleWorld w = new AppleWorld().Start();
        w.SignIn();
        Assert.Equal(32, w.Login.sRawNonce.Length);
        Assert.All(w.Login.sRawNonce, ch => Assert.Contains(ch, AppleLogin.NonceAlphabet));
        // The alphabet has 10 digits, 25 capitals without `W`, 26 small letters and 3 signs, 64 in
        // all, so each byte below 64 picks one character and none is favoured.
        Assert.DoesNotContain('W', AppleLogin.NonceAlphabet);
        Assert.Equal(64, AppleLogin.NonceAlphabet.Length);
        Assert.Matches("^[0-9a-f]{64}$", w.Login.sNonce);
    }

    [Fact]
    public void SignInStoresTheProfileAndTokenRegistersAndASecondSignInReusesTheEmail()
    {
        using AppleWorld w = new AppleWorld().Start();
        w.SignInWith(new AppleWorld.Credential { Email = "ana@reef.test", FullName = new PersonName("Ana", "Reef") });

        // The code must be escaped in the query: `+` becomes `%2B`, `/` `%2F`, `=` `%3D` and `&`
        // `%26`. The credential passed to the cloud carries it unescaped.
        Assert.Equal(new Uri("https://tokens.reef.test/getRefreshToken?code=c0de%2B%2F%3D%26x"), Assert.Single(w.Tokens.Asked));
        (string email, string provider, OAuthCredential cred) = Assert.Single(w.Cloud.Calls);
        Assert.Equal(("ana@reef.test", "apple"), (email, provider));
        Assert.Equal("eyJid.token.sig", cred.IdToken);
        Assert.Equal("c0de+/=&x", cred.AccessToken);
        // Registration gets the raw nonce, and hashing it must give the value sent to Apple;
        // otherwise the two could not be matched.
        Assert.Equal(w.Apple!.Logins[0].Nonce, Digest.Sha256Hex(cred.RawNonce!));
        Assert.Equal("001234.apple.user", StoredSettings.GetString(AppleLogin.UserKey));
        Assert.Equal("Ana Reef", StoredSettings.GetString(AppleLogin.FullNameKey));
        Assert.Equal("r.refresh.0042", AppleWorld.Protected);
        // The plain setting holds only the `NA` marker, as the token itself goes to protected
        // storage.
        Assert.Equal("NA", AppleWorld.Plain);
        Assert.Contains("Firebase: OnTokenReceived success", w.Host.Log);
        // Nothing of the finished sign-in stays in memory.
        Assert.Equal(("", ""), (w.Login.sRawNonce, w.Login.sNonce));
        Assert.Null(w.Login.appleCredential);
        // A successful sign-in does not call the callback; it goes on to registration instead.
        Assert.Empty(w.Answers);

        // Neither an empty nor a missing email may overwrite the one kept from the first sign-in,
        // and registration falls back to the kept one.
        w.SignInWith(new AppleWorld.Credential { Email = "" });
        Assert.Equal("ana@reef.test", w.Cloud.Calls[1].Email);
        Assert.Contains("Firebase: Apple user email is empty", w.Host.Log);
        w.SignInWith(new AppleWorld.Credential());
        Assert.Equal("ana@reef.test", w.Cloud.Calls[2].Email);

        w.Tokens.Answer = _ => Task.FromResult(WebAnswer.Success("Revoked"));
        var revoked = new List<(bool, string)>();
        w.Login.RemoveAccount((ok, m) => revoked.Add((ok, m)));
        // The revocation answer is handled on a frame, so the callback has not run before this
        // step.
        w.Host.Step();
        Assert.Equal(new Uri("https://tokens.reef.test/revokeToken?refresh_token=r.refresh.0042"), w.Tokens.Asked[^1]);
        Assert.Equal(new[] { (true, "Revoked") }, revoked);
        Assert.Contains("Firebase: refresh token removed [revoked]", w.Host.Log);
        Assert.Equal(("NA", "NA"), (AppleLogin.ReadRefreshToken(), AppleWorld.Plain));
        Assert.Null(AppleWorld.Protected);

        // Lists the code both raw and escaped, because a logged request address would show only
        // the escaped form.
        string[] secrets = { "ana@reef.test", "c0de+/=&x", "c0de%2B%2F%3D%26x", "eyJid.token.sig", "r.refresh.0042", "tokens.reef.test" };
        Assert.DoesNotContain(w.Host.Log, line => secrets.Any(s => line.Contains(s, StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void ALegacyPlainTokenMovesToProtectedStorageAndCanBeRevoked()
    {
        using var w = new AppleWorld();
        // Written before `Start`, since the move to protected storage happens while the component
        // starts up.
        StoredSettings.SetString(AppleLogin.RefreshTokenKey, "legacy+token/1");
        w.Start();
        Assert.Equal("NA", AppleWorld.Plain);
        Assert.Equal("legacy+token/1", AppleWorld.Protected);
        // Reads the file on disk, so a token removed only from memory would still be caught.
        Assert.DoesNotContain("legacy+token/1", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);

        var revoked = new List<(bool, string)>();
        w.Tokens.Answer = _ => Task.FromResult(WebAnswer.Success("ok"));
        w.Login.RemoveAccount((ok, m) => revoked.Add((ok, m)));
        w.Host.Step();
        Assert.Equal("https://tokens.reef.test/revokeToken?refresh_token=legacy%2Btoken%2F1", Assert.Single(w.Tokens.Asked).AbsoluteUri);
        Assert.Equal(new[] { (true, "ok") }, revoked);
        Assert.Equal(("NA", "NA"), (AppleLogin.ReadRefreshToken(), AppleWorld.Plain));
        Assert.DoesNotContain(w.Host.Log, l => l.Contains("legacy+token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value names the case in a failure message. The plain http case is given a usable
    /// answer, so only the address can make it fail.
    /// </summary>
    public static TheoryData<string, string, Func<Uri, Task<WebAnswer>>> FailedExchanges => new()
    {
        { "an error status", "https://tokens.reef.test", _ => Task.FromResult(WebAnswer.Failure("HTTP 500 Internal Server Error")) },
        { "an empty answer", "https://tokens.reef.test", _ => Task.FromResult(WebAnswer.Success(" \n")) },
        { "a plain http address", "http://tokens.reef.test", _ => Task.FromResult(WebAnswer.Success("r.token")) },
        { "a faulted request", "https://tokens.reef.test", _ => Task.FromException<WebAnswer>(new InvalidOperationException("boom")) },
    };

    [Theory]
    [MemberData(nameof(FailedExchanges))]
    public void AFailedTokenExchangeStoresNothingAndStillRegisters(string why, string baseUrl, Func<Uri, Task<WebAnswer>> answer)
    {
        using AppleWorld w = new AppleWorld().Start(baseUrl);
        w.Tokens.Answer = answer;
        w.SignInWith(new AppleWorld.Credential { Email = "bo@reef.test" });
        // Registration still takes place once, because the refresh token is not needed for it.
        Assert.True(w.Cloud.Calls.Count == 1, why);
        Assert.Equal("bo@reef.test", w.Cloud.Calls[0].Email);
        Assert.Contains("Firebase: OnTokenReceived failed: http error", w.Host.Log);
        Assert.Equal("NA", AppleLogin.ReadRefreshToken());
        if (baseUrl.StartsWith("http:", StringComparison.Ordinal))
        {
            // A plain http address is turned down before any request is made, so the code never
            // leaves unencrypted.
            Assert.Empty(w.Tokens.Asked);
        }
    }

    [Fact]
    public void ATokenServiceThatNeverAnswersIsGivenUpAfter15Seconds()
    {
        using AppleWorld w = new AppleWorld().Start();
        var never = new TaskCompletionSource<WebAnswer>();
        w.Tokens.Answer = _ => never.Task;
        w.SignInWith(new AppleWorld.Credential());
        // The two steps in `SignInWith` have already used part of the wait, so about 14.75 seconds
        // have passed here and the limit is not yet reached. The next full second crosses it.
        w.Host.StepSeconds(14.5f);
        Assert.Empty(w.Cloud.Calls);
        w.Host.StepSeconds(1f);
        Assert.Single(w.Cloud.Calls);
        // The open request must be cancelled too, not merely left behind.
        Assert.True(w.Tokens.LastToken.IsCancellationRequested);
        Assert.Contains("Firebase: OnTokenReceived failed: http error", w.Host.Log);

        // Stored in plain settings after startup, so it was not moved. The answer `http error`
        // instead of `No refresh token!` shows that removal still finds it.
        StoredSettings.SetString(AppleLogin.RefreshTokenKey, "t");
        var revoked = new List<(bool, string)>();
        w.Login.RemoveAccount((ok, m) => revoked.Add((ok, m)));
        w.Host.StepSeconds(15.5f);
        Assert.Equal(new[] { (false, "http error") }, revoked);
    }

    [Fact]
    public void WithoutSignInWithAppleARequestFailsAtOnce()
    {
        using AppleWorld w = new AppleWorld(supported: false).Start();
        Assert.Null(w.Login.authMan);
        w.SignIn();
        (bool ok, string message) = Assert.Single(w.Answers);
        // The answer is there without a frame being stepped, and no nonce was created for a
        // request that could not be sent.
        Assert.False(ok);
        Assert.NotEmpty(message);
        Assert.Equal("", w.Login.sRawNonce);
        Assert.Empty(w.Cloud.Calls);
    }

    [Fact]
    public void AnAppleErrorOrAForeignCredentialAnswersFalseAndRegistersNothing()
    {
        using AppleWorld w = new AppleWorld().Start();
        w.SignIn();
        w.Apple!.Fail(new AppleAuthError(AuthorizationErrorCode.Canceled, "The user canceled."));
        w.Host.Step();
        Assert.Equal(new[] { (false, "The user canceled.") }, w.Answers);
        Assert.Contains("Firebase: Sign in with Apple failed Canceled The user canceled.", w.Host.Log);
        // A failed sign-in must also clear the raw nonce, so it cannot be used by a later attempt.
        Assert.Equal("", w.Login.sRawNonce);

        w.SignInWith(new AppleWorld.OtherCredential());
        Assert.Equal(2, w.Answers.Count);
        Assert.False(w.Answers[1].Ok);
        // The user ID is stored even for a foreign credential, although the sign-in answers false
        // and goes no further.
        Assert.Equal("password.user", StoredSettings.GetString(AppleLogin.UserKey));
        Assert.Empty(w.Cloud.Calls);
        Assert.Empty(w.Tokens.Asked);
    }

    [Fact]
    public void RevokingWithoutATokenSaysSo()
    {
        using AppleWorld w = new AppleWorld().Start();
        var answers = new List<(bool, string)>();
        w.Login.RemoveAccount((ok, m) => answers.Add((ok, m)));
        // The callback may be null; this call must not throw and adds nothing to the single answer
        // expected below.
        w.Login.RemoveAccount(null);
        Assert.Equal(new[] { (false, "No refresh token!") }, answers);
        Assert.Contains("Firebase: Invalid refresh token, can not revoke apple account.", w.Host.Log);
        Assert.Empty(w.Tokens.Asked);
    }
}
