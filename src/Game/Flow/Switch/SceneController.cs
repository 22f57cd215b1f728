/*
 * Moves the game between the story world and the puzzle in steps driven by flags. SwitchGame sets
 * a flag and starts the transition; DoTransition acts on the flags at the midpoint. Going in takes
 * two transitions: the first midpoint shows the loading screen, UpdateLoadingWait later starts the
 * second, and that midpoint runs DoSwitchGame. Going back takes one, and its swap ends in
 * ReturnFromGame. Update drives the back key, music, black fade and loading wait each frame. Other
 * code reaches the controller through the small seam classes at the end, which Awake registers and
 * OnManagerDestroyed releases.
 */
using Game.World;
namespace Game.Flow;

/// <summary>
/// The one switch between the story world and the puzzle of the scene "meta": it plays the
/// full-screen transition, shows the loading screen on the way in, swaps the two roots at the
/// transition's midpoint and runs the hooks of a return. It also holds the mode flags of the level
/// being entered, the back key of the whole scene, the sound switches and the music cross-fade.
/// </summary>
public partial class SceneController : Singleton<SceneController>
{
    /// <summary>
    /// Mixer levels in decibels for a switched-on channel. Music at -7 dB plays at about 0.45 of
    /// its full amplitude (10^(-7/20)), effects at 0 dB unchanged.
    /// </summary>
    public const float MusicOnDb = -7f, SfxOnDb = 0f;

    public GameObject? puzzleObj;
    public GameObject? metaObj;
    public Platform.UI.Image? fadeImg;
    public bool main_mode;
    public bool zen_mode;
    public bool bl_trench_mode;
    public bool vurezaMode;
    /// <summary>
    /// Phase of the black fade: false means UpdateFade is darkening or waiting to, true means the
    /// screen may clear again. DoSwitchGame also sets it, and DoTransition resets it right after.
    /// </summary>
    public bool switchedGame;
    /// <summary>
    /// Seconds the black fade still waits before it darkens. It runs down only while invokeFade is
    /// set, so the wait starts with the fade and not with the switch.
    /// </summary>
    public float puzzleEndTimer;
    public SettingsMenu? settings;
    public Animator? settingsBtnAnimator;
    /// <summary>
    /// Index 0 is the picture for off and index 1 for on, here and in musicSprites; ApplySound
    /// indexes both directly, so each needs two entries.
    /// </summary>
    public Platform.UI.UISprite?[] SFXSprites = new Platform.UI.UISprite?[2];
    public Platform.UI.UISprite?[] musicSprites = new Platform.UI.UISprite?[2];
    public Platform.UI.Image? SFXBtn;
    public Platform.UI.Image? musicBtn;
    public AudioMixer? audioMixer;
    public bool bSFX = true;
    public bool bMusic = true;
    public bool invokeFade;
    public Transform? sceneCanvas;
    public bool bHammerTutorial;
    public Preparation? preparationPopup;
    public bool settingsOpen;
    /// <summary>
    /// This flag, bLevelSelectTransition and bLoadingTransition tell DoTransition what to do at the
    /// next midpoint. With none set, as for the title, the transition plays and changes nothing
    /// here.
    /// </summary>
    public bool bGameTransition;
    public bool bLevelSelectTransition;
    /// <summary>
    /// Unlike the other two transition flags, this one outlives its midpoint: it stays set while
    /// the loading screen waits, because UpdateLoadingWait runs only while it is true and clears it
    /// when the second transition starts.
    /// </summary>
    public bool bLoadingTransition;
    public bool returnFromGame;
    public Animator? transitionAnimator;
    public float mainMusicVolumeMax = 0.6f;
    public float gameMusicVolumeMax = 0.6f;
    public AudioSource? mainMusicSource;
    public AudioSource? gameMusicSource;
    public float musicFadeSpeed = 0.5f;
    public AudioClip?[] bubbleTransition = Array.Empty<AudioClip?>();
    public Template? refAudioItem;
    public float amount = 1f;
    /// <summary>
    /// Picks the bubble and animation in PlayReturnBubble, where only zero or not zero matters.
    /// ExitPuzzle sets it to 0 for an abandoned level and leaves it alone when coming from the
    /// results.
    /// </summary>
    public int lastEarnedStars;
    public List<Actions> zeroStarActions = new();
    public List<Actions> oneStarActions = new();
    public List<Actions> mermaidAnims = new();
    public List<Actions> doTaskDialogues = new();

    /// <summary>The number of midpoints handled, for the developer's view and tests.</summary>
    public int midpoints;

    /// <summary>Draws of the scene controller: the game's shared generator (a test may give its own).</summary>
    public Random random = SharedRandom.Current;

    /// <summary>
    /// Registrations handed out by the seams in Awake. They stay null in a controller that did not
    /// become the singleton's instance.
    /// </summary>
    private IDisposable? _flowMember;
    private IDisposable? _switchMember;
    private IDisposable? _titleMember;
    private IDisposable? _flagsMember;
    private IDisposable? _popupsMember;

    protected override void Awake()
    {
        base.Awake();
        // Only the controller held as the singleton's instance may join. A duplicate that joined
        // as well would answer for a scene it does not run.
        if (ReferenceEquals(instance, this))
        {
            _flowMember = Neighbours.SceneFlow.Join(new FlowSeam(this));
            _switchMember = Neighbours.WorldSwitch.Join(new WorldSwitchSeam(this));
            _titleMember = StartupNeighbours.Transition.Join(new TitleSeam(this));
            _flagsMember = SwitchFlags.Seam.Join(new FlagsSeam(this));
            _popupsMember = WorldNeighbours.Popups.Join(new PopupsSeam(this));
        }
    }

    protected override void OnManagerDestroyed()
    {
        _flowMember?.Dispose();
        _switchMember?.Dispose();
        _titleMember?.Dispose();
        _flagsMember?.Dispose();
        _popupsMember?.Dispose();
        // Cleared after disposal, so a second call finds nulls and does nothing.
        _flowMember = _switchMember = _titleMember = _flagsMember = _popupsMember = null;
    }

    /// <summary>
    /// The puzzle root's own active state is the only record of which side is showing. It therefore
    /// changes at the swap and not when a switch is requested: between SwitchGame and the midpoint
    /// it still gives the old side.
    /// </summary>
    public bool IsPuzzleActive => puzzleObj != null && puzzleObj.ActiveSelf;

    /// <summary>
    /// Looked up anew on each read, so callers see the current progress object; null when there is
    /// no save system or no progress.
    /// </summary>
    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    protected override void Start()
    {
        // The root must be hidden before SwitchGame is called below, because SwitchGame takes its
        // direction from IsPuzzleActive. With the root still active, a preset level name would
        // start a way back instead of the loading screen.
        puzzleObj?.SetActive(false);
        if (!string.IsNullOrEmpty(global_vars.Instance?.level_name))
        {
            SwitchGame();
        }
        // A setting that was never stored counts as on. Only the value 1 means on, which matches
        // the 1 or 0 written by SFXSwitch and MusicSwitch.
        bSFX = StoredSettings.GetInt("sfx", 1) == 1;
        bMusic = StoredSettings.GetInt("music", 1) == 1;
        ApplySound();
        SaveSystem.ProgressData? p = Progress;
        if (p != null)
        {
            // The hammer tutorial is due once the story is past chapter 1 or the hammer task is
            // completed, and it stays pending until the puzzle tutorial reaches HAMMER_FINISHED.
            // Without progress the flag keeps its value.
            bool hammerDue = p.metaChapter > 1 || p.completedTasks?.Contains("Task007_autotask_hammer") == true;
            bHammerTutorial = hammerDue && p.puzzleTutorialState != SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
        }
    }

    /// <summary>Starts a switch in whichever direction is due.</summary>
    public void SwitchGame()
    {
        // Leaving needs no loading, so the next midpoint swaps the roots directly. Entering sets
        // only the loading flag; bGameTransition follows from UpdateLoadingWait once the
        // background is ready and the wait is over.
        if (IsPuzzleActive)
        {
            bGameTransition = true;
        }
        else
        {
            bLoadingTransition = true;
        }
        StartTransition();
    }

    /// <summary>The title's play: the transition alone.</summary>
    public void TransitionFromTitle() => StartTransition();

    /// <summary>The level map's transition.</summary>
    public void SwitchMap()
    {
        bLevelSelectTransition = true;
        StartTransition();
    }

    private void StartTransition()
    {
        transitionAnimator?.SetTrigger("transition");
        // An empty list must be skipped: Next(0) returns 0, and index 0 does not exist in an empty
        // array. The sound is optional, the animation trigger above is not tied to it.
        if (bubbleTransition.Length > 0)
        {
            PlayAudio(bubbleTransition[random.Next(bubbleTransition.Length)], Transform.Position, 0.3f);
        }
    }

    /// <summary>The transition's midpoint, while the screen is covered.</summary>
    public void DoTransition()
    {
        midpoints++;
        // The flag is left set on purpose of the wait that follows. Resetting the timer here gives
        // each loading screen its full minimum time, whatever the last one left behind.
        if (bLoadingTransition)
        {
            DoLoadingScreen();
            loadingTimer = 0f;
        }
        if (bGameTransition)
        {
            if (loadingScreen != null && loadingScreen.ActiveSelf)
            {
                loadingScreen.SetActive(false);
            }
            // Cleared first: a level that cannot be read asks for the way back from inside the switch.
            bGameTransition = false;
            DoSwitchGame();
            // DoSwitchGame has just set this to true. Left so, the next black fade would begin in
            // its clearing half and skip both the darkening and the camera jump.
            switchedGame = false;
        }
        if (bLevelSelectTransition)
        {
            bLevelSelectTransition = false;
            MapScript.Instance?.OnMapTransitionMidpoint();
        }
    }

    /// <summary>The root swap, into the puzzle or back into the world.</summary>
    public void DoSwitchGame()
    {
        // Fixed before the roots change, because IsPuzzleActive gives the opposite answer as soon
        // as puzzleObj is switched. Everything below must use toPuzzle.
        bool toPuzzle = !IsPuzzleActive;
        MapScript? map = MapScript.Instance;
        puzzleObj?.SetActive(toPuzzle);
        metaObj?.SetActive(!toPuzzle);
        foreach (GameObject extra in worldOverlays)
        {
            extra.SetActive(!toPuzzle);
        }
        game_controller? board = game_controller.Instance;
        if (board != null)
        {
            board.bControlsDisabled = false;
        }
        Neighbours.Hub.Current.SetUiInputBlocked(false);
        SaveSystem? store = SaveSystem.Instance;
        if (toPuzzle)
        {
            HudHooks.Aligner?.SetPowerUpsPanel();
            results?.shellChainDisplay?.CloseChainDisplay();
            PowerupsController.Instance?.ExitPuzzlePowerup();
            if (preparationPopup != null)
            {
                preparationPopup.isPlayPressed = false;
            }
            returnFromGame = false;
            if (main_menu_script.Instance is { } hub)
            {
                hub.bPlayInProgress = false;
            }
            // Runs before the board loads the level, so the streak is already stored as 0 when
            // play begins.
            SaveWithStreakZero(store);
            if (store != null)
            {
                store.sessionFlagGalleryReward = false;
                store.sessionIDGalleryReward = "unknown";
            }
            if (zen_mode)
            {
                if (board != null)
                {
                    board.zen_mode_init_delay = 0f;
                }
                WorldCloud.SetScreen("gameplay_zen");
            }
            else
            {
                WorldCloud.SetScreen(vurezaMode ? "gameplay_vureza" : "gameplay_core");
            }
            SaveSystem.ProgressData? p = store?.progressData;
            // A level chosen on the map is taken here, once: a later restart cannot find it again.
            (int Chapter, int ChapterLevel)? chosen = map?.TakeLevelSelection();
            if (map is { isMapActive: true })
            {
                map.CloseMap();
            }
            if (chosen is { } c)
            {
                board?.LoadLevelByIndex(c.Chapter, c.ChapterLevel);
            }
            else
            {
                // Without a selection from the map, the saved position is used. The chapter is
                // raised to at least 1 while the level may be 0, so a missing save gives chapter
                // 1, level 0.
                board?.LoadLevelByIndex(Math.Max(1, p?.puzzleChapter ?? 1), p?.chapterLevel ?? 0);
            }
        }
        else
        {
            WorldCloud.SetScreen("meta");
            vurezaMode = false;
            // The save is read first, since the hub, the meta game and ReturnFromGame below work
            // from the progress. ReturnFromGame comes last because it looks through the active
            // tasks and may start a conversation.
            store?.LoadData();
            main_menu_script.Instance?.LoadMetaGame();
            MetaGame.Instance?.LoadProgressToMeta();
            ReturnFromGame();
        }
        if (PopupFade.Instance is { } fade && sceneCanvas != null)
        {
            fade.Transform.SetParent(sceneCanvas, false);
        }
        switchedGame = true;
        if (board != null)
        {
            board.hammer_powerup = 0f;
        }
    }

    /// <summary>
    /// The save on entering a level writes the win streak as 0, so an app closed during the level
    /// loses its streak; the running game keeps it, and the results write the real value again.
    /// </summary>
    private static void SaveWithStreakZero(SaveSystem? store)
    {
        if (store?.progressData is not { } p)
        {
            return;
        }
        // With a streak of 4, the save gets 0 and memory holds 4 again afterwards. This relies on
        // SaveMeta taking the value before it returns; a save that read the progress later would
        // store the 4.
        int streak = p.winStreak;
        p.winStreak = 0;
        store.SaveMeta(false);
        p.winStreak = streak;
    }

    /// <summary>Abandons the running level and goes back to the world.</summary>
    public void ExitPuzzle(bool bFromResults)
    {
        if (!bFromResults)
        {
            // The return bubble must not praise an abandoned level, with or without analytics.
            lastEarnedStars = 0;
            // Must come before ClearLevel and ClearModeFlags: the event is built from the mode
            // flags, the level name and the glimmets left on the board.
            LogAbort();
        }
        if (results != null)
        {
            results.zenContinue = false;
        }
        HudHooks.Aligner?.RefreshUIElementsAligner();
        PowerupsController.Instance?.ExitPuzzlePowerup();
        results?.shellChainDisplay?.CloseChainDisplay();
        results?.CloseResults();
        game_controller.Instance?.ClearLevel();
        CloseSettings();
        // The puzzle root is still active here, so this requests the way back and the roots change
        // only at the midpoint. When a level fails to load inside DoSwitchGame, the puzzle root is
        // already on, and the same call again picks the way back.
        SwitchGame();
        ClearModeFlags();
    }

    /// <summary>
    /// Reports an abandoned level in one of three forms, with Zen tested before the trench. Other
    /// modes send two events, the second with the level counted from 1: a saved level of 12 is sent
    /// as 13.
    /// </summary>
    private void LogAbort()
    {
        game_controller? board = game_controller.Instance;
        string name = board?.levelName ?? "";
        if (zen_mode)
        {
            WorldCloud.LogEvent("level_aborted", ("levelname", name));
        }
        else if (bl_trench_mode)
        {
            WorldCloud.LogEvent("level_aborted", ("levelname", "bottomless_trench"));
        }
        else
        {
            int left = board?.glimmets_left ?? 0;
            SaveSystem.ProgressData? p = Progress;
            WorldCloud.LogEvent("level_aborted", ("glimmets", left), ("levelname", name));
            WorldCloud.LogEvent("level_abortedindex", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1), ("glimmets", left));
        }
    }

    public void ClearModeFlags()
    {
        main_mode = zen_mode = bl_trench_mode = vurezaMode = false;
    }

    /// <summary>Every return to the world: the delays, the push to a task or the return bubble, the tutorial, the save.</summary>
    public void ReturnFromGame()
    {
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        // Counts one return, Zen included, and stops at 0.
        if (p != null && p.sideStoryDelay >= 1)
        {
            p.sideStoryDelay--;
        }
        returnFromGame = true;
        // Kept because ClearModeFlags wipes zen_mode on the next line, while the offer, the bubble
        // and the tutorial below all still depend on it.
        bool wasZen = zen_mode;
        ClearModeFlags();
        MetaGame? game = MetaGame.Instance;
        // The first task in list order that the player's stars can pay for, not the cheapest. It
        // is null when either the progress or the meta game is missing, so a true gate also proves
        // that game is not null.
        Tasks? affordable = p == null || game == null ? null : game.activeTasks.FirstOrDefault(t => t.stars <= p.stars);
        // Offers begin only after more than three completed tasks or once Zen is unlocked, and
        // never for the first tutorial task. While the gate is open no return bubble plays, even
        // if no task is offered this time.
        bool gate = affordable != null && p != null && ((p.completedTasks?.Count ?? 0) > 3 || p.zenUnlocked) && affordable.name != "Task001_Tutorial";
        if (gate && p != null && affordable != null)
        {
            if (p.forcedStoryDelay <= 0 && !wasZen)
            {
                if (doTaskDialogues.Count == 0)
                {
                    Debug.LogError("SceneController: no do-task conversations in the scene");
                }
                else
                {
                    // Next excludes its upper bound, so the delay is 3 or 4. From 3, three returns
                    // that count bring it to 0, and the next return outside Zen makes an offer
                    // again.
                    p.forcedStoryDelay = random.Next(3, 5);
                    OfferTask(game!, affordable, doTaskDialogues[random.Next(doTaskDialogues.Count)]);
                }
            }
            else if (p.forcedStoryDelay >= 1 && affordable.stars < p.stars)
            {
                p.forcedStoryDelay--;
            }
        }
        else if (!wasZen && game != null)
        {
            PlayReturnBubble(game);
        }
        if (game != null)
        {
            // Runs after the bubble has been started above, since it looks for a bubble that is
            // already active.
            LookAtSpeaker(game);
        }
        if (!wasZen && p != null && p.metaTutorialState == SaveSystem.MetaTutorialState.TASKPANEL_WAIT)
        {
            AdvanceTutorial(p);
        }
        game?.UpdateSideTasks();
        // Saved last, so the delays and the tutorial state changed above are included.
        store?.SaveMeta(false);
    }

    /// <summary>The camera rig goes at once to the speaker of a return bubble: the mermaid's (bubble 0) or the nautilus's (bubble 1).</summary>
    private static void LookAtSpeaker(MetaGame game)
    {
        for (int i = 0; i < 2; i++)
        {
            // A non-null reference is not enough here, so IsAlive is asked before the component is
            // read. The first active bubble wins, and bubble i belongs to character slot i + 1.
            if (i < game.dialogues.Length && game.dialogues[i] is { } bubble && EngineObject.IsAlive(bubble) && bubble.GetComponent<IStoryDialogue>() is { bActive: true })
            {
                TeleportRigTo(game, i + 1);
                return;
            }
        }
    }

    /// <summary>The rig jumps to a character's place, a little lower so the character sits above the screen's middle.</summary>
    private static void TeleportRigTo(MetaGame game, int slot)
    {
        // Does nothing when the slot is beyond the array or empty, or when the meta camera has no
        // CharacterController; the camera then stays where it is.
        if (slot < game.characters.Length && game.characters[slot] is { } c && game.metaCam?.GetComponent<CharacterController>() is { } rig)
        {
            rig.CameraTeleportToPosition(c.GameObject.Transform.Position + new Vector3(0f, -25f, 0f), false);
        }
    }

    /// <summary>The conversation that offers the affordable task, seen from the mermaid's place.</summary>
    private static void OfferTask(MetaGame game, Tasks task, Actions dialogue)
    {
        if (game.characters.Length > 1 && game.characters[1] is { } mermaid)
        {
            mermaid.lookAtTarget = null;
        }
        TeleportRigTo(game, 1);
        // The conversation gets its own ActionCopy built from the list's entry, and the task is
        // passed along with it.
        var action = new MetaGame.ActionCopy(dialogue);
        game.fullscreenDialogueController?.SetupDialogue(action, task, false);
    }

    private void PlayReturnBubble(MetaGame game)
    {
        // No stars use zeroStarActions with animation 0; one or more use oneStarActions with
        // animation 2. Index 2 is why three animations are required, and only the list chosen for
        // this return has to hold an entry.
        List<Actions> bubbles = lastEarnedStars != 0 ? oneStarActions : zeroStarActions;
        if (bubbles.Count == 0 || mermaidAnims.Count < 3)
        {
            Debug.LogError("SceneController: the return bubbles need both star lists and three mermaid animations");
            return;
        }
        game.PlayReturnDialogue(bubbles[random.Next(bubbles.Count)], mermaidAnims[lastEarnedStars != 0 ? 2 : 0]);
    }

    /// <summary>
    /// Called only from the TASKPANEL_WAIT state after a return outside Zen. At level 0 the
    /// tutorial goes back to INIT; otherwise it moves on once the level reaches the remote star
    /// cost, or at once when no cloud is present.
    /// </summary>
    private static void AdvanceTutorial(SaveSystem.ProgressData p)
    {
        if (p.level == 0)
        {
            p.metaTutorialState = SaveSystem.MetaTutorialState.INIT;
            return;
        }
        long cost = Neighbours.RemoteValues.Current.GetLong("firsttaskstarcost", 1);
        // With a cost of 3, level 2 keeps waiting and level 3 moves on. While waiting,
        // remoteConfigDelayedAlready keeps the log line from repeating at each return.
        if (!Neighbours.Cloud.IsPresent || p.level >= cost)
        {
            WorldNeighbours.Tutorial.Current.UserAction(1f, 0);
        }
        else if (!WorldNeighbours.Tutorial.Current.remoteConfigDelayedAlready)
        {
            WorldNeighbours.Tutorial.Current.remoteConfigDelayedAlready = true;
            Debug.Log("Remote Config: firsttaskstarcost (at tutorial): " + cost);
        }
    }

    /// <summary>Plays a clip once at a position.</summary>
    public static void PlayAudio(AudioClip? clip, Vector3 position, float volume)
    {
        // Static, so callers need no controller of their own. Without an instance, a clip or the
        // audio template the request is dropped silently.
        SceneController? c = Instance;
        if (c == null || clip == null || c.refAudioItem == null)
        {
            return;
        }
        GameObject item = Instantiate(c.refAudioItem, c.Transform);
        item.Transform.Position = position;
        if (item.GetComponent<AudioSource>() is { } source)
        {
            source.OutputAudioMixerGroup = c.audioMixer?.FindGroup("sfx");
            source.PlayOneShot(clip, volume);
        }
    }

    protected override void Update()
    {
        SaveSystem.ProgressData? p = Progress;
        // A maximum of 0 is skipped to avoid dividing by it, and amount keeps its last value, 1 at
        // the start. The cast makes this a float division: 3 of 4 gives 0.75.
        if (p != null && p.maxOxygen != 0)
        {
            amount = (float)p.oxygen / p.maxOxygen;
        }
        if (Input.BackPressed)
        {
            BackKey();
        }
        UpdateMusic(Time.DeltaTime);
        UpdateFade(Time.DeltaTime);
        UpdateLoadingWait(Time.DeltaTime);
        // Checked each frame, so the task menu cannot stay open under the settings, whichever of
        // the two was opened last.
        if (settingsOpen && main_menu_script.Instance is { taskMenuOpen: true } hub)
        {
            hub.CloseTaskMenu(false);
        }
    }

    /// <summary>What the back key does now, first match wins.</summary>
    public BackAction BackKeyAction()
    {
        // Only decides and changes nothing; BackKey carries the answer out. The order of the tests
        // is the priority, so a panel that lies over another must be tested before it. None leaves
        // the key unused here, for whoever handles it elsewhere.
        main_menu_script? hub = main_menu_script.Instance;
        // a developer panel (the debug panel, the jump-to-level menu) takes the back key itself
        if (Tools.DeveloperGate.TookBackKey)
        {
            return BackAction.None;
        }
        if (settingsOpen && settings?.isSecureOpen == true)
        {
            return BackAction.CloseSecure;
        }
        if (settingsOpen)
        {
            return BackAction.CloseSettings;
        }
        if (GalleryStorage.Instance is { isOpen: true })
        {
            return BackAction.CloseGalleryStorage;
        }
        // the gallery's item panel: the back key takes a placement back, or puts the panel away
        if (!IsPuzzleActive && GalleryUI.Instance is { isGalleryUIStoreOpen: true })
        {
            return BackAction.CloseGalleryItemPanel;
        }
        if (hub != null && hub.taskMenuOpen)
        {
            return BackAction.CloseTaskMenu;
        }
        if (WorldNeighbours.Popups.Current.IsShopOpen)
        {
            return BackAction.CloseShop;
        }
        // Tested before the preparation popups that own the tips, so the first press closes the
        // tip and the next one the popup.
        if (OpenTip(preparationPopup) != null || OpenTip(results?.preparationPopup) != null)
        {
            return BackAction.ClosePowerupTip;
        }
        if (!IsPuzzleActive && hub?.powerupPanel is { IsOpen: true })
        {
            return BackAction.ClosePowerupPanel;
        }
        if (hub != null && preparationPopup != null && preparationPopup.isOpen)
        {
            return BackAction.ClosePreparation;
        }
        if (!IsPuzzleActive && PowerupsGeneratorController.Instance is { IsPopupOpen: true })
        {
            return BackAction.CloseGeneratorPopup;
        }
        // the customisation panel and its mode take the back key themselves
        if (!IsPuzzleActive && (CustomizationUI.Instance is { isOpen: true } || MetaGame.Instance is { customization_mode: true }))
        {
            return BackAction.None;
        }
        if (!IsPuzzleActive && MapScript.Instance is { isMapActive: true })
        {
            // the way back from the map is its close; a popup over it keeps the key from the map
            return hub is { showPopup: true } ? BackAction.None : BackAction.CloseMap;
        }
        if (IsPuzzleActive)
        {
            // Once the results have left INIT, pausing is no longer offered: the key closes the
            // retry popup if it is open and otherwise does nothing.
            if (results != null && results.currentState != ResultsController.state.INIT)
            {
                return results.preparationPopup is { isOpen: true } ? BackAction.CloseResultsPreparation : BackAction.None;
            }
            return BackAction.OpenPause;
        }
        // Reached only in the world with nothing open. While the title is present the key is left
        // alone.
        return Neighbours.Title.IsPresent ? BackAction.None : BackAction.Quit;
    }

    /// <summary>
    /// The order of these values has no meaning; priority lies in BackKeyAction. A new value needs
    /// a test there and a case in BackKey, which silently ignores values it has no case for, as it
    /// does None.
    /// </summary>
    public enum BackAction
    {
        None,
        CloseSecure,
        CloseSettings,
        CloseGalleryStorage,
        CloseGalleryItemPanel,
        CloseTaskMenu,
        CloseShop,
        ClosePreparation,
        CloseGeneratorPopup,
        CloseResultsPreparation,
        ClosePowerupTip,
        ClosePowerupPanel,
        OpenPause,
        Quit,
        CloseMap,
    }

    private void BackKey()
    {
        switch (BackKeyAction())
        {
            case BackAction.CloseSecure:
                settings?.CloseSecure();
                break;
            case BackAction.CloseSettings:
                CloseSettings();
                break;
            case BackAction.CloseGalleryStorage:
                GalleryStorage.Instance?.CloseStorage(true);
                break;
            case BackAction.CloseGalleryItemPanel:
                GalleryUI.Instance?.OnBackKey();
                break;
            case BackAction.CloseTaskMenu:
                // as its close button: with its guards, and the hub back to its default view
                main_menu_script.Instance?.OnCloseTaskMenuButton();
                break;
            case BackAction.CloseShop:
                Shop.Instance?.OnShopClosePressed();
                break;
            case BackAction.ClosePreparation:
                preparationPopup?.OnCloseButton();
                break;
            case BackAction.CloseGeneratorPopup:
                PowerupsGeneratorController.Instance?.OnClosePressed();
                break;
            case BackAction.CloseResultsPreparation:
                results?.preparationPopup?.OnCloseButton();
                break;
            // Looks the tip up again in the same order as BackKeyAction, so if both popups show
            // one, the world popup's tip closes first.
            case BackAction.ClosePowerupTip:
                (OpenTip(preparationPopup) ?? OpenTip(results?.preparationPopup))?.OnCloseButton();
                break;
            case BackAction.ClosePowerupPanel:
                main_menu_script.Instance?.powerupPanel?.OnCloseButton();
                break;
            case BackAction.OpenPause:
                OpenSettings();
                break;
            case BackAction.Quit:
                QuitConfirm.Ask(Application.Quit);
                break;
            case BackAction.CloseMap:
                MapScript.Instance?.OnPressClose();
                break;
        }
    }

    /// <summary>
    /// Moves both volumes at the same rate, so the tracks overlap during a change. At 0.5 per
    /// second, a track at 0.6 is silent after 1.2 seconds and is then paused. bMusic plays no part
    /// here: switched-off music keeps running and is silenced in the mixer by ApplySound.
    /// </summary>
    private void UpdateMusic(float dt)
    {
        bool inPuzzle = IsPuzzleActive;
        AudioSource? rising = inPuzzle ? gameMusicSource : mainMusicSource;
        AudioSource? falling = inPuzzle ? mainMusicSource : gameMusicSource;
        float max = inPuzzle ? gameMusicVolumeMax : mainMusicVolumeMax;
        if (rising != null && !rising.IsPlaying)
        {
            rising.Play();
        }
        if (falling != null && falling.IsPlaying)
        {
            falling.Volume = MathF.Max(0f, falling.Volume - musicFadeSpeed * dt);
            if (falling.Volume <= 0f)
            {
                falling.Pause();
            }
        }
        // Only raises the volume, stopping exactly at max. A volume already above max is left as
        // it is.
        if (rising != null && rising.Volume < max)
        {
            rising.Volume = MathF.Min(max, rising.Volume + musicFadeSpeed * dt);
        }
    }

    /// <summary>The black fade that covers a story camera jump.</summary>
    private void UpdateFade(float dt)
    {
        // One fade passes through four steps over many frames: wait for puzzleEndTimer, darken,
        // jump the camera, clear. invokeFade stays true throughout and falls only at the end, so a
        // caller can watch it to know when the fade is over.
        if (!invokeFade)
        {
            return;
        }
        CloseSettings();
        if (puzzleEndTimer > 0f)
        {
            puzzleEndTimer -= dt;
        }
        // Without an image the alpha could never reach its end, so the request is dropped;
        // otherwise invokeFade would stay set and close the settings each frame.
        if (fadeImg == null)
        {
            invokeFade = false;
            return;
        }
        Color c = fadeImg.Color;
        if (switchedGame)
        {
            // At 1.5 per second a full fade takes two thirds of a second in each direction.
            c.A = MathF.Max(0f, c.A - 1.5f * dt);
            fadeImg.Color = new Color(0f, 0f, 0f, c.A);
            if (c.A <= 0f)
            {
                switchedGame = false;
                invokeFade = false;
            }
        }
        else if (puzzleEndTimer <= 0f)
        {
            if (c.A < 1f)
            {
                fadeImg.Color = new Color(0f, 0f, 0f, MathF.Min(1f, c.A + 1.5f * dt));
            }
            else
            {
                // The alpha was read at the start of this frame, so this branch runs one frame
                // after black was reached. The camera therefore jumps behind a fully dark image,
                // and switchedGame makes the next frame start clearing.
                switchedGame = true;
                (MetaGame.Instance?.characters[0] as CharacterController)?.TeleportCamToSavePos();
            }
        }
    }

    public void SFXSwitch()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        bSFX = !bSFX;
        StoredSettings.SetInt("sfx", bSFX ? 1 : 0);
        ApplySound();
        StoredSettings.Save();
    }

    public void MusicSwitch()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        bMusic = !bMusic;
        StoredSettings.SetInt("music", bMusic ? 1 : 0);
        ApplySound();
        StoredSettings.Save();
    }

    /// <summary>
    /// Brings the mixer and both button pictures in line with bSFX and bMusic. Start and the two
    /// switches call it after changing the flags; setting a flag alone has no audible effect.
    /// </summary>
    private void ApplySound()
    {
        audioMixer?.SetFloat("sfx", bSFX ? SfxOnDb : Decibels.Silence);
        audioMixer?.SetFloat("music", bMusic ? MusicOnDb : Decibels.Silence);
        if (SFXBtn != null)
        {
            SFXBtn.Sprite = SFXSprites[bSFX ? 1 : 0];
        }
        if (musicBtn != null)
        {
            musicBtn.Sprite = musicSprites[bMusic ? 1 : 0];
        }
    }

    public void OpenSettingsPressed()
    {
        // The button obeys the hub's input block, while the back key calls OpenSettings directly
        // and does not. The pattern also lets the press through when there is no hub, and the
        // click sounds either way.
        if (main_menu_script.Instance is not { isUiInputBlocked: true })
        {
            OpenSettings();
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
    }

    public void OpenSettings()
    {
        main_menu_script? hub = main_menu_script.Instance;
        MetaGame? game = MetaGame.Instance;
        // Refuses while something else owns the screen: loading, the shop, a popup, flying stars,
        // customisation or a task animation. settingsOpen then stays unchanged, so callers cannot
        // assume the menu opened.
        if (loadingScreen is { ActiveSelf: true } || WorldNeighbours.Popups.Current.IsShopOpen || preparationPopup is { isOpen: true } || hub is { showPopup: true }
            || hub is { bStarsFlying: true } || game is { customization_mode: true } || game is { bTaskAnimInProgress: true })
        {
            return;
        }
        settingsOpen = true;
        settings?.OpenSettings();
        settingsBtnAnimator?.SetTrigger("onClick");
    }

    public void CloseSettings()
    {
        // Does nothing unless the menu reports itself open, so UpdateFade can call this every
        // frame and ExitPuzzle without checking first.
        if (settings != null && settings.isOpen)
        {
            settings.CloseSettings();
            settingsOpen = false;
        }
    }

    public void SettingsBools()
    {
        if (settings?.settingsDebugPanel is { } panel)
        {
            panel.SetActive(!panel.ActiveSelf);
        }
    }

    /// <summary>
    /// Lets outside code start or cancel the black fade and watch its phase, but not set the phase,
    /// which the controller keeps to itself.
    /// </summary>
    private sealed class FlagsSeam(SceneController c) : ISwitchFlags
    {
        public bool invokeFade
        {
            get => c.invokeFade;
            set => c.invokeFade = value;
        }

        public bool switchedGame => c.switchedGame;
    }

    private sealed class TitleSeam(SceneController c) : ITitleTransition
    {
        public void TransitionFromTitle() => c.TransitionFromTitle();
    }

    /// <summary>
    /// The board's view of the controller. Values are read live from it, and the mode flags can be
    /// read but not changed here.
    /// </summary>
    private sealed class FlowSeam(SceneController c) : ISceneFlow
    {
        public bool ZenMode => c.zen_mode;

        public bool TrenchMode => c.bl_trench_mode;

        public bool VurezaMode => c.vurezaMode;

        public bool HammerTutorialPending
        {
            get => c.bHammerTutorial;
            set => c.bHammerTutorial = value;
        }

        public bool SettingsOpen
        {
            get => c.settingsOpen;
            // Changes the flag alone; the menu itself is neither opened nor closed. The flag still
            // steers the back key and the task menu check in Update.
            set => c.settingsOpen = value;
        }

        /// <summary>The board's way back from its results: the fade waits a second before it may darken.</summary>
        public void SwitchGame()
        {
            // Set only on this path; a switch started on the controller itself, as by ExitPuzzle,
            // leaves the timer alone.
            c.puzzleEndTimer = 1f;
            c.SwitchGame();
        }

        public void ExitPuzzle(bool bFromResults) => c.ExitPuzzle(bFromResults);

        public void SFXSwitch() => c.SFXSwitch();

        public void MusicSwitch() => c.MusicSwitch();

        public void DisableBoardControls()
        {
            if (game_controller.Instance is { } board)
            {
                board.bControlsDisabled = true;
            }
        }
    }

    /// <summary>
    /// The world's pre-level popup and the shop as the hub and the settings see them (the results'
    /// retry popup is the results' own business: closing it leaves the level).
    /// </summary>
    private sealed class PopupsSeam(SceneController c) : IHubPopups
    {
        private Preparation? Popup => c.preparationPopup;

        public bool ShopExists => Shop.Instance != null;

        public bool IsShopOpen => Shop.Instance is { isOpen: true };

        public bool IsPreparationOpen => Popup is { isOpen: true };

        /// <summary>
        /// With no popup in the scene this reports STORY, so the caller always gets a valid game
        /// type.
        /// </summary>
        public int PreparationGameType => (int)(Popup?.gameType ?? Preparation.GameType.STORY);

        public void ClosePreparation(bool instant)
        {
            if (Popup is { isOpen: true } p)
            {
                p.ClosePreparation(instant);
            }
        }

        public void CloseTipBackground() => OpenTip(Popup)?.CloseTipBackground();

        /// <summary>
        /// The cast gives null for a spot of another type, and the shop is then opened without one.
        /// </summary>
        public void OpenShop(bool fromPuzzle, IStoryCustomSpot? spot) => Shop.Instance?.OpenShop(fromPuzzle, spot as CustomizationSpot);

        public bool AreNewItemsAvailable() => Shop.Instance?.AreNewItemsAvailable() ?? false;

        public void CloseShop() => Shop.Instance?.CloseShop(null);
    }

    /// <summary>A popup's powerup tip while it is open.</summary>
    private static PowerupTipController? OpenTip(Preparation? popup) =>
        popup?.puTipBg?.GetComponent<PowerupTipController>() is { tipBackgroundOpen: true } tip ? tip : null;

    private sealed class WorldSwitchSeam(SceneController c) : IWorldSwitch
    {
        public bool IsPuzzleActive => c.IsPuzzleActive;

        /// <summary>
        /// Only raises the flag; UpdateFade does the work from the controller's next Update on.
        /// </summary>
        public void InvokeFade() => c.invokeFade = true;
    }
}
