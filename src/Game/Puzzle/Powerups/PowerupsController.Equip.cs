/*
 * Equips the hammer and the timed powerups into the dropper's next slot and takes them out again
 * on a second press. A press goes through UseHammerPowerUp or one of the thin wrappers around
 * UseTimed; both share PutInNextSlot and RestoreQueue, which swap the controller's queue ids and
 * previews. The filled flag selects the direction: equipping needs it true, undoing needs it
 * false. The board reports back through PowerupKindCreated, MarkUsed and QueueSwitched, which
 * reset the equip state and remove the single effect held in glimmetEffect.
 */
namespace Game.Puzzle;

public partial class PowerupsController
{
    public void UseHammerPowerUp()
    {
        game_controller? gc = game_controller.Instance;
        if (gc == null)
        {
            return;
        }
        SaveSystem.PuzzleTutorialState state = game_controller.TutorialState();
        // In this tutorial step a press only reports the user's action and returns, leaving charge
        // and queue alone.
        if (state == SaveSystem.PuzzleTutorialState.HAMMER_SHOW)
        {
            PuzzleNeighbours.TutorialUserAction(1f);
            return;
        }
        bool test = game_controller.TestMode();
        if (Playable(gc) && gc.next_id <= GlimmetKind.WHITE && bHammerFilled)
        {
            // The charge must equal exactly 100, so 99.5 is refused; test mode and the HAMMER_TAP
            // step skip both the charge and the used flag. A refused press still ends at the
            // return below and never reaches the undo branch.
            if ((gc.hammer_powerup == 100f && !bUsedHammerPowerUp) || test || state == SaveSystem.PuzzleTutorialState.HAMMER_TAP)
            {
                AudioSystem.PlayUiSound(AudioSystem.UISound.POWERUP_EQUIP_HAMMER);
                LogUse(gc, "hammer");
                useHammerPowerup = true;
                game_controller.SetAnimatorTrigger(gc.swapperObj, "swap");
                PutInNextSlot(gc, GlimmetKind.HAMMER);
                gc.hammer_powerup = 0f;
                bHammerEffect = true;
                rotationleft = 526f;
                // An earlier flying hammer goes first, because hammerFlyEffect holds just one and
                // is overwritten below.
                DestroyFlyingHammer();
                Transform? button = hammerFillMask?.Transform.Parent;
                if (hammerEffect != null && button != null)
                {
                    hammerFlyEffect = Instantiate(hammerEffect, button);
                    hammerFlyEffect.Transform.LocalPosition = Vector3.Zero;
                    hammerFlyEffect.Transform.LocalEulerAngles = new Vector3(0f, 0f, 60f);
                }
                if (state == SaveSystem.PuzzleTutorialState.HAMMER_TAP)
                {
                    PuzzleNeighbours.TutorialUserAction(1f);
                }
            }
            return;
        }
        // A second press takes the hammer back. All the charge state is restored together, fill
        // value 1, mask, filled flag and 100, so that the equip test above can pass again.
        if (Playable(gc) && gc.next_id == GlimmetKind.HAMMER && !bHammerFilled)
        {
            DestroyGlimmetEffect();
            bUsedHammerPowerUp = false;
            RestoreQueue(gc);
            hammerFillValue = 1f;
            SetFilled(hammerFillMask, true);
            bHammerFilled = true;
            gc.hammer_powerup = 100f;
            useHammerPowerup = false;
            DestroyFlyingHammer();
        }
    }

    /// <summary>
    /// The wrappers hand their own fields to UseTimed by reference, so its writes to the value,
    /// filled and use flags land in this controller; the used flag is only read.
    /// </summary>
    public void UseJellyfishPowerup()
        => UseTimed(GlimmetKind.JELLYFISH, "jellyfish", AudioSystem.UISound.POWERUP_EQUIP_JELLYFISH, jellyfishEffect, jellyfishFillMask, ref jValue, ref bJellyfishFilled, ref useJellyfishPowerup, usedJelly, jellyfishSave);

    public void UseLightningPowerup()
        => UseTimed(GlimmetKind.LIGHTNING, "lightning", AudioSystem.UISound.POWERUP_EQUIP_LIGHTNING, lightningEffect, lightningFillMask, ref lValue, ref bLightningFilled, ref useLightningPowerup, usedLightning, lightningSave);

    public void UseRainbowPowerup()
        => UseTimed(GlimmetKind.RAINBOW, "rainbow", AudioSystem.UISound.POWERUP_EQUIP_RAINBOW, rainbowEffect, rainbowFillMask, ref rValue, ref bRainbowFilled, ref useRainbowPowerup, usedRainbow, rainbowSave);

    public void UseBombPowerup()
        => UseTimed(GlimmetKind.BOMB, "bomb", AudioSystem.UISound.POWERUP_EQUIP_BOMB, bombEffect, bombFillMask, ref bValue, ref bBombFilled, ref useBombPowerup, usedBomb, bombSave);

    public void UseColorClearPowerup()
        => UseTimed(GlimmetKind.COLORCLEAR, "colorclear", AudioSystem.UISound.POWERUP_EQUIP_RAINBOW, colorclearEffect, colorclearFillMask, ref ccValue, ref bColorclearFilled, ref useColorclearPowerup, usedColorclear, colorclearSave);

    /// <summary>
    /// Shared press logic of the timed powerups. Once MarkUsed has set the powerup's used flag,
    /// neither equipping nor undoing is possible.
    /// </summary>
    private void UseTimed(int kind, string id, AudioSystem.UISound sound, Template? effect, GameObject? mask, ref float value, ref bool filled, ref bool use, bool used, SaveSystem.PowerupSave? save)
    {
        game_controller? gc = game_controller.Instance;
        if (gc == null)
        {
            return;
        }
        if (Playable(gc) && gc.next_id <= GlimmetKind.WHITE && filled && !used)
        {
            AudioSystem.PlayUiSound(sound);
            LogUse(gc, id);
            use = true;
            game_controller.SetAnimatorTrigger(gc.swapperObj, "swap");
            PutInNextSlot(gc, kind);
            if (effect != null && gc.next_glimmet_obj != null)
            {
                // The old effect must go before the field is overwritten, or nothing would refer
                // to it any more and it could not be removed.
                DestroyGlimmetEffect();
                // the next-glimmet object is hidden at each drop; an effect on it shows it again
                gc.next_glimmet_obj.SetActive(true);
                glimmetEffect = Instantiate(effect, gc.next_glimmet_obj.Transform);
                glimmetEffect.Transform.LocalPosition = Vector3.Zero;
                glimmetEffect.Transform.LocalScale = Vector3.One;
            }
            // Only the value drops here. The filled flag stays true, which keeps the undo test
            // below from passing in the same call.
            value = 0f;
        }
        if (Playable(gc) && gc.next_id == kind && !filled && !used)
        {
            DestroyGlimmetEffect();
            RestoreQueue(gc);
            Refill(game_controller.TestMode(), mask, ref value, ref filled, ref use, save);
        }
    }

    /// <summary>Presses count only while the level runs, the dropper moves and the tutorial does not hold the touch.</summary>
    private static bool Playable(game_controller gc)
        => !gc.level_clear && !gc.level_failed && !gc.dropper_freeze && !gc.bTutorialBlocked;

    /// <summary>
    /// The next-next id is saved before switch_next_ids runs, and the powerup's kind is written
    /// after it, so that RestoreQueue can rebuild the queue. There is one saved id, so it holds a
    /// single equip at a time.
    /// </summary>
    private static void PutInNextSlot(game_controller gc, int kind)
    {
        gc.saved_next_next_id = gc.next_next_id;
        gc.switch_next_ids();
        gc.next_id = kind;
        ShowKind(gc, gc.next_sprite, kind);
    }

    /// <summary>
    /// Undoes PutInNextSlot. With next_next_id 2 and a saved id of 4, the queue becomes 2 then 4;
    /// next_next_id has to be read before it is overwritten.
    /// </summary>
    private static void RestoreQueue(game_controller gc)
    {
        gc.next_id = gc.next_next_id;
        gc.next_next_id = gc.saved_next_next_id;
        ShowKind(gc, gc.next_sprite, gc.next_id);
        ShowKind(gc, gc.next_next_sprite, gc.next_next_id);
    }

    /// <summary>
    /// A missing preview or a kind outside the materials array leaves the shown sprite as it is.
    /// </summary>
    private static void ShowKind(game_controller gc, GameObject? preview, int kind)
    {
        if (preview != null && kind >= 0 && kind < gc.glimmet_materials.Length)
        {
            glimmet_script.SetSprite(preview, gc.glimmet_materials[kind]);
        }
    }

    private static void LogUse(game_controller gc, string powerup)
    {
        if (!PuzzleNeighbours.CloudClientPresent)
        {
            return;
        }
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        PuzzleNeighbours.AnalyticsLogEvent("usepowerup", ("powerup", powerup), ("levelname", gc.levelName), ("glimmets", gc.glimmets_left));
        // Without progress data this reports chapter 0 and level 1; a stored level of 4 is sent as
        // 5.
        PuzzleNeighbours.AnalyticsLogEvent("usepowerupindex", ("powerup", powerup), ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1), ("glimmets", gc.glimmets_left));
    }

    /// <summary>Removes the effect shown on the dropper's next glimmet.</summary>
    internal void DestroyGlimmetEffect()
    {
        if (glimmetEffect != null)
        {
            Destroy(glimmetEffect);
        }
        // Clearing the field makes repeated calls harmless, which matters because several paths
        // end here.
        glimmetEffect = null;
    }

    /// <summary>A powerup glimmet has been made on the board: its button is no longer equipped and the dropper's effect goes.</summary>
    internal void PowerupKindCreated(int kind, bool testMode)
    {
        switch (kind)
        {
            case GlimmetKind.HAMMER:
                useHammerPowerup = false;
                if (!testMode)
                {
                    // In test mode the flag is left as it stands.
                    bUsedHammerPowerUp = false;
                }
                break;
            case GlimmetKind.JELLYFISH: useJellyfishPowerup = false; break;
            case GlimmetKind.LIGHTNING: useLightningPowerup = false; break;
            case GlimmetKind.RAINBOW: useRainbowPowerup = false; break;
            case GlimmetKind.BOMB: useBombPowerup = false; break;
            case GlimmetKind.COLORCLEAR: useColorclearPowerup = false; break;
            // Other kinds return here, so creating an ordinary glimmet does not remove the effect
            // of a powerup still waiting in the dropper.
            default: return;
        }
        DestroyGlimmetEffect();
    }

    /// <summary>The player let go of a timed powerup to drop it: it counts as used in this level.</summary>
    internal void MarkUsed(int kind)
    {
        // The hammer has no case and falls through unchanged; its reuse depends on its charge and
        // bUsedHammerPowerUp.
        switch (kind)
        {
            case GlimmetKind.JELLYFISH: usedJelly = true; break;
            case GlimmetKind.LIGHTNING: usedLightning = true; break;
            case GlimmetKind.RAINBOW: usedRainbow = true; break;
            case GlimmetKind.BOMB: usedBomb = true; break;
            case GlimmetKind.COLORCLEAR: usedColorclear = true; break;
        }
    }

    /// <summary>The queue moved on: the effect on the dropper goes, and outside test mode the hammer no longer sits there.</summary>
    internal void QueueSwitched(bool testMode)
    {
        DestroyGlimmetEffect();
        if (!testMode)
        {
            bUsedHammerPowerUp = false;
        }
    }

    /// <summary>The "fill" trigger on the hammer button.</summary>
    internal void HammerFillTrigger()
    {
        Transform? button = hammerFillMask?.Transform.Parent;
        // The trigger is set only if the mask's parent has an Animator that knows "fill";
        // otherwise the call does nothing.
        if (button != null && button.GameObject.GetComponent<Animator>() is { } a && a.HasParameter("fill"))
        {
            a.SetTrigger("fill");
        }
    }
}
