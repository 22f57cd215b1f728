namespace Game.Core;

/// <summary>The social network's client on a desktop: start-up and the app-activation report do nothing (no tracking ping).</summary>
public static class SocialNetworkClient
{
    public static bool IsInitialized
    {
        get => Platform.Timing.Engine.Current.State<RunState>().IsInitialized;
        private set => Platform.Timing.Engine.Current.State<RunState>().IsInitialized = value;
    }

    /// <summary>Whether this engine run started the client.</summary>
    private sealed class RunState
    {
        public bool IsInitialized;
    }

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
