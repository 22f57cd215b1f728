using System.Globalization;
using Platform.UI;

namespace Game.Tools;

public partial class level_designer_script
{
    // ---- switches ----

    /// <summary>S: the 2D physics steps by itself (on) or only when a script asks (off).</summary>
    public void simulation_switch()
    {
        if (SimulationOff)
        {
            Physics2D.SimulationMode = SimulationMode2D.FixedUpdate;
            SetText(simulation_text, "Sim: ON (S)");
        }
        else
        {
            Physics2D.SimulationMode = SimulationMode2D.Script;
            SetText(simulation_text, "Sim: OFF (S)");
        }
    }

    /// <summary>G: grid snapping; the grid picture fades while it is off.</summary>
    public void snap_to_grid_switch()
    {
        bool wasOn = snap_to_grid;
        snap_to_grid = !snap_to_grid;
        if (grid_obj != null && grid_obj.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Color = new Color(1f, 1f, 1f, wasOn ? 0.05f : 0.25f);
        }
    }

    /// <summary>M: the mirror ghost, the hand reflected about x = 0.</summary>
    public void ghost_mode_switch()
    {
        if (!ghost_mode)
        {
            ghost_mode = true;
            if (current_shape_ghost != null && current_shape != null)
            {
                current_shape_ghost.SetActive(current_shape.ActiveSelf);
                SetGhostGlimmet(HandGlimmetShown());
                ResetGhostScale();
                SetPicture(current_shape_ghost, Picture(current_shape));
            }
            SetText(ghost_mode_text, "Mirror Ghost (M) ON");
        }
        else
        {
            ghost_mode = false;
            current_shape_ghost?.SetActive(false);
            SetText(ghost_mode_text, "Mirror Ghost (M) OFF");
        }
    }

    /// <summary>The ghost's scale as the hand's: a glimmet's, or the tile's mirrored the other way.</summary>
    public void ResetGhostScale()
    {
        if (current_shape_ghost == null)
        {
            return;
        }
        current_shape_ghost.Transform.LocalScale = HandGlimmetShown()
            ? new Vector3(glimmetScale, glimmetScale, glimmetScale)
            : new Vector3(-tileScale * mirror, tileScale, tileScale);
    }

    /// <summary>F1: the tile palette (with its scroll bar), or from the glimmet palette over to it.</summary>
    public void shapes_button_clicked()
    {
        CloseBrowserFirst();
        bool glimmetPaletteOpen = glimmets_obj != null && glimmets_obj.ActiveSelf;
        if (!disabled)
        {
            disabled = true;
            shapes_obj?.SetActive(true);
            shape_scrollbar?.SetActive(true);
            glimmets_obj?.SetActive(false);
            current_shape?.SetActive(false);
            ShowPlaced(false);
        }
        else if (glimmetPaletteOpen)
        {
            disabled = true;
            shapes_obj?.SetActive(true);
            glimmets_obj?.SetActive(false);
            current_shape?.SetActive(false);
            ShowPlaced(false);
        }
        else
        {
            shapes_obj?.SetActive(false);
            shape_scrollbar?.SetActive(false);
            ShowPlaced(true);
            disabled = false;
        }
    }

    /// <summary>F2: the glimmet palette, or from the tile palette over to it.</summary>
    public void glimmets_button_clicked()
    {
        CloseBrowserFirst();
        bool tilePaletteOpen = shapes_obj != null && shapes_obj.ActiveSelf;
        if (!disabled)
        {
            disabled = true;
            shapes_obj?.SetActive(false);
            glimmets_obj?.SetActive(true);
            current_shape?.SetActive(false);
            ShowPlaced(false);
        }
        else if (tilePaletteOpen)
        {
            shapes_obj?.SetActive(false);
            shape_scrollbar?.SetActive(false);
            glimmets_obj?.SetActive(true);
            current_shape?.SetActive(false);
            ShowPlaced(false);
            disabled = true;
        }
        else
        {
            glimmets_obj?.SetActive(false);
            ShowPlaced(true);
            disabled = false;
        }
    }

    /// <summary>F3: the level browser (the board's jump-to-level menu).</summary>
    public void browser_switch()
    {
        game_controller? gc = Board;
        ShowPlaced(true);
        if (level_browser_active)
        {
            level_browser_active = false;
            disabled = false;
            _browserClosedOnFrame = Time.FrameCount;
            gc?.CloseCheatMenu(0);
        }
        else
        {
            // The palettes and the browser share the screen; opening one closes the others.
            shapes_obj?.SetActive(false);
            shape_scrollbar?.SetActive(false);
            glimmets_obj?.SetActive(false);
            disabled = true;
            level_browser_active = true;
            gc?.OpenCheatMenu(0);
        }
    }

    private int _browserClosedOnFrame = -1;

    private void CloseBrowserFirst()
    {
        if (level_browser_active)
        {
            browser_switch();
        }
    }

    public void difficulty_change()
    {
        if (Board is { } gc && level_difficulty_dropdown != null)
        {
            gc.difficulty = level_difficulty_dropdown.Value;
            level_changed = true;
        }
    }

    public void style_change()
    {
        if (Board is { } gc && level_style_dropdown != null)
        {
            gc.style = level_style_dropdown.Value;
            level_changed = true;
        }
    }

    public void remove_order0_change() => RemoveOrderChange(0);

    public void remove_order1_change() => RemoveOrderChange(1);

    public void remove_order2_change() => RemoveOrderChange(2);

    private void RemoveOrderChange(int k)
    {
        game_controller? gc = Board;
        if (gc == null || remove_order_dropdown == null || k >= remove_order_dropdown.Transform.ChildCount)
        {
            return;
        }
        bool on = remove_order_dropdown.Transform.GetChild(k).GameObject.GetComponent<Toggle>()?.IsOn ?? false;
        switch (k)
        {
            case 0:
                gc.remove_order0 = on;
                break;
            case 1:
                gc.remove_order1 = on;
                break;
            default:
                gc.remove_order2 = on;
                break;
        }
        level_changed = true;
    }

    // ---- test play ----

    /// <summary>F5 and the Test button: saves and plays the level on the puzzle board, which comes back here when it ends.</summary>
    public void test_button_clicked()
    {
        game_controller? gc = Board;
        if (gc == null)
        {
            return;
        }
        if (SimulationOff)
        {
            simulation_switch();
        }
        if (string.IsNullOrEmpty(gc.levelName))
        {
            gc.levelName = UnnamedLevel;
            level_name_text?.SetTextWithoutNotify(UnnamedLevel);
            last_level_name_text = UnnamedLevel;
        }
        if (!NameAccepted(gc.levelName))
        {
            return;
        }
        // A level that has no file of its own yet is written whatever the flag says, or the test
        // would play a level that is not there.
        if (!File.Exists(LevelFiles.WorkingCopyPath(gc.levelName)))
        {
            level_changed = true;
        }
        gc.save_level();
        if (level_changed)
        {
            // The save was refused (its message is showing): playing would show an older level.
            return;
        }
        global_vars? g = global_vars.Instance;
        if (g != null)
        {
            g.test_mode = true;
            g.editor_test_play = true;
            g.level_name = gc.levelName;
        }
        SceneManager.LoadScene(TestScene);
    }

    // ---- colour-lock panel ----

    public void OpenColorLockPanel(glimmet_script targetGlimmet)
    {
        isSetColorLockMode = true;
        colorLockUI?.SetActive(true);
        colorLockTargetGlimmet = targetGlimmet;
        SetText(colorLockCountText, targetGlimmet.colorLockCount.ToString(CultureInfo.InvariantCulture));
        colorLockInput?.SetTextWithoutNotify(targetGlimmet.colorLockCount.ToString(CultureInfo.InvariantCulture));
    }

    public void SetColorLockColor(int colorIndex)
    {
        if (colorLockTargetGlimmet == null)
        {
            return;
        }
        colorLockTargetGlimmet.colorLockID = colorIndex;
        colorLockTargetGlimmet.UpdateColorLock();
        level_changed = true;
    }

    public void OnColorLockCountChanged()
    {
        string text = colorLockInput?.Text ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
        {
            Debug.Log("Colorlock count changed");
            if (colorLockTargetGlimmet != null)
            {
                colorLockTargetGlimmet.colorLockCount = count;
            }
            SetText(colorLockCountText, count.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Debug.Log("Color lock text invalid: " + text);
        }
        colorLockTargetGlimmet?.UpdateColorLock();
        level_changed = true;
    }

    public void CloseColorLockPanel()
    {
        isSetColorLockMode = false;
        colorLockUI?.SetActive(false);
        colorLockTargetGlimmet?.UpdateColorLock();
        colorLockTargetGlimmet = null;
    }

    // ---- box selection ----

    /// <summary>Places the selection box between its two corners.</summary>
    public void DrawSelectionBox()
    {
        if (boxVisual == null)
        {
            return;
        }
        Vector2 mid = (selection_start + selection_end) / 2f;
        boxVisual.Position = new Vector3(mid.X, mid.Y, 0f);
        // Depth 1, not 0: the box's own space must stay invertible for the inside test.
        boxVisual.LocalScale = new Vector3(MathF.Abs(selection_end.X - selection_start.X), MathF.Abs(selection_end.Y - selection_start.Y), 1f);
    }

    private void SelectionFrame()
    {
        SelectionBox? box = boxVisual?.GameObject.GetComponent<SelectionBox>();
        if (Input.GetKeyDown(KeyCode.E) && !isSelecting && SimulationOff && boxVisual != null && !AnyFieldFocused())
        {
            boxVisual.Position = Vector3.Zero;
            if (box != null)
            {
                box.SetCloneMode(false);
            }
            Vector3 p = PointerWorld();
            selection_start = new Vector2(p.X, p.Y);
            selection_end = selection_start;
            isSelecting = true;
        }
        if (Input.GetKey(KeyCode.E) && isSelecting)
        {
            Vector3 p = PointerWorld();
            selection_end = new Vector2(p.X, p.Y);
            DrawSelectionBox();
        }
        if (Input.GetKeyUp(KeyCode.E) && isSelecting && boxVisual != null)
        {
            Vector3 scale = boxVisual.LocalScale;
            // The members are those inside the box as it stood, measured before it is parked.
            box?.Gather();
            boxVisual.Position = SelectionBox.ParkedAt;
            selection_start = selection_end = Vector2.Zero;
            if (boxCollider != null)
            {
                boxCollider.Enabled = true;
            }
            if (scale.X > 0.45f && scale.Y > 0.45f)
            {
                box?.OnSelect();
            }
            else
            {
                box?.Clear();
            }
            isSelecting = false;
        }
    }

    // ---- the hand ----

    private void GhostFrame()
    {
        if (!ghost_mode || current_shape_ghost == null || current_shape == null)
        {
            return;
        }
        current_shape_ghost.SetActive(current_shape.ActiveSelf || !empty_hand);
        if (current_shape.ActiveSelf)
        {
            SetPicture(current_shape_ghost, Picture(current_shape));
        }
        // The ghost is a hint, not a piece: see-through, its glimmet too.
        foreach (SpriteRenderer r in current_shape_ghost.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.Color = new Color(1f, 1f, 1f, 0.5f);
        }
        Vector3 hand = current_shape.Transform.Position;
        current_shape_ghost.Transform.Position = new Vector3(-hand.X, hand.Y, 0f);
    }

    private void HandFrame(game_controller gc, float dt)
    {
        bool shift = ShiftHeld();
        if (shift && !empty_hand)
        {
            current_shape?.SetActive(true);
            duplicate = true;
        }
        if (shapes_hidden)
        {
            timer -= dt;
            if (timer < 0f)
            {
                disabled = false;
                shapes_hidden = false;
                timer = 0.1f;
            }
        }
        if (current_shape?.GetComponent<SpriteRenderer>() is { } handPicture)
        {
            handPicture.Enabled = !disabled;
        }

        Vector3 pointer = PointerWorld();
        Vector3 at = snap_to_grid ? Snap(pointer) : pointer;
        if (current_shape != null)
        {
            current_shape.Transform.Position = at;
        }
        string format = snap_to_grid ? "0.0" : "0.00";
        SetText(x_text, "x: " + (at.X / 0.32f).ToString(format, CultureInfo.InvariantCulture));
        SetText(y_text, "y: " + (at.Y / 0.32f).ToString(format, CultureInfo.InvariantCulture));

        if (Input.GetMouseButtonUp(0))
        {
            if (cant_place_yet)
            {
                cant_place_yet = false;
            }
            // A click on the editor's widgets is not a click on the board under them.
            // Nor is the click that chose a level in the browser and closed it in this frame.
            else if (pointer.Y <= PlaceCeiling && !disabled && current_shape != null && current_shape.ActiveSelf && !Input.IsPointerOverUI()
                && Time.FrameCount != _browserClosedOnFrame)
            {
                Place(gc, pointer, at, shift);
            }
        }

        if (Input.GetMouseButtonDown(2) && !HandGlimmetShown())
        {
            mirror = -mirror;
            if (current_shape != null && current_shape.ActiveSelf)
            {
                tileScale = HandScaleFor(Picture(current_shape));
                ResetGhostScale();
                current_shape.Transform.LocalScale = new Vector3(tileScale * mirror, tileScale, tileScale);
            }
        }

        // a space typed into a name is not a new glimmet
        if (Input.GetKeyDown(KeyCode.Space) && !AnyFieldFocused())
        {
            AddRandomPlacedKind(gc, Snap(pointer));
        }
    }

    private void Place(game_controller gc, Vector3 pointer, Vector3 at, bool shift)
    {
        if (obj_type == 1)
        {
            GameObject? g = NewGlimmet(gc, glimmetID, Snap(pointer), GlimmetMarks.Of(current_glimmet));
            if (g != null)
            {
                game_controller.SetAnimatorTrigger(g, "fadeIn");
            }
        }
        else
        {
            Debug.Log("click");
            Template? t = tileID >= 0 && tileID < gc.tileList.Length ? gc.tileList[tileID] : null;
            if (t != null && gc.planted_shapes_obj != null)
            {
                GameObject placed = Instantiate(t, at, Quaternion.Identity, gc.planted_shapes_obj.Transform);
                tile = placed;
                if (placed.GetComponentInChildren<tile_level_editor>(true) is { } ed)
                {
                    ed.ID = tileID;
                    ed.mirror = mirror;
                    ed.tileValue = tileValue;
                }
                tileScale = 0.5f;
                // A depth scale of 0 would make the transform singular for the tile's moving parts.
                placed.Transform.LocalScale = new Vector3(0.5f * mirror, 0.5f, 1f);
                placed.Transform.Position = at;
            }
        }
        // A new piece is a change of the level: without this a level built with the simulation
        // off (where nothing moves) would never be written by Save.
        level_changed = true;
        if (!duplicate)
        {
            current_shape?.SetActive(false);
        }
        if (!shift)
        {
            empty_hand = true;
        }
        if (SimulationOff)
        {
            Physics2D.SyncTransforms();
        }
    }

    /// <summary>A glimmet of kind <paramref name="kind"/> placed on the board with the hand's marks; editor copies never match.</summary>
    public GameObject? NewGlimmet(game_controller gc, int kind, Vector3 at, GlimmetMarks marks)
    {
        if (gc.glimmet_obj == null || gc.planted_glimmets_obj == null || kind < 0 || kind >= gc.glimmet_id_count.Length)
        {
            return null;
        }
        GameObject go = Instantiate(gc.glimmet_obj, at, Quaternion.Identity, gc.planted_glimmets_obj.Transform);
        go.Transform.LocalScale = new Vector3(gc.glimmet_scale, gc.glimmet_scale, 1f);
        go.Transform.Position = at;
        tile = go;
        if (go.GetComponent<glimmet_script>() is { } g)
        {
            g.id = kind;
            g.no_matching = true;
            g.special_id = marks.SpecialId;
            g.has_holder = marks.Holder;
            g.has_holder2 = marks.Holder2;
            g.has_kelp = marks.Kelp;
            g.hasColorLock = marks.ColorLock;
        }
        if (kind != GlimmetKind.HAMMER && kind != GlimmetKind.STONE)
        {
            gc.glimmet_id_count[kind] += 1;
        }
        return go;
    }

    /// <summary>Space: a glimmet of a kind drawn from those already placed, at the pointer.</summary>
    private void AddRandomPlacedKind(game_controller gc, Vector3 at)
    {
        ids.Clear();
        if (gc.planted_glimmets_obj != null)
        {
            foreach (Transform t in gc.planted_glimmets_obj.Transform.Children)
            {
                if (!t.GameObject.IsDestroyPending && t.GameObject.GetComponent<glimmet_script>() is { } g && !ids.Contains(g.id))
                {
                    ids.Add(g.id);
                }
            }
        }
        if (ids.Count == 0)
        {
            return;
        }
        i = ids[Rng.Next(ids.Count)];
        NewGlimmet(gc, i, at, GlimmetMarks.Of(current_glimmet));
        level_changed = true;
    }

    /// <summary>Empties the hand: it and its glimmet hide.</summary>
    public void EmptyHand()
    {
        current_glimmet?.GameObject.SetActive(false);
        current_shape?.SetActive(false);
        empty_hand = true;
        duplicate = false;
    }

    /// <summary>Shows or hides the placed tiles and glimmets.</summary>
    public void ShowPlaced(bool on)
    {
        Board?.planted_glimmets_obj?.SetActive(on);
        Board?.planted_shapes_obj?.SetActive(on);
    }

    /// <summary>Whether the hand shows a glimmet (its child 0) rather than a tile.</summary>
    public bool HandGlimmetShown() => current_glimmet != null && current_glimmet.GameObject.ActiveSelf;

    /// <summary>Shows or hides the ghost's glimmet child.</summary>
    public void SetGhostGlimmet(bool on)
    {
        if (current_shape_ghost != null && current_shape_ghost.Transform.ChildCount > 0)
        {
            current_shape_ghost.Transform.GetChild(0).GameObject.SetActive(on);
        }
    }

    /// <summary>Puts a tile into the hand (from the palette or a placed tile): picture, scale, no glimmet.</summary>
    public void HoldTile(int id, Sprite? picture)
    {
        tileID = id;
        obj_type = 0;
        empty_hand = false;
        tileScale = HandScaleFor(picture);
        if (current_shape != null)
        {
            SetPicture(current_shape, picture);
            current_shape.Transform.LocalScale = new Vector3(tileScale * mirror, tileScale, tileScale);
            current_shape.SetActive(true);
        }
        current_glimmet?.GameObject.SetActive(false);
        if (ghost_mode && current_shape_ghost != null)
        {
            current_shape_ghost.SetActive(true);
            SetGhostGlimmet(false);
            current_shape_ghost.Transform.LocalScale = new Vector3(-tileScale * mirror, tileScale, tileScale);
            SetPicture(current_shape_ghost, picture);
        }
    }

    /// <summary>Puts a glimmet kind into the hand: no tile picture, the glimmet child shown in that kind.</summary>
    public void HoldGlimmet(int kind)
    {
        game_controller? gc = Board;
        glimmetID = kind;
        obj_type = 1;
        empty_hand = false;
        float s = gc?.glimmet_scale ?? glimmetScale;
        if (current_shape != null)
        {
            SetPicture(current_shape, null);
            current_shape.Transform.LocalScale = new Vector3(s, s, s);
            current_shape.SetActive(true);
        }
        if (current_glimmet != null)
        {
            current_glimmet.GameObject.SetActive(true);
            current_glimmet.Show(kind, gc);
        }
        if (ghost_mode && current_shape_ghost != null)
        {
            current_shape_ghost.SetActive(true);
            SetGhostGlimmet(true);
            current_shape_ghost.Transform.LocalScale = new Vector3(s, s, s);
            if (current_shape_ghost.Transform.ChildCount > 0
                && current_shape_ghost.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } gr
                && gc != null && kind < gc.glimmet_materials.Length)
            {
                gr.Sprite = gc.glimmet_materials[kind];
            }
        }
    }

    internal static Sprite? Picture(GameObject? go) => go?.GetComponent<SpriteRenderer>()?.Sprite;

    internal static void SetPicture(GameObject? go, Sprite? picture)
    {
        if (go?.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Sprite = picture;
        }
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null)
        {
            t.Value = s;
        }
    }
}
