/*
 * Builds the hub's popup panels in code, stores them in the hub's fields and connects their
 * buttons to the hub's methods. Build starts each popup with Popup, which makes an inactive panel
 * with an animator and a header, then adds buttons through Action and Close. Show and the slide
 * entry tie the oxygen popup's advert button to an animator flag. LevelUpdate works apart from
 * Build and returns its popup, so its caller has to store the result. Apart from the backdrop,
 * nothing checks for existing panels, so a second Build on the same hub would add a second set.
 */
using Game.Art;
using Game.Scenes.Flow;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta;

/// <summary>
/// The hub's popups as the scene file would hold them: oxygen, the invitation to play with a full
/// tank, and the star, coin and shell popups, each a panel with its animator ("active", the close and
/// shop triggers, and "haveAd" on the oxygen popup), plus the one dimming backdrop they share when the scene has none yet.
/// </summary>
public static class HubPopups
{
    private static readonly Color Panel = PopupColours.Panel;
    private static readonly Color Sand = PopupColours.Sand;
    private static readonly Color Gold = PopupColours.Gold;
    private static readonly Color Ink = PopupColours.Ink;
    private static readonly Color Light = PopupColours.Light;
    private static readonly Color LevelUpdatePanel = new(0.04f, 0.16f, 0.26f, 0.94f);

    /// <summary>The oxygen header's bottom colours: out of oxygen, then more oxygen.</summary>
    public static readonly Color[] OxygenHeaderColors = { new(1f, 0.42f, 0.3f), new(0.35f, 0.8f, 1f) };

    /// <summary>
    /// Everything is parented to the hub's own transform, and later siblings draw over earlier
    /// ones, so the order of creation here is also the stacking order.
    /// </summary>
    public static void Build(main_menu_script hub)
    {
        Transform canvas = hub.Transform;
        // The backdrop comes first so that it lies beneath the popups made below. It starts with
        // zero alpha and takes no raycasts, so until something fades it in it neither darkens the
        // hub nor swallows clicks. An existing instance is kept where it is.
        if (PopupFade.Instance == null)
        {
            Image backdrop = UIFactory.CreateImage("PopupFade", canvas, new Color(0f, 0.02f, 0.06f, 0f));
            backdrop.RectTransform.Stretch();
            backdrop.RaycastTarget = false;
            backdrop.GameObject.AddComponent<PopupFade>();
        }

        // oxygen
        GameObject oxygen = Popup(canvas, "OxygenPopup", "UI_GET_MORE_OXYGEN", null, out Text header);
        TextGradient gradient = header.GameObject.AddComponent<TextGradient>();
        gradient.TopLeft = gradient.TopRight = Color.White;
        // Starts on index 1, the "more oxygen" blue. The hub receives the same array object, so it
        // can switch to index 0, and changing an element through either reference changes both.
        gradient.SetBottom(OxygenHeaderColors[1]);
        hub.oxygenPopupHeader = header;
        hub.oxygenPopupHeaderColors = OxygenHeaderColors;
        Image bubble = HubArt.Icon(oxygen.Transform, "Bubble", "oxygen", 170f, new Vector2(0f, 40f));
        Text amount = UIFactory.CreateText("Amount", bubble.Transform, "+" + main_menu_script.OxygenBought, 48f, Color.White);
        amount.RectTransform.Stretch();
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -112f); // under the bubble, which shows its own O2
        amount.FontStyle = FontStyle.Bold;
        // The price is a literal label with a null term, formatted the same in every culture. Both
        // oxygen buttons are 300 wide, so centres at -170 and 170 span -320 to -20 and 20 to 320,
        // leaving a gap of 40.
        Button buy = Action(oxygen.Transform, "BuyButton", main_menu_script.OxygenPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), null, new Vector2(-170f, -170f), Gold, hub.BuyOxygen);
        HubArt.Icon(buy.Transform, "CoinIcon", "coin", 64f, new Vector2(-95f, 4f));
        Button ad = Action(oxygen.Transform, "AdButton", "+" + main_menu_script.OxygenFromAd, null, new Vector2(170f, -170f), new Color(0.55f, 0.9f, 0.6f), hub.WatchAdForOxygene);
        HubArt.Icon(ad.Transform, "AdMark", "advert", 64f, new Vector2(-95f, 4f));
        // The group covers the button together with its icon, so the presenter can treat them as
        // one part.
        CanvasGroup adGroup = ad.GameObject.AddComponent<CanvasGroup>();
        Close(oxygen.Transform, hub.OnCloseOxygenPopup);
        // Has to run before the slide is added, because it creates the presenter that the next
        // statement fetches, and the null-forgiving mark would not prevent an exception. In the
        // slide, the first position is for haveAd false (centred) and the second for haveAd true
        // (left of the advert button).
        Show(oxygen, ("haveAd", adGroup));
        // with no advert to offer, the buy button stands alone in the middle
        oxygen.GetComponent<HubViewPresenter>()!.slides.Add(("haveAd", oxygen.GetComponent<Animator>()!, buy.RectTransform, new Vector2(0f, -170f), new Vector2(-170f, -170f)));
        hub.oxygenPopup = oxygen;

        // the invitation to play
        GameObject playPopup = Popup(canvas, "PlayPopup", "UI_OXYGEN_FULL", "UI_OXYGEN_FULL_DESC", out _);
        Action(playPopup.Transform, "PlayButton", "", "UI_PLAY", new Vector2(0f, -170f), Gold, hub.OnPlayPopupButtonPressed);
        Close(playPopup.Transform, hub.ClosePlayPopup);
        hub.playPopup = playPopup;

        // stars
        GameObject star = Popup(canvas, "StarPopup", "UI_NOT_ENOUGH_STARS", "UI_EARN_STARS", out _);
        Action(star.Transform, "PlayButton", "", "UI_PLAY", new Vector2(0f, -170f), Gold, hub.StarPopupPlay);
        Close(star.Transform, hub.OnCloseStarPopupPressed);
        hub.starPopup = star;

        // coins and shells
        GameObject coins = Popup(canvas, "CoinPopup", "UI_NOT_ENOUGH_COINS", "UI_VISIT_SHOP", out _);
        Action(coins.Transform, "ShopButton", "", "UI_SHOP", new Vector2(0f, -170f), new Color(0.45f, 0.85f, 0.55f), hub.EnterShopFromCoinPopup);
        // Wrapped in a lambda because Close takes a parameterless action while HideCoinPopup needs
        // an argument.
        Close(coins.Transform, () => hub.HideCoinPopup(true));
        hub.coinPopup = coins;
        GameObject shells = Popup(canvas, "ShellPopup", "UI_NOT_ENOUGH_SHELLS", "UI_VISIT_SHOP", out _);
        Action(shells.Transform, "ShopButton", "", "UI_SHOP", new Vector2(0f, -170f), new Color(0.45f, 0.85f, 0.55f), hub.EnterShopFromShellPopup);
        Close(shells.Transform, () => hub.HideShellPopup(true));
        hub.shellPopup = shells;
    }

    /// <summary>
    /// Lays out the shared parts so that they don't collide: with the panel's centre as zero, the
    /// header covers y 150 to 250, the body -70 to 130, and a button placed at -170 with height 120
    /// covers -230 to -110. A null bodyTerm leaves the body out, which frees the middle for the
    /// oxygen bubble.
    /// </summary>
    private static GameObject Popup(Transform canvas, string name, string headerTerm, string? bodyTerm, out Text header)
    {
        Image panel = GameArt.Frame(UIFactory.CreatePanel(name, canvas, Panel, new Vector2(860f, 580f), 40), "panel_popup");
        Animator a = panel.GameObject.AddComponent<Animator>();
        // The parameter set is the same whatever the popup, so haveAd exists even where nothing
        // here reads it. The strings are the link to the code that sets them, so a rename has to
        // be made on both sides.
        a.Controller = FlowContent.Flags(name, new[] { "active", "haveAd" }, new[] { "onClickClose", "onClickAD" });
        // The oxygen header is white because its gradient supplies the colour. The choice depends
        // on the exact object name, so renaming that popup would turn its header sand-coloured.
        header = UIFactory.CreateText("Header", panel.Transform, "", 64f, name == "OxygenPopup" ? Color.White : Sand, TextAnchor.MiddleCenter, new Vector2(760f, 100f));
        header.RectTransform.AnchoredPosition = new Vector2(0f, 200f);
        header.FontStyle = FontStyle.Bold;
        header.GameObject.AddComponent<Localize>().SetTerm(headerTerm);
        if (bodyTerm != null)
        {
            Text body = UIFactory.CreateText("Body", panel.Transform, "", 42f, Light, TextAnchor.MiddleCenter, new Vector2(720f, 200f));
            body.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
            body.GameObject.AddComponent<Localize>().SetTerm(bodyTerm);
        }
        // Left inactive, so the popup stays hidden until something activates it; Build can still
        // attach children and fetch components in this state.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Fixes one size and font size for the popup buttons. The method shares its name with the
    /// delegate type of its last parameter; in a type position the compiler still finds the
    /// delegate.
    /// </summary>
    private static Button Action(Transform parent, string name, string label, string? term, Vector2 at, Color colour, Action onClick)
        => PopupButtons.Action(parent, name, label, term, at, colour, onClick, new Vector2(300f, 120f), 48f);

    /// <summary>
    /// The offset suits the 860 by 580 panel: its top right corner is at (430, 290), so the
    /// button's centre sits 30 in from both edges.
    /// </summary>
    private static void Close(Transform parent, Action onClick)
        => Title.SettingsMenuBuilder.Close(parent, new Vector2(400f, 260f)).OnClick.AddListener(onClick);

    /// <summary>
    /// Does not make the popup visible: it adds a presenter linking the named animator flag to the
    /// group. The popup must already have its Animator. A second call would add a second presenter,
    /// while GetComponent would go on returning the first.
    /// </summary>
    private static void Show(GameObject popup, (string Bool, CanvasGroup Group) part)
    {
        HubViewPresenter presenter = popup.AddComponent<HubViewPresenter>();
        presenter.groups.Add((part.Bool, popup.GetComponent<Animator>()!, part.Group));
    }

    /// <summary>The level-update popup: the story display with its countdown and play button, and the Zen display.</summary>
    public static LevelUpdatePopup LevelUpdate(Transform parent)
    {
        Image panel = Game.Art.GameArt.Frame(UIFactory.CreatePanel("LevelUpdatePopup", parent, LevelUpdatePanel, new Vector2(1100f, 560f), 40), "panel_popup");
        LevelUpdatePopup popup = panel.GameObject.AddComponent<LevelUpdatePopup>();
        popup.animator = panel.GameObject.AddComponent<Animator>();
        popup.animator.Controller = FlowContent.Flags("level_update", new[] { "on" }, Array.Empty<string>());
        // Two displays 480 wide, centred at -270 and 270, cover -510 to -30 and 30 to 510, so they
        // fit the 1100 wide panel with 60 between them.
        popup.currentDisplays.Add(Display(panel.Transform, popup, InfoDisplay.InfoType.STORY, "UI_LEVEL", new Vector2(-270f, -20f)));
        popup.currentDisplays.Add(Display(panel.Transform, popup, InfoDisplay.InfoType.ZEN, "UI_PLAY", new Vector2(270f, -20f)));
        Button close = Title.SettingsMenuBuilder.Close(panel.Transform, new Vector2(510f, 230f));
        close.OnClick.AddListener(popup.CloseLevelUpdate);
        panel.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds one mode's box and gives its InfoDisplay references to the popup, animator, texts and
    /// button. The type selects the tint and starting header; the term affects only the button's
    /// label.
    /// </summary>
    private static GameObject Display(Transform parent, LevelUpdatePopup popup, InfoDisplay.InfoType type, string term, Vector2 at)
    {
        Image box = Game.Art.GameArt.TintedFrame(UIFactory.CreatePanel(type + "Display", parent, type == InfoDisplay.InfoType.ZEN ? new Color(0.2f, 0.45f, 0.5f) : new Color(0.1f, 0.3f, 0.45f), new Vector2(480f, 400f), 30), "band");
        box.RectTransform.AnchoredPosition = at;
        InfoDisplay d = box.GameObject.AddComponent<InfoDisplay>();
        d.infoType = type;
        d.levelUpdatePopup = popup;
        d.animator = box.GameObject.AddComponent<Animator>();
        d.animator.Controller = FlowContent.Flags("info_display", new[] { "on" }, Array.Empty<string>());
        // "Zen" is set as plain text with no Localize component, while the story header starts
        // empty.
        d.headerText = UIFactory.CreateText("Header", box.Transform, type == InfoDisplay.InfoType.ZEN ? "Zen" : "", 48f, Sand, TextAnchor.MiddleCenter, new Vector2(440f, 80f));
        d.headerText.RectTransform.AnchoredPosition = new Vector2(0f, 130f);
        d.timerText = UIFactory.CreateText("Timer", box.Transform, "", 56f, Color.White, TextAnchor.MiddleCenter, new Vector2(440f, 90f));
        Button play = UIFactory.CreateButton("PlayButton", box.Transform, "", new Vector2(300f, 110f), Gold, Ink);
        play.RectTransform.AnchoredPosition = new Vector2(0f, -120f);
        Game.Art.ArtButton.Dress(play, "gold");
        // Relies on CreateButton making a Text child even for an empty label. UI_LEVEL is swapped
        // for UI_PLAY and any other term passes unchanged, so both present callers end up with
        // UI_PLAY.
        play.GetComponentInChildren<Text>()!.GameObject.AddComponent<Localize>().SetTerm(term == "UI_LEVEL" ? "UI_PLAY" : term);
        play.OnClick.AddListener(d.OnPlayPressed);
        d.playButton = play.GameObject;
        return box.GameObject;
    }
}
