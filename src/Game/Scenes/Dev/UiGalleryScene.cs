/*
 * Builds a page of sample UI elements as a tree: canvas, safe area, page, two columns, rows,
 * elements. Column and Row create the layout groups that place their children, and Localized binds
 * a text to a term, which is why such texts are created empty. Interaction runs through listeners
 * that capture local variables, and four elements are passed to the UiGallery component once they
 * exist. The checker and coin pictures are painted pixel by pixel and kept in static fields, so a
 * second Build reuses them.
 */
using Game.Tools;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Dev;

/// <summary>
/// Builds "ui_gallery": a developer page with one of every UI element (texts, pictures, fills,
/// buttons, a toggle, a field, a dropdown that switches the language, a scroll list, a grid, a
/// mask, a faded group), so a person can see and try them in the window.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui_gallery";

    private static readonly Color Ink = new(0.08f, 0.14f, 0.22f);
    private static readonly Color Panel = new(0.1f, 0.24f, 0.36f, 0.92f);
    private static readonly Color Sand = new(1f, 0.86f, 0.55f);

    [SceneBuilder(Name)]
    public static void Build()
    {
        // "--language German" starts the page in another language (for pictures of it).
        if (ProgramOptions.Current.Extra.TryGetValue("language", out string? chosen))
        {
            // Comes before anything is built, because the dropdown further down reads the current
            // language for its first selection.
            LocalizationManager.SetLanguage(chosen);
        }

        var backdrop = new GameObject("Backdrop").AddComponent<ScreenBackdrop>();
        backdrop.Top = new Color(0.05f, 0.32f, 0.5f);
        backdrop.Bottom = new Color(0.01f, 0.06f, 0.16f);

        // laid out for a landscape screen: two columns of rows side by side
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(2200f, 1240f), 0.5f);
        RectTransform safe = UIFactory.CreateObject("SafeArea", canvas.Transform);
        safe.GameObject.AddComponent<SafeArea>();
        var gallery = canvas.GameObject.AddComponent<UiGallery>();

        RectTransform page = UIFactory.CreateObject("Page", safe.Transform);
        page.Stretch();
        HorizontalLayoutGroup sides = page.GameObject.AddComponent<HorizontalLayoutGroup>();
        sides.Padding = new RectOffset(30, 30, 24, 24);
        sides.Spacing = 40;
        sides.ChildControlWidth = true;
        sides.ChildForceExpandWidth = true;
        sides.ChildControlHeight = true;
        sides.ChildForceExpandHeight = true;
        RectTransform left = Column(page, "Left");
        RectTransform right = Column(page, "Right");

        // Title and language
        RectTransform head = Row(left, "Head", 96);
        Text title = Localized(UIFactory.CreateText("Title", head.Transform, "", 64, Sand, TextAnchor.MiddleLeft, new Vector2(560, 96)), "GALLERY_TITLE");
        title.FontStyle = FontStyle.Bold;
        Outline titleEdge = title.GameObject.AddComponent<Outline>();
        titleEdge.EffectColor = new Color(0.02f, 0.1f, 0.2f, 0.9f);
        titleEdge.EffectDistance = new Vector2(3f, -3f);
        Localized(UIFactory.CreateText("LanguageLabel", head.Transform, "", 34, Color.White, TextAnchor.MiddleRight, new Vector2(170, 96)), "UI_LANGUAGE");
        Dropdown language = UIFactory.CreateDropdown("LanguageDropdown", head.Transform, LocalizationManager.Languages, new Vector2(270, 84));
        // IndexOf gives -1 for a language missing from the list, and Math.Max turns that into the
        // first entry. Selecting without notice keeps the set-up from switching the language.
        language.SetValueWithoutNotify(Math.Max(0, LocalizationManager.Languages.ToList().IndexOf(LocalizationManager.CurrentLanguage)));
        // The index is looked up in the same list that filled the dropdown, so both have to keep
        // one order.
        language.OnValueChanged.AddListener(i => LocalizationManager.SetLanguage(LocalizationManager.Languages[i]));

        // Buttons
        RectTransform buttons = Row(left, "Buttons", 110);
        Button press = UIFactory.CreateButton("PressMe", buttons.Transform, "", new Vector2(300, 100), Sand);
        Localized(press.GetComponentInChildren<Text>()!, "GALLERY_PRESS_ME");
        Button locked = UIFactory.CreateButton("Disabled", buttons.Transform, "", new Vector2(260, 100));
        locked.Interactable = false;
        Localized(locked.GetComponentInChildren<Text>()!, "GALLERY_DISABLED");
        Text clicks = Localized(UIFactory.CreateText("Clicks", buttons.Transform, "", 34, Color.White, TextAnchor.MiddleLeft, new Vector2(400, 100)), "GALLERY_CLICKS");
        // Localized returns the text, so its Localize component is fetched again here to supply
        // the COUNT parameter.
        Localize clicksTerm = clicks.GetComponent<Localize>()!;
        clicksTerm.SetParameter("COUNT", 0);
        // Captured by the listener below and kept alive by it, so the count runs on after Build
        // returns. Adding before use makes the first press show 1; a new Build starts again from
        // 0.
        int count = 0;
        press.OnClick.AddListener(() => clicksTerm.SetParameter("COUNT", ++count));

        // Toggle and field
        RectTransform inputs = Row(left, "Inputs", 96);
        Toggle sound = UIFactory.CreateToggle("Sound", inputs.Transform, "", new Vector2(330, 80));
        // The label is found by its child name, so CreateToggle must go on calling it "Label".
        Localized(sound.Transform.Find("Label")!.GameObject.GetComponent<Text>()!, "GALLERY_SOUND");
        InputField field = UIFactory.CreateInputField("Name", inputs.Transform, "", new Vector2(420, 88));
        Localized((Text)field.Placeholder!, "GALLERY_NAME");
        // Shared by two writers, the name field here and the buttons of the scroll list; it shows
        // whichever acted last.
        Text echo = UIFactory.CreateText("Echo", inputs.Transform, "", 30, Sand, TextAnchor.MiddleLeft, new Vector2(230, 88));
        field.OnEndEdit.AddListener(s => echo.Value = s.Length == 0 ? "" : $"Hi, {s}!");

        // Pictures: a picture from pixels, a sliced panel, a circle kept round, radial and bar fills
        RectTransform pictures = Row(left, "Pictures", 200);
        RawImage checker = UIFactory.CreateObject("Checker", pictures.Transform, new Vector2(190, 190)).GameObject.AddComponent<RawImage>();
        checker.Texture = Checker();
        Image sliced = UIFactory.CreatePanel("Sliced", pictures.Transform, new Color(0.35f, 0.75f, 0.85f), new Vector2(240, 190), 36);
        UIFactory.CreateText("Caption", sliced.Transform, "9-slice", 30, Ink).RectTransform.Stretch();
        Image round = UIFactory.CreateImage("Round", pictures.Transform, new Color(1f, 0.55f, 0.45f), UISprites.Circle(128), new Vector2(150, 190));
        round.PreserveAspect = true;
        Image radial = UIFactory.CreateImage("Radial", pictures.Transform, Sand, UISprites.Circle(128), new Vector2(190, 190));
        // No fill amount is chosen here; the image goes to UiGallery as Radial, as the bar further
        // down goes as Bar.
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        Image frame = UIFactory.CreateImage("Frame", pictures.Transform, Color.White, UISprites.RoundedFrame(28, 6), new Vector2(150, 190));
        frame.Type = ImageType.Sliced;

        RectTransform barRow = Row(left, "BarRow", 56);
        // Row does not turn on width control, so it is done here to let the single panel, asked
        // for at 100 wide, spread across the column.
        HorizontalLayoutGroup barLayout = barRow.GetComponent<HorizontalLayoutGroup>()!;
        barLayout.ChildControlWidth = true;
        barLayout.ChildForceExpandWidth = true;
        Image barBack = UIFactory.CreatePanel("BarBack", barRow.Transform, new Color(0f, 0f, 0f, 0.35f), new Vector2(100, 56), 20);
        Image bar = UIFactory.CreateImage("Bar", barBack.Transform, new Color(0.4f, 0.9f, 0.6f), null, null);
        bar.RectTransform.Stretch();
        // With stretched anchors the size is relative to the parent: -10 leaves a margin of 5 on
        // each side.
        bar.RectTransform.SizeDelta = new Vector2(-10, -10);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;

        // Texts: wrapping, best fit, colours and pictures inline
        RectTransform texts = Row(left, "Texts", 230);
        Image wrapBox = UIFactory.CreatePanel("WrapBox", texts.Transform, Panel, new Vector2(500, 230), 18);
        Text wrap = Localized(UIFactory.CreateText("Wrap", wrapBox.Transform, "", 32, Color.White, TextAnchor.UpperLeft), "GALLERY_WRAP");
        wrap.RectTransform.Stretch();
        wrap.RectTransform.SizeDelta = new Vector2(-30, -24);
        RectTransform textStack = UIFactory.CreateObject("TextStack", texts.Transform, new Vector2(470, 230));
        VerticalLayoutGroup stack = textStack.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 10;
        Image fitBox = UIFactory.CreatePanel("FitBox", textStack.Transform, Panel, new Vector2(470, 70), 14);
        Text fit = Localized(UIFactory.CreateText("BestFit", fitBox.Transform, "", 60, Sand), "GALLERY_BEST_FIT");
        fit.RectTransform.Stretch();
        fit.RectTransform.SizeDelta = new Vector2(-20, -8);
        // The font size is picked between 12 and 60 to fit about 450 by 62, the box less the
        // margins above, so a longer translation shrinks.
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 12;
        fit.ResizeTextMaxSize = 60;
        Text price = Localized(UIFactory.CreateText("Price", textStack.Transform, "", 34, Color.White, TextAnchor.MiddleLeft, new Vector2(470, 60)), "GALLERY_PRICE");
        price.InlineSprites = new UISprite[] { Coin(new Color32(255, 200, 60, 255)), Coin(new Color32(255, 150, 190, 255)) };
        UIFactory.CreateText("Rich", textStack.Transform, "<b>Bold</b>, <color=#7fe0ff>blue</color> and <color=#ffb060>orange</color>", 32, Color.White, TextAnchor.MiddleLeft, new Vector2(470, 60));

        // A scroll list and a grid
        RectTransform lists = Row(right, "Lists", 420);
        ScrollRect scroll = UIFactory.CreateScrollView("Scroll", lists.Transform, new Vector2(500, 420));
        RectTransform content = scroll.Content!;
        VerticalLayoutGroup rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new RectOffset(10, 10, 10, 10);
        rows.Spacing = 8;
        rows.ChildControlWidth = true;
        rows.ChildForceExpandWidth = true;
        // Lets the content grow with its rows so there is something to scroll: 20 rows of 70, 19
        // gaps of 8 and 20 of padding make 1572, against a view 420 high.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 1; i <= 20; i++)
        {
            Button rowButton = UIFactory.CreateButton($"Row{i}", content.Transform, "", new Vector2(100, 70), i % 2 == 0 ? new Color(0.85f, 0.93f, 1f) : Color.White);
            Localize term = rowButton.GetComponentInChildren<Text>()!.GameObject.AddComponent<Localize>();
            term.SetTerm("GALLERY_ROW");
            term.SetParameter("N", i);
            // A for loop has one variable for its whole run, so without this copy each button
            // would write "#21".
            int n = i;
            rowButton.OnClick.AddListener(() => echo.Value = $"#{n}");
        }
        Image gridPanel = UIFactory.CreatePanel("GridPanel", lists.Transform, Panel, new Vector2(470, 420), 18);
        GridLayoutGroup grid = gridPanel.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(15, 15, 15, 15);
        // Four columns fit: 4 times 100 plus 3 gaps of 12 is 436 of the 440 inside the padding.
        // The twelve cells then make three rows, 324 high.
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(12, 12);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 12; i++)
        {
            // Divided by 12 rather than 11, because hue 1 is the same red as hue 0 and would
            // repeat the first cell.
            float h = i / 12f;
            UIFactory.CreatePanel($"Cell{i}", gridPanel.Transform, Hue(h), null, 16);
        }

        // A mask, a faded group, a turned element
        RectTransform extras = Row(right, "Extras", 240);
        Image maskBox = UIFactory.CreatePanel("Mask", extras.Transform, new Color(0.2f, 0.45f, 0.6f), new Vector2(300, 240), 24);
        maskBox.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(8f, -8f);
        maskBox.GameObject.AddComponent<Mask>();
        // Larger than its 300 by 240 parent and moved off centre, so the mask has something to
        // cut; the 420 wide text below does the same.
        Image big = UIFactory.CreateImage("BigCircle", maskBox.Transform, new Color(1f, 0.8f, 0.3f), UISprites.Circle(256), new Vector2(360, 360));
        big.RectTransform.AnchoredPosition = new Vector2(90, -70);
        UIFactory.CreateText("Clipped", maskBox.Transform, "clipped by a mask", 34, Ink, TextAnchor.MiddleCenter, new Vector2(420, 60));
        Image faded = UIFactory.CreatePanel("Faded", extras.Transform, Sand, new Vector2(300, 240), 24);
        CanvasGroup group = faded.GameObject.AddComponent<CanvasGroup>();
        UIFactory.CreateText("FadedText", faded.Transform, "canvas group", 36, Ink).RectTransform.Stretch();
        // The row places this holder, which leaves the button inside free to be turned without the
        // layout taking part.
        RectTransform turnedHolder = UIFactory.CreateObject("TurnedHolder", extras.Transform, new Vector2(300, 240));
        Button turned = UIFactory.CreateButton("Turned", turnedHolder.Transform, "turned 12°", new Vector2(260, 90));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 12);

        // Terms with named parameters
        RectTransform terms = Row(right, "Terms", 60);
        Localize level = UIFactory.CreateText("Level", terms.Transform, "", 36, Sand, TextAnchor.MiddleLeft, new Vector2(260, 60)).GameObject.AddComponent<Localize>();
        level.SetTerm("UI_LEVEL");
        level.SetParameter("LEVEL", 12);
        Localize chapter = UIFactory.CreateText("Chapter", terms.Transform, "", 36, Color.White, TextAnchor.MiddleLeft, new Vector2(300, 60)).GameObject.AddComponent<Localize>();
        chapter.SetTerm("UI_CHAPTER");
        chapter.SetParameter("CHAPTER", 3);
        Localized(UIFactory.CreateText("Soon", terms.Transform, "", 36, Color.White, TextAnchor.MiddleLeft, new Vector2(400, 60)), "UI_COMING_SOON");

        Text pointer = UIFactory.CreateText("PointerOverUi", right.Transform, "", 28, new Color(0.8f, 0.9f, 1f), TextAnchor.MiddleLeft, new Vector2(600, 44));

        gallery.Radial = radial;
        gallery.Bar = bar;
        gallery.Group = group;
        gallery.PointerText = pointer;
    }

    /// <summary>
    /// Makes a column that stretches its rows to the full width but leaves their heights as given.
    /// Its own 100 by 100 is replaced by the page's layout, which controls both directions.
    /// </summary>
    private static RectTransform Column(RectTransform page, string name)
    {
        RectTransform column = UIFactory.CreateObject(name, page.Transform, new Vector2(100, 100));
        VerticalLayoutGroup v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 14;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        return column;
    }

    /// <summary>
    /// Adds a row to the column passed as page. The height holds as given, while the width of 100
    /// gives way to the column's width control.
    /// </summary>
    private static RectTransform Row(RectTransform page, string name, float height)
    {
        RectTransform row = UIFactory.CreateObject(name, page.Transform, new Vector2(100, height));
        HorizontalLayoutGroup h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    /// <summary>
    /// Adds a Localize component with the term and hands back the same text for chaining. Terms
    /// with parameters need the component itself, which callers get from the text's object.
    /// </summary>
    private static Text Localized(Text text, string term)
    {
        text.GameObject.AddComponent<Localize>().SetTerm(term);
        return text;
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a pastel colour: three clamped ramps give the pure colour, then
    /// a blend 35 percent of the way to white softens it. For h = 0 the ramps give (1, 0, 0) and
    /// the result is (1, 0.35, 0.35); for h = 1/3 they give pure green.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Mathf.Clamp01(MathF.Abs(h * 6f - 3f) - 1f);
        float g = Mathf.Clamp01(2f - MathF.Abs(h * 6f - 2f));
        float b = Mathf.Clamp01(2f - MathF.Abs(h * 6f - 4f));
        return Color.Lerp(new Color(r, g, b), Color.White, 0.35f);
    }

    /// <summary>
    /// Null until the first Checker call, then kept for later builds in the same process.
    /// </summary>
    [ProcessWide("a picture made by code, the same for every engine run")]
    private static Texture2D? _checker;

    private static Texture2D Checker()
    {
        if (_checker != null)
        {
            return _checker;
        }
        // Without smoothing, the 8 by 8 pixels stay hard squares when drawn 190 wide.
        var tex = new Texture2D(8, 8) { Name = "gallery_checker", Smooth = false };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                tex.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(240, 244, 250, 255) : new Color32(60, 120, 170, 255));
            }
        }
        tex.Apply();
        return _checker = tex;
    }

    [ProcessWide("pictures painted by code, the same for every engine run")]
    private static readonly Dictionary<Color32, UISprite> Coins = new();

    // A round token with a darker rim, for pictures inline in text.
    private static UISprite Coin(Color32 c)
    {
        // Looking up and painting under one lock means a colour is painted once even if two
        // threads ask together; the assignment also returns the new sprite.
        lock (Coins)
        {
            return Coins.TryGetValue(c, out UISprite? s) ? s : Coins[c] = PaintCoin(c);
        }
    }

    private static UISprite PaintCoin(Color32 c)
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "gallery_coin" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size / 2f));
                // Solid up to 30 pixels from the centre and clear from 31, so the edge blends over
                // one pixel: d = 30.5 gives 0.5, an alpha of 127.
                float a = Mathf.Clamp01(size / 2f - 1f - d);
                // The rim starts beyond 24 pixels and keeps 70 percent of the colour.
                float shade = d > size / 2f - 8f ? 0.7f : 1f;
                tex.SetPixel(x, y, new Color32((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), (byte)(a * 255)));
            }
        }
        tex.Apply();
        return new UISprite(tex);
    }
}
