namespace Game.Core;

/// <summary>What Google sign-in is asked for: an identity token for the cloud project's web client.</summary>
public sealed class GoogleSignInConfiguration
{
    public bool RequestIdToken { get; init; }
    public string WebClientId { get; init; } = "";

    public override string ToString() => "Google sign-in configuration";
}

/// <summary>A signed-in Google user; only its identity token is used.</summary>
public sealed class GoogleSignInUser(string idToken)
{
    public string IdToken { get; } = idToken;

    public override string ToString() => "Google user";
}

/// <summary>
/// Google sign-in on a desktop, where its client does not exist: the task ends faulted. With the
/// stand-in option the identity chooser answers, and its cancel ends the task cancelled.
/// </summary>
public static class GoogleSignIn
{
    public const string Unavailable = "Google sign-in is not available on this computer";

    public static GoogleSignInConfiguration? Configuration
    {
        get => Platform.Timing.Engine.Current.State<RunState>().Configuration;
        set => Platform.Timing.Engine.Current.State<RunState>().Configuration = value;
    }

    /// <summary>This engine run's configuration.</summary>
    private sealed class RunState
    {
        public GoogleSignInConfiguration? Configuration;
    }

    public static Task<GoogleSignInUser> SignIn()
    {
        var done = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!SignInStandIns.Enabled)
        {
            done.SetException(new InvalidOperationException(Unavailable));
            return done.Task;
        }
        StandInSignIn.Chooser.Current.Show("google", choice =>
        {
            if (choice.Credential != null)
            {
                done.SetResult(new GoogleSignInUser(choice.Credential.Token));
            }
            else if (choice.Error != null)
            {
                done.SetException(new InvalidOperationException(choice.Error));
            }
            else
            {
                done.SetCanceled();
            }
        });
        return done.Task;
    }
}
