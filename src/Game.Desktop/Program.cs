using Game.Core;
using Game.Scenes;
using Platform;
using Platform.Raylib;
using Platform.Scenes;

namespace Game.Desktop;

/// <summary>
/// Opens the window and starts the game. Options: --data-dir DIR, --frames N (quit after N frames),
/// --screenshot FILE (save the last frame as PNG), --scene NAME (start in another scene),
/// --dev (developer keys and menus), and options that scenes read themselves (such as --level NAME).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ProgramOptions options;
        try
        {
            options = ProgramOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: GlimmetReef [--data-dir DIR] [--frames N] [--screenshot FILE] [--scene NAME] [--level NAME] [--dev]");
            return 2;
        }
        Application.Configure("GlimmetReef", options.DataDir);
        Application.IsDeveloperMode = options.Developer;
        ProgramOptions.Current = options;
        GameScenes.RegisterAll();
        string scene = options.Scene ?? TitleScreenScene.Name;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"No scene named {scene}; scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}");
            return 2;
        }
        // The board's pictures are painted while the window opens.
        Task pictures = Task.Run(Game.Scenes.Puzzle.CodePictures.Prepare);
        using var host = new RaylibHost("Glimmet Reef");
        pictures.Wait();
        SceneManager.LoadScene(scene);
        host.Run(options.Frames, options.Screenshot);
        return 0;
    }
}
