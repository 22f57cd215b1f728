/*
 * Rebuilds the level lists from the chapter and level assets. Chapters go into chapters in play
 * order, and their levels are then flattened into levelsObj under one running total. Level assets
 * that no chapter lists become test levels, added to both testLevels and levelsObj. All three
 * lists are replaced together, so indexes taken before a call may not fit after it.
 */
using System.Globalization;

namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>Rebuilds the level list: every story chapter, the trench and Zen chapters, then the loose test levels.</summary>
    public void LoadAllLevels()
    {
        levelsObj.Clear();
        testLevels.Clear();
        chapters = new List<Chapters>();
        char v = SaveSystem.ChapterVariantLetter();
        Debug.Log("Scanning chapters (levelset='" + v + "').");
        // The first number without a chapter ends the scan: if Chapter04 is missing, Chapter05 is
        // not looked for.
        for (int n = 1; ; n++)
        {
            string nn = n.ToString("00", CultureInfo.InvariantCulture);
            Chapters? found;
            if (v == 'a')
            {
                Debug.Log("Not trying variant for chapters, default selected.");
                found = LoadOriginalChapter(nn);
            }
            else
            {
                // With variant 'b' the third chapter is sought as Chapter03b, then as Chapter03.
                found = ChapterAssets.Load("Chapters/Chapter" + nn + v);
                if (found != null)
                {
                    Debug.Log("Chapter variant found: Chapters/Chapter" + nn + v);
                }
                else
                {
                    Debug.Log("Chapter variant not found: Chapters/Chapter" + nn + v + ", fallback to original...");
                    found = LoadOriginalChapter(nn);
                }
            }
            if (found == null)
            {
                break;
            }
            chapters.Add(found);
        }
        // The special chapters take the numbers after the story chapters: behind 12 of those, the
        // trench is 13 and Zen 14.
        foreach (string special in new[] { "SpecialChapters/ChapterBL", "SpecialChapters/ChapterZen" })
        {
            Chapters? c = ChapterAssets.Load(special);
            if (c != null)
            {
                chapters.Add(c);
                Debug.Log("Chapter found: " + special);
            }
        }
        Debug.Log("Total Chapters found: " + chapters.Count);
        int t = 0;
        var listed = new HashSet<TextAsset>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < chapters.Count; i++)
        {
            List<TextAsset?> lv = chapters[i].levels;
            for (int j = 0; j < lv.Count; j++)
            {
                // A null level still gets an entry, so chapterLevel stays equal to its index in
                // the chapter.
                levelsObj.Add(new levels { chapter = i + 1, chapterLevel = j, levelTotal = t++, testLevel = -1, level = lv[j] });
                if (lv[j] != null)
                {
                    listed.Add(lv[j]!);
                }
            }
        }
        int k = 0;
        foreach (TextAsset asset in Resources.LoadAll<TextAsset>("Levels"))
        {
            if (listed.Contains(asset))
            {
                continue;
            }
            testLevels.Add(asset);
            // Here k is also the asset's index in testLevels, the index that ChooseTestLevel reads
            // from the progress record.
            levelsObj.Add(new levels { chapter = 0, chapterLevel = k, levelTotal = t++, testLevel = k, level = asset });
            k++;
        }
    }

    private static Chapters? LoadOriginalChapter(string nn)
    {
        Chapters? c = ChapterAssets.Load("Chapters/Chapter" + nn);
        if (c != null)
        {
            Debug.Log("Chapter original found: Chapters/Chapter" + nn);
        }
        return c;
    }
}
