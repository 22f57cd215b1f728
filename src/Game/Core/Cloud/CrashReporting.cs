namespace Game.Core;

/// <summary>Crash-report collection on a desktop: a switch only; nothing leaves the machine.</summary>
public static class CrashReporting
{
    public static bool IsCollectionEnabled
    {
        get => Platform.Timing.Engine.Current.State<RunState>().IsCollectionEnabled;
        set => Platform.Timing.Engine.Current.State<RunState>().IsCollectionEnabled = value;
    }

    /// <summary>This engine run's consent.</summary>
    private sealed class RunState
    {
        public bool IsCollectionEnabled;
    }
}
