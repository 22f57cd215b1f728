/*
 * Builds the booster panel beside a popup and ties it to the Preparation that popup belongs to.
 * Build makes the tab, hangs an OfferPanel and an Animator on it, and fills the panel's fields
 * with the parts it creates. The link runs both ways: the panel knows its Preparation, which in
 * turn gets the tab and a function that tells whether the booster is running. The tab starts
 * hidden and a FlagShows on the popup governs whether it is seen.
 */
using Game.Flow;
using Game.Scenes.Meta;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>
/// The oxygen booster's panel as the scene file would hold it: a tab beside the pre-level popup
/// with the booster's picture, the offer and its advert button, or the time the booster has left.
/// </summary>
public static class OfferLook
{
    private static readonly Color Back = new(0.05f, 0.3f, 0.22f, 0.96f);
    private static readonly Color Mint = new(0.75f, 1f, 0.85f);
    private static readonly Color Ink = new(0.25f, 0.12f, 0.02f);

    /// <summary>Where the tab stands: right of the popup's frame, its top level with the popup's band.</summary>
    public static readonly Vector2 Place = new(640f, 60f);

    /// <summary>
    /// The caller gets the panel already wired; popup becomes the tab's parent, and prep has its
    /// offerPanel and boosterActive overwritten.
    /// </summary>
    public static OfferPanel Build(Transform popup, Preparation prep)
    {
        Image tab = Game.Art.GameArt.TintedFrame(UIFactory.CreatePanel("OfferPanel", popup, Back, new Vector2(340f, 460f), 30), "band");
        tab.RectTransform.AnchoredPosition = Place;
        OfferPanel offer = tab.GameObject.AddComponent<OfferPanel>();
        offer.preparation = prep;
        offer.animator = tab.GameObject.AddComponent<Animator>();
        offer.animator.Controller = FlowContent.Flags("offer_panel", new[] { "active", "offer_active" }, Array.Empty<string>());

        Text title = UIFactory.CreateText("Title", tab.Transform, "", 36f, Mint, TextAnchor.MiddleCenter, new Vector2(320f, 50f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 190f);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        title.GameObject.AddComponent<Localize>().SetTerm("UI_BOOSTER_TITLE");

        offer.offerIcon = HubArt.Icon(tab.Transform, "BoosterIcon", "booster", 130f, new Vector2(0f, 95f));
        // The list starts with the picture the icon already shows, so entry 0 and the icon agree.
        offer.offerIcons = new[] { offer.offerIcon.Sprite };

        Text text = UIFactory.CreateText("OfferText", tab.Transform, "", 32f, Color.White, TextAnchor.MiddleCenter, new Vector2(310f, 130f));
        text.RectTransform.AnchoredPosition = new Vector2(0f, -35f);
        text.RaycastTarget = false;
        text.GameObject.AddComponent<Localize>().SetTerm("UI_OXYGEN_BOOSTER");
        offer.offerText = text;

        // Shares its area with the offer text, so it starts switched off; showing both would print
        // one over the other.
        Text timer = UIFactory.CreateText("OfferTimer", tab.Transform, "00:30:00", 56f, Mint, TextAnchor.MiddleCenter, new Vector2(310f, 90f));
        timer.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        timer.FontStyle = FontStyle.Bold;
        timer.RaycastTarget = false;
        timer.GameObject.SetActive(false);
        offer.offerTimer = timer;

        Button watch = UIFactory.CreateButton("BoosterAdButton", tab.Transform, "", new Vector2(260f, 100f), new Color(0.55f, 0.9f, 0.6f), Ink);
        watch.RectTransform.AnchoredPosition = new Vector2(0f, -170f);
        Game.Art.ArtButton.Dress(watch, "green");
        HubArt.Icon(watch.Transform, "AdMark", "advert", 70f, Vector2.Zero);
        watch.OnClick.AddListener(offer.OnWatchAdPressed);
        offer.offerButton = watch.GameObject;

        // the tab follows its animator: shown while "active"
        FlagShows shows = popup.GameObject.AddComponent<FlagShows>();
        shows.animator = offer.animator;
        shows.target = tab.GameObject;
        shows.bools = new[] { "active" };
        tab.GameObject.SetActive(false);

        prep.offerPanel = tab.GameObject;
        // The check runs first on each call, so the flag read after it reflects the present moment
        // and not the last time someone asked.
        prep.boosterActive = () =>
        {
            offer.CheckOfferActiveState();
            return offer.isOfferActive;
        };
        return offer;
    }
}
