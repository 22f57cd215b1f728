using Game.Art;
using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta.Notifications;

/// <summary>
/// The daily gallery-mode level panel: a framed card with its header, the reward's icon and amount,
/// the play button and the reroll button with the advert mark. It stands over the right of the
/// world above the hub's play button and fades with the hub's default view.
/// </summary>
public static class VurezaPanelBuilder
{
    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.9f);

    /// <summary>The four reward pictures, in the panel's order: coin, wood, stone, crystal.</summary>
    public static readonly string[] IconArt = { "coin", "wood", "stone", "crystal" };

    public static GalleryVurezaPanel Build(main_menu_script hub)
    {
        Transform parent = hub.metaCanvas?.Transform.Find("SafeArea") ?? hub.metaCanvas?.Transform!;
        RectTransform root = UIFactory.CreateObject("GalleryVurezaPanel", parent, new Vector2(440f, 330f));
        root.AnchorMin = new Vector2(1f, 0f);
        root.AnchorMax = new Vector2(1f, 0f);
        root.Pivot = new Vector2(1f, 0f);
        root.AnchoredPosition = new Vector2(-48f, 256f);
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        GalleryVurezaPanel daily = root.GameObject.AddComponent<GalleryVurezaPanel>();

        Image card = GameArt.Frame(UIFactory.CreatePanel("Panel", root.Transform, Panel, new Vector2(440f, 330f), 30), "panel");
        card.RectTransform.Stretch();
        daily.panel = card.GameObject;

        Text title = UIFactory.CreateText("Title", card.Transform, "", 36f, Color.White, TextAnchor.MiddleCenter, new Vector2(400f, 50f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 128f);
        title.FontStyle = FontStyle.Bold;
        title.GameObject.AddComponent<Localize>().SetTerm("VUREZA_TITLE");

        daily.icons = IconArt.Select(a => (UISprite?)GameArt.Icon(a, 110f)).ToArray();
        Image icon = HubArt.Icon(card.Transform, "ResourceIcon", "wood", 110f, new Vector2(-70f, 44f));
        daily.resourceIcon = icon;
        Text amount = UIFactory.CreateText("Amount", card.Transform, "", 56f, new Color(1f, 0.87f, 0.55f), TextAnchor.MiddleLeft, new Vector2(160f, 80f));
        amount.RectTransform.AnchoredPosition = new Vector2(70f, 44f);
        amount.FontStyle = FontStyle.Bold;
        daily.resourceText = amount;

        // the buttons sit side by side, centred: without an ad ready, play stands alone in the middle
        RectTransform row = UIFactory.CreateObject("Buttons", card.Transform, new Vector2(400f, 100f));
        row.AnchoredPosition = new Vector2(0f, -92f);
        HorizontalLayoutGroup rowLayout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        rowLayout.Spacing = 24f;

        Button play = UIFactory.CreateButton("PlayButton", row.Transform, "", new Vector2(220f, 96f), new Color(0.99f, 0.72f, 0.22f), new Color(0.25f, 0.12f, 0.02f));
        ArtButton.Dress(play, "gold");
        Text playText = play.GetComponentInChildren<Text>()!;
        playText.FontSize = 40f;
        playText.FontStyle = FontStyle.Bold;
        playText.GameObject.AddComponent<Localize>().SetTerm("VUREZA_PLAY");
        play.OnClick.AddListener(daily.OnPlayPressed);

        Button reroll = UIFactory.CreateButton("AdButton", row.Transform, "", new Vector2(150f, 96f), new Color(0.3f, 0.42f, 0.85f), Color.White);
        ArtButton.Dress(reroll, "blue");
        HubArt.Icon(reroll.Transform, "AdIcon", "advert", 70f, new Vector2(0f, 4f));
        reroll.OnClick.AddListener(daily.OnAdButtonPressed);
        reroll.GameObject.SetActive(false);
        daily.adButton = reroll.GameObject;

        // shown only by the panel's own rule, so it starts hidden
        card.GameObject.SetActive(false);
        if (hub.metaAnimator != null)
        {
            hub.metaCanvas?.GetComponent<HubViewPresenter>()?.groups.Add(("play", hub.metaAnimator, group));
        }
        return daily;
    }
}
