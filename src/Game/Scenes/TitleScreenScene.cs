/*
 * Assembles the title scene in code, in one pass of Build from managers to settings menu.
 * TitleScreen and its animator come first, because the buttons further down bind to the title's
 * methods. The loading bar and the buttons each sit in a CanvasGroup handed to TitleView, which
 * fades them by the animator's "text" and "buttons" bools in every LateUpdate. Place sets most of
 * the fixed positions and SeaGradient paints the background.
 */
using Game.Scenes.Title;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes;

/// <summary>
/// Builds "title_screen": the title over the sea with its emblem, the loading bar, the play,
/// save-progress and settings buttons and the title's own settings menu, laid out for a landscape
/// screen 1920 units wide. The title loads "meta" behind itself and stays until play.
/// </summary>
public static class TitleScreenScene
{
    /// <summary>
    /// Both the SceneBuilder key of Build and the title's own scene name, so the two cannot drift
    /// apart. It has to stay a constant to be usable in the attribute.
    /// </summary>
    public const string Name = TitleScreen.SceneName;

    /// <summary>Developer option (with --dev): the title opens with its settings menu shown.</summary>
    public const string OpenSettingsOption = "title-settings";

    /// <summary>Developer option (with --dev): play is pressed once the buttons show, for a look at the hub after a start.</summary>
    public const string PressPlayOption = "press-play";

    /// <summary>Developer option (with --dev): the title walks gear → save progress → Google and closes the answer's panel.</summary>
    public const string FailedConnectOption = "title-failed-connect";

    private static readonly Color Gold = new(1f, 0.86f, 0.45f);
    private static readonly Color Deep = new(0.02f, 0.1f, 0.2f);

    [SceneBuilder(Name)]
    public static void Build()
    {
        GameManagers.Bootstrap();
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

        Canvas canvas = UIFactory.CreateCanvas("TitleScreen", new Vector2(1920f, 1080f), 0.5f, 50);
        TitleScreen title = canvas.GameObject.AddComponent<TitleScreen>();
        title.scaler = canvas.GetComponent<CanvasScaler>();
        // The bool names must match the strings TitleView passes to GetBool. "play" falls into the
        // params list after the array and so becomes a trigger.
        title.animator = StartupAnimators.Add(canvas.GameObject, "title", new[] { "text", "buttons" }, "play");
        TitleView view = canvas.GameObject.AddComponent<TitleView>();
        // TitleView does nothing until it has a title with an animator. Its first pass then snaps
        // the groups to the bools, and later passes fade at 4 per second, a quarter of a second
        // from 0 to 1.
        view.title = title;

        RectTransform root = UIFactory.CreateObject("TitleRoot", canvas.Transform);
        root.Stretch();
        // Everything under TitleRoot fades through this group once the title's isPlay is set. The
        // settings menu is parented to the canvas instead, so this fade does not reach it.
        view.root = root.GameObject.AddComponent<CanvasGroup>();
        Image sea = UIFactory.CreateImage("Sea", root.Transform, Color.White, SeaGradient());
        sea.RectTransform.Stretch();

        // The title: the emblem with the name under it.
        Image emblem = UIFactory.CreateImage("Emblem", root.Transform, Color.White, Game.Art.GameArt.Icon("emblem", 360f), new Vector2(360f, 360f));
        Place(emblem.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 250f));
        // The same words as the gold title, made first so they lie beneath it, and placed 6 units
        // right and 6 lower: (6, 14) against (0, 20).
        Text shadow = UIFactory.CreateText("TitleShadow", root.Transform, "Glimmet Reef", 150f, new Color(0f, 0.05f, 0.12f, 0.6f), TextAnchor.MiddleCenter, new Vector2(1500f, 200f));
        shadow.FontStyle = FontStyle.Bold;
        Place(shadow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(6f, 14f));
        Text name = UIFactory.CreateText("TitleText", root.Transform, "Glimmet Reef", 150f, Gold, TextAnchor.MiddleCenter, new Vector2(1500f, 200f));
        name.FontStyle = FontStyle.Bold;
        Place(name.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f));

        // The loading bar ("text").
        RectTransform textGroup = UIFactory.CreateObject("LoadingGroup", root.Transform, new Vector2(900f, 120f));
        Place(textGroup, new Vector2(0.5f, 0f), new Vector2(0f, 150f));
        view.text = textGroup.GameObject.AddComponent<CanvasGroup>();
        view.text.Alpha = 0f;
        Image barBack = UIFactory.CreatePanel("BarBack", textGroup.Transform, new Color(0f, 0f, 0f, 0.45f), new Vector2(900f, 48f), 24);
        Image bar = UIFactory.CreateImage("Bar", barBack.Transform, new Color(0.45f, 0.9f, 1f));
        bar.RectTransform.Stretch();
        // On a stretched rect the size is relative to the parent, so -12 leaves a 6 unit rim on
        // each side: 888 by 36 inside the 900 by 48 back.
        bar.RectTransform.SizeDelta = new Vector2(-12f, -12f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // The title gets the bar itself, not the group around it; showing and hiding the group
        // stays with TitleView.
        title.loadingObj = bar.GameObject;
        Text loading = UIFactory.CreateText("LoadingText", textGroup.Transform, "", 34f, new Color(0.8f, 0.93f, 1f), TextAnchor.MiddleCenter, new Vector2(900f, 50f));
        // Half of the group's height of 120, so the text is centred on the group's lower edge,
        // clear of the bar.
        Place(loading.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f));
        loading.GameObject.AddComponent<Localize>().SetTerm("UI_LOADING");

        // The buttons ("buttons").
        RectTransform buttons = UIFactory.CreateObject("Buttons", root.Transform);
        buttons.Stretch();
        view.buttons = buttons.GameObject.AddComponent<CanvasGroup>();
        // Zero alpha alone would leave the unseen buttons clickable until TitleView's first pass,
        // so input is shut off too. From then on TitleView sets all three values from the
        // "buttons" bool.
        view.buttons.Alpha = 0f;
        view.buttons.Interactable = false;
        view.buttons.BlocksRaycasts = false;
        Button play = UIFactory.CreateButton("PlayButton", buttons.Transform, "", new Vector2(520f, 170f), new Color(0.99f, 0.72f, 0.22f), new Color(0.25f, 0.12f, 0.02f));
        Place(play.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 230f));
        // Relies on CreateButton giving the button a Text child; without one the next line throws.
        // The word itself comes from the Localize term.
        Text playText = play.GetComponentInChildren<Text>(true)!;
        playText.FontSize = 80f;
        playText.FontStyle = FontStyle.Bold;
        playText.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        play.OnClick.AddListener(title.OnPlay);
        Game.Art.ArtButton.Dress(play, "gold");
        // the play mark beside the word, the word moved over to leave it room
        Game.Scenes.Meta.HubArt.Icon(play.Transform, "Glyph", "play", 112f, new Vector2(-165f, 4f));
        // Added to the present position rather than assigned, so an offset the label already has
        // is kept.
        playText.RectTransform.AnchoredPosition += new Vector2(50f, 4f);

        Button save = UIFactory.CreateButton("SaveProgressButton", buttons.Transform, "", new Vector2(420f, 100f), new Color(0.35f, 0.75f, 0.95f), Deep);
        Place(save.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 90f));
        Text saveText = save.GetComponentInChildren<Text>(true)!;
        saveText.GameObject.AddComponent<Localize>().SetTerm("UI_SAVE_PROGRESS");
        Game.Art.ArtButton.Dress(save, "blue");
        Game.Scenes.Meta.HubArt.Icon(save.Transform, "Glyph", "save", 70f, new Vector2(-150f, 4f));
        saveText.RectTransform.AnchoredPosition += new Vector2(36f, 4f);
        // Hidden by its own active flag, apart from the group's fade: the "buttons" bool alone
        // does not bring it up. The object has to be activated through the reference given to the
        // title.
        save.GameObject.SetActive(false);
        title.saveProgressButton = save.GameObject;

        Button gear = UIFactory.CreateButton("SettingsButton", buttons.Transform, "", new Vector2(120f, 120f), new Color(0.85f, 0.92f, 1f), Deep);
        // Measured from the top right corner to the button's centre: at 120 units wide, -90 leaves
        // a gap of 30 to both edges.
        Place(gear.RectTransform, new Vector2(1f, 1f), new Vector2(-90f, -90f));
        Game.Art.ArtButton.Dress(gear, "blue");
        Game.Scenes.Meta.HubArt.Icon(gear.Transform, "Glyph", "gear", 92f, new Vector2(0f, 4f));
        gear.OnClick.AddListener(title.OnSettings);

        SettingsMenu menu = SettingsMenuBuilder.Build(canvas.Transform, true);
        title.titleSettings = menu;
        // Bound only here because the listener captures the menu, which did not exist when the
        // button was made.
        save.OnClick.AddListener(() =>
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
            menu.OpenSaveProgressPanel();
        });

        ProgramOptions o = ProgramOptions.Current;
        // Each option needs the developer flag as well; given without it, the option is ignored.
        title.openSettingsWhenReady = o.Developer && o.Extra.ContainsKey(OpenSettingsOption);
        title.pressPlayWhenReady = o.Developer && o.Extra.ContainsKey(PressPlayOption);
        if (o.Developer && o.Extra.ContainsKey(FailedConnectOption))
        {
            canvas.GameObject.AddComponent<FailedConnectRehearsal>().title = title;
        }
    }

    /// <summary>
    /// Paints a vertical gradient only 4 pixels wide, which is enough because the colour changes by
    /// row alone and the image is stretched over the screen.
    /// </summary>
    private static UISprite SeaGradient()
    {
        const int h = 256;
        var tex = new Texture2D(4, h) { Name = "title_sea" };
        var top = new Color(0.08f, 0.42f, 0.62f);
        var bottom = new Color(0.01f, 0.06f, 0.16f);
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row reach the bottom colour exactly: row 255 gives
            // 255 / 255 = 1.
            Color c = Color.Lerp(top, bottom, y / (float)(h - 1));
            // The casts drop the fraction: 0.42 * 255 = 107.1 becomes 107. Both end colours lie
            // within 0 to 1, so no value leaves the byte range.
            var p = new Color32((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), 255);
            for (int x = 0; x < 4; x++)
            {
                tex.SetPixel(x, y, p);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Pins an element to one point of its parent. Equal anchors keep its size independent of the
    /// parent's, and the central pivot makes the position that of its centre. The play button, 170
    /// high and 230 above the bottom edge, therefore spans 145 to 315, just above the save button's
    /// 40 to 140.
    /// </summary>
    internal static void Place(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
    }
}
