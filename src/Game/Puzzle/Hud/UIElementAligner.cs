namespace Game.Puzzle;

/// <summary>
/// Lays out the puzzle HUD against the left edge of the screen's safe area: slides the swapper, the
/// goals bar and the powerups panel in while there are glimmets to drop and out when the level ends,
/// fills the goal bar as runes are collected, counts the runes left, and shows the powerups panel only
/// once the hammer has been introduced. Positions are world units of the puzzle camera.
/// </summary>
public class UIElementAligner : Behaviour
{
    private static readonly string[] VurezaResources = { "", "wood", "stone", "crystal" };

    public GameObject? swapper;
    public GameObject? goals;
    public FilledSpriteRenderer? goalBar;
    public GameObject? star;
    public GameObject? rune02;
    public GameObject? powerups;
    public SlicedSpriteRenderer? puPanel;
    public GameObject?[] puButtons = Array.Empty<GameObject?>();
    public int puCounter;
    public Vector3 puOffVector;
    public GameObject? cheats;
    public GameObject? settingsCollider;
    public SpriteRenderer? starIcon;
    public Sprite?[] icons = Array.Empty<Sprite?>();
    public GameObject? zenEndlessIcon;
    public float safeX;
    public float resultsDelay = 1f;

    protected override void OnEnable() => SetGoalIcon();

    protected override void Update()
    {
        game_controller? gc = game_controller.Instance;
        Camera? cam = gc?.puzzleCam;
        if (gc == null || cam == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        bool test = game_controller.TestMode();
        SaveSystem.PuzzleTutorialState state = game_controller.TutorialState();
        bool panelShown = state == SaveSystem.PuzzleTutorialState.HAMMER_FINISHED || PuzzleNeighbours.HammerTutorialPending;
        Rect safe = Screen.SafeArea;
        safeX = cam.ScreenToWorldPoint(new Vector3(safe.X, 0f, 0f)).X;
        float rightEdge = cam.ScreenToWorldPoint(new Vector3(safe.XMax, 0f, 0f)).X;
        SetWorldX(GameObject, safeX + 1f);

        if (gc.level_clear || gc.level_failed)
        {
            if (state is >= SaveSystem.PuzzleTutorialState.HAMMER_INIT and <= SaveSystem.PuzzleTutorialState.HAMMER_TAP)
            {
                if (SaveSystem.Instance?.progressData is { } p)
                {
                    p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.FINISHED;
                }
                gc.puzzleTutorial?.GetComponent<PuzzleTutorial>()?.DisableIndicators();
            }
            if (resultsDelay > 0f)
            {
                resultsDelay -= dt;
            }
            else
            {
                if (!test)
                {
                    PuzzleNeighbours.SetSettingsButtonSwitch(false);
                    if (panelShown)
                    {
                        MoveWorldX(powerups, puOffVector.X, 5f * dt);
                    }
                }
                MoveLocalX(goals, -Transform.LocalPosition.X - 6f, 5f * dt);
                MoveLocalX(swapper, -6f, 5f * dt);
            }
        }
        else if (gc.glimmets_left != 0)
        {
            MoveLocalX(swapper, 0f, 6f * dt);
            MoveWorldX(settingsCollider, rightEdge - 0.75f, 6f * dt);
            if (!PuzzleNeighbours.ZenMode)
            {
                MoveLocalX(goals, 0f, 6f * dt);
            }
            if (test || panelShown)
            {
                MoveWorldX(powerups, rightEdge - 0.2f, 6f * dt);
            }
            else
            {
                SetWorldX(powerups, puOffVector.X);
            }
        }
        else if (!test && panelShown)
        {
            MoveWorldX(powerups, puOffVector.X, 5f * dt);
        }

        ShowModeParts();

        if (rune02 != null)
        {
            if (rune02.GetComponentInChildren<WorldText>() is { } counter)
            {
                counter.Text = RunesLeftText(gc.special_id_count + 1);
            }
            if (gc.special_id_count != -1)
            {
                game_controller.SetAnimatorBool(rune02, "fade", false);
            }
        }
        SetWorldX(cheats, rightEdge - 0.2f);

        if (goalBar != null)
        {
            float target = gc.runeStartCount == 0 ? 0f : (gc.runeStartCount - gc.special_id_count - 1) / (float)gc.runeStartCount;
            goalBar.fillAmount = Mathf.MoveTowards(goalBar.fillAmount, target, 3f * dt);
            if (goalBar.fillAmount >= 0.99f)
            {
                game_controller.SetAnimatorBool(star, "on", true);
            }
        }
        Vector3 at = Transform.Position;
        SetPosition(GameObject, new Vector3(at.X, gc.bl_scroll_total + 5.37f, 0f));
    }

    public void RefreshUIElementsAligner()
    {
        SetGoalIcon();
        SetLocalX(swapper, -3f);
        SetLocalX(goals, Transform.LocalPosition.X - 3f);
        SetPowerUpsPanel();
        Camera? cam = game_controller.Instance?.puzzleCam;
        if (cam != null)
        {
            puOffVector = cam.ScreenToWorldPoint(new Vector3(Screen.Width, 0f, 0f)) + new Vector3(3.5f, 0f, 0f);
        }
        SetWorldX(powerups, puOffVector.X);
    }

    /// <summary>
    /// A resized window during a level: the parked place of the powerups panel follows the new right
    /// edge, and what is on screen stays there. Parking the swapper and the goals bar again, as the
    /// starting layout does, would take the star bar and the rune counter off the screen mid-level.
    /// </summary>
    public void RefitToScreen()
    {
        Camera? cam = game_controller.Instance?.puzzleCam;
        if (cam == null)
        {
            return;
        }
        bool parked = powerups != null && MathF.Abs(powerups.Transform.Position.X - puOffVector.X) < 0.01f;
        puOffVector = cam.ScreenToWorldPoint(new Vector3(Screen.Width, 0f, 0f)) + new Vector3(3.5f, 0f, 0f);
        if (parked)
        {
            SetWorldX(powerups, puOffVector.X);
        }
    }

    public void SetGoalIcon()
    {
        if (starIcon == null)
        {
            return;
        }
        if (game_controller.TestMode() || !PuzzleNeighbours.VurezaMode)
        {
            starIcon.Sprite = Icon(0) ?? starIcon.Sprite;
            return;
        }
        int i = Array.IndexOf(VurezaResources, SaveSystem.Instance?.progressData?.currentVurezaResource ?? "");
        if (i > 0 && Icon(i) is { } icon)
        {
            starIcon.Sprite = icon;
        }
    }

    public void SetPowerUpsPanel()
    {
        bool test = game_controller.TestMode();
        int saved = SaveSystem.Instance?.progressData?.powerupSaves?.Count ?? 0;
        int n = 0;
        for (int k = 0; k < puButtons.Length; k++)
        {
            GameObject? button = puButtons[k];
            if (button == null)
            {
                continue;
            }
            if (k < saved || test)
            {
                button.SetActive(true);
                n += 1;
                button.Transform.LocalPosition = new Vector3(-0.9f, 0.9f - 1.3f * n, 0f);
            }
            else
            {
                button.SetActive(false);
            }
        }
        puCounter = n > 0 ? n - 1 : 0;
        if (puPanel != null)
        {
            puPanel.size = new Vector2(puPanel.size.X, 3.8f + 1.3f * puCounter);
        }
    }

    public void EnableAllPuCheat()
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store != null)
        {
            foreach (string id in new[] { "lightning", "rainbow", "bomb", "jellyfish", "colorclear" })
            {
                if (store.progressData?.powerupSaves?.Any(s => s != null && s.id == id) != true)
                {
                    store.UnlockNewPowerup(id, true);
                }
            }
        }
        if (!game_controller.TestMode())
        {
            PuzzleNeighbours.SetHammerTutorialPending();
        }
        SetPowerUpsPanel();
    }

    public void RandomResultText()
    {
    }

    /// <summary>
    /// Zen has no goal and no score: its board shows neither the star meter nor the boosters. The
    /// trench keeps its column: its extra-turn runes fly to the rune counter and land as drops there.
    /// </summary>
    private void ShowModeParts()
    {
        bool zen = PuzzleNeighbours.ZenMode || zenEndlessIcon?.ActiveSelf == true;
        SetShown(goals, !zen);
        SetShown(powerups, !zen);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }

    private Sprite? Icon(int i) => i >= 0 && i < icons.Length ? icons[i] : null;

    private int _runesLeft = int.MinValue;
    private string _runesLeftText = "";

    // The counter is written every frame; its text is made again only when the count changes.
    private string RunesLeftText(int left)
    {
        if (left != _runesLeft)
        {
            _runesLeft = left;
            _runesLeftText = "x" + left;
        }
        return _runesLeftText;
    }

    private static void SetWorldX(GameObject? go, float x)
    {
        if (go != null)
        {
            Vector3 p = go.Transform.Position;
            SetPosition(go, new Vector3(x, p.Y, p.Z));
        }
    }

    // Unchanged places are not written again, so a resting HUD does not count as moved.
    private static void SetPosition(GameObject go, Vector3 p)
    {
        if (go.Transform.Position != p)
        {
            go.Transform.Position = p;
        }
    }

    private static void MoveWorldX(GameObject? go, float x, float step)
    {
        if (go != null)
        {
            SetWorldX(go, Mathf.MoveTowards(go.Transform.Position.X, x, step));
        }
    }

    private static void SetLocalX(GameObject? go, float x)
    {
        if (go != null)
        {
            Vector3 p = go.Transform.LocalPosition;
            if (p.X != x)
            {
                go.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
            }
        }
    }

    private static void MoveLocalX(GameObject? go, float x, float step)
    {
        if (go != null)
        {
            SetLocalX(go, Mathf.MoveTowards(go.Transform.LocalPosition.X, x, step));
        }
    }
}
