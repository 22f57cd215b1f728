using Platform.UI;

namespace Game.Puzzle;

public partial class game_controller
{
    private const int STYLE_ZEN = 6, STYLE_BOTTOMLESS = 7;

    // Set when the level asked for could not be read; the frame loop then does nothing.
    private bool levelUnplayable;

    /// <summary>
    /// Builds the level named <paramref name="_name"/> (or <see cref="levelName"/> again when empty) onto the board.
    /// False when the level has no readable file: then nothing is built and the board hands back (see <see cref="RefuseUnreadableLevel"/>).
    /// </summary>
    public bool load_level(string _name)
    {
        glimmet_movement.Clear();
        swappedAlready = false;
        swapCounter = 0;
        dropCounter = 0;
        moves_since_swap = 0;
        PuzzleNeighbours.InitResults();
        _resultsCase = PuzzleNeighbours.RESULTS_INIT;
        PuzzleNeighbours.PowerupsGetSaves();
        PuzzleNeighbours.SetResultsDelay(1f);
        if (!bl_trench_mode)
        {
            Array.Clear(glimmet_id_count);
            ClearLevel();
            special_id_count = -1;
        }
        runeGlimmetsCount = 0;
        runeStartCount = 0;
        start_timer = 0f;
        if (!string.IsNullOrEmpty(_name))
        {
            levelName = _name;
        }
        loading = true;
        glimmet_count_check_delay = 0.5f;

        SaveSystem.SaveData_Level? data = ReadLevel(levelName);
        if (data == null)
        {
            RefuseUnreadableLevel();
            return false;
        }
        levelUnplayable = false;
        glimmets_left = TrenchSupply(data.glimmets_left);
        difficulty = (int)data.difficulty;
        style = (int)data.style;
        remove_order0 = data.remove_order0;
        remove_order1 = data.remove_order1;
        remove_order2 = data.remove_order2;
        for3_stars = data.for3_stars;
        for2_stars = data.for2_stars;
        for1_star = data.for1_star;

        bool zenLike = style == STYLE_ZEN || style == STYLE_BOTTOMLESS;
        if (!zenLike || levelEditorMode)
        {
            glimmets_left_text?.GameObject.SetActive(true);
            PuzzleNeighbours.ShowZenEndlessIcon(false);
            if (!levelEditorMode)
            {
                SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
                if (p != null && p.puzzleTutorialState != SaveSystem.PuzzleTutorialState.INIT)
                {
                    p.tryCounter += 1;
                    ShowStartBanner(story: true);
                }
            }
        }
        else
        {
            ShowStartBanner(story: false);
            PrepareZenColours();
        }

        if (glimmets_left == 0 && style != STYLE_BOTTOMLESS)
        {
            glimmets_left = 20;
        }
        SetText(glimmets_left_text, glimmets_left);
        no_special_on_this_level = true;
        float a = bl_trench_mode ? bl_y_shift : 0f;

        foreach (SaveSystem.SaveObject? row in data.objects ?? new List<SaveSystem.SaveObject>())
        {
            if (row == null)
            {
                continue;
            }
            if (row.type == SaveSystem.SaveObject.Type.GLIMMET)
            {
                BuildGlimmetRow(row, a);
            }
            else if (row.type == SaveSystem.SaveObject.Type.TILE)
            {
                BuildTileRow(row, a);
            }
        }

        if (!levelEditorMode && !bl_trench_mode)
        {
            set_next_id_delay = 0.1f;
            set_next_id(0);
        }
        bHideLevel = false;
        if (!zen_mode_init)
        {
            PlantedGlimmetsController.Instance?.PlantGlimmets();
        }
        rune_glimmets_index = 0;
        rune_glimmets_left = 0;
        rune_idle_trigger_timer = 0f;
        if (style == STYLE_BOTTOMLESS)
        {
            if (bl_trench_init)
            {
                return true;
            }
            bl_trench_init = true;
            for (int r = 0; r < 4; r++)
            {
                blt_generate_glimmets(-3.84f, bl_yy, 9, true, false);
                blt_generate_glimmets(-3.36f, bl_yy - 0.8f, 8, true, false);
                bl_yy -= 1.6f;
            }
            return true;
        }
        if (style == STYLE_ZEN && !levelEditorMode)
        {
            ZenRandomRemoval();
        }
        return true;
    }

    /// <summary>The same as <see cref="load_level"/>; bound in the scene.</summary>
    public void load_levelByName(string levelName) => load_level(levelName);

    /// <summary>
    /// A level that cannot be read is never played: an empty board would be won at once, with its
    /// stars and coins. The board stays still (no drops, no win, no loss) and hands back to whoever
    /// asked for the level: the story world, or the editor for its test play.
    /// </summary>
    private void RefuseUnreadableLevel()
    {
        levelUnplayable = true;
        loading = false;
        Debug.LogError("Level \"" + levelName + "\" cannot be played: it has no readable level file");
        if (levelEditorMode || SceneManager.ActiveScene.Name == MechanicsTestScene)
        {
            return;
        }
        if (TestMode())
        {
            go_level_editor();
            return;
        }
        PuzzleNeighbours.SwitchGame();
    }

    // Through the progress store when there is one (it keeps the record for the level writer), else straight from the files.
    private static SaveSystem.SaveData_Level? ReadLevel(string name)
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store == null)
        {
            return LevelFiles.Read(name);
        }
        return store.LoadLevel(name) ? store.levelSaveData : null;
    }

    private void BuildGlimmetRow(SaveSystem.SaveObject row, float a)
    {
        if (glimmet_obj == null || planted_glimmets_obj == null)
        {
            return;
        }
        if (row.id < 0 || row.id >= glimmet_id_count.Length)
        {
            Debug.LogError("Level " + levelName + ": glimmet kind " + row.id + " skipped");
            return;
        }
        GameObject go = Instantiate(glimmet_obj, new Vector3(row.x, a + row.y + bl_scroll_delta, 0f), Quaternion.Identity, planted_glimmets_obj.Transform);
        tile = go;
        go.Transform.LocalScale = new Vector3(glimmet_scale * row.mirror, glimmet_scale, glimmet_scale);
        glimmet_script? g = go.GetComponent<glimmet_script>();
        if (g != null)
        {
            g.id = row.id;
            g.has_holder = row.has_holder;
            g.has_holder2 = row.has_holder2;
            g.has_kelp = row.has_kelp;
            g.special_id = row.special_id;
            g.hasColorLock = row.hasColorLock;
            g.colorLockID = row.colorLockID;
            g.colorLockCount = row.colorLockCount;
            if (levelEditorMode)
            {
                g.no_matching = true;
                SetAnimatorTrigger(go, "fadeIn");
            }
        }
        if (row.id != GlimmetKind.HAMMER && row.id != GlimmetKind.STONE && !bl_trench_mode)
        {
            glimmet_id_count[row.id] += 1;
        }
        if (row.special_id != GlimmetKind.SPECIAL_NONE)
        {
            no_special_on_this_level = false;
        }
    }

    private void BuildTileRow(SaveSystem.SaveObject row, float a)
    {
        if (planted_shapes_obj == null)
        {
            return;
        }
        Template? t = row.id >= 0 && row.id < tileList.Length ? tileList[row.id] : null;
        if (t == null)
        {
            Debug.LogError("Level " + levelName + ": tile " + row.id + " skipped");
            return;
        }
        GameObject go = Instantiate(t, new Vector3(row.x, a + row.y + bl_scroll_delta, 0f), Quaternion.Identity, planted_shapes_obj.Transform);
        tile = go;
        tile_level_editor? ed = go.GetComponentInChildren<tile_level_editor>(true);
        if (ed != null)
        {
            ed.ID = row.id;
            ed.mirror = row.mirror;
            ed.tileValue = row.TileValue;
        }
        // A depth scale of 0 would make the transform singular for the tile's moving parts; tiles are flat, so 1 serves.
        go.Transform.LocalScale = new Vector3(row.mirror * 0.5f, 0.5f, 1f);
        if (go.Transform.ChildCount > 0)
        {
            go.Transform.GetChild(0).LocalRotation = Quat.Euler(0f, 0f, row.rotation);
        }
    }

    private void ShowStartBanner(bool story)
    {
        string lang = PuzzleNeighbours.CurrentLanguage;
        Sprite?[]? pictures = lang switch
        {
            "German" => startTextGerman,
            "French" => startTextFrench,
            "Spanish" => startTextSpanish,
            "Portuguese" => startTextPortugese,
            "Italian" => startTextItalian,
            "Hungarian" => startTextHungarian,
            _ => null,
        };
        int entry;
        if (lang == "English")
        {
            entry = story ? 0 : 1;
        }
        else if (pictures != null)
        {
            entry = story ? 3 : 2;
        }
        else
        {
            return;
        }
        Template? banner = entry < startTexts.Length ? startTexts[entry] : null;
        if (banner == null)
        {
            return;
        }
        GameObject b = Instantiate(banner);
        // on the puzzle camera, the banner shows over whichever trench segment the view has sunk to
        if (b.GetComponentInChildren<Canvas>(true) is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = puzzleCam;
        }
        if (pictures != null)
        {
            int first = story ? 2 : 0;
            Image[] images = b.GetComponentsInChildren<Image>(true);
            for (int i = 0; i < 2 && i < images.Length; i++)
            {
                if (first + i < pictures.Length && pictures[first + i] is { } picture)
                {
                    images[i].Sprite = new UISprite(picture.Texture, picture.Rect);
                    images[i].SetNativeSize();
                }
            }
        }
    }

    private void PrepareZenColours()
    {
        zen_mode_init_delay = MathF.Max(zen_mode_init_delay, 0.3f);
        glimmet_count_check_delay = 0.7f;
        zen_glimmet_ids = new[] { 0, 1, 2, 3, 4, 6 };
        zen_glimmet_ids_chosen = (int[])zen_glimmet_ids.Clone();
        zen_mode_init = true;
        zen_mode_init_tries = 0;
        zen_mode_init_tries_last = 1;
        // Zen has no drop limit; the trench counts its drops down, even after a Zen level hid the counter
        glimmets_left_text?.GameObject.SetActive(bl_trench_mode);
        PuzzleNeighbours.ShowZenEndlessIcon(!bl_trench_mode);
        int n = Rng.Next(5, 10);
        for (int swaps = 0; swaps < n; swaps++)
        {
            int i = Rng.Next(0, 6), j = Rng.Next(0, 6);
            (zen_glimmet_ids_chosen[i], zen_glimmet_ids_chosen[j]) = (zen_glimmet_ids_chosen[j], zen_glimmet_ids_chosen[i]);
            n = Rng.Next(5, 10);
        }
        int r = Rng.Next(0, 100);
        zen_color_count = r < 50 ? 4 : r < 90 ? 5 : 6;
        if (bl_trench_mode)
        {
            zen_color_count = 5;
            bl_scrolling = true;
        }
        else
        {
            bl_scrolling = false;
        }
        // The trench keeps its board from segment to segment, and a glimmet is counted once, when it
        // scrolls into view: zeroing here would forget every glimmet still on the board. Only a run's
        // first segment, on a cleared board, counts afresh.
        if (!bl_trench_mode || bl_depth <= 1)
        {
            Array.Clear(glimmet_id_count);
        }
    }

    private void ZenRandomRemoval()
    {
        if (planted_glimmets_obj == null)
        {
            return;
        }
        int n = BoardChildCount();
        int c = Rng.Next(1, 5);
        int[] percent = { 0, 20, 40, 60 };
        remove_count = c == 1 ? 0 : (int)(n / 100f * percent[c - 1]);
        Debug.Log("Zen Remove Percentage: " + percent[c - 1] + " %");
        if (n - remove_count <= 11)
        {
            remove_count = Math.Max(0, n - 12);
        }
        Debug.Log("Zen Remove Count: " + remove_count);
        List<glimmet_script> list = BoardGlimmets();
        if (remove_order0)
        {
            list = list.OrderBy(g => g.Transform.Position.Y).ToList();
        }
        else if (remove_order1)
        {
            list = list.OrderByDescending(g => g.Transform.Position.X).ToList();
        }
        else if (remove_order2)
        {
            list = list.OrderBy(g => g.Transform.Position.X).ToList();
        }
        for (int i = list.Count - remove_count; i < list.Count; i++)
        {
            if (i < 0)
            {
                continue;
            }
            glimmet_script g = list[i];
            if (g.id >= 0 && g.id < glimmet_id_count.Length)
            {
                glimmet_id_count[g.id] -= 1;
            }
            Destroy(g.GameObject);
        }
    }

    /// <summary>One trench filler row; the colour arguments have no effect.</summary>
    public void blt_generate_glimmets(float x, float y, byte num, bool generate_colors, bool shifted)
    {
        zen_mode_init = true;
        if (glimmet_obj == null || planted_glimmets_obj == null)
        {
            return;
        }
        for (int k = 0; k < num; k++)
        {
            var p = new Vector2(x + 0.96f * k, y + planted_glimmets_obj.Transform.Position.Y);
            if (Physics2D.OverlapCircle(p, 2.2f, 14) != null)
            {
                continue;
            }
            GameObject go = Instantiate(glimmet_obj, new Vector3(p.X, p.Y, 0f), Quaternion.Identity, planted_glimmets_obj.Transform);
            glimmet_script? g = go.GetComponent<glimmet_script>();
            if (g == null)
            {
                continue;
            }
            if (Rng.Next(0, Math.Max(1, 2 * bl_depth)) == 0 && g.id != GlimmetKind.STONE)
            {
                g.special_id = GlimmetKind.SPECIAL_EXTRA_TURN;
            }
            if (Rng.Next(0, Math.Max(1, 1000 - bl_depth)) == 0)
            {
                g.id = GlimmetKind.STONE;
                g.no_id_change = true;
            }
            else
            {
                g.id = FillerColour(p, g);
                g.no_id_change = true;
            }
        }
    }

    /// <summary>
    /// The drops a build leaves the player. Each trench segment brings its supply, as every level
    /// does, but never takes away the extra turns a run has won: the count only goes up to the
    /// segment's supply, never down to it. Every other level takes its record's.
    /// </summary>
    private int TrenchSupply(int recorded)
    {
        if (!bl_trench_mode || !bl_trench_init || levelEditorMode)
        {
            return recorded;
        }
        return Math.Max(glimmets_left, recorded);
    }

    /// <summary>Distance under which two glimmets touch: a trigger area reaches the other's body.</summary>
    private const float FillerTouch = 1.2f;

    /// <summary>How far the rows' colours are spread: the neighbours a glimmet may come to touch as the rows settle.</summary>
    private const float FillerSpread = 2.1f;

    /// <summary>
    /// A colour of the chosen set that no glimmet within touching distance of the filler point has,
    /// and of those the one least seen a little further out, where the rows settle into. The rows
    /// lie still below the view, where no contact reaches them, so the contact recolouring of the
    /// colour set-up never sees them: coloured at random they would match by themselves as they
    /// come into view, with no drop, collect their extra-turn runes and sink the view on.
    /// </summary>
    private int FillerColour(Vector2 p, glimmet_script self)
    {
        int[] chosen = zen_glimmet_ids_chosen ?? zen_glimmet_ids ?? new[] { 0, 1, 2, 3, 4, 6 };
        int n = Math.Clamp(zen_color_count, 1, chosen.Length);
        Span<bool> touching = stackalloc bool[GlimmetKind.Count];
        Span<int> near = stackalloc int[GlimmetKind.Count];
        foreach (Transform t in planted_glimmets_obj!.Transform.Children)
        {
            glimmet_script? other = t.GameObject.GetComponent<glimmet_script>();
            if (other == null || other == self || t.GameObject.IsDestroyPending || other.id < 0 || other.id >= touching.Length)
            {
                continue;
            }
            Vector3 q = other.Transform.Position;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            float d2 = dx * dx + dy * dy;
            if (d2 < FillerTouch * FillerTouch)
            {
                touching[other.id] = true;
            }
            if (d2 < FillerSpread * FillerSpread)
            {
                near[other.id] += 1;
            }
        }
        Span<int> best = stackalloc int[n];
        int count = 0, fewest = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int kind = chosen[i];
            if (kind < 0 || kind >= touching.Length || touching[kind])
            {
                continue;
            }
            if (near[kind] < fewest)
            {
                fewest = near[kind];
                count = 0;
            }
            if (near[kind] == fewest)
            {
                best[count++] = kind;
            }
        }
        return count > 0 ? best[Rng.Next(count)] : chosen[Rng.Next(n)];
    }

    /// <summary>Removes every glimmet, then every tile, from the board.</summary>
    public void ClearLevel()
    {
        foreach (GameObject? container in new[] { planted_glimmets_obj, planted_shapes_obj })
        {
            if (container == null)
            {
                continue;
            }
            foreach (Transform t in container.Transform.Children.ToArray())
            {
                t.GameObject.SetActive(false);
                Destroy(t.GameObject);
            }
        }
    }

    /// <summary>Hides the board behind the results screen.</summary>
    public void HideLevel() => SetBoardActive(false);

    /// <summary>Shows the board again for a continued or retried level.</summary>
    public void UnhideLevel() => SetBoardActive(true);

    private void SetBoardActive(bool active)
    {
        foreach (GameObject? container in new[] { planted_glimmets_obj, planted_shapes_obj })
        {
            if (container == null)
            {
                continue;
            }
            foreach (Transform t in container.Transform.Children.ToArray())
            {
                t.GameObject.SetActive(active);
            }
        }
    }

    private static void SetText(ScreenText? text, int value)
    {
        if (text != null)
        {
            text.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
