/*
 * Turns charge, save records and flags into button states once a frame, and does nothing without a
 * game_controller. Update works out the fills first, then the hammer's flight and spin, and
 * handles swaps and drops last, so the fill code sees their effect on the next frame. The timed
 * powerups share methods that take their fields by ref with a slot number, while the hammer has
 * code of its own. Outside test play a timed powerup follows the state in its save record, so
 * GetSaves has to run before its button can move. Test play goes by the use and used flags and
 * leaves the records alone.
 */
namespace Game.Puzzle;

/// <summary>
/// The board's powerups: the hammer, charged by matches during the level, and the five timed
/// powerups the player owns, which recharge on the device's local clock. Each frame it turns the
/// charges into the HUD buttons' fills, flies the hammer to the dropper, and watches for a swap
/// (which gives an equipped powerup back) and a drop (which uses it up). The buttons call the Use
/// operations to equip a powerup into the dropper's next slot or, pressed again, to cancel it.
/// </summary>
public partial class PowerupsController : Singleton<PowerupsController>
{
    public GameObject? hammerFillMask;
    public GameObject? hammerFill;
    public Template? hammerEffect;
    public GameObject? hammerFlyEffect;
    /// <summary>
    /// The height drawn on the mask, which trails behind gc.hammer_powerup / 100 and is not the
    /// charge itself.
    /// </summary>
    public float hammerFillValue;
    public bool bHammerFilled;
    public bool useHammerPowerup;
    /// <summary>
    /// Marks a flight as pending or under way. UpdateHammerFlight clears it on arrival.
    /// </summary>
    public bool bHammerEffect;
    /// <summary>
    /// Set when the hammer reaches the dropper. It ends the flight code and lets the spin begin,
    /// and a swap-back clears it.
    /// </summary>
    public bool bUsedHammerPowerUp;
    /// <summary>
    /// Where the flying hammer heads: the last known position of the next glimmet, kept while there
    /// is none.
    /// </summary>
    public Vector3 targetObj;
    /// <summary>
    /// Degrees the attached effect still has to turn. UpdateHammerSpin only lowers it, so another
    /// full spin needs it set again.
    /// </summary>
    public float rotationleft = 526f;

    public GameObject? jellyfishFillMask;
    /// <summary>
    /// Each timed powerup has the same set of fields: the fill from 0 to 1, whether the button
    /// shows as filled, use while it is equipped, used once it has been dropped, and its save
    /// record.
    /// </summary>
    public float jValue;
    public bool bJellyfishFilled;
    public bool useJellyfishPowerup;
    public bool usedJelly;
    public SaveSystem.PowerupSave? jellyfishSave;
    public Template? jellyfishEffect;

    public GameObject? lightningFillMask;
    public float lValue;
    public bool bLightningFilled;
    public bool useLightningPowerup;
    public bool usedLightning;
    public SaveSystem.PowerupSave? lightningSave;
    public Template? lightningEffect;

    public GameObject? rainbowFillMask;
    public float rValue;
    public bool bRainbowFilled;
    public bool useRainbowPowerup;
    public bool usedRainbow;
    public SaveSystem.PowerupSave? rainbowSave;
    public Template? rainbowEffect;

    public GameObject? bombFillMask;
    public float bValue;
    public bool bBombFilled;
    public bool useBombPowerup;
    public bool usedBomb;
    public SaveSystem.PowerupSave? bombSave;
    public Template? bombEffect;

    public GameObject? colorclearFillMask;
    public float ccValue;
    public bool bColorclearFilled;
    public bool useColorclearPowerup;
    public bool usedColorclear;
    public SaveSystem.PowerupSave? colorclearSave;
    public Template? colorclearEffect;

    /// <summary>
    /// The effect attached to the next glimmet when the hammer lands, and the object that
    /// UpdateHammerSpin turns.
    /// </summary>
    public GameObject? glimmetEffect;
    public List<bool> enabledPowerups = new();

    // The swap-back and the drop act once as their condition begins, not on every frame it lasts.
    private readonly bool[] _swapBackHeld = new bool[6];
    private readonly bool[] _dropHeld = new bool[6];

    /// <summary>
    /// Fetches the records by id. With no progress data or an empty list it returns early and the
    /// fields keep what they held. Outside test play, UpdateTimedFill skips a powerup whose record
    /// is null.
    /// </summary>
    public void GetSaves()
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store?.progressData?.powerupSaves is not { Count: > 0 })
        {
            return;
        }
        jellyfishSave = store.GetPowerupSaveById("jellyfish");
        lightningSave = store.GetPowerupSaveById("lightning");
        rainbowSave = store.GetPowerupSaveById("rainbow");
        bombSave = store.GetPowerupSaveById("bomb");
        colorclearSave = store.GetPowerupSaveById("colorclear");
    }

    /// <summary>
    /// Clears the flags of the timed powerups but not their fills or records. One that was equipped
    /// and not dropped still has an ACTIVE record, so the next fill update makes it full again. One
    /// that was dropped is already saved as CHARGING, so clearing its flag does not give it back.
    /// </summary>
    public void ExitPuzzlePowerup()
    {
        useJellyfishPowerup = usedJelly = false;
        useLightningPowerup = usedLightning = false;
        useRainbowPowerup = usedRainbow = false;
        useBombPowerup = usedBomb = false;
        useColorclearPowerup = usedColorclear = false;
    }

    protected override void Update()
    {
        game_controller? gc = game_controller.Instance;
        if (gc == null)
        {
            return;
        }
        bool test = game_controller.TestMode();
        float dt = Time.DeltaTime;
        if (gc.next_glimmet_obj != null)
        {
            targetObj = gc.next_glimmet_obj.Transform.Position;
        }
        UpdateHammerFill(gc, test, dt);
        int saved = SavedCount();
        UpdateTimedFill(0, test, saved, jellyfishFillMask, ref jValue, ref bJellyfishFilled, ref useJellyfishPowerup, ref usedJelly, jellyfishSave);
        UpdateTimedFill(1, test, saved, lightningFillMask, ref lValue, ref bLightningFilled, ref useLightningPowerup, ref usedLightning, lightningSave);
        UpdateTimedFill(2, test, saved, rainbowFillMask, ref rValue, ref bRainbowFilled, ref useRainbowPowerup, ref usedRainbow, rainbowSave);
        UpdateTimedFill(3, test, saved, bombFillMask, ref bValue, ref bBombFilled, ref useBombPowerup, ref usedBomb, bombSave);
        UpdateTimedFill(4, test, saved, colorclearFillMask, ref ccValue, ref bColorclearFilled, ref useColorclearPowerup, ref usedColorclear, colorclearSave);
        UpdateHammerFlight(gc, dt);
        UpdateHammerSpin(dt);

        // Entry 5 is the hammer's, after the timed slots 0 to 4. Update makes no drop check for
        // the hammer.
        if (Began(_swapBackHeld, 5, gc.swap && gc.next_id == GlimmetKind.HAMMER))
        {
            Debug.Log("Refilled Hammer!");
            hammerFillValue = 1f;
            SetFilled(hammerFillMask, true);
            bHammerFilled = true;
            // The board's charge must go back to 100 too, or the next fill update would ease the
            // button down again towards the old charge.
            gc.hammer_powerup = 100f;
            useHammerPowerup = false;
            bUsedHammerPowerUp = false;
            // The swap may come while the hammer is still in the air. With bHammerFilled set,
            // UpdateHammerFlight stays idle even if bHammerEffect is still on.
            DestroyFlyingHammer();
        }
        SwapBackAndDrop(gc, test, 3, GlimmetKind.BOMB, "Refilled Bomb!", bombFillMask, ref bValue, ref bBombFilled, ref useBombPowerup, ref usedBomb, bombSave);
        SwapBackAndDrop(gc, test, 0, GlimmetKind.JELLYFISH, "Refilled Jellyfish!", jellyfishFillMask, ref jValue, ref bJellyfishFilled, ref useJellyfishPowerup, ref usedJelly, jellyfishSave);
        SwapBackAndDrop(gc, test, 1, GlimmetKind.LIGHTNING, "Refilled Lightning!", lightningFillMask, ref lValue, ref bLightningFilled, ref useLightningPowerup, ref usedLightning, lightningSave);
        SwapBackAndDrop(gc, test, 2, GlimmetKind.RAINBOW, "Refilled Rainbow!", rainbowFillMask, ref rValue, ref bRainbowFilled, ref useRainbowPowerup, ref usedRainbow, rainbowSave);
        SwapBackAndDrop(gc, test, 4, GlimmetKind.COLORCLEAR, "Refilled ColorClear!", colorclearFillMask, ref ccValue, ref bColorclearFilled, ref useColorclearPowerup, ref usedColorclear, colorclearSave);
    }

    private void UpdateHammerFill(game_controller gc, bool test, float dt)
    {
        float charge = gc.hammer_powerup / 100f;
        if (hammerFillValue != charge)
        {
            // Closes a share of the remaining gap each frame. At 60 frames a second the share is
            // about 0.067, so going from 0.2 towards 0.5 the first step adds 0.02.
            hammerFillValue += dt * 4f * (charge - hammerFillValue);
        }
        SetScaleY(hammerFillMask, hammerFillValue);
        if (!test)
        {
            // The easing slows down as it nears 1, so anything above 0.98 counts as charged.
            // bHammerFilled limits the sound and the events to one per charge, until the fill is
            // back at 0.98 or below.
            if (hammerFillValue > 0.98f && !bHammerFilled)
            {
                AudioSystem.PlayUiSound(AudioSystem.UISound.POWERUP_CHARGED);
                SetFilled(hammerFillMask, true);
                bHammerFilled = true;
                if (PuzzleNeighbours.CloudClientPresent)
                {
                    SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
                    PuzzleNeighbours.AnalyticsLogEvent("hammer_filled", ("levelname", gc.levelName));
                    // The level is sent one higher than it is stored, so a stored 0 goes out as 1.
                    // Without progress data the event carries chapter 0 and level 1.
                    PuzzleNeighbours.AnalyticsLogEvent("hammer_filledindex", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1));
                }
            }
            if (hammerFillValue <= 0.98f)
            {
                SetFilled(hammerFillMask, false);
                bHammerFilled = false;
            }
            return;
        }
        // In test play the hammer needs no charge: it is full unless equipped or used. The exact 1
        // comes from being assigned, in the last branch or by a swap-back, so comparing for
        // equality works here.
        if (hammerFillValue == 1f)
        {
            if (!bHammerFilled)
            {
                SetFilled(hammerFillMask, true);
                bHammerFilled = true;
            }
        }
        else if (useHammerPowerup)
        {
            SetFilled(hammerFillMask, false);
            bHammerFilled = false;
            hammerFillValue = 0f;
        }
        else if (bUsedHammerPowerUp)
        {
            SetFilled(hammerFillMask, false);
            bHammerFilled = false;
            useHammerPowerup = false;
            hammerFillValue = 0f;
        }
        else
        {
            SetFilled(hammerFillMask, true);
            bHammerFilled = true;
            hammerFillValue = 1f;
        }
    }

    /// <summary>
    /// Brings one timed button up to date. The slots are 0 jellyfish, 1 lightning, 2 rainbow, 3
    /// bomb and 4 colour clear, and the ref parameters must belong to the same powerup as the slot
    /// and the record.
    /// </summary>
    private void UpdateTimedFill(int slot, bool test, int saved, GameObject? mask, ref float value, ref bool filled, ref bool use, ref bool used, SaveSystem.PowerupSave? save)
    {
        if (test)
        {
            SetScaleY(mask, value);
            // A full value is tested before the flags, so setting use alone does not empty the
            // button. The value has to drop below 1 as well.
            if (value == 1f)
            {
                if (!filled)
                {
                    SetFilled(mask, true);
                    filled = true;
                }
            }
            else if (use)
            {
                SetFilled(mask, false);
                filled = false;
                value = 0f;
            }
            else if (used)
            {
                SetFilled(mask, false);
                filled = false;
                use = false;
                value = 0f;
            }
            else
            {
                SetFilled(mask, true);
                filled = true;
                value = 1f;
            }
            return;
        }
        // A slot works only when the save holds more records than its number. With three records,
        // slots 0 to 2 update and slots 3 and 4 return here.
        if (saved <= slot || save == null)
        {
            return;
        }
        SetScaleY(mask, value);
        // A full powerup stays full because this branch returns before the state is read. The
        // recharge share is not capped at its source, so it is cut to 1 here, and the sound plays
        // only on the change from not filled to filled.
        if (value >= 1f)
        {
            value = 1f;
            if (!filled)
            {
                AudioSystem.PlayUiSound(AudioSystem.UISound.POWERUP_CHARGED);
                SetFilled(mask, true);
                filled = true;
            }
            else if (save.state == PowerupSpot.PowerupState.ACTIVE)
            {
                SetFilled(mask, true);
                filled = true;
            }
            return;
        }
        switch (save.state)
        {
            // An ACTIVE record with a value below 1 is either equipped, dropped but not yet
            // recorded as such, or ready. The ready case, such as a fresh level whose value is
            // still 0, fills at once and without the sound.
            case PowerupSpot.PowerupState.ACTIVE:
                if (use)
                {
                    SetFilled(mask, false);
                    filled = false;
                }
                else if (used)
                {
                    UseUp(false, mask, ref value, ref filled, ref use, ref used, save);
                }
                else
                {
                    SetFilled(mask, true);
                    filled = true;
                    value = 1f;
                }
                break;
            case PowerupSpot.PowerupState.CHARGING:
                // The share is recomputed from the start time rather than added up, so time spent
                // outside the level counts too. When it reaches 1, the next call takes the full
                // branch above and plays the sound.
                value = RechargeShare(save);
                SetFilled(mask, false);
                filled = false;
                break;
        }
    }

    /// <summary>
    /// How far a record has recharged, from its start on the local clock. A clock set back before the
    /// start shows an empty button rather than a negative fill, and a zero recharge time counts as charged.
    /// </summary>
    internal static float RechargeShare(SaveSystem.PowerupSave save)
    {
        if (save.rechargeTime <= 0f)
        {
            return 1f;
        }
        DateTime now = SaveSystem.Instance?.GetCurrentDateTime() ?? Clock.Now;
        // rechargeTime is in seconds: a record started 150 seconds ago with a time of 600 gives
        // 0.25. The result can pass 1, and UpdateTimedFill cuts it back.
        double seconds = (now - save.dateTimeStarted).TotalSeconds;
        return MathF.Max(0f, (float)(seconds / save.rechargeTime));
    }

    /// <summary>
    /// Moves the hammer towards targetObj and, once there, swaps the flying object for the effect
    /// on the next glimmet. It runs only while a flight is pending, the hammer has not landed and
    /// the button is not filled.
    /// </summary>
    private void UpdateHammerFlight(game_controller gc, float dt)
    {
        if (!bHammerEffect || bUsedHammerPowerUp || bHammerFilled)
        {
            return;
        }
        // A missing flying object counts as having arrived, so the hammer still takes effect when
        // there is nothing to fly.
        if (hammerFlyEffect == null || Vector3.Distance(hammerFlyEffect.Transform.Position, targetObj) < 0.5f)
        {
            DestroyFlyingHammer();
            if (hammerEffect != null && gc.next_glimmet_obj != null)
            {
                gc.next_glimmet_obj.SetActive(true);
                GameObject fx = Instantiate(hammerEffect, gc.next_glimmet_obj.Transform);
                fx.Transform.LocalPosition = Vector3.Zero;
                fx.Transform.LocalScale = Vector3.One;
                if (fx.Transform.ChildCount > 1)
                {
                    fx.Transform.GetChild(1).GameObject.SetActive(true);
                }
                glimmetEffect = fx;
            }
            // Set even when there was no glimmet or template to carry the effect, so the flight
            // ends either way.
            bUsedHammerPowerUp = true;
            bHammerEffect = false;
            return;
        }
        Vector3 p = hammerFlyEffect.Transform.Position;
        Vector3 to = targetObj - p;
        float step = 35f * dt;
        // At 35 units a second a frame of 1/60 covers about 0.58 units. A step that would reach or
        // pass the target lands on it exactly, which also avoids normalizing a zero vector.
        hammerFlyEffect.Transform.Position = to.Length() <= step ? targetObj : p + Vector3.Normalize(to) * step;
    }

    private void UpdateHammerSpin(float dt)
    {
        if (!bUsedHammerPowerUp || glimmetEffect == null)
        {
            return;
        }
        float step = 800f * dt;
        Transform t = glimmetEffect.Transform;
        Vector3 e = t.LocalEulerAngles;
        // The last step is cut to what is left, so the total turn is exact whatever the frame
        // rate. At 800 degrees a second, 526 degrees take about 0.66 seconds.
        t.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + MathF.Min(step, rotationleft));
        rotationleft = MathF.Max(0f, rotationleft - step);
        if (rotationleft == 0f)
        {
            float z = t.LocalEulerAngles.Z;
            // 526 is one full turn plus 166, so an effect that began at angle 0 already rests
            // here. From another starting angle it eases to 166 at 150 degrees a second.
            if (z != 166f)
            {
                Vector3 now = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3(now.X, now.Y, Mathf.MoveTowardsAngle(z, 166f, 150f * dt));
            }
        }
    }

    /// <summary>
    /// Must run every frame for its slot, since Began learns from the false frames when a swap or
    /// drop is over. If both begin in the same frame, the drop is handled second and the powerup
    /// ends up used.
    /// </summary>
    private void SwapBackAndDrop(game_controller gc, bool test, int slot, int kind, string refillLine, GameObject? mask, ref float value, ref bool filled, ref bool use, ref bool used, SaveSystem.PowerupSave? save)
    {
        if (Began(_swapBackHeld, slot, gc.swap && gc.next_id == kind))
        {
            Debug.Log(refillLine);
            Refill(test, mask, ref value, ref filled, ref use, save);
        }
        if (Began(_dropHeld, slot, gc.request_glimmet_drop && gc.next_id == kind))
        {
            UseUp(test, mask, ref value, ref filled, ref use, ref used, save);
        }
    }

    /// <summary>The powerup goes back to full and waiting, and its saved state to active (not in test play).</summary>
    private static void Refill(bool test, GameObject? mask, ref float value, ref bool filled, ref bool use, SaveSystem.PowerupSave? save)
    {
        if (!test && save != null)
        {
            save.state = PowerupSpot.PowerupState.ACTIVE;
            Store(save);
        }
        value = 1f;
        SetFilled(mask, true);
        // Setting this along with the full value keeps UpdateTimedFill from playing the charged
        // sound for a powerup that was only handed back.
        filled = true;
        use = false;
    }

    /// <summary>
    /// Empties the button and, outside test play, starts the recharge. The value must fall below 1,
    /// or UpdateTimedFill would return at its full branch and never read the CHARGING state. In
    /// test play the used flag then keeps the button empty until it is cleared.
    /// </summary>
    private static void UseUp(bool test, GameObject? mask, ref float value, ref bool filled, ref bool use, ref bool used, SaveSystem.PowerupSave? save)
    {
        used = true;
        filled = false;
        use = false;
        SetFilled(mask, false);
        value = 0f;
        if (!test && save != null)
        {
            save.state = PowerupSpot.PowerupState.CHARGING;
            // Taken from the same clock that RechargeShare reads. Using another here would shift
            // the recharge by the difference between the two.
            save.dateTimeStarted = SaveSystem.Instance?.GetCurrentDateTime() ?? Clock.Now;
            Store(save);
        }
    }

    private static void Store(SaveSystem.PowerupSave save)
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store != null)
        {
            store.SetPowerupSave(save);
            store.SaveMeta();
        }
    }

    /// <summary>True on the first frame a condition holds; remembers it until it stops holding.</summary>
    private static bool Began(bool[] held, int slot, bool condition)
    {
        bool began = condition && !held[slot];
        // Stored on false frames as well. Otherwise the entry would stay set and the next swap or
        // drop would go unnoticed.
        held[slot] = condition;
        return began;
    }

    private static int SavedCount() => SaveSystem.Instance?.progressData?.powerupSaves?.Count ?? 0;

    private void DestroyFlyingHammer()
    {
        if (hammerFlyEffect != null)
        {
            Destroy(hammerFlyEffect);
        }
        hammerFlyEffect = null;
    }

    private static void SetScaleY(GameObject? mask, float y)
    {
        if (mask != null)
        {
            Vector3 s = mask.Transform.LocalScale;
            mask.Transform.LocalScale = new Vector3(s.X, y, s.Z);
        }
    }

    /// <summary>The "filled" bool on the animator of a fill mask's button.</summary>
    private static void SetFilled(GameObject? mask, bool on)
    {
        // The mask has to be a direct child of the button that carries the animator. A missing
        // mask, parent, animator or parameter makes the call do nothing.
        Transform? button = mask?.Transform.Parent;
        if (button != null && button.GameObject.GetComponent<Animator>() is { } a && a.HasParameter("filled"))
        {
            a.SetBool("filled", on);
        }
    }
}
