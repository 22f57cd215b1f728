/*
 * Takes the game from scene start to a signed-in cloud session and keeps the flags that other code
 * polls meanwhile. Awake picks up the client and joins the seams, Start checks the dependencies,
 * and FirstTimeInit then starts sign-in and the remote configuration side by side. SignIn reuses
 * the device's user or creates an anonymous one, and goes on to the config node and, where needed,
 * the profile. Results arrive in callbacks, so callers watch IsInitialized, IsConfigLoaded and
 * IsProfileLoaded instead of waiting on a call. When the session ends elsewhere, the profile state
 * is reset and SignIn runs again.
 */
namespace Game.Core;

/// <summary>The callback of every account operation; success carries an empty message.</summary>
public delegate void OnAuthenticationCallback(bool bSuccess, string sErrorMessage);

/// <summary>
/// The game's one manager of the cloud client: start-up and sign-in, remote configuration, the
/// cloud profile and the analytics wrapper. It lives across scene loads; a copy made by a reload of
/// the title scene removes itself, and everything below belongs to the copy that stays.
/// </summary>
public partial class FirebaseSystem : Singleton<FirebaseSystem>, ICloudClient, IRemoteValues, IAnalytics, ISignInRegistration, IAnalyticsScreens
{
    public const string FirstOpenKey = "first_open";

    /// <summary>
    /// True once a sign-in attempt has ended, including a canceled or failed one, so it does not
    /// prove that there is a user.
    /// </summary>
    private bool bInitialized;
    private CloudAuth? auth;
    private string sAnalyticsScreen = "init";
    private bool bConfigLoaded;
    private bool bProfileLoaded;
    /// <summary>
    /// Set by SignIn(true) and kept until ClearForceReloadFlag.
    /// </summary>
    private bool bForceReloadProfile;
    private string sOnlineProfileJSON = "";
    private string lastScreenClass = "";
    private string lastScreenName = "";
    private OnAuthenticationCallback? login_callback;
    private OnAuthenticationCallback? registration_callback;
    private CloudRemoteConfig? remoteConfig;
    private OnAuthenticationCallback? on_revoke_finished;
    private OnAuthenticationCallback? on_delete_callback;
    private bool bReAuthenticating;
    private string sLastFBAccessToken = "";

    private CloudClient? client;
    /// <summary>
    /// What each Join returned; disposing an entry ends that membership, so every new Join in Awake
    /// belongs in this list.
    /// </summary>
    private readonly List<IDisposable> memberships = new();

    /// <summary>The cloud client this manager uses; null when the run has none.</summary>
    internal CloudClient? Client => client;

    protected override void Awake()
    {
        base.Awake();
        // Compared only after base.Awake() has run. A surplus copy leaves here with no client and
        // no memberships, so the seams keep pointing at the copy that stays.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        client = CloudClient.Current;
        memberships.Add(Neighbours.Cloud.Join(this));
        memberships.Add(Neighbours.RemoteValues.Join(this));
        memberships.Add(Neighbours.Analytics.Join(this));
        memberships.Add(WorldCloud.Screens.Join(this));
        memberships.Add(StartupNeighbours.Cloud.Join(this));
        memberships.Add(SignInRegistration.Seam.Join(this));
        AddSignInComponents();
    }

    protected override void OnManagerDestroyed()
    {
        // For a surplus copy the list is empty and nothing happens, so its removal does not
        // disturb the memberships of the copy that stays.
        foreach (IDisposable m in memberships)
        {
            m.Dispose();
        }
        memberships.Clear();
    }

    bool ICloudClient.IsUserRegisteredWithProvider => IsUserRegistered();

    void ICloudClient.SaveProfile(SaveSystem.ProgressData data) => SaveProfile(data);

    /// <summary>
    /// The fallback counts only until InitializeRemoteConfig has set remoteConfig; after that the
    /// configuration's own value is returned, whatever fallback the caller passed.
    /// </summary>
    long IRemoteValues.GetLong(string key, long fallback) => RemoteConfigGetLongValue(key, fallback);

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        Debug.Log("Firebase: Start");
        DontDestroyOnLoad(GameObject);

        Debug.Log("Firebase: FB Init");
        // A failure of the social network's start is only logged, so the cloud start-up below
        // still runs. Init posts its callback for later, so "FB Init done" is logged before "FB
        // Activate app", and an exception inside the callback would not reach this catch.
        try
        {
            SocialNetworkClient.Init(() =>
            {
                Debug.Log("Firebase: FB Activate app");
                SocialNetworkClient.ActivateApp();
            });
            Debug.Log("Firebase: FB Init done");
        }
        catch (Exception e)
        {
            Debug.LogWarning("Firebase: Exception: " + e.Message);
        }

        Debug.Log("Firebase: Check dependencies");
        if (client == null)
        {
            // A run without the cloud (tests, the developer option): as if its dependencies were missing, quietly.
            Debug.Log("Firebase: No cloud client in this run");
            return;
        }
        client.CheckAndFixDependencies(available =>
        {
            if (!available)
            {
                Debug.LogError("Firebase: Could not resolve all Firebase dependencies");
                return;
            }
            Debug.Log("Firebase: Dependencies available!");
            FirstTimeInit();
        });
    }

    private void FirstTimeInit()
    {
        Debug.Log("Firebase: Initialize");
        CrashReporting.IsCollectionEnabled = true;
        // The stored flag makes this a one-time event: the first start reads 0, logs it and saves
        // 1, and later starts read 1 and skip the block. It comes before SignIn, so no user id has
        // been set yet by this start.
        if (StoredSettings.GetInt(FirstOpenKey, 0) == 0)
        {
            AnalyticsLogEvent(AnalyticsEvents.manual_first_open);
            StoredSettings.SetInt(FirstOpenKey, 1);
            StoredSettings.Save();
        }
        auth = client!.DefaultAuth;
        if (auth != null)
        {
            // The account was signed out or deleted from another device: this one carries on as a
            // new anonymous player and never writes the old profile anywhere.
            auth.SessionEnded += () =>
            {
                // Both are reset before SignIn, so the ended account's profile no longer counts as
                // loaded when the next user takes over.
                bProfileLoaded = false;
                sOnlineProfileJSON = "";
                Debug.Log("Firebase: SessionEnded SignIn");
                SignIn(false);
            };
        }
        Debug.Log("Firebase: FirstTimeInit SignIn");
        SignIn(false);
        Debug.Log("Firebase: FirstTimeInit Fetch Remote Config");
        // Nothing waits for the fetch, so sign-in may finish before the remote values arrive. The
        // continuation runs on the thread pool and after a failed fetch too, so it should not
        // touch scene objects.
        InitializeRemoteConfig().ContinueWith(_ => Debug.Log("Firebase: Config fetched"), TaskScheduler.Default);
    }

    /// <summary>Signs in the device's current user, or a new anonymous one.</summary>
    public void SignIn(bool bForceUserCloudSave)
    {
        Debug.Log("Firebase: SignIn");
        // Without an authentication instance the attempt still counts as ended, so code waiting
        // for IsInitialized carries on without an account.
        if (auth == null)
        {
            bInitialized = true;
            Debug.Log("Firebase: SignIn failed, no authentication instance found");
            AnalyticsLogEvent(AnalyticsEvents.user_login_failed);
            return;
        }
        CloudUser? user = auth.CurrentUser;
        if (user != null)
        {
            Debug.Log("Firebase: User already signed in. (" + user.UserId + ")");
            client!.Analytics.SetUserId(user.UserId);
            bInitialized = true;
            AnalyticsLogEvent(AnalyticsEvents.user_login);
            LoadConfig();
            // Stands before the anonymous return below, so the reload request is recorded for
            // anonymous users as well.
            if (bForceUserCloudSave)
            {
                Debug.Log("Firebase: Set force reload progress");
                bForceReloadProfile = true;
            }
            if (user.IsAnonymous)
            {
                Debug.Log("Firebase: User is anonymus");
                return;
            }
            Debug.Log("Firebase: User is registered with provider " + GetAuthProvider());
            // Lowered before the load begins, so that IsProfileLoaded does not answer for an
            // earlier load while this one is under way.
            bProfileLoaded = false;
            LoadProfile();
            return;
        }
        // Reached only without a current user. The canceled and faulted branches both set
        // bInitialized and return, so neither reads the config node nor touches the profile.
        auth.SignInAnonymously(r =>
        {
            if (r.IsCanceled)
            {
                Debug.LogError("Firebase: SignInAnonymouslyAsync was canceled.");
                bInitialized = true;
                AnalyticsLogEvent(AnalyticsEvents.signin_cancel);
                return;
            }
            if (r.IsFaulted)
            {
                Debug.LogError("Firebase: SignInAnonymouslyAsync encountered an error: " + r.ErrorText());
                bInitialized = true;
                AnalyticsLogEvent(AnalyticsEvents.signin_error);
                return;
            }
            CloudUser created = r.Value!;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Firebase: User signed in successfully: {0} ({1})", created.DisplayName, created.UserId));
            client!.Analytics.SetUserId(created.UserId);
            bInitialized = true;
            // Sends the remembered screen again, forced, now that the analytics have the new
            // user's id.
            AnalyticsSetScreen(sAnalyticsScreen, true);
            LoadConfig();
            // A forced sign-in loads the profile and asks for a reload; only an unforced one is
            // logged as user_created.
            if (bForceUserCloudSave)
            {
                bProfileLoaded = false;
                LoadProfile();
                Debug.Log("Firebase: Set force reload progress");
                bForceReloadProfile = true;
            }
            else
            {
                AnalyticsLogEvent(AnalyticsEvents.user_created);
            }
            Debug.Log(created.IsAnonymous ? "Firebase: User is anonymus" : "Firebase: User is registered with provider " + GetAuthProvider());
        });
    }

    public bool IsInitialized() => bInitialized;

    public bool IsConfigLoaded() => bConfigLoaded;

    public bool IsProfileLoaded() => bProfileLoaded;

    public bool NeedForceReloadProfile() => bForceReloadProfile;

    public void ClearForceReloadFlag() => bForceReloadProfile = false;

    /// <summary>
    /// The pattern fails on null, so no authentication, no user and an anonymous user all give
    /// false; only a user with a provider gives true.
    /// </summary>
    public bool IsUserRegistered() => auth != null && auth.CurrentUser is { IsAnonymous: false };

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Only the copy that stays sends the view again, so a surplus copy cannot report it twice.
        if (hasFocus && ReferenceEquals(instance, this))
        {
            ResendCurrentScreenView();
        }
    }
}
