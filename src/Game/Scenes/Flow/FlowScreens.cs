using Game.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>The level flow's screens as the scene file would hold them: the pre-level popup, the oxygen bubble and the results.</summary>
public static class FlowScreens
{
    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.94f);
    private static readonly Color Sand = new(1f, 0.87f, 0.55f);
    private static readonly Color Gold = new(0.99f, 0.72f, 0.22f);
    private static readonly Color Ink = new(0.25f, 0.12f, 0.02f);

    /// <summary>Half the distance between the Zen results' exit and continue buttons.</summary>
    private const float ZenButtonX = 220f;

    /// <summary>The pre-level popup: a title, the play buttons with the oxygen price, a close button.</summary>
    public static Preparation Preparation(Transform parent, ResultsController? results)
    {
        Image panel = Game.Art.GameArt.Frame(UIFactory.CreatePanel("Preparation", parent, Panel, new Vector2(900f, 720f), 40), "panel_popup");
        // in a short window it moves down and shrinks rather than cover the counters or lose its foot
        panel.GameObject.AddComponent<FitBelowBand>();
        Preparation p = panel.GameObject.AddComponent<Preparation>();
        p.results = results;
        p.animator = panel.GameObject.AddComponent<Animator>();
        p.animator.Controller = FlowContent.Flags("preparation", new[] { "on", "skip" }, Array.Empty<string>());
        Text title = UIFactory.CreateText("Title", panel.Transform, "", 64f, Sand, TextAnchor.MiddleCenter, new Vector2(800f, 100f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 270f);
        title.GameObject.AddComponent<Localize>().SetTerm("UI_LEVEL");
        p.topText = title;
        p.storyNormalTop = Top(panel.Transform, "StoryNormalTop", new Color(0.35f, 0.8f, 1f));
        p.storyHardTop = Top(panel.Transform, "StoryHardTop", new Color(0.9f, 0.35f, 0.6f));
        p.storyReplayNormalTop = Top(panel.Transform, "StoryReplayNormalTop", new Color(0.55f, 0.7f, 0.85f));
        p.storyReplayHardTop = Top(panel.Transform, "StoryReplayHardTop", new Color(0.7f, 0.45f, 0.6f));
        p.zenTop = Top(panel.Transform, "ZenTop", new Color(0.5f, 0.9f, 0.9f), glimmets: false);
        ZenBar(p.zenTop.Transform, prep: true);
        p.vurezaTop = Top(panel.Transform, "VurezaTop", new Color(0.95f, 0.6f, 0.45f));

        Button story = UIFactory.CreateButton("PlayStoryButton", panel.Transform, "", new Vector2(420f, 150f), Gold, Ink);
        story.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        Game.Art.ArtButton.Dress(story, "gold");
        Text label = story.GetComponentInChildren<Text>()!;
        label.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        label.RectTransform.AnchoredPosition = new Vector2(-70f, 0f);
        label.FontSize = 56f;
        // the price reads as one chip inside the button: the oxygen bubble, then the amount
        Game.Scenes.Meta.HubArt.Icon(story.Transform, "OxygenIcon", "oxygen", 60f, new Vector2(82f, 0f));
        Text cost = UIFactory.CreateText("Cost", story.Transform, "20", 48f, Ink, TextAnchor.MiddleCenter, new Vector2(90f, 80f));
        cost.RectTransform.AnchoredPosition = new Vector2(150f, 0f);
        story.OnClick.AddListener(p.OnPlayButton);
        p.playStoryButton = story.GameObject;
        p.playStoryCost = cost;
        p.playStoryText = label;

        Button zen = UIFactory.CreateButton("PlayZenButton", panel.Transform, "", new Vector2(420f, 150f), new Color(0.5f, 0.9f, 0.9f), Ink);
        zen.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        Game.Art.ArtButton.Dress(zen, "blue");
        zen.GetComponentInChildren<Text>()!.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        zen.OnClick.AddListener(p.OnPlayZenButton);
        zen.GameObject.SetActive(false);
        p.playZenButton = zen.GameObject;

        Button vureza = UIFactory.CreateButton("PlayVurezaButton", panel.Transform, "", new Vector2(420f, 150f), new Color(0.95f, 0.6f, 0.45f), Ink);
        vureza.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        Game.Art.ArtButton.Dress(vureza, "gold");
        vureza.GetComponentInChildren<Text>()!.GameObject.AddComponent<Localize>().SetTerm("UI_PLAY");
        vureza.OnClick.AddListener(p.PlayVureza);
        vureza.GameObject.SetActive(false);
        p.playVurezaButton = vureza.GameObject;

        Title.SettingsMenuBuilder.Close(panel.Transform, new Vector2(410f, 320f)).OnClick.AddListener(p.OnCloseButton);

        // the skip takes the right of the row and play moves left (Preparation places them): its label
        // on top, its price (coins or an advert) underneath, never over one another or over play
        Button skip = UIFactory.CreateButton("SkipLevelButton", panel.Transform, "", new Vector2(360f, 150f), new Color(0.7f, 0.55f, 0.95f), Ink);
        skip.RectTransform.AnchoredPosition = new Vector2(235f, -200f);
        Game.Art.ArtButton.Dress(skip, "blue");
        Text skipLabel = skip.GetComponentInChildren<Text>()!;
        skipLabel.GameObject.AddComponent<Localize>().SetTerm("UI_SKIP_LEVEL");
        skipLabel.FontSize = 40f;
        skipLabel.RectTransform.AnchorMin = skipLabel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        skipLabel.RectTransform.SizeDelta = new Vector2(340f, 60f);
        skipLabel.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        skip.OnClick.AddListener(p.OnSkipLevelPressed);
        p.skipLevelButton = skip.GameObject;
        p.playButtonX = 0f;
        p.playButtonXBesideSkip = -200f;
        Text gold = UIFactory.CreateText("Gold", skip.Transform, "500", 34f, Ink, TextAnchor.MiddleCenter, new Vector2(300f, 50f));
        gold.RectTransform.AnchoredPosition = new Vector2(22f, -38f);
        // the price says what it is paid in; the coin goes with the number, not with the advert
        Game.Scenes.Meta.HubArt.Icon(gold.Transform, "CoinIcon", "coin", 44f, new Vector2(-58f, 0f));
        p.skipLevelGold = gold.GameObject;
        Text ad = UIFactory.CreateText("Ad", skip.Transform, "AD", 34f, Ink, TextAnchor.MiddleCenter, new Vector2(300f, 50f));
        ad.RectTransform.AnchoredPosition = new Vector2(0f, -38f);
        p.skipLevelAd = ad.GameObject;
        skip.GameObject.SetActive(false);
        OfferLook.Build(panel.Transform, p);

        Meta.Powerups.PowerupSlotsBuilder.Build(p, panel.Transform, parent, -100f);
        panel.GameObject.SetActive(false);
        return p;
    }

    private static GameObject Top(Transform parent, string name, Color colour, bool glimmets = true)
    {
        Image top = Game.Art.GameArt.TintedFrame(UIFactory.CreatePanel(name, parent, colour, new Vector2(760f, 170f), 30), "band");
        top.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        top.RaycastTarget = false;
        // a row of glimmets in a gentle arc, each with its glint, so the band reads as the board to come
        int[] kinds = glimmets ? new[] { 0, 1, 4, 3, 2 } : Array.Empty<int>();
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = (i - 2) * 120f;
            // the board's own glossy glimmets, painted by code
            Image g = UIFactory.CreateImage("Glimmet" + i, top.Transform, Color.White, Game.Scenes.Puzzle.BoardPictures.Glimmet(kinds[i]), new Vector2(88f, 88f));
            g.RectTransform.AnchoredPosition = new Vector2(x, 26f - (MathF.Abs(i - 2) * 10f));
            g.RaycastTarget = false;
        }
        if (glimmets)
        {
            // the row says what it stands for: the level's goal, under the glimmets inside the band
            Text goal = UIFactory.CreateText("Goal", top.Transform, "", 32f, Color.White, TextAnchor.MiddleCenter, new Vector2(700f, 40f));
            goal.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
            goal.RaycastTarget = false;
            goal.GameObject.AddComponent<Localize>().SetTerm("PUZZLE_START_STORY");
            // and names the level's target once the popup has read it
            goal.GameObject.AddComponent<Game.Puzzle.GoalLine>();
        }
        top.GameObject.SetActive(false);
        return top.GameObject;
    }

    /// <summary>
    /// The Zen rank bar: the rank in a badge, the bar toward the next rank and, on the results, two
    /// turning light rays behind the badge and the bubble the rank-up's oxygen flies from.
    /// </summary>
    public static zenBarSystem ZenBar(Transform parent, bool prep)
    {
        RectTransform root = UIFactory.CreateObject("ZenBar", parent, new Vector2(700f, 130f));
        zenBarSystem bar = root.GameObject.AddComponent<zenBarSystem>();
        bar.isPrepScreen = prep;
        Animator a = root.GameObject.AddComponent<Animator>();
        a.Controller = FlowContent.ZenBar();
        var rays = new List<GameObject?>();
        if (!prep)
        {
            // two soft halos of light with their sparkles, turning at their own pace behind the badge
            for (int i = 0; i < 2; i++)
            {
                float size = 300f - (70f * i);
                Image ray = Game.Art.GameArt.Show(UIFactory.CreateImage("Light" + i, root.Transform, new Color(1f, 1f, 1f, 0.75f - (0.2f * i)), null, new Vector2(size, size)), "glow");
                ray.RectTransform.AnchoredPosition = new Vector2(-280f, 0f);
                ray.RaycastTarget = false;
                rays.Add(ray.GameObject);
            }
            // the screen says what it shows: the Zen rank, and the bar as the way to the next one
            Text title = UIFactory.CreateText("Title", root.Transform, "", 64f, Sand, TextAnchor.MiddleCenter, new Vector2(1000f, 90f));
            title.RectTransform.AnchoredPosition = new Vector2(-60f, 230f);
            title.FontStyle = FontStyle.Bold;
            title.RaycastTarget = false;
            title.GameObject.AddComponent<Localize>().SetTerm("UI_ZEN_RANK");
            Text next = UIFactory.CreateText("NextRank", root.Transform, "", 34f, new Color(0.75f, 0.9f, 1f), TextAnchor.MiddleCenter, new Vector2(500f, 50f));
            next.RectTransform.AnchoredPosition = new Vector2(70f, -60f);
            next.RaycastTarget = false;
            next.GameObject.AddComponent<Localize>().SetTerm("UI_ZEN_NEXT_RANK");
        }
        bar.zenLights = rays.ToArray();
        Image badge = Game.Art.GameArt.Show(UIFactory.CreateImage("RankBadge", root.Transform, Color.White, null, new Vector2(120f, 120f)), "zen");
        badge.RectTransform.AnchoredPosition = new Vector2(-280f, 0f);
        badge.RaycastTarget = false;
        Text rank = UIFactory.CreateText("Rank", badge.Transform, "0", 56f, Color.White, TextAnchor.MiddleCenter, new Vector2(120f, 80f));
        rank.FontStyle = FontStyle.Bold;
        bar.text = rank.GameObject;
        Image back = Game.Art.GameArt.Frame(UIFactory.CreatePanel("BarBack", root.Transform, new Color(0f, 0f, 0f, 0.4f), new Vector2(500f, 44f), 20), "gauge_back");
        back.RectTransform.AnchoredPosition = new Vector2(70f, 0f);
        back.RaycastTarget = false;
        Image fill = UIFactory.CreateImage("Fill", back.Transform, new Color(0.5f, 0.95f, 0.9f), Game.Art.GameArt.Icon("gauge_fill", 492f));
        fill.RectTransform.Stretch();
        fill.RectTransform.SizeDelta = new Vector2(-8f, -8f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        bar.bar = fill.GameObject;
        Image bubble = Game.Art.GameArt.Show(UIFactory.CreateImage("Oxygen", root.Transform, Color.White, null, new Vector2(50f, 50f)), "oxygen");
        bubble.RectTransform.AnchoredPosition = new Vector2(-200f, 44f);
        bubble.RaycastTarget = false;
        bubble.GameObject.SetActive(!prep);
        bar.oxygen = bubble.GameObject;
        return bar;
    }

    /// <summary>The win-streak chain: three shells on a cord; an open shell shows its pearl.</summary>
    public static ShellChainDisplay ShellChain(Transform parent, string name, Vector2 at)
    {
        RectTransform root = UIFactory.CreateObject(name, parent, new Vector2(360f, 110f));
        root.AnchoredPosition = at;
        ShellChainDisplay chain = root.GameObject.AddComponent<ShellChainDisplay>();
        chain.animator = root.GameObject.AddComponent<Animator>();
        chain.animator.Controller = FlowContent.Flags("shell_chain", new[] { "on" }, new[] { "streak_completed" });
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        FlagShows shows = root.GameObject.AddComponent<FlagShows>();
        shows.animator = chain.animator;
        shows.target = root.GameObject;
        shows.bools = new[] { "on" };
        shows.group = group;
        Image cord = Game.Art.GameArt.TintedFrame(UIFactory.CreatePanel("Cord", root.Transform, new Color(0.85f, 0.75f, 0.55f, 0.8f), new Vector2(240f, 10f), 4), "band");
        cord.RaycastTarget = false;
        // named, so the shells read as the win streak and not as a price or a score
        Text caption = UIFactory.CreateText("Caption", root.Transform, "", 30f, new Color(1f, 0.8f, 0.88f), TextAnchor.MiddleRight, new Vector2(220f, 44f));
        caption.RectTransform.AnchoredPosition = new Vector2(-290f, 0f);
        caption.RaycastTarget = false;
        caption.GameObject.AddComponent<Localize>().SetTerm("UI_WIN_STREAK");
        for (int i = 0; i < 3; i++)
        {
            Image shell = Game.Art.GameArt.Show(UIFactory.CreateImage("Shell" + i, root.Transform, Color.White, null, new Vector2(72f, 72f)), "shell");
            shell.RectTransform.AnchoredPosition = new Vector2((i - 1) * 110f, 0f);
            shell.RaycastTarget = false;
            Animator a = shell.GameObject.AddComponent<Animator>();
            a.Controller = FlowContent.Flags("shell", new[] { "opened", "open" }, new[] { "reset" });
            Image pearl = Game.Art.GameArt.Show(UIFactory.CreateImage("Pearl", shell.Transform, Color.White, null, new Vector2(40f, 40f)), "pearl");
            pearl.RaycastTarget = false;
            Shows(shell.GameObject, a, pearl.GameObject, "open", "opened");
            chain.shells[i] = shell.GameObject;
        }
        chain.top = root.GameObject;
        return chain;
    }

    /// <summary>An oxygen bubble of the canvas, flying by the given rule.</summary>
    public static Template Bubble(FlyingOxygen.Type type) => new("oxygen_bubble_" + type, () =>
    {
        Image img = UIFactory.CreateImage("oxygen_bubble", null, new Color(0.55f, 0.88f, 1f, 0.95f), UISprites.Circle(64), new Vector2(70f, 70f));
        img.RaycastTarget = false;
        FlyingOxygen f = img.GameObject.AddComponent<FlyingOxygen>();
        f.type = type;
        f.maxSpeed = 10f;
        return img.GameObject;
    });

    /// <summary>The results screen: counters along the top, the centre display, the buttons, and its own retry popup.</summary>
    public static ResultsController Results(Transform puzzleRoot)
    {
        Canvas canvas = UIFactory.CreateCanvas("ResultsCanvas", new Vector2(1920f, 1080f), 0f, 60);
        // the whole 1920 × 1080 layout stays inside the window whatever its shape (21:9 and 4:3 alike)
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.Transform.SetParent(puzzleRoot, false);
        ResultsController r = canvas.GameObject.AddComponent<ResultsController>();
        // nearly opaque: the hidden board's dropper and HUD must not show through behind the words
        Image panel = UIFactory.CreateImage("Panel", canvas.Transform, new Color(0.02f, 0.08f, 0.16f, 0.95f));
        panel.RectTransform.Stretch();
        r.panel = panel.GameObject;
        r.resultsCanvas = panel.Transform;
        r.screenAnimator = Flags(canvas.GameObject, "results", "open");
        Text header = UIFactory.CreateText("Header", panel.Transform, "", 56f, Sand, TextAnchor.MiddleCenter, new Vector2(1200f, 90f));
        header.RectTransform.AnchoredPosition = new Vector2(0f, 215f);
        r.headerText = header;
        // the picture above the words: its own per language, a failure one and several wins
        r.headerSprites = ResultsHeaders.Build();
        r.headerImage = UIFactory.CreateImage("HeaderPicture", header.Transform, Color.White, r.headerSprites["English"][1], new Vector2(400f, 100f));
        // above the words and clear of the counters along the top
        r.headerImage.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        r.headerImage.RaycastTarget = false;
        r.headerImage.SetNativeSize();
        header.GameObject.AddComponent<Localize>().SetTerm("UI_LEVEL_COMPLETE");
        r.header = Flags(header.GameObject, "header", "on");
        r.topHud = Flags(panel.GameObject, "top", "on");
        string[] names = { "OxygenCounter", "StarCounter", "CoinCounter", "ShellCounter" };
        Color[] colours = { new(0.35f, 0.8f, 1f), new(1f, 0.82f, 0.25f), new(0.98f, 0.7f, 0.2f), new(1f, 0.62f, 0.74f) };
        // the row is centred on the screen, like every popup under it
        for (int i = 0; i < 4; i++)
        {
            r.resourceDisplays[i] = Counter(panel.Transform, names[i], colours[i], new Vector2(390f * (i - 1.5f), 450f), i == 0);
        }
        r.oxygenHud = r.resourceDisplays[0]!.GetComponent<Animator>();
        r.starHud = r.resourceDisplays[1]!.GetComponent<Animator>();
        r.coinHud = r.resourceDisplays[2]!.GetComponent<Animator>();
        r.shellHud = r.resourceDisplays[3]!.GetComponent<Animator>();
        r.centerParent = UIFactory.CreateObject("Center", panel.Transform, new Vector2(400f, 400f)).Transform;
        r.centerTemplates = new Template?[]
        {
            Center("center_star", colours[1]), Center("center_glimmets", new Color(0.6f, 0.95f, 0.8f)), Center("center_coin", colours[2]), null,
            Center("center_wood", new Color(0.7f, 0.5f, 0.3f)), Center("center_stone", new Color(0.6f, 0.62f, 0.66f)), Center("center_crystal", new Color(0.6f, 0.5f, 1f)),
        };
        r.starFlight = r.coinFlight = r.shellFlight = r.resourceFlight = r.oxygenFlight = Bubble(FlyingOxygen.Type.RESULTS_OXYGEN);

        RectTransform buttons = UIFactory.CreateObject("ResultButtons", panel.Transform, new Vector2(1200f, 160f));
        buttons.AnchoredPosition = new Vector2(0f, -380f);
        r.buttonsResults = Flags(buttons.GameObject, "buttons", "on", "continue", "zen_continue");
        Button cont = Labelled(buttons.Transform, "ContinueButton", "UI_CONTINUE", new Vector2(0f, 0f), Gold);
        cont.OnClick.AddListener(r.Continue);
        r.continueButton = cont.GameObject;
        r.zenContinueX = ZenButtonX;
        Shows(panel.GameObject, r.buttonsResults, cont.GameObject, "continue", "zen_continue");
        RectTransform retryButtons = UIFactory.CreateObject("RetryButtons", panel.Transform, new Vector2(1200f, 160f));
        retryButtons.AnchoredPosition = new Vector2(0f, -380f);
        r.buttonsRetry = Flags(retryButtons.GameObject, "retry", "on", "zen_exit");
        r.btnRetry = Labelled(retryButtons.Transform, "RetryButton", "UI_RETRY", new Vector2(-260f, 0f), Gold);
        r.btnRetry.OnClick.AddListener(r.Retry);
        r.btnGiveUp = Labelled(retryButtons.Transform, "GiveUpButton", "UI_GIVE_UP", new Vector2(260f, 0f), new Color(0.85f, 0.92f, 1f));
        r.btnGiveUp.OnClick.AddListener(r.GiveUp);
        // the Zen pair, exit and continue, stands centred as one row (the results move continue right for it)
        Button exit = Labelled(retryButtons.Transform, "ZenExitButton", "UI_ZEN_EXIT", new Vector2(-ZenButtonX, 0f), new Color(0.5f, 0.9f, 0.9f));
        exit.OnClick.AddListener(r.Zen_Exit);
        r.zenExitButton = exit.GameObject;
        Shows(panel.GameObject, r.buttonsRetry, r.btnRetry.GameObject, "on");
        Shows(panel.GameObject, r.buttonsRetry, r.btnGiveUp.GameObject, "on");
        Shows(panel.GameObject, r.buttonsRetry, exit.GameObject, "zen_exit");
        Shows(panel.GameObject, r.header, header.GameObject, "on");
        r.giveupPanel = Flags(UIFactory.CreateObject("GiveUpWarning", panel.Transform).GameObject, "giveup", "active");
        // the runes still to clear, shown with the offer of extra turns only: hidden, it cannot sit on the coin display
        Text charms = UIFactory.CreateText("CharmDisplay", panel.Transform, "", 48f, Sand, TextAnchor.MiddleCenter, new Vector2(300f, 70f));
        charms.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        r.charmDisplay = charms.GameObject;
        Animator charmFlags = Flags(r.charmDisplay, "charms", "on");
        Shows(panel.GameObject, charmFlags, r.charmDisplay, "on");

        // the streak chain between the centre display and the buttons; the Zen rank bar in the centre.
        // Both stay active under the canvas and fade with their flags, so each starts with the level.
        r.shellChainDisplay = ShellChain(canvas.Transform, "ResultsShellChain", new Vector2(0f, -230f));
        zenBarSystem zen = ZenBar(canvas.Transform, prep: false);
        zen.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(60f, 0f);
        r.zenDisplay = zen.GetComponent<Animator>();
        CanvasGroup zenGroup = zen.GameObject.AddComponent<CanvasGroup>();
        zenGroup.Alpha = 0f;
        FlagShows zenShows = zen.GameObject.AddComponent<FlagShows>();
        zenShows.animator = r.zenDisplay;
        zenShows.target = zen.GameObject;
        zenShows.bools = new[] { "on" };
        zenShows.group = zenGroup;
        r.preparationPopup = Preparation(canvas.Transform, r);
        ResultsOffersLook.Build(r, panel.Transform, retryButtons.Transform);
        panel.GameObject.SetActive(false);
        return r;
    }

    private static void Shows(GameObject host, Animator? a, GameObject target, params string[] bools)
    {
        FlagShows f = host.AddComponent<FlagShows>();
        f.animator = a;
        f.target = target;
        f.bools = bools;
        target.SetActive(false);
    }

    private static Animator Flags(GameObject go, string name, params string[] bools)
    {
        Animator a = go.AddComponent<Animator>();
        a.Controller = FlowContent.Flags(name, bools, new[] { "scale_on" });
        return a;
    }

    private static Button Labelled(Transform parent, string name, string term, Vector2 at, Color colour)
    {
        Button b = UIFactory.CreateButton(name, parent, "", new Vector2(380f, 130f), colour, Ink);
        b.RectTransform.AnchoredPosition = at;
        Game.Art.ArtButton.Dress(b, colour == Gold ? "gold" : "blue");
        b.GetComponentInChildren<Text>()!.GameObject.AddComponent<Localize>().SetTerm(term);
        return b;
    }

    private static GameObject Counter(Transform parent, string name, Color colour, Vector2 at, bool oxygen)
    {
        // narrow enough that the last one ends clear of the settings gear in the top right corner
        Image back = Game.Art.GameArt.Frame(UIFactory.CreatePanel(name, parent, Panel, new Vector2(340f, 100f), 30), "panel");
        back.RectTransform.AnchoredPosition = at;
        Image icon = Game.Scenes.Meta.HubArt.Icon(back.Transform, "Icon", Game.Art.InterfaceArt.ForCounter(name), 96f, new Vector2(-140f, 2f));
        Text t = UIFactory.CreateText("Value", back.Transform, "0", 48f, Sand, TextAnchor.MiddleCenter, new Vector2(230f, 90f));
        t.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        t.GameObject.AddComponent<CountRoller>().text = t;
        ResultObject o = back.GameObject.AddComponent<ResultObject>();
        o.icon = icon;
        o.text = t;
        if (oxygen)
        {
            o.isOxygen = true;
            o.oxygenTxtBlue = t;
        }
        Flags(back.GameObject, name, "on");
        return back.GameObject;
    }

    private static Template Center(string name, Color colour) => new(name, () =>
    {
        // the star display is a star; the others stay round tokens
        Image icon = Game.Art.InterfaceArt.ForCentre(name) is { } art
            ? Game.Art.GameArt.Show(UIFactory.CreateImage(name, null, colour, null, new Vector2(260f, 260f)), art)
            : UIFactory.CreateImage(name, null, colour, UISprites.Circle(128), new Vector2(260f, 260f));
        Text t = UIFactory.CreateText("Amount", icon.Transform, "", 72f, Ink, TextAnchor.MiddleCenter, new Vector2(260f, 120f));
        if (Game.Art.InterfaceArt.ForCentre(name) is { } pictured && pictured != "star")
        {
            // the amount under the picture, which has a face of its own
            t.RectTransform.AnchoredPosition = new Vector2(0f, -180f);
            t.Color = Sand;
        }
        t.GameObject.AddComponent<CountRoller>().text = t;
        ResultObject o = icon.GameObject.AddComponent<ResultObject>();
        o.text = t;
        o.icon = icon;
        Flags(icon.GameObject, name, "on", "on_oxy");
        return icon.GameObject;
    });
}
