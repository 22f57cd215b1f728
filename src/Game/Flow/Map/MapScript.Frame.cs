/*
 * Runs the open map each frame, for whichever tab is current. On the STORY tab it waits out an
 * unlock pause, follows a forced snap, or picks the nearest row once the player's scroll has
 * slowed; then it moves the content and lets the chapter picture follow the new position. It
 * relies on the rows, limits and flags that ShowChapters leaves behind. On the ZEN tab it only
 * emits bubbles at a steady rate.
 */
using System.Globalization;
using Platform.UI;

namespace Game.Flow;

/// <summary>The map's frame: the snap to a row, the chapter picture that follows the scroll, the Zen tab's bubbles.</summary>
public partial class MapScript
{
    protected override void Update()
    {
        if (!isMapActive)
        {
            return;
        }
        if (oxygenText != null && Progress is { } p)
        {
            oxygenText.Value = p.oxygen.ToString(CultureInfo.InvariantCulture) + " / " + p.maxOxygen.ToString(CultureInfo.InvariantCulture);
        }
        if (currentTab == Tab.STORY)
        {
            StoryFrame(Time.DeltaTime);
        }
        else if (currentTab == Tab.ZEN)
        {
            ZenFrame(Time.DeltaTime);
        }
    }

    private void StoryFrame(float dt)
    {
        if (content == null)
        {
            return;
        }
        // The content stands still during the pause. When the timer ends, the flag drops and the
        // forced snap begins its move in the same frame.
        if (bShowUnlock)
        {
            showUnlockTimer -= dt;
            if (showUnlockTimer <= 0f)
            {
                bShowUnlock = false;
                ForceSnap(nextHeight);
            }
        }
        else if (!bForceScrollToTarget)
        {
            // Snapping waits until the scroll is slower than 90 units a second and not held, so it
            // doesn't fight a drag or a fling. Without a scroll rect the speed counts as 0.
            float speed = MathF.Abs(scrollRect?.Velocity.Y ?? 0f);
            bScrollToTarget = speed < 90f && !isDragged;
            if (bScrollToTarget)
            {
                scrollTarget = SnapTarget(content.AnchoredPosition.Y);
            }
        }
        if (!bShowUnlock && (bForceScrollToTarget || bScrollToTarget))
        {
            MoveContentToward(scrollTarget, dt);
        }
        FollowChapterArt(dt);
    }

    /// <summary>The nearest row's resting place; a row in a divider rolls on to the next chapter's first row.</summary>
    private float SnapTarget(float y)
    {
        // No tile has set the row height yet, and the division below needs one.
        if (rowHeight <= 0f)
        {
            return 0f;
        }
        int snapRow = (int)MathF.Round((y - margin) / rowHeight, MidpointRounding.ToEven);
        int chapter = startRowOfChapter.FindLastIndex(start => start <= snapRow);
        // With tiles in rows 0 to 2, a divider in row 3 and the next chapter from row 4, a snap to
        // row 3 becomes row 4. After the last chapter built there is no next start, so the row
        // stays and ClampTarget limits it.
        if (chapter >= 0 && chapter < rowNumPerChapter.Count && snapRow > rowNumPerChapter[chapter] && chapter + 1 < startRowOfChapter.Count)
        {
            snapRow = startRowOfChapter[chapter + 1];
            Debug.Log("Roll to next chapter!");
        }
        float wanted = margin + rowHeight * snapRow;
        float target = ClampTarget(wanted);
        // This runs every frame while the content rests, so the flag allows one shake; it is
        // cleared when a target is reached without being cut short.
        if (target < wanted && !_nudged)
        {
            // the end of the open map: its last divider shakes once to say so
            _nudged = true;
            LastReachableDivider()?.GetComponent<Animator>()?.SetTrigger("nudge");
        }
        else if (target >= wanted)
        {
            _nudged = false;
        }
        return target;
    }

    /// <summary>
    /// Dividers are listed from top to bottom, so the last match is the lowest. A locked one still
    /// counts, because its limit lies one row below it.
    /// </summary>
    private GameObject? LastReachableDivider()
    {
        GameObject? last = null;
        foreach (GameObject d in chapterDividers)
        {
            if (d.GetComponent<RectTransform>() is { } rt && -rt.AnchoredPosition.Y < scrollHeight)
            {
                last = d;
            }
        }
        return last;
    }

    private void MoveContentToward(float target, float dt)
    {
        if (content == null)
        {
            return;
        }
        float y = content.AnchoredPosition.Y;
        // Covers a share of the remaining distance: about a fifth at 60 frames a second. The cap
        // at 1 stops a long frame from overshooting, and the last unit is jumped so that the move
        // ends exactly on target.
        float next = MathF.Abs(target - y) < 1f ? target : y + (target - y) * MathF.Min(1f, 12f * dt);
        content.AnchoredPosition = new Vector2(0f, next);
        if (bForceScrollToTarget)
        {
            scrollRect?.StopMovement();
            // Arrival hands control back to the player's scroll and the normal row snap.
            if (MathF.Abs(next - target) < 1f)
            {
                bForceScrollToTarget = false;
            }
        }
    }

    private void FollowChapterArt(float dt)
    {
        if (content == null)
        {
            return;
        }
        float y = content.AnchoredPosition.Y;
        int show = 0;
        for (int i = 0; i < chapterDividers.Count; i++)
        {
            if (chapterDividers[i].GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }
            float dividerY = rt.AnchoredPosition.Y;
            // For a divider in row 3 with rowHeight 170, the picture changes once y passes 680,
            // just before the next chapter's first row rests at margin + 680. The second test
            // leaves out a locked divider, since its own scroll limit is too close.
            if (y > -dividerY - margin + rowHeight && -dividerY < scrollHeight - 2f * rowHeight)
            {
                show = i + 1;
            }
        }
        chapterArtToShow = show;
        if (chapterArtToShow != currentChapterArt && !bSwitchArt)
        {
            Debug.Log("Chapter art to show: " + chapterArtToShow.ToString(CultureInfo.InvariantCulture));
            chapterArt?.GetComponent<Animator>()?.SetTrigger("switch");
            bSwitchArt = true;
            // The 0.15 seconds let the switch animation start before the picture is replaced; the
            // first picture after a rebuild needs no wait.
            artSwitchTimer = currentChapterArt < 0 ? 0f : 0.15f;
        }
        if (bSwitchArt)
        {
            artSwitchTimer -= dt;
            if (artSwitchTimer <= 0f)
            {
                bSwitchArt = false;
                // Takes the newest choice, which may have changed while the timer ran.
                currentChapterArt = chapterArtToShow;
                ShowChapterArt(currentChapterArt);
            }
        }
    }

    private void ZenFrame(float dt)
    {
        if (zenBubbles.Length == 0 || zenBubblePlace == null)
        {
            return;
        }
        emitZenTimer += dt;
        // Leftover time carries over, so the rate doesn't depend on the frame rate: a frame of 0.5
        // seconds emits three times and keeps 0.05. An empty template slot uses up its turn
        // without a bubble.
        while (emitZenTimer >= 0.15f)
        {
            emitZenTimer -= 0.15f;
            if (zenBubbles[random.Next(zenBubbles.Length)] is { } t)
            {
                GameObject b = Instantiate(t, zenBubblePlace.Transform);
                if (b.GetComponent<RectTransform>() is { } rt)
                {
                    rt.AnchoredPosition = new Vector2(-350f + (float)random.NextDouble() * 600f, 0f);
                }
                if (b.GetComponent<ZenMapBubble>() is { } bubble)
                {
                    bubble.phase = (float)random.NextDouble() * 6f;
                }
            }
        }
    }

    /// <summary>
    /// While the flag is set StoryFrame picks no row to snap to, though a forced snap still runs.
    /// </summary>
    public void DragOn() => isDragged = true;

    public void DragOff() => isDragged = false;
}
