using Cloud.Client;

namespace Game.Core;

/// <summary>
/// Obtains a Google identity token and hands its credential to the cloud client's registration.
/// It sits on the cloud manager's kept object, so it exists wherever the cloud client signs in.
/// </summary>
public sealed class GoogleLogin : Singleton<GoogleLogin>
{
    /// <summary>The shape of the cloud project's web client id; the default only fills the shape.</summary>
    public const string PlaceholderWebClientId = "000000000000-placeholder000000000000000000000.apps.googleusercontent.com";

    /// <summary>The web client id, from the program option "--google-web-client-id", else the placeholder.</summary>
    public static string WebClientId =>
        ProgramOptions.Current.Extra.TryGetValue("google-web-client-id", out string? id) && id.Length > 0 ? id : PlaceholderWebClientId;

    public void SignInWithGoogle(OnAuthenticationCallback auth_callback)
    {
        Debug.Log("Firebase: SignInWithGoogle");
        GoogleSignIn.Configuration = new GoogleSignInConfiguration { RequestIdToken = true, WebClientId = WebClientId };
        Debug.Log("Firebase: Create google SignIn task");
        Task<GoogleSignInUser> signIn = GoogleSignIn.SignIn();
        Debug.Log("Firebase: SignIn...");
        _ = ContinueOnMainThread(signIn, Engine.Current, auth_callback);
    }

    private static async Task ContinueOnMainThread(Task<GoogleSignInUser> task, Engine engine, OnAuthenticationCallback auth_callback)
    {
        GoogleSignInUser? user = null;
        try
        {
            user = await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The task's own state says how it ended.
        }
        engine.Post(() => OnSignedIn(task, user, auth_callback));
    }

    private static void OnSignedIn(Task<GoogleSignInUser> task, GoogleSignInUser? user, OnAuthenticationCallback auth_callback)
    {
        if (task.IsCanceled)
        {
            Debug.Log("Firebase: SignIn cancelled");
            auth_callback(false, "Cancelled");
            return;
        }
        if (task.IsFaulted)
        {
            // The failure's text can quote an address or a token: masked before it is logged or shown.
            string full = AccountLogText.Scrub(task.Exception!.ToString());
            Debug.Log("Firebase: SignIn failed");
            Debug.Log("Firebase: " + full);
            foreach (Exception inner in task.Exception.InnerExceptions)
            {
                Debug.Log("Firebase: Inner exception " + AccountLogText.Scrub(inner.Message));
            }
            auth_callback(false, full);
            return;
        }
        Debug.Log("Firebase: SignIn success, get credential.");
        var credential = new CloudCredential("google", user!.IdToken);
        FirebaseSystem.Instance?.StartRegistration("", "google", credential);
    }
}
