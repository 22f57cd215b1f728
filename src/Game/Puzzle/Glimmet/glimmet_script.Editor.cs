using Game.Tools;

namespace Game.Puzzle;

/// <summary>
/// A glimmet on the level editor's board edits itself: while the pointer is over it the keys and
/// buttons recolour its colour group, pick it up or copy it into the hand, toggle its holders,
/// kelp, colour lock and rune, or delete it; its update carries out drags, group drags, the copy
/// into the hand, the arrow-key shift and the change detection. Pointer handlers run at the start
/// of the frame, before the updates.
/// </summary>
public partial class glimmet_script : IPointerEnter2D, IPointerOver2D, IPointerExit2D
{
    private const int ColourCount = 7;

    private static level_designer_script? EditorHere(game_controller? gc)
        => gc != null && gc.levelEditorMode && level_designer_script.Instance is { level_browser_active: false } ed ? ed : null;

    public void OnPointerEnter2D()
    {
        if (EditorHere(Board) is not { } ed)
        {
            return;
        }
        glow_obj?.SetActive(true);
        ed.highlight = true;
    }

    public void OnPointerExit2D()
    {
        if (EditorHere(Board) is not { } ed)
        {
            return;
        }
        ed.highlight = false;
        glow_obj?.SetActive(false);
        ed.cant_place_yet = false;
        duplicate = false;
        cant_place_yet = false;
    }

    public void OnPointerOver2D()
    {
        game_controller? gc = Board;
        // A palette sample is picked by its button; the editing keys are for placed glimmets.
        if (gc == null || levelEditorMode || EditorHere(gc) is not { } ed)
        {
            return;
        }
        if (Input.GetKeyUp(KeyCode.C))
        {
            ed.level_changed = true;
            RecolourGroup(gc);
        }
        if (Input.GetMouseButtonUp(0) && !Input.GetKeyDown(KeyCode.E) && !levelEditorMode && !boxSelect)
        {
            if (level_designer_script.ShiftHeld())
            {
                ed.cant_place_yet = true;
                duplicate = true;
            }
            else if (!drag)
            {
                drag = true;
                if (_body != null)
                {
                    _body.Velocity = Vector2.Zero;
                }
                duplicate = false;
                cant_place_yet = true;
                // The pick-up is the whole click: the hand neither places now nor waits to place
                // where the glimmet is set down.
                ed.EmptyHand();
                ed.cant_place_yet = true;
            }
            if (ed.ghost_mode && ed.current_shape_ghost != null)
            {
                float s = gc.glimmet_scale;
                ed.current_shape_ghost.Transform.LocalScale = new Vector3(s, s, s);
                level_designer_script.SetPicture(ed.current_shape_ghost, null);
                ed.SetGhostGlimmet(true);
            }
            ed.empty_hand = false;
        }
        if (!levelEditorMode)
        {
            // Holders and kelp are saved with the glimmet: toggling them is a change of the level,
            // or a save would skip it and the edit would be lost.
            if (Input.GetKeyDown(KeyCode.Alpha1) || Input.GetKeyDown(KeyCode.Alpha2) || Input.GetKeyDown(KeyCode.Alpha3))
            {
                ed.level_changed = true;
            }
            if (Input.GetKeyDown(KeyCode.Alpha1))
            {
                has_holder = !has_holder;
            }
            if (Input.GetKeyDown(KeyCode.Alpha2))
            {
                has_holder2 = !has_holder2;
                if (has_holder2)
                {
                    has_holder = true;
                }
            }
            if (Input.GetKeyDown(KeyCode.Alpha3))
            {
                bool kelp = !has_kelp;
                Animator? a = kelp_obj?.GetComponent<Animator>();
                if (a != null && a.HasParameter("editor"))
                {
                    a.SetBool("editor", kelp);
                }
                if (kelp && a != null && a.HasParameter("spopen"))
                {
                    a.SetBool("spopen", false);
                }
                has_kelp = kelp;
                activeKelp = kelp;
                kelp_obj?.SetActive(kelp);
            }
            if (Input.GetKeyDown(KeyCode.Alpha4))
            {
                hasColorLock = !hasColorLock;
                UpdateColorLock();
                game_controller.SetAnimatorTrigger(colorLockObj, "start");
                ed.level_changed = true;
            }
            if (Input.GetKeyDown(KeyCode.Alpha5) && hasColorLock)
            {
                ed.OpenColorLockPanel(this);
            }
        }
        if (Input.GetMouseButton(1))
        {
            RemoveFromEditorBoard(gc, ed);
            return;
        }
        if (Input.GetMouseButtonUp(2))
        {
            ed.level_changed = true;
            special_id = special_id == GlimmetKind.SPECIAL_NONE ? GlimmetKind.SPECIAL_RUNE : GlimmetKind.SPECIAL_NONE;
        }
    }

    /// <summary>
    /// Key C: the glimmet's whole colour group moves to the next colour (from kind + 1, wrapping
    /// after 6) that has no glimmet on the board; when all seven are taken nothing changes.
    /// </summary>
    private void RecolourGroup(game_controller gc)
    {
        int candidate = id;
        int chosen = -1;
        for (int tries = 0; tries < ColourCount; tries++)
        {
            candidate = candidate + 1 >= ColourCount ? 0 : candidate + 1;
            if (candidate < gc.glimmet_id_count.Length && gc.glimmet_id_count[candidate] == 0)
            {
                chosen = candidate;
                break;
            }
        }
        if (chosen < 0)
        {
            return;
        }
        int old = id;
        if (gc.planted_glimmets_obj != null)
        {
            foreach (Transform t in gc.planted_glimmets_obj.Transform.Children)
            {
                if (t.GameObject.GetComponent<glimmet_script>() is { } other && !ReferenceEquals(other, this) && other.id == old)
                {
                    other.Recolour(gc, chosen);
                }
            }
        }
        Recolour(gc, chosen);
    }

    private void Recolour(game_controller gc, int kind)
    {
        if (id >= 0 && id < gc.glimmet_id_count.Length)
        {
            gc.glimmet_id_count[id] -= 1;
        }
        id = kind;
        ApplyKindMaterial();
        gc.glimmet_id_count[kind] += 1;
    }

    private void RemoveFromEditorBoard(game_controller gc, level_designer_script ed)
    {
        Destroy(GameObject);
        if (id >= 0 && id < gc.glimmet_id_count.Length && id != GlimmetKind.HAMMER && id != GlimmetKind.STONE)
        {
            gc.glimmet_id_count[id] -= 1;
        }
        ed.level_changed = true;
        ed.highlight = false;
    }

    /// <summary>The editor board's per-frame work for placed glimmets and palette samples alike.</summary>
    private void EditorFrame(game_controller gc, float dt)
    {
        level_designer_script? ed = level_designer_script.Instance;
        if (ed == null)
        {
            return;
        }
        // 1. change detection
        last_pos_check_delay -= dt;
        Vector3 now = Transform.Position;
        if (now != last_pos && last_pos_check_delay < 0f && !levelEditorMode)
        {
            ed.level_changed = true;
        }
        last_pos = now;

        bool leftUp = Input.GetMouseButtonUp(0);
        // 2. a copy into the hand
        if (leftUp && !cant_place_yet && duplicate)
        {
            ed.duplicate = true;
            ed.HoldGlimmet(id);
            if (ed.current_glimmet is { } hand)
            {
                hand.special_id = special_id;
                hand.has_kelp = has_kelp;
                hand.has_holder = has_holder;
                hand.has_holder2 = has_holder2;
                hand.hasColorLock = hasColorLock;
            }
            ed.glimmets_obj?.SetActive(false);
            gc.planted_glimmets_obj?.SetActive(true);
            gc.planted_shapes_obj?.SetActive(true);
            duplicate = false;
        }
        // 3. dragging
        if (drag)
        {
            if (leftUp && !cant_place_yet)
            {
                drag = false;
                boxSelect = false;
                if (_body != null)
                {
                    _body.Velocity = Vector2.Zero;
                }
                ed.empty_hand = true;
                if (level_designer_script.SimulationOff)
                {
                    Physics2D.SyncTransforms();
                }
            }
            if (boxSelect && drag && move_parent != null)
            {
                Vector3 d = move_parent.Position - parent_position_LastFrame;
                if (ed.snap_to_grid)
                {
                    d = new Vector3(ed.Snap(d.X), ed.Snap(d.Y), 0f);
                }
                Vector3 p = Transform.Position;
                Transform.Position = new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
            }
            else if (!boxSelect && drag)
            {
                Vector3 pointer = ed.PointerWorld();
                Transform.Position = ed.snap_to_grid ? ed.Snap(pointer) : pointer;
            }
            if (boxSelect && Input.GetMouseButton(1))
            {
                RemoveFromEditorBoard(gc, ed);
                return;
            }
        }
        // 4. the group move's reference
        if (!levelEditorMode && move_parent != null)
        {
            parent_position_LastFrame = move_parent.Position;
        }
        // the arrow keys shift every placed glimmet one grid step
        if (!levelEditorMode && !ed.highlight)
        {
            Vector3 step = ed.ArrowStep();
            if (step != Vector3.Zero)
            {
                Vector3 p = Transform.Position + step;
                Transform.Position = new Vector3(p.X, p.Y, 0f);
            }
        }
    }
}
