/*
 * Builds the offers of the results screen in code and hands them to a ResultsController, which
 * receives button presses and keeps references to what it must reach later. Build first adds the
 * extra-turn row inside the panel, then three popups on the panel's parent, through shared helpers
 * for the frame, buttons, close button and visibility. Each offer has its own Animator whose bool
 * flags act as its state: a FlagShows ties an object to a flag, and a HubViewPresenter slide moves
 * a button with one. The row and the popups start inactive, so nothing appears until a flag is
 * raised.
 */
using Game.Flow;
using Game.Scenes.Meta;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>
/// The results' offers as the scene file would hold them: the extra-turn row of the first-failure
/// screen, and the oxygen, coin and shell popups over the whole screen, each on a dimmed backdrop
/// that keeps presses off the screen beneath.
/// </summary>
public static class ResultsOffersLook
{
    private static readonly Color Panel = PopupColours.Panel;
    private static readonly Color Sand = PopupColours.Sand;
    private static readonly Color Gold = PopupColours.Gold;
    /// <summary>
    /// Green goes on the advert and shop buttons, Gold on the ones that spend coins.
    /// </summary>
    private static readonly Color Green = new(0.55f, 0.9f, 0.6f);
    private static readonly Color Ink = PopupColours.Ink;
    private static readonly Color Light = PopupColours.Light;

    /// <summary>
    /// Call it once per screen: each call creates new objects and overwrites the references held by
    /// r, and the button handlers stay bound to the r given here.
    /// </summary>
    public static void Build(ResultsController r, Transform panel, Transform retryButtons)
    {
        TurnsRow(r, panel);
        // over everything else of the screen, the failure popup included
        Transform canvas = panel.Parent ?? panel;
        // The host carries the FlagShows of the popups, because the popups themselves are switched
        // off at the start. A panel without a parent serves as the host itself.
        GameObject host = canvas.GameObject;

        Animator oxygen = Popup(canvas, host, "ResultsOxygenPopup", "UI_OUT_OF_OXYGEN", "UI_REFILL_OXYGEN", out Transform o);
        HubArt.Icon(o, "Bubble", "oxygen", 100f, new Vector2(0f, 5f));
        // The label is read from the controller's price when the screen is built, so the two
        // agree. The coin icon sits 90 left of the button's centre to leave room for the number.
        Button buy = Action(o, "RefillButton", ResultsController.RefillPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-190f, -180f), Gold, r.BuyOxygen);
        HubArt.Icon(buy.Transform, "CoinIcon", "coin", 60f, new Vector2(-90f, 4f));
        Gain(buy.Transform, "+" + ResultsController.RefillOxygen);
        r.oxygenPopupRefillButton = buy.GameObject;
        // Neither label nor term is given, so the advert mark takes the middle of the button.
        Button ad = Action(o, "OxygenAdButton", "", new Vector2(190f, -180f), Green, r.WatchAdForOxygen);
        HubArt.Icon(ad.Transform, "AdMark", "advert", 70f, new Vector2(0f, 4f));
        Gain(ad.Transform, "+" + ResultsController.AdOxygen);
        r.oxygenPopupAdButton = ad.GameObject;
        Shows(host, oxygen, ad.GameObject, "haveAd");
        // with no advert to offer, the refill stands alone in the middle
        oxygen.GameObject.AddComponent<Game.World.HubViewPresenter>().slides.Add(("haveAd", oxygen, buy.RectTransform, new Vector2(0f, -180f), new Vector2(-190f, -180f)));
        Close(o, r.OnCloseOxygenPopup);
        r.oxygenPopup = oxygen;

        Animator coins = Popup(canvas, host, "ResultsCoinPopup", "UI_NOT_ENOUGH_COINS", "UI_VISIT_SHOP", out Transform c);
        // The coin popup opens the shop with false, the shell popup with true; otherwise their
        // shop buttons are alike.
        Action(c, "ShopButton", "", new Vector2(0f, -180f), Green, () => r.OpenShop(false), "UI_SHOP");
        Close(c, r.OnCoinPopupClosePressed);
        r.coinPopup = coins;

        Animator shells = Popup(canvas, host, "ResultsShellPopup", "UI_NOT_ENOUGH_SHELLS", "UI_VISIT_SHOP", out Transform s);
        Action(s, "ShopButton", "", new Vector2(0f, -180f), Green, () => r.OpenShop(true), "UI_SHOP");
        Close(s, r.OnCloseShellPopup);
        r.shellPopup = shells;
    }

    /// <summary>Five more glimmets, for coins or an advert, between the runes left and the retry row.</summary>
    private static void TurnsRow(ResultsController r, Transform panel)
    {
        // The band is 1000 wide, so it runs from -500 to 500 about its centre. The question fills
        // -485 to -155, the coin button -110 to 170 and the advert button 200 to 480.
        Image band = Game.Art.GameArt.TintedFrame(UIFactory.CreatePanel("ExtraTurns", panel, new Color(0.1f, 0.32f, 0.45f, 0.95f), new Vector2(1000f, 200f), 30), "band");
        band.RectTransform.AnchoredPosition = new Vector2(0f, -150f);
        r.turnsOffer = band.GameObject.AddComponent<Animator>();
        r.turnsOffer.Controller = FlowContent.Flags("extra_turns", new[] { "on", "haveAd" }, Array.Empty<string>());
        Text ask = UIFactory.CreateText("Ask", band.Transform, "", 44f, Sand, TextAnchor.MiddleCenter, new Vector2(330f, 160f));
        ask.RectTransform.AnchoredPosition = new Vector2(-320f, 0f);
        ask.FontStyle = FontStyle.Bold;
        ask.RaycastTarget = false;
        ask.GameObject.AddComponent<Localize>().SetTerm("UI_EXTRA_TURNS");

        Button coin = Action(band.Transform, "TurnCoinButton", ResultsController.TurnsPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(30f, 0f), Gold, () => r.BuyTurns(false));
        HubArt.Icon(coin.Transform, "CoinIcon", "coin", 60f, new Vector2(-90f, 4f));
        r.btnTurnCoin = coin.GameObject;
        // The amount is written out here, while the coin price beside it comes from
        // ResultsController.
        Button ad = Action(band.Transform, "TurnAdButton", "+5", new Vector2(340f, 0f), Green, () => r.BuyTurns(true));
        HubArt.Icon(ad.Transform, "AdMark", "advert", 64f, new Vector2(-90f, 4f));
        // No FlagShows is tied to this button: haveAd moves the coin button, and switching this
        // one on is left to whoever holds r.btnTurnAd.
        ad.GameObject.SetActive(false);
        r.btnTurnAd = ad.GameObject;
        // with no advert to offer, the coin button takes the middle of the buttons' side alone
        band.GameObject.AddComponent<Game.World.HubViewPresenter>().slides.Add(("haveAd", r.turnsOffer, coin.RectTransform, new Vector2(185f, 0f), new Vector2(30f, 0f)));
        // r.btnTurnDev is assigned here just when the gate is open, so code that uses it must
        // allow for it being unset.
        if (Tools.DeveloperGate.IsOpen)
        {
            // the developer's free extra turns: never built for players
            Button dev = UIFactory.CreateButton("DevTurnsButton", band.Transform, "DEV +5", new Vector2(160f, 60f), new Color(0.9f, 0.5f, 0.9f), Ink);
            dev.RectTransform.AnchoredPosition = new Vector2(0f, 135f);
            dev.OnClick.AddListener(r.WatchAdForTurns);
            dev.GameObject.SetActive(false);
            r.btnTurnDev = dev.GameObject;
        }
        // This is the wiring of Shows with the panel as host: the component stays off the band,
        // which is switched off below.
        FlagShows shows = panel.GameObject.AddComponent<FlagShows>();
        shows.animator = r.turnsOffer;
        shows.target = band.GameObject;
        shows.bools = new[] { "on" };
        band.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the Animator that sits on the backdrop and gives out the inner frame, so callers
    /// place their buttons relative to the frame's centre.
    /// </summary>
    private static Animator Popup(Transform canvas, GameObject host, string name, string headerTerm, string bodyTerm, out Transform frame)
    {
        Image dim = UIFactory.CreateImage(name, canvas, new Color(0f, 0.02f, 0.06f, 0.6f));
        dim.RectTransform.Stretch();
        Animator a = dim.GameObject.AddComponent<Animator>();
        // The three popups share one set of flags, though haveAd is wired up for the oxygen popup
        // alone.
        a.Controller = FlowContent.Flags(name, new[] { "active", "haveAd" }, Array.Empty<string>());
        Image panel = Game.Art.GameArt.Frame(UIFactory.CreatePanel("Frame", dim.Transform, Panel, new Vector2(860f, 600f), 40), "panel_popup");
        Text header = UIFactory.CreateText("Header", panel.Transform, "", 60f, Sand, TextAnchor.MiddleCenter, new Vector2(700f, 100f));
        header.RectTransform.AnchoredPosition = new Vector2(0f, 210f);
        header.FontStyle = FontStyle.Bold;
        header.GameObject.AddComponent<Localize>().SetTerm(headerTerm);
        Text body = UIFactory.CreateText("Body", panel.Transform, "", 38f, Light, TextAnchor.MiddleCenter, new Vector2(720f, 120f));
        body.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        body.GameObject.AddComponent<Localize>().SetTerm(bodyTerm);
        Shows(host, a, dim.GameObject, "active");
        frame = panel.Transform;
        return a;
    }

    /// <summary>
    /// The term comes last and is optional, for buttons whose text is localized; the others pass a
    /// ready label or an empty one.
    /// </summary>
    private static Button Action(Transform parent, string name, string label, Vector2 at, Color colour, Action onClick, string? term = null)
        => PopupButtons.Action(parent, name, label, term, at, colour, onClick, new Vector2(280f, 130f), 46f);

    /// <summary>What a button gives, written under it.</summary>
    private static void Gain(Transform button, string text)
    {
        Text t = UIFactory.CreateText("Gain", button, text, 40f, new Color(0.6f, 0.9f, 1f), TextAnchor.MiddleCenter, new Vector2(260f, 50f));
        // Positive y points up, so the 50-high text spans 70 to 120 and clears the top edge of the
        // 130-high button, at 65, by 5.
        t.RectTransform.AnchoredPosition = new Vector2(0f, 95f);
        t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
    }

    /// <summary>
    /// The frame is 860 by 600, so its corner lies at (430, 300) and the button's centre 30 inside
    /// both edges.
    /// </summary>
    private static void Close(Transform frame, Action onClick)
        => Title.SettingsMenuBuilder.Close(frame, new Vector2(400f, 270f)).OnClick.AddListener(onClick);

    /// <summary>
    /// The host must be a different object from the target, which is switched off here and waits
    /// for its flag.
    /// </summary>
    private static void Shows(GameObject host, Animator a, GameObject target, params string[] bools)
    {
        FlagShows f = host.AddComponent<FlagShows>();
        f.animator = a;
        f.target = target;
        f.bools = bools;
        target.SetActive(false);
    }
}
