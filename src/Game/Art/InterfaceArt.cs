using Game.Scenes.Puzzle;
using Platform.UI;

namespace Game.Art;

/// <summary>Which source of the art folder each counter, centre display and reward item of the interface shows.</summary>
public static class InterfaceArt
{
    /// <summary>The results' counters by their object's name.</summary>
    public static string ForCounter(string counter) => counter switch
    {
        "OxygenCounter" => "oxygen",
        "StarCounter" => "star",
        "CoinCounter" => "coin",
        "ShellCounter" => "shell",
        _ => throw new ArgumentException($"No picture for the counter {counter}", nameof(counter)),
    };

    /// <summary>The results' centre displays that have a picture (the glimmets' display is drawn as glimmets).</summary>
    public static string? ForCentre(string centre) => centre switch
    {
        "center_star" => "star",
        "center_coin" => "coin",
        "center_wood" => "wood",
        "center_stone" => "stone",
        "center_crystal" => "crystal",
        _ => null,
    };

    /// <summary>
    /// The chest's and the task menu's reward items by kind; the powerups keep the board's own
    /// glossy code-painted icons, so a reward looks like the button it fills.
    /// </summary>
    public static string? ForItem(string item) => item switch
    {
        "Coin" => "coin",
        "Shell" => "shell",
        "Oxygen" => "oxygen",
        "Picture" => "picture",
        "AdBox" => "advert_box",
        "Wood" => "wood",
        "Stone" => "stone",
        "Crystal" => "crystal",
        _ => null,
    };

    /// <summary>The board's powerup icons, shown on a disc of the powerup's colour.</summary>
    public static UISprite? PowerupIcon(string item) => item switch
    {
        "Hammer" => (UISprite)HudArt.Hammer(),
        "Jellyfish" => HudArt.Jellyfish(),
        "Lightning" => HudArt.Lightning(),
        "Rainbow" => HudArt.Rainbow(),
        "Bomb" => HudArt.Bomb(),
        "ColorClear" => HudArt.ColorClear(),
        _ => null,
    };

    /// <summary>
    /// Gives a reward item's round image its picture: a source of the art folder, or a powerup's
    /// icon on its coloured disc; a kind without either keeps its disc and letter.
    /// </summary>
    public static void Dress(Image icon, string item, string glyph)
    {
        if (ForItem(item) is { } art)
        {
            GameArt.Show(icon, art);
            return;
        }
        if (PowerupIcon(item) is { } powerup)
        {
            Image mark = UIFactory.CreateImage("Glyph", icon.Transform, Color.White, powerup);
            mark.RectTransform.Stretch();
            mark.RectTransform.SizeDelta = new Vector2(-30f, -30f);
            mark.RaycastTarget = false;
            return;
        }
        Text letter = UIFactory.CreateText("Glyph", icon.Transform, glyph, 110f, new Color(1f, 1f, 1f, 0.9f));
        letter.RectTransform.Stretch();
        letter.FontStyle = FontStyle.Bold;
    }

    /// <summary>A colour made lighter for tinting a pale source (a chest's tier), opaque.</summary>
    public static Color Lighter(Color c, float factor)
        => new(MathF.Min(1f, c.R * factor), MathF.Min(1f, c.G * factor), MathF.Min(1f, c.B * factor), 1f);
}
