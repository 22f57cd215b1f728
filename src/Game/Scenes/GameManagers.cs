namespace Game.Scenes;

/// <summary>
/// The managers that outlive a scene: the globals, the sound manager and, for a scene that plays
/// from the player's progress, the save store with its progress loaded. Every scene builder asks
/// for them here, so a scene started on its own (from the command line or a test) finds them as a
/// scene reached through the game would. The bare board scenes play without progress: a save
/// store there would turn their test plays into story levels.
/// </summary>
public static class GameManagers
{
    public static global_vars Bootstrap(bool withProgress = false)
    {
        global_vars g = global_vars.Instance ?? new GameObject("global_vars").AddComponent<global_vars>();
        if (withProgress)
        {
            ChapterAssets.Register();
            SaveSystem store = SaveSystem.Instance ?? new GameObject("SaveSystem").AddComponent<SaveSystem>();
            if (store.progressData == null)
            {
                store.LoadData();
            }
        }
        if (AudioSystem.Instance == null)
        {
            AudioSystem a = new GameObject("AudioSystem").AddComponent<AudioSystem>();
            a.uiSounds = AudioSystem.LoadUiSounds();
            a.refAudioItem = Resources.Load<Template>("Puzzle/AudioItem");
        }
        return g;
    }
}
