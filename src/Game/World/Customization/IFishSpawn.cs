namespace Game.World;

/// <summary>
/// A sea-life spot's fish spawner (FishSpawn with its school's FishSquadManager), which the world's
/// ambience brings. A spot without one shows its animal as a single object.
/// </summary>
public interface IFishSpawn
{
    /// <summary>Spawns a school of the animal (none: the spawner's own choice) and returns it.</summary>
    GameObject? SpawnFishSquad(Template? animal);

    /// <summary>Sends a school away.</summary>
    void KillSquad(GameObject squad);
}
