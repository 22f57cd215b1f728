using Platform.Localization;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The look the game's own small dialogs share (the notice, the leave question): a canvas of their
/// own over everything, a dimming backdrop that takes every click meant for the screen behind, one
/// panel, a bold heading and gold-lettered buttons by term.
/// </summary>
internal static class DialogBuilder
{
    public static readonly Color Ink = new(0.04f, 0.12f, 0.2f);

    /// <summary>The dialog's canvas with its component, backdrop, panel and heading (set to its term).</summary>
    public static (T Dialog, Image Panel, Localize Head) Build<T>(string name, int sortingOrder, bool keepAcrossScenes,
        Vector2 panelSize, string headTerm, float headSize, Vector2 headBox, float headY) where T : Behaviour, new()
    {
        Canvas canvas = UIFactory.CreateCanvas(name, new Vector2(1920f, 1080f), 0.5f, sortingOrder);
        if (keepAcrossScenes)
        {
            EngineObject.DontDestroyOnLoad(canvas.GameObject);
        }
        T dialog = canvas.GameObject.AddComponent<T>();
        Image backdrop = UIFactory.CreateImage("Backdrop", canvas.Transform, new Color(0f, 0.02f, 0.06f, 0.7f));
        backdrop.RectTransform.Stretch();
        Image panel = UIFactory.CreatePanel("Panel", canvas.Transform, new Color(0.05f, 0.19f, 0.3f, 0.97f), panelSize, 40);
        Text head = UIFactory.CreateText("Head", panel.Transform, "", headSize, new Color(1f, 0.9f, 0.65f), TextAnchor.MiddleCenter, headBox);
        head.FontStyle = FontStyle.Bold;
        Place(head.RectTransform, new Vector2(0f, headY));
        Localize headText = head.GameObject.AddComponent<Localize>();
        headText.SetTerm(headTerm);
        return (dialog, panel, headText);
    }

    /// <summary>A button on the panel labelled by its term.</summary>
    public static Button Button(Transform parent, string name, string term, Vector2 size, Vector2 position, Color color)
    {
        Button b = UIFactory.CreateButton(name, parent, "", size, color, Ink);
        Place(b.RectTransform, position);
        Text label = b.GetComponentInChildren<Text>(true)!;
        label.FontSize = 48f;
        label.GameObject.AddComponent<Localize>().SetTerm(term);
        return b;
    }

    /// <summary>Centred on the panel, at an offset from its middle.</summary>
    public static void Place(RectTransform rt, Vector2 position)
    {
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
    }
}
