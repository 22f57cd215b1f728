using Platform.Services;

namespace Game.Core;

/// <summary>What the start-up (the progress merge, the title and its settings menu) asks of the cloud client.</summary>
public interface IStartupCloud
{
    bool IsInitialized();

    bool IsUserRegistered();

    /// <summary>FirebaseSystem.bConfigLoaded.</summary>
    bool IsConfigLoaded();

    /// <summary>FirebaseSystem.bProfileLoaded: the profile load has finished, also when there is none.</summary>
    bool IsProfileLoaded();

    /// <summary>FirebaseSystem.bForceReloadProfile: a new account link asks for a new merge.</summary>
    bool NeedForceReloadProfile();

    void ClearForceReloadFlag();

    /// <summary>The cloud copy of the progress, or null when the profile is empty or unreadable.</summary>
    SaveSystem.ProgressData? ParseOnlineProfileData();

    /// <summary>The loaded profile holds something (readable or not), as opposed to no profile at all.</summary>
    bool HasOnlineProfileData();

    void AnalyticsSetScreen(string screenName, bool force);

    void RegisterWithFacebook(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate);

    void RegisterWithAppleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate);

    void RegisterWithGoogleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate);

    void SignOut();

    void DeleteAccount(OnAuthenticationCallback onDeleted);
}

/// <summary>The scene controller's transition out of the title (SceneController.TransitionFromTitle).</summary>
public interface ITitleTransition
{
    void TransitionFromTitle();
}

/// <summary>The start-up's seams; the cloud manager joins from its Awake, the scene controller from its own.</summary>
public static class StartupNeighbours
{
    public static readonly ServiceSeam<IStartupCloud> Cloud = new(new NoCloud());
    public static readonly ServiceSeam<ITitleTransition> Transition = new(new NoTransition());

    private sealed class NoTransition : ITitleTransition
    {
        public void TransitionFromTitle()
        {
        }
    }

    private sealed class NoCloud : IStartupCloud
    {
        public bool IsInitialized() => false;

        public bool IsUserRegistered() => false;

        public bool IsConfigLoaded() => false;

        public bool IsProfileLoaded() => false;

        public bool NeedForceReloadProfile() => false;

        public void ClearForceReloadFlag()
        {
        }

        public SaveSystem.ProgressData? ParseOnlineProfileData() => null;

        public bool HasOnlineProfileData() => false;

        public void AnalyticsSetScreen(string screenName, bool force)
        {
        }

        public void RegisterWithFacebook(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
            onLogin(false, "no cloud client");

        public void RegisterWithAppleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
            onLogin(false, "no cloud client");

        public void RegisterWithGoogleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
            onLogin(false, "no cloud client");

        public void SignOut()
        {
        }

        public void DeleteAccount(OnAuthenticationCallback onDeleted) => onDeleted(false, "no cloud client");
    }
}
