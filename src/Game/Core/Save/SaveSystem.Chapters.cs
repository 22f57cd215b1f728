using System.Globalization;

namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>The variant letter of the chapter assets: 'a' plus the remote "levelset"; 'a' means none.</summary>
    public static char ChapterVariantLetter()
    {
        if (!IsCloudClientPresent())
        {
            return 'a';
        }
        long levelset = RemoteLevelset();
        // The value comes from outside and becomes part of a resource path: letters only.
        if (levelset < 0 || levelset > 25)
        {
            Debug.LogError("Remote levelset out of range: " + levelset.ToString(CultureInfo.InvariantCulture));
            return 'a';
        }
        return (char)('a' + levelset);
    }

    /// <summary>"Chapters/Chapter" and the number with at least two digits.</summary>
    public static string ChapterPath(int chapter) => "Chapters/Chapter" + chapter.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Chapter n with the variant rule: the variant when there is one, else the plain chapter; null when neither exists.</summary>
    public static Chapters? LoadChapter(int chapter, char variant, bool log)
    {
        string plain = ChapterPath(chapter);
        if (variant == 'a')
        {
            if (log)
            {
                Debug.Log("Not trying variant for chapters, default selected.");
            }
        }
        else
        {
            Chapters? v = ChapterAssets.Load(plain + variant);
            if (v != null)
            {
                if (log)
                {
                    Debug.Log("Chapter variant found: " + plain + variant);
                }
                return v;
            }
            if (log)
            {
                Debug.Log("Chapter variant not found: " + plain + variant + ", fallback to original...");
            }
        }
        Chapters? c = ChapterAssets.Load(plain);
        if (c != null && log)
        {
            Debug.Log("Chapter original found: " + plain);
        }
        return c;
    }

    /// <summary>Scans the story chapters from 1 upward until the first missing number, then brings the played flags and the position in line.</summary>
    public void ReadPuzzleChapterData()
    {
        puzzleChapters = new List<Chapters>();
        char variant = ChapterVariantLetter();
        Debug.Log("Scanning chapters @ ReadPuzzleChapterData (levelset='" + variant + "').");
        for (int n = 1; ; n++)
        {
            Chapters? chapter = LoadChapter(n, variant, log: true);
            if (chapter == null)
            {
                break;
            }
            puzzleChapters.Add(chapter);
        }
        Debug.Log("Total Chapters found: " + puzzleChapters.Count);
        SetAlreadyPlayedBools();
        ClampChapter();
    }

    /// <summary>The name of a story level; "unknown" when the chapter or the level is not there.</summary>
    public string GetLevelName(int chapter, int chapterLevel)
    {
        Chapters? c = chapter >= 1 ? LoadChapter(chapter, ChapterVariantLetter(), log: false) : null;
        if (c == null)
        {
            return "unknown";
        }
        if (chapterLevel < 0 || chapterLevel >= c.levels.Count || c.levels[chapterLevel] == null)
        {
            Debug.LogError("Level " + chapterLevel.ToString(CultureInfo.InvariantCulture) + " of chapter " + chapter.ToString(CultureInfo.InvariantCulture) + " does not exist");
            return "unknown";
        }
        return c.levels[chapterLevel]!.Name;
    }
}
