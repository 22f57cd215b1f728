using Game.Scenes.Puzzle.Templates;
using Game.Scenes.Puzzle.Tiles;

namespace Game.Scenes.Puzzle;

/// <summary>
/// Paints the pictures every board shows into their caches ahead of the first board, so the
/// program can do it on other threads while the window opens. The work comes in a few jobs that
/// can run side by side (each picture cache paints one picture at a time, so a job keeps to one
/// cache where it can). Every picture is still made on first use if this has not run; the caches
/// take either thread. Pictures only some levels show are left to their first use.
/// </summary>
public static class CodePictures
{
    /// <summary>Independent pieces of the painting, longest first.</summary>
    public static readonly Action[] Jobs = { HudIcons, HudFrames, Board, Tiles, PlainTiles };

    /// <summary>All of it on this thread.</summary>
    public static void Prepare()
    {
        foreach (Action job in Jobs)
        {
            job();
        }
    }

    private static void Board()
    {
        for (int kind = 0; kind < BoardPictures.KindColors.Length; kind++)
        {
            BoardPictures.Glimmet(kind);
        }
        for (int kind = 0; kind < GlimmetKind.Count; kind++)
        {
            BoardPictures.Amulet(kind);
        }
        BoardPictures.Highlight();
        BoardPictures.SoftGlow();
        BoardPictures.Ring();
        BoardPictures.Bubble();
        BoardPictures.Holder();
        BoardPictures.Kelp();
        BoardPictures.Lock();
        BoardPictures.Dropper();
        BoardPictures.AimLine();
        BoardPictures.Swapper();
    }

    // The plain tiles' wood and stone, side by side with the glimmets: a first board shows both.
    // The backdrops are not painted ahead: a board shows its water until a worker has painted them.
    private static void PlainTiles() => TileTemplates.PreparePictures();

    private static void Tiles() => HolderTemplate.PreparePictures();

    private static void HudIcons()
    {
        HudArt.ButtonBase();
        HudArt.FillDisc();
        HudArt.Hammer();
        HudArt.Jellyfish();
        HudArt.Lightning();
        HudArt.Rainbow();
        HudArt.Bomb();
        HudArt.ColorClear();
        HudArt.Panel();
    }

    private static void HudFrames()
    {
        HudArt.BarFrame();
        HudArt.BarFill();
        HudArt.StarIcon();
        HudArt.Wood();
        HudArt.Stone();
        HudArt.Crystal();
        HudArt.Rune();
        HudArt.TapRing();
        HudArt.Hand();
        HudArt.Dim();
    }
}
