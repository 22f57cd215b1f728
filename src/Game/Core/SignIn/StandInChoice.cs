using Cloud.Client;

namespace Game.Core;

/// <summary>What the chooser answered: a stand-in credential with its identity, or nothing (cancel, or an error).</summary>
public sealed record StandInChoice(CloudCredential? Credential, string? Subject, string? Email, string? Error)
{
    public static readonly StandInChoice Cancelled = new(null, null, null, null);

    public override string ToString() => Credential == null ? (Error == null ? "cancelled" : "failed") : "stand-in " + Credential.Provider + " identity";
}

/// <summary>The developer's stand-in for a provider's login screen, which the sign-in classes open when stand-ins are on.</summary>
public interface IIdentityChooser
{
    /// <summary>Opens the chooser for a provider; the answer comes on a later frame.</summary>
    void Show(string provider, Action<StandInChoice> answer);
}

/// <summary>Where the sign-in classes find the identity chooser; without one a stand-in sign-in fails on the next frame.</summary>
public static class StandInSignIn
{
    public static readonly Platform.Services.ServiceSeam<IIdentityChooser> Chooser = new(new NoChooser());

    private sealed class NoChooser : IIdentityChooser
    {
        public void Show(string provider, Action<StandInChoice> answer) =>
            Engine.Current.Post(() => answer(new StandInChoice(null, null, null, "no identity chooser in this run")));
    }
}
