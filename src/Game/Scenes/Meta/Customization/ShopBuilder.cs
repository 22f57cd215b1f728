/*
 * Builds the shop's canvas and the templates for its tiles. Register stores the tile factories
 * under paths, and Build loads those paths into the Shop and ItemDisplay components, so
 * registration has to come first. Build then lays out the panel, tabs, grid, popup and bought-item
 * display, connects their clicks to Shop, and returns it with the panel, popup and tap prompt
 * hidden. The tile factories share TileFrame, Display and TileButton, and connect their own
 * buttons to the ShopDisplay they carry. What the shop does when used is left to those components;
 * the code here only fills their fields.
 */
using Game.Art;
using Game.Flow;
using Game.Scenes.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta.Customization;

/// <summary>
/// The shop as the scene file holds it: its own canvas over the world and the results, the scrolling
/// grid with its tabs and countdown, the "not enough" popup, the bought-item display, and the tile
/// templates (a deal, a resource row, the coin-for-ad offer and a story item).
/// </summary>
public static class ShopBuilder
{
    public const string PackPath = "UI/Shop/pack_tile";
    public const string ItemPath = "UI/Shop/item_tile";
    public const string AdPath = "UI/Shop/ad_tile";
    public const string StoryPath = "UI/Shop/story_tile";
    public const string ResourcePath = "UI/Shop/pack_resource";
    public const string CustomPath = "UI/Shop/pack_custom";
    /// <summary>
    /// A prefix, not a whole path: Register and Build complete it with "coin", "shell", "oxygen" or
    /// "custom", and both must use the same endings.
    /// </summary>
    public const string ShownPath = "UI/Shop/shown_";

    /// <summary>A tile of the grid, and a deal: as wide as the row and half as tall, so deals stack one a row.</summary>
    public static readonly Vector2 TileSize = new(400f, 400f);

    /// <summary>
    /// Follows from the tile and the gap: four tiles of 400 with three gaps of 20 make 1660, and
    /// two deals of 190 with one gap make 400, a tile's height. Changing TileSize or RowGap means
    /// working this out again.
    /// </summary>
    public static readonly Vector2 DealSize = new(1660f, 190f);

    /// <summary>
    /// Build copies this into shop.rowGap, so the spacing the shop works with and the sizes above
    /// rest on one number.
    /// </summary>
    public const float RowGap = 20f;

    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.96f);
    private static readonly Color Tile = new(0.1f, 0.3f, 0.45f, 1f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);
    private static readonly Color Ink = new(0.25f, 0.12f, 0.02f);

    [ContentRegistration]
    public static void Register()
    {
        Template.Register(PackPath, PackTile);
        Template.Register(ItemPath, () => ResourceTile(ad: false));
        Template.Register(AdPath, () => ResourceTile(ad: true));
        Template.Register(StoryPath, StoryTile);
        Template.Register(ResourcePath, PackResource);
        Template.Register(CustomPath, PackCustom);
        string[] kinds = { "coin", "shell", "oxygen" };
        for (int i = 0; i < kinds.Length; i++)
        {
            // A copy for the lambda to capture. A for loop has a single i, so a factory that read
            // kinds[i] after the loop would find i at 3, past the end of the array.
            string art = kinds[i];
            Template.Register(ShownPath + art, () => Shown(art, true));
        }
        // The custom entry has neither art nor an amount, because its picture depends on the item
        // bought.
        Template.Register(ShownPath + "custom", () => Shown(null, false));
    }

    /// <summary>
    /// Entries are told apart only by position, so inserting one shifts all that follow. Slots 0 to
    /// 2 are the small coin, shell and oxygen; 3 to 8 are shells growing from 170 to 260, with the
    /// last three equal; 9 is the large oxygen.
    /// </summary>
    private static UISprite?[] Icons() =>
    [
        GameArt.Icon("coin", 90f), GameArt.Icon("shell", 90f), GameArt.Icon("oxygen", 90f),
        GameArt.Icon("shell", 170f), GameArt.Icon("shell", 200f), GameArt.Icon("shell", 230f), GameArt.Icon("shell", 260f),
        GameArt.Icon("shell", 260f), GameArt.Icon("shell", 260f), GameArt.Icon("oxygen", 200f),
    ];

    /// <summary>
    /// Coin at 0 and shell at 1, as in the first two slots of Icons and in notEnoughSprites.
    /// </summary>
    private static UISprite[] PriceSprites() => [GameArt.Icon("coin", 48f), GameArt.Icon("shell", 48f)];

    /// <summary>
    /// Expects Register to have run, and leaves the caller an active canvas whose panel is hidden,
    /// so the components on the canvas stay active while the shop is closed.
    /// </summary>
    public static Shop Build()
    {
        Canvas canvas = UIFactory.CreateCanvas("ShopCanvas", new Vector2(1920f, 1080f), 0f, 80);
        // Expand never lets the canvas become smaller than its 1920 × 1080 reference, so the 1780
        // × 1000 panel fits whatever the screen's proportions.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        Shop shop = canvas.GameObject.AddComponent<Shop>();
        ItemDisplay display = canvas.GameObject.AddComponent<ItemDisplay>();
        shop.animator = canvas.GameObject.AddComponent<Animator>();
        shop.animator.Controller = FlowContent.Flags("shop", new[] { "on" }, Array.Empty<string>());
        shop.rowGap = RowGap;
        shop.packPrefab = Resources.Load<Template>(PackPath);
        shop.itemPrefab = Resources.Load<Template>(ItemPath);
        shop.itemAdPrefab = Resources.Load<Template>(AdPath);
        shop.customPrefabStory = Resources.Load<Template>(StoryPath);
        // Normal and vanity items use the story tile too, so an edit to StoryTile shows in all
        // three kinds.
        shop.customPrefabNormal = shop.customPrefabStory;
        shop.customPrefabVanity = shop.customPrefabStory;

        Image panel = GameArt.Frame(UIFactory.CreatePanel("ShopPanel", canvas.Transform, Panel, new Vector2(1780f, 1000f), 40), "panel_popup");
        shop.panel = panel.GameObject;
        Text header = UIFactory.CreateText("Header", panel.Transform, "", 64f, Sand, TextAnchor.MiddleCenter, new Vector2(800f, 90f));
        header.RectTransform.AnchoredPosition = new Vector2(0f, 440f);
        header.FontStyle = FontStyle.Bold;
        header.GameObject.AddComponent<Localize>().SetTerm("UI_SHOP");
        Text timer = UIFactory.CreateText("Timer", panel.Transform, "", 34f, Color.White, TextAnchor.MiddleRight, new Vector2(360f, 60f));
        timer.RectTransform.AnchoredPosition = new Vector2(600f, 440f);
        shop.timerText = timer;
        // the clock says what it counts down to
        Text timerLabel = UIFactory.CreateText("TimerLabel", panel.Transform, "", 28f, new Color(0.75f, 0.9f, 1f), TextAnchor.MiddleRight, new Vector2(300f, 60f));
        timerLabel.RectTransform.AnchoredPosition = new Vector2(455f, 440f);
        timerLabel.GameObject.AddComponent<Localize>().SetTerm("SHOP_NEW_OFFERS_IN");
        Title.SettingsMenuBuilder.Close(panel.Transform, new Vector2(840f, 450f)).OnClick.AddListener(shop.OnShopClosePressed);
        // The order is the category index passed to JumpToCategory: deals 0, coins 1, shells 2,
        // items 3. CustomizationShowcase jumps to 1 for the coins, so a reordering has to reach it
        // as well.
        string[] tabs = { "SHOP_TAB_DEALS", "SHOP_TAB_COINS", "SHOP_TAB_SHELLS", "SHOP_TAB_ITEMS" };
        ShopTabs marks = canvas.GameObject.AddComponent<ShopTabs>();
        marks.tabs = new ArtButton?[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Copied for the click handler: the loop's own i is shared and would be 4 by the time
            // anyone clicks, whichever tab it was.
            int index = i;
            Button tab = UIFactory.CreateButton("Tab" + i, panel.Transform, "", new Vector2(240f, 70f), Color.White, Ink);
            marks.tabs[i] = ArtButton.Dress(tab, "blue");
            // Tabs are 240 wide and 250 apart, leaving gaps of 10: their centres are at -560,
            // -310, -60 and 190.
            tab.RectTransform.AnchoredPosition = new Vector2(-560f + 250f * i, 360f);
            // The button is made with an empty label, and its text child is fetched here to be
            // styled and localised. Passing true also finds it on an inactive object.
            Text label = tab.GetComponentInChildren<Text>(true)!;
            label.FontSize = 30f;
            label.Color = Color.White;
            label.GameObject.AddComponent<Localize>().SetTerm(tabs[i]);
            tab.OnClick.AddListener(() => shop.JumpToCategory(index));
        }

        // the grid's first 150 units are the tabs' band: the tabs stand over it
        ScrollRect scroll = UIFactory.CreateScrollView("Grid", panel.Transform, new Vector2(1720f, 870f));
        // The view reaches from 385 down to -485 around the panel's centre, so its top lies behind
        // the tabs at 360. That is why the content has to leave its first band free.
        scroll.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -50f);
        // The grid is created after the header, clock and tabs and would be drawn over them.
        // Taking the header's place among the siblings puts it behind them all.
        scroll.GameObject.Transform.SetSiblingIndex(header.Transform.GetSiblingIndex());
        shop.grid = scroll.GameObject;
        RectTransform content = scroll.Content!;
        // Anchored and pivoted at the top left, like the tiles, so positions run right and down
        // from that corner. The width of 1700 holds a row of 1660 with 40 to spare.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(1700f, 780f);
        shop.content = content;

        // not enough coins or shells
        Image popup = GameArt.Frame(UIFactory.CreatePanel("NotEnoughPopup", panel.Transform, Panel, new Vector2(820f, 520f), 40), "panel_popup");
        Animator pa = popup.GameObject.AddComponent<Animator>();
        // Here the second list is used as well: "active" is in the first and "onClickClose" in the
        // second. The names must match what the code driving this animator sets.
        pa.Controller = FlowContent.Flags("shop_not_enough", new[] { "active" }, new[] { "onClickClose" });
        Text text = UIFactory.CreateText("Text", popup.Transform, "", 56f, Sand, TextAnchor.MiddleCenter, new Vector2(740f, 100f));
        text.RectTransform.AnchoredPosition = new Vector2(0f, 150f);
        text.FontStyle = FontStyle.Bold;
        text.GameObject.AddComponent<Localize>().SetTerm("UI_NOT_ENOUGH_COINS");
        Image icon = UIFactory.CreateImage("Icon", popup.Transform, Color.White, GameArt.Icon("coin", 200f), new Vector2(200f, 200f));
        icon.RectTransform.AnchoredPosition = new Vector2(0f, -40f);
        icon.PreserveAspect = true;
        Title.SettingsMenuBuilder.Close(popup.Transform, new Vector2(370f, 220f)).OnClick.AddListener(shop.OnNotEnoughPopupClosePressed);
        shop.notEnoughPopup = pa;
        shop.notEnoughIcon = icon;
        shop.notEnoughText = text;
        // The popup is built in its coin form, text and icon alike. These sprites, coin then
        // shell, let the shop change the icon for the other currency.
        shop.notEnoughSprites = new UISprite?[] { GameArt.Icon("coin", 200f), GameArt.Icon("shell", 200f) };
        // Hidden on its own, so that opening the panel does not show it.
        popup.GameObject.SetActive(false);

        // what a spend gained, over the emptied shop
        RectTransform shown = UIFactory.CreateObject("ItemDisplay", canvas.Transform, new Vector2(1600f, 600f));
        display.itemParent = shown.Transform;
        // The array's order, coin, shell, oxygen, custom, is the only thing that identifies a
        // prefab, and each name has to be one that Register completed ShownPath with. ToArray
        // makes the loads happen here and not at some later enumeration.
        display.itemPrefabs = new[] { "coin", "shell", "oxygen", "custom" }.Select(k => Resources.Load<Template>(ShownPath + k)).ToArray();
        Text tap = UIFactory.CreateText("TapToContinue", canvas.Transform, "", 44f, Color.White, TextAnchor.MiddleCenter, new Vector2(900f, 80f));
        tap.RectTransform.AnchoredPosition = new Vector2(0f, -420f);
        tap.GameObject.AddComponent<Localize>().SetTerm("SHOP_TAP_TO_CONTINUE");
        display.tapToContinueText = tap.GameObject;
        tap.GameObject.SetActive(false);

        // Done once the whole tree is built. The popup and the tap prompt have their own switches,
        // so activating the panel shows only the shop itself.
        panel.GameObject.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Makes a tile without a parent, with anchors and pivot at the top left. Its position is then
    /// simply the distance between its corner and the content's: (420, -420) is one tile and one
    /// gap to the right and down.
    /// </summary>
    private static Image TileFrame(string name, Vector2 size)
    {
        Image frame = GameArt.Frame(UIFactory.CreatePanel(name, null, Tile, size, 30), "panel");
        frame.RectTransform.AnchorMin = frame.RectTransform.AnchorMax = new Vector2(0f, 1f);
        frame.RectTransform.Pivot = new Vector2(0f, 1f);
        return frame;
    }

    /// <summary>
    /// Adds the display with its sprites and text colours, each tile getting arrays of its own.
    /// Icon, texts and clicks are left to the caller. PackTile fills the same two fields by hand
    /// because its display sits on the root and not on the frame.
    /// </summary>
    private static ShopDisplay Display(Image frame)
    {
        ShopDisplay d = frame.GameObject.AddComponent<ShopDisplay>();
        d.icons = Icons();
        d.textMat = new[] { Color.White, Sand };
        return d;
    }

    /// <summary>
    /// Makes the wide button the tiles use, with price sprites available inside its text. No click
    /// is connected here, so each caller adds its own; callers that show a price fetch the text
    /// child again and store it in price_txt.
    /// </summary>
    private static Button TileButton(Transform parent, string name, Vector2 at, string label, string family)
    {
        Button b = UIFactory.CreateButton(name, parent, label, new Vector2(300f, 90f), Color.White, Ink);
        ArtButton.Dress(b, family);
        b.RectTransform.AnchoredPosition = at;
        Text t = b.GetComponentInChildren<Text>(true)!;
        t.FontSize = 42f;
        t.FontStyle = FontStyle.Bold;
        t.InlineSprites = PriceSprites();
        return b;
    }

    // A deal takes half a row's height in the grid's count, two to a block of four slots; its banner
    // fills the whole block, so each deal reads as one full row.
    private static GameObject PackTile()
    {
        RectTransform root = UIFactory.CreateObject("pack_tile", null, DealSize);
        root.AnchorMin = root.AnchorMax = new Vector2(0f, 1f);
        root.Pivot = new Vector2(0f, 1f);
        // The banner is as wide as the root but 400 high against its 190. Hanging from the top
        // centre, it reaches 210 below the root, so the root's size does not tell how much the
        // deal covers.
        Image frame = GameArt.Frame(UIFactory.CreatePanel("Banner", root.Transform, Tile, new Vector2(DealSize.X, TileSize.Y), 30), "panel");
        frame.RectTransform.AnchorMin = frame.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        frame.RectTransform.Pivot = new Vector2(0.5f, 1f);
        frame.RectTransform.AnchoredPosition = Vector2.Zero;
        Text name = UIFactory.CreateText("Name", frame.Transform, "", 48f, Sand, TextAnchor.MiddleLeft, new Vector2(500f, 80f));
        name.RectTransform.AnchorMin = name.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        // Measured from the banner's left edge to the middle of the text: at 500 wide it begins 40
        // units in.
        name.RectTransform.AnchoredPosition = new Vector2(290f, 0f);
        name.FontStyle = FontStyle.Bold;
        name.GameObject.AddComponent<Localize>().SetTerm("SHOP_TAB_DEALS");
        ShopDisplay d = root.GameObject.AddComponent<ShopDisplay>();
        d.icons = Icons();
        d.textMat = new[] { Color.White, Sand };
        d.packIconsParent = frame.GameObject;
        // the deal's price in shells on its buy button, at the banner's right end
        Button buy = TileButton(frame.Transform, "BuyButton", Vector2.Zero, "", "gold");
        // The button was made at offset zero because its anchors change only now. From the right
        // edge, -220 with a width of 300 leaves 70 free at the end.
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        buy.RectTransform.AnchoredPosition = new Vector2(-220f, 0f);
        d.price_txt = buy.GetComponentInChildren<Text>(true);
        buy.OnClick.AddListener(d.OnPress);
        // Loaded when the factory runs, so both small templates have to be registered before a
        // deal is built.
        d.resourcePrefab = Resources.Load<Template>(ResourcePath);
        d.customPrefab = Resources.Load<Template>(CustomPath);
        return root.GameObject;
    }

    /// <summary>
    /// One layout for two offers. The ad version shows a coin, a green button with an advert mark
    /// and the watch handler; the other shows a shell, a gold button and the purchase handler. Only
    /// the latter sets price_txt, so code reading it must allow for an ad tile without one.
    /// </summary>
    private static GameObject ResourceTile(bool ad)
    {
        Image frame = TileFrame(ad ? "ad_tile" : "item_tile", TileSize);
        ShopDisplay d = Display(frame);
        Image icon = UIFactory.CreateImage("Icon", frame.Transform, Color.White, GameArt.Icon(ad ? "coin" : "shell", 200f), new Vector2(200f, 200f));
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 50f);
        icon.RaycastTarget = false;
        d.icon = icon;
        Text amount = UIFactory.CreateText("Amount", frame.Transform, "", 52f, Color.White, TextAnchor.MiddleCenter, new Vector2(360f, 70f));
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -80f);
        amount.FontStyle = FontStyle.Bold;
        d.amount_txt = amount;
        // The button is 90 high, so at -150 it ends at -195, just 5 above the edge of the 400 unit
        // tile; a taller one would stick out.
        Button press = TileButton(frame.Transform, ad ? "WatchButton" : "BuyButton", new Vector2(0f, -150f), "", ad ? "green" : "gold");
        if (ad)
        {
            HubArt.Icon(press.Transform, "AdMark", "advert", 64f, new Vector2(0f, 2f));
            press.OnClick.AddListener(d.OnWatchAdPressed);
        }
        else
        {
            d.price_txt = press.GetComponentInChildren<Text>(true);
            press.OnClick.AddListener(d.OnPress);
        }
        return frame.GameObject;
    }

    /// <summary>
    /// Like a bought resource tile but without an amount, since it sells a single item. The picture
    /// starts empty and keeps its proportions, because item pictures may differ in shape.
    /// </summary>
    private static GameObject StoryTile()
    {
        Image frame = TileFrame("story_tile", TileSize);
        ShopDisplay d = Display(frame);
        Image icon = UIFactory.CreateImage("Icon", frame.Transform, Color.White, null, new Vector2(240f, 240f));
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 50f);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        d.icon = icon;
        Button press = TileButton(frame.Transform, "BuyButton", new Vector2(0f, -150f), "", "gold");
        d.price_txt = press.GetComponentInChildren<Text>(true);
        press.OnClick.AddListener(d.OnPress);
        return frame.GameObject;
    }

    /// <summary>
    /// The icon itself is the root and the amount hangs under it as a child, so code that fills a
    /// deal finds the Image on the root and the Text below.
    /// </summary>
    private static GameObject PackResource()
    {
        Image icon = UIFactory.CreateImage("pack_resource", null, Color.White, GameArt.Icon("coin", 90f), new Vector2(110f, 110f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Text amount = UIFactory.CreateText("Amount", icon.Transform, "", 36f, Color.White, TextAnchor.MiddleCenter, new Vector2(140f, 50f));
        amount.RectTransform.AnchoredPosition = new Vector2(0f, -70f);
        amount.FontStyle = FontStyle.Bold;
        return icon.GameObject;
    }

    /// <summary>
    /// Here the root is a bare holder and the picture its child, unlike pack_resource; a lookup
    /// written for one layout does not fit the other.
    /// </summary>
    private static GameObject PackCustom()
    {
        RectTransform holder = UIFactory.CreateObject("pack_custom", null, new Vector2(130f, 130f));
        Image icon = UIFactory.CreateImage("Picture", holder.Transform, Color.White, null, new Vector2(130f, 130f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return holder.GameObject;
    }

    /// <summary>
    /// With art null the name falls back to "shown_custom" and the picture has no sprite, leaving
    /// it to be filled through reward.item. The amount is a separate choice: the three resources
    /// ask for it and the custom item does not.
    /// </summary>
    private static GameObject Shown(string? art, bool withAmount)
    {
        RectTransform holder = UIFactory.CreateObject("shown_" + (art ?? "custom"), null, new Vector2(400f, 400f));
        RewardItem reward = holder.GameObject.AddComponent<RewardItem>();
        Image picture = UIFactory.CreateImage("Item", holder.Transform, Color.White, art != null ? GameArt.Icon(art, 300f) : null, new Vector2(300f, 300f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        reward.item = picture;
        Animator a = holder.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.Flags("shown_item", new[] { "on" }, Array.Empty<string>());
        if (withAmount)
        {
            Text amount = UIFactory.CreateText("Amount", holder.Transform, "", 64f, Color.White, TextAnchor.MiddleCenter, new Vector2(380f, 90f));
            amount.RectTransform.AnchoredPosition = new Vector2(0f, -190f);
            amount.FontStyle = FontStyle.Bold;
        }
        return holder.GameObject;
    }
}
