namespace Game.Core;

/// <summary>The social network's client on a desktop: start-up and the app-activation report do nothing (no tracking ping).</summary>
public static class SocialNetworkClient
{
    public static bool IsInitialized { get; private set; }

    /// <summary>Completes on a later frame, as a real client's start would.</summary>
    public static void Init(Action onInitComplete)
    {
        IsInitialized = true;
        Engine.Current.Post(onInitComplete);
    }

    public static void ActivateApp()
    {
    }
}
