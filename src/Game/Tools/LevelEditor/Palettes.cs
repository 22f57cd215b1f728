namespace Game.Tools;

/// <summary>
/// Builds the tile palette at the editor's start: one entry per tile template of the board, eight
/// to a row, then hides it (F1 shows it).
/// </summary>
public sealed class shapes_creator : Behaviour
{
    public GameObject? shape;

    protected override void Start()
    {
        level_designer_script? ed = level_designer_script.Instance;
        game_controller? gc = game_controller.Instance;
        if (ed?.shape_button == null || gc == null)
        {
            GameObject.SetActive(false);
            return;
        }
        foreach ((int id, Vector3 at) in Layout(gc.tileList.Length))
        {
            Sprite? picture = TemplatePicture(gc.tileList[id]);
            shape = Instantiate(ed.shape_button, Transform);
            shape.Transform.LocalPosition = at;
            level_designer_script.SetPicture(shape, picture);
            level_designer_shape_button b = shape.GetComponent<level_designer_shape_button>() ?? shape.AddComponent<level_designer_shape_button>();
            b.id = id;
            b.picture = picture;
            b.scale = FitScale(picture, picture?.Name is "wheel_01_01" or "teeter_01_01" ? 0.15f : 0.3f);
            shape.Transform.LocalScale = new Vector3(b.scale, b.scale, b.scale);
            if (shape.GetComponent<BoxCollider2D>() is { } box && picture != null)
            {
                box.Size = picture.Size;
            }
        }
        if (level_designer_script.SimulationOff)
        {
            Physics2D.SyncTransforms();
        }
        GameObject.SetActive(false);
    }

    /// <summary>Where the entries of <paramref name="count"/> tile templates stand: rows of eight from (−9, 3.8), 2.4 apart and 1.6 between rows.</summary>
    public static IEnumerable<(int Id, Vector3 At)> Layout(int count)
    {
        float c = -0.5f;
        float y = 3.8f;
        for (int i = 0; i < count; i++)
        {
            if (c > 9f)
            {
                c = -0.5f;
                y -= 1.6f;
            }
            yield return (i, new Vector3(MathF.Round(2f * c - 8f, 3), MathF.Round(y, 3), 0f));
            c += 1.2f;
        }
    }

    // Long tiles (the floor, a wall) shrink to fit their cell of 2.2 by 1.4, so entries do not overlap.
    private static float FitScale(Sprite? picture, float scale)
    {
        if (picture == null || picture.Size.X <= 0f || picture.Size.Y <= 0f)
        {
            return scale;
        }
        return MathF.Min(scale, MathF.Min(2.2f / picture.Size.X, 1.4f / picture.Size.Y));
    }

    // A template's first picture, from a built copy (the template is a recipe until it is built).
    private static Sprite? TemplatePicture(Template? t)
    {
        if (t == null)
        {
            return null;
        }
        GameObject probe = Instantiate(t);
        Sprite? picture = level_designer_script.FirstPicture(probe);
        DestroyImmediate(probe);
        return picture;
    }
}

/// <summary>
/// Builds the glimmet palette at the editor's start: one sample per kind that can be placed (not
/// the hammer, lightning, bomb or rainbow, which only powerups make), then hides it (F2 shows it).
/// </summary>
public sealed class glimmets_creator : Behaviour
{
    public GameObject? shape;

    protected override void Start()
    {
        game_controller? gc = game_controller.Instance;
        if (gc?.glimmet_obj == null)
        {
            GameObject.SetActive(false);
            return;
        }
        foreach ((int kind, Vector3 at) in Layout(gc.glimmet_materials.Length))
        {
            shape = Instantiate(gc.glimmet_obj, Transform);
            shape.Transform.LocalPosition = at;
            shape.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            if (shape.GetComponent<glimmet_script>() is { } g)
            {
                g.id = kind;
                g.levelEditorMode = true;
                g.no_matching = true;
            }
            shape.AddComponent<level_designer_glimmet_button>().id = kind;
        }
        GameObject.SetActive(false);
    }

    /// <summary>The kinds the palette offers.</summary>
    public static bool Offered(int kind) => kind is not (GlimmetKind.HAMMER or GlimmetKind.LIGHTNING or GlimmetKind.BOMB or GlimmetKind.RAINBOW);

    /// <summary>Where the samples of kinds 0 to <paramref name="materials"/> − 1 stand: from (−7, 3), 1.6 apart.</summary>
    public static IEnumerable<(int Kind, Vector3 At)> Layout(int materials)
    {
        float c = 0.5f;
        float y = 3f;
        for (int i = 0; i < materials; i++)
        {
            if (!Offered(i))
            {
                continue;
            }
            if (c > 9f)
            {
                c = 0f;
                y -= 1.6f;
            }
            yield return (i, new Vector3(MathF.Round(2f * c - 8f, 3), MathF.Round(y, 3), 0f));
            c += 0.8f;
        }
    }
}

/// <summary>Shared by the palette entries: a press that begins on the entry and is released over it picks it.</summary>
public abstract class palette_entry : Behaviour, IPointerEnter2D, IPointerOver2D, IPointerExit2D
{
    public static readonly Color HoverTint = new(0.5f, 1f, 0.5f, 1f);

    private bool _pressed;

    public void OnPointerEnter2D() => Tint(HoverTint);

    public void OnPointerExit2D()
    {
        Tint(Color.White);
        _pressed = false;
    }

    public void OnPointerOver2D()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = true;
        }
        if (Input.GetMouseButtonUp(0) && _pressed)
        {
            _pressed = false;
            Tint(Color.White);
            if (level_designer_script.Instance is { } ed)
            {
                Pick(ed);
            }
        }
    }

    protected abstract void Pick(level_designer_script ed);

    protected virtual void Tint(Color c)
    {
        if (GameObject.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Color = c;
        }
    }
}

/// <summary>A tile palette entry: shows its template mirrored as the hand is, and puts it into the hand.</summary>
public sealed class level_designer_shape_button : palette_entry
{
    public int id;
    public float scale = 0.3f;
    public Color highlight = Color.White;
    public Sprite? picture;

    protected override void Update()
    {
        float m = level_designer_script.Instance?.mirror ?? 1f;
        Transform.LocalScale = new Vector3(scale * m, scale, scale);
    }

    protected override void Pick(level_designer_script ed)
    {
        Debug.Log("Palette pick: " + GameObject.Name);
        ed.shapes_hidden = true;
        ed.HoldTile(id, picture);
        ed.shapes_obj?.SetActive(false);
        ed.shape_scrollbar?.SetActive(false);
        ed.ShowPlaced(true);
    }

    protected override void Tint(Color c)
    {
        highlight = c;
        base.Tint(c);
    }
}

/// <summary>A glimmet palette entry: puts its kind into the hand, without holders or kelp.</summary>
public sealed class level_designer_glimmet_button : palette_entry
{
    public int id;

    protected override void Start()
    {
        if (GameObject.GetComponent<glimmet_script>() is { } g)
        {
            id = g.id;
        }
    }

    protected override void Pick(level_designer_script ed)
    {
        ed.shapes_hidden = true;
        ed.HoldGlimmet(id);
        GameObject.GetComponent<glimmet_script>()?.glow_obj?.SetActive(false);
        if (ed.current_glimmet is { } hand)
        {
            hand.has_holder = false;
            hand.has_holder2 = false;
            hand.has_kelp = false;
            hand.special_id = GlimmetKind.SPECIAL_NONE;
            hand.hasColorLock = false;
        }
        ed.glimmets_obj?.SetActive(false);
        ed.ShowPlaced(true);
    }
}

/// <summary>Scrolls the tile palette with the up and down arrows and the mouse wheel while it is shown.</summary>
public sealed class ScrollShapes : Behaviour
{
    public float ScrollSpeed = 1f;
    public float prevScrollValue = -10f;
    public Transform? t_Shapes;
    public Vector3 shapeDefPos;

    /// <summary>The scroll bar's value, 0 (top) to 1.</summary>
    public float value;

    protected override void Start()
    {
        if (t_Shapes != null)
        {
            shapeDefPos = t_Shapes.LocalPosition;
        }
    }

    protected override void Update()
    {
        if (t_Shapes == null)
        {
            return;
        }
        if (value != prevScrollValue)
        {
            // The colliders are switched off and on so that pointer hits follow the moved entries.
            foreach (Transform child in t_Shapes.Children)
            {
                foreach (Collider2D c in child.GameObject.GetComponentsInChildren<Collider2D>(true))
                {
                    c.Enabled = false;
                    c.Enabled = true;
                }
            }
            prevScrollValue = value;
        }
        float wheel = Input.MouseScrollDelta.Y;
        if ((Input.GetKey(KeyCode.UpArrow) || wheel < 0f) && value < 1f)
        {
            value = MathF.Min(1f, value + 0.05f * ScrollSpeed);
        }
        else if ((Input.GetKey(KeyCode.DownArrow) || wheel > 0f) && value > 0f)
        {
            value = MathF.Max(0f, value - 0.05f * ScrollSpeed);
        }
        t_Shapes.LocalPosition = shapeDefPos + new Vector3(0f, value * ScrollSpeed, 0f);
    }
}
