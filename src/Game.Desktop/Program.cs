using Game.Core;
using Game.Scenes;
using Platform;
using Platform.Raylib;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Desktop;

/// <summary>
/// Opens the window and starts the game. Options: --data-dir DIR, --window WxH (the opening size),
/// --frames N (quit after N frames), --screenshot FILE (save the last frame as PNG), --scene NAME
/// (start in another scene), --dev (developer keys and menus), and options that scenes read
/// themselves (such as --level NAME). A start that cannot go on says why in one line and exits with 1;
/// a mistyped option exits with 2.
/// </summary>
public static class Program
{
    private const string Usage = "usage: GlimmetReef [--data-dir DIR] [--window WxH] [--frames N] [--screenshot FILE] [--scene NAME] [--level NAME] [--cloud-dir DIR] [--cloud-url URL] [--dev] [--no-cloud]";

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
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            Application.Configure("GlimmetReef", options.DataDir);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Application.IsDeveloperMode = options.Developer;
        ProgramOptions.Current = options;
        CloudClient.Current = CloudClient.ForProgram(options, Application.PersistentDataPath);
        (int width, int height) = options.Window ?? (Screen.DefaultWidth, Screen.DefaultHeight);
        // The board's pictures are painted on another thread while the window opens; their caches
        // take either thread, and a picture not ready yet is painted where it is first needed.
        _ = Task.Run(Game.Scenes.Puzzle.CodePictures.Prepare);
        // A level file's first read is mostly the reader being compiled: a blank level round trip on
        // a third thread compiles it meanwhile, and the board's own read finds it ready.
        _ = Task.Run(static () => SaveSystem.LevelFromBytes(SaveSystem.LevelToBytes(new SaveSystem.SaveData_Level())));
        // The scenes and the content made by code are registered while the window opens.
        var host = new RaylibHost(
            "Glimmet Reef",
            width,
            height,
            displayUnavailable: () => Console.Error.WriteLine("Glimmet Reef needs a desktop display with OpenGL 3.3 to open its window, and none was found (is DISPLAY set?)."),
            whileOpening: GameScenes.RegisterAll);
        using (host)
        {
            string scene = options.Scene ?? TitleScreenScene.Name;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"No scene named {scene}; scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}");
                return 2;
            }
            SceneManager.LoadScene(scene);
            host.Run(options.Frames, options.Screenshot);
        }
        return 0;
    }
}
