namespace Game.Scenes;

/// <summary>Builds "title_screen": for now the game's name over the sea.</summary>
public static class TitleScreenScene
{
    public const string Name = "title_screen";

    [SceneBuilder(Name)]
    public static void Build()
    {
        // A run without a cloud client (tests, the developer option) has no cloud manager at all.
        if (CloudClient.Current != null)
        {
            var firebase = new GameObject("FirebaseSystem");
            firebase.AddComponent<FirebaseSystem>();
            // Sign-in helpers live with the cloud client, which signs in with them.
            var apple = firebase.AddComponent<AppleLogin>();
            apple.tokenServiceUrl = "https://account-tokens.invalid";
        }

        var ads = new GameObject("AdSystem").AddComponent<AdSystem>();
        ads.mediationAppKey_Android = "placeholder-app-key";

        var backdrop = new GameObject("Backdrop");
        var sea = backdrop.AddComponent<ScreenBackdrop>();
        sea.Top = new Color(0.05f, 0.35f, 0.55f);
        sea.Bottom = new Color(0.01f, 0.06f, 0.16f);

        var title = new GameObject("Title");
        var text = title.AddComponent<ScreenText>();
        text.Text = "Glimmet Reef";
        text.Size = 96f;
        text.ScreenFraction = new Vector2(0.5f, 0.62f);
        text.Color = new Color(1f, 0.93f, 0.6f);
        text.FontPath = "Fonts/DejaVuSans-Bold";

        var sub = new GameObject("Subtitle");
        var subText = sub.AddComponent<ScreenText>();
        subText.Text = "a puzzle under the sea";
        subText.Size = 40f;
        subText.ScreenFraction = new Vector2(0.5f, 0.54f);
        subText.Color = new Color(0.75f, 0.9f, 1f);
    }
}
