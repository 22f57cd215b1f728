namespace Game.Core;

/// <summary>
/// The world's powerup spot. Its charge state lives here, beside the save, because the saved
/// powerups carry it and the save file names it "PowerupSpot+PowerupState"; the spot's behaviour
/// is written with the world's powerups (World/Powerups) and reaches the hub only through IPowerupHub.
/// </summary>
public partial class PowerupSpot : Behaviour
{
    public enum PowerupState
    {
        CHARGING = 0,
        RECHARGED = 1,
        ACTIVE = 2,
    }
}
