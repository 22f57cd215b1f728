namespace Game.Puzzle;

public partial class game_controller
{
    public const string MechanicsTestScene = "glimmets_mechanics_test";
    public const string LevelEditorScene = "level_editor";

    // The case the results screen last showed; kept here while no results screen is wired in.
    private int _resultsCase = PuzzleNeighbours.RESULTS_INIT;

    /// <summary>The case the results were last opened with (INIT after each build).</summary>
    public int resultsCase => _resultsCase;

    /// <summary>The results hand-off: the case and the delay in seconds. Without a results screen the board goes on by itself after the delay.</summary>
    public event Action<int, float>? ResultsRequested;

    /// <summary>Hands a won or lost level to the results screen.</summary>
    public void SwitchResults()
    {
        if (TestMode())
        {
            go_level_editor();
            ClearTestMode();
            return;
        }
        RoundEarnedCoins();
        int rc = !level_failed ? PuzzleNeighbours.RESULTS_WIN
            : _resultsCase == PuzzleNeighbours.RESULTS_INIT ? PuzzleNeighbours.RESULTS_RETRY
            : PuzzleNeighbours.RESULTS_FAIL;
        PlayAudio(Game.Content.Sounds.GameSounds.BoardClip(level_failed ? "lose" : "win"), MainCameraPosition(), 1f, false, null, 0f, true);
        ShowResultsDelayed(rc, 1f);
    }

    private void ShowResultsDelayed(int rc, float delay)
    {
        _resultsCase = rc;
        ResultsRequested?.Invoke(rc, delay);
        if (ResultsRequested == null && results == null)
        {
            // No results screen in this scene: continue as its continue button would.
            StartCoroutine(ContinueAfter(delay));
        }
    }

    private System.Collections.IEnumerator ContinueAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        BackToMetaGame(false);
    }

    /// <summary>Rounds the coins earned up to a multiple of 5.</summary>
    public void RoundEarnedCoins()
    {
        Debug.Log("Earned coin: " + earnedCoin);
        earnedCoin = 5 * (int)MathF.Ceiling(earnedCoin / 5f);
        Debug.Log("Rounded coin: " + earnedCoin);
    }

    /// <summary>Bound: ends the results and goes on.</summary>
    public void ContinueToNextLevelButton()
    {
        SwitchResults();
        BackToMetaGame(false);
    }

    /// <summary>Leaves the results: back to the story world, or on to the next Zen level at once.</summary>
    public void BackToMetaGame(bool isNext)
    {
        level_failed_timer = -10f;
        if (!level_clear && style != STYLE_ZEN)
        {
            ClearLevel();
        }
        if (SceneManager.ActiveScene.Name == MechanicsTestScene)
        {
            SceneManager.LoadScene(MechanicsTestScene);
            return;
        }
        if (PuzzleNeighbours.ZenMode || isNext)
        {
            zen_mode_init_delay = 1.75f;
            LoadNextLevel(false);
            return;
        }
        if (results != null || ResultsRequested != null)
        {
            Debug.Log("Ad: Trying interstitial...");
            if (_resultsCase != PuzzleNeighbours.RESULTS_WIN)
            {
                Debug.Log("Ad: ...but no win. HALT");
            }
            else
            {
                Debug.Log("Ad: ...we are after win...");
                if (TutorialState() < SaveSystem.PuzzleTutorialState.HAMMER_FINISHED)
                {
                    Debug.Log("Ad: ...hammer not finished. HALT");
                }
                else
                {
                    Debug.Log("Ad: ...hammer finished...");
                    Debug.Log("Ad: ...try to show.");
                    if (PuzzleNeighbours.AdSystemPresent)
                    {
                        PuzzleNeighbours.ShowInterstitial("after_win");
                    }
                    else
                    {
                        Debug.Log("Ad: Ad system is not instanced");
                    }
                }
            }
        }
        PuzzleNeighbours.SwitchGame();
    }

    /// <summary>The results screen after a win: credits coins, oxygen, stars or the gallery reward, shells and the next level, then saves.</summary>
    public void SavePuzzleProgress()
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store == null)
        {
            return;
        }
        if (!PuzzleNeighbours.ZenMode)
        {
            store.AddCoinsToSave(earnedCoin);
            store.AddOxygenToSave(glimmets_left);
            if (PuzzleNeighbours.VurezaMode)
            {
                store.AddVurezaRewardToSave();
            }
            else if (!IsReplay)
            {
                store.AddStarsToSave(1);
            }
            SaveSystem.ProgressData? p = store.progressData;
            if (p != null && p.winStreak == 3)
            {
                p.winStreak = 0;
                store.AddShellsToSave(3);
            }
            if (!PuzzleNeighbours.VurezaMode && !IsReplay && p != null)
            {
                store.SetLevelPlayedAlready(p.puzzleChapter, p.chapterLevel);
                store.ProgressPuzzleLevel();
            }
        }
        store.SaveMeta(false);
    }

    /// <summary>Continues a lost level with 5 more glimmets after a rewarded ad.</summary>
    public void RetryWithAD() => ContinueWithFive();

    /// <summary>Continues a lost level with 5 more glimmets paid with coins.</summary>
    public void RetryWithCoins() => ContinueWithFive();

    private void ContinueWithFive()
    {
        glimmets_left = 5;
        SetText(glimmets_left_text, glimmets_left);
        level_failed = false;
        dropper_freeze = false;
        bHideLevel = false;
        showRetry = false;
        glimmet_lock = 0.5f;
        PuzzleNeighbours.SetSettingsButtonSwitch(true);
        UnhideLevel();
        PlantedGlimmetsController.Instance?.PlantGlimmets();
    }

    /// <summary>The results screen's retry.</summary>
    public void RetryButton()
    {
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        LogEvent("level_retry", ("levelname", levelName));
        LogEvent("level_retryindex", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1));
        LoadLevelByIndex(chapter, level);
    }

    public void Stat_GiveUpButton()
    {
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        LogEvent("level_giveup", ("levelname", levelName));
        LogEvent("level_giveupindex", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1));
    }

    public void Stat_ExtraTurnButton()
    {
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        LogEvent("level_extraturn", ("levelname", levelName));
        LogEvent("level_extraturnindex", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1));
    }

    /// <summary>Developer: ends the level as won.</summary>
    public void skip_button()
    {
        runeGlimmetsCount = 0;
        level_clear = true;
        if (TestMode())
        {
            go_level_editor();
        }
        bHideLevel = true;
        special_id_count = -1;
    }

    /// <summary>
    /// Returns to the level editor with this level. A test play the editor did not start (the
    /// developer scene by itself), or a build without the editor's scene, starts the current scene
    /// again instead, so a developer scene never loads a scene that is not there.
    /// </summary>
    public void go_level_editor()
    {
        global_vars? g = global_vars.Instance;
        if (g != null)
        {
            g.level_name = levelName;
        }
        // only a test play the editor started goes back to it, and the editor is a developer tool
        if (g is { editor_test_play: true } && SceneManager.IsRegistered(LevelEditorScene)
            && (Tools.DeveloperGate.EditorOpened || Tools.DeveloperGate.Allow("level editor")))
        {
            SceneManager.LoadScene(LevelEditorScene);
            return;
        }
        Debug.Log("No level editor in this build; starting " + SceneManager.ActiveScene.Name + " again");
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    /// <summary>Shows a developer menu; behind the developer gate, since a jump rewrites the player's place.</summary>
    public void OpenCheatMenu(int index)
    {
        if (Tools.DeveloperGate.Allow("cheat menu"))
        {
            CheatMenu(index)?.SetActive(true);
        }
    }

    public void CloseCheatMenu(int index) => CheatMenu(index)?.SetActive(false);

    private GameObject? CheatMenu(int index) => index >= 0 && index < cheatMenus.Length ? cheatMenus[index] : null;

    /// <summary>Is the first touch (in the frame it begins) or else the pointer over an interface element?</summary>
    public bool IsPointerOverUI()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            return Input.IsPointerOverUI(Input.GetTouch(0).FingerId);
        }
        return Input.IsPointerOverUI();
    }

    /// <summary>Does a ray from the main camera through the pointer hit a collider on layer 5?</summary>
    public bool isPointerOverUILayer()
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            return false;
        }
        Ray r = cam.ScreenPointToRay(Input.MousePosition);
        RaycastHit2D hit = Physics2D.Raycast(new Vector2(r.Origin.X, r.Origin.Y), new Vector2(r.Direction.X, r.Direction.Y));
        return hit.Collider != null && hit.Collider.GameObject.Layer == 5;
    }

    /// <summary>Bound: replaces the board background.</summary>
    public void LoadBackground(bool isHard)
    {
        if (currentBackground != null)
        {
            Destroy(currentBackground);
        }
        string name;
        if (PuzzleNeighbours.ZenMode)
        {
            name = "Zen_BackGround_01";
        }
        else if (isHard)
        {
            name = "Hard_BackGround_01";
        }
        else
        {
            int a = ((SaveSystem.Instance?.progressData?.level ?? 0) - 1) / 5;
            name = a % 2 != 0 ? "BackGround_02" : "BackGround_01";
        }
        Template? t = Resources.Load<Template>("Backgrounds/" + name);
        if (t == null)
        {
            return;
        }
        currentBackground = Instantiate(t);
        if (backgroundParent != null)
        {
            currentBackground.Transform.SetParent(backgroundParent.Transform, false);
        }
        currentBackground.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
    }
}
