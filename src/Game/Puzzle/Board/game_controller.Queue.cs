/*
 * Keeps the two queue slots, next_id and next_next_id, filled with kinds the board can still use.
 * set_next_id collects the drawable kinds from glimmet_id_count, advances the slots if asked, then
 * fills them from the tutorial's script or at random. Swap starts the player's exchange of the
 * slots, while switch_next_ids does the moving. A change to either slot has to be followed by
 * RefreshQueuePreviews, or the pictures show the old kinds. The tutorial and animator helpers at
 * the end serve other parts of the class too.
 */
namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>
    /// Draws the queue from the colours on the board. <paramref name="sw"/> 0 advances the slots and
    /// always draws a new next-next; 1 only replaces a next-next whose kind has left the board.
    /// </summary>
    public void set_next_id(byte sw)
    {
        existing_ids.Clear();
        for (int i = 0; i < glimmet_materials.Length && i < glimmet_id_count.Length; i++)
        {
            // Kinds 5, 8 and 10 to 15 are kept out of the draw even when the board holds some.
            if (glimmet_id_count[i] == 0 || i == 5 || i == 8 || (i >= 10 && i <= 15))
            {
                continue;
            }
            // A trench run asks for at least four of a colour before it can be drawn.
            if (bl_trench_mode && glimmet_id_count[i] <= 3)
            {
                continue;
            }
            existing_ids.Add(i);
        }
        // The slots advance before the draw, so next_id below is already the former next-next.
        if (sw == 0)
        {
            switch_next_ids();
        }
        // With nothing to draw from, the slots keep their kinds and just the previews are
        // refreshed.
        if (existing_ids.Count > 0)
        {
            // The scripted colours belong to tutorial style 0 and are off in test mode, the trench
            // and Zen.
            bool stepTutorial = PuzzleNeighbours.TutorialStyle == 0 && !TestMode() && !bl_trench_mode && !PuzzleNeighbours.ZenMode;
            SaveSystem.PuzzleTutorialState state = TutorialState();
            int[] order = PuzzleNeighbours.TutorialGlimmetOrder;
            if (CountOf(next_next_id) == 0 || sw == 0)
            {
                // Taking next_id out keeps the draw from repeating it: with kinds 1 and 4 on the
                // board and 1 in next, next-next becomes 4. A single remaining kind stays in, as
                // the list must not be empty for the draw.
                if (existing_ids.Count >= 2)
                {
                    existing_ids.Remove(next_id);
                }
                // TutorialGlimmetOrder holds the script: entries 0 and 1 fill next and next-next
                // in INIT, entry 2 is next-next in DROP, and entry 3 is next in RUNE. The length
                // tests let a shorter array fall through to the ordinary rules.
                if (stepTutorial && state == SaveSystem.PuzzleTutorialState.INIT && order.Length > 1)
                {
                    next_next_id = order[1];
                }
                else if (stepTutorial && state == SaveSystem.PuzzleTutorialState.DROP && order.Length > 2)
                {
                    next_next_id = order[2];
                }
                else if (stepTutorial && state == SaveSystem.PuzzleTutorialState.HAMMER_INIT)
                {
                    next_next_id = 4;
                }
                else
                {
                    next_next_id = existing_ids[Rng.Next(existing_ids.Count)];
                }
            }
            // Unlike next-next, these steps apply on each call, with either value of sw, so a
            // scripted next_id is put back if it was changed.
            if (stepTutorial && state == SaveSystem.PuzzleTutorialState.INIT && order.Length > 0)
            {
                next_id = order[0];
            }
            else if (stepTutorial && state == SaveSystem.PuzzleTutorialState.RUNE && order.Length > 3)
            {
                next_id = order[3];
            }
            else if (stepTutorial && state == SaveSystem.PuzzleTutorialState.HAMMER_INIT)
            {
                next_id = 1;
            }
            else if (CountOf(next_id) == 0 && !GlimmetKind.InSet(next_id, GlimmetKind.QueueKeeps))
            {
                // Only a colour that left the board is replaced: an equipped powerup, never counted
                // on the board, keeps its slot until it is dropped.
                next_id = existing_ids[Rng.Next(existing_ids.Count)];
            }
        }
        RefreshQueuePreviews();
    }

    /// <summary>Moves the next-next kind into the next slot; a special kind leaving the next slot brings the saved colour back.</summary>
    public void switch_next_ids()
    {
        if (levelEditorMode)
        {
            return;
        }
        int old = next_id;
        next_id = next_next_id;
        // Kinds 2 and 6 become 6 and 2. A kind above 7, such as 9, does not go back into the
        // queue; saved_next_next_id takes the slot instead. When set_next_id makes this call, its
        // own draw then replaces next_next_id if the board has a drawable kind.
        next_next_id = old <= 7 ? old : saved_next_next_id;
        RefreshQueuePreviews();
        PuzzleNeighbours.ClearPowerupEquipEffect(TestMode());
    }

    /// <summary>The swapper's button: exchanges the two slots 0.2 s later, under the swap animation.</summary>
    public void Swap()
    {
        // In these tutorial steps a swap would upset the scripted colours or actions, so the
        // button does nothing; test mode skips the check.
        if (!TestMode())
        {
            SaveSystem.PuzzleTutorialState s = TutorialState();
            if (s is SaveSystem.PuzzleTutorialState.DROP or SaveSystem.PuzzleTutorialState.MATCH or SaveSystem.PuzzleTutorialState.RUNE
                or SaveSystem.PuzzleTutorialState.HAMMER_INIT or SaveSystem.PuzzleTutorialState.HAMMER_SHOW or SaveSystem.PuzzleTutorialState.HAMMER_TAP)
            {
                return;
            }
        }
        // A set swap flag means an exchange is still under way, so a second tap is dropped.
        if (levelEditorMode || glimmets_left <= 0 || swap)
        {
            return;
        }
        // swapCounter rises at most once for as long as swappedAlready stays set, however often
        // the player swaps back and forth.
        if (!swappedAlready)
        {
            swappedAlready = true;
            swapCounter += 1;
        }
        // The slots are not touched in this method: on return next_id and next_next_id are
        // unchanged and the swap flag stands for the pending exchange.
        swap = true;
        moves_since_swap = 0;
        SetAnimatorBool(swapper_highlight, "swap_reminder", false);
        glimmet_lock = 0.2f;
        SetAnimatorTrigger(swapperObj, "swap");
        Vector3 at = dropper_obj != null ? dropper_obj.Transform.Position : Vector3.Zero;
        PlayAudio(Clip(misc_sfx, 1), at, 0.8f, false, swapperObj, 1f, true);
        SetAnimatorTrigger(dropper_textures, "swap");
        if (TutorialState() == SaveSystem.PuzzleTutorialState.SWAP)
        {
            PuzzleNeighbours.TutorialUserAction(1f);
        }
    }

    /// <summary>
    /// A kind outside the array counts as 0, so an unset or odd id is treated like a colour that
    /// has left the board.
    /// </summary>
    private int CountOf(int kind) => kind >= 0 && kind < glimmet_id_count.Length ? glimmet_id_count[kind] : 0;

    private void RefreshQueuePreviews()
    {
        ShowKindPicture(next_next_sprite, next_next_id);
        ShowKindPicture(next_sprite, next_id);
        // The next kind is shown twice, in the queue and on the dropper.
        ShowKindPicture(DropperNextPicture(), next_id);
    }

    /// <summary>A queue preview shows the material of its slot's kind.</summary>
    private void ShowKindPicture(GameObject? preview, int kind)
    {
        if (preview != null && kind >= 0 && kind < glimmet_materials.Length)
        {
            glimmet_script.SetSprite(preview, glimmet_materials[kind]);
        }
    }

    /// <summary>
    /// A missing store or record reads as INIT, so callers behave as at the very first tutorial
    /// step.
    /// </summary>
    internal static SaveSystem.PuzzleTutorialState TutorialState()
        => SaveSystem.Instance?.progressData?.puzzleTutorialState ?? SaveSystem.PuzzleTutorialState.INIT;

    internal static bool TestMode() => global_vars.Instance?.test_mode ?? false;

    internal static void SetAnimatorBool(GameObject? go, string name, bool value)
    {
        Animator? a = go != null ? go.GetComponent<Animator>() : null;
        // Asking for the parameter first lets objects whose animator lacks it pass through
        // unchanged.
        if (a != null && a.HasParameter(name))
        {
            a.SetBool(name, value);
        }
    }

    internal static void SetAnimatorTrigger(GameObject? go, string name)
    {
        Animator? a = go != null ? go.GetComponent<Animator>() : null;
        if (a != null && a.HasParameter(name))
        {
            a.SetTrigger(name);
        }
    }
}
