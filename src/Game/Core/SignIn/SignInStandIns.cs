namespace Game.Core;

/// <summary>
/// Whether the social network's and Google's logins open the developer's identity chooser instead
/// of answering as unavailable. The program option "--stand-in-sign-in" turns it on; tests set it.
/// </summary>
public static class SignInStandIns
{
    private static bool? _override
    {
        get => Platform.Timing.Engine.Current.State<RunState>()._override;
        set => Platform.Timing.Engine.Current.State<RunState>()._override = value;
    }

    /// <summary>This engine run's choice, when it overrides the program option.</summary>
    private sealed class RunState
    {
        public bool? _override;
    }

    public static bool Enabled
    {
        get => _override ?? ProgramOptions.Current.StandInSignIn;
        set => _override = value;
    }

    /// <summary>Back to the program option.</summary>
    public static void Reset() => _override = null;
}
