using Game.World;
using Platform.Localization;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The level map over the story world: a STORY tab that scrolls through the puzzle chapters' level
/// tiles with a divider between chapters, and a ZEN tab with the rank bar and its play button. A
/// tile pays its oxygen and leaves its level as the pending choice, which the switch into the
/// puzzle takes once.
/// </summary>
public partial class MapScript : Singleton<MapScript>
{
    public enum Tab
    {
        NONE = 0,
        STORY = 1,
        ZEN = 2,
        EVENT = 3,
    }

    public const int LevelPrice = 20;

    public GameObject? bg;
    public GameObject? playButton;
    public GameObject? storyTab;
    public GameObject? parallaxBack;
    public GameObject? rightScroll;
    public GameObject? leftScroll;
    public GameObject? zenNauty;
    public GameObject? chapterTextParent;
    public GameObject? parallaxFront;
    public GameObject? chapterArt;
    public GameObject? zenArt;
    public List<Chapters> chapterData = new();
    public Template?[] tabButtonTemplates = Array.Empty<Template?>();
    public List<GameObject> tabButtons = new();
    public GameObject? tabButtonsParent;
    public GameObject? zenBubblePlace;
    public Template?[] zenBubbles = Array.Empty<Template?>();
    public GameObject? zenDisplay;
    public UISprite?[] chapterSprites = Array.Empty<UISprite?>();
    public int selectedChapterLevel = -1;
    public int selectedLevel = -1;
    public int selectedChapter = -1;
    public bool isLevelSelected;
    public float heightAdjustment;
    public Text? chapterNum;
    public Text? chapterName;
    public bool isMapActive;
    public float emitZenTimer;
    public GameObject? storyLevelsDisplay;
    public Template? levelButtonTemplate;
    public RectTransform? content;
    public RectTransform? viewRect;
    public ScrollRect? scrollRect;
    public List<GameObject> levelButtons = new();
    public List<GameObject> chapterDividers = new();
    public GameObject? lastLevelButton;
    public int row;
    public int chapterRow;
    public float rowHeight;
    public int levelChapterIndex;
    public Template? chapterDivider;
    public int collectedStarsTotal;
    public List<int> rowNumPerChapter = new();
    public List<int> startRowOfChapter = new();
    public float scrollHeight = 9999999f;
    public int chapterArtToShow;
    public int currentChapterArt = -1;
    public float scrollTarget;
    public bool bSwitchArt;
    public float artSwitchTimer;
    public Image? chapterArtImage;
    public bool bScrollToTarget;
    public bool bShowUnlock;
    public float showUnlockTimer;
    public bool bForceScrollToTarget;
    public bool isDragged;
    public bool bDisableMapExit;
    public Tab currentTab = Tab.NONE;

    /// <summary>Scene-set: the tiles' size and spacing (the template's own size, its scale, the gap, tiles per row).</summary>
    public Vector2 tileSize = new(150f, 150f);
    public float tileScale = 1f;
    public float buttonGap = 20f;
    public int rowLength = 5;

    /// <summary>The grid's left and top margin, the same on both sides of the rows.</summary>
    public float margin;

    /// <summary>The content height that brings the saved position's row into view.</summary>
    public float nextHeight;

    /// <summary>The oxygen readout on the map's bar: the tiles cost oxygen and the hub's counters sit under the map.</summary>
    public Text? oxygenText;

    /// <summary>Draws of the Zen bubbles (a test may give its own).</summary>
    public Random random = SharedRandom.Current;

    private bool _nudged;

    protected override void Start()
    {
        bg?.SetActive(false);
    }

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private static float Aspect => Screen.Height <= 0 ? 16f / 9f : (float)Screen.Width / Screen.Height;

    /// <summary>
    /// The pending choice, taken once: the switch into the puzzle plays it, and nothing later can
    /// pick it up again.
    /// </summary>
    public (int Chapter, int ChapterLevel)? TakeLevelSelection()
    {
        if (!isLevelSelected)
        {
            return null;
        }
        (int, int) choice = (selectedChapter, selectedChapterLevel);
        isLevelSelected = false;
        selectedChapter = selectedChapterLevel = selectedLevel = -1;
        return choice;
    }

    public void SelectLevel(int chapter, int chapterLevelIndex, int levelIndex)
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        selectedChapter = chapter;
        selectedChapterLevel = chapterLevelIndex;
        selectedLevel = levelIndex;
        isLevelSelected = true;
    }

    // ----- opening and closing -----

    /// <summary>
    /// The hub's map button: the map opens behind the transition, at its midpoint. The same busy
    /// flags that keep the hub's popups apart keep the map shut.
    /// </summary>
    public void OnMapButtonPressed()
    {
        if (isMapActive || Busy() || SceneController.Instance is not { } sc || sc.bLevelSelectTransition || sc.IsPuzzleActive)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        WorldCloud.SetScreen("map");
        sc.SwitchMap();
    }

    private static bool Busy()
    {
        main_menu_script? hub = main_menu_script.Instance;
        MetaGame? game = MetaGame.Instance;
        IHubPopups popups = WorldNeighbours.Popups.Current;
        return WorldNeighbours.Tutorial.Current.IsStepShown
            || hub is { isUiInputBlocked: true } or { bPlayInProgress: true } or { showPopup: true } or { bStarsFlying: true } or { taskMenuOpen: true }
            || game is { bDoTask: true } or { bTaskAnimInProgress: true } or { customization_mode: true }
            || popups.IsShopOpen || popups.IsPreparationOpen || SceneController.Instance is { settingsOpen: true };
    }

    /// <summary>The map transition's midpoint, while the screen is covered: the map opens, or it closes.</summary>
    public void OnMapTransitionMidpoint()
    {
        if (isMapActive)
        {
            CloseMap();
            return;
        }
        isMapActive = true;
        bg?.SetActive(true);
        main_menu_script.Instance?.HideAll();
        main_menu_script.Instance?.HideSideTaskIndicators();
        SetTabButtons();
        SwitchToStory(true);
    }

    public void OnPressClose()
    {
        main_menu_script? hub = main_menu_script.Instance;
        if (WorldNeighbours.Tutorial.Current.IsStepShown || SceneController.Instance is not { } sc || sc.bLevelSelectTransition
            || hub is { showPopup: true } or { bPlayInProgress: true } || WorldNeighbours.Popups.Current.IsShopOpen || bDisableMapExit || !isMapActive)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        WorldCloud.SetScreen("meta");
        sc.SwitchMap();
    }

    public void CloseMap()
    {
        main_menu_script? hub = main_menu_script.Instance;
        hub?.ShowSideTaskIndicators();
        hub?.powerupPanel?.ClosePanel(false);
        currentTab = Tab.NONE;
        SetOwnBool("story", false);
        SetOwnBool("zen", false);
        hub?.ShowDefault();
        isMapActive = false;
        bg?.SetActive(false);
    }

    /// <summary>The Zen tab's play: a free Zen level.</summary>
    public void PlayZen()
    {
        if (SceneController.Instance is not { } sc || main_menu_script.Instance is { bPlayInProgress: true })
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        sc.zen_mode = true;
        sc.CloseSettings();
        sc.SwitchGame();
    }

    // ----- tabs -----

    public void SetTabButtons()
    {
        foreach (GameObject b in tabButtons)
        {
            Destroy(b);
        }
        tabButtons.Clear();
        if (Progress is not { zenUnlocked: true })
        {
            tabButtonsParent?.SetActive(false);
            return;
        }
        tabButtonsParent?.SetActive(true);
        InitTabButtons();
    }

    public void InitTabButtons()
    {
        if (tabButtonsParent == null || tabButtonTemplates.Length == 0 || tabButtonTemplates[0] is not { } template)
        {
            return;
        }
        const int count = 2;
        if (tabButtonsParent.GetComponent<RectTransform>() is { } parentRect)
        {
            parentRect.SizeDelta = new Vector2(count * 350f + 350f, 200f);
        }
        string[] terms = { "MAP_TAB_STORY", "MAP_TAB_ZEN" };
        for (int i = 0; i < count; i++)
        {
            GameObject b = Instantiate(template, tabButtonsParent.Transform);
            if (b.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(count * -175f * 0.5f + i * 350f, -10f);
            }
            b.GetComponentInChildren<Localize>()?.SetTerm(terms[i]);
            Button? button = b.GetComponentInChildren<Button>();
            if (i == 0)
            {
                button?.OnClick.AddListener(OnStoryButtonPressed);
            }
            else
            {
                button?.OnClick.AddListener(OnZenButtonPressed);
            }
            tabButtons.Add(b);
        }
        SelectTab(currentTab == Tab.ZEN ? 1 : 0);
    }

    public void OnStoryButtonPressed()
    {
        if (WorldNeighbours.Tutorial.Current.IsStepShown)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        SwitchToStory(false);
    }

    public void OnZenButtonPressed()
    {
        if (WorldNeighbours.Tutorial.Current.IsStepShown)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        SwitchToZen(true);
    }

    public void SwitchToStory(bool bInstant)
    {
        if (currentTab == Tab.STORY)
        {
            return;
        }
        ShowChapters();
        currentTab = Tab.STORY;
        SetForAspectRatio();
        SetHubZen(false);
        zenDisplay?.GetComponent<Animator>()?.SetBool("on", false);
        SetOwnBool("instant", bInstant);
        SetOwnBool("story", true);
        SetOwnBool("zen", false);
        SelectTab(0);
    }

    public void SwitchToZen(bool bInstant)
    {
        if (currentTab == Tab.ZEN)
        {
            return;
        }
        currentTab = Tab.ZEN;
        SetForAspectRatio();
        SetHubZen(true);
        zenDisplay?.GetComponent<Animator>()?.SetBool("on", true);
        zenDisplay?.GetComponentInChildren<zenBarSystem>()?.Refresh(true);
        SetOwnBool("instant", bInstant);
        SetOwnBool("story", false);
        SetOwnBool("zen", true);
        SelectTab(1);
    }

    private void SelectTab(int selected)
    {
        for (int i = 0; i < tabButtons.Count; i++)
        {
            tabButtons[i].GetComponent<Animator>()?.SetBool("selected", i == selected);
        }
    }

    private void SetOwnBool(string name, bool value) => GetComponent<Animator>()?.SetBool(name, value);

    // The hub's graph may have no Zen look of its own; then the map's own Zen tab is the whole of it.
    private static void SetHubZen(bool on)
    {
        if (main_menu_script.Instance?.metaAnimator is { } a && a.HasParameter("zen"))
        {
            a.SetBool("zen", on);
        }
    }

    /// <summary>Wide screens keep the pictures low; a squarer screen lifts them and insets the tiles.</summary>
    public void SetForAspectRatio()
    {
        bool wide = Aspect > 1.4f;
        if (storyLevelsDisplay?.GetComponent<RectTransform>() is { } display)
        {
            display.OffsetMin = new Vector2(display.OffsetMin.X, wide ? 0f : 100f);
        }
        if (parallaxFront?.GetComponent<RectTransform>() is { } front)
        {
            front.AnchoredPosition = new Vector2(front.AnchoredPosition.X, wide ? -350f : -100f);
        }
        heightAdjustment = wide ? -100f : currentTab == Tab.ZEN ? 300f : 200f;
        foreach (GameObject? art in new[] { chapterArt, zenArt })
        {
            if (art?.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, heightAdjustment);
            }
        }
    }
}
