/*
 * Runs a sign-in as a chain of callbacks and coroutines: SignInWithApple asks the platform
 * manager, OnLoginSuccess saves what came back and starts the token request, and OnTokenReceived
 * builds the credential and passes it on. The manager is created in Start and answers only while
 * Update keeps pumping it. The nonce and the Apple credential live in instance fields between
 * these steps, and Clear wipes them at the end. RemoveAccount is a separate path that revokes the
 * stored refresh token. Both paths send their request through Get, which turns a bad address, a
 * time-out or a failed request into an answer instead of an exception.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Services;

namespace Game.Core;

/// <summary>
/// Gets a Sign in with Apple credential for the cloud client: a one-time nonce, the platform's
/// login, the Apple profile in stored settings, the refresh token from the account-token service
/// (kept in protected storage) and the hand-off to the cloud client's registration. Nothing it
/// logs carries the e-mail, the authorisation code, a token or the service's address.
/// </summary>
public class AppleLogin : Singleton<AppleLogin>
{
    public const string UserKey = "apple_user";
    public const string FullNameKey = "apple_fullname";
    public const string EmailKey = "apple_email";
    /// <summary>
    /// The same key names the token in protected storage and in the plain settings, which is how
    /// ReadRefreshToken can move it from one to the other.
    /// </summary>
    public const string RefreshTokenKey = "apple_refreshtoken";
    /// <summary>
    /// Marks "no token" both as the value left in the plain settings and as the result of
    /// ReadRefreshToken, so callers compare with it rather than with null.
    /// </summary>
    public const string NoToken = "NA";
    /// <summary>
    /// Holds 64 characters, and GenerateRandomString uses a random byte directly as the index, so a
    /// change in length also changes how many bytes are skipped.
    /// </summary>
    public const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    /// <summary>How long a call to the account-token service may take.</summary>
    public const float RequestTimeoutSeconds = 15f;

    public IAppleAuthManager? authMan;
    /// <summary>
    /// Clear leaves this one alone; OnLoginSuccess sets it anew from the stored or the delivered
    /// address.
    /// </summary>
    public string sUserEmail = "";
    public string sRawNonce = "";
    public string sNonce = "";
    public IAppleIDCredential? appleCredential;

    /// <summary>The account-token service's https base address (a scene setting; never logged).</summary>
    public string tokenServiceUrl = "";

    protected override void Start()
    {
        // A second instance returns before making a manager, so its authMan stays null and its
        // Update does nothing.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        Debug.Log("Firebase: AppleLogin start");
        ISignInWithApplePlatform platform = AppleSignInPlatform.Seam.Current;
        // The check has to come first, because the unsupported platform's CreateManager throws.
        if (platform.IsCurrentPlatformSupported)
        {
            authMan = platform.CreateManager();
        }
        // A token left in the plain settings by an older version moves to protected storage now.
        _ = ReadRefreshToken();
    }

    protected override void Update() => authMan?.Update();

    public void SignInWithApple(OnAuthenticationCallback auth_callback)
    {
        // Apple receives only the SHA-256 hash, while the raw value is kept for the credential, so
        // that whoever checks the identity token can hash it and compare.
        sRawNonce = GenerateRandomString(32);
        sNonce = Digest.Sha256Hex(sRawNonce);
        if (authMan == null)
        {
            Clear();
            Debug.LogWarning("Firebase: Sign in with Apple is not supported on this platform");
            auth_callback(false, "Sign in with Apple is not supported on this platform");
            return;
        }
        // The two true values ask for the full name and the e-mail. Neither lambda runs until a
        // later Update of the manager.
        authMan.LoginWithAppleId(new AppleLoginArgs(true, true, sNonce, null),
            credential => OnLoginSuccess(credential, auth_callback),
            error =>
            {
                Clear();
                Debug.LogWarning("Firebase: Sign in with Apple failed " + error.Code + " " + error.LocalizedDescription);
                auth_callback(false, error.LocalizedDescription);
            });
    }

    /// <summary>The nonce alphabet's characters, drawn from secure random bytes 16 at a time; bytes of 64 or more are skipped.</summary>
    public static string GenerateRandomString(int length)
    {
        var result = new System.Text.StringBuilder(length);
        Span<byte> batch = stackalloc byte[16];
        ISecureRandom random = SecureRandom.Current;
        int missing = length;
        // Loops until enough characters are found: about one byte in four is below 64, so 32
        // characters take some 128 bytes, or eight batches, on average. A length of 0 skips the
        // loop and gives an empty string.
        while (missing > 0)
        {
            for (int i = 0; i < batch.Length; i++)
            {
                random.GetBytes(batch.Slice(i, 1));
            }
            foreach (byte b in batch)
            {
                // Leaves the rest of the batch unused once the length is reached, so the result is
                // never longer than asked.
                if (missing == 0)
                {
                    break;
                }
                // Byte 0 gives '0', 10 gives 'A' and 63 gives '_', while 64 to 255 add nothing and
                // leave the count as it is.
                if (b < NonceAlphabet.Length)
                {
                    result.Append(NonceAlphabet[b]);
                    missing--;
                }
            }
        }
        return result.ToString();
    }

    private void OnLoginSuccess(ICredential credential, OnAuthenticationCallback auth_callback)
    {
        StoredSettings.SetString(UserKey, credential.User ?? "");
        if (credential is not IAppleIDCredential c)
        {
            Clear();
            Debug.LogWarning("Firebase: Apple login gave a credential that is not an Apple ID credential");
            auth_callback(false, "Not an Apple ID credential");
            return;
        }
        appleCredential = c;
        Debug.Log("Firebase: Apple login success");
        // The user id, name and e-mail each have their own try block, so trouble with one is
        // logged and the sign-in still goes on with the others.
        try
        {
            if (c.User != null)
            {
                Debug.Log("Firebase: User: " + c.User);
                StoredSettings.SetString(UserKey, c.User);
            }
        }
        catch (Exception)
        {
            Debug.Log("Firebase: Apple user id exception");
        }
        try
        {
            if (c.FullName != null)
            {
                string name = c.FullName.ToText();
                StoredSettings.SetString(FullNameKey, name);
                Debug.Log("Firebase: FullName: " + name);
            }
        }
        catch (Exception)
        {
            Debug.Log("Firebase: Apple user fullname exception");
        }
        try
        {
            // Apple normally sends the e-mail only at the first authorisation, so the stored
            // address is read first and replaced only by a non-empty new one.
            sUserEmail = StoredSettings.GetString(EmailKey, "");
            if (c.Email != null)
            {
                if (c.Email.Length > 0)
                {
                    StoredSettings.SetString(EmailKey, c.Email);
                    sUserEmail = c.Email;
                }
                else
                {
                    Debug.Log("Firebase: Apple user email is empty");
                }
            }
        }
        catch (Exception)
        {
            Debug.Log("Firebase: Apple user email exception");
        }
        StoredSettings.Save();
        // A missing authorisation code becomes an empty string here, and the same text serves both
        // the token request and the credential.
        string code = OAuthCredential.Utf8(c.AuthorizationCode);
        StartCoroutine(wwwGetRefreshToken(code, (ok, message) => OnTokenReceived(ok, message, code, auth_callback)));
    }

    private IEnumerator wwwGetRefreshToken(string code, Action<bool, string> continuation)
    {
        Debug.Log("Firebase: wwwGetRefreshToken()");
        WebAnswer answer = default;
        // The routine resumes only after Get has finished, and every normal way out of Get calls
        // the lambda once, so answer is filled by the next line.
        yield return Get("/getRefreshToken?code=", code, a => answer = a);
        if (!answer.Ok)
        {
            Debug.Log("Firebase: ERROR - http error while getting refresh token: " + answer.Error);
            continuation(false, "http error");
            yield break;
        }
        if (string.IsNullOrWhiteSpace(answer.Text))
        {
            // An empty answer is no token; storing it would only break the revoke later.
            Debug.Log("Firebase: ERROR - http error while getting refresh token: empty answer");
            continuation(false, "http error");
            yield break;
        }
        try
        {
            StoreRefreshToken(answer.Text);
        }
        catch (Exception e)
        {
            Debug.Log("Firebase: wwwGetRefreshToken Exception: " + e.Message);
            continuation(false, "Exception: " + e.Message);
            yield break;
        }
        continuation(true, "Success");
    }

    /// <summary>
    /// A failed token request changes only the log line: the registration goes ahead, just without
    /// a newly stored refresh token. The fields must be read before Clear, which empties the nonce
    /// and drops the Apple credential. When a cloud client is present, auth_callback is not called
    /// here.
    /// </summary>
    private void OnTokenReceived(bool success, string message, string code, OnAuthenticationCallback auth_callback)
    {
        Debug.Log(success ? "Firebase: OnTokenReceived success" : "Firebase: OnTokenReceived failed: " + message);
        string idToken = OAuthCredential.Utf8(appleCredential?.IdentityToken);
        OAuthCredential credential = OAuthCredential.GetCredential("apple.com", idToken, sRawNonce, code);
        string email = sUserEmail;
        // The credential is built: nothing of this sign-in stays in memory beyond the hand-off.
        Clear();
        if (!SignInRegistration.Seam.IsPresent)
        {
            Debug.LogWarning("Firebase: no cloud client to register the Apple account with");
            auth_callback(false, "No cloud client");
            return;
        }
        SignInRegistration.Seam.Current.StartRegistration(email, "apple", credential);
    }

    private void Clear()
    {
        sRawNonce = "";
        sNonce = "";
        appleCredential = null;
    }

    // ----- revoke -----

    public void RemoveAccount(OnAuthenticationCallback? callback_finished)
    {
        // Without a token there is nothing to revoke, so no request is sent and the callback, if
        // given, gets false at once.
        string token = ReadRefreshToken();
        if (token == NoToken)
        {
            Debug.Log("Firebase: Invalid refresh token, can not revoke apple account.");
            Debug.Log("Firebase: SignOut and SignIn again to get valid refresh token!");
            callback_finished?.Invoke(false, "No refresh token!");
            return;
        }
        StartCoroutine(wwwRemoveAccount(token, callback_finished));
    }

    private IEnumerator wwwRemoveAccount(string token, OnAuthenticationCallback? callback_finished)
    {
        Debug.Log("Firebase: wwwRemoveAccount()");
        WebAnswer answer = default;
        yield return Get("/revokeToken?refresh_token=", token, a => answer = a);
        if (!answer.Ok)
        {
            Debug.Log("Firebase: ERROR - http error while removing refresh token: " + answer.Error);
            // A time-out is reported as the general "http error"; other error texts reach the
            // caller unchanged.
            callback_finished?.Invoke(false, answer.Error == TimedOut ? "http error" : answer.Error);
            yield break;
        }
        try
        {
            Debug.Log("Firebase: refresh token removed [" + answer.Text.ToLowerInvariant() + "]");
            // The stored token is erased only after the service has answered successfully, so a
            // failed revoke leaves it in place for another try.
            ClearStoredRefreshToken();
        }
        catch (Exception e)
        {
            Debug.Log("Firebase: wwwRemoveAccount Exception: " + e.Message);
            callback_finished?.Invoke(false, "Exception: " + e.Message);
            yield break;
        }
        callback_finished?.Invoke(true, answer.Text);
    }

    // ----- the account-token service -----

    private const string TimedOut = "timed out";

    /// <summary>One GET of a function with its value URL-encoded; answered within the time-out, whatever the network does.</summary>
    private IEnumerator Get(string function, string value, Action<WebAnswer> done)
    {
        if (!Uri.TryCreate(tokenServiceUrl, UriKind.Absolute, out Uri? baseUri) || baseUri.Scheme != Uri.UriSchemeHttps)
        {
            done(WebAnswer.Failure("the account-token service address is not https"));
            yield break;
        }
        // Trimming the slash avoids a double one, as each function starts with its own: a base
        // ending in "/api/" gives "/api/revokeToken?refresh_token=". Escaping keeps the value
        // whole, so "a/b+c" is sent as "a%2Fb%2Bc".
        var url = new Uri(baseUri.AbsoluteUri.TrimEnd('/') + function + Uri.EscapeDataString(value));
        using var cancel = new CancellationTokenSource();
        var pending = new PendingAnswer();
        // The task can be dropped because Take catches the request's exceptions and turns them
        // into a failure answer.
        _ = pending.Take(WebRequests.Current.GetAsync(url, TimeSpan.FromSeconds(RequestTimeoutSeconds), cancel.Token));
        float waited = 0f;
        while (pending.Answer == null && waited < RequestTimeoutSeconds)
        {
            yield return null;
            // Unscaled time keeps the time-out running even when the game's time scale is zero.
            waited += Time.UnscaledDeltaTime;
        }
        // Looks at the answer rather than the clock, so one that arrives in the very last frame
        // still counts. After a time-out the request is cancelled, and a late result lands in an
        // object nobody reads any more.
        if (pending.Answer is not { } answer)
        {
            cancel.Cancel();
            done(WebAnswer.Failure(TimedOut));
            yield break;
        }
        done(answer.Value);
    }

    /// <summary>The answer of a request, set from whichever thread finishes it and read by the routine on the main thread.</summary>
    private sealed class PendingAnswer
    {
        /// <summary>
        /// Null means still pending. Boxing the answer lets a single reference write publish it
        /// whole, and volatile ensures that a reader who sees the box also sees its contents.
        /// </summary>
        private volatile StrongBox<WebAnswer>? _answer;

        public StrongBox<WebAnswer>? Answer => _answer;

        public async Task Take(Task<WebAnswer> request)
        {
            WebAnswer a;
            try
            {
                a = await request.ConfigureAwait(false);
            }
            catch (Exception)
            {
                a = WebAnswer.Failure("request failed");
            }
            _answer = new StrongBox<WebAnswer>(a);
        }
    }

    // ----- the refresh token's two places -----

    /// <summary>The refresh token, or "NA": protected storage first, else a token an older version left in the plain settings (moved over now).</summary>
    public static string ReadRefreshToken()
    {
        string? kept = ProtectedStorage.Current.Read(RefreshTokenKey);
        string plain = StoredSettings.GetString(RefreshTokenKey, NoToken);
        if (plain != NoToken)
        {
            // A token already in protected storage wins over the plain one. With nothing kept and
            // "abc" in the settings, "abc" is written across and returned, and the next call finds
            // it in protected storage.
            if (string.IsNullOrEmpty(kept) && plain.Length > 0)
            {
                ProtectedStorage.Current.Write(RefreshTokenKey, plain);
                kept = plain;
            }
            // Runs only after the protected write, so if that throws, the plain copy is still
            // there for the next attempt.
            StoredSettings.SetString(RefreshTokenKey, NoToken);
            StoredSettings.Save();
        }
        return string.IsNullOrEmpty(kept) ? NoToken : kept;
    }

    public static void StoreRefreshToken(string token)
    {
        // Protected storage is written first, then the plain entry is set to "NA" so that no older
        // token remains there to be moved over later.
        ProtectedStorage.Current.Write(RefreshTokenKey, token);
        StoredSettings.SetString(RefreshTokenKey, NoToken);
        StoredSettings.Save();
    }

    /// <summary>Forgets the refresh token in both places (after a revoke, and when the account is deleted).</summary>
    public static void ClearStoredRefreshToken()
    {
        ProtectedStorage.Current.Delete(RefreshTokenKey);
        StoredSettings.SetString(RefreshTokenKey, NoToken);
        StoredSettings.Save();
    }
}
