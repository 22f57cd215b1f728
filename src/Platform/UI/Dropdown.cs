/*
 * Keeps a chosen index into a list of options, shows that option in an optional caption, and
 * builds its popup only while it is open. Changes to the value go through Set, which clamps,
 * refreshes the caption and then notifies. A click leads to Show, which puts a full-size blocker
 * and a scrolling list under the root canvas; a press on either ends in Hide, which destroys both.
 */
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A choice among options: pressing it opens a list over everything (built by code) and picking an
/// option sets <see cref="Value"/>; pressing beside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, UISprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; }

        public UISprite? Image { get; set; }
    }

    private int _value;

    [NonCloned]
    private GameObject? _list;

    [NonCloned]
    private GameObject? _blocker;

    public Text? CaptionText;
    public Image? CaptionImage;
    public List<OptionData> Options = new();

    public float ItemHeight = 80f;
    public float MaxListHeight = 480f;
    public float ItemFontSize = 34f;
    public Color ListColor = new(0.96f, 0.98f, 1f);
    public Color ItemTextColor = new(0.08f, 0.14f, 0.22f);
    public Color SelectedItemColor = new(1f, 0.85f, 0.55f);

    public readonly UIEvent<int> OnValueChanged = new();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// A list destroyed by something other than Hide also counts as closed, so Show can build a new
    /// one.
    /// </summary>
    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options.Select(o => new OptionData(o)));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index directly rather than through Set, so OnValueChanged is not raised.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// Call this after editing Options directly, since the list itself reports no change. An index
    /// outside the list gives an empty caption and a disabled image.
    /// </summary>
    public void RefreshShownValue()
    {
        OptionData? o = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null)
        {
            CaptionText.Value = o?.Text ?? "";
        }
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2. The empty list is handled apart because Math.Clamp
        // throws when its maximum (-1) is below its minimum.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value)
        {
            // The index is the same, but the option's text or image may have changed.
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Show();
        }
    }

    /// <summary>Opens the list under the dropdown, on top of its canvas.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0)
        {
            return;
        }
        Canvas? canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null)
        {
            return;
        }
        Transform root = canvas.Transform;
        // Everything beside the list closes it.
        Image blocker = UIFactory.CreateImage("Blocker", root, Color.Clear);
        // Made before the list, so the list draws over it and takes the hits on its own area.
        blocker.RectTransform.Stretch();
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);
        _blocker = blocker.GameObject;

        Rect screen = RectTransform.ScreenRect;
        float scale = canvas.ScaleFactor;
        // Screen y points up, so YMin is the dropdown's bottom edge, where the list's top left
        // corner hangs.
        Vector2 topLeft = canvas.ScreenToCanvas(new Vector2(screen.XMin, screen.YMin));
        float width = screen.Width / scale;
        // With the default sizes, three options give 3 * 80 + 16 = 256 units; six would give 496
        // and are capped at 480, leaving the rest to scrolling.
        float height = MathF.Min(MaxListHeight, Options.Count * ItemHeight + 16f);

        ScrollRect sr = UIFactory.CreateScrollView("Dropdown List", root, new Vector2(width, height));
        sr.GetComponent<Image>()!.Color = ListColor;
        sr.MovementType = MovementType.Clamped;
        RectTransform listRt = sr.GetRectTransform();
        listRt.Pivot = new Vector2(0f, 1f);
        listRt.AnchoredPosition = topLeft - new Vector2(0f, 6f);
        RectTransform content = sr.Content!;
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        ContentSizeFitter fit = content.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < Options.Count; i++)
        {
            // A for loop's variable is shared by its closures; without this copy every item would
            // pick the index left after the loop.
            int index = i;
            Image item = UIFactory.CreateImage($"Item {i}: {Options[i].Text}", content.Transform, i == _value ? SelectedItemColor : ListColor.WithAlpha(0f), null, new Vector2(width, ItemHeight));
            Button b = item.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() =>
            {
                // Picking the option already chosen raises no event and just closes the list.
                Value = index;
                Hide();
            });
            Text t = UIFactory.CreateText("Text", item.Transform, Options[i].Text, ItemFontSize, ItemTextColor, TextAnchor.MiddleLeft);
            t.RectTransform.Stretch();
            t.RectTransform.OffsetMin = new Vector2(20f, 0f);
        }
        _list = sr.GameObject;
        // Open at the chosen option.
        EventSystem.Current.LayoutNow();
        // Position 1 is the top and 0 the bottom: index 1 of five gives 1 - 1/4 = 0.75. A single
        // option would divide zero by zero.
        if (Options.Count > 1)
        {
            sr.VerticalNormalizedPosition = 1f - _value / (float)(Options.Count - 1);
        }
    }

    public void Hide()
    {
        if (_list != null)
        {
            Destroy(_list);
        }
        if (_blocker != null)
        {
            Destroy(_blocker);
        }
        _list = null;
        _blocker = null;
    }

    protected internal override void OnDisable()
    {
        // The popup hangs under the root canvas, not under this object, so it would stay open
        // without this.
        base.OnDisable();
        Hide();
    }
}
