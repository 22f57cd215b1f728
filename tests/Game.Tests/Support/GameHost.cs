using Game.Scenes;

namespace Game.Tests.Support;

/// <summary>A headless engine with the game's scenes and content registered.</summary>
public static class GameHost
{
    public static HeadlessHost Create(float frameTime = 1f / 60f, IClock? clock = null, (int Width, int Height)? screenSize = null)
    {
        var host = new HeadlessHost(frameTime, clock: clock, screenSize: screenSize);
        // Level working copies go to the application's folder; a test's belong in its own folder, not beside the test program.
        ApplicationFolder.Path = Path.Combine(host.DataDir, "application");
        GameScenes.RegisterAll();
        return host;
    }
}
