using Game.Tools;

namespace Game.Puzzle;

/// <summary>
/// A placed tile edits itself in the level editor: picked up and dragged, copied into the hand
/// with Shift, mirrored, turned (wheels and seesaws), shifted by the arrows, deleted, and moved
/// with a box selection. The pointer handlers run at the start of the frame, before this update,
/// so the release that starts a drag is kept from also ending it.
/// </summary>
public partial class tile_level_editor : IPointerEnter2D, IPointerOver2D, IPointerExit2D
{
    public bool mirrored;
    public bool boxHover;
    public bool boxSelect;
    public Transform? move_parent;
    public Vector3 parent_position_LastFrame;
    public Vector3 last_pos;
    public float last_pos_check_delay = 0.2f;

    private static readonly string[] TurningPictures = { "wheel_01_01", "teeter_01_01", "wheel_y_01_01" };

    /// <summary>The placed tile: the object right under the board's tile container (this object when it stands alone).</summary>
    public Transform Root
    {
        get
        {
            Transform? container = game_controller.Instance?.planted_shapes_obj?.Transform;
            Transform t = Transform;
            while (t.Parent != null && !ReferenceEquals(t.Parent, container))
            {
                t = t.Parent;
            }
            return container != null && ReferenceEquals(t.Parent, container) ? t : Transform;
        }
    }

    /// <summary>What moves in a drag: this object for a cube that rolls on its own, else the tile's root.</summary>
    public Transform Mover => dynamic_cube ? Transform : Root;

    // The pointer events reach the collider's object; the tile's colliders sit on its children.
    private void AddPointerRelays() => pointer_relay.AddBelow(GameObject);

    public void OnPointerEnter2D() => MouseHoverOn();

    public void OnPointerOver2D() => MouseHoverStay();

    public void OnPointerExit2D() => MouseHoverOff();

    private static bool BrowserOpen(level_designer_script? ed) => ed != null && ed.level_browser_active;

    private void HoverOnEditor(level_designer_script? ed)
    {
        if (ed != null && !ed.level_browser_active)
        {
            ed.highlight = true;
        }
    }

    private void HoverOffEditor(level_designer_script? ed)
    {
        if (ed == null)
        {
            return;
        }
        if (!drag)
        {
            ed.highlight = false;
        }
        ed.cant_place_yet = false;
    }

    // The per-frame keys while the pointer is over the tile.
    private void HoverStayEditor(level_designer_script ed)
    {
        if (BrowserOpen(ed) || !EditorBoard())
        {
            return;
        }
        if (!dynamic_cube && !breakable_stone)
        {
            Transform turn = TurnTarget();
            // A turn or a mirror leaves the position alone, so the change detection would not see
            // it: each marks the level changed itself, or a save would skip it.
            Quaternion turnedFrom = turn.LocalRotation;
            if (Input.GetKey(KeyCode.R))
            {
                turn.LocalRotation = Quaternion.Identity;
            }
            if (Array.IndexOf(TurningPictures, level_designer_script.FirstPicture(GameObject)?.Name) >= 0)
            {
                float angle = EditorGrid.Normalized(turn.LocalEulerAngles.Z);
                if (ed.snap_to_grid)
                {
                    if (Input.GetKeyUp(KeyCode.LeftArrow))
                    {
                        turn.LocalRotation = Quat.Euler(0f, 0f, EditorGrid.RotateStep(angle, anticlockwise: true));
                    }
                    else if (Input.GetKeyUp(KeyCode.RightArrow))
                    {
                        turn.LocalRotation = Quat.Euler(0f, 0f, EditorGrid.RotateStep(angle, anticlockwise: false));
                    }
                }
                else if (Input.GetKey(KeyCode.LeftArrow))
                {
                    turn.LocalRotation = Quat.Euler(0f, 0f, angle + 0.25f);
                }
                else if (Input.GetKey(KeyCode.RightArrow))
                {
                    turn.LocalRotation = Quat.Euler(0f, 0f, angle - 0.25f);
                }
            }
            if (turn.LocalRotation != turnedFrom)
            {
                ed.level_changed = true;
            }
        }
        if (Input.GetMouseButtonUp(2))
        {
            mirror = mirror == 1f ? -1f : 1f;
            Mover.LocalScale = new Vector3(ed.tileScale * mirror, ed.tileScale, DepthScale(Mover));
            mirrored = true;
            ed.level_changed = true;
        }
        if (Input.GetMouseButton(1))
        {
            Delete(ed);
            return;
        }
        if (Input.GetMouseButtonUp(0) && !Input.GetKeyDown(KeyCode.E))
        {
            if (level_designer_script.ShiftHeld())
            {
                ed.cant_place_yet = true;
                duplicate = true;
            }
            else if (!drag)
            {
                drag = true;
                duplicate = false;
                cant_place_yet = true;
                // The pick-up is the whole click: the hand neither places now nor waits to place
                // where the tile is set down.
                ed.EmptyHand();
                ed.cant_place_yet = true;
                if (ed.ghost_mode && ed.current_shape_ghost != null)
                {
                    ed.current_shape_ghost.SetActive(true);
                    ed.SetGhostGlimmet(false);
                    ed.current_shape_ghost.Transform.LocalScale = new Vector3(-ed.tileScale * mirror, ed.tileScale, ed.tileScale);
                    level_designer_script.SetPicture(ed.current_shape_ghost, level_designer_script.FirstPicture(GameObject));
                }
            }
            ed.empty_hand = false;
        }
    }

    protected override void Update()
    {
        level_designer_script? ed = level_designer_script.Instance;
        if (ed != null && !ed.level_browser_active && EditorBoard())
        {
            EditFrame(ed);
        }
        last_pos_check_delay -= Time.DeltaTime;
        Vector3 now = Transform.Position;
        if (now != last_pos && last_pos_check_delay < 0f && ed != null)
        {
            ed.level_changed = true;
        }
        last_pos = now;
    }

    private void EditFrame(level_designer_script ed)
    {
        bool leftUp = Input.GetMouseButtonUp(0);
        if (leftUp && !cant_place_yet && duplicate)
        {
            SyncWhenStill();
            ed.cant_place_yet = true;
            ed.duplicate = true;
            ed.mirror = mirror;
            ed.HoldTile(ID, level_designer_script.FirstPicture(GameObject));
            duplicate = false;
        }
        if (drag)
        {
            if (leftUp && !cant_place_yet)
            {
                SyncWhenStill();
                drag = false;
                ed.empty_hand = true;
                Tint(Color.White);
                boxSelect = false;
            }
            if (Input.GetMouseButtonUp(2) && !mirrored)
            {
                mirror = mirror == 1f ? -1f : 1f;
                Root.LocalScale = new Vector3(ed.tileScale * mirror, ed.tileScale, DepthScale(Root));
                ed.level_changed = true;
                if (ed.ghost_mode && ed.current_shape_ghost != null)
                {
                    ed.current_shape_ghost.Transform.LocalScale = new Vector3(-ed.tileScale * mirror, ed.tileScale, ed.tileScale);
                }
            }
            mirrored = false;
            if (Input.GetMouseButton(1))
            {
                Delete(ed);
                return;
            }
            if (drag)
            {
                if (boxSelect)
                {
                    if (move_parent != null)
                    {
                        Vector3 d = move_parent.Position - parent_position_LastFrame;
                        if (ed.snap_to_grid)
                        {
                            d = new Vector3(ed.Snap(d.X), ed.Snap(d.Y), 0f);
                        }
                        Vector3 p = Mover.Position;
                        Mover.Position = new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
                    }
                }
                else
                {
                    Vector3 pointer = ed.PointerWorld();
                    Mover.Position = ed.snap_to_grid ? ed.Snap(pointer) : pointer;
                }
            }
        }
        if (move_parent != null)
        {
            parent_position_LastFrame = move_parent.Position;
        }
        if (!ed.highlight)
        {
            Vector3 step = ed.ArrowStep();
            if (step != Vector3.Zero)
            {
                Vector3 p = Root.Position + step;
                Root.Position = new Vector3(p.X, p.Y, 0f);
            }
        }
        cant_place_yet = false;
    }

    private void Delete(level_designer_script ed)
    {
        Destroy(Root.GameObject);
        ed.level_changed = true;
        ed.highlight = false;
    }

    // The tile's turn is on its child 0 (the writer reads it there); a tile without children turns itself.
    private Transform TurnTarget() => Root.ChildCount > 0 ? Root.GetChild(0) : Transform;

    private static float DepthScale(Transform t) => t.LocalScale.Z == 0f ? 1f : t.LocalScale.Z;

    private static void SyncWhenStill()
    {
        if (level_designer_script.SimulationOff)
        {
            Physics2D.SyncTransforms();
        }
    }

    private static bool EditorBoard() => game_controller.Instance?.levelEditorMode ?? false;
}

/// <summary>
/// On a collider below the behaviour that edits the piece (a tile's picture, a glimmet's trigger
/// area): hands the pointer events on to the pointer handlers of <see cref="target"/>.
/// </summary>
public sealed class pointer_relay : Behaviour, IPointerEnter2D, IPointerOver2D, IPointerExit2D
{
    public GameObject? target;

    public void OnPointerEnter2D() => Send(static h => (h as IPointerEnter2D)?.OnPointerEnter2D());

    public void OnPointerOver2D() => Send(static h => (h as IPointerOver2D)?.OnPointerOver2D());

    public void OnPointerExit2D() => Send(static h => (h as IPointerExit2D)?.OnPointerExit2D());

    private void Send(Action<Behaviour> call)
    {
        if (target == null || target.IsDestroyed || ReferenceEquals(target, GameObject))
        {
            return;
        }
        foreach (Component c in target.Components.ToArray())
        {
            if (c is Behaviour b && b is not pointer_relay && !b.IsDestroyed && b.IsActiveAndEnabled)
            {
                call(b);
            }
        }
    }

    /// <summary>Puts a relay to <paramref name="target"/> on every collider below it that has no pointer handler of its own.</summary>
    public static void AddBelow(GameObject target)
    {
        foreach (Collider2D c in target.GetComponentsInChildren<Collider2D>(true))
        {
            GameObject go = c.GameObject;
            if (go.GetComponent<pointer_relay>() is { } copied)
            {
                // A copy of a placed piece brings its relays along; they must serve the copy.
                copied.target = target;
                continue;
            }
            if (ReferenceEquals(go, target)
                || go.GetComponent<tile_level_editor>() != null || go.GetComponent<break_stone>() != null
                || go.GetComponent<glimmet_script>() != null)
            {
                continue;
            }
            go.AddComponent<pointer_relay>().target = target;
        }
    }
}
