using System.Globalization;
using Platform.UI;

namespace Game.Tools;

/// <summary>
/// The level editor's controller: the hand that follows the pointer and places on a left release,
/// the modes (grid, mirror ghost, simulation, palettes, browser, box selection, colour-lock panel),
/// the level's settings widgets and the save, reload and test-play commands. Placed tiles and
/// glimmets edit themselves through their pointer handlers, which run before this update in a
/// frame, so a pick-up's <see cref="cant_place_yet"/> keeps the same release from placing.
/// </summary>
public partial class level_designer_script : Singleton<level_designer_script>
{
    public const string TestScene = game_controller.MechanicsTestScene;
    public const string UnnamedLevel = "unnamed";

    /// <summary>Save needs a name longer than this.</summary>
    public const int MinNameLength = 3;

    /// <summary>Above this world height the pointer is over the editor's own bar, never the board.</summary>
    public const float PlaceCeiling = 5f;

    public bool highlight;
    public float glimmetScale = 0.25f;
    public float tileScale = 1f;
    public int tileID;
    public int glimmetID;
    public float gridSize = 0.32f;
    public bool disabled;
    public bool shapes_hidden;
    public Template? shape_button;
    public GameObject? shape_scrollbar;
    public byte obj_type;
    public GameObject? shapes_obj;
    public GameObject? glimmets_obj;
    public float mirror = 1f;
    public float tileValue;
    public GameObject? tile;
    public GameObject? current_shape;
    public GameObject? current_shape_ghost;
    public bool ghost_mode;
    public hand_glimmet? current_glimmet;
    public Text? simulation_text;
    public Text? ghost_mode_text;
    public InputField? level_name_text;
    public InputField? glimmet_limit_text;
    public InputField? for3_stars_text;
    public InputField? for2_stars_text;
    public InputField? for1_star_text;
    public bool empty_hand = true;
    public bool cant_place_yet;
    public int i;
    public List<int> ids = new();
    public bool duplicate;
    public float timer = 0.1f;
    public bool snap_to_grid;
    public GameObject? grid_obj;
    public string last_level_name_text = "";
    public Button? load_button;
    public Button? save_button;
    public Button? test_button;
    public bool ok;
    public bool level_browser_active;
    public Dropdown? level_difficulty_dropdown;
    public Dropdown? level_style_dropdown;
    public GameObject? remove_order_dropdown;
    public Text? x_text;
    public Text? y_text;
    public bool level_changed;
    public GameObject? colorLockUI;
    public Text? colorLockCountText;
    public InputField? colorLockInput;
    public glimmet_script? colorLockTargetGlimmet;
    public bool isSetColorLockMode;
    public Vector2 selection_start;
    public Vector2 selection_end;
    public Transform? boxVisual;
    public BoxCollider2D? boxCollider;
    public bool isSelecting;

    /// <summary>The editor's one line of feedback (a refused name, a save that could not be made).</summary>
    public Text? message_text;

    /// <summary>The thumbnail camera that each save photographs the board with.</summary>
    public screenshot_script? snapshots;

    // The limit fields' texts last frame: a change there is a change of the level.
    private readonly string[] _lastLimitTexts = { "", "", "", "" };
    private float _messageTimer;

    /// <summary>The random draw of the Space key; a test may seed it.</summary>
    public Random Rng { get; set; } = new(Random.Shared.Next());

    protected game_controller? Board => game_controller.Instance;

    /// <summary>The last message the editor showed (empty when none).</summary>
    public string Message => message_text?.Value ?? "";

    protected override void Start()
    {
        DrawSelectionBox();
        SetInteractable(load_button, false);
        SetInteractable(save_button, false);
        snap_to_grid = true;
        empty_hand = true;
        Physics2D.SimulationMode = SimulationMode2D.FixedUpdate;
        simulation_switch();
        global_vars? g = global_vars.Instance;
        string name = g?.level_name ?? "";
        if (g != null)
        {
            // Back from a test play (or a fresh start): the board here is the editor's, not a test.
            g.test_mode = false;
            g.editor_test_play = false;
        }
        if (!string.IsNullOrEmpty(name))
        {
            LoadNamed(name);
        }
        else if (Board is { } gc)
        {
            // A new level has no name until one is typed (a test play then names it "unnamed").
            gc.levelName = "";
        }
        if (level_name_text != null)
        {
            level_name_text.SetTextWithoutNotify(name);
        }
        last_level_name_text = "";
        SetMessage("");
    }

    protected override void Update()
    {
        game_controller? gc = Board;
        if (gc == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        bool editor = gc.levelEditorMode;

        // 1. labels that follow the state
        if (editor)
        {
            if (save_button != null && save_button.GetComponentInChildren<Text>() is { } label)
            {
                label.Value = level_changed ? "Save (Shift+S)*" : "Save (Shift+S)";
            }
            remove_order_dropdown?.SetActive(gc.style == 6);
        }

        // 2. the mirror ghost
        GhostFrame();

        // 3. what may be pressed
        SetInteractable(test_button, CountPlaced(gc.planted_glimmets_obj) >= 1 && CountPlaced(gc.planted_shapes_obj) >= 2);
        SetInteractable(save_button, (level_name_text?.Text.Length ?? 0) >= MinNameLength);

        // 4. box selection
        SelectionFrame();

        // 5. the level name and whether it names a working copy
        NameFrame(gc);
        LimitFieldsFrame();

        // 6. the right button empties the hand; letting go of Shift ends duplicating
        if (Input.GetMouseButtonUp(1))
        {
            EmptyHand();
        }
        if (Input.GetKeyUp(KeyCode.LeftShift) || Input.GetKeyUp(KeyCode.RightShift))
        {
            duplicate = false;
        }

        // 7. keys
        KeysFrame();

        // 8. the hand
        if (editor)
        {
            HandFrame(gc, dt);
        }

        if (_messageTimer > 0f)
        {
            _messageTimer -= dt;
            if (_messageTimer <= 0f)
            {
                SetMessage("");
            }
        }
    }

    // With the simulation off nothing syncs the colliders with moved pieces, and the pointer finds
    // pieces by their colliders: keep them where the pieces are.
    protected override void LateUpdate()
    {
        if (SimulationOff)
        {
            Physics2D.SyncTransforms();
        }
    }

    /// <summary>The pointer's place on the board, at depth 0.</summary>
    public Vector3 PointerWorld()
    {
        Camera? cam = Board?.puzzleCam ?? Camera.Main;
        if (cam == null)
        {
            return Vector3.Zero;
        }
        Vector3 m = Input.MousePosition;
        Vector3 w = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, cam.NearClipPlane));
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>A coordinate on the editor's grid (unchanged when the grid has no size).</summary>
    public float Snap(float v) => EditorGrid.Snap(v, gridSize);

    public Vector3 Snap(Vector3 p) => EditorGrid.Snap(p, gridSize);

    public static bool ShiftHeld() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public static bool ShiftPressed() => Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.RightShift);

    /// <summary>Physics is stepped by script: the editor's simulation is off.</summary>
    public static bool SimulationOff => Physics2D.SimulationMode == SimulationMode2D.Script;

    /// <summary>Shows a line of feedback in the editor for a few seconds.</summary>
    public void SetMessage(string text)
    {
        if (message_text != null)
        {
            message_text.Value = text;
        }
        _messageTimer = text.Length > 0 ? 6f : 0f;
    }

    private void NameFrame(game_controller gc)
    {
        string text = level_name_text?.Text ?? "";
        if (text == last_level_name_text)
        {
            return;
        }
        last_level_name_text = text;
        gc.levelName = text;
        // Only a plain name may form a path; a bad one is never looked up, let alone loaded.
        ok = text.Length > 0 && SaveSystem.IsPlainNameQuiet(text) && File.Exists(LevelFiles.WorkingCopyPath(text));
        SetInteractable(load_button, ok);
    }

    private void LimitFieldsFrame()
    {
        InputField?[] fields = { glimmet_limit_text, for1_star_text, for2_stars_text, for3_stars_text };
        for (int k = 0; k < fields.Length; k++)
        {
            string t = fields[k]?.Text ?? "";
            if (t != _lastLimitTexts[k])
            {
                _lastLimitTexts[k] = t;
                level_changed = true;
            }
        }
    }

    /// <summary>The four limit fields' texts, in the writer's order: drop limit, one, two and three stars.</summary>
    public (string Label, string Text)[] LimitTexts() => new[]
    {
        ("drop limit", glimmet_limit_text?.Text ?? ""),
        ("one star", for1_star_text?.Text ?? ""),
        ("two stars", for2_stars_text?.Text ?? ""),
        ("three stars", for3_stars_text?.Text ?? ""),
    };

    private void KeysFrame()
    {
        bool typing = AnyFieldFocused();
        bool shift = ShiftHeld();
        if (!typing)
        {
            if (Input.GetKeyDown(KeyCode.G))
            {
                snap_to_grid_switch();
            }
            if (Input.GetKeyDown(KeyCode.M))
            {
                ghost_mode_switch();
            }
            if (Input.GetKeyDown(KeyCode.S))
            {
                simulation_switch();
            }
        }
        if (shift && Input.GetKeyDown(KeyCode.S))
        {
            Save();
        }
        if (shift && Input.GetKeyDown(KeyCode.L))
        {
            Reload();
        }
        if (Input.GetKeyDown(KeyCode.F3))
        {
            browser_switch();
        }
        if (Input.GetKeyDown(KeyCode.F5))
        {
            test_button_clicked();
            return;
        }
        if (Input.GetKeyDown(KeyCode.F1))
        {
            shapes_button_clicked();
        }
        if (Input.GetKeyDown(KeyCode.F2))
        {
            glimmets_button_clicked();
        }
        if (Input.GetKeyDown(KeyCode.Escape) && isSetColorLockMode)
        {
            CloseColorLockPanel();
        }
    }

    /// <summary>A field of the editor, or any other (the browser's search), has the keyboard: letters are typed, not shortcuts.</summary>
    private bool AnyFieldFocused()
    {
        if (EventSystem.Current.IsEditingText)
        {
            return true;
        }
        foreach (InputField? f in new[] { level_name_text, glimmet_limit_text, for1_star_text, for2_stars_text, for3_stars_text, colorLockInput })
        {
            if (f != null && f.IsFocused)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shift+S and the Save button: writes the level when it changed (see <see cref="game_controller.save_level"/>).</summary>
    public bool Save()
    {
        game_controller? gc = Board;
        if (gc == null)
        {
            return false;
        }
        if (!NameAccepted(gc.levelName))
        {
            return false;
        }
        bool saved = gc.save_level();
        if (saved)
        {
            EditorLevelShelf.NoteUsed(gc.levelName);
        }
        return saved;
    }

    /// <summary>Shift+L and the Load button: builds the named level again from its file.</summary>
    public void Reload()
    {
        game_controller? gc = Board;
        if (gc == null || !NameAccepted(gc.levelName))
        {
            return;
        }
        LoadNamed("");
    }

    /// <summary>Refuses, with a message in the editor, a level name that cannot be a plain file name.</summary>
    public bool NameAccepted(string? name)
    {
        if (SaveSystem.IsPlainNameQuiet(name))
        {
            return true;
        }
        Debug.LogWarning("Level editor: refused level name \"" + name + "\"");
        SetMessage("\"" + name + "\" cannot be a level name: use letters, digits, _ or -, no / \\ : or ..");
        return false;
    }

    /// <summary>Builds a level on the board and shows its limits in the fields' placeholders.</summary>
    public bool LoadNamed(string name)
    {
        game_controller? gc = Board;
        if (gc == null)
        {
            return false;
        }
        if (name.Length > 0 && !NameAccepted(name))
        {
            return false;
        }
        // The board empties itself before it reads: a name with no level behind it would wipe
        // the edits on the board for nothing.
        string target = name.Length > 0 ? name : gc.levelName;
        if (!LevelFiles.Exists(target))
        {
            Debug.LogWarning("Level editor: no level named \"" + target + "\" to load");
            SetMessage("No level named \"" + target + "\" to load");
            return false;
        }
        bool built = gc.load_level(name);
        if (built)
        {
            EditorLevelShelf.NoteUsed(gc.levelName);
        }
        ShowLevelFields(gc);
        level_changed = false;
        return built;
    }

    private void ShowLevelFields(game_controller gc)
    {
        (InputField? Field, int Value)[] rows =
        {
            (glimmet_limit_text, gc.glimmets_left), (for3_stars_text, gc.for3_stars), (for2_stars_text, gc.for2_stars), (for1_star_text, gc.for1_star),
        };
        foreach ((InputField? field, int value) in rows)
        {
            if (field == null)
            {
                continue;
            }
            field.SetTextWithoutNotify("");
            if (field.Placeholder is Text ph)
            {
                ph.Value = value.ToString(CultureInfo.InvariantCulture);
            }
        }
        for (int k = 0; k < _lastLimitTexts.Length; k++)
        {
            _lastLimitTexts[k] = "";
        }
        level_name_text?.SetTextWithoutNotify(gc.levelName);
        last_level_name_text = gc.levelName;
        level_difficulty_dropdown?.SetValueWithoutNotify(gc.difficulty);
        level_style_dropdown?.SetValueWithoutNotify(gc.style);
        bool[] orders = { gc.remove_order0, gc.remove_order1, gc.remove_order2 };
        for (int k = 0; k < 3 && remove_order_dropdown != null && k < remove_order_dropdown.Transform.ChildCount; k++)
        {
            remove_order_dropdown.Transform.GetChild(k).GameObject.GetComponent<Toggle>()?.SetIsOnWithoutNotify(orders[k]);
        }
    }

    /// <summary>Placed objects in a container, not counting those going away this frame.</summary>
    public static int CountPlaced(GameObject? container)
    {
        if (container == null)
        {
            return 0;
        }
        int n = 0;
        foreach (Transform t in container.Transform.Children)
        {
            if (!t.GameObject.IsDestroyPending)
            {
                n++;
            }
        }
        return n;
    }

    internal static void SetInteractable(Button? b, bool on)
    {
        if (b != null)
        {
            b.Interactable = on;
        }
    }

    /// <summary>The picture of a tile template's first sprite (the hand and the palette show it).</summary>
    public static Sprite? FirstPicture(GameObject? go)
    {
        if (go == null)
        {
            return null;
        }
        foreach (SpriteRenderer r in go.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (r.Sprite != null)
            {
                return r.Sprite;
            }
        }
        return null;
    }

    /// <summary>The hand's scale for a tile picture: wheels and seesaws are drawn larger than they stand.</summary>
    public static float HandScaleFor(Sprite? picture) => picture?.Name switch
    {
        "wheel_01_01" => 0.32f,
        "teeter_01_01" => 0.4f,
        _ => 0.5f,
    };

    /// <summary>One grid step in the direction of the arrow key let go this frame; zero when none was.</summary>
    public Vector3 ArrowStep() =>
        Input.GetKeyUp(KeyCode.LeftArrow) ? new Vector3(-gridSize, 0f, 0f)
        : Input.GetKeyUp(KeyCode.RightArrow) ? new Vector3(gridSize, 0f, 0f)
        : Input.GetKeyUp(KeyCode.UpArrow) ? new Vector3(0f, gridSize, 0f)
        : Input.GetKeyUp(KeyCode.DownArrow) ? new Vector3(0f, -gridSize, 0f)
        : Vector3.Zero;
}
