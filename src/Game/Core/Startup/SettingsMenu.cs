/*
 * Runs the settings menu as a set of open flags and animator switches, moved by button handlers,
 * cloud callbacks and a per-frame Update. A provider button goes through Register, which shows the
 * waiting view and starts connectTimer before it calls the cloud. A finished registration shows
 * its result at once, while a successful login hands over to bWaitForSync and syncTimer, which
 * Update settles by watching the save system. Account deletion borrows the same waiting view and
 * timer. Sub-panels hide the main panel without closing it, and Back reads the flags to decide
 * what the back key closes.
 */
using System.Globalization;
using Platform.Localization;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The settings panel: the title's menu, the world's settings and the puzzle's pause menu. It hosts
/// the confirm dialog, the cloud-save panel with its providers and sync wait, sign-out, account
/// deletion, the language list and the local/cloud conflict dialog with its two cards.
/// </summary>
public class SettingsMenu : Behaviour
{
    /// <summary>A connect that never answers ends after this long, so the player is never stuck.</summary>
    public const float ConnectTimeout = 60f;

    public Animator? animator;
    /// <summary>
    /// These flags are the menu's own record of what is showing; Back and HasOpenPanel decide by
    /// them and not by animator state, so code that opens or closes a panel must change both.
    /// </summary>
    public bool isOpen;
    public bool isSecureOpen;
    public bool isSyncOpen;
    public bool isLanguageOpen;
    public GameObject? puzzleExitButton;
    public Animator? securePanelAnimator;
    public Animator? subAnimator;
    public GameObject? panelSync;
    public GameObject? panelLanguage;
    public GameObject? panelSaveProgress;
    public GameObject? panelButton;
    public GameObject? deleteButton;
    public GameObject? exitSettingsBtn;
    public Localize? panelButtonText;
    public Localize? syncPanelText;
    public Localize? progressButtonText;
    public Localize? headText;
    public Localize? secureWarningText;
    public bool isTitleMenu;
    /// <summary>
    /// True while the main panel is moved aside for a sub-panel or the confirm dialog. isOpen is
    /// left alone by hiding, so Update goes on serving the menu meanwhile.
    /// </summary>
    public bool isHideSettings;
    public GameObject? appleProgressButton;
    /// <summary>
    /// Set by Register before each connect. It names the provider in the log and picks the account
    /// picture on the cloud card of the conflict dialog: "Facebook" selects header picture 1,
    /// "GoogleID" picture 3.
    /// </summary>
    public string registryType = "GoogleID";
    public GameObject? conflictPanel;
    public SavedProgressDisplay? local;
    public SavedProgressDisplay? remote;
    public bool isConflictPanelOpen;
    /// <summary>
    /// Set by a successful login; Update clears it when the save system stops syncing or syncTimer
    /// runs out.
    /// </summary>
    public bool bWaitForSync;
    /// <summary>
    /// Seconds left for the sync after a login. It counts only while bWaitForSync is set and the
    /// save system is still syncing, and is separate from connectTimer, which covers the wait for
    /// the provider's answer.
    /// </summary>
    public float syncTimer;
    public GameObject? settingsDebugPanel;
    public Text? open, secureOpen, syncOpen, languageOpen, conflictOpen, waitSync, hideSettings;
    public Button? yesBtn;
    public Button? noBtn;

    /// <summary>Time left before a connect without an answer fails; 0 while none is waiting.</summary>
    public float connectTimer;

    /// <summary>The sync panel's last trigger: "success", "fail" or "reset".</summary>
    public string syncState = "reset";

    private static SettingsMenu? _worldMenu
    {
        get => Platform.Timing.Engine.Current.State<RunState>()._worldMenu;
        set => Platform.Timing.Engine.Current.State<RunState>()._worldMenu = value;
    }

    /// <summary>This engine run's settings menu of the story world.</summary>
    private sealed class RunState
    {
        public SettingsMenu? _worldMenu;
    }

    /// <summary>The world's menu (the one in use whenever no title exists).</summary>
    public static SettingsMenu? WorldMenu => EngineObject.IsAlive(_worldMenu) ? _worldMenu : null;

    private static IStartupCloud Cloud => StartupNeighbours.Cloud.Current;

    private static bool HasCloud => Neighbours.Cloud.IsPresent;

    // Registered at Start: the scene marks the title's instance after adding it.
    protected override void Start()
    {
        if (!isTitleMenu)
        {
            _worldMenu = this;
        }
    }

    /// <summary>
    /// Clears the registration only while it still points to this menu. If another world menu has
    /// started since and taken the place, destroying this one must not remove its successor.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_worldMenu, this))
        {
            _worldMenu = null;
        }
    }

    // A: the pause menu over the puzzle, else the world's settings (the title's menu is the world variant).
    public void OpenSettings()
    {
        bool puzzle = Neighbours.WorldSwitch.Current.IsPuzzleActive;
        IStoryRunner? runner = Neighbours.LiveStoryRunner;
        // A running task animation refuses the menu before any flag, sound or screen name changes.
        // An active puzzle skips this check, so its pause menu opens regardless.
        if (!puzzle && runner != null && runner.bTaskAnimInProgress)
        {
            return;
        }
        SetScreen(puzzle ? "pause" : "settings");
        // The title's menu can still be hidden here, because closing one of its sub-panels closes
        // the menu without unhiding it. Without this call it would open with its panel still out
        // of view.
        UnhideSettings();
        animator?.SetBool("active", true);
        animator?.SetBool("fade", true);
        subAnimator?.SetBool("active", false);
        isOpen = true;
        isSyncOpen = false;
        isLanguageOpen = false;
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (puzzle)
        {
            Neighbours.SceneFlow.Current.DisableBoardControls();
            puzzleExitButton?.SetActive(true);
        }
        else
        {
            CloseTaskMenuUnlessTutorial();
            puzzleExitButton?.SetActive(false);
        }
    }

    private static void CloseTaskMenuUnlessTutorial()
    {
        // A missing save system or progress record gives null, which differs from TASK, so the
        // task menu is closed then too. Only the TASK step of the tutorial keeps it open.
        if (SaveSystem.Instance?.progressData?.metaTutorialState != SaveSystem.MetaTutorialState.TASK)
        {
            Neighbours.Hub.Current.CloseTaskMenu(false);
        }
    }

    // B
    public void CloseSettings()
    {
        // Returns at once unless the confirm dialog is open, so every way of closing the menu also
        // takes the dialog down.
        CloseSecure();
        exitSettingsBtn?.GetComponent<Animator>()?.SetTrigger("onClick");
        animator?.SetBool("active", false);
        animator?.SetBool("fade", false);
        // The title can be up before the scene controller exists, so only a world menu reports its
        // closing there.
        if (!isTitleMenu)
        {
            Neighbours.SceneFlow.Current.SettingsOpen = false;
        }
        isOpen = false;
        isSyncOpen = false;
        isLanguageOpen = false;
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        SetScreen(ScreenAfterClose());
        UnhideSettings();
        subAnimator?.SetBool("active", false);
        panelSync?.SetActive(false);
        panelButton?.SetActive(false);
        panelSaveProgress?.SetActive(false);
        // Stops a pending connect timeout; otherwise Update would later put a failure and its
        // button on a panel that has been closed.
        connectTimer = 0f;
    }

    /// <summary>
    /// Names the screen that the player returns to. Outside a puzzle it is "meta"; inside one
    /// ZenMode is tested first, so with both mode flags set the answer is "gameplay_zen".
    /// </summary>
    private static string ScreenAfterClose()
    {
        if (!Neighbours.WorldSwitch.Current.IsPuzzleActive)
        {
            return "meta";
        }
        ISceneFlow flow = Neighbours.SceneFlow.Current;
        return flow.ZenMode ? "gameplay_zen" : flow.VurezaMode ? "gameplay_vureza" : "gameplay_core";
    }

    public void HideSettings()
    {
        animator?.SetBool("hide", true);
        isHideSettings = true;
    }

    public void UnhideSettings()
    {
        animator?.SetBool("hide", false);
        isHideSettings = false;
    }

    // C
    protected override void Update()
    {
        if (settingsDebugPanel != null && settingsDebugPanel.ActiveInHierarchy)
        {
            SetLine(open, "Open: ", isOpen);
            SetLine(secureOpen, "Secure open: ", isSecureOpen);
            SetLine(syncOpen, "Sync open: ", isSyncOpen);
            SetLine(languageOpen, "Language open: ", isLanguageOpen);
            SetLine(conflictOpen, "Conflict open: ", isConflictPanelOpen);
            SetLine(waitSync, "Wait Sync: ", bWaitForSync);
            SetLine(hideSettings, "Menu hidden: ", isHideSettings);
        }
        if (isOpen)
        {
            // A story task that starts under the open menu closes it. CloseSettings clears isOpen,
            // so this happens once and not on each frame of the task.
            if (Neighbours.LiveStoryRunner is { bDoTask: true })
            {
                CloseSettings();
            }
            // Polled because signing out reports nothing back to this menu; the label and the
            // delete button catch up on the next frame in which the menu is open.
            UpdateProgressButtonText();
        }
        if (bWaitForSync)
        {
            // No save system counts as not syncing, so the wait then ends as a success on the next
            // Update instead of running to the timeout.
            if (!(SaveSystem.Instance?.bSyncing ?? false))
            {
                FinishSync("success", "UI_CONNECTED", "UI_CONTINUE");
                bWaitForSync = false;
            }
            else
            {
                // LoginCompleted starts this at 10 seconds: at 0.5 seconds a frame, the failure is
                // shown on the 20th Update if syncing has not stopped by then.
                syncTimer -= Time.DeltaTime;
                if (syncTimer <= 0f)
                {
                    Debug.Log("Timeout: Facebook connect syncronization failed!");
                    bWaitForSync = false;
                    FinishSync("fail", "UI_CONNECTION_FAILED", "UI_CLOSE");
                }
            }
        }
        // Zero means no connect is waiting, so the timeout fires once. The last step usually
        // overshoots, for example 0.01 - 0.02 = -0.01, and is put back to exactly 0 below.
        if (connectTimer > 0f)
        {
            connectTimer -= Time.DeltaTime;
            if (connectTimer <= 0f)
            {
                connectTimer = 0f;
                Debug.LogWarning(registryType + " connect timed out: no answer in " + ConnectTimeout.ToString(CultureInfo.InvariantCulture) + " s");
                FinishSync("fail", "UI_CONNECTION_FAILED", "UI_CLOSE");
            }
        }
    }

    private static void SetLine(Text? line, string label, bool value)
    {
        if (line != null)
        {
            line.Value = label + (value ? "True" : "False");
        }
    }

    public void UpdateProgressButtonText()
    {
        // The presence test comes first, so the cloud is not asked when there is none and the
        // player counts as unregistered.
        bool registered = HasCloud && Cloud.IsUserRegistered();
        string term = registered ? "UI_LOG_OUT" : "UI_SAVE_PROGRESS";
        // This runs on every frame of an open menu, so the term and the delete button are touched
        // only when they differ from the wanted state.
        if (progressButtonText != null && progressButtonText.Term != term)
        {
            progressButtonText.SetTerm(term);
        }
        if (deleteButton != null && deleteButton.ActiveSelf != registered)
        {
            deleteButton.SetActive(registered);
        }
    }

    // D
    public void OpenSecure(bool isDeleteAccount)
    {
        HideSettings();
        isSecureOpen = true;
        securePanelAnimator?.SetBool("active", true);
        // Both questions share the same two buttons, so the previous listeners must go first.
        // Otherwise, opening the deletion question, answering no and then confirming a puzzle exit
        // would run the account deletion as well.
        yesBtn?.OnClick.RemoveAllListeners();
        noBtn?.OnClick.RemoveAllListeners();
        if (isDeleteAccount)
        {
            secureWarningText?.SetTerm("UI_DELETE_SECURE");
            yesBtn?.OnClick.AddListener(OnDeleteAccountPressed);
        }
        else
        {
            secureWarningText?.SetTerm("UI_LOSE_PROGRESS");
            yesBtn?.OnClick.AddListener(ExitPuzzle);
        }
        noBtn?.OnClick.AddListener(CloseSecure);
    }

    public void CloseSecure()
    {
        // CloseSettings calls this on each close. Without the test, an ordinary close would play
        // the No button's click animation and unhide the menu although no dialog was open.
        if (!isSecureOpen)
        {
            return;
        }
        noBtn?.GetComponent<Animator>()?.SetTrigger("onClick07");
        isSecureOpen = false;
        UnhideSettings();
        securePanelAnimator?.SetBool("active", false);
    }

    public void ExitPuzzle()
    {
        yesBtn?.GetComponent<Animator>()?.SetTrigger("onClick07");
        // Also closes the confirm dialog, through CloseSecure, so nothing of the menu is left open
        // when the scene controller is told to leave the puzzle.
        CloseSettings();
        Neighbours.SceneFlow.Current.ExitPuzzle(false);
    }

    // E
    public void OpenSaveProgressPanel()
    {
        LogEvent("saveprogress_button");
        appleProgressButton?.SetActive(false);
        // The button has the two roles that UpdateProgressButtonText labels: a registered player
        // is signed out and the menu stays, anyone else gets the list of providers. The event
        // above is logged for both.
        if (HasCloud && Cloud.IsUserRegistered())
        {
            Cloud.SignOut();
            return;
        }
        ShowLoginProgress();
    }

    /// <summary>
    /// Shows the provider list, one of the views that share the sub-panel with the waiting view and
    /// the language list. It marks the sub-panel open for Back and leaves the sync panel off, so
    /// Back does not take it for a waiting connect.
    /// </summary>
    public void ShowLoginProgress()
    {
        HideSettings();
        isSyncOpen = true;
        subAnimator?.SetBool("active", true);
        headText?.SetTerm("UI_CLOUD_SYNC");
        panelSaveProgress?.SetActive(true);
        panelButton?.SetActive(false);
        panelSync?.SetActive(false);
    }

    /// <summary>
    /// Swaps the provider list for the waiting view and starts the timeout. An active sync panel
    /// with an inactive button is what Back recognises as still waiting, so both must be set here.
    /// </summary>
    public void ConnectStarted()
    {
        panelSaveProgress?.SetActive(false);
        panelButton?.SetActive(false);
        panelSync?.SetActive(true);
        SetSync("reset");
        syncPanelText?.SetTerm("UI_SYNCING");
        connectTimer = ConnectTimeout;
    }

    /// <summary>
    /// All three providers get the same two callbacks, and either one stops the connect timer.
    /// LoginCompleted may go on to wait for the sync; RegistrationCompleted shows its result
    /// directly.
    /// </summary>
    public void OnRegisterWithFacebook() => Register("Facebook", c => c.RegisterWithFacebook(LoginCompleted, RegistrationCompleted, false));

    public void OnRegisterWithAppleID() => Register("AppleID", c => c.RegisterWithAppleID(LoginCompleted, RegistrationCompleted, false));

    public void OnRegisterWithGoogle() => Register("GoogleID", c => c.RegisterWithGoogleID(LoginCompleted, RegistrationCompleted, false));

    private void Register(string type, Action<IStartupCloud> call)
    {
        // The provider name and the waiting view are set before the call. If an answer arrived
        // during the call, a later ConnectStarted would wipe its result and restart the timer.
        registryType = type;
        ConnectStarted();
        call(Cloud);
    }

    /// <summary>
    /// Ends the connect without waiting for the save system, unlike a login. The message is logged
    /// on success too.
    /// </summary>
    public void RegistrationCompleted(bool bSuccess, string sErrorMessage)
    {
        connectTimer = 0f;
        Debug.Log(registryType + (bSuccess ? " registration was successful!" : " registration was failed!"));
        if (bSuccess)
        {
            FinishSync("success", "UI_CONNECTED", "UI_CONTINUE");
        }
        else
        {
            FinishSync("fail", "UI_CONNECTION_FAILED", "UI_CLOSE");
        }
        Debug.Log(registryType + " registration error message: " + sErrorMessage);
    }

    public void LoginCompleted(bool bSuccess, string sErrorMessage)
    {
        connectTimer = 0f;
        if (bSuccess)
        {
            Debug.Log(registryType + " login was successful!");
            // Success is not shown yet: the panel stays in its waiting view until Update sees the
            // sync end. The timer must be set together with the flag, since a leftover 0 would
            // fail the wait on its first syncing frame.
            bWaitForSync = true;
            syncTimer = 10f;
        }
        else
        {
            Debug.Log(registryType + " login was failed!");
            // Drops a wait left from an earlier login, so Update cannot replace this failure with
            // a success.
            bWaitForSync = false;
            FinishSync("fail", "UI_CONNECTION_FAILED", "UI_CLOSE");
        }
        Debug.Log(registryType + " login error message: " + sErrorMessage);
    }

    /// <summary>
    /// Shows the outcome of a connect or sync. Activating the button also ends the waiting state
    /// that Back tests, so the panel can be closed from here on.
    /// </summary>
    private void FinishSync(string trigger, string text, string button)
    {
        SetSync(trigger);
        syncPanelText?.SetTerm(text);
        panelButton?.SetActive(true);
        panelButtonText?.SetTerm(button);
    }

    private void SetSync(string trigger)
    {
        // Recorded even when there is no sync panel or animator to receive the trigger.
        syncState = trigger;
        panelSync?.GetComponent<Animator>()?.SetTrigger(trigger);
    }

    /// <summary>
    /// Leaves the waiting or result view. In the world the settings panel comes back; on the title
    /// the whole menu closes. Clearing connectTimer keeps an abandoned connect from timing out
    /// later.
    /// </summary>
    public void CloseSyncPanel()
    {
        if (!isTitleMenu)
        {
            UnhideSettings();
        }
        else
        {
            CloseTitleMenuBehind();
        }
        subAnimator?.SetBool("active", false);
        SetSync("reset");
        panelSync?.SetActive(false);
        panelButton?.SetActive(false);
        panelLanguage?.SetActive(false);
        isSyncOpen = false;
        connectTimer = 0f;
    }

    /// <summary>
    /// Leaves the provider list in the same way, but does not touch the sync panel, its button or
    /// connectTimer. CloseSyncPanel does that, which is why Back calls both.
    /// </summary>
    public void CloseSaveProgressPanel()
    {
        if (!isTitleMenu)
        {
            UnhideSettings();
        }
        else
        {
            CloseTitleMenuBehind();
        }
        isSyncOpen = false;
        isLanguageOpen = false;
        subAnimator?.SetBool("active", false);
        panelSaveProgress?.SetActive(false);
        panelLanguage?.SetActive(false);
    }

    /// <summary>
    /// The title keeps its menu panel hidden once a sub-panel closes, so the menu behind it closes too:
    /// its backdrop goes with it and the title's play and gear answer again.
    /// </summary>
    private void CloseTitleMenuBehind()
    {
        animator?.SetBool("active", false);
        animator?.SetBool("fade", false);
        isOpen = false;
    }

    /// <summary>Something of this menu is showing that the back key should close.</summary>
    public bool HasOpenPanel => isOpen || isSecureOpen || isSyncOpen || isLanguageOpen;

    /// <summary>
    /// The back key over this menu: the topmost panel closes, the confirm dialog first, then the
    /// language list or the cloud-save panel (not while a connect or a deletion still waits for its
    /// answer), then the menu. The conflict dialog is left only by one of its choices. True when
    /// the key was used.
    /// </summary>
    public bool Back()
    {
        if (isConflictPanelOpen)
        {
            // Reports the key as used although nothing closes, so it cannot act on anything behind
            // the dialog.
            return true;
        }
        if (isSecureOpen)
        {
            CloseSecure();
            return true;
        }
        if (isLanguageOpen)
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
            CloseLanguagePanel();
            return true;
        }
        if (isSyncOpen)
        {
            // Waiting means that the sync panel is up and its button is not. With the provider
            // list showing, panelSync is inactive and the key closes it; after FinishSync the
            // button is active and the key closes the result. A missing button counts as active,
            // so it cannot lock the key.
            bool waiting = panelSync != null && panelSync.ActiveSelf && !(panelButton?.ActiveSelf ?? true);
            if (!waiting)
            {
                AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
                CloseSaveProgressPanel();
                CloseSyncPanel();
            }
            // Also used while waiting; falling through would reach the isOpen test and close the
            // menu under the pending answer.
            return true;
        }
        if (isOpen)
        {
            CloseSettings();
            return true;
        }
        return false;
    }

    // F
    public void OnDeleteAccountPressed()
    {
        yesBtn?.GetComponent<Animator>()?.SetTrigger("onClick07");
        CloseSecure();
        // The order matters. CloseSecure has just unhidden the menu, and this hides it again and
        // marks the sub-panel open; ConnectStarted then replaces the provider list with the
        // waiting view. Both write their own texts, so the deletion texts must follow them.
        ShowLoginProgress();
        ConnectStarted();
        headText?.SetTerm("UI_DELETE_HEADER");
        syncPanelText?.SetTerm("UI_DELETE_WAIT");
        Cloud.DeleteAccount(OnAccountDeleted);
    }

    /// <summary>
    /// Shows the deletion's outcome in the borrowed sync panel. It does not use FinishSync because
    /// the header stays the deletion's and the button reads UI_CONTINUE for both outcomes.
    /// </summary>
    public void OnAccountDeleted(bool bSuccess, string sMessage)
    {
        connectTimer = 0f;
        if (bSuccess)
        {
            Debug.Log("DeleteAccount success.");
            SetSync("success");
            syncPanelText?.SetTerm("UI_DELETE_SUCCESS");
        }
        else
        {
            Debug.Log("DeleteAccount failed: " + sMessage);
            SetSync("fail");
            syncPanelText?.SetTerm("UI_DELETE_FAILED");
        }
        panelButton?.SetActive(true);
        panelButtonText?.SetTerm("UI_CONTINUE");
    }

    /// <summary>The stored-settings keys of the two sound switches; 1 (on) when never set.</summary>
    public const string SfxKey = "sfx", MusicKey = "music";

    /// <summary>Whether the switch under <paramref name="key"/> is on, as stored.</summary>
    public static bool IsSwitchOn(string key) => StoredSettings.GetInt(key, 1) == 1;

    /// <summary>The sound switch: the scene controller's when there is one, which also sets the mixer.</summary>
    public void OnSoundPressed() => Switch(SfxKey, c => c.SFXSwitch());

    /// <summary>The music switch, as <see cref="OnSoundPressed"/>.</summary>
    public void OnMusicPressed() => Switch(MusicKey, c => c.MusicSwitch());

    // The title can be up before the world's controller exists; the stored value is what the
    // controller reads when it starts, so flipping it alone is enough then.
    private static void Switch(string key, Action<ISceneFlow> viaController)
    {
        if (Neighbours.SceneFlow.IsPresent)
        {
            viaController(Neighbours.SceneFlow.Current);
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        // A key that was never set reads as 1, so the first press stores 0 and the next stores 1
        // again. A stored value other than 1 counts as off.
        StoredSettings.SetInt(key, IsSwitchOn(key) ? 0 : 1);
        StoredSettings.Save();
    }

    // G
    public void OpenLanguagePanel()
    {
        // The language list uses the same sub-panel animator and header text as the cloud-save
        // views, so the header is set anew on each opening.
        HideSettings();
        isLanguageOpen = true;
        subAnimator?.SetBool("active", true);
        panelLanguage?.SetActive(true);
        headText?.SetTerm("UI_LANGUAGE");
    }

    public void CloseLanguagePanel()
    {
        UnhideSettings();
        isLanguageOpen = false;
        subAnimator?.SetBool("active", false);
        panelLanguage?.SetActive(false);
    }

    // H
    public void OpenConflictPanel(SaveSystem.ProgressData? localProgress, SaveSystem.ProgressData? onlineProgress)
    {
        Neighbours.Hub.Current.CloseForConflict();
        CloseSettings();
        // Must come after CloseSettings, which has just switched the backdrop off. The dialog
        // needs it until Choose clears it.
        animator?.SetBool("fade", true);
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        CloseTaskMenuUnlessTutorial();
        puzzleExitButton?.SetActive(false);
        isConflictPanelOpen = true;
        conflictPanel?.GetComponent<Animator>()?.SetBool("active", true);
        conflictPanel?.SetActive(true);
        local?.GameObject.SetActive(true);
        remote?.GameObject.SetActive(true);
        if (localProgress != null)
        {
            // Stored levels count from 0 and the card counts from 1, so a stored level 0 is shown
            // as 1. The chapter is passed on unchanged.
            local?.Setup(localProgress.level + 1, localProgress.timeStamp ?? "", localProgress.metaChapter, "local");
        }
        if (onlineProgress != null)
        {
            remote?.Setup(onlineProgress.level + 1, onlineProgress.timeStamp ?? "", onlineProgress.metaChapter, registryType);
        }
        else
        {
            Debug.LogWarning("Online progress not found!");
        }
    }

    public void UseLocalProgress() => Choose(s => s.UseLocalProgress());

    public void UseOnlineProgress() => Choose(s => s.UseRemoteProgress());

    /// <summary>
    /// Takes the whole dialog down before the chosen progress is applied, and clearing the flag
    /// gives the back key its normal work again. Without a save system the dialog still closes and
    /// nothing is applied.
    /// </summary>
    private void Choose(Action<SaveSystem> use)
    {
        CloseSettings();
        isConflictPanelOpen = false;
        animator?.SetBool("fade", false);
        conflictPanel?.GetComponent<Animator>()?.SetBool("active", false);
        conflictPanel?.SetActive(false);
        local?.GameObject.SetActive(false);
        remote?.GameObject.SetActive(false);
        if (SaveSystem.Instance is { } store)
        {
            use(store);
        }
    }

    private static void SetScreen(string name)
    {
        // Screen names and events are reported only when a cloud is present; without one these
        // calls do nothing, so callers need no test of their own.
        if (HasCloud)
        {
            Cloud.AnalyticsSetScreen(name, false);
        }
    }

    private static void LogEvent(string name)
    {
        if (HasCloud)
        {
            Neighbours.Analytics.Current.LogEvent(name);
        }
    }
}
