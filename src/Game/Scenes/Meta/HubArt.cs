using Game.Art;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Meta;

/// <summary>
/// The hub's pictures from the art folder: icons, framed panels, raised buttons and the labels
/// under the buttons whose icon alone would leave a new player guessing.
/// </summary>
public static class HubArt
{
    /// <summary>The ink of the labels: white with a dark outline reads over the sea and the sand alike.</summary>
    private static readonly Color LabelInk = new(0.02f, 0.1f, 0.2f, 0.9f);

    /// <summary>Every icon the hub shows and the size it is shown at: the program rasterises these ahead.</summary>
    public static readonly (string Name, float Size)[] Icons =
    {
        ("coin", 92f), ("shell", 92f), ("oxygen", 96f), ("plus", 52f), ("play", 104f), ("tasks", 150f),
        ("star", 92f), ("shop", 92f), ("decorate", 92f), ("zen", 92f), ("gallery", 92f), ("trench", 104f),
        ("skip", 110f), ("badge", 40f), ("map", 104f),
    };

    /// <summary>Every frame the hub shows.</summary>
    public static readonly string[] Panels =
    {
        "panel", "gauge_back", "button_gold", "button_gold_pressed", "button_blue", "button_blue_pressed", "button_disabled",
    };

    /// <summary>An icon image; it takes no presses, so the button under it does.</summary>
    public static Image Icon(Transform parent, string name, string art, float size, Vector2 at)
    {
        ArtRescaler.Ensure();
        Image icon = UIFactory.CreateImage(name, parent, Color.White, GameArt.Icon(art, size), new Vector2(size, size));
        icon.PreserveAspect = true;
        icon.RectTransform.AnchoredPosition = at;
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>A short label under (or on) a button, in the player's language.</summary>
    public static Text Label(Transform parent, string term, Vector2 at, float width, float fontSize = 34f)
    {
        Text label = UIFactory.CreateText("Label", parent, "", fontSize, Color.White, TextAnchor.MiddleCenter, new Vector2(width, fontSize * 1.4f));
        label.RectTransform.AnchoredPosition = at;
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        label.GameObject.AddComponent<Localize>().SetTerm(term);
        Outline outline = label.GameObject.AddComponent<Outline>();
        outline.EffectColor = LabelInk;
        outline.EffectDistance = new Vector2(2.5f, -2.5f);
        return label;
    }

    /// <summary>Rasterises the hub's pictures for a window of this size (on the calling thread).</summary>
    public static void Prepare(int screenWidth, int screenHeight)
        => GameArt.Prepare(Icons, Panels, GameArt.PixelScale(screenWidth, screenHeight));
}
