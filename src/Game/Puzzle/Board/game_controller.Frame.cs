namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>The referee of a level, once per frame: queue, freeze, colour set-up, hints, countdown, win and loss, hand-off, dropper.</summary>
    protected override void Update()
    {
        if (levelUnplayable)
        {
            return;
        }
        float dt = Time.DeltaTime;

        SwapReminders();
        if (bl_trench_mode)
        {
            TrenchStep(dt);
        }
        RefreshQueue();
        FreezeDropperByTheBoard();
        ColourSetUpCountdown(dt);
        if (moves_since_swap > 15)
        {
            SetAnimatorBool(swapper_highlight, "swap_reminder", true);
        }
        IdleRuneBlink(dt);
        LightningStep(dt);
        EndOfLevelHandOff();
        ClampHammerAndCompleteSwap(dt);
        if (!levelEditorMode && PuzzleNeighbours.SceneControllerPresent && levelNameText != null)
        {
            levelNameText.Text = LevelLabel();
        }
        AimBounds();
        PullTowardTheLastFew();
        OutOfGlimmetsCountdown(dt);
        RunTimers(dt);
        WinTests();
        QueueDisplay();
        DropperMovementAndAimLine(dt);
        if (!AimingInput(dt))
        {
            return;
        }
        if (!levelEditorMode && !DropStep(dt))
        {
            return;
        }
        if (level_failed && TestMode())
        {
            go_level_editor();
            ClearTestMode();
        }
    }

    /// <summary>The swapper reminds after 5 moves without a swap and nudges after 8; a swap or the level's end quiets it.</summary>
    private void SwapReminders()
    {
        if (swap || level_failed || level_clear)
        {
            if (!levelEditorMode)
            {
                SetAnimatorBool(swapperObj, "swap_forget", false);
                SetAnimatorBool(swapperObj, "swap_reminder", false);
            }
        }
        else if (moves_since_swap == 5)
        {
            SetAnimatorBool(swapperObj, "swap_reminder", true);
        }
        else if (moves_since_swap == 8)
        {
            SetAnimatorBool(swapperObj, "swap_forget", true);
        }
        else if (moves_since_swap == 9)
        {
            SetAnimatorBool(swapperObj, "swap_forget", false);
        }
    }

    /// <summary>A colour that has left the board leaves the queue; a special kind in the next slot stays.</summary>
    private void RefreshQueue()
    {
        if (!levelEditorMode && !bl_trench_mode)
        {
            for (int j = 0; j < glimmet_id_count.Length; j++)
            {
                if (glimmet_id_count[j] != 0)
                {
                    continue;
                }
                if (j == next_id && !GlimmetKind.InSet(next_id, GlimmetKind.QueueKeeps))
                {
                    set_next_id(0);
                }
                if (j == next_next_id)
                {
                    set_next_id(1);
                }
            }
        }
    }

    /// <summary>The dropper waits while the last few glimmets are all matching, and for good once none are left to drop.</summary>
    private void FreezeDropperByTheBoard()
    {
        if (glimmet_count <= 5 && glimmets_left != 0)
        {
            dropper_freeze = true;
            foreach (glimmet_script g in BoardGlimmets())
            {
                if (!g.isMatching)
                {
                    dropper_freeze = false;
                    break;
                }
            }
        }
        if (glimmets_left == 0)
        {
            dropper_freeze = true;
        }
    }

    /// <summary>The Zen and trench colour set-up counts down, then the board's glimmets take their colours and are planted.</summary>
    private void ColourSetUpCountdown(float dt)
    {
        bool live = !PuzzleNeighbours.SceneControllerPresent || PuzzleNeighbours.ZenMode || bl_trench_mode;
        if (live && zen_mode_init_delay > 0f)
        {
            zen_mode_init_delay -= dt;
            if (zen_color_count == 4 && zen_mode_init_tries > 1000)
            {
                zen_color_count = 5;
            }
        }
        if (live && zen_mode_init_delay <= 0f && zen_mode_init)
        {
            zen_mode_init = false;
            zen_mode_init_delay = 0f;
            foreach (glimmet_script g in BoardGlimmets())
            {
                g.no_id_change = true;
                g.fabric_obj?.SetActive(true);
                g.highlight_obj?.SetActive(true);
                g.ApplyKindMaterial();
            }
            PlantedGlimmetsController.Instance?.PlantGlimmets();
        }
    }

    /// <summary>A dropper left still for 8 s makes the runes on the board blink one after another.</summary>
    private void IdleRuneBlink(float dt)
    {
        float dropperX = dropper_obj != null ? dropper_obj.Transform.Position.X : 0f;
        if (dropperX == dropper_last_x)
        {
            idle_time += dt;
        }
        else
        {
            idle_time = 0f;
        }
        if (idle_time > 8f)
        {
            List<glimmet_script> board = BoardGlimmets();
            rune_glimmets = new GameObject?[board.Count];
            int found = 0;
            foreach (glimmet_script g in board)
            {
                if (g.special_id != GlimmetKind.SPECIAL_NONE)
                {
                    rune_glimmets[found++] = g.GameObject;
                }
            }
            rune_glimmets_index = 0;
            rune_glimmets_left = (byte)Math.Min(found, 255);
            idle_time = 0f;
            rune_idle_trigger_timer = 0.25f;
        }
        dropper_last_x = dropperX;
        if (runeGlimmetsCount < 1 || level_failed)
        {
            rune_idle_trigger_timer = 0.5f;
        }
        else
        {
            rune_idle_trigger_timer -= dt;
            if (rune_idle_trigger_timer < 0f && rune_glimmets_left > 0 && rune_glimmets != null && rune_glimmets.Length > 0)
            {
                GameObject? entry = rune_glimmets_index < rune_glimmets.Length ? rune_glimmets[rune_glimmets_index] : null;
                if (entry != null)
                {
                    rune_glimmets_index++;
                    SetAnimatorTrigger(entry.GetComponent<glimmet_script>()?.rune_obj, "idle");
                }
                rune_idle_trigger_timer = 0.5f;
                rune_glimmets_left -= 1;
            }
        }
    }

    /// <summary>A cleared or failed level hides and hands over to the results or the retry.</summary>
    private void EndOfLevelHandOff()
    {
        if (!levelEditorMode)
        {
            if (Input.GetKey(KeyCode.F) && glimmet_count >= 1 && DeveloperKeysAllowed())
            {
                Debug.Log("Glimmets to 0");
                level_failed = true;
            }
            glimmet_count = BoardChildCount();
            if (level_clear)
            {
                bHideLevel = true;
                ClearLevel();
                if (!showResults)
                {
                    SwitchResults();
                    showResults = true;
                }
            }
            else if (level_failed)
            {
                bHideLevel = true;
                if (!showRetry && !showResults)
                {
                    SwitchResults();
                    showRetry = true;
                }
            }
        }
    }

    /// <summary>The hammer's charge stops at 100 and a swap completes after 0.2 s.</summary>
    private void ClampHammerAndCompleteSwap(float dt)
    {
        if (hammer_powerup > 100f)
        {
            hammer_powerup = 100f;
        }
        if (swap)
        {
            swapTimer += dt;
            if (swapTimer >= 0.2f)
            {
                switch_next_ids();
                swapTimer = 0f;
                swap = false;
            }
        }
    }

    /// <summary>The dropper's rail: the safe area's width on the designed view, the designed width on any other.</summary>
    private void AimBounds()
    {
        Camera? cam = Camera.Main;
        if (cam != null)
        {
            float margin = bl_trench_mode ? 7.5f : 2.8f;
            if (BoardView.IsDesigned(cam))
            {
                Rect safe = Screen.SafeArea;
                minX = cam.ScreenToWorldPoint(new Vector3(safe.X, 0f, 0f)).X + margin;
                maxX = cam.ScreenToWorldPoint(new Vector3(safe.X + safe.Width, 0f, 0f)).X - margin;
            }
            else
            {
                // another window shape shows more or less around the board, but the rail is the designed one
                minX = BoardView.ViewportToWorld(cam, Vector3.Zero).X + margin;
                maxX = BoardView.ViewportToWorld(cam, new Vector3(1f, 0f, 0f)).X - margin;
            }
        }
    }

    /// <summary>Where the last few glimmets stand on average, which pulls them together.</summary>
    private void PullTowardTheLastFew()
    {
        if (glimmet_count >= 1 && glimmet_count <= 7)
        {
            float sum = 0f;
            foreach (Transform t in BoardChildren())
            {
                sum += t.LocalPosition.X;
            }
            mean_of_glimmet_x = sum / glimmet_count;
        }
    }

    private void RunTimers(float dt)
    {
        glimmet_count_check_delay -= dt;
        set_next_id_delay -= dt;
        if (set_next_id_delay < 0f && !levelEditorMode)
        {
            loading = false;
        }
    }

    /// <summary>A level without specials is won once its counts are empty; one with specials once the count check has run and no special is left.</summary>
    private void WinTests()
    {
        if (no_special_on_this_level || levelEditorMode)
        {
            if (glimmet_count_check_delay < 0f && !level_failed && !bl_trench_mode)
            {
                bool was = level_clear;
                level_clear = glimmet_id_count.All(c => c <= 0);
                if (level_clear && !was && TestMode())
                {
                    go_level_editor();
                    ClearTestMode();
                }
            }
        }
        else
        {
            if (!loading && glimmet_count_check_delay < 0f && !bl_trench_mode)
            {
                level_clear = true;
            }
            if (special_id_count != -1)
            {
                level_clear = false;
            }
        }
    }

    /// <summary>The queue's pictures show while there are glimmets left to drop.</summary>
    private void QueueDisplay()
    {
        if (!levelEditorMode)
        {
            if (next_next_sprite != null && next_next_sprite.Transform.Parent != null)
            {
                next_next_sprite.Transform.Parent.GameObject.SetActive(glimmets_left > 0);
            }
            if (glimmet_lock < 0f)
            {
                DropperNextPicture()?.SetActive(glimmets_left > 0);
            }
        }
    }

    /// <summary>The dropper's timers, the start draw, the landing guide, then release and drop; false when the frame ends there.</summary>
    private bool DropStep(float dt)
    {
        if (glimmet_lock >= 0f)
        {
            glimmet_lock -= dt;
        }
        if (chain > 0f)
        {
            chain_fade -= dt;
            if (chain_fade < 0f)
            {
                chain = 0f;
                chain_fade = 4f;
            }
        }
        play_audio_delay -= dt;
        if (start_timer != -1f)
        {
            start_timer += dt;
            if (start_timer > 0.1f)
            {
                set_next_id(0);
                start_timer = -1f;
            }
        }
        LandingGuideFade(dt);
        LandingGuideProbe();
        return ReleaseAndDrop();
    }

    private void OutOfGlimmetsCountdown(float dt)
    {
        if (glimmets_left == 0 && glimmet_count_check_delay < 0f && glimmet_lock < 0f && !level_failed && !level_clear)
        {
            if (level_failed_timer == -10f)
            {
                level_failed_timer = 6f;
                dropper_freeze = true;
            }
            else
            {
                float t = level_failed_timer;
                if (t > 2.99f || glimmet_movement.Count == 0)
                {
                    t -= dt;
                }
                else if (t < 2f)
                {
                    t = 2f;
                }
                level_failed_timer = t;
            }
            bool window = level_failed_timer > 0f && level_failed_timer < 3f;
            tapToContinue?.SetActive(window);
            if (window && Input.GetMouseButtonDown(0))
            {
                level_failed = true;
                level_failed_timer = -10f;
            }
        }
        else
        {
            tapToContinue?.SetActive(false);
            // Drops came back while the countdown ran (an extra-turn rune landing after the last
            // drop): play goes on. Left alone the countdown would stand still and the dropper stay
            // frozen for good. A small board's freeze is set above every frame and left to that.
            if (glimmets_left > 0 && level_failed_timer != -10f && !level_failed && !level_clear)
            {
                level_failed_timer = -10f;
                if (glimmet_count > 5)
                {
                    dropper_freeze = false;
                }
            }
        }
        if (level_failed_timer <= 0f && level_failed_timer != -10f && glimmet_movement.Count == 0)
        {
            level_failed = true;
            level_failed_timer = -10f;
        }
    }

    /// <summary>The developer key that fails a level works only in developer builds or with the developer option.</summary>
    private static bool DeveloperKeysAllowed() => Tools.DeveloperGate.IsOpen;

    private static void ClearTestMode()
    {
        if (global_vars.Instance != null)
        {
            global_vars.Instance.test_mode = false;
        }
    }

    private (string Language, int Mode, int Number) _labelKey = ("", -1, -1);
    private string _label = "";

    /// <summary>
    /// The HUD's level label in the player's language: "Level N" for a story level, the mode's name
    /// in Zen, nothing in the trench and on a Vureza level. A level file's own name is never shown.
    /// </summary>
    private string LevelLabel()
    {
        int mode = PuzzleNeighbours.TrenchMode || bl_trench_mode ? 1 : PuzzleNeighbours.ZenMode ? 2 : PuzzleNeighbours.VurezaMode ? 3 : 0;
        int number = (SaveSystem.Instance?.progressData?.level ?? 0) + 1;
        var key = (Platform.Localization.LocalizationManager.CurrentLanguage, mode, mode == 0 ? number : 0);
        if (key == _labelKey)
        {
            return _label;
        }
        _labelKey = key;
        _label = mode switch
        {
            0 => Platform.Localization.LocalizationManager.GetTranslation("UI_LEVEL", ("LEVEL", number.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            2 => Platform.Localization.LocalizationManager.GetTranslation("PUZZLE_LABEL_ZEN"),
            _ => "",
        };
        return _label;
    }

    /// <summary>The glimmets on the board, in child order.</summary>
    internal List<glimmet_script> BoardGlimmets()
    {
        var list = new List<glimmet_script>();
        if (planted_glimmets_obj == null)
        {
            return list;
        }
        foreach (Transform t in planted_glimmets_obj.Transform.Children)
        {
            glimmet_script? g = t.GameObject.GetComponent<glimmet_script>();
            if (g != null && !t.GameObject.IsDestroyPending)
            {
                list.Add(g);
            }
        }
        return list;
    }

    private IEnumerable<Transform> BoardChildren()
        => planted_glimmets_obj == null ? Array.Empty<Transform>() : planted_glimmets_obj.Transform.Children.Where(t => !t.GameObject.IsDestroyPending).ToArray();

    // Counted every frame: walked by index through the transform itself, so the count makes no
    // enumerator and no call through the read-only list's interface.
    private int BoardChildCount()
    {
        if (planted_glimmets_obj == null)
        {
            return 0;
        }
        Transform board = planted_glimmets_obj.Transform;
        int count = board.ChildCount;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (!board.GetChild(i).GameObject.IsDestroyPending)
            {
                n++;
            }
        }
        return n;
    }
}
