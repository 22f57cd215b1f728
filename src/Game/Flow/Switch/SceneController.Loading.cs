namespace Game.Flow;

public partial class SceneController
{
    public GameObject? loadingScreen;
    public GameObject? tipDisplay;
    public GameObject? currentTip;

    /// <summary>Tip templates of puzzle chapters 1 to 7, then the list of chapter 8 and later.</summary>
    public Template?[][] chapterTips = Array.Empty<Template?[]>();
    public float loadingTimer;
    public GameObject? currentBackground;
    public GameObject? backgroundParent;
    public bool puzzleBgLoaded;
    public GameObject? tapToContinue;

    /// <summary>World objects outside the world root (the hub's canvas) that hide with it.</summary>
    public List<GameObject> worldOverlays = new();

    /// <summary>The results screen of the puzzle root.</summary>
    public ResultsController? results;

    /// <summary>The background name asked for by the last switch.</summary>
    public string lastBackgroundName = "";

    /// <summary>The loading screen at the first midpoint of a switch into the puzzle.</summary>
    public void DoLoadingScreen()
    {
        WorldCloud.SetScreen("fakeloading");
        tapToContinue?.SetActive(false);
        LoadBackground();
        loadingScreen?.SetActive(true);
        if (currentTip != null)
        {
            Destroy(currentTip);
            currentTip = null;
        }
        SaveSystem.ProgressData? p = Progress;
        if (p == null || tipDisplay == null)
        {
            return;
        }
        Template?[] list = TipList(p.puzzleChapter);
        (int From, int To)? range = LoadingTips.TipRange(p.puzzleChapter, p.chapterLevel, list.Length, p.zenUnlocked,
            p.puzzleTutorialState == SaveSystem.PuzzleTutorialState.HAMMER_FINISHED, p.powerupSaves?.Count ?? 0);
        if (range is not { } r || list[random.Next(r.From, r.To)] is not { } tip)
        {
            return;
        }
        currentTip = Instantiate(tip, tipDisplay.Transform);
        if (currentTip.GetComponent<Platform.UI.RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = Vector2.Zero;
        }
        currentTip.GetComponent<Animator>()?.SetTrigger("tip");
    }

    private Template?[] TipList(int chapter)
    {
        if (chapter <= 0 || chapterTips.Length == 0)
        {
            return Array.Empty<Template?>();
        }
        return chapterTips[Math.Min(chapter, chapterTips.Length) - 1];
    }

    /// <summary>Reads the saved level's record and starts loading the background that fits it.</summary>
    public void LoadBackground()
    {
        puzzleBgLoaded = false;
        if (currentBackground != null)
        {
            Destroy(currentBackground);
            currentBackground = null;
        }
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        bool hard = false;
        if (store != null && p != null)
        {
            string name = store.GetLevelName(Math.Max(1, p.puzzleChapter), p.chapterLevel);
            Debug.Log("Level name: " + name);
            hard = store.LoadLevel(name) && store.levelSaveData.difficulty == SaveSystem.SaveData_Level.difficultyType.HARD;
        }
        lastBackgroundName = LoadingTips.BackgroundName(zen_mode, vurezaMode, hard, p?.level ?? 0);
        StartCoroutine(BackgroundLoader(lastBackgroundName));
    }

    public System.Collections.IEnumerator BackgroundLoader(string bgName)
    {
        ResourceRequest request = Resources.LoadAsync<Template>("Backgrounds/" + bgName);
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.Asset is not Template t)
        {
            // Without its picture the level still plays; the loading screen must not wait for ever.
            Debug.LogError("Puzzle background \"Backgrounds/" + bgName + "\" is missing; playing without one");
            puzzleBgLoaded = true;
            yield break;
        }
        Debug.Log("Puzzle bg loaded!");
        GameObject bg = Instantiate(t);
        if (backgroundParent != null)
        {
            bg.Transform.SetParent(backgroundParent.Transform, false);
        }
        bg.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        currentBackground = bg;
        puzzleBgLoaded = true;
    }

    /// <summary>While the loading screen is up: a touch after a second continues, four seconds continue by themselves.</summary>
    private void UpdateLoadingWait(float dt)
    {
        if (!bLoadingTransition || loadingScreen == null || !loadingScreen.ActiveSelf)
        {
            return;
        }
        bool go = false;
        if (puzzleBgLoaded && loadingTimer > 1f)
        {
            if (tapToContinue != null && !tapToContinue.ActiveSelf)
            {
                tapToContinue.SetActive(true);
            }
            if (Input.GetMouseButton(0) || Input.TouchCount > 0)
            {
                loadingTimer = 4f;
                go = true;
            }
        }
        if (!go && loadingTimer < 4f)
        {
            loadingTimer += dt;
            return;
        }
        if (puzzleBgLoaded)
        {
            bGameTransition = true;
            StartTransition();
            bLoadingTransition = false;
        }
    }
}

/// <summary>The loading screen's choices, as pure functions of the progress.</summary>
public static class LoadingTips
{
    /// <summary>
    /// The index range [From, To) of the chapter's tip list to draw from; null shows no tip. Early
    /// levels of a chapter draw only from its first tips, later ones also from tips of what is unlocked.
    /// </summary>
    public static (int From, int To)? TipRange(int puzzleChapter, int chapterLevel, int n, bool zenUnlocked, bool hammerFinished, int powerups)
    {
        if (puzzleChapter <= 0)
        {
            return null;
        }
        bool early = chapterLevel <= 5;
        (int a, int b) = puzzleChapter switch
        {
            1 when early => (2, 5),
            1 => (zenUnlocked, hammerFinished) switch
            {
                (true, true) => (0, n),
                (true, false) => (0, 9),
                (false, true) => (1, n),
                _ => (2, 9),
            },
            2 => early ? (0, 5) : powerups == 0 ? (0, 13) : (0, n),
            3 => early ? (0, 5) : (0, n),
            4 or 5 => early ? (0, 4) : (0, n),
            6 => early ? (0, 5) : powerups >= 4 ? (0, n) : (0, 13),
            7 => early ? (0, 8) : (0, n),
            _ => early ? (0, 19) : (0, n),
        };
        // A list shorter than its chapter needs draws from what it has.
        b = Math.Min(b, n);
        return a < b ? (a, b) : null;
    }

    /// <summary>The puzzle background: Zen and the daily level first, then hard levels, then by blocks of five levels.</summary>
    public static string BackgroundName(bool zen, bool vureza, bool hard, int level)
    {
        if (zen)
        {
            return "Zen_BackGround_01";
        }
        if (vureza)
        {
            return "Vureza_Background_01";
        }
        if (hard)
        {
            return "Hard_BackGround_01";
        }
        int q = (level - 1) / 5;
        return q % 2 != 0 ? "BackGround_02" : "BackGround_01";
    }

    public static readonly string[] Backgrounds = { "BackGround_01", "BackGround_02", "Hard_BackGround_01", "Zen_BackGround_01", "Vureza_Background_01" };
}
