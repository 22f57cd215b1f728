using Game.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.Scenes.Flow;

/// <summary>
/// The look the two loading screens share, the title's and the one on the way into a level: the
/// sea from light to deep, the game's name in gold, and the bar with "Loading…" under it.
/// </summary>
public static class LoadingLook
{
    public static readonly Color SeaTop = new(0.08f, 0.42f, 0.62f);
    public static readonly Color SeaBottom = new(0.01f, 0.06f, 0.16f);
    public static readonly Color NameGold = new(1f, 0.86f, 0.45f);
    public static readonly Color BarFill = new(0.45f, 0.9f, 1f);

    /// <summary>The sea behind a loading screen: a gradient from light at the top to deep at the bottom.</summary>
    public static UISprite Sea() => UISprites.Cached("loading_sea", () =>
    {
        const int h = 256;
        var tex = new Texture2D(4, h) { Name = "loading_sea" };
        for (int y = 0; y < h; y++)
        {
            // row 0 is the picture's top, as the title's sea has it
            Color c = Color.Lerp(SeaTop, SeaBottom, y / (float)(h - 1));
            var p = new Color32((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), 255);
            for (int x = 0; x < 4; x++)
            {
                tex.SetPixel(x, y, p);
            }
        }
        tex.Apply();
        return new UISprite(tex) { Name = tex.Name };
    });

    /// <summary>The game's name in gold over its shadow, centred at a height of the screen.</summary>
    public static void Name(Transform parent, float y, float size)
    {
        Text shadow = UIFactory.CreateText("NameShadow", parent, "Glimmet Reef", size, new Color(0f, 0.05f, 0.12f, 0.6f), TextAnchor.MiddleCenter, new Vector2(1500f, size * 1.4f));
        shadow.FontStyle = FontStyle.Bold;
        shadow.RectTransform.AnchoredPosition = new Vector2(size * 0.04f, y - (size * 0.04f));
        shadow.RaycastTarget = false;
        Text name = UIFactory.CreateText("Name", parent, "Glimmet Reef", size, NameGold, TextAnchor.MiddleCenter, new Vector2(1500f, size * 1.4f));
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.AnchoredPosition = new Vector2(0f, y);
        name.RaycastTarget = false;
    }

    /// <summary>The loading bar with its "Loading…" label under it; returns the fill.</summary>
    public static Image Bar(Transform parent, float y)
    {
        Image back = UIFactory.CreatePanel("BarBack", parent, new Color(0f, 0f, 0f, 0.45f), new Vector2(900f, 48f), 24);
        back.RectTransform.AnchoredPosition = new Vector2(0f, y);
        back.RaycastTarget = false;
        Image fill = UIFactory.CreateImage("Bar", back.Transform, BarFill);
        fill.RectTransform.Stretch();
        fill.RectTransform.SizeDelta = new Vector2(-12f, -12f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        Text label = UIFactory.CreateText("LoadingText", parent, "", 34f, new Color(0.8f, 0.93f, 1f), TextAnchor.MiddleCenter, new Vector2(900f, 50f));
        label.RectTransform.AnchoredPosition = new Vector2(0f, y - 60f);
        label.RaycastTarget = false;
        label.GameObject.AddComponent<Localize>().SetTerm("UI_LOADING");
        return fill;
    }
}

/// <summary>
/// Fills the level's loading bar: it runs over the screen's first second and stops short of the
/// end until the level's background is in place, so a full bar means a touch goes on.
/// </summary>
public sealed class LoadingBarFill : Behaviour
{
    public Image? fill;

    /// <summary>How far the bar may run before the background has arrived.</summary>
    public const float Waiting = 0.9f;

    protected override void Update()
    {
        if (fill == null || SceneController.Instance is not { } sc)
        {
            return;
        }
        float run = Mathf.Clamp01(sc.loadingTimer / 1f);
        fill.FillAmount = sc.puzzleBgLoaded ? run : MathF.Min(run, Waiting);
    }
}
