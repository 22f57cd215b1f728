namespace Game.Core;

/// <summary>
/// A puzzle chapter: its name, its levels in play order and the stars that open it. Kept as a JSON
/// file among the resources whose "levels" are level names; each entry is the level's text asset
/// ("Levels/" + name, or the editor's working copy of it), whose name is the level name; a name
/// without a level file is left out when the chapter is read.
/// </summary>
public class Chapters
{
    public string? chapterName;
    public List<TextAsset?> levels = new();
    public int starsRequired;
}
