namespace Game.Core;

/// <summary>
/// A puzzle chapter: its name, its levels in play order and the stars that open it. Kept as a JSON
/// file among the resources whose "levels" are level names; each entry is the level's text asset
/// ("Levels/" + name), whose name is the level name even while the level file is not there yet.
/// </summary>
public class Chapters
{
    public string? chapterName;
    public List<TextAsset?> levels = new();
    public int starsRequired;
}
