using Game.Art;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// Marks the shop's tab of the part of the grid in view: that tab wears the gold frame with dark
/// words, the others stay blue, so the player sees where in the shop they are while scrolling too.
/// </summary>
public class ShopTabs : Behaviour
{
    public ArtButton?[] tabs = Array.Empty<ArtButton?>();

    /// <summary>The tab marked now; -1 before the first look.</summary>
    public int active = -1;

    private static readonly Color ActiveInk = new(0.25f, 0.12f, 0.02f);

    /// <summary>
    /// The part of the grid a scroll shows: the last part whose start has been scrolled to. A part
    /// starting on the same row as the one before it (or never given a start) does not take the mark.
    /// </summary>
    public static int InView(float scrolled, float[] starts)
    {
        int shown = 0;
        for (int i = 1; i < starts.Length; i++)
        {
            if (starts[i] > starts[shown] && scrolled + 1f >= starts[i])
            {
                shown = i;
            }
        }
        return shown;
    }

    protected override void LateUpdate()
    {
        Shop? shop = GetComponent<Shop>();
        if (shop?.content == null)
        {
            return;
        }
        int now = InView(shop.content.AnchoredPosition.Y, shop.tabHeights);
        if (now == active)
        {
            return;
        }
        active = now;
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i] is not { } tab)
            {
                continue;
            }
            tab.family = i == now ? "gold" : "blue";
            tab.Refit(GameArt.CurrentScale);
            if (tab.button?.GetComponentInChildren<Text>(true) is { } label)
            {
                label.Color = i == now ? ActiveInk : Color.White;
            }
        }
    }
}
