namespace Game.Core;

/// <summary>
/// Whether the social network's and Google's logins open the developer's identity chooser instead
/// of answering as unavailable. The program option "--stand-in-sign-in" turns it on; tests set it.
/// </summary>
public static class SignInStandIns
{
    private static bool? _override;

    public static bool Enabled
    {
        get => _override ?? ProgramOptions.Current.StandInSignIn;
        set => _override = value;
    }

    /// <summary>Back to the program option.</summary>
    public static void Reset() => _override = null;
}
