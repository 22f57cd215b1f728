namespace Game.Tools;

/// <summary>"identity_chooser": the stand-in sign-in chooser alone, for a look at it (whatever it answers is dropped).</summary>
public static class IdentityChooserScene
{
    public const string Name = "identity_chooser";

    [SceneBuilder(Name)]
    public static void Build()
    {
        var backdrop = new GameObject("Backdrop").AddComponent<ScreenBackdrop>();
        backdrop.Top = new Color(0.05f, 0.32f, 0.5f);
        backdrop.Bottom = new Color(0.01f, 0.06f, 0.16f);
        IdentityChooser.Show("google", _ => { });
    }
}
