namespace Game.Scenes.Puzzle;

/// <summary>
/// Paints the board's and the HUD's pictures into their caches ahead of the first board, so the
/// program can do it on another thread while the window opens. Every picture is still made on
/// first use if this has not run; the caches take either thread.
/// </summary>
public static class CodePictures
{
    public static void Prepare()
    {
        for (int kind = 0; kind < BoardPictures.KindColors.Length; kind++)
        {
            BoardPictures.Glimmet(kind);
        }
        BoardPictures.Highlight();
        BoardPictures.SoftGlow();
        BoardPictures.Ring();
        BoardPictures.Dropper();
        BoardPictures.AimLine();
        BoardPictures.Swapper();
        BoardPictures.Backdrop();
        HudArt.ButtonBase();
        HudArt.FillDisc();
        HudArt.Hammer();
        HudArt.Jellyfish();
        HudArt.Lightning();
        HudArt.Rainbow();
        HudArt.Bomb();
        HudArt.ColorClear();
        HudArt.Panel();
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
