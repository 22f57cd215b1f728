namespace Game.Core;

/// <summary>
/// The world's powerup spot. Only its charge state lives here, beside the save, because the saved
/// powerups carry it and the save file names it "PowerupSpot+PowerupState"; the spot's behaviour
/// belongs to the world and reaches the story through IStoryPowerupSpot.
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
