/*
 * Builds the STORY grid from the save's chapter list and computes where its scroll may rest.
 * ShowChapters clears the old tiles, then lays chapters out from top to bottom with the shared row
 * counter, which the tile and divider spawners both read. The tile pass must come first, because
 * it sets margin and rowHeight, which the dividers, the scroll limit and the snap targets use. The
 * rows recorded for each chapter, scrollHeight and the unlock flags are left for the frame code,
 * which does the actual scrolling.
 */
using System.Globalization;
using Platform.Localization;
using Platform.UI;

namespace Game.Flow;

/// <summary>The STORY tab's grid: one tile per level, chapter by chapter, with a divider between chapters.</summary>
public partial class MapScript
{
    private float TileWidth => tileSize.X * tileScale;

    private float TileHeight => tileSize.Y * tileScale;

    public void ShowChapters()
    {
        SaveSystem? store = SaveSystem.Instance;
        chapterData = store?.puzzleChapters?.ToList() ?? new List<Chapters>();
        row = 0;
        // Starts out huge so that the MathF.Min calls below and in SpawnChapterDivider can only
        // lower it; a limit kept from an earlier build would otherwise stick.
        scrollHeight = 9999999f;
        ResetLevelButtons();
        collectedStarsTotal = CountCollectedStars(Progress);
        int maxChapter = store?.maxChapter ?? 1;
        int levelsBefore = 0;
        for (int i = 0; i < chapterData.Count && i < maxChapter; i++)
        {
            SpawnChapterLevels(chapterData[i], i, levelsBefore);
            levelsBefore += chapterData[i].levels.Count;
            // A divider takes a row of its own. With 12 levels at five per row, the tiles fill
            // rows 0 to 2, the divider sits in row 3 and the next chapter starts in row 4.
            if (i != chapterData.Count - 1)
            {
                row++;
                SpawnChapterDivider(i);
                row++;
            }
        }
        // Without a locked divider the grid's own end is the limit. A locked one has already set a
        // lower limit, which wins here.
        scrollHeight = MathF.Min(scrollHeight, margin + rowHeight * (row + 2));
        if (content != null)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, margin + scrollHeight + (Aspect > 1.4f ? 200f : 600f));
        }
        // Aims one row above the saved tile, so that the row before it stays in view. ClampTarget
        // reads scrollHeight and the content's size, so both must be set by now.
        nextHeight = ClampTarget(margin + rowHeight * Math.Max(0, NextRow() - 1));
        // A divider that has just unlocked has already placed the content; StoryFrame snaps to
        // nextHeight once that pause runs out.
        if (!bShowUnlock)
        {
            ForceSnap(nextHeight);
        }
    }

    /// <summary>Every level won counts one star, wherever the stars were spent since.</summary>
    public static int CountCollectedStars(SaveSystem.ProgressData? p)
        => p?.levelPlayedAlready?.Sum(list => list?.Count(played => played) ?? 0) ?? 0;

    public void ResetLevelButtons()
    {
        foreach (GameObject o in levelButtons.Concat(chapterDividers))
        {
            Destroy(o);
        }
        levelButtons.Clear();
        chapterDividers.Clear();
        rowNumPerChapter.Clear();
        startRowOfChapter.Clear();
        lastLevelButton = null;
        // Matches no chapter index, so FollowChapterArt sees a change and swaps the picture
        // without its usual delay.
        currentChapterArt = -1;
    }

    public void SpawnChapterLevels(Chapters c, int chapterIndex) => SpawnChapterLevels(c, chapterIndex, LevelsBefore(chapterIndex));

    private int LevelsBefore(int chapterIndex) => chapterData.Take(chapterIndex).Sum(ch => ch.levels.Count);

    /// <summary>
    /// Adds one entry to startRowOfChapter and one to rowNumPerChapter, the chapter's first and
    /// last tile rows. SnapTarget looks both up by the same index, so chapters must be spawned in
    /// order after a reset.
    /// </summary>
    private void SpawnChapterLevels(Chapters c, int chapterIndex, int levelsBefore)
    {
        startRowOfChapter.Add(row);
        levelChapterIndex = 0;
        chapterRow = 1;
        List<bool> played = PlayedFlags(chapterIndex, c.levels.Count);
        float width = viewRect?.Rect.Width ?? 0f;
        // Centres the row: five tiles of 150 with four gaps of 20 take 830, so a view 1000 wide
        // leaves 85 on either side.
        margin = (width - (TileWidth * rowLength + buttonGap * (rowLength - 1))) * 0.5f;
        SaveSystem.ProgressData? p = Progress;
        int savedChapter = Math.Max(1, p?.puzzleChapter ?? 1);
        int savedLevel = p?.chapterLevel ?? 0;
        for (int j = 0; j < c.levels.Count; j++)
        {
            if (levelButtonTemplate == null || content == null)
            {
                break;
            }
            GameObject tile = Instantiate(levelButtonTemplate, content.Transform);
            rowHeight = buttonGap + TileHeight;
            // The row moves on before the tile is placed, so a full last row leaves no empty one
            // behind: with five per row, index 5 opens the second row and index 4 does not.
            if (levelChapterIndex >= rowLength * chapterRow)
            {
                chapterRow++;
                row++;
            }
            if (tile.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(margin + (buttonGap + TileWidth) * (levelChapterIndex % rowLength), -margin - rowHeight * row);
            }
            if (tile.GetComponent<LevelButton>() is { } button)
            {
                button.chapter = chapterIndex + 1;
                button.chapterLevelIndex = j;
                button.levelIndex = levelsBefore + j;
                button.row = row;
                // The saved chapter counts from 1 and the saved level from 0, hence the two
                // different comparisons.
                bool isNext = button.chapter == savedChapter && j == savedLevel;
                button.SetState(j < played.Count && played[j] ? 1 : 0, isNext);
            }
            levelButtons.Add(tile);
            lastLevelButton = tile;
            levelChapterIndex++;
        }
        rowNumPerChapter.Add(row);
    }

    /// <summary>The chapter's played flags, padded when the record has fewer lists than the map has chapters.</summary>
    private static List<bool> PlayedFlags(int chapterIndex, int levels)
    {
        if (Progress is not { } p)
        {
            return new List<bool>();
        }
        List<List<bool>> flags = p.levelPlayedAlready ??= new List<List<bool>>();
        // The lists are added to the progress record itself, not to a copy. Lists already there
        // keep their length, so the caller checks the index before reading a flag.
        while (flags.Count - 1 < chapterIndex)
        {
            flags.Add(Enumerable.Repeat(false, levels).ToList());
        }
        return flags[chapterIndex] ??= new List<bool>();
    }

    /// <summary>
    /// Picks one of three looks from the star count: still locked, reached with the stars just
    /// earned, or open already. It reads row, margin and rowHeight as the preceding tile pass left
    /// them.
    /// </summary>
    public void SpawnChapterDivider(int index)
    {
        if (chapterDivider == null || content == null)
        {
            return;
        }
        GameObject divider = Instantiate(chapterDivider, content.Transform);
        if (divider.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(0f, -margin - rowHeight * row);
        }
        chapterDividers.Add(divider);
        int required = index + 1 < chapterData.Count ? chapterData[index + 1].starsRequired : 0;
        Animator? a = divider.GetComponent<Animator>();
        int lastEarned = SceneController.Instance?.lastEarnedStars ?? 0;
        if (collectedStarsTotal < required)
        {
            // Stops the scroll just below this divider. The smaller value is kept, so the first
            // locked divider decides even when more follow.
            scrollHeight = MathF.Min(scrollHeight, margin + rowHeight * (row + 1));
            a?.SetBool("isUnlocked", false);
        }
        else if (collectedStarsTotal - lastEarned < required)
        {
            // Spends the earned stars, so the next build finds this divider open and doesn't play
            // the unlock again. With 10 required, 10 collected and 1 just earned, 9 is below 10
            // and this branch runs.
            if (SceneController.Instance is { } sc)
            {
                sc.lastEarnedStars = 0;
            }
            a?.SetBool("isUnlock", true);
            // Tiles lie at minus this height, so the content offset cancels it and brings the row
            // above the divider to the top.
            float y = margin + rowHeight * (row - 1);
            if (content != null)
            {
                content.AnchoredPosition = new Vector2(0f, y);
            }
            bShowUnlock = true;
            showUnlockTimer = 1.5f;
            Debug.Log("Unlock Scroll Target: " + y.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            a?.SetBool("isUnlocked", true);
        }
        if (divider.Transform.Find("Stars")?.GetComponent<Text>() is { } text)
        {
            text.Value = collectedStarsTotal.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
        }
        // Shows the first child only on the divider that closes the highest chapter the save
        // allows: with maxChapter 3, the one at index 2.
        if (divider.Transform.ChildCount > 0)
        {
            divider.Transform.GetChild(0).GameObject.SetActive(SaveSystem.Instance?.maxChapter == index + 1);
        }
    }

    /// <summary>The grid row of the saved position's tile; the last row when the position lies past the map.</summary>
    private int NextRow()
    {
        foreach (GameObject tile in levelButtons)
        {
            if (tile.GetComponent<LevelButton>() is { isNext: true } b)
            {
                return b.row;
            }
        }
        return row;
    }

    /// <summary>A snap target the scroll can rest at: within the map's end and within the content.</summary>
    private float ClampTarget(float y)
    {
        // For a locked divider in row 3 with margin 85 and rowHeight 170, scrollHeight is 765 and
        // the limit 340, two rows down. On a short map the limit can turn negative, and the final
        // Max then gives 0.
        float limit = scrollHeight - margin - 2f * rowHeight;
        if (content != null && viewRect != null)
        {
            limit = MathF.Min(limit, content.SizeDelta.Y - viewRect.Rect.Height);
        }
        return MathF.Max(0f, MathF.Min(y, limit));
    }

    /// <summary>
    /// The forced flag keeps StoryFrame from choosing another target until MoveContentToward
    /// arrives, and stopping the scroll rect ends leftover momentum that would pull against it.
    /// </summary>
    private void ForceSnap(float target)
    {
        scrollTarget = target;
        bForceScrollToTarget = true;
        scrollRect?.StopMovement();
    }

    /// <summary>The chapter picture, its name and its number for chapter index <paramref name="n"/>.</summary>
    private void ShowChapterArt(int n)
    {
        // The picture, name and number are guarded separately, so an index without a sprite still
        // updates the texts.
        if (chapterArtImage != null && n >= 0 && n < chapterSprites.Length)
        {
            chapterArtImage.Sprite = chapterSprites[n];
        }
        if (chapterName != null && n >= 0 && n < chapterData.Count)
        {
            Localize? l = chapterName.GetComponent<Localize>();
            if (l != null)
            {
                l.SetTerm(chapterData[n].chapterName ?? "");
            }
            else
            {
                chapterName.Value = chapterData[n].chapterName ?? "";
            }
        }
        if (chapterNum != null)
        {
            chapterNum.Value = "Chapter " + (n + 1).ToString("00", CultureInfo.InvariantCulture);
        }
    }
}
