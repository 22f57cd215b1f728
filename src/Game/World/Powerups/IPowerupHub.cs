using Platform.Services;
// Beside the spot, in the save's namespace: the spot is a class of the floor (see PowerupSpot).
namespace Game.Core;

/// <summary>What the world's powerup spots and their buttons need of the hub.</summary>
public interface IPowerupHub
{
    /// <summary>main_menu_script.powerupSpots: the overlay the spots' buttons sit on.</summary>
    Transform? SpotButtonParent { get; }

    /// <summary>main_menu_script.powerupPopup.</summary>
    GameObject? PowerupPopup { get; }

    /// <summary>How many canvas units the screen's width spans on the hub's canvas.</summary>
    float OverlayWidth { get; }

    /// <summary>main_menu_script.buyPowerup cleared.</summary>
    void ClearBuyPowerup();

    /// <summary>The hub's not-enough-shells popup, which then closes to the default view (bCoinPopup and buyPowerup set).</summary>
    void ShowShellPopupForPowerup();

    /// <summary>The hub's powerup panel shows the charges anew, and closes a second later when asked.</summary>
    void RefreshPanel(bool closeAfterDelay);
}

/// <summary>The hub as the powerup spots reach it; with no hub they change only the record.</summary>
public static class PowerupHub
{
    public static readonly ServiceSeam<IPowerupHub> Seam = new(new NoHub());

    public static IPowerupHub Current => Seam.Current;

    private sealed class NoHub : IPowerupHub
    {
        public Transform? SpotButtonParent => null;

        public GameObject? PowerupPopup => null;

        public float OverlayWidth => 1920f;

        public void ClearBuyPowerup()
        {
        }

        public void ShowShellPopupForPowerup()
        {
        }

        public void RefreshPanel(bool closeAfterDelay)
        {
        }
    }
}
