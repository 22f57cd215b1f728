namespace Game.Core;

// The start-up's view of the cloud manager: the merge, the title and the settings menu reach it
// through StartupNeighbours.Cloud, so tests can stand in for it.
public partial class FirebaseSystem : IStartupCloud
{
    bool IStartupCloud.IsInitialized() => IsInitialized();

    bool IStartupCloud.IsUserRegistered() => IsUserRegistered();

    bool IStartupCloud.IsConfigLoaded() => IsConfigLoaded();

    bool IStartupCloud.IsProfileLoaded() => IsProfileLoaded();

    bool IStartupCloud.NeedForceReloadProfile() => NeedForceReloadProfile();

    void IStartupCloud.ClearForceReloadFlag() => ClearForceReloadFlag();

    SaveSystem.ProgressData? IStartupCloud.ParseOnlineProfileData() => ParseOnlineProfileData();

    void IStartupCloud.AnalyticsSetScreen(string screenName, bool force) => AnalyticsSetScreen(screenName, force);

    // The account flows answer through their callbacks; until this build has them, a connect fails
    // at once and says so, instead of leaving the panel waiting.
    void IStartupCloud.RegisterWithFacebook(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
        onLogin(false, "Facebook sign-in is not available in this build");

    void IStartupCloud.RegisterWithAppleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
        onLogin(false, "Apple sign-in is not available in this build");

    void IStartupCloud.RegisterWithGoogleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
        onLogin(false, "Google sign-in is not available in this build");

    void IStartupCloud.SignOut()
    {
        // Signing out leaves the device with a new anonymous user, as on a first start.
        auth?.SignOut();
        SignIn(false);
    }

    void IStartupCloud.DeleteAccount(OnAuthenticationCallback onDeleted) => onDeleted(false, "account deletion is not available in this build");
}
