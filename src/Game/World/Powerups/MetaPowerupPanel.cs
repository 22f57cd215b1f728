/*
 * Shows which powerups are unlocked and which are charged, and gives the powerup spots their way
 * to the hub. OpenPanel needs at least one saved powerup and refreshes the buttons before it sets
 * the animator's "active" bool; Update then refreshes them each frame while that bool is set.
 * Closing happens at once or after a second that Update counts down. HubSeam, joined in Awake and
 * released in OnDestroy, passes the spots' requests to main_menu_script and to this panel.
 */
namespace Game.World;

/// <summary>
/// The hub's panel of owned powerups: button i stands for the story runner's spot i, shown once the
/// spot has its powerup and lit while it is charged. It also answers the spots for the hub.
/// </summary>
public class MetaPowerupPanel : Behaviour
{
    public GameObject?[] powerupButtons = Array.Empty<GameObject?>();
    public bool bDelayedClose;
    public float delay;

    /// <summary>The hub button that opens the panel; shown only while there is a powerup to show.</summary>
    public GameObject? openButton;

    private Animator? _animator;
    private IDisposable? _seam;

    private Animator? PanelAnimator => _animator ??= GetComponent<Animator>();

    /// <summary>
    /// The animator's bool is the only record of the open state; without an animator the panel
    /// counts as closed.
    /// </summary>
    public bool IsOpen => PanelAnimator?.GetBool("active") == true;

    private static bool OwnsPowerup => SaveSystem.Instance?.progressData?.powerupSaves is { Count: > 0 };

    protected override void Awake() => _seam = PowerupHub.Seam.Join(new HubSeam(this));

    protected override void OnDestroy()
    {
        _seam?.Dispose();
        _seam = null;
    }

    public void OpenPanel()
    {
        if (!OwnsPowerup)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        RefreshButtons();
        // Cancels a delayed close still running, which would otherwise shut the panel within a
        // second of its opening.
        bDelayedClose = false;
        PanelAnimator?.SetBool("active", true);
    }

    public void RefreshButtons()
    {
        PowerupSpot?[] spots = MetaGame.Instance?.powerupSpots ?? Array.Empty<PowerupSpot?>();
        for (int i = 0; i < powerupButtons.Length; i++)
        {
            if (powerupButtons[i] is not { } b)
            {
                continue;
            }
            // Buttons and spots match by index but the arrays may differ in length; a button past
            // the last spot is hidden.
            PowerupSpot? spot = i < spots.Length ? spots[i] : null;
            bool shown = spot != null && EngineObject.IsAlive(spot) && spot.isUnlocked;
            b.SetActive(shown);
            if (shown)
            {
                b.GetComponent<MetaPowerupButton>()?.SetActive(spot!.saveData?.state == PowerupSpot.PowerupState.ACTIVE);
            }
        }
    }

    public void ClosePanel(bool bDelay)
    {
        if (bDelay)
        {
            bDelayedClose = true;
            // A repeated request starts the second anew.
            delay = 1f;
            return;
        }
        bDelayedClose = false;
        PanelAnimator?.SetBool("active", false);
    }

    /// <summary>The panel's close button.</summary>
    public void OnCloseButton()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        ClosePanel(false);
    }

    protected override void Update()
    {
        if (openButton != null && openButton.ActiveSelf != OwnsPowerup)
        {
            openButton.SetActive(OwnsPowerup);
        }
        if (IsOpen)
        {
            // the charges move on while the panel is open
            RefreshButtons();
        }
        if (bDelayedClose)
        {
            delay -= Time.DeltaTime;
            if (delay <= 0f)
            {
                bDelayedClose = false;
                PanelAnimator?.SetBool("active", false);
            }
        }
    }

    private sealed class HubSeam(MetaPowerupPanel panel) : IPowerupHub
    {
        /// <summary>
        /// Looked up on each use, so the panel may wake before the hub; until then the members give
        /// null or do nothing.
        /// </summary>
        private static main_menu_script? Hub => main_menu_script.Instance;

        public Transform? SpotButtonParent => Hub?.powerupSpots?.Transform;

        public GameObject? PowerupPopup => Hub?.powerupPopup;

        public float OverlayWidth => main_menu_script.OverlayWidth(Hub?.metaCanvas, Screen.Width);

        public void ClearBuyPowerup()
        {
            if (Hub is { } hub)
            {
                hub.buyPowerup = false;
            }
        }

        public void ShowShellPopupForPowerup()
        {
            if (Hub is not { } hub)
            {
                return;
            }
            hub.ShowShellPopup();
            hub.bCoinPopup = true;
            hub.buyPowerup = true;
        }

        public void RefreshPanel(bool closeAfterDelay)
        {
            // Refreshed at once, so the new charge can be seen during the second before the panel
            // closes.
            panel.RefreshButtons();
            if (closeAfterDelay)
            {
                panel.ClosePanel(true);
            }
        }
    }
}
