namespace Game.Tools;

/// <summary>"identity_chooser": the stand-in sign-in chooser alone, for a look at it (whatever it answers is dropped).</summary>
public static class IdentityChooserScene
{
    public const string Name = "identity_chooser";

    /// <summary>Every engine's sign-in classes open this chooser when stand-ins are on.</summary>
    [ContentRegistration]
    public static void Register() => StandInSignIn.Chooser.Join(new Seat());

    [SceneBuilder(Name)]
    public static void Build()
    {
        var backdrop = new GameObject("Backdrop").AddComponent<ScreenBackdrop>();
        backdrop.Top = new Color(0.05f, 0.32f, 0.5f);
        backdrop.Bottom = new Color(0.01f, 0.06f, 0.16f);
        IdentityChooser.Show("google", _ => { });
    }

    private sealed class Seat : IIdentityChooser
    {
        public void Show(string provider, Action<StandInChoice> answer) => IdentityChooser.Show(provider, answer);
    }
}
