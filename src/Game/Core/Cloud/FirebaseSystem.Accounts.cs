/*
 * Carries a provider login from the player's choice to a linked, signed-in or deleted cloud
 * account. Each Register method stores its callbacks and the re-authentication flag in shared
 * fields, then starts the provider, whose credential ends up in StartRegistration. That method
 * links the current user or signs in; link results go to registration_callback, sign-in results to
 * login_callback. Deletion reuses the same path with the flag set, then removes the profile node,
 * deletes the user and starts a new sign-in. The shared fields hold one flow at a time, so
 * BeginProviderFlow has to run before the provider is called.
 */
using System.Globalization;
using Cloud.Client;

namespace Game.Core;

// Account linking, sign-out and deletion. Every text that reaches a log line or a callback from a
// failure is masked first: exception texts can quote an e-mail address or a token.
public partial class FirebaseSystem
{
    /// <summary>
    /// These names are matched as lower-case substrings of the service's provider ids, so
    /// "Google.com" is lowered and then matches "google". They have to stay lower-case, and they
    /// also go into the credential as its provider.
    /// </summary>
    public const string Facebook = "facebook";
    public const string Google = "google";
    public const string Apple = "apple";

    /// <summary>
    /// The e-mail permission matters to the flow: GetFacebookInfo asks for the address, and
    /// StartRegistration chooses its path by it.
    /// </summary>
    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    private static string Mask(string? text) => AccountLogText.Scrub(text);

    /// <summary>The sign-in components live on this kept object, so they exist wherever the cloud client signs in.</summary>
    private void AddSignInComponents()
    {
        // The check keeps a repeated call from adding a second component while an instance exists.
        if (GoogleLogin.Instance == null)
        {
            GameObject.AddComponent<GoogleLogin>();
        }
    }

    /// <summary>
    /// The field is read when the answer is given, not when the flow began, so the callback set by
    /// the latest BeginProviderFlow receives it.
    /// </summary>
    private void AnswerRegistration(bool ok, string message) => registration_callback?.Invoke(ok, message);

    private void AnswerLogin(bool ok, string message) => login_callback?.Invoke(ok, message);

    /// <summary>Logs an exception of a flow and answers the waiting callback, so the menu never waits for nothing.</summary>
    private void FlowException(string where, Exception e, OnAuthenticationCallback? answer)
    {
        string message = Mask(e.Message);
        Debug.Log("Firebase: Exception " + where + " " + message);
        Debug.Log("EString: " + Mask(e.ToString()));
        // The caller picks the callback: provider and link steps pass registration_callback,
        // sign-in steps pass login_callback. The text is the masked one, the same as in the log.
        answer?.Invoke(false, message);
    }

    /// <summary>
    /// Sets up the state that the later steps read. bReAuthenticating steers both StartRegistration
    /// and firebaseSignInWithCredential, so a normal registration has to pass false here to clear
    /// the flag left by an earlier deletion.
    /// </summary>
    private void BeginProviderFlow(OnAuthenticationCallback on_login, OnAuthenticationCallback on_registration, bool bReAuthenticationRequest)
    {
        bReAuthenticating = bReAuthenticationRequest;
        if (SaveSystem.Instance is { } save)
        {
            save.bSyncing = true;
        }
        login_callback = on_login;
        registration_callback = on_registration;
    }

    /// <summary>
    /// Returns before the login is finished. The result comes to AuthCallback, then GetFacebookInfo
    /// looks up the e-mail and calls StartRegistration; the catch here covers only the start of the
    /// login.
    /// </summary>
    public void RegisterWithFacebook(OnAuthenticationCallback on_login, OnAuthenticationCallback on_registration, bool bReAuthenticationRequest)
    {
        BeginProviderFlow(on_login, on_registration, bReAuthenticationRequest);
        try
        {
            Debug.Log("Firebase: LogInWithReadPermissions");
            SocialNetworkLogin.LogInWithReadPermissions(ReadPermissions, AuthCallback);
        }
        catch (Exception e)
        {
            FlowException("RegisterWithFacebook", e, registration_callback);
        }
    }

    /// <summary>
    /// The component gets on_registration directly as well. A missing component is thrown inside
    /// the try, so the player gets a failure answer instead of an exception reaching the caller.
    /// </summary>
    public void RegisterWithGoogleID(OnAuthenticationCallback on_login, OnAuthenticationCallback on_registration, bool bReAuthenticationRequest)
    {
        BeginProviderFlow(on_login, on_registration, bReAuthenticationRequest);
        try
        {
            (GoogleLogin.Instance ?? throw new InvalidOperationException("Google sign-in is not set up")).SignInWithGoogle(on_registration);
        }
        catch (Exception e)
        {
            FlowException("RegisterWithGoogleID", e, registration_callback);
        }
    }

    public void RegisterWithAppleID(OnAuthenticationCallback on_login, OnAuthenticationCallback on_registration, bool bReAuthenticationRequest)
    {
        BeginProviderFlow(on_login, on_registration, bReAuthenticationRequest);
        try
        {
            if (AppleLogin.Instance is { } apple)
            {
                apple.SignInWithApple(on_registration);
            }
            else
            {
                // Posted to the engine rather than called here, so the caller is not answered from
                // inside its own call.
                Engine.Current.Post(() => on_registration(false, "Sign in with Apple is not supported on this platform"));
            }
        }
        catch (Exception e)
        {
            FlowException("RegisterWithAppleID", e, registration_callback);
        }
    }

    /// <summary>The social network's login result.</summary>
    private void AuthCallback(SocialLoginResult result)
    {
        Debug.Log("Firebase: FB auth callback");
        try
        {
            // A login counts only when the network reports one and the result holds a token.
            // Without them, error text marks a failure and its absence marks a cancel by the user.
            if (!SocialNetworkLogin.IsLoggedIn || result.AccessToken is not { } token)
            {
                Debug.Log("Firebase: User cancelled login");
                if (!string.IsNullOrEmpty(result.Error))
                {
                    string error = Mask(result.Error);
                    Debug.Log("Firerebase: error " + error);
                    AnswerRegistration(false, error);
                }
                else
                {
                    AnswerRegistration(false, "Cancelled! (100)");
                }
                return;
            }
            Debug.Log("Firebase: FB logged in!");
            Debug.Log("Firebase: FB userID: " + Mask(token.UserId));
            foreach (string permission in token.Permissions)
            {
                Debug.Log("Firebase: fb_perm " + permission);
            }
            // The string is taken out before Clear is called on the token. The field carries it
            // across the graph request to GetFacebookInfo, which needs it for the credential.
            sLastFBAccessToken = token.TokenString;
            token.Clear();
            Debug.Log("Firebase: Current Graph API version: " + SocialNetworkLogin.GraphApiVersion + " - SDK Graph API version: " + SocialNetworkLogin.SdkGraphApiVersion);
            // Asks for the e-mail alone; the flow goes on in GetFacebookInfo when the answer
            // arrives.
            SocialNetworkLogin.API("/v13.0/me?fields=email", HttpMethod.Get, sLastFBAccessToken, GetFacebookInfo, new Dictionary<string, string>());
        }
        catch (Exception e)
        {
            FlowException("AuthCallback", e, registration_callback);
        }
    }

    /// <summary>The graph result: the social account's e-mail, which may be missing.</summary>
    private void GetFacebookInfo(SocialGraphResult result)
    {
        Debug.Log("Firebase: GetFacebookInfo");
        // The access token is needed only for the credential built below; it is not kept past this step.
        string accessToken = sLastFBAccessToken;
        // Done ahead of the try, so the field is empty on the error and exception paths too; the
        // local copy is what builds the credential.
        sLastFBAccessToken = "";
        SocialNetworkLogin.Forget(accessToken);
        try
        {
            if (!string.IsNullOrEmpty(result.Error))
            {
                string error = Mask(result.Error);
                Debug.Log("Firebase: " + error);
                AnswerRegistration(false, error);
                return;
            }
            // An account without an e-mail has no entry: that is an absent address, not a fault.
            string? email = result.ResultDictionary.TryGetValue("email", out object? value) ? value as string : null;
            var credential = new CloudCredential(Facebook, accessToken);
            // A missing entry and a value that is not a string both arrive as null, which
            // StartRegistration sends to linking with retrieval.
            StartRegistration(email, Facebook, credential);
        }
        catch (Exception e)
        {
            FlowException("GetFacebookInfo", e, registration_callback);
        }
    }

    /// <summary>Apple's sign-in hands its credential over here: the identity token is what the cloud checks.</summary>
    void ISignInRegistration.StartRegistration(string sEmail, string sProvider, OAuthCredential credential) =>
        StartRegistration(sEmail, sProvider, new CloudCredential(sProvider, credential.IdToken));

    /// <summary>Decides between signing in, linking and linking with retrieval for a provider login.</summary>
    public void StartRegistration(string? sEmail, string sProvider, CloudCredential credential)
    {
        try
        {
            // Checked before the e-mail, because a user about to be deleted has to be proved, not
            // linked to something. Despite its name, the method called here re-authenticates while
            // the flag is set.
            if (bReAuthenticating)
            {
                Debug.Log("Firebase: Reauthenticating, proceed to signin immediately");
                firebaseSignInWithCredential(credential, sProvider);
                return;
            }
            if (sEmail == null)
            {
                Debug.Log("Firebase: Email is null - try register ex");
                firebaseRegisterWithCredentialEx(credential, sProvider);
                return;
            }
            // An address of blanks only, such as "  ", trims to length 0 and cannot be looked up,
            // so the lookup is skipped. Apple then links with retrieval and the others use the
            // plain link.
            if (sEmail.Trim().Length == 0)
            {
                Debug.Log("Firebase: Empty email - try register ex");
                if (sProvider == Apple)
                {
                    firebaseRegisterWithCredentialEx(credential, sProvider);
                }
                else
                {
                    firebaseRegisterWithCredential(credential, sProvider);
                }
                return;
            }
            // The lookup decides between signing in and linking. A null auth throws here and the
            // catch turns it into a failure answer.
            auth!.FetchProvidersForEmail(sEmail.Trim(), r => OnProvidersFetched(r, sProvider, credential));
        }
        catch (Exception e)
        {
            FlowException("StartRegistration2", e, registration_callback);
        }
    }

    /// <summary>
    /// Runs as a continuation on a later frame, when the catch in StartRegistration is long left,
    /// so it needs its own try to keep the callback answered.
    /// </summary>
    private void OnProvidersFetched(CloudResult<IReadOnlyList<string>> r, string sProvider, CloudCredential credential)
    {
        try
        {
            if (r.IsCanceled)
            {
                Debug.Log("Firebase: Fetch account cancelled");
                AnswerRegistration(false, "Cancelled! (102)");
                return;
            }
            if (r.IsFaulted)
            {
                string error = Mask(r.ErrorText());
                Debug.Log("Firebase: Fetch account faulted: " + error);
                AnswerRegistration(false, error);
                return;
            }
            bool linked = false;
            Debug.Log("Firebase: List Providers:");
            // A null list is read as an empty one, which leads to linking.
            foreach (string id in r.Value ?? [])
            {
                string lower = id.ToLowerInvariant();
                Debug.Log("Firebase: " + lower);
                // With sProvider "google", the id "google.com" matches. The loop runs on after a
                // match so that the remaining ids are logged too.
                if (lower.Contains(sProvider, StringComparison.Ordinal))
                {
                    Debug.Log("Firebase: User already registered");
                    linked = true;
                }
            }
            // A provider already registered for the address means an account exists, so signing in
            // replaces the current user. Otherwise linking keeps the current user and its id.
            if (linked)
            {
                Debug.Log("Firebase: account already linked to a user!");
                firebaseSignInWithCredential(credential, sProvider);
            }
            else
            {
                Debug.Log("Firebase: account is not linked to a user!");
                // Apple takes the retrieving link because its failure can carry an updated
                // credential to sign in with; the plain link does not look for one.
                if (sProvider == Apple)
                {
                    firebaseRegisterWithCredentialEx(credential, sProvider);
                }
                else
                {
                    firebaseRegisterWithCredential(credential, sProvider);
                }
            }
        }
        catch (Exception e)
        {
            FlowException("StartRegistration1", e, registration_callback);
        }
    }

    /// <summary>Links the current (anonymous) user with the credential; a failure falls back to signing in.</summary>
    private void firebaseRegisterWithCredential(CloudCredential credential, string provider)
    {
        try
        {
            Debug.Log("Firebase: firebaseRegisterWithCredential");
            auth!.LinkWithCredential(credential, r =>
            {
                // The outer try covers only issuing the call. This one covers the continuation,
                // which runs later from the engine.
                try
                {
                    if (r.IsCanceled)
                    {
                        Debug.LogError("Firebase: LinkWithCredentialAsync was canceled.");
                        AnswerRegistration(false, "Cancelled! (101)");
                        return;
                    }
                    if (r.IsFaulted)
                    {
                        Debug.Log("Firebase: Linking failed - " + Mask(r.ErrorText()));
                        Debug.Log("Firebase: Try to signin to the previously linked account.");
                        // From here the outcome is reported through login_callback, not
                        // registration_callback, since the attempt has become a sign-in.
                        firebaseSignInWithCredential(credential, provider);
                        return;
                    }
                    CloudUser user = r.Value!;
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Firebase: User registered successfully: {0} ({1})", Mask(user.DisplayName), user.UserId));
                    // Answered before the profile is marked, so code run inside the callback still
                    // sees the profile state from before the link.
                    AnswerRegistration(true, "");
                    AnalyticsLogEvent(AnalyticsEvents.UserRegister(provider));
                    MarkLinkedProfile();
                }
                catch (Exception e)
                {
                    FlowException("firebaseRegisterWithCredential", e, registration_callback);
                }
            });
        }
        catch (Exception e)
        {
            FlowException("firebaseRegisterWithFacebook2", e, registration_callback);
        }
    }

    /// <summary>Links with retrieval; an account-link error with a valid updated credential signs in with that one.</summary>
    private void firebaseRegisterWithCredentialEx(CloudCredential credential, string provider)
    {
        try
        {
            Debug.Log("Firebase: firebaseRegisterWithCredentialEx");
            auth!.LinkAndRetrieveDataWithCredential(credential, r =>
            {
                try
                {
                    if (r.IsCanceled)
                    {
                        Debug.LogError("Firebase: LinkAndRetrieveDataWithCredentialAsync was canceled.");
                        AnswerRegistration(false, "Cancelled! (101)");
                        return;
                    }
                    // The exception is set only on a faulted result, so a completed link skips
                    // this block. It comes before the general fallback because an updated
                    // credential, when there is one, takes the place of the given one.
                    if (r.Exception != null)
                    {
                        Debug.Log("Firebase: exception while linking with credential. Check for updated credential...");
                        // Flatten opens nested aggregates into one list. It does not open the
                        // InnerException of an ordinary error, so a link error held there is not
                        // found.
                        foreach (Exception inner in r.Exception.Flatten().InnerExceptions)
                        {
                            // Both parts are needed: a credential that is present but not valid is
                            // passed over, and the search goes on. The first valid one starts the
                            // sign-in and ends the method, so only one sign-in is issued.
                            if (inner is CloudAccountLinkException { UpdatedCredential: { } updated } && updated.IsValid())
                            {
                                Debug.Log("Firebase: Updated credential found.");
                                firebaseSignInWithCredential(updated, provider);
                                return;
                            }
                        }
                    }
                    if (r.IsFaulted)
                    {
                        Debug.Log("Firebase: Linking failed - " + Mask(r.ErrorText()));
                        Debug.Log("Firebase: Try to signin to the previously linked account.");
                        // Reached when no usable updated credential was found; the original
                        // credential is tried as a sign-in, with its outcome going to
                        // login_callback.
                        firebaseSignInWithCredential(credential, provider);
                        return;
                    }
                    AnalyticsLogEvent(AnalyticsEvents.UserRegisterEx(provider));
                    AnswerRegistration(true, "");
                    // Read again after the callback, which may have changed the user. With nobody
                    // signed in there is no profile to mark.
                    if (auth.CurrentUser is { } user)
                    {
                        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Firebase: User registered successfully: {0} ({1})", Mask(user.DisplayName), user.UserId));
                        MarkLinkedProfile();
                    }
                }
                catch (Exception e)
                {
                    FlowException("firebaseRegisterWithCredential", e, registration_callback);
                }
            });
        }
        catch (Exception e)
        {
            FlowException("firebaseRegisterWithFacebook2", e, registration_callback);
        }
    }

    /// <summary>A fresh link has no cloud progress yet: the store merges again, keeps the local record and uploads it.</summary>
    private void MarkLinkedProfile()
    {
        if (auth?.CurrentUser == null)
        {
            return;
        }
        // The three fields are set together: the online text is emptied, counted as loaded, and a
        // reload is requested. Setting only some of them would leave the merge with a mixed state.
        sOnlineProfileJSON = "";
        bProfileLoaded = true;
        bForceReloadProfile = true;
    }

    /// <summary>
    /// Signs in with the credential, replacing the current user; while re-authenticating for a
    /// deletion it proves the current user instead, so a credential of another account can never
    /// swap in the user that is then deleted.
    /// </summary>
    private void firebaseSignInWithCredential(CloudCredential credential, string provider)
    {
        try
        {
            Debug.Log("Firebase: Signin with credential");
            // Copied now because a newer flow may change the field before the answer comes; the
            // continuation must judge the kind of call that was really issued.
            bool reauthenticating = bReAuthenticating;
            Action<CloudResult<CloudUser>> continuation = r =>
            {
                try
                {
                    OnSignedInWithCredential(r, provider, reauthenticating);
                }
                catch (Exception e)
                {
                    FlowException("firebaseSignInWithCredential1", e, login_callback);
                }
            };
            if (reauthenticating)
            {
                // If user A is signed in and the credential yields a session for user B, CloudAuth
                // refuses it before saving, the result is a Forbidden fault, and A stays the
                // current user.
                auth!.Reauthenticate(credential, continuation);
            }
            else
            {
                auth!.SignInWithCredential(credential, continuation);
            }
        }
        catch (Exception e)
        {
            FlowException("firebaseSignInWithCredential2", e, login_callback);
        }
    }

    /// <summary>
    /// Ends both kinds of call, and every path that runs through answers login_callback. During a
    /// deletion that callback is OnReauthenticated or its Apple variant, so a true answer here is
    /// what lets the deletion go on.
    /// </summary>
    private void OnSignedInWithCredential(CloudResult<CloudUser> r, string provider, bool reauthenticating)
    {
        if (r.IsCanceled)
        {
            Debug.LogError("Firebase: SignInWithCredentialAsync was canceled.");
            AnswerLogin(false, "Cancelled! (103)");
            return;
        }
        if (r.IsFaulted)
        {
            Debug.Log("Firebase: SignInWithCredentialAsync failed - " + Mask(r.ErrorText()));
            CloudException? error = GetFirebaseException(r.Exception);
            if (error != null)
            {
                Debug.Log("Firebase: ERROR while SignInWithCredentialAsync: " + Mask(error.Message));
            }
            // Only a cloud error gives its masked message to the player. A fault without one, such
            // as a plain IOException, is answered with "Error!" while its text goes to the log.
            AnswerLogin(false, error != null ? Mask(error.Message) : "Error!");
            // A failed attempt leaves an existing user in place. Only when there is none does
            // SignIn(false) run, the call SignOut also uses to go on with a new anonymous user.
            if (auth?.CurrentUser == null)
            {
                Debug.Log("Firebase: firebaseSignInWithCredential SignIn");
                SignIn(false);
            }
            return;
        }
        Debug.Log("Firebase: SignInWithCredentialAsync - User signed in successfully: " + r.Value!.UserId);
        // Re-authentication leaves the same user in place, so it neither starts the signed-in
        // handling nor counts as a sign-in in the analytics.
        if (!reauthenticating)
        {
            SignIn(true);
            AnalyticsLogEvent(AnalyticsEvents.UserSignIn(provider));
        }
        AnswerLogin(true, "");
    }

    /// <summary>The first cloud-client error among a failure's inner errors, depth first.</summary>
    internal static CloudException? GetFirebaseException(AggregateException? failure)
    {
        try
        {
            return failure == null ? null : Search(failure);
        }
        catch (Exception)
        {
            Debug.Log("Firebase: exception in GetFirebaseException()");
            return null;
        }

        static CloudException? Search(AggregateException group)
        {
            // A nested group is searched before the next sibling: for [IOException, [cloud error
            // A], cloud error B] the result is A. Only aggregates are opened, so a cloud error
            // that is the InnerException of an ordinary exception is not found.
            foreach (Exception inner in group.InnerExceptions)
            {
                if (inner is CloudException found)
                {
                    return found;
                }
                if (inner is AggregateException { InnerExceptions.Count: > 0 } nested && Search(nested) is { } deeper)
                {
                    return deeper;
                }
            }
            return null;
        }
    }

    /// <summary>"facebook", "google" or "apple" for the first provider entry that names one, else "unknown".</summary>
    public string GetAuthProvider()
    {
        try
        {
            // Without an auth instance or a user the answer is "unknown", which ReAuthenticateUser
            // treats as a reason to refuse the deletion.
            return auth?.CurrentUser is { } user ? ProviderFromIds(user.Providers) : "unknown";
        }
        catch (Exception e)
        {
            Debug.LogError("Firebase: GetAuthProvider() exception - " + Mask(e.Message));
            return "unknown";
        }
    }

    internal static string ProviderFromIds(IEnumerable<string> providerIds)
    {
        // The order of the ids decides, not the order of the names: ["apple.com", "google.com"]
        // gives "apple" although Google is compared first. An empty list gives "unknown".
        foreach (string id in providerIds)
        {
            string lower = id.ToLowerInvariant();
            foreach (string name in (string[])[Facebook, Google, Apple])
            {
                if (lower.Contains(name, StringComparison.Ordinal))
                {
                    return name;
                }
            }
        }
        return "unknown";
    }

    /// <summary>Signs the linked player out; the game goes on with a new anonymous user.</summary>
    public void SignOut()
    {
        if (auth?.CurrentUser is not { } user)
        {
            return;
        }
        Debug.Log("Firebase: Sign out current player");
        // The token is handed over before the local sign-out drops the user that holds it. The
        // notice is queued, so the device signs out without waiting, and cloud calls queued
        // afterwards run behind it.
        auth.NotifySignOut(user.Token);
        auth.SignOut();
        Debug.Log("Firebase: SignOut SignIn");
        SignIn(false);
    }

    /// <summary>Deletes the linked account after the player proves it again with its provider.</summary>
    public void DeleteAccount(OnAuthenticationCallback on_delete)
    {
        Debug.Log("Firebase: DeleteAccount()");
        if (auth == null)
        {
            on_delete(false, "No auth!");
            Debug.Log("Firebase: DeleteAccount() - no auth");
            return;
        }
        Debug.Log("Firebase: DeleteAccount() - auth ready");
        // Both refusals here answer the callback at once, before any provider is opened.
        if (auth.CurrentUser == null)
        {
            on_delete(false, "User is null!");
            Debug.Log("Firebase: DeleteAccount() - no user");
            return;
        }
        ReAuthenticateUser(on_delete);
    }

    private void ReAuthenticateUser(OnAuthenticationCallback on_delete)
    {
        // Kept in a field because the provider flow's callbacks carry only a flag and a text;
        // OnReauthenticated picks it up at the end.
        on_delete_callback = on_delete;
        string provider = GetAuthProvider();
        Debug.Log("Firebase: Reauthenticate on provider " + provider);
        switch (provider)
        {
            case Facebook:
                // The same handler fills both callbacks: success and failed proof come through the
                // login callback, while an earlier failure, such as a cancelled provider dialog,
                // comes through the registration one.
                RegisterWithFacebook(OnReauthenticated, OnReauthenticated, true);
                break;
            case Google:
                RegisterWithGoogleID(OnReauthenticated, OnReauthenticated, true);
                break;
            case Apple:
                // Apple gets its own handler because its account is revoked between the proof and
                // the deletion.
                RegisterWithAppleID(OnReauthenticatedApple, OnReauthenticatedApple, true);
                break;
            // A user whose provider ids name none of the three ends here, before anything has been
            // removed.
            default:
                on_delete(false, "Unknown provider " + provider);
                Debug.Log("Firebase: Unknwon provider: " + provider);
                break;
        }
    }

    private void OnReauthenticatedApple(bool bSuccess, string sErrorMessage)
    {
        if (!bSuccess)
        {
            Debug.Log("Firebase: Reauthenticate failed!");
            on_delete_callback?.Invoke(false, "Reauthentication failed");
            return;
        }
        // Revocation waits for the proof, so a failed or cancelled login leaves the Apple account
        // untouched.
        Debug.Log("Firebase: Reauthenticate apple login success, revoke apple ID");
        RevokeAppleID(OnReauthenticated);
    }

    private void RevokeAppleID(OnAuthenticationCallback on_finished)
    {
        // Stored before RemoveAccount is called, since OnAppleIDRevoked reads it when the
        // component answers.
        on_revoke_finished = on_finished;
        if (AppleLogin.Instance is { } apple)
        {
            apple.RemoveAccount(OnAppleIDRevoked);
        }
        else
        {
            // The false has no effect on the outcome, because OnAppleIDRevoked passes on success
            // either way. This lets an Apple-linked account be deleted on a platform without the
            // component.
            OnAppleIDRevoked(false, "");
        }
    }

    /// <summary>Whatever the revocation answered, the deletion goes on.</summary>
    private void OnAppleIDRevoked(bool bSuccess, string sErrorMessage) => on_revoke_finished?.Invoke(true, "Success");

    private void OnReauthenticated(bool bSuccess, string sErrorMessage)
    {
        // Taken into a local so that the later continuations answer this request even if the field
        // is set again meanwhile.
        OnAuthenticationCallback? answer = on_delete_callback;
        if (!bSuccess)
        {
            Debug.Log("Firebase: Reauthenticate failed!");
            answer?.Invoke(false, "Reauthentication failed");
            return;
        }
        // The user is read afresh, because the session may have ended since DeleteAccount checked
        // it.
        if (auth?.CurrentUser is not { } user)
        {
            answer?.Invoke(false, "User is null!");
            return;
        }
        Debug.Log("Firebase: Reauthenticate success, proceed to delete account");
        Debug.Log("Firebase: Delete current user " + user.UserId);
        // The profile node goes first, while the user may still write it; a failure keeps the account.
        auth.RemoveValue(ProfilePath(user), removed =>
        {
            // A cancel and a fault both stop here. The account deletion is issued only from a
            // completed removal, so a failed one can be tried again with the user still present.
            if (!removed.IsCompleted)
            {
                // The player sees the first cloud error's message where there is one, else the
                // messages of the whole fault joined by " / ".
                string error = removed.IsCanceled ? "Canceled" : Mask(GetFirebaseException(removed.Exception)?.Message ?? removed.ErrorText());
                Debug.LogError("Firebase: DeleteAsync encountered an error: the profile could not be removed: " + error);
                answer?.Invoke(false, error);
                return;
            }
            auth.DeleteCurrentUser(r => OnUserDeleted(r, answer));
        });
    }

    private void OnUserDeleted(CloudResult<bool> r, OnAuthenticationCallback? answer)
    {
        if (r.IsCanceled)
        {
            Debug.LogError("Firebase: DeleteAsync was canceled.");
            answer?.Invoke(false, "Canceled");
            return;
        }
        if (r.IsFaulted)
        {
            Debug.LogError("Firebase: DeleteAsync encountered an error: " + Mask(r.ErrorText()));
            // CloudResult wraps an ordinary exception in an aggregate of one, so the first inner
            // error is the exception that was thrown.
            answer?.Invoke(false, Mask(GetFirebaseException(r.Exception)?.Message ?? r.Exception!.InnerExceptions[0].Message));
            return;
        }
        Debug.Log("Firebase: User deleted successfully.");
        // A completed deletion has already cleared the user. One found here was set since then, so
        // no new sign-in is started over it.
        if (auth?.CurrentUser is { } current)
        {
            Debug.Log("Firebase: Current user is " + current.UserId);
        }
        else
        {
            Debug.Log("Firebase: Current user is null!");
            Debug.Log("Firebase: OnReauthenticated SignIn");
            // Started before the answer goes out, so the sign-in that follows a deletion does not
            // depend on what the callback does.
            SignIn(false);
        }
        answer?.Invoke(true, "Success");
    }
}
