using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>The popups' glossy action button: gold for a price, green for the rest.</summary>
public static class PopupButtons
{
    /// <summary>A button with its label in bold (a term when one is given, else the text nudged right of the price's icon).</summary>
    public static Button Action(Transform parent, string name, string label, string? term, Vector2 at, Color colour, Action onClick, Vector2 size, float fontSize)
    {
        Button b = UIFactory.CreateButton(name, parent, label, size, colour, PopupColours.Ink);
        b.RectTransform.AnchoredPosition = at;
        Game.Art.ArtButton.Dress(b, colour == PopupColours.Gold ? "gold" : "green");
        Text text = b.GetComponentInChildren<Text>(true)!;
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        if (term != null)
        {
            text.GameObject.AddComponent<Localize>().SetTerm(term);
        }
        else
        {
            text.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        }
        b.OnClick.AddListener(onClick);
        return b;
    }
}
