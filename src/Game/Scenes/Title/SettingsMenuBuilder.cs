/*
 * Assembles the settings menu's object tree in code and wires it to the components that run it.
 * Build creates a root with SettingsMenu and SettingsMenuView, hangs the panels and dialogs under
 * it switched off, and stores in those two components the references through which they are
 * reached later. Button clicks lead to methods of SettingsMenu, or of LanguageButton for the
 * language rows. BuildWorld runs Build first and then replaces the animator's controller with one
 * whose clips raise events. The buttons made by the row, switch, card and dialog helpers pass
 * their colour to Glossy, so choosing a colour also chooses a frame.
 */
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Title;

/// <summary>
/// Builds a settings menu under a canvas: the dim backdrop, the menu panel, the sub-panel frame with
/// the cloud-save providers, the sync panel and the language list, the confirm dialog and the
/// conflict dialog with its two cards.
/// </summary>
public static class SettingsMenuBuilder
{
    /// <summary>The language rows, named as the game's start banners know them.</summary>
    public static readonly string[] LanguageRows = { "English", "German" };

    /// <summary>Each language as its own speakers name it, which is how a list of languages reads.</summary>
    public static string OwnName(string language) => language switch
    {
        "German" => "Deutsch",
        _ => language,
    };

    // opaque: a bright button behind a panel must not ghost through its empty rows
    private static readonly Color PanelColor = new(0.05f, 0.19f, 0.3f, 1f);
    private static readonly Color Sand = new(1f, 0.9f, 0.65f);
    private static readonly Color Ink = new(0.04f, 0.12f, 0.2f);
    /// <summary>
    /// Red of 0.88 keeps this below the 0.9 that Glossy asks of warm and warning colours, so a
    /// button in it gets the plain blue frame.
    /// </summary>
    private static readonly Color Light = new(0.88f, 0.95f, 1f);
    /// <summary>
    /// Meets Glossy's test for gold (red over 0.9, green under 0.8, blue under 0.4). A retint that
    /// leaves those ranges also loses the gold frame.
    /// </summary>
    private static readonly Color Warm = new(0.99f, 0.72f, 0.22f);

    /// <summary>How dark the backdrop under the title's menu is.</summary>
    public const float TitleBackdropAlpha = 0.9f;

    /// <summary>
    /// Returns the menu closed: the root stays active while the backdrop and each panel below it
    /// are deactivated as they are made. The flag is stored on the menu and also sets how dark the
    /// backdrop is.
    /// </summary>
    public static SettingsMenu Build(Transform canvas, bool isTitleMenu)
    {
        RectTransform rootRect = UIFactory.CreateObject("SettingsMenu", canvas);
        rootRect.Stretch();
        SettingsMenu menu = rootRect.GameObject.AddComponent<SettingsMenu>();
        menu.isTitleMenu = isTitleMenu;
        // WorldMenuController declares the same three names, because BuildWorld puts its
        // controller in place of this one. A name added here is needed there as well.
        menu.animator = StartupAnimators.Add(rootRect.GameObject, "settings", new[] { "active", "fade", "hide" });
        SettingsMenuView view = rootRect.GameObject.AddComponent<SettingsMenuView>();
        view.menu = menu;

        // over the title the big gold name is wider than any panel: the backdrop dims it down to a
        // shadow, so it does not stick out bright on both sides of the menu
        Image backdrop = UIFactory.CreateImage("Backdrop", rootRect.Transform, new Color(0f, 0.02f, 0.06f, isTitleMenu ? TitleBackdropAlpha : 0.7f));
        backdrop.RectTransform.Stretch();
        backdrop.GameObject.SetActive(false);
        view.backdrop = backdrop.GameObject;

        // The menu panel.
        Image panel = Popup(UIFactory.CreatePanel("MenuPanel", rootRect.Transform, PanelColor, new Vector2(820f, 780f), 40));
        panel.GameObject.SetActive(false);
        view.menuPanel = panel.GameObject;
        Heading(panel.Transform, "UI_SETTINGS", 320f);
        // The switches are 300 wide and centred at -160 and 160, so they cover -310 to -10 and 10
        // to 310. That leaves a gap of 20 and lines their outer edges up with the 620 wide buttons
        // below.
        view.soundSwitch = Switch(panel.Transform, "SoundSwitch", SettingsMenu.SfxKey, -160f, menu.OnSoundPressed);
        view.musicSwitch = Switch(panel.Transform, "MusicSwitch", SettingsMenu.MusicKey, 160f, menu.OnMusicPressed);
        // The four wide rows stand 125 apart (65, -60, -185, -310) and are 110 high, which leaves
        // 15 between them. The last one ends at -365, 25 above the panel's lower edge at -390.
        Button progress = Wide(panel.Transform, "ProgressButton", "UI_SAVE_PROGRESS", 65f, Warm, out Localize progressText);
        menu.progressButtonText = progressText;
        progress.OnClick.AddListener(menu.OpenSaveProgressPanel);
        Button language = Wide(panel.Transform, "LanguageButton", "UI_LANGUAGE", -60f, Light, out _);
        language.OnClick.AddListener(menu.OpenLanguagePanel);
        Button delete = Wide(panel.Transform, "DeleteButton", "UI_DELETE_HEADER", -185f, new Color(1f, 0.55f, 0.5f), out _);
        // One confirm dialog serves two questions: true comes from the delete button, false from
        // the exit-level button.
        delete.OnClick.AddListener(() => menu.OpenSecure(true));
        menu.deleteButton = delete.GameObject;
        Button exitLevel = Wide(panel.Transform, "ExitLevelButton", "UI_EXIT_LEVEL", -310f, Light, out _);
        exitLevel.OnClick.AddListener(() => menu.OpenSecure(false));
        // Starts hidden and is handed to the menu, which can show it when there is a level to
        // leave.
        exitLevel.GameObject.SetActive(false);
        menu.puzzleExitButton = exitLevel.GameObject;
        Button close = Close(panel.Transform, new Vector2(370f, 350f));
        SettingsRowFit fit = panel.GameObject.AddComponent<SettingsRowFit>();
        fit.panel = panel.RectTransform;
        // Listed from top to bottom, including the exit row that starts inactive. A new row button
        // has to be added here too, or the fitting does not know of it.
        fit.rows = new[] { progress.RectTransform, language.RectTransform, delete.RectTransform, exitLevel.RectTransform };
        close.OnClick.AddListener(menu.CloseSettings);
        menu.exitSettingsBtn = close.GameObject;
        StartupAnimators.Add(close.GameObject, "close", Array.Empty<string>(), "onClick");

        // The sub-panel frame: the cloud-save providers, the sync panel and the language list.
        Image frame = Popup(UIFactory.CreatePanel("SubPanel", rootRect.Transform, PanelColor, new Vector2(900f, 720f), 40));
        frame.GameObject.SetActive(false);
        view.subFrame = frame.GameObject;
        menu.subAnimator = StartupAnimators.Add(frame.GameObject, "sub", new[] { "active" });
        // The heading is shared by the sub-panels inside the frame, so the menu keeps its Localize
        // to change the term; the cloud term is just the starting one.
        menu.headText = Heading(frame.Transform, "UI_CLOUD_SYNC", 300f);
        Button frameClose = Close(frame.Transform, new Vector2(410f, 320f));
        // One close button serves the whole frame, so the click has to find out what is open.
        frameClose.OnClick.AddListener(() =>
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
            if (menu.isLanguageOpen)
            {
                menu.CloseLanguagePanel();
            }
            else
            {
                // Without the language list, either the providers or the sync panel may be
                // showing, and nothing here tells which, so both are closed.
                menu.CloseSaveProgressPanel();
                menu.CloseSyncPanel();
            }
        });

        RectTransform providers = UIFactory.CreateObject("Providers", frame.Transform, new Vector2(900f, 600f));
        providers.GameObject.SetActive(false);
        menu.panelSaveProgress = providers.GameObject;
        Wide(providers.Transform, "SocialButton", "UI_CONNECT_SOCIAL", 120f, new Color(0.5f, 0.62f, 1f), out _).OnClick.AddListener(menu.OnRegisterWithFacebook);
        Button apple = Wide(providers.Transform, "AppleButton", "UI_CONNECT_APPLE", -10f, Light, out _);
        apple.OnClick.AddListener(menu.OnRegisterWithAppleID);
        // Of the provider buttons, this is the one the menu gets a reference to, so it can be
        // shown or hidden apart from the others.
        menu.appleProgressButton = apple.GameObject;
        Wide(providers.Transform, "GoogleButton", "UI_CONNECT_GOOGLE", -140f, new Color(1f, 0.7f, 0.55f), out _).OnClick.AddListener(menu.OnRegisterWithGoogle);

        RectTransform sync = UIFactory.CreateObject("SyncPanel", frame.Transform, new Vector2(900f, 400f));
        sync.GameObject.SetActive(false);
        StartupAnimators.Add(sync.GameObject, "sync", Array.Empty<string>(), "success", "fail", "reset");
        menu.panelSync = sync.GameObject;
        view.syncMark = UIFactory.CreateImage("SyncMark", sync.Transform, Light, UISprites.Circle(128), new Vector2(120f, 120f));
        TitleScreenScene.Place(view.syncMark.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f));
        Text syncText = UIFactory.CreateText("SyncText", sync.Transform, "", 44f, Light, TextAnchor.MiddleCenter, new Vector2(820f, 120f));
        TitleScreenScene.Place(syncText.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f));
        // No term is set yet and the text starts empty; the menu fills it through this component.
        menu.syncPanelText = syncText.GameObject.AddComponent<Localize>();
        // A child of the frame, not of the sync panel, so deactivating the sync panel does not
        // hide it. It therefore needs its own SetActive(false) below and must be switched on and
        // off separately.
        Button panelButton = Wide(frame.Transform, "PanelButton", "UI_CONTINUE", -250f, Warm, out Localize panelButtonText);
        panelButton.OnClick.AddListener(() =>
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
            menu.CloseSyncPanel();
        });
        panelButton.GameObject.SetActive(false);
        // FailedConnectRehearsal also watches this object: it takes the button being active as the
        // sign that the connect has answered.
        menu.panelButton = panelButton.GameObject;
        menu.panelButtonText = panelButtonText;

        RectTransform languages = UIFactory.CreateObject("Languages", frame.Transform, new Vector2(900f, 600f));
        languages.GameObject.SetActive(false);
        menu.panelLanguage = languages.GameObject;
        for (int i = 0; i < LanguageRows.Length; i++)
        {
            Button row = UIFactory.CreateButton("Language_" + LanguageRows[i], languages.Transform, OwnName(LanguageRows[i]), new Vector2(620f, 110f), Light, Ink);
            // Rows go down by 140: English at 120, German at -20, a third would be at -160. A
            // fourth at -300 would straddle the lower edge of the 600 high list, so a longer list
            // needs other spacing.
            TitleScreenScene.Place(row.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f - i * 140f));
            Glossy(row, Light);
            LanguageButton lb = row.GameObject.AddComponent<LanguageButton>();
            // Holds the name from LanguageRows ("German"), while the label shows OwnName
            // ("Deutsch"). The two must not be mixed up, since the component works with the
            // former.
            lb.language = LanguageRows[i];
            Image mark = UIFactory.CreateImage("Selected", row.Transform, new Color(0.2f, 0.7f, 0.4f), UISprites.Checkmark(64), new Vector2(64f, 64f));
            TitleScreenScene.Place(mark.RectTransform, new Vector2(1f, 0.5f), new Vector2(-60f, 0f));
            lb.selected = mark.GameObject;
            row.OnClick.AddListener(lb.SetLanguage);
        }

        // The confirm dialog.
        Image secure = Popup(UIFactory.CreatePanel("SecurePanel", rootRect.Transform, PanelColor, new Vector2(900f, 520f), 40));
        secure.GameObject.SetActive(false);
        view.securePanel = secure.GameObject;
        menu.securePanelAnimator = StartupAnimators.Add(secure.GameObject, "secure", new[] { "active" });
        Text warning = UIFactory.CreateText("Warning", secure.Transform, "", 42f, Light, TextAnchor.MiddleCenter, new Vector2(800f, 240f));
        TitleScreenScene.Place(warning.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f));
        menu.secureWarningText = warning.GameObject.AddComponent<Localize>();
        // Small attaches no click listener. The buttons go to the menu bare, because what "yes"
        // means depends on which question OpenSecure was asked.
        menu.yesBtn = Small(secure.Transform, "YesButton", "UI_YES", new Vector2(-200f, -150f), new Color(1f, 0.55f, 0.5f));
        menu.noBtn = Small(secure.Transform, "NoButton", "UI_NO", new Vector2(200f, -150f), Light);

        // The conflict dialog.
        Image conflict = Popup(UIFactory.CreatePanel("ConflictPanel", rootRect.Transform, PanelColor, new Vector2(1500f, 860f), 40));
        conflict.GameObject.SetActive(false);
        StartupAnimators.Add(conflict.GameObject, "conflict", new[] { "active" });
        menu.conflictPanel = conflict.GameObject;
        // The question is long in every language: it takes the dialog's width, not a menu's.
        Heading(conflict.Transform, "UI_CHOOSE_PROGRESS", 360f, 1420f);
        // The cards are 640 wide and centred at -360 and 360, covering -680 to -40 and 40 to 680.
        // In the 1500 wide dialog that leaves 80 between them and 70 at each side.
        menu.local = Card(conflict.Transform, "LocalCard", -360f, "UI_USE_LOCAL", menu.UseLocalProgress);
        menu.remote = Card(conflict.Transform, "CloudCard", 360f, "UI_USE_CLOUD", menu.UseOnlineProgress);
        return menu;
    }

    /// <summary>
    /// The world's menu, also the puzzle's pause menu: its open and close animations tell the board
    /// when to hold and release its controls, the release coming as the menu has gone.
    /// </summary>
    public static SettingsMenu BuildWorld(Transform canvas)
    {
        // False gives the lighter backdrop, 0.7 instead of TitleBackdropAlpha.
        SettingsMenu menu = Build(canvas, false);
        // Sits on the root, the same object as the menu's animator, where the events of the clips
        // made in WorldMenuController can reach it.
        menu.GameObject.AddComponent<Game.Puzzle.AnimationEvents>();
        if (menu.animator != null)
        {
            menu.animator.Controller = WorldMenuController();
        }
        return menu;
    }

    /// <summary>The close animation's length: the board's controls come back at its end.</summary>
    public const float CloseSeconds = 0.25f;

    /// <summary>
    /// Three states driven by "active": idle goes to open when it turns true, open goes to close
    /// when it turns false, and close falls back to idle once its clip has played out.
    /// </summary>
    private static AnimatorController WorldMenuController()
    {
        var c = new AnimatorController("settings_world");
        // Only "active" drives a transition below. The other two are declared so that code setting
        // them finds the same parameters as on the controller this one replaces.
        foreach (string b in new[] { "active", "fade", "hide" })
        {
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        }
        // Opening borrows the closing length, so changing CloseSeconds changes both.
        var openClip = new AnimationClip("settings_open") { Length = CloseSeconds };
        // Raised 0.02 s into the clip, so the board hears of the opening almost at once, not after
        // the full 0.25 s. The event name is a plain string, so the compiler does not notice when
        // it stops matching its handler.
        openClip.AddEvent(0.02f, "SettingOpened");
        var closeClip = new AnimationClip("settings_close") { Length = CloseSeconds };
        // Placed at the very end of the clip: an earlier time would give the controls back while
        // the menu is still leaving.
        closeClip.AddEvent(CloseSeconds, "SettingsClosed");
        AnimatorState idle = c.StateMachine.AddState("idle");
        AnimatorState open = c.StateMachine.AddState("open", openClip);
        AnimatorState close = c.StateMachine.AddState("close", closeClip);
        c.StateMachine.DefaultState = idle;
        idle.AddTransition(open).AddCondition(AnimatorConditionMode.If, 0f, "active");
        open.AddTransition(close).AddCondition(AnimatorConditionMode.IfNot, 0f, "active");
        // Lets the menu be reopened while it is closing. If that happens 0.1 s in, the close clip
        // is left before its event at 0.25 s, so the controls are not released under a menu that
        // is open again.
        close.AddTransition(open).AddCondition(AnimatorConditionMode.If, 0f, "active");
        // Exit time counts in clip lengths, so 1 means the whole clip. A smaller value could leave
        // the state before the event at its end is raised.
        close.AddTransition(idle, hasExitTime: true).ExitTime = 1f;
        return c;
    }

    /// <summary>
    /// Builds one side of the choice between two saved games. Pictures and texts start blank or as
    /// placeholders, to be filled through the returned component, and the card stays inactive until
    /// someone shows it.
    /// </summary>
    private static SavedProgressDisplay Card(Transform parent, string name, float x, string choose, Action onChoose)
    {
        Image card = UIFactory.CreatePanel(name, parent, new Color(0.1f, 0.3f, 0.45f, 1f), new Vector2(640f, 660f), 32);
        TitleScreenScene.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, -40f));
        SavedProgressDisplay d = card.GameObject.AddComponent<SavedProgressDisplay>();
        for (int i = 0; i < StartupPictures.HeaderNames.Length; i++)
        {
            // Writes into an array the component already owns, which must have at least as many
            // places as HeaderNames has entries. The loop comes before the header image because
            // that image starts with entry 0.
            d.headerSprites[i] = Game.Art.GameArt.Icon("header_" + StartupPictures.HeaderNames[i], 120f);
        }
        d.headerImage = UIFactory.CreateImage("Header", card.Transform, Color.White, d.headerSprites[0], new Vector2(120f, 120f));
        TitleScreenScene.Place(d.headerImage.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -80f));
        d.chapterImage = UIFactory.CreateImage("ChapterImage", card.Transform, Color.White, null, new Vector2(400f, 250f));
        TitleScreenScene.Place(d.chapterImage.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f));
        d.levelText = CardLine(card.Transform, "Level", -80f, 44f);
        d.chapterText = CardLine(card.Transform, "Chapter", -130f, 36f);
        d.dateText = CardLine(card.Transform, "Date", -175f, 28f);
        Button use = UIFactory.CreateButton("Choose", card.Transform, "", new Vector2(440f, 90f), Warm, Ink);
        Glossy(use, Warm);
        TitleScreenScene.Place(use.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        // The label is looked up with inactive objects included, and the "!" relies on
        // CreateButton making a Text child even for an empty caption.
        use.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<Localize>().SetTerm(choose);
        use.OnClick.AddListener(() =>
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
            onChoose();
        });
        card.GameObject.SetActive(false);
        return d;
    }

    /// <summary>
    /// Returns the Localize, not the Text, so whoever fills the card sets its lines through the
    /// localisation component.
    /// </summary>
    private static Localize CardLine(Transform parent, string name, float y, float size)
    {
        Text t = UIFactory.CreateText(name, parent, "", size, Light, TextAnchor.MiddleCenter, new Vector2(600f, 50f));
        TitleScreenScene.Place(t.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y));
        return t.GameObject.AddComponent<Localize>();
    }

    /// <summary>A panel of the menu in the gold frame every other popup of the game wears.</summary>
    private static Image Popup(Image panel) => Game.Art.GameArt.Frame(panel, "panel_popup");

    /// <summary>
    /// The glossy frames of the other popups' buttons: warm buttons in gold, the rest in blue. A
    /// warning (red) button keeps a red tint over its blue frame so it still reads as one.
    /// </summary>
    private static void Glossy(Button b, Color color)
    {
        // The two tests split at blue 0.4, so a colour is never both. Warm (0.99, 0.72, 0.22)
        // gives gold; the delete button's (1, 0.55, 0.5) is a warning.
        bool warm = color.R > 0.9f && color.G < 0.8f && color.B < 0.4f;
        // Green under 0.6 keeps the Google button's (1, 0.7, 0.55) out, so it gets the blue frame
        // and no red tint.
        bool warning = color.R > 0.9f && color.G < 0.6f && color.B >= 0.4f;
        Game.Art.ArtButton.Dress(b, warm ? "gold" : "blue");
        if (warning && b.GetComponent<Image>() is { } image)
        {
            // Set after Dress, so the tint goes on top of whatever the dressing did to the image.
            // The red is a fixed one, not the colour passed in.
            image.Color = new Color(1f, 0.62f, 0.6f);
        }
    }

    /// <summary>
    /// The default width of 700 fits the 820 and 900 wide panels; a wider dialog passes its own.
    /// The returned Localize matters only where the heading changes later, as in the sub-panel
    /// frame.
    /// </summary>
    private static Localize Heading(Transform parent, string term, float y, float width = 700f)
    {
        Text t = UIFactory.CreateText("Head", parent, "", 60f, Sand, TextAnchor.MiddleCenter, new Vector2(width, 90f));
        t.FontStyle = FontStyle.Bold;
        TitleScreenScene.Place(t.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y));
        Localize l = t.GameObject.AddComponent<Localize>();
        l.SetTerm(term);
        return l;
    }

    /// <summary>
    /// The label's Localize comes back through the out parameter for buttons whose caption the menu
    /// changes later; the others discard it. Listeners are left to the caller.
    /// </summary>
    private static Button Wide(Transform parent, string name, string term, float y, Color color, out Localize text)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(620f, 110f), color, Ink);
        TitleScreenScene.Place(b.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y));
        Glossy(b, color);
        Text label = b.GetComponentInChildren<Text>(true)!;
        label.FontSize = 44f;
        text = label.GameObject.AddComponent<Localize>();
        text.SetTerm(term);
        return b;
    }

    /// <summary>One of the two sound switches: its label says which and whether it is on, its mark shows it.</summary>
    private static SoundSwitchView Switch(Transform parent, string name, string key, float x, Action onPress)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(300f, 100f), Light, Ink);
        TitleScreenScene.Place(b.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, 195f));
        Glossy(b, Light);
        Text label = b.GetComponentInChildren<Text>(true)!;
        label.FontSize = 38f;
        label.RectTransform.OffsetMin = new Vector2(20f, 0f);
        // Keeps the caption clear of the mark: that is 56 wide and centred 50 from the right edge,
        // so it reaches 78 inwards, and the label stops at 80.
        label.RectTransform.OffsetMax = new Vector2(-80f, 0f);
        // Any key other than SfxKey gets the music terms, so a third switch would need its own
        // case here.
        var v = new SoundSwitchView
        {
            key = key,
            onTerm = key == SettingsMenu.SfxKey ? "UI_SOUND_ON" : "UI_MUSIC_ON",
            offTerm = key == SettingsMenu.SfxKey ? "UI_SOUND_OFF" : "UI_MUSIC_OFF",
            label = label.GameObject.AddComponent<Localize>(),
        };
        Image mark = UIFactory.CreateImage("Mark", b.Transform, new Color(0.2f, 0.7f, 0.4f), UISprites.Checkmark(64), new Vector2(56f, 56f));
        TitleScreenScene.Place(mark.RectTransform, new Vector2(1f, 0.5f), new Vector2(-50f, 0f));
        v.mark = mark.GameObject;
        b.OnClick.AddListener(() => onPress());
        // Comes last because the view needs its key, terms, label and mark by then; called any
        // earlier, it would run on a half-filled view.
        v.Refresh();
        return v;
    }

    /// <summary>
    /// The extra animator answers to "onClick07", which the larger buttons from Wide do not have.
    /// </summary>
    private static Button Small(Transform parent, string name, string term, Vector2 position, Color color)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(300f, 100f), color, Ink);
        TitleScreenScene.Place(b.RectTransform, new Vector2(0.5f, 0.5f), position);
        Glossy(b, color);
        b.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<Localize>().SetTerm(term);
        StartupAnimators.Add(b.GameObject, "press", Array.Empty<string>(), "onClick07");
        return b;
    }

    /// <summary>The round "×" close button of the game's menus and popups, centred on its parent plus the offset.</summary>
    internal static Button Close(Transform parent, Vector2 position)
    {
        // The caption stays empty because the cross comes from the "close" picture. This button
        // skips Glossy, so its red does not lead to a tinted blue frame.
        Button b = UIFactory.CreateButton("CloseButton", parent, "", new Vector2(90f, 90f), new Color(1f, 0.55f, 0.5f), Ink);
        if (b.GetComponent<Image>() is { } img)
        {
            Game.Art.GameArt.Show(img, "close");
        }
        TitleScreenScene.Place(b.RectTransform, new Vector2(0.5f, 0.5f), position);
        return b;
    }
}
