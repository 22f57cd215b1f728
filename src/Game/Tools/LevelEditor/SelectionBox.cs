namespace Game.Tools;

/// <summary>
/// The editor's selection box. While E is held the editor draws it; on release every placed tile
/// and glimmet inside it starts a group move behind <see cref="moveParent"/>, and in clone mode
/// each leaves a copy where it stood (a dynamic cube moves but leaves none). Parked far off the
/// board while not in use.
/// </summary>
public sealed class SelectionBox : Behaviour
{
    public static readonly Vector3 ParkedAt = new(1000f, 0f, 0f);
    public static readonly Color CloneColor = new(255 / 255f, 0f, 255 / 255f, 110 / 255f);
    public static readonly Color MoveColor = new(20 / 255f, 1f, 0f, 110 / 255f);

    public List<tile_level_editor> selectedTiles = new();
    public List<glimmet_script> selectedGlimmets = new();
    public Transform? moveParent;
    public GameObject? o_glimmetParent;
    public GameObject? o_tileParent;
    public bool CLONEMODE;
    public Rigidbody2D? body;
    public SpriteRenderer? picture;

    protected override void Update()
    {
        level_designer_script? ed = level_designer_script.Instance;
        if (moveParent != null && ed != null)
        {
            Vector3 p = ed.PointerWorld();
            moveParent.Position = ed.snap_to_grid ? ed.Snap(p) : p;
        }
        body?.AddForce(Vector2.Zero);
        Gather();
        if (level_designer_script.ShiftPressed())
        {
            SetCloneMode(!CLONEMODE);
        }
    }

    /// <summary>Brings the two lists up to date with what lies inside the box now, and hands every member the move parent.</summary>
    public void Gather()
    {
        foreach (tile_level_editor t in FindObjectsOfType<tile_level_editor>())
        {
            t.move_parent = moveParent;
            bool inside = IsInside(t.Transform.Position);
            bool listed = selectedTiles.Contains(t);
            if (inside && !listed)
            {
                selectedTiles.Add(t);
                t.boxHover = true;
            }
            else if (!inside && listed)
            {
                selectedTiles.Remove(t);
                t.boxHover = false;
            }
        }
        foreach (glimmet_script g in FindObjectsOfType<glimmet_script>())
        {
            if (g.levelEditorMode)
            {
                continue;
            }
            g.move_parent = moveParent;
            bool inside = IsInside(g.Transform.Position);
            bool listed = selectedGlimmets.Contains(g);
            if (inside && !listed)
            {
                selectedGlimmets.Add(g);
            }
            else if (!inside && listed)
            {
                selectedGlimmets.Remove(g);
            }
        }
    }

    public void SetCloneMode(bool on)
    {
        CLONEMODE = on;
        if (picture != null)
        {
            picture.Color = on ? CloneColor : MoveColor;
        }
    }

    private bool IsInside(Vector3 p)
    {
        BoxCollider2D? c = GameObject.GetComponent<BoxCollider2D>();
        return c != null && IsInsideBoxCollider(c, new Vector2(p.X, p.Y));
    }

    /// <summary>Whether a point, taken into the box's own space, lies within the collider's rectangle, edges included.</summary>
    public static bool IsInsideBoxCollider(BoxCollider2D box, Vector2 point)
    {
        Transform t = box.Transform;
        Vector3 s = t.LossyScale;
        // A flat box (no width or height) holds nothing; its inverse would not exist.
        if (s.X == 0f || s.Y == 0f)
        {
            return false;
        }
        Vector3 local = t.InverseTransformPoint(new Vector3(point.X, point.Y, t.Position.Z));
        Vector2 half = box.Size / 2f;
        Vector2 d = new Vector2(local.X, local.Y) - box.Offset;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }

    /// <summary>Starts the group move of everything listed; in clone mode copies stay behind.</summary>
    public void OnSelect()
    {
        level_designer_script? ed = level_designer_script.Instance;
        foreach (tile_level_editor t in selectedTiles)
        {
            if (!EngineObject.IsAlive(t) || t.GameObject.IsDestroyPending)
            {
                continue;
            }
            t.boxSelect = true;
            t.drag = true;
            t.boxHover = false;
            if (CLONEMODE && !t.dynamic_cube && o_tileParent != null)
            {
                GameObject root = t.Root.GameObject;
                GameObject copy = Instantiate(root, t.Transform.Position, root.Transform.Rotation, o_tileParent.Transform);
                copy.Transform.LocalScale = root.Transform.LocalScale;
                if (copy.GetComponentInChildren<tile_level_editor>(true) is { } c)
                {
                    c.boxSelect = false;
                    c.drag = false;
                    c.boxHover = false;
                    c.ID = t.ID;
                    c.mirror = t.mirror;
                    c.tileValue = t.tileValue;
                }
                CopyChildPose(root, copy);
                if (ed != null)
                {
                    ed.level_changed = true;
                }
            }
        }
        foreach (glimmet_script g in selectedGlimmets)
        {
            if (!EngineObject.IsAlive(g) || g.GameObject.IsDestroyPending)
            {
                continue;
            }
            g.boxSelect = true;
            g.drag = true;
            if (CLONEMODE && !g.levelEditorMode && o_glimmetParent != null && game_controller.Instance is { } gc && ed != null)
            {
                GameObject? copy = ed.NewGlimmet(gc, g.id, g.Transform.Position, GlimmetMarks.Of(g));
                if (copy?.GetComponent<glimmet_script>() is { } cg)
                {
                    cg.colorLockID = g.colorLockID;
                    cg.colorLockCount = g.colorLockCount;
                }
                ed.level_changed = true;
            }
        }
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        Transform.Position = ParkedAt;
        SetCloneMode(false);
        Clear();
    }

    /// <summary>Forgets the members without moving them.</summary>
    public void Clear()
    {
        foreach (tile_level_editor t in selectedTiles)
        {
            if (EngineObject.IsAlive(t))
            {
                t.boxHover = false;
            }
        }
        selectedTiles.Clear();
        selectedGlimmets.Clear();
    }

    // The tile's turn sits on its child 0; a copy made from the template would stand upright.
    private static void CopyChildPose(GameObject from, GameObject to)
    {
        if (from.Transform.ChildCount > 0 && to.Transform.ChildCount > 0)
        {
            to.Transform.GetChild(0).LocalRotation = from.Transform.GetChild(0).LocalRotation;
        }
    }
}
