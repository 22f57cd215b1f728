using Game.Scenes.Puzzle;
using Platform.UI;

namespace Game.Scenes.Meta.Powerups;

/// <summary>The powerups as the world and the popups show them: one entry per timed powerup, in the spots' order.</summary>
public static class PowerupArt
{
    /// <summary>Id, kind of spot, term stem and colour of each timed powerup; the jellyfish is fourth, as the world tutorial expects.</summary>
    public static readonly (string Id, PowerupSpot.PowerupType Type, string Term, Color Colour)[] Timed =
    {
        ("lightning", PowerupSpot.PowerupType.LIGHTNING, "LIGHTNING", new Color(1f, 0.92f, 0.35f)),
        ("rainbow", PowerupSpot.PowerupType.RAINBOW, "RAINBOW", new Color(0.75f, 0.6f, 1f)),
        ("bomb", PowerupSpot.PowerupType.BOMB, "BOMB", new Color(1f, 0.5f, 0.25f)),
        ("jellyfish", PowerupSpot.PowerupType.JELLYFISH, "JELLYFISH", new Color(1f, 0.55f, 0.9f)),
        ("colorclear", PowerupSpot.PowerupType.COLORCLEAR, "COLORCLEAR", new Color(0.45f, 0.85f, 1f)),
    };

    /// <summary>The pre-level popup's slots: the hammer first, then the timed powerups in the order the story unlocks them.</summary>
    public static readonly string[] SlotOrder = { "hammer", "jellyfish", "lightning", "rainbow", "bomb", "colorclear" };

    /// <summary>The story task by which each slot's powerup is unlocked (the hammer's range is fixed at seven tasks).</summary>
    public static readonly int[] PlannedUnlockTasks = { 7, 12, 18, 24, 30, 36 };

    public static UISprite Icon(string id) => new(id switch
    {
        "hammer" => HudArt.Hammer().Texture,
        "lightning" => HudArt.Lightning().Texture,
        "rainbow" => HudArt.Rainbow().Texture,
        "bomb" => HudArt.Bomb().Texture,
        "jellyfish" => HudArt.Jellyfish().Texture,
        _ => HudArt.ColorClear().Texture,
    });

    public static string TermStem(string id) => id == "hammer" ? "HAMMER" : Timed.First(t => t.Id == id).Term;

    public static Color Colour(string id) => id == "hammer" ? new Color(1f, 0.8f, 0.4f) : Timed.First(t => t.Id == id).Colour;
}
