using Platform.UI;

namespace Game.Art;

/// <summary>
/// Shows a button's state with its pictures instead of a tint: the raised frame, the frame held
/// down (its content sinking with it) and the grey frame while it cannot be pressed. The frames are
/// nine-slice sources of the art folder ("button_gold", "button_gold_pressed", "button_disabled").
/// </summary>
public sealed class ArtButton : Behaviour
{
    /// <summary>How far the content sinks while the button is held, in canvas units.</summary>
    public const float Sink = 5f;

    public Button? button;
    public Image? frame;
    public UISprite? normal;
    public UISprite? pressed;
    public UISprite? disabled;

    /// <summary>The colour family of its frames ("gold", "green", "blue").</summary>
    public string family = "gold";

    [NonCloned]
    private int _shown = -1;

    /// <summary>Gives a button its frames in a colour family ("gold", "green", "blue") and takes over its states.</summary>
    public static ArtButton Dress(Button button, string family)
    {
        Image image = button.GetComponent<Image>()!;
        GameArt.Frame(image, "button_" + family);
        float scale = image.PixelsPerUnitMultiplier;
        ArtButton art = button.GameObject.AddComponent<ArtButton>();
        art.button = button;
        art.family = family;
        art.frame = image;
        art.normal = image.Sprite;
        art.pressed = GameArt.Panel("button_" + family + "_pressed", scale);
        art.disabled = GameArt.Panel("button_disabled", scale);
        // The pictures show the states; a tint on top would darken them twice.
        button.Transition = Transition.None;
        return art;
    }

    /// <summary>Takes its frames made for a new window scale, showing the one of its state at once.</summary>
    public void Refit(float scale)
    {
        normal = GameArt.Panel("button_" + family, scale);
        pressed = GameArt.Panel("button_" + family + "_pressed", scale);
        disabled = GameArt.Panel("button_disabled", scale);
        if (frame != null)
        {
            frame.PixelsPerUnitMultiplier = scale;
            frame.Sprite = _shown switch
            {
                1 => pressed,
                2 => disabled,
                _ => normal,
            };
        }
    }

    protected override void LateUpdate()
    {
        if (button == null || frame == null)
        {
            return;
        }
        int state = !button.IsInteractable() ? 2 : button.IsPressed ? 1 : 0;
        if (state == _shown)
        {
            return;
        }
        float sinkBefore = _shown == 1 ? Sink : 0f;
        float sinkNow = state == 1 ? Sink : 0f;
        _shown = state;
        frame.Sprite = state switch
        {
            1 => pressed ?? normal,
            2 => disabled ?? normal,
            _ => normal,
        };
        if (sinkBefore != sinkNow)
        {
            Transform t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i).GameObject.GetRectTransform() is { } child)
                {
                    child.AnchoredPosition += new Vector2(0f, sinkBefore - sinkNow);
                }
            }
        }
    }
}
