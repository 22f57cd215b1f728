/*
 * Hands the merge, the title and the settings menu the running manager's own state: each explicit
 * interface member passes its arguments unchanged to the class's member of the same name, which an
 * unqualified call always binds to, so nothing here recurses or keeps a second copy of any flag.
 */
namespace Game.Core;

// The start-up's view of the cloud manager: the merge, the title and the settings menu reach it
// through StartupNeighbours.Cloud, so tests can stand in for it.
public partial class FirebaseSystem : IStartupCloud
{
    bool IStartupCloud.IsInitialized() => IsInitialized();

    bool IStartupCloud.IsUserRegistered() => IsUserRegistered();

    bool IStartupCloud.IsConfigLoaded() => IsConfigLoaded();

    bool IStartupCloud.IsProfileLoaded() => IsProfileLoaded();

    /// <summary>
    /// Reading the flag does not reset it; it stays true until ClearForceReloadFlag is called, so a
    /// caller that has acted on it must clear it or it will see the same request again.
    /// </summary>
    bool IStartupCloud.NeedForceReloadProfile() => NeedForceReloadProfile();

    void IStartupCloud.ClearForceReloadFlag() => ClearForceReloadFlag();

    SaveSystem.ProgressData? IStartupCloud.ParseOnlineProfileData() => ParseOnlineProfileData();

    void IStartupCloud.AnalyticsSetScreen(string screenName, bool force) => AnalyticsSetScreen(screenName, force);

    void IStartupCloud.RegisterWithFacebook(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
        RegisterWithFacebook(onLogin, onRegistration, reAuthenticate);

    void IStartupCloud.RegisterWithAppleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
        RegisterWithAppleID(onLogin, onRegistration, reAuthenticate);

    void IStartupCloud.RegisterWithGoogleID(OnAuthenticationCallback onLogin, OnAuthenticationCallback onRegistration, bool reAuthenticate) =>
        RegisterWithGoogleID(onLogin, onRegistration, reAuthenticate);

    void IStartupCloud.SignOut() => SignOut();

    void IStartupCloud.DeleteAccount(OnAuthenticationCallback onDeleted) => DeleteAccount(onDeleted);
}
