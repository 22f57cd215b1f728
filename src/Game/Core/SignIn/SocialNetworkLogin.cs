namespace Game.Core;

/// <summary>The access token of a social network login.</summary>
public sealed class SocialAccessToken(string tokenString, string userId, IReadOnlyList<string> permissions)
{
    public string TokenString { get; private set; } = tokenString;
    public string UserId { get; } = userId;
    public IReadOnlyList<string> Permissions { get; } = permissions;

    public void Clear() => TokenString = "";

    public override string ToString() => "social access token";
}

/// <summary>How a social network login ended: an access token, an error, or neither (closed by the player).</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, string? Error);

/// <summary>The answer of a graph request: its entries, or an error.</summary>
public sealed record SocialGraphResult(IReadOnlyDictionary<string, object> ResultDictionary, string? Error);

/// <summary>
/// The social network's login and graph request on a desktop, where the network's own client does
/// not exist: a login reports that error. With the stand-in option the identity chooser answers
/// instead, and the graph request answers the chosen identity's e-mail (absent when it has none).
/// </summary>
public static class SocialNetworkLogin
{
    public const string Unavailable = "The social network's login is not available on this computer";
    public const string GraphApiVersion = "v13.0";
    public const string SdkGraphApiVersion = "v13.2";

    // The addresses this engine run's stand-in identities gave, by their tokens.
    private static Dictionary<string, string?> StandInEmails => Platform.Timing.Engine.Current.State<RunState>().StandInEmails;

    public static bool IsLoggedIn
    {
        get => Platform.Timing.Engine.Current.State<RunState>().IsLoggedIn;
        private set => Platform.Timing.Engine.Current.State<RunState>().IsLoggedIn = value;
    }

    /// <summary>Whether this engine run is logged in.</summary>
    private sealed class RunState
    {
        public bool IsLoggedIn;
        public readonly Dictionary<string, string?> StandInEmails = new(StringComparer.Ordinal);
    }

    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        string[] granted = permissions.ToArray();
        if (!SignInStandIns.Enabled)
        {
            Engine.Current.Post(() => callback(new SocialLoginResult(null, Unavailable)));
            return;
        }
        StandInSignIn.Chooser.Current.Show("facebook", choice =>
        {
            if (choice.Credential == null)
            {
                IsLoggedIn = false;
                callback(new SocialLoginResult(null, choice.Error));
                return;
            }
            IsLoggedIn = true;
            StandInEmails[choice.Credential.Token] = choice.Email;
            callback(new SocialLoginResult(new SocialAccessToken(choice.Credential.Token, choice.Subject ?? "", granted), null));
        });
    }

    /// <summary>A graph request ("/v13.0/me?fields=email") for the access token of the last login.</summary>
    public static void API(string query, HttpMethod method, string accessToken, Action<SocialGraphResult> callback, IDictionary<string, string> formData)
    {
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        string? error = null;
        if (method != HttpMethod.Get || formData.Count > 0 || !query.StartsWith("/" + GraphApiVersion + "/me", StringComparison.Ordinal))
        {
            error = "unsupported graph request";
        }
        else if (!StandInEmails.TryGetValue(accessToken, out string? email))
        {
            error = "the access token is not valid";
        }
        else if (email != null && query.Contains("email", StringComparison.Ordinal))
        {
            entries["email"] = email;
        }
        Engine.Current.Post(() => callback(new SocialGraphResult(entries, error)));
    }

    /// <summary>Forgets what the stand-in keeps for an access token, once its credential is built.</summary>
    public static void Forget(string accessToken) => StandInEmails.Remove(accessToken);
}
