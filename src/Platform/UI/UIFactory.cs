/*
 * Assembles UI elements in layers: CreateObject makes the bare rect, CreateImage and CreateText
 * put a graphic on it, and the button, toggle, field, dropdown and scroll view methods combine
 * those and hand the parts to the controlling component. The class keeps no state beyond its
 * read-only default colours and font size; rounded, tick and arrow pictures come from the cache in
 * UISprites, so panels of one radius share a sprite. Composite elements are built parent first,
 * because a child is attached through its parent's transform. CreateCanvas stands apart and makes
 * a root that the others can be placed under.
 */
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Builds the standard elements by code, as scene builders need them: each call makes the object
/// tree of one element with sensible sizes and colours, which the caller then adjusts.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// A colour made at run time cannot be a parameter's default value, so the creating methods
    /// take a nullable colour and fall back to these properties when it is null.
    /// </summary>
    public static Color PanelColor { get; } = new(0.1f, 0.22f, 0.34f, 0.95f);
    public static Color ControlColor { get; } = new(0.93f, 0.96f, 1f);
    public static Color ControlTextColor { get; } = new(0.08f, 0.14f, 0.22f);
    public static Color AccentColor { get; } = new(1f, 0.72f, 0.25f);
    public static float FontSize { get; } = 36f;

    /// <summary>A root canvas over the screen, scaled from a reference resolution.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0f, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        // The result is dropped: the call is made for its effect, so that the object has its rect
        // transform before the canvas and scaler are added.
        go.GetRectTransform();
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        CanvasScaler scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty UI object under a parent, centred, of a size.</summary>
    public static RectTransform CreateObject(string name, Transform? parent, Vector2? size = null)
    {
        var go = new GameObject(name);
        // A null parent leaves the new object without one, and the caller has to attach it later.
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        RectTransform rt = go.GetRectTransform();
        // The 100 by 100 fallback matters only until a caller stretches or resizes the rect, as
        // the scroll view does with its viewport and content.
        rt.SizeDelta = size ?? new Vector2(100f, 100f);
        return rt;
    }

    public static Image CreateImage(string name, Transform? parent, Color color, UISprite? sprite = null, Vector2? size = null)
    {
        RectTransform rt = CreateObject(name, parent, size);
        Image img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        // Only a sprite with a border can keep its corners unscaled. RoundedPanel(14) is 32 pixels
        // wide with a border of 15, so a panel becomes sliced and just its 2 middle pixels
        // stretch; the tick and the arrow have no border and keep the image's default type.
        if (sprite != null && sprite.Border != Vector4.Zero)
        {
            img.Type = ImageType.Sliced;
        }
        return img;
    }

    /// <summary>A rounded panel (sliced), of a colour.</summary>
    public static Image CreatePanel(string name, Transform? parent, Color? color = null, Vector2? size = null, int radius = 24)
        => CreateImage(name, parent, color ?? PanelColor, UISprites.RoundedPanel(radius), size);

    public static Text CreateText(string name, Transform? parent, string text, float? fontSize = null, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        RectTransform rt = CreateObject(name, parent, size ?? new Vector2(400f, 60f));
        Text t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize ?? FontSize;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        // A label that took the pointer would cover the control beneath it, so text is transparent
        // to presses unless the caller turns this back on, as CreateToggle does.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label in a child "Text".</summary>
    public static Button CreateButton(string name, Transform? parent, string label, Vector2? size = null, Color? color = null, Color? textColor = null)
    {
        Image img = CreatePanel(name, parent, color ?? ControlColor, size ?? new Vector2(320f, 96f), 22);
        Button b = img.GameObject.AddComponent<Button>();
        // The panel on the button's own object is the graphic the button works on, not the label.
        b.TargetGraphic = img;
        Text t = CreateText("Text", img.Transform, label, null, textColor ?? ControlTextColor);
        // Stretching replaces the 400 by 60 default of CreateText, so the label follows the button
        // when that is resized.
        t.RectTransform.Stretch();
        return b;
    }

    /// <summary>A check box with a label to its right; the label is the child "Label".</summary>
    public static Toggle CreateToggle(string name, Transform? parent, string label, Vector2? size = null)
    {
        Vector2 s = size ?? new Vector2(420f, 72f);
        RectTransform root = CreateObject(name, parent, s);
        Toggle toggle = root.GameObject.AddComponent<Toggle>();
        // The box is a square 8 less than the row's height: the default row of 72 gives a box of
        // 64, which the anchors and pivot below hold at the left edge, centred vertically.
        Image box = CreatePanel("Background", root.Transform, ControlColor, new Vector2(s.Y - 8f, s.Y - 8f), 12);
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        box.RectTransform.Pivot = new Vector2(0f, 0.5f);
        box.RectTransform.AnchoredPosition = Vector2.Zero;
        Image check = CreateImage("Checkmark", box.Transform, AccentColor * new Color(0.7f, 0.7f, 0.7f), UISprites.Checkmark());
        check.RectTransform.Stretch();
        // On a stretched rect the size delta is relative to the parent, so -8 leaves a margin of 4
        // on each side: a box of 64 holds a tick of 56.
        check.RectTransform.SizeDelta = new Vector2(-8f, -8f);
        check.RaycastTarget = false;
        Text t = CreateText("Label", root.Transform, label, null, Color.White, TextAnchor.MiddleLeft);
        t.RectTransform.Stretch();
        // The label starts at the row height plus 8. In the default row that is 80, which leaves a
        // gap of 16 after the box of 64.
        t.RectTransform.OffsetMin = new Vector2(s.Y + 8f, 0f);
        // The whole row takes the press, not only the box.
        t.RaycastTarget = true;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Toggles start switched on, and a caller that wants one off must clear this. It is set
        // last, when both graphics are already assigned.
        toggle.IsOn = true;
        return toggle;
    }

    /// <summary>A field with a child "Text" for the typed text and a child "Placeholder".</summary>
    public static InputField CreateInputField(string name, Transform? parent, string placeholder, Vector2? size = null)
    {
        Image bg = CreatePanel(name, parent, ControlColor, size ?? new Vector2(520f, 88f), 14);
        InputField field = bg.GameObject.AddComponent<InputField>();
        // Text longer than the field stays inside it.
        bg.GameObject.AddComponent<RectMask2D>();
        Text ph = CreateText("Placeholder", bg.Transform, placeholder, null, ControlTextColor.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch();
        // Placeholder and typed text get the same insets, so typing begins exactly where the hint
        // stood. The default field of 520 by 88 leaves them 480 by 76.
        ph.RectTransform.OffsetMin = new Vector2(20f, 6f);
        ph.RectTransform.OffsetMax = new Vector2(-20f, -6f);
        Text text = CreateText("Text", bg.Transform, "", null, ControlTextColor, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(20f, 6f);
        text.RectTransform.OffsetMax = new Vector2(-20f, -6f);
        // Wrapping would move long input onto further lines; with overflow it runs on past its
        // rect in one line, and the mask on the background cuts it off.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.TargetGraphic = bg;
        return field;
    }

    /// <summary>A dropdown with a caption in a child "Label" and an arrow.</summary>
    public static Dropdown CreateDropdown(string name, Transform? parent, IEnumerable<string> options, Vector2? size = null)
    {
        Image bg = CreatePanel(name, parent, ControlColor, size ?? new Vector2(420f, 88f), 14);
        Dropdown dd = bg.GameObject.AddComponent<Dropdown>();
        Text label = CreateText("Label", bg.Transform, "", null, ControlTextColor, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(20f, 0f);
        // The right inset of 70 keeps the caption clear of the arrow, which is 44 wide and centred
        // 36 from the right edge, so it reaches 58 inwards and leaves a gap of 12.
        label.RectTransform.OffsetMax = new Vector2(-70f, 0f);
        Image arrow = CreateImage("Arrow", bg.Transform, ControlTextColor, UISprites.ArrowDown(), new Vector2(44f, 44f));
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-36f, 0f);
        arrow.RaycastTarget = false;
        dd.TargetGraphic = bg;
        dd.CaptionText = label;
        // Options are added after the caption is assigned, so the dropdown already knows its label
        // when they arrive.
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>A scroll view: a clipping "Viewport" that fills it and a "Content" anchored to its top.</summary>
    public static ScrollRect CreateScrollView(string name, Transform? parent, Vector2 size, bool vertical = true, bool horizontal = false)
    {
        Image bg = CreatePanel(name, parent, PanelColor, size, 18);
        ScrollRect sr = bg.GameObject.AddComponent<ScrollRect>();
        RectTransform viewport = CreateObject("Viewport", bg.Transform);
        viewport.Stretch();
        // A margin of 8 on each side keeps the clipped area inside the panel's edge: a view of 600
        // by 400 has a viewport of 584 by 384.
        viewport.SizeDelta = new Vector2(-16f, -16f);
        viewport.GameObject.AddComponent<RectMask2D>();
        RectTransform content = CreateObject("Content", viewport.Transform);
        // Anchors along the top edge with a pivot at the top make the content as wide as the
        // viewport, and extra height extends it downwards without moving its first row.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The zero width means no difference from the viewport's width. The height is only a
        // starting value; nothing here fits it to the children, so the caller sets it for longer
        // content.
        content.SizeDelta = new Vector2(0f, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Vertical = vertical;
        sr.Horizontal = horizontal;
        return sr;
    }
}
